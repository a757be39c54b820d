using System.Reflection;
using System.Runtime.CompilerServices;
using Morvane.Engine;
using ProtoBuf;

namespace Morvane.Game.Data.Serialization;

/// <summary>
/// Holds one save record and the file that stores it. The record is read and changed in place on
/// the main thread; a save turns it into bytes at once and the <see cref="SaveWriter"/> writes them,
/// durably (a temporary file renamed over the target) and in order: a later save of a file is
/// written after the earlier one, so the file always ends with the latest bytes.
/// </summary>
public sealed class SaveStore<T> where T : class, new()
{
    /// <summary>Save files are a few hundred bytes; anything this large is damage, not a record.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly string? contractProblem = CheckContract();
    private static readonly FieldInfo[] sequenceMembers = typeof(T)
        .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
        .Where(f => f.IsDefined(typeof(ProtoMemberAttribute)) && (f.FieldType.IsArray || (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))))
        .ToArray();

    private readonly object gate = new();
    // Files this store must not write: they could not be read or kept aside, and may hold progress.
    private readonly HashSet<string> protectedPaths = new(StringComparer.Ordinal);
    // The bytes each file is known to hold (read and checked, or written), kept as its last good copy at the next write.
    private readonly Dictionary<string, byte[]> knownCurrent = new(StringComparer.Ordinal);

    /// <summary>The suffix of a damaged file set aside; the time it was set aside follows.</summary>
    public const string DamagedSuffix = AtomicFile.DamagedSuffix;
    /// <summary>The suffix of the copy a file had before its latest write.</summary>
    public const string PreviousSuffix = ".previous";

    public SaveStore(IFilePathProvider filePathProvider)
    {
        Data = new T();
        this.filePathProvider = filePathProvider ?? throw new ArgumentNullException(nameof(filePathProvider));
        if (contractProblem != null) throw new InvalidOperationException(contractProblem);
    }

    /// <summary>The record the game reads and changes in place. Replacing it is allowed (restores, deletes).</summary>
    public T Data { get; set; }

    public IFilePathProvider filePathProvider { get; }

    /// <summary>Attempts per save before it is given up (the first write included).</summary>
    internal int MaxAttempts { get; set; } = 3;
    internal TimeSpan RetryDelay { get; set; } = TimeSpan.FromMilliseconds(50);
    /// <summary>The durable write; replaced in tests to make writes fail.</summary>
    internal Action<string, byte[]> WriteFile { get; set; } = static (path, bytes) => AtomicFile.WriteAllBytes(path, bytes);
    /// <summary>The time put in the names of set-aside files.</summary>
    internal Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    // ---- encoding

    /// <summary>
    /// Builds the record's encoder and decoder, which the serialiser otherwise makes by reflection
    /// on first use (a tenth of a second and over a megabyte), by a round trip of a fresh record.
    /// Meant for a worker at start, so that the first save or load in play finds them ready.
    /// </summary>
    public static void Prepare() => Deserialize(Serialize(new T()));

    public static byte[] Serialize(T record)
    {
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, record);
        return stream.ToArray();
    }

    /// <summary>
    /// Decodes a record and brings its fixed-length sequences to shape. Every failure, whatever the
    /// decoder threw, comes out as <see cref="InvalidDataException"/>.
    /// </summary>
    public static T Deserialize(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes)
            throw new InvalidDataException($"{typeof(T).Name} data is {bytes.Length} bytes, more than a record can be.");
        var problem = WireCheck.Problem(typeof(T), bytes);
        if (problem != null) throw new InvalidDataException($"{typeof(T).Name} data is damaged: {problem}.");
        T record = new T();
        try
        {
            // Each sequence starts empty so that everything read is appended, also when one tag's
            // elements are split by other fields; a sequence whose tag never occurs gets its
            // constructor default back.
            var defaults = new object?[sequenceMembers.Length];
            for (int i = 0; i < sequenceMembers.Length; i++)
            {
                defaults[i] = sequenceMembers[i].GetValue(record);
                sequenceMembers[i].SetValue(record, null);
            }
            using var stream = new MemoryStream(bytes, writable: false);
            record = Serializer.Merge(stream, record) ?? record;
            for (int i = 0; i < sequenceMembers.Length; i++)
            {
                if (sequenceMembers[i].GetValue(record) is null or System.Collections.ICollection { Count: 0 })
                    sequenceMembers[i].SetValue(record, defaults[i]);
            }
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"{typeof(T).Name} data is damaged: {e.Message}", e);
        }
        if (record is ISaveRecord shaped)
        {
            var invalid = shaped.Repair();
            if (invalid != null) throw new InvalidDataException($"{typeof(T).Name} data cannot be used: {invalid}.");
        }
        return record;
    }

    // ---- loading

    /// <summary>How the last <see cref="Load"/> went; the title screen tells the player from it.</summary>
    public RecordLoad LastLoad { get; private set; } = RecordLoad.NotTried;

    /// <summary>
    /// Replaces <see cref="Data"/> with the file's record. False, with Data untouched, when there is
    /// no file. A file whose bytes do not match its check, or that does not decode to a usable
    /// record, is set aside and the last good copy is loaded instead (true); when there is no good
    /// copy either, <see cref="InvalidDataException"/> is thrown and Data is untouched. A file that
    /// cannot be read at all throws its I/O error, and is never written over by this store.
    /// </summary>
    public bool Load(string fileName)
    {
        var path = FullPath(fileName);
        var (record, outcome) = ReadChecked(path);
        LastLoad = outcome;
        if (record is null) return false;
        Data = record;
        return true;
    }

    /// <summary>Like <see cref="Load"/>, with the file read and decoded on a worker.</summary>
    public async Task<bool> LoadAsync(string fileName)
    {
        var path = FullPath(fileName);
        var (record, outcome) = await Workers.Run(() => ReadChecked(path));
        LastLoad = outcome;
        if (record is null) return false;
        Data = record;
        return true;
    }

    /// <summary>Whether this store has stopped writing the file (it could not be read or set aside).</summary>
    public bool IsProtected(string fileName)
    {
        var path = FullPath(fileName);
        lock (gate) return protectedPaths.Contains(path);
    }

    private (T? Record, RecordLoad Outcome) ReadChecked(string path)
    {
        byte[]? bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, $"The save file {Path.GetFileName(path)}", MaxFileBytes);
        }
        catch (InvalidDataException e)
        {
            // Too large to be a record: set aside without reading it.
            return Recover(path, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Protect(path);
            LastLoad = RecordLoad.Unreadable;
            throw;
        }
        if (bytes is null) return (null, RecordLoad.Missing);

        var check = SaveCheck.Read(path);
        if (check != null && !check.Accepts(bytes))
            return Recover(path, new InvalidDataException($"{Path.GetFileName(path)} does not match its check ({bytes.Length} bytes); it was changed or cut short."));
        try
        {
            var record = Deserialize(bytes);
            Remember(path, bytes);
            return (record, RecordLoad.Loaded);
        }
        catch (InvalidDataException e)
        {
            return Recover(path, e);
        }
    }

    // The file is damaged: keep it aside (or, failing that, never write over it) and fall back on
    // the last good copy when it passes the check.
    private (T? Record, RecordLoad Outcome) Recover(string path, InvalidDataException problem)
    {
        var name = Path.GetFileName(path);
        Log.Info($"ERROR: {name} could not be read and was not loaded: {problem.Message}");
        var aside = SetAside(path);
        if (aside == null) Protect(path);
        else Log.Info($"WARNING: The unreadable {name} was kept as {Path.GetFileName(aside)}.");
        lock (gate) knownCurrent.Remove(path);

        var previousPath = path + PreviousSuffix;
        try
        {
            var check = SaveCheck.Read(path);
            var previous = RegularFile.ReadAllBytes(previousPath, $"The last good copy of {name}", MaxFileBytes);
            if (previous != null && check != null && check.Accepts(previous))
            {
                var record = Deserialize(previous);
                Log.Info($"WARNING: {name} was loaded from its last good copy.");
                return (record, RecordLoad.FromLastGoodCopy);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"ERROR: The last good copy of {name} could not be read: {e.Message}");
        }
        LastLoad = RecordLoad.Damaged;
        throw problem;
    }

    private string? SetAside(string path) => AtomicFile.SetAside(path, UtcNow());

    private void Protect(string path)
    {
        lock (gate)
        {
            if (!protectedPaths.Add(path)) return;
        }
        Log.Info($"ERROR: {Path.GetFileName(path)} is kept as it is and will not be written until the game restarts.");
    }

    private void Remember(string path, byte[] bytes)
    {
        lock (gate) knownCurrent[path] = bytes;
    }

    // The full path of each file name asked for, worked out once: every save asks again.
    private readonly Dictionary<string, string> fullPaths = new(StringComparer.Ordinal);

    private string FullPath(string fileName)
    {
        lock (gate)
        {
            if (fullPaths.TryGetValue(fileName, out var known)) return known;
        }
        var path = Path.GetFullPath(filePathProvider.GetFilePath(fileName));
        lock (gate) fullPaths[fileName] = path;
        return path;
    }

    // ---- saving

    /// <summary>
    /// One file of this store as the writer sees it: the bytes last captured for it, made without
    /// allocating, and how its latest write went. Each save of the file takes the next version; a
    /// write of an older version than one already written is skipped, so a file never goes back to
    /// an earlier state whichever way its saves were asked for.
    /// </summary>
    public sealed class RecordFile
    {
        private readonly SaveStore<T> store;
        // The bytes of the latest capture, and the stream the next one is encoded into (then swapped).
        private MemoryStream captured = new(1024), spare = new(1024);
        private long capturedVersion, nextVersion, writtenVersion;
        private Exception? captureError, lastError;
        private bool lastWritten = true;

        internal RecordFile(SaveStore<T> store, string path)
        {
            this.store = store;
            Path = path;
        }

        public string Path { get; }

        internal bool Pending
        {
            get { lock (store.gate) return nextVersion > writtenVersion; }
        }

        /// <summary>
        /// Encodes the record as it is now for the next write of the file (main thread); false, with
        /// the error logged, when it cannot be encoded: that write then fails.
        /// </summary>
        public bool Capture()
        {
            lock (store.encoding)
            {
                try
                {
                    spare.SetLength(0);
                    Serializer.Serialize(spare, store.Data);
                }
                catch (Exception e)
                {
                    Log.Error($"[SaveStore] {typeof(T).Name} could not be serialised: {e.Message}");
                    lock (store.gate)
                    {
                        capturedVersion = ++nextVersion;
                        captureError = e;
                    }
                    return false;
                }
                lock (store.gate)
                {
                    (captured, spare) = (spare, captured);
                    capturedVersion = ++nextVersion;
                    captureError = null;
                }
                return true;
            }
        }

        /// <summary>
        /// Writes the latest capture unless it is written already (or a later save was); returns
        /// whether the file holds the latest state asked for. Writer thread only.
        /// </summary>
        public bool WriteCaptured(out Exception? error)
        {
            byte[] bytes;
            long version;
            lock (store.gate)
            {
                if (capturedVersion <= writtenVersion || captureError != null)
                {
                    if (capturedVersion > writtenVersion) Finish(capturedVersion, captureError);
                    error = lastError;
                    return lastWritten;
                }
                bytes = captured.ToArray();
                version = capturedVersion;
            }
            return Write(bytes, version, out error);
        }

        internal long TakeVersion()
        {
            lock (store.gate) return ++nextVersion;
        }

        internal bool Write(byte[] bytes, long version, out Exception? error)
        {
            lock (store.gate)
            {
                if (version <= writtenVersion)
                {
                    error = lastError;
                    return lastWritten;
                }
            }
            error = null;
            try
            {
                store.WriteWithRetries(Path, bytes);
            }
            catch (Exception e)
            {
                error = e;
            }
            lock (store.gate) Finish(version, error);
            return error == null;
        }

        /// <summary>Deletes the file as <see cref="SaveStore{T}.Delete"/> does.</summary>
        public void Delete() => store.Delete(Path);

        /// <summary>Nothing captured so far is written any more (the file was removed).</summary>
        internal void Discard()
        {
            lock (store.gate) Finish(nextVersion, null);
        }

        // Called under the store's gate.
        private void Finish(long version, Exception? error)
        {
            writtenVersion = version;
            lastWritten = error == null;
            lastError = error;
        }
    }

    private readonly Dictionary<string, RecordFile> files = new(StringComparer.Ordinal);

    /// <summary>The file of this store at the given name, made once and kept: every save of it uses the same one.</summary>
    public RecordFile FileFor(string fileName)
    {
        var path = FullPath(fileName);
        lock (gate)
        {
            if (!files.TryGetValue(path, out var file)) files[path] = file = new RecordFile(this, path);
            return file;
        }
    }

    // The stream every save of this store encodes into.
    private readonly MemoryStream encoding = new();

    private byte[] Encode(T record)
    {
        lock (encoding)
        {
            encoding.SetLength(0);
            Serializer.Serialize(encoding, record);
            return encoding.ToArray();
        }
    }

    /// <summary>
    /// Captures the record's bytes now and writes them on the writer after every save asked for
    /// before. The task fails only when every attempt failed; the store logs that itself, so
    /// callers that do not wait lose nothing but the file write.
    /// </summary>
    public Task SaveAsync(string fileName)
    {
        byte[] bytes;
        RecordFile file;
        try
        {
            file = FileFor(fileName);
            bytes = Encode(Data);
        }
        catch (Exception e)
        {
            Log.Error($"[SaveStore] {typeof(T).Name} could not be serialised: {e.Message}");
            return Task.FromException(e);
        }
        var job = new OneWrite(file, bytes, file.TakeVersion());
        SaveWriter.Post(job);
        return job.Done.Task;
    }

    /// <summary>Writes the record and returns once it is on disk (after any earlier write of the file).</summary>
    public void Save(string fileName) => SaveAsync(fileName).GetAwaiter().GetResult();

    private sealed class OneWrite(RecordFile file, byte[] bytes, long version) : SaveJob
    {
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run()
        {
            if (file.Write(bytes, version, out var error)) Done.SetResult();
            else Done.SetException(error!);
        }
    }

    /// <summary>
    /// Deletes the file, after the writes asked for before; no file is fine. Bytes captured for it
    /// and not written yet are dropped.
    /// </summary>
    public void Delete(string fileName)
    {
        var file = FileFor(fileName);
        var path = file.Path;
        if (!SaveWriter.OnWriterThread) WaitQuietly(WhenWritten(path));
        file.Discard();
        lock (gate) knownCurrent.Remove(path);
        foreach (var name in new[] { path, path + PreviousSuffix, SaveCheck.PathOf(path) })
        {
            if (File.Exists(name)) File.Delete(name);
        }
    }

    private void WriteWithRetries(string path, byte[] bytes)
    {
        lock (gate)
        {
            if (protectedPaths.Contains(path))
                throw new IOException($"{Path.GetFileName(path)} is not written: the file on disk could not be read or kept aside.");
        }
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                WriteChecked(path, bytes);
                if (attempt > 1) Log.Info("Save succeeded after failure.");
                return;
            }
            catch (Exception) when (attempt < MaxAttempts)
            {
                Log.Info("Save failed, retrying...");
                if (RetryDelay > TimeSpan.Zero) Thread.Sleep(RetryDelay * attempt);
            }
            catch (Exception e)
            {
                Log.Error($"[SaveStore] Save of {Path.GetFileName(path)} failed after {attempt} attempts: {e.Message}");
                throw;
            }
        }
    }

    // The check goes first and accepts both the new bytes and the ones now in the file, so a crash
    // at any later point leaves a file that passes it; then the file now in place is kept as the
    // last good copy, and last the new bytes replace it.
    private void WriteChecked(string path, byte[] bytes)
    {
        byte[]? current;
        lock (gate) knownCurrent.TryGetValue(path, out current);
        var old = SaveCheck.Read(path);
        current ??= GoodBytesOnDisk(path, old);
        var check = new SaveCheck(SaveCheck.Entry.Of(bytes), current != null ? SaveCheck.Entry.Of(current) : old?.Previous);
        if (current == null || !current.AsSpan().SequenceEqual(bytes))
        {
            AtomicFile.WriteAllBytes(SaveCheck.PathOf(path), check.ToBytes());
            if (current != null) AtomicFile.WriteAllBytes(path + PreviousSuffix, current);
        }
        WriteFile(path, bytes);
        Remember(path, bytes);
    }

    // The bytes of the file in place, when they pass its check (or it has none and they decode).
    private static byte[]? GoodBytesOnDisk(string path, SaveCheck? check)
    {
        try
        {
            var bytes = RegularFile.ReadAllBytes(path, $"The save file {Path.GetFileName(path)}", MaxFileBytes);
            if (bytes == null) return null;
            if (check != null) return check.Accepts(bytes) ? bytes : null;
            return WireCheck.Problem(typeof(T), bytes) == null ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    // ---- waiting for writes

    /// <summary>Completes when every write of the file asked for so far has finished (failed ones included).</summary>
    public Task WhenWritten(string fileName) => FileFor(fileName).Pending ? SaveWriter.WhenIdle() : Task.CompletedTask;

    /// <summary>Completes when every write of this store asked for so far has finished (failed ones included).</summary>
    public Task FlushAsync() => HasPendingWrites ? SaveWriter.WhenIdle() : Task.CompletedTask;

    public bool HasPendingWrites
    {
        get
        {
            lock (gate)
            {
                foreach (var file in files.Values)
                {
                    if (file.Pending) return true;
                }
                return false;
            }
        }
    }

    private static async Task Quiet(Task task)
    {
        try { await task.ConfigureAwait(false); }
        catch (Exception) { /* logged where it failed */ }
    }

    internal static void WaitQuietly(Task task) => Quiet(task).GetAwaiter().GetResult();

    // ---- contract

    /// <summary>
    /// Every data member must carry a field number, or a field would silently never reach the file.
    /// Checked once per record type.
    /// </summary>
    private static string? CheckContract()
    {
        var type = typeof(T);
        if (type.GetCustomAttribute<ProtoContractAttribute>() == null)
            return $"{type.FullName} must be declared as a message contract ([ProtoContract]).";
        var missing = new List<string>();
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(declared))
            {
                if (field.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                if (IsIgnored(field) || field.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (field.GetCustomAttribute<ProtoMemberAttribute>() == null) missing.Add(field.Name);
            }
            foreach (var property in t.GetProperties(declared))
            {
                bool stored = t.GetField($"<{property.Name}>k__BackingField", declared) != null;
                if (!stored || IsIgnored(property)) continue;
                if (property.GetCustomAttribute<ProtoMemberAttribute>() == null) missing.Add(property.Name);
            }
        }
        return missing.Count == 0
            ? null
            : $"{type.FullName} has members without a field number: {string.Join(", ", missing)}.";
    }

    private static bool IsIgnored(MemberInfo member) => member.IsDefined(typeof(ProtoIgnoreAttribute));
}

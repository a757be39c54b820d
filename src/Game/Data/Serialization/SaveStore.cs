using System.Reflection;
using System.Runtime.CompilerServices;
using Morvane.Engine;
using ProtoBuf;

namespace Morvane.Game.Data.Serialization;

/// <summary>
/// Holds one save record and the file that stores it. The record is read and changed in place on
/// the main thread; a save turns it into bytes at once and writes them on a worker, durably (a
/// temporary file renamed over the target) and in order: a later save of a file waits for the
/// earlier one, so the file always ends with the latest bytes.
/// </summary>
public sealed class SaveStore<T> where T : class, new()
{
    /// <summary>Save files are a few hundred bytes; anything this large is damage, not a record.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly string? contractProblem = CheckContract();

    private readonly object gate = new();
    private readonly Dictionary<string, Task> writesByPath = new(StringComparer.Ordinal);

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

    // ---- encoding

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
        T record;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            record = Serializer.Deserialize<T>(stream) ?? new T();
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"{typeof(T).Name} data is damaged: {e.Message}", e);
        }
        if (record is ISaveRecord shaped) shaped.RepairLengths();
        return record;
    }

    // ---- loading

    /// <summary>
    /// Replaces <see cref="Data"/> with the file's record. False, with Data untouched, when there is
    /// no file; a damaged file throws <see cref="InvalidDataException"/> and also leaves Data untouched.
    /// </summary>
    public bool Load(string fileName)
    {
        var record = Read(filePathProvider.GetFilePath(fileName));
        if (record is null) return false;
        Data = record;
        return true;
    }

    /// <summary>Like <see cref="Load"/>, with the file read and decoded on a worker.</summary>
    public async Task<bool> LoadAsync(string fileName)
    {
        var path = filePathProvider.GetFilePath(fileName);
        var record = await Workers.Run(() => Read(path));
        if (record is null) return false;
        Data = record;
        return true;
    }

    private static T? Read(string path)
    {
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > MaxFileBytes)
                throw new InvalidDataException($"{Path.GetFileName(path)} is {stream.Length} bytes, more than a record can be.");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        return Deserialize(bytes);
    }

    // ---- saving

    /// <summary>
    /// Captures the record's bytes now and writes them on a worker after any earlier write of the
    /// same file. The task fails only when every attempt failed; the store logs that itself, so
    /// callers that do not wait lose nothing but the file write.
    /// </summary>
    public Task SaveAsync(string fileName)
    {
        byte[] bytes;
        string path;
        try
        {
            path = Path.GetFullPath(filePathProvider.GetFilePath(fileName));
            bytes = Serialize(Data);
        }
        catch (Exception e)
        {
            Log.Error($"[SaveStore] {typeof(T).Name} could not be serialised: {e.Message}");
            return Task.FromException(e);
        }
        return Enqueue(path, bytes);
    }

    /// <summary>Writes the record and returns once it is on disk (after any earlier write of the file).</summary>
    public void Save(string fileName) => SaveAsync(fileName).GetAwaiter().GetResult();

    /// <summary>Deletes the file, after the writes of it already under way; no file is fine.</summary>
    public void Delete(string fileName)
    {
        var path = Path.GetFullPath(filePathProvider.GetFilePath(fileName));
        WaitQuietly(WhenWritten(path));
        if (File.Exists(path)) File.Delete(path);
    }

    private Task Enqueue(string path, byte[] bytes)
    {
        lock (gate)
        {
            writesByPath.TryGetValue(path, out var previous);
            var write = WriteAfter(previous, path, bytes);
            writesByPath[path] = write;
            return write;
        }
    }

    // Runs entirely off the main thread (no captured context), so the main thread may block on it.
    private async Task WriteAfter(Task? previous, string path, byte[] bytes)
    {
        if (previous != null)
        {
            try { await previous.ConfigureAwait(false); }
            catch (Exception) { /* that save's failure was logged by it; this one writes regardless */ }
        }
        await Workers.Run(() => WriteWithRetries(path, bytes)).ConfigureAwait(false);
    }

    private void WriteWithRetries(string path, byte[] bytes)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                WriteFile(path, bytes);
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

    // ---- waiting for writes

    /// <summary>Completes when every write of the file started so far has finished (failed ones included).</summary>
    public Task WhenWritten(string fileName)
    {
        var path = Path.GetFullPath(filePathProvider.GetFilePath(fileName));
        lock (gate)
        {
            return writesByPath.TryGetValue(path, out var write) ? Quiet(write) : Task.CompletedTask;
        }
    }

    /// <summary>Completes when every write started so far has finished (failed ones included).</summary>
    public Task FlushAsync()
    {
        lock (gate)
        {
            return Task.WhenAll(writesByPath.Values.Select(Quiet).ToArray());
        }
    }

    public bool HasPendingWrites
    {
        get
        {
            lock (gate) return writesByPath.Values.Any(w => !w.IsCompleted);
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

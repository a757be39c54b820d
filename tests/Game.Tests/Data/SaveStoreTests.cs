/*
 * Exercises one SaveStore on a real scratch folder: which record types it accepts, what a load
 * does to the record in memory, and how saves are queued, retried and logged. Each test gets its
 * own store, folder and log from the constructor. The tests replace the store's WriteFile to hold
 * back or fail a write, then pass the bytes on to AtomicFile. SaveAsync serializes when it is
 * called and writes later, and the tests of order and retry rest on that split.
 */
using Morvane.Engine;
using Morvane.Game.Data;
using Morvane.Game.Data.Serialization;
using ProtoBuf;

namespace Morvane.Game.Tests.Data;

public class SaveStoreTests : IDisposable
{
    private const string FileName = "Vyr_saveData";

    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();
    private readonly SaveStore<SaveData> store;

    public SaveStoreTests()
    {
        // Without a retry delay, the tests that fail writes on purpose do not wait between
        // attempts.
        store = new SaveStore<SaveData>(new QorvinPathProvider(folder.Path)) { RetryDelay = TimeSpan.Zero };
    }

    public void Dispose()
    {
        // Queued writes must end before the folder is deleted, or they would run against a path
        // that is gone. Dispose cannot await, so it blocks.
        store.FlushAsync().Wait();
        log.Dispose();
        folder.Dispose();
    }

    private byte[] FileBytes() => File.ReadAllBytes(folder.File(FileName));

    /// <summary>
    /// Gives the exact file content expected for a record that differs from a fresh one only in
    /// runsStarted.
    /// </summary>
    private static byte[] BytesOf(int runsStarted) => SaveStore<SaveData>.Serialize(new SaveData { runsStarted = runsStarted });

    // ---- construction

    [ProtoContract]
    private sealed class Unnumbered
    {
#pragma warning disable CS0649 // never assigned: only their declarations matter here
        /// <summary>
        /// Only this member has a number. The error must list b, c and D, so non-public fields and
        /// properties count too, while ignored is exempt by its attribute and Computed has no
        /// setter to load into.
        /// </summary>
        [ProtoMember(1)] public int a;
        public int b;
        internal string? c;
        public int D { get; set; }
        [ProtoIgnore] public int ignored;
        public int Computed => a + b + ignored + (c?.Length ?? 0);
#pragma warning restore CS0649
    }

    private sealed class NotAContract
    {
        public int a = 1;
    }

    [Fact]
    public void ConstructorRejectsNullProviderAndBrokenContracts()
    {
        var nullProvider = Assert.Throws<ArgumentNullException>(() => new SaveStore<SaveData>(null!));
        Assert.Equal("filePathProvider", nullProvider.ParamName);

        var provider = new QorvinPathProvider(folder.Path);
        var notContract = Assert.Throws<InvalidOperationException>(() => new SaveStore<NotAContract>(provider));
        Assert.Contains(typeof(NotAContract).FullName!, notContract.Message);

        var unnumbered = Assert.Throws<InvalidOperationException>(() => new SaveStore<Unnumbered>(provider));
        Assert.Contains(typeof(Unnumbered).FullName!, unnumbered.Message);
        Assert.Contains("b, c, D", unnumbered.Message);
        Assert.DoesNotContain("ignored", unnumbered.Message);
        Assert.DoesNotContain("Computed", unnumbered.Message);
    }

    [Fact]
    public void AbsoluteNamesAreTakenAsTheyAre()
    {
        var provider = new QorvinPathProvider(folder.Path);
        var elsewhere = Path.Combine(Path.GetTempPath(), "elsewhere", FileName);

        // Only the path is worked out, so the folder need not exist.
        Assert.Equal(elsewhere, provider.GetFilePath(elsewhere));
        Assert.Equal(Path.Combine(folder.Path, FileName), provider.GetFilePath(FileName));
    }

    // ---- loading

    [Fact]
    public void MissingFileKeepsTheRecordInMemory()
    {
        // A value other than the default shows whether the record was kept or replaced by a fresh
        // one.
        store.Data.runsWon = 3;

        Assert.False(store.Load(FileName));
        Assert.Equal(3, store.Data.runsWon);
    }

    [Fact]
    public void EmptyFileIsAFreshRecord()
    {
        store.Data.runsWon = 3;
        File.WriteAllBytes(folder.File(FileName), []);

        // An empty file is a valid record with no fields, so unlike a missing file it counts as
        // loaded and replaces what was in memory.
        Assert.True(store.Load(FileName));
        Assert.Equal(0, store.Data.runsWon);
    }

    /// <summary>
    /// The first case ends inside the two-byte varint of 300. The second is 306 bytes of good
    /// record plus 1048271 zeros, 1048577 in all, one byte more than 1 MiB.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "cut inside a field", BytesOf(300)[..4] },
        { "larger than any record", [.. BytesOf(1), .. new byte[(1 << 20) - 305]] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileThrowsAndKeepsTheRecord(string what, byte[] bytes)
    {
        store.Data.runsWon = 3;
        File.WriteAllBytes(folder.File(FileName), bytes);

        Assert.Throws<InvalidDataException>(() => store.Load(FileName));
        // The bytes must be read in full before Data is replaced, or a damaged file would cost the
        // player the record in memory.
        Assert.True(store.Data.runsWon == 3, what);
    }

    [Fact]
    public void DeleteThenLoadFindsNothing()
    {
        store.Data.runsWon = 3;
        store.Save(FileName);

        store.Delete(FileName);
        // Deleting a file that is already gone must not throw.
        store.Delete(FileName);

        Assert.False(File.Exists(folder.File(FileName)));
        Assert.False(store.Load(FileName));
        Assert.Equal(3, store.Data.runsWon);
    }

    [Fact]
    public async Task LoadAsyncReplacesTheRecordWithTheFile()
    {
        File.WriteAllBytes(folder.File(FileName), BytesOf(12));

        Assert.True(await store.LoadAsync(FileName));
        Assert.Equal(12, store.Data.runsStarted);
    }

    // ---- saving

    /// <summary>Makes the first write wait until released, so later saves are queued behind it.</summary>
    private ManualResetEventSlim HoldFirstWrite()
    {
        var release = new ManualResetEventSlim();
        int calls = 0;
        // Only the first call waits; later ones write straight through. The count is interlocked
        // because writes may run on other threads. A caller has to set the event before it awaits
        // a save, or the test hangs.
        store.WriteFile = (path, bytes) =>
        {
            if (Interlocked.Increment(ref calls) == 1) release.Wait();
            AtomicFile.WriteAllBytes(path, bytes);
        };
        return release;
    }

    [Fact]
    public async Task QuickSavesOfOneFileLandInOrder()
    {
        using var release = HoldFirstWrite();
        var saves = new List<Task>();
        for (int i = 1; i <= 5; i++)
        {
            // Each save takes the value of its own round, so 1 to 5 are queued and the file must
            // end with 5. If the order were not kept, an older value could land last.
            store.Data.runsStarted = i;
            saves.Add(store.SaveAsync(FileName));
        }
        store.Data.runsStarted = 99; // after the last save: not part of any of them

        release.Set();
        await Task.WhenAll(saves);

        Assert.Equal(BytesOf(5), FileBytes());
    }

    [Fact]
    public async Task SaveCapturesTheRecordWhenCalled()
    {
        using var release = HoldFirstWrite();
        store.Data.runsStarted = 1;
        var save = store.SaveAsync(FileName);
        // Changed while the write is still held. The file must hold 1, which shows that SaveAsync
        // had already turned the record into bytes before it returned.
        store.Data.runsStarted = 2;

        release.Set();
        await save;

        Assert.Equal(BytesOf(1), FileBytes());
    }

    [Fact]
    public async Task FailedWriteIsRetriedWithTheSameBytes()
    {
        var written = new List<byte[]>();
        store.WriteFile = (path, bytes) =>
        {
            // Recorded before the throw, so the failed attempt is in the list and can be compared
            // with the second one.
            written.Add(bytes);
            if (written.Count == 1) throw new IOException("disk busy");
            AtomicFile.WriteAllBytes(path, bytes);
        };
        store.Data.runsStarted = 4;

        await store.SaveAsync(FileName);

        Assert.Equal(2, written.Count);
        Assert.Equal(written[0], written[1]);
        Assert.Equal(BytesOf(4), FileBytes());
        Assert.Equal(new[] { "Save failed, retrying...", "Save succeeded after failure." }, log.Lines);
    }

    [Fact]
    public async Task SaveThatFailsEveryAttemptFailsItsTaskAndIsLogged()
    {
        store.Data.runsStarted = 1;
        store.Save(FileName);
        int attempts = 0;
        store.WriteFile = (_, _) =>
        {
            attempts++;
            // This type does not derive from IOException, so the test also shows that retrying is
            // not limited to that family.
            throw new UnauthorizedAccessException("read-only");
        };
        store.Data.runsStarted = 2;

        await Assert.ThrowsAsync<UnauthorizedAccessException>(() => store.SaveAsync(FileName));
        Assert.Equal(store.MaxAttempts, attempts);
        Assert.Equal(BytesOf(1), FileBytes());
        // The last attempt is followed by no retry, so there is one such line fewer than attempts.
        // It is logged as the single error instead.
        Assert.Equal(store.MaxAttempts - 1, log.Count("Save failed, retrying..."));
        var final = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(FileName, final.Message);
    }

    [Fact]
    public async Task SaveAfterAFailedOneStillWrites()
    {
        int calls = 0;
        store.WriteFile = (path, bytes) =>
        {
            // The first save uses up MaxAttempts calls, all failing, so the next save meets a
            // working writer on its first try.
            if (++calls <= store.MaxAttempts) throw new IOException("gone");
            AtomicFile.WriteAllBytes(path, bytes);
        };
        store.Data.runsStarted = 1;
        var failed = store.SaveAsync(FileName);
        store.Data.runsStarted = 2;
        var next = store.SaveAsync(FileName);

        await next;

        // Saves of one file run in order, so once the second is done the first has already failed.
        // A failure must not break the queue for those behind it.
        Assert.True(failed.IsFaulted);
        Assert.Equal(BytesOf(2), FileBytes());
    }

    [Fact]
    public void WrittenFileHoldsExactlyTheRecordAndNoTemporaryFile()
    {
        store.Data.handHighscore = 777;

        store.Save(FileName);

        Assert.Equal(SaveStore<SaveData>.Serialize(store.Data), FileBytes());
        // The whole folder is compared, so any leftover besides the record and its .check file
        // fails the test.
        Assert.Equal(new[] { FileName, FileName + ".check" }, Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
    }
}

/*
 * Runs SaveDataManager against real files in a scratch folder: saving, loading, damage, crashes,
 * deletion and the run snapshot. A typical test changes the static records, asks for a save and
 * waits with FlushAsync, since writes finish in the background. It then reads the files, or calls
 * Initialize on the same folder to play a new session and loads again. Tests that need a slow,
 * failing or killed disk swap a store's WriteFile delegate before asking for the save. The second
 * class repeats the save sequence inside a running GameRuntime.
 */
using Morvane.Engine;
using Morvane.Game.Data;
using Morvane.Game.Data.Serialization;

namespace Morvane.Game.Tests.Data;

public class SaveDataManagerTests : SaveManagerTest
{
    private static readonly string[] FileNames =
        [SaveDataManager.saveString, SaveDataManager.runSaveString, SaveDataManager.expandedSaveString, SaveDataManager.runSnapshotSaveString];

    /// <summary>
    /// The snapshot record is left out because SaveRunSnapshot fills it from the run record.
    /// </summary>
    private void FillAllRecords()
    {
        SaveDataManager.saveData.Data = RecordMembers.Filled<SaveData>();
        SaveDataManager.runSaveData.Data = RecordMembers.Filled<RunSaveData>();
        SaveDataManager.expandedSaveData.Data = RecordMembers.Filled<ExpandedSaveData>();
    }

    /// <summary>
    /// Returns the instances held at the time of the call, in the order of FileNames. Initialize
    /// brings in fresh records, so call it again afterwards to see the new ones.
    /// </summary>
    private static object[] Records() =>
    [
        SaveDataManager.saveData.Data, SaveDataManager.runSaveData.Data,
        SaveDataManager.expandedSaveData.Data, SaveDataManager.runSnapshotSaveData.Data,
    ];

    /// <summary>
    /// The stores have different generic types, so each is wrapped by its own line. The wrapper is
    /// handed the current writer and can delay it yet still write for real.
    /// </summary>
    private static void ForEachStoreWriter(Func<Action<string, byte[]>, Action<string, byte[]>> wrap)
    {
        SaveDataManager.saveData.WriteFile = wrap(SaveDataManager.saveData.WriteFile);
        SaveDataManager.runSaveData.WriteFile = wrap(SaveDataManager.runSaveData.WriteFile);
        SaveDataManager.expandedSaveData.WriteFile = wrap(SaveDataManager.expandedSaveData.WriteFile);
        SaveDataManager.runSnapshotSaveData.WriteFile = wrap(SaveDataManager.runSnapshotSaveData.WriteFile);
    }

    [Fact]
    public void FirstStartLoadsNothingAndKeepsDefaults()
    {
        // False means that no record was found, and loading alone must not create files.
        Assert.False(SaveDataManager.LoadAllData());

        Assert.Empty(RecordMembers.Differences(new SaveData(), SaveDataManager.saveData.Data));
        Assert.Empty(RecordMembers.Differences(new RunSaveData(), SaveDataManager.runSaveData.Data));
        Assert.Empty(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public async Task SaveAllWritesThreeRecordsThatLoadBackInANewSession()
    {
        FillAllRecords();
        SaveDataManager.SaveAllData();
        await SaveDataManager.FlushAsync();
        // Taken before Initialize so that the array keeps the old instances to compare with.
        var saved = Records();

        SaveDataManager.Initialize(folder.Path, clock);
        Assert.True(SaveDataManager.LoadAllData());

        // SaveAllData leaves the snapshot to SaveRunSnapshot, which is why the loop below stops
        // after three records.
        Assert.False(File.Exists(folder.File(SaveDataManager.runSnapshotSaveString)));
        var loaded = Records();
        for (int i = 0; i < 3; i++) Assert.Empty(RecordMembers.Differences(saved[i], loaded[i]));
    }

    /// <summary>Every record saved with telling values; returns each file's bytes.</summary>
    private async Task<byte[][]> SaveFourFiles()
    {
        FillAllRecords();
        SaveDataManager.SaveAllData();
        SaveDataManager.SaveRunSnapshot();
        await SaveDataManager.FlushAsync();
        return FileNames.Select(n => File.ReadAllBytes(folder.File(n))).ToArray();
    }

    private string[] SetAside(string name) => Directory.GetFiles(folder.Path, name + SaveDataManager.DamagedSuffix + "-*");

    [Fact]
    public async Task DamagedFileIsLoggedAndSetAsideBeforeTheNextSaveReplacesIt()
    {
        await SaveFourFiles();
        SaveDataManager.saveData.Data.runsWon = 3;
        SaveDataManager.SaveAllData(); // the filled record becomes the last good copy
        await SaveDataManager.FlushAsync();
        var path = folder.File(SaveDataManager.saveString);
        // A varint field key for tag 1, then a byte whose top bit promises another that never
        // comes, so decoding must fail.
        byte[] damaged = [0x08, 0x80];
        File.WriteAllBytes(path, damaged);

        SaveDataManager.Initialize(folder.Path, clock);
        SaveDataManager.LoadAllData();
        // This save writes to the path that held the damaged bytes, so they survive only if the
        // load has already moved or copied them away.
        SaveDataManager.SaveAllData();
        await SaveDataManager.FlushAsync();

        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(SetAside(SaveDataManager.saveString))));
        // the last good copy (the save before the last) was loaded and is what the next save writes
        Assert.Equal(RecordLoad.FromLastGoodCopy, SaveDataManager.saveData.LastLoad);
        // Filled gives the same values on each call, so a second filled record restates the
        // expected bytes. The runsWon of 3 existed only in the damaged file and is lost.
        Assert.Equal(SaveStore<SaveData>.Serialize(RecordMembers.Filled<SaveData>()), File.ReadAllBytes(path));
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR: Vyr_saveData could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public async Task OversizedFileIsDamageWithoutBeingParsed()
    {
        await SaveFourFiles();
        var path = folder.File(SaveDataManager.expandedSaveString);
        // 1 << 20 is 1,048,576, so this is one byte more than 1 MiB.
        File.WriteAllBytes(path, new byte[(1 << 20) + 1]); // zeros: would throw only once parsed

        SaveDataManager.Initialize(folder.Path, clock);
        // Still true, because the other records load even though this one does not.
        Assert.True(SaveDataManager.LoadAllData());

        Assert.Single(SetAside(SaveDataManager.expandedSaveString));
        // The record was saved only once, so there is no earlier good copy and the defaults
        // remain.
        Assert.Empty(RecordMembers.Differences(new ExpandedSaveData(), SaveDataManager.expandedSaveData.Data));
    }

    /// <summary>
    /// The stages of replacing a file, in order. Only after the last does the record's own path
    /// hold the new bytes.
    /// </summary>
    public enum CrashPoint { TempCreated, TempHalfWritten, TempWrittenNotRenamed, Renamed }

    /// <summary>
    /// A type of its own, so ThrowsAsync can't be satisfied by a genuine I/O error.
    /// </summary>
    private sealed class Killed : Exception;

    [Theory]
    [InlineData(CrashPoint.TempCreated)]
    [InlineData(CrashPoint.TempHalfWritten)]
    [InlineData(CrashPoint.TempWrittenNotRenamed)]
    [InlineData(CrashPoint.Renamed)]
    public async Task CrashDuringAWriteLeavesTheOldOrTheNewRecord(CrashPoint crash)
    {
        SaveDataManager.saveData.Data.runsStarted = 1;
        SaveDataManager.SaveAllData();
        await SaveDataManager.FlushAsync();
        var target = folder.File(SaveDataManager.saveString);
        // The next session is expected to clear this leftover away, so its name needs the shape
        // that the clean-up recognises.
        var temp = target + ".0123abcd" + AtomicFile.TempSuffix;

        // the game is killed while the record file itself is being replaced: the disk as that leaves it
        var store = SaveDataManager.saveData;
        // A killed game does not try again; further attempts would replay the crash.
        store.MaxAttempts = 1;
        store.WriteFile = (path, bytes) =>
        {
            switch (crash)
            {
                case CrashPoint.TempCreated: File.WriteAllBytes(temp, []); break;
                case CrashPoint.TempHalfWritten: File.WriteAllBytes(temp, bytes[..(bytes.Length / 2)]); break;
                case CrashPoint.TempWrittenNotRenamed: File.WriteAllBytes(temp, bytes); break;
                case CrashPoint.Renamed: File.WriteAllBytes(temp, bytes); File.Move(temp, path, overwrite: true); break;
            }
            // Thrown at every crash point, so even after the rename the save never gets to report
            // success.
            throw new Killed();
        };
        store.Data.runsStarted = 2;
        await Assert.ThrowsAsync<Killed>(() => store.SaveAsync(target));

        SaveDataManager.Initialize(folder.Path, clock);
        SaveDataManager.LoadAllData();

        // The first save stored 1 and the interrupted one carries 2, which counts only if the
        // rename happened.
        Assert.Equal(crash == CrashPoint.Renamed ? 2 : 1, SaveDataManager.saveData.Data.runsStarted);
        // Loaded, not FromLastGoodCopy: the record file is whole at every crash point, so no
        // fallback is needed.
        Assert.Equal(RecordLoad.Loaded, SaveDataManager.saveData.LastLoad);
        Assert.False(File.Exists(temp));
        Assert.Empty(SetAside(SaveDataManager.saveString));
    }

    [Fact]
    public async Task DeleteWaitsForWritesInFlightSoNoFileComesBack()
    {
        // Holds back all writes until Set. A delete that ran straight away would find no files,
        // and the held writes would then create them after it.
        using var release = new ManualResetEventSlim();
        ForEachStoreWriter(write => (path, bytes) =>
        {
            release.Wait();
            write(path, bytes);
        });
        FillAllRecords();
        SaveDataManager.SaveAllData();
        SaveDataManager.SaveRunSnapshot();

        var delete = SaveDataManager.DeleteAllData();
        // Checked while the gate is still closed, so completion here would mean that the delete
        // had not waited.
        Assert.False(delete.IsCompleted);
        release.Set();
        await delete;
        await SaveDataManager.FlushAsync();

        // Only the note that the cloud copy has yet to hear of the deletion is left.
        Assert.Equal([SaveDataManager.cloudDeletionString], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        Assert.Equal(0, SaveDataManager.saveData.Data.runsStarted);
        Assert.Empty(RecordMembers.Differences(new RunSaveData(), SaveDataManager.runSaveData.Data));
        Assert.Empty(RecordMembers.Differences(new ExpandedSaveData(), SaveDataManager.expandedSaveData.Data));
        Assert.Empty(RecordMembers.Differences(new RunSnapshotSaveData(), SaveDataManager.runSnapshotSaveData.Data));
        Assert.Equal(1, log.Count("SAVE DATA PURGED"));
    }

    [Fact]
    public async Task DeleteWaitsForTheCloudUpload()
    {
        // Gives the test control over when the upload ends.
        var upload = new TaskCompletionSource();
        SaveDataManager.UploadAfterDelete = () => upload.Task;

        var delete = SaveDataManager.DeleteAllData();
        // With the writes drained first, a delete that is still unfinished can only be waiting for
        // the upload.
        await SaveDataManager.FlushAsync();
        Assert.False(delete.IsCompleted);

        upload.SetResult();
        await delete;
    }

    [Fact]
    public async Task AFailedRecordDoesNotStopTheOthers()
    {
        // Retries follow at once, so the failing store doesn't slow the test.
        SaveDataManager.saveData.RetryDelay = TimeSpan.Zero;
        SaveDataManager.saveData.WriteFile = (_, _) => throw new IOException("disk full");

        SaveDataManager.SaveAllData();
        // The flush completes normally although one record failed; the failure shows in SaveHealth
        // and the error log instead.
        await SaveDataManager.FlushAsync();

        Assert.False(File.Exists(folder.File(SaveDataManager.saveString)));
        Assert.True(File.Exists(folder.File(SaveDataManager.runSaveString)));
        Assert.True(File.Exists(folder.File(SaveDataManager.expandedSaveString)));
        Assert.True(SaveHealth.Failing);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(SaveDataManager.saveString));
    }

    [Fact]
    public async Task SavesQueuedBehindASlowWriteEndWithTheLatestStateWhicheverWayTheyWereAsked()
    {
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Taken before the replacement, or the lambda below would end up calling itself.
        var write = SaveDataManager.saveData.WriteFile;
        SaveDataManager.saveData.WriteFile = (path, bytes) =>
        {
            entered.Set();
            release.Wait();
            write(path, bytes);
        };
        var path = folder.File(SaveDataManager.saveString);
        var record = SaveDataManager.saveData.Data;
        record.runsWon = 1;
        SaveDataManager.SaveAllData();
        // Makes sure the first write, with runsWon at 1, is already under way. Otherwise the next
        // save might join it instead of queuing behind it. The time limit turns a hang into a
        // failure.
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)));

        record.runsWon = 2;
        SaveDataManager.SaveAllData();
        record.runsWon = 3;
        var direct = SaveDataManager.saveData.SaveAsync(path); // queued behind the turn save above
        record.runsWon = 4;
        SaveDataManager.SaveAllData(); // joins the turn save still waiting, ahead of the direct one
        record.runsWon = 5; // never asked to be saved

        // The event stays set, so later writes pass the gate without waiting.
        release.Set();
        await direct;
        await SaveDataManager.FlushAsync();

        // The turn save that was waiting with 2 is brought up to 4 by the last request. The direct
        // save was asked for at 3 but comes later in the queue, and must not put 3 back. A 5 here
        // would mean that the record was read at write time, not as it stood when asked.
        Assert.Equal(4, SaveStore<SaveData>.Deserialize(File.ReadAllBytes(path)).runsWon);
        Assert.False(SaveHealth.Failing);
    }

    // ---- snapshot

    private static RunSaveData RunAtLevelFive()
    {
        // The filler gives every member a value; the ones set below are easy to recognise in the
        // tests that restore this run.
        var run = RecordMembers.Filled<RunSaveData>();
        run.levelDepth = 5;
        run.currentThreshold = 520;
        run.currentDice = [1, 2, 3, 4, 6];
        run.itemSlotItems = [8, 13, 230];
        return run;
    }

    [Fact]
    public void RestoreRightAfterTheSnapshotWaitsForItsWrite()
    {
        SaveDataManager.runSnapshotSaveData.WriteFile = (path, bytes) =>
        {
            Thread.Sleep(50); // a slow disk: the restore must not read before this write lands
            AtomicFile.WriteAllBytes(path, bytes);
        };
        var atLevelFive = RunAtLevelFive();
        SaveDataManager.runSaveData.Data = atLevelFive;
        SaveDataManager.SaveRunSnapshot();
        var snapshot = RecordMembers.Filled<RunSnapshotSaveData>(); // what the snapshot must not be mistaken for

        var later = RecordMembers.Filled<RunSaveData>();
        later.levelDepth = 6;
        later.currentThreshold = 11;
        later.currentDice = [6, 6, 6, 6, 6];
        later.itemSlotItems = [4];
        // This and the vacant members below are not brought back by a restore, so the later run's
        // values must survive it. The four members above must return to their level five values.
        later.nextDice = [2, 2, 2, 2, 2];
        later.vacantIntVariable = 9;
        later.vacantIntVariable2 = (int)GameMode.Challenge;
        later.vacantIntListVariable = [.. Enumerable.Repeat(1011, 12)];
        SaveDataManager.runSaveData.Data = later;
        // With a filled record in memory, the level five values can only come from the file.
        SaveDataManager.runSnapshotSaveData.Data = snapshot;

        Assert.True(SaveDataManager.RestoreCurrentRunSnapshot());

        var run = SaveDataManager.runSaveData.Data;
        Assert.Equal(5, run.levelDepth);
        Assert.Equal(520, run.currentThreshold);
        Assert.Equal(new[] { 1, 2, 3, 4, 6 }, run.currentDice);
        Assert.Equal(new[] { 8, 13, 230 }, run.itemSlotItems);
        Assert.Equal(new[] { 2, 2, 2, 2, 2 }, run.nextDice);
        Assert.Equal(9, run.vacantIntVariable);
        Assert.Equal((int)GameMode.Challenge, run.vacantIntVariable2);
        Assert.Equal(Enumerable.Repeat(1011, 12), run.vacantIntListVariable);
        Assert.Contains("Current run snapshot values successfully loaded.", log.Lines);
    }

    [Fact]
    public void SnapshotCopiesEveryFieldBothWaysWithoutSharingSequences()
    {
        var run = RunAtLevelFive();

        var snapshot = RunSnapshotSaveData.From(run);
        var restored = new RunSaveData();
        snapshot.CopyInto(restored);

        // Differences walks the members of its first argument, so the snapshot goes first. The
        // other way round, run members that the snapshot doesn't hold would be reported as
        // missing.
        Assert.Empty(RecordMembers.Differences(snapshot, run));
        Assert.Empty(RecordMembers.Differences(snapshot, restored));
        // Changing one side after the copy shows up on the other if an array or list is shared.
        run.currentDice[0] = 99;
        run.itemSlotItems.Add(99);
        Assert.Equal(1, snapshot.currentDice[0]);
        Assert.Equal(3, snapshot.itemSlotItems.Count);
        snapshot.lootHands[0] = 42;
        Assert.NotEqual(42, restored.lootHands[0]);
    }

    [Fact]
    public void ALevelStartCopiesTheRunIntoTheSnapshotItHoldsWithoutSharingSequences()
    {
        var run = RunAtLevelFive();
        var snapshot = RecordMembers.Filled<RunSnapshotSaveData>(); // an earlier level's, with other lengths
        snapshot.itemSlotItems = run.itemSlotItems; // even a sequence that was the run's own is copied
        // Kept to check below that the array is refilled in place rather than replaced.
        var heldDice = snapshot.currentDice;

        snapshot.CopyFrom(run);

        Assert.Empty(RecordMembers.Differences(snapshot, run));
        Assert.Same(heldDice, snapshot.currentDice);
        run.currentDice[0] = 99;
        run.itemSlotItems.Add(99);
        run.lootHands[0] = 42;
        Assert.Equal(1, snapshot.currentDice[0]);
        Assert.Equal(3, snapshot.itemSlotItems.Count);
        Assert.NotEqual(42, snapshot.lootHands[0]);
    }

    /// <summary>
    /// A null stands for no file at all; the two bytes are a varint cut short, which can't be
    /// decoded.
    /// </summary>
    public static TheoryData<string, byte[]?> UnusableSnapshots => new()
    {
        { "missing", null },
        { "undecodable", [0x08, 0x80] },
    };

    [Theory]
    [MemberData(nameof(UnusableSnapshots))]
    public void RestoreWithoutAUsableSnapshotWarnsAndLeavesTheRun(string what, byte[]? file)
    {
        if (file != null) File.WriteAllBytes(folder.File(SaveDataManager.runSnapshotSaveString), file);
        var run = RunAtLevelFive();
        SaveDataManager.runSaveData.Data = run;

        Assert.False(SaveDataManager.RestoreCurrentRunSnapshot(), what);

        // Same instance and same level: a failed restore neither replaces the run nor half fills
        // it.
        Assert.Same(run, SaveDataManager.runSaveData.Data);
        Assert.Equal(5, run.levelDepth);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "No current run snapshot found.");
    }

    [Fact]
    public async Task SnapshotSaveIsLoggedOnceWritten()
    {
        SaveDataManager.runSaveData.Data = RunAtLevelFive();

        SaveDataManager.SaveRunSnapshot();
        // The message is expected only after the write, so both the log and the file are checked
        // once the flush is done.
        await SaveDataManager.FlushAsync();

        Assert.Equal(1, log.Count("Current run snapshot saved."));
        var onDisk = SaveStore<RunSnapshotSaveData>.Deserialize(File.ReadAllBytes(folder.File(SaveDataManager.runSnapshotSaveString)));
        Assert.Equal(5, onDisk.levelDepth);
    }
}

/// <summary>
/// Here the test thread plays the game's main thread, so the save sequence depends on frames being
/// run, or on a blocking wait that drives it.
/// </summary>
public class SaveDataManagerInGameTests : SaveManagerTest
{
    [Fact]
    public void SaveSequenceContinuesOnTheMainThreadOfARunningGame()
    {
        // Put back at the end, so that later work on this thread doesn't post to the context of a
        // disposed runtime.
        var previousContext = SynchronizationContext.Current;
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Clock = new FakeClock(),
            Folders = AppFolders.Resolve(Path.Combine(folder.Path, "game")),
            AssetsRoot = folder.Path,
        });
        try
        {
            // Moves the manager from the base class's folder to the runtime's data folder, which
            // also lies inside the scratch folder and goes with it.
            SaveDataManager.Initialize(runtime.Folders.Data, clock);
            var files = new[] { SaveDataManager.saveString, SaveDataManager.runSaveString, SaveDataManager.expandedSaveString }
                .Select(n => Path.Combine(runtime.Folders.Data, n)).ToArray();

            SaveDataManager.saveData.Data.runsStarted = 1;
            SaveDataManager.SaveAllData();
            var flushed = SaveDataManager.FlushAsync();
            // Frames are run instead of awaiting, because the sequence continues on this thread
            // and would stall if nothing pumped it. The frame limit makes a stalled sequence fail
            // the assertion below rather than loop for ever.
            for (int frame = 0; frame < 10_000 && !flushed.IsCompleted; frame++)
            {
                runtime.RunFrame(default);
                Thread.Yield();
            }
            Assert.True(flushed.IsCompleted);
            Assert.All(files, f => Assert.True(File.Exists(f)));

            // a blocking wait on the main thread keeps the sequence going instead of stalling it
            SaveDataManager.saveData.Data.runsStarted = 2;
            SaveDataManager.expandedSaveData.Data.vacantInt = 14;
            SaveDataManager.SaveAllData();
            // No frame runs after the request, so the wait itself has to carry the sequence
            // through to the expanded record.
            SaveDataManager.WaitForWrites();
            Assert.Equal(14, SaveStore<ExpandedSaveData>.Deserialize(File.ReadAllBytes(files[2])).vacantInt);
        }
        finally
        {
            // Comes before the base class's Dispose, which waits for writes again, by then with
            // the earlier context restored.
            runtime.Dispose();
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }
}

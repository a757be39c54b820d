/*
 * Checks that save records survive faults: files that are unreadable, damaged, replaced by a pipe
 * or folder, huge, or slow to write. A test typically calls SaveFilled to put good files in the
 * scratch folder, spoils one of them, calls Restart to load the folder again, and then looks at
 * LastLoad, the files and SaveHealth. SaveDataManager holds the records in static state, so a
 * change to a record's Data or WriteFile outlives the line that makes it. Writes are queued, so a
 * test has to flush them before it reads or spoils a file.
 */
using System.Diagnostics;
using Morvane.Engine;
using Morvane.Game.Data;
using Morvane.Game.Data.Serialization;

namespace Morvane.Game.Tests.Data;

/// <summary>A fact that needs file permissions to hold: root reads and writes everything, so it is skipped there.</summary>
public sealed class NonRootFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip stays null, and the test runs, only on a Unix system under an unprivileged account.
    /// Windows is checked first, so an elevated Windows process is given the reason about the
    /// platform and not the one about root.
    /// </summary>
    public NonRootFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file permissions only.";
        else if (Environment.IsPrivilegedProcess) Skip = "Running as root: file permissions do not stop root, so this fault cannot be made.";
    }
}

/// <summary>The save files under faults made with real files in a scratch folder.</summary>
public class SaveFaultTests : SaveManagerTest
{
    private string PathOf(string name) => folder.File(name);

    /// <summary>
    /// Matches the record name, the suffix, a dash and any ending. GetFiles promises no order, so a
    /// caller that cares which copy came first has to sort.
    /// </summary>
    private string[] SetAside(string name) => Directory.GetFiles(folder.Path, name + SaveDataManager.DamagedSuffix + "-*");

    /// <summary>
    /// The save calls only queue their writes. Without the flush, a late write could land on top of
    /// the fault that the test makes next.
    /// </summary>
    private async Task SaveFilled()
    {
        SaveDataManager.saveData.Data = RecordMembers.Filled<SaveData>();
        SaveDataManager.runSaveData.Data = RecordMembers.Filled<RunSaveData>();
        SaveDataManager.expandedSaveData.Data = RecordMembers.Filled<ExpandedSaveData>();
        SaveDataManager.SaveAllData();
        SaveDataManager.SaveRunSnapshot();
        await SaveDataManager.FlushAsync();
    }

    /// <summary>
    /// Loads whatever the folder holds now. Callers flush their saves first, so that no pending
    /// write changes the files during the load.
    /// </summary>
    private void Restart()
    {
        SaveDataManager.Initialize(folder.Path, clock);
        SaveDataManager.LoadAllData();
    }

    [NonRootFact]
    public async Task AnUnreadableRecordIsNeverWrittenOverAndTheOthersStillSave()
    {
        await SaveFilled();
        var path = PathOf(SaveDataManager.saveString);
        // Taken before the permissions go, since the file cannot be read for the comparison
        // afterwards.
        var bytes = File.ReadAllBytes(path);
        Chmod(path, UnixFileMode.None);
        try
        {
            Restart();
            // The file is there but cannot be opened, so it must not count as Missing: a fresh
            // record would then be saved over good data.
            Assert.Equal(RecordLoad.Unreadable, SaveDataManager.saveData.LastLoad);
            Assert.Equal(RecordLoad.Loaded, SaveDataManager.runSaveData.LastLoad);

            // Gives the save something new to write, so unchanged bytes later cannot be explained
            // by equal content.
            SaveDataManager.saveData.Data.runsWon = 99;
            SaveDataManager.SaveAllData();
            await SaveDataManager.FlushAsync();

            // Reading the file back needs the permission again. The finally block repeats this for
            // the case that an earlier line throws.
            Chmod(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(bytes, File.ReadAllBytes(path));
            // Still protected although the file is readable again: the protection follows from the
            // failed load, not from the present permissions.
            Assert.True(SaveDataManager.saveData.IsProtected(path));
            Assert.True(SaveHealth.Failing);
        }
        finally
        {
            Chmod(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    [NonRootFact]
    public async Task ADamagedRecordThatCannotBeSetAsideIsNeverWrittenOver()
    {
        await SaveFilled();
        var path = PathOf(SaveDataManager.expandedSaveString);
        // 0x08 is the key of tag 1 as a varint, and 0x80 announces a further byte that does not
        // come, so the file ends inside a field.
        byte[] damaged = [0x08, 0x80];
        File.WriteAllBytes(path, damaged);
        // On Unix, renaming or creating a file needs write permission on its folder, so nothing
        // can be set aside. Read and execute stay, so the record can still be opened and found
        // damaged.
        Chmod(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            Restart();
            SaveDataManager.SaveAllData();
            await SaveDataManager.FlushAsync();
        }
        finally
        {
            Chmod(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Equal(damaged, File.ReadAllBytes(path));
        Assert.True(SaveDataManager.expandedSaveData.IsProtected(path));
    }

    [Fact]
    public async Task APipeInPlaceOfARecordLoadsAsMissingWithoutWaiting()
    {
        await SaveFilled();
        var path = PathOf(SaveDataManager.runSaveString);
        File.Delete(path);
        // Opening a pipe for reading waits for a writer, and none comes here, so a load that
        // simply opened it would hang. The wait for mkfifo makes sure the pipe exists before
        // Restart.
        using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!) mkfifo.WaitForExit();

        Restart();

        Assert.Equal(RecordLoad.Missing, SaveDataManager.runSaveData.LastLoad);
        Assert.Equal(RecordLoad.Loaded, SaveDataManager.expandedSaveData.LastLoad);
        Assert.Contains(log.Lines, l => l.Contains("not a regular file"));
    }

    [Fact]
    public async Task WhenTheRunRecordCannotBeWrittenTheSnapshotGoesWithIt()
    {
        await SaveFilled();
        var runPath = PathOf(SaveDataManager.runSaveString);
        var snapshotPath = PathOf(SaveDataManager.runSnapshotSaveString);
        File.Delete(runPath);
        Directory.CreateDirectory(runPath); // a folder where the run record goes: no write can replace it
        SaveDataManager.runSaveData.RetryDelay = TimeSpan.Zero;

        SaveDataManager.runSaveData.Data.levelDepth = 9; // a later level of the run, or another run
        SaveDataManager.SaveRunSnapshot();
        SaveDataManager.saveData.Data.runsWon = 5;
        SaveDataManager.SaveAllData();
        await SaveDataManager.FlushAsync();

        // SaveFilled had already written a snapshot, so its absence shows that it was removed and
        // not merely left unwritten. A snapshot must not remain beside a run record that it does
        // not belong to.
        Assert.False(File.Exists(snapshotPath));
        Assert.Equal(5, SaveStore<SaveData>.Deserialize(File.ReadAllBytes(PathOf(SaveDataManager.saveString))).runsWon);
        Assert.True(SaveHealth.Failing);

        // With the obstacle gone, the next full save writes level 9, which stayed in memory
        // through the failure, and clears Failing.
        Directory.Delete(runPath);
        SaveDataManager.SaveAllData();
        await SaveDataManager.FlushAsync();
        Assert.False(SaveHealth.Failing);
        Assert.Equal(9, SaveStore<RunSaveData>.Deserialize(File.ReadAllBytes(runPath)).levelDepth);
    }

    [Fact]
    public async Task ADamagedSnapshotIsNotReplacedByTheOneOfAnEarlierLevel()
    {
        await SaveFilled();
        SaveDataManager.runSaveData.Data.levelDepth = 6;
        SaveDataManager.SaveRunSnapshot(); // level 6; the filled run's snapshot becomes the older copy
        await SaveDataManager.FlushAsync();
        // Only the newest snapshot is spoiled. The older copy is still good, so a restore that
        // fell back to it would succeed and take the player to an earlier level.
        File.WriteAllBytes(PathOf(SaveDataManager.runSnapshotSaveString), [0x08, 0x80]);
        var run = SaveDataManager.runSaveData.Data;

        Assert.False(SaveDataManager.RestoreCurrentRunSnapshot());

        // The very same object, not an equal one: a refused restore leaves the running game's
        // record alone.
        Assert.Same(run, SaveDataManager.runSaveData.Data);
        Assert.Equal(6, run.levelDepth);
        Assert.Equal(0, SaveDataManager.runSnapshotSaveData.Data.largestHandThisRun); // no second chance is offered from it
    }

    [Fact]
    public async Task EachDamageIsSetAsideUnderANameOfItsOwn()
    {
        await SaveFilled();
        var path = PathOf(SaveDataManager.saveString);
        var times = new Queue<DateTime>([new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc)]);

        foreach (var damaged in new byte[][] { [0x08, 0x80], [0x10, 0x80] })
        {
            // The load in the round before took the damaged file out of the way, so this puts a
            // new one in its place.
            File.WriteAllBytes(path, damaged);
            SaveDataManager.Initialize(folder.Path, clock);
            var when = times.Dequeue();
            SaveDataManager.saveData.UtcNow = () => when; // the same moment twice: the names must still differ
            SaveDataManager.LoadAllData();
        }

        var aside = SetAside(SaveDataManager.saveString).Order().ToArray();
        Assert.Equal(2, aside.Length);
        Assert.Equal(new byte[] { 0x08, 0x80 }, File.ReadAllBytes(aside[0]));
        Assert.Equal(new byte[] { 0x10, 0x80 }, File.ReadAllBytes(aside[1]));
        // The name carries the moment in UTC from the year down to the milliseconds, so sorting by
        // name gives the order of time.
        Assert.Contains("20260102T030405000Z", aside[0]);
    }

    [Fact]
    public async Task AHugeFileIsMovedAsideNotCopied()
    {
        await SaveFilled();
        SaveDataManager.runSaveData.Data.levelDepth++;
        SaveDataManager.SaveAllData(); // the filled run becomes the last good copy
        await SaveDataManager.FlushAsync();
        var path = PathOf(SaveDataManager.runSaveString);
        // 3 * 2^30 is 3221225472, more than an int holds, so the shift needs the long literal.
        long size = 3L << 30; // sparse: nothing is written, yet reading or copying it would take seconds
        using (var huge = new FileStream(path, FileMode.Create)) huge.SetLength(size);

        Restart();

        Assert.Equal(RecordLoad.FromLastGoodCopy, SaveDataManager.runSaveData.LastLoad);
        Assert.Equal(size, new FileInfo(Assert.Single(SetAside(SaveDataManager.runSaveString))).Length);
        // The load took the record from the last good copy without writing it back to this path.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public async Task DeletingClearsTheRecordsAtOnceAndALoadMeanwhileSeesNothingDeleted()
    {
        await SaveFilled();
        using var release = new ManualResetEventSlim();
        var write = SaveDataManager.saveData.WriteFile;
        SaveDataManager.saveData.WriteFile = (p, b) => { release.Wait(); write(p, b); };
        SaveDataManager.SaveAllData();

        var delete = SaveDataManager.DeleteAllData();
        Assert.Equal(0, SaveDataManager.saveData.Data.runsStarted);
        Assert.Empty(RecordMembers.Differences(new RunSaveData(), SaveDataManager.runSaveData.Data));
        // Runs on another thread because the call blocks until the held write ends, and that write
        // is released further down by this one.
        var load = Task.Run(() => SaveDataManager.LoadAllData());
        // Gives a load that does not wait time to finish and be caught. A slow machine can only
        // weaken this check, not make it fail.
        await Task.Delay(50);
        Assert.False(load.IsCompleted);

        release.Set();
        await delete;
        Assert.False(await load);
        Assert.Empty(RecordMembers.Differences(new SaveData(), SaveDataManager.saveData.Data));
    }

    [Fact]
    public async Task WaitingForWritesAtQuitIsBounded()
    {
        using var release = new ManualResetEventSlim();
        SaveDataManager.saveData.WriteFile = (p, b) => { release.Wait(); AtomicFile.WriteAllBytes(p, b); };
        SaveDataManager.SaveAllData();

        // Running out of time gives up the waiting, not the write, which is why the second call
        // can still see it finish.
        Assert.False(SaveDataManager.WaitForWrites(TimeSpan.FromMilliseconds(100)));
        release.Set();
        Assert.True(SaveDataManager.WaitForWrites(TimeSpan.FromSeconds(10)));
        await SaveDataManager.FlushAsync();
    }

    [Fact]
    public void ValuesThatReadersComputeWithAreBroughtIntoRange()
    {
        // Numbers outside their range go to the nearest bound, as with the dice: 7 becomes 6 and
        // -4 becomes 1. An index or enum value that does not exist falls back to a fixed value
        // instead.
        var bytes = Concat(
            Wire.Repeated(1, [int.MaxValue, 3, -4, 7, 0]),    // currentDice
            Wire.Field(14, 0),                                 // levelDepth
            Wire.Repeated(15, [-5, int.MaxValue]),             // handUpgrades (2 of 10)
            Wire.Field(16, 42),                                // lastUpgradedHandIndex
            Wire.Field(27, 9),                                 // gameState
            Wire.Repeated(37, [3]),                            // lootHands, split by another field
            Wire.Field(38, 1),
            Wire.Repeated(37, [77]),
            Wire.Field(43, 12));                               // mode

        var run = SaveStore<RunSaveData>.Deserialize(bytes);

        Assert.Equal(new[] { 6, 3, 1, 6, 1 }, run.currentDice);
        Assert.Equal(1, run.levelDepth);
        Assert.Equal(0, run.handUpgrades[0]);
        Assert.True(run.handUpgrades[1] <= 1000);
        Assert.Equal(10, run.handUpgrades.Length);
        // 42 is not moved to the last valid index, since that would name a hand that was not
        // upgraded; -1 stands for none.
        Assert.Equal(-1, run.lastUpgradedHandIndex);
        Assert.Equal((int)GameState.Playing, run.gameState);
        Assert.Equal(new[] { 3, 77 }, run.lootHands); // both parts, in order, as read
        Assert.Equal((int)GameMode.Standard, run.vacantIntVariable2);

        var save = SaveStore<SaveData>.Deserialize(Wire.Repeated(12, [99, 2, 0]));
        Assert.Equal(new[] { 0, 2, 0 }, save.unlockedCosmetics); // kept as read; the chosen ability made valid
    }

    private static void Chmod(string path, UnixFileMode mode)
    {
        // SetUnixFileMode throws on Windows, so there this does nothing; the tests that depend on
        // it are skipped there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}

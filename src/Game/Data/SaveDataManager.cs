using System.Globalization;
using Morvane.Engine;
using Morvane.Game.Data.Serialization;

namespace Morvane.Game.Data;

/// <summary>
/// The one owner of the four save records and their files, and of the game's calendar: the daily
/// period (days change at 10:00 UTC), the local times shown for it and for the reminder, and the
/// seasonal events. The game reaches the records as <c>SaveDataManager.saveData.Data</c> and so on,
/// and changes them in place; never keep a reference across a delete or a restore.
/// </summary>
public static class SaveDataManager
{
    public static readonly string saveString = "Vyr_saveData";
    public static readonly string runSaveString = "Vyr_runSaveData";
    public static readonly string expandedSaveString = "Vyr_expandedSaveData";
    public static readonly string runSnapshotSaveString = "Vyr_runSnapshotData";
    /// <summary>Present from a deletion of the saves until the cloud copy holds the fresh records too.</summary>
    public static readonly string cloudDeletionString = "Vyr_cloudDeletionPending";
    /// <summary>Reserved name; no file of it is read or written.</summary>
    public static readonly string persistentSaveString = "Vyr_persistentSaveData";

    /// <summary>The suffix of the name a damaged save file is set aside under (the time it was set aside follows).</summary>
    public const string DamagedSuffix = SaveStore<SaveData>.DamagedSuffix;

    /// <summary>
    /// How long after a failed save the records are saved again, when nothing else saves them
    /// sooner; doubled after each retry that fails too, up to <see cref="LongestRetryWait"/>.
    /// </summary>
    public static TimeSpan RetryFailedSavesAfter { get; set; } = TimeSpan.FromSeconds(20);
    public static readonly TimeSpan LongestRetryWait = TimeSpan.FromMinutes(5);
    private static TimeSpan nextRetryWait = TimeSpan.Zero;

    public const int dailyChangeHour = 10;

    private static readonly object trackGate = new();
    private static int deleteGeneration;
    private static Task pendingDeletion = Task.CompletedTask;
    private static bool leftoversRemoved;
    // The writer's work for each kind of save, made with the stores: posting one allocates nothing.
    private static SaveAllJob saveAllJob = null!;
    private static SnapshotJob snapshotJob = null!;

    static SaveDataManager()
    {
        Setup(GameRuntime.Current?.Folders.Data ?? AppFolders.Resolve().Data, SystemGameClock.Instance);
    }

    /// <summary>The folder that holds every save file.</summary>
    public static string pathString { get; private set; } = "";
    public static IFilePathProvider filePathProvider { get; private set; } = null!;
    public static SaveStore<SaveData> saveData { get; private set; } = null!;
    public static SaveStore<RunSaveData> runSaveData { get; private set; } = null!;
    public static SaveStore<ExpandedSaveData> expandedSaveData { get; private set; } = null!;
    public static SaveStore<RunSnapshotSaveData> runSnapshotSaveData { get; private set; } = null!;

    public static IGameClock Clock { get; set; } = SystemGameClock.Instance;

    /// <summary>
    /// The cloud upload that a deletion waits for, so the fresh records also replace the cloud copy.
    /// Set by the cloud synchronisation while it exists; null otherwise.
    /// </summary>
    public static Func<Task>? UploadAfterDelete { get; set; }

    /// <summary>
    /// Points the manager at a data folder with fresh records, after the writes still under way for
    /// the previous folder, and removes the temporary files an interrupted write left there. The
    /// game calls it at start with the runtime's data folder; tests call it with their own.
    /// </summary>
    public static void Initialize(string dataFolder, IGameClock? clock = null)
    {
        WaitForWrites();
        Setup(dataFolder, clock ?? SystemGameClock.Instance);
        RemoveLeftovers();
    }

    private static void Setup(string folder, IGameClock clock)
    {
        lock (filesInDataFolder)
        {
            pathString = Path.GetFullPath(folder);
            filesInDataFolder.Clear();
        }
        Clock = clock;
        filePathProvider = new QorvinPathProvider(pathString);
        saveData = new SaveStore<SaveData>(filePathProvider);
        runSaveData = new SaveStore<RunSaveData>(filePathProvider);
        expandedSaveData = new SaveStore<ExpandedSaveData>(filePathProvider);
        runSnapshotSaveData = new SaveStore<RunSnapshotSaveData>(filePathProvider);
        UploadAfterDelete = null;
        leftoversRemoved = false;
        var save = saveData.FileFor(FileIn(pathString, saveString));
        var run = runSaveData.FileFor(FileIn(pathString, runSaveString));
        var expanded = expandedSaveData.FileFor(FileIn(pathString, expandedSaveString));
        var snapshot = runSnapshotSaveData.FileFor(FileIn(pathString, runSnapshotSaveString));
        saveAllJob = new SaveAllJob(pathString, save, run, expanded, snapshot);
        snapshotJob = new SnapshotJob(run, snapshot);
        lock (retryGate)
        {
            retryTimer.Change(Timeout.Infinite, Timeout.Infinite);
            retryScheduled = false;
            nextRetryWait = TimeSpan.Zero;
        }
        SaveHealth.Reset();
        SaveWriter.Start();
    }

    // The save files' paths in the data folder, each made once: every save names them again.
    private static readonly Dictionary<string, string> filesInDataFolder = new(StringComparer.Ordinal);

    private static string FileIn(string folder, string fileName)
    {
        lock (filesInDataFolder)
        {
            if (folder != pathString) return Path.Combine(folder, fileName);
            if (!filesInDataFolder.TryGetValue(fileName, out var path)) filesInDataFolder[fileName] = path = Path.Combine(folder, fileName);
            return path;
        }
    }

    private static void RemoveLeftovers()
    {
        leftoversRemoved = true;
        foreach (var name in new[] { saveString, runSaveString, expandedSaveString, runSnapshotSaveString })
        {
            try
            {
                int removed = AtomicFile.RemoveLeftovers(pathString, name);
                if (removed > 0) Log.Info($"Removed {removed} unfinished write(s) of {name}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info($"WARNING: Unfinished writes of {name} could not be removed: {e.Message}");
            }
        }
    }

    // ---- saving

    /// <summary>
    /// Saves the lifetime, run and expanded records; returns at once. The three are captured now,
    /// as they stand, and each is written on its own by the save writer: a record that cannot be
    /// written is logged and the others are still written (the next save writes it again). When the
    /// run record cannot be written, the level-start snapshot on disk is removed, so that it never
    /// belongs to another run than the run record. Allocates nothing: the battle saves every turn.
    /// </summary>
    public static void SaveAllData()
    {
        saveAllJob.SaveFile.Capture();
        saveAllJob.RunFile.Capture();
        saveAllJob.ExpandedFile.Capture();
        SaveWriter.Post(saveAllJob);
    }

    /// <summary>What the writer does for <see cref="SaveAllData"/>: the records in turn, each on its own.</summary>
    private sealed class SaveAllJob(string folder, SaveStore<SaveData>.RecordFile save, SaveStore<RunSaveData>.RecordFile run,
        SaveStore<ExpandedSaveData>.RecordFile expanded, SaveStore<RunSnapshotSaveData>.RecordFile snapshot) : SaveJob
    {
        public readonly SaveStore<SaveData>.RecordFile SaveFile = save;
        public readonly SaveStore<RunSaveData>.RecordFile RunFile = run;
        public readonly SaveStore<ExpandedSaveData>.RecordFile ExpandedFile = expanded;

        public override void Run()
        {
            try
            {
                // Made when missing only: the folder is there for nearly every save.
                if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info($"ERROR: Save folder could not be created: {e.Message}");
            }
            Written(SaveFile.WriteCaptured(out var error), saveString, error);
            if (!Written(RunFile.WriteCaptured(out error), runSaveString, error)) DropSnapshot(snapshot);
            Written(ExpandedFile.WriteCaptured(out error), expandedSaveString, error);
        }
    }

    /// <summary>Reports how a record's save went; true when the file holds it now. Writer thread.</summary>
    private static bool Written(bool written, string fileName, Exception? error)
    {
        SaveHealth.Report(fileName, written);
        if (written)
        {
            if (!SaveHealth.Failing) lock (retryGate) nextRetryWait = TimeSpan.Zero;
            return true;
        }
        Log.Info($"ERROR: {fileName} was not saved: {error?.Message}");
        ScheduleRetry();
        return false;
    }

    // The snapshot belongs to the run on disk; with the run record behind, it is removed. Writer thread.
    private static void DropSnapshot(SaveStore<RunSnapshotSaveData>.RecordFile snapshot)
    {
        try
        {
            snapshot.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"ERROR: {runSnapshotSaveString} could not be removed after the run was not saved: {e.Message}");
        }
    }

    // While saves fail, the records are saved again a little later, on the main thread (where the
    // records are captured), even if nothing in the game asks for a save in the meantime. The timer
    // and the callback are made once, so a failing disk costs the frames nothing either.
    private static readonly object retryGate = new();
    private static readonly Timer retryTimer = new(static _ => RetryDue(), null, Timeout.Infinite, Timeout.Infinite);
    private static readonly SendOrPostCallback retryOnMainThread = static _ => RetryOnMainThread();
    private static MainThreadContext? retryMain;
    private static bool retryScheduled;
    private static int retryGeneration;

    private static void ScheduleRetry()
    {
        var main = GameRuntime.Current?.MainThread;
        lock (retryGate)
        {
            if (main is null || retryScheduled) return;
            retryScheduled = true;
            retryMain = main;
            retryGeneration = deleteGeneration;
            nextRetryWait = nextRetryWait == TimeSpan.Zero ? RetryFailedSavesAfter
                : TimeSpan.FromTicks(Math.Min(nextRetryWait.Ticks * 2, LongestRetryWait.Ticks));
            retryTimer.Change(nextRetryWait, Timeout.InfiniteTimeSpan);
        }
    }

    private static void RetryDue()
    {
        MainThreadContext? main;
        lock (retryGate) main = retryMain;
        main?.Post(retryOnMainThread, null);
    }

    private static void RetryOnMainThread()
    {
        int generation;
        lock (retryGate)
        {
            retryScheduled = false;
            generation = retryGeneration;
        }
        if (generation == deleteGeneration && SaveHealth.Failing) SaveAllData();
    }

    /// <summary>
    /// Copies the run into the level-start snapshot and saves it with the run record, the run
    /// first; returns at once, allocating nothing. When the run record cannot be written, the
    /// snapshot is not written either (and an older one is removed), so the two files never hold
    /// different runs.
    /// </summary>
    public static void SaveRunSnapshot()
    {
        runSnapshotSaveData.Data.CopyFrom(runSaveData.Data);
        snapshotJob.RunFile.Capture();
        snapshotJob.SnapshotFile.Capture();
        snapshotJob.Generation = deleteGeneration;
        SaveWriter.Post(snapshotJob);
    }

    private sealed class SnapshotJob(SaveStore<RunSaveData>.RecordFile run, SaveStore<RunSnapshotSaveData>.RecordFile snapshot) : SaveJob
    {
        public readonly SaveStore<RunSaveData>.RecordFile RunFile = run;
        public readonly SaveStore<RunSnapshotSaveData>.RecordFile SnapshotFile = snapshot;
        public volatile int Generation;

        public override void Run()
        {
            if (!Written(RunFile.WriteCaptured(out var error), runSaveString, error))
            {
                DropSnapshot(SnapshotFile);
                return;
            }
            if (!SnapshotFile.WriteCaptured(out error))
            {
                Log.Info($"ERROR: Current run snapshot could not be saved: {error?.Message}");
                DropSnapshot(SnapshotFile);
                return;
            }
            if (Generation == deleteGeneration) Log.Info("Current run snapshot saved.");
        }
    }

    // ---- loading

    /// <summary>
    /// Loads the four records, each on its own: a missing file keeps the record as it is, and so
    /// does a damaged one, which is logged and copied aside before any save can replace it.
    /// Returns whether the expanded record's file existed.
    /// </summary>
    public static bool LoadAllData() => LoadAllData(pathString);

    public static bool LoadAllData(string filepath)
    {
        WaitForDeletion();
        if (!leftoversRemoved) RemoveLeftovers();
        var save = LoadOne(saveData, filepath, saveString);
        var run = LoadOne(runSaveData, filepath, runSaveString);
        var expanded = LoadOne(expandedSaveData, filepath, expandedSaveString);
        var snapshot = LoadSnapshot(filepath);
        LastLoad = new RecordLoads(save, run, expanded, snapshot);
        return expanded != LoadResult.Missing;
    }

    public enum LoadResult { Missing, Loaded, Damaged }

    /// <summary>How each record fared in the last load of all records.</summary>
    public readonly record struct RecordLoads(LoadResult Save, LoadResult Run, LoadResult Expanded, LoadResult Snapshot)
    {
        /// <summary>A record's file was there but could not be read; its defaults stand in for it.</summary>
        public bool AnyDamaged => Save == LoadResult.Damaged || Run == LoadResult.Damaged || Expanded == LoadResult.Damaged;
    }

    /// <summary>The outcome of the last <see cref="LoadAllData()"/>; all missing before the first.</summary>
    public static RecordLoads LastLoad { get; private set; }

    // The copy before a damaged snapshot was taken at an earlier level, perhaps of an earlier run:
    // putting it back would give the player another run's second chance, so it is not used.
    private static LoadResult LoadSnapshot(string folder)
    {
        var result = LoadOne(runSnapshotSaveData, folder, runSnapshotSaveString);
        if (runSnapshotSaveData.LastLoad != RecordLoad.FromLastGoodCopy) return result;
        Log.Info($"WARNING: The older copy of {runSnapshotSaveString} belongs to an earlier level and is not used.");
        runSnapshotSaveData.Data = new RunSnapshotSaveData();
        return LoadResult.Damaged;
    }

    private static LoadResult LoadOne<T>(SaveStore<T> store, string folder, string fileName) where T : class, new()
    {
        var path = Path.Combine(folder, fileName);
        try
        {
            return store.Load(path) ? LoadResult.Loaded : LoadResult.Missing;
        }
        catch (InvalidDataException)
        {
            // logged and set aside by the store
            return LoadResult.Damaged;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"ERROR: {fileName} could not be read and was not loaded: {e.Message}");
            return LoadResult.Damaged;
        }
    }

    /// <summary>
    /// Puts the level-start snapshot back over the run (all but the pre-drawn dice, the Endless
    /// counter, the mode and the challenge codes). False, with a warning, when there is no readable
    /// snapshot. Nothing is saved; the caller saves.
    /// </summary>
    public static bool RestoreCurrentRunSnapshot()
    {
        WaitForDeletion();
        var path = Path.Combine(pathString, runSnapshotSaveString);
        // The snapshot of this very level may still be on its way to the file.
        SaveStore<RunSnapshotSaveData>.WaitQuietly(runSnapshotSaveData.WhenWritten(path));
        if (LoadSnapshot(pathString) != LoadResult.Loaded)
        {
            Log.Warning("No current run snapshot found.");
            return false;
        }
        Log.Info("Current run snapshot values successfully loaded.");
        runSnapshotSaveData.Data.CopyInto(runSaveData.Data);
        return true;
    }

    // ---- deleting

    /// <summary>
    /// Deletes the four files and gives every record its defaults. Writes already asked for finish
    /// first, so that no earlier capture can bring a file back. Callers need not wait for the task.
    /// </summary>
    public static Task DeleteAllData()
    {
        var deletion = Delete();
        lock (trackGate) pendingDeletion = deletion;
        return deletion;
    }

    private static async Task Delete()
    {
        Log.Info("SAVE DATA PURGED");
        MarkCloudDeletion();
        Interlocked.Increment(ref deleteGeneration);
        // The records are fresh at once: nothing read from here on sees the deleted progress.
        saveData.Data = new SaveData();
        runSaveData.Data = new RunSaveData();
        expandedSaveData.Data = new ExpandedSaveData();
        runSnapshotSaveData.Data = new RunSnapshotSaveData();
        await FlushAsync();
        foreach (var (store, name) in Files())
        {
            try
            {
                store(Path.Combine(pathString, name));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info($"ERROR: {name} could not be deleted: {e.Message}");
            }
        }
        var upload = UploadAfterDelete;
        if (upload != null) await upload();
    }

    // The deletion is remembered beside the saves until an upload has put the fresh records in the
    // cloud: a deletion made where the cloud is out of reach (the battle, offline) must not be
    // undone by the next comparison, which would take the fresh records for a new install.
    private static void MarkCloudDeletion()
    {
        try
        {
            Directory.CreateDirectory(pathString);
            AtomicFile.WriteAllText(Path.Combine(pathString, cloudDeletionString),
                Clock.UtcNow.ToString("o", CultureInfo.InvariantCulture) + " " + Guid.NewGuid().ToString("N"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"ERROR: The deletion could not be noted for the cloud copy: {e.Message}");
        }
    }

    /// <summary>The mark of a deletion that the cloud copy does not hold yet, or null.</summary>
    public static string? CloudDeletionPending
    {
        get
        {
            try
            {
                var path = Path.Combine(pathString, cloudDeletionString);
                return File.Exists(path) ? File.ReadAllText(path) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "unreadable";
            }
        }
    }

    /// <summary>The cloud copy holds the fresh records of the deletion <paramref name="mark"/>; a later deletion keeps its own mark.</summary>
    public static void ClearCloudDeletionPending(string mark)
    {
        try
        {
            if (CloudDeletionPending == mark) File.Delete(Path.Combine(pathString, cloudDeletionString));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"ERROR: The deletion mark could not be removed: {e.Message}");
        }
    }

    private static IEnumerable<(Action<string> delete, string name)> Files() =>
    [
        (saveData.Delete, saveString),
        (runSaveData.Delete, runSaveString),
        (expandedSaveData.Delete, expandedSaveString),
        (runSnapshotSaveData.Delete, runSnapshotSaveString),
    ];

    // ---- waiting for writes

    /// <summary>
    /// Completes when every save asked for so far, snapshots included, has been written (or has
    /// failed). The game never needs this; tests, tools and deletion do.
    /// </summary>
    public static Task FlushAsync() => SaveWriter.WhenIdle();

    /// <summary>Whether saves asked for are still being written; allocates nothing.</summary>
    public static bool WritesPending => SaveWriter.Busy;

    /// <summary>
    /// Blocks until <see cref="FlushAsync"/> would complete. On the main thread of a running game the
    /// main-thread queue is pumped meanwhile, so work that comes back there goes on.
    /// </summary>
    public static void WaitForWrites() => WaitForWrites(Timeout.InfiniteTimeSpan);

    /// <summary>As <see cref="WaitForWrites()"/>, for at most <paramref name="limit"/>; false when writes were still under way then.</summary>
    public static bool WaitForWrites(TimeSpan limit)
    {
        if (saveData == null) return true;
        long mark = SaveWriter.Posted;
        var main = GameRuntime.Current?.MainThread;
        var until = limit == Timeout.InfiniteTimeSpan ? DateTime.MaxValue : DateTime.UtcNow + limit;
        while (true)
        {
            if (main is { IsMainThread: true }) main.Pump();
            if (SaveWriter.Wait(mark, TimeSpan.FromMilliseconds(1))) return true;
            if (DateTime.UtcNow >= until) return false;
        }
    }

    // A load while a deletion is still removing the files would read the deleted progress back.
    private static void WaitForDeletion()
    {
        Task deletion;
        lock (trackGate) deletion = pendingDeletion;
        if (deletion.IsCompleted) return;
        var main = GameRuntime.Current?.MainThread;
        while (!deletion.IsCompleted)
        {
            if (main is { IsMainThread: true }) main.Pump();
            ((IAsyncResult)deletion).AsyncWaitHandle.WaitOne(1);
        }
    }

    // ---- calendar

    /// <summary>The start of the current daily period as yyyyMMddHH0000 (the hour is always 10).</summary>
    public static string GetDailyModeChangeUtcTimeString()
    {
        var now = Clock.UtcNow;
        var start = now.Hour >= dailyChangeHour ? now.Date : now.Date.AddDays(-1);
        return start.AddHours(dailyChangeHour).ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
    }

    /// <summary>Today's (UTC) 10:00 UTC in the player's time zone, as yyyyMMddHHmmss.</summary>
    public static string GetDailyModeChangeLocalTimeString()
    {
        var change = DateTime.SpecifyKind(Clock.UtcNow.Date.AddHours(dailyChangeHour), DateTimeKind.Utc);
        return TimeZoneInfo.ConvertTimeFromUtc(change, Clock.LocalZone).ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
    }

    /// <summary>When the daily reminder fires next: the coming 10:10 UTC, in the player's time zone.</summary>
    public static DateTime GetDailyModeDateTime() => TimeZoneInfo.ConvertTimeFromUtc(GetDailyModeUtcDateTime(), Clock.LocalZone);

    /// <summary>The coming 10:10 UTC itself, which no change of the clocks makes ambiguous.</summary>
    public static DateTime GetDailyModeUtcDateTime()
    {
        var now = Clock.UtcNow;
        var reminder = DateTime.SpecifyKind(now.Date.AddHours(dailyChangeHour).AddMinutes(10), DateTimeKind.Utc);
        return now >= reminder ? reminder.AddDays(1) : reminder;
    }

    /// <summary>
    /// The seasonal event of the current daily period: 0 lunar new year, 1 spring, 2 summer,
    /// 3 Oktober, 5 anniversary, 6 winter, -1 none. (4 belongs to an event this calendar gives no days.)
    /// </summary>
    public static int GetActiveSeasonalEvent()
    {
        var period = GetDailyModeChangeUtcTimeString();
        int month = int.Parse(period.AsSpan(4, 2), CultureInfo.InvariantCulture);
        int day = int.Parse(period.AsSpan(6, 2), CultureInfo.InvariantCulture);
        int date = month * 100 + day;
        return date switch
        {
            >= 120 and <= 221 => 0,
            >= 322 and <= 425 => 1,
            >= 607 and <= 707 => 2,
            >= 916 and <= 1007 => 3,
            >= 1113 and <= 1127 => 5,
            >= 1201 or <= 114 => 6,
            _ => -1,
        };
    }

    public static int GetLocalRunsStarted() => saveData?.Data?.runsStarted ?? 0;

    /// <summary>The current UTC time as the decimal digits yyyyMMddHHmmss.</summary>
    public static long GetUtcTimeStamp() =>
        long.Parse(Clock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}

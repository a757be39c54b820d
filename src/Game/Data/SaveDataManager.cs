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
    /// <summary>Reserved name; no file of it is read or written.</summary>
    public static readonly string persistentSaveString = "Vyr_persistentSaveData";

    /// <summary>The suffix of the copy a damaged save file is set aside as.</summary>
    public const string DamagedSuffix = ".damaged";

    public const int dailyChangeHour = 10;

    private static readonly object trackGate = new();
    private static readonly List<Task> sequences = new();
    private static int deleteGeneration;
    private static bool leftoversRemoved;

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
        pathString = Path.GetFullPath(folder);
        Clock = clock;
        filePathProvider = new QorvinPathProvider(pathString);
        saveData = new SaveStore<SaveData>(filePathProvider);
        runSaveData = new SaveStore<RunSaveData>(filePathProvider);
        expandedSaveData = new SaveStore<ExpandedSaveData>(filePathProvider);
        runSnapshotSaveData = new SaveStore<RunSnapshotSaveData>(filePathProvider);
        UploadAfterDelete = null;
        leftoversRemoved = false;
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

    /// <summary>Saves the lifetime, run and expanded records in turn; returns at once.</summary>
    public static void SaveAllData()
    {
        try
        {
            Directory.CreateDirectory(pathString);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"ERROR: Save folder could not be created: {e.Message}");
        }
        Track(SaveAllData(pathString));
    }

    /// <summary>
    /// The save sequence. Each record is captured when its turn comes, after the previous file is
    /// written. A failed record stops the sequence (the next save writes it again), and a deletion
    /// stops it so that records captured before the deletion never reach the files.
    /// </summary>
    public static async Task SaveAllData(string filepath)
    {
        int generation = deleteGeneration;
        try
        {
            Directory.CreateDirectory(filepath);
            await saveData.SaveAsync(Path.Combine(filepath, saveString));
            if (generation != deleteGeneration) return;
            await runSaveData.SaveAsync(Path.Combine(filepath, runSaveString));
            if (generation != deleteGeneration) return;
            await expandedSaveData.SaveAsync(Path.Combine(filepath, expandedSaveString));
        }
        catch (Exception e)
        {
            Log.Info($"ERROR: Saving stopped: {e.Message}");
        }
    }

    /// <summary>Copies the run into a new level-start snapshot and saves it; returns at once.</summary>
    public static void SaveRunSnapshot()
    {
        runSnapshotSaveData.Data = RunSnapshotSaveData.From(runSaveData.Data);
        Track(SaveSnapshot(runSnapshotSaveData, Path.Combine(pathString, runSnapshotSaveString)));
    }

    private static async Task SaveSnapshot(SaveStore<RunSnapshotSaveData> store, string path)
    {
        try
        {
            await store.SaveAsync(path);
            Log.Info("Current run snapshot saved.");
        }
        catch (Exception e)
        {
            Log.Info($"ERROR: Current run snapshot could not be saved: {e.Message}");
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
        if (!leftoversRemoved) RemoveLeftovers();
        var save = LoadOne(saveData, filepath, saveString);
        var run = LoadOne(runSaveData, filepath, runSaveString);
        var expanded = LoadOne(expandedSaveData, filepath, expandedSaveString);
        var snapshot = LoadOne(runSnapshotSaveData, filepath, runSnapshotSaveString);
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

    private static LoadResult LoadOne<T>(SaveStore<T> store, string folder, string fileName) where T : class, new()
    {
        var path = Path.Combine(folder, fileName);
        try
        {
            return store.Load(path) ? LoadResult.Loaded : LoadResult.Missing;
        }
        catch (Exception e)
        {
            SetAside(path, fileName, e);
            return LoadResult.Damaged;
        }
    }

    private static void SetAside(string path, string fileName, Exception problem)
    {
        Log.Info($"ERROR: {fileName} could not be read and was not loaded: {problem.Message}");
        try
        {
            File.Copy(path, path + DamagedSuffix, overwrite: true);
            Log.Info($"WARNING: The unreadable {fileName} was kept as {fileName}{DamagedSuffix}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"ERROR: The unreadable {fileName} could not be kept aside: {e.Message}");
        }
    }

    /// <summary>
    /// Puts the level-start snapshot back over the run (all but the pre-drawn dice, the Endless
    /// counter, the mode and the challenge codes). False, with a warning, when there is no readable
    /// snapshot. Nothing is saved; the caller saves.
    /// </summary>
    public static bool RestoreCurrentRunSnapshot()
    {
        var path = Path.Combine(pathString, runSnapshotSaveString);
        // The snapshot of this very level may still be on its way to the file.
        SaveStore<RunSnapshotSaveData>.WaitQuietly(runSnapshotSaveData.WhenWritten(path));
        if (LoadOne(runSnapshotSaveData, pathString, runSnapshotSaveString) != LoadResult.Loaded)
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
    /// Deletes the four files and gives every record its defaults. Writes already under way finish
    /// first, so that no earlier buffer can bring a file back; save sequences that started before
    /// stop. Callers need not wait for the task.
    /// </summary>
    public static async Task DeleteAllData()
    {
        Log.Info("SAVE DATA PURGED");
        Interlocked.Increment(ref deleteGeneration);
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
        saveData.Data = new SaveData();
        runSaveData.Data = new RunSaveData();
        expandedSaveData.Data = new ExpandedSaveData();
        runSnapshotSaveData.Data = new RunSnapshotSaveData();
        var upload = UploadAfterDelete;
        if (upload != null) await upload();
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
    /// Completes when every save started so far, save sequences and snapshots included, has
    /// reached its end. The game never needs this; tests, tools and deletion do.
    /// </summary>
    public static async Task FlushAsync()
    {
        while (true)
        {
            Task[] running;
            lock (trackGate) running = sequences.ToArray();
            var stores = new[] { saveData.FlushAsync(), runSaveData.FlushAsync(), expandedSaveData.FlushAsync(), runSnapshotSaveData.FlushAsync() };
            if (running.Length == 0 && stores.All(s => s.IsCompleted)) return;
            await Task.WhenAll(running.Concat(stores));
        }
    }

    /// <summary>
    /// Blocks until <see cref="FlushAsync"/> would complete. On the main thread of a running game the
    /// main-thread queue is pumped meanwhile, because save sequences continue there between records.
    /// </summary>
    public static void WaitForWrites()
    {
        if (saveData == null) return;
        var flush = FlushAsync();
        var main = GameRuntime.Current?.MainThread;
        if (main is { IsMainThread: true })
        {
            while (!flush.IsCompleted)
            {
                main.Pump();
                flush.Wait(TimeSpan.FromMilliseconds(1));
            }
        }
        flush.GetAwaiter().GetResult();
    }

    private static void Track(Task sequence)
    {
        if (sequence.IsCompleted) return;
        lock (trackGate) sequences.Add(sequence);
        sequence.ContinueWith(done =>
        {
            lock (trackGate) sequences.Remove(done);
        }, TaskScheduler.Default);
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
    public static DateTime GetDailyModeDateTime()
    {
        var now = Clock.UtcNow;
        var reminder = DateTime.SpecifyKind(now.Date.AddHours(dailyChangeHour).AddMinutes(10), DateTimeKind.Utc);
        if (now >= reminder) reminder = reminder.AddDays(1);
        return TimeZoneInfo.ConvertTimeFromUtc(reminder, Clock.LocalZone);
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

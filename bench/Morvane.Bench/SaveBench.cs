/*
 * Times saving each of four records and loading them all, and prints the median and 95th
 * percentile in milliseconds. The save manager is static, so Run points it at a scratch folder,
 * fills the records with sample data, and points it back at the end. Measure returns sorted times,
 * which Report relies on to pick its percentiles. Loading is measured last, once all four records
 * have been written.
 */
using System.Diagnostics;
using System.Globalization;
using Morvane.Game.Data;
using Morvane.Game.Data.Serialization;

namespace Morvane.Bench;

/// <summary>
/// How long a durable save of each record takes (serialise, temporary file, flush to disk, rename)
/// and how long loading all four records takes, in a scratch data folder.
/// </summary>
public static class SaveBench
{
    private const int Saves = 200;
    private const int Loads = 100;

    public static void Run(TextWriter output)
    {
        // The folder and clock must be read before Initialize replaces them, or there would be
        // nothing to restore.
        string previousFolder = SaveDataManager.pathString;
        var previousClock = SaveDataManager.Clock;
        string folder = Path.Combine(Path.GetTempPath(), "morvane-savebench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            SaveDataManager.Initialize(folder);
            FillLikeARunInProgress();

            Report(output, "save SaveData", Measure(Saves, () => Wait(SaveDataManager.saveData, SaveDataManager.saveString)));
            Report(output, "save RunSaveData", Measure(Saves, () => Wait(SaveDataManager.runSaveData, SaveDataManager.runSaveString)));
            Report(output, "save ExpandedSaveData", Measure(Saves, () => Wait(SaveDataManager.expandedSaveData, SaveDataManager.expandedSaveString)));
            SaveDataManager.SaveRunSnapshot();
            // Waits for the snapshot's own write, so it does not overlap the timed saves that
            // follow.
            SaveDataManager.WaitForWrites();
            Report(output, "save RunSnapshotSaveData", Measure(Saves, () => Wait(SaveDataManager.runSnapshotSaveData, SaveDataManager.runSnapshotSaveString)));
            Report(output, "load all", Measure(Loads, () => SaveDataManager.LoadAllData()));
        }
        finally
        {
            // Runs even when a measurement throws, and before the delete, so the manager no longer
            // points at the folder being removed.
            SaveDataManager.Initialize(previousFolder, previousClock);
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void FillLikeARunInProgress()
    {
        var save = SaveDataManager.saveData.Data;
        save.runsStarted = 12;
        save.totalTotalHighscore = 845_000;
        for (int i = 0; i < 135; i++)
        {
            // Grows the list only where it is too short, so the index below is valid whatever
            // length it starts with. Every third entry is set, 45 of the 135.
            if (save.achievementsUnlocked.Count <= i) save.achievementsUnlocked.Add(false);
            save.achievementsUnlocked[i] = i % 3 == 0;
        }
        var run = SaveDataManager.runSaveData.Data;
        run.runInProgress = true;
        run.levelDepth = 18;
        run.currentThreshold = 3635;
        run.currentDice = [1, 3, 3, 5, 6];
        run.itemSlotItems = [12, 45, 101, 150, 200];
        run.lastUpgradedHandIndex = -1;
        var expanded = SaveDataManager.expandedSaveData.Data;
        for (int i = 0; i < 20; i++) expanded.vacantStringList.Add("22244");
        expanded.vacantString = "240610";
    }

    /// <summary>
    /// Blocks until the save task completes, so the measured time covers the whole save and a
    /// failed save throws here.
    /// </summary>
    private static void Wait<T>(SaveStore<T> store, string fileName) where T : class, new() =>
        store.SaveAsync(fileName).GetAwaiter().GetResult();

    /// <summary>
    /// Runs the action once more than the count, 201 times for 200 samples, and returns the times
    /// in ascending order.
    /// </summary>
    private static double[] Measure(int count, Action action)
    {
        action(); // the first call pays for type set-up
        var times = new double[count];
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times;
    }

    /// <summary>
    /// Nearest rank in a sorted, non-empty array: 200 samples at 0.95 give ceil(190) - 1 = 189. The
    /// clamp keeps p = 0 at index 0 instead of -1.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static void Report(TextWriter output, string what, double[] sorted) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what} p50 {Percentile(sorted, 0.50):0.00} ms p95 {Percentile(sorted, 0.95):0.00} ms"));
}

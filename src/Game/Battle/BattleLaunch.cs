using Morvane.Engine;
using Morvane.Game.Data;

namespace Morvane.Game.Battle;

/// <summary>
/// Opening the battle straight from the command line, the way the mode window will once the title
/// screen is in: the stored records are loaded, and either the stored run goes on or a new run of
/// the chosen mode is set up for the battle's start to begin.
/// </summary>
public static class BattleLaunch
{
    /// <summary>The modifiers a Challenge run is given when none are named.</summary>
    public static readonly IReadOnlyList<int> DefaultChallenges = [LevelStartValues.HardThresholdChallenge];

    /// <summary>Loads the stored records; the calendar reads <paramref name="clock"/> when one is given.</summary>
    public static void LoadSaves(GameRuntime runtime, IGameClock? clock = null)
    {
        SaveDataManager.Initialize(runtime.Folders.Data, clock);
        SaveDataManager.LoadAllData();
    }

    /// <summary>
    /// With a mode, the stored run (if any) is set aside for a new run of that mode; without one the
    /// stored run continues, or a new Standard run begins when none is under way.
    /// </summary>
    public static void Prepare(GameMode? mode, IReadOnlyList<int>? challenges)
    {
        var run = SaveDataManager.runSaveData.Data;
        if (mode == null && run.runInProgress) return;
        var chosen = mode ?? GameMode.Standard;
        ChallengeCodes.Select(run.vacantIntListVariable, chosen == GameMode.Challenge ? challenges ?? DefaultChallenges : []);
        RecordNewRun(chosen);
        SaveDataManager.SaveAllData();
    }

    /// <summary>
    /// The records a new run's start writes before the battle opens, whoever starts it: no run in
    /// progress (the battle sets one up), the mode, the start counted (Standard and Challenge starts
    /// in <c>runsStarted</c>, Endless ones in their own counter, Daily and Cursed in neither), a Daily
    /// run's period, no skull kind barred, the second chance unused. The challenge codes are the
    /// caller's; the caller saves.
    /// </summary>
    public static void RecordNewRun(GameMode mode)
    {
        var run = SaveDataManager.runSaveData.Data;
        var save = SaveDataManager.saveData.Data;
        var expanded = SaveDataManager.expandedSaveData.Data;
        run.runInProgress = false;
        save.tutorialPresented = true;
        run.vacantIntVariable2 = (int)mode;
        if (mode == GameMode.Endless) run.vacantIntVariable += 1;
        if (mode is GameMode.Standard or GameMode.Challenge) save.runsStarted += 1;
        if (mode == GameMode.Daily) expanded.vacantString = DailyModeUtil.GetDailySeed().ToString(System.Globalization.CultureInfo.InvariantCulture);
        expanded.vacantIntList2 = new List<int>();
        save.isFirstRun = false;
        ConstantStorage.lastStartedGameMode = mode;
    }
}

using System.Globalization;
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Title;

/// <summary>
/// What starting a run from the title screen writes into the records, for the battle's start to
/// read: the mode, the switched-on challenges (Challenge runs only), the start counters and the
/// chosen reroll ability. Nothing is saved here.
/// </summary>
public static class RunStart
{
    public static void WriteStartRecords(GameMode mode, IReadOnlyList<bool> challengesOn, int ability, bool tutorialRun)
    {
        var save = SaveDataManager.saveData.Data;
        var run = SaveDataManager.runSaveData.Data;
        var expanded = SaveDataManager.expandedSaveData.Data;

        run.runInProgress = false;
        save.tutorialPresented = true;
        if (!ChallengeSelection.IsWellFormed(run.vacantIntListVariable))
            run.vacantIntListVariable = ChallengeSelection.Restore(run.vacantIntListVariable, false, true);
        // Challenges apply to Challenge runs only.
        ChallengeSelection.WriteSwitches(run.vacantIntListVariable, mode == GameMode.Challenge ? challengesOn : []);
        run.vacantIntVariable2 = (int)mode;
        if (mode == GameMode.Endless) run.vacantIntVariable += 1;
        if (mode is GameMode.Standard or GameMode.Challenge) save.runsStarted += 1;
        if (mode == GameMode.Daily) expanded.vacantString = DailyModeUtil.GetDailySeed().ToString(CultureInfo.InvariantCulture);
        // No skull is barred from the loot of a new run.
        expanded.vacantIntList2 = new List<int>();
        save.isFirstRun = false;
        ConstantStorage.lastStartedGameMode = mode;
        if (save.unlockedCosmetics.Count > 0)
            save.unlockedCosmetics[0] = tutorialRun && mode == GameMode.Standard ? (int)RerollAbilityType.Classic : ability;
    }
}

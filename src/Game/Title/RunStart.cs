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

        if (!ChallengeSelection.IsWellFormed(run.vacantIntListVariable))
            run.vacantIntListVariable = ChallengeSelection.Restore(run.vacantIntListVariable, false, true);
        // Challenges apply to Challenge runs only.
        ChallengeSelection.WriteSwitches(run.vacantIntListVariable, mode == GameMode.Challenge ? challengesOn : []);
        // The mode, the start counted, the daily period, no skull barred: as every start writes them.
        BattleLaunch.RecordNewRun(mode);
        if (save.unlockedCosmetics.Count > 0)
            save.unlockedCosmetics[0] = tutorialRun && mode == GameMode.Standard ? (int)RerollAbilityType.Classic : ability;
    }
}

/*
 * Fills the statistics page from three save records, formatting each figure and writing it to its
 * text field; nothing here refreshes by itself, so UpdateStatsScreenTexts must run again after a
 * record changes.
 */
using System.Globalization;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Board;
using Morvane.Game.Data;

namespace Morvane.Game.Title;

/// <summary>The title screen's lifetime statistics page.</summary>
public sealed class MainMenuStats : Component
{
    public Text? runsStartedScoreNum, runsWonScoreNum, endlessStartedScoreNum, dailiesWonNum, highestLevelReachedNum,
        totalHighScoreNum, bestHandNum, skullActivationsNum, timeNum, leastHandsPlayedNum, leastRerollsSpentNum;

    public void UpdateStatsScreenTexts()
    {
        var save = SaveDataManager.saveData.Data;
        var expanded = SaveDataManager.expandedSaveData.Data;
        var run = SaveDataManager.runSaveData.Data;
        // Plain digits without group separators in any device culture: 12500 shows as 12500.
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        Set(runsStartedScoreNum, N(save.runsStarted));
        Set(runsWonScoreNum, N(save.runsWon));
        Set(endlessStartedScoreNum, N(run.vacantIntVariable));
        Set(dailiesWonNum, N(expanded.vacantInt2));
        // MenuHandler reads this same slot to decide which modes are open, and after the first win
        // raises a value of 24 or less to standardGameLength.
        Set(highestLevelReachedNum, N(expanded.vacantInt));
        Set(totalHighScoreNum, N(save.totalTotalHighscore));
        Set(bestHandNum, N(save.handHighscore));
        Set(skullActivationsNum, N(save.skullActivationHighscore));
        Set(leastHandsPlayedNum, RunRecords.RecordText(save.leastHandsHighscore));
        Set(leastRerollsSpentNum, RunRecords.RecordText(save.leastRerollsHighscore));
        Set(timeNum, RunRecords.RecordText(save.timeHighscore, asTime: true));
    }

    /// <summary>
    /// A text field left unassigned is skipped, so the remaining figures still appear.
    /// </summary>
    private static void Set(Text? text, string value)
    {
        if (text != null) text.text = value;
    }
}

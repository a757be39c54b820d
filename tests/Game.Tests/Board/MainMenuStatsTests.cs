/*
 * Fills a lifetime statistics page by hand with text objects, sets the saved records and compares
 * the texts after one update.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Boot;
using Morvane.Game.Data;
using Morvane.Game.Tests.Battle;
using Morvane.Game.Title;

namespace Morvane.Game.Tests.Board;

public sealed class MainMenuStatsTests : BattleSceneTest
{
    [Fact]
    public void LifetimePageShowsTheRecordsAndDashesForNone()
    {
        host.LoadScene(GameScenes.TitleScreen);
        host.Step();
        Text T(string name) => new GameObject(name).AddComponent<Text>();
        var page = new GameObject("Stats").AddComponent<MainMenuStats>();
        page.runsStartedScoreNum = T("Started");
        page.endlessStartedScoreNum = T("Endless");
        page.dailiesWonNum = T("Dailies");
        page.highestLevelReachedNum = T("Deepest");
        page.leastHandsPlayedNum = T("Hands");
        page.leastRerollsSpentNum = T("Rerolls");
        page.timeNum = T("Time");
        Save.runsStarted = 12;
        Save.leastRerollsHighscore = 7;
        Save.timeHighscore = 3725;
        // Three figures live in fields whose names don't tell: endless runs started come from
        // vacantIntVariable, dailies won from vacantInt2 and the deepest level from vacantInt.
        Run.vacantIntVariable = 3;
        SaveDataManager.expandedSaveData.Data.vacantInt2 = 2;
        SaveDataManager.expandedSaveData.Data.vacantInt = 19;

        // The least hands record is left unset on purpose and has to appear as a dash. The time of
        // 3725 seconds is 1 hour, 2 minutes and 5 seconds, so it reads 1:02:05.
        page.UpdateStatsScreenTexts();

        Assert.Equal(["12", "3", "2", "19", "-", "7", "1:02:05"],
            new[] { page.runsStartedScoreNum, page.endlessStartedScoreNum, page.dailiesWonNum, page.highestLevelReachedNum,
                page.leastHandsPlayedNum, page.leastRerollsSpentNum, page.timeNum }.Select(t => t.text));
    }
}

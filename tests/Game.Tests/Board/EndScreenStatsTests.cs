/*
 * Checks the end screen's figures at two depths. The first class hands the stats component its own
 * text objects and a recording leaderboard, then calls the update directly. The second stores a
 * lost run, reloads it, lets the battle scene play through to the end screen and reads the texts
 * that the renderer drew.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Localisation;
using Morvane.Game.Progress;
using Morvane.Game.Tests.Battle;

namespace Morvane.Game.Tests.Board;

public sealed class EndScreenStatsTests : BattleSceneTest
{
    /// <summary>
    /// Stands in for the leaderboard and keeps each post in a list, so a test can count them.
    /// </summary>
    private sealed class Board : ILeaderBoardPoster
    {
        public readonly List<(int, int)> Posts = new();
        public void LeaderBoardPostScore(int score, int leaderboard) => Posts.Add((score, leaderboard));
    }

    /// <summary>
    /// The two scores sit on either side of the limit. 599999 keeps the record line in yellow and
    /// is posted once, while 600000 turns the line into the red message and posts nothing.
    /// </summary>
    [Theory]
    [InlineData(599999, "NEW", ColorName.BrightYellow, 1)]
    [InlineData(600000, "YOU CHEATED!!!", ColorName.BrightRed, 0)]
    public void TheRecordLineAndThePost(int score, string expected, ColorName color, int posts)
    {
        var battle = LoadBattle();
        var stats = battle.endScreenStats!;
        var board = new Board();
        stats.lbM = board;
        stats.newRecordText = new GameObject("Record").AddComponent<Text>();
        // The component leaves this text alone for a plausible score, so it needs a known value
        // before the update.
        stats.newRecordText.text = "NEW";
        stats.totalScoreNum = new GameObject("Score").AddComponent<Text>();
        stats.timeNum = new GameObject("Time").AddComponent<Text>();
        Run.totalTotalCollected = score;
        Run.timeSpentOnRun = 3600;

        stats.UpdateEndScreenTexts(false, (int)GameMode.Standard);

        Assert.Equal(expected, stats.newRecordText.text);
        Assert.Equal((Color)battle.cs.GetColor(color), stats.newRecordText.color);
        Assert.Equal(posts, board.Posts.Count);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), stats.totalScoreNum.text);
        Assert.Equal("1:00:00", stats.timeNum.text);
    }
}

public sealed class EndScreenPanelTests : BattleSceneTest
{
    [Fact]
    public void ALostRunsEndScreenShowsItsFiguresAndPaintsTheBrokenRecord()
    {
        // The run is saved with no hands left, so it is lost once the scene picks it up. The
        // figures differ from one another so that each can be found on the screen by its text
        // alone.
        PutRunInProgress(GameMode.Standard, depth: 9, threshold: 80, hands: 0, rolls: 2, dice: [1, 1, 2, 3, 5]);
        (Run.totalTotalCollected, Run.timeSpentOnRun, Run.largestHandThisRun) = (4321, 125, 777);
        (Run.handsPlayed, Run.rerollsSpent, Run.skullActivations) = (17, 23, 31);
        // The stored records split the outcome: the hand of 777 beats 100, but the score of 4321
        // stays under 5000. They have to be set before StoreAndReload, which the battle loads
        // from.
        Save.totalTotalHighscore = 5000;
        Save.handHighscore = 100;
        StoreAndReload();

        var battle = LoadBattle(seconds: 3);
        // The reaper's loss line and the kill come before the end screen.
        StepLettingLinesGo(12);
        host.Step();

        var texts = host.Renderer.Texts;
        Assert.Contains(LocalizationManager.Localize("GameUI.LossTitle"), host.Renderer.AllText);
        var yellow = (Color)battle.cs.GetColor(ColorName.BrightYellow);
        foreach (var (key, value) in new[] { ("TotalScore", "4321"), ("LevelReached", "9"), ("BestHand", "777"),
            ("HandsPlayed", "17"), ("RerollsSpent", "23"), ("SkullActivations", "31"), ("ChallengePoints", "0") })
        {
            var label = LocalizationManager.Localize("GameUI.EndStats." + key);
            Assert.Contains(texts, t => t.Text == label);
            Assert.Contains(texts, t => t.Text == value);
        }
        // The run's time goes on while the reaper speaks his loss line: a few seconds past the stored 2:05.
        Assert.Contains(texts, t => t.Text == LocalizationManager.Localize("GameUI.EndStats.Time"));
        // Ordinal comparison works here because the texts share the prefix 2:0, which leaves 2:05
        // to 2:09 as accepted times.
        Assert.Contains(texts, t => t.Text.StartsWith("2:0", StringComparison.Ordinal) && string.CompareOrdinal(t.Text, "2:05") >= 0);
        // The best hand beats the lifetime record; the score stays below its record.
        Assert.Equal(yellow, texts.Single(t => t.Text == "777").Color);
        // A broken record colours the label as well as its number, and Single also requires that
        // each text is drawn only once.
        Assert.Equal(yellow, texts.Single(t => t.Text == LocalizationManager.Localize("GameUI.EndStats.BestHand")).Color);
        Assert.NotEqual(yellow, texts.Single(t => t.Text == "4321").Color);
        Assert.Equal(yellow, texts.Single(t => t.Text == LocalizationManager.Localize("GameUI.EndStats.NewRecord")).Color);
    }
}

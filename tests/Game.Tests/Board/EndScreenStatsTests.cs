using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Progress;
using Morvane.Game.Tests.Battle;

namespace Morvane.Game.Tests.Board;

public sealed class EndScreenStatsTests : BattleSceneTest
{
    private sealed class Board : ILeaderBoardPoster
    {
        public readonly List<(int, int)> Posts = new();
        public void LeaderBoardPostScore(int score, int leaderboard) => Posts.Add((score, leaderboard));
    }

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

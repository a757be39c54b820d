/*
 * Checks the rules that turn a finished run into records, leaderboard posts and display texts.
 * Each case passes a run, the two save objects, the challenges in use and an optional poster to
 * RunRecords.Apply. It then reads the returned outcome and the save objects, which Apply updates
 * in place. The game mode and whether the run was won decide which records may change.
 */
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Progress;

namespace Morvane.Game.Tests.Board;

public class RunRecordsTests
{
    private sealed class Board : ILeaderBoardPoster
    {
        public readonly List<(int Score, int Board)> Posts = new();
        public void LeaderBoardPostScore(int score, int leaderboard) => Posts.Add((score, leaderboard));
    }

    private static readonly bool[] NoChallenges = new bool[12];

    /// <summary>
    /// Builds a run whose defaults beat a fresh save, so a test names only the figure it is about.
    /// </summary>
    private static RunSaveData Run(int score = 1000, int depth = 8, int time = 500, int hand = 300, int hands = 30, int rerolls = 40, int skulls = 12) =>
        new() { totalTotalCollected = score, levelDepth = depth, timeSpentOnRun = time, largestHandThisRun = hand, handsPlayed = hands, rerollsSpent = rerolls, skullActivations = skulls };

    /// <summary>
    /// Hours and days appear only once they are reached. 90061 seconds is one day, one hour, one
    /// minute and one second.
    /// </summary>
    [Theory]
    [InlineData(59, "0:59")]
    [InlineData(600, "10:00")]
    [InlineData(3600, "1:00:00")]
    [InlineData(86399, "23:59:59")]
    [InlineData(90061, "1:01:01:01")]
    public void RunTimeFormat(int seconds, string expected)
    {
        Assert.Equal(expected, RunRecords.FormatRunTime(seconds));
    }

    /// <summary>
    /// Standard and Challenge post the score, while Endless posts the level and is judged by it:
    /// 110 is posted and 111 is impossible. Daily and Cursed post nothing here, and their 900000 is
    /// not called impossible.
    /// </summary>
    public static TheoryData<GameMode, int, int, int?, int?, bool> Posts => new()
    {
        // mode, score, level, posted score, board, impossible
        { GameMode.Standard, 599999, 9, 599999, LeaderBoards.Main, false },
        { GameMode.Standard, 600000, 9, null, null, true },
        { GameMode.Challenge, 1200, 9, 1200, LeaderBoards.Main, false },
        { GameMode.Endless, 9999999, 110, 110, LeaderBoards.Endless, false },
        { GameMode.Endless, 10, 111, null, null, true },
        { GameMode.Daily, 900000, 11, null, null, false },
        { GameMode.Cursed, 900000, 30, null, null, false },
    };

    [Theory, MemberData(nameof(Posts))]
    public void LeaderboardPostsAndImpossibleRuns(GameMode mode, int score, int level, int? posted, int? board, bool impossible)
    {
        var poster = new Board();
        var o = RunRecords.Apply(false, mode, Run(score, level), new SaveData(), new ExpandedSaveData(), NoChallenges, poster);
        // A null posted value stands for no post at all, so the poster's list has to be empty and
        // not hold a zero entry.
        Assert.Equal(posted == null ? [] : new[] { (posted.Value, board!.Value) }, poster.Posts);
        Assert.Equal(impossible, o.Impossible);
    }

    [Fact]
    public void AWonStandardRunBreaksEveryRecordItBeats()
    {
        // These records lie just one below the run's figures, 999 against 1000 for example. Time,
        // hands and rerolls keep their defaults, where the lower value wins.
        var save = new SaveData { totalTotalHighscore = 999, handHighscore = 299, skullActivationHighscore = 11 };
        var expanded = new ExpandedSaveData { vacantInt = 7 };

        var o = RunRecords.Apply(true, GameMode.Standard, Run(), save, expanded, NoChallenges, null);

        Assert.True(o.ScoreRecord && o.LevelRecord && o.TimeRecord && o.HandRecord && o.HandsPlayedRecord && o.RerollsRecord && o.SkullRecord);
        Assert.Equal((1000, 8, 500, 300, 30, 40, 12), (save.totalTotalHighscore, expanded.vacantInt, save.timeHighscore, save.handHighscore,
            save.leastHandsHighscore, save.leastRerollsHighscore, save.skullActivationHighscore));
    }

    [Fact]
    public void ALostRunNeverSetsTheTimeOrFewestRecords()
    {
        var save = new SaveData();
        var o = RunRecords.Apply(false, GameMode.Standard, Run(), save, new ExpandedSaveData(), NoChallenges, null);
        Assert.False(o.TimeRecord || o.HandsPlayedRecord || o.RerollsRecord);
        // int.MaxValue means that no record exists yet. Losing early takes little time and few
        // hands, so a lost run must leave these three untouched.
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (save.timeHighscore, save.leastHandsHighscore, save.leastRerollsHighscore));
    }

    [Fact]
    public void ADailyRunShowsAtMostTenLevelsAndKeepsScoreTimeAndFewestRecords()
    {
        var save = new SaveData();
        var expanded = new ExpandedSaveData();
        var o = RunRecords.Apply(true, GameMode.Daily, Run(depth: 11), save, expanded, NoChallenges, null);

        // The run's depth of 11 is shown as 10.
        Assert.Equal(10, o.ShownLevel);
        Assert.False(o.ScoreRecord || o.TimeRecord || o.HandsPlayedRecord || o.RerollsRecord);
        Assert.Equal(0, save.totalTotalHighscore);
        // The hand and skull records still count in a daily run, unlike the score, time and fewest
        // records above.
        Assert.True(o.HandRecord && o.SkullRecord);
    }

    [Fact]
    public void AnEndlessRunKeepsScoreHandAndSkullRecords()
    {
        var save = new SaveData();
        var o = RunRecords.Apply(false, GameMode.Endless, Run(), save, new ExpandedSaveData(), NoChallenges, null);
        // The same run sets hand and skull records on a fresh save in the daily test, so it is the
        // mode that holds them back here.
        Assert.False(o.ScoreRecord || o.HandRecord || o.SkullRecord);
        Assert.True(o.LevelRecord);
    }

    /// <summary>
    /// Matching the old record counts at level 15 but not at 14. The stored level is the larger of
    /// the two, so a shallower run never lowers it.
    /// </summary>
    [Theory]
    [InlineData(15, 15, true)]
    [InlineData(14, 14, false)]
    [InlineData(16, 15, true)]
    [InlineData(14, 15, false)]
    public void DeepestLevel(int reached, int before, bool record)
    {
        var expanded = new ExpandedSaveData { vacantInt = before };
        var o = RunRecords.Apply(false, GameMode.Standard, Run(depth: reached), new SaveData(), expanded, NoChallenges, null);
        Assert.Equal(record, o.LevelRecord);
        Assert.Equal(Math.Max(reached, before), expanded.vacantInt);
    }

    [Fact]
    public void ChallengePointsSumTheChallengesInUse()
    {
        var inUse = new bool[12];
        inUse[2] = inUse[10] = true;
        // The two challenges switched on are worth 40 points together, and the ten left off add
        // nothing.
        Assert.Equal(10 + 30, RunRecords.Apply(false, GameMode.Challenge, Run(), new SaveData(), new ExpandedSaveData(), inUse, null).ChallengePoints);
    }

    [Fact]
    public void NoRecordShowsADash()
    {
        Assert.Equal("-", RunRecords.RecordText(int.MaxValue));
        // The check for a missing record has to come before the time format, or int.MaxValue would
        // be shown as a very long time.
        Assert.Equal("-", RunRecords.RecordText(int.MaxValue, asTime: true));
        Assert.Equal("1:05", RunRecords.RecordText(65, asTime: true));
    }
}

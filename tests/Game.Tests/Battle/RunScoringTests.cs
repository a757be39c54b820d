/*
 * Pins the arithmetic that turns a played hand, a won level and a won run into score, bonuses,
 * praise and opened challenges. Theory rows name the active challenges by index, and Challenges
 * turns them into the list of flags that RunScoring takes. Nearly all cases call static RunScoring
 * methods directly, with no scene loaded. The last test calls BattleHandler.CompleteChallenges
 * instead, which edits a list of challenge codes in place.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

public sealed class RunScoringTests
{
    /// <summary>
    /// Gives one flag per challenge, so [5, 8] is true at 5 and 8 only. An index outside the range
    /// is dropped silently, and such a row would test a run without that challenge.
    /// </summary>
    private static List<bool> Challenges(params int[] active) => Enumerable.Range(0, ChallengeCodes.Count).Select(active.Contains).ToList();

    /// <summary>
    /// Two levels raise Pair from 5 and 2 to 15 and 4, so a level is worth 5 bones and 1 mult
    /// there. Challenge 5 leaves the Royal flush bones at 40 but cuts its mult from 18 to 14, the
    /// value without upgrades.
    /// </summary>
    public static TheoryData<DiceHand, int, int[], int, int> HandValueCases => new()
    {
        // hand, its upgrade level, active challenges, bones, mult
        { DiceHand.Pair, 0, [], 5, 2 },
        { DiceHand.Pair, 2, [], 15, 4 },
        { DiceHand.Royal_flush, 2, [], 40, 18 },
        { DiceHand.Royal_flush, 2, [5], 40, 14 },
        { DiceHand.Four_of_a_kind, 3, [8], 25, 11 },
        { DiceHand.Straight_flush, 1, [5, 8], 25, 10 },
    };

    [Theory]
    [MemberData(nameof(HandValueCases))]
    public void AHandAddsItsTableValuesWithTheUpgradesTheChallengesAllow(DiceHand hand, int level, int[] challenges, int bones, int mult)
    {
        // Only the tested hand has a level, so reading another hand's slot would give 0 and fail
        // the rows whose upgrades count.
        var upgrades = new int[RunSaveData.HandKindCount];
        upgrades[(int)hand] = level;
        Assert.Equal((bones, mult), RunScoring.HandValues(hand, upgrades, Challenges(challenges)));
    }

    /// <summary>
    /// The factor grows by 0.03 a point: 30 points give 1.9. The last row sits at about 6.5, where
    /// half to even gives 6 and half up could give 7.
    /// </summary>
    public static TheoryData<int[], int, int, long> RunScoreCases => new()
    {
        // challenges, bones, mult, run score added
        { [], 101, 1, 101 },
        { [2, 5, 7], 101, 1, 192 },   // 30 points: 1.9 × 101 = 191.9
        { [0], 5, 1, 6 },             // 1.15 × 5 = 5.75
        { [2], 5, 1, 6 },             // 1.3 × 5 in single precision
    };

    [Theory]
    [MemberData(nameof(RunScoreCases))]
    public void TheRunScoreOfAHandIsScaledByTheChallengesPointsAndRoundedHalfToEven(int[] challenges, int bones, int mult, long score)
    {
        Assert.Equal(score, RunScoring.HandScore(RunScoring.ChallengeFactor(Challenges(challenges)), bones, mult));
    }

    /// <summary>
    /// The base is 1, so the factor itself is rounded. 2.5, 3.5 and 0.5 are exact in binary and
    /// therefore true ties, while 2.51 is past the tie and goes up.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0.5f, 0)]
    [InlineData(2.51f, 3)]
    public void AHalfRoundsToTheEvenNeighbour(float factor, long rounded)
    {
        Assert.Equal(rounded, RunScoring.Scaled(factor, 1));
    }

    /// <summary>
    /// 100,000 × 100,000 is 10,000,000,000, which plain int arithmetic would wrap to 1,410,065,408,
    /// a believable but wrong score.
    /// </summary>
    [Fact]
    public void DeepRunTotalsStopAtTheLargestIntInsteadOfWrapping()
    {
        Assert.Equal(int.MaxValue, RunScoring.Total(100_000, 100_000));
        Assert.Equal(int.MaxValue, RunScoring.Add(int.MaxValue - 5, 10));
        Assert.Equal(6, RunScoring.Total(2, 3));
    }

    /// <summary>
    /// The time is threshold / total of the long animation, held at 1: 100 / 400 gives 0.25, while
    /// 100 / 50 would give 2. A total of 0 takes the full time.
    /// </summary>
    [Theory]
    [InlineData(50, 100, 0.5f)]
    [InlineData(100, 50, 1f)]
    [InlineData(100, 400, 0.25f)]
    [InlineData(100, 0, 1f)]
    [InlineData(0, 0, 1f)]
    public void TheThresholdRollTakesTheHandsShareOfTheLongAnimationAndAWorthlessHandDoesNotDivideByZero(int threshold, int total, float seconds)
    {
        Assert.Equal(seconds, RunScoring.ThresholdRollSeconds(1f, threshold, total), 5);
    }

    /// <summary>
    /// At level 1 a hand left pays 50 and a reroll 5. At level 24 five rerolls pay 600, which is 5
    /// × 24 each. The factor 1 leaves the amounts unscaled.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 100, 15)]
    [InlineData(24, 0, 5, 0, 600)]
    public void TheLevelBonusPaysForTheHandsAndRerollsLeft(int level, int hands, int rerolls, long handsBonus, long rerollsBonus)
    {
        Assert.Equal((handsBonus, rerollsBonus), RunScoring.LevelBonus(1f, hands, rerolls, level));
    }

    /// <summary>
    /// Level 8 with no hands left needs a third of 1000, cut down to 333, so 332 fails. The null
    /// rows are levels 25 and Daily 10, where WinsRun ends the run.
    /// </summary>
    public static TheoryData<int, bool, int, int[], int, bool?> PraiseCases => new()
    {
        // level, daily, hands left, challenges, threshold the last hand faced, praise (table threshold 1000)
        { 3, false, 2, [], 0, true },
        { 3, false, 1, [], 499, false },
        { 3, false, 1, [], 500, true },
        { 8, false, 1, [], 0, true },
        { 8, false, 0, [], 333, true },
        { 8, false, 0, [], 332, false },
        { 12, false, 1, [11], 0, true },   // the hand the challenge took away counts back
        { 12, false, 1, [], 0, false },
        { 20, false, 0, [], 250, true },
        { 25, false, 5, [], 1000, null },
        { 10, true, 5, [], 1000, null },
    };

    [Theory]
    [MemberData(nameof(PraiseCases))]
    public void AWonLevelEarnsPraiseByItsHandsLeftOrTheShareOfTheThresholdTheLastHandFaced(int level, bool daily, int hands,
        int[] challenges, int faced, bool? praise)
    {
        Assert.Equal(praise, RunScoring.EarnsPraise(level, daily, hands, Challenges(challenges), faced, 1000));
    }

    [Theory]
    [InlineData(GameMode.Standard, 25, true)]
    [InlineData(GameMode.Standard, 24, false)]
    [InlineData(GameMode.Challenge, 25, true)]
    [InlineData(GameMode.Daily, 10, true)]
    [InlineData(GameMode.Daily, 9, false)]
    [InlineData(GameMode.Endless, 25, false)]
    [InlineData(GameMode.Cursed, 25, false)]
    public void ARunIsWonAtItsModesLastLevel(GameMode mode, int level, bool won)
    {
        Assert.Equal(won, RunScoring.WinsRun(mode, level));
    }

    [Fact]
    public void WinningARunCompletesItsSelectedChallengesAndOpensTheGroupsItsPointsReach()
    {
        // 1011 and 2011 selected (5 + 10 points), 3000 and 4000 locked.
        var codes = new List<int> { 1011, 1100, 2011, 3000, 4000 };
        // The list is changed in place: 1011 and 2011 become 1021 and 2021, their 15 points turn
        // 3000 into 3010 but do not reach 4000, and the unselected 1100 stays.
        Assert.True(BattleHandler.CompleteChallenges(codes));
        Assert.Equal([1021, 1100, 2021, 3010, 4000], codes);
    }
}

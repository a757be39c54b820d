/*
 * Checks the threshold, hands and rerolls a level starts with, as LevelStartValues derives them
 * from depth, daily mode and the active challenges. Depths count from 1, and depths beyond the end
 * of a table reuse its last entry. Challenges builds the flags by index, so the rows can name
 * challenges by number alone.
 */
using Morvane.Game.Battle;

namespace Morvane.Game.Tests.Battle;

public sealed class LevelStartValuesTests
{
    private static List<bool> Challenges(params int[] active)
    {
        var flags = Enumerable.Repeat(false, ChallengeCodes.Count).ToList();
        foreach (int i in active) flags[i] = true;
        return flags;
    }

    /// <summary>
    /// Hands and rerolls step up at depths 11 and 21 in normal runs and at 6 in daily ones, so rows
    /// sit on both sides of those steps. Challenge 11 lowers only the hands, from 4 to 3 at depth
    /// 11 and from 4 to 2 at daily depth 6.
    /// </summary>
    public static TheoryData<int, bool, int[], int, int, int> Levels => new()
    {
        // depth, daily, challenges, threshold, hands, rerolls
        { 1, false, [], 160, 3, 3 },
        { 10, false, [], 1090, 3, 3 },
        { 11, false, [], 1820, 4, 4 },
        { 20, false, [], 4275, 4, 4 },
        { 21, false, [], 5455, 5, 5 },
        { 25, false, [], 7725, 5, 5 },
        { 26, false, [], 8500, 5, 5 },
        { 111, false, [], 99999999, 5, 5 },
        { 5, true, [], 1250, 3, 3 },
        { 6, true, [], 1800, 4, 4 },
        { 10, true, [], 3250, 4, 4 },
        { 11, false, [2], 2000, 4, 4 },
        { 11, true, [2], 2000, 4, 4 },
        { 11, false, [11], 1820, 3, 4 },
        { 6, true, [11], 1800, 2, 4 },
        { 1, false, [4, 7], 160, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void ALevelStartsWithTheTableValuesOfItsDepthModeAndChallenges(int depth, bool daily, int[] challenges, int threshold, int hands, int rerolls)
    {
        var active = Challenges(challenges);
        Assert.Equal(threshold, LevelStartValues.Threshold(depth, daily, active));
        Assert.Equal(hands, LevelStartValues.Hands(depth, daily, active));
        Assert.Equal(rerolls, LevelStartValues.Rerolls(depth, daily, active, 0));
    }

    [Theory]
    [InlineData(112, false, 99999999)]
    [InlineData(500, false, 99999999)]
    [InlineData(74, true, 999999)]
    [InlineData(300, true, 999999)]
    public void LevelsPastTheEndOfTheTablesKeepTheLastEntry(int depth, bool hardThresholds, int threshold)
    {
        // Challenge 2 brings in different thresholds, which end on 999999 instead of 99999999.
        var active = hardThresholds ? Challenges(2) : Challenges();
        Assert.Equal(threshold, LevelStartValues.Threshold(depth, false, active));
        Assert.Equal(5, LevelStartValues.Hands(depth, false, active));
        Assert.Equal(5, LevelStartValues.Rerolls(depth, false, active, 0));
    }

    /// <summary>
    /// Challenges 4 and 7 bring depth 1 from 3 rerolls down to 1; the last argument is then added,
    /// so -2 gives -1 and the result is not clamped at zero.
    /// </summary>
    [Fact]
    public void AbilityAndChallengesTogetherCanLeaveALevelWithoutRerolls()
    {
        Assert.Equal(0, LevelStartValues.Rerolls(1, false, Challenges(4, 7), -1));
        Assert.Equal(-1, LevelStartValues.Rerolls(1, false, Challenges(4, 7), -2));
    }
}

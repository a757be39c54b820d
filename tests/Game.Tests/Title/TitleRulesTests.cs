/*
 * Checks the rules the title screen applies to stored records before it offers anything: repairing
 * the progress list, the mode and the run, restoring challenge codes, and deciding which modes and
 * arrows to show. The rules are static and take plain values, so no scene or host is needed.
 * Expected lists are built from Layout or Fresh, which state the normal shape once and let a row
 * name only what differs. Some rules return a new result, while RepairProgress and WriteSwitches
 * change the list they are given.
 */
using Morvane.Game.Data;
using Morvane.Game.Title;

namespace Morvane.Game.Tests.Title;

public sealed class TitleRulesTests
{
    /// <summary>
    /// Builds an expected progress list: zeros, with entry 15 at 2, then the given entries. They
    /// are written last, so a row could override entry 15 as well.
    /// </summary>
    private static List<int> Layout(params (int Index, int Value)[] set)
    {
        // The list copies an array of zeros, so its entries exist and can be assigned by index; a
        // list made with a capacity alone would be empty.
        var list = new List<int>(new int[TitleRepairs.ProgressLength]);
        list[15] = 2;
        foreach (var (i, v) in set) list[i] = v;
        return list;
    }

    /// <summary>
    /// Columns are the stored list, the deepest level, the expected list and whether Classic was
    /// newly counted as won with. That flag is true just in the rows where entry 1 comes out as 3.
    /// </summary>
    public static TheoryData<List<int>?, int, List<int>, bool> ProgressRepairs => new()
    {
        // a: no list, a new player: Classic alone, seen.
        { null, 0, Layout((1, 2)), false },
        // a then c: a rebuilt list of a player who has been down: Classic counts as won with.
        { null, 3, Layout((1, 3)), true },
        // b: a 14-entry list gets the hint flag 0 and Standard seen.
        { [4, 2, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2], 0, Layout((0, 4), (1, 2), (2, 1), (13, 2)), false },
        // c and d: deepest 12 with both abilities locked opens them.
        { Layout((1, 2)), 12, Layout((1, 3), (2, 1), (13, 1)), true },
        // A long list keeps its length and entries.
        { [.. Layout((1, 2), (2, 2), (13, 3)), 7, 7, 7, 7, 7, 7, 7], 30, [.. Layout((1, 2), (2, 2), (13, 3)), 7, 7, 7, 7, 7, 7, 7], false },
    };

    [Theory, MemberData(nameof(ProgressRepairs))]
    public void TheProgressListIsBroughtIntoItsLayout(List<int>? stored, int deepest, List<int> expected, bool classicWon)
    {
        // Passed by reference, because a null list has to be replaced by a new one.
        var list = stored;
        Assert.Equal(classicWon, TitleRepairs.RepairProgress(ref list, deepest));
        Assert.Equal(expected, list);
    }

    /// <summary>
    /// Modes run from 0 to 4; a number on either side becomes 0 instead of the nearest mode.
    /// </summary>
    [Theory]
    [InlineData(-1, 0), InlineData(0, 0), InlineData(4, 4), InlineData(5, 0), InlineData(12, 0)]
    public void TheStoredModeIsOneOfTheFive(int stored, int expected) => Assert.Equal(expected, TitleRepairs.ClampMode(stored));

    /// <summary>
    /// A run in progress has ended only when three things hold together: no hands, state 0 and a
    /// threshold above 0. Changing any one of them makes it continuable again.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 0, 300, true)]
    [InlineData(true, 0, 0, 300, false)]   // no hands left, at rest: the run ended there
    [InlineData(true, 0, 1, 300, true)]    // looting after the last hand
    [InlineData(true, 0, 0, 0, true)]      // no threshold yet: the level never began
    [InlineData(false, 2, 0, 300, false)]
    public void TheStoredRunIsContinuableUnlessItEnded(bool inProgress, int hands, int state, int threshold, bool continuable) =>
        Assert.Equal(continuable, TitleRepairs.RunContinuable(new RunSaveData
        {
            runInProgress = inProgress, handsLeft = hands, gameState = state, currentThreshold = threshold,
        }));

    /// <summary>
    /// The digits from the hundreds up identify the challenge. The tens digit is 0 while it is
    /// locked, and the last digit is its switch: 1010 is open and off, 1011 open and on.
    /// </summary>
    private static readonly List<int> Fresh = [1000, 1100, 2000, 2100, 2200, 3000, 3100, 3200, 4000, 4100, 5000, 5100];

    /// <summary>
    /// A first win opens the first two challenges, 1000 to 1010 and 1100 to 1110, and leaves open
    /// ones as they are. A forced reset only clears the last digit, 1021 to 1020. A broken list is
    /// replaced whole, and the first win then applies to the replacement, so the row starting with
    /// 100 ends with 1010.
    /// </summary>
    public static TheoryData<List<int>?, bool, bool, List<int>> CodeRestores => new()
    {
        { null, false, false, Fresh },
        { [1000, 1100, 2000, 2100, 2200, 3000, 3100, 3200, 4000, 4100, 5000, 5100], true, false, [1010, 1110, .. Fresh[2..]] },
        { [1021, 1111, 2011, 2100, 2200, 3000, 3100, 3200, 4000, 4100, 5000, 5100], true, false, [1021, 1111, 2011, .. Fresh[3..]] },
        { [1021, 1111, 2011, 2100, 2200, 3000, 3100, 3200, 4000, 4100, 5000, 5100], true, true, [1020, 1110, 2010, .. Fresh[3..]] },
        // Broken lists start afresh: short, a three-digit code, out of order, an unknown state.
        { [1000, 1100], false, false, Fresh },
        { [100, 1100, 2000, 2100, 2200, 3000, 3100, 3200, 4000, 4100, 5000, 5100], true, false, [1010, 1110, .. Fresh[2..]] },
        { [1100, 1000, 2000, 2100, 2200, 3000, 3100, 3200, 4000, 4100, 5000, 5100], false, false, Fresh },
        { [1000, 1100, 2000, 2100, 2200, 3000, 3100, 3200, 4000, 4100, 5000, 5190], false, false, Fresh },
    };

    [Theory, MemberData(nameof(CodeRestores))]
    public void ChallengeCodesAreRestoredOrReplaced(List<int>? stored, bool firstWin, bool forcedReset, List<int> expected) =>
        Assert.Equal(expected, ChallengeSelection.Restore(stored, firstWin, forcedReset));

    [Fact]
    public void SwitchesAreWrittenForUnlockedChallengesOnly()
    {
        List<int> codes = [1010, 1110, 2000, .. Fresh[3..]];
        // Challenge 2 is asked for but its code 2000 is locked, so it stays unchanged; 1110 stays
        // because its switch is off.
        bool[] on = [true, false, true, false, false, false, false, false, false, false, false, false];
        ChallengeSelection.WriteSwitches(codes, on);
        Assert.Equal([1011, 1110, 2000, .. Fresh[3..]], codes);
    }

    [Fact]
    public void DarkLocksSitBehindALockedGroup()
    {
        // The groups follow the thousands of the codes: 0-1, 2-4, 5-7, 8-9 and 10-11. With
        // everything locked, the first two groups are still not dark.
        var locked = Enumerable.Repeat(true, 12).ToList();
        Assert.Equal([5, 6, 7, 8, 9, 10, 11], Enumerable.Range(0, 12).Where(i => ChallengeSelection.DarkLock(i, locked)));
        // One open member is enough to light the next group: 4 lights 5 to 7, and 9 lights 10 and
        // 11. Challenge 8 stays dark because 5 to 7 are all locked.
        locked[4] = false;
        locked[9] = false;
        Assert.Equal([8], Enumerable.Range(0, 12).Where(i => ChallengeSelection.DarkLock(i, locked)));
    }

    [Fact]
    public void PointsAndStatusText()
    {
        var on = new bool[12];
        on[2] = true;   // 10 points
        on[0] = true;   // 5 points
        int points = ChallengeSelection.Points(on);
        Assert.Equal(15, points);
        // The ! takes the points and the ? three times as many: 15 × 3 = 45.
        Assert.Equal("Challenge points: 15 (score x45)", ChallengeSelection.StatusText("Challenge points: ! (score x?)", points));
    }

    /// <summary>
    /// Daily and Cursed open at a deepest level of 15 without a first win; 14 is one short.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Standard, false, 0, true)]
    [InlineData(GameMode.Endless, false, 24, false)]
    [InlineData(GameMode.Endless, true, 25, true)]
    [InlineData(GameMode.Challenge, false, 14, false)]
    [InlineData(GameMode.Daily, false, 14, false)]
    [InlineData(GameMode.Daily, false, 15, true)]
    [InlineData(GameMode.Cursed, false, 14, false)]
    [InlineData(GameMode.Cursed, false, 15, true)]
    public void ModesOpenWithProgress(GameMode mode, bool firstWin, int deepest, bool available) =>
        Assert.Equal(available, ModeAvailability.IsAvailable(mode, firstWin, deepest));

    /// <summary>
    /// The run counts as a daily if either the stored mode is 3 or the last started mode is Daily.
    /// It is stale when its seed text then differs from the current seed; a Standard run with an
    /// old seed is not.
    /// </summary>
    [Theory]
    [InlineData(3, GameMode.Standard, "261226", 261227, true)]
    [InlineData(0, GameMode.Daily, "261226", 261227, true)]
    [InlineData(3, GameMode.Daily, "261227", 261227, false)]
    [InlineData(0, GameMode.Standard, "261226", 261227, false)]
    public void ADailyRunOfAnEarlierPeriodIsStale(int storedMode, GameMode lastStarted, string runSeed, int seed, bool stale) =>
        Assert.Equal(stale, ModeAvailability.StaleDaily(storedMode, lastStarted, runSeed, seed));

    /// <summary>
    /// Hours and minutes are digits 9 to 12 of the time stamp, with the leading zero kept and the
    /// seconds dropped. Each ? in the template is filled.
    /// </summary>
    [Theory]
    [InlineData("A new daily opens at ?.", "20261227113000", "A new daily opens at 11:30.")]
    [InlineData("? and ?", "20261227051500", "05:15 and 05:15")]
    public void TheDailyChangeTimeIsShownAsHoursAndMinutes(string template, string local, string expected) =>
        Assert.Equal(expected, ModeAvailability.DailyChangeText(template, local));

    /// <summary>
    /// Distances wrap round the five modes. From 3, mode 0 is two steps right by way of 4, and mode
    /// 1 two steps left; a tie goes right. Mode 2 alone is one step left.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 4 }, 0, true)]        // Cursed aside, Endless is one step right
    [InlineData(new[] { 0, 1 }, 3, true)]        // both two steps away: right
    [InlineData(new[] { 2 }, 3, false)]
    public void TheUnseenArrowPointsToTheNearestMode(int[] unseen, int current, bool right) =>
        Assert.Equal(right, ModeAvailability.NearestUnseenIsRight(unseen, current, 5));
}

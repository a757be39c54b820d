/*
 * Checks the wardrobe's rules as plain functions over tables, with no scene or host: which skins
 * are locked, where the arrows lead, how a saved outfit is repaired, and how the digit kept for a
 * skin moves from '1' to '2' to '3'. Each table feeds the theory right below it, and the comment
 * at its top names the columns.
 */
using Morvane.Game.Data.Skins;
using Morvane.Game.Title;

namespace Morvane.Game.Tests.Title;

public sealed class WardrobeRulesTests
{
    /// <summary>
    /// Only the unlock value is filled in: above 0 it is an index into the achievements, 0 is open
    /// to everyone, and below 0 the skin's place decides.
    /// </summary>
    private static SkinData Skin(int unlock) => new() { unlockAchievementId = unlock };

    public static TheoryData<int, int, bool, bool> Locks => new()
    {
        // unlock value, index, achievement earned, locked
        { 5, 4, false, true },
        { 5, 4, true, false },
        { 0, 0, false, false },
        { 0, 7, false, false },
        { -1, 1, false, false },
        { -2, 2, false, false },
        { -3, 3, false, false },
        // The free-for-everyone rule holds at indices 1-3 only.
        { -1, 0, false, true },
        { -2, 4, true, true },
        // An achievement the list does not reach is not earned.
        { 500, 4, true, true },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void ASkinIsLockedByItsAchievementOrItsPlace(int unlock, int index, bool earned, bool locked)
    {
        var achievements = new List<bool>(new bool[140]);
        // Values outside 1 to 139 have no entry to set, so in those rows the earned column changes
        // nothing.
        if (unlock is > 0 and < 140) achievements[unlock] = earned;
        Assert.Equal(locked, WardrobeRules.IsLocked(Skin(unlock), index, achievements));
    }

    /// <summary>
    /// Locked even at index 0, where a skin with unlock value 0 would be open.
    /// </summary>
    [Fact]
    public void AMissingSkinIsLocked() => Assert.True(WardrobeRules.IsLocked(null, 0, []));

    /// <summary>
    /// With six dice, a step right from 4 skips 5, passes the end and lands on 0. With seven, the
    /// same step lands on 6. A direction of 0 stays put.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Steps => new()
    {
        // kind, count, from, dir, to
        { "hat", 7, 6, 1, 0 },
        { "hat", 7, 0, -1, 6 },
        { "hat", 7, 3, 1, 4 },
        { "hat", 7, 3, 0, 3 },
        // Dice: 5 is the second half of 4 and is stepped over; 6 is beyond six skins.
        { "dice", 6, 3, 1, 4 },
        { "dice", 6, 4, 1, 0 },
        { "dice", 6, 0, -1, 4 },
        { "dice", 7, 0, -1, 6 },
        { "dice", 7, 4, 1, 6 },
        { "dice", 7, 6, -1, 4 },
        { "dice", 4, 3, 1, 0 },
        { "dice", 4, 0, -1, 3 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void TheArrowsWrapAndStepOverTheUnreachableDice(string kind, int count, int from, int dir, int to) =>
        Assert.Equal(to, kind == "dice" ? WardrobeRules.StepDice(from, dir, count) : WardrobeRules.StepWrapped(from, dir, count));

    /// <summary>
    /// In 11, 10, 5 the hat is the last of twelve and stays, the cape is one past the last of ten
    /// and becomes 0, and dice 5 is within the count but unreachable, so it becomes 0 too. Short
    /// lists are filled up with zeros.
    /// </summary>
    public static TheoryData<int[], int[]> Outfits => new()
    {
        // saved, worn (12 hats, 10 capes, 6 dice)
        { [], [0, 0, 0, 0] },
        { [3, 2, 4, 0], [3, 2, 4, 0] },
        { [999, 999], [0, 0, 0] },
        { [-1, -5, -2, 0], [0, 0, 0, 0] },
        { [11, 10, 5, 0], [11, 0, 0, 0] },
        { [4], [4, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Outfits))]
    public void ASavedOutfitIsMadeWearable(int[] saved, int[] worn)
    {
        // ClampOutfit edits the list in place, so it gets a copy and the saved array stays as it
        // was for the comparison below.
        var equipped = saved.ToList();
        bool changed = WardrobeRules.ClampOutfit(equipped, 12, 10, 6);
        Assert.Equal(worn, equipped);
        Assert.Equal(!saved.SequenceEqual(worn), changed);
    }

    /// <summary>
    /// Only an achievement skin brings the popup; one opened by its place turns to '2' silently.
    /// Unlock value 0 stays at '1'.
    /// </summary>
    public static TheoryData<string, int, bool, string, bool> Found => new()
    {
        // digit, unlock value, earned, next digit, popup
        { "1", 22, true, "2", true },
        { "1", 22, false, "1", false },
        { "2", 22, true, "2", false },
        { "3", 22, true, "3", false },
        { "1", -2, false, "2", false },
        { "3", -1, false, "3", false },
        { "1", 0, false, "1", false },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void ASkinFoundUnlockedTurnsNewOnce(string digit, int unlock, bool earned, string next, bool popup)
    {
        var achievements = new List<bool>(new bool[140]);
        if (unlock > 0) achievements[unlock] = earned;
        Assert.Equal(next[0], WardrobeRules.FoundDigit(digit[0], Skin(unlock), achievements, out bool shown));
        Assert.Equal(popup, shown);
    }

    /// <summary>
    /// The kind is a position in the row: hat 0, cape 1, dice 2. A row that is too short is first
    /// filled to five characters with '1'.
    /// </summary>
    public static TheoryData<string, int, string, bool> Seen => new()
    {
        // row, kind, row after, changed
        { "11111", WardrobeRules.HatChar, "31111", true },
        { "12111", WardrobeRules.CapeChar, "13111", true },
        { "11311", WardrobeRules.DiceChar, "11311", false },
        // The reaper's remark mark stays.
        { "41111", WardrobeRules.HatChar, "41111", false },
        { "1", WardrobeRules.DiceChar, "11311", true },
    };

    [Theory]
    [MemberData(nameof(Seen))]
    public void AShownSkinIsSeenAndNeverGoesBack(string row, int kind, string after, bool changed)
    {
        var rows = new List<string> { row };
        Assert.Equal(changed, WardrobeRules.MarkSeen(rows, 0, kind));
        Assert.Equal(after, rows[0]);
    }
}

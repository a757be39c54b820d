/*
 * Checks which sets of selected dice the reroll abilities accept, and where the swap arrows
 * appear. Dice are written as strings of five digits, where 1 stands for true, and Marks turns
 * them into the bool arrays that DiceSelectionRules takes. The main theory asks about each row
 * twice, once in normal and once in inverse selection mode, and expects the same answer. Answers
 * are nullable: null is expected for abilities that leave the choice free.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

public class DiceSelectionRulesTests
{
    private static bool[] Marks(string s) => s.Select(c => c == '1').ToArray();
    private static string Invert(string s) => new(s.Select(c => c == '1' ? '0' : '1').ToArray());

    // Each row gives the selected dice; with inverse selection on the same dice are selected by leaving them unmarked.
    [Theory]
    [InlineData(RerollAbilityType.Twin, "10000", "1,2,3,4,5", false)]
    [InlineData(RerollAbilityType.Twin, "10100", "1,2,3,4,5", true)]
    [InlineData(RerollAbilityType.Twin, "10110", "1,2,3,4,5", false)]
    [InlineData(RerollAbilityType.Weighed, "00000", "1,2,3,4,5", false)]
    [InlineData(RerollAbilityType.Weighed, "00010", "1,2,3,4,5", true)]
    [InlineData(RerollAbilityType.Weighed, "01010", "1,2,3,4,5", true)]
    [InlineData(RerollAbilityType.Weighed, "01011", "1,2,3,4,5", false)]
    [InlineData(RerollAbilityType.Cogwheel, "00100", "1,2,3,4,5", true)]
    [InlineData(RerollAbilityType.Clairvoyant, "00110", "1,2,3,4,5", false)]
    [InlineData(RerollAbilityType.Foreseen, "01110", "1,2,3,4,5", true)]
    [InlineData(RerollAbilityType.Foreseen, "01010", "1,2,3,4,5", false)]
    [InlineData(RerollAbilityType.Foreseen, "00100", "1,2,3,4,5", false)]
    [InlineData(RerollAbilityType.Foreseen, "00000", "1,2,3,4,5", true)]
    [InlineData(RerollAbilityType.Sorting, "11011", "1,2,3,4,5", true)]
    [InlineData(RerollAbilityType.Sorting, "01110", "1,2,3,4,5", false)]
    [InlineData(RerollAbilityType.Twisted, "00000", "1,3,5,5,3", false)]
    [InlineData(RerollAbilityType.Twisted, "00000", "1,3,5,5,4", true)]
    [InlineData(RerollAbilityType.Twisted, "00100", "1,3,5,5,3", true)]
    [InlineData(RerollAbilityType.Twisted, "11000", "1,3,5,5,3", false)]
    [InlineData(RerollAbilityType.Twisted, "11000", "1,2,5,5,3", true)]
    public void ChoiceRulesHoldInBothSelectionModes(RerollAbilityType ability, string selected, string faces, bool allowed)
    {
        var dice = SkullRuleTests.Faces(faces);
        Assert.Equal(allowed, DiceSelectionRules.IsAllowed(ability, Marks(selected), false, dice));
        // The inverted marks with the flag set describe the same selection: "10100" becomes
        // "01011", whose unmarked dice are again the first and third.
        Assert.Equal(allowed, DiceSelectionRules.IsAllowed(ability, Marks(Invert(selected)), true, dice));
    }

    /// <summary>
    /// All marked and none marked swap meaning between the modes, so both strings have to fail
    /// under both flag values.
    /// </summary>
    [Theory]
    [InlineData("00000")]
    [InlineData("11111")]
    public void SortingNeedsSomeButNotAllDiceMarked(string marked)
    {
        Assert.Equal(false, DiceSelectionRules.IsAllowed(RerollAbilityType.Sorting, Marks(marked), false, [1, 2, 3, 4, 5]));
        Assert.Equal(false, DiceSelectionRules.IsAllowed(RerollAbilityType.Sorting, Marks(marked), true, [1, 2, 3, 4, 5]));
    }

    /// <summary>
    /// Null must not be confused with false here: false would reject the selection, while null
    /// gives no verdict.
    /// </summary>
    [Theory]
    [InlineData(RerollAbilityType.Classic)]
    [InlineData(RerollAbilityType.Chaotic)]
    [InlineData(RerollAbilityType.Stone)]
    [InlineData(RerollAbilityType.Shackled)]
    public void FreeAbilitiesLeaveTheBlockerAlone(RerollAbilityType ability) =>
        Assert.Null(DiceSelectionRules.IsAllowed(ability, Marks("10000"), false, [1, 2, 3, 4, 5]));

    /// <summary>
    /// "11011" holds two pairs of neighbours, dice 0-1 and 3-4, so arrows belong at 0 and 3, which
    /// gives "10010".
    /// </summary>
    [Fact]
    public void SwapArrowsShowOnTheLeftDieOfEachSelectedPair() =>
        Assert.Equal(Marks("10010"), DiceSelectionRules.SwapArrows(Marks("11011"), false));
}

/*
 * Checks how five faces are classified and which dice make up the result. BattleHandler.CheckHand
 * names the hand, and GetIndicesOfHandDice returns positions in the roll, not faces. In these
 * cases Straight_flush is five consecutive faces in any order, and Royal_flush is five equal ones.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

public sealed class HandDetectionTests
{
    /// <summary>
    /// For High_dice the highest die comes first and the lowest second: 5, 1, 6, 2, 3 gives
    /// position 2 for the 6 and position 1 for the 1.
    /// </summary>
    public static TheoryData<int[], DiceHand, int[]> Hands => new()
    {
        // faces, hand, dice that form it
        { [1, 2, 3, 4, 5], DiceHand.Straight_flush, [0, 1, 2, 3, 4] },
        { [6, 4, 2, 5, 3], DiceHand.Straight_flush, [0, 1, 2, 3, 4] },
        { [1, 3, 4, 5, 6], DiceHand.High_dice, [4, 0] },
        { [5, 1, 6, 2, 3], DiceHand.High_dice, [2, 1] },
        { [1, 2, 3, 4, 6], DiceHand.High_dice, [4, 0] },
        { [2, 2, 3, 4, 5], DiceHand.Pair, [0, 1] },
        { [4, 2, 4, 2, 6], DiceHand.Two_pair, [0, 1, 2, 3] },
        { [1, 1, 4, 4, 6], DiceHand.Two_pair, [0, 1, 2, 3] },
        { [3, 5, 3, 3, 1], DiceHand.Three_of_a_kind, [0, 2, 3] },
        { [3, 3, 3, 5, 6], DiceHand.Three_of_a_kind, [0, 1, 2] },
        { [3, 5, 3, 5, 3], DiceHand.Full_house, [0, 1, 2, 3, 4] },
        { [2, 5, 2, 2, 2], DiceHand.Four_of_a_kind, [0, 2, 3, 4] },
        { [6, 6, 6, 6, 6], DiceHand.Royal_flush, [0, 1, 2, 3, 4] },
        { [1, 1, 1, 1, 1], DiceHand.Royal_flush, [0, 1, 2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(Hands))]
    public void FacesMakeTheirHandAndItsDice(int[] faces, DiceHand hand, int[] dice)
    {
        Assert.Equal(hand, BattleHandler.CheckHand(faces));
        Assert.Equal(dice, BattleHandler.GetIndicesOfHandDice(hand, faces));
    }

    /// <summary>
    /// In the first row 1 and 2 both occur twice and no face three times, so asking for three of a
    /// kind returns just the two ones at 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 2, 2, 3 }, DiceHand.Three_of_a_kind, new[] { 0, 1 })]
    [InlineData(new[] { 5, 5, 5, 5, 5 }, (DiceHand)10, new int[0])]
    [InlineData(new[] { 2, 3, 4, 5, 6 }, DiceHand.Flush, new[] { 0, 1, 2, 3, 4 })]
    public void TheDiceOfAHandThatWasNotRolledStillFollowTheFaceCounts(int[] faces, DiceHand asked, int[] dice)
    {
        // On equal counts the lower face wins; a value outside the hands has no dice.
        Assert.Equal(dice, BattleHandler.GetIndicesOfHandDice(asked, faces));
    }
}

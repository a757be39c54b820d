/*
 * Pins down the geometry of a die: adjacent faces come back in ascending order, with -1 for an
 * unused forbidden face, and opposite faces add up to seven.
 */
using Morvane.Game.Battle;

namespace Morvane.Game.Tests.Battle;

public sealed class DiceUtilityTests
{
    [Theory]
    [InlineData(1, -1, -1, -1, new[] { 2, 3, 4, 5 })]
    [InlineData(3, -1, -1, -1, new[] { 1, 2, 5, 6 })]
    [InlineData(3, 5, -1, -1, new[] { 1, 2, 6 })]
    [InlineData(6, 2, 4, -1, new[] { 3, 5 })]
    [InlineData(2, 3, 4, 1, new[] { 6 })]
    [InlineData(2, 3, 4, 6, new[] { 1 })]
    public void AdjacentFacesLeaveOutTheFaceItsOppositeAndTheForbiddenOnes(int face, int f1, int f2, int f3, int[] expected)
    {
        // Face 3 with 5 forbidden loses 3, its opposite 4, and 5, leaving 1, 2 and 6.
        Assert.Equal(expected, DiceUtility.DiceAdjacent(face, f1, f2, f3));
    }

    [Fact]
    public void OppositeFacesSumToSeven()
    {
        Assert.Equal([6, 5, 4, 3, 2, 1], Enumerable.Range(1, 6).Select(DiceUtility.DiceOpposite));
    }
}

namespace Morvane.Game.Battle;

/// <summary>Faces of a six-sided die as it tumbles: opposite faces sum to seven.</summary>
public static class DiceUtility
{
    public static int DiceOpposite(int inputNum) => Math.Abs(inputNum - 7);

    /// <summary>
    /// Faces next to <paramref name="inputNum"/> (neither it nor its opposite), in ascending order,
    /// leaving out the forbidden faces. The result has one slot fewer for each forbidden face given
    /// (−1 means none, and the forbidden faces are given from the first on); slots left unfilled stay 0.
    /// </summary>
    public static int[] DiceAdjacent(int inputNum, int forbiddenNum1, int forbiddenNum2, int forbiddenNum3)
    {
        var result = new int[AdjacentCount(forbiddenNum1, forbiddenNum2, forbiddenNum3)];
        DiceAdjacent(inputNum, forbiddenNum1, forbiddenNum2, forbiddenNum3, result);
        return result;
    }

    /// <summary>
    /// As <see cref="DiceAdjacent(int, int, int, int)"/>, into <paramref name="into"/> (at least four
    /// long; what is not filled is 0, as in the array); returns how many places the faces take.
    /// </summary>
    public static int DiceAdjacent(int inputNum, int forbiddenNum1, int forbiddenNum2, int forbiddenNum3, Span<int> into)
    {
        int length = AdjacentCount(forbiddenNum1, forbiddenNum2, forbiddenNum3);
        into[..length].Clear();
        int filled = 0;
        int opposite = DiceOpposite(inputNum);
        for (int face = 1; face <= 6 && filled < length; face++)
        {
            if (face == inputNum || face == opposite || face == forbiddenNum1 || face == forbiddenNum2 || face == forbiddenNum3) continue;
            into[filled++] = face;
        }
        return length;
    }

    private static int AdjacentCount(int forbiddenNum1, int forbiddenNum2, int forbiddenNum3) =>
        forbiddenNum1 == -1 ? 4 : forbiddenNum2 == -1 ? 3 : forbiddenNum3 == -1 ? 2 : 1;
}

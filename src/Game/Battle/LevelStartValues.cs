using Morvane.Game.Data;

namespace Morvane.Game.Battle;

/// <summary>
/// What a level starts with: its threshold, hands and rerolls, by level depth, mode and active
/// challenge modifiers. Endless and Cursed runs go on past the end of the tables, where every
/// level keeps the last entry's values.
/// </summary>
public static class LevelStartValues
{
    /// <summary>Challenge modifier that uses the harder threshold table.</summary>
    public const int HardThresholdChallenge = 2;
    /// <summary>Challenge modifiers that each take one reroll away from every level.</summary>
    public const int FewerRerollsChallengeA = 4, FewerRerollsChallengeB = 7;
    /// <summary>Challenge modifier that takes one hand away from every level.</summary>
    public const int FewerHandsChallenge = 11;

    /// <summary>The entry of a per-level table for a depth; past the end, the last entry.</summary>
    // Taken as the array it is: as a list interface it would be boxed at every look-up.
    public static int At(System.Collections.Immutable.ImmutableArray<int> table, int depth) => table[Math.Min(depth - 1, table.Length - 1)];

    public static int Threshold(int depth, bool daily, IReadOnlyList<bool> challenges) =>
        challenges[HardThresholdChallenge] ? At(ConstantStorage.pileThresholds, depth)
        : daily ? At(ConstantStorage.dailyThresholds, depth)
        : At(ConstantStorage.easyPileThresholds, depth);

    public static int Hands(int depth, bool daily, IReadOnlyList<bool> challenges) =>
        challenges[FewerHandsChallenge] ? At(ConstantStorage.pileHands, depth) - 1
        : daily ? At(ConstantStorage.dailyHands, depth)
        : At(ConstantStorage.pileHands, depth);

    /// <summary>May come out at 0 or below; the caller stores it as it is.</summary>
    public static int Rerolls(int depth, bool daily, IReadOnlyList<bool> challenges, int abilityBonus) =>
        abilityBonus
        + At(daily ? ConstantStorage.dailyRerolls : ConstantStorage.pileRerolls, depth)
        - (challenges[FewerRerollsChallengeA] ? 1 : 0)
        - (challenges[FewerRerollsChallengeB] ? 1 : 0);
}

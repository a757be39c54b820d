namespace Morvane.Game.Data;

/// <summary>A save record that can bring its sequences back to the shape readers index into.</summary>
public interface ISaveRecord
{
    /// <summary>
    /// Brings a record just read into the shape and ranges its readers rely on: fixed-length arrays
    /// padded or cut to their lengths, values that are indexed or computed with moved into their
    /// valid range. Lists keep the elements read. Returns null when the record is usable, else what
    /// makes it unusable (the file is then treated as damaged).
    /// </summary>
    string? Repair();
}

internal static class RecordShape
{
    public static T[] Exactly<T>(T[]? array, int length)
    {
        if (array is not null && array.Length == length) return array;
        var result = new T[length];
        if (array is not null) Array.Copy(array, result, Math.Min(array.Length, length));
        return result;
    }

    /// <summary>Hand upgrade levels: never negative, and low enough that the hand tables cannot overflow.</summary>
    public const int MaxHandUpgrade = 1000;

    /// <summary>
    /// The values of a run (the run record and its snapshot) that readers index or compute with,
    /// brought into range: dice faces 1-6 (an array of zeros is a hand not rolled yet and stays),
    /// upgrade levels 0 to <see cref="MaxHandUpgrade"/>, the last upgraded hands valid hand indices
    /// (-1 for none), the level at least 1 and the state one the battle knows. (The offered hands are
    /// positions that their reader checks, and are kept as read.)
    /// </summary>
    public static void RunValues(int[][] dice, int[] handUpgrades, ref int levelDepth, ref int gameState,
        ref int lastUpgraded, ref int lastUpgraded2, ref int lastUpgraded3)
    {
        foreach (var hand in dice)
        {
            if (Array.TrueForAll(hand, d => d == 0)) continue;
            for (int i = 0; i < hand.Length; i++) hand[i] = Math.Clamp(hand[i], 1, 6);
        }
        for (int i = 0; i < handUpgrades.Length; i++) handUpgrades[i] = Math.Clamp(handUpgrades[i], 0, MaxHandUpgrade);
        levelDepth = Math.Max(levelDepth, 1);
        if (!Enum.IsDefined((GameState)gameState)) gameState = (int)GameState.Playing;
        lastUpgraded = HandIndex(lastUpgraded);
        lastUpgraded2 = HandIndex(lastUpgraded2);
        lastUpgraded3 = HandIndex(lastUpgraded3);
    }

    private static int HandIndex(int index) => index >= -1 && index < RunSaveData.HandKindCount ? index : -1;
}

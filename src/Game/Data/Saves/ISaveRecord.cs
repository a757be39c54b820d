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

    /// <summary>
    /// Dice faces 1-6; an array of zeros is a hand not rolled yet and stays so. Anything else out of
    /// range is clamped, so that no score is computed from an impossible face.
    /// </summary>
    public static void Dice(int[] dice)
    {
        if (Array.TrueForAll(dice, d => d == 0)) return;
        for (int i = 0; i < dice.Length; i++) dice[i] = Math.Clamp(dice[i], 1, 6);
    }

    /// <summary>Hand upgrade levels: never negative, and low enough that the hand tables cannot overflow.</summary>
    public const int MaxHandUpgrade = 1000;

    public static void HandUpgrades(int[] upgrades)
    {
        for (int i = 0; i < upgrades.Length; i++) upgrades[i] = Math.Clamp(upgrades[i], 0, MaxHandUpgrade);
    }

    /// <summary>An index into the hand table, or -1 for none.</summary>
    public static int HandIndex(int index) => index >= -1 && index < RunSaveData.HandKindCount ? index : -1;

    /// <summary>Levels start at 1; the level tables have no row below.</summary>
    public static int Level(int depth) => Math.Max(depth, 1);

    public static int State(int state) => Enum.IsDefined((GameState)state) ? state : (int)GameState.Playing;

    /// <summary>The hand kinds offered for upgrade, each a valid hand index.</summary>
    public static void Hands(List<int> hands)
    {
        for (int i = 0; i < hands.Count; i++) hands[i] = Math.Clamp(hands[i], 0, RunSaveData.HandKindCount - 1);
    }
}

using System.Globalization;

namespace Morvane.Engine;

/// <summary>
/// The texts of whole numbers, each small one made once and kept: counters and stats show the same
/// numbers again and again. The table is filled on a worker when first used, so that a number shown
/// for the first time in play is not made in the middle of a frame (one made meanwhile is the same
/// text). Numbers past the table are made anew each time.
/// </summary>
public static class NumberTexts
{
    public const int Kept = 10000;

    private static readonly string?[] small = FilledLater(new string?[Kept]);

    private static string?[] FilledLater(string?[] table)
    {
        Task.Run(() =>
        {
            for (int i = 0; i < table.Length; i++) table[i] ??= i.ToString(CultureInfo.InvariantCulture);
        });
        return table;
    }

    /// <summary>Makes the table (and starts filling it) now, as a scene loads, not in its first frame that shows a number.</summary>
    public static void Prepare() => _ = small.Length;

    /// <summary>The number as the game writes it (invariant digits, a leading minus).</summary>
    public static string Of(int value) => (uint)value < (uint)small.Length
        ? small[value] ??= value.ToString(CultureInfo.InvariantCulture)
        : value.ToString(CultureInfo.InvariantCulture);
}

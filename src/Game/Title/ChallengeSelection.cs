using System.Globalization;
using Morvane.Game.Data;

namespace Morvane.Game.Title;

/// <summary>
/// The twelve challenges of the mode window as the run record keeps them: one four-digit code each,
/// group, slot, state (0 locked, 1 unlocked, 2 completed) and switch (1 selected for the run).
/// </summary>
public static class ChallengeSelection
{
    public const int Count = 12;

    /// <summary>Group and slot digits of each challenge, by index.</summary>
    private static readonly int[] pairs = [10, 11, 20, 21, 22, 30, 31, 32, 40, 41, 50, 51];

    /// <summary>The codes of a player who has never played a challenge; the first group opens with the first win.</summary>
    public static List<int> Defaults(bool firstWin)
    {
        var codes = RunSaveData.DefaultChallengeCodes();
        if (firstWin)
        {
            codes[0] = 1010;
            codes[1] = 1110;
        }
        return codes;
    }

    /// <summary>Whether the list holds the twelve challenges in order, each with a known state and switch.</summary>
    public static bool IsWellFormed(IReadOnlyList<int>? codes)
    {
        if (codes == null || codes.Count != Count) return false;
        for (int i = 0; i < Count; i++)
        {
            int code = codes[i];
            if (code / 100 != pairs[i] || code % 100 / 10 > 2 || code % 10 > 1) return false;
        }
        return true;
    }

    /// <summary>The state digit: 0 locked, 1 unlocked, 2 completed.</summary>
    public static int State(int code) => code % 100 / 10;

    public static bool IsOn(int code) => code % 10 == 1;

    /// <summary>
    /// Restores the codes the mode window reads. A list that is missing, short, out of order or holds
    /// a digit no challenge has is replaced by the defaults (a start must never meet a broken code).
    /// The first group opens with the first win; with <paramref name="forcedReset"/> every switch goes off.
    /// </summary>
    public static List<int> Restore(List<int>? codes, bool firstWin, bool forcedReset)
    {
        if (!IsWellFormed(codes)) codes = Defaults(firstWin);
        for (int i = 0; i < Count; i++)
        {
            int code = codes![i];
            if (i < 2 && firstWin && State(code) == 0) code += 10;
            if (forcedReset) code = code / 10 * 10;
            codes[i] = code;
        }
        return codes!;
    }

    /// <summary>Sets each switch digit from the screen; a locked challenge is never switched on.</summary>
    public static void WriteSwitches(List<int> codes, IReadOnlyList<bool> on)
    {
        for (int i = 0; i < codes.Count && i < Count; i++)
        {
            bool selected = i < on.Count && on[i] && State(codes[i]) > 0;
            codes[i] = codes[i] / 10 * 10 + (selected ? 1 : 0);
        }
    }

    /// <summary>
    /// A locked challenge shows its dark lock when the last challenge of the group before it is locked
    /// as well: the challenges of groups 3-5 behind a locked group 2-4.
    /// </summary>
    public static bool DarkLock(int index, IReadOnlyList<bool> locked)
    {
        if (!locked[index]) return false;
        return index switch
        {
            5 or 6 or 7 => locked[4],
            8 or 9 => locked[7],
            10 or 11 => locked[9],
            _ => false,
        };
    }

    /// <summary>The points of the switched-on challenges.</summary>
    public static int Points(IReadOnlyList<bool> on)
    {
        int points = 0;
        for (int i = 0; i < on.Count && i < ConstantStorage.challengePoints.Length; i++)
            if (on[i]) points += ConstantStorage.challengePoints[i];
        return points;
    }

    /// <summary>The status line: "!" becomes the points, "?" three times the points.</summary>
    public static string StatusText(string template, int points) =>
        template.Replace("!", points.ToString(CultureInfo.InvariantCulture))
            .Replace("?", (points * 3).ToString(CultureInfo.InvariantCulture));
}

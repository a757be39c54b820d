using System.Globalization;
using Morvane.Engine;

namespace Morvane.Game.Battle;

/// <summary>
/// Reads the run's twelve challenge codes. A code is four decimal digits: group, position in the
/// group, state and toggle; the modifier is in play when the toggle digit is 1.
/// </summary>
public static class ChallengeCodes
{
    public const int Count = 12;

    private static readonly Dictionary<string, int> modifierOfPair = new(StringComparer.Ordinal)
    {
        ["10"] = 0, ["11"] = 1,
        ["20"] = 2, ["21"] = 3, ["22"] = 4,
        ["30"] = 5, ["31"] = 6, ["32"] = 7,
        ["40"] = 8, ["41"] = 9,
        ["50"] = 10, ["51"] = 11,
    };

    /// <summary>The modifier index of a code's group and position digits, or -1.</summary>
    public static int ModifierIndex(string groupAndPosition) => modifierOfPair.GetValueOrDefault(groupAndPosition, -1);

    public static bool IsSelected(int code)
    {
        var text = code.ToString(CultureInfo.InvariantCulture);
        // A code too short to carry a toggle digit is not selected.
        return text.Length >= 4 && text[3] == '1';
    }

    /// <summary>
    /// The modifiers selected by the codes, in code order. A selected code naming no modifier is
    /// logged and left out.
    /// </summary>
    public static List<int> SelectedModifiers(IEnumerable<int> codes)
    {
        var result = new List<int>();
        foreach (var code in codes)
        {
            if (!IsSelected(code)) continue;
            var text = code.ToString(CultureInfo.InvariantCulture);
            int index = ModifierIndex(text[..2]);
            if (index < 0)
            {
                Log.Info("ERROR: CHALLENGE NOT FOUND - " + text[..3]);
                continue;
            }
            result.Add(index);
        }
        return result;
    }

    /// <summary>Sets the toggle digit of the given modifiers' codes and clears it on all others.</summary>
    public static void Select(List<int> codes, IEnumerable<int> modifiers)
    {
        var wanted = new HashSet<int>(modifiers);
        for (int i = 0; i < codes.Count; i++)
        {
            var text = codes[i].ToString(CultureInfo.InvariantCulture);
            if (text.Length != 4) continue;
            int index = ModifierIndex(text[..2]);
            if (index < 0) continue;
            codes[i] = codes[i] / 10 * 10 + (wanted.Contains(index) ? 1 : 0);
        }
    }
}

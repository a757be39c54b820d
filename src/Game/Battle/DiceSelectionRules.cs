using Morvane.Game.Data;

namespace Morvane.Game.Battle;

/// <summary>
/// Which dice choices each reroll ability allows before a reroll. A die is selected when its mark
/// shows, or, with inverse selection, when it does not.
/// </summary>
public static class DiceSelectionRules
{
    public static bool[] Selected(bool[] marked, bool inverse)
    {
        var selected = new bool[marked.Length];
        for (int i = 0; i < marked.Length; i++) selected[i] = marked[i] != inverse;
        return selected;
    }

    /// <summary>
    /// Whether the choice lets the reroll go ahead; null for the abilities whose rerolls are never
    /// blocked by the choice (the blocker is then left as it is).
    /// </summary>
    public static bool? IsAllowed(RerollAbilityType ability, bool[] marked, bool inverse, int[] faces)
    {
        var selected = Selected(marked, inverse);
        int count = selected.Count(x => x);
        int markedCount = marked.Count(x => x);
        switch (ability)
        {
            case RerollAbilityType.Twin: return count == 2;
            case RerollAbilityType.Weighed: return count is 1 or 2;
            case RerollAbilityType.Cogwheel or RerollAbilityType.Clairvoyant: return count == 1;
            case RerollAbilityType.Foreseen:
            {
                int first = Array.IndexOf(selected, true), last = Array.LastIndexOf(selected, true);
                bool oneRun = first < 0 || Enumerable.Range(first, last - first + 1).All(i => selected[i]);
                return count != 1 && oneRun;
            }
            case RerollAbilityType.Sorting:
            {
                bool triple = Enumerable.Range(1, 3).Any(m => selected[m - 1] && selected[m] && selected[m + 1]);
                return markedCount is not 0 and not 5 && !triple;
            }
            case RerollAbilityType.Twisted:
            {
                var chosen = Enumerable.Range(0, faces.Length).Where(i => selected[i]).Select(i => faces[i]).ToList();
                if (count == 1) return true;
                if (chosen.Any(f => f % 2 != 0) && chosen.Any(f => f % 2 == 0)) return true;
                return count == 0 && faces.Any(f => f % 2 != faces[0] % 2);
            }
            default: return null;
        }
    }

    /// <summary>Whether a tap on a die first clears every other mark: one die at a time under these two.</summary>
    public static bool OneDieAtATime(RerollAbilityType ability, bool inverse) =>
        !inverse && ability is RerollAbilityType.Clairvoyant or RerollAbilityType.Cogwheel;

    /// <summary>The dice whose swap arrows show under Sorting: die k when k and k + 1 are both selected.</summary>
    public static bool[] SwapArrows(bool[] marked, bool inverse)
    {
        var selected = Selected(marked, inverse);
        var arrows = new bool[selected.Length];
        for (int k = 0; k + 1 < selected.Length; k++) arrows[k] = selected[k] && selected[k + 1];
        return arrows;
    }
}

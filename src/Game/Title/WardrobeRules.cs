using Morvane.Game.Data.Skins;

namespace Morvane.Game.Title;

/// <summary>
/// The wardrobe's rules as plain functions: which skins are locked, how the arrows step through
/// them, which saved outfit ids are usable, and how the seen rows change.
/// </summary>
public static class WardrobeRules
{
    /// <summary>Seen-row digits: nothing to show, new (unlocked, not shown yet), seen.</summary>
    public const char Nothing = '1', New = '2', Seen = '3';
    public const int HatChar = 0, CapeChar = 1, DiceChar = 2;

    /// <summary>
    /// A skin with a positive unlock value waits for that achievement; 0 is never locked; a negative
    /// value is unlocked at indices 1-3 only. A missing skin is locked.
    /// </summary>
    public static bool IsLocked(SkinData? skin, int index, IReadOnlyList<bool>? achievements)
    {
        if (skin == null) return true;
        int v = skin.unlockAchievementId;
        if (v > 0) return achievements == null || v >= achievements.Count || !achievements[v];
        if (v == 0) return false;
        return index is < 1 or > 3;
    }

    /// <summary>Hats and capes: steps by <paramref name="dir"/>, wrapping at both ends.</summary>
    public static int StepWrapped(int index, int dir, int count)
    {
        if (count <= 0) return 0;
        index += dir;
        if (index < 0) return count - 1;
        return index >= count ? 0 : index;
    }

    /// <summary>Dice skins 0-3 and the even ones from 4 up can be worn; the odd ones from 5 up are their second halves.</summary>
    public static bool IsReachableDice(int index) => index is >= 0 and < 4 || (index >= 4 && index % 2 == 0);

    /// <summary>
    /// Dice: steps over the unreachable skins; below 0 wraps to the last reachable skin, at or past
    /// the end to 0.
    /// </summary>
    public static int StepDice(int index, int dir, int count)
    {
        if (count <= 0) return 0;
        do index += dir; while (dir != 0 && index >= 4 && index % 2 == 1);
        if (index < 0) return LastReachableDice(count);
        return index >= count ? 0 : index;
    }

    private static int LastReachableDice(int count)
    {
        int last = count - 1;
        return IsReachableDice(last) ? last : last - 1;
    }

    /// <summary>
    /// Makes the saved outfit wearable: a missing or empty list becomes four zeros, and an id its
    /// array lacks (or a dice id the arrows cannot reach) becomes 0, the skin everyone starts with.
    /// Returns whether anything changed.
    /// </summary>
    public static bool ClampOutfit(List<int> equipped, int hats, int capes, int dice)
    {
        bool changed = false;
        if (equipped.Count == 0)
        {
            equipped.AddRange([0, 0, 0, 0]);
            changed = true;
        }
        while (equipped.Count < 3)
        {
            equipped.Add(0);
            changed = true;
        }
        changed |= Fix(equipped, 0, i => i >= 0 && i < hats);
        changed |= Fix(equipped, 1, i => i >= 0 && i < capes);
        changed |= Fix(equipped, 2, i => i >= 0 && i < dice && IsReachableDice(i));
        return changed;
    }

    private static bool Fix(List<int> equipped, int slot, Func<int, bool> usable)
    {
        if (usable(equipped[slot])) return false;
        equipped[slot] = 0;
        return true;
    }

    /// <summary>Appends "11111" rows until every skin index has its row.</summary>
    public static void PadRows(List<string> rows, int count)
    {
        while (rows.Count < count) rows.Add(Data.ExpandedSaveData.DefaultSkinRow);
    }

    /// <summary>Row <paramref name="row"/>'s digit for one kind; rows too short read as nothing to show.</summary>
    public static char Digit(List<string> rows, int row, int kind) =>
        row >= 0 && row < rows.Count && rows[row] is { } s && kind < s.Length ? s[kind] : Nothing;

    public static void SetDigit(List<string> rows, int row, int kind, char digit)
    {
        if (row < 0 || row >= rows.Count) return;
        var s = rows[row] ?? "";
        if (s.Length <= kind) s += Data.ExpandedSaveData.DefaultSkinRow[s.Length..];
        if (s[kind] == digit) return;
        rows[row] = string.Concat(s.AsSpan(0, kind), digit.ToString(), s.AsSpan(kind + 1));
    }

    /// <summary>
    /// A skin shown unlocked is seen; the marks never go back, so a seen skin stays seen and a
    /// reaper's remark mark (4) is kept. Returns whether the row changed.
    /// </summary>
    public static bool MarkSeen(List<string> rows, int row, int kind)
    {
        if (Digit(rows, row, kind) is not (Nothing or New) || row < 0 || row >= rows.Count) return false;
        SetDigit(rows, row, kind, Seen);
        return true;
    }

    /// <summary>
    /// What the search for new skins makes of one digit: a skin unlocked by its achievement turns from
    /// nothing to new (<paramref name="popup"/> then tells that it has just unlocked); a skin free at
    /// indices 1-3 turns new without a popup. Returns the new digit.
    /// </summary>
    public static char FoundDigit(char digit, SkinData skin, IReadOnlyList<bool>? achievements, out bool popup)
    {
        popup = false;
        int v = skin.unlockAchievementId;
        if (v > 0 && achievements != null && v < achievements.Count && achievements[v] && digit == Nothing)
        {
            popup = true;
            return New;
        }
        if (v is -1 or -2 or -3 && digit == Nothing) return New;
        return digit;
    }
}

using Morvane.Engine;

namespace Morvane.Game.Data;

/// <summary>
/// The repair of the reroll-ability progress list (<see cref="SaveData.unlockedCosmetics"/>) that
/// the game makes wherever it starts from the records: a missing or too short list is rebuilt from
/// the deepest level reached, and the list is brought to its 23 entries.
/// </summary>
public static class AbilityList
{
    public const int Length = 23;

    /// <summary>
    /// Repairs the list in place (or replaces it). Returns true when Classic became won-with,
    /// which also earns the traditional-dice achievement; the caller grants it.
    /// </summary>
    public static bool Repair(SaveData save, int deepest)
    {
        var s = save.unlockedCosmetics;
        bool classicWon = Repair(ref s, deepest, message => Log.Info(message));
        save.unlockedCosmetics = s;
        if ((uint)s[0] >= SaveData.AbilityValueCount) s[0] = 0;
        return classicWon;
    }

    /// <summary>
    /// The list's repair itself: a list too short to hold the ability states is rebuilt from the
    /// deepest level reached; the tail is completed; a veteran's Classic counts as won with and the
    /// first two extra abilities are unlocked past level 10. A longer list keeps its extra entries.
    /// </summary>
    public static bool Repair(ref List<int> s, int deepest, Action<string>? log)
    {
        if (s is null || s.Count < 14)
        {
            log?.Invoke("NOTE: Reroll ability data was not found, new data initialized.");
            s = deepest < 10
                ? [0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]
                : [0, 2, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1];
        }
        if (s.Count < 15) s.Add(0);
        if (s.Count < 16) s.Add(2);
        while (s.Count < Length) s.Add(0);

        bool classicWon = false;
        if (deepest >= 1 && ((s[Chaotic] == 0 && s[Shackled] == 0) || (s[Chaotic] == 1 && s[Shackled] == 1)))
        {
            s[1] = 3;
            classicWon = true;
        }
        if (deepest >= 10 && s[Chaotic] == 0 && s[Shackled] == 0)
        {
            s[Chaotic] = 1;
            s[Shackled] = 1;
        }
        return classicWon;
    }

    private const int Chaotic = 2, Shackled = 13;
}

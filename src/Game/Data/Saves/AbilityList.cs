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
        if (s is null || s.Count < 14)
        {
            Log.Info("NOTE: Reroll ability data was not found, new data initialized.");
            s = deepest < 10
                ? [0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]
                : [0, 2, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1];
            save.unlockedCosmetics = s;
        }
        if (s.Count < 15) s.Add(0);
        if (s.Count < 16) s.Add(2);
        while (s.Count < Length) s.Add(0);
        if ((uint)s[0] >= SaveData.AbilityValueCount) s[0] = 0;

        bool classicWon = false;
        if (deepest >= 1 && ((s[2] == 0 && s[13] == 0) || (s[2] == 1 && s[13] == 1)))
        {
            s[1] = 3;
            classicWon = true;
        }
        if (deepest >= 10 && s[2] == 0 && s[13] == 0)
        {
            s[2] = 1;
            s[13] = 1;
        }
        return classicWon;
    }
}

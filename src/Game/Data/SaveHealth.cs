namespace Morvane.Game.Data;

/// <summary>
/// Whether the game's progress currently reaches the disk. Every save of a record reports here;
/// the on-screen notice reads it each frame and tells the player once when saving stops and once
/// when it works again. Safe to read from any thread.
/// </summary>
public static class SaveHealth
{
    private static readonly object gate = new();
    private static readonly HashSet<string> failing = new(StringComparer.Ordinal);
    private static volatile bool anyFailing;
    private static int changes;

    /// <summary>True while at least one record could not be written by its latest save.</summary>
    public static bool Failing => anyFailing;

    /// <summary>Counts the switches between saving and not saving, so a reader can tell a new one from the last it saw.</summary>
    public static int Changes => Volatile.Read(ref changes);

    /// <summary>Records how the latest save of one file went.</summary>
    public static void Report(string fileName, bool written)
    {
        lock (gate)
        {
            bool before = failing.Count > 0;
            if (written) failing.Remove(fileName);
            else failing.Add(fileName);
            bool after = failing.Count > 0;
            if (before == after) return;
            anyFailing = after;
            changes++;
        }
    }

    /// <summary>
    /// Back to "saving works" for a new data folder, quietly: the count of switches stays, so a
    /// notice has nothing new to tell.
    /// </summary>
    public static void Reset()
    {
        lock (gate)
        {
            failing.Clear();
            anyFailing = false;
        }
    }
}

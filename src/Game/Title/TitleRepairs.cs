using Morvane.Game.Data;

namespace Morvane.Game.Title;

/// <summary>
/// The repairs the title screen makes to the progress it has just read: the reroll-ability and mode
/// progress list, the stored run's mode. They change the records in memory only.
/// </summary>
public static class TitleRepairs
{
    /// <summary>Entries of the progress list: chosen ability, thirteen ability states, hint, five mode seen flags, three spare.</summary>
    public const int ProgressLength = 23;
    /// <summary>Index of the flag that the reroll-ability hint has been shown.</summary>
    public const int HintIndex = 14;
    /// <summary>Index of the seen flag of mode 0; mode m's flag is at this + m.</summary>
    public const int ModeSeenIndex = 15;
    public const int ModeCount = 5;

    private const int Chaotic = 2, Shackled = 13;

    /// <summary>
    /// Brings the progress list into its layout. A list too short to hold the ability states is rebuilt
    /// from the deepest level reached; the tail is completed; a veteran's Classic counts as won with and
    /// the first two extra abilities are unlocked past level 10. Returns whether Classic became won
    /// with (the traditional-dice achievement goes with it). A list longer than the layout keeps its
    /// extra entries.
    /// </summary>
    public static bool RepairProgress(ref List<int>? s, int deepest, Action<string>? log = null)
    {
        if (s == null || s.Count < 14)
        {
            log?.Invoke("NOTE: Reroll ability data was not found, new data initialized.");
            s = deepest < 10
                ? [0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]
                : [0, 2, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1];
        }
        if (s.Count < 15) s.Add(0);
        if (s.Count < 16) s.Add(2);
        while (s.Count < ProgressLength) s.Add(0);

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

    /// <summary>The stored run's mode, with anything outside the five modes read as Standard.</summary>
    public static int ClampMode(int mode) => mode is >= 0 and < ModeCount ? mode : (int)GameMode.Standard;

    /// <summary>
    /// Whether the stored run can be played on: under way, and not left at its very end (no hands,
    /// at rest, with a threshold).
    /// </summary>
    public static bool RunContinuable(RunSaveData run) =>
        run.runInProgress && (run.handsLeft > 0 || run.gameState != 0 || run.currentThreshold < 1);
}

using Morvane.Game.Data;

namespace Morvane.Game.Title;

/// <summary>
/// The repairs the title screen makes to the progress it has just read: the reroll-ability and mode
/// progress list, the stored run's mode. They change the records in memory only.
/// </summary>
public static class TitleRepairs
{
    /// <summary>Entries of the progress list: chosen ability, thirteen ability states, hint, five mode seen flags, three spare.</summary>
    public const int ProgressLength = AbilityList.Length;
    /// <summary>Index of the flag that the reroll-ability hint has been shown.</summary>
    public const int HintIndex = 14;
    /// <summary>Index of the seen flag of mode 0; mode m's flag is at this + m.</summary>
    public const int ModeSeenIndex = 15;
    public const int ModeCount = 5;


    /// <summary>
    /// Brings the progress list into its layout. A list too short to hold the ability states is rebuilt
    /// from the deepest level reached; the tail is completed; a veteran's Classic counts as won with and
    /// the first two extra abilities are unlocked past level 10. Returns whether Classic became won
    /// with (the traditional-dice achievement goes with it). A list longer than the layout keeps its
    /// extra entries.
    /// </summary>
    public static bool RepairProgress(ref List<int>? s, int deepest, Action<string>? log = null)
    {
        var list = s!;
        bool classicWon = AbilityList.Repair(ref list, deepest, log);
        s = list;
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

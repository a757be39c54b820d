/*
 * Starts the built game once for each command line and checks its exit code and a piece of its
 * text. Every row goes through ExitCodeAndMessage, which fills in the placeholders before it
 * compares. Rows with code 2 are refused arguments, and rows with 0 are runs that must end
 * normally.
 */
namespace Morvane.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// The date rows each break a different rule: 2026-02-30 is well formed but no such day exists,
    /// and 2026-5-020 has the right ten characters but its second dash is out of place, so checking
    /// the length alone would let it through.
    /// </summary>
    public static TheoryData<string[], int, string> Cases => new()
    {
        // arguments ("{tmp}" is a fresh data folder, "{version}" the built program's), exit code, text the output or error stream must hold
        { ["--help"], 0, "Usage: Morvane" },
        { ["--version"], 0, "Morvane {version}" },
        { ["--data-dir", "{tmp}", "--scene", "no-such-scene"], 2, "No scene named \"no-such-scene\"" },
        { ["--fullscreen"], 2, "Unknown option \"--fullscreen\"" },
        { ["--frames"], 2, "--frames needs a value" },
        { ["--frames", "0"], 2, "--frames needs a whole number of at least 1, not \"0\"" },
        { ["--frames", "-3"], 2, "not \"-3\"" },
        { ["--bench", "ten"], 2, "--bench needs a whole number" },
        { ["--bench", "60", "--screenshot", "x.png"], 2, "cannot be combined" },
        { ["--window-size", "540by960"], 2, "--window-size needs a size such as 540x960, not \"540by960\"" },
        { ["--window-size", "0x960"], 2, "not \"0x960\"" },
        { ["--mode", "Weekly"], 2, "--mode needs one of Standard, Endless, Challenge, Daily, Cursed, not \"Weekly\"" },
        { ["--mode", "3"], 2, "not \"3\"" },
        { ["--scene", "render-check", "--mode", "Daily"], 2, "--mode needs the scene \"main\" or \"titlescreen\"" },
        { ["--challenges", "2"], 2, "--challenges needs --mode Challenge" },
        { ["--scene", "titlescreen", "--reaper-line", "Dialogues.PokeDialogue0"], 2, "--reaper-line is said in the battle and needs the scene \"main\"" },
        { ["--mode", "challenge", "--challenges", "2,12"], 2, "from 0 to 11 separated by commas, not \"2,12\"" },
        { ["--date", "24-12-2026"], 2, "--date needs a day as YYYY-MM-DD, not \"24-12-2026\"" },
        { ["--date", "2026-02-30"], 2, "not \"2026-02-30\"" },
        { ["--date", "2026-13-01"], 2, "not \"2026-13-01\"" },
        { ["--date", "2026-5-020"], 2, "not \"2026-5-020\"" },
        { ["--date", "2026-05-0x"], 2, "not \"2026-05-0x\"" },
        { ["--date", "0000-05-02"], 2, "not \"0000-05-02\"" },
        { ["--intent"], 2, "--intent needs a value" },
        { ["--cloud-dir"], 2, "--cloud-dir needs a value" },
        // opened from the daily reminder, the title screen opens the daily at once
        { ["--data-dir", "{tmp}", "--intent", "daily_mode_reminder", "--frames", "40"], 0, "GAME OPENED FROM NOTIFICATION." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ExitCodeAndMessage(string[] args, int exitCode, string message)
    {
        using var tmp = new TempFolder("morvane-cli-");
        // No window is asked for, so these cases need no display and are not skipped without one.
        var run = GameProgram.Run(args.Select(a => a.Replace("{tmp}", tmp.Path)));
        Assert.True(run.ExitCode == exitCode, $"exit {run.ExitCode}, wanted {exitCode}\n{run.Output}\n{run.Errors}");
        // Read from the built program's own file, so the expected text follows a version change;
        // ToString(3) keeps three parts and drops the revision.
        var version = System.Reflection.AssemblyName.GetAssemblyName(GameProgram.DllPath).Version!.ToString(3);
        // Both streams are joined, so a row does not pin down which one carries its message.
        Assert.Contains(message.Replace("{version}", version), run.Output + run.Errors);
        // A command line that is not understood is answered with the usage, so the player sees what would work.
        if (exitCode == 2 && args[0] != "--data-dir") Assert.Contains("Usage: Morvane", run.Errors);
    }
}

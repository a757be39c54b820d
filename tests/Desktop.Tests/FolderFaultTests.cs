/*
 * Starts the game in a window with plain files blocking its save and log folders, and checks that
 * it runs to its end and names both on the error stream.
 */
namespace Morvane.Desktop.Tests;

public sealed class FolderFaultTests
{
    [SkippableFact]
    public void AGameWhoseSaveAndLogFoldersCannotBeMadeStillRunsAndSaysWhy()
    {
        var reason = GameProgram.NoDisplayReason;
        Skip.If(reason != null, reason);
        using var tmp = new TempFolder("morvane-folders-");
        // files where the save and log folders belong: no one, root included, can make them
        File.WriteAllText(tmp.File("data"), "");
        File.WriteAllText(tmp.File("logs"), "");

        // The frame count makes the game quit by itself, so exit code 0 shows it got through its
        // frames.
        var run = GameProgram.Run(["--data-dir", tmp.Path, "--frames", "20"], window: true);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains($"The save folder {tmp.File("data")} could not be made", run.Errors);
        Assert.Contains($"The log folder {tmp.File("logs")} could not be made", run.Errors);
        Assert.Contains("the log goes to the console", run.Errors);
    }
}

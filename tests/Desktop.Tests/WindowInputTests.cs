namespace Morvane.Desktop.Tests;

public sealed class WindowInputTests
{
    /// <summary>
    /// A click whose press and release reach the window together (xdotool sends both at once, as a
    /// touchpad tap does) still presses the control under it: here the battle's menu control, whose
    /// window then lies over the board.
    /// </summary>
    [SkippableFact]
    public void AClickQuickerThanAFrameStillPressesTheControl()
    {
        var reason = GameProgram.NoDisplayReason;
        Skip.If(reason != null, reason);
        Skip.IfNot(GameProgram.HasXdotool, "xdotool is not installed.");
        using var dir = new TempFolder("morvane-click-");
        string shot = dir.File("canvas.png");
        // The menu control's middle, canvas (174, 440), in the default window at twice the canvas.
        const string click = "wid=$(xdotool search --sync --onlyvisible --name Morvane | head -1); sleep 1; "
            + "xdotool mousemove --window \"$wid\" 348 880 mousedown 1 mouseup 1";
        var run = GameProgram.Run(["--data-dir", dir.Path, "--scene", "main", "--frames", "1500", "--screenshot", shot],
            window: true, alongside: click);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");

        // The top edge of the (yellow) reroll control lies under the menu window's dark inside.
        var (r, g, b, _) = Rgba.Load(shot)[211, 330];
        Assert.True(r < 60 && g < 60 && b < 60, $"canvas (211, 330) is ({r}, {g}, {b}): the menu window did not open");
    }
}

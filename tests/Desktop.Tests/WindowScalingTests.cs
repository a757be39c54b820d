using System.Numerics;
using Morvane.Engine.Input;

namespace Morvane.Desktop.Tests;

public sealed class WindowScalingTests
{
    private static readonly Vector2 canvasSize = new(270, 480);

    /// <summary>
    /// What the player sees is the canvas blown up by a whole number, every canvas pixel an exact
    /// square of the same colour, centred, with black bars around it; and the pointer maps between
    /// window and canvas through the same scale and offset.
    /// </summary>
    [SkippableTheory]
    [InlineData(540, 960)]   // the default window: twice the canvas, no bars
    [InlineData(600, 1000)]  // still twice, with bars on every side
    [InlineData(1000, 600)]  // a landscape window: once, with wide bars
    public void WindowShowsTheCanvasScaledByWholePixelsWithBlackBars(int width, int height)
    {
        var reason = GameProgram.NoDisplayReason;
        Skip.If(reason != null, reason);
        using var dir = new TempFolder("morvane-scale-");
        string canvasPath = dir.File("canvas.png"), windowPath = dir.File("window.png");
        var run = GameProgram.Run(["--data-dir", dir.Path, "--scene", "render-check", "--window-size", $"{width}x{height}",
            "--frames", "5", "--screenshot", canvasPath, "--window-screenshot", windowPath], window: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");

        var canvas = Rgba.Load(canvasPath);
        var window = Rgba.Load(windowPath);
        Assert.Equal((width, height), (window.Width, window.Height));
        var camera = new PixelCamera(canvasSize);
        camera.Update(new Vector2(width, height));
        int scale = camera.Scale, ox = (int)camera.Offset.X, oy = (int)camera.Offset.Y;

        // The scene sends the pointer to canvas point (200.5, 300.5) through the window; it reads back
        // as the corner of the window pixel that holds that point.
        var pointer = camera.WindowToCanvas(new Vector2(MathF.Floor(200.5f * scale + ox), MathF.Floor(300.5f * scale + oy)));
        Assert.Contains(FormattableString.Invariant($"[RenderCheck] Pointer at ({pointer.X:0.###}, {pointer.Y:0.###})"), run.Errors);

        int wrong = 0;
        string first = "";
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int cx = Math.DivRem(x - ox, scale, out _), cy = Math.DivRem(y - oy, scale, out _);
                bool inside = x >= ox && y >= oy && cx < canvas.Width && cy < canvas.Height;
                var expected = inside ? canvas[cx, cy] : ((byte)0, (byte)0, (byte)0, (byte)255);
                if (window[x, y] == expected) continue;
                if (wrong++ == 0) first = $"window ({x},{y}) is {window[x, y]}, wanted {expected}";
            }
        Assert.True(wrong == 0, $"{wrong} window pixels differ at scale {scale}, offset ({ox},{oy}); first: {first}");
    }
}

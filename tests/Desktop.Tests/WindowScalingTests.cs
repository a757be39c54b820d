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
    [InlineData(200, 300)]   // asked smaller than the canvas: the window opens at its minimum, the canvas size
    [InlineData(400, 300)]   // too short only: as tall as the canvas, with bars at the sides
    public void WindowShowsTheCanvasScaledByWholePixelsWithBlackBars(int asked, int askedHeight)
    {
        var reason = GameProgram.NoDisplayReason;
        Skip.If(reason != null, reason);
        using var dir = new TempFolder("morvane-scale-");
        string canvasPath = dir.File("canvas.png"), windowPath = dir.File("window.png");
        int width = Math.Max(asked, (int)canvasSize.X), height = Math.Max(askedHeight, (int)canvasSize.Y);
        var run = GameProgram.Run(["--data-dir", dir.Path, "--scene", "render-check", "--window-size", $"{asked}x{askedHeight}",
            "--frames", "5", "--screenshot", canvasPath, "--window-screenshot", windowPath], window: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");

        var canvas = Rgba.Load(canvasPath);
        var window = Rgba.Load(windowPath);
        Assert.Equal((width, height), (window.Width, window.Height));
        var camera = new PixelCamera(canvasSize);
        camera.Update(new Vector2(width, height));
        int scale = (int)camera.Scale, ox = (int)camera.Offset.X, oy = (int)camera.Offset.Y;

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

    public static TheoryData<float, float, float, float, float> SmallWindows => new()
    {
        // window w, h; scale; offset x, y
        { 135, 240, 0.5f, 0, 0 },
        { 135, 300, 0.5f, 0, 30 },
        { 200, 480, 200f / 270f, 0, 62 },
        { 269, 480, 269f / 270f, 0, 1 },
    };

    /// <summary>
    /// Should a window still end up smaller than the canvas (a screen that small, a window manager
    /// that ignores the minimum), the canvas is shown whole, scaled down, and the pointer maps
    /// through the same rectangle: its corners reach the canvas's corners.
    /// </summary>
    [Theory]
    [MemberData(nameof(SmallWindows))]
    public void AWindowSmallerThanTheCanvasShowsItWholeScaledDown(float width, float height, float scale, float ox, float oy)
    {
        var camera = new PixelCamera(canvasSize);
        camera.Update(new Vector2(width, height));

        Assert.True(camera.ScalesDown);
        Assert.Equal(scale, camera.Scale, 4);
        Assert.Equal(new Vector2(ox, oy), camera.Offset);
        var view = camera.Viewport;
        Assert.True(view.X >= 0 && view.Y >= 0 && view.Right <= width && view.Bottom <= height, $"{view} leaves the window");
        Assert.Equal(Vector2.Zero, camera.WindowToCanvas(new Vector2(view.X, view.Y)));
        Assert.Equal(canvasSize, camera.WindowToCanvas(new Vector2(view.Right, view.Bottom)));
        var point = new Vector2(200.5f, 300.5f);
        var back = camera.WindowToCanvas(camera.CanvasToWindow(point));
        Assert.Equal(point.X, back.X, 3);
        Assert.Equal(point.Y, back.Y, 3);
    }
}

using System.Numerics;

namespace Morvane.Engine.Input;

/// <summary>
/// Maps the fixed-size canvas into the window: scaled by the largest whole number that fits
/// (at least 1, at most <see cref="MaxScale"/> when set), centred with letterbox bars.
/// Pointer positions map back through the same transform.
/// </summary>
public sealed class PixelCamera
{
    public PixelCamera(Vector2 canvasSize)
    {
        CanvasSize = canvasSize;
        Update(Vector2.Zero);
    }

    public Vector2 CanvasSize { get; }
    public Vector2 WindowSize { get; private set; }
    /// <summary>Upper bound of the scale; 0 means no bound (the settings panel may lower it).</summary>
    public int MaxScale { get; set; }
    public int Scale { get; private set; } = 1;
    /// <summary>Window pixel of the canvas's top-left corner.</summary>
    public Vector2 Offset { get; private set; }

    public static int FitScale(Vector2 canvas, Vector2 window, int maxScale = 0)
    {
        int fit = (int)Math.Floor(Math.Min(window.X / canvas.X, window.Y / canvas.Y));
        if (maxScale > 0) fit = Math.Min(fit, maxScale);
        return Math.Max(1, fit);
    }

    public void Update(Vector2 windowSize)
    {
        if (windowSize.X <= 0 || windowSize.Y <= 0) windowSize = CanvasSize;
        WindowSize = windowSize;
        Scale = FitScale(CanvasSize, windowSize, MaxScale);
        var scaled = CanvasSize * Scale;
        Offset = new Vector2(MathF.Floor((windowSize.X - scaled.X) / 2f), MathF.Floor((windowSize.Y - scaled.Y) / 2f));
    }

    public Vector2 WindowToCanvas(Vector2 window) => (window - Offset) / Scale;
    public Vector2 CanvasToWindow(Vector2 canvas) => canvas * Scale + Offset;

    /// <summary>The window rectangle the canvas is drawn into.</summary>
    public Rect Viewport => new(Offset.X, Offset.Y, CanvasSize.X * Scale, CanvasSize.Y * Scale);
}

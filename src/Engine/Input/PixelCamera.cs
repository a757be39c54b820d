using System.Numerics;

namespace Morvane.Engine.Input;

/// <summary>
/// Maps the fixed-size canvas into the window: scaled by the largest whole number that fits
/// (at most <see cref="MaxScale"/> when set), centred with letterbox bars. A window too small for
/// the canvas at scale 1 gets it scaled down to fit instead of cropped, so every control stays in
/// reach. Pointer positions map back through the same transform.
/// </summary>
public sealed class PixelCamera
{
    private Vector2 drawnSize;

    public PixelCamera(Vector2 canvasSize)
    {
        CanvasSize = canvasSize;
        Update(Vector2.Zero);
    }

    public Vector2 CanvasSize { get; }
    public Vector2 WindowSize { get; private set; }
    /// <summary>Upper bound of the scale; 0 means no bound (the settings panel may lower it).</summary>
    public int MaxScale { get; set; }
    /// <summary>A whole number from 1 up; below 1 only in a window smaller than the canvas.</summary>
    public float Scale { get; private set; } = 1;
    /// <summary>The canvas is shown smaller than its pixels, so it is drawn filtered rather than point-sampled.</summary>
    public bool ScalesDown => Scale < 1f;
    /// <summary>Window pixel of the canvas's top-left corner.</summary>
    public Vector2 Offset { get; private set; }

    public static float FitScale(Vector2 canvas, Vector2 window, int maxScale = 0)
    {
        float fit = Math.Min(window.X / canvas.X, window.Y / canvas.Y);
        if (!(fit > 0f)) return 1f;
        if (fit < 1f) return fit;
        int whole = (int)Math.Floor(fit);
        if (maxScale > 0) whole = Math.Min(whole, maxScale);
        return Math.Max(1, whole);
    }

    public void Update(Vector2 windowSize)
    {
        if (windowSize.X <= 0 || windowSize.Y <= 0) windowSize = CanvasSize;
        WindowSize = windowSize;
        Scale = FitScale(CanvasSize, windowSize, MaxScale);
        // The canvas covers whole window pixels; a fractional scale maps through that rectangle exactly.
        drawnSize = Vector2.Max(Vector2.One, new Vector2(MathF.Round(CanvasSize.X * Scale), MathF.Round(CanvasSize.Y * Scale)));
        Offset = new Vector2(MathF.Floor((windowSize.X - drawnSize.X) / 2f), MathF.Floor((windowSize.Y - drawnSize.Y) / 2f));
    }

    public Vector2 WindowToCanvas(Vector2 window) => (window - Offset) * CanvasSize / drawnSize;
    public Vector2 CanvasToWindow(Vector2 canvas) => canvas * drawnSize / CanvasSize + Offset;

    /// <summary>The window rectangle the canvas is drawn into.</summary>
    public Rect Viewport => new(Offset.X, Offset.Y, drawnSize.X, drawnSize.Y);
}

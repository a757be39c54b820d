using Microsoft.Xna.Framework;

namespace Morvane.Engine.Desktop;

/// <summary>
/// Nested clip rectangles in whole target pixels: each pushed rectangle is intersected with the one
/// below it, so an inner mask never draws outside an outer one. Storage is reused between frames.
/// </summary>
public sealed class ClipStack
{
    private Rectangle[] stack = new Rectangle[8];
    private Rectangle bounds;

    public int Depth { get; private set; }

    /// <summary>The rectangle drawing is limited to now (the whole target when nothing is pushed).</summary>
    public Rectangle Current => Depth == 0 ? bounds : stack[Depth - 1];

    /// <summary>True when the current clip leaves nothing visible.</summary>
    public bool IsEmpty => Current.Width <= 0 || Current.Height <= 0;

    /// <summary>Starts a frame on a target of the given size with no clip pushed.</summary>
    public void Reset(int width, int height)
    {
        bounds = new Rectangle(0, 0, width, height);
        Depth = 0;
    }

    public void Push(Engine.Rect rect)
    {
        if (Depth == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[Depth] = Intersect(Current, ToPixels(rect));
        Depth++;
    }

    /// <summary>Drops the innermost clip; an unmatched pop is ignored rather than unclipping the frame.</summary>
    public bool Pop()
    {
        if (Depth == 0) return false;
        Depth--;
        return true;
    }

    /// <summary>The pixels a canvas rectangle covers; partly covered pixels at the edges count as covered.</summary>
    public static Rectangle ToPixels(Engine.Rect rect)
    {
        if (!(rect.Width > 0) || !(rect.Height > 0)) return Rectangle.Empty;
        int x0 = (int)MathF.Floor(rect.X), y0 = (int)MathF.Floor(rect.Y);
        int x1 = (int)MathF.Ceiling(rect.Right), y1 = (int)MathF.Ceiling(rect.Bottom);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        int x0 = Math.Max(a.Left, b.Left), y0 = Math.Max(a.Top, b.Top);
        int x1 = Math.Min(a.Right, b.Right), y1 = Math.Min(a.Bottom, b.Bottom);
        return x1 <= x0 || y1 <= y0 ? new Rectangle(x0, y0, 0, 0) : new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }
}

using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Morvane.Engine.Desktop;

/// <summary>
/// One quad of a canvas frame as it goes to the sprite batch: which page it samples, where, how it
/// is placed, tinted, flipped and clipped, and the target pixels it can change.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct CanvasQuad : IEquatable<CanvasQuad>
{
    public int Page;
    public Rectangle Source;
    public Vector2 Position;
    public Vector2 Scale;
    /// <summary>The premultiplied tint, packed.</summary>
    public uint Tint;
    public int Effects;
    /// <summary>The scissor rectangle the quad is drawn under.</summary>
    public Rectangle Clip;
    /// <summary>The pixels the quad can change: its rectangle, widened to whole pixels, inside its clip.</summary>
    public Rectangle Covers;

    public readonly bool Equals(CanvasQuad other) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<CanvasQuad>(in this)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<CanvasQuad>(in other)));

    public override readonly bool Equals(object? obj) => obj is CanvasQuad other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Page, Source, Position, Tint, Covers);

    /// <summary>The whole pixels a rectangle of the target touches, inside a clip (empty when it touches none).</summary>
    public static Rectangle CoveredPixels(float x, float y, float width, float height, Rectangle clip)
    {
        int x0 = Math.Max((int)MathF.Floor(x), clip.Left), y0 = Math.Max((int)MathF.Floor(y), clip.Top);
        int x1 = Math.Min((int)MathF.Ceiling(x + width), clip.Right), y1 = Math.Min((int)MathF.Ceiling(y + height), clip.Bottom);
        return x1 <= x0 || y1 <= y0 ? Rectangle.Empty : new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>
/// The parts of the canvas that must be drawn again: a few rectangles, each the union of the places
/// where this frame's quads differ from the last frame's. Rectangles that meet are joined, and past
/// <see cref="Most"/> a new one joins the rectangle it grows least, so the set stays small.
/// </summary>
public sealed class DirtyRegions
{
    public const int Most = 4;

    private readonly Rectangle[] rects = new Rectangle[Most];

    public int Count { get; private set; }

    public Rectangle this[int index] => rects[index];

    /// <summary>The pixels the rectangles cover, counting overlaps twice.</summary>
    public int Area
    {
        get
        {
            int area = 0;
            for (int i = 0; i < Count; i++) area += rects[i].Width * rects[i].Height;
            return area;
        }
    }

    public void Clear() => Count = 0;

    public void Add(Rectangle r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        for (int i = 0; i < Count; i++)
        {
            if (!Touches(rects[i], r)) continue;
            r = Rectangle.Union(rects[i], r);
            // The grown rectangle may now meet others: take it out and add it again.
            rects[i] = rects[--Count];
            Add(r);
            return;
        }
        if (Count < Most)
        {
            rects[Count++] = r;
            return;
        }
        int best = 0;
        long bestGrowth = long.MaxValue;
        for (int i = 0; i < Count; i++)
        {
            var u = Rectangle.Union(rects[i], r);
            long growth = (long)u.Width * u.Height - (long)rects[i].Width * rects[i].Height;
            if (growth < bestGrowth) { bestGrowth = growth; best = i; }
        }
        var joined = Rectangle.Union(rects[best], r);
        rects[best] = rects[--Count];
        Add(joined);
    }

    // Overlapping or sharing an edge.
    private static bool Touches(Rectangle a, Rectangle b) =>
        a.Left <= b.Right && b.Left <= a.Right && a.Top <= b.Bottom && b.Top <= a.Bottom;

    /// <summary>
    /// Adds where two frames' quads differ. Quads both frames have in the same place in the same
    /// order draw the same pixels; wherever any other quad of either frame lands is dirty.
    /// </summary>
    public void AddChanges(ReadOnlySpan<CanvasQuad> before, ReadOnlySpan<CanvasQuad> now)
    {
        int shorter = Math.Min(before.Length, now.Length);
        int start = 0;
        while (start < shorter && before[start].Equals(now[start])) start++;
        int end = 0;
        while (end < shorter - start && before[before.Length - 1 - end].Equals(now[now.Length - 1 - end])) end++;
        var oldMiddle = before[start..(before.Length - end)];
        var newMiddle = now[start..(now.Length - end)];
        if (oldMiddle.Length == newMiddle.Length)
        {
            // The same number of quads between: most often a few of them moved or changed picture.
            for (int i = 0; i < oldMiddle.Length; i++)
            {
                if (oldMiddle[i].Equals(newMiddle[i])) continue;
                Add(oldMiddle[i].Covers);
                Add(newMiddle[i].Covers);
            }
            return;
        }
        foreach (ref readonly var q in oldMiddle) Add(q.Covers);
        foreach (ref readonly var q in newMiddle) Add(q.Covers);
    }
}

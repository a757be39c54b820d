using Microsoft.Xna.Framework;

namespace Morvane.Engine.Desktop;

/// <summary>
/// Places rectangles in a fixed area row by row: each goes on the first shelf tall enough with room
/// left, or on a new shelf below the last. Nothing is ever taken out; when the area is full the
/// caller starts another.
/// </summary>
public sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int X)> shelves = new();
    private int bottom;

    public ShelfPacker(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The place of a width by height rectangle, or null when it does not fit in what is left.</summary>
    public Point? Place(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > Width || height > Height) return null;
        // A short rectangle on a much taller shelf would waste the space above it, unless nothing else is left.
        if (OnShelf(width, height, thrifty: true) is { } onShelf) return onShelf;
        if (bottom + height <= Height)
        {
            shelves.Add((bottom, height, width));
            var placed = new Point(0, bottom);
            bottom += height;
            return placed;
        }
        return OnShelf(width, height, thrifty: false);
    }

    private Point? OnShelf(int width, int height, bool thrifty)
    {
        for (int i = 0; i < shelves.Count; i++)
        {
            var (y, shelfHeight, x) = shelves[i];
            if (height > shelfHeight || (thrifty && height * 2 < shelfHeight) || x + width > Width) continue;
            shelves[i] = (y, shelfHeight, x + width);
            return new Point(x, y);
        }
        return null;
    }
}

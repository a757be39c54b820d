using System.Numerics;

namespace Morvane.Engine.UI;

public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

public enum LayoutAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Arranges the active children of its object; runs before pointer events and before drawing.</summary>
public abstract class LayoutGroup : Component
{
    public Padding padding;
    public float spacing;
    public LayoutAlign childAlignment = LayoutAlign.UpperLeft;
    /// <summary>Resizes the object to hold its children (along the layout direction).</summary>
    public bool fitContent;

    protected readonly List<GameObject> items = new();

    internal void Arrange()
    {
        items.Clear();
        // By index: a foreach through the read-only list boxes an enumerator, every frame a layout holds children.
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.activeSelf) continue;
            var le = c.GetComponent<LayoutElement>();
            if (le != null && le.ignoreLayout) continue;
            items.Add(c);
        }
        ArrangeItems();
        items.Clear();
    }

    protected abstract void ArrangeItems();

    protected float AlignX(float inner) => childAlignment switch
    {
        LayoutAlign.UpperCenter or LayoutAlign.MiddleCenter or LayoutAlign.LowerCenter => inner / 2f,
        LayoutAlign.UpperRight or LayoutAlign.MiddleRight or LayoutAlign.LowerRight => inner,
        _ => 0,
    };

    protected float AlignY(float inner) => childAlignment switch
    {
        LayoutAlign.MiddleLeft or LayoutAlign.MiddleCenter or LayoutAlign.MiddleRight => inner / 2f,
        LayoutAlign.LowerLeft or LayoutAlign.LowerCenter or LayoutAlign.LowerRight => inner,
        _ => 0,
    };

    /// <summary>Places a child so that its rectangle's top-left is at (x, y) of this object's rectangle.</summary>
    protected void Place(GameObject child, float x, float y)
    {
        var origin = gameObject.LocalRect.Min;
        var s = child.size * new Vector2(MathF.Abs(child.localScale.X), MathF.Abs(child.localScale.Y));
        child.localPosition = new Vector2(MathF.Round(origin.X + x), MathF.Round(origin.Y + y)) + child.pivot * s;
    }

    protected void Resize(Vector2 newSize)
    {
        // Keep the top-left corner where it is.
        var topLeft = gameObject.localPosition - gameObject.pivot * gameObject.size;
        gameObject.size = newSize;
        gameObject.localPosition = topLeft + gameObject.pivot * newSize;
    }
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    /// <summary>Stretch children to the inner width.</summary>
    public bool controlChildWidth;

    protected override void ArrangeItems()
    {
        float innerW = gameObject.size.X - padding.Left - padding.Right;
        float total = 0;
        foreach (var c in items) total += c.size.Y;
        total += spacing * Math.Max(0, items.Count - 1);
        if (fitContent) Resize(gameObject.size with { Y = total + padding.Top + padding.Bottom });
        float innerH = gameObject.size.Y - padding.Top - padding.Bottom;
        float y = padding.Top + AlignY(innerH - total);
        foreach (var c in items)
        {
            if (controlChildWidth) c.size = c.size with { X = innerW };
            Place(c, padding.Left + AlignX(innerW - c.size.X), y);
            y += c.size.Y + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    /// <summary>Stretch children to the inner height.</summary>
    public bool controlChildHeight;

    protected override void ArrangeItems()
    {
        float innerH = gameObject.size.Y - padding.Top - padding.Bottom;
        float total = 0;
        foreach (var c in items) total += c.size.X;
        total += spacing * Math.Max(0, items.Count - 1);
        if (fitContent) Resize(gameObject.size with { X = total + padding.Left + padding.Right });
        float innerW = gameObject.size.X - padding.Left - padding.Right;
        float x = padding.Left + AlignX(innerW - total);
        foreach (var c in items)
        {
            if (controlChildHeight) c.size = c.size with { Y = innerH };
            Place(c, x, padding.Top + AlignY(innerH - c.size.Y));
            x += c.size.X + spacing;
        }
    }
}

/// <summary>Lays children out in cells, row by row, with a fixed number of columns (0: as many as fit).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(32, 32);
    public Vector2 cellSpacing;
    public int columns;

    protected override void ArrangeItems()
    {
        float innerW = gameObject.size.X - padding.Left - padding.Right;
        int cols = columns > 0 ? columns : Math.Max(1, (int)((innerW + cellSpacing.X) / (cellSize.X + cellSpacing.X)));
        int rows = (items.Count + cols - 1) / cols;
        float gridW = Math.Min(cols, Math.Max(1, items.Count)) * cellSize.X + (Math.Min(cols, Math.Max(1, items.Count)) - 1) * cellSpacing.X;
        float gridH = rows * cellSize.Y + Math.Max(0, rows - 1) * cellSpacing.Y;
        if (fitContent) Resize(gameObject.size with { Y = gridH + padding.Top + padding.Bottom });
        float innerH = gameObject.size.Y - padding.Top - padding.Bottom;
        float x0 = padding.Left + AlignX(innerW - gridW);
        float y0 = padding.Top + AlignY(innerH - gridH);
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            c.size = cellSize;
            Place(c, x0 + (i % cols) * (cellSize.X + cellSpacing.X), y0 + (i / cols) * (cellSize.Y + cellSpacing.Y));
        }
    }
}

/// <summary>Runs every active layout group, children before parents so that fitted sizes are known.</summary>
public static class Layout
{
    // The active groups of a pass with their depth in the tree, reused from frame to frame.
    [ThreadStatic] private static List<(int Depth, LayoutGroup Group)>? pass;

    /// <summary>
    /// A group only moves and sizes its own children and sizes itself, so deeper groups first is all
    /// the order there is: groups of separate branches do not touch each other. Only the groups are
    /// visited, not the whole tree.
    /// </summary>
    public static void Run(GameRuntime runtime)
    {
        var groups = runtime.LayoutGroups;
        if (groups.Count == 0) return;
        pass ??= new List<(int, LayoutGroup)>();
        pass.Clear();
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!g.isActiveAndEnabled) continue;
            int depth = 0;
            for (var p = g.gameObject.Parent; p != null; p = p.Parent) depth++;
            // Stable insertion by depth, deepest first.
            int at = pass.Count;
            pass.Add((depth, g));
            while (at > 0 && pass[at - 1].Depth < depth) { pass[at] = pass[at - 1]; at--; }
            pass[at] = (depth, g);
        }
        for (int i = 0; i < pass.Count; i++) pass[i].Group.Arrange();
        pass.Clear();
    }
}

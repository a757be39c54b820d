using System.Numerics;

namespace Morvane.Engine.UI;

/// <summary>A component that draws into its object's rectangle and can catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    private bool hitTarget = true;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool raycastTarget
    {
        get => hitTarget;
        set
        {
            if (hitTarget == value) return;
            hitTarget = value;
            gameObject?.HitTargetsChanged();
        }
    }

    /// <summary>Tint of the pressed/hovered/disabled state, set by the widget that owns this graphic.</summary>
    public Color stateTint { get; internal set; } = Color.White;

    /// <summary>The colour to draw with: own colour times the state tint.</summary>
    protected Color DrawColor => color.Multiply(stateTint);

    public float alpha
    {
        get => color.A / 255f;
        set => color = color.WithAlpha(value);
    }

    protected internal abstract void Draw(DrawContext context);

    /// <summary>Whether a canvas point inside the rectangle counts as a hit.</summary>
    protected internal virtual bool AcceptsHit(Vector2 canvasPoint) => true;
}

/// <summary>State handed down the tree while drawing.</summary>
public sealed class DrawContext
{
    public required IRenderer Renderer { get; init; }
    public required AssetLibrary Assets { get; init; }
    /// <summary>Product of the group alphas above the object being drawn.</summary>
    public float Alpha { get; internal set; } = 1f;
    private Texture? white;

    public Texture WhiteTexture => white ??= Texture.Solid("white", 1, 1, Color.White);

    internal Vector2 CanvasSize { get; set; } = Canvas.ReferenceSize;
    /// <summary>Masks pushed above the graphic being drawn.</summary>
    internal int MaskDepth { get; set; }
    /// <summary>The last fill of this frame found to cover the canvas unclipped and opaque.</summary>
    internal Image? Cover { get; set; }
    /// <summary>While set, graphics are passed over until this one, which covers them all.</summary>
    internal Image? HiddenUntil { get; set; }

    public static Rect Snap(Rect r)
    {
        float x0 = MathF.Round(r.X), y0 = MathF.Round(r.Y);
        float x1 = MathF.Round(r.Right), y1 = MathF.Round(r.Bottom);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public void Fill(Rect rect, Color color)
    {
        var tint = color.MultiplyAlpha(Alpha);
        if (tint.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        Renderer.DrawTexture(WhiteTexture, new Rect(0, 0, 1, 1), Snap(rect), tint);
    }
}

/// <summary>Multiplies the alpha of everything below it and can stop pointer hits and interaction.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    private bool blocks = true, ownRules;

    /// <summary>When false, the pointer passes through this object and its children.</summary>
    public bool blocksRaycasts
    {
        get => blocks;
        set { if (blocks != value) { blocks = value; gameObject?.HitsMayChange(); } }
    }

    /// <summary>When false, buttons and toggles below do not react.</summary>
    public bool interactable = true;

    /// <summary>When false, groups above do not affect this one's children.</summary>
    public bool ignoreParentGroups
    {
        get => ownRules;
        set { if (ownRules != value) { ownRules = value; gameObject?.HitsMayChange(); } }
    }
}

/// <summary>Clips the drawing and the pointer hits of its children to its own rectangle.</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the object's own graphic is drawn.</summary>
    public bool showMaskGraphic = true;
}

/// <summary>Keeps an object out of its parent's layout group.</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
}

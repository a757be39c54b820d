/*
 * Paints a sprite whole, cut into nine parts or partly filled, or a flat colour when there is no
 * sprite, and decides pointer hits by pixel alpha. The tree walk calls Draw, which leaves early
 * when nothing would show and otherwise picks the path by sprite and type. A flat fill over the
 * whole canvas is noted in the context as Cover; at the start of the next frame CanvasRenderer
 * asks CoversCanvas whether it still covers, and if so skips the graphics before it. EventSystem
 * calls AcceptsHit once the point is known to lie in the rectangle.
 */
using System.Numerics;

namespace Morvane.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>Draws a sprite (or a plain rectangle when it has none), tinted by its colour.</summary>
public sealed class Image : Graphic
{
    private Sprite? picture;
    private float hitThreshold;

    public Sprite? sprite
    {
        get => picture;
        set
        {
            if (picture == value) return;
            picture = value;
            // Only an image hit by its pixels is hit differently with another picture.
            if (hitThreshold > 0) gameObject?.HitsMayChange();
        }
    }

    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (horizontal) or the bottom (vertical); 1 from the other side.</summary>
    public int fillOrigin;
    /// <summary>
    /// Read only when type is Filled, and clamped to 0..1 where it is used, so values outside that
    /// range are harmless to set.
    /// </summary>
    public float fillAmount = 1f;
    /// <summary>Pixels with alpha below this are not hit by the pointer (0: the whole rectangle counts).</summary>
    public float alphaHitTestMinimumThreshold
    {
        get => hitThreshold;
        set
        {
            if (hitThreshold == value) return;
            hitThreshold = value;
            // EventSystem reuses its last result while the pointer and scene stay still, so a new
            // threshold has to be reported.
            gameObject?.HitsMayChange();
        }
    }

    /// <summary>Sizes the object to the sprite's pixels.</summary>
    public Image SetNativeSize()
    {
        if (sprite != null) gameObject.size = sprite.Size;
        return this;
    }

    protected internal override void Draw(DrawContext ctx)
    {
        var go = gameObject;
        var rect = go.CanvasRect;
        var tint = DrawColor.MultiplyAlpha(ctx.Alpha);
        if (tint.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        // An image draws inside its rectangle only: one wholly off the canvas (a panel waiting to
        // slide in) has nothing to show.
        var shown = DrawContext.Snap(rect);
        // A rectangle that only touches the canvas edge, such as one whose right side is exactly
        // 0, counts as off it.
        if (shown.Right <= 0 || shown.Bottom <= 0 || shown.X >= ctx.CanvasSize.X || shown.Y >= ctx.CanvasSize.Y) return;
        var scale = go.LossyScale;
        bool flipX = scale.X < 0, flipY = scale.Y < 0;
        if (sprite == null)
        {
            if (type == ImageType.Filled) rect = FillRect(rect, flipX, flipY);
            else if (tint.A == 255 && ctx.MaskDepth == 0 && Covers(rect, ctx.CanvasSize)) ctx.Cover = this;
            // Fill applies the group alpha itself, so it gets DrawColor; passing tint would apply
            // it twice, turning a group alpha of 0.5 into 0.25.
            ctx.Fill(rect, DrawColor);
            return;
        }
        var src = new Rect(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        switch (type)
        {
            // A sliced sprite with no border falls through to the default case and is stretched
            // whole.
            case ImageType.Sliced when !sprite.Border.IsZero:
                DrawSliced(ctx, rect, src, tint, MathF.Abs(scale.X), MathF.Abs(scale.Y));
                break;
            case ImageType.Filled:
                DrawFilled(ctx, rect, src, tint, flipX, flipY);
                break;
            default:
                ctx.Renderer.DrawSprite(sprite, src, shown, tint, flipX, flipY);
                break;
        }
    }

    /// <summary>Whether the image now draws an opaque plain fill over the whole canvas (its tree's groups aside).</summary>
    internal bool CoversCanvas(Vector2 canvasSize) =>
        !destroyed && enabled && sprite == null && type != ImageType.Filled && DrawColor.A == 255 && Covers(gameObject.CanvasRect, canvasSize);

    /// <summary>
    /// Compares the snapped edges, as these are what gets drawn: on a canvas 270 wide, a fill from
    /// 0.4 to 269.6 rounds to 0 and 270 and covers it.
    /// </summary>
    private static bool Covers(Rect rect, Vector2 canvasSize)
    {
        var snapped = DrawContext.Snap(rect);
        return snapped.X <= 0 && snapped.Y <= 0 && snapped.Right >= canvasSize.X && snapped.Bottom >= canvasSize.Y;
    }

    /// <summary>
    /// A flip swaps the side the fill grows from. With X 10, width 100 and amount 0.25, origin 0
    /// gives 10 to 35, and origin 1 or a flip gives 85 to 110; both together give 10 to 35 again.
    /// </summary>
    private Rect FillRect(Rect rect, bool flipX, bool flipY)
    {
        float amount = Math.Clamp(fillAmount, 0f, 1f);
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * amount;
            bool fromRight = (fillOrigin == 1) != flipX;
            return fromRight ? new Rect(rect.Right - w, rect.Y, w, rect.Height) : rect with { Width = w };
        }
        float h = rect.Height * amount;
        bool fromTop = (fillOrigin == 1) != flipY;
        return fromTop ? rect with { Height = h } : new Rect(rect.X, rect.Bottom - h, rect.Width, h);
    }

    private void DrawFilled(DrawContext ctx, Rect rect, Rect src, Color tint, bool flipX, bool flipY)
    {
        float amount = Math.Clamp(fillAmount, 0f, 1f);
        if (amount <= 0) return;
        var dest = FillRect(rect, flipX, flipY);
        Rect s;
        if (fillMethod == FillMethod.Horizontal)
        {
            // The source part is chosen without regard to flips, because the renderer mirrors it
            // when drawing; only the destination changes sides.
            float w = src.Width * amount;
            bool fromRight = fillOrigin == 1;
            s = fromRight ? new Rect(src.Right - w, src.Y, w, src.Height) : src with { Width = w };
        }
        else
        {
            float h = src.Height * amount;
            bool fromTop = fillOrigin == 1;
            s = fromTop ? src with { Height = h } : new Rect(src.X, src.Bottom - h, src.Width, h);
        }
        ctx.Renderer.DrawTexture(sprite!.Texture, s, DrawContext.Snap(dest), tint, flipX, flipY);
    }

    private void DrawSliced(DrawContext ctx, Rect rect, Rect src, Color tint, float sx, float sy)
    {
        var b = sprite!.Border;
        Span<float> sxs = stackalloc float[] { src.X, src.X + b.Left, src.Right - b.Right, src.Right };
        Span<float> sys = stackalloc float[] { src.Y, src.Y + b.Top, src.Bottom - b.Bottom, src.Bottom };
        // Source cuts stay in sprite pixels while drawn borders follow the object's scale. Borders
        // of 10 and 30 in a width of 20 are halved to 5 and 15, leaving no middle column.
        float l = b.Left * sx, r = b.Right * sx, t = b.Top * sy, bo = b.Bottom * sy;
        // Borders shrink evenly when the rectangle is smaller than both borders together.
        if (l + r > rect.Width && l + r > 0) { float k = rect.Width / (l + r); l *= k; r *= k; }
        if (t + bo > rect.Height && t + bo > 0) { float k = rect.Height / (t + bo); t *= k; bo *= k; }
        Span<float> dxs = stackalloc float[] { rect.X, rect.X + l, rect.Right - r, rect.Right };
        Span<float> dys = stackalloc float[] { rect.Y, rect.Y + t, rect.Bottom - bo, rect.Bottom };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                var s = new Rect(sxs[i], sys[j], sxs[i + 1] - sxs[i], sys[j + 1] - sys[j]);
                // Neighbouring cells round their shared edge from the same value, so snapping
                // opens no gap between them.
                var d = DrawContext.Snap(new Rect(dxs[i], dys[j], dxs[i + 1] - dxs[i], dys[j + 1] - dys[j]));
                // Skips cells left empty by a missing border, a squeezed middle or rounding.
                if (s.Width <= 0 || s.Height <= 0 || d.Width <= 0 || d.Height <= 0) continue;
                ctx.Renderer.DrawSprite(sprite, s, d, tint);
            }
        }
    }

    protected internal override bool AcceptsHit(Vector2 canvasPoint)
    {
        if (alphaHitTestMinimumThreshold <= 0 || sprite == null) return true;
        var rect = gameObject.CanvasRect;
        if (rect.Width <= 0 || rect.Height <= 0) return false;
        var scale = gameObject.LossyScale;
        float u = (canvasPoint.X - rect.X) / rect.Width;
        float v = (canvasPoint.Y - rect.Y) / rect.Height;
        // A mirrored image shows its pixels reversed, so a point at 0.25 across looks up the
        // sprite at 0.75.
        if (scale.X < 0) u = 1 - u;
        if (scale.Y < 0) v = 1 - v;
        return sprite.AlphaAt(u, v) >= alphaHitTestMinimumThreshold;
    }
}

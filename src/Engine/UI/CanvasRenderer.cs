namespace Morvane.Engine.UI;

/// <summary>Draws the scene tree: roots by sorting order, then each tree depth-first in sibling order.</summary>
public static class CanvasRenderer
{
    [ThreadStatic] private static List<GameObject>? sorted;
    [ThreadStatic] private static DrawContext? context;

    public static void Draw(GameRuntime runtime, IRenderer renderer)
    {
        sorted ??= new List<GameObject>();
        sorted.Clear();
        sorted.AddRange(runtime.Roots);
        // Stable: equal orders keep their list order.
        for (int i = 1; i < sorted.Count; i++)
        {
            var item = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].sortingOrder > item.sortingOrder) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = item;
        }
        if (context == null || context.Renderer != renderer || context.Assets != runtime.Assets)
            context = new DrawContext { Renderer = renderer, Assets = runtime.Assets };
        // An opaque fill over the whole canvas (a fade at its darkest) hides all that is drawn before
        // it: the last one drawn in the previous frame is checked, and while it still covers, what
        // comes before it is not drawn at all.
        context.CanvasSize = runtime.CanvasSize;
        var cover = context.Cover;
        context.Cover = null;
        context.MaskDepth = 0;
        context.HiddenUntil = cover != null && cover.CoversCanvas(runtime.CanvasSize) && DrawnOpaque(cover.gameObject) ? cover : null;
        foreach (var root in sorted)
        {
            context.Alpha = 1f;
            DrawTree(root, context);
        }
        context.HiddenUntil = null;
        sorted.Clear();
    }

    // Whether the tree draws an object's graphics at full group alpha with no mask clipping them
    // (the group and mask rules of DrawTree, followed from the root down).
    private static bool DrawnOpaque(GameObject go)
    {
        if (!go.activeInHierarchy) return false;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Mask m && m.enabled && !m.showMaskGraphic) return false;
        return AlphaAt(go, out float alpha) && alpha == 1f;
    }

    private static bool AlphaAt(GameObject go, out float alpha)
    {
        alpha = 1f;
        if (go.Parent is { } parent)
        {
            if (!AlphaAt(parent, out alpha)) return false;
            var components = parent.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Mask m && m.enabled) return false;
        }
        alpha = GroupAlpha(go, alpha);
        return alpha > 0;
    }

    private static float GroupAlpha(GameObject go, float alpha)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup g && g.enabled) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        return alpha;
    }

    private static void DrawTree(GameObject go, DrawContext ctx)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        float savedAlpha = ctx.Alpha;
        Mask? mask = null;
        var components = go.Components;
        var kinds = go.kinds;
        if ((kinds & (GameObject.Kinds.Group | GameObject.Kinds.Mask)) != 0)
        {
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case CanvasGroup g when g.enabled:
                        ctx.Alpha = g.ignoreParentGroups ? g.alpha : ctx.Alpha * g.alpha;
                        break;
                    case Mask m when m.enabled:
                        mask = m;
                        break;
                }
            }
        }
        if (ctx.Alpha > 0)
        {
            if ((kinds & GameObject.Kinds.Graphic) != 0 && (mask == null || mask.showMaskGraphic))
            {
                if (go.soleGraphic is { } sole) DrawGraphic(sole, ctx);
                else
                {
                    for (int i = 0; i < components.Count; i++)
                        if (components[i] is Graphic g) DrawGraphic(g, ctx);
                }
            }
            if (mask != null)
            {
                ctx.Renderer.PushClip(DrawContext.Snap(go.CanvasRect));
                ctx.MaskDepth++;
            }
            for (int i = 0; i < go.ChildCount; i++) DrawTree(go.GetChild(i), ctx);
            if (mask != null)
            {
                ctx.Renderer.PopClip();
                ctx.MaskDepth--;
            }
        }
        ctx.Alpha = savedAlpha;
    }

    private static void DrawGraphic(Graphic g, DrawContext ctx)
    {
        if (!g.enabled) return;
        if (ctx.HiddenUntil != null)
        {
            if (g != ctx.HiddenUntil) return;
            ctx.HiddenUntil = null;
        }
        g.Draw(ctx);
    }
}

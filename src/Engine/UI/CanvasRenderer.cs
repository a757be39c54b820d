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
        foreach (var root in sorted)
        {
            context.Alpha = 1f;
            DrawTree(root, context);
        }
        sorted.Clear();
    }

    private static void DrawTree(GameObject go, DrawContext ctx)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        float savedAlpha = ctx.Alpha;
        Mask? mask = null;
        var components = go.Components;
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
        if (ctx.Alpha > 0)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic g && g.enabled && (mask == null || mask.showMaskGraphic))
                    g.Draw(ctx);
            }
            if (mask != null) ctx.Renderer.PushClip(DrawContext.Snap(go.CanvasRect));
            for (int i = 0; i < go.ChildCount; i++) DrawTree(go.GetChild(i), ctx);
            if (mask != null) ctx.Renderer.PopClip();
        }
        ctx.Alpha = savedAlpha;
    }
}

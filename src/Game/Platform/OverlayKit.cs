/*
 * Builds overlay screens out of game objects, from a shaded root down to labels and buttons. A
 * subclass starts with a root, puts a window on it and fills that with the other pieces, each
 * created under the parent it is given. Sliced and Picture share one fallback sprite, so art
 * missing from the assets does not stop a screen from being built.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;

namespace Morvane.Game.Platform;

/// <summary>The building blocks of the stand-in services' screens, drawn over any scene in the palette's colours.</summary>
internal abstract class OverlayKit(GameRuntime runtime)
{
    protected readonly GameRuntime runtime = runtime;
    private readonly ConstantStorage cs = ConstantStorage.Load(runtime.Assets);
    /// <summary>
    /// Drawn in place of a missing sprite; when the assets lack this one too, a clear 1 by 1
    /// texture serves.
    /// </summary>
    private readonly Sprite empty = runtime.Assets.GetSprite("empty") ?? Sprite.FromTexture(Texture.Solid("empty", 1, 1, Color.Clear));

    protected Color C(ColorName name) => cs.GetColor(name);

    /// <summary>
    /// A root over the whole canvas whose shade takes every tap, so nothing under it reacts; an
    /// opaque one hides the scene, as a service's full screen does.
    /// </summary>
    protected GameObject ShadedRoot(string name, bool opaque)
    {
        var size = runtime.CanvasSize;
        var root = new GameObject(name).SetRect(0, 0, size.X, size.Y);
        root.AddComponent<Image>().color = C(opaque ? ColorName.Black : ColorName.TransparentBlack);
        return root;
    }

    /// <summary>A framed window with a black inside.</summary>
    protected GameObject Window(GameObject? parent, string name, float x, float y, float w, float h)
    {
        var panel = Sliced(parent, name, "loot/window", x, y, w, h, Color.White);
        // Leaves a frame of 6 on each side, so a 230 by 150 window has a 218 by 138 inside. The
        // fill takes no taps itself.
        Fill(panel, "Inside", 6, 6, w - 12, h - 12, C(ColorName.Black)).GetComponent<Image>()!.raycastTarget = false;
        return panel;
    }

    protected static GameObject Fill(GameObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var go = new GameObject(name, parent).SetRect(x, y, w, h);
        go.AddComponent<Image>().color = color;
        return go;
    }

    protected GameObject Sliced(GameObject? parent, string name, string sprite, float x, float y, float w, float h, Color tint)
    {
        var go = new GameObject(name, parent).SetRect(x, y, w, h);
        var image = go.AddComponent<Image>();
        image.sprite = runtime.Assets.GetSprite(sprite) ?? empty;
        image.type = ImageType.Sliced;
        image.color = tint;
        return go;
    }

    protected void Picture(GameObject parent, string name, string sprite, float x, float y, Color tint)
    {
        var s = runtime.Assets.GetSprite(sprite);
        // Sized from the sprite itself; a missing one gives a 0 by 0 rectangle.
        var go = new GameObject(name, parent).SetRect(x, y, s?.Width ?? 0, s?.Height ?? 0);
        var image = go.AddComponent<Image>();
        image.sprite = s ?? empty;
        image.color = tint;
        // A picture can lie on a button and must not take the taps meant for it.
        image.raycastTarget = false;
    }

    protected static Text Label(GameObject parent, string name, float x, float y, float w, float h, string text, Color color)
    {
        var go = new GameObject(name, parent).SetRect(x, y, w, h);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.color = color;
        // Text stays unwrapped unless the caller turns wrap on in the returned label.
        label.wrap = false;
        return label;
    }

    protected GameObject Button(GameObject parent, string name, float x, float y, float w, float h, string? icon, Action onClick,
        string frame = "button/normal")
    {
        var go = Sliced(parent, name, frame, x, y, w, h, Color.White);
        var button = go.AddComponent<Button>();
        button.pressedSprite = runtime.Assets.GetSprite("button/pressed");
        button.onClick.AddListener(onClick);
        if (icon != null)
        {
            var s = runtime.Assets.GetSprite(icon);
            // Centres the icon by its own size: one 16 high on a button 28 high starts at 6. A
            // missing icon counts as 0 by 0.
            Picture(go, "Icon", icon, (w - (s?.Width ?? 0)) / 2f, (h - (s?.Height ?? 0)) / 2f, C(ColorName.Black));
        }
        return go;
    }
}

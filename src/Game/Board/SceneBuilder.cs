using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Localisation;

namespace Morvane.Game.Board;

/// <summary>
/// The building blocks the scene builders lay their screens out with: filled boxes, nine-sliced
/// frames, pictures, labels, localised labels and buttons, each placed by its top-left corner.
/// Button icons take <paramref name="iconTint"/>.
/// </summary>
public abstract class SceneBuilder(AssetLibrary assets, Color iconTint)
{
    /// <summary>The transparent picture shown where a named sprite is missing.</summary>
    protected Sprite Empty { get; } = assets.GetSprite("empty") ?? Sprite.FromTexture(Texture.Solid("empty", 1, 1, Color.Clear));

    /// <summary>
    /// The line that says when progress is not being saved, at the top of a screen <paramref name="width"/>
    /// wide, over everything; it lets taps through to what lies under it.
    /// </summary>
    protected void BuildSaveNotice(GameObject overlays, float width, Color frame, Color shade, Color textColor)
    {
        var panel = Sliced(overlays, "SaveNotice", "inventory/window", 20, 24, width - 40, 30, frame);
        panel.GetComponent<Image>()!.raycastTarget = false;
        Fill(panel, "Shade", 3, 3, width - 46, 24, shade).GetComponent<Image>()!.raycastTarget = false;
        var text = Label(panel, "Text", 6, 7, width - 52, 18, "", textColor, HorizontalAlign.Center);
        text.fontSize = 8;
        text.wrap = true;
        var notice = overlays.AddComponent<Morvane.Game.Data.SaveNotice>();
        notice.panel = panel;
        notice.line = text.gameObject.AddComponent<LocalizedText>();
    }

    protected GameObject Fill(GameObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var go = new GameObject(name, parent).SetRect(x, y, w, h);
        go.AddComponent<Image>().color = color;
        return go;
    }

    protected GameObject Sliced(GameObject parent, string name, string sprite, float x, float y, float w, float h, Color tint, bool visible = true)
    {
        var go = new GameObject(name, parent).SetRect(x, y, w, h);
        var image = go.AddComponent<Image>();
        image.sprite = assets.GetSprite(sprite) ?? Empty;
        image.type = ImageType.Sliced;
        image.color = tint;
        go.SetActive(visible);
        return go;
    }

    /// <summary>A picture at its own size; it takes no taps.</summary>
    protected GameObject Picture(GameObject parent, string name, string sprite, float x, float y, Color? tint = null, bool visible = true)
    {
        var s = assets.GetSprite(sprite);
        var go = new GameObject(name, parent).SetRect(x, y, s?.Width ?? 0, s?.Height ?? 0);
        var image = go.AddComponent<Image>();
        image.sprite = s ?? Empty;
        image.color = tint ?? Color.White;
        image.raycastTarget = false;
        go.SetActive(visible);
        return go;
    }

    protected static Text Label(GameObject parent, string name, float x, float y, float w, float h, string text, Color color,
        HorizontalAlign align = HorizontalAlign.Left)
    {
        var go = new GameObject(name, parent).SetRect(x, y, w, h);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.color = color;
        label.alignment = align;
        label.wrap = false;
        return label;
    }

    /// <summary>Shows the key's text from the start, following language changes.</summary>
    protected static void Localized(Text label, string key)
    {
        var localized = label.gameObject.AddComponent<LocalizedText>();
        localized.LocalizationKey = key;
        localized.runStart = true;
    }

    /// <summary>A framed button, with its icon centred and tinted when one is named.</summary>
    protected GameObject Button(GameObject parent, string name, float x, float y, float w, float h, string? icon, Action onClick,
        string frame = "button/normal")
    {
        var go = Sliced(parent, name, frame, x, y, w, h, Color.White);
        var button = go.AddComponent<Button>();
        button.pressedSprite = assets.GetSprite("button/pressed");
        button.disabledSprite = assets.GetSprite("button/disabled");
        button.onClick.AddListener(onClick);
        if (icon != null)
        {
            var s = assets.GetSprite(icon);
            Picture(go, "Icon", icon, (w - (s?.Width ?? 0)) / 2f, (h - (s?.Height ?? 0)) / 2f, iconTint);
        }
        return go;
    }
}

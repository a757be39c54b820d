using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane;

/// <summary>
/// A developer scene that puts every way the window draws on one screen: point-sampled sprites with
/// transparency, flips, nine-slices, partial fills, tints, nested masks with text inside, rich-text
/// colours and a texture whose pixels change after it was first drawn, with a tone playing. A window test compares it
/// with a stored picture; "--scene render-check" shows it.
/// </summary>
public static class RenderCheckScene
{
    public const string Name = "render-check";

    public static void Register(GameRuntime runtime) => runtime.RegisterScene(Name, () => Build(runtime));

    private static readonly Color red = new(220, 40, 40), green = new(40, 200, 80), blue = new(50, 90, 230), yellow = new(240, 210, 40);

    private static void Build(GameRuntime runtime)
    {
        var size = runtime.CanvasSize;
        var root = new GameObject("RenderCheck").SetRect(0, 0, size.X, size.Y);
        root.AddComponent<Image>().color = new Color(0x30, 0x30, 0x38);

        // A 4x4 sprite with an asymmetric pattern, so flips show, and a see-through column.
        var checker = new Texture("checker", 4, 4, Pixels(4, 4, (x, y) =>
            x == 3 ? new Color(255, 255, 255, 128) : (x + y) % 2 == 0 ? red : y == 0 ? yellow : blue));
        var sprite = Sprite.FromTexture(checker);
        AddImage(root, "Plain", 10, 10, 32, 32, sprite);
        AddImage(root, "FlipX", 52, 10, 32, 32, sprite).gameObject.localScale = new Vector2(-1, 1);
        AddImage(root, "FlipY", 94, 10, 32, 32, sprite).gameObject.localScale = new Vector2(1, -1);
        AddImage(root, "Tinted", 136, 10, 32, 32, sprite).color = new Color(255, 255, 255, 128);
        AddImage(root, "Filled", 178, 10, 32, 32, sprite, ImageType.Filled).fillAmount = 0.5f;

        // A nine-slice frame: 2-pixel green corners and edges around a blue middle, stretched wide.
        var frame = new Texture("frame", 6, 6, Pixels(6, 6, (x, y) => x is >= 2 and <= 3 && y is >= 2 and <= 3 ? blue : green));
        AddImage(root, "Sliced", 10, 52, 120, 30, Sprite.FromTexture(frame, new Border(2, 2, 2, 2)), ImageType.Sliced);

        // A texture redrawn after its first upload: it must show yellow, not the clear pixels it
        // started with (whose quad was first left out as changing nothing).
        var changing = Texture.Solid("changing", 2, 2, new Color(0, 0, 0, 0));
        AddImage(root, "Changing", 140, 52, 30, 30, Sprite.FromTexture(changing)).gameObject.AddComponent<Repaint>().texture = changing;

        // Masks inside masks: only where both rectangles overlap may the red fill and the text show.
        var outer = new GameObject("OuterMask", root).SetRect(10, 100, 150, 60);
        outer.AddComponent<Mask>().showMaskGraphic = false;
        outer.AddComponent<Image>();
        var inner = new GameObject("InnerMask", outer).SetRect(60, -20, 150, 60);
        inner.AddComponent<Mask>().showMaskGraphic = false;
        inner.AddComponent<Image>();
        var fill = new GameObject("Fill", inner).SetRect(-100, -100, 400, 300);
        fill.AddComponent<Image>().color = red;
        var clipped = new GameObject("ClippedText", inner).SetRect(-60, 25, 300, 16);
        var clippedText = clipped.AddComponent<Text>();
        clippedText.text = "clipped at both masks";
        clippedText.wrap = false;
        clippedText.color = Color.White;

        var label = new GameObject("RichText", root).SetRect(10, 180, 250, 40);
        var text = label.AddComponent<Text>();
        text.text = "<color=#ff6060>red</color> and <color=#60ff60>green</color> words\nwrapped onto a second line";
        text.color = new Color(230, 230, 230);

        // A quiet looping tone, so that a run of this scene also plays sound and quits while it plays.
        var tone = new short[22050 / 10];
        for (int i = 0; i < tone.Length; i++) tone[i] = (short)(MathF.Sin(i * 2 * MathF.PI * 440 / 22050) * 3000);
        var source = root.AddComponent<Engine.Audio.AudioSource>();
        source.clip = new AudioClip("render-check-tone", tone, 1, 22050);
        source.loop = true;
        source.Volume = 0.2f;
        source.Play();

        // The pointer is sent to a canvas point through the window, then read back and marked.
        var marker = new GameObject("PointerMarker", root).SetRect(0, 0, 3, 3);
        marker.AddComponent<Image>().color = green;
        marker.AddComponent<PointerProbe>();

        var big = new GameObject("BigText", root).SetRect(0, 230, size.X, 40);
        var bigText = big.AddComponent<Text>();
        bigText.text = "Ag 32px";
        bigText.fontSize = 32;
        bigText.alignment = HorizontalAlign.Center;
        bigText.color = yellow;
    }

    private static Image AddImage(GameObject parent, string name, float x, float y, float w, float h, Sprite sprite, ImageType type = ImageType.Simple)
    {
        var image = new GameObject(name, parent).SetRect(x, y, w, h).AddComponent<Image>();
        image.sprite = sprite;
        image.type = type;
        return image;
    }

    private static byte[] Pixels(int width, int height, Func<int, int, Color> color)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = color(x, y);
                int i = (y * width + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
            }
        return px;
    }

    /// <summary>Where the pointer is warped to on the second frame.</summary>
    public static readonly Vector2 PointerTarget = new(200.5f, 300.5f);

    private sealed class PointerProbe : Component
    {
        protected override void Update()
        {
            var input = GameRuntime.Current!.Input;
            if (Time.frameCount == 2) input.WarpPointer(PointerTarget);
            if (Time.frameCount < 4) return;
            var p = input.PointerPosition;
            gameObject.SetRect(MathF.Floor(p.X) - 1, MathF.Floor(p.Y) - 1, 3, 3);
            if (Time.frameCount == 4) Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[RenderCheck] Pointer at ({p.X:0.###}, {p.Y:0.###})"));
        }
    }

    private sealed class Repaint : Component
    {
        public Texture? texture;
        private bool done;

        protected override void Update()
        {
            if (done || texture == null || Time.frameCount < 3) return;
            done = true;
            for (int i = 0; i < texture.Pixels.Length; i += 4)
            {
                texture.Pixels[i] = yellow.R; texture.Pixels[i + 1] = yellow.G; texture.Pixels[i + 2] = yellow.B; texture.Pixels[i + 3] = 255;
            }
            texture.MarkChanged();
        }
    }
}

using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane;

/// <summary>
/// The bench's yardstick: the host with next to no game on it, 40 small sprites from one texture
/// and a line of text, drawn and paced like every other scene. The bench runs it beside the game's
/// scenes and prints their figures as ratios to it, so the game's own cost shows on a busy machine.
/// </summary>
public static class BenchReferenceScene
{
    public const string Name = "bench-reference";

    public static void Register(GameRuntime runtime) => runtime.RegisterScene(Name, () => Build(runtime));

    private static void Build(GameRuntime runtime)
    {
        var size = runtime.CanvasSize;
        var root = new GameObject("BenchReference").SetRect(0, 0, size.X, size.Y);
        root.AddComponent<Image>().color = new Color(0x20, 0x20, 0x28);
        var sprite = Sprite.FromTexture(Texture.Solid("bench-square", 8, 8, new Color(200, 180, 90)));
        for (int i = 0; i < 40; i++)
        {
            var image = new GameObject("Square" + i, root).SetRect(10 + i % 8 * 32, 60 + i / 8 * 32, 16, 16).AddComponent<Image>();
            image.sprite = sprite;
        }
        var label = new GameObject("Label", root).SetRect(10, 20, size.X - 20, 16).AddComponent<Text>();
        label.text = "the host on its own";
        label.color = Color.White;
    }
}

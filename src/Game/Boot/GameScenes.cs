using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Feedback;

namespace Morvane.Game.Boot;

/// <summary>Registers the game's scenes with the engine; the first scene is the title screen.</summary>
public static class GameScenes
{
    public const string TitleScreen = "titlescreen";
    public const string Main = "main";

    public static void Register(GameRuntime runtime)
    {
        runtime.RegisterScene(TitleScreen, () => BuildTitleScreen(runtime));
        runtime.RegisterScene(Main, () => BattleScreen.Build(runtime));
    }

    private static void BuildTitleScreen(GameRuntime runtime)
    {
        // Stored vibration settings apply before anything on the screen can vibrate.
        new GameObject("HapticsStartup").AddComponent<HapticsStartup>();
        SoundManager.Create();

        var size = runtime.CanvasSize;
        var root = new GameObject("TitleScreen");
        root.SetRect(0, 0, size.X, size.Y);
        var background = root.AddComponent<Image>();
        background.color = new Color(0x14, 0x10, 0x1c);

        var title = new GameObject("Title", root).SetRect(0, 180, size.X, 40);
        var titleText = title.AddComponent<Text>();
        titleText.text = "MORVANE";
        titleText.fontSize = 32;
        titleText.alignment = HorizontalAlign.Center;
        titleText.color = new Color(0xe8, 0xdc, 0xc8);

        var version = new GameObject("Version", root).SetRect(0, size.Y - 24, size.X, 16);
        var versionText = version.AddComponent<Text>();
        versionText.text = "v" + runtime.App.Version;
        versionText.alignment = HorizontalAlign.Center;
        versionText.color = new Color(0x8a, 0x80, 0x9c);
    }
}

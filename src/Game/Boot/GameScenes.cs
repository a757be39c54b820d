using Morvane.Engine;
using Morvane.Game.Battle;

namespace Morvane.Game.Boot;

/// <summary>Registers the game's scenes with the engine; the first scene is the title screen.</summary>
public static class GameScenes
{
    public const string TitleScreen = "titlescreen";
    public const string Main = "main";

    public static void Register(GameRuntime runtime)
    {
        Startup.Install(runtime);
        runtime.RegisterScene(TitleScreen, () => Title.TitleScreen.Build(runtime));
        runtime.RegisterScene(Main, () => BattleScreen.Build(runtime));
    }
}

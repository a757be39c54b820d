namespace Morvane.Engine.Desktop;

/// <summary>Builds the engine runtime the desktop window drives, with OpenAL sound when a device opens.</summary>
public static class DesktopRuntime
{
    public static GameRuntime Create(IClock clock, AppFolders folders, string assetsRoot, AppServices app, int? randomSeed = null) =>
        new(new RuntimeOptions
        {
            Clock = clock,
            Folders = folders,
            AssetsRoot = assetsRoot,
            App = app,
            AudioBackend = MonoGameAudioBackend.Create(clock),
            RandomSeed = randomSeed,
        });
}

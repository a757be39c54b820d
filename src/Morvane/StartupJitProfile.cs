using System.Runtime;

namespace Morvane;

/// <summary>
/// Most of a start's main thread is the runtime compiling the game's methods as each is first
/// called. The runtime records which methods a start compiled in a profile, one per first scene,
/// kept beside the program; the next start into that scene compiles them ahead on a background
/// core from the profile while the main thread opens the window and builds the scene. The profile
/// belongs to the build beside it: entries of assemblies that have changed since are ignored by
/// the runtime, and every start writes it anew. A program folder that cannot be written leaves
/// starts as they were.
/// </summary>
internal static class StartupJitProfile
{
    public const string FolderName = "startup-profile";

    public static void Start(string scene)
    {
        // The scene names the file; one that is not a plain name is not in the game and gets none.
        if (scene.Length == 0 || !scene.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')) return;
        try
        {
            var folder = Path.Combine(AppContext.BaseDirectory, FolderName);
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(scene + ".jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a profile the methods are compiled as they are first called, as always.
        }
    }
}

using Morvane.Tools.Sprites;

namespace Morvane.Engine.Tests.Art;

/// <summary>The working copy's source art, built once for all the art tests.</summary>
internal static class ArtFixture
{
    private static readonly Lazy<(string Assets, ArtSources Art, SpriteSet Set)> built = new(() =>
    {
        var assets = AssetLibrary.FindRoot();
        var art = ArtSources.ForAssets(assets);
        return (assets, art, SpriteBuilder.Build(art));
    });

    public static string Assets => built.Value.Assets;
    public static ArtSources Art => built.Value.Art;
    public static Palette Palette => built.Value.Art.Palette;
    public static SpriteSet Set => built.Value.Set;

    /// <summary>A throwaway art folder holding the real palette and the given files (relative path, text).</summary>
    public static string TempArt(params (string Path, string Text)[] files)
    {
        var dir = Path.Combine(Path.GetTempPath(), "morvane-art-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        File.Copy(Path.Combine(Assets, "art", "palette.txt"), Path.Combine(dir, "palette.txt"));
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return dir;
    }
}

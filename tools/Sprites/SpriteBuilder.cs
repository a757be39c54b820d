using Morvane.Engine;

namespace Morvane.Tools.Sprites;

/// <summary>Builds every picture of the game from the source art and packs the atlases.</summary>
public static class SpriteBuilder
{
    public static SpriteSet Build(ArtSources art)
    {
        var set = new SpriteSet();
        art.AddSheets(set);
        DiceGenerator.AddAll(set, art);
        SkullGenerator.AddAll(set, art);
        EffectsGenerator.AddAll(set);
        ReaperGenerator.AddAll(set, art);
        return set;
    }

    /// <summary>The assets folder of the working copy the tool runs in.</summary>
    public static string FindAssets() => AssetLibrary.FindRoot();

    /// <summary>Writes each atlas as &lt;name&gt;.png and &lt;name&gt;.atlas.json into the sprites folder.</summary>
    public static IReadOnlyList<Atlas> WriteAtlases(ArtSources art, string spritesFolder)
    {
        var set = Build(art);
        var atlases = AtlasPacker.PackAll(set, art.Palette);
        Directory.CreateDirectory(spritesFolder);
        foreach (var atlas in atlases)
        {
            AtomicFile.WriteAllBytes(Path.Combine(spritesFolder, atlas.Name + ".png"), Png.Encode(atlas.Width, atlas.Height, atlas.Rgba));
            AtomicFile.WriteAllBytes(Path.Combine(spritesFolder, atlas.Name + ".atlas.json"), System.Text.Encoding.UTF8.GetBytes(atlas.Json));
        }
        return atlases;
    }
}

public static class Png
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return (image.Width, image.Height, image.Data);
    }
}

/*
 * Compares the atlases committed under sprites with what AtlasPacker makes from the source art,
 * and checks what the engine reads from them. PackAll returns JSON text and RGBA bytes in memory;
 * one test holds these against the files and another checks their rectangles. The remaining tests
 * read the committed PNGs directly or go through AssetLibrary. Changing the art without rebuilding
 * the atlases therefore fails the first test, whose message carries the command to run.
 */
using System.Text.Json;
using Morvane.Tools.Sprites;

namespace Morvane.Engine.Tests.Art;

public sealed class AtlasTests
{
    private const string Rebuild = "the committed atlases are stale: run `dotnet run --project tools/Sprites -- build`";

    /// <summary>
    /// Border and Pivot come out null when the JSON entry lacks them.
    /// </summary>
    private sealed record Entry(string Name, int X, int Y, int W, int H, int[]? Border, float[]? Pivot);

    private static List<Entry> Entries(string json) =>
        JsonSerializer.Deserialize<List<Entry>>(json, AssetLibrary.DataJson)!;

    [Fact]
    public void CommittedAtlasesAreExactlyWhatTheSourceBuilds()
    {
        var sprites = Path.Combine(ArtFixture.Assets, "sprites");
        foreach (var atlas in AtlasPacker.PackAll(ArtFixture.Set, ArtFixture.Palette))
        {
            var json = Path.Combine(sprites, atlas.Name + ".atlas.json");
            var png = Path.Combine(sprites, atlas.Name + ".png");
            Assert.True(File.Exists(json) && File.Exists(png), $"{atlas.Name}: {Rebuild}");
            // The text must match character for character, so a change in formatting or in the
            // order of entries counts as stale too.
            Assert.True(atlas.Json == File.ReadAllText(json), $"{atlas.Name}.atlas.json: {Rebuild}");
            var (w, h, rgba) = Png.Decode(File.ReadAllBytes(png));
            // The PNG is compared after decoding, so the same pixels compressed differently still
            // pass. The size is checked as well because the bytes alone don't settle it: 2x8 and
            // 4x4 images both hold 64 bytes.
            Assert.True(w == atlas.Width && h == atlas.Height && rgba.AsSpan().SequenceEqual(atlas.Rgba), $"{atlas.Name}.png: {Rebuild}");
        }
    }

    [Fact]
    public void EveryCommittedPixelIsClearOrAPaletteColour()
    {
        var allowed = ArtFixture.Palette.Entries.Select(e => e.Color).ToHashSet();
        foreach (var png in Directory.GetFiles(Path.Combine(ArtFixture.Assets, "sprites"), "*.png"))
        {
            var (w, h, rgba) = Png.Decode(File.ReadAllBytes(png));
            for (int i = 0; i < w * h; i++)
            {
                var c = new Color(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
                // A pixel with alpha 0 passes whatever its red, green and blue hold. In the
                // message, i % w and i / w turn the running index back into x and y.
                Assert.True(c.A == 0 || allowed.Contains(c), $"{Path.GetFileName(png)} pixel {i % w},{i / w} is {c.ToHex()}, not a palette colour");
            }
        }
    }

    [Fact]
    public void RectanglesStayInsideTheirAtlasAndOnlyAliasesShareOne()
    {
        foreach (var atlas in AtlasPacker.PackAll(ArtFixture.Set, ArtFixture.Palette))
        {
            // Aliases repeat the same four numbers, so grouping folds them into one key, and the
            // rectangles left over must be pairwise apart.
            var rects = Entries(atlas.Json).GroupBy(e => (e.X, e.Y, e.W, e.H)).Select(g => g.Key).ToList();
            foreach (var r in rects)
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= atlas.Width && r.Y + r.H <= atlas.Height, $"{atlas.Name}: {r} leaves the atlas");
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    var (a, b) = (rects[i], rects[j]);
                    // Right and bottom edges are exclusive, so neighbours may touch: with a.X 0
                    // and a.W 8, a b.X of 8 is apart, while 7 passes only if the two are separate
                    // vertically.
                    bool apart = a.X + a.W <= b.X || b.X + b.W <= a.X || a.Y + a.H <= b.Y || b.Y + b.H <= a.Y;
                    Assert.True(apart, $"{atlas.Name}: {a} overlaps {b}");
                }
        }
    }

    [Fact]
    public void TheEngineServesTheAtlasEntriesWithTheirBordersAndPivots()
    {
        var library = new AssetLibrary(ArtFixture.Assets);
        var button = library.GetSprite("button/normal");
        Assert.NotNull(button);
        Assert.Equal(new Border(5, 5, 5, 5), button!.Border);
        var flame = library.GetSprite("die/flame/4")!;
        Assert.Equal(EffectsGenerator.FlameWidth, flame.Width);
        // The flame's pivot is the centre of the die it burns round, not the centre of its frame.
        Assert.Equal((EffectsGenerator.FlameDieLeft + DiceGenerator.FaceSize / 2f) / EffectsGenerator.FlameWidth, flame.Pivot.X, 4);
        // An alias is the same rectangle of the same texture.
        var byIndex = library.GetSprite("dice/Bone/84")!;
        var byAlias = library.GetSprite("dice/Bone/cover")!;
        Assert.Same(byIndex.Texture, byAlias.Texture);
        Assert.Equal((byIndex.X, byIndex.Y, byIndex.Width, byIndex.Height), (byAlias.X, byAlias.Y, byAlias.Width, byAlias.Height));
    }
}

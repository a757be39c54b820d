using System.Text.RegularExpressions;
using Morvane.Tools.Sprites;

namespace Morvane.Engine.Tests.Art;

/// <summary>The sprite names the game relies on exist in the committed atlases, as the engine loads them.</summary>
public sealed class CatalogTests
{
    private static readonly Lazy<AssetLibrary> library = new(() => new AssetLibrary(ArtFixture.Assets));

    private static IReadOnlyList<string> Loaded() => library.Value.AllSprites().Select(s => s.Name).ToList();

    [Fact]
    public void EveryPromisedNameLoadsThroughTheEngine()
    {
        var missing = SpriteCatalog.ExpectedNames().Where(n => library.Value.GetSprite(n) == null).ToList();
        Assert.True(missing.Count == 0, "missing sprites: " + string.Join(", ", missing.Take(20)));
    }

    [Theory]
    [InlineData(@"^skull/front/[A-Za-z]+$", 84)]
    [InlineData(@"^skull/eye/[A-Za-z]+$", 84)]
    [InlineData(@"^skull/back/(Blue|Red|Purple|Yellow)$", 4)]
    [InlineData(@"^dice/Bone/\d+$", 85)]
    [InlineData(@"^dice/Obsidian/\d+$", 85)]
    [InlineData(@"^dice/Blood/\d+$", 85)]
    [InlineData(@"^dice/Ember/\d+$", 85)]
    [InlineData(@"^dice/Gilded/\d+$", 85)]
    [InlineData(@"^die/flame/\d+$", 14)]
    [InlineData(@"^ability/[A-Z][a-z]+$", 11)]
    [InlineData(@"^hand/icon/[A-Za-z_]+$", 10)]
    [InlineData(@"^hat/[A-Za-z]+$", 16)]
    [InlineData(@"^cape/[A-Za-z]+$", 13)]
    public void FamiliesHaveExactlyTheirCount(string pattern, int count)
    {
        var regex = new Regex(pattern);
        Assert.Equal(count, Loaded().Count(regex.IsMatch));
    }

    [Fact]
    public void SkullKindsFollowTheGamesOrder()
    {
        var triggers = GameNames.SkullTriggers;
        Assert.Equal(83, triggers.Distinct().Count());
        Assert.Equal("Blind", triggers[0]);
        Assert.Equal("ScholarOrMerchant", triggers[16]);
        Assert.Equal("Blank", triggers[56]);
        Assert.Equal("Clown", triggers[82]);
        // The one trigger that two kinds share gives way to both, in its place.
        Assert.Equal(triggers.Take(16).Concat(["Scholar", "Merchant"]).Concat(triggers.Skip(17)), GameNames.SkullKinds);
    }

    [Fact]
    public void LayersThatAViewStacksShareOneSize()
    {
        // The die view draws body, speed lines, two faces and the cover on top of each other; the skull
        // boxes draw back, front and eyes. Layers of different sizes would slide apart.
        foreach (var skin in SpriteCatalog.DiceSkins)
        {
            var sizes = SpriteCatalog.DiceSkinNames(skin).Select(n => library.Value.GetSprite(n)!).Select(s => (s.Width, s.Height)).Distinct();
            Assert.Single(sizes);
        }
        var skullLayers = Loaded().Where(n => n.StartsWith("skull/front/") || n.StartsWith("skull/eye/") || n.StartsWith("skull/back/"))
            .Select(n => library.Value.GetSprite(n)!).Select(s => (s.Width, s.Height)).Distinct();
        Assert.Single(skullLayers);
    }
}

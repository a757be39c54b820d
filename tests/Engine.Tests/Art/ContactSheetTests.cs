/*
 * Renders a contact sheet of the built sprites and checks the list of problems that comes with it,
 * first for the real art, where it must be empty, then for a small made-up set.
 */
using Morvane.Tools.Sprites;

namespace Morvane.Engine.Tests.Art;

public sealed class ContactSheetTests
{
    [Fact]
    public void TheSheetOfEverySpriteRendersWithNothingMissingOrEmpty()
    {
        var font = new AssetLibrary(ArtFixture.Assets).GetFont();
        var result = ContactSheet.Render(ArtFixture.Set, ArtFixture.Palette, font, SpriteCatalog.ExpectedNames());
        var path = Path.Combine(AppContext.BaseDirectory, "contact-sheet.png");
        // Written before the assertions, so the picture is there to look at when problems are
        // reported.
        File.WriteAllBytes(path, result.Canvas.ToPng());
        Assert.True(result.Problems.Count == 0, string.Join("\n", result.Problems));
        Assert.True(new FileInfo(path).Length > 0);
    }

    [Fact]
    public void AMissingOrEmptySpriteIsListed()
    {
        var set = new SpriteSet();
        var shown = new PixelImage(2, 2);
        shown[0, 0] = Palette.White;
        set.Add(new SpriteDef("a", "t", shown));
        set.Add(new SpriteDef("b", "t", new PixelImage(2, 2)));
        set.Add(new SpriteDef("c", "t", new PixelImage(2, 2), BlankByDesign: true));
        // One opaque pixel is enough for a; c is blank but declared so. Missing names come before
        // empty ones, although b precedes d in the request.
        Assert.Equal(new[] { "missing: d", "empty: b" }, ContactSheet.Problems(set, new[] { "a", "b", "c", "d" }));
    }
}

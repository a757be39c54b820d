/*
 * Checks how the text formats for sprites and for the palette are read, mostly by feeding in small
 * faulty inputs and matching the error text. Parse deals with layout, such as headers, row widths
 * and blank lines, while characters are looked up in the palette only later, in ToImage. Sheet
 * rules are reached through ArtSources on a throwaway folder, palette rules by changing one line
 * of the real palette in memory. ArtFixture builds the whole sprite set on first use, so a failure
 * in that build surfaces here too.
 */
using Morvane.Tools.Sprites;

namespace Morvane.Engine.Tests.Art;

public sealed class ArtFileTests
{
    [Theory]
    [InlineData("@ a\nkw\nkww\n", "t.txt:3", "3 pixels wide")]
    [InlineData("@ a\nk\n\nw\n", "t.txt:4", "must follow")]
    [InlineData("kw\n", "t.txt:1", "must follow")]
    [InlineData("@ a\n@ b\nk\n", "t.txt:1", "no pixel rows")]
    [InlineData("@ a border=1 border=2\nk\n", "t.txt:1", "given twice")]
    [InlineData("@ a\nk w\n", "t.txt:2", "spaces")]
    [InlineData("@\nk\n", "t.txt:1", "needs a name")]
    public void MalformedFilesNameTheLineAtFault(string text, string where, string message)
    {
        var e = Assert.Throws<ArtFormatException>(() => ArtFile.Parse(text, "t.txt"));
        Assert.StartsWith(where, e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AnUnknownCharacterIsReportedWithItsColumn()
    {
        var block = ArtFile.Parse("# a comment\n@ a\nkw\nwQ\n", "t.txt").Single();
        var e = Assert.Throws<ArtFormatException>(() => block.ToImage(ArtFixture.Palette));
        Assert.StartsWith("t.txt:4:2", e.Message);
    }

    /// <summary>
    /// With mirror a row of n becomes 2n pixels, kwl to kwllwk; with mirror1 the last pixel is a
    /// single centre column, which gives 2n - 1, kwl to kwlwk.
    /// </summary>
    [Theory]
    [InlineData("mirror", "kwl", "kwllwk")]
    [InlineData("mirror1", "kwl", "kwlwk")]
    [InlineData("", "kwl", "kwl")]
    public void MirroredRowsAreCompletedFromTheirLeftHalf(string flag, string row, string expected)
    {
        var block = ArtFile.Parse($"@ a {flag}\n{row}\n{row}\n", "t.txt").Single();
        var image = block.ToImage(ArtFixture.Palette);
        Assert.Equal(expected + "\n" + expected + "\n", image.ToGrid(ArtFixture.Palette));
    }

    [Fact]
    public void ErasingIsOnlyAllowedWhereAGeneratorAsksForIt()
    {
        var block = ArtFile.Parse("@ a\nk_\n", "t.txt").Single();
        Assert.Throws<ArtFormatException>(() => block.ToImage(ArtFixture.Palette));
        // Indexing is x then y, so [1, 0] is the underscore, the second character of the top row.
        Assert.Equal(ArtBlock.Erase, block.ToImage(ArtFixture.Palette, allowErase: true)[1, 0]);
    }

    [Theory]
    [InlineData("@ a border=2,2,2,2\nkk\nkk\n", "does not fit")]
    [InlineData("@ a border=1,1\nkk\nkk\n", "needs 4 numbers")]
    [InlineData("@ a shiny\nk\n", "unknown flag")]
    [InlineData("@ a size=3\nk\n", "unknown attribute")]
    [InlineData("@ a/\nk\n", "not a sprite name")]
    [InlineData("@ a\nk\n\n@ a\nw\n", "defined twice")]
    public void SheetsRejectWhatTheAtlasCouldNotHold(string sheet, string message)
    {
        var dir = ArtFixture.TempArt(("ui/bad.txt", sheet));
        try
        {
            var e = Assert.Throws<ArtFormatException>(() => new ArtSources(dir).AddSheets(new SpriteSet()));
            Assert.Contains("ui/bad.txt:", e.Message);
            Assert.Contains(message, e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(1, "1   Black  w   #FFFFFFFF", "must be White")]
    [InlineData(1, "2   White  w   #FFFFFFFF", "expected index 1")]
    [InlineData(1, "1   White  k   #FFFFFFFF", "used twice")]
    [InlineData(1, "1   White  .   #FFFFFFFF", "cannot stand for a colour")]
    [InlineData(1, "1   White  w   #FFFFFF", "not #RRGGBBAA")]
    [InlineData(1, "1   White  w", "expected")]
    public void APaletteOutOfOrderOrAmbiguousIsRefused(int line, string replacement, string message)
    {
        var lines = File.ReadAllLines(Path.Combine(ArtFixture.Assets, "art", "palette.txt")).ToList();
        // Finds the first entry, index 0. Adding 1 reaches the entry below it, so those two must
        // sit on neighbouring lines in the palette file.
        int index = lines.FindIndex(l => l.Length > 0 && !l.StartsWith('#'));
        lines[index + line] = replacement;
        var e = Assert.Throws<ArtFormatException>(() => Palette.Parse(string.Join("\n", lines), "palette.txt"));
        Assert.Contains(message, e.Message);
    }
}

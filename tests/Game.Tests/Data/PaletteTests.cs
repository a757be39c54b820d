/*
 * Compares the palette the game loads from the real asset root with art/palette.txt, row by row,
 * so the two can't drift apart.
 */
using System.Globalization;
using Morvane.Engine;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Data;

public sealed class PaletteTests
{
    [Fact]
    public void TheGamePaletteIsTheArtPalette()
    {
        var root = AssetLibrary.FindRoot();
        var cs = ConstantStorage.Load(new AssetLibrary(root));
        var art = File.ReadLines(Path.Combine(root, "art", "palette.txt"))
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            .ToList();

        Assert.Equal(ConstantStorage.PaletteSize, art.Count);
        // Columns are split on white space: the first is the enum number, the second the ColorName
        // and the fourth the hex colour; the third is not read.
        foreach (var row in art)
        {
            var name = Enum.Parse<ColorName>(row[1]);
            Assert.Equal(int.Parse(row[0], CultureInfo.InvariantCulture), (int)name);
            Assert.True(Color.TryParseHex(row[3], out var expected));
            Assert.Equal(expected, cs.GetColor(name).ToColor());
        }
    }
}

/*
 * Checks the skull art and other pictures that get tinted: they must keep to white and grey, and
 * skulls must differ where a player has to tell them apart. Most tests read palette indexes from
 * the sprite set that ArtFixture builds once. The last test instead writes a tiny parts file with
 * KindsFile and Rows and runs SkullGenerator on it, to see how a kind's pieces affect the eyes it
 * takes from the base.
 */
using Morvane.Tools.Sprites;

namespace Morvane.Engine.Tests.Art;

public sealed class SkullArtTests
{
    /// <summary>
    /// Palette indexes, not colours. Clear is missing here, so the tests allow it separately.
    /// </summary>
    private static readonly byte[] Tintable =
    {
        Palette.Black, Palette.White, Palette.DimGray, Palette.BrightGray, Palette.TransparentBlack, Palette.TransparentWhite,
    };

    [Theory]
    [InlineData("skull/front/")]
    [InlineData("skull/back/")]
    [InlineData("skull/box/")]
    [InlineData("skull/flash/")]
    [InlineData("die/flame/")]
    [InlineData("die/hitmarker/")]
    [InlineData("hitmarker/")]
    [InlineData("ability/")]
    [InlineData("border/")]
    [InlineData("light/")]
    [InlineData("loot/highlight")]
    [InlineData("counter/corner")]
    public void PicturesTheViewsTintAreWhiteAndGrey(string prefix)
    {
        // A view multiplies these by a palette colour; any hue in them would muddy the tint.
        var sprites = ArtFixture.Set.Sprites.Where(s => s.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        // A prefix that matches nothing would leave the loop below with no work and let the test
        // pass, for example after a rename.
        Assert.NotEmpty(sprites);
        foreach (var s in sprites)
        {
            var hues = s.Image.Pixels.Where(p => p != Palette.Clear && !Tintable.Contains(p)).Distinct().ToList();
            Assert.True(hues.Count == 0, $"{s.Name} uses {string.Join(", ", hues.Select(p => ArtFixture.Palette.Entries[p].Name))}");
        }
    }

    [Fact]
    public void DiceCoversAreTintableToo()
    {
        // Index 84 is the cover, the last frame of each skin.
        foreach (var skin in SpriteCatalog.DiceSkins)
            Assert.All(ArtFixture.Set.Get($"dice/{skin}/84").Image.Pixels, p => Assert.True(p == Palette.Clear || Tintable.Contains(p)));
    }

    [Fact]
    public void EveryKindHasAFrontOfItsOwn()
    {
        var fronts = GameNames.SkullKinds.Select(k => (Kind: k, Image: ArtFixture.Set.Get($"skull/front/{k}").Image)).ToList();
        var eyes = GameNames.SkullKinds.ToDictionary(k => k, k => ArtFixture.Set.Get($"skull/eye/{k}").Image);
        // Starting j at i + 1 compares each pair once and never a kind with itself.
        for (int i = 0; i < fronts.Count; i++)
            for (int j = i + 1; j < fronts.Count; j++)
            {
                // Two kinds may share a front only if their eye layers tell them apart.
                bool same = fronts[i].Image.SameAs(fronts[j].Image) && eyes[fronts[i].Kind].SameAs(eyes[fronts[j].Kind]);
                Assert.False(same, $"{fronts[i].Kind} and {fronts[j].Kind} look the same");
            }
    }

    [Fact]
    public void TheFourBacksHaveDifferentShapes()
    {
        // Daily boxes and the encyclopedia tint every back green, so the outline alone must tell the colour.
        var masks = GameNames.SkullColors.Select(c => ArtFixture.Set.Get($"skull/back/{c}").Image)
            .Select(img => img.Pixels.Select(p => p != Palette.Clear).ToArray()).ToList();
        // Each mask keeps only whether a pixel is opaque, so two backs that differ in shading
        // alone count as equal.
        for (int i = 0; i < masks.Count; i++)
            for (int j = i + 1; j < masks.Count; j++)
            {
                // Zip pairs pixels by position in the flat array, so the count means something
                // only while the backs share one size.
                int differ = masks[i].Zip(masks[j]).Count(t => t.First != t.Second);
                Assert.True(differ >= 40, $"{GameNames.SkullColors[i]} and {GameNames.SkullColors[j]} backs differ in only {differ} pixels");
            }
    }

    /// <summary>A tiny kinds file: a "skull" of one white pixel and two socket pixels, with an eye in each socket.</summary>
    private static string KindsFile(string pieces) =>
        "@ base\n" + Rows((10, 10, 'w'), (11, 10, 'k'), (14, 10, 'k')) + "\n\n@ base eyes\n" + Rows((11, 10, 'w'), (14, 10, 'w')) + "\n\n" + pieces + "\n";

    /// <summary>
    /// Builds a full square grid, because the rows of a block must be equally wide. Untouched rows
    /// are made of dots rather than left empty, since an empty line would end the block.
    /// </summary>
    private static string Rows(params (int X, int Y, char C)[] pixels)
    {
        var rows = Enumerable.Range(0, SkullGenerator.Size).Select(_ => new string('.', SkullGenerator.Size).ToCharArray()).ToArray();
        // The row comes first here, so y is the outer index although the tuple gives x first.
        foreach (var (x, y, c) in pixels) rows[y][x] = c;
        return string.Join("\n", rows.Select(r => new string(r)));
    }

    /// <summary>
    /// The base eyes sit at 11,10 and 14,10. With no piece both show. The piece .d at 13,10 puts
    /// its d on 14,10 and covers the right socket; an underscore at 11,10 erases the left one, and
    /// its eye goes with it. The noeyes flag drops both, though its pixel at 0,0 touches neither.
    /// In an eyes block the underscore erases the eye pixel itself, here the right one.
    /// </summary>
    [Theory]
    [InlineData("", true, true)]
    [InlineData("@ Pirate at=13,10\n.d", true, false)]
    [InlineData("@ Pirate at=11,10\n_", false, true)]
    [InlineData("@ Pirate at=0,0 noeyes\nk", false, false)]
    [InlineData("@ Pirate eyes at=14,10\n_", true, false)]
    public void BaseEyesShowOnlyInTheSocketsAKindLeavesOpen(string pieces, bool left, bool right)
    {
        var dir = ArtFixture.TempArt((SkullGenerator.PartsFile, KindsFile(pieces)));
        try
        {
            // The kinds file never mentions Pirate in the first case, yet Single must still find
            // it: a kind without pieces is built from the base alone.
            var pirate = SkullGenerator.Build(new ArtSources(dir)).Single(k => k.Name == "Pirate");
            Assert.Equal(left, pirate.Eyes[11, 10] != Palette.Clear);
            Assert.Equal(right, pirate.Eyes[14, 10] != Palette.Clear);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/*
 * Checks that TexelCoverage reports a rectangle as clear only when all its texels have alpha 0.
 * Count must run before IsClear can answer true, and a later Count replaces the earlier result.
 * The small map in Rows is turned into pixels by Counted and queried by both tests.
 */
using Morvane.Engine.Desktop;

namespace Morvane.Desktop.Tests;

public sealed class TexelCoverageTests
{
    // A 6x4 texture, clear but for the texels marked: '#' opaque, '+' alpha 1 (faint still counts).
    private static readonly string[] Rows =
    [
        "......",
        ".#....",
        "....+.",
        "......",
    ];

    /// <summary>
    /// Only alpha is written and colour stays 0, so the answers rest on alpha alone. Rows must be
    /// equally long, as the first sets the width.
    /// </summary>
    private static TexelCoverage Counted(string[] rows)
    {
        int w = rows[0].Length, h = rows.Length;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                rgba[(y * w + x) * 4 + 3] = rows[y][x] switch { '#' => 255, '+' => 1, _ => 0 };
        var coverage = new TexelCoverage();
        coverage.Count(rgba, w, h);
        return coverage;
    }

    /// <summary>
    /// The numbers are x0, y0, x1, y1 with the end excluded: 1, 1, 2, 2 is the single texel (1, 1).
    /// A rectangle leaving the texture is never clear, even where the part inside is.
    /// </summary>
    public static TheoryData<string, int, int, int, int, bool> Rects => new()
    {
        { "the whole texture", 0, 0, 6, 4, false },
        { "the row above the opaque texel", 0, 0, 6, 1, true },
        { "just the opaque texel", 1, 1, 2, 2, false },
        { "beside the opaque texel", 2, 1, 4, 2, true },
        { "the faint texel", 4, 2, 5, 3, false },
        { "the right column", 5, 0, 6, 4, true },
        { "the bottom row", 0, 3, 6, 4, true },
        { "a corner block missing both", 2, 0, 4, 4, true },
        { "reaching past the right edge", 5, 0, 7, 4, false },
        { "starting left of the texture", -1, 0, 1, 1, false },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void ARectangleIsClearOnlyWhenEveryTexelInItIs(string why, int x0, int y0, int x1, int y1, bool clear)
    {
        Assert.True(Counted(Rows).IsClear(x0, y0, x1, y1) == clear, why);
    }

    [Fact]
    public void CountingAgainFollowsChangedPixels()
    {
        var coverage = Counted(Rows);
        Assert.True(coverage.IsClear(2, 0, 4, 4));
        var rgba = new byte[6 * 4 * 4];
        // Marks texel (3, 3), inside the block that was clear a moment ago.
        rgba[(3 * 6 + 3) * 4 + 3] = 200;
        coverage.Count(rgba, 6, 4);
        Assert.False(coverage.IsClear(2, 0, 4, 4));
        // These rows held both old marks, so a true answer shows the first count was dropped, not
        // added to.
        Assert.True(coverage.IsClear(0, 0, 6, 3));
        // Nothing counted yet: nothing is taken to be clear.
        Assert.False(new TexelCoverage().IsClear(0, 0, 1, 1));
    }
}

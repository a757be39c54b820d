/*
 * Checks that ShelfPacker hands out places inside its area without overlap, and returns null when
 * nothing fits. A packer remembers earlier places, so each test makes its own and the order of its
 * Place calls matters.
 */
using Microsoft.Xna.Framework;
using Morvane.Engine.Desktop;

namespace Morvane.Desktop.Tests;

public sealed class ShelfPackerTests
{
    public static TheoryData<string, (int W, int H)[]> Sets => new()
    {
        { "sheets of the game's sizes", [(1026, 530), (1026, 466), (514, 226), (514, 158), (514, 126), (258, 158), (130, 26), (3, 3)] },
        { "many small textures", Enumerable.Range(0, 300).Select(i => (3 + i % 17, 3 + i % 5)).ToArray() },
        { "tall then short, the short filling beside the tall", [(100, 200), (100, 40), (100, 40), (2000, 30)] },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void EveryPlaceIsInsideTheAreaAndOverlapsNoOther(string why, (int W, int H)[] sizes)
    {
        var packer = new ShelfPacker(2048, 1536);
        var placed = new List<Rectangle>();
        foreach (var (w, h) in sizes)
        {
            var at = packer.Place(w, h);
            Assert.True(at.HasValue, $"{why}: {w}x{h} found no place");
            var rect = new Rectangle(at.Value.X, at.Value.Y, w, h);
            Assert.True(new Rectangle(0, 0, 2048, 1536).Contains(rect), $"{why}: {rect} leaves the area");
            // Rectangles that only share an edge do not intersect, so tight packing passes.
            Assert.DoesNotContain(placed, other => other.Intersects(rect));
            placed.Add(rect);
        }
    }

    [Fact]
    public void AFullAreaRefusesWhatNoLongerFitsAndStillTakesWhatDoes()
    {
        var packer = new ShelfPacker(100, 100);
        Assert.Equal(new Point(0, 0), packer.Place(100, 60));
        // The first shelf is full across, so a second opens at y = 60 and reaches the bottom edge
        // exactly.
        Assert.Equal(new Point(0, 60), packer.Place(60, 40));
        // Only 40 columns remain beside the last piece, too few for 50, and no height is left for
        // another shelf.
        Assert.Null(packer.Place(50, 10));
        // Too short for the thrifty choice, but the shelf of 60 has the only room left.
        Assert.Equal(new Point(60, 60), packer.Place(40, 10));
        // Wider than the whole area, then an empty size: both are refused with null.
        Assert.Null(packer.Place(101, 1));
        Assert.Null(packer.Place(0, 5));
    }
}

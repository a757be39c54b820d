/*
 * Checks the drawn dice frames of the skins, pixel by pixel, against the way the layers are
 * stacked. Frames 0 to 5 of a skin are the body through a turn, 12 to 83 are six face strips of
 * twelve frames, and 84 is the cover. Frame fetches one of these from the shared sprite set,
 * FaceIndex finds a place in a strip, and Blobs counts pips. Changing the frame numbering means
 * changing these helpers and the literal indexes in the tests together.
 */
using Morvane.Tools.Sprites;

namespace Morvane.Engine.Tests.Art;

public sealed class DiceArtTests
{
    /// <summary>
    /// Public and static because xUnit's MemberData looks it up by name.
    /// </summary>
    public static TheoryData<string> Skins() => new(SpriteCatalog.DiceSkins);

    private static PixelImage Frame(string skin, int index) => ArtFixture.Set.Get($"dice/{skin}/{index}").Image;

    /// <summary>
    /// Faces count from 1 and frames from 0: face 1 starts at 12, face 2 at 24, and face 6 ends at
    /// 12 + 60 + 11 = 83, just before the cover.
    /// </summary>
    private static int FaceIndex(int face, int frame) => 12 + 12 * (face - 1) + frame;

    /// <summary>Groups of touching opaque pixels (4-neighbour): a face's pips.</summary>
    private static int Blobs(PixelImage image)
    {
        // Shared by all the fills of one image, so a pixel belongs to one group and a group is
        // counted once, at the first of its pixels the scan meets.
        var seen = new bool[image.Width, image.Height];
        int count = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                if (seen[x, y] || image[x, y] == Palette.Clear) continue;
                count++;
                var stack = new Stack<(int, int)>();
                stack.Push((x, y));
                while (stack.Count > 0)
                {
                    var (cx, cy) = stack.Pop();
                    // A pixel can be pushed by several neighbours, so it is tested when popped.
                    // The cast to uint turns -1 into a huge number, which lets one comparison
                    // catch both edges; it must come before the array reads.
                    if ((uint)cx >= (uint)image.Width || (uint)cy >= (uint)image.Height || seen[cx, cy] || image[cx, cy] == Palette.Clear) continue;
                    seen[cx, cy] = true;
                    stack.Push((cx + 1, cy)); stack.Push((cx - 1, cy)); stack.Push((cx, cy + 1)); stack.Push((cx, cy - 1));
                }
            }
        return count;
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void EachFaceStripStartsWithItsOwnNumberOfPips(string skin)
    {
        for (int face = 1; face <= 6; face++)
            Assert.True(Blobs(Frame(skin, FaceIndex(face, 0))) == face, $"{skin}: face {face} at rest does not show {face} pips");
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void AFaceTurningInStartsEdgeOnAndShowsOnEveryLaterFrame(string skin)
    {
        for (int face = 1; face <= 6; face++)
        {
            // Frame 6 is what the resting die shows on its rolling-in layer: nothing.
            Assert.True(Frame(skin, FaceIndex(face, 6)).IsBlank, $"{skin}: face {face} frame 6 is not empty");
            // Frame 0 is left out as the pip count test already requires it to show something.
            for (int frame = 1; frame < 12; frame++)
                if (frame != 6) Assert.False(Frame(skin, FaceIndex(face, frame)).IsBlank, $"{skin}: face {face} frame {frame} is empty");
        }
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void PipsNeverLeaveTheBodyOfTheirTumbleStep(string skin)
    {
        // One tumble step shows body k, a face at k and the next at k + 6: every pip must lie on the body.
        for (int k = 0; k < 6; k++)
        {
            var body = Frame(skin, k);
            for (int face = 1; face <= 6; face++)
                foreach (var layer in new[] { Frame(skin, FaceIndex(face, k)), Frame(skin, FaceIndex(face, k + 6)) })
                    for (int y = 0; y < layer.Height; y++)
                        for (int x = 0; x < layer.Width; x++)
                            if (layer[x, y] != Palette.Clear)
                                Assert.True(body[x, y] != Palette.Clear, $"{skin}: face {face} step {k} has a pip at {x},{y} off the body");
        }
    }

    [Fact]
    public void TheBodyGrowsTallerThroughTheTurnAndSettlesBackToTheRestingSquare()
    {
        static (int Top, int Bottom) Rows(PixelImage image)
        {
            // Top stays at the first row with an opaque pixel, while bottom moves on to the last.
            int top = -1, bottom = -1;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    if (image[x, y] != Palette.Clear) { if (top < 0) top = y; bottom = y; }
            return (top, bottom);
        }
        // Both rows are inclusive, hence the + 1: rows 4 to 23 make a height of 20.
        var heights = Enumerable.Range(0, 6).Select(k => Rows(Frame("Bone", k))).Select(r => r.Bottom - r.Top + 1).ToList();
        Assert.Equal(DiceGenerator.FaceSize, heights[0]);
        // An edge-on cube is √2 times as tall as a face; the tallest frame is the 45° one.
        Assert.Equal(heights.Max(), heights[3]);
        Assert.InRange(heights[3], 28, DiceGenerator.FrameSize);
    }

    [Fact]
    public void ACoverRingsTheRestingDieWithoutHidingIt()
    {
        var cover = Frame("Bone", 84);
        var body = Frame("Bone", 0);
        for (int y = 0; y < cover.Height; y++)
            for (int x = 0; x < cover.Width; x++)
            {
                // Each opaque pixel of the body must lie under the wash; a clear cover pixel there
                // fails just as a solid one does.
                if (body[x, y] == Palette.Clear) continue;
                // Over the die the cover is a see-through wash, so the pips still show under a selection.
                Assert.True(cover[x, y] is Palette.TransparentWhite, $"the cover is opaque over the die at {x},{y}");
            }
        // The loop has ruled out solid white over the body, so any white found here lies outside
        // it and belongs to the ring.
        Assert.Contains(cover.Pixels, p => p == Palette.White);
    }
}

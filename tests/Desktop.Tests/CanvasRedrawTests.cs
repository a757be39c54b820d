using Microsoft.Xna.Framework;
using Morvane.Engine.Desktop;

namespace Morvane.Desktop.Tests;

public sealed class CanvasRedrawTests
{
    private static CanvasQuad Quad(int x, int y, int w = 4, int h = 4, uint tint = 0xFFFFFFFF) => new()
    {
        Page = 0,
        Source = new Rectangle(0, 0, w, h),
        Position = new Vector2(x, y),
        Scale = Vector2.One,
        Tint = tint,
        Clip = new Rectangle(0, 0, 270, 480),
        Covers = new Rectangle(x, y, w, h),
    };

    private static List<Rectangle> Regions(CanvasQuad[] before, CanvasQuad[] now)
    {
        var dirty = new DirtyRegions();
        dirty.AddChanges(before, now);
        return Enumerable.Range(0, dirty.Count).Select(i => dirty[i]).OrderBy(r => r.X).ThenBy(r => r.Y).ToList();
    }

    private static readonly CanvasQuad[] scene = [Quad(0, 0, 270, 480), Quad(10, 10), Quad(100, 100), Quad(200, 300), Quad(50, 400)];

    private static CanvasQuad[] With(int index, CanvasQuad quad)
    {
        var copy = (CanvasQuad[])scene.Clone();
        copy[index] = quad;
        return copy;
    }

    public static TheoryData<CanvasQuad[], Rectangle[]> Changes => new()
    {
        // the same quads: nothing to draw
        { scene, [] },
        // a quad moved: where it was and where it is
        { With(2, Quad(120, 100)), [new Rectangle(100, 100, 4, 4), new Rectangle(120, 100, 4, 4)] },
        // a quad moved onto its old place's edge: one place
        { With(2, Quad(104, 100)), [new Rectangle(100, 100, 8, 4)] },
        // a tint changed: its own place only
        { With(3, Quad(200, 300, tint: 0x80808080)), [new Rectangle(200, 300, 4, 4)] },
        // a quad added in the middle: only it, although every later quad moved down the list
        { [.. scene[..2], Quad(60, 60), .. scene[2..]], [new Rectangle(60, 60, 4, 4)] },
        // a quad gone from the middle
        { [.. scene[..3], .. scene[4..]], [new Rectangle(200, 300, 4, 4)] },
        // two quads swapped in drawing order: both places, though neither moved
        { [scene[0], scene[2], scene[1], scene[3], scene[4]], [new Rectangle(10, 10, 4, 4), new Rectangle(100, 100, 4, 4)] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheDirtyPlacesAreWhereTheQuadsDiffer(CanvasQuad[] now, Rectangle[] expected) =>
        Assert.Equal(expected, Regions(scene, now));

    [Fact]
    public void PastTheMostPlacesANewOneJoinsTheNearest()
    {
        var dirty = new DirtyRegions();
        for (int i = 0; i < DirtyRegions.Most; i++) dirty.Add(new Rectangle(i * 60, 0, 4, 4));
        dirty.Add(new Rectangle(0, 10, 4, 4));
        Assert.Equal(DirtyRegions.Most, dirty.Count);
        var all = Enumerable.Range(0, dirty.Count).Select(i => dirty[i]).ToList();
        Assert.Contains(new Rectangle(0, 0, 4, 14), all);
        // Joined places that come to meet another are joined with it as well.
        dirty.Add(new Rectangle(4, 0, 56, 4));
        Assert.Equal(DirtyRegions.Most - 1, dirty.Count);
        Assert.Equal(64 * 14 + 2 * 16, dirty.Area);
    }

    public static TheoryData<string[], int> Runs => new()
    {
        // the crypt's flames and motes; the anniversary's confetti; a stored run played on to its
        // end screen; the title screen fading in
        { ["--scene", "main", "--mode", "Standard", "--short-entrance", "--date", "2026-05-02"], 200 },
        { ["--scene", "main", "--mode", "Standard", "--short-entrance", "--date", "2026-11-20"], 240 },
        { ["--scene", "main", "--short-entrance", "skull-endscreen"], 900 },
        { ["--scene", "titlescreen"], 150 },
    };

    /// <summary>
    /// The window draws only the places of its canvas that changed since the last frame; after
    /// hundreds of such frames the picture must be exactly the one drawn whole every frame.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Runs))]
    public void DrawingOnlyTheChangesShowsThePictureDrawnWhole(string[] args, int frames)
    {
        Skip.If(GameProgram.NoDisplayReason != null, GameProgram.NoDisplayReason);
        Rgba Shot(bool whole)
        {
            using var dir = new TempFolder("morvane-redraw-").WithConsentAnswered();
            var scene = args;
            if (args[^1] == "skull-endscreen")
            {
                SkullRuns.Store(Path.Combine(dir.Path, "data"), args[^1]);
                scene = args[..^1];
            }
            var path = dir.File("shot.png");
            string[] extra = whole ? ["--redraw-whole"] : [];
            var run = GameProgram.Run(["--data-dir", dir.Path, .. scene, .. extra, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", path], window: true);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
            return Rgba.Load(path);
        }
        var (differing, _) = Rgba.Difference(Shot(whole: true), Shot(whole: false), tolerance: 0);
        Assert.Equal(0, differing);
    }
}

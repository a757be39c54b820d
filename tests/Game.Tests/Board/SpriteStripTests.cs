using Morvane.Engine;
using Morvane.Game.Board;

namespace Morvane.Game.Tests.Board;

public sealed class SpriteStripTests
{
    private static readonly List<Sprite> pictures =
        new[] { "a", "b", "c" }.Select(n => Sprite.FromTexture(new Texture(n, 1, 1, [255, 255, 255, 255]))).ToList();

    public static TheoryData<string, bool, int, string> Cases => new()
    {
        // case, settles, pictures shown before it is told to stop (-1: never), what is shown step by step
        { "plain", false, -1, "abc" },
        { "settling", true, -1, "abcc" },
        { "stopped after one", true, 1, "a" },
        { "stopped at once", false, 0, "" },
    };

    /// <summary>
    /// The strip shows one picture a fixed step, ends with its done call, and plays the same again
    /// after a restart, which makes nothing new.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AStripShowsItsPicturesOneAStepAndPlaysAgainWithoutGarbage(string name, bool settles, int stopAfter, string expected)
    {
        var shown = new System.Text.StringBuilder(16);
        int done = 0;
        var strip = new SpriteStrip(pictures, p => shown.Append(p.Texture.Name), () => stopAfter >= 0 && shown.Length >= stopAfter, () => done++, settles);

        for (int run = 1; run <= 2; run++)
        {
            shown.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var routine = strip.Restart();
            int steps = 0;
            while (routine.MoveNext())
            {
                Assert.Same(Wait.FixedStep, routine.Current);
                steps++;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(expected, shown.ToString());
            Assert.Equal(expected.Length, steps);
            Assert.Equal(run, done);
            Assert.False(strip.Playing);
            if (run == 2) Assert.True(bytes == 0, $"{name}: a second run allocated {bytes} B");
        }
    }

    /// <summary>
    /// A counter's start flash asked for again while it plays begins again and plays at its own pace:
    /// one strip stepped by two sequences would run through at twice the speed.
    /// </summary>
    [Fact]
    public void AStartFlashAskedForAgainWhileItPlaysBeginsAgainAtItsOwnPace()
    {
        using var host = new Morvane.Engine.Headless.HeadlessHost();
        var go = new GameObject("Marker");
        var viewport = new GameObject("View", go).AddComponent<Morvane.Engine.UI.Image>();
        var marker = go.AddComponent<BoxHitMarker>();
        marker.viewport = viewport;
        marker.animStartSprites.AddRange(pictures);
        host.Step();

        marker.DoStartAnim();
        host.Step(1);
        marker.DoStartAnim();
        int steps = 0;
        while (marker.startInProgress && steps < 100)
        {
            host.Step();
            steps++;
        }

        // Three pictures and the last one held a step, each a fixed step of at least one frame.
        Assert.True(steps >= pictures.Count, $"the start flash ended {steps} frames after it began again");
        Assert.Same(pictures[^1], viewport.sprite);
    }
}

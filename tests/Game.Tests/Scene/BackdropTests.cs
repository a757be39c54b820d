/*
 * Drives a hand-built BackgroundAnimator on a headless clock and checks the colours and sprites it
 * leaves on its images. The constructor loads the colour table and the four flame sprites, and
 * Backdrop() assembles the object tree, wires the animator's lists and runs one frame so its
 * start-up is over before a test acts. Tests then call the animator's methods, advance the clock
 * and read the images directly. Colours are compared with the entries that P looks up in the same
 * storage the animator was given.
 */
using Morvane.Engine;
using Morvane.Engine.Headless;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Reaper;

namespace Morvane.Game.Tests.Scene;

/// <summary>The backdrop's own timelines on the headless clock: eyes, candles, coffins and the random glows.</summary>
public sealed class BackdropTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ConstantStorage cs;
    private readonly List<Sprite> flames;

    public BackdropTests()
    {
        cs = ConstantStorage.Load(host.Runtime.Assets);
        // List position equals flame number, which the candle test relies on when it turns shown
        // sprites back into numbers with IndexOf.
        flames = Enumerable.Range(0, 4).Select(i => host.Runtime.Assets.GetSprite($"backdrop/flame/{i}")!).ToList();
    }

    public void Dispose() => host.Dispose();

    private static Image Img(GameObject parent, string name) => new GameObject(name, parent).AddComponent<Image>();

    /// <summary>
    /// Builds a backdrop with the given number of eyes, four side coffins and ten rank coffins. The
    /// fields are filled after AddComponent, so work that needs them has to wait for the Step at
    /// the end; a field set after that Step would come too late for start-up.
    /// </summary>
    private BackgroundAnimator Backdrop(bool randomGlows = false, int eyes = 3)
    {
        var go = new GameObject("Backdrop");
        var bg = go.AddComponent<BackgroundAnimator>();
        bg.cs = cs;
        bg.randomizedGlows = randomGlows;
        bg.bg = new GameObject("Tint", go);
        bg.bg.AddComponent<Image>();
        bg.candleFlameSprites.AddRange(flames);
        bg.candleViewport1 = Img(go, "Flame1");
        bg.candleViewport2 = Img(go, "Flame2");
        for (int i = 0; i < eyes; i++) bg.skullHighlights.Add(Img(go, "Eye" + i));
        for (int i = 0; i < 4; i++) bg.coffinHighlights.Add(Img(go, "Side" + i));
        for (int i = 0; i < 10; i++) bg.coffinHighlights2.Add(Img(go, "Rank" + i));
        // Black is the unlit state the tests compare with, so an eye left in another colour would
        // count as lit in the random glow test.
        foreach (var eye in bg.skullHighlights) eye.color = Color.Black;
        host.Step();
        return bg;
    }

    private Color P(ColorName name) => cs.GetColor(name);

    [Fact]
    public void AnEyeLightsDimThenBrightAfterFourStepsAndAResetDimsItThenPutsItOut()
    {
        var bg = Backdrop();
        var eye = bg.skullHighlights[1];
        // Slot 7 has no eye here, as the backdrop has three, so this call also checks that such an
        // index is passed over without an exception. The dim colour is expected at once, before
        // any frame has run.
        bg.HighlightSkullEyes([1, 7], [SkullColor.Red, SkullColor.Blue]);
        Assert.Equal(P(ColorName.DimRed), eye.color);
        host.Step();
        Assert.Equal(P(ColorName.DimRed), eye.color);
        host.StepSeconds(0.1);
        Assert.Equal(P(ColorName.BrightRed), eye.color);
        Assert.Equal(Color.Black, bg.skullHighlights[0].color);

        bg.ResetSkullEyes();
        Assert.Equal(P(ColorName.DimRed), eye.color);
        host.StepSeconds(0.1);
        Assert.Equal(Color.Black, eye.color);
    }

    [Fact]
    public void AHighlightStartedWhileAResetRunsKeepsItsEyesLit()
    {
        var bg = Backdrop();
        bg.HighlightSkullEyes([0, 2], [SkullColor.Yellow, SkullColor.Purple]);
        host.StepSeconds(0.1);

        // The turn's first roll puts the eyes out; a skull of that roll fires before the reset has finished.
        bg.ResetSkullEyes();
        // One frame leaves the reset still running, so the new highlight on eye 0 overlaps it. Eye
        // 0 must end bright blue, while eye 2, which was not lit again, still goes black.
        host.Step();
        bg.HighlightSkullEyes([0], [SkullColor.Blue]);
        host.StepSeconds(0.2);
        Assert.Equal(P(ColorName.BrightBlue), bg.skullHighlights[0].color);
        Assert.Equal(Color.Black, bg.skullHighlights[2].color);

        // And a reset started after a highlight wins over it.
        bg.HighlightSkullEyes([1], [SkullColor.Red]);
        host.Step();
        bg.ResetSkullEyes();
        host.StepSeconds(0.2);
        Assert.All(bg.skullHighlights, e => Assert.Equal(Color.Black, e.color));
    }

    [Fact]
    public void TheCandlesFlickerThroughTheirFramePairsEveryFifteenHundredths()
    {
        var bg = Backdrop();
        (int, int) Shown() => (flames.IndexOf(bg.candleViewport1!.sprite!), flames.IndexOf(bg.candleViewport2!.sprite!));
        // The second candle runs two frames ahead of the first, wrapping at four: pair i is (i, (i
        // + 2) % 4), so 2 gives (2, 0). The pair shown at the start plus four waits makes five
        // entries, the last equal to the first.
        var seen = new List<(int, int)> { Shown() };
        for (int i = 0; i < 4; i++)
        {
            host.StepSeconds(0.15);
            seen.Add(Shown());
        }
        Assert.Equal([(0, 2), (1, 3), (2, 0), (3, 1), (0, 2)], seen);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(25, 10)]
    public void TheRankRowLightsFromTheLeftAndTheSideRowStaysDark(int howMany, int lit)
    {
        var bg = Backdrop();
        // Lighting all ten first means the second call must also put coffins out: with 3,
        // positions 3 to 9 have to go from white back to black. A count of 25 stops at the ten
        // coffins there are.
        bg.HighlightCoffins(10);
        bg.HighlightCoffins(howMany);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i < lit ? Color.White : Color.Black), bg.coffinHighlights2.Select(c => c.color));
        Assert.All(bg.coffinHighlights, c => Assert.Equal(Color.Black, c.color));
    }

    [Fact]
    public void RandomGlowsWaitTwoSecondsThenLightOneEyeEveryThreeSeconds()
    {
        var bg = Backdrop(randomGlows: true, eyes: 4);
        bg.HighlightCoffins(5);
        // Brackets the two second wait: the coffins lit by hand survive at 1.9 seconds and are
        // dark by 2.1, when the random glows have taken over.
        host.StepSeconds(1.9);
        Assert.Equal(Color.White, bg.coffinHighlights2[0].color);
        host.StepSeconds(0.2);
        Assert.Equal(Color.Black, bg.coffinHighlights2[0].color);

        var bright = new[] { ColorName.BrightBlue, ColorName.BrightRed, ColorName.BrightPurple, ColorName.BrightYellow }.Select(P).ToList();
        for (int cycle = 0; cycle < 3; cycle++)
        {
            // 1.2 and 1.8 seconds add up to one three second period, so successive checks fall at
            // the same point of it, about 3.3, 6.3 and 9.3 seconds in. Which eye is lit is random,
            // so the test asks for exactly one, in one of the four bright colours.
            host.StepSeconds(1.2);
            var lit = bg.skullHighlights.Where(e => e.color != Color.Black).ToList();
            Assert.Single(lit);
            Assert.Contains(lit[0].color, bright);
            host.StepSeconds(1.8);
        }
    }

    [Fact]
    public void TheModeTintIsHiddenAsTheBackdropStarts()
    {
        var bg = Backdrop();
        Assert.False(bg.bg!.activeSelf);
        // Changing the mode recolours the tint's image but does not show the object, so a hidden
        // tint stays hidden.
        bg.ChangeBackgroundColor(GameMode.Daily);
        Assert.Equal(P(ColorName.DimYellow), bg.bg.GetComponent<Image>()!.color);
        Assert.False(bg.bg.activeSelf);
    }
}

/*
 * Drives small interface animation components with a headless host and checks what they show after
 * set amounts of simulated time. A test builds its own game objects and fills in the component's
 * public fields before the clock first moves, because the components read them then; after that it
 * steps the host and reads positions, colours, sprites or text. xUnit makes a new instance of the
 * class for each case, so the host and the sprites fetched from it belong to one case and go away
 * with Dispose.
 */
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.Headless;
using Morvane.Engine.UI;
using Morvane.Game.Localisation;
using Morvane.Game.Reaper;

namespace Morvane.Game.Tests.Scene;

/// <summary>The small interface animations' timelines on the headless clock (their tick is half a second).</summary>
public sealed class UiAnimationTests : IDisposable
{
    private const double Tick = 0.5;
    private readonly HeadlessHost host = new();
    private readonly List<Sprite> sprites;
    /// <summary>
    /// White with zero alpha: the clear phase of a blink hides the image but leaves its colour
    /// channels white.
    /// </summary>
    private static readonly Color Transparent = new(255, 255, 255, 0);

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the three frames
    /// are fetched from its assets.
    /// </summary>
    public UiAnimationTests() =>
        sprites = Enumerable.Range(0, 3).Select(i => host.Runtime.Assets.GetSprite($"backdrop/flame/{i}")!).ToList();

    public void Dispose() => host.Dispose();

    public static TheoryData<int, float[]> Bobs => new()
    {
        // direction, the object's x (left-right bobs) or y (canvas rows, down is +1) after each tick
        { 0, [1, 0, 1, 0] },
        { 1, [-1, 0, -1, 0] },
        { 2, [1, 0, 1, 0] },
        { 3, [-1, 0, -1, 0] },
        { 4, [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Bobs))]
    public void ABobMovesOnePixelAndBackEachTick(int direction, float[] positions)
    {
        var go = new GameObject("Bobbing");
        var bob = go.AddComponent<BobAnimator>();
        bob.bobDirection = direction;
        // The component is set up after creation, as a scene does; the first move reads it.
        var seen = new List<float>();
        host.Step();
        for (int i = 0; i < positions.Length; i++)
        {
            // Directions 2 and 3 are read from X, the others from Y. Reading before stepping makes
            // the first entry the position right after the first step, so direction 1 gives -1, 0,
            // -1, 0 at 0, 0.5, 1 and 1.5 seconds.
            seen.Add(direction >= 2 && direction <= 3 ? go.localPosition.X : go.localPosition.Y);
            host.StepSeconds(Tick);
        }
        // For direction 4 the whole vector is compared, because the list holds just Y and would
        // not show a move along X.
        if (direction == 4) Assert.Equal(Vector2.Zero, go.localPosition);
        else Assert.Equal(positions, seen);
    }

    [Fact]
    public void ImageBlinkIsWhiteForATickThenClearForATick()
    {
        var image = new GameObject("Blinking").AddComponent<Image>();
        image.gameObject.AddComponent<ImageBlink>().blinkImg = image;
        host.Step();
        Assert.Equal(Color.White, image.color);
        host.StepSeconds(Tick);
        Assert.Equal(Transparent, image.color);
        host.StepSeconds(Tick);
        Assert.Equal(Color.White, image.color);
    }

    [Fact]
    public void RapidBlinkSwitchedOnLaterLightsAtOnceThenCyclesWithTheTimesItStartedWith()
    {
        var go = new GameObject("Rapid");
        var blink = go.AddComponent<RapidBlink>();
        var images = Enumerable.Range(0, 2).Select(i => new GameObject("I" + i, go).AddComponent<Image>()).ToList();
        blink.blinkImgs.AddRange(images);
        blink.blinkOnTime = 0.2f;
        blink.blinkOffTime = 0.1f;
        host.Step();
        // Changed after the first step, when the component has already taken its 0.2 seconds. If
        // it read the field live, the images would still be white at the 0.25 second check.
        blink.blinkOnTime = 5f;
        // Black is a colour the blink does not set, so images that stay black for a second show
        // that it is idle until toggled.
        images.ForEach(i => i.color = Color.Black);
        host.StepSeconds(1);
        Assert.All(images, i => Assert.Equal(Color.Black, i.color));

        blink.BlinkToggle(true);
        Assert.All(images, i => Assert.Equal(Color.White, i.color));
        // Counted from the toggle, 0.25 seconds falls in the clear phase (0.2 to 0.3) and 0.35 in
        // the next white one (0.3 to 0.5).
        host.StepSeconds(0.25);
        Assert.All(images, i => Assert.Equal(Transparent, i.color));
        host.StepSeconds(0.1);
        Assert.All(images, i => Assert.Equal(Color.White, i.color));

        // Read 0.05 seconds after the delay has run out; switching off leaves the images clear.
        blink.DelayedBlinkToggle(false, 1f);
        host.StepSeconds(1.05);
        Assert.False(blink.isBlinking);
        Assert.All(images, i => Assert.Equal(Transparent, i.color));
    }

    [Fact]
    public void ASpriteLoopShowsItsFramesInTurnAndOneFrameIsShownAgainEveryHalfSecond()
    {
        var image = new GameObject("Loop").AddComponent<Image>();
        var loop = image.gameObject.AddComponent<SpriteSheetAnimLoop>();
        loop.viewPort = image;
        loop.spriteList = [.. sprites];
        host.Step();
        var shown = new List<Sprite?> { image.sprite };
        for (int i = 0; i < 3; i++)
        {
            host.StepSeconds(0.5);
            shown.Add(image.sprite);
        }
        // The readings are taken at 0, 0.5, 1 and 1.5 seconds, so the fourth shows the wrap back
        // to the first frame.
        Assert.Equal([sprites[0], sprites[1], sprites[2], sprites[0]], shown);

        // The list is swapped while the loop runs: the next tick has to show the one new frame,
        // wherever the loop stood in the old list.
        loop.spriteList = [sprites[1]];
        host.StepSeconds(0.5);
        Assert.Same(sprites[1], image.sprite);
    }

    [Fact]
    public void ASpriteLoopWithoutSpritesSaysSo()
    {
        var lines = new List<LogEntry>();
        // The event is static and outlives this test, so the handler is removed in the finally
        // block even if a step throws.
        Log.MessageReceived += lines.Add;
        try
        {
            new GameObject("EmptyLoop").AddComponent<SpriteSheetAnimLoop>();
            host.Step(3);
        }
        finally
        {
            Log.MessageReceived -= lines.Add;
        }
        Assert.Contains(lines, l => l.Message == "EmptyLoop has no sprites");
    }

    [Fact]
    public void TimedSelfDisableSwitchesItsObjectOffAfterItsDelay()
    {
        var go = new GameObject("Notice");
        go.AddComponent<TimedSelfDisable>().disableTimer = 1f;
        // The two readings, at 0.9 and 1.1 seconds, lie on either side of the one second delay.
        host.StepSeconds(0.9);
        Assert.True(go.activeSelf);
        host.StepSeconds(0.2);
        Assert.False(go.activeSelf);
    }

    /// <summary>
    /// Builds a title with three sprites and the given number of text keys and flash colours. Its
    /// closing step starts the animation, so the caller receives it already showing the first
    /// sprite.
    /// </summary>
    private TitleTextAnim Title(int keys, Color[]? flashes)
    {
        var go = new GameObject("Title");
        var anim = go.AddComponent<TitleTextAnim>();
        anim.spriteList.AddRange(sprites);
        anim.viewPort = new GameObject("Icon", go).AddComponent<Image>();
        var text = new GameObject("Text", go).AddComponent<Text>();
        text.text = "Wardrobe";
        anim.textBox = text;
        anim.textField = text.gameObject.AddComponent<LocalizedText>();
        anim.textField.txt = text;
        anim.textsKeysToAlternate.AddRange(Enumerable.Range(0, keys).Select(i => "Key" + i));
        anim.flashColors = flashes?.ToList();
        host.Step();
        return anim;
    }

    [Fact]
    public void ATitleWithAKeyShortNeverChangesItsText()
    {
        // Two keys face three sprites. Without flashes a pass lasts three ticks, so seven readings
        // cover two passes and the start of a third.
        var title = Title(keys: 2, flashes: null);
        for (int i = 0; i < 7; i++)
        {
            Assert.Same(sprites[i % 3], title.viewPort!.sprite);
            host.StepSeconds(Tick);
        }
        Assert.Equal("Wardrobe", title.textBox!.text);
    }

    [Fact]
    public void ATitleWithThreeSpritesAndTwoFlashesTakesFiveTicksAPass()
    {
        var red = new Color(255, 0, 0);
        var blue = new Color(0, 0, 255);
        var title = Title(keys: 3, flashes: [red, blue]);
        // Sprites fill ticks 0 to 2, red comes at tick 3 and blue at tick 4, both over the last
        // sprite; tick 5 starts again with the first sprite.
        host.StepSeconds(Tick * 3);
        Assert.Equal(red, title.textBox!.color);
        Assert.Equal(red, title.viewPort!.color);
        host.StepSeconds(Tick);
        Assert.Equal(blue, title.viewPort.color);
        Assert.Same(sprites[2], title.viewPort.sprite);
        host.StepSeconds(Tick);
        Assert.Same(sprites[0], title.viewPort.sprite);
        // With as many keys as sprites, the text follows the sprites.
        Assert.NotEqual("Wardrobe", title.textBox.text);
    }
}

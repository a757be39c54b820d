/*
 * Checks what reaches the headless renderer and what is left out because nobody could see it. The
 * first class builds one small scene, steps the host and reads the renderer's lists of textures
 * and texts, first with an opaque black fill over the canvas and then with one change that makes
 * the fill cover less. The second class places a single image in or just outside the canvas and
 * looks only at whether anything was drawn. Each test owns its host and disposes it at the end.
 */
using Morvane.Engine;
using Morvane.Engine.Headless;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests;

/// <summary>An opaque fill over the whole canvas hides what is drawn before it, which is then not drawn at all.</summary>
public sealed class CoverCullingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameObject screen;
    private readonly Image cover;

    public CoverCullingTests()
    {
        // Creation order matters here: Below and Label come before Fade and are hidden by it,
        // while Above comes after it and stays visible.
        screen = new GameObject("Screen").SetRect(0, 0, 270, 480);
        var below = new GameObject("Below", screen).SetRect(10, 10, 50, 50).AddComponent<Image>();
        below.color = Color.White;
        var label = new GameObject("Label", screen).SetRect(10, 70, 200, 20).AddComponent<Text>();
        label.text = "under the fade";
        var fade = new GameObject("Fade", screen);
        fade.Stretch();
        cover = fade.AddComponent<Image>();
        cover.color = Color.Black;
        var above = new GameObject("Above", screen).SetRect(100, 100, 20, 20).AddComponent<Image>();
        above.color = new Color(200, 0, 0);
    }

    public void Dispose() => host.Dispose();

    private int DrawnAfterTwoFrames()
    {
        host.Step(2);
        // The whole scene counts 4: the images Below, Fade and Above, and the text Label. With the
        // opaque cover in place only Fade and Above are left, which makes 2.
        return host.Renderer.Textures.Count + host.Renderer.Texts.Count;
    }

    [Fact]
    public void WhatTheCoverHidesIsNotDrawnButTheCoverAndWhatIsAboveItAre()
    {
        host.Step(2);
        Assert.Empty(host.Renderer.Texts);
        Assert.Equal(2, host.Renderer.Textures.Count);
        // The renderer's list keeps drawing order, so the cover comes first and the red image
        // above it second.
        Assert.Equal(Color.Black, host.Renderer.Textures[0].Tint);
        Assert.Equal(new Color(200, 0, 0), host.Renderer.Textures[1].Tint);

        // The fade lifts: everything draws again in the very next frame.
        cover.color = cover.color.WithAlpha(0.99f);
        host.Step();
        Assert.Equal(3, host.Renderer.Textures.Count);
        Assert.Single(host.Renderer.Texts);
    }

    /// <summary>
    /// Each row pairs a reason, shown when the test fails, with one change to the scene. The
    /// changes cannot leak into each other, because xUnit builds a new test instance, and so a new
    /// scene, for each row.
    /// </summary>
    public static TheoryData<string, Action<CoverCullingTests>> NotCovering => new()
    {
        { "the fill is not quite opaque", t => t.cover.color = new Color(0, 0, 0, 254) },
        { "a group above lowers its alpha", t => t.screen.AddComponent<CanvasGroup>().alpha = 0.5f },
        { "a mask above clips it", t => t.screen.AddComponent<Mask>() },
        { "it falls a pixel short of the bottom", t => t.cover.gameObject.size -= new System.Numerics.Vector2(0, 2) },
        { "it is filled only partly", t => { t.cover.type = ImageType.Filled; t.cover.fillAmount = 0.5f; } },
        { "it is switched off", t => t.cover.enabled = false },
        { "its object is hidden", t => t.cover.gameObject.SetActive(false) },
        { "it shows a sprite", t => t.cover.sprite = Sprite.FromTexture(Texture.Solid("dot", 1, 1, Color.White)) },
    };

    [Theory]
    [MemberData(nameof(NotCovering))]
    public void NothingIsLeftOutWhenTheFillDoesNotCoverTheCanvasOpaquely(string why, Action<CoverCullingTests> change)
    {
        // Frames are drawn with the cover working before the change, so the test also shows that
        // hidden items come back.
        host.Step(2);
        change(this);
        // The bound is 3 and not 4 because some changes remove the cover itself: with it switched
        // off, Below, Above and Label remain.
        Assert.True(DrawnAfterTwoFrames() >= 3, why);
        // Only Below is 50 wide, so this finds the hidden image itself; the count alone would not
        // tell which items were drawn.
        Assert.Contains(host.Renderer.Textures, d => d.Destination.Width == 50);
    }
}

/// <summary>An image wholly off the canvas has nothing to show and sends nothing to the renderer.</summary>
public sealed class OffCanvasImageTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The image is 40 by 40 on a canvas of 270 by 480. At x = -40 its right edge lies at 0 and
    /// nothing shows, at x = -39 one column is left; at y = 480 it starts just below the last row,
    /// and at x = 269 it still has the last column.
    /// </summary>
    public static TheoryData<float, float, ImageType, bool> Places => new()
    {
        { 300, 10, ImageType.Simple, false },
        { -40, 10, ImageType.Sliced, false },
        { 10, 480, ImageType.Simple, false },
        { 10, -40.6f, ImageType.Sliced, false },
        // Overlapping an edge, if only by a pixel, it still draws.
        { 269, 10, ImageType.Simple, true },
        { -39, 470, ImageType.Sliced, true },
        { 100, 200, ImageType.Sliced, true },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void OnlyImagesReachingIntoTheCanvasDraw(float x, float y, ImageType type, bool drawn)
    {
        var texture = Texture.Solid("frame", 12, 12, Color.White);
        var image = new GameObject("Panel").SetRect(x, y, 40, 40).AddComponent<Image>();
        // Borders of 4 on each side of a 12 pixel texture leave a 4 by 4 centre, so the sprite can
        // be drawn sliced as well as simple.
        image.sprite = new Sprite("frame", texture, 0, 0, 12, 12, new Border(4, 4, 4, 4));
        image.type = type;
        host.Step();
        // Only zero or more than zero matters, so the test does not depend on how many calls a
        // sliced image takes.
        Assert.Equal(drawn, host.Renderer.DrawCalls > 0);
    }
}

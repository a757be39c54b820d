/*
 * Tests the UI from pointer and key input to hit testing, hover, scrolling, layout, rich text and
 * drawing. Each case gets its own headless host and a 270×480 canvas, and builds the objects it
 * needs under that canvas. Buttons from MakeButton and the HoverNotes components write what
 * reaches them to the events list, so a test can compare both which object was told and in what
 * order. Input set on the host is acted on when a frame runs, so the usual path is to build, step,
 * move or press, step again and then read events, rectangles or the renderer's records.
 */
using System.Globalization;
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.Headless;
using Morvane.Engine.Input;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests;

public sealed class UiTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameObject canvas;
    private readonly List<string> events = new();

    public UiTests()
    {
        canvas = new GameObject("Canvas");
        canvas.SetRect(0, 0, 270, 480);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The Image gives the pointer something to hit. The listeners are added as click, up, down,
    /// which is not the order a tap fires them in, so the order in events comes from the engine and
    /// not from here.
    /// </summary>
    private Button MakeButton(string name, GameObject parent, float x, float y, float w = 40, float h = 20)
    {
        var go = new GameObject(name, parent).SetRect(x, y, w, h);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(() => events.Add(name + " click"));
        b.onPointerUp.AddListener(() => events.Add(name + " up"));
        b.onPointerDown.AddListener(() => events.Add(name + " down"));
        return b;
    }

    public static TheoryData<float, float, float, float, string?> LetterboxTaps => new()
    {
        // window w, h, tap at window x, y, expected hit
        // 600×1000 fits scale 2 (540×960) with bars of 30 and 20 px: canvas (10,10) is window (50,40).
        { 600, 1000, 51, 41, "Btn" },
        { 600, 1000, 49, 39, null },
        // 270×480 is scale 1, no bars.
        { 270, 480, 11, 11, "Btn" },
        // 1000×1000 is scale 2 horizontally letterboxed by 230 px: canvas (49,29) is window (328,78).
        { 1000, 1000, 327, 77, "Btn" },
        { 1000, 1000, 331, 81, null },
        // 135×260 is too small even for scale 1: the canvas is shown at half size, 10 px from the top.
        { 135, 260, 6, 16, "Btn" },
        { 135, 260, 4, 14, null },
        { 135, 260, 26, 25, null },
    };

    /// <summary>
    /// Checks each tap twice: by raycasting the converted canvas point, and by a real press and
    /// release in window pixels. For 600×1000, (51 − 30) / 2 and (41 − 20) / 2 give (10.5, 10.5),
    /// just inside the button at (10, 10), while (49, 39) gives (9.5, 9.5), just outside. At half
    /// size, (26, 25) becomes (52, 30), past the button's right edge at 50.
    /// </summary>
    [Theory]
    [MemberData(nameof(LetterboxTaps))]
    public void PointerHitsMapThroughTheLetterbox(float ww, float wh, float px, float py, string? expected)
    {
        MakeButton("Btn", canvas, 10, 10);
        host.WindowSize = new Vector2(ww, wh);
        // The camera's scale and offset are read only after a frame has run with the new window
        // size.
        host.Step();
        float scale = host.Runtime.Camera.Scale;
        var offset = host.Runtime.Camera.Offset;
        var canvasPoint = (new Vector2(px, py) - offset) / scale;
        Assert.Equal(expected, host.Runtime.Events.Raycast(canvasPoint)?.name);
        host.MovePointerWindow(new Vector2(px, py));
        host.PointerDown();
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Equal(expected != null, events.Contains("Btn click"));
    }

    [Fact]
    public void ReleaseComesBeforeTheClickInTheSameFrame()
    {
        MakeButton("Play", canvas, 10, 10);
        host.Step();
        host.MovePointer(new Vector2(20, 15));
        host.PointerDown();
        host.Step();
        // Read between the press and the release, so the last assertion shows that up and click
        // both came within the one frame stepped after it.
        int frame = Time.frameCount;
        host.PointerUp();
        host.Step();
        Assert.Equal(new[] { "Play down", "Play up", "Play click" }, events);
        Assert.Equal(frame + 1, Time.frameCount);
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameAreATap()
    {
        MakeButton("Play", canvas, 10, 10);
        host.Step();
        host.TapWithinFrame(new Vector2(20, 15));
        Assert.Equal(new[] { "Play down", "Play up", "Play click" }, events);
        Assert.False(host.Runtime.Input.GetPointer());

        // Further frames must not repeat the click, as they would if the queued press and release
        // were not used up.
        host.Step(3);
        Assert.Single(events, e => e == "Play click");
    }

    /// <summary>
    /// The snapshot's own pointer position is the last one, over B, while each queued edge carries
    /// the place where it happened. If the edges used the snapshot's position, the first press
    /// would land on B and A would hear nothing.
    /// </summary>
    [Fact]
    public void EdgesQueuedInOneFrameActInOrderEachWhereItHappened()
    {
        MakeButton("A", canvas, 10, 10);
        MakeButton("B", canvas, 100, 10);
        host.Step();
        var window = host.Runtime.Camera;
        var queue = new List<InputEvent>
        {
            // A press on A released over B is no click; then B is pressed and still held.
            InputEvent.PointerDown(PointerButton.Primary, window.CanvasToWindow(new Vector2(20, 15))),
            InputEvent.PointerUp(PointerButton.Primary, window.CanvasToWindow(new Vector2(110, 15))),
            InputEvent.PointerDown(PointerButton.Primary, window.CanvasToWindow(new Vector2(110, 15))),
        };
        host.Runtime.RunFrame(new InputSnapshot { PointerWindow = window.CanvasToWindow(new Vector2(110, 15)), PrimaryDown = true, Events = queue });
        // The release over B goes to A, the object that was pressed, and makes no click on either.
        Assert.Equal(new[] { "A down", "A up", "B down" }, events);
        Assert.True(host.Runtime.Input.GetPointer());
    }

    /// <summary>
    /// Update asks on every frame, so an edge that lasted for two frames would be noted twice.
    /// </summary>
    private sealed class KeyWatcher : Component
    {
        public readonly List<string> Seen = new();
        protected override void Update()
        {
            var input = GameRuntime.Current!.Input;
            if (input.GetKeyDown(Key.Alpha3)) Seen.Add("down");
            if (input.GetKeyUp(Key.Alpha3)) Seen.Add("up");
        }
    }

    [Fact]
    public void AKeyPressedAndReleasedWithinOneFrameIsSeenOnceBothWays()
    {
        var watcher = new GameObject("Keys").AddComponent<KeyWatcher>();
        host.Step();
        host.PressKeyWithinFrame(Key.Alpha3);
        // The frames stepped here would show a second "down" or "up" if an edge outlived its
        // frame.
        host.Step(2);
        Assert.Equal(new[] { "down", "up" }, watcher.Seen);

        // A release the events never told of (the window lost focus) still comes from the held keys.
        watcher.Seen.Clear();
        host.KeyDown(Key.Alpha3);
        host.Step();
        host.KeyUp(Key.Alpha3);
        host.Step();
        Assert.Equal(new[] { "down", "up" }, watcher.Seen);
    }

    [Fact]
    public void ReleasingOverAnotherObjectIsNoClick()
    {
        MakeButton("A", canvas, 10, 10);
        MakeButton("B", canvas, 100, 10);
        host.Step();
        host.MovePointer(new Vector2(20, 15));
        host.PointerDown();
        host.Step();
        host.MovePointer(new Vector2(110, 15));
        host.PointerUp();
        host.Step();
        Assert.Equal(new[] { "A down", "A up" }, events);
    }

    /// <summary>
    /// Both canvas buttons fill the same rectangle, so only their order among siblings can decide,
    /// and the later one wins.
    /// </summary>
    [Fact]
    public void TopmostSiblingWinsAndHigherSortingOrderWinsAmongRoots()
    {
        MakeButton("Under", canvas, 10, 10);
        MakeButton("Over", canvas, 10, 10);
        host.Tap(new Vector2(20, 15));
        Assert.Contains("Over click", events);
        Assert.DoesNotContain("Under click", events);

        events.Clear();
        var popup = new GameObject("Popup") { sortingOrder = 10 };
        popup.SetRect(0, 0, 270, 480);
        MakeButton("PopupButton", popup, 0, 0, 100, 100);
        // Puts the canvas after the popup among the roots, so sibling order now speaks for the
        // canvas and the popup can win only by its sorting order of 10.
        canvas.SetAsLastSibling();
        host.Tap(new Vector2(20, 15));
        Assert.Equal(new[] { "PopupButton down", "PopupButton up", "PopupButton click" }, events);
    }

    /// <summary>
    /// The two switches differ: without blocksRaycasts the pointer passes the whole panel and not
    /// even a press is noted, while without interactable only the click is ruled out. Events are
    /// not cleared between the taps, so each check also covers the earlier ones, and the last tap
    /// shows that restoring both switches brings the click back.
    /// </summary>
    [Fact]
    public void CanvasGroupsAndInteractableStopClicks()
    {
        var panel = new GameObject("Panel", canvas).SetRect(0, 0, 270, 480);
        var b = MakeButton("Btn", panel, 10, 10);
        var group = panel.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        host.Tap(new Vector2(20, 15));
        Assert.Empty(events);

        group.blocksRaycasts = true;
        group.interactable = false;
        host.Tap(new Vector2(20, 15));
        Assert.DoesNotContain("Btn click", events);

        group.interactable = true;
        b.interactable = false;
        host.Tap(new Vector2(20, 15));
        Assert.DoesNotContain("Btn click", events);

        b.interactable = true;
        host.Tap(new Vector2(20, 15));
        Assert.Contains("Btn click", events);
    }

    [Fact]
    public void MasksClipHitsAndTransparentPixelsCanBeIgnored()
    {
        var viewport = new GameObject("Viewport", canvas).SetRect(0, 0, 50, 50);
        viewport.AddComponent<Mask>();
        // The button covers 30 to 70 both ways and the mask 0 to 50, so (60, 60) lies in the
        // button only and (40, 40) in both.
        MakeButton("Half", viewport, 30, 30, 40, 40);
        host.Tap(new Vector2(60, 60)); // inside the button, outside the mask
        Assert.Empty(events);
        host.Tap(new Vector2(40, 40));
        Assert.Contains("Half click", events);

        events.Clear();
        // A 2×1 sprite: left pixel opaque, right pixel transparent.
        var px = new byte[] { 255, 255, 255, 255, 0, 0, 0, 0 };
        var sprite = Sprite.FromTexture(new Texture("half", 2, 1, px));
        var b = MakeButton("Shaped", canvas, 100, 100, 40, 20);
        var img = b.gameObject.GetComponent<Image>()!;
        img.sprite = sprite;
        // The two pixels are stretched over a button 40 wide, 20 each. The tap at x 130 falls on
        // the right one, whose alpha of 0 is under the threshold, and the tap at x 110 on the
        // opaque left one.
        img.alphaHitTestMinimumThreshold = 0.5f;
        host.Tap(new Vector2(130, 110));
        Assert.Empty(events);
        host.Tap(new Vector2(110, 110));
        Assert.Contains("Shaped click", events);
    }

    // Ways a tree the pointer found nothing in can come to hold something it hits.
    public static TheoryData<string> BecomingHittable => new() { "component", "raycastTarget", "enabled", "shown", "shownAbove", "moved in" };

    [Theory]
    [MemberData(nameof(BecomingHittable))]
    public void ATreeWithNothingToHitIsLookedAtAgainWhenThatChanges(string change)
    {
        // Panel/Row/Cell holds only a text and a disabled image; Spare is an image elsewhere.
        var panel = new GameObject("Panel", canvas).SetRect(0, 0, 100, 100);
        var row = new GameObject("Row", panel).SetRect(0, 0, 100, 100);
        var cell = new GameObject("Cell", row).SetRect(0, 0, 100, 100);
        var label = cell.AddComponent<Text>();
        var image = cell.AddComponent<Image>();
        image.enabled = false;
        var hidden = new GameObject("Hidden", row).SetRect(0, 0, 100, 100);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        var spare = new GameObject("Spare", canvas).SetRect(150, 150, 10, 10);
        spare.AddComponent<Image>();
        var point = new Vector2(50, 50);
        host.Step();
        // This raycast is part of the setup: the tree has to be searched and found empty once, so
        // that a remembered "nothing here" would make the check after the change fail.
        Assert.Null(host.Runtime.Events.Raycast(point));

        switch (change)
        {
            case "component": new GameObject("Added", cell).SetRect(0, 0, 100, 100).AddComponent<Image>(); break;
            case "raycastTarget": label.raycastTarget = true; break;
            case "enabled": image.enabled = true; break;
            case "shown": hidden.SetActive(true); break;
            // The image is switched on while the panel above it is inactive, and a frame passes
            // before the panel returns. The change must still count once the whole branch is shown
            // again.
            case "shownAbove":
                panel.SetActive(false);
                hidden.SetActive(true);
                host.Step();
                panel.SetActive(true);
                break;
            // Spare starts at (150, 150), away from the point, so it needs both the new parent and
            // a rectangle that covers (50, 50).
            case "moved in": spare.SetParent(row); spare.SetRect(0, 0, 100, 100); break;
        }
        Assert.NotNull(host.Runtime.Events.Raycast(point));
    }

    /// <summary>Notes the pointer coming onto and leaving its object.</summary>
    private sealed class HoverNotes : Component, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Stays null until the test hands over its list; notes before that are dropped.
        /// </summary>
        public List<string>? into;
        public void OnPointerEnter(PointerEventData e) => into?.Add(name + " enter");
        public void OnPointerExit(PointerEventData e) => into?.Add(name + " exit");
    }

    // Ways the object under a pointer that does not move can change, and what it is over then
    // (Early lies under Below, and is found when Below stops taking the pointer).
    public static TheoryData<string, string?> ChangesUnderAStillPointer => new()
    {
        { "moved", "Cover" },
        { "parent moved", "Cover" },
        { "grown", "Cover" },
        { "scaled", "Cover" },
        { "pivot", "Cover" },
        { "shown", "Late" },
        { "added", "Added" },
        { "filled while hidden", "Filled" },
        { "brought to the front", "Early" },
        { "root ordered above", "Over" },
        { "target off", "Early" },
        { "disabled", "Early" },
        { "hidden", "Early" },
        { "group lets through", "Early" },
        { "destroyed", "Early" },
        { "another picture", "Early" },
        { "events off", null },
    };

    /// <summary>
    /// The pointer is placed once at (25, 25) and then left alone, so a new hover can only come
    /// from the change to the scene. Every case starts with Below hovered: it is a later sibling
    /// than Early and covers it, while the other candidates are out of reach, inactive, empty or in
    /// a root ordered below.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesUnderAStillPointer))]
    public void HoverFollowsTheSceneUnderAStillPointer(string change, string? over)
    {
        GameObject Hittable(string name, GameObject parent, float x, float y, float size)
        {
            var go = new GameObject(name, parent).SetRect(x, y, size, size);
            go.AddComponent<Image>();
            go.AddComponent<HoverNotes>().into = events;
            return go;
        }
        var early = Hittable("Early", canvas, 0, 0, 50);
        var below = Hittable("Below", canvas, 0, 0, 100);
        var group = below.AddComponent<CanvasGroup>();
        var belowImage = below.GetComponent<Image>()!;
        // Opaque and see-through 1×1 pictures; the image is hit by its pixels.
        var opaque = Sprite.FromTexture(new Texture("opaque", 1, 1, [255, 255, 255, 255]));
        belowImage.sprite = opaque;
        belowImage.alphaHitTestMinimumThreshold = 0.5f;
        var holder = new GameObject("Holder", canvas).SetRect(150, 150, 100, 100);
        // Cover lies at 150 to 200 on the canvas, clear of the pointer, but its holder comes after
        // Below, so it wins as soon as it reaches the point.
        var cover = Hittable("Cover", holder, 0, 0, 50);
        var late = Hittable("Late", canvas, 0, 0, 50);
        late.SetActive(false);
        // Above the rest, with nothing to hit until something is put in it.
        var quiet = new GameObject("Quiet", canvas).SetRect(0, 0, 50, 50);
        quiet.AddComponent<Text>().raycastTarget = false;
        var overRoot = new GameObject("OverRoot").SetRect(0, 0, 270, 480);
        overRoot.sortingOrder = -1;
        Hittable("Over", overRoot, 0, 0, 50);
        var point = new Vector2(25, 25);
        host.MovePointer(point);
        host.Step();
        Assert.Equal("Below", host.Runtime.Events.Hovered?.name);
        // With nothing changed, three more frames must add no second enter.
        host.Step(3);
        Assert.Equal(["Below enter"], events);
        events.Clear();

        switch (change)
        {
            // The position is relative to the holder at 150, so −150 brings Cover to 0 to 50 on
            // the canvas.
            case "moved": cover.SetRect(-150, -150, 50, 50); break;
            case "parent moved": holder.SetRect(0, 0, 100, 100); break;
            // Cover's centre is at 175. Grown to 400 around it, it spans −25 to 375 and takes in
            // the pointer at 25; scaling 50 by 8 gives the same span.
            case "grown": cover.size = new Vector2(400, 400); break;
            case "scaled": cover.localScale = new Vector2(8, 8); break;
            // The left edge lies pivot times width before the pivot point: 175 − 3.5 × 50 = 0, so
            // Cover spans 0 to 50.
            case "pivot": cover.pivot = new Vector2(3.5f, 3.5f); break;
            case "shown": late.SetActive(true); break;
            case "added": Hittable("Added", canvas, 0, 0, 50); break;
            // The image is added while its parent is inactive, so the change has to be noticed
            // when the parent is shown again.
            case "filled while hidden":
                quiet.SetActive(false);
                Hittable("Filled", quiet, 0, 0, 50);
                quiet.SetActive(true);
                break;
            case "brought to the front": early.SetAsLastSibling(); break;
            case "root ordered above": overRoot.sortingOrder = 1; break;
            case "target off": belowImage.raycastTarget = false; break;
            case "disabled": belowImage.enabled = false; break;
            case "hidden": below.SetActive(false); break;
            case "group lets through": group.blocksRaycasts = false; break;
            case "destroyed": below.Destroy(); break;
            // An alpha of 0 is under the threshold of 0.5, so the pointer goes through to Early
            // although Below's rectangle has not changed.
            case "another picture": belowImage.sprite = Sprite.FromTexture(new Texture("clear", 1, 1, [0, 0, 0, 0])); break;
            case "events off": host.Runtime.Events.Enabled = false; break;
        }
        host.Step(2);

        Assert.Equal(over, host.Runtime.Events.Hovered?.name);
        // "hidden" and "destroyed" take the object away before it can be told.
        string[] told = change is "hidden" or "destroyed" ? [] : ["Below exit"];
        // With events off nothing new is entered, but Below is still told that the pointer left.
        Assert.Equal(over == null ? told : [.. told, over + " enter"], events);
    }

    /// <summary>
    /// Ten items of 40 make a content of 400 in a viewport of 100, so the offset can run from 0 to
    /// 300. The press at y 90 falls on Item2, which spans 80 to 120, and the drag of 60 upwards
    /// must release it without a click.
    /// </summary>
    [Fact]
    public void DraggingAScrollViewCancelsTheButtonUnderThePointerAndKeepsMoving()
    {
        var viewport = new GameObject("Viewport", canvas).SetRect(0, 0, 100, 100);
        viewport.AddComponent<Mask>();
        viewport.AddComponent<Image>();
        var scroll = viewport.AddComponent<ScrollView>();
        var content = new GameObject("Content", viewport).SetRect(0, 0, 100, 400);
        scroll.content = content;
        var list = content.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i < 10; i++) MakeButton("Item" + i, content, 0, 0, 100, 40);
        host.Step();

        host.Drag(new Vector2(50, 90), new Vector2(50, 30), frames: 6);
        Assert.DoesNotContain(events, e => e.EndsWith("click"));
        Assert.Contains("Item2 up", events); // the press under the finger was released
        float afterRelease = scroll.ScrollOffset.Y;
        // Leaves up to 5 of the 60 dragged pixels for the distance that may pass before the drag
        // takes hold.
        Assert.True(afterRelease >= 55, $"scrolled {afterRelease}");
        host.Step(30);
        Assert.True(scroll.ScrollOffset.Y > afterRelease, "inertia keeps it moving");
        // Ten seconds of frames, enough for the inertia to die out, so the velocity must be
        // exactly zero and the offset back within its range.
        host.Step(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(scroll.ScrollOffset.Y, 0, 300);

        // A plain tap on an item still clicks, the one now under the finger.
        events.Clear();
        var under = host.Runtime.Events.Raycast(new Vector2(50, 50))!;
        host.Tap(new Vector2(50, 50));
        Assert.Equal(under.name + " click", events[^1]);
        // Item1, at 40 to 80, is what lies at y 50 in an unscrolled list. With the content moved
        // by at least 55 the finger is at 105 or further, on Item2 or a later one.
        Assert.NotEqual("Item1", under.name);
    }

    /// <summary>
    /// The row's content starts at 10 + 2 and 10 + 3, and b follows at 12 + 20 + 4 = 36, so the
    /// hidden child takes neither width nor spacing. In the grid, c4 is the second cell of the
    /// second row, at x 20 + 2 and y 100 + 20 + 2. Two rows of 20 with a gap of 2 make the fitted
    /// height of 42.
    /// </summary>
    [Fact]
    public void LayoutGroupsPlaceChildrenInOrder()
    {
        var row = new GameObject("Row", canvas).SetRect(10, 10, 200, 30);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 4;
        h.padding = new Padding(2, 3, 2, 3);
        var a = new GameObject("a", row).SetRect(0, 0, 20, 10);
        var hidden = new GameObject("hidden", row).SetRect(0, 0, 20, 10);
        hidden.SetActive(false);
        var b = new GameObject("b", row).SetRect(0, 0, 30, 10);
        var grid = new GameObject("Grid", canvas).SetRect(0, 100, 100, 0);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(20, 20);
        g.cellSpacing = new Vector2(2, 2);
        g.columns = 3;
        g.fitContent = true;
        for (int i = 0; i < 5; i++) new GameObject("c" + i, grid);
        host.Step();
        Assert.Equal(new Rect(12, 13, 20, 10), a.CanvasRect);
        Assert.Equal(new Rect(36, 13, 30, 10), b.CanvasRect);
        Assert.Equal(new Rect(22, 122, 20, 20), grid.Find("c4")!.CanvasRect);
        Assert.Equal(42, grid.size.Y);
    }

    /// <summary>
    /// Each expected run is written as text|colour|alpha, with "-" where the run sets none. An
    /// inner colour gives way to the outer one when it closes, and an eight-digit colour keeps its
    /// alpha in the colour field. What is not accepted as a tag, such as &lt;b&gt;, a named colour,
    /// two hex digits or a tag without its end, stays in the text; a closing colour tag is dropped
    /// even when its opening was not accepted.
    /// </summary>
    public static TheoryData<string, string[]> RichTextCases => new()
    {
        { "plain", new[] { "plain|-|-" } },
        { "a<color=#FF0000>red</color>b", new[] { "a|-|-", "red|#FF0000|-", "b|-|-" } },
        { "<color=#00FF0080>half</color>", new[] { "half|#00FF0080|-" } },
        { "<color=#FF0000>r<color=#0000FF>b</color>r</color>", new[] { "r|#FF0000|-", "b|#0000FF|-", "r|#FF0000|-" } },
        { "x<alpha=#40>faint", new[] { "x|-|-", "faint|-|40" } },
        { "<b>bold</b>", new[] { "<b>bold</b>|-|-" } },
        { "<color=red>no</color>", new[] { "<color=red>no|-|-" } },
        { "<color=#12>bad", new[] { "<color=#12>bad|-|-" } },
        { "3 < 4 > 2", new[] { "3 < 4 > 2|-|-" } },
        { "open <color=#FFFFFF", new[] { "open <color=#FFFFFF|-|-" } },
    };

    [Theory]
    [MemberData(nameof(RichTextCases))]
    public void RichTextSplitsIntoRuns(string input, string[] expected)
    {
        var runs = RichText.Parse(input)
            .Select(r => $"{r.Text}|{(r.Color.HasValue ? r.Color.Value.ToHex() : "-")}|{(r.Alpha.HasValue ? r.Alpha.Value.ToString("X2") : "-")}");
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void TextWrapsMeasuresWithTheRealFontAndUpperCasesByCulture()
    {
        var go = new GameObject("Label", canvas).SetRect(0, 0, 64, 100);
        var text = go.AddComponent<Text>();
        text.text = "aaa bbb ccc";
        // A width of 64 holds eight letters, so "aaa bbb" fits with seven and "ccc" moves down.
        // The trim removes a space left at the break, which the preferred width of 7 × 8 = 56 does
        // not count.
        Assert.Equal(new[] { "aaa bbb", "ccc" }, text.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text)).TrimEnd()));
        Assert.Equal(new Vector2(56, 32), text.PreferredSize); // Unifont: 8 px a Latin letter, 16 px a line

        text.text = "天気がいいですね";
        Assert.Equal(2, text.Lines.Count); // CJK breaks between characters: 16 px each, 4 a line

        // Without this, the twelve letters shown, 96 px wide, would break at 64.
        text.wrap = false;
        text.text = "istanbul <color=#FF0000>ili</color>";
        text.upperCaseCulture = CultureInfo.GetCultureInfo("tr-TR");
        // Turkish upper-cases i to a dotted İ where the invariant culture gives I. The tags are
        // left out of ShownText, and the letters inside them are upper-cased too.
        Assert.Equal("İSTANBUL İLİ", text.ShownText);
        text.upperCaseCulture = CultureInfo.InvariantCulture;
        Assert.Equal("ISTANBUL ILI", text.ShownText);

        host.Step();
        var drawn = host.Renderer.Texts.Select(t => (t.Text, t.Color.ToHex())).ToList();
        // The renderer gets one text for each colour run, and the space before the tag stays with
        // the first.
        Assert.Equal(new[] { ("ISTANBUL ", "#FFFFFF"), ("ILI", "#FF0000") }, drawn);
    }

    [Fact]
    public void GroupAlphaAndHiddenObjectsAffectDrawing()
    {
        var panel = new GameObject("Panel", canvas).SetRect(0, 0, 100, 100);
        panel.AddComponent<Image>().color = new Color(10, 20, 30);
        panel.AddComponent<CanvasGroup>().alpha = 0.5f;
        var hidden = new GameObject("Hidden", panel).SetRect(0, 0, 10, 10);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        host.Step();
        // Single also shows that the inactive child, which has an Image of its own, is not drawn.
        var draw = Assert.Single(host.Renderer.Textures);
        // The image's full alpha of 255 times the group's 0.5 is 127.5, which comes out as 128;
        // the group leaves red, green and blue as they are.
        Assert.Equal(new Color(10, 20, 30, 128), draw.Tint);
        Assert.Equal(new Rect(0, 0, 100, 100), draw.Destination);
    }
}

/*
 * Covers four small input and display helpers on a headless host: GamepadMouse, PassDrag,
 * ButtonHitArea and CameraResolutionCorrection. The constructor places the pointer, adds the pad
 * component and connects a pad, so the pointer tests begin from a known position. OneFrame sets
 * the stick, runs a frame and returns how far the pad's position moved, which is the measure for
 * speed and direction. The remaining tests build their own objects and use drags, raycasts, log
 * lines or a direct call.
 */
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.Headless;
using Morvane.Engine.Input;
using Morvane.Engine.UI;
using Morvane.Game.Board;

namespace Morvane.Game.Tests.Scene;

/// <summary>The gamepad's pointer, the drag hand-off to a scroll view, opaque-only hit areas and the resolution switch.</summary>
public sealed class InputUtilityTests : IDisposable
{
    /// <summary>
    /// One sixtieth of a second, so the starting speed of 150 pixels a second is 2.5 pixels a
    /// frame.
    /// </summary>
    private const float Frame = (float)HeadlessHost.FrameSeconds;
    private readonly HeadlessHost host = new();
    private readonly GamepadMouse pad;

    public InputUtilityTests()
    {
        // The pointer is placed and a frame run before the pad component exists, so that it finds
        // the pointer at (100, 200) when it starts.
        host.MovePointer(new Vector2(100, 200));
        host.Step();
        pad = new GameObject("Pad").AddComponent<GamepadMouse>();
        host.PadConnected = true;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The system pointer, as distinct from the pad's own currentPosition; tests compare the two to
    /// see which one leads.
    /// </summary>
    private Vector2 Pointer => host.Runtime.Input.PointerWindowPosition;

    /// <summary>Where one frame of this stick input takes the pointer from where it is.</summary>
    private Vector2 OneFrame(Vector2 stick)
    {
        // The stick stays where it is put after the call, so later host.Step calls go on pushing
        // until another value is set.
        host.LeftStick = stick;
        var before = pad.currentPosition;
        host.Step();
        return pad.currentPosition - before;
    }

    [Fact]
    public void AStickInsideTheDeadZoneLeavesThePointerWhereTheMouseOrATouchPutIt()
    {
        // Both axes are inside the dead zone here. A 0.05 on one axis does count once the other is
        // pushed well out, as the last row of Pushes shows.
        host.LeftStick = new Vector2(0.05f, -0.05f);
        host.MovePointer(new Vector2(40, 60));
        host.Step(5);
        Assert.Equal(new Vector2(40, 60), Pointer);
        Assert.Equal(new Vector2(40, 60), pad.currentPosition);
    }

    [Fact]
    public void APushStartsAt150PixelsASecondAndSpeedsUpTo775()
    {
        var first = OneFrame(new Vector2(1, 0));
        Assert.Equal(150 * Frame, first.X, 3);
        // Held to and fro for two seconds, so that the pointer stays inside the window.
        for (int i = 0; i < 60; i++)
        {
            OneFrame(new Vector2(-1, 0));
            OneFrame(new Vector2(1, 0));
        }
        var later = OneFrame(new Vector2(-1, 0));
        Assert.Equal(-775 * Frame, later.X, 3);
        // Up on the stick is up on the screen, and the system pointer goes where the pad took it.
        Assert.True(OneFrame(new Vector2(0, 1)).Y < 0);
        var target = pad.currentPosition;
        // A released stick leaves the pad's position alone, and the extra frame lets the system
        // pointer arrive there before the check.
        OneFrame(Vector2.Zero);
        Assert.Equal(target, Pointer);
    }

    [Fact]
    public void ReleasingTheStickResetsTheSpeedUp()
    {
        OneFrame(new Vector2(1, 0));
        // The stick is still held right through these 30 frames, so there is a speed-up to lose.
        // After one frame at zero the next push starts from 2.5 pixels again.
        host.Step(30);
        OneFrame(Vector2.Zero);
        Assert.Equal(0, pad.accelerationValue);
        Assert.Equal(-150 * Frame, OneFrame(new Vector2(-1, 0)).X, 3);
    }

    /// <summary>
    /// A full (1, 1) is brought back to length 1, giving 2.5 * 0.7071 = 1.77 pixels on each axis.
    /// (0.8, 1) is also longer than 1 but keeps its plain 2 and 2.5. Stick up is positive while
    /// window rows count down, so y changes sign.
    /// </summary>
    public static TheoryData<float, float, float, float> Pushes => new()
    {
        // stick x, y, and the move it makes in one frame at the starting speed, in pixels (window rows count down)
        { 1, 0, 2.5f, 0 },
        { 1, 1, 2.5f * 0.70710677f, -2.5f * 0.70710677f },
        { -1, -1, -2.5f * 0.70710677f, 2.5f * 0.70710677f },
        { 0.8f, 1, 2f, -2.5f },
        { 0.5f, 0.05f, 1.25f, -0.125f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void AFullDiagonalIsNoFasterThanAStraightPushButAPartialOneIsNotScaled(float x, float y, float dx, float dy)
    {
        var move = OneFrame(new Vector2(x, y));
        Assert.Equal(dx, move.X, 3);
        Assert.Equal(dy, move.Y, 3);
    }

    [Fact]
    public void ThePointerStopsAtTheWindowsEdge()
    {
        // Right and down for two seconds, towards the corner whose coordinates equal the window
        // size; the position must stop exactly there.
        for (int i = 0; i < 120; i++) OneFrame(new Vector2(1, -1));
        Assert.Equal(host.Runtime.Camera.WindowSize, pad.currentPosition);
    }

    [Fact]
    public void TheDPadAddsToTheSticksAndWithoutAPadThePointerIsFollowed()
    {
        host.PadDown(PadButton.DPadRight);
        // D-pad right and stick left add up to zero, so nothing moves. The following D-pad push
        // moves 2.5 pixels, so the cancelled frame has not built up any speed.
        var move = OneFrame(new Vector2(-1, 0));
        Assert.Equal(Vector2.Zero, move);
        host.PadUp(PadButton.DPadRight);
        host.PadDown(PadButton.DPadDown);
        Assert.Equal(150 * Frame, OneFrame(Vector2.Zero).Y, 3);

        host.PadConnected = false;
        host.MovePointer(new Vector2(10, 20));
        host.Step();
        Assert.Equal(new Vector2(10, 20), pad.currentPosition);
    }

    [Fact]
    public void ADragOnAPassDragControlScrollsTheViewItNames()
    {
        var viewObject = new GameObject("Stats").SetRect(0, 0, 100, 100);
        var view = viewObject.AddComponent<ScrollView>();
        // Without inertia the view stands still after the drag, so the later increase can come
        // from the wheel alone.
        view.inertia = false;
        view.content = new GameObject("Rows", viewObject).SetRect(0, 0, 100, 400);
        // The row lies outside the view's rectangle, so the view can scroll here only through the
        // PassDrag that names it. Content 400 high in a view of 100 leaves 300 pixels to scroll.
        var row = new GameObject("RowButton").SetRect(150, 100, 80, 100);
        row.AddComponent<Image>();
        row.AddComponent<PassDrag>().scrollRect = view;
        host.Step();

        host.Drag(new Vector2(190, 190), new Vector2(190, 130));
        Assert.True(view.ScrollOffset.Y > 40, $"scrolled {view.ScrollOffset.Y}");
        host.MovePointer(new Vector2(190, 150));
        host.Scroll(-1);
        var before = view.ScrollOffset.Y;
        host.Step();
        Assert.True(view.ScrollOffset.Y > before);
    }

    [Fact]
    public void AButtonWithAHitAreaTakesTapsOnItsOpaquePixelsOnly()
    {
        var behind = new GameObject("Behind").SetRect(0, 0, 200, 200);
        behind.AddComponent<Image>();
        // A coffin: its top corners are see-through, its body opaque.
        var button = new GameObject("Coffin").SetRect(50, 50, 10, 13);
        button.AddComponent<Image>().sprite = host.Runtime.Assets.GetSprite("backdrop/coffin");
        var plain = new GameObject("PlainCoffin").SetRect(80, 50, 10, 13);
        plain.AddComponent<Image>().sprite = host.Runtime.Assets.GetSprite("backdrop/coffin");
        button.AddComponent<ButtonHitArea>();
        host.Step();

        // The first point is the button's see-through corner, so the tap falls through to the
        // object behind. The last is the same corner of a coffin without a ButtonHitArea, which
        // still takes the hit over its whole rectangle.
        Assert.Same(behind, host.Runtime.Events.Raycast(new Vector2(50.5f, 50.5f)));
        Assert.Same(button, host.Runtime.Events.Raycast(new Vector2(55.5f, 56.5f)));
        Assert.Same(plain, host.Runtime.Events.Raycast(new Vector2(80.5f, 50.5f)));
    }

    [Fact]
    public void AHitAreaOnAnImageWithoutASpriteSaysWhatToCheck()
    {
        var lines = new List<LogEntry>();
        // MessageReceived is static, so the handler is removed in finally; otherwise a failure
        // here would leave it listening during other tests. The message is expected from
        // AddComponent itself, as no frame is run.
        Log.MessageReceived += lines.Add;
        try
        {
            var go = new GameObject("Blank");
            go.AddComponent<Image>();
            go.AddComponent<ButtonHitArea>();
        }
        finally
        {
            Log.MessageReceived -= lines.Add;
        }
        Assert.Contains(lines, l => l.Message == "[ButtonHitArea] ERROR: check that the sprite of the image of Blank has read/write permissions!");
    }

    /// <summary>
    /// For "720" the answer depends on the screen: on at a height of 1080, off at 800. The larger
    /// sizes switch it on even where the screen is lower, as "1440" at 600 does. "Auto" and a
    /// missing text give null, which is neither on nor off.
    /// </summary>
    [Theory]
    [InlineData("720", 1080, true)]
    [InlineData("720", 800, false)]
    [InlineData("1080", 800, true)]
    [InlineData("1440", 600, true)]
    [InlineData("2160", 2160, true)]
    [InlineData("Auto", 1080, null)]
    [InlineData(null, 1080, null)]
    public void TheResolutionTextSwitchesWholeNumberScaling(string? text, int screenHeight, bool? on) =>
        Assert.Equal(on, CameraResolutionCorrection.PixelPerfectFor(text, screenHeight));
}

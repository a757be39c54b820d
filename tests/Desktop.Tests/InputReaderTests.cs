/*
 * Checks how InputReader turns keyboard, mouse and pad states into the engine's input snapshot.
 * Translate takes the states held at a frame plus the window size, while Queue and QueueKey add
 * events that happened between frames, and EndFrame closes the frame. A reader remembers the wheel
 * total and the queued events, so the tests that span frames keep one reader, and the others start
 * a new one.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Morvane.Engine.Desktop;
using Morvane.Engine.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Morvane.Desktop.Tests;

public sealed class InputReaderTests
{
    private static readonly Point window = new(540, 960);

    [Fact]
    public void EveryEngineKeyIsReadFromItsOwnKeyboardKey()
    {
        var seen = new Dictionary<XnaKeys, Key>();
        // Walks the enum from just after None up to but not including Count, so a newly added key
        // without a mapping fails here.
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var xna = InputReader.KeyFor(k);
            Assert.True(xna != XnaKeys.None, $"{k} is read from no key");
            // TryAdd refuses a keyboard key already taken, and the message then names both engine
            // keys that share it.
            Assert.True(seen.TryAdd(xna, k), $"{k} and {seen.GetValueOrDefault(xna)} are both read from {xna}");
        }
    }

    public static TheoryData<XnaKeys, Key> Keys => new()
    {
        { XnaKeys.A, Key.A }, { XnaKeys.Z, Key.Z }, { XnaKeys.D0, Key.Alpha0 }, { XnaKeys.D9, Key.Alpha9 },
        { XnaKeys.Back, Key.Backspace }, { XnaKeys.Enter, Key.Enter }, { XnaKeys.F12, Key.F12 }, { XnaKeys.RightAlt, Key.RightAlt },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void HeldKeysReachTheEngine(XnaKeys held, Key expected)
    {
        var snapshot = new InputReader().Translate(default(MouseState), new KeyboardState(held), default(GamePadState), window);
        // Keys is indexed by the enum's number; comparing every entry also catches a key that is
        // wrongly reported as held.
        for (var k = Key.None + 1; k < Key.Count; k++) Assert.Equal(k == expected, snapshot.Keys![(int)k]);
    }

    [Fact]
    public void LeftButtonIsThePrimaryPointerAndTheWheelCountsNotchesSinceLastFrame()
    {
        var reader = new InputReader();
        var first = reader.Translate(Mouse(10, 20, wheel: 360, ButtonState.Pressed), default(KeyboardState), default(GamePadState), window);
        Assert.Equal(new System.Numerics.Vector2(10, 20), first.PointerWindow);
        Assert.True(first.PrimaryDown);
        Assert.False(first.SecondaryDown);
        Assert.Equal(0f, first.Wheel); // the running total at start-up is not a scroll
        Assert.Equal(new System.Numerics.Vector2(540, 960), first.WindowSize);

        var second = reader.Translate(Mouse(10, 20, wheel: 120, ButtonState.Released), default(KeyboardState), default(GamePadState), window);
        Assert.False(second.PrimaryDown);
        // The wheel state is a running total at 120 a notch: from 360 to 120 is -240, or two
        // notches back.
        Assert.Equal(-2f, second.Wheel);
    }

    [Fact]
    public void PadButtonsTriggersAndSticksAreReadOnlyWhileAPadIsConnected()
    {
        // A state built from parts counts as connected. The triggers straddle the point where one
        // counts as pressed: 0.8 must be held and 0.2 must not. The pad's directions are given as
        // up, down, left, right.
        var pad = new GamePadState(
            new GamePadThumbSticks(new Vector2(0.5f, -1f), Vector2.Zero),
            new GamePadTriggers(0.8f, 0.2f),
            new GamePadButtons(Buttons.A | Buttons.Start),
            new GamePadDPad(ButtonState.Released, ButtonState.Pressed, ButtonState.Released, ButtonState.Released));
        var snapshot = new InputReader().Translate(default(MouseState), default(KeyboardState), pad, window);
        Assert.True(snapshot.PadConnected);
        // Walking the indexes upwards lists held buttons in enum order, which the expected array
        // must follow.
        var held = Enumerable.Range(0, (int)PadButton.Count).Where(i => snapshot.PadButtons![i]).Select(i => (PadButton)i);
        Assert.Equal(new[] { PadButton.South, PadButton.LeftTrigger, PadButton.Start, PadButton.DPadDown }, held);
        Assert.Equal(new System.Numerics.Vector2(0.5f, -1f), snapshot.LeftStick);

        // The default pad state is a disconnected one, and the button array must still be there,
        // all false.
        var unplugged = new InputReader().Translate(default(MouseState), default(KeyboardState), GamePadState.Default, window);
        Assert.False(unplugged.PadConnected);
        Assert.DoesNotContain(true, unplugged.PadButtons!);
    }

    [Fact]
    public void EdgesQueuedBetweenFramesReachTheNextFrameInOrderAndOnlyIt()
    {
        var reader = new InputReader();
        reader.QueueKey(XnaKeys.D3, down: true);
        reader.Queue(InputEvent.PointerDown(PointerButton.Primary, new System.Numerics.Vector2(5, 6)));
        reader.QueueKey(XnaKeys.PrintScreen, down: true); // not a key the game reads
        reader.Queue(InputEvent.PointerUp(PointerButton.Primary, new System.Numerics.Vector2(5, 6)));
        reader.QueueKey(XnaKeys.D3, down: false);

        // The keyboard and mouse states passed here show nothing held, so a press and release that
        // both fell between two frames is known from the queue alone.
        var snapshot = reader.Translate(default(MouseState), default(KeyboardState), default(GamePadState), window);
        Assert.Equal(["KeyDown Alpha3", "PointerDown Primary at <5, 6>", "PointerUp Primary at <5, 6>", "KeyUp Alpha3"],
            snapshot.Events!.Select(e => e.ToString()));

        // EndFrame has to come between the two reads, as the next frame must not see these events
        // again.
        reader.EndFrame();
        Assert.Empty(reader.Translate(default(MouseState), default(KeyboardState), default(GamePadState), window).Events!);
    }

    [Theory]
    [InlineData(1, PointerButton.Primary)]
    [InlineData(2, PointerButton.Middle)]
    [InlineData(3, PointerButton.Secondary)]
    [InlineData(4, null)]
    public void SdlButtonNumbersMapToPointerButtons(int sdl, PointerButton? button) =>
        Assert.Equal(button, SdlMouseButtons.ButtonFor(sdl));

    /// <summary>
    /// The constructor takes the left, middle, right and two extra buttons in that order, so only
    /// the left one varies here.
    /// </summary>
    private static MouseState Mouse(int x, int y, int wheel, ButtonState left) =>
        new(x, y, wheel, left, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
}

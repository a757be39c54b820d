using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Morvane.Engine.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Morvane.Engine.Desktop;

/// <summary>
/// Reads the mouse, keyboard and first gamepad into the engine's snapshot, with the key and mouse
/// button edges the window queued since the last frame. The mouse stands for touch: the left button
/// is the primary pointer. Buffers are reused so a frame allocates nothing.
/// </summary>
public sealed class InputReader
{
    /// <summary>Above this, an analogue trigger counts as a held button.</summary>
    public const float TriggerThreshold = 0.5f;

    private static readonly XnaKeys[] keyMap = BuildKeyMap();
    private static readonly (PadButton pad, Buttons xna)[] buttonMap =
    {
        (PadButton.South, Buttons.A), (PadButton.East, Buttons.B), (PadButton.West, Buttons.X), (PadButton.North, Buttons.Y),
        (PadButton.LeftShoulder, Buttons.LeftShoulder), (PadButton.RightShoulder, Buttons.RightShoulder),
        (PadButton.Start, Buttons.Start), (PadButton.Back, Buttons.Back),
        (PadButton.LeftStick, Buttons.LeftStick), (PadButton.RightStick, Buttons.RightStick),
        (PadButton.DPadUp, Buttons.DPadUp), (PadButton.DPadDown, Buttons.DPadDown),
        (PadButton.DPadLeft, Buttons.DPadLeft), (PadButton.DPadRight, Buttons.DPadRight),
    };

    private static readonly Key[] keyFromXna = BuildReverseMap();

    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] pad = new bool[(int)PadButton.Count];
    private readonly List<InputEvent> events = new();
    private int lastWheel;
    private bool wheelSeen;

    /// <summary>The MonoGame key an engine key is read from (Keys.None for <see cref="Key.None"/>).</summary>
    public static XnaKeys KeyFor(Key key) => keyMap[(int)key];

    /// <summary>The engine key read from a MonoGame key; <see cref="Key.None"/> for keys the game does not use.</summary>
    public static Key KeyFrom(XnaKeys key) => (int)key >= 0 && (int)key < keyFromXna.Length ? keyFromXna[(int)key] : Key.None;

    private static Key[] BuildReverseMap()
    {
        var reverse = new Key[256];
        for (int i = 1; i < keyMap.Length; i++) reverse[(int)keyMap[i]] = (Key)i;
        return reverse;
    }

    /// <summary>A key press or release from the window's key events, for the next frame.</summary>
    public void QueueKey(XnaKeys key, bool down)
    {
        var k = KeyFrom(key);
        if (k != Key.None) events.Add(down ? InputEvent.KeyDown(k) : InputEvent.KeyUp(k));
    }

    /// <summary>An edge for the next frame, in the order it happened.</summary>
    public void Queue(InputEvent e) => events.Add(e);

    /// <summary>Forgets the queued edges once a frame has taken them.</summary>
    public void EndFrame() => events.Clear();

    private static XnaKeys[] BuildKeyMap()
    {
        var map = new XnaKeys[(int)Key.Count];
        for (var k = Key.A; k <= Key.Z; k++) map[(int)k] = XnaKeys.A + (k - Key.A);
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) map[(int)k] = XnaKeys.D0 + (k - Key.Alpha0);
        for (var k = Key.F1; k <= Key.F12; k++) map[(int)k] = XnaKeys.F1 + (k - Key.F1);
        map[(int)Key.Space] = XnaKeys.Space;
        map[(int)Key.Enter] = XnaKeys.Enter;
        map[(int)Key.Escape] = XnaKeys.Escape;
        map[(int)Key.Backspace] = XnaKeys.Back;
        map[(int)Key.Tab] = XnaKeys.Tab;
        map[(int)Key.Delete] = XnaKeys.Delete;
        map[(int)Key.Left] = XnaKeys.Left;
        map[(int)Key.Right] = XnaKeys.Right;
        map[(int)Key.Up] = XnaKeys.Up;
        map[(int)Key.Down] = XnaKeys.Down;
        map[(int)Key.LeftShift] = XnaKeys.LeftShift;
        map[(int)Key.RightShift] = XnaKeys.RightShift;
        map[(int)Key.LeftControl] = XnaKeys.LeftControl;
        map[(int)Key.RightControl] = XnaKeys.RightControl;
        map[(int)Key.LeftAlt] = XnaKeys.LeftAlt;
        map[(int)Key.RightAlt] = XnaKeys.RightAlt;
        return map;
    }

    /// <summary>
    /// Fills a snapshot from device states and the edges queued since the last frame; separate from
    /// the polling so it can be driven without devices.
    /// </summary>
    public InputSnapshot Translate(in MouseState mouse, in KeyboardState keyboard, in GamePadState gamePad, Point backBufferSize)
    {
        for (int i = 1; i < keys.Length; i++) keys[i] = keyboard.IsKeyDown(keyMap[i]);

        bool padConnected = gamePad.IsConnected;
        Array.Clear(pad);
        if (padConnected)
        {
            foreach (var (p, b) in buttonMap) pad[(int)p] = gamePad.IsButtonDown(b);
            pad[(int)PadButton.LeftTrigger] = gamePad.Triggers.Left > TriggerThreshold;
            pad[(int)PadButton.RightTrigger] = gamePad.Triggers.Right > TriggerThreshold;
        }

        // MonoGame's wheel value is a running total, 120 a notch.
        int wheel = mouse.ScrollWheelValue;
        float notches = wheelSeen ? (wheel - lastWheel) / 120f : 0f;
        lastWheel = wheel;
        wheelSeen = true;

        return new InputSnapshot
        {
            PointerWindow = new System.Numerics.Vector2(mouse.X, mouse.Y),
            PrimaryDown = mouse.LeftButton == ButtonState.Pressed,
            SecondaryDown = mouse.RightButton == ButtonState.Pressed,
            MiddleDown = mouse.MiddleButton == ButtonState.Pressed,
            Wheel = notches,
            Keys = keys,
            PadConnected = padConnected,
            PadButtons = pad,
            LeftStick = padConnected ? new System.Numerics.Vector2(gamePad.ThumbSticks.Left.X, gamePad.ThumbSticks.Left.Y) : default,
            RightStick = padConnected ? new System.Numerics.Vector2(gamePad.ThumbSticks.Right.X, gamePad.ThumbSticks.Right.Y) : default,
            WindowSize = new System.Numerics.Vector2(backBufferSize.X, backBufferSize.Y),
            Events = events,
        };
    }
}

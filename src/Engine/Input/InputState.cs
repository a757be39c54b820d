using System.Numerics;

namespace Morvane.Engine.Input;

/// <summary>What a host read from its devices at the start of one frame.</summary>
public struct InputSnapshot
{
    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerWindow;
    public bool PrimaryDown, SecondaryDown, MiddleDown;
    /// <summary>Wheel movement this frame, in notches (positive away from the player).</summary>
    public float Wheel;
    /// <summary>Held keys, indexed by <see cref="Key"/>; null means none.</summary>
    public bool[]? Keys;
    public bool PadConnected;
    /// <summary>Held pad buttons, indexed by <see cref="PadButton"/>; null means none.</summary>
    public bool[]? PadButtons;
    public Vector2 LeftStick, RightStick;
    /// <summary>Window size in pixels; zero means the canvas size at scale 1.</summary>
    public Vector2 WindowSize;
}

/// <summary>A rumble the game asks of the pad: motor strengths 0 to 1 for a time; all zero stops it.</summary>
public readonly record struct PadVibration(float Low, float High, float Seconds);

/// <summary>Polled input of the current frame: held, pressed this frame and released this frame.</summary>
public sealed class InputState
{
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] previousKeys = new bool[(int)Key.Count];
    private readonly bool[] pad = new bool[(int)PadButton.Count];
    private readonly bool[] previousPad = new bool[(int)PadButton.Count];
    private readonly bool[] pointer = new bool[3];
    private readonly bool[] previousPointer = new bool[3];
    private Vector2? warpRequest;
    private PadVibration? vibrationRequest;

    /// <summary>Pointer position on the canvas.</summary>
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerWindowPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float Wheel { get; private set; }
    public bool PadConnected { get; private set; }
    public Vector2 LeftStick { get; private set; }
    public Vector2 RightStick { get; private set; }

    internal void BeginFrame(in InputSnapshot s, PixelCamera camera)
    {
        Array.Copy(keys, previousKeys, keys.Length);
        Array.Copy(pad, previousPad, pad.Length);
        Array.Copy(pointer, previousPointer, pointer.Length);
        if (s.Keys != null) Array.Copy(s.Keys, keys, Math.Min(keys.Length, s.Keys.Length));
        else Array.Clear(keys);
        if (s.PadButtons != null && s.PadConnected) Array.Copy(s.PadButtons, pad, Math.Min(pad.Length, s.PadButtons.Length));
        else Array.Clear(pad);
        pointer[0] = s.PrimaryDown;
        pointer[1] = s.SecondaryDown;
        pointer[2] = s.MiddleDown;
        camera.Update(s.WindowSize);
        var previous = PointerPosition;
        PointerWindowPosition = s.PointerWindow;
        PointerPosition = camera.WindowToCanvas(s.PointerWindow);
        PointerDelta = pointerSeen ? PointerPosition - previous : Vector2.Zero;
        pointerSeen = true;
        Wheel = s.Wheel;
        PadConnected = s.PadConnected;
        LeftStick = s.PadConnected ? s.LeftStick : Vector2.Zero;
        RightStick = s.PadConnected ? s.RightStick : Vector2.Zero;
    }

    // The first frame has no earlier position to measure the pointer's movement from.
    private bool pointerSeen;

    public bool GetKey(Key key) => keys[(int)key];
    public bool GetKeyDown(Key key) => keys[(int)key] && !previousKeys[(int)key];
    public bool GetKeyUp(Key key) => !keys[(int)key] && previousKeys[(int)key];
    public bool AnyKeyDown()
    {
        for (int i = 1; i < keys.Length; i++) if (keys[i] && !previousKeys[i]) return true;
        return false;
    }

    public bool GetButton(PadButton b) => pad[(int)b];
    public bool GetButtonDown(PadButton b) => pad[(int)b] && !previousPad[(int)b];
    public bool GetButtonUp(PadButton b) => !pad[(int)b] && previousPad[(int)b];

    public bool GetPointer(PointerButton b = PointerButton.Primary) => pointer[(int)b];
    public bool GetPointerDown(PointerButton b = PointerButton.Primary) => pointer[(int)b] && !previousPointer[(int)b];
    public bool GetPointerUp(PointerButton b = PointerButton.Primary) => !pointer[(int)b] && previousPointer[(int)b];

    /// <summary>Asks the host to move the system pointer to a canvas position.</summary>
    public void WarpPointer(Vector2 canvasPosition) => warpRequest = canvasPosition;

    /// <summary>
    /// Asks the host to rumble the pad: the low- and high-frequency motors at strengths 0 to 1, for a
    /// time in seconds. A later request in the same frame replaces an earlier one.
    /// </summary>
    public void SetPadVibration(float low, float high, float seconds) =>
        vibrationRequest = new PadVibration(Unit(low), Unit(high), float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds));

    private static float Unit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>The host takes the pending rumble request, if any.</summary>
    public PadVibration? TakeVibrationRequest()
    {
        var v = vibrationRequest;
        vibrationRequest = null;
        return v;
    }

    /// <summary>The host takes the pending warp request, if any.</summary>
    public Vector2? TakeWarpRequest()
    {
        var w = warpRequest;
        warpRequest = null;
        return w;
    }
}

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
    /// <summary>
    /// The key and pointer edges the host saw since the previous frame, in order; null when it only
    /// polls. The held states above still say what is held now: an edge the events miss (a release
    /// while the window had no focus) is taken from them.
    /// </summary>
    public IReadOnlyList<InputEvent>? Events;
}

/// <summary>A rumble the game asks of the pad: motor strengths 0 to 1 for a time; all zero stops it.</summary>
public readonly record struct PadVibration(float Low, float High, float Seconds);

/// <summary>
/// The input of the current frame: what is held, and what was pressed and released since the last
/// frame. The host's queued edges are applied in order, so a press and release inside one frame
/// count as both; without them the edges come from comparing the held states of two frames.
/// </summary>
public sealed class InputState
{
    private const int PointerButtons = 3;

    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] keysPressed = new bool[(int)Key.Count];
    private readonly bool[] keysReleased = new bool[(int)Key.Count];
    private readonly bool[] pad = new bool[(int)PadButton.Count];
    private readonly bool[] previousPad = new bool[(int)PadButton.Count];
    private readonly bool[] pointer = new bool[PointerButtons];
    private readonly bool[] pointerPressed = new bool[PointerButtons];
    private readonly bool[] pointerReleased = new bool[PointerButtons];
    // Room for the presses and releases of several frames' clicks, made with the input: the
    // player's first click of a scene would otherwise grow the list.
    private readonly List<PointerEdge> pointerEdges = new(8);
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
        Array.Clear(keysPressed);
        Array.Clear(keysReleased);
        Array.Clear(pointerPressed);
        Array.Clear(pointerReleased);
        pointerEdges.Clear();
        Array.Copy(pad, previousPad, pad.Length);
        camera.Update(s.WindowSize);

        var events = s.Events;
        if (events != null)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.IsPointer) SetPointer(e.Code, e.IsDown, camera.WindowToCanvas(e.Position));
                else SetKey(e.Code, e.IsDown);
            }
        }

        var polledKeys = s.Keys;
        for (int i = 1; i < keys.Length; i++) SetKey(i, polledKeys != null && i < polledKeys.Length && polledKeys[i]);
        if (s.PadButtons != null && s.PadConnected) Array.Copy(s.PadButtons, pad, Math.Min(pad.Length, s.PadButtons.Length));
        else Array.Clear(pad);

        var previous = PointerPosition;
        PointerWindowPosition = s.PointerWindow;
        PointerPosition = camera.WindowToCanvas(s.PointerWindow);
        PointerDelta = pointerSeen ? PointerPosition - previous : Vector2.Zero;
        pointerSeen = true;
        SetPointer((int)PointerButton.Primary, s.PrimaryDown, PointerPosition);
        SetPointer((int)PointerButton.Secondary, s.SecondaryDown, PointerPosition);
        SetPointer((int)PointerButton.Middle, s.MiddleDown, PointerPosition);

        Wheel = s.Wheel;
        PadConnected = s.PadConnected;
        LeftStick = s.PadConnected ? s.LeftStick : Vector2.Zero;
        RightStick = s.PadConnected ? s.RightStick : Vector2.Zero;
    }

    // The first frame has no earlier position to measure the pointer's movement from.
    private bool pointerSeen;

    private void SetKey(int key, bool down)
    {
        if (key <= 0 || key >= keys.Length || keys[key] == down) return;
        keys[key] = down;
        (down ? keysPressed : keysReleased)[key] = true;
    }

    private void SetPointer(int button, bool down, Vector2 canvas)
    {
        if (button < 0 || button >= PointerButtons || pointer[button] == down) return;
        pointer[button] = down;
        (down ? pointerPressed : pointerReleased)[button] = true;
        pointerEdges.Add(new PointerEdge((PointerButton)button, down, canvas));
    }

    public bool GetKey(Key key) => keys[(int)key];
    /// <summary>Pressed since the last frame (it may have been released again already).</summary>
    public bool GetKeyDown(Key key) => keysPressed[(int)key];
    /// <summary>Released since the last frame.</summary>
    public bool GetKeyUp(Key key) => keysReleased[(int)key];
    public bool AnyKeyDown()
    {
        for (int i = 1; i < keysPressed.Length; i++) if (keysPressed[i]) return true;
        return false;
    }

    public bool GetButton(PadButton b) => pad[(int)b];
    public bool GetButtonDown(PadButton b) => pad[(int)b] && !previousPad[(int)b];
    public bool GetButtonUp(PadButton b) => !pad[(int)b] && previousPad[(int)b];

    public bool GetPointer(PointerButton b = PointerButton.Primary) => pointer[(int)b];
    public bool GetPointerDown(PointerButton b = PointerButton.Primary) => pointerPressed[(int)b];
    public bool GetPointerUp(PointerButton b = PointerButton.Primary) => pointerReleased[(int)b];

    /// <summary>The pointer buttons' presses and releases of this frame, in the order they happened.</summary>
    public int PointerEdgeCount => pointerEdges.Count;
    public PointerEdge GetPointerEdge(int index) => pointerEdges[index];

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

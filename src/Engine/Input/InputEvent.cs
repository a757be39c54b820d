using System.Numerics;

namespace Morvane.Engine.Input;

public enum InputEventKind : byte { KeyDown, KeyUp, PointerDown, PointerUp }

/// <summary>
/// One edge of a key or pointer button as the host saw it between two frames. A host that queues
/// these hands the frame every press and release in order, so a click or a key quicker than a
/// frame still counts; polled states alone would show it neither held before nor after.
/// </summary>
public readonly struct InputEvent
{
    private InputEvent(InputEventKind kind, int code, Vector2 position)
    {
        Kind = kind;
        Code = code;
        Position = position;
    }

    public InputEventKind Kind { get; }
    /// <summary>The <see cref="Input.Key"/> or <see cref="PointerButton"/>, by value.</summary>
    public int Code { get; }
    /// <summary>For pointer edges, where the pointer was, in window pixels.</summary>
    public Vector2 Position { get; }

    public Key Key => (Key)Code;
    public PointerButton Button => (PointerButton)Code;
    public bool IsPointer => Kind is InputEventKind.PointerDown or InputEventKind.PointerUp;
    public bool IsDown => Kind is InputEventKind.KeyDown or InputEventKind.PointerDown;

    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, (int)key, default);
    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyUp, (int)key, default);
    public static InputEvent PointerDown(PointerButton button, Vector2 window) => new(InputEventKind.PointerDown, (int)button, window);
    public static InputEvent PointerUp(PointerButton button, Vector2 window) => new(InputEventKind.PointerUp, (int)button, window);

    public override string ToString() => IsPointer ? $"{Kind} {Button} at {Position}" : $"{Kind} {Key}";
}

/// <summary>A press or release of a pointer button during a frame, where it happened on the canvas.</summary>
public readonly record struct PointerEdge(PointerButton Button, bool Down, Vector2 Position);

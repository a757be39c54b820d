using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Morvane.Engine.Input;

namespace Morvane.Engine.Desktop;

/// <summary>
/// The mouse buttons' presses and releases as SDL queues them for the window. MonoGame's mouse is
/// polled once a frame, so a click or a touchpad tap shorter than a frame never shows as held; its
/// window offers key events but none for the mouse. An event watch on the SDL library MonoGame
/// already loaded sees every button edge, with where it happened, as the window pumps its events.
/// Without the library the game simply goes on with the polled state.
/// </summary>
public sealed unsafe class SdlMouseButtons : IDisposable
{
    private const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
    private const int ButtonOffset = 16, XOffset = 20, YOffset = 24;

    private static readonly object gate = new();
    private static readonly List<InputEvent> pending = new();
    private static SdlMouseButtons? active;

    private readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void> removeWatch;
    private bool disposed;

    private SdlMouseButtons(nint remove) =>
        removeWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)remove;

    /// <summary>Starts watching, once per process; null when SDL or its functions cannot be found.</summary>
    public static SdlMouseButtons? TryStart()
    {
        if (active != null) return active;
        if (!SdlLibrary.TryGetExport("SDL_AddEventWatch", out var add) || !SdlLibrary.TryGetExport("SDL_DelEventWatch", out var remove))
        {
            Log.Info("[Desktop] Mouse clicks are polled once a frame; SDL's event watch is not available.");
            return null;
        }
        var addWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)add;
        addWatch(&OnEvent, 0);
        active = new SdlMouseButtons(remove);
        return active;
    }

    /// <summary>Hands the edges seen since the last call to the reader, in order.</summary>
    public void Drain(InputReader reader)
    {
        lock (gate)
        {
            foreach (var e in pending) reader.Queue(e);
            pending.Clear();
        }
    }

    /// <summary>The engine's pointer button for an SDL button number (1 left, 2 middle, 3 right).</summary>
    public static PointerButton? ButtonFor(int sdlButton) => sdlButton switch
    {
        1 => PointerButton.Primary,
        2 => PointerButton.Middle,
        3 => PointerButton.Secondary,
        _ => null,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(nint userData, nint sdlEvent)
    {
        try
        {
            uint type = *(uint*)sdlEvent;
            if (type != MouseButtonDown && type != MouseButtonUp) return 1;
            if (ButtonFor(*(byte*)(sdlEvent + ButtonOffset)) is not { } button) return 1;
            var at = new System.Numerics.Vector2(*(int*)(sdlEvent + XOffset), *(int*)(sdlEvent + YOffset));
            var e = type == MouseButtonDown ? InputEvent.PointerDown(button, at) : InputEvent.PointerUp(button, at);
            lock (gate) pending.Add(e);
        }
        catch (Exception)
        {
            // Nothing may leave a native callback; a lost edge is made good by the polled state.
        }
        return 1;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        removeWatch(&OnEvent, 0);
        lock (gate) pending.Clear();
        if (active == this) active = null;
    }
}

using System.Reflection;
using System.Runtime.InteropServices;

namespace Morvane.Engine.Desktop;

/// <summary>
/// The SDL library MonoGame's desktop window runs on, for the few window and input functions
/// MonoGame does not pass on. Only functions it has loaded already are looked up; none is required.
/// </summary>
public static unsafe class SdlLibrary
{
    private static nint handle;
    private static bool searched;

    public static bool TryGetExport(string name, out nint function)
    {
        function = 0;
        var library = Handle();
        return library != 0 && NativeLibrary.TryGetExport(library, name, out function);
    }

    /// <summary>
    /// Keeps the player from making the window smaller than the canvas, where it would be shown
    /// shrunk; SDL also enlarges a window already smaller. False when SDL offers no such call.
    /// </summary>
    public static bool SetWindowMinimumSize(nint window, int width, int height)
    {
        if (window == 0 || !TryGetExport("SDL_SetWindowMinimumSize", out var set)) return false;
        ((delegate* unmanaged[Cdecl]<nint, int, int, void>)set)(window, width, height);
        return true;
    }

    private const uint WindowHidden = 0x8, WindowMinimized = 0x40;
    private static delegate* unmanaged[Cdecl]<nint, uint> getWindowFlags;
    private static bool flagsSearched;

    /// <summary>Whether the window is minimised or hidden; null when SDL offers no way to tell.</summary>
    public static bool? IsWindowInBackground(nint window)
    {
        if (!flagsSearched)
        {
            flagsSearched = true;
            if (TryGetExport("SDL_GetWindowFlags", out var get)) getWindowFlags = (delegate* unmanaged[Cdecl]<nint, uint>)get;
        }
        if (window == 0 || getWindowFlags == null) return null;
        return (getWindowFlags(window) & (WindowHidden | WindowMinimized)) != 0;
    }

    // MonoGame keeps the handle of the SDL library it loaded; failing that, the same library by name.
    private static nint Handle()
    {
        if (searched) return handle;
        searched = true;
        try
        {
            var field = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Sdl")?.GetField("NativeLibrary", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
            if (field?.GetValue(null) is nint loaded && loaded != 0) return handle = loaded;
        }
        catch (Exception e) when (e is TargetInvocationException or TypeInitializationException or FieldAccessException) { }
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "SDL2" })
            if (NativeLibrary.TryLoad(name, out var loaded)) return handle = loaded;
        return 0;
    }
}

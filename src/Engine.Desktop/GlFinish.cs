using System.Runtime.InteropServices;

namespace Morvane.Engine.Desktop;

/// <summary>
/// OpenGL's glFinish, which MonoGame does not expose: it blocks until every command issued so far
/// has been carried out. Looked up once in the system's GL library; where none is found it does nothing.
/// </summary>
internal static unsafe class GlFinish
{
    private static readonly delegate* unmanaged<void> finish = Load();

    public static void Call()
    {
        if (finish != null) finish();
    }

    private static delegate* unmanaged<void> Load()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in libraries)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFinish", out var address))
                return (delegate* unmanaged<void>)address;
        }
        return null;
    }
}

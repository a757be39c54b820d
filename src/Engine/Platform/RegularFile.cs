using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Morvane.Engine;

/// <summary>
/// Opens files that must be plain files on disk (saves, settings, text sheets). A named pipe, a
/// device or a folder in such a place is treated as missing: opening a pipe for reading would
/// otherwise wait for a writer that never comes and hang the game.
/// </summary>
public static partial class RegularFile
{
    /// <summary>
    /// The file opened for reading, or null when there is nothing at the path or what is there is
    /// not a regular file (logged once per call under <paramref name="what"/>). Other failures
    /// (permissions, I/O) are thrown as they are.
    /// </summary>
    public static FileStream? OpenRead(string path, string what)
    {
        if (Directory.Exists(path))
        {
            Log.Warning($"[Files] {what} at {path} is a folder, not a file; treated as missing.");
            return null;
        }
        if (!File.Exists(path)) return null;
        FileStream stream;
        try
        {
            stream = OperatingSystem.IsWindows()
                ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)
                : OpenWithoutWaiting(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        if (stream.CanSeek) return stream;
        stream.Dispose();
        Log.Warning($"[Files] {what} at {path} is not a regular file (a pipe or a device); treated as missing.");
        return null;
    }

    /// <summary>The whole content of a regular file, or null as <see cref="OpenRead"/> gives it.</summary>
    public static byte[]? ReadAllBytes(string path, string what, long maxBytes = long.MaxValue)
    {
        using var stream = OpenRead(path, what);
        if (stream == null) return null;
        if (stream.Length > maxBytes)
            throw new InvalidDataException($"{Path.GetFileName(path)} is {stream.Length} bytes, more than it can be.");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Whether the path holds a regular file (not a pipe, device or folder).</summary>
    public static bool IsRegular(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            using var stream = OpenWithoutWaiting(path);
            return stream.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable, but still a file in that place.
            return true;
        }
    }

    // A non-blocking open returns at once for a pipe with no writer; for a regular file the flag
    // changes nothing. Whether the result is a regular file shows in whether it can seek.
    private static FileStream OpenWithoutWaiting(string path)
    {
        int flags = OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? MacNonBlock | MacCloseOnExec : LinuxNonBlock | LinuxCloseOnExec;
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                2 or 20 => new FileNotFoundException($"Could not find file '{path}'.", path),
                1 or 13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                _ => new IOException($"{path} could not be opened (error {errno}).", errno),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private const int LinuxNonBlock = 0x800, LinuxCloseOnExec = 0x80000;
    private const int MacNonBlock = 0x4, MacCloseOnExec = 0x1000000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);
}

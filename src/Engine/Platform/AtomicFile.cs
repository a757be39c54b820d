namespace Morvane.Engine;

/// <summary>
/// Writes a file so that a crash at any moment leaves either the old bytes or the new ones:
/// the bytes go to a temporary file in the same folder, are flushed to disk, and the temporary
/// file is renamed over the target.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix;
        try
        {
            // Unbuffered: the bytes go in one write, and a buffer would only be made to be thrown away.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The suffix of a damaged file set aside; the time it was set aside follows.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>
    /// Moves a damaged file out of the way by renaming it (never copying it, whatever its size) to
    /// a name of its own with the time in it, so that it never replaces an earlier set-aside copy.
    /// Returns the new path, or null when the file could not be moved (the reason is logged).
    /// </summary>
    public static string? SetAside(string path, DateTime utcNow)
    {
        var stamp = utcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 1; n <= 100; n++)
        {
            var aside = $"{path}{DamagedSuffix}-{stamp}" + (n == 1 ? "" : $"-{n}");
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // taken between the look and the move: try the next name
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info($"ERROR: The unreadable {Path.GetFileName(path)} could not be kept aside: {e.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>Removes temporary files that an interrupted write of a file of this folder left behind.</summary>
    public static int RemoveLeftovers(string folder, string fileName)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        foreach (var f in Directory.EnumerateFiles(folder, fileName + ".*" + TempSuffix))
        {
            if (TryDelete(f)) removed++;
        }
        return removed;
    }

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Morvane.Engine;

namespace Morvane.Game.Data.Serialization;

/// <summary>How the last load of a record went.</summary>
public enum RecordLoad
{
    /// <summary>No load has been tried.</summary>
    NotTried,
    /// <summary>There was no file (or something that is not a file): the record kept what it held.</summary>
    Missing,
    /// <summary>The file was read, passed its check and decoded.</summary>
    Loaded,
    /// <summary>The file was damaged and set aside; its last good copy was loaded instead.</summary>
    FromLastGoodCopy,
    /// <summary>The file was damaged and there was no good copy: the record kept what it held.</summary>
    Damaged,
    /// <summary>The file is there but could not be read: the record kept what it held, the file is never written.</summary>
    Unreadable,
}

/// <summary>
/// The small file kept beside a save file ("name.check") with the length and checksum of the bytes
/// the file may hold: those of the latest write and those of the copy before it (kept as
/// "name.previous"). A file that matches neither was changed or cut short. The save file itself is
/// exactly the record, as before.
/// </summary>
internal sealed record SaveCheck(SaveCheck.Entry Current, SaveCheck.Entry? Previous)
{
    public const string Suffix = ".check";
    private const string Header = "morvane-save-check 1";

    public readonly record struct Entry(int Length, string Sha256)
    {
        public static Entry Of(ReadOnlySpan<byte> bytes) => new(bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)));

        public bool Matches(ReadOnlySpan<byte> bytes) => bytes.Length == Length && Of(bytes).Sha256 == Sha256;
    }

    public static string PathOf(string recordPath) => recordPath + Suffix;

    public bool Accepts(ReadOnlySpan<byte> bytes) => Current.Matches(bytes) || (Previous?.Matches(bytes) ?? false);

    public byte[] ToBytes()
    {
        var text = new StringBuilder().Append(Header).Append('\n').Append(Line("current", Current));
        if (Previous is { } previous) text.Append(Line("previous", previous));
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    private static string Line(string name, Entry entry) => string.Create(CultureInfo.InvariantCulture, $"{name} {entry.Length} {entry.Sha256}\n");

    /// <summary>The check of a save file, or null when it has none (a file of an older build) or it cannot be read.</summary>
    public static SaveCheck? Read(string recordPath)
    {
        var path = PathOf(recordPath);
        byte[]? bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, "A save check", maxBytes: 4096);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Info($"WARNING: {Path.GetFileName(path)} could not be read ({e.Message}); {Path.GetFileName(recordPath)} is loaded unchecked.");
            return null;
        }
        if (bytes == null) return null;
        var lines = Encoding.ASCII.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Entry? current = null, previous = null;
        if (lines.Length > 0 && lines[0] == Header)
        {
            foreach (var line in lines.Skip(1))
            {
                var cells = line.Split(' ');
                if (cells.Length != 3 || !int.TryParse(cells[1], NumberStyles.None, CultureInfo.InvariantCulture, out int length)
                    || cells[2].Length != 64) { current = null; break; }
                if (cells[0] == "current") current = new Entry(length, cells[2]);
                else if (cells[0] == "previous") previous = new Entry(length, cells[2]);
            }
        }
        if (current is { } found) return new SaveCheck(found, previous);
        Log.Info($"WARNING: {Path.GetFileName(path)} is damaged; {Path.GetFileName(recordPath)} is loaded unchecked.");
        return null;
    }
}

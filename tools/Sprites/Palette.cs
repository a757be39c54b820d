using System.Globalization;
using Morvane.Engine;

namespace Morvane.Tools.Sprites;

public sealed record PaletteEntry(int Index, string Name, char Symbol, Color Color);

/// <summary>
/// The sixteen colours every picture is drawn in, read from assets/art/palette.txt. Their order is the
/// order of the game's colour names, so a view that tints by colour name and a picture drawn in the
/// palette agree on every entry.
/// </summary>
public sealed class Palette
{
    /// <summary>The colour names in the order the game indexes its colour list.</summary>
    public static readonly IReadOnlyList<string> ColorNames = new[]
    {
        "Black", "White", "DimGray", "BrightGray", "DimRed", "BrightRed", "DimGreen", "BrightGreen",
        "DimBlue", "BrightBlue", "DimYellow", "BrightYellow", "DimPurple", "BrightPurple",
        "TransparentBlack", "TransparentWhite",
    };

    /// <summary>The pixel value of a transparent pixel in a <see cref="PixelImage"/>.</summary>
    public const byte Clear = 255;
    public const char ClearSymbol = '.';

    public const byte Black = 0, White = 1, DimGray = 2, BrightGray = 3, DimRed = 4, BrightRed = 5,
        DimGreen = 6, BrightGreen = 7, DimBlue = 8, BrightBlue = 9, DimYellow = 10, BrightYellow = 11,
        DimPurple = 12, BrightPurple = 13, TransparentBlack = 14, TransparentWhite = 15;

    private readonly Dictionary<char, byte> bySymbol = new();

    public IReadOnlyList<PaletteEntry> Entries { get; }

    private Palette(IReadOnlyList<PaletteEntry> entries)
    {
        Entries = entries;
        foreach (var e in entries) bySymbol[e.Symbol] = (byte)e.Index;
    }

    public Color this[int index] => Entries[index].Color;

    public byte IndexOf(string name)
    {
        foreach (var e in Entries)
            if (e.Name == name) return (byte)e.Index;
        throw new KeyNotFoundException($"No colour named {name} in the palette.");
    }

    /// <summary>The palette index drawn by a grid character; '.' is transparent.</summary>
    public bool TryGetIndex(char symbol, out byte index)
    {
        if (symbol == ClearSymbol)
        {
            index = Clear;
            return true;
        }
        return bySymbol.TryGetValue(symbol, out index);
    }

    public char SymbolOf(byte index) => index == Clear ? ClearSymbol : Entries[index].Symbol;

    public Color ColorOf(byte index) => index == Clear ? Color.Clear : Entries[index].Color;

    public static Palette Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Reads lines of "index name char #RRGGBBAA"; '#' starts a comment line.</summary>
    public static Palette Parse(string text, string source)
    {
        var entries = new List<PaletteEntry>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string where = $"{source}:{n + 1}";
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4) throw new ArtFormatException(where, "expected \"index name char #RRGGBBAA\"");
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index != entries.Count)
                throw new ArtFormatException(where, $"expected index {entries.Count}, found \"{parts[0]}\"");
            if (entries.Count >= ColorNames.Count || parts[1] != ColorNames[entries.Count])
                throw new ArtFormatException(where, $"entry {index} must be {(entries.Count < ColorNames.Count ? ColorNames[entries.Count] : "absent")}, found {parts[1]}");
            if (parts[2].Length != 1 || parts[2][0] == ClearSymbol || char.IsWhiteSpace(parts[2][0]) || parts[2][0] == '#' || parts[2][0] == '@' || parts[2][0] == '_')
                throw new ArtFormatException(where, $"\"{parts[2]}\" cannot stand for a colour");
            if (entries.Any(e => e.Symbol == parts[2][0]))
                throw new ArtFormatException(where, $"the character {parts[2]} is used twice");
            if (parts[3].Length != 9 || !Color.TryParseHex(parts[3], out var color))
                throw new ArtFormatException(where, $"\"{parts[3]}\" is not #RRGGBBAA");
            entries.Add(new PaletteEntry(index, parts[1], parts[2][0], color));
        }
        if (entries.Count != ColorNames.Count)
            throw new ArtFormatException(source, $"the palette has {entries.Count} colours, not {ColorNames.Count}");
        return new Palette(entries);
    }
}

/// <summary>A source file that cannot be read, with the place of the fault.</summary>
public sealed class ArtFormatException(string where, string message) : Exception($"{where}: {message}")
{
    public string Where { get; } = where;
}

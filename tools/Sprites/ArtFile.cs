/*
 * Reads art written as text, one character per pixel, and turns it into images of palette indices.
 * ArtFile.Parse walks the lines and builds the blocks, checking that a block has rows and that
 * they are equally wide; ArtBlock.ToImage relies on both when it sizes the image. The characters
 * themselves are checked only in ToImage, because the palette is first known there. Bad input
 * throws an ArtFormatException that carries the place in the source.
 */
using System.Globalization;

namespace Morvane.Tools.Sprites;

/// <summary>
/// One block of a source art file: a header line "@ name [flag] [key=value]…" and the pixel rows
/// under it, one character per pixel. A blank line or the next header ends the rows; lines that
/// start with '#' are comments.
/// </summary>
public sealed class ArtBlock
{
    /// <summary>The pixel value of '_' in the blocks that may erase what lies under them.</summary>
    public const byte Erase = 254;
    /// <summary>
    /// Means Erase only when ToImage is called with allowErase; otherwise it is looked up in the
    /// palette like any other character.
    /// </summary>
    public const char EraseSymbol = '_';

    public required string Name { get; init; }
    public required IReadOnlySet<string> Flags { get; init; }
    public required IReadOnlyDictionary<string, string> Attributes { get; init; }
    /// <summary>
    /// From Parse there is at least one row and they share one width. A block built by hand has to
    /// keep to that.
    /// </summary>
    public required IReadOnlyList<string> Rows { get; init; }
    public required string Source { get; init; }
    public required int Line { get; init; }

    public string Where => $"{Source}:{Line}";

    public bool Has(string flag) => Flags.Contains(flag);

    public string? Attribute(string key) => Attributes.GetValueOrDefault(key);

    /// <summary>An attribute of comma-separated integers, or null when it is absent.</summary>
    public int[]? Integers(string key, int count)
    {
        var text = Attribute(key);
        if (text == null) return null;
        // Empty parts are kept, so "1,,2" fails to parse instead of passing as two numbers.
        var parts = text.Split(',');
        var values = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]))
                throw new ArtFormatException(Where, $"{key}={text} is not a list of whole numbers");
        // The count must match exactly: "1,2" where four are needed throws, and so does a fifth
        // number.
        if (values.Length != count) throw new ArtFormatException(Where, $"{key}= needs {count} numbers, found {values.Length}");
        return values;
    }

    /// <summary>
    /// Works like Integers but takes fractions and exponents. The invariant culture keeps '.' as
    /// the decimal point on any machine.
    /// </summary>
    public float[]? Floats(string key, int count)
    {
        var text = Attribute(key);
        if (text == null) return null;
        var parts = text.Split(',');
        var values = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
                throw new ArtFormatException(Where, $"{key}={text} is not a list of numbers");
        if (values.Length != count) throw new ArtFormatException(Where, $"{key}= needs {count} numbers, found {values.Length}");
        return values;
    }

    /// <summary>
    /// The block's pixels. With the flag "mirror" the rows hold the left half and the right half is
    /// their mirror image; with "mirror1" the last column is the middle one and is not repeated.
    /// </summary>
    public PixelImage ToImage(Palette palette, bool allowErase = false)
    {
        bool mirror = Has("mirror"), mirrorOdd = Has("mirror1");
        int half = Rows[0].Length;
        // Rows of 4 give a width of 8 with "mirror" and 7 with "mirror1". If both flags are set,
        // "mirror" wins.
        int width = mirror ? half * 2 : mirrorOdd ? half * 2 - 1 : half;
        var image = new PixelImage(width, Rows.Count);
        for (int y = 0; y < Rows.Count; y++)
        {
            var row = Rows[y];
            for (int x = 0; x < row.Length; x++)
            {
                byte value;
                // Tested before the palette, so where erasing is allowed '_' erases even if the
                // palette has that character.
                if (allowErase && row[x] == EraseSymbol) value = Erase;
                else if (!palette.TryGetIndex(row[x], out value))
                    throw new ArtFormatException($"{Source}:{Line + 1 + y}:{x + 1}", $"'{row[x]}' is not a palette character");
                image[x, y] = value;
                // At width 7, x 0 also fills 6, and the middle column, x 3, just writes itself
                // again. At width 8, x 3 fills 4.
                if (mirror || mirrorOdd) image[width - 1 - x, y] = value;
            }
        }
        return image;
    }
}

public static class ArtFile
{
    public static IReadOnlyList<ArtBlock> Load(string path, string displayName) =>
        Parse(File.ReadAllText(path), displayName);

    /// <summary>
    /// An open block is one whose name is not null. A header opens it, and a blank line, the next
    /// header or the end of the text closes it.
    /// </summary>
    public static IReadOnlyList<ArtBlock> Parse(string text, string source)
    {
        var blocks = new List<ArtBlock>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        string? name = null;
        HashSet<string> flags = new();
        Dictionary<string, string> attributes = new();
        List<string> rows = new();
        int headerLine = 0;

        // Does nothing when no block is open, so several blank lines in a row are harmless. The
        // block takes over the collections themselves, which is why a header makes new ones
        // instead of clearing them.
        void Finish()
        {
            if (name == null) return;
            if (rows.Count == 0) throw new ArtFormatException($"{source}:{headerLine}", $"\"{name}\" has no pixel rows");
            blocks.Add(new ArtBlock
            {
                Name = name, Flags = flags, Attributes = attributes, Rows = rows, Source = source, Line = headerLine,
            });
            name = null;
        }

        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd();
            // Skipped before anything else, so a comment between rows does not end the block, and
            // a pixel row cannot begin with '#'.
            if (line.StartsWith('#')) continue;
            if (line.StartsWith('@'))
            {
                Finish();
                headerLine = n + 1;
                var tokens = line[1..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (tokens.Length == 0) throw new ArtFormatException($"{source}:{n + 1}", "a header needs a name");
                name = tokens[0];
                flags = new HashSet<string>(StringComparer.Ordinal);
                attributes = new Dictionary<string, string>(StringComparer.Ordinal);
                rows = new List<string>();
                foreach (var token in tokens.Skip(1))
                {
                    // The first '=' divides key from value, so "a=b=c" gives a the value "b=c". A
                    // repeated flag is harmless, while a repeated key throws.
                    int eq = token.IndexOf('=');
                    if (eq < 0) flags.Add(token);
                    else if (!attributes.TryAdd(token[..eq], token[(eq + 1)..]))
                        throw new ArtFormatException($"{source}:{n + 1}", $"{token[..eq]}= is given twice");
                }
                continue;
            }
            if (line.Length == 0)
            {
                Finish();
                continue;
            }
            if (name == null) throw new ArtFormatException($"{source}:{n + 1}", "pixel rows must follow a \"@ name\" header");
            if (line.Contains(' ') || line.Contains('\t'))
                throw new ArtFormatException($"{source}:{n + 1}", "a pixel row cannot hold spaces (use '.' for transparent)");
            // The first row sets the width for the rest of the block.
            if (rows.Count > 0 && line.Length != rows[0].Length)
                throw new ArtFormatException($"{source}:{n + 1}", $"row is {line.Length} pixels wide, the rows above are {rows[0].Length}");
            rows.Add(line);
        }
        // The last block may end with the text, with no blank line to close it.
        Finish();
        return blocks;
    }
}

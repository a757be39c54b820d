/*
 * Turns a sprite set and a palette into RGBA atlases, each paired with a JSON list of where its
 * sprites lie. PackAll finds the atlas names in use and calls Pack once for each. Pack works in
 * dependent passes: sort, choose a width, assign places, derive the height, copy pixels, then
 * write the JSON from those same places.
 */
using System.Globalization;
using System.Text;
using Morvane.Engine;

namespace Morvane.Tools.Sprites;

/// <summary>A packed atlas: RGBA pixels and the engine's JSON list of named rectangles.</summary>
public sealed record Atlas(string Name, int Width, int Height, byte[] Rgba, string Json);

/// <summary>
/// Packs the sprites of one atlas in rows, tallest first, with a clear pixel between neighbours so
/// that no picture bleeds into the next when it is drawn scaled. The same sprites always give the
/// same atlas, which lets a test rebuild the committed atlases and compare them.
/// </summary>
public static class AtlasPacker
{
    private const int Gap = 1;

    public static IReadOnlyList<Atlas> PackAll(SpriteSet set, Palette palette) =>
        set.Sprites.Select(s => s.Atlas).Distinct().OrderBy(a => a, StringComparer.Ordinal)
            .Select(a => Pack(a, set, palette)).ToList();

    /// <summary>
    /// Needs at least one sprite in the atlas, since Max throws on an empty sequence; PackAll meets
    /// this by taking its names from the sprites.
    /// </summary>
    public static Atlas Pack(string atlasName, SpriteSet set, Palette palette)
    {
        // The name breaks ties in size, so the layout does not depend on the order of the set.
        var sprites = set.Sprites.Where(s => s.Atlas == atlasName)
            .OrderByDescending(s => s.Image.Height).ThenByDescending(s => s.Image.Width)
            .ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        long area = sprites.Sum(s => (long)(s.Image.Width + Gap) * (s.Image.Height + Gap));
        int widest = sprites.Max(s => s.Image.Width) + Gap;
        // Doubles until the widest sprite fits and a square of that side holds the area plus a
        // quarter for unfilled row ends: forty 32×32 sprites take 43560 with gaps, so need 54450
        // and get 256.
        int width = 128;
        while (width < widest || (long)width * width < area * 5 / 4) width *= 2;

        var places = new Dictionary<string, (int X, int Y)>(StringComparer.Ordinal);
        int x = 0, y = 0, rowHeight = 0;
        foreach (var s in sprites)
        {
            if (x + s.Image.Width > width)
            {
                x = 0;
                y += rowHeight + Gap;
                rowHeight = 0;
            }
            places[s.Name] = (x, y);
            x += s.Image.Width + Gap;
            rowHeight = Math.Max(rowHeight, s.Image.Height);
        }
        // Rounds up to a multiple of 4: 61 becomes 64, and 64 stays.
        int height = (y + rowHeight + 3) / 4 * 4;

        var rgba = new byte[width * height * 4];
        foreach (var s in sprites)
        {
            var (px, py) = places[s.Name];
            for (int j = 0; j < s.Image.Height; j++)
                for (int i = 0; i < s.Image.Width; i++)
                {
                    var c = palette.ColorOf(s.Image[i, j]);
                    int o = ((py + j) * width + px + i) * 4;
                    rgba[o] = c.R;
                    rgba[o + 1] = c.G;
                    rgba[o + 2] = c.B;
                    rgba[o + 3] = c.A;
                }
        }

        var entries = new List<(string Name, SpriteDef Sprite)>();
        entries.AddRange(sprites.Select(s => (s.Name, s)));
        // An alias adds an entry with its target's rectangle but no pixels, and only in the atlas
        // that holds the target.
        foreach (var alias in set.Aliases)
        {
            var target = set.Get(alias.Target);
            if (target.Atlas == atlasName) entries.Add((alias.Name, target));
        }
        entries.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

        var json = new StringBuilder("[\n");
        for (int i = 0; i < entries.Count; i++)
        {
            var (name, s) = entries[i];
            var (px, py) = places[s.Name];
            // Invariant culture keeps a pivot of 0.5 from being written as 0,5, which JSON would
            // read as two numbers.
            json.Append(CultureInfo.InvariantCulture, $"  {{\"name\":\"{name}\",\"x\":{px},\"y\":{py},\"w\":{s.Image.Width},\"h\":{s.Image.Height}");
            if (s.Border is { } b) json.Append(CultureInfo.InvariantCulture, $",\"border\":[{b.Left},{b.Top},{b.Right},{b.Bottom}]");
            if (s.Pivot is { } p) json.Append(CultureInfo.InvariantCulture, $",\"pivot\":[{p[0]},{p[1]}]");
            json.Append(i + 1 < entries.Count ? "},\n" : "}\n");
        }
        json.Append("]\n");
        return new Atlas(atlasName, width, height, rgba, json.ToString());
    }
}

/*
 * Builds one labelled picture of a sprite set for checking by eye, together with a list of
 * problems in text form. Render first calls Problems, then walks the sprites to record positions
 * for cells and headings, sizes the canvas from those positions, and only then draws. The layout
 * and drawing passes must agree on padding, scale and text height, or labels and pictures overlap.
 * NameOrder sorts the sprites within a section.
 */
using Morvane.Engine;

namespace Morvane.Tools.Sprites;

/// <summary>
/// A sheet of every sprite, named, at 3× on a checker that shows transparency, one section per
/// atlas. Rendering also lists what is wrong with the set: promised names that are missing and
/// pictures that are empty though they should show something.
/// </summary>
public static class ContactSheet
{
    public const int Scale = 3;
    private const int SheetWidth = 1800, Pad = 6;
    private static readonly Color Background = new(24, 20, 32);
    private static readonly Color CheckA = new(44, 40, 56), CheckB = new(56, 52, 70);
    private static readonly Color Label = new(220, 216, 230), Heading = new(255, 212, 58), Fault = new(238, 58, 58);

    public sealed record Result(Canvas Canvas, IReadOnlyList<string> Problems);

    /// <summary>
    /// Checks the whole set, so Render reports problems even for sprites that its prefix leaves off
    /// the sheet.
    /// </summary>
    public static IReadOnlyList<string> Problems(SpriteSet set, IEnumerable<string> expectedNames)
    {
        var problems = new List<string>();
        var names = set.AllNames().ToHashSet(StringComparer.Ordinal);
        foreach (var name in expectedNames)
            if (!names.Contains(name)) problems.Add($"missing: {name}");
        foreach (var s in set.Sprites)
            if (s.Image.IsBlank && !s.BlankByDesign) problems.Add($"empty: {s.Name}");
        return problems;
    }

    public static Result Render(SpriteSet set, Palette palette, Font font, IEnumerable<string> expectedNames, string prefix = "")
    {
        var problems = Problems(set, expectedNames);
        var text = new TextDrawer(font);
        var sprites = set.Sprites.Where(s => s.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        var sections = sprites.GroupBy(s => s.Atlas).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();

        // Lay out first to know the height, then draw.
        var cells = new List<(SpriteDef Sprite, int X, int Y)>();
        var headings = new List<(string Text, int Y)>();
        int y = Pad;
        foreach (var section in sections)
        {
            headings.Add(($"atlas {section.Key}", y));
            y += text.LineHeight + Pad;
            int x = Pad, rowHeight = 0;
            foreach (var s in section.OrderBy(s => s.Name, NameOrder.Instance))
            {
                // The cell is as wide as the larger of picture and label, so a long name on a tiny
                // sprite does not run into its neighbour.
                int w = Math.Max(s.Image.Width * Scale, text.Measure(s.Name)) + Pad * 2;
                int h = s.Image.Height * Scale + text.LineHeight + Pad * 2;
                // The second condition keeps a cell wider than the sheet at the start of its row;
                // without it, such a cell would wrap again and could leave an empty row above.
                if (x + w > SheetWidth && x > Pad)
                {
                    x = Pad;
                    y += rowHeight;
                    rowHeight = 0;
                }
                cells.Add((s, x, y));
                x += w;
                rowHeight = Math.Max(rowHeight, h);
            }
            y += rowHeight + Pad * 2;
        }
        // Problems share the headings list and follow the last section, one text line each.
        foreach (var p in problems)
        {
            headings.Add((p, y));
            y += text.LineHeight;
        }
        // The right edge of the widest row, so that a small selection gives a narrow sheet.
        int used = cells.Count == 0 ? 0 : cells.Max(c => c.X + Math.Max(c.Sprite.Image.Width * Scale, text.Measure(c.Sprite.Name)) + Pad * 2);
        used = Math.Max(used, headings.Count == 0 ? 0 : headings.Max(h => text.Measure(h.Text) + Pad * 2));

        // The limits keep the canvas valid when nothing is selected: with no sprites and no
        // problems it is 64 wide and 12 high. Content beyond 1800 is clipped.
        var canvas = new Canvas(Math.Clamp(used, 64, SheetWidth), Math.Max(y + Pad, 1), Background);
        // The colour is chosen by the text itself, so section headings must keep the "atlas "
        // start and problem messages must not have it.
        foreach (var (t, hy) in headings) text.Draw(canvas, t, Pad, hy, t.StartsWith("atlas ", StringComparison.Ordinal) ? Heading : Fault);
        foreach (var (s, cx, cy) in cells)
        {
            int w = s.Image.Width * Scale, h = s.Image.Height * Scale;
            // A checker square is 6 canvas pixels, or two sprite pixels, on a side.
            canvas.Checker(cx + Pad, cy + Pad, w, h, Scale * 2, CheckA, CheckB);
            canvas.Draw(s.Image, palette, cx + Pad, cy + Pad, Scale);
            // The same test as in Problems, so a name shown in the fault colour matches an
            // "empty:" line.
            bool bad = s.Image.IsBlank && !s.BlankByDesign;
            text.Draw(canvas, s.Name, cx + Pad, cy + Pad + h + 1, bad ? Fault : Label);
        }
        return new Result(canvas, problems);
    }
}

/// <summary>Orders names so that numbered frames run 0, 1, 2 … 10 rather than 0, 1, 10, 2.</summary>
public sealed class NameOrder : IComparer<string>
{
    public static readonly NameOrder Instance = new();

    /// <summary>
    /// Compares segment by segment between slashes, as numbers only where both segments parse:
    /// "a/2" comes before "a/10", while "a/x" against "a/10" is compared as text. When all shared
    /// segments are equal, the name with fewer segments comes first.
    /// </summary>
    public int Compare(string? a, string? b)
    {
        if (a == null || b == null) return string.CompareOrdinal(a, b);
        var pa = a.Split('/');
        var pb = b.Split('/');
        for (int i = 0; i < Math.Min(pa.Length, pb.Length); i++)
        {
            int c = int.TryParse(pa[i], out var na) && int.TryParse(pb[i], out var nb)
                ? na.CompareTo(nb) : string.CompareOrdinal(pa[i], pb[i]);
            if (c != 0) return c;
        }
        return pa.Length.CompareTo(pb.Length);
    }
}

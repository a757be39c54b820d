using System.Globalization;
using System.Numerics;

namespace Morvane.Engine.UI;

/// <summary>
/// Draws a string in the bundled pixel font: size, alignment, wrapping, colour, optional
/// upper-casing by a given culture, and rich-text colour and alpha tags.
/// </summary>
public sealed class Text : Graphic
{
    private string content = "";
    private readonly List<TextLine> lines = new();
    // Lines a shorter text left over, for the next longer one.
    private readonly List<TextLine> spareLines = new();
    private readonly List<TextRun> runs = new();
    private bool laidOut;
    private (string text, float size, float width, bool wrap, bool rich, CultureInfo? culture, Font? font) layoutKey;

    public float fontSize = 16;
    public HorizontalAlign alignment = HorizontalAlign.Left;
    public VerticalAlign verticalAlignment = VerticalAlign.Top;
    public bool wrap = true;
    public bool richText = true;
    /// <summary>When set, the shown text is upper-cased by this culture's rules.</summary>
    public CultureInfo? upperCaseCulture;
    /// <summary>Extra pixels between lines (may be negative).</summary>
    public float lineSpacing;
    public Font? font;

    public Text() => raycastTarget = false;


    /// <summary>The text as set, tags included.</summary>
    public string text
    {
        get => content;
        set => content = value ?? "";
    }

    private Font ResolveFont() => font ??= GameRuntime.Current!.Assets.GetFont();

    /// <summary>
    /// Makes room, now, for texts of up to <paramref name="count"/> lines of a few runs each: a box
    /// whose longest text comes in play lays it out without making anything then.
    /// </summary>
    public void ReserveLines(int count)
    {
        spareLines.Capacity = Math.Max(spareLines.Capacity, count);
        lines.Capacity = Math.Max(lines.Capacity, count);
        // The runs the text is read into: a box empty until play would make them at its first text.
        runs.Capacity = Math.Max(runs.Capacity, 4);
        for (int i = lines.Count + spareLines.Count; i < count; i++)
        {
            var line = new TextLine();
            line.Runs.Capacity = 4;
            spareLines.Add(line);
        }
    }

    /// <summary>The lines as laid out for the current rectangle width.</summary>
    public IReadOnlyList<TextLine> Lines => EnsureLayout();

    public float LineHeight => ResolveFont().LineHeight(fontSize) + lineSpacing;

    /// <summary>Size the text needs: the widest line and the height of all lines.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var ls = EnsureLayout();
            float w = 0;
            foreach (var l in ls) w = MathF.Max(w, l.Width);
            return new Vector2(MathF.Ceiling(w), MathF.Ceiling(ls.Count * LineHeight - lineSpacing));
        }
    }

    /// <summary>The text as the player sees it: tags removed, upper-casing applied.</summary>
    public string ShownText
    {
        get
        {
            var sb = new System.Text.StringBuilder();
            var ls = EnsureLayout();
            for (int i = 0; i < ls.Count; i++)
            {
                if (i > 0) sb.Append('\n');
                foreach (var r in ls[i].Runs) sb.Append(r.Span);
            }
            return sb.ToString();
        }
    }

    private List<TextLine> EnsureLayout()
    {
        var f = ResolveFont();
        var key = (content, fontSize, gameObject.size.X, wrap, richText, upperCaseCulture, f);
        if (laidOut && key == layoutKey) return lines;
        layoutKey = key;
        laidOut = true;
        if (richText) RichText.Parse(content, upperCaseCulture, runs);
        else
        {
            runs.Clear();
            runs.Add(new TextRun(upperCaseCulture != null ? RichText.Upper(content, upperCaseCulture) : content, null, null));
        }
        TextLayout.Layout(runs, f, fontSize, gameObject.size.X, wrap && gameObject.size.X > 0, lines, spareLines);
        return lines;
    }

    protected internal override void Draw(DrawContext ctx)
    {
        if (content.Length == 0) return;
        var ls = EnsureLayout();
        var f = ResolveFont();
        var rect = gameObject.CanvasRect;
        float lineHeight = LineHeight;
        float total = ls.Count * lineHeight - lineSpacing;
        float y = verticalAlignment switch
        {
            VerticalAlign.Middle => rect.Y + (rect.Height - total) / 2f,
            VerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y,
        };
        var baseColor = DrawColor;
        byte baseAlpha = baseColor.A;
        foreach (var line in ls)
        {
            float x = alignment switch
            {
                HorizontalAlign.Center => rect.X + (rect.Width - line.Width) / 2f,
                HorizontalAlign.Right => rect.Right - line.Width,
                _ => rect.X,
            };
            foreach (var run in line.Runs)
            {
                var c = run.Color ?? baseColor;
                byte a = run.Alpha ?? (run.Color.HasValue ? run.Color.Value.A : baseAlpha);
                // A tag can make text more transparent than the label, never less.
                float finalAlpha = Math.Min(a, baseAlpha) / 255f * ctx.Alpha;
                if (finalAlpha <= 0) continue;
                ctx.Renderer.DrawText(f, fontSize, run.Source, run.Start, run.Length, MathF.Round(x + run.X), MathF.Round(y), c.WithAlpha(finalAlpha));
            }
            y += lineHeight;
        }
    }
}

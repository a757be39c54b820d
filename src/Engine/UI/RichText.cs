using System.Globalization;
using System.Text;

namespace Morvane.Engine.UI;

/// <summary>
/// A stretch of text in one colour: <see cref="Length"/> characters of <see cref="Source"/> from
/// <see cref="Start"/>, so that a run is a part of the text as set, not a string of its own.
/// </summary>
public readonly record struct TextRun(string Source, int Start, int Length, Color? Color, byte? Alpha)
{
    /// <summary>A run of the whole string.</summary>
    public TextRun(string text, Color? color, byte? alpha) : this(text, 0, text.Length, color, alpha) { }

    public ReadOnlySpan<char> Span => Source.AsSpan(Start, Length);

    /// <summary>The run's characters as a string (the source itself when the run is all of it).</summary>
    public string Text => Start == 0 && Length == Source.Length ? Source : Source.Substring(Start, Length);
}

/// <summary>
/// Splits rich text into coloured runs. Understood tags: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;
/// and &lt;/color&gt; (colours nest), &lt;alpha=#AA&gt; (holds until the next alpha tag). Any other
/// text between angle brackets is shown as typed.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string text, CultureInfo? upperCase = null)
    {
        var runs = new List<TextRun>();
        Parse(text, upperCase, runs);
        return runs;
    }

    // The colours open at a point of the text; the game parses on the main thread, tests on several.
    [ThreadStatic] private static List<Color>? openColors;

    /// <summary>
    /// Parses into <paramref name="runs"/> (emptied first). The runs are stretches of the text itself
    /// (of its upper-cased form when a culture is given), so parsing makes nothing but that form.
    /// Upper-casing maps each character on its own, so the tags keep their places; they are read
    /// in either case.
    /// </summary>
    public static void Parse(string text, CultureInfo? upperCase, List<TextRun> runs)
    {
        runs.Clear();
        if (upperCase != null) text = Upper(text, upperCase);
        if (text.IndexOf('<') < 0)
        {
            if (text.Length > 0) runs.Add(new TextRun(text, null, null));
            return;
        }
        var colors = openColors ??= new List<Color>(8);
        colors.Clear();
        byte? alpha = null;
        int from = 0, i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > 0 && ReadTag(text.AsSpan(i + 1, close - i - 1), out var tag, out var color, out byte tagAlpha))
                {
                    Add(runs, text, from, i, colors, alpha);
                    switch (tag)
                    {
                        case Tag.Color: colors.Add(color); break;
                        case Tag.EndColor: if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); break;
                        case Tag.Alpha: alpha = tagAlpha; break;
                    }
                    i = from = close + 1;
                    continue;
                }
            }
            i++;
        }
        Add(runs, text, from, text.Length, colors, alpha);
    }

    private static void Add(List<TextRun> runs, string text, int from, int to, List<Color> colors, byte? alpha)
    {
        if (to > from) runs.Add(new TextRun(text, from, to - from, colors.Count > 0 ? colors[^1] : null, alpha));
    }

    private enum Tag { Color, EndColor, Alpha }

    private static bool ReadTag(ReadOnlySpan<char> tag, out Tag kind, out Color color, out byte alpha)
    {
        color = default;
        alpha = 0;
        kind = Tag.Color;
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Color.TryParseHex(tag[6..], out color)) return true;
        kind = Tag.EndColor;
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) return true;
        kind = Tag.Alpha;
        return tag.StartsWith("alpha=#", StringComparison.OrdinalIgnoreCase) && tag.Length == 9
            && byte.TryParse(tag[7..], NumberStyles.HexNumber, null, out alpha);
    }

    /// <summary>
    /// The text upper-cased by the culture's rules; the string itself when it has no letter that
    /// could change (digits, signs and capitals stay as they are in every culture).
    /// </summary>
    public static string Upper(string text, CultureInfo culture)
    {
        foreach (char c in text)
        {
            if (c >= 0x80 || c is >= 'a' and <= 'z') return text.ToUpper(culture);
        }
        return text;
    }

    /// <summary>The text without the tags it understands.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text)) sb.Append(run.Span);
        return sb.ToString();
    }
}

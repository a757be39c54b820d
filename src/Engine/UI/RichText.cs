using System.Globalization;
using System.Text;

namespace Morvane.Engine.UI;

/// <summary>A stretch of text in one colour.</summary>
public readonly record struct TextRun(string Text, Color? Color, byte? Alpha);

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

    /// <summary>
    /// Parses into <paramref name="runs"/> (emptied first). Text without tags becomes one run of the
    /// string itself, so a plain label is parsed without making anything.
    /// </summary>
    public static void Parse(string text, CultureInfo? upperCase, List<TextRun> runs)
    {
        runs.Clear();
        if (text.IndexOf('<') < 0)
        {
            if (text.Length > 0) runs.Add(new TextRun(upperCase != null ? Upper(text, upperCase) : text, null, null));
            return;
        }
        ParseTagged(text, upperCase, runs);
    }

    // Apart from the plain case: what its flush captures is allocated as the method is entered.
    private static void ParseTagged(string text, CultureInfo? upperCase, List<TextRun> runs)
    {
        var colors = new Stack<Color>();
        byte? alpha = null;
        var current = new StringBuilder();

        void Flush()
        {
            if (current.Length == 0) return;
            var s = current.ToString();
            if (upperCase != null) s = s.ToUpper(upperCase);
            runs.Add(new TextRun(s, colors.Count > 0 ? colors.Peek() : null, alpha));
            current.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > 0)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, colors, ref alpha, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
    }

    private static bool TryTag(ReadOnlySpan<char> tag, Stack<Color> colors, ref byte? alpha, Action flush)
    {
        if (tag.StartsWith("color=") && Color.TryParseHex(tag[6..], out var c))
        {
            flush();
            colors.Push(c);
            return true;
        }
        if (tag.SequenceEqual("/color"))
        {
            flush();
            if (colors.Count > 0) colors.Pop();
            return true;
        }
        if (tag.StartsWith("alpha=#") && tag.Length == 9
            && byte.TryParse(tag[7..], NumberStyles.HexNumber, null, out var a))
        {
            flush();
            alpha = a;
            return true;
        }
        return false;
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
        foreach (var run in Parse(text)) sb.Append(run.Text);
        return sb.ToString();
    }
}

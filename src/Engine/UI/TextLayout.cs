namespace Morvane.Engine.UI;

public enum HorizontalAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>One piece of a laid-out line: text in one colour at an x offset from the line's start.</summary>
public readonly record struct PlacedRun(string Text, float X, float Width, Color? Color, byte? Alpha);

public sealed class TextLine
{
    public List<PlacedRun> Runs { get; } = new();
    public float Width { get; set; }
}

/// <summary>Breaks runs of text into lines that fit a width, at spaces or between CJK characters.</summary>
public static class TextLayout
{
    public static bool IsBreakAnywhere(int cp) =>
        (cp >= 0x3040 && cp <= 0x30FF) // kana
        || (cp >= 0x3400 && cp <= 0x9FFF) // CJK ideographs
        || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFF00 && cp <= 0xFFEF) // full-width forms
        || (cp >= 0x3000 && cp <= 0x303F); // CJK punctuation

    private readonly record struct Piece(string Text, Color? Color, byte? Alpha, float Width, bool Space, bool Newline);

    public static List<TextLine> Layout(List<TextRun> runs, Font font, float size, float maxWidth, bool wrap)
    {
        // Split into pieces: words, single spaces, single CJK characters and newlines.
        var pieces = new List<Piece>();
        foreach (var run in runs)
        {
            var s = run.Text;
            int i = 0;
            while (i < s.Length)
            {
                char ch = s[i];
                if (ch == '\n')
                {
                    pieces.Add(new Piece("\n", run.Color, run.Alpha, 0, false, true));
                    i++;
                    continue;
                }
                if (ch == ' ')
                {
                    pieces.Add(new Piece(" ", run.Color, run.Alpha, font.Advance(' ', size), true, false));
                    i++;
                    continue;
                }
                int start = i;
                int cp = Utf32At(s, i, out int len);
                if (IsBreakAnywhere(cp))
                {
                    i += len;
                    var one = s.Substring(start, len);
                    pieces.Add(new Piece(one, run.Color, run.Alpha, font.Advance(cp, size), false, false));
                    continue;
                }
                while (i < s.Length && s[i] != ' ' && s[i] != '\n')
                {
                    int c2 = Utf32At(s, i, out int l2);
                    if (IsBreakAnywhere(c2)) break;
                    i += l2;
                }
                var word = s.Substring(start, i - start);
                pieces.Add(new Piece(word, run.Color, run.Alpha, font.Measure(word, size), false, false));
            }
        }

        var lines = new List<TextLine>();
        var line = new TextLine();
        float x = 0, trailing = 0;
        foreach (var p in pieces)
        {
            if (p.Newline)
            {
                Finish(line, x - trailing);
                lines.Add(line);
                line = new TextLine();
                x = trailing = 0;
                continue;
            }
            if (wrap && x > 0 && x - trailing + p.Width > maxWidth + 0.01f && !p.Space)
            {
                Finish(line, x - trailing);
                lines.Add(line);
                line = new TextLine();
                x = trailing = 0;
            }
            if (p.Space && x == 0 && lines.Count > 0 && wrap) continue; // no leading space on a wrapped line
            Append(line, p, x);
            x += p.Width;
            trailing = p.Space ? trailing + p.Width : 0;
        }
        Finish(line, x - trailing);
        lines.Add(line);
        return lines;
    }

    private static void Append(TextLine line, Piece p, float x)
    {
        var runs = line.Runs;
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.Color == p.Color && last.Alpha == p.Alpha && MathF.Abs(last.X + last.Width - x) < 0.01f)
            {
                runs[^1] = last with { Text = last.Text + p.Text, Width = last.Width + p.Width };
                return;
            }
        }
        runs.Add(new PlacedRun(p.Text, x, p.Width, p.Color, p.Alpha));
    }

    // Trailing spaces do not count towards alignment.
    private static void Finish(TextLine line, float width) => line.Width = width;

    private static int Utf32At(string s, int index, out int length)
    {
        if (char.IsHighSurrogate(s[index]) && index + 1 < s.Length && char.IsLowSurrogate(s[index + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(s[index], s[index + 1]);
        }
        length = 1;
        return s[index];
    }
}


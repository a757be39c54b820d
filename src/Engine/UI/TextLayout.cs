namespace Morvane.Engine.UI;

public enum HorizontalAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// One piece of a laid-out line: text in one colour at an x offset from the line's start. The text
/// is <see cref="Length"/> characters of <see cref="Source"/> from <see cref="Start"/>: a line of a
/// wrapped text is a part of it, not a string of its own.
/// </summary>
public readonly record struct PlacedRun(string Source, int Start, int Length, float X, float Width, Color? Color, byte? Alpha)
{
    public ReadOnlySpan<char> Span => Source.AsSpan(Start, Length);

    /// <summary>The piece's characters as a string (the source itself when the piece is all of it).</summary>
    public string Text => Start == 0 && Length == Source.Length ? Source : Source.Substring(Start, Length);
}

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

    /// <summary>A word, a single space, a single CJK character or a newline: a stretch of one run's source.</summary>
    private readonly record struct Piece(int Run, int Start, int Length, float Width, bool Space, bool Newline);

    // Layout runs on the main thread in the game, but tests lay out on several threads at once.
    [ThreadStatic] private static List<Piece>? pieceBuffer;
    // Room for the pieces of the longest texts the game shows (the reaper's three-line lines, the
    // skulls' descriptions), made with the buffer: the first long text laid out in play grows none.
    private const int PieceRoom = 512;

    public static List<TextLine> Layout(List<TextRun> runs, Font font, float size, float maxWidth, bool wrap)
    {
        var lines = new List<TextLine>();
        Layout(runs, font, size, maxWidth, wrap, lines);
        return lines;
    }

    /// <summary>
    /// Lays the runs out into <paramref name="lines"/>, reusing the lines it holds. The placed pieces
    /// are stretches of the runs' sources, so laying out makes no strings, but for the rare piece
    /// that joins runs of one colour with nothing between them.
    /// </summary>
    /// <remarks>
    /// Lines the text no longer needs go to <paramref name="spare"/> when one is given, and lines are
    /// taken from it before any is made: a text that is shorter for a while and then longer again
    /// makes no lines anew.
    /// </remarks>
    public static void Layout(List<TextRun> runs, Font font, float size, float maxWidth, bool wrap, List<TextLine> lines,
        List<TextLine>? spare = null)
    {
        var pieces = pieceBuffer ??= new List<Piece>(PieceRoom);
        pieces.Clear();
        for (int r = 0; r < runs.Count; r++)
        {
            var s = runs[r].Source;
            int i = runs[r].Start, end = i + runs[r].Length;
            while (i < end)
            {
                char ch = s[i];
                if (ch == '\n')
                {
                    pieces.Add(new Piece(r, i, 1, 0, false, true));
                    i++;
                    continue;
                }
                if (ch == ' ')
                {
                    pieces.Add(new Piece(r, i, 1, font.Advance(' ', size), true, false));
                    i++;
                    continue;
                }
                int start = i;
                int cp = Utf32At(s, i, end, out int len);
                if (IsBreakAnywhere(cp))
                {
                    i += len;
                    pieces.Add(new Piece(r, start, len, font.Advance(cp, size), false, false));
                    continue;
                }
                while (i < end && s[i] != ' ' && s[i] != '\n')
                {
                    int c2 = Utf32At(s, i, end, out int l2);
                    if (IsBreakAnywhere(c2)) break;
                    i += l2;
                }
                pieces.Add(new Piece(r, start, i - start, font.Measure(s.AsSpan(start, i - start), size), false, false));
            }
        }

        int used = 0;
        var line = NextLine(lines, spare, ref used);
        var open = new OpenRun();
        float x = 0, trailing = 0;
        foreach (var p in pieces)
        {
            if (p.Newline)
            {
                Finish(runs, line, ref open, x - trailing);
                line = NextLine(lines, spare, ref used);
                x = trailing = 0;
                continue;
            }
            if (wrap && x > 0 && x - trailing + p.Width > maxWidth + 0.01f && !p.Space)
            {
                Finish(runs, line, ref open, x - trailing);
                line = NextLine(lines, spare, ref used);
                x = trailing = 0;
            }
            if (p.Space && x == 0 && used > 1 && wrap) continue; // no leading space on a wrapped line
            Append(runs, line, ref open, p, x);
            x += p.Width;
            trailing = p.Space ? trailing + p.Width : 0;
        }
        Finish(runs, line, ref open, x - trailing);
        if (lines.Count > used)
        {
            if (spare != null)
                for (int i = used; i < lines.Count; i++) spare.Add(lines[i]);
            lines.RemoveRange(used, lines.Count - used);
        }
        pieces.Clear();
    }

    /// <summary>The line after the ones used so far: one the list holds or a spare one, emptied, or a new one.</summary>
    private static TextLine NextLine(List<TextLine> lines, List<TextLine>? spare, ref int used)
    {
        if (used == lines.Count)
        {
            if (spare is { Count: > 0 })
            {
                lines.Add(spare[^1]);
                spare.RemoveAt(spare.Count - 1);
            }
            else lines.Add(new TextLine());
        }
        var line = lines[used++];
        line.Runs.Clear();
        line.Width = 0;
        return line;
    }

    /// <summary>
    /// The placed run being gathered: while it is a stretch of one run's text it is kept as that
    /// stretch, and its string is made only when it is placed.
    /// </summary>
    private struct OpenRun
    {
        public bool Has;
        public int Run, Start, End;
        public string? Joined;
        public float X, Width;
    }

    private static void Append(List<TextRun> runs, TextLine line, ref OpenRun open, Piece p, float x)
    {
        var run = runs[p.Run];
        if (open.Has)
        {
            var last = runs[open.Run];
            if (last.Color == run.Color && last.Alpha == run.Alpha && MathF.Abs(open.X + open.Width - x) < 0.01f)
            {
                if (open.Joined == null && open.Run == p.Run && open.End == p.Start) open.End = p.Start + p.Length;
                else open.Joined = string.Concat(SpanOf(runs, open), run.Source.AsSpan(p.Start, p.Length));
                open.Width += p.Width;
                return;
            }
            Place(runs, line, ref open);
        }
        open = new OpenRun { Has = true, Run = p.Run, Start = p.Start, End = p.Start + p.Length, X = x, Width = p.Width };
    }

    private static ReadOnlySpan<char> SpanOf(List<TextRun> runs, in OpenRun open) =>
        open.Joined ?? runs[open.Run].Source.AsSpan(open.Start, open.End - open.Start);

    private static void Place(List<TextRun> runs, TextLine line, ref OpenRun open)
    {
        if (!open.Has) return;
        var run = runs[open.Run];
        line.Runs.Add(open.Joined is { } joined
            ? new PlacedRun(joined, 0, joined.Length, open.X, open.Width, run.Color, run.Alpha)
            : new PlacedRun(run.Source, open.Start, open.End - open.Start, open.X, open.Width, run.Color, run.Alpha));
        open = default;
    }

    // Trailing spaces do not count towards alignment.
    private static void Finish(List<TextRun> runs, TextLine line, ref OpenRun open, float width)
    {
        Place(runs, line, ref open);
        line.Width = width;
    }

    private static int Utf32At(string s, int index, int end, out int length)
    {
        if (char.IsHighSurrogate(s[index]) && index + 1 < end && char.IsLowSurrogate(s[index + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(s[index], s[index + 1]);
        }
        length = 1;
        return s[index];
    }
}

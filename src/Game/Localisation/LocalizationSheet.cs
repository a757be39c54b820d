using System.Text.RegularExpressions;
using nietras.SeparatedValues;

namespace Morvane.Game.Localisation;

/// <summary>One line of a sheet: where it starts in the file and its trimmed cells.</summary>
internal readonly record struct SheetRow(int Line, string[] Cells);

/// <summary>
/// Turns the text of one localisation sheet into rows of cells.
/// The sheets' quoting is not RFC 4180: doubled quotes are resolved before quoted segments are
/// looked for, and a quoted segment may sit anywhere in a line. So the quoting is undone by text
/// substitution first, leaving commas and line breaks of quoted texts as placeholders; what remains
/// is plain comma-separated text that Sep splits with quote handling off.
/// </summary>
internal static class LocalizationSheet
{
    public const string QuoteToken = "[_quote_]";
    public const string CommaToken = "[_comma_]";
    public const string NewlineToken = "[_newline_]";

    private static readonly Regex quotedSegment = new("\"(.+?)\"", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    // Full-width punctuation of Chinese and Japanese texts is spaced out as part of the sheet
    // format: a space after each mark, before the opening parenthesis.
    private static readonly (string From, string To)[] cjkSpacing =
    {
        ("。", "。 "), ("、", "、 "), ("：", "： "), ("！", "！ "), ("（", " （"), ("）", "） "),
    };

    private static readonly SepReaderOptions readerOptions = Sep.New(',').Reader(o => o with
    {
        HasHeader = false,
        DisableColCountCheck = true,
        DisableQuotesParsing = true,
    });

    /// <summary>
    /// Undoes the quoting and applies the punctuation spacing, over the whole text at once. An
    /// empty quoted cell reads as one quote character because the doubled quote is resolved first;
    /// that belongs to the sheet format and is kept.
    /// </summary>
    public static string Flatten(string text)
    {
        text = text.Replace("\r\n", "\n");
        text = text.Replace("\"\"", QuoteToken);
        // One pass over the text, each quoted segment replaced where it is found: time in proportion
        // to the sheet, also for one long line of quoted cells.
        text = quotedSegment.Replace(text, static match =>
            match.Groups[1].Value.Replace(",", CommaToken).Replace("\n", NewlineToken));
        foreach (var (from, to) in cjkSpacing) text = text.Replace(from, to);
        return text;
    }

    /// <summary>
    /// Splits flattened text into lines at "\n" and cells at ",", trimming each cell. Empty lines
    /// are dropped; a line of spaces stays (as a row with one empty cell). Line numbers count the
    /// lines of the original file, quoted line breaks included.
    /// </summary>
    public static List<SheetRow> Split(string flattened)
    {
        var rows = new List<SheetRow>();
        int lead = 0;
        while (lead < flattened.Length && char.IsWhiteSpace(flattened[lead])) lead++;
        var body = flattened.Trim();
        if (body.Length == 0) return rows;

        var lineNumbers = new List<int>();
        int line = 1 + CountOf(flattened.AsSpan(0, lead), "\n");
        foreach (var part in body.Split('\n'))
        {
            lineNumbers.Add(line);
            line += 1 + CountOf(part, NewlineToken);
        }

        // Sep also ends a line at a lone carriage return; the sheets do not, so it is hidden from Sep.
        char standIn = '\uE000';
        bool hasReturn = body.Contains('\r');
        if (hasReturn)
        {
            while (body.Contains(standIn)) standIn++;
            body = body.Replace('\r', standIn);
        }

        using var reader = readerOptions.FromText(body);
        foreach (var row in reader)
        {
            if (row.ColCount == 1 && row[0].Span.Length == 0) continue;
            var cells = new string[row.ColCount];
            for (int i = 0; i < cells.Length; i++)
            {
                var cell = row[i].ToString();
                if (hasReturn) cell = cell.Replace(standIn, '\r');
                cells[i] = cell.Trim();
            }
            rows.Add(new SheetRow(lineNumbers[row.RowIndex], cells));
        }
        return rows;
    }

    /// <summary>Puts back the quotes, commas and line breaks that <see cref="Flatten"/> hid.</summary>
    public static string Restore(string cell) =>
        cell.Replace(QuoteToken, "\"").Replace(CommaToken, ",").Replace(NewlineToken, "\n");

    private static int CountOf(ReadOnlySpan<char> text, string token)
    {
        int count = 0, at;
        while ((at = text.IndexOf(token, StringComparison.Ordinal)) >= 0)
        {
            count++;
            text = text[(at + token.Length)..];
        }
        return count;
    }
}

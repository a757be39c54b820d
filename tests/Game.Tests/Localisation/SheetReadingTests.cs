/*
 * Pins how sheet text becomes table entries: quoting, line ends, trimming, spacing after Chinese
 * punctuation, blank rows and faulty rows. Each test feeds text through Load or ReadSheets and
 * reads the result from LocalizationManager.Dictionary, which maps a language to its keys and
 * texts. Rows without a key vanish silently, whereas rows with too few cells or a repeated key are
 * logged and skipped while reading goes on.
 */
using Morvane.Game.Localisation;

namespace Morvane.Game.Tests.Localisation;

public sealed class SheetReadingTests : LocalisationTest
{
    // Each case is one sheet holding the key "k"; the expected value is its English text.
    public static TheoryData<string, string> Cells => new()
    {
        { "Key,English\nk,plain", "plain" },
        { "Key,English\nk,\"Hello, \"\"world\"\"\"", "Hello, \"world\"" },
        { "Key,English\nk,\"one\ntwo\"", "one\ntwo" },
        { "Key,English\r\nk,\"one\r\ntwo\"\r\n", "one\ntwo" },
        // An empty quoted cell reads as one quote: the doubled quote is resolved before segments.
        { "Key,English\nk,\"\"", "\"" },
        // Quotes inside an unquoted cell still delimit a segment and are dropped.
        { "Key,English\nk,say \"hi, you\" twice", "say hi, you twice" },
        { "Key,English\nk,5\" screen", "5\" screen" },
        { "Key,English\nk,   padded   ", "padded" },
        { "Key,English\nk,\"  padded inside quotes \"", "padded inside quotes" },
        { "Key,English\nk,a\rb", "a\rb" },
        { "Key,English\nk,kept,extra cell", "kept" },
        { "Key,English\nk,你好。世界", "你好。 世界" },
        { "Key,English\nk,结束。", "结束。" },
        { "Key,English\nk,注意：前（左）后！好", "注意： 前 （左） 后！ 好" },
        { "Key,English\nk,（始）", "（始）" },
    };

    /// <summary>
    /// A line break inside quotes belongs to the cell, and there CR LF becomes a single LF, while a
    /// lone CR stays. A quote without a partner, as in 5" screen, is kept. A space is added after
    /// full-width marks and around full-width brackets, but not at the ends of the text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cells))]
    public void CellTextFollowsTheSheetQuotingRules(string sheet, string expected)
    {
        Load(sheet);
        Assert.Equal(expected, LocalizationManager.Dictionary["English"]["k"]);
    }

    [Fact]
    public void RowsWithoutAKeyAreIgnoredQuietly()
    {
        using var log = new LogCapture();
        // A quoted empty key is a quote character, not an empty key, so that row stays.
        Load("Key Title Is Ignored,English,Finnish\n\nfirst,a,b\n,orphan,x\n   \n\n\"\",quoted empty key,y\nlast,c,d\n\n");

        Assert.Equal(new[] { "\"", "first", "last" }, LocalizationManager.Dictionary["English"].Keys.Order());
        Assert.Equal("d", LocalizationManager.Dictionary["Finnish"]["last"]);
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void SheetsFillTheSameLanguageTogether()
    {
        Load("Key,English,Polish\na,A,Pa", "Key,Polish,English\nb,Pb,B");

        // The second sheet lists Polish before English, so texts must be assigned by column
        // heading and not by position.
        Assert.Equal("B", LocalizationManager.Dictionary["English"]["b"]);
        Assert.Equal("Pa", LocalizationManager.Dictionary["Polish"]["a"]);
        Assert.Equal("Pb", LocalizationManager.Dictionary["Polish"]["b"]);
    }

    [Fact]
    public void MalformedRowsAreLoggedWithSheetAndLineAndSkipped()
    {
        using var log = new LogCapture();
        int changes = 0;
        LocalizationManager.LocalizationChanged += () => changes++;

        LocalizationManager.ReadSheets(new[]
        {
            ("Localization/First", "Key,English,Finnish\nok1,\"two\nlines\",x\nshort,only English\nok1,again,y\nok2,fine,z"),
            ("Localization/Second", "Key,English\nlater,still read"),
        });

        Assert.Equal(2, log.Errors.Count);
        Assert.Contains("\"Localization/First\", line 4", log.Errors[0]);
        Assert.Contains("\"Localization/First\", line 5", log.Errors[1]);
        var english = LocalizationManager.Dictionary["English"];
        Assert.Equal("two\nlines", english["ok1"]);
        Assert.Equal("fine", english["ok2"]);
        Assert.Equal("still read", english["later"]);
        Assert.False(english.ContainsKey("short"));
        // One ReadSheets call announces one change, however many sheets it holds and even when
        // some rows fail.
        Assert.Equal(1, changes);
    }
}

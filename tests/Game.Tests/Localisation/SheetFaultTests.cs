using Morvane.Game.Localisation;

namespace Morvane.Game.Tests.Localisation;

public sealed class SheetFaultTests : LocalisationTest
{
    public static TheoryData<string, string> SheetsWithoutEnglish => new()
    {
        { "no English column", "Key,Finnish\na,A" },
        { "English column left empty", "Key,English,Finnish\na,,A\nb,,B" },
        { "header only", "Key,English" },
    };

    [Theory]
    [MemberData(nameof(SheetsWithoutEnglish))]
    public void ASheetWithoutEnglishTextsIsReportedAtLoad(string what, string sheet)
    {
        using var log = new LogCapture();

        Load("Key,English\nk,fine", sheet);

        var warning = Assert.Single(log.Warnings);
        Assert.Contains("\"Localization/Sheet2\"", warning);
        Assert.Contains("English", warning);
        Assert.True(LocalizationManager.Dictionary["English"].ContainsKey("k"), what);
    }

    [Fact]
    public void OneLongLineOfQuotedCellsIsReadWhole()
    {
        // 200,000 distinct quoted cells on one line (extra cells past the header are ignored):
        // undoing the quoting cell by cell over the whole text would take hours; in one pass it is instant.
        const int cells = 200_000;
        var line = string.Join(",", Enumerable.Range(0, cells).Select(i => $"\"t{i}, x\""));

        Load("Key,English,Finnish\nk," + line + "\nlast,\"end, quoted\",x");

        Assert.Equal("t0, x", LocalizationManager.Dictionary["English"]["k"]);
        Assert.Equal("t1, x", LocalizationManager.Dictionary["Finnish"]["k"]);
        Assert.Equal("end, quoted", LocalizationManager.Dictionary["English"]["last"]);
    }
}

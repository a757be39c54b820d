/*
 * Pins the lookups of GameLanguages that pick a language: a device culture gives an index into the
 * list, and a shown name gives the name of a sheet column. Both fall back to English, as index 0
 * or as the column "English". The last test ties the list itself to these lookups.
 */
using System.Globalization;
using Morvane.Game.Localisation;

namespace Morvane.Game.Tests.Localisation;

public sealed class GameLanguagesTests
{
    /// <summary>
    /// Chinese is told apart by script or region: zh-CN and zh-Hans give 3, zh-TW and zh-HK give
    /// 17, while bare "zh" gives 0.
    /// </summary>
    [Theory]
    [InlineData("fi-FI", 1)]
    [InlineData("fr-CA", 2)]
    [InlineData("zh-CN", 3)]
    [InlineData("zh-Hans", 3)]
    [InlineData("es-MX", 4)]
    [InlineData("it-IT", 6)]
    [InlineData("ja-JP", 8)]
    [InlineData("pt-PT", 9)]
    [InlineData("ko-KR", 10)]
    [InlineData("de-AT", 11)]
    [InlineData("pl-PL", 12)]
    [InlineData("ru-RU", 13)]
    [InlineData("th-TH", 14)]
    [InlineData("uk-UA", 15)]
    [InlineData("lt-LT", 16)]
    [InlineData("zh-TW", 17)]
    [InlineData("zh-HK", 17)]
    [InlineData("tr-TR", 18)]
    [InlineData("en-GB", 0)]
    [InlineData("nl-NL", 0)]
    [InlineData("zh", 0)]
    [InlineData("sv-SE", 0)]
    [InlineData("", 0)]
    public void DeviceLanguageChoosesTheStartingEntry(string culture, int index)
    {
        Assert.Equal(index, GameLanguages.IndexForDevice(CultureInfo.GetCultureInfo(culture)));
    }

    [Theory]
    [InlineData("Español-LatAm", "Spanish")]
    [InlineData("Nederlands", "Dutch")]
    [InlineData("Yкраїнська мова", "Ukrainian")]
    [InlineData("繁體中文", "Traditional Chinese")]
    [InlineData("Polska", "Polish")]
    [InlineData("polski", "English")]
    [InlineData("Klingon", "English")]
    [InlineData(null, "English")]
    public void ShownNameChoosesTheColumn(string? shown, string column)
    {
        Assert.Equal(column, GameLanguages.ColumnForDisplayName(shown));
    }

    [Fact]
    public void EveryEntrySelectsItselfByItsShownName()
    {
        Assert.All(GameLanguages.All, l => Assert.Equal(l.Column, GameLanguages.ColumnForDisplayName(l.DisplayName)));
        // Index must equal the entry's position, because callers use it directly, as in
        // GameLanguages.All[index].
        Assert.Equal(Enumerable.Range(0, GameLanguages.All.Count), GameLanguages.All.Select(l => l.Index));
    }
}

using System.Globalization;

namespace Morvane.Game.Localisation;

/// <summary>
/// One entry of the language picker: its position in the picker, the name the player reads
/// and the sheet column whose texts it selects.
/// </summary>
/// <param name="Selectable">False for the two entries the picker steps over; they stay in the
/// table because stored choices refer to entries by index.</param>
/// <param name="CultureName">The culture whose casing rules apply to texts shown in this language.</param>
public sealed record GameLanguage(int Index, string DisplayName, string Column, bool Selectable, string CultureName);

/// <summary>The languages the game offers, and how a device language or a shown name maps onto them.</summary>
public static class GameLanguages
{
    public const int EnglishIndex = 0;

    public static IReadOnlyList<GameLanguage> All { get; } = new GameLanguage[]
    {
        new(0, "English", "English", true, "en"),
        new(1, "Suomi", "Finnish", true, "fi"),
        new(2, "Français", "French", true, "fr"),
        new(3, "中文", "Chinese", true, "zh-Hans"),
        new(4, "Español", "Spanish", true, "es"),
        new(5, "Español-LatAm", "Spanish", false, "es-419"),
        new(6, "Italiano", "Italian", true, "it"),
        new(7, "Nederlands", "Dutch", false, "nl"),
        new(8, "日本語", "Japanese", true, "ja"),
        new(9, "Português", "Portuguese-Br", true, "pt-BR"),
        new(10, "한국어", "Korean", true, "ko"),
        new(11, "Deutsch", "German", true, "de"),
        new(12, "Polski", "Polish", true, "pl"),
        new(13, "Русский", "Russian", true, "ru"),
        new(14, "ภาษาไทย", "Thai", true, "th"),
        new(15, "Yкраїнська мова", "Ukrainian", true, "uk"),
        new(16, "Lietuvių", "Lithuanian", true, "lt"),
        new(17, "繁體中文", "Traditional Chinese", true, "zh-Hant"),
        new(18, "Türkçe", "Turkish", true, "tr"),
    };

    /// <summary>Every distinct sheet column, in table order; each sheet set must provide all of them.</summary>
    public static IReadOnlyList<string> Columns { get; } = All.Select(l => l.Column).Distinct().ToArray();

    // Polish is also recognised under its other spelling, "Polska".
    private static readonly Dictionary<string, string> columnByDisplayName = All
        .Select(l => (l.DisplayName, l.Column))
        .Append(("Polska", "Polish"))
        .ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);

    private static readonly Dictionary<string, int> indexByDeviceLanguage = new(StringComparer.OrdinalIgnoreCase)
    {
        ["fi"] = 1, ["fr"] = 2, ["de"] = 11, ["it"] = 6, ["ja"] = 8, ["ko"] = 10, ["lt"] = 16, ["pl"] = 12,
        ["pt"] = 9, ["ru"] = 13, ["es"] = 4, ["th"] = 14, ["tr"] = 18, ["uk"] = 15,
    };

    private static readonly Dictionary<string, CultureInfo> cultureByColumn = All
        .GroupBy(l => l.Column)
        .ToDictionary(g => g.Key, g => CultureInfo.GetCultureInfo(g.First().CultureName), StringComparer.Ordinal);

    /// <summary>The entry at a picker index, or null outside the table.</summary>
    public static GameLanguage? ByIndex(int index) => index >= 0 && index < All.Count ? All[index] : null;

    /// <summary>
    /// The sheet column for the language name shown in the picker. Any name the table does not know
    /// selects English, so a stale or mistyped name never leaves the game without texts.
    /// </summary>
    public static string ColumnForDisplayName(string? displayName) =>
        displayName != null && columnByDisplayName.TryGetValue(displayName, out var column) ? column : All[EnglishIndex].Column;

    /// <summary>
    /// The picker index to start with on a device set to this culture. Dutch and Chinese without a
    /// script start in English: the game has no Dutch texts, and plain Chinese does not say which
    /// script the player reads.
    /// </summary>
    public static int IndexForDevice(CultureInfo? culture)
    {
        if (culture == null) return EnglishIndex;
        if (culture.TwoLetterISOLanguageName.Equals("zh", StringComparison.OrdinalIgnoreCase))
            return ChineseScriptIndex(culture);
        return indexByDeviceLanguage.TryGetValue(culture.TwoLetterISOLanguageName, out var index) ? index : EnglishIndex;
    }

    private static int ChineseScriptIndex(CultureInfo culture)
    {
        for (var c = culture; c != CultureInfo.InvariantCulture && c.Name.Length > 0; c = c.Parent)
        {
            switch (c.Name.ToLowerInvariant())
            {
                case "zh-hans" or "zh-cn" or "zh-sg" or "zh-chs":
                    return 3;
                case "zh-hant" or "zh-tw" or "zh-hk" or "zh-mo" or "zh-cht":
                    return 17;
            }
        }
        return EnglishIndex;
    }

    /// <summary>
    /// The culture whose casing rules fit a sheet column (Turkish has a dotted and a dotless i).
    /// A column outside the table is shown with the English texts, so it gets the English culture.
    /// </summary>
    public static CultureInfo CultureForColumn(string? column) =>
        column != null && cultureByColumn.TryGetValue(column, out var culture) ? culture : cultureByColumn[All[EnglishIndex].Column];
}

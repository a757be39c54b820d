/*
 * Checks what a text lookup returns and logs when a language, a column or a key is missing, and
 * when listeners hear of a change of language. Tests build tables from small comma-separated
 * sheets through Load, set the language on the static LocalizationManager, then compare the result
 * of Localize with the warnings caught by a LogCapture. The order matters: sheets first, then the
 * language, then the capture, so that the counted warnings come from lookups. The manager's
 * language, tables and subscribers are shared state.
 */
using Morvane.Game.Localisation;

namespace Morvane.Game.Tests.Localisation;

public sealed class LookupTests : LocalisationTest
{
    /// <summary>
    /// In englishOnly the Polish cell exists but is empty, while emptyEverywhere has no text even
    /// in English. These differ from a key that is absent altogether.
    /// </summary>
    private const string Main = "Key,English,Polish,Turkish\nboth,Bones,Kości,Kemik\nenglishOnly,Mult,,\nemptyEverywhere,,,";
    /// <summary>
    /// This sheet has no Polish column, so "late" never enters the Polish table, unlike
    /// englishOnly, which enters it with an empty text.
    /// </summary>
    private const string EnglishOnlySheet = "Key,English\nlate,Later text";

    public static TheoryData<string, string, string, string?> Cases => new()
    {
        // language, key, shown text, fragment of the single warning (null: no warning)
        { "Polish", "both", "Kości", null },
        { "Polish", "englishOnly", "Mult", "Translation not found: englishOnly (Polish)." },
        { "Polish", "late", "Later text", "Translation not found: late (Polish)." },
        { "Polish", "missing", "missing", "Translation not found: missing (Polish)." },
        { "English", "emptyEverywhere", "", "Translation not found: emptyEverywhere (English)." },
        { "Polish", "", "", null },
        { "Klingon", "both", "Bones", "Language not found: Klingon" },
        { "Klingon", "missing", "missing", "Language not found: Klingon" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LookupFallsBackToEnglishThenToTheKey(string language, string key, string expected, string? warning)
    {
        Load(Main, EnglishOnlySheet);
        LocalizationManager.Language = language;
        using var log = new LogCapture();

        Assert.Equal(expected, LocalizationManager.Localize(key));

        // Assert.Single also proves that a missing key in an unknown language logs the language
        // warning alone, without a second one for the key.
        if (warning == null) Assert.Empty(log.Warnings);
        else Assert.Contains(warning, Assert.Single(log.Warnings));
    }

    [Fact]
    public void ALanguageWithoutAColumnIsReportedOnceNotOnEveryLookup()
    {
        Load(Main, EnglishOnlySheet);
        LocalizationManager.Language = "Klingon";
        using var log = new LogCapture();

        for (int i = 0; i < 3; i++) Assert.Equal("Bones", LocalizationManager.Localize("both"));
        Assert.Equal("missing", LocalizationManager.Localize("missing"));
        LocalizationManager.Language = "Vulcan";
        LocalizationManager.Localize("both");

        // Each warning is cut at its first full stop to compare only the part naming the language.
        // Four Klingon lookups give one entry, and the change to Vulcan gives one more.
        Assert.Equal(["Language not found: Klingon", "Language not found: Vulcan"],
            log.Warnings.Select(w => w[..w.IndexOf('.')]));
    }

    [Fact]
    public void WithoutAnEnglishColumnALookupShowsTheKey()
    {
        Load("Key,Polish\nk,Tekst");
        LocalizationManager.Language = "Finnish";

        Assert.Equal("k", LocalizationManager.Localize("k"));
    }

    [Fact]
    public void WithNoSheetsALookupShowsTheKeyAndAnnouncesNothing()
    {
        int changes = 0;
        LocalizationManager.LocalizationChanged += () => changes++;

        Assert.Equal("GameUI.LossTitle", LocalizationManager.Localize("GameUI.LossTitle"));
        Assert.Equal(0, changes);
    }

    [Fact]
    public void FormattedLookupUsesTheLanguagesCulture()
    {
        Load("Key,English,Polish\nscore,Score {0},Wynik {0}");
        LocalizationManager.Language = "Polish";

        // Polish writes a decimal comma, so 1.5 must come out as 1,5 whatever the culture of the
        // machine running the test.
        Assert.Equal("Wynik 1,5", LocalizationManager.Localize("score", 1.5));
    }

    [Fact]
    public void HasKeyLooksAtTheCurrentLanguageOnly()
    {
        Load(Main, EnglishOnlySheet);
        LocalizationManager.Language = "Polish";

        // An empty Polish cell still counts as having the key, although Localize would show the
        // English text for it.
        Assert.True(LocalizationManager.HasKey("englishOnly"));
        Assert.False(LocalizationManager.HasKey("late"));
    }

    [Fact]
    public void EveryLanguageAssignmentRaisesTheChangeInSubscriptionOrder()
    {
        var calls = new List<string>();
        Action first = () => calls.Add("first");
        LocalizationManager.LocalizationChanged += first;
        LocalizationManager.LocalizationChanged += () => calls.Add("second:" + LocalizationManager.Language);

        LocalizationManager.Language = "Finnish";
        LocalizationManager.Language = "Finnish";
        LocalizationManager.LocalizationChanged -= first;
        LocalizationManager.Language = "Nowhere";

        // Assigning Finnish twice raises the event twice, so listeners cannot assume that the
        // value differs. The second handler reads the new name, which shows that Language is set
        // before the event is raised.
        Assert.Equal(new[] { "first", "second:Finnish", "first", "second:Finnish", "second:Nowhere" }, calls);
    }
}

/*
 * Exercises LocalizedText, which writes a sheet's text into the Text on the same object. A typical
 * test loads the small sheet, builds a label, runs a frame so the component starts, then changes
 * the key or language and reads the Text. LocalizationManager is static, so the base class empties
 * its tables around each test.
 */
using System.Globalization;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Localisation;

namespace Morvane.Game.Tests.Localisation;

public sealed class LocalizedTextTests : LocalisationTest
{
    /// <summary>
    /// The Turkish "iki" and the English "six" both hold an i, which Turkish rules upper-case to a
    /// dotted İ, so the casing tests can tell which culture was used.
    /// </summary>
    private const string Sheet = "Key,English,Finnish,Turkish\ntitle,Title,Otsikko,Başlık\nother,Other,Muu,Diğer\nsix,six,kuusi,iki";

    private readonly TestRuntime runtime = new();

    public override void Dispose()
    {
        runtime.Dispose();
        base.Dispose();
    }

    private (LocalizedText Localized, Text Text) Label(string key, bool runStart, bool upperCase = false)
    {
        var go = new GameObject("Label");
        var text = go.AddComponent<Text>();
        // This matches no sheet value, so a test that still reads it knows nothing was written.
        text.text = "designer text";
        var localized = go.AddComponent<LocalizedText>();
        localized.LocalizationKey = key;
        localized.runStart = runStart;
        localized.upperCase = upperCase;
        return (localized, text);
    }

    [Fact]
    public void ABoundTextFollowsLanguageChangesAndReturnsToItsKey()
    {
        Load(Sheet);
        var (localized, text) = Label("title", runStart: true);
        runtime.Frame();
        Assert.Equal("Title", text.text);

        localized.LocalizeWithKey("other");
        Assert.Equal("Other", text.text);
        // LocalizeWithKey shows another key's text at once but leaves the bound key alone, so the
        // Finnish switch gives "Otsikko" and not "Muu".
        Assert.Equal("title", localized.LocalizationKey);

        LocalizationManager.Language = "Finnish";
        Assert.Equal("Otsikko", text.text);
    }

    [Fact]
    public void AnUnboundTextKeepsWhatItShowsWhenTheLanguageChanges()
    {
        Load(Sheet);
        var (localized, text) = Label("title", runStart: false);
        runtime.Frame();
        Assert.Equal("designer text", text.text);

        // With runStart false the label isn't bound: "Other" stays where a listening label would
        // change.
        localized.LocalizeWithKey("other");
        LocalizationManager.Language = "Finnish";
        Assert.Equal("Other", text.text);
    }

    [Fact]
    public void ADestroyedTextNoLongerListens()
    {
        Load(Sheet);
        var (localized, text) = Label("title", runStart: true);
        runtime.Frame();
        localized.gameObject.Destroy();
        // The frame lets the destruction take effect before the language changes.
        runtime.Frame();

        LocalizationManager.Language = "Finnish";
        Assert.Equal("Title", text.text);
    }

    [Fact]
    public void WithoutSheetsABoundTextShowsItsKeyAndKeepsWorking()
    {
        // The field's runtime has to go before the bare one starts; its disposed flag makes the
        // second Dispose in teardown do nothing.
        runtime.Dispose();
        using var bare = new TestRuntime(emptyAssets: true);
        var (_, text) = Label("title", runStart: true);
        bare.Frame();
        Assert.Equal("title", text.text);

        LocalizationManager.Language = "Finnish";
        Assert.Equal("title", text.text);
    }

    public static TheoryData<string, string, string> UpperCasing => new()
    {
        // machine culture, game language, shown text
        { "en-US", "Turkish", "İKİ" },
        { "tr-TR", "English", "SIX" },
        { "tr-TR", "Klingon", "SIX" },
    };

    [Theory]
    [MemberData(nameof(UpperCasing))]
    public void UpperCasingFollowsTheGameLanguageNotTheMachine(string machine, string language, string shown)
    {
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(machine);
        Load(Sheet);
        LocalizationManager.Language = language;
        var (_, text) = Label("six", runStart: true, upperCase: true);
        runtime.Frame();

        Assert.Equal(shown, text.ShownText);
    }

    [Fact]
    public void ATextAlreadyUpperCasedByAnotherCultureTakesTheLanguagesRules()
    {
        Load(Sheet);
        LocalizationManager.Language = "English";
        var (localized, text) = Label("six", runStart: false);
        // Under this culture "six" would show as "SİX"; "SIX" proves LocalizeWithKey replaced the
        // culture although upperCase is false.
        text.upperCaseCulture = CultureInfo.GetCultureInfo("tr-TR");
        runtime.Frame();

        localized.LocalizeWithKey("six");
        Assert.Equal("SIX", text.ShownText);
    }
}

/*
 * Checks the rules behind the settings screen: volume levels, switches, the language picker, the
 * cross-promotion page and the build label. Most tests are tables that feed one static rule and
 * compare its result. The level tests pass a float by reference through repeated steps, while the
 * load test goes through a settings store in a temporary folder. The page tests need a headless
 * host, because opened links and log lines are read from it.
 */
using Morvane.Engine;
using Morvane.Game.Localisation;
using Morvane.Game.Title;

namespace Morvane.Game.Tests.Title;

public sealed class SettingsRulesTests
{
    /// <summary>
    /// Five presses up take 0.5 to 1, shown as 10; the sixth finds the limit and reports no move. A
    /// press that is cut short still counts as one: 0.95 goes to 1 and 0.05 to the bottom.
    /// </summary>
    public static TheoryData<float, int, bool, int> Presses => new()
    {
        // start, presses (+ up, − down), last press moved, shown
        { 0.5f, 5, true, 10 },
        { 0.5f, 6, false, 10 },
        { 0.5f, -5, true, 0 },
        { 0.5f, -6, false, 0 },
        { 0.05f, -1, true, 0 },
        { 0.0001f, 1, true, 1 },
        { 0.95f, 1, true, 10 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void ALevelStepsByATenthWithinItsLimits(float start, int presses, bool lastMoved, int shown)
    {
        float value = start;
        bool moved = false;
        // Only the last press's result is kept, since that is the one that may meet a limit.
        for (int i = 0; i < Math.Abs(presses); i++)
            moved = presses > 0 ? SettingsRules.StepUp(ref value) : SettingsRules.StepDown(ref value);
        Assert.Equal(lastMoved, moved);
        Assert.Equal(shown, SettingsRules.Shown(value));
        // float.Epsilon is the smallest positive float, so this demands a level above zero, whose
        // logarithm is finite.
        Assert.InRange(value, float.Epsilon, 1f);
    }

    [Fact]
    public void FivePressesDownLeaveAlmostNothingAndOneFromAFiftiethLeavesTheFloor()
    {
        // Taking 0.1 from 0.5 five times in single precision leaves a tiny rounding remainder
        // instead of zero, and the rule keeps it. From 0.05 a whole step would give -0.05, so the
        // level lands on Floor.
        float value = 0.5f;
        for (int i = 0; i < 5; i++) SettingsRules.StepDown(ref value);
        Assert.InRange(value, 1e-9f, 1e-7f);
        Assert.InRange(SettingsRules.Decibels(value), -160f, -150f);
        value = 0.05f;
        SettingsRules.StepDown(ref value);
        Assert.Equal(SettingsRules.Floor, value);
    }

    /// <summary>
    /// Decibels are 20 times the base-ten logarithm of the level: 0.0001 gives 20 × -4 = -80. The
    /// last row shows that the conversion itself does not raise small levels to the 0.0001 that
    /// loading enforces.
    /// </summary>
    public static TheoryData<float, float> Decibels => new()
    {
        { 1f, 0f },
        { 0.5f, -6.0206f },
        { 0.0001f, -80f },
        { 0.00001f, -100f },
    };

    [Theory]
    [MemberData(nameof(Decibels))]
    public void ALevelReachesTheMixerInDecibels(float level, float db) => Assert.Equal(db, SettingsRules.Decibels(level), 3);

    /// <summary>
    /// An absent key reads as 0.5. A stored value is brought into 0.0001 to 1, so -3 becomes 0.0001
    /// and 5 becomes 1.
    /// </summary>
    public static TheoryData<string, float?, float> Loads => new()
    {
        // key's stored value (null: absent), level read
        { "absent", null, 0.5f },
        { "kept", 0.7f, 0.7f },
        { "tooLoud", 5f, 1f },
        { "floor", 0.00001f, 0.0001f },
        { "negative", -3f, 0.0001f },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void AStartReadsALevelWithinItsRange(string name, float? stored, float level)
    {
        using var folder = new Data.TempFolder();
        var store = new SettingsStore(Path.Combine(folder.Path, name + ".json"));
        // A null row writes nothing, which leaves the key absent; the row's name only names the
        // file.
        if (stored is { } v) store.SetFloat("music_volume", v);
        Assert.Equal(level, SettingsRules.LoadLevel(store, "music_volume"));
    }

    /// <summary>
    /// Just "True" and "true" switch on. Other spellings, an empty string and null read as off.
    /// </summary>
    public static TheoryData<string?, bool> Switches => new()
    {
        { "True", true },
        { "true", true },
        { "TRUE", false },
        { "False", false },
        { "false", false },
        { "1", false },
        { "", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void AStoredSwitchIsOnForTrueInEitherCase(string? stored, bool on) => Assert.Equal(on, SettingsRules.ParseSwitch(stored));

    /// <summary>
    /// Being in range is not enough: 5 is shown as 4 and 7 as 0, while 8 and 18 stand. Values below
    /// 0 or from 19 up give 0.
    /// </summary>
    public static TheoryData<int, int> StoredLanguages => new()
    {
        { 0, 0 },
        { 5, 4 },
        { 7, 0 },
        { 8, 8 },
        { 18, 18 },
        { 19, 0 },
        { 42, 0 },
        { -1, 0 },
    };

    [Theory]
    [MemberData(nameof(StoredLanguages))]
    public void AStoredLanguageOutsideThePickerFallsBackToEnglish(int stored, int shown) =>
        Assert.Equal(shown, SettingsRules.StoredLanguage(stored));

    /// <summary>
    /// 日本語 and 中文 occur as starting points but not as results: a step leaves them for a language
    /// the picker offers. The English and Türkçe rows wrap round the two ends.
    /// </summary>
    public static TheoryData<string, int, string> PickerSteps => new()
    {
        { "Español", 1, "Italiano" },
        { "Italiano", -1, "Español" },
        { "日本語", -1, "Italiano" },
        { "Türkçe", 1, "English" },
        { "English", -1, "Türkçe" },
        { "中文", 1, "Español" },
    };

    [Theory]
    [MemberData(nameof(PickerSteps))]
    public void ThePickerWrapsAndStepsOverTheHiddenLanguages(string from, int dir, string to)
    {
        // The result is used as a position in All, so each language's Index has to equal its place
        // in that list.
        int index = GameLanguages.All.First(l => l.DisplayName == from).Index;
        Assert.Equal(to, GameLanguages.All[SettingsRules.StepLanguage(index, dir)].DisplayName);
    }

    [Fact]
    public void TheFontHasEveryLanguageNameInItsOwnScript()
    {
        var font = new AssetLibrary(AssetLibrary.FindRoot()).GetFont();
        // Runes keep characters outside the 16-bit range whole. Spaces are skipped, and Distinct
        // lists a missing glyph once however many names use it.
        var missing = GameLanguages.All.SelectMany(l => l.DisplayName.EnumerateRunes())
            .Where(r => r.Value > ' ' && !font.HasGlyph(r.Value)).Select(r => r.ToString()).Distinct();
        Assert.Empty(missing);
    }

    /// <summary>
    /// The code is joined with ? or, when the address already has a query, with &amp;. An empty
    /// code adds nothing, and an address without a scheme is refused.
    /// </summary>
    public static TheoryData<string, string, string?> Links => new()
    {
        // page address, referral code, opened address (null: refused)
        { "https://games.example/more", "vyr", "https://games.example/more?ref=vyr" },
        { "http://games.example/more?lang=fi", "vyr", "http://games.example/more?lang=fi&ref=vyr" },
        { "https://games.example/more", "", "https://games.example/more" },
        { "file:///etc/passwd", "vyr", null },
        { "javascript:alert(1)", "", null },
        { "ftp://games.example/more", "vyr", null },
        { "games.example/more", "vyr", null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void TheCrossPromotionPageOpensOnlyHttpAndHttpsLinks(string address, string code, string? opened)
    {
        using var host = new Engine.Headless.HeadlessHost();
        var page = new GameObject("Page").AddComponent<CrossPromoWebView>();
        page.url = address;
        page.refCode = code;
        // The return value, the list of opened links and the log have to agree on a refusal.
        Assert.Equal(opened != null, page.Open());
        Assert.Equal(opened == null ? [] : [opened], host.Runtime.App.OpenedLinks);
        if (opened == null) Assert.Contains(host.LogLines, l => l.Message.StartsWith("[App] Refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void APageLinkToAnotherHostGoesToTheBrowserAndOneOnTheSameHostStays()
    {
        using var host = new Engine.Headless.HeadlessHost();
        var page = new GameObject("Page").AddComponent<CrossPromoWebView>();
        page.url = "https://games.example/more";
        page.Open();
        Assert.True(page.HandleRequest("https://games.example/other", mainFrame: true));
        // A foreign address inside a subframe is let through; only the main frame's hand-over
        // reaches the browser.
        Assert.True(page.HandleRequest("https://elsewhere.example/", mainFrame: false));
        Assert.False(page.HandleRequest("https://elsewhere.example/", mainFrame: true));
        // No refCode is set here, so the first link also pins the component's default code.
        Assert.Equal(["https://games.example/more?ref=vyr", "https://elsewhere.example/"], host.Runtime.App.OpenedLinks);
    }

    /// <summary>
    /// The -A suffix is there in both builds; a debug build adds -DEBUG after it.
    /// </summary>
    [Theory]
    [InlineData(false, "v1.2.3-A")]
    [InlineData(true, "v1.2.3-A-DEBUG")]
    public void TheBuildLabelMarksTheBuild(bool debug, string label) => Assert.Equal(label, BuildChecker.LabelText("v1.2.3", debug));
}

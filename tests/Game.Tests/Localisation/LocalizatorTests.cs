using Morvane.Engine;
using Morvane.Game.Localisation;

namespace Morvane.Game.Tests.Localisation;

public sealed class LocalizatorTests : LocalisationTest
{
    private readonly TestRuntime runtime = new();

    public override void Dispose()
    {
        runtime.Dispose();
        base.Dispose();
    }

    [Fact]
    public void TheFirstLocalizatorReadsTheSheetsAndOutlivesSceneChanges()
    {
        runtime.Runtime.RegisterScene("next", () => new GameObject("Localisation").AddComponent<Localizator>());
        var first = new GameObject("Localisation").AddComponent<Localizator>();
        runtime.Frame();
        Assert.NotEqual("GameUI.LossTitle", LocalizationManager.Localize("GameUI.LossTitle"));

        first.SetLocalization("Finnish");
        runtime.Runtime.LoadScene("next");
        runtime.Frame();
        runtime.Frame();

        Assert.False(first.IsDestroyed);
        Assert.Same(first, Localizator.Instance);
        var survivors = runtime.Runtime.FindObjectsOfType<Localizator>(includeInactive: true);
        Assert.Same(first, Assert.Single(survivors));
        // Reading again would have ended by switching back to English.
        Assert.Equal("Finnish", LocalizationManager.Language);
    }

    /// <summary>
    /// The font is told every character the language's texts may show, so that a line first shown
    /// in the middle of play finds its letters drawn ready: each text of the language as written and
    /// upper-cased by its rules, the reaper's lines too where the language has few enough letters.
    /// A language change hands over the new language's characters.
    /// </summary>
    [Fact]
    public void TheFontIsToldEveryCharacterTheLanguagesTextsMayShow()
    {
        new GameObject("Localisation").AddComponent<Localizator>();
        runtime.Frame();
        var font = runtime.Runtime.Assets.GetFont();
        foreach (var language in GameLanguages.All.Where(l => l.Selectable))
        {
            Localizator.Instance!.SetLocalization(language.Column);
            var ready = font.Characters.ToHashSet();
            var culture = GameLanguages.CultureForColumn(language.Column);
            var texts = LocalizationManager.Dictionary[language.Column];
            bool small = texts.Values.SelectMany(t => t + t.ToUpper(culture)).Distinct().Count() <= LocalizationManager.ReadyCharactersMost;
            foreach (var (key, text) in texts)
            {
                if (!small && key.StartsWith("Dialogues.", StringComparison.Ordinal)) continue;
                foreach (char c in text + text.ToUpper(culture))
                    Assert.True(char.IsControl(c) || ready.Contains(c), $"{language.Column}: '{c}' of {key} is not made ready");
            }
            Assert.True("0123456789+".All(ready.Contains), language.Column);
            Assert.Contains(16f, font.ReadySizes);
        }
    }
}

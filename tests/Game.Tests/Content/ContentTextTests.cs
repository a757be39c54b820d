using Morvane.Game.Localisation;
using Morvane.Game.Tests.Localisation;
using static Morvane.Game.Tests.Content.ShippedContent;

namespace Morvane.Game.Tests.Content;

/// <summary>Every text the skull boxes and the wardrobe look up has an English text that can carry its numbers.</summary>
public sealed class ContentTextTests : LocalisationTest
{
    private static IReadOnlyDictionary<string, string> English()
    {
        var folder = Path.Combine(AssetsRoot, "text", LocalizationManager.SheetFolder);
        LocalizationManager.ReadSheets(Directory.EnumerateFiles(folder).Order().Select(f => (Path.GetFileName(f), File.ReadAllText(f))));
        return LocalizationManager.Dictionary[LocalizationManager.DefaultLanguage];
    }

    private static void AssertAllHaveText(IReadOnlyDictionary<string, string> english, IEnumerable<string> keys)
    {
        var missing = keys.Distinct().Where(k => !english.TryGetValue(k, out var text) || text.Trim().Length == 0).ToList();
        Assert.True(missing.Count == 0, "Keys without an English text:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void EverySkullNameDescriptionAndExampleHasAText()
    {
        var english = English();
        var items = Items();

        // The example is looked up as the description key + "Example"; "-" marks a skull without one.
        AssertAllHaveText(english, items.SelectMany(s => new[] { s.skullNameKey, s.descriptionKey, s.descriptionKey + "Example" }));
        var descriptions = items.Where(s => s.skullNameKey != BlankNameKey).GroupBy(s => s.skullNameKey).Select(g => english[g.First().descriptionKey]).ToList();
        Assert.Equal(descriptions.Count, descriptions.Distinct().Count());
    }

    public static TheoryData<string, string[]> EffectLines => new()
    {
        // key, the placeholders its text must carry ("?" first number, "!" second)
        { "Skulls.Effect.BonesOnly", ["?"] },
        { "Skulls.Effect.MultOnly", ["?"] },
        { "Skulls.Effect.BonesAndMult", ["?", "!"] },
        { "Skulls.Effect.RerollsOnlySingle", ["?"] },
        { "Skulls.Effect.RerollsOnlyMultiple", ["?"] },
        { "Skulls.Effect.HealthGain", ["?"] },
        { "Skulls.Effect.HealthLoss", ["?"] },
        { "Skulls.Effect.Total", ["?"] },
    };

    [Theory]
    [MemberData(nameof(EffectLines))]
    public void EffectLinesCarryTheirNumbers(string key, string[] placeholders)
    {
        var english = English();

        Assert.True(english.TryGetValue(key, out var text), $"{key} has no English text");
        Assert.All(placeholders, p => Assert.True(text!.Split(p).Length == 2, $"{key} (\"{text}\") should hold \"{p}\" once"));
        if (placeholders.Length == 1) Assert.DoesNotContain("!", text);
    }

    [Fact]
    public void EverySkinHasItsUnlockTextAndHatsAndCapesTheirRemark()
    {
        var english = English();
        var skins = AllSkins(Skins()).ToList();

        AssertAllHaveText(english, skins.Select(s => s.Skin!.unlockDescKey));
        // The reaper remarks on hats and capes only; an empty key there would be a silent outfit.
        AssertAllHaveText(english, skins.Where(s => s.Array != "dice").Select(s => s.Skin!.dialogueKey));
    }
}

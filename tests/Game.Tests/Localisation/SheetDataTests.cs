using System.Text.RegularExpressions;
using Morvane.Engine;
using Morvane.Game.Localisation;

namespace Morvane.Game.Tests.Localisation;

/// <summary>Checks the shipped sheets against the language table and against every key the game uses.</summary>
public sealed class SheetDataTests : LocalisationTest
{
    // Keys built at run time: a prefix from the code plus one of these values.
    private static readonly Dictionary<string, string[]> builtKeys = new()
    {
        ["GameUI.RerollAbility"] = RerollAbilityPages,
        ["GameUI.RerollAbilityDesc"] = RerollAbilityPages,
        ["GameUI.RerollAbilityUnlock"] = RerollAbilityPages,
        // Every third poke says one of ten lines.
        ["Dialogues.PokeDialogue"] = Enumerable.Range(0, 10).Select(i => i.ToString()).ToArray(),
        // The skull chain names the kinds that have an achievement of their own by "Skulls." + kind + "Skull.Name".
        ["Skulls."] = ((string[])typeof(Morvane.Game.Battle.SkullChain)
            .GetField("KindsWithAchievement", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .GetValue(null)!).Select(kind => kind + "Skull.Name").ToArray(),
    };

    private static string[] RerollAbilityPages =>
        new[] { "Classic", "Chaotic", "Twin", "Weighed", "Cogwheel", "Foreseen", "Clairvoyant", "Sorting", "Reverse", "Chained", "Sticky" };

    private static readonly Regex keyLiteral = new("\"((?:GameUI|DiceHand|Skulls|Dialogues)\\.[^\"\\\\{]*)", RegexOptions.CultureInvariant);

    private static readonly string assetsRoot = AssetLibrary.FindRoot();
    private static readonly string repositoryRoot = Path.GetDirectoryName(assetsRoot)!;
    private static readonly string sheetFolder = Path.Combine(assetsRoot, "text", LocalizationManager.SheetFolder);

    public static TheoryData<string> Sheets()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(sheetFolder).Order()) data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Sheets))]
    public void EachSheetReadsCleanlyWithEveryLanguageColumn(string file)
    {
        using var log = new LogCapture();
        LocalizationManager.ReadSheets(new[] { (file, File.ReadAllText(Path.Combine(sheetFolder, file))) });

        Assert.Empty(log.Errors);
        Assert.Equal(GameLanguages.Columns.Order(), LocalizationManager.Dictionary.Keys.Order());
    }

    [Fact]
    public void EveryKeyTheGameUsesHasAnEnglishText()
    {
        LoadShippedSheets();
        var english = LocalizationManager.Dictionary[LocalizationManager.DefaultLanguage];

        var missing = UsedKeys()
            .Where(k => !english.TryGetValue(k.Key, out var text) || text.Length == 0)
            .Select(k => $"{k.Key} (from {k.Source})")
            .ToList();

        Assert.True(missing.Count == 0, "Keys without an English text:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void HandNamesDoNotEndInAFullStop()
    {
        LoadShippedSheets();
        // The reaper's bubble adds the full stop itself.
        var names = LocalizationManager.Dictionary[LocalizationManager.DefaultLanguage]
            .Where(p => p.Key.StartsWith("DiceHand.", StringComparison.Ordinal) && p.Key.EndsWith(".Name", StringComparison.Ordinal))
            .ToList();

        Assert.Equal(10, names.Count);
        Assert.All(names, p => Assert.False(p.Value.TrimEnd().EndsWith('.'), $"{p.Key} ends in a full stop: \"{p.Value}\""));
    }

    private static void LoadShippedSheets() =>
        LocalizationManager.ReadSheets(Directory.EnumerateFiles(sheetFolder).Order().Select(f => (Path.GetFileName(f), File.ReadAllText(f))));

    private static IEnumerable<(string Key, string Source)> UsedKeys()
    {
        var files = Directory.EnumerateFiles(Path.Combine(repositoryRoot, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));
        var data = Path.Combine(assetsRoot, "data");
        if (Directory.Exists(data)) files = files.Concat(Directory.EnumerateFiles(data, "*.json", SearchOption.AllDirectories));

        foreach (var file in files)
        {
            var source = Path.GetRelativePath(repositoryRoot, file);
            // Comments name types and keys in prose (cref="Skulls.Item"); only code asks for texts.
            var text = string.Join('\n', File.ReadLines(file).Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal)));
            foreach (Match match in keyLiteral.Matches(text))
            {
                var literal = match.Groups[1].Value;
                // A bare family prefix ("Skulls.") only starts a key built from data; the built keys are checked where they are listed.
                if (literal.EndsWith('.')) continue;
                if (builtKeys.TryGetValue(literal, out var values))
                    foreach (var value in values) yield return (literal + value, source);
                else
                    yield return (literal, source);
            }
        }
        foreach (var (prefix, values) in builtKeys)
            foreach (var value in values) yield return (prefix + value, "the built-key table of this test");
    }
}

using System.Text;
using System.Text.RegularExpressions;
using Morvane.Engine;
using Morvane.Game.Localisation;

namespace Morvane.Game.Tests.Localisation;

/// <summary>
/// Checks every translated text of the shipped sheets against its English text: it is there, it keeps the
/// placeholders the game fills in and the colour tags, and the game's font can draw every character of it.
/// </summary>
public sealed class TranslationDataTests : LocalisationTest
{
    private static readonly Regex tag = new("<[^<>]*>", RegexOptions.CultureInvariant);

    private static readonly string sheetFolder = Path.Combine(AssetLibrary.FindRoot(), "text", LocalizationManager.SheetFolder);

    public static TheoryData<string, string> SheetsAndLanguages()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in Directory.EnumerateFiles(sheetFolder).Order())
            foreach (var language in GameLanguages.All.Where(l => l.Selectable && l.Index != GameLanguages.EnglishIndex))
                data.Add(Path.GetFileName(file), language.Column);
        return data;
    }

    [Theory]
    [MemberData(nameof(SheetsAndLanguages))]
    public void EveryTextIsTranslatedKeepsItsPlaceholdersAndTagsAndHasItsGlyphs(string file, string column)
    {
        LocalizationManager.ReadSheets(new[] { (file, File.ReadAllText(Path.Combine(sheetFolder, file))) });
        var english = LocalizationManager.Dictionary[LocalizationManager.DefaultLanguage];
        var texts = LocalizationManager.Dictionary[column];
        var font = new AssetLibrary(AssetLibrary.FindRoot()).GetFont();
        var faults = new List<string>();

        foreach (var (key, source) in english)
        {
            if (source.Length == 0) continue;
            var text = texts.GetValueOrDefault(key, "");
            if (text.Length == 0)
            {
                faults.Add($"{key}: no text");
                continue;
            }
            // "?" and "!" are where the game writes numbers and names in, so a translation keeps as many of each.
            foreach (var mark in "?!")
                if (text.Count(c => c == mark) != source.Count(c => c == mark))
                    faults.Add($"{key}: \"{text}\" has {text.Count(c => c == mark)} '{mark}', the English {source.Count(c => c == mark)}");
            if (!Tags(text).SequenceEqual(Tags(source)))
                faults.Add($"{key}: \"{text}\" does not keep the tags {string.Join(" ", Tags(source))}");
            var missing = text.EnumerateRunes().Where(r => !Rune.IsControl(r) && !font.HasGlyph(r.Value)).Distinct().ToList();
            if (missing.Count > 0)
                faults.Add($"{key}: the font has no glyph for {string.Join(" ", missing.Select(r => $"U+{r.Value:X4}"))}");
        }

        Assert.True(faults.Count == 0, $"{file}, {column}:\n" + string.Join("\n", faults));
    }

    private static List<string> Tags(string text) => tag.Matches(text).Select(m => m.Value).ToList();
}

using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Localisation;
using Morvane.Game.Reaper;
using Morvane.Game.Tests.Localisation;
using static Morvane.Game.Tests.Content.ShippedContent;

namespace Morvane.Game.Tests.Content;

/// <summary>Every line the reaper can say, in every language, fits its speech bubble, measured with the game's own font.</summary>
public sealed class DialogueFitTests : LocalisationTest
{
    public static TheoryData<string> SelectableColumns()
    {
        var data = new TheoryData<string>();
        foreach (var language in GameLanguages.All.Where(l => l.Selectable)) data.Add(language.Column);
        return data;
    }

    [Theory]
    [MemberData(nameof(SelectableColumns))]
    public void EveryLineFitsTheBubble(string column)
    {
        var folder = Path.Combine(AssetsRoot, "text", LocalizationManager.SheetFolder);
        LocalizationManager.ReadSheets(Directory.EnumerateFiles(folder).Order().Select(f => (Path.GetFileName(f), File.ReadAllText(f))));
        // A line without a text of its own in this language is said in English, which is measured under English.
        var english = LocalizationManager.Dictionary[column].Where(p => p.Value.Length > 0).ToDictionary();
        var culture = GameLanguages.CultureForColumn(column);
        var font = Library().GetFont();
        float width = DialogueHandler.BubbleWidth - 2 * BattleScreen.BubbleTextInset.X;

        var lines = english.Where(p => p.Key.StartsWith("Dialogues.", StringComparison.Ordinal)
            || (p.Key.StartsWith("DiceHand.", StringComparison.Ordinal) && p.Key.EndsWith(".Name", StringComparison.Ordinal))).ToList();
        Assert.Contains(lines, p => p.Key == "Dialogues.PokeDialogue9");

        var overflowing = new List<string>();
        foreach (var (key, text) in lines)
        {
            // As the bubble shows it: upper-cased, hand names with their full stop.
            var shown = text.ToUpper(culture) + (key.Contains(DialogueHandler.HandNameMark, StringComparison.Ordinal) ? "." : "");
            var laid = TextLayout.Layout([new TextRun(shown, null, null)], font, BattleScreen.BubbleFontSize, width, wrap: true);
            // The text box is centred in the bubble, so a line may run past the box but not past the bubble's rim.
            if (laid.Count > DialogueHandler.MaxLines || laid.Any(l => l.Width > DialogueHandler.InnerWidth))
                overflowing.Add($"{key}: \"{shown}\" takes {laid.Count} lines, the widest {laid.Max(l => l.Width)} of {DialogueHandler.InnerWidth} pixels");
        }
        Assert.True(overflowing.Count == 0, "Lines that run out of the bubble:\n" + string.Join("\n", overflowing));
    }

    [Fact]
    public void TheEllipsisIsThreeFullStops()
    {
        LocalizationManager.ReadSheets([("Dialogues", File.ReadAllText(Path.Combine(AssetsRoot, "text", LocalizationManager.SheetFolder, "Dialogues.csv")))]);
        foreach (var column in GameLanguages.Columns)
        {
            LocalizationManager.Language = column;
            Assert.Equal("...", LocalizationManager.Localize(ReaperOutfit.DotDotDotKey));
        }
    }
}

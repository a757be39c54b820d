using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Localisation;
using Morvane.Game.Reaper;

namespace Morvane.Game.Tests.Reaper;

/// <summary>What the reaper's bubble shows for a line, in which outfit, and what it leaves in <see cref="ReaperAnimator.lastKey"/>.</summary>
public sealed class DialogueBubbleTests : ReaperTest
{
    private const string BubblePath = "Battle/Stage/Dialogue/Bubble";

    // Outfits by name: the ids of the mime's beret and stripes are looked up in the shipped skins.
    private static int MimeHat => Array.FindIndex(Skins().hatSkinArray!, s => s?.dialogueKey == ReaperOutfit.MimeHatKey);
    private static int MimeCape => Array.FindIndex(Skins().capeSkinArray!, s => s?.dialogueKey == ReaperOutfit.MimeCapeKey);
    private static Morvane.Game.Data.Skins.SkinDatabaseObject Skins() => Content.ShippedContent.Skins();

    private static List<int> Outfit(string name) => name switch
    {
        "plain" => [0, 0, 0, 0],
        "mime" => [MimeHat, MimeCape, 0, 0],
        "mimeHat" => [MimeHat, 0, 0, 0],
        "mimeCape" => [0, MimeCape, 0, 0],
        // Damaged saves: a row too short for a cape, ids past the skin lists, and no row at all.
        "short" => [MimeHat],
        "outOfRange" => [999, 999],
        "negative" => [-1, -1],
        "empty" => [],
        _ => throw new ArgumentException(name),
    };

    public static TheoryData<string, string, string, string, bool, string> Lines => new()
    {
        // outfit, language, key, box text, nods, last key
        { "plain", "English", "Test.Line", "ROLL THE BONES", true, "Test.Line" },
        { "plain", "English", "Test.Dots", "...", false, "Test.Dots" },
        { "plain", "English", "Test.SpacedDots", ". . .", false, "Test.SpacedDots" },
        { "plain", "English", "DiceHand.Pair.Name", "PAIR.", true, "DiceHand.Pair.Name" },
        { "plain", "English", "Test.NotADiceHandName", "ODD.", true, "Test.NotADiceHandName" },
        // A key the sheets lack shows as itself, upper-cased.
        { "plain", "English", "Dialogues.NoSuchLine", "DIALOGUES.NOSUCHLINE", true, "Dialogues.NoSuchLine" },
        // Upper-cased by the chosen language's rules: Turkish has a dotted capital i.
        { "plain", "Turkish", "Test.Line", "ROLL THE BONES", true, "Test.Line" },
        { "plain", "Turkish", "Test.Dice", "DİCE", true, "Test.Dice" },
        { "plain", "English", "Test.Dice", "DICE", true, "Test.Dice" },
        // A reaper dressed as a mime says only "...", whatever the line, hand names included.
        { "mime", "English", "Test.Line", "...", false, ReaperOutfit.DotDotDotKey },
        { "mime", "English", "DiceHand.Pair.Name", "...", false, ReaperOutfit.DotDotDotKey },
        { "mime", "English", ReaperOutfit.MimeHatKey, "...", false, ReaperOutfit.DotDotDotKey },
        { "mimeHat", "English", "Test.Line", "ROLL THE BONES", true, "Test.Line" },
        { "mimeCape", "English", "Test.Line", "ROLL THE BONES", true, "Test.Line" },
        { "short", "English", "Test.Line", "ROLL THE BONES", true, "Test.Line" },
        { "outOfRange", "English", "Test.Line", "ROLL THE BONES", true, "Test.Line" },
        { "negative", "English", "Test.Line", "ROLL THE BONES", true, "Test.Line" },
        { "empty", "English", "Test.Line", "ROLL THE BONES", true, "Test.Line" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void ALineShowsUpperCasedInTheBubbleUnderTheOutfitsRule(string outfit, string language, string key, string text, bool nods, string lastKey)
    {
        var battle = LoadBattle();
        var reaper = battle.reaperAnimator!;
        ReadTestSheet();
        LocalizationManager.Language = language;
        Save.equippedCosmetics = Outfit(outfit);
        // The reaper wears what the wardrobe shows, which starts from the saved outfit.
        battle.customizationManager!.InitializeWardrobe();

        reaper.DoDialogue(key);
        host.Step();

        var bubble = reaper.dialogueHandler!;
        Assert.Equal(text, bubble.dialogueTexts[0].text);
        Assert.Equal(nods, bubble.dialogueVisible);
        Assert.Equal(lastKey, reaper.lastKey);
        Assert.True(bubble.dialogueTexts[0].gameObject.activeInHierarchy);
        Assert.Contains(host.Renderer.Texts, t => t.Text == text);
        var background = host.Require(BubblePath);
        Assert.True(background.activeInHierarchy);
        Assert.True(new Engine.Rect(0, 0, BattleScreen.Width, BattleScreen.Height).Contains(background.CanvasRect.Center));
        Assert.DoesNotContain(host.LogLines, l => l.Level == Engine.LogLevel.Error);
    }

    [Fact]
    public void TheBackgroundGrowsWithTheTextAndHidesWhenTheBubbleEmpties()
    {
        var reaper = LoadBattle().reaperAnimator!;
        ReadTestSheet();
        var background = host.Require(BubblePath);

        reaper.DoDialogue("Test.Line");
        float oneLine = background.size.Y;
        reaper.DoDialogue("Test.ThreeLines");
        float threeLines = background.size.Y;
        var box = reaper.dialogueHandler!.dialogueTexts[0];

        Assert.Equal(DialogueHandler.BubbleWidth, background.size.X);
        Assert.Equal(3, box.Lines.Count);
        Assert.Equal(2 * box.LineHeight, threeLines - oneLine);
        Assert.Equal(DialogueHandler.BackgroundHeight(box.PreferredSize.Y), threeLines);
        Assert.True(box.gameObject.CanvasRect.Bottom <= background.CanvasRect.Bottom + DialogueHandler.TextSlack);

        reaper.ResetDialogueWindow();
        Assert.False(background.activeSelf);
        Assert.False(reaper.dialogueHandler.IsThereDialogueInWindow());
    }

    [Fact]
    public void LaughterKeepsTheWordsAndStopsTheNoddingForTheLaugh()
    {
        var reaper = LoadBattle().reaperAnimator!;
        ReadTestSheet();
        reaper.DoDialogue("Test.Line");

        reaper.DoDialogue(DialogueHandler.LaughterKey);
        host.Step();

        var bubble = reaper.dialogueHandler!;
        Assert.Equal("ROLL THE BONES", bubble.dialogueTexts[0].text);
        Assert.False(bubble.dialogueVisible);
        Assert.True(bubble.laughterVisible);
        Assert.Same(reaper.eyeSprites[ReaperEyes.Laughing], reaper.leftEye!.sprite);
    }

    public static TheoryData<string?[]?, int, bool> RemarkRows => new()
    {
        // the save's seen rows, skin index, already remarked on the hat (character 3)
        { new[] { "00000" }, 0, false },
        { new[] { "00040" }, 0, true },
        { new[] { "00000", "11140" }, 1, true },
        // A row too short to hold the mark has not been remarked on; a row the save lacks is skipped.
        { new[] { "00000" }, 1, true },
        { new[] { "000" }, 0, false },
        { new[] { "0004" }, 0, true },
        { new string?[] { null }, 0, false },
        { null, 0, true },
        { new[] { "00000" }, -1, true },
    };

    [Theory]
    [MemberData(nameof(RemarkRows))]
    public void AnOutfitRemarkIsDueOnlyWhereTheSaveHoldsAnUnmarkedRow(string?[]? rows, int index, bool remarked)
    {
        var expanded = rows == null ? null : new ExpandedSaveData { vacantStringList = rows.ToList()! };
        Assert.Equal(remarked, ReaperOutfit.AlreadyRemarked(expanded, index, ReaperOutfit.HatRemarkChar));
        if (remarked || expanded == null) return;
        // Marking writes the short row out at full length, the mark in place and the cape's still open.
        ReaperOutfit.MarkRemarked(expanded, index, ReaperOutfit.HatRemarkChar);
        var row = expanded.vacantStringList[index];
        Assert.Equal(ExpandedSaveData.SkinRowLength, row.Length);
        Assert.True(ReaperOutfit.AlreadyRemarked(expanded, index, ReaperOutfit.HatRemarkChar));
        Assert.False(ReaperOutfit.AlreadyRemarked(expanded, index, ReaperOutfit.CapeRemarkChar));
    }

    private static void ReadTestSheet() => AddLines(
        "Test.Line,Roll the bones",
        "Test.Dots,...",
        "Test.SpacedDots,. . .",
        "Test.NotADiceHandName,odd",
        "Test.Dice,dice",
        "Test.ThreeLines,Every soul at this table pays in full and in bones tonight");
}

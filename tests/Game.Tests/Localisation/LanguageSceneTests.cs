using Morvane.Engine.UI;
using Morvane.Game.Board;
using Morvane.Game.Boot;
using Morvane.Game.Data;
using Morvane.Game.Localisation;
using Morvane.Game.Tests.Battle;

namespace Morvane.Game.Tests.Localisation;

/// <summary>
/// A language picked in the settings relabels the screen at once, in the title scene and in the battle,
/// and the texts that must stay on one line of their box fit it in every language.
/// </summary>
public sealed class LanguageSceneTests : BattleSceneTest
{
    private const string Title = "Title/", Board = "Battle/Board/", TitleSettings = "Title/Windows/SettingsWindow/", BattleSettings = "Battle/Overlays/SettingsPanel/";

    public static TheoryData<int> PickedLanguages => new() { 1, 8, 13, 14, 18 };

    public static TheoryData<string> SelectableColumns()
    {
        var data = new TheoryData<string>();
        foreach (var language in GameLanguages.All.Where(l => l.Selectable)) data.Add(language.Column);
        return data;
    }

    private Text TextAt(string path) => host.Require(path).GetComponent<Text>()!;

    private static string Sheet(string column, string key) => LocalizationManager.Dictionary[column][key];

    private void Pick(string settings, int index)
    {
        host.Tap(settings + "Language/Choice");
        host.Tap(settings + "LanguageList/Language" + index);
        host.StepSeconds(0.2);
    }

    private void AssertShows(string path, string column, string key)
    {
        Assert.True(host.Require(path).activeInHierarchy, path + " is not shown");
        Assert.Equal(Sheet(column, key), TextAt(path).text);
        Assert.NotEqual(Sheet(LocalizationManager.DefaultLanguage, key), TextAt(path).text);
    }

    [Theory]
    [MemberData(nameof(PickedLanguages))]
    public void PickingALanguageRelabelsTheTitleScreenAndTheBoardAtOnce(int index)
    {
        var column = GameLanguages.All[index].Column;
        host.LoadScene(GameScenes.TitleScreen);
        host.StepSeconds(3);
        host.Tap(Title + "Menu/SettingsButton");
        host.StepSeconds(0.3);
        Pick(TitleSettings, index);
        Assert.Equal(column, LocalizationManager.Language);
        AssertShows(TitleSettings + "TitleText", column, "GameUI.Settings.Title");
        Assert.Equal(Sheet(column, "GameUI.Title.NewGame"), TextAt(Title + "Menu/NewGameButton/Label").text);

        // Back to English in the title scene, then the battle's own settings panel picks the language again.
        Pick(TitleSettings, GameLanguages.EnglishIndex);
        // A player past the guided first run, whose lines would cover the board's controls.
        ConstantStorage.playingTutorial = false;
        LoadBattle();
        Assert.Equal(Sheet(LocalizationManager.DefaultLanguage, "GameUI.PlayHand"), TextAt(Board + "PlayButton/Label").text);
        host.Tap(Board + "SettingsButton");
        host.StepSeconds(0.3);
        Pick(BattleSettings, index);
        AssertShows(Board + "PlayButton/Label", column, "GameUI.PlayHand");
        AssertShows(Board + "RerollButton/Label", column, "GameUI.Reroll");
        AssertShows(Board + "HandTable/Two_pair/Title", column, "DiceHand.TwoPair.Name");
        AssertShows(BattleSettings + "Music/Label", column, "GameUI.Settings.Music");
    }

    [Theory]
    [MemberData(nameof(SelectableColumns))]
    public void HandNamesAndTheBoardsButtonLabelsFitTheirBoxes(string column)
    {
        LoadBattle();
        LocalizationManager.Language = column;
        host.StepSeconds(0.2);

        var boxes = host.Require(Board + "HandTable").GetComponentsInChildren<Text>()
            .Where(t => t.gameObject.name == "Title")
            .Append(TextAt(Board + "PlayButton/Label"))
            .Append(TextAt(Board + "RerollButton/Label"))
            .ToList();
        // Eight hand rows and the two buttons, each showing a text.
        Assert.Equal(10, boxes.Count);
        Assert.All(boxes, t => Assert.NotEqual("", t.text));
        var overflowing = boxes
            .Where(t => t.PreferredSize.X > t.gameObject.size.X)
            .Select(t => $"\"{t.text}\" at size {t.fontSize} takes {t.PreferredSize.X} of {t.gameObject.size.X} pixels")
            .ToList();
        Assert.True(overflowing.Count == 0, $"{column}: texts that run out of their box:\n" + string.Join("\n", overflowing));
    }

    public static TheoryData<string> ScreenStates => new() { "title", "modes", "abilities", "board", "menu", "loot", "end screen" };

    /// <summary>
    /// Whatever is on screen when the language changes (Escape opens the settings over anything),
    /// no text shown stays in the language left behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenStates))]
    public void NoShownTextStaysInTheLanguageLeftBehind(string state)
    {
        switch (state)
        {
            case "title" or "modes" or "abilities":
                host.LoadScene(GameScenes.TitleScreen);
                host.StepSeconds(4);
                if (state != "title") host.Tap(Title + "Menu/NewGameButton");
                if (state == "abilities") host.Tap("Title/Windows/ModeWindow/StartButton");
                break;
            case "board" or "menu":
                ConstantStorage.playingTutorial = false;
                LoadBattle(seconds: 3);
                TapThroughReaper();
                if (state == "menu") host.Tap(Board + "MenuButton");
                break;
            default:
                PutRunInProgress(GameMode.Standard, depth: 4, threshold: state == "loot" ? 0 : 200, hands: state == "loot" ? 2 : 0, rolls: 2, dice: [3, 4, 5, 3, 4]);
                Run.itemSlotItems = [1, 100, 10];
                if (state == "loot")
                {
                    Run.gameState = (int)GameState.LootingSkulls;
                    Run.lootSlotItems = [0, 11, 101];
                }
                StoreAndReload();
                LoadBattle(seconds: 6);
                break;
        }
        host.StepSeconds(1);
        LocalizationManager.Language = "German";
        host.Step(2);

        var english = LocalizationManager.Dictionary[LocalizationManager.DefaultLanguage];
        var german = LocalizationManager.Dictionary["German"];
        var left = english.Where(p => p.Value.Length > 3 && german.GetValueOrDefault(p.Key, "") is { Length: > 0 } g && g != p.Value)
            .Select(p => p.Value).ToHashSet();
        var shown = host.Runtime.Roots.SelectMany(r => r.GetComponentsInChildren<Text>()).Where(t => t.gameObject.activeInHierarchy).ToList();
        Assert.NotEmpty(shown);
        var stale = shown.Where(t => left.Contains(t.text)).Select(t => $"{t.gameObject.name}: \"{t.text}\"").ToList();
        Assert.True(stale.Count == 0, state + ": still in English:\n" + string.Join("\n", stale));
        // What the last frame drew, too: no one-line text in English reached the screen.
        Assert.NotEmpty(host.Renderer.Texts);
        var drawn = host.Renderer.Texts.Where(t => left.Contains(t.Text)).Select(t => t.Text).ToList();
        Assert.True(drawn.Count == 0, state + ": drawn in English:\n" + string.Join("\n", drawn));
    }

    /// <summary>
    /// In every language, no text shown in the title screen's menu and windows, on the board, in the
    /// battle's menu window or on the end screen runs out of its box: a one-line text past its width,
    /// a wrapped one past its height.
    /// </summary>
    [Theory]
    [MemberData(nameof(SelectableColumns))]
    public void NoShownTextRunsOutOfItsBox(string column)
    {
        var faults = new List<string>();
        void Check(string state)
        {
            foreach (var t in host.Runtime.Roots.SelectMany(r => r.GetComponentsInChildren<Text>()))
            {
                var box = t.gameObject.size;
                if (!t.gameObject.activeInHierarchy || t.text.Length == 0 || t.color.A == 0 || box.X <= 0) continue;
                var needs = t.PreferredSize;
                if (t.wrap ? needs.Y > box.Y + LastLineSlack : needs.X > box.X + 1)
                    faults.Add($"{state}: {t.gameObject.name} \"{t.text}\" needs {needs} of {box}");
                // At an odd size the pixel font's half-pixel letters are drawn wider than measured.
                if (t.fontSize % 2 != 0)
                    faults.Add($"{state}: {t.gameObject.name} \"{t.text}\" is drawn at the odd size {t.fontSize}");
            }
        }

        // Picked on an earlier start, so that every scene opens in it.
        host.Runtime.Settings.SetInt(Morvane.Game.Title.SettingsRules.LangChoiceKey, GameLanguages.All.First(l => l.Column == column).Index);
        host.LoadScene(GameScenes.TitleScreen);
        host.StepSeconds(4);
        Assert.Equal(column, LocalizationManager.Language);
        Check("title");
        host.Tap(Title + "Menu/SettingsButton");
        host.StepSeconds(0.3);
        host.Tap(TitleSettings + "Language/Choice");
        host.Step(2);
        Check("settings and its language list");
        host.Tap(TitleSettings + "LanguageList/Language" + GameLanguages.All.First(l => l.Column == column).Index);
        host.Tap(TitleSettings + "Close");
        host.StepSeconds(0.3);
        host.Tap(Title + "Menu/NewGameButton");
        host.StepSeconds(1);
        Check("mode window");
        host.Tap("Title/Windows/ModeWindow/StartButton");
        host.StepSeconds(1);
        Check("ability window");

        ConstantStorage.playingTutorial = false;
        LoadBattle(seconds: 3);
        TapThroughReaper();
        Assert.Equal(column, LocalizationManager.Language);
        Check("board");
        host.Tap(Board + "MenuButton");
        host.Step(3);
        Check("menu window");

        PutRunInProgress(GameMode.Standard, depth: 4, threshold: 200, hands: 0, rolls: 2, dice: [3, 4, 5, 3, 4]);
        Run.itemSlotItems = [1, 100, 10];
        StoreAndReload();
        LoadBattle(seconds: 6);
        Check("end screen");
        Assert.True(faults.Count == 0, column + ":\n" + string.Join("\n", faults));
    }

    // A wrapped text's last line has room below its letters that its box need not hold.
    private const float LastLineSlack = 8;

    /// <summary>A line the reaper is saying when the player picks another language is said on in that language, upper-cased by its rules.</summary>
    [Fact]
    public void TheReapersLineFollowsALanguagePickedWhileItIsShown()
    {
        const string key = "Dialogues.PokeDialogue2";
        ConstantStorage.playingTutorial = false;
        var battle = LoadBattle();
        var bubble = battle.reaperAnimator!.dialogueHandler!;
        battle.reaperAnimator.DoDialogue(key);
        host.Step();
        Assert.Equal(Sheet(LocalizationManager.DefaultLanguage, key).ToUpperInvariant(), bubble.dialogueTexts[0].text);

        host.Tap(Board + "SettingsButton");
        host.StepSeconds(0.3);
        Pick(BattleSettings, 10);
        var korean = Sheet("Korean", key).ToUpper(GameLanguages.CultureForColumn("Korean"));
        Assert.NotEqual(Sheet(LocalizationManager.DefaultLanguage, key), Sheet("Korean", key));
        Assert.Equal(korean, bubble.dialogueTexts[0].text);
        Assert.True(bubble.dialogueTexts[0].gameObject.activeInHierarchy);
        Assert.Contains(host.Renderer.Texts, t => t.Text.Contains(korean[..4], StringComparison.Ordinal));
    }

    /// <summary>Each settings row's label stays on its line and clear of the row's controls, shrunk where its language needs it.</summary>
    [Theory]
    [MemberData(nameof(SelectableColumns))]
    public void SettingsLabelsStayClearOfTheirControls(string column)
    {
        LoadBattle();
        host.Tap(Board + "SettingsButton");
        LocalizationManager.Language = column;
        host.StepSeconds(0.3);

        var faults = new List<string>();
        // A row is an object whose own child "Label" keeps its text inside its box.
        static ShrinkToFit? RowLabel(Morvane.Engine.GameObject r) => r.Children.FirstOrDefault(c => c.name == "Label")?.GetComponent<ShrinkToFit>();
        var rows = host.Require(BattleSettings[..^1]).Children.Where(r => RowLabel(r) != null).ToList();
        Assert.Equal(8, rows.Count);
        foreach (var row in rows)
        {
            var label = RowLabel(row)!.txt!;
            Assert.True(label.gameObject.activeInHierarchy && label.text.Length > 0, row.name + " shows no label");
            float controls = row.Children.Where(c => c.name != "Label").Min(c => c.CanvasRect.X);
            float right = label.gameObject.CanvasRect.X + label.PreferredSize.X;
            if (right > controls || label.PreferredSize.Y > 16 || label.fontSize < TextFit.SmallestSize)
                faults.Add($"{row.name}: \"{label.text}\" at size {label.fontSize} ends at {right}, its controls start at {controls}");
        }
        Assert.True(faults.Count == 0, column + ":\n" + string.Join("\n", faults));
    }

    [Fact]
    public void EverySkullNameFitsTheTitleLineOfTheOfferBoxInEveryLanguage()
    {
        LoadBattle();
        var title = TextAt("Battle/Windows/LootWindow/Skull0/Name");
        var font = new Morvane.Engine.AssetLibrary(Morvane.Engine.AssetLibrary.FindRoot()).GetFont();
        var overflowing = new List<string>();
        foreach (var language in GameLanguages.All.Where(l => l.Selectable))
            foreach (var (key, name) in LocalizationManager.Dictionary[language.Column])
                if (key.StartsWith("Skulls.", StringComparison.Ordinal) && key.EndsWith("Skull.Name", StringComparison.Ordinal)
                    && font.Measure(name, title.fontSize) > title.gameObject.size.X)
                    overflowing.Add($"{language.Column} {key}: \"{name}\" takes {font.Measure(name, title.fontSize)} of {title.gameObject.size.X} pixels");
        Assert.True(overflowing.Count == 0, "Skull names that run out of the offer box's title line:\n" + string.Join("\n", overflowing));
    }
}

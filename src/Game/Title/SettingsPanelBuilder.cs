/*
 * Creates the settings window's controls and ties them to a Settings component both ways: the
 * buttons call its methods, while the texts, toggles and dropdown it works with are stored in its
 * fields. Build walks down the panel with a running y that Row advances by reference, so the order
 * of the calls is the order on screen. Level and Switch each put their controls on a Row, and
 * Level also passes press and release to Hold, which only sets state on Settings. No stored
 * setting is read here.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Feedback;
using Morvane.Game.Localisation;

namespace Morvane.Game.Title;

/// <summary>
/// Lays out the settings panel's rows inside a window of either scene: the language picker, the
/// three volumes and the input speed with their steps, the three switches and the delete countdown.
/// </summary>
public sealed class SettingsPanelBuilder(AssetLibrary assets, ConstantStorage cs) : PanelBuilder(assets, cs)
{
    public const float RowHeight = 24;
    public const string LanguageNameKey = "GameUI.LanguageName.";

    /// <summary>Fills <paramref name="panel"/> (<paramref name="w"/> wide) from <paramref name="top"/> down and hands the controls to <paramref name="s"/>.</summary>
    public void Build(GameObject panel, float w, float top, Settings s)
    {
        s.settingsPanel = panel;
        float y = top;
        // Rows start at x 10 and are w - 20 wide, so this is 10 short of a row's right edge in the
        // row's own coordinates. With w = 250 it is 220: the arrows take 100 to 120 and 200 to
        // 220, and the caption fits between them from 122 to 198.
        float right = w - 30;
        var lang = Row(panel, "Language", "GameUI.Settings.Language", ref y, w, right - 120);
        Button(lang, "Left", right - 120, 2, 20, 20, "icon/ArrowLeft", () => s.ChangeLang(-1));
        Button(lang, "Right", right - 20, 2, 20, 20, "icon/ArrowRight", () => s.ChangeLang(1));
        var caption = Sliced(lang, "Choice", "button/disabled", right - 98, 2, 76, 20, Color.White);
        var dropdown = caption.AddComponent<Dropdown>();
        s.langValueTXT = ShrinkToFit.On(Label(caption, "Label", 2, 2, 72, 16, "", C(ColorName.White), HorizontalAlign.Center));
        dropdown.captionText = s.langValueTXT;
        s.langDropdown = dropdown;

        // Level creates the value text itself, so each call passes a callback that stores it in
        // the matching Settings field. The last argument names the mixer level for Hold; null
        // there selects the input speed.
        Level(panel, "Master", "GameUI.Settings.Master", ref y, w, t => s.masterAudioValueTXT = t,
            () => s.DecreaseAudioVolume(SoundMixer.MasterVolume), () => s.IncreaseAudioVolume(SoundMixer.MasterVolume), s, SoundMixer.MasterVolume);
        Level(panel, "Music", "GameUI.Settings.Music", ref y, w, t => s.musicAudioValueTXT = t,
            () => s.DecreaseAudioVolume(SoundMixer.MusicVolume), () => s.IncreaseAudioVolume(SoundMixer.MusicVolume), s, SoundMixer.MusicVolume);
        Level(panel, "Sound", "GameUI.Settings.Sound", ref y, w, t => s.sfxAudioValueTXT = t,
            () => s.DecreaseAudioVolume(SoundMixer.SFXVolume), () => s.IncreaseAudioVolume(SoundMixer.SFXVolume), s, SoundMixer.SFXVolume);
        Level(panel, "InputSpeed", "GameUI.Settings.InputSpeed", ref y, w, t => s.inputSpeedTXT = t,
            s.DecreaseInputSpeed, s.IncreaseInputSpeed, s, null);

        s.inverseRollSelectionToggle = Switch(panel, "InverseSelection", "GameUI.Settings.InverseSelection", ref y, w);
        s.avoidNotchToggle = Switch(panel, "AvoidNotch", "GameUI.Settings.AvoidNotch", ref y, w);
        s.hapticsToggle = Switch(panel, "Haptics", "GameUI.Settings.Haptics", ref y, w);

        // Eight rows come before this button, so with top = 40, y is 232 and the button starts at
        // 236. Title and count share one rectangle, so only one of them can be legible at a time
        // and the count starts hidden.
        var delete = Button(panel, "DeleteSaves", 16, y + 4, w - 32, 22, null, s.DeleteSaveBtnPress);
        s.saveDelTitle = ShrinkToFit.On(Label(delete, "Title", 4, 3, w - 40, 16, "", C(ColorName.DimRed), HorizontalAlign.Center));
        Localized(s.saveDelTitle, "GameUI.Settings.DeleteSaves");
        s.saveDelText = ShrinkToFit.On(Label(delete, "Count", 4, 3, w - 40, 16, "", C(ColorName.DimRed), HorizontalAlign.Center));
        s.saveDelText.gameObject.SetActive(false);

        // The list begins at the lower edge of the language row and takes no room in y, so it
        // overlaps the rows beneath when open.
        LanguageList(panel, w, top + RowHeight, dropdown, s);
    }

    /// <summary>The drop-down list of the languages that can be picked, each in its own script, in two columns.</summary>
    private void LanguageList(GameObject panel, float w, float y, Dropdown dropdown, Settings s)
    {
        const float itemHeight = 18;
        var picked = GameLanguages.All.Where(l => l.Selectable).ToList();
        // Rounds up so that an odd count still fits: 13 languages give 7 rows. Below, i / rows is
        // the column and i % rows the row, so i = 7 starts the second column at its top.
        int rows = (picked.Count + 1) / 2;
        var list = Sliced(panel, "LanguageList", "loot/window", 8, y, w - 16, rows * itemHeight + 8, Color.White, visible: false);
        Fill(list, "Inside", 3, 3, w - 22, rows * itemHeight + 2, C(ColorName.Black));
        dropdown.list = list;
        // The options cover the whole language table, while items exist for the selectable
        // languages only and carry the language's own Index, not i. Filling the options from the
        // picked ones would shift every position after a skipped language.
        foreach (var language in GameLanguages.All) dropdown.options.Add(new Dropdown.OptionData(language.DisplayName));
        float colW = (w - 24) / 2f;
        for (int i = 0; i < picked.Count; i++)
        {
            // The click action is empty because the button is handed to the dropdown by AddItem;
            // the choice reaches Settings through the onValueChanged listener.
            var item = Button(list, "Language" + picked[i].Index, 4 + i / rows * colW, 4 + i % rows * itemHeight, colW - 2, itemHeight - 2, null, () => { }, "button/disabled");
            var label = ShrinkToFit.On(Label(item, "Label", 2, 0, colW - 6, 16, "", C(ColorName.White), HorizontalAlign.Center));
            dropdown.AddItem(picked[i].Index, item.GetComponent<Button>()!, label);
        }
        dropdown.onValueChanged.AddListener(s.PickLang);
        var localized = dropdown.gameObject.AddComponent<LocalizedDropdown>();
        localized.dropdown = dropdown;
        // One key per option, in the same order as the options above; Index 4 gives
        // "GameUI.LanguageName.4".
        localized.LocalizationKeys = GameLanguages.All.Select(l => LanguageNameKey + l.Index).ToArray();
    }

    /// <summary>A row whose label runs from its left edge to <paramref name="controlsLeft"/>, shrunk when its text is longer.</summary>
    private GameObject Row(GameObject panel, string name, string key, ref float y, float w, float controlsLeft)
    {
        var row = new GameObject(name, panel).SetRect(10, y, w - 20, RowHeight);
        Localized(ShrinkToFit.On(Label(row, "Label", 4, 4, controlsLeft - 4 - 4, 16, "", C(ColorName.BrightGray))), key);
        // Advanced after the row is placed, so the caller's next row lands directly beneath it.
        y += RowHeight;
        return row;
    }

    private void Level(GameObject panel, string name, string key, ref float y, float w, Action<Text> bind, Action down, Action up, Settings s, string? group)
    {
        float right = w - 30;
        var row = Row(panel, name, key, ref y, w, right - 80);
        var minus = Button(row, "Down", right - 80, 2, 20, 20, "icon/ArrowLeft", down);
        var plus = Button(row, "Up", right - 20, 2, 20, 20, "icon/ArrowRight", up);
        // Starts at the figure SettingsRules.Shown gives for the default level: 0.5 * 10 = 5.
        bind(Label(row, "Value", right - 58, 4, 36, 16, "5", C(ColorName.White), HorizontalAlign.Center));
        // Holding a step button repeats it.
        foreach (var (button, raise) in new[] { (minus, false), (plus, true) })
        {
            var b = button.GetComponent<Button>()!;
            b.onPointerDown.AddListener(() => Hold(s, group, raise, true));
            b.onPointerUp.AddListener(() => Hold(s, group, raise, false));
            // Sliding off the button counts as a release; otherwise the hold would outlast the
            // pointer's stay on it.
            b.onPointerExit.AddListener(() => Hold(s, group, raise, false));
        }
    }

    /// <summary>
    /// Records a hold on Settings, which keeps separate fields for the input speed (null group) and
    /// the volumes. A release writes the direction and group again but only clears the pressed
    /// flag.
    /// </summary>
    private static void Hold(Settings s, string? group, bool raise, bool down)
    {
        if (group == null)
        {
            s.inputPointerDown = down;
            s.increaseInput = raise;
            return;
        }
        s.pointerDown = down;
        s.currentMixGroup = group;
        s.increase = raise;
    }

    private Toggle Switch(GameObject panel, string name, string key, ref float y, float w)
    {
        // The box starts 79 short of the panel width, at 171 for w = 250, and the label shrinks to
        // end 4 before it.
        float boxLeft = w - 30 - 49;
        var row = Row(panel, name, key, ref y, w, boxLeft);
        var box = Sliced(row, "Toggle", "inventory/slot", boxLeft, 3, 18, 18, Color.White);
        var toggle = box.AddComponent<Toggle>();
        toggle.checkmark = Picture(box, "On", "icon/Check", 3, 3, C(ColorName.BrightGreen), visible: false);
        return toggle;
    }
}

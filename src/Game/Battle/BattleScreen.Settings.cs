/*
 * Connects the settings panel and two wardrobe managers to objects that must already exist on bm
 * or in the runtime tree, so the board, stage and death screen have to be built first. A path
 * lookup that finds nothing leaves its reference null without an error, while a missing settings
 * instance or manager throws on first use.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Title;

namespace Morvane.Game.Battle;

public static partial class BattleScreen
{
    private sealed partial class Builder
    {
        /// <summary>
        /// The settings panel's rows; the wardrobe that dresses the reaper and the dice in the saved
        /// outfit; and the end screen's wardrobe, opened from the end screen, where newly earned
        /// skins can be put on.
        /// </summary>
        private void BuildSettingsAndWardrobes(GameObject overlays)
        {
            var s = bm.settingsInstance!;
            var panel = s.settingsPanel!;
            new SettingsPanelBuilder(assets, cs).Build(panel, panel.size.X, 30, s);
            s.battle = bm;
            s.settingsOpenBtn = runtime.Find("Battle/Board/SettingsButton")?.GetComponent<Button>();
            s.settingsCloseBtn = panel.Find("Close")?.GetComponent<Button>();
            s.inputBlocker = bm.inputBlocker;
            // The list takes the two windows' values as they are now; a window assigned to bm
            // later would not be in it.
            s.forbiddenObjsToBeOn.AddRange([bm.snapshotRestoreWindow, bm.abilitySelectionWindow]);

            var worn = bm.customizationManager!;
            worn.cs = cs;
            worn.skinDb = bm.reaperAnimator?.skinDb;
            var head = runtime.Find("Battle/Stage/ReaperAnchor/Reaper/Head");
            var body = runtime.Find("Battle/Stage/ReaperAnchor/Reaper/Body");
            worn.hatViewport = head?.Find("Hat")?.GetComponent<Image>();
            worn.capeViewport = body?.Find("Cape")?.GetComponent<Image>();
            // Copies the dice present at this moment, so dice added to bm afterwards are not
            // passed on.
            worn.diceVisualizers.AddRange(bm.diceVisualizers);

            var window = Window(overlays, "WardrobeWindow", "hand/table", 20, 40, 230, 400, null);
            var end = bm.endScreenCustomizationManager!;
            var wb = new WardrobeBuilder(assets, cs);
            wb.Build(window, 230, end);
            Button(window, "Close", 204, 8, 18, 18, "icon/Close", () =>
            {
                // Saves before the window is hidden; this handler is the only place here that
                // saves the outfit.
                end.SaveDataAfterWindowClose();
                window.SetActive(false);
            }, "button/normal");
            // Without a death screen panel the wardrobe is still built, but gets no button to open
            // it.
            if (bm.deathScreen?.Find("Panel") is { } endPanel)
            {
                // Sits 8 units in from the right edge: 30 less the button's width of 22.
                var open = Button(endPanel, "WardrobeButton", endPanel.size.X - 30, 8, 22, 22, "icon/Wardrobe", () => window.SetActive(true), "button/normal");
                wb.Alert(open, end);
            }
        }
    }
}

using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;

namespace Morvane.Game.Title;

public static partial class TitleScreen
{
    /// <summary>
    /// Whether this build carries the debug tools (the debug delete button, the debug overlay, skull
    /// rolls without a roll left): only a build made with MORVANE_DEBUG_TOOLS defined.
    /// </summary>
    public static bool DebugToolsBuild =>
#if MORVANE_DEBUG_TOOLS
        true;
#else
        false;
#endif

    public const string WardrobeWindowName = "wardrobe", SettingsWindowName = "settings";

    /// <summary>A developer's view: the window ("wardrobe" or "settings") the title screen opens once it has faded in.</summary>
    public static string? WindowOnStart { get; set; }

    /// <summary>Opens the developer's chosen window once the loading layer is gone.</summary>
    private sealed class WindowOpener : Component
    {
        public MenuHandler? menu;
        public Action? open;

        protected override void Start() => StartSequence(OpenWhenLoaded());

        private System.Collections.IEnumerator OpenWhenLoaded()
        {
            yield return Wait.Seconds(MenuHandler.DeepLinkDelay);
            while (menu?.loadingScreenLayer is { activeSelf: true }) yield return Wait.NextFrame;
            open?.Invoke();
        }
    }

    private sealed partial class Builder
    {
        /// <summary>The wardrobe and settings windows with the menu's buttons that open them, the build label and the link buttons.</summary>
        private void BuildWardrobeAndSettings(GameObject menu, GameObject windows)
        {
            var label = menu.Find("Version")?.GetComponent<Text>();
            var buildGo = new GameObject("BuildLabel", menu);
            buildGo.SetActive(false);
            var build = buildGo.AddComponent<BuildChecker>();
            build.verNumAndDate = "v" + runtime.App.Version;
            build.verNumText = label;
            // A switch a developer's tool turned on before the title screen stays on.
            build.isDebugToolBuild = DebugToolsBuild || ConstantStorage.hasDebugTools;
            buildGo.SetActive(true);

            var wardrobe = Window(windows, "WardrobeWindow", 10, 30, 250, 420);
            m.wardrobeWindow = wardrobe;
            var wb = new WardrobeBuilder(assets, cs);
            wb.Build(wardrobe, 250, m.customizationManager!);
            Button(wardrobe, "Close", 222, 8, 20, 20, "icon/Close", m.CloseWardrobeBtnPress);
            var wardrobeBtn = Button(menu, "WardrobeButton", 60, 378, 34, 28, "icon/Wardrobe", m.WardrobeBtnPress);
            wb.Alert(wardrobeBtn, m.customizationManager!);
            wb.Popup(menu, 40, 12, m.customizationManager!);

            var panel = Window(windows, "SettingsWindow", 10, 30, 250, 420);
            m.settingsWindow = panel;
            // The panel's controller lives outside the hidden window: the toggle key works while it is closed.
            var settingsGo = new GameObject("Settings", menu);
            var s = settingsGo.AddComponent<Settings>();
            m.settingsInstance = s;
            var title = Label(panel, "TitleText", 6, 12, 238, 16, "", C(ColorName.BrightGray), HorizontalAlign.Center);
            Localized(title, "GameUI.Settings.Title");
            new SettingsPanelBuilder(assets, cs).Build(panel, 250, 40, s);
            var close = Button(panel, "Close", 222, 8, 20, 20, "icon/Close", () => m.CloseWindowBtnPress(panel));
            var open = Button(menu, "SettingsButton", 99, 378, 34, 28, "icon/Settings", m.SettingsBtnPress);
            s.settingsOpenBtn = open.GetComponent<Button>();
            s.settingsCloseBtn = close.GetComponent<Button>();
            s.inputBlocker = m.inputBlocker;
            s.forbiddenObjsToBeOn.AddRange([m.challengeMenuObj, m.abilitySelectionWindow, m.statsWindow, wardrobe, m.loadingScreenLayer]);

            var promo = menu.AddComponent<CrossPromoWebView>();
            m.crossPromo = promo;
            m.moreGamesBtn = Button(menu, "MoreGamesButton", 10, 10, 20, 20, "icon/Play", m.MoreGamesBtnPress);
            ExternalLinks.ShowWhenSet(m.moreGamesBtn, ExternalLinks.CrossPromoKey);

            if (WindowOnStart is { } shown)
            {
                var opener = menu.AddComponent<WindowOpener>();
                opener.menu = m;
                opener.open = shown == WardrobeWindowName ? m.WardrobeBtnPress : m.SettingsBtnPress;
            }

            if (build.isDebugToolBuild)
                m.debugDeleteSaveBtn = Button(menu, "DebugDeleteSave", 10, Height - 30, 40, 20, "icon/Close", m.DebugDeleteSaveBtnPress, "button/disabled");
        }
    }
}

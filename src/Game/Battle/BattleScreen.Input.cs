using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Game.Battle;

public static partial class BattleScreen
{
    /// <summary>The windows the player opens over the board from the controls below it.</summary>
    public static readonly string[] BoardWindowNames = ["InventoryWindow", "MenuWindow", "SettingsPanel"];

    /// <summary>Shows a window's tap catcher exactly while the window shows.</summary>
    private sealed class TapCatcherLink : Component
    {
        public GameObject? catcher;
        protected override void OnEnable() => catcher?.SetActive(true);
        protected override void OnDisable() => catcher?.SetActive(false);
    }

    private sealed partial class Builder
    {
        /// <summary>
        /// A window in front keeps its taps from the board: the parent of the loot and end-screen
        /// windows catches every tap the windows leave while it is brought in front, and each window
        /// the player opens over the board lies on a catcher the size of the screen, which closes it
        /// when tapped beside the window. The controller's gate keeps the keys off the board as long.
        /// </summary>
        private void BuildInputGate(GameObject windows, GameObject overlays)
        {
            // Behind the backdrop it catches nothing; in front of the board it catches what the windows leave.
            windows.AddComponent<Image>().color = Color.Clear;

            foreach (var name in BoardWindowNames)
            {
                var window = overlays.Find(name);
                if (window == null) continue;
                var catcher = Fill(overlays, name + "TapCatcher", 0, 0, Width, Height, Color.Clear);
                catcher.SetSiblingIndex(window.GetSiblingIndex());
                catcher.AddComponent<Button>().onClick.AddListener(() => window.SetActive(false));
                catcher.SetActive(window.activeSelf);
                window.AddComponent<TapCatcherLink>().catcher = catcher;
                if (window != bm.settingsInstance?.settingsPanel) bm.boardWindows.Add(window);
            }
            // A loot offer opening closes the bag and the menu, which would otherwise lie over it.
            if (bm.invVisualizer is { } inv)
            {
                inv.invWindow = overlays.Find("InventoryWindow");
                inv.menuWindow = overlays.Find("MenuWindow");
            }
        }
    }
}

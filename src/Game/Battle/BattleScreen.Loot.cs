using Morvane.Engine;
using Morvane.Game.Board;
using Morvane.Game.Data;

namespace Morvane.Game.Battle;

public static partial class BattleScreen
{
    private sealed partial class Builder
    {
        /// <summary>
        /// The loot window's full-inventory panel, shown while every skull slot is held: the held
        /// skull a take would give up, with arrows to choose another, a leave control that leaves the
        /// offer and keeps every skull, and a line saying so. It sits left of the skull-roll control
        /// and above the take control.
        /// </summary>
        private void BuildFullInventoryPanel()
        {
            var inv = bm.invVisualizer!;
            var panel = new GameObject("FullInventory", inv.lootViewObj!).SetRect(6, 96, 218, 52);
            Button(panel, "GiveUpPrev", 2, 6, 18, 20, "icon/ArrowLeft", () => inv.CycleGiveUpSkull(-1));
            var box = Sliced(panel, "GiveUpSkull", "skull/box/small", 24, 2, 28, 28, C(ColorName.DimGray));
            inv.giveUpSkullBox = box.AddComponent<SkullVisualizer>();
            Button(panel, "GiveUpNext", 56, 6, 18, 20, "icon/ArrowRight", () => inv.CycleGiveUpSkull(1));
            Button(panel, "LeaveButton", 80, 2, 56, 28, "icon/Close", () => bm.LeaveLootBtnPress(), "button/normal");
            var line = Label(panel, "Line", 0, 34, 218, 16, "", C(ColorName.BrightYellow), Engine.UI.HorizontalAlign.Center);
            Localized(line, InventoryVisualizer.FullInventoryKey);
            panel.SetActive(false);
            inv.fullInventoryPanel = panel;
        }
    }
}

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
        /// offer and keeps every skull, and a line saying so. Its line takes the title's place, so nothing
        /// of it lies over the offer boxes.
        /// </summary>
        private void BuildFullInventoryPanel()
        {
            var inv = bm.invVisualizer!;
            // Laid over the whole window: the line takes the title's place, the held skull to give up sits
            // left of the take control, and leaving takes the corner where a close control would be.
            var panel = new GameObject("FullInventory", inv.lootViewObj!).SetRect(0, 0, LootWindowWidth, LootWindowHeight);
            float row = LootControlsTop;
            Button(panel, "GiveUpPrev", 8, row + 4, 18, 20, "icon/ArrowLeft", () => inv.CycleGiveUpSkull(-1));
            var box = Sliced(panel, "GiveUpSkull", "skull/box/small", 28, row, 28, 28, C(ColorName.DimGray));
            inv.giveUpSkullBox = box.AddComponent<SkullVisualizer>();
            Button(panel, "GiveUpNext", 58, row + 4, 18, 20, "icon/ArrowRight", () => inv.CycleGiveUpSkull(1));
            Button(panel, "LeaveButton", LootWindowWidth - 36, 6, 28, 20, "icon/Close", () => bm.LeaveLootBtnPress(), "button/normal");
            Fill(panel, "LineBacking", 6, 26, LootWindowWidth - 12, 20, C(ColorName.Black)).GetComponent<Engine.UI.Image>()!.raycastTarget = false;
            var line = Label(panel, "Line", 6, 28, LootWindowWidth - 12, 16, "", C(ColorName.BrightYellow), Engine.UI.HorizontalAlign.Center);
            Localized(line, InventoryVisualizer.FullInventoryKey);
            panel.SetActive(false);
            inv.fullInventoryPanel = panel;
        }
    }
}

using Morvane.Engine;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;

namespace Morvane.Game.Board;

/// <summary>
/// The skull loot offer and the inventory view. The offers, their windows and the skull boxes come
/// with the loot views; until then only the part of an offer that sets up a run is here: a Cursed
/// run's first offer puts the four purple blank skulls into the run.
/// </summary>
public sealed class InventoryVisualizer : Component
{
    public const int CursedBlankCount = 4;

    public Inventory? playerInv;
    public DatabaseObject? db;
    public BattleHandler? bm;
    /// <summary>The loot window, and the second one opened for an offer made in the hand phase.</summary>
    public GameObject? lootViewObj, lootViewObjCursed;
    public bool lootViewIsOpen;
    public bool lootViewIsOpenCursed;
    /// <summary>Dimmers over the inventory and menu buttons, shown while no skull is held.</summary>
    public List<GameObject> invBtnDimmers = new();

    public void OpenLootView(int depth, int metaProgressLevel, int seed)
    {
        var run = SaveDataManager.runSaveData.Data;
        // The blanks are placed once, when the run has no skull yet: a continued level-1 Cursed run
        // already holds them, and placing them again would push the held skulls out of their slots.
        if (depth == 1 && bm is { cursedInUse: true } && run.itemSlotItems.Count == 0)
        {
            var skull = db?.GetItemByID(DatabaseObject.BlankPurpleId);
            for (int slot = 0; slot < CursedBlankCount; slot++)
            {
                AddLootToVisualInv(skull, true);
                if (playerInv != null && slot < playerInv.itemSlots.Count)
                    playerInv.itemSlots[slot].FillWithItem(skull, DatabaseObject.BlankPurpleId);
                run.itemSlotItems.Add(DatabaseObject.BlankPurpleId);
            }
        }
    }

    public void ResetInvVisualization() { }
    public void AddLootToVisualInv(Item? takenItem, bool updateRectSize) { }
    public void HighlightInvSkull(int index, ColorName colName) { }
    public void ResetSkullHighlights() { }
    public void LoadInventoryMode() { }
}

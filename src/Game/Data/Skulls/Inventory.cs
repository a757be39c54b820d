using System.Text.Json.Serialization;
using Morvane.Engine;

namespace Morvane.Game.Data.Skulls;

/// <summary>One skull slot: the skull and its id, or null and -1 when free.</summary>
public sealed class InventorySlot
{
    [JsonIgnore] public Item? item;
    public int itemID = -1;

    public void FillWithItem(Item? i, int id)
    {
        item = i;
        itemID = id;
    }

    public void ClearSlot()
    {
        item = null;
        itemID = -1;
    }
}

/// <summary>
/// The run's skull slots (held skulls, packed from the first slot on: the first free slot ends
/// them) and loot slots (the current offer). Every change of a slot is mirrored into the run
/// record's <c>itemSlotItems</c> and <c>lootSlotItems</c>, which are what a continued run is
/// rebuilt from.
/// </summary>
public sealed class Inventory
{
    /// <summary>The data asset that holds the slot layout.</summary>
    public const string AssetName = "Inventory";
    public const int LootSlotCount = 3;

    [JsonIgnore] public DatabaseObject? db;
    public List<InventorySlot> itemSlots = new();
    public List<InventorySlot> lootSlots = new();

    /// <summary>The run record the slots are mirrored into; read at each change, never cached.</summary>
    [JsonIgnore] public Func<RunSaveData> runRecord = static () => SaveDataManager.runSaveData.Data;

    /// <summary>An inventory with free slots.</summary>
    public static Inventory Create(int itemSlotCount, DatabaseObject? database, int lootSlotCount = LootSlotCount)
    {
        var inventory = new Inventory { db = database };
        for (int i = 0; i < itemSlotCount; i++) inventory.itemSlots.Add(new InventorySlot());
        for (int i = 0; i < lootSlotCount; i++) inventory.lootSlots.Add(new InventorySlot());
        return inventory;
    }

    /// <summary>The inventory asset of the running game (or of the given library), enabled; null when there is none.</summary>
    public static Inventory? Load(AssetLibrary? assets = null)
    {
        var library = assets ?? GameRuntime.Current?.Assets;
        var inventory = library?.LoadData<Inventory>(AssetName);
        if (inventory == null) return null;
        inventory.OnEnable(library);
        inventory.OnAfterDeserialize();
        return inventory;
    }

    /// <summary>Each time the asset is enabled it takes the current skull database.</summary>
    public void OnEnable(AssetLibrary? assets = null) => db = DatabaseObject.Load(assets);

    /// <summary>Stored slots carry only ids; the skulls of the held slots are looked up again.</summary>
    public void OnAfterDeserialize()
    {
        if (itemSlots == null || lootSlots == null || db == null) return;
        foreach (var slot in itemSlots)
            slot.item = slot.itemID < 0 ? null : db.GetItemByID(slot.itemID);
    }

    public void OnBeforeSerialize()
    {
    }

    /// <summary>Takes the offered skull into the first free slot. Nothing happens when every slot is taken.</summary>
    public void AddItemFromGround(int originSlot)
    {
        var free = itemSlots.FirstOrDefault(slot => slot.item == null);
        if (free == null) return;
        var loot = lootSlots[originSlot];
        free.FillWithItem(loot.item, loot.itemID);
        runRecord().itemSlotItems.Add(loot.itemID);
    }

    /// <summary>Puts the offered skull in place of a held one.</summary>
    public void ReplaceItemFromGround(int originSlot, int replaceSlot)
    {
        var loot = lootSlots[originSlot];
        itemSlots[replaceSlot].FillWithItem(loot.item, loot.itemID);
        runRecord().itemSlotItems[replaceSlot] = loot.itemID;
    }

    public void FillLootSlot(int slot, Item? newItem)
    {
        int id = db?.GetIdByItem(newItem) ?? -1;
        runRecord().lootSlotItems[slot] = id;
        lootSlots[slot].FillWithItem(newItem, id);
    }

    /// <summary>How many held skulls are of the kind with this name key, in any colour.</summary>
    public int CheckForSimilarSkullAlreadyInInv(string nameKey)
    {
        int count = 0;
        foreach (var slot in itemSlots)
        {
            if (slot.item == null) break;
            if (string.Equals(slot.item.skullNameKey, nameKey, StringComparison.Ordinal)) count++;
        }
        return count;
    }

    /// <summary>Empties the offer; the run record is left as it is.</summary>
    public void ResetLootSlots()
    {
        foreach (var slot in lootSlots) slot.ClearSlot();
    }

    /// <summary>Empties the offer and the held slots; the run record is left as it is.</summary>
    public void ResetAllSlots()
    {
        ResetLootSlots();
        foreach (var slot in itemSlots) slot.ClearSlot();
    }
}

using Morvane.Engine;

namespace Morvane.Game.Data.Skulls;

/// <summary>
/// Every skull of the game. A skull's id is its index in <see cref="itemArray"/>, and the four
/// colour variants of a kind sit at consecutive ids in the order Blue, Purple, Red, Yellow (not
/// the order of <see cref="SkullColor"/>). The blank skulls are ids 228-231.
/// </summary>
public sealed class DatabaseObject
{
    /// <summary>The data asset the database is loaded from.</summary>
    public const string AssetName = "Database";

    public const int BlankBlueId = 228;
    public const int BlankPurpleId = 229;
    public const int BlankRedId = 230;
    public const int BlankYellowId = 231;

    public Item?[]? itemArray;

    /// <summary>The database asset of the running game (or of the given library), null when there is none.</summary>
    public static DatabaseObject? Load(AssetLibrary? assets = null) =>
        (assets ?? GameRuntime.Current?.Assets)?.LoadData<DatabaseObject>(AssetName);

    /// <summary>Where a colour sits within its kind's group of four ids.</summary>
    public static int PositionInGroup(SkullColor color) => color switch
    {
        SkullColor.Blue => 0,
        SkullColor.Purple => 1,
        SkullColor.Red => 2,
        _ => 3,
    };

    public Item? GetItemByID(int id)
    {
        if (itemArray == null)
        {
            Log.Info("ERROR: ITEM ARRAY NOT READY. NULL RETURNED.  ");
            return null;
        }
        if (id < 0 || id >= itemArray.Length)
        {
            Log.Info("ERROR: ID OUT OF BOUNDS OF DATABASE");
            return null;
        }
        return itemArray[id];
    }

    public int GetIdByItem(Item? item)
    {
        if (itemArray == null)
        {
            Log.Info("ERROR: ITEM ARRAY NOT READY. -1 RETURNED.  ");
            return -1;
        }
        if (item == null)
        {
            Log.Info("ERROR: ITEM IS NULL. -1 RETURNED.  ");
            return -1;
        }
        return Array.IndexOf(itemArray, item);
    }

    public Item? ReturnBlankItem(SkullColor skullCol) => GetItemByID(skullCol switch
    {
        SkullColor.Blue => BlankBlueId,
        SkullColor.Purple => BlankPurpleId,
        SkullColor.Red => BlankRedId,
        _ => BlankYellowId,
    });

    /// <summary>The same kind in another colour; null (logged) when the base skull is not in the database.</summary>
    public Item? ReturnItemInColor(Item? baseItem, SkullColor skullCol)
    {
        int id = ReturnItemIdInColor(baseItem, skullCol);
        return id < 0 ? null : GetItemByID(id);
    }

    /// <summary>The id of the same kind in another colour; -1 (logged) when the base skull is not in the database.</summary>
    public int ReturnItemIdInColor(Item? baseItem, SkullColor skullCol)
    {
        int baseId = GetIdByItem(baseItem);
        if (baseId < 0) return -1;
        return baseId + PositionInGroup(skullCol) - PositionInGroup(baseItem!.skullColor);
    }

    /// <summary>
    /// A reproducible random skull of one colour: the same arguments give the same skull on every
    /// device, which the daily skulls rely on. Held skulls, the blank and (by kind) the skulls of
    /// <paramref name="excludedLoot"/> are left out; when fewer than three remain, the barred kinds
    /// of the run are released and a looser pass runs, and when even that finds nothing the
    /// colour's blank skull is returned.
    /// </summary>
    public Item? ReturnRandomItemOfColor(
        SkullColor skullCol,
        int metaLevel,
        int seed,
        List<InventorySlot>? excludedInv,
        List<int>? excludedLoot,
        List<Item>? currentLoot)
    {
        var generator = new SeededRandom(seed);
        var items = itemArray ?? [];
        var blank = ReturnBlankItem(skullCol);

        var excluded = new List<Item>();
        if (excludedInv != null)
        {
            foreach (var slot in excludedInv)
            {
                if (slot.item == null) break;
                excluded.Add(slot.item);
            }
        }
        var barredKinds = new HashSet<string>(StringComparer.Ordinal);
        if (excludedLoot != null)
        {
            foreach (var id in excludedLoot)
            {
                var skull = GetItemByID(id);
                if (skull == null) continue;
                excluded.Add(skull);
                barredKinds.Add(skull.skullNameKey);
            }
        }
        if (blank != null) excluded.Add(blank);

        var candidates = new List<Item>();
        foreach (var skull in items)
        {
            if (skull == null || skull.skullColor != skullCol || skull.metaProgressLevel > metaLevel) continue;
            if (excluded.Contains(skull)) continue;
            if (barredKinds.Contains(skull.skullNameKey)) continue;
            candidates.Add(skull);
        }

        if (candidates.Count < 3)
        {
            Log.Info("Not enough suitable skulls found, allowing previously ignored skulls to reappear.");
            candidates.Clear();
            SaveDataManager.expandedSaveData.Data.vacantIntList2?.Clear();

            bool skipHeld = excludedInv is { Count: > 0 };
            foreach (var skull in items)
            {
                if (skull == null || skull.skullColor != skullCol || skull.metaProgressLevel > metaLevel) continue;
                if (ReferenceEquals(skull, blank)) continue;
                if (skipHeld)
                {
                    if (excludedInv!.Any(slot => ReferenceEquals(slot.item, skull))) continue;
                    if (currentLoot != null)
                    {
                        var blueVariant = ReturnItemInColor(skull, SkullColor.Blue);
                        if (blueVariant != null && currentLoot.Contains(blueVariant)) continue;
                    }
                }
                candidates.Add(skull);
            }

            if (candidates.Count == 0)
            {
                Log.Info("No suitable skulls found, blank skull returned.");
                candidates.Add(blank!);
            }
        }

        return candidates[generator.Next(0, candidates.Count)];
    }
}

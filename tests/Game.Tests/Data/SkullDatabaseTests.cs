/*
 * Checks the skull database and the inventory built on it, mostly against a synthetic table whose
 * ids can be computed: kind times four plus the colour's place in GroupOrder. Held turns ids into
 * inventory slots, and Expected recomputes a seeded draw with Random, so the draw tests pin both
 * the candidate list and its order. The tests share state through SaveDataManager's
 * expandedSaveData and runSaveData and read messages from the inherited log. The last test loads
 * both objects from JSON instead.
 */
using Morvane.Engine;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;

namespace Morvane.Game.Tests.Data;

public class SkullDatabaseTests : SaveManagerTest
{
    /// <summary>
    /// The position in this array is the offset inside a group of four, not the enum's number: the
    /// loading test below reads 2 as Purple, while Purple sits at offset 1.
    /// </summary>
    private static readonly SkullColor[] GroupOrder = [SkullColor.Blue, SkullColor.Purple, SkullColor.Red, SkullColor.Yellow];

    /// <summary>
    /// 58 kinds of four colours (ids 0-231), the last one the blanks. Only the first
    /// <paramref name="offeredKinds"/> kinds are open at meta level 0; the rest need level 100.
    /// </summary>
    private static DatabaseObject Fixture(int offeredKinds)
    {
        var items = new Item[232];
        for (int id = 0; id < items.Length; id++)
        {
            int kind = id / 4;
            bool blank = kind == 57;
            // Id 10 is kind 2 with offset 2, the red Skulls.Kind2; ids 228 to 231 are kind 57, the
            // blanks. Blanks get level 0 whatever offeredKinds says, yet no expected candidate
            // list contains them.
            items[id] = new Item
            {
                skullNameKey = blank ? "Skulls.Blank" : $"Skulls.Kind{kind}",
                skullColor = GroupOrder[id % 4],
                activationTrigger = blank ? SkullTrigger.Blank : (SkullTrigger)(kind % 56),
                metaProgressLevel = blank || kind < offeredKinds ? 0 : 100,
            };
        }
        return new DatabaseObject { itemArray = items };
    }

    private static List<InventorySlot> Held(DatabaseObject db, params int[] ids) =>
        ids.Select(id =>
        {
            // A negative id leaves the slot as constructed, which is how the cases write an empty
            // slot.
            var slot = new InventorySlot();
            if (id >= 0) slot.FillWithItem(db.GetItemByID(id), id);
            return slot;
        }).ToList();

    /// <summary>The skull the draw must give for a seed when the candidates are exactly these ids, in this order.</summary>
    private static int Expected(IReadOnlyList<int> candidates, int seed) => candidates[new Random(seed).Next(0, candidates.Count)];

    /// <summary>
    /// Repeating the draw over 24 seeds makes a missing, extra or reordered candidate likely to
    /// show, because the same index then picks another skull.
    /// </summary>
    private static void AssertDrawsFrom(IReadOnlyList<int> candidates, Func<int, Item?> draw, DatabaseObject db)
    {
        for (int seed = 0; seed < 24; seed++)
            Assert.Equal(Expected(candidates, seed), db.GetIdByItem(draw(seed)));
    }

    // ---- lookups

    [Theory]
    [InlineData(SkullColor.Blue, 8)]
    [InlineData(SkullColor.Purple, 9)]
    [InlineData(SkullColor.Red, 10)]
    [InlineData(SkullColor.Yellow, 11)]
    public void ColourVariantsAreFoundByTheirPlaceInTheGroup(SkullColor color, int expectedId)
    {
        var db = Fixture(0);
        var red = db.GetItemByID(10);

        Assert.Equal(expectedId, db.ReturnItemIdInColor(red, color));
        Assert.Same(db.GetItemByID(expectedId), db.ReturnItemInColor(red, color));
    }

    /// <summary>
    /// The blanks start at 228, so red is 228 + 2 = 230. The value 7 gets the yellow blank, 231.
    /// </summary>
    [Theory]
    [InlineData(SkullColor.Blue, 228)]
    [InlineData(SkullColor.Purple, 229)]
    [InlineData(SkullColor.Red, 230)]
    [InlineData(SkullColor.Yellow, 231)]
    [InlineData((SkullColor)7, 231)]
    public void BlankSkullOfEachColour(SkullColor color, int expectedId)
    {
        var db = Fixture(0);

        Assert.Equal(expectedId, db.GetIdByItem(db.ReturnBlankItem(color)));
    }

    [Fact]
    public void InvalidLookupsLogAndReturnNothing()
    {
        var db = Fixture(0);
        var empty = new DatabaseObject();

        Assert.Null(db.GetItemByID(-1));
        Assert.Null(db.GetItemByID(232));
        Assert.Equal(-1, db.GetIdByItem(null));
        Assert.Equal(-1, db.GetIdByItem(new Item()));
        Assert.Null(empty.GetItemByID(0));
        Assert.Equal(-1, empty.GetIdByItem(new Item()));
        Assert.Null(db.ReturnItemInColor(null, SkullColor.Red));

        Assert.Equal(2, log.Count("ERROR: ID OUT OF BOUNDS OF DATABASE"));
        Assert.Equal(2, log.Count("ERROR: ITEM IS NULL. -1 RETURNED.  "));
        Assert.Equal(1, log.Count("ERROR: ITEM ARRAY NOT READY. NULL RETURNED.  "));
        Assert.Equal(1, log.Count("ERROR: ITEM ARRAY NOT READY. -1 RETURNED.  "));
    }

    // ---- the seeded draw

    public static TheoryData<string, int[], int[], int[]> FirstPassCases => new()
    {
        // what, held ids (-1 = empty slot), excluded loot ids, blue candidates
        { "nothing excluded", [], [], [0, 4, 8, 12] },
        { "held skull removes itself", [4], [], [0, 8, 12] },
        { "held skull of another colour removes nothing", [5], [], [0, 4, 8, 12] },
        { "excluded id bars its kind in every colour", [], [6], [0, 8, 12] },
        { "held skulls end at the first empty slot", [0, -1, 8], [], [4, 8, 12] },
        { "ids without a skull add nothing", [], [-1, 999], [0, 4, 8, 12] },
    };

    /// <summary>
    /// Four open kinds give blue ids 0, 4, 8 and 12. Excluding 6, a red of kind 1, removes blue 4,
    /// whereas holding 5, a purple of the same kind, removes nothing. With 0, empty, 8 held, the
    /// scan stops at the gap and 8 stays available.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstPassCases))]
    public void FirstPassLeavesOutHeldSkullsAndExcludedKinds(string what, int[] held, int[] excluded, int[] candidates)
    {
        var db = Fixture(4);
        var inventory = Held(db, held);

        // The second argument is the meta level. The excluded ids are copied into a new collection
        // for each draw, so one seed cannot affect the next through them.
        AssertDrawsFrom(candidates, seed => db.ReturnRandomItemOfColor(SkullColor.Blue, 0, seed, inventory, [.. excluded], null), db);

        Assert.True(log.Count("Not enough suitable skulls found, allowing previously ignored skulls to reappear.") == 0, what);
    }

    [Fact]
    public void ThreeCandidatesNeedNoRelaxation()
    {
        var db = Fixture(3);
        // Marker values: the relaxed pass empties this list, so finding 5 and 6 afterwards shows
        // that it did not run.
        SaveDataManager.expandedSaveData.Data.vacantIntList2 = [5, 6];

        AssertDrawsFrom([0, 4, 8], seed => db.ReturnRandomItemOfColor(SkullColor.Blue, 0, seed, null, null, null), db);

        Assert.Empty(log.Lines);
        Assert.Equal(new[] { 5, 6 }, SaveDataManager.expandedSaveData.Data.vacantIntList2);
    }

    public static TheoryData<string, SkullColor, int[], int[], int[], int[]> RelaxedCases => new()
    {
        // what, colour, held ids, excluded loot ids, current loot ids, candidates of the second pass
        { "held skulls stay out", SkullColor.Blue, [0], [], [], [4, 8] },
        { "excluded kinds come back", SkullColor.Blue, [], [4], [], [0, 4, 8] },
        { "kinds already in the offer stay out", SkullColor.Blue, [-1], [0], [8], [0, 4] },
        { "the offer is compared by blue variant", SkullColor.Purple, [-1], [9], [0], [5, 9] },
        { "without an inventory the offer is not compared", SkullColor.Blue, [], [0], [8], [0, 4, 8] },
    };

    /// <summary>
    /// Three open kinds leave exactly three skulls per colour, so barring one forces the second
    /// pass. In the purple case the ids are 1, 5 and 9; excluding 9 leaves two, the second pass
    /// lets 9 back in, and the offered blue 0 then takes out 1, leaving 5 and 9.
    /// </summary>
    [Theory]
    [MemberData(nameof(RelaxedCases))]
    public void FewerThanThreeCandidatesReleaseTheBarredKinds(string what, SkullColor color, int[] held, int[] excluded, int[] currentLoot, int[] candidates)
    {
        var db = Fixture(3);
        // No held ids means no inventory at all, while -1 means an inventory with one empty slot;
        // only with an inventory is the offer compared.
        var inventory = held.Length == 0 ? null : Held(db, held);
        var offer = currentLoot.Select(id => db.GetItemByID(id)!).ToList();

        for (int seed = 0; seed < 24; seed++)
        {
            // Refilled for each seed because the relaxed pass clears it, which is checked after
            // the draw.
            SaveDataManager.expandedSaveData.Data.vacantIntList2 = [12, 13];
            var drawn = db.ReturnRandomItemOfColor(color, 0, seed, inventory, [.. excluded], offer);

            Assert.True(Expected(candidates, seed) == db.GetIdByItem(drawn), $"{what}, seed {seed}");
            Assert.Empty(SaveDataManager.expandedSaveData.Data.vacantIntList2);
        }
        Assert.Equal(24, log.Count("Not enough suitable skulls found, allowing previously ignored skulls to reappear."));
        Assert.Equal(0, log.Count("No suitable skulls found, blank skull returned."));
    }

    [Theory]
    [InlineData(SkullColor.Red, 230)]
    [InlineData(SkullColor.Yellow, 231)]
    public void NothingEligibleGivesTheColoursBlank(SkullColor color, int blankId)
    {
        var db = Fixture(3);

        // Level -1 is below even the kinds open at 0, so both passes come up empty and the blank
        // is the only answer left.
        var drawn = db.ReturnRandomItemOfColor(color, -1, 7, null, null, null);

        Assert.Equal(blankId, db.GetIdByItem(drawn));
        Assert.Equal(new[]
        {
            "Not enough suitable skulls found, allowing previously ignored skulls to reappear.",
            "No suitable skulls found, blank skull returned.",
        }, log.Lines);
    }

    // ---- inventory

    private (Inventory inventory, DatabaseObject db, RunSaveData run) InventoryWithOffer(int itemSlots)
    {
        var db = Fixture(4);
        var inventory = Inventory.Create(itemSlots, db);
        var run = SaveDataManager.runSaveData.Data;
        inventory.FillLootSlot(0, db.GetItemByID(4));
        inventory.FillLootSlot(1, db.GetItemByID(9));
        inventory.FillLootSlot(2, db.GetItemByID(14));
        return (inventory, db, run);
    }

    [Fact]
    public void TakingAndReplacingSkullsIsMirroredIntoTheRun()
    {
        var (inventory, db, run) = InventoryWithOffer(2);
        Assert.Equal(new[] { 4, 9, 14 }, run.lootSlotItems);

        // The argument is a loot index and the skull goes to the first free item slot, so taking 1
        // and then 0 yields 9, 4.
        inventory.AddItemFromGround(1);
        inventory.AddItemFromGround(0);
        inventory.AddItemFromGround(2); // no free slot: nothing changes
        Assert.Equal(new[] { 9, 4 }, run.itemSlotItems);
        Assert.Equal(new[] { 9, 4 }, inventory.itemSlots.Select(s => s.itemID));

        // Loot index first, item slot second: 14 from loot slot 2 replaces 9 in slot 0.
        inventory.ReplaceItemFromGround(2, 0);
        Assert.Equal(new[] { 14, 4 }, run.itemSlotItems);
        Assert.Same(db.GetItemByID(14), inventory.itemSlots[0].item);

        inventory.ResetAllSlots();
        Assert.All(inventory.itemSlots.Concat(inventory.lootSlots), s => Assert.True(s.item == null && s.itemID == -1));
        // The reset clears the slots only; the run keeps its item ids, so code that resets the
        // inventory must not count on the run being emptied.
        Assert.Equal(new[] { 14, 4 }, run.itemSlotItems);
    }

    [Fact]
    public void SimilarSkullsAreCountedUpToTheFirstEmptySlot()
    {
        var db = Fixture(4);
        var inventory = Inventory.Create(0, db);
        // Ids 4, 6 and 7 are all Skulls.Kind1, but 7 lies behind the empty slot, so the count is
        // 2.
        inventory.itemSlots = Held(db, 4, 6, 0, -1, 7);

        Assert.Equal(2, inventory.CheckForSimilarSkullAlreadyInInv("Skulls.Kind1"));
        Assert.Equal(0, inventory.CheckForSimilarSkullAlreadyInInv("Skulls.Kind3"));
    }

    [Fact]
    public void DatabaseAndInventoryLoadFromDataAssets()
    {
        using var assets = new TempFolder();
        Directory.CreateDirectory(Path.Combine(assets.Path, "data"));
        // The first skull spells its enums as names and the second as numbers, and both forms must
        // load.
        File.WriteAllText(Path.Combine(assets.Path, "data", "Database.json"), """
            { "itemArray": [
                { "skullNameKey": "Skulls.Pirate", "skullColor": "Blue", "activationTime": "PlayHand", "activationTrigger": "Pirate", "rigidBoneEffect": 10, "typeSpriteBack": "skull_back" },
                { "skullNameKey": "Skulls.Pirate", "skullColor": 2, "activationTime": 1, "activationTrigger": 1, "rigidMultEffect": 2 }
            ] }
            """);
        // Only ids are stored here; loading must resolve them to the database's own skull objects,
        // and a slot without an id must come out as -1.
        File.WriteAllText(Path.Combine(assets.Path, "data", "Inventory.json"), """
            { "itemSlots": [ { "itemID": 1 }, { "itemID": -1 } ], "lootSlots": [ {}, {}, {} ] }
            """);
        var library = new AssetLibrary(assets.Path);

        var inventory = Inventory.Load(library)!;

        var db = inventory.db!;
        Assert.Equal(SkullTrigger.Pirate, db.GetItemByID(0)!.activationTrigger);
        Assert.Equal("skull_back", db.GetItemByID(0)!.typeSpriteBack);
        Assert.Equal(SkullColor.Purple, db.GetItemByID(1)!.skullColor);
        Assert.Equal(SkullActivation.InitialDiceRolled, db.GetItemByID(1)!.activationTime);
        Assert.Same(db.GetItemByID(1), inventory.itemSlots[0].item);
        Assert.Null(inventory.itemSlots[1].item);
        Assert.All(inventory.lootSlots, s => Assert.Equal(-1, s.itemID));
    }
}

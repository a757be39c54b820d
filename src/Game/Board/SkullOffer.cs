using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;

namespace Morvane.Game.Board;

/// <summary>What an offer's draw depends on besides its seed.</summary>
public sealed record SkullOfferContext(
    DatabaseObject Db,
    Inventory Inventory,
    RunSaveData Run,
    ExpandedSaveData Expanded,
    IReadOnlyList<bool> Challenges,
    RerollAbilityType Ability,
    bool Cursed);

/// <summary>
/// The seeded skull loot offer: three skulls drawn by colour from one generator. The order of the
/// draws is part of the rule, since the same seed must give every player the same offer.
/// </summary>
public static class SkullOffer
{
    public const int TutorialFirstSeed = -22, TutorialSecondSeed = -23;
    /// <summary>Challenge modifiers that blank the blue, red and yellow skulls of every offer.</summary>
    public const int BlankBluesChallenge = 1, BlankRedsChallenge = 3, BlankYellowsChallenge = 9;
    /// <summary>Challenge modifier that gives a skull firing on the player's reroll a second draw.</summary>
    public const int RerollSkullChallenge = 10;
    /// <summary>Kinds never offered in the second window of the hand phase.</summary>
    public static readonly int[] HandPhaseExclusions = [65, 77, 205, 209];

    /// <summary>The kinds an ability has no use for (each id bars its whole kind).</summary>
    public static int[] AbilityExclusions(RerollAbilityType ability) => ability switch
    {
        RerollAbilityType.Chaotic => [300],
        RerollAbilityType.Twin => [48, 8],
        RerollAbilityType.Weighed => [48],
        RerollAbilityType.Cogwheel => [48, 192, 104, 24, 32, 8],
        RerollAbilityType.Clairvoyant => [48, 192],
        RerollAbilityType.Stone => [104],
        _ => [],
    };

    /// <summary>The colour set of an offer at a depth, before the draw.</summary>
    public static LootType LootTypeFor(int depth, SkullOfferContext c, bool fromReroll)
    {
        var type = ConstantStorage.loopingLootOptions[(depth - 1) % ConstantStorage.loopingLootOptions.Length];
        if (c.Run.gameState == (int)GameState.LootingHands) type = LootType.ThreePurples;
        if (c.Cursed && type != LootType.ThreePurples && type != LootType.ThreeYellows) type = LootType.ThreeReds;
        if (c.Cursed && fromReroll && c.Inventory.lootSlots[0].item is { } first)
        {
            type = first.skullColor switch
            {
                SkullColor.Purple => LootType.ThreePurples,
                SkullColor.Yellow => LootType.ThreeYellows,
                SkullColor.Red => LootType.ThreeReds,
                _ => type,
            };
        }
        if (c.Run.vacantIntVariable2 == (int)GameMode.Endless && depth > ConstantStorage.standardGameLength)
            type = LootType.BlueRedPurple;
        else if (c.Run.vacantIntVariable2 == (int)GameMode.Cursed && depth > ConstantStorage.standardGameLength && type == LootType.ThreeYellows)
            type = LootType.ThreeReds;
        return type;
    }

    private readonly record struct Slot(SkullColor Color, bool Blank);

    /// <summary>The slots of a loot type, with a colour blanked by its challenge; keepKinds for the types that keep the drawn-kinds list.</summary>
    private static (Slot[] slots, bool keepKinds) Table(LootType type, IReadOnlyList<bool> ch)
    {
        bool b = ch[BlankBluesChallenge], r = ch[BlankRedsChallenge], y = ch[BlankYellowsChallenge];
        Slot[] Three(SkullColor color, bool blank) => [new(color, blank), new(color, blank), new(color, blank)];
        return type switch
        {
            LootType.ThreeBlues => (Three(SkullColor.Blue, b), false),
            LootType.ThreeReds => (Three(SkullColor.Red, r), false),
            LootType.ThreePurples => (Three(SkullColor.Purple, false), false),
            LootType.ThreeYellows => (Three(SkullColor.Yellow, y), true),
            LootType.BlueRedYellow => ([new(SkullColor.Blue, b), new(SkullColor.Red, r), new(SkullColor.Yellow, y)], false),
            LootType.BluePurpleYellow => ([new(SkullColor.Blue, b), new(SkullColor.Purple, false), new(SkullColor.Yellow, y)], false),
            LootType.BlueRedPurple => ([new(SkullColor.Blue, b), new(SkullColor.Red, r), new(SkullColor.Purple, false)], true),
            _ => ([new(SkullColor.Red, r), new(SkullColor.Purple, false), new(SkullColor.Yellow, y)], false),
        };
    }

    /// <summary>Draws an offer into the loot slots (and the run record's ids), growing the phase's exclusions.</summary>
    public static void Generate(SkullOfferContext c, int depth, int metaProgressLevel, int seed, bool fromReroll)
    {
        var run = c.Run;
        var inv = c.Inventory;
        var db = c.Db;
        var generator = new SeededRandom(seed);
        var drawnKinds = new List<Item>();

        run.excludedLoot.AddRange(AbilityExclusions(c.Ability));
        if (run.gameState == (int)GameState.LootingHands) run.excludedLoot.AddRange(HandPhaseExclusions);
        var type = LootTypeFor(depth, c, fromReroll);

        if (inv.lootSlots.Count > 0 && inv.lootSlots[0].item != null)
            foreach (var slot in inv.lootSlots)
                if (slot.item != null) run.excludedLoot.Add(db.GetIdByItem(slot.item));
        if (c.Expanded.vacantIntList2 is { } barred) run.excludedLoot.AddRange(barred);

        if (seed == TutorialFirstSeed)
        {
            FillFixed(c, 0, 28);
            FillFixed(c, 1, 170);
            FillFixed(c, 2, 157);
            return;
        }
        if (seed == TutorialSecondSeed)
        {
            FillFixed(c, 0, FirstFree(run, 16, 40, 132));
            FillFixed(c, 1, FirstFree(run, 66, 22, 138));
            FillFixed(c, 2, FirstFree(run, 189, 165, 85));
            return;
        }

        var (slots, keepKinds) = Table(type, c.Challenges);
        for (int k = 0; k < slots.Length && k < inv.lootSlots.Count; k++)
        {
            var (color, blank) = slots[k];
            if (blank)
            {
                inv.FillLootSlot(k, db.ReturnBlankItem(color));
                continue;
            }
            var list = keepKinds ? drawnKinds : null;
            var skull = db.ReturnRandomItemOfColor(color, metaProgressLevel, generator.Next(), inv.itemSlots, run.excludedLoot, list);
            if (c.Challenges[RerollSkullChallenge] && skull is { activationTime: SkullActivation.DiceRerolledByPlayer }
                && generator.Next(0, 2) == 0)
                skull = db.ReturnRandomItemOfColor(color, metaProgressLevel, generator.Next(), inv.itemSlots, run.excludedLoot, list);
            inv.FillLootSlot(k, skull);
            if (keepKinds && db.ReturnItemInColor(skull, SkullColor.Blue) is { } blue) drawnKinds.Add(blue);
            if (k < 2) run.excludedLoot.Add(db.GetIdByItem(skull));
        }
    }

    private static void FillFixed(SkullOfferContext c, int slot, int id)
    {
        c.Inventory.FillLootSlot(slot, c.Db.GetItemByID(id));
        if (slot < 2) c.Run.excludedLoot.Add(id);
    }

    private static int FirstFree(RunSaveData run, int first, int second, int third) =>
        !run.excludedLoot.Contains(first) ? first : !run.excludedLoot.Contains(second) ? second : third;

    /// <summary>
    /// A skull roll outside Cursed runs bars the rejected kinds for the rest of the run, in every
    /// colour, except kinds already held and the blank skulls.
    /// </summary>
    public static void BarRejectedKinds(SkullOfferContext c)
    {
        var db = c.Db;
        foreach (var slot in c.Inventory.lootSlots.Take(3))
        {
            if (slot.item is not { } skull) continue;
            var ids = new[] { SkullColor.Blue, SkullColor.Red, SkullColor.Purple, SkullColor.Yellow }
                .Select(color => db.ReturnItemIdInColor(skull, color)).ToArray();
            if (ids.Any(c.Run.itemSlotItems.Contains)) continue;
            int id = db.GetIdByItem(skull);
            if (id is >= DatabaseObject.BlankBlueId and <= DatabaseObject.BlankYellowId) continue;
            c.Expanded.vacantIntList2 ??= new List<int>();
            c.Expanded.vacantIntList2.AddRange(ids);
        }
    }
}

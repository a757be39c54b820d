using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Progress;

namespace Morvane.Game.Battle;

/// <summary>What one pass of the skull chain found: the firing skulls in slot order and their effects.</summary>
public sealed class SkullChainResult
{
    // Room for every skull a player can hold firing in one pass, made with the result: a pass with
    // more firings than any before it then grows nothing.
    private const int Room = 16;

    public readonly List<int> slots = new(Room);
    public readonly List<SkullColor> colors = new(Room);
    public readonly List<Item> items = new(Room);
    /// <summary>One position list per firing skull, in the same order.</summary>
    public readonly List<List<int>> positions = new(Room);
    /// <summary>Inventory tints the pass asks for, slot by slot.</summary>
    public readonly List<(int slot, ColorName color)> tints = new(Room);
    public readonly List<AchievementType> achievements = new(Room + 1);
    public int bones, mult, regain, fired;

    // Every position list this result has handed out: a pass that fills it again reuses them, so a
    // kept result makes no garbage, and its lists hold until it is filled again.
    private readonly List<List<int>> made = new(Room);

    public SkullChainResult()
    {
        for (int i = 0; i < Room; i++) made.Add(new List<int>(8));
    }

    internal void Clear()
    {
        slots.Clear();
        colors.Clear();
        items.Clear();
        positions.Clear();
        tints.Clear();
        achievements.Clear();
        bones = mult = regain = fired = 0;
    }

    /// <summary>The list the next firing skull's positions go into.</summary>
    internal List<int> NextPositions()
    {
        if (positions.Count == made.Count) made.Add(new List<int>(8));
        return made[positions.Count];
    }
}

/// <summary>
/// The skull trigger chain without the board: it walks the inventory slots, tests each skull of
/// the requested moment that has not fired this turn, and writes the firings into the run record.
/// A preview writes only <see cref="RunSaveData.previewSkulls"/>; the caller adds the sums.
/// </summary>
public static class SkullChain
{
    public static SkullChainResult Check(
        IReadOnlyList<InventorySlot> slots, SkullActivation activation, bool increaseScore, SkullRuleContext context) =>
        Check(slots, activation, increaseScore, context, new SkullChainResult());

    /// <summary>
    /// The pass, written into <paramref name="result"/> (emptied first) and returned. A result the
    /// caller keeps makes the pass free of garbage; what it held before is gone, so whoever still
    /// reads a result (a box showing the skulls in turn) takes copies.
    /// </summary>
    public static SkullChainResult Check(IReadOnlyList<InventorySlot> slots, SkullActivation activation, bool increaseScore,
        in SkullRuleContext context, SkullChainResult result)
    {
        var run = context.Run;
        result.Clear();
        for (int s = 0; s < slots.Count; s++)
        {
            var skull = slots[s].item;
            if (skull == null) continue;
            bool takesPart = skull.activationTime == activation && !run.rerollSkullsActivatedThisTurn.Contains(s);
            var positions = result.NextPositions();
            if (!takesPart || !SkullRules.Test(skull.activationTrigger, context, positions))
            {
                if (!increaseScore && skull.activationTime == SkullActivation.PlayHand)
                    result.tints.Add((s, ColorName.DimGray));
                continue;
            }

            result.positions.Add(positions);
            if (!increaseScore)
            {
                if (!run.previewSkulls.Contains(s)) run.previewSkulls.Add(s);
                if (skull.activationTime == SkullActivation.PlayHand) result.tints.Add((s, ColorName.BrightGreen));
            }
            else
            {
                run.rerollSkullsActivatedThisTurn.Add(s);
                if (skull.activationTime != SkullActivation.PlayHand) result.tints.Add((s, ColorName.BrightYellow));
                result.slots.Add(s);
                result.colors.Add(skull.skullColor);
                result.items.Add(skull);
                run.skullActivations += 1;
                if (SkullAchievement(skull.skullNameKey) is { } own) result.achievements.Add(own);
            }
            result.bones += skull.rigidBoneEffect;
            result.mult += skull.rigidMultEffect;
            result.regain += skull.rigidRerollRegainEffect;
            result.fired += 1;
        }

        if (increaseScore)
        {
            var (count, achievement) = activation switch
            {
                SkullActivation.DiceRerolledByPlayer => (5, AchievementType.HIGH_ROLLER),
                SkullActivation.InitialDiceRolled => (3, AchievementType.PASSIVE),
                _ => (15, AchievementType.SKULL_WAVE),
            };
            if (result.items.Count >= count) result.achievements.Add(achievement);
            run.currentBones += result.bones;
            run.currentMult += result.mult;
            run.rollsLeft += result.regain;
        }
        return result;
    }

    /// <summary>The hands figure: the hands left, one fewer when previewing a played hand.</summary>
    public static int HandsFigure(int handsLeft, SkullActivation activation, bool increaseScore) =>
        !increaseScore && activation == SkullActivation.PlayHand ? handsLeft - 1 : handsLeft;

    private static readonly string[] KindsWithAchievement =
    [
        "Yule", "Miner", "Blind", "Pirate", "Captain", "Candle", "Archer", "Bandaged", "Guard", "Jester",
        "Clairvoyant", "Royal", "Gambler", "Daredevil", "Swindler", "Bettor", "Occult", "Split", "Scholar",
        "Merchant", "Fractured", "Executioner", "Bolted", "Vampire", "Machine", "Automaton", "Carnival",
        "Trinity", "Shot", "Fungal", "Party", "Nerd", "Geek", "Weeping", "Bomb", "Jolly", "Masque", "Trench",
        "Choked", "DJ", "Officer", "Doctor", "Drinking", "Chef", "Opera", "Virtual", "Princess", "Florist",
        "Pilot", "Fisher", "Demon", "Tactical", "Ritual", "Gamer", "Astronaut", "Mercy", "Dealer", "Ace",
        "Bachelor", "Knight", "Spiked", "Pot", "Inventor", "Half", "Chieftain", "Shaman", "Hacker", "Nailed",
        "Queen", "Judge", "Welder", "Musketeer", "Drilled", "Samurai", "Mauled",
    ];

    private static readonly Dictionary<string, AchievementType> AchievementByKind = KindsWithAchievement
        .ToDictionary(kind => kind, kind => Enum.Parse<AchievementType>(kind.ToUpperInvariant() + "_SKULL"));

    private static readonly Dictionary<string, AchievementType>.AlternateLookup<ReadOnlySpan<char>> AchievementByKindSpan =
        AchievementByKind.GetAlternateLookup<ReadOnlySpan<char>>();

    // A skull's name key is the kind between the group and the "Skull.Name" ending.
    private const string NameKeyGroup = "Skulls.", NameKeyEnding = "Skull.Name";

    /// <summary>The achievement of a skull kind's own, by its name key; null for the kinds without one.</summary>
    public static AchievementType? SkullAchievement(string nameKey)
    {
        // Read in place: every firing skull asks, and a match object or a cut string would be garbage.
        if (!nameKey.StartsWith(NameKeyGroup, StringComparison.Ordinal) || !nameKey.EndsWith(NameKeyEnding, StringComparison.Ordinal))
            return null;
        var kind = nameKey.AsSpan(NameKeyGroup.Length, nameKey.Length - NameKeyGroup.Length - NameKeyEnding.Length);
        return AchievementByKindSpan.TryGetValue(kind, out var a) ? a : null;
    }
}

using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Progress;

namespace Morvane.Game.Battle;

/// <summary>What one pass of the skull chain found: the firing skulls in slot order and their effects.</summary>
public sealed class SkullChainResult
{
    public readonly List<int> slots = new();
    public readonly List<SkullColor> colors = new();
    public readonly List<Item> items = new();
    /// <summary>One position list per firing skull, in the same order.</summary>
    public readonly List<List<int>> positions = new();
    /// <summary>Inventory tints the pass asks for, slot by slot.</summary>
    public readonly List<(int slot, ColorName color)> tints = new();
    public readonly List<AchievementType> achievements = new();
    public int bones, mult, regain, fired;
}

/// <summary>
/// The skull trigger chain without the board: it walks the inventory slots, tests each skull of
/// the requested moment that has not fired this turn, and writes the firings into the run record.
/// A preview writes only <see cref="RunSaveData.previewSkulls"/>; the caller adds the sums.
/// </summary>
public static class SkullChain
{
    public static SkullChainResult Check(
        IReadOnlyList<InventorySlot> slots, SkullActivation activation, bool increaseScore, SkullRuleContext context)
    {
        var run = context.Run;
        var result = new SkullChainResult();
        for (int s = 0; s < slots.Count; s++)
        {
            var skull = slots[s].item;
            if (skull == null) continue;
            bool takesPart = skull.activationTime == activation && !run.rerollSkullsActivatedThisTurn.Contains(s);
            var positions = takesPart ? SkullRules.Test(skull.activationTrigger, context) : null;
            if (positions == null)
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

    // A skull's name key is the kind between the group and the "Skull.Name" ending.
    private static readonly System.Text.RegularExpressions.Regex NameKey = new(@"^Skulls\.(\w+)Skull\.Name$");

    /// <summary>The achievement of a skull kind's own, by its name key; null for the kinds without one.</summary>
    public static AchievementType? SkullAchievement(string nameKey) =>
        NameKey.Match(nameKey) is { Success: true } m && AchievementByKind.TryGetValue(m.Groups[1].Value, out var a) ? a : null;
}

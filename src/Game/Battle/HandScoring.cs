using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;

namespace Morvane.Game.Battle;

/// <summary>The bones, mult and rerolls a hand comes to.</summary>
public readonly record struct HandTotals(int Bones, int Mult, int Rolls)
{
    public int Total => Bones * Mult;
}

/// <summary>
/// The count of a played hand without the board: the dice sum (left out in Cursed runs), the
/// hand's bones and mult with its upgrades, and the played-hand skulls. The score preview counts
/// through the same code, so what it shows is what the hand will really add.
/// </summary>
public static class HandScoring
{
    /// <summary>Challenge under which upgrades add no bones, and the one under which they add no mult.</summary>
    public const int NoUpgradeBonesChallenge = 8, NoUpgradeMultChallenge = 5;

    /// <summary>What the hand itself adds before any skull: the dice sum and the hand's own values.</summary>
    public static (int bones, int mult) HandBase(int[] dice, int[] handUpgrades, IReadOnlyList<bool> challenges, bool cursed)
    {
        // A Cursed run counts neither the dice nor the hand's own values: only the skulls move it.
        if (cursed) return (0, 0);
        var (bones, mult) = RunScoring.HandValues(BattleHandler.CheckHand(dice), handUpgrades, challenges);
        return (dice.Sum() + bones, mult);
    }

    /// <summary>
    /// The preview: what the current dice would score if played now. It writes only the record's
    /// preview list; the tints of the played-hand skulls are in the returned chain result.
    /// </summary>
    public static (HandTotals totals, SkullChainResult chain) Preview(RunSaveData run, IReadOnlyList<InventorySlot> slots,
        IReadOnlyList<bool> challenges, SkullRuleContext context)
    {
        var chain = new SkullChainResult();
        return (Preview(run, slots, challenges, context, chain), chain);
    }

    /// <summary>The preview, its chain written into the kept <paramref name="chain"/>.</summary>
    public static HandTotals Preview(RunSaveData run, IReadOnlyList<InventorySlot> slots,
        IReadOnlyList<bool> challenges, in SkullRuleContext context, SkullChainResult chain)
    {
        var (bones, mult) = HandBase(run.currentDice, run.handUpgrades, challenges, context.Cursed);
        var ctx = context with { Run = run, Hands = SkullChain.HandsFigure(run.handsLeft, SkullActivation.PlayHand, false) };
        SkullChain.Check(slots, SkullActivation.PlayHand, false, ctx, chain);
        return new HandTotals(run.currentBones + bones + chain.bones, run.currentMult + mult + chain.mult,
            run.rollsLeft + chain.regain);
    }

    /// <summary>
    /// Counts a played hand into the record: spends the hand, adds the hand's base and fires the
    /// played-hand skulls (marking them fired for the turn). Returns the chain's result.
    /// </summary>
    public static SkullChainResult Play(RunSaveData run, IReadOnlyList<InventorySlot> slots,
        IReadOnlyList<bool> challenges, SkullRuleContext context) => Play(run, slots, challenges, context, new SkullChainResult());

    /// <summary>The played hand, its chain written into the kept <paramref name="chain"/> and returned.</summary>
    public static SkullChainResult Play(RunSaveData run, IReadOnlyList<InventorySlot> slots,
        IReadOnlyList<bool> challenges, in SkullRuleContext context, SkullChainResult chain)
    {
        run.handsLeft -= 1;
        run.handsPlayed += 1;
        var (bones, mult) = HandBase(run.currentDice, run.handUpgrades, challenges, context.Cursed);
        run.currentBones += bones;
        run.currentMult += mult;
        var ctx = context with { Run = run, Hands = run.handsLeft };
        return SkullChain.Check(slots, SkullActivation.PlayHand, true, ctx, chain);
    }
}

using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;

namespace Morvane.Game.Battle;

/// <summary>
/// A turn of the battle with no board: the first roll, the player's rerolls and the played hand
/// over a run record, its skulls and the seeded generator, in the order the battle makes them. The
/// same seed and the same choices give the same record.
/// </summary>
public sealed class RulesEngine(RunSaveData run, IReadOnlyList<InventorySlot> slots, RerollAbilityType ability, IRollRandom rng)
{
    public RunSaveData Run { get; } = run;
    public bool[] Chained { get; private set; } = new bool[RunSaveData.DiceCount];
    public bool Daily { get; init; }
    public bool Cursed { get; init; }
    public IReadOnlyList<bool> Challenges { get; init; } = new bool[RunSaveData.ChallengeCount];

    // One kept chain result for the whole turn: what a pass found is read before the next pass.
    private readonly SkullChainResult chain = new();

    private SkullRuleContext Context(int hands) =>
        new(Run, hands, Daily, Cursed, Challenges.Count > 11 && Challenges[11]);

    /// <summary>The turn's first roll and its skulls; returns how many fired.</summary>
    public int FirstRoll()
    {
        Run.previewSkulls.Clear();
        Run.rerollSkullsActivatedThisTurn.Clear();
        var outcome = DiceRoller.Roll(Run, ability, true, new bool[RunSaveData.DiceCount], Chained, false, rng);
        Chained = outcome.chained;
        int fired = SkullChain.Check(slots, SkullActivation.InitialDiceRolled, true, Context(Run.handsLeft), chain).fired;
        // Under Stone the first roll leaves no die marked as rolled once its skulls have seen it.
        if (ability == RerollAbilityType.Stone) Array.Fill(Run.diceRerolledThisReroll, false);
        return fired;
    }

    /// <summary>A player reroll of the <paramref name="marked"/> dice; false when no reroll is left.</summary>
    public bool Reroll(bool[] marked, bool inverse = false)
    {
        if (Run.rollsLeft <= 0 || Chained.All(c => c)) return false;
        Run.rollsLeft -= 1;
        Run.rerollsThisTurn += 1;
        Run.rerollsSpent += 1;
        var outcome = DiceRoller.Roll(Run, ability, false, marked, Chained, inverse, rng);
        Chained = outcome.chained;
        SkullChain.Check(slots, SkullActivation.DiceRerolledByPlayer, true, Context(Run.handsLeft), chain);
        return true;
    }

    /// <summary>What the current dice would score if played now.</summary>
    public HandTotals Preview() => HandScoring.Preview(Run, slots, Challenges, Context(0), chain);

    /// <summary>Plays the hand: counts it, takes bones × mult off the threshold and ends the turn.</summary>
    public int PlayHand()
    {
        HandScoring.Play(Run, slots, Challenges, Context(0), chain);
        int total = Run.currentBones * Run.currentMult;
        Run.currentThreshold -= total;
        Run.currentBones = 0;
        Run.currentMult = 0;
        Run.rerollsThisTurn = 0;
        return total;
    }
}

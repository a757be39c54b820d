/*
 * Measures how many hands per second the rules engine plays and fails when the rate is under the
 * required one. Run builds eight skull slots and a seeded dice source, then calls PlayHands twice:
 * once untimed to warm up, once under the stopwatch. Each call makes its own run record and engine
 * but uses the same slots and dice source.
 */
using System.Diagnostics;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;

namespace Morvane.Bench;

/// <summary>
/// The rules with no board: hands played per second on one thread, each a first roll, two rerolls
/// under the skull chain, a preview and the played hand, over eight skulls of every moment.
/// </summary>
public static class RulesBench
{
    public const int RequiredHandsPerSecond = 50_000;

    public static int Run(TextWriter output)
    {
        var triggers = new[] { SkullTrigger.Pirate, SkullTrigger.Occult, SkullTrigger.Jester, SkullTrigger.Fisher,
            SkullTrigger.Drilled, SkullTrigger.Ace, SkullTrigger.Demon, SkullTrigger.Musketeer };
        // The index spreads the effects: activation times run 0, 1, 2, 0, 1, 2, 0, 1, and only
        // indices 3 and 7, Fisher and Musketeer, give a reroll back.
        var slots = triggers.Select((t, i) => new InventorySlot
        {
            item = new Item { activationTrigger = t, activationTime = (SkullActivation)(i % 3), rigidBoneEffect = 3, rigidMultEffect = 1, rigidRerollRegainEffect = i % 4 == 3 ? 1 : 0 },
        }).ToList();
        var rng = new SeededRollRandom(new SeededRandom(2024));
        // The two masks complement each other, so together they ask for each of the five dice
        // once.
        bool[] first = [true, true, false, false, false], second = [false, false, true, true, true];

        long PlayHands(int count)
        {
            long sum = 0;
            var run = new RunSaveData { levelDepth = 1, prevPlayedDice = [1, 2, 3, 4, 6] };
            var engine = new RulesEngine(run, slots, RerollAbilityType.Classic, rng);
            DiceRoller.RerollNextDice(run, rng);
            for (int h = 0; h < count; h++)
            {
                // Hands and rerolls are refilled for each hand, so the run never runs dry and both
                // rerolls have a budget.
                run.handsLeft = 4;
                run.rollsLeft = 3;
                engine.FirstRoll();
                engine.Reroll(first);
                engine.Reroll(second);
                sum += engine.Preview().Total;
                sum += engine.PlayHand();
            }
            return sum;
        }

        PlayHands(20_000); // warm-up
        const int hands = 200_000;
        var watch = Stopwatch.StartNew();
        // Printing the sum keeps the scoring results in use, so the timed work cannot be discarded
        // as dead.
        long checksum = PlayHands(hands);
        watch.Stop();
        double perSecond = hands / watch.Elapsed.TotalSeconds;
        output.WriteLine("Rules engine (roll, two rerolls, skull chain, preview, score; one thread)");
        output.WriteLine($"  hands per second: {perSecond:N0} (at least {RequiredHandsPerSecond:N0}; checksum {checksum})");
        // At 50,000 a second, the 200,000 timed hands must finish within four seconds.
        if (perSecond >= RequiredHandsPerSecond) return 0;
        output.WriteLine("  FAIL: below the required rate");
        return 1;
    }
}

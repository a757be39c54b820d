/*
 * Plays a fixed script of rolls, rerolls and hands through the rules engine without a scene, then
 * compares the serialized run records. The engine and the first draw of next faces share one
 * seeded generator, so the bytes depend on the seed and on the order of the draws.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Data.Serialization;
using Morvane.Game.Data.Skulls;

namespace Morvane.Game.Tests.Battle;

public class ReplayTests
{
    /// <summary>
    /// Builds new items on every call, so nothing a playthrough does to them reaches the next one.
    /// </summary>
    private static List<InventorySlot> Skulls() =>
    [
        new() { item = new Item { activationTime = SkullActivation.InitialDiceRolled, activationTrigger = SkullTrigger.Occult, rigidBoneEffect = 4 } },
        new() { item = new Item { activationTime = SkullActivation.DiceRerolledByPlayer, activationTrigger = SkullTrigger.Jester, rigidRerollRegainEffect = 1 } },
        new() { item = new Item { activationTime = SkullActivation.PlayHand, activationTrigger = SkullTrigger.Fisher, rigidMultEffect = 2 } },
        new() { item = new Item { activationTime = SkullActivation.PlayHand, activationTrigger = SkullTrigger.Chef, rigidBoneEffect = 9 } },
    ];

    private static byte[] PlayScriptedTurns(RerollAbilityType ability, int seed)
    {
        var rng = new SeededRandom(seed);
        var run = new RunSaveData { handsLeft = 4, rollsLeft = 6, currentThreshold = 500, levelDepth = 1, prevPlayedDice = [1, 2, 3, 4, 6] };
        var engine = new RulesEngine(run, Skulls(), ability, new SeededRollRandom(rng));
        DiceRoller.RerollNextDice(run, new SeededRollRandom(rng));
        // A 1 marks a die by position: "10001" rerolls the first and the last.
        string[] taps = ["11000", "00110", "10001", "01000"];
        for (int hand = 0; hand < 2; hand++)
        {
            engine.FirstRoll();
            foreach (var marks in taps) engine.Reroll(marks.Select(c => c == '1').ToArray());
            engine.PlayHand();
        }
        return SaveStore<RunSaveData>.Serialize(run);
    }

    [Theory]
    [InlineData(RerollAbilityType.Classic)]
    [InlineData(RerollAbilityType.Twin)]
    [InlineData(RerollAbilityType.Stone)]
    [InlineData(RerollAbilityType.Sorting)]
    public void TheSameSeedAndTapsReplayTheSameRun(RerollAbilityType ability)
    {
        var first = PlayScriptedTurns(ability, 1234);
        Assert.Equal(first, PlayScriptedTurns(ability, 1234));
        // Without this, a run that ignored its seed would pass the equality check above.
        Assert.NotEqual(first, PlayScriptedTurns(ability, 1235));
    }
}

using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;

namespace Morvane.Game.Tests.Battle;

/// <summary>The chain through the battle: effects on the record, the roll box showing the firing skull, the preview untouched.</summary>
public sealed class SkullChainSceneTests : BattleSceneTest
{
    [Fact]
    public void AFiringRerollSkullShowsInTheRollBoxAndAddsItsEffects()
    {
        var battle = LoadBattle();
        host.StepUntil(() => battle.allowInput);
        var skull = new Item { skullNameKey = "Skulls.PirateSkull.Name", activationTime = SkullActivation.DiceRerolledByPlayer,
            activationTrigger = SkullTrigger.Pirate, rigidBoneEffect = 6, rigidRerollRegainEffect = 1, skullColor = SkullColor.Yellow };
        battle.inv.itemSlots.Add(new InventorySlot { item = skull });
        int slot = battle.inv.itemSlots.Count - 1;
        Run.currentDice = [1, 2, 1, 4, 5];
        var (bones, rolls) = (Run.currentBones, Run.rollsLeft);

        // A preview finds it firing but leaves the record be.
        Assert.Equal(1, battle.CheckSkullEffects(SkullActivation.DiceRerolledByPlayer, false));
        Assert.Equal((bones, rolls), (Run.currentBones, Run.rollsLeft));
        Assert.Equal(1, battle.CheckSkullEffects(SkullActivation.DiceRerolledByPlayer, true));

        Assert.Equal((bones + 6, rolls + 1), (Run.currentBones, Run.rollsLeft));
        Assert.Contains(slot, Run.rerollSkullsActivatedThisTurn);
        Assert.True(battle.rollSkullBoxObj!.activeSelf);
        host.Step(1);
        Assert.True(battle.diceVisualizers[0].totalCover!.activeSelf);
        Assert.True(battle.diceVisualizers[2].totalCover!.activeSelf);
        Assert.False(battle.diceVisualizers[1].totalCover!.activeSelf);
        // Fired once this turn: the rule still holds, but the skull sits out the turn's later rerolls.
        Assert.Equal(0, battle.CheckSkullEffects(SkullActivation.DiceRerolledByPlayer, true));
    }

    /// <summary>
    /// The battle keeps one result for its firings: a played hand's skulls found while the roll box
    /// still shows the reroll's must not change what the roll box shows.
    /// </summary>
    [Fact]
    public void EachSkullBoxKeepsShowingItsOwnSkullsWhenTheNextFiringComesAtOnce()
    {
        var battle = LoadBattle();
        host.StepUntil(() => battle.allowInput);
        Item Hold(SkullTrigger trigger, SkullActivation time, string kind)
        {
            var skull = new Item { skullNameKey = $"Skulls.{kind}Skull.Name", activationTime = time, activationTrigger = trigger,
                rigidBoneEffect = 5, skullColor = SkullColor.Blue };
            battle.inv.itemSlots.Add(new InventorySlot { item = skull });
            return skull;
        }
        var rolled = new[] { Hold(SkullTrigger.Pirate, SkullActivation.DiceRerolledByPlayer, "Pirate"),
            Hold(SkullTrigger.Royal, SkullActivation.DiceRerolledByPlayer, "Royal") };
        var played = Hold(SkullTrigger.Fisher, SkullActivation.PlayHand, "Fisher");
        Run.currentDice = [1, 6, 1, 4, 5];

        Assert.Equal(2, battle.CheckSkullEffects(SkullActivation.DiceRerolledByPlayer, true));
        Assert.Equal(1, battle.CheckSkullEffects(SkullActivation.PlayHand, true));

        Assert.Equal(rolled[0], battle.rollSkullBoxVisualizer!.item);
        Assert.Equal(played, battle.handSkullBoxVisualizer!.item);
        host.StepSeconds(ConstantStorage.animationTime * 1.5);
        Assert.Equal(rolled[1], battle.rollSkullBoxVisualizer.item);
    }
}

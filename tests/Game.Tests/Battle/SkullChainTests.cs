/*
 * Checks SkullChain.Check on hand-built inventory slots: which skulls fire at a moment, what they
 * add to the run record, and what a preview leaves alone. The chain tests take a record from
 * SkullRuleTests.Dice, wrap it in a SkullRuleContext and pass it to Check with the slots. A skull
 * is identified by its index in the slot list, both in the result and in the record's lists. A
 * real check writes to the record, so on a shared one the order of calls decides what later calls
 * find.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Progress;

namespace Morvane.Game.Tests.Battle;

public class SkullChainTests
{
    /// <summary>
    /// Effects left at zero add nothing, so a test names just the counters it means to move. The
    /// name key also matters: the default Pirate key brings that skull's own achievement when it
    /// fires for real.
    /// </summary>
    private static InventorySlot Slot(SkullTrigger trigger, SkullActivation time, int bones = 0, int mult = 0, int rolls = 0,
        string key = "Skulls.PirateSkull.Name") =>
        new() { item = new Item { activationTrigger = trigger, activationTime = time, rigidBoneEffect = bones,
            rigidMultEffect = mult, rigidRerollRegainEffect = rolls, skullNameKey = key, skullColor = SkullColor.Blue }, itemID = 1 };

    [Fact]
    public void ARealCheckFiresOncePerTurnAndAddsEffects()
    {
        var run = SkullRuleTests.Dice("1,2,3,4,5");
        var slots = new List<InventorySlot>
        {
            Slot(SkullTrigger.Pirate, SkullActivation.DiceRerolledByPlayer, bones: 4, rolls: 2),
            new(), // an empty slot is passed over
            Slot(SkullTrigger.Royal, SkullActivation.DiceRerolledByPlayer, mult: 3), // no six: does not fire
        };
        var context = new SkullRuleContext(run, 3);

        var first = SkullChain.Check(slots, SkullActivation.DiceRerolledByPlayer, true, context);
        // Slot 0 is by now listed in rerollSkullsActivatedThisTurn of the same record, so this
        // call finds nothing to fire.
        var second = SkullChain.Check(slots, SkullActivation.DiceRerolledByPlayer, true, context);

        Assert.Equal(1, first.fired);
        Assert.Equal([0], first.slots);
        // One inner list per fired skull: this 0 is the die showing 1, while the 0 in slots is the
        // skull's place in the inventory.
        Assert.Equal([[0]], first.positions);
        Assert.Equal([(0, ColorName.BrightYellow)], first.tints);
        Assert.Contains(AchievementType.PIRATE_SKULL, first.achievements);
        Assert.Equal(0, second.fired);
        // Totals after both checks: 0 + 4 bones, 2 + 2 rolls, one activation. A second firing
        // would have left 8 bones and 6 rolls.
        Assert.Equal((4, 0, 4, 1), (run.currentBones, run.currentMult, run.rollsLeft, run.skullActivations));
        Assert.Equal([0], run.rerollSkullsActivatedThisTurn);
    }

    [Fact]
    public void APreviewTintsPlayedHandSkullsAndChangesNoCounter()
    {
        var run = SkullRuleTests.Dice("1,2,3,4,5");
        var slots = new List<InventorySlot>
        {
            Slot(SkullTrigger.Pirate, SkullActivation.PlayHand, bones: 5),
            Slot(SkullTrigger.Royal, SkullActivation.PlayHand, bones: 5),
            Slot(SkullTrigger.Pirate, SkullActivation.InitialDiceRolled, bones: 5),
        };

        var result = SkullChain.Check(slots, SkullActivation.PlayHand, false, new SkullRuleContext(run, 2));

        Assert.Equal(1, result.fired);
        // The bones are reported in the result alone; the record's own currentBones is still 0
        // below.
        Assert.Equal(5, result.bones);
        // At a played hand a skull that stays silent is tinted too: Royal finds no six and turns
        // gray. Slot 2 waits for another moment, so it gets no tint.
        Assert.Equal([(0, ColorName.BrightGreen), (1, ColorName.DimGray)], result.tints);
        Assert.Empty(result.items);
        Assert.Empty(result.achievements);
        Assert.Equal([0], run.previewSkulls);
        Assert.Empty(run.rerollSkullsActivatedThisTurn);
        Assert.Equal((0, 0, 2, 0), (run.currentBones, run.currentMult, run.rollsLeft, run.skullActivations));
    }

    [Theory]
    [InlineData(SkullActivation.InitialDiceRolled, 3, AchievementType.PASSIVE)]
    [InlineData(SkullActivation.DiceRerolledByPlayer, 5, AchievementType.HIGH_ROLLER)]
    [InlineData(SkullActivation.PlayHand, 15, AchievementType.SKULL_WAVE)]
    public void ManySkullsAtOneMomentUnlockItsAchievement(SkullActivation time, int count, AchievementType expected)
    {
        var slots = Enumerable.Range(0, count).Select(_ => Slot(SkullTrigger.Pirate, time, key: "none")).ToList();
        // One skull short of the count, for example 2 where 3 are needed. Each check has a fresh
        // record, because firings noted in a shared one could hold skulls back in the second
        // check.
        var fewer = SkullChain.Check(slots.Skip(1).ToList(), time, true, new SkullRuleContext(SkullRuleTests.Dice("1,1,1,1,1"), 3));
        var enough = SkullChain.Check(slots, time, true, new SkullRuleContext(SkullRuleTests.Dice("1,1,1,1,1"), 3));

        Assert.DoesNotContain(expected, fewer.achievements);
        Assert.Contains(expected, enough.achievements);
    }

    [Fact]
    public void PreviewAndPlayedHandSeeTheSameHandsFigure()
    {
        // Only the preview of a played hand lowers the figure, from 3 to 2. For both to agree, a
        // real check must be handed a figure with the played hand already taken off.
        Assert.Equal(2, SkullChain.HandsFigure(3, SkullActivation.PlayHand, increaseScore: false));
        Assert.Equal(3, SkullChain.HandsFigure(3, SkullActivation.DiceRerolledByPlayer, increaseScore: false));
        Assert.Equal(3, SkullChain.HandsFigure(3, SkullActivation.PlayHand, increaseScore: true));
    }

    [Theory]
    [InlineData("Skulls.DJSkull.Name", AchievementType.DJ_SKULL)]
    [InlineData("Skulls.MerchantSkull.Name", AchievementType.MERCHANT_SKULL)]
    [InlineData("Skulls.ClownSkull.Name", null)]
    public void SkullsUnlockTheirOwnAchievementByNameKey(string key, AchievementType? expected) =>
        Assert.Equal(expected, SkullChain.SkullAchievement(key));

    /// <summary>
    /// A skull of every trigger, held for each moment, over turns of dice that fire many of them:
    /// once the kept results have grown, testing and firing the whole chain makes no garbage.
    /// </summary>
    [Fact]
    public void AChainWithKeptResultsMakesNoGarbageOnceWarm()
    {
        var triggers = Enum.GetValues<SkullTrigger>();
        var slots = new List<InventorySlot>();
        // The rolls effect stays 0, so firing never moves the rollsLeft that some rules read, and
        // the retest at the end sees the same counters.
        foreach (var time in new[] { SkullActivation.InitialDiceRolled, SkullActivation.DiceRerolledByPlayer, SkullActivation.PlayHand })
            foreach (var trigger in triggers)
                slots.Add(Slot(trigger, time, bones: 1, mult: 1, key: $"Skulls.{trigger}Skull.Name"));
        string[] turns = ["1,1,1,2,6", "3,3,4,4,5", "2,2,2,2,2", "1,2,3,4,5", "6,5,3,1,2"];
        var run = SkullRuleTests.Dice(turns[0]);
        run.diceRerolledThisReroll = [true, false, true, true, false];
        run.diceRerolledSinceInitial = [true, true, false, true, false];
        // Check refills the result it is given. The preview has its own, so that it does not
        // overwrite what the real checks found.
        SkullChainResult fired = new(), previewed = new();
        var context = new SkullRuleContext(run, 3);
        int firings = 0;
        long bytes = 0;

        for (int pass = 0; pass < 2; pass++)
            foreach (var dice in turns)
            {
                var faces = SkullRuleTests.Faces(dice);
                // Measuring starts after the faces are parsed, since parsing allocates. For the
                // same reason the lists below are cleared and the arrays copied into, not
                // replaced.
                long before = GC.GetAllocatedBytesForCurrentThread();
                run.rerollSkullsActivatedThisTurn.Clear();
                run.previewSkulls.Clear();
                Array.Copy(faces, run.currentDice, faces.Length);
                firings += SkullChain.Check(slots, SkullActivation.InitialDiceRolled, true, context, fired).fired;
                (run.prevDice, run.currentDice) = (run.currentDice, run.prevDice);
                // The first roll has just become prevDice by the swap, so 1,1,1,2,6 is followed by
                // 6,2,1,1,1 as the reroll.
                Array.Reverse(faces);
                Array.Copy(faces, run.currentDice, faces.Length);
                firings += SkullChain.Check(slots, SkullActivation.DiceRerolledByPlayer, true, context, fired).fired;
                firings += SkullChain.Check(slots, SkullActivation.PlayHand, false, context, previewed).fired;
                firings += SkullChain.Check(slots, SkullActivation.PlayHand, true, context, fired).fired;
                // The first pass lets the kept lists grow and is left out of the sum.
                if (pass == 1) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }

        Assert.Equal(0, bytes);
        // Guards against an empty success: zero bytes would prove little if hardly any skull had
        // fired.
        Assert.True(firings > 4 * triggers.Length, $"only {firings} firings");
        // What the last pass found is still whole: its skulls, and the dice each pointed at.
        Assert.Equal(fired.items.Count, fired.positions.Count);
        // The dice have not changed since the last real check, so testing each fired slot again
        // must name the same positions in the same order.
        Assert.Equal(fired.slots.Select(s => SkullRules.Test(slots[s].item!.activationTrigger, context)), fired.positions);
    }
}

using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

/// <summary>The rolls through the battle scene: the first roll, a tapped die rerolled, the record saved after each.</summary>
public sealed class RerollSceneTests : BattleSceneTest
{
    private BattleHandler ReadyBattle()
    {
        var battle = LoadBattle();
        host.StepUntil(() => battle.allowInput);
        return battle;
    }

    [Fact]
    public void TheFirstRollTakesTheNextFacesAndIsSavedWithTheLevelStart()
    {
        var battle = ReadyBattle();

        Assert.Equal(Run.currentDice, Run.initialDice);
        Assert.All(Run.diceRerolledThisReroll, Assert.True);
        Assert.Equal(Run.currentDice, StoredRun().currentDice);
        Assert.Equal(Run.nextDice, StoredRun().nextDice);
        Assert.True(battle.introFullyDone);
        Assert.False(battle.rerollCycleInProgress);
    }

    [Fact]
    public void ATappedDieRerollsToItsNextFaceAndTheOthersStay()
    {
        var battle = ReadyBattle();
        var before = (int[])Run.currentDice.Clone();
        int next = Run.nextDice[1];
        int rolls = Run.rollsLeft;

        battle.DiceRollToggleBtnPress(1);
        Assert.True(battle.diceVisualizers[1].rollCover!.activeSelf);
        battle.RerollBtnPress();
        host.StepUntil(() => battle.allowInput);

        Assert.Equal([before[0], next, before[2], before[3], before[4]], Run.currentDice);
        Assert.Equal([false, true, false, false, false], Run.diceRerolledThisReroll);
        Assert.Equal(before, Run.prevDice);
        Assert.Equal((rolls - 1, 1), (Run.rollsLeft, Run.rerollsThisTurn));
        Assert.False(battle.diceVisualizers[1].rollCover!.activeSelf);
        Assert.Equal(Run.currentDice, StoredRun().currentDice);
    }

    [Fact]
    public void WithNoRerollsLeftTheButtonDoesNothing()
    {
        var battle = ReadyBattle();
        Run.rollsLeft = 0;
        var before = (int[])Run.currentDice.Clone();

        battle.RerollBtnPress();
        host.StepSeconds(1);

        Assert.Equal(before, Run.currentDice);
        Assert.Equal(0, Run.rerollsThisTurn);
    }
}

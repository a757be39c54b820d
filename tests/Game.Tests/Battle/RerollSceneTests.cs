/*
 * Plays rolls through the battle scene and compares the live run with the record on disk and with
 * the level-start snapshot. Tests begin with ReadyBattle, which returns once the first roll is
 * over and input is open. From there they tap dice to mark them, press the reroll button and wait
 * for input again, or look at how an ability limits the marking.
 */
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
        // The level's first hand: the level-start snapshot holds the rolled dice.
        Assert.Equal(Run.currentDice, SaveDataManager.runSnapshotSaveData.Data.currentDice);
    }

    [Fact]
    public void AReRollLaterInTheLevelLeavesTheSnapshotAlone()
    {
        var battle = ReadyBattle();
        // A copy, because the check below would compare the array with itself if the snapshot were
        // changed in place.
        var snapshot = (int[])SaveDataManager.runSnapshotSaveData.Data.currentDice.Clone();

        battle.DiceRollToggleBtnPress(0);
        battle.RerollBtnPress();
        host.StepUntil(() => battle.allowInput);

        Assert.Equal(snapshot, SaveDataManager.runSnapshotSaveData.Data.currentDice);
    }

    private static bool Blocked(BattleHandler battle) => battle.challengeBlockerObjs[2].activeSelf;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwinFreesTheRerollOnlyWithTwoDiceSelected(bool inverse)
    {
        var battle = ReadyBattle();
        battle.rerollAbility = RerollAbilityType.Twin;
        battle.settingsInstance!.isInverseRollSelection = inverse;
        // The ability and the setting were changed behind the scene's back, so the choices are
        // checked again before the first tap.
        battle.CheckDiceRollChoices(false);
        // With inverse selection the dice left unmarked are the selected ones: mark three to select two.
        int[] taps = inverse ? [0, 1, 2, 3] : [0, 1, 2];
        var blocked = new List<bool>();
        foreach (int die in taps)
        {
            battle.DiceRollToggleBtnPress(die);
            blocked.Add(Blocked(battle));
        }
        // Normally the taps select 1, 2, then 3 dice, so the second one frees the button. Inverse,
        // they leave 4, 3, 2, then 1 selected, so the third does.
        Assert.Equal(inverse ? [true, true, false, true] : [true, false, true], blocked);
    }

    [Fact]
    public void CogwheelKeepsOneDieMarked()
    {
        var battle = ReadyBattle();
        battle.rerollAbility = RerollAbilityType.Cogwheel;

        battle.DiceRollToggleBtnPress(1);
        battle.DiceRollToggleBtnPress(3);
        // Marking die 3 took the mark off die 1; tapping die 3 again then leaves none marked.
        Assert.Equal([false, false, false, true, false], battle.diceVisualizers.Select(d => d.rollCover!.activeSelf).ToArray());
        battle.DiceRollToggleBtnPress(3);
        Assert.All(battle.diceVisualizers, d => Assert.False(d.rollCover!.activeSelf));
    }

    [Fact]
    public void ATappedDieRerollsToItsNextFaceAndTheOthersStay()
    {
        var battle = ReadyBattle();
        var before = (int[])Run.currentDice.Clone();
        // The next face, the old dice and the roll count are taken down first, since the reroll
        // changes them.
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
        // Input stays open here, so there is no state to wait for; a second gives a wrongly
        // started reroll time to show.
        host.StepSeconds(1);

        Assert.Equal(before, Run.currentDice);
        Assert.Equal(0, Run.rerollsThisTurn);
    }
}

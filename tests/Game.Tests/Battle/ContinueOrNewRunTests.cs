/*
 * Covers how a battle opens from the run record: as a new run, a continued one, or one already
 * lost. Tests fill Run and Save, usually pass them through StoreAndReload so the scene works from
 * stored values, and then call LoadBattle. They compare the record with what the board shows, and
 * some read the stored data back to see what a later launch would find. KindOfStart makes the
 * choice and is also tested alone, without a scene.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Localisation;

namespace Morvane.Game.Tests.Battle;

public sealed class ContinueOrNewRunTests : BattleSceneTest
{
    /// <summary>
    /// A run in progress with no hands left counts as lost if its threshold is above zero and its
    /// game state is 0. Threshold 0, or state 1 or 2, still continues it, and a record not in
    /// progress starts anew even with 3 hands left.
    /// </summary>
    public static TheoryData<bool, int, int, int, BattleHandler.StartKind> Records => new()
    {
        // in progress, hands left, threshold, game state, start
        { false, 0, 50, 0, BattleHandler.StartKind.NewRun },
        { false, 3, 50, 0, BattleHandler.StartKind.NewRun },
        { true, 1, 50, 0, BattleHandler.StartKind.ContinuedRun },
        { true, 0, 0, 0, BattleHandler.StartKind.ContinuedRun },
        { true, 0, 50, 1, BattleHandler.StartKind.ContinuedRun },
        { true, 0, 50, 2, BattleHandler.StartKind.ContinuedRun },
        { true, 0, 1, 0, BattleHandler.StartKind.LostOnLoad },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void TheRunRecordTellsHowTheBattleBegins(bool inProgress, int hands, int threshold, int gameState, BattleHandler.StartKind kind)
    {
        var run = new RunSaveData { runInProgress = inProgress, handsLeft = hands, currentThreshold = threshold, gameState = gameState };
        Assert.Equal(kind, BattleHandler.KindOfStart(run));
    }

    [Fact]
    public void AStoredRunContinuesWhereItWasWithItsDiceAndCounters()
    {
        PutRunInProgress(GameMode.Standard, depth: 7, threshold: 321, hands: 2, rolls: 1, dice: [6, 5, 4, 3, 2]);
        Run.totalTotalCollected = 4444;
        StoreAndReload();

        var battle = LoadBattle();

        Assert.Equal([6, 5, 4, 3, 2], Run.currentDice);
        Assert.Equal([1, 2, 3, 4, 5], Run.nextDice);
        Assert.Equal((7, 321, 2, 1, 4444), (Run.levelDepth, Run.currentThreshold, Run.handsLeft, Run.rollsLeft, Run.totalTotalCollected));
        Assert.Equal("321", battle.thresholdTexts[0].text);
        // A Standard run shows its level out of 25, with markup around the slash that is part of
        // the text.
        Assert.Equal("7<color=#333333>/</color>25", battle.pileTexts[0].text);
        Assert.Equal("2", battle.handsTexts[0].text);
        Assert.Equal("1", battle.rollsTexts[0].text);
        // The resting frame's number is twelve times the face, so a 6 rests on frame 72 and a 2 on
        // frame 24.
        Assert.Equal(["dice/Bone/72", "dice/Bone/60", "dice/Bone/48", "dice/Bone/36", "dice/Bone/24"],
            battle.diceVisualizers.Select(d => d.rollNumViewport!.sprite!.Name));
        Assert.True(battle.allowInput);
        Assert.True(battle.introFullyDone);
    }

    [Fact]
    public void WithNoRunStoredANewRunStartsOnLevelOne()
    {
        PutRunInProgress(GameMode.Endless, depth: 30, threshold: 5, hands: 2, rolls: 1, dice: [1, 1, 1, 1, 1]);
        // The depth, threshold and dice set above are leftovers; clearing this flag alone must
        // make the battle discard them.
        Run.runInProgress = false;
        Run.vacantIntVariable = 12;
        StoreAndReload();

        var battle = LoadBattle();

        Assert.Equal((1, 160, 3, 3), (Run.levelDepth, Run.currentThreshold, Run.handsLeft, Run.rollsLeft));
        Assert.True(Run.runInProgress);
        // The mode and the lifetime count of Endless runs belong to the run's launch, not to the reset.
        Assert.True(battle.endlessInUse);
        Assert.Equal(12, Run.vacantIntVariable);
        // Endless has no last level, so the level stands without a slash and total.
        Assert.Equal("1", battle.pileTexts[0].text);
        // A new run still has its intro to play when loading returns, unlike a continued one.
        Assert.False(battle.introFullyDone);
    }

    [Fact]
    public void ARunLostWhileTheAppWasClosedEndsOnTheLossScreenWithItsSkullsAndCannotBeContinued()
    {
        UseSkullDatabase();
        // No hands left against a threshold of 80 is what makes this record a loss when it is
        // opened.
        PutRunInProgress(GameMode.Standard, depth: 9, threshold: 80, hands: 0, rolls: 2, dice: [1, 1, 2, 3, 5]);
        Run.itemSlotItems = [12, 41, 230];
        StoreAndReload();

        var battle = LoadBattle();

        // The held skulls are in the inventory the end screen lists.
        var db = battle.db!;
        Assert.Equal([db.GetItemByID(12), db.GetItemByID(41), db.GetItemByID(230)], battle.inv.itemSlots.Take(3).Select(s => s.item));
        Assert.Equal(0, battle.deathScreen!.localPosition.Y);
        Assert.Equal(LocalizationManager.Localize("GameUI.LossTitle"), battle.endScreenTitle!.GetComponent<Engine.UI.Text>()!.text);
        // The stored record is already reset to level 1 with no skulls, so the end screen can take
        // them just from the scene's inventory, which has to be filled before the reset.
        var stored = StoredRun();
        Assert.False(stored.runInProgress);
        Assert.Equal((1, 160), (stored.levelDepth, stored.currentThreshold));
        Assert.Empty(stored.itemSlotItems);
        Assert.False(battle.allowInput);
    }

    [Fact]
    public void ANewCursedRunOpensOverFourPurpleBlanksAndAContinuedOneKeepsTheSkullsItHolds()
    {
        UseSkullDatabase();
        // No run is put in progress here, so the mode alone is set and the battle starts a new
        // run.
        Run.vacantIntVariable2 = (int)GameMode.Cursed;
        LoadBattle();
        Assert.Equal(Enumerable.Repeat(DatabaseObject.BlankPurpleId, 4), Run.itemSlotItems);

        // The run is saved on level 1 with one skull taken over the blanks and opened again.
        TakeOfferedSkull();
        Assert.Equal(5, Run.itemSlotItems.Count);
        // The offered skull is replaced by a known id, so the reloaded slot can be compared
        // exactly.
        Run.itemSlotItems[4] = 17;
        Run.handsLeft = 2;
        StoreAndReload();
        var battle = LoadBattle();

        // The number 229 is BlankPurpleId. Four of them, not eight, show that continuing does not
        // deal the blanks a second time.
        Assert.Equal([229, 229, 229, 229, 17], Run.itemSlotItems);
        Assert.Equal(battle.db!.GetItemByID(17), battle.inv.itemSlots[4].item);
        Assert.Null(battle.inv.itemSlots[5].item);
    }

    [Fact]
    public void AContinuedDailyRunPlaysEveryHandAtLevelOne()
    {
        PutRunInProgress(GameMode.Daily, depth: 4, threshold: 600, hands: 1, rolls: 0, dice: [2, 2, 3, 3, 4]);
        // The levels are mixed, with zeros and values above one, so both raising and lowering to 1
        // are tested.
        Run.handUpgrades = [0, 2, 5, 0, 0, 1, 0, 3, 0, 4];
        StoreAndReload();

        var battle = LoadBattle();

        Assert.All(Run.handUpgrades, level => Assert.Equal(1, level));
        // Level 1 must reach the hand table as well as the record, and the level text counts to 10
        // in this mode instead of 25.
        Assert.Equal("10", battle.handSync!.handBones[(int)DiceHand.Pair]!.text);
        Assert.Equal("4/10", Engine.UI.RichText.Strip(battle.pileTexts[0].text));
    }

    [Fact]
    public void ASecondChanceReloadMarksTheChanceUsedAndSavesBeforePlay()
    {
        PutRunInProgress(GameMode.Standard, depth: 8, threshold: 975, hands: 3, rolls: 3, dice: [1, 2, 3, 4, 6]);
        StoreAndReload();
        // This flag is static, so it outlives the scene; loading the battle must use it up, or the
        // next load would count as a second chance too.
        ConstantStorage.sceneSnapshotLoad = true;

        LoadBattle();

        Assert.False(ConstantStorage.sceneSnapshotLoad);
        // Despite its name, isFirstRun is the mark that the second chance has been used.
        Assert.True(Save.isFirstRun);
        // Pending writes must finish before the data is loaded again, otherwise the second check
        // could read an older file. Loading afresh makes that check depend on the disk and not on
        // memory.
        SaveDataManager.WaitForWrites();
        SaveDataManager.Initialize(SaveDataManager.pathString);
        SaveDataManager.LoadAllData();
        Assert.True(Save.isFirstRun);
        Assert.Contains(host.LogLines, l => l.Message == "Current run snapshot values placed over old runSaveData values.");
    }

    [Fact]
    public void TheRunClockCountsWholeSecondsWhileTheBattleIsOpen()
    {
        PutRunInProgress(GameMode.Standard, depth: 2, threshold: 100, hands: 3, rolls: 3, dice: [1, 2, 3, 4, 6]);
        // Starting from 100 shows that the clock adds to the stored time: if the scene has counted
        // 3 seconds, the record reads 103.
        Run.timeSpentOnRun = 100;
        var battle = LoadBattle(seconds: 0.5);
        // The clock runs from the scene's opening, the reaper's entrance included.
        int opened = battle.sceneOpenTimer;
        Assert.Equal(100 + opened, Run.timeSpentOnRun);
        host.StepSeconds(3);
        // A second is counted once a second of frame time has gathered, the remainder dropped, so three
        // seconds of frames count two or three, and the run's clock moves with the scene's.
        Assert.InRange(battle.sceneOpenTimer - opened, 2, 3);
        Assert.Equal(100 + battle.sceneOpenTimer, Run.timeSpentOnRun);
    }
}

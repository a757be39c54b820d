/*
 * Stores a run in a chosen phase, loads the battle scene over it and checks what is offered. Most
 * tests then go through PlayOnToTheNextWonLevel, which fails if play does not resume or the next
 * loot window cannot be tapped. The reload test swaps the inherited host for a new one, so later
 * steps and taps must go to that host.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

/// <summary>
/// Runs saved inside a loot phase or in the middle of a level, reloaded and played on to the next
/// won level: none may freeze, and a reload never hands out a skull.
/// </summary>
public sealed class ResumeTests : BattleSceneTest
{
    private const string Board = "Battle/Board/", Windows = "Battle/Windows/";

    /// <summary>
    /// Starts from an ordinary run in progress, overwrites the loot fields and stores the result,
    /// so the scene meets it as a saved game. A caller that changes the run afterwards has to store
    /// it again.
    /// </summary>
    private void PutRunInLoot(GameMode mode, GameState state, int[] held)
    {
        UseSkullDatabase();
        PutRunInProgress(mode, depth: 4, threshold: 0, hands: 1, rolls: 2, dice: [1, 2, 3, 4, 6]);
        Run.gameState = (int)state;
        Run.lootSlotItems = [8, 18, 41];
        Run.lootHands = [0, 1, 2, 3];
        Run.itemSlotItems = [.. held];
        Run.skullRerolls = 1;
        StoreAndReload();
    }

    /// <summary>Waits for play, wins the level with the next hand and checks the loot window opens on the level after.</summary>
    private void PlayOnToTheNextWonLevel(BattleHandler battle, int depth)
    {
        Assert.True(host.StepUntil(() => battle.allowInput, 30), "play never resumed");
        Assert.Equal((depth, (int)GameState.Playing), (StoredRun().levelDepth, StoredRun().gameState));
        // At sibling index 0 the windows' parent lies behind its siblings, so a closed loot frame
        // no longer covers the board.
        Assert.Equal(0, battle.windowParent!.GetSiblingIndex());
        // A threshold of 0 is beaten by any hand, even the Cursed total of skulls that give nothing.
        Run.currentThreshold = 0;
        host.Tap(Board + "PlayButton");
        Assert.True(host.StepUntil(() => battle.invVisualizer!.lootViewIsOpen, 30), "the next level's offer never opened");
        Assert.Equal(depth + 1, Run.levelDepth);
        // Lets the window settle before the ray is cast at its first skull.
        host.StepSeconds(2);
        Assert.True(IsHitAt(Windows + "LootWindow/Skull0"), "the offer is not in front: " + host.Runtime.Events.Raycast(host.Require(Windows + "LootWindow/Skull0").CanvasRect.Center)?.name);
    }

    [Fact]
    public void ACursedRunResumedInTheHandPhaseClosesItsFrameAfterTheTakeAndPlaysOn()
    {
        PutRunInLoot(GameMode.Cursed, GameState.LootingHands, [229, 229, 229, 229, 100]);
        var battle = LoadBattle(3);
        Assert.True(battle.invVisualizer!.lootViewIsOpenCursed);
        Assert.True(IsHitAt(Windows + "CursedLootWindow/TakeButton"));

        host.Tap(Windows + "CursedLootWindow/TakeButton");
        PlayOnToTheNextWonLevel(battle, depth: 4);
        // Still the five skulls it started with: the take in the hand phase added none, and the
        // offer now open has not been taken.
        Assert.Equal(5, Run.itemSlotItems.Count);
    }

    public static TheoryData<GameMode, bool> HandPhasesWithNothingToOffer => new()
    {
        { GameMode.Daily, false },
        { GameMode.Standard, true },
    };

    [Theory]
    [MemberData(nameof(HandPhasesWithNothingToOffer))]
    public void AHandPhaseWithNothingToOfferClosesItsFrameOnResume(GameMode mode, bool allMaxed)
    {
        UseSkullDatabase();
        PutRunInLoot(mode, GameState.LootingHands, [100, 104]);
        // With every hand at 6 a Standard run has no upgrade to offer; the Daily case gets there
        // without touching the upgrades.
        if (allMaxed) Array.Fill(Run.handUpgrades, 6);
        StoreAndReload();
        var battle = LoadBattle(3);

        Assert.False(battle.handSync!.handUpgradeWindow!.activeSelf);
        PlayOnToTheNextWonLevel(battle, depth: 4);
    }

    [Fact]
    public void ACursedRunReloadedMidLevelIsOfferedNothing()
    {
        UseSkullDatabase();
        PutRunInProgress(GameMode.Cursed, depth: 3, threshold: 200, hands: 2, rolls: 1, dice: [1, 2, 3, 4, 6]);
        Run.itemSlotItems = [229, 229, 229, 229, 100, 106];
        StoreAndReload();

        for (int reload = 0; reload < 2; reload++)
        {
            // The second pass runs on a new host over the same records, so an offer caused by
            // reloading would show in the held skulls.
            if (reload > 0) host = ReloadScene();
            var battle = LoadBattle(3);
            Assert.False(battle.invVisualizer!.lootViewIsOpen);
            Assert.True(host.StepUntil(() => battle.allowInput, 30));
            Assert.Equal([229, 229, 229, 229, 100, 106], Run.itemSlotItems);
        }
        var last = host.Runtime.FindObjectOfType<BattleHandler>()!;
        PlayOnToTheNextWonLevel(last, depth: 3);
    }

    [Fact]
    public void ACursedRunReloadedInTheSkullPhaseShowsItsStoredOfferOnce()
    {
        PutRunInLoot(GameMode.Cursed, GameState.LootingSkulls, [229, 229, 229, 229, 100]);
        var battle = LoadBattle(3);
        Assert.Equal([8, 18, 41], battle.inv.lootSlots.Select(s => s.itemID));

        host.Tap(Windows + "LootWindow/Skull1");
        host.Tap(Windows + "LootWindow/TakeButton");
        PlayOnToTheNextWonLevel(battle, depth: 4);
        // Skull1 is the second slot of 8, 18, 41, so 18 joins the end of the list, once.
        Assert.Equal([229, 229, 229, 229, 100, 18], Run.itemSlotItems);
    }

    [Fact]
    public void ANewCursedRunIsOfferedItsFirstSkullsOverItsBlanks()
    {
        UseSkullDatabase();
        Run.vacantIntVariable2 = (int)GameMode.Cursed;
        StoreAndReload();
        var battle = LoadBattle(3);
        Assert.True(battle.invVisualizer!.lootViewIsOpen);
        Assert.Equal([229, 229, 229, 229], Run.itemSlotItems);
        TakeOfferedSkull();
        Assert.True(host.StepUntil(() => battle.allowInput, 30));
        // Four blanks and the one skull taken make five.
        Assert.Equal(5, StoredRun().itemSlotItems.Count);
    }

    /// <summary>Whether the object is drawn where it is and takes a tap at its centre.</summary>
    private bool IsHitAt(string path)
    {
        var target = host.Require(path);
        if (!target.activeInHierarchy) return false;
        // The ray may hit a child such as a label, so the walk goes up through the parents until
        // it meets the target.
        for (var hit = host.Runtime.Events.Raycast(target.CanvasRect.Center); hit != null; hit = hit.Parent)
            if (hit == target) return true;
        return false;
    }

    /// <summary>A fresh scene over the stored records, as the next launch of the game.</summary>
    private Morvane.Engine.Headless.HeadlessHost ReloadScene()
    {
        // Pending writes must finish before the old host goes, and the skull database must be in
        // place before the records are loaded. The caller assigns the returned host to the field
        // itself.
        SaveDataManager.WaitForWrites();
        host.Dispose();
        var next = NewHost(randomSeed: 2);
        UseSkullDatabaseOn(next);
        SaveDataManager.LoadAllData();
        return next;
    }

    private void UseSkullDatabaseOn(Morvane.Engine.Headless.HeadlessHost target)
    {
        // UseSkullDatabase takes no host as an argument, so the field points at the target during
        // the call and is then put back.
        var current = host;
        host = target;
        UseSkullDatabase();
        host = current;
    }
}

/*
 * Plays through the phases after a won level: the skull offer, the hand offer that follows it, and
 * the return to play or the end of the run. Tests enter a phase by opening a window on a loaded
 * battle, by winning a level, or by storing a run whose gameState names the phase, as PutRunInLoot
 * does. Run is the live record and StoredRun() the saved one, so checks on the latter show that a
 * change was saved. Offers are recorded as skull ids in lootSlotItems and as candidate positions
 * in lootHands, from which a window can be reopened.
 */
using Morvane.Game.Battle;
using Morvane.Game.Board;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

public sealed class LootPhaseTests : BattleSceneTest
{
    private const string Board = "Battle/Board/", Windows = "Battle/Windows/";

    /// <summary>
    /// Hands 4 and 6 appear in no row. At depth 5 the three recent upgrades are left out, at 18 the
    /// oldest of them, hand 0, is back, and at 22 all three are. In the last row only 2 and 5 would
    /// remain, so the history is ignored.
    /// </summary>
    public static TheoryData<int, int[], int[]> CandidateCases => new()
    {
        // depth, hands at their highest level, candidates (history 3, 1, 0)
        { 5, [], [2, 5, 7, 8, 9] },
        { 18, [], [0, 2, 5, 7, 8, 9] },
        { 22, [], [0, 1, 2, 3, 5, 7, 8, 9] },
        { 5, [9, 8, 7], [0, 1, 2, 3, 5] },
    };

    [Theory]
    [MemberData(nameof(CandidateCases))]
    public void TheHandOfferLeavesOutMaxedHandsAndTheRecentUpgradesUntilTooFewRemain(int depth, int[] maxed, int[] candidates)
    {
        // The history runs from newest to oldest, so hand 3 is the latest upgrade here.
        var run = new RunSaveData { lastUpgradedHandIndex = 3, lastUpgradedHandIndex2 = 1, lastUpgradedHandIndex3 = 0 };
        foreach (int h in maxed) run.handUpgrades[h] = 6;
        Assert.Equal(candidates, HandsSyncToUI.Candidates(run.handUpgrades, depth, run));
    }

    [Fact]
    public void TheHandOfferIsSeededAscendingAndReopensFromTheRecord()
    {
        var sync = LoadBattle().handSync!;
        sync.SelectHandsForUpgrade(4242, Run.handUpgrades, 3);
        var drawn = Enumerable.Range(0, 4).Select(sync.OfferedHand).ToList();
        Assert.Equal([1, 2, 3, 8], drawn);
        Assert.Equal(drawn.Order(), drawn);

        // No seed is passed this time: the offer has to be rebuilt from the positions the first
        // call recorded.
        sync.SelectHandsForUpgradeFromSave(Run.handUpgrades, 3);
        Assert.Equal(drawn, Enumerable.Range(0, 4).Select(sync.OfferedHand));
    }

    [Fact]
    public void TheHandWindowMarksTheOfferedRowsAndTappingARowPreviewsItsNextLevel()
    {
        var battle = LoadBattle();
        var sync = battle.handSync!;
        // Stored levels count from 0 and the window shows them from 1, so level 2 reads as Lv 3
        // and its preview as Lv 3+1.
        Run.handUpgrades[8] = 2;
        sync.UpdateHandUpgrades(8, 2);
        sync.SelectHandsForUpgrade(4242, Run.handUpgrades, 3);
        // Open the window as the loot phase does: shown, brought to the front, highlights reset.
        sync.handUpgradeWindow!.SetActive(true);
        battle.windowParent!.SetSiblingIndex(3);
        sync.ResetLootHighlights();
        host.Step();

        const string window = Windows + "HandUpgradeWindow/";
        // For seed 4242 at depth 3 hands 1, 2, 3 and 8 are drawn, and these are their rows.
        Assert.Equal(["Pair", "Two_pair", "Three_of_a_kind", "Straight_flush"],
            BattleScreen.TableHands.Where(h => host.Find(window + "Row" + h + "/Offered")!.activeSelf).Select(h => h.ToString()));
        // The dimmer lies over the upgrade button until a row is chosen.
        Assert.True(host.Find(window + "UpgradeButton/Dimmer")!.activeSelf);

        // The player taps the row itself; the control lying over it is the offer's last position.
        host.Tap(host.Find(window + "RowStraight_flush")!.CanvasRect.Center);
        Assert.Equal(3, sync.selectedLootIndex);
        Assert.True(host.Find(window + "Offer3/Highlight")!.activeSelf);
        Assert.False(host.Find(window + "UpgradeButton/Dimmer")!.activeSelf);
        string Shown(string hand, string part) => host.Find(window + "Row" + hand + "/" + part)!.GetComponent<Engine.UI.Text>()!.text;
        Assert.Equal(("Lv 3+1", "35+5", "12+1"), (Shown("Straight_flush", "LevelText"), Shown("Straight_flush", "Bones"), Shown("Straight_flush", "Mult")));

        // Choosing another row clears the first preview.
        host.Tap(host.Find(window + "RowPair")!.CanvasRect.Center);
        Assert.Equal(0, sync.selectedLootIndex);
        // The former choice loses its plus parts but keeps the values of its own level.
        Assert.Equal(("Lv 3", "35", "12"), (Shown("Straight_flush", "LevelText"), Shown("Straight_flush", "Bones"), Shown("Straight_flush", "Mult")));
        Assert.Equal(("Lv 1+1", "5+5", "2+1"), (Shown("Pair", "LevelText"), Shown("Pair", "Bones"), Shown("Pair", "Mult")));
        // A row that is not offered takes no tap.
        host.Tap(host.Find(window + "RowHigh_dice")!.CanvasRect.Center);
        Assert.Equal(0, sync.selectedLootIndex);
    }

    [Fact]
    public void AShortHandOfferCoversItsEmptyPositionsAndRetriesABoundedNumberOfTimes()
    {
        var sync = LoadBattle().handSync!;
        // With hands 3 and up at the highest level, three candidates remain for four positions.
        // Hand 0 stays among them although it was upgraded last, since leaving it out would
        // shorten the offer further.
        for (int h = 3; h < RunSaveData.HandKindCount; h++) Run.handUpgrades[h] = 6;
        Run.lastUpgradedHandIndex = 0;
        sync.SelectHandsForUpgrade(1, Run.handUpgrades, 10);

        Assert.Equal([0, 1, 2, -1], Enumerable.Range(0, 4).Select(sync.OfferedHand));
        // Position 3 points past the three candidates, which is why OfferedHand returns -1 for it.
        Assert.Equal([0, 1, 2, 3], Run.lootHands);
        Assert.Equal([false, false, false, true], sync.handUpgradeBlockerObjs.Select(c => c.activeSelf));
        // The position without a hand has no row to lie on, so its control is put away.
        Assert.Equal([true, true, true, false], sync.lootControls.Select(c => c.activeSelf));
        // The first attempt and three retries log the message once each, hence four lines for an
        // error count of 3.
        Assert.Equal(3, sync.errorCount);
        Assert.Equal(4, host.LogLines.Count(l => l.Message.StartsWith("HandsSync error: index out of range. 3 4 3.")));
    }

    [Fact]
    public void TakingAndUpgradingWithoutAChoiceKeepTheOffer()
    {
        UseSkullDatabase();
        var battle = LoadBattle();
        var inv = battle.invVisualizer!;
        inv.OpenLootView(2, 50, 5);
        // Nothing is selected yet, so TakeLoot returns false and leaves the window open.
        Assert.False(inv.TakeLoot());
        Assert.True(inv.lootViewIsOpen);

        // With every item slot held the chosen skull stays on offer.
        foreach (var slot in battle.inv.itemSlots) slot.FillWithItem(battle.db!.GetItemByID(1), 1);
        inv.SelectLoot(1);
        Assert.False(inv.TakeLoot());
        Assert.True(inv.lootViewIsOpen);
        Assert.NotNull(battle.inv.lootSlots[1].item);

        var sync = battle.handSync!;
        sync.SelectHandsForUpgrade(3, Run.handUpgrades, 2);
        sync.handsLootViewIsOpen = true;
        // No hand is selected, so the press is refused and no level rises.
        Assert.False(sync.UpgradeHandBtnPress());
        Assert.True(sync.handsLootViewIsOpen);
        Assert.All(Run.handUpgrades, level => Assert.Equal(0, level));
    }

    /// <summary>
    /// The frame counts include an animation with nothing added: the roll still has to finish, show
    /// the new skulls and release the input blocker.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(6)]
    public void ASkullRollShowsTheNewOfferWhateverItsFrameCountAndSavesIt(int frames)
    {
        UseSkullDatabase();
        var battle = LoadBattle();
        var inv = battle.invVisualizer!;
        for (int i = 0; i < frames; i++) inv.skullAnimFrames.Add(new Engine.GameObject("Frame" + i, inv.lootViewObj));
        Run.skullRerolls = 1;
        battle.PlayWindowAnimation(true);
        inv.OpenLootView(3, 50, 11);
        host.StepSeconds(0.2);
        // The clone keeps the old ids even if the roll writes into the same array.
        var before = (int[])Run.lootSlotItems.Clone();

        host.Tap(Windows + "LootWindow/SkullRollButton");
        host.StepSeconds(0.5);

        Assert.Equal(0, Run.skullRerolls);
        Assert.NotEqual(before, Run.lootSlotItems);
        Assert.Equal(Run.lootSlotItems.Select(battle.db!.GetItemByID), inv.lootSkullVisualizers.Select(v => v.item));
        Assert.False(battle.inputBlocker is { activeSelf: true });
        Assert.Equal(Run.lootSlotItems, StoredRun().lootSlotItems);
        // A second press with no roll left changes nothing.
        host.Tap(Windows + "LootWindow/SkullRollButton");
        Assert.Equal(0, Run.skullRerolls);
    }

    /// <summary>
    /// Debug tools allow a roll with none left, and then neither counter moves; while rolls remain,
    /// one is spent as usual.
    /// </summary>
    public static TheoryData<int, bool, int, int, bool> SkullRollCases => new()
    {
        // skull rolls, debug tools, rolls left after, rolls spent after, offer rolled
        { 1, false, 0, 1, true },
        { 0, false, 0, 0, false },
        { 0, true, 0, 0, true },
        { 2, true, 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(SkullRollCases))]
    public void ASkullRollSeedsTheOfferWithOneUnboundedDrawAndMarksTheRound(int rolls, bool debug, int left, int spent, bool rolled)
    {
        UseSkullDatabase();
        var battle = LoadBattle();
        ConstantStorage.hasDebugTools = debug;
        Run.skullRerolls = rolls;
        Run.skullRerollsSpent = 0;
        Run.rewardedAdPressedThisRound = false;
        battle.PlayWindowAnimation(true);
        battle.invVisualizer!.OpenLootView(3, 50, 11);
        host.StepSeconds(0.2);
        var before = (int[])Run.lootSlotItems.Clone();
        // The first plain draw of this seed is one above its first draw from [0, 2147483647), so
        // the offer tells the two apart.
        battle.rng = new SeededRandom(106);

        host.Tap(Windows + "LootWindow/SkullRollButton");
        host.StepSeconds(0.5);

        // The round is marked exactly when an offer was rolled, so the same flag serves as the
        // expected value for both.
        Assert.Equal((left, spent, rolled), (Run.skullRerolls, Run.skullRerollsSpent, Run.rewardedAdPressedThisRound));
        Assert.Equal(rolled ? RolledOffer : before, Run.lootSlotItems);
    }

    // The offer at depth 3 drawn from the seed 221892128, the first plain draw of a generator seeded 106.
    private static readonly int[] RolledOffer = [67, 159, 107];

    /// <summary>
    /// A missing setting acts like 1 and shows the second layout, 0 shows the first, and an unknown
    /// value such as 7 leaves both views as they were.
    /// </summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(7, true, true)]
    public void TheInventoryLayoutFollowsItsStoredSetting(int? mode, bool first, bool second)
    {
        var inv = LoadBattle().invVisualizer!;
        // The bag window's two layouts, both shown so that a value that changes nothing shows as such.
        Assert.Equal(["ListLayout", "GridLayout"], inv.gridInventoryViews.Select(v => v.name));
        foreach (var view in inv.gridInventoryViews) view.SetActive(true);
        if (mode is { } m) inv.SaveInventoryMode(m);
        else host.Runtime.Settings.DeleteKey(InventoryVisualizer.InventoryModeKey);

        inv.LoadInventoryMode();

        Assert.Equal((first, second), (inv.gridInventoryViews[0].activeSelf, inv.gridInventoryViews[1].activeSelf));
    }

    /// <summary>
    /// Hand 1 is upgraded twice and appears twice in the history, which therefore records upgrades
    /// and not distinct hands.
    /// </summary>
    [Fact]
    public void UpgradesKeepTheLastThreeHandsNewestFirst()
    {
        var battle = LoadBattle();
        battle.UpgradeHand(3);
        battle.UpgradeHand(1);
        battle.UpgradeHand(1);
        Assert.Equal((1, 1, 3), (Run.lastUpgradedHandIndex, Run.lastUpgradedHandIndex2, Run.lastUpgradedHandIndex3));
        Assert.Equal(2, Run.handUpgrades[1]);
    }

    /// <summary>
    /// Stores a run at depth 4 in the given loot phase, with three held skulls and both offers
    /// already recorded, so that LoadBattle resumes there. Hand 0 is on record as the latest
    /// upgrade, which affects the candidates that lootHands points into.
    /// </summary>
    private void PutRunInLoot(GameMode mode, GameState state)
    {
        UseSkullDatabase();
        PutRunInProgress(mode, depth: 4, threshold: 0, hands: 1, rolls: 2, dice: [1, 2, 3, 4, 6]);
        Run.gameState = (int)state;
        Run.lootSlotItems = [8, 18, 41];
        Run.lootHands = [0, 1, 2, 3];
        Run.itemSlotItems = [100, 104, 108];
        Run.skullRerolls = 1;
        Run.lastUpgradedHandIndex = 0;
        StoreAndReload();
    }

    [Fact]
    public void ARunResumedInTheSkullPhaseOffersTheStoredSkullsAgain()
    {
        PutRunInLoot(GameMode.Standard, GameState.LootingSkulls);
        var battle = LoadBattle(3);

        Assert.True(battle.invVisualizer!.lootViewIsOpen);
        Assert.False(battle.invVisualizer.lootViewIsOpenCursed);
        Assert.Equal([8, 18, 41], battle.inv.lootSlots.Select(s => s.itemID));
        Assert.Equal(battle.db!.GetItemByID(18), battle.invVisualizer.lootSkullVisualizers[1].item);
        // No skull roll and no level bonus are earned again.
        Assert.Equal((0, 1), (Run.totalTotalCollected, Run.skullRerolls));

        host.Tap(Windows + "LootWindow/Skull2");
        host.Tap(Windows + "LootWindow/TakeButton");
        host.StepSeconds(1);
        // The three held skulls leave slots free, so the chosen one, 41 from the third position,
        // is appended at the end.
        Assert.Equal(41, Run.itemSlotItems[^1]);
        // The save already names the hand phase, so leaving now would resume at the hand offer and
        // not at the skulls.
        Assert.Equal((int)GameState.LootingHands, StoredRun().gameState);
        Assert.True(battle.handSync!.handUpgradeWindow!.activeSelf);
    }

    [Fact]
    public void AStandardRunResumedInTheHandPhaseGoesStraightToItsStoredHandOffer()
    {
        PutRunInLoot(GameMode.Standard, GameState.LootingHands);
        var battle = LoadBattle(3);

        Assert.False(battle.invVisualizer!.lootViewIsOpen);
        Assert.False(battle.invVisualizer.lootViewIsOpenCursed);
        Assert.Equal([100, 104, 108], Run.itemSlotItems);
        Assert.True(battle.handSync!.handUpgradeWindow!.activeSelf);
        // Hand 0 was upgraded last and sits out; the stored positions point into the remaining hands.
        Assert.Equal([1, 2, 3, 5], Enumerable.Range(0, 4).Select(battle.handSync.OfferedHand));

        host.Tap(Windows + "HandUpgradeWindow/Offer2");
        host.Tap(Windows + "HandUpgradeWindow/UpgradeButton");
        Assert.True(host.StepUntil(() => battle.allowInput, 30));
        // Position 2 stands for hand 3 in the list checked above.
        Assert.Equal(1, Run.handUpgrades[3]);
        // The depth was already advanced before the loot phase, so it stays at 4, while the
        // threshold changes from 0 to 410.
        Assert.Equal((4, 410, (int)GameState.Playing), (Run.levelDepth, Run.currentThreshold, Run.gameState));
    }

    [Fact]
    public void ACursedRunResumedInTheHandPhaseOpensTheSecondWindowAndTakesAllThreeSkulls()
    {
        PutRunInLoot(GameMode.Cursed, GameState.LootingHands);
        var battle = LoadBattle(3);
        var inv = battle.invVisualizer!;

        Assert.True(inv.lootViewIsOpenCursed);
        var offered = battle.inv.lootSlots.Select(s => s.itemID).ToList();
        Assert.All(offered, id => Assert.Equal(SkullColor.Purple, battle.db!.GetItemByID(id)!.skullColor));

        // No skull is selected: in a cursed run TakeLoot accepts the whole offer, and the three
        // skulls replace 100, 104 and 108 instead of joining them.
        Assert.True(inv.TakeLoot());
        Assert.Equal(offered, Run.itemSlotItems);
        // The inventory boxes show the new skulls at once.
        Assert.Equal(offered.Select(id => battle.db!.GetItemByID(id)), inv.invSkullVisualizers.Select(v => v.item));
        // And so do the end screen's listing and the bag window's grid, in the same slots.
        foreach (var listing in inv.endScreenSkullListing)
            Assert.Equal(offered.Select(id => battle.db!.GetItemByID(id)), listing.endScreenLines[0].localSkulls.Take(offered.Count));
    }

    [Fact]
    public void OutsideCursedRunsTheSecondWindowMarksTheChosenSkull()
    {
        UseSkullDatabase();
        var battle = LoadBattle();
        // An offer opened in the hand phase goes to the second window.
        Run.gameState = (int)GameState.LootingHands;
        battle.PlayWindowAnimation(true);
        battle.invVisualizer!.OpenLootView(4, 50, 7);
        host.Step(2);
        Assert.True(battle.invVisualizer.lootViewIsOpenCursed);

        host.Tap(Windows + "CursedLootWindow/Skull1");
        host.Step();

        // Unlike in a cursed run the tap selects a single skull, though the window is the same.
        Assert.Equal(1, battle.invVisualizer.selectedLootIndex);
        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(i => host.Require(Windows + "CursedLootWindow/Skull" + i + "/Highlight").activeInHierarchy));
    }

    [Fact]
    public void ARunWithEveryHandAtItsHighestLevelSkipsTheHandPhase()
    {
        UseSkullDatabase();
        // A threshold of 1 is enough to win and the dice already hold a pair, so the first play
        // ends the level.
        PutRunInProgress(GameMode.Standard, depth: 6, threshold: 1, hands: 2, rolls: 1, dice: [2, 2, 3, 4, 6]);
        Array.Fill(Run.handUpgrades, 6);
        StoreAndReload();
        var battle = LoadBattle();

        host.Tap(Board + "PlayButton");
        Assert.True(host.StepUntil(() => battle.invVisualizer!.lootViewIsOpen, 20));
        host.StepSeconds(1);
        host.Tap(Windows + "LootWindow/Skull1");
        host.Tap(Windows + "LootWindow/TakeButton");

        Assert.True(host.StepUntil(() => battle.allowInput, 30));
        Assert.False(battle.handSync!.handUpgradeWindow!.activeSelf);
        Assert.Equal((7, 1), (Run.levelDepth, Run.itemSlotItems.Count));
        Assert.All(Run.handUpgrades, level => Assert.Equal(6, level));
    }

    /// <summary>
    /// Level 24 shows the last ordinary win of a Standard run, and the Endless row shows that
    /// reaching level 25 does not by itself end a run.
    /// </summary>
    public static TheoryData<GameMode, int, bool> LastLevels => new()
    {
        { GameMode.Standard, 24, false },
        { GameMode.Standard, 25, true },
        { GameMode.Endless, 25, false },
    };

    [Theory]
    [MemberData(nameof(LastLevels))]
    public void Level25WinsAStandardRunAtOnceWithoutBonusOrSkullRollButNeverAnEndlessOne(GameMode mode, int depth, bool runWon)
    {
        UseSkullDatabase();
        PutRunInProgress(mode, depth, threshold: 1, hands: 3, rolls: 2, dice: [2, 2, 3, 4, 6]);
        Run.skullRerolls = 0;
        StoreAndReload();
        var battle = LoadBattle();
        Assert.True(battle.allowInput);
        int won = Save.runsWon;

        host.Tap(Board + "PlayButton");
        StepLettingLinesGo(12);

        var stored = StoredRun();
        if (runWon)
        {
            // A finished run is reset in the save to level 1 with nothing collected, while the win
            // is kept in runsWon.
            Assert.False(stored.runInProgress);
            Assert.Equal((1, 0), (stored.levelDepth, stored.totalTotalCollected));
            Assert.Equal(won + 1, Save.runsWon);
            Assert.False(battle.invVisualizer!.lootViewIsOpen);
        }
        else
        {
            // Pair of twos: (17 + 5) × 2 = 44, then 2 hands × level × 50 and 2 rerolls × level × 5.
            Assert.True(stored.runInProgress);
            // At depth 24 this makes 44 + 2400 + 240 = 2684. Two hands remain because one of the
            // three was played.
            Assert.Equal(44 + 2 * depth * 50 + 2 * depth * 5, stored.totalTotalCollected);
            // The next depth is saved together with the skull phase, so a resumed run does not
            // repeat the won level; the one skull roll is earned by the win.
            Assert.Equal((depth + 1, 1, (int)GameState.LootingSkulls), (stored.levelDepth, stored.skullRerolls, stored.gameState));
            Assert.Equal(won, Save.runsWon);
        }
    }
}

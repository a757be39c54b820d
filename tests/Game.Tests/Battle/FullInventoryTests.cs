/*
 * Exercises the battle scene with the shipped 32-slot inventory: that it has room for a run, that
 * its slots are laid out without overlap, and how a skull offer is resolved when no slot is free.
 * PutFullRun stores a run that is already in the skull phase with 32 distinct skulls, so loading
 * the scene opens the offer straight away. The swap test then taps the real controls and compares
 * the stored run, the battle's slots and the drawn boxes.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Board;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

/// <summary>The shipped inventory's slots, their strip on the board, and offers made to a full inventory.</summary>
public sealed class FullInventoryTests : BattleSceneTest
{
    private const string Windows = "Battle/Windows/", Panel = Windows + "LootWindow/FullInventory/";
    private const int ShippedSlots = 32;

    [Fact]
    public void ADailyRunStartsWithItsEightSkullsInTheShippedInventoryWithRoomForItsWholeRun()
    {
        Run.vacantIntVariable2 = (int)GameMode.Daily;
        StoreAndReload();
        var battle = LoadBattle(3);

        Assert.DoesNotContain(host.LogLines, l => l.Message.Contains("No data asset"));
        Assert.Equal(ShippedSlots, battle.inv.itemSlots.Count);
        Assert.Equal(8, Run.itemSlotItems.Count);
        // Nine won levels of a Daily run each add a skull; a Standard run adds 24.
        Assert.True(ShippedSlots - 8 >= ConstantStorage.dailyGameLength - 1);
        Assert.True(ShippedSlots >= ConstantStorage.standardGameLength - 1);
    }

    [Fact]
    public void EverySlotOfTheStripShowsWholeInsideTheInventoryPanelAndHeldSkullsSitOnTheirSlots()
    {
        UseSkullDatabase();
        PutFullRun();
        LoadBattle(3);
        var panel = host.Require("Battle/Board/Inventory").CanvasRect;
        var frames = Enumerable.Range(0, ShippedSlots).Select(i => host.Require($"Battle/Board/Inventory/Slots/Slot{i}").CanvasRect).ToList();
        var skulls = host.Require("Battle/Board/Inventory/Skulls").Children.Where(c => c.activeSelf).ToList();

        Assert.All(frames, f => Assert.True(Inside(f, panel), $"{f} outside {panel}"));
        // Two slots are compared only once, because j starts above i and Overlap gives the same
        // result in either order.
        for (int i = 0; i < frames.Count; i++)
            for (int j = i + 1; j < frames.Count; j++)
                Assert.False(Overlap(frames[i], frames[j]), $"slots {i} and {j} overlap");
        Assert.Equal(ShippedSlots, skulls.Count);
        // Equality holds in order too: skull i must have exactly the rectangle of slot i, not
        // merely some slot's.
        Assert.Equal(frames, skulls.Select(s => s.CanvasRect));
        Assert.True(frames.All(f => f.Width >= 12), "the boxes are too small to show a skull");
    }

    public static TheoryData<bool> TakeOrLeave => new() { true, false };

    [Theory]
    [MemberData(nameof(TakeOrLeave))]
    public void AFullInventoryGivesUpTheChosenHeldSkullOrLeavesTheOfferAndTheLevelGoesOn(bool take)
    {
        UseSkullDatabase();
        PutFullRun();
        var battle = LoadBattle(3);
        var inv = battle.invVisualizer!;
        // A run stored in LootingSkulls reopens its offer on load, so no level has to be played
        // first.
        Assert.True(inv.lootViewIsOpen);
        Assert.True(host.Require(Panel + "Line").activeInHierarchy);
        Assert.Equal("No free slot: swap or leave", host.Require(Panel + "Line").GetComponent<Text>()!.text);
        // Nothing of the panel lies over an offer box, and each of its controls takes its own taps.
        foreach (var part in new[] { "Line", "GiveUpPrev", "GiveUpSkull", "GiveUpNext", "LeaveButton" })
        {
            var rect = host.Require(Panel + part).CanvasRect;
            for (int i = 0; i < 3; i++)
            {
                var box = host.Require(Windows + "LootWindow/Skull" + i).CanvasRect;
                Assert.False(rect.X < box.Right && box.X < rect.Right && rect.Y < box.Bottom && box.Y < rect.Bottom, $"{part} lies over offer box {i}");
            }
        }
        foreach (var control in new[] { "GiveUpPrev", "GiveUpNext", "LeaveButton" })
            Assert.Same(host.Require(Panel + control), host.Runtime.Events.Raycast(host.Require(Panel + control).CanvasRect.Center));
        // The blank held skull is offered up first; the arrows choose another.
        Assert.Equal(5, inv.giveUpSlot);
        Assert.Equal(battle.db!.GetItemByID(229), inv.giveUpSkullBox!.item);
        host.Tap(Panel + "GiveUpNext");
        // One step from slot 5 lands on slot 6, where PutFullRun placed 106.
        Assert.Equal((6, battle.db.GetItemByID(106)), (inv.giveUpSlot, inv.giveUpSkullBox.item));
        // A copy is taken because the take below may change the held list in place.
        var before = Run.itemSlotItems.ToList();

        if (take)
        {
            host.Tap(Windows + "LootWindow/Skull1");
            host.Tap(Windows + "LootWindow/TakeButton");
        }
        else
        {
            host.Tap(Panel + "LeaveButton");
        }

        Assert.True(host.StepUntil(() => battle.allowInput, 30), "the level never went on");
        var expected = before.ToList();
        // Skull1 is the second stored offer, 18, and it goes into the slot chosen with the arrow;
        // the other 31 stay as they were.
        if (take) expected[6] = 18;
        Assert.Equal(expected, StoredRun().itemSlotItems);
        Assert.Equal(expected, battle.inv.itemSlots.Select(s => s.itemID));
        Assert.Equal(expected.Select(id => battle.db.GetItemByID(id)), inv.invSkullVisualizers.Select(v => v.item));
        Assert.False(host.Require(Panel + "Line").activeInHierarchy);
    }

    [Fact]
    public void TheLeaveControlDoesNothingWhileASlotIsFree()
    {
        UseSkullDatabase();
        PutFullRun();
        // Dropping the last entry leaves 31 skulls for 32 slots, the smallest case in which the
        // panel must stay hidden.
        Run.itemSlotItems.RemoveAt(ShippedSlots - 1);
        StoreAndReload();
        var battle = LoadBattle(3);
        Assert.False(host.Require(Panel + "Line").activeInHierarchy);
        Assert.False(battle.invVisualizer!.LeaveLoot());
        Assert.True(battle.invVisualizer.lootViewIsOpen);
    }

    private static bool Inside(Rect a, Rect b) => a.X >= b.X && a.Y >= b.Y && a.Right <= b.Right && a.Bottom <= b.Bottom;

    /// <summary>
    /// Strict comparisons let neighbouring slots touch along an edge without counting as
    /// overlapping.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>An Endless run past level 25 in its skull phase, every slot held, hand levels all at their highest.</summary>
    private static void PutFullRun()
    {
        PutRunInProgress(GameMode.Endless, depth: 40, threshold: 0, hands: 1, rolls: 2, dice: [1, 2, 3, 4, 6]);
        Run.gameState = (int)GameState.LootingSkulls;
        Run.lootSlotItems = [8, 18, 41];
        // Slot i holds id 100 + i except slot 5, which holds 229, the blank skull offered up
        // first. The ids all differ, so a swap in the wrong slot shows in the comparison.
        Run.itemSlotItems = Enumerable.Range(0, ShippedSlots).Select(i => i == 5 ? 229 : 100 + i).ToList();
        // With no hand left to upgrade, the hand phase is skipped and play resumes right after the
        // skull offer.
        Array.Fill(Run.handUpgrades, 6);
        StoreAndReload();
    }
}

/*
 * Checks that taps and keys reach the battle board only when no window lies over it. Each test
 * starts from PlayableBattle, which stores a run with known hands and rolls and waits until the
 * board takes input. The tests then drive the host with taps and keys, and compare raycast hits,
 * active windows and the Run counters with those starting values.
 */
using Morvane.Engine.Input;
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

public sealed class BoardInputTests : BattleSceneTest
{
    private const string Board = "Battle/Board/", Overlays = "Battle/Overlays/";

    /// <summary>
    /// Starts at three hands and two rolls, the numbers the assertions count from. Input opens only
    /// after the start sequence, so a test that acted sooner could lose its taps.
    /// </summary>
    private BattleHandler PlayableBattle()
    {
        PutRunInProgress(GameMode.Standard, depth: 2, threshold: 500, hands: 3, rolls: 2, dice: [1, 2, 3, 4, 6]);
        StoreAndReload();
        var battle = LoadBattle();
        Assert.True(host.StepUntil(() => battle.allowInput, 20));
        return battle;
    }

    public static TheoryData<string, string> BoardWindows => new()
    {
        // the control that opens it, the window
        { "InventoryButton", "InventoryWindow" },
        { "MenuButton", "MenuWindow" },
        { "SettingsButton", "SettingsPanel" },
    };

    [Theory]
    [MemberData(nameof(BoardWindows))]
    public void AWindowOverTheBoardKeepsTapsAndKeysFromItAndATapBesideItClosesIt(string opener, string name)
    {
        var battle = PlayableBattle();
        var play = host.Require(Board + "PlayButton");
        var die = battle.diceVisualizers[2];
        host.Tap(Board + opener);
        var window = host.Require(Overlays + name);
        Assert.True(window.activeInHierarchy);
        // The raycast at the centre of Play must find something else on top, or the tap further
        // down would play a hand.
        Assert.NotSame(play, host.Runtime.Events.Raycast(play.CanvasRect.Center));

        // Key 3 belongs to the die at index 2, whose rollCover shows whether the press got
        // through.
        host.PressKey(Key.Alpha3);
        Assert.False(die.rollCover!.activeSelf);
        // Taps inside the window stay with it.
        host.Tap(window.CanvasRect.Center);
        Assert.True(window.activeSelf);

        // A tap where the Play control lies plays nothing, whether the window or its catcher takes it.
        host.Tap(play.CanvasRect.Center);
        // Leaves time for a wrongly accepted tap to play its hand before the counters are read.
        host.StepSeconds(1);
        Assert.Equal((3, 0), (Run.handsLeft, Run.handsPlayed));
        // If the tap at Play hit the catcher, the window is already closed; if the window itself
        // took it, a tap outside is still needed.
        if (window.activeSelf) host.Tap(BesideTheWindow(window));
        Assert.False(window.activeSelf);
        Assert.True(battle.allowInput);

        // With the window gone the board plays again.
        Assert.Same(play, host.Runtime.Events.Raycast(play.CanvasRect.Center));
        host.PressKey(Key.Alpha3);
        Assert.True(die.rollCover!.activeSelf);
        host.Tap(Board + "PlayButton");
        Assert.Equal(2, Run.handsLeft);
    }

    [Fact]
    public void TheLootWindowsInFrontKeepTapsFromTheBoard()
    {
        var battle = PlayableBattle();
        var reroll = host.Require(Board + "RerollButton");
        // A later sibling is drawn and hit in front, so index 3 lifts the loot windows over the
        // board and index 0 below puts them behind it again.
        battle.windowParent!.SetSiblingIndex(3);
        host.Step();

        Assert.Same(battle.windowParent, host.Runtime.Events.Raycast(reroll.CanvasRect.Center));
        host.Tap(reroll.CanvasRect.Center);
        Assert.Equal(2, Run.rollsLeft);

        battle.windowParent.SetSiblingIndex(0);
        host.Step();
        Assert.Same(reroll, host.Runtime.Events.Raycast(reroll.CanvasRect.Center));
    }

    [Fact]
    public void AClickOrKeyQuickerThanAFrameStillActsOnTheBoard()
    {
        var battle = PlayableBattle();
        // Press and release both fall inside one frame, so input read only from the held state at
        // frame time would miss them.
        host.PressKeyWithinFrame(Key.Alpha2);
        Assert.True(battle.diceVisualizers[1].rollCover!.activeSelf);

        host.TapWithinFrame(host.Require(Board + "PlayButton").CanvasRect.Center);
        Assert.Equal((2, 1), (Run.handsLeft, Run.handsPlayed));
    }

    [Fact]
    public void ALootOfferOpeningClosesTheBagAndTheMenuThatWouldHideIt()
    {
        // Registered before the scene loads, so the offer opened below has skulls to draw from.
        UseSkullDatabase();
        var battle = PlayableBattle();
        host.Tap(Board + "MenuButton");
        // Set active directly, so that the bag and the menu are both open when the offer arrives.
        host.Require(Overlays + "InventoryWindow").SetActive(true);

        battle.invVisualizer!.OpenLootView(2, 50, 5);
        host.Step();

        Assert.False(host.Require(Overlays + "InventoryWindow").activeSelf);
        Assert.False(host.Require(Overlays + "MenuWindow").activeSelf);
        Assert.False(host.Require(Overlays + "MenuWindowTapCatcher").activeSelf);
    }

    /// <summary>A point of the canvas outside the window (a corner), where the tap catcher lies.</summary>
    private static System.Numerics.Vector2 BesideTheWindow(Morvane.Engine.GameObject window)
    {
        // Tries four points just inside the canvas corners and returns the first outside the
        // rectangle. With a window starting at X 20, the point (2, 2) is returned at once, as 2 <
        // 20. A point on the window's edge counts as inside.
        var r = window.CanvasRect;
        System.Numerics.Vector2[] corners = [new(2, 2), new(268, 2), new(2, 478), new(268, 478)];
        foreach (var p in corners)
            if (p.X < r.X || p.X > r.X + r.Width || p.Y < r.Y || p.Y > r.Y + r.Height) return p;
        throw new Xunit.Sdk.XunitException("The window covers the whole canvas.");
    }
}

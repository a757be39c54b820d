using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

/// <summary>
/// A player who only taps the screen's own buttons: plays hands, takes the first offered skull and
/// upgrades the first offered hand. The debug button (shown in builds with debug tools) brings a
/// level's threshold down so that the run's course does not hang on the dice.
/// </summary>
public sealed class ScriptedRunTests : BattleSceneTest
{
    private const string Board = "Battle/Board/", Windows = "Battle/Windows/";

    private BattleHandler StartStandardRun()
    {
        UseSkullDatabase();
        Run.vacantIntVariable2 = (int)GameMode.Standard;
        var battle = LoadBattle();
        Assert.True(host.StepUntil(() => battle.allowInput, 20));
        return battle;
    }

    private void PlayHand(BattleHandler battle)
    {
        host.Tap(Board + "PlayButton");
        Assert.False(battle.allowInput);
        host.StepUntil(() => battle.allowInput || battle.invVisualizer!.lootViewIsOpen || !Run.runInProgress, 60);
    }

    [Fact]
    public void AStandardRunIsPlayedThroughThreeWonLevelsWithLoot()
    {
        ConstantStorage.hasDebugTools = true;
        var battle = StartStandardRun();
        long lastScore = 0;

        for (int level = 1; level <= 3; level++)
        {
            Assert.Equal(level, Run.levelDepth);
            host.Tap(Board + "DebugThreshold");
            Assert.Equal(1, Run.currentThreshold);
            int handsBefore = Run.handsLeft;
            PlayHand(battle);

            // The level is won and the skull offer, saved as it opens, waits for the player.
            Assert.True(battle.invVisualizer!.lootViewIsOpen);
            host.StepSeconds(1);
            var stored = StoredRun();
            Assert.Equal((int)GameState.LootingSkulls, stored.gameState);
            Assert.Equal(level + 1, stored.levelDepth);
            Assert.Equal(Run.lootSlotItems, stored.lootSlotItems);
            Assert.True(stored.totalTotalCollected > lastScore);
            Assert.Equal(handsBefore - 1, stored.prevHandsLeft);
            Assert.Equal(level + 1, stored.skullRerolls);
            lastScore = stored.totalTotalCollected;

            int offered = Run.lootSlotItems[0];
            host.Tap(Windows + "LootWindow/Skull0");
            host.Tap(Windows + "LootWindow/TakeButton");
            Assert.True(host.StepUntil(() => battle.handSync!.handUpgradeWindow!.activeSelf, 10));
            Assert.Equal(offered, Run.itemSlotItems[^1]);
            Assert.Equal(level, Run.itemSlotItems.Count);
            host.StepSeconds(0.5);
            Assert.Equal((int)GameState.LootingHands, StoredRun().gameState);

            int hand = battle.handSync!.OfferedHand(0);
            host.Tap(Windows + "HandUpgradeWindow/Offer0");
            host.Tap(Windows + "HandUpgradeWindow/UpgradeButton");
            Assert.Equal(1, Run.handUpgrades[hand]);
            Assert.Equal(hand, Run.lastUpgradedHandIndex);

            // The next level starts with its own values and its first roll gives input back.
            Assert.True(host.StepUntil(() => battle.allowInput, 30));
            Assert.Equal(level + 1, Run.levelDepth);
            Assert.Equal(LevelStartValues.Threshold(level + 1, false, battle.challengesInUse), Run.currentThreshold);
            Assert.Equal(LevelStartValues.Hands(level + 1, false, battle.challengesInUse), Run.handsLeft);
            host.StepSeconds(0.5);
            Assert.Equal((int)GameState.Playing, StoredRun().gameState);
        }
        Assert.Equal(3, StoredRun().itemSlotItems.Count);
    }

    [Fact]
    public void ARunWhoseHandsRunOutIsLostAndCannotBeContinued()
    {
        var battle = StartStandardRun();
        Run.currentThreshold = 1_000_000;
        int runs = Save.runsWon;

        while (Run.runInProgress && Run.handsLeft > 0)
        {
            Assert.True(battle.allowInput);
            PlayHand(battle);
        }
        host.StepSeconds(3);

        var stored = StoredRun();
        Assert.False(stored.runInProgress);
        Assert.Equal((1, 0), (stored.levelDepth, stored.totalTotalCollected));
        Assert.Equal(runs, Save.runsWon);
        Assert.False(battle.invVisualizer!.lootViewIsOpen);
    }

    [Fact]
    public void ACursedHandCountsOnlyWhatItsSkullsAdd()
    {
        UseSkullDatabase();
        Run.vacantIntVariable2 = (int)GameMode.Cursed;
        var battle = LoadBattle();
        TakeOfferedSkull();
        Assert.True(host.StepUntil(() => battle.allowInput, 20));
        int threshold = Run.currentThreshold;

        PlayHand(battle);

        // The plain skulls add nothing, and neither the dice nor the hand count in a Cursed run.
        Assert.Equal(threshold, Run.currentThreshold);
        Assert.Equal(0, Run.totalTotalCollected);
        Assert.Equal(1, Run.handsPlayed);
        Assert.Contains(true, Run.handsPlayedInRun);
    }
}

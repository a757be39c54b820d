/*
 * Plays seeded random battles through the test host and, after each run, checks that no sequence
 * is stuck and that the saved records load. A batch swaps the inherited host for one seeded with
 * its own number, then repeats the same pass: load the scene, send random input, wait for busy
 * sequences, reload the records. The run state outlives a pass, so an unfinished run is played on
 * and new settings are drawn only when none is in progress. Busy and WaitsForPlayer together
 * decide whether the battle hangs, and Describe reports its state.
 */
using System.Numerics;
using Morvane.Engine.Input;
using Morvane.Game.Battle;
using Morvane.Game.Boot;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

/// <summary>
/// Random taps and keys over the battle for many seeded runs: nothing may throw, no sequence may
/// stay busy for a minute of game time unless a window waits for the player, and the records the
/// runs leave must load back.
/// </summary>
public sealed class MonkeyTests : BattleSceneTest
{
    private const int RunsPerBatch = 50;
    private static readonly Key[] Keys = [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Space, Key.Enter, Key.Escape];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RandomPlayOverManyRunsStaysSound(int batch)
    {
        host.Dispose();
        host = NewHost(randomSeed: batch);
        // Input has its own generator, seeded from the batch, so the batch and run in a failure
        // message are enough to replay it.
        var random = new Random(batch * 7919);

        for (int runIndex = 0; runIndex < RunsPerBatch; runIndex++)
        {
            if (!Run.runInProgress)
            {
                Run.vacantIntVariable2 = random.Next(5);
                ChallengeCodes.Select(Run.vacantIntListVariable, random.Next(3) == 0 ? [random.Next(12)] : []);
                Save.unlockedCosmetics[0] = new[] { 0, 1, 2, 3, 4, 5, 8, 9, 10, 11, 12 }[random.Next(11)];
            }
            host.LoadScene(GameScenes.Main);
            host.Step(random.Next(20, 90));

            for (int action = 0; action < 25; action++)
            {
                if (random.Next(4) == 0) host.PressKey(Keys[random.Next(Keys.Length)]);
                else host.Tap(new Vector2(random.Next(270), random.Next(480)));
                host.Step(random.Next(1, 8));
            }

            // Random taps may have left the battle, so both the object and the active scene are
            // checked before waiting on it.
            var battle = host.Runtime.FindObjectOfType<BattleHandler>();
            if (battle != null && host.Runtime.ActiveScene == GameScenes.Main)
                Assert.True(host.StepUntil(() => !Busy(battle) || WaitsForPlayer(battle), maxSeconds: 60),
                    $"batch {batch}, run {runIndex}: a sequence has been busy for a minute: {Describe(battle)}");

            // Pending writes must finish before the reload reads the records. Counting the log
            // lines first limits the check to messages from this reload.
            SaveDataManager.WaitForWrites();
            int before = host.LogLines.Count;
            SaveDataManager.Initialize(SaveDataManager.pathString);
            SaveDataManager.LoadAllData();
            Assert.DoesNotContain(host.LogLines.Skip(before), l => l.Message.Contains("could not be read", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The text is an argument of the assertion, so it is built on passing runs too; the null
    /// checks keep an absent panel from throwing there.
    /// </summary>
    private static string Describe(BattleHandler b) =>
        $"count {b.pointsCountCycleInProgress}, reroll {b.rerollCycleInProgress}, skull anim {b.rollSkullAnimInProgress}, window anim {b.windowOpeningAnimInProgress}, " +
        $"state {(GameState)Run.gameState}, level {Run.levelDepth}, hands {Run.handsLeft}, threshold {Run.currentThreshold}, mode {(GameMode)Run.vacantIntVariable2}, " +
        $"pause {b.reaperAnimator?.gamePauseOn}, window index {b.windowParent?.GetSiblingIndex()}, end screen y {b.deathScreen?.localPosition.Y}, in progress {Run.runInProgress}";

    private static bool Busy(BattleHandler b) =>
        b.pointsCountCycleInProgress || b.rerollCycleInProgress || b.rollSkullAnimInProgress || b.windowOpeningAnimInProgress;

    private static bool WaitsForPlayer(BattleHandler b) =>
        b.invVisualizer is { lootViewIsOpen: true } or { lootViewIsOpenCursed: true }
        || b.handSync is { handsLootViewIsOpen: true }
        || b.abilitySelectionWindow is { activeSelf: true }
        || b.dailyModeSkullsWindow is { activeSelf: true }
        || b.snapshotRestoreWindow is { activeSelf: true }
        || b.settingsInstance is { IsOpen: true }
        // The end screen waits for retry or return.
        || b.deathScreen is { localPosition.Y: 0 };
}

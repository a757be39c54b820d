using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Progress;

namespace Morvane.Game.Tests.Battle;

/// <summary>
/// The battle's frames make no garbage once the battle has settled: a turn of a reroll and a played
/// hand through to the next turn, after a few turns of warm-up, is measured frame by frame on the
/// main thread, the buttons tapped as a player taps them. Every frame must allocate nothing: those
/// that save, and those that begin the turn's routines (which are kept and run again), included.
/// </summary>
public sealed class SteadyFrameAllocationTests : BattleSceneTest
{

    private readonly record struct Measured(int Frame, long Bytes, long Routines, bool Saved);

    private readonly List<Measured> frames = new(4096);

    private static DateTime SavesTouched() => Directory.GetLastWriteTimeUtc(SaveDataManager.pathString);

    /// <summary>One frame, measured; a save that ran in it is let finish before the next frame.</summary>
    private void Frame(bool measure)
    {
        var touched = SavesTouched();
        long routines = host.Runtime.Sequences.RoutinesBegun;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        routines = host.Runtime.Sequences.RoutinesBegun - routines;
        bool saved = !SaveDataManager.FlushAsync().IsCompleted;
        if (saved) SaveDataManager.WaitForWrites();
        saved |= SavesTouched() != touched;
        if (measure) frames.Add(new Measured(frames.Count, bytes, routines, saved));
    }

    /// <summary>Presses and releases the named control as a player does, one measured frame each.</summary>
    private void Tap(string path, bool measure)
    {
        host.MovePointer(host.Require(path).CanvasRect.Center);
        host.PointerDown();
        Frame(measure);
        host.PointerUp();
        Frame(measure);
    }

    /// <summary>Rerolls the first die, plays the hand, and lets the next turn settle.</summary>
    private void Turn(BattleHandler battle, bool measure)
    {
        // A level that the hands of the test never finish, so that every turn is the same turn.
        Run.currentThreshold = 5000;
        Run.handsLeft = 5;
        Run.rollsLeft = 3;
        int played = Run.handsPlayed;
        battle.DiceRollToggleBtnPress(0);
        Tap("Battle/Board/RerollButton", measure);
        Assert.Equal(2, Run.rollsLeft);
        for (int i = 0; i < 1200 && !battle.allowInput; i++) Frame(measure);
        Assert.True(battle.allowInput);
        for (int i = 0; i < 30; i++) Frame(measure);
        Tap("Battle/Board/PlayButton", measure);
        Assert.Equal(played + 1, Run.handsPlayed);
        for (int i = 0; i < 2400 && !battle.allowInput; i++) Frame(measure);
        // Counted through to the next turn's roll, on the same level.
        Assert.True(battle.allowInput);
        Assert.Equal(1, Run.levelDepth);
        for (int i = 0; i < 60; i++) Frame(measure);
    }

    /// <summary>
    /// The battle, loaded and taking input, with the test host's own records off: they would
    /// allocate as they grow. Draws and sounds are not kept (finished voices are reused, as a real
    /// backend's are), and the log list has room for every line.
    /// </summary>
    private BattleHandler QuietBattle()
    {
        host.Audio.Record = false;
        host.LogLines.Capacity = 100_000;
        var battle = LoadBattle();
        Assert.True(host.StepUntil(() => battle.allowInput, 20));
        host.Renderer.Record = false;
        return battle;
    }

    [Fact]
    public void ARerollAndAPlayedHandMakeNoGarbage()
    {
        var battle = QuietBattle();
        // An achievement's first unlock is written to the games service's outbox file, once per
        // achievement for good; whichever hand the dice give, its unlock is not a first here.
        for (var a = AchievementType.HIGH_DICE; a <= AchievementType.FIVE_OF_A_KIND; a++) Achievements.UnlockAchievement(a);
        Achievements.UnlockAchievement(AchievementType.MINMAXER);
        for (int warmUp = 0; warmUp < 2; warmUp++) Turn(battle, measure: false);

        Turn(battle, measure: true);

        // The measured turn did begin routines and save, so those frames were held to nothing too.
        Assert.Contains(frames, f => !f.Saved && f.Routines > 0);
        Assert.Contains(frames, f => f.Saved);
        Assert.Empty(frames.Where(f => f.Bytes != 0).Select(f => $"frame {f.Frame}: {f.Bytes} B ({f.Routines} routines begun{(f.Saved ? ", saved" : "")})"));
    }

    /// <summary>
    /// A border that blinks for as long as the last hand waits fades in and out again and again
    /// without garbage: its fades are one kept routine, not a new one each time.
    /// </summary>
    [Fact]
    public void ABlinkingBorderMakesNoGarbage()
    {
        var battle = QuietBattle();
        Run.currentThreshold = 5000;
        Run.handsLeft = 1;
        battle.CheckForBorderBlink(true);
        for (int i = 0; i < 120; i++) Frame(measure: false);

        var alphas = new HashSet<byte>();
        for (int i = 0; i < 240; i++)
        {
            Frame(measure: true);
            alphas.Add(battle.borderBlinker!.color.A);
        }

        Assert.Empty(frames.Where(f => !f.Saved && f.Bytes != 0).Select(f => $"frame {f.Frame}: {f.Bytes} B"));
        // It did blink: in and out, through the shades between.
        Assert.Contains((byte)0, alphas);
        Assert.True(alphas.Count > 10, $"the border took {alphas.Count} shades");
    }

    /// <summary>
    /// Held skulls of every moment, of rules over the dice, the hands and the counters, tested at the
    /// first roll, the reroll, the preview and the played hand, fire in a measured turn after the
    /// warm-up: their frames are held to the same bounds as a turn with no skulls.
    /// </summary>
    [Fact]
    public void HeldSkullsTestedAndFiringMakeNoGarbage()
    {
        var battle = QuietBattle();
        for (var a = AchievementType.HIGH_DICE; a <= AchievementType.FIVE_OF_A_KIND; a++) Achievements.UnlockAchievement(a);
        Achievements.UnlockAchievement(AchievementType.MINMAXER);
        // Gambler, Daredevil and Swindler: one of the three fires at every played hand.
        int[] held = [4, 12, 36, 168, 0, 28, 24, 104, 8, 240, 48, 44, 100, 212, 332, 328];
        var db = battle.db!;
        for (int i = 0; i < held.Length; i++)
        {
            var skull = db.GetItemByID(held[i])!;
            battle.inv.itemSlots[i].FillWithItem(skull, held[i]);
            Run.itemSlotItems.Add(held[i]);
            battle.invVisualizer!.AddLootToVisualInv(skull, true);
            // Each skull's own achievement is a first only once: unlocked here, it writes no outbox in the measured turn.
            if (SkullChain.SkullAchievement(skull.skullNameKey) is { } own) Achievements.UnlockAchievement(own);
        }
        for (int warmUp = 0; warmUp < 2; warmUp++) Turn(battle, measure: false);
        HoldPreview(battle, measure: false);

        int activations = Run.skullActivations;
        Turn(battle, measure: true);
        HoldPreview(battle, measure: true);

        Assert.True(Run.skullActivations - activations >= 3, $"{Run.skullActivations - activations} skulls fired");
        Assert.Empty(frames.Where(f => f.Bytes != 0).Select(f => $"frame {f.Frame}: {f.Bytes} B ({f.Routines} routines begun{(f.Saved ? ", saved" : "")})"));

        // The chain's tests straight from the battle, as its previews run them, start no routine: nothing at all.
        SkullActivation[] moments = [SkullActivation.InitialDiceRolled, SkullActivation.DiceRerolledByPlayer, SkullActivation.PlayHand];
        Run.rerollSkullsActivatedThisTurn.Clear();
        foreach (var moment in moments) battle.CheckSkullEffects(moment, false);
        int tested = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var moment in moments) tested += battle.CheckSkullEffects(moment, false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(tested >= 3, $"{tested} skulls found firing");
    }

    /// <summary>Holds the preview control until the preview shows, then lets it go.</summary>
    private void HoldPreview(BattleHandler battle, bool measure)
    {
        var control = host.Require("Battle/Board/Total");
        host.MovePointer(control.CanvasRect.Center);
        host.PointerDown();
        for (int i = 0; i < 240 && !battle.previewPressInProgress; i++) Frame(measure);
        Assert.True(battle.previewPressInProgress);
        host.PointerUp();
        for (int i = 0; i < 30; i++) Frame(measure);
    }
}

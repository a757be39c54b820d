using System.Numerics;
using Morvane.Game.Battle;
using Morvane.Game.Boot;
using Morvane.Game.Data;
using Morvane.Game.Data.Serialization;
using Morvane.Game.Progress;
using Morvane.Game.Reaper;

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

    /// <summary>Presses the named button as the bench's script does, with no pointer, and runs a measured frame.</summary>
    private void Press(string path, bool measure)
    {
        host.Require(path).GetComponent<Morvane.Engine.UI.Button>()!.Press();
        Frame(measure);
    }

    /// <summary>Rerolls the first die, plays the hand, and lets the next turn settle; the buttons tapped unless pressed as the bench does.</summary>
    private void Turn(BattleHandler battle, bool measure, bool pressed = false)
    {
        Action<string, bool> press = pressed ? Press : Tap;
        // A level that the hands of the test never finish, so that every turn is the same turn.
        Run.currentThreshold = 5000;
        Run.handsLeft = 5;
        Run.rollsLeft = 3;
        int played = Run.handsPlayed;
        battle.DiceRollToggleBtnPress(0);
        press("Battle/Board/RerollButton", measure);
        Assert.Equal(2, Run.rollsLeft);
        for (int i = 0; i < 1200 && !battle.allowInput; i++) Frame(measure);
        Assert.True(battle.allowInput);
        for (int i = 0; i < 30; i++) Frame(measure);
        press("Battle/Board/PlayButton", measure);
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

    // ---- the first frames of a scene, with nothing played before

    /// <summary>The frames a window shows before its figures are taken (its first two seconds).</summary>
    private const int LoadFrames = 120;

    private string Allocating() => string.Join(", ", frames.Where(f => f.Bytes != 0).Select(f => $"frame {f.Frame}: {f.Bytes} B ({f.Routines} routines begun{(f.Saved ? ", saved" : "")})"));

    /// <summary>
    /// Loads a scene as the game starts one: the records' encoders made ahead and the lifetime
    /// achievements padded, as the start-up does, and nothing drawn or heard kept by the test host.
    /// </summary>
    private void LoadQuietly(string scene)
    {
        RecordEncoders.Prepare().GetAwaiter().GetResult();
        host.Audio.Record = false;
        host.LogLines.Capacity = 100_000;
        host.LoadScene(scene);
        LocalAchievements.PaddedFlags();
        for (int i = 0; i < LoadFrames; i++)
        {
            if (i == LoadFrames - 1) host.Renderer.Record = false;
            Frame(measure: false);
        }
    }

    /// <summary>
    /// A battle's first turn with no turn before it, as the bench plays it: the first roll, the
    /// first reroll with its tumbles, and the first hand counted through to the next roll. Every
    /// first use (a routine's first pass, the first save's first text, the first achievement's
    /// look-up) is made as the battle loads, so no frame of it allocates.
    /// </summary>
    [Fact]
    public void TheFirstRollRerollAndCountOfABattleMakeNoGarbage()
    {
        ReaperAnimator.ShortEntrance = true;
        try
        {
            LoadQuietly(GameScenes.Main);
            var battle = host.Runtime.FindObjectOfType<BattleHandler>()!;
            Assert.False(battle.allowInput);

            for (int i = 0; i < 1200 && !battle.allowInput; i++) Frame(measure: true);
            Assert.True(battle.allowInput);
            for (int i = 0; i < 30; i++) Frame(measure: true);
            Turn(battle, measure: true, pressed: true);

            Assert.Equal(1, Run.handsPlayed);
            Assert.Contains(frames, f => f.Saved);
            Assert.True(frames.Sum(f => f.Routines) > 50, $"{frames.Sum(f => f.Routines)} routines begun");
            Assert.Empty(Allocating());
        }
        finally
        {
            ReaperAnimator.ShortEntrance = false;
        }
    }

    public static TheoryData<int, int> Openings => new()
    {
        // The first run's opening, with its tutorial lines, and a later run's.
        { 1, ReaperAnimator.FirstRunIntro },
        { 5, ReaperAnimator.NewRunIntro },
    };

    /// <summary>
    /// The reaper's long opening on the anniversary (the battle's seasonal decor and particles
    /// with it): its dark wait, the eyes opening, the fades and the first held line allocate
    /// nothing in any frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(Openings))]
    public void TheReapersOpeningOnTheAnniversaryMakesNoGarbage(int runsStarted, int opening)
    {
        SaveDataManager.Initialize(host.Runtime.Folders.Data, new ManualGameClock(new DateTime(2026, 11, 20, 12, 0, 0, DateTimeKind.Utc)));
        Save.runsStarted = runsStarted;
        LoadQuietly(GameScenes.Main);
        var reaper = host.Runtime.FindObjectOfType<ReaperAnimator>()!;
        Assert.True(reaper.introInProgress);

        for (int i = 0; i < 600; i++) Frame(measure: true);

        // It went as far as its first held line, which waits for the player.
        Assert.True(reaper.SkipButtonShown);
        Assert.StartsWith(opening == ReaperAnimator.FirstRunIntro ? ReaperLines.Intro0 : ReaperLines.Intro1, reaper.GetLastDialogueKey());
        Assert.Empty(Allocating());
    }

    /// <summary>
    /// The title screen's first seconds: the loading layer going, the fade in, the music starting
    /// and the menu's idle animations allocate nothing in any frame, nor the pointer's first coming
    /// onto the canvas and going over the menu's controls.
    /// </summary>
    [Fact]
    public void TheTitleScreensFirstSecondsMakeNoGarbage()
    {
        host.MovePointer(new Vector2(-20, -20));
        LoadQuietly(GameScenes.TitleScreen);
        var menu = host.Runtime.FindObjectOfType<Morvane.Game.Title.MenuHandler>()!;
        Assert.False(menu.TakesInput);

        for (int i = 0; i < 600; i++) Frame(measure: true);
        Assert.True(menu.TakesInput);
        var size = host.Runtime.CanvasSize;
        for (int i = 0; i < 60; i++)
        {
            host.MovePointer(new Vector2(size.X / 2, size.Y * i / 60f));
            Frame(measure: true);
        }

        Assert.Empty(Allocating());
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

/*
 * Drives the reaper inside a loaded battle, stepping the headless host and reading back its
 * sprites, positions and state. Apart from the nod-limit table and the last test, the tests begin
 * with Open, which loads the battle, waits until it is quiet and fills the two fields they share.
 * They then call the animator or tap scene objects by path, step the host so that running
 * sequences advance, and check the result. Held lines are let go through the skip control. The
 * last test loads the scene itself, because it checks the opening that Open relies on.
 */
using System.Collections;
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Localisation;
using Morvane.Game.Reaper;

namespace Morvane.Game.Tests.Reaper;

/// <summary>The reaper on the battle stage of the headless host: its eyes, its nods, pokes and held lines.</summary>
public sealed class ReaperSceneTests : ReaperTest
{
    private const string Stage = "Battle/Stage";
    private const string ReaperPath = Stage + "/ReaperAnchor/Reaper";
    private const string SkipPath = Stage + "/SkipButton";

    /// <summary>
    /// Both are null until Open has run, and the eye properties below read through them, so a test
    /// must call Open first.
    /// </summary>
    private BattleHandler battle = null!;
    private ReaperAnimator reaper = null!;

    /// <summary>
    /// Leaves the battle waiting for the player with no line showing and blinking switched off.
    /// Whatever the scene should find at loading, such as the saved outfit, has to be set before
    /// this call. A test about blinking must switch it on again.
    /// </summary>
    private void Open()
    {
        battle = LoadBattle();
        reaper = battle.reaperAnimator!;
        // Past the first roll, when the dice are the player's and the reaper is looking at them.
        Assert.True(host.StepUntil(() => battle.allowInput));
        host.StepSeconds(0.5);
        // The reaper names the rolled hand for a while; the tests' own lines come after it.
        Assert.True(host.StepUntil(() => !battle.handDialogueInProgress));
        // The blink loop draws its own times; tests that look at the eyes keep it out of the way.
        reaper.blinkingAllowed = false;
        // Lines of known lengths for the nod and bubble tests; the shipped sheets are already read.
        AddLines(
            "Test.Short,Boo",
            "Test.Thirty,Thirty characters of doom here",
            "Test.Dots,...");
    }

    /// <summary>
    /// Local positions count y downwards, so an eye that stands 106 up in the table reads as -106
    /// here.
    /// </summary>
    private Vector2 LeftEye => reaper.leftEye!.gameObject.localPosition;
    private Vector2 RightEye => reaper.rightEye!.gameObject.localPosition;
    private Rect LeftEyeOnCanvas => reaper.leftEye!.gameObject.CanvasRect;

    /// <summary>
    /// The first number of the outfit picks the hat and the second the cape. A null picture means
    /// that no object for the piece may exist. The two damaged rows show that one bad entry costs
    /// only its own piece: [5] still wears the beret.
    /// </summary>
    public static TheoryData<int[], string?, string?> Outfits => new()
    {
        // the save's outfit, the hat and cape pictures the reaper wears
        { [0, 0, 0, 0], "hat/Hood", "cape/Shroud" },
        { [5, 4, 0, 0], "hat/Beret", "cape/Stripes" },
        // A damaged outfit: no such skins, or a list too short to name a cape.
        { [999, -1, 0, 0], null, null },
        { [5], "hat/Beret", null },
    };

    [Theory]
    [MemberData(nameof(Outfits))]
    public void TheReaperIsDrawnInItsOutfitAndADamagedOutfitLeavesThePieceOff(int[] outfit, string? hat, string? cape)
    {
        // Set before Open, because the pieces are checked as the scene first shows them and
        // nothing here dresses the reaper again.
        Save.equippedCosmetics = outfit.ToList();
        Open();
        var assets = host.Runtime.Assets;

        // The bare reaper is checked for every outfit, so a damaged one may cost a hat or cape but
        // not the head, body or hands.
        foreach (var (path, sprite) in new[] { ("Head", "reaper/head"), ("Body", "reaper/body"), ("Hands", "reaper/hands/1") })
        {
            var piece = host.Require(ReaperPath + "/" + path);
            Assert.True(piece.activeInHierarchy, path);
            Assert.Same(assets.GetSprite(sprite), piece.GetComponent<Image>()!.sprite);
            Assert.True(new Rect(0, 0, BattleScreen.Width, BattleScreen.Height).Contains(piece.CanvasRect.Center), path);
        }
        AssertWears(ReaperPath + "/Head/Hat", hat);
        AssertWears(ReaperPath + "/Body/Cape", cape);

        void AssertWears(string path, string? sprite)
        {
            // Find is used since it gives null for an absent object, which is the expected result
            // for a piece left off.
            var piece = host.Find(path);
            if (sprite == null) Assert.Null(piece);
            else Assert.Same(assets.GetSprite(sprite), piece!.GetComponent<Image>()!.sprite);
        }
    }

    public static TheoryData<ReaperEyesDir, int, int, int, int> EyeRows => new()
    {
        // direction, left eye x, y, right eye x, y (y counted upwards)
        { ReaperEyesDir.Dice_0, -15, 106, 12, 106 },
        { ReaperEyesDir.Dice_2, -13, 106, 13, 106 },
        { ReaperEyesDir.Dice_4, -12, 106, 15, 106 },
        { ReaperEyesDir.BonesAndMult, -14, 106, 13, 106 },
        { ReaperEyesDir.Forward, -14, 108, 14, 108 },
        { ReaperEyesDir.Down, -14, 106, 14, 106 },
        { ReaperEyesDir.Threshold, -13, 107, 14, 107 },
        { ReaperEyesDir.Spider, -11, 107, 16, 107 },
        { ReaperEyesDir.SpiderDescent0, -11, 109, 16, 109 },
        { ReaperEyesDir.SpiderDescent1, -11, 108, 16, 108 },
        { ReaperEyesDir.Hat, -13, 109, 13, 109 },
    };

    [Theory]
    [MemberData(nameof(EyeRows))]
    public void EachDirectionPutsTheEyesAtItsPlaceAPixelAUnit(ReaperEyesDir dir, int lx, int ly, int rx, int ry)
    {
        Open();
        // Measured before the look changes, while the eyes still face forward, as the base for the
        // move checked below.
        var forward = LeftEyeOnCanvas;

        reaper.PointEyes(dir, false);
        host.Step();

        Assert.Equal((new Vector2(lx, -ly), new Vector2(rx, -ry)), (LeftEye, RightEye));
        // On the canvas the glow moves by the same whole pixels, up when the table's y grows.
        var moved = LeftEyeOnCanvas;
        // The constants undo the Forward row, (-14, 108). Spider at (-11, 107) gives (3, 1): three
        // pixels right and one down. If the forward place changes, these two numbers must change
        // with it.
        Assert.Equal(new Vector2(lx + 14, 108 - ly), moved.Min - forward.Min);
        Assert.True(reaper.leftEye!.gameObject.activeInHierarchy);
        Assert.Equal(host.Runtime.Assets.GetSprite("reaper/eye/0"), reaper.leftEye.sprite);
        Assert.True(new Rect(0, 0, BattleScreen.Width, BattleScreen.Height).Contains(moved.Center));
    }

    [Fact]
    public void ADirectionOutsideTheTableMovesNothingAndPointingOffLooksForward()
    {
        Open();
        reaper.PointEyes(ReaperEyesDir.Dice_0, false);
        // The cast value has no row in the table, so the eyes must keep the Dice_0 look set just
        // before.
        reaper.PointEyes((ReaperEyesDir)16, false);
        Assert.Equal(new Vector2(-15, -106), LeftEye);

        // With pointing switched off, a request for any place is turned into the forward look. The
        // clock is put straight at the reset delay, so the timed request leaves no later return
        // pending.
        reaper.allowEyePointing = false;
        reaper.PointEyes(ReaperEyesDir.Total, true);
        Assert.Equal((new Vector2(-14, -108), new Vector2(14, -108)), (LeftEye, RightEye));
        Assert.True(reaper.eyesAreForward);
        Assert.Equal(ConstantStorage.reaperAnimResetDelay, reaper.timeSinceInput);
    }

    [Fact]
    public void ATimedLookReturnsToThePlayerAfterTheDelayAndAnUntimedOneStays()
    {
        Open();
        // The false flag makes the look untimed: ten seconds is far beyond the reset delay, yet
        // the eyes stay on the die.
        reaper.PointEyes(ReaperEyesDir.Dice_3, false);
        host.StepSeconds(10);
        Assert.Equal(new Vector2(-13, -106), LeftEye);

        reaper.PointEyes(ReaperEyesDir.Bones, true);
        // The two waits enclose the reset delay: the eyes are still away after 1.4 seconds and
        // back by 1.6. A delay outside that span fails here.
        host.StepSeconds(1.4);
        Assert.Equal(new Vector2(-15, -106), LeftEye);
        Assert.False(reaper.eyesAreForward);
        host.StepSeconds(0.2);
        Assert.Equal(new Vector2(-14, -108), LeftEye);
        Assert.True(reaper.eyesAreForward);

        // A timed look at the player changes nothing later: the clock already stands at the delay.
        reaper.PointEyes(ReaperEyesDir.Forward, true);
        Assert.Equal(ConstantStorage.reaperAnimResetDelay, reaper.timeSinceInput);
        host.StepSeconds(3);
        Assert.Equal(new Vector2(-14, -108), LeftEye);
    }

    [Theory]
    [InlineData(ReaperEyes.Open, true)]
    [InlineData(ReaperEyes.Laughing, false)]
    public void TheReaperBlinksEveryFewSecondsButNotWithLaughingEyes(int shown, bool blinks)
    {
        Open();
        // Open switched blinking off, so it has to come back on before the eyes are watched.
        reaper.blinkingAllowed = true;
        reaper.SetEyes(shown);
        int closedFrames = 0;
        // The first blink comes 6 to 12 seconds after the entrance, later ones every 4 to 8.
        for (int frame = 0; frame < 12 * 60; frame++)
        {
            host.Step();
            // The sprite is read after every step because a blink is short, and a single look at
            // the end would most likely miss it.
            if (reaper.leftEye!.sprite == reaper.eyeSprites[ReaperEyes.Closed]) closedFrames++;
        }

        Assert.Equal(blinks, closedFrames > 0);
        // Laughing eyes must also still be showing at the end, which rules out a blink loop that
        // leaves some other picture behind.
        if (!blinks) Assert.Same(reaper.eyeSprites[shown], reaper.leftEye!.sprite);
    }

    /// <summary>
    /// The rows stand on both sides of each change, which come at 10, 25 and 40 characters; beyond
    /// 40 the limit stays at 4.
    /// </summary>
    public static TheoryData<int, int> BobLimits => new()
    {
        // text length, nods allowed past the first
        { 0, 1 }, { 9, 1 }, { 10, 2 }, { 24, 2 }, { 25, 3 }, { 39, 3 }, { 40, 4 }, { 120, 4 },
    };

    [Theory]
    [MemberData(nameof(BobLimits))]
    public void TheNodLimitFollowsTheLengthOfTheLine(int length, int limit) =>
        Assert.Equal(limit, ReaperAnimator.BobLimit(new string('A', length)));

    /// <summary>
    /// "Boo" has 3 characters, so its limit is 1 and it gets 2 nods. The line of 30 characters has
    /// a limit of 3 and gets 4, or one fewer when the count is not reset. A line of dots alone gets
    /// none, although its length would allow some.
    /// </summary>
    [Theory]
    [InlineData("Test.Short", false, 2)]
    [InlineData("Test.Thirty", false, 4)]
    [InlineData("Test.Thirty", true, 3)]
    [InlineData("Test.Dots", false, 0)]
    public void ALineNodsItsLimitPlusOneTimesAndThenTheHeadRests(string key, bool dontResetBobs, int nods)
    {
        Open();
        var head = reaper.reaperSkull!;
        var origin = head.localPosition;

        reaper.DoDialogue(key, dontResetBobs);
        int downs = 0;
        bool down = false;
        for (int frame = 0; frame < 600; frame++)
        {
            host.Step();
            // As y grows downwards, a larger y than at rest means that the head is lowered.
            bool isDown = head.localPosition.Y > origin.Y;
            // Only the change from up to down is counted, so a nod that lasts several steps counts
            // once.
            if (isDown && !down) downs++;
            down = isDown;
        }

        Assert.Equal(nods, downs);
        // Exact equality is wanted: a nod that left even a small offset would let the head drift
        // from line to line.
        Assert.Equal(origin, head.localPosition);
    }

    [Fact]
    public void EveryThirdAcceptedPokeSpeaksAndAPokeWhileTheLineShowsIsIgnored()
    {
        Open();
        var eyes = reaper.eyeSprites;

        host.Tap(ReaperPath + "/PokeArea");
        Assert.Equal(1, reaper.reaperClickCount);
        Assert.True(reaper.blinkInProgress);
        Assert.NotSame(eyes[ReaperEyes.Open], reaper.leftEye!.sprite);
        // Half a second lets the blink from the poke run out, so the open eyes can be checked
        // before the next tap.
        host.StepSeconds(0.5);
        Assert.Same(eyes[ReaperEyes.Open], reaper.leftEye.sprite);
        host.Tap(ReaperPath + "/PokeArea");
        host.StepSeconds(0.5);
        Assert.Equal(2, reaper.reaperClickCount);
        Assert.False(reaper.dialogueHandler!.IsThereDialogueInWindow());

        host.Tap(ReaperPath + "/PokeArea");
        host.Step();
        // The third poke puts the count back to 0 as it starts the line, so the next cycle again
        // needs three.
        Assert.Equal(0, reaper.reaperClickCount);
        // Only the start of the key is checked, because the poke lines share it and the test does
        // not fix which one is drawn.
        Assert.StartsWith(ReaperAnimator.PokeKey, reaper.lastKey);
        var line = LocalizationManager.Localize(reaper.lastKey).ToUpperInvariant();
        Assert.Equal(line, reaper.firstDialogueText);
        // A drawn text counts when it is the beginning of the line, so the check also holds while
        // only part of it is on screen. Empty texts are ruled out because every string starts with
        // an empty one.
        Assert.Contains(host.Renderer.Texts, t => line.StartsWith(t.Text.Trim(), StringComparison.Ordinal) && t.Text.Trim().Length > 0);
        Assert.True(host.Require(Stage + "/Dialogue/Bubble").activeInHierarchy);
        Assert.Same(eyes[ReaperEyes.HalfClosed], reaper.leftEye.sprite);

        // The line is still showing, so the count must stay at 0 where an accepted poke would make
        // it 1.
        host.Tap(ReaperPath + "/PokeArea");
        Assert.Equal(0, reaper.reaperClickCount);

        // A tenth of a second past the line's time, after which the text, the bubble and the
        // half-closed eyes must all be gone and a poke counts again.
        host.StepSeconds(ReaperAnimator.PokeLineSeconds + 0.1);
        Assert.Equal("", reaper.firstDialogueText);
        Assert.False(host.Require(Stage + "/Dialogue/Bubble").activeSelf);
        Assert.Same(eyes[ReaperEyes.Open], reaper.leftEye.sprite);
        host.Tap(ReaperPath + "/PokeArea");
        Assert.Equal(1, reaper.reaperClickCount);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("blocked")]
    [InlineData("bored")]
    [InlineData("line")]
    public void APokeIsIgnoredWhileTheBattleHoldsTheReaperOrItSpeaks(string guard)
    {
        Open();
        // Each case sets one guard alone, after Open has reached quiet play, so a missing check
        // shows up under its own name.
        switch (guard)
        {
            case "pause": reaper.gamePauseOn = true; break;
            case "blocked": reaper.interactionBlocked = true; break;
            case "bored": reaper.boredomGoing = true; break;
            case "line": reaper.DoDialogue("Test.Short"); break;
        }

        host.Tap(ReaperPath + "/PokeArea");

        Assert.Equal(0, reaper.reaperClickCount);
        Assert.False(reaper.blinkInProgress);
        // A poke during the bored animation ends it instead of counting.
        Assert.Equal(guard == "bored", reaper.boredSkipped);
    }

    [Fact]
    public void AHeldLineShowsTheSkipControlAndWaitsForItWithoutATimeLimit()
    {
        Open();
        Assert.False(reaper.SkipButtonShown);
        bool done = false;
        reaper.StartSequence(Held());

        // Thirty seconds is far longer than a timed line would last, so a hidden time limit would
        // set done here.
        host.StepSeconds(30);
        Assert.False(done);
        Assert.True(host.Require(SkipPath).activeInHierarchy);
        Assert.Equal("BOO", reaper.firstDialogueText);

        host.Tap(SkipPath);
        // The extra step leaves room for the waiting sequence to notice the press and run on to
        // the end of Held.
        host.Step(2);
        Assert.True(done);
        // The press has to be used up by the line it ended; one left standing would also let go of
        // the next held line.
        Assert.False(reaper.skipPressed);

        IEnumerator Held()
        {
            reaper.DoDialogue("Test.Short");
            yield return reaper.HeldLine();
            done = true;
        }
    }

    [Theory]
    [InlineData("Dialogues.HatDialogueSupporterLaurel", true)]
    [InlineData("Dialogues.HatDialogueHood", false)]
    public void ASupportersGiftIsRemarkedOnWithLaughingEyesUntilTheLineIsLetGo(string key, bool laughs)
    {
        Open();
        // The eyes are first turned aside, so finding them forward below shows that the remark
        // itself turned them to the player.
        reaper.PointEyes(ReaperEyesDir.Dice_1, false);
        reaper.StartSequence(reaper.HeldOutfitLine(key));
        host.StepSeconds(1);

        Assert.Equal(new Vector2(-14, -108), LeftEye);
        Assert.Equal(key, reaper.lastKey);
        Assert.Same(reaper.eyeSprites[laughs ? ReaperEyes.Laughing : ReaperEyes.Open], reaper.leftEye!.sprite);
        host.Tap(SkipPath);
        host.Step(2);
        // Letting the line go brings back the open eyes in both rows, so the laugh does not
        // outlast the remark.
        Assert.Same(reaper.eyeSprites[ReaperEyes.Open], reaper.leftEye.sprite);
    }

    [Fact]
    public void AScriptedSequenceHoldsTheBattleWithTheSkipControlShownUntilItEnds()
    {
        Open();
        reaper.PointEyes(ReaperEyesDir.Dice_4, false);

        reaper.BeginScriptedSequence();
        reaper.DoDialogue("Test.Short");
        // Asked for while the sequence runs, this look must be refused: the eyes stay at (-14,
        // -108) instead of going to the die.
        reaper.PointEyes(ReaperEyesDir.Dice_0, true);
        host.Step();
        Assert.True((reaper.gamePauseOn, reaper.SkipButtonShown) == (true, true));
        Assert.Equal(new Vector2(-14, -108), LeftEye);

        reaper.EndScriptedSequence();
        host.Step();
        // Ending the sequence undoes all that beginning it set: the pause, the skip control and
        // the ban on pointing. The spoken line is cleared as well, so nothing is left in the
        // window.
        Assert.True((reaper.gamePauseOn, reaper.SkipButtonShown, reaper.allowEyePointing) == (false, false, true));
        Assert.False(reaper.dialogueHandler!.IsThereDialogueInWindow());
    }

    /// <summary>
    /// The line lasts 3.5 seconds. It is still waiting at 3.4 and over by 3.6, while a skip ends it
    /// within a tenth of a second.
    /// </summary>
    [Theory]
    [InlineData(false, 3.4, false)]
    [InlineData(false, 3.6, true)]
    [InlineData(true, 0.1, true)]
    public void ATimedLineEndsByTimeOrByTheSkipControl(bool skip, double seconds, bool ended)
    {
        Open();
        bool done = false;
        reaper.StartSequence(Timed());
        if (skip) reaper.SkipAnim();

        host.StepSeconds(seconds);

        Assert.Equal(ended, done);

        IEnumerator Timed()
        {
            yield return reaper.TimedLine(3.5f);
            done = true;
        }
    }

    [Fact]
    public void TheBattleReachesItsFirstRollWithNothingButTapsOnTheSkipControl()
    {
        host.LoadScene(Boot.GameScenes.Main);
        var b = host.Runtime.FindObjectOfType<BattleHandler>()!;
        bool reached = host.StepUntil(() =>
        {
            // The pattern also fails on a null animator, so the tap is made only when the control
            // is really showing. It may be needed several times, since each held line waits for
            // its own tap.
            if (b.reaperAnimator is { SkipButtonShown: true }) host.Tap(SkipPath);
            return b.allowInput;
        }, maxSeconds: 20);

        Assert.True(reached);
        // Input alone is not enough: a pause or block left over from the opening would still hold
        // the reaper while the player rolls.
        Assert.False(b.reaperAnimator!.gamePauseOn);
        Assert.False(b.reaperAnimator.interactionBlocked);
        Assert.All(Run.currentDice, f => Assert.InRange(f, 1, 6));
    }
}

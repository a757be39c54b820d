/*
 * Plays the reaper's long scenes through a running battle: the tutorial, the opening remarks, a
 * loss with its offer and kill, the daily speech and the bored animations. State that decides
 * which scene plays, such as the run, the save and the ConstantStorage flags, is set before the
 * battle loads. Most of the longer tests then poll: a callback looks at the battle and reaper,
 * taps or skips whatever is waiting, and reports whether the goal is reached. LoseAt, QuietBattle,
 * Dozing and OpenCollectingLines prepare the situations that several tests share. Time limits only
 * stop a scene that hangs.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Boot;
using Morvane.Game.Data;
using Morvane.Game.Reaper;

namespace Morvane.Game.Tests.Reaper;

/// <summary>The reaper's big scenes driven through the battle scene: the first run's tutorial, the loss with its offer and kill, the bored reaper.</summary>
public sealed class ReaperSequenceTests : ReaperTest
{
    private const string Board = "Battle/Board/", Overlays = "Battle/Overlays/";

    [Fact]
    public void TheFirstRunIsGuidedThroughTheRealControlsToItsFirstWonLevel()
    {
        // Set before the load, so that the battle already opens as the guided run.
        ConstantStorage.playingTutorial = true;
        var battle = LoadBattle(0.2);
        var reaper = battle.reaperAnimator!;
        // Collects the numbers of the tutorial lines heard. More numbers than the expected ones
        // may turn up without failing the test, and the sorting keeps the failure message
        // readable.
        var seen = new SortedSet<int>();

        bool done = StepTappingTutorial(() =>
        {
            // A line counts only while its text is showing. What follows the prefix is parsed as a
            // number, so a key with this prefix and any other ending would throw.
            if (reaper.lastKey.StartsWith(ReaperLines.Tutorial, StringComparison.Ordinal) && reaper.firstDialogueText.Length > 0)
                seen.Add(int.Parse(reaper.lastKey[ReaperLines.Tutorial.Length..]));
            if (reaper.SkipButtonShown) reaper.SkipAnim();
            // The player does what the waiting line asks, at the board.
            if (battle.allowInput && !battle.rerollCycleInProgress)
            {
                // Each phase accepts one control: 1 waits for a hand to be played, 12 for a die to
                // be picked and 13 for the reroll. From 14 to 21 hands are simply played, but only
                // while the reaper is not holding the battle.
                if (battle.tutorialPhase == 1) host.Tap(Board + "PlayButton");
                else if (battle.tutorialPhase == 12) host.Tap(Board + "Dice/Die0");
                else if (battle.tutorialPhase == 13) host.Tap(Board + "RerollButton");
                else if (battle.tutorialPhase is >= 14 and <= 21 && !reaper.gamePauseOn) host.Tap(Board + "PlayButton");
            }
            // Depth 2 together with the open loot view means that the first level was won and its
            // reward is on show.
            return Run.levelDepth == 2 && battle.invVisualizer!.lootViewIsOpen;
        }, maxSeconds: 240);

        // Used only in the failure message, where it names what lies over the reroll button if the
        // guide got stuck there.
        var hit = host.Runtime.Events.Raycast(host.Require(Board + "RerollButton").CanvasRect.Center);
        Assert.True(done, $"tutorial stopped in phase {battle.tutorialPhase} after lines {string.Join(",", seen)}; rolls {Run.rollsLeft}, input {battle.allowInput}, pause {reaper.gamePauseOn}, hit {hit?.name}, key {reaper.lastKey}");
        // Every line of the count, the first picks and rerolls, and the hands' highlight were said on the way.
        Assert.Subset(seen, new SortedSet<int>([0, 1, 2, 3, 4, 5, 6, 7, 8, 11, 12, 13, 15, 16]));
        Assert.Equal(17, battle.tutorialPhase);
    }

    [Fact]
    public void ARestoredBattleOpensWithoutTheDarkAndSaysOneRestoreLine()
    {
        PutRunInProgress(GameMode.Standard, depth: 7, threshold: 500, hands: 3, rolls: 2, dice: [1, 2, 3, 4, 6]);
        StoreAndReload();
        // Set after the run has been stored and read back, and before the load, so the scene opens
        // as a restored battle.
        ConstantStorage.sceneSnapshotLoad = true;
        host.LoadScene(GameScenes.Main);
        var reaper = host.Runtime.FindObjectOfType<ReaperAnimator>()!;
        Assert.True(host.StepUntil(() => reaper.lastKey.StartsWith(ReaperLines.SecondChanceRestore, StringComparison.Ordinal), 5));

        // A clear cover shows that the dark opening was left out, not merely finished early, since
        // the restore line is only now being said.
        Assert.Equal(Color.Clear, reaper.coverImg!.color);
        Assert.Same(reaper.eyeSprites[ReaperEyes.Open], reaper.leftEye!.sprite);
        Assert.True(host.Require("Battle/Stage/Dialogue/Bubble").activeInHierarchy);
        reaper.SkipAnim();
        Assert.True(host.StepUntil(() => !reaper.gamePauseOn, 5));
        Assert.False(reaper.SkipButtonShown);
    }

    /// <summary>
    /// The target of the level as stored in its snapshot. It differs from the 100000 of the losing
    /// state, so a restore can be told from a mere reload.
    /// </summary>
    private const int StartThreshold = 350;

    /// <summary>A run at the given depth whose last hand is played into a loss.</summary>
    private BattleHandler LoseAt(int depth, bool snapshotWithHand)
    {
        // The level as it stood at its start, stored as its snapshot: the second chance brings this back.
        PutRunInProgress(GameMode.Standard, depth: depth, threshold: StartThreshold, hands: 3, rolls: 2, dice: [1, 2, 3, 4, 6]);
        // The offer needs a played hand, so 40 allows it and 0 rules it out. It is set before the
        // snapshot is taken, so both stored states carry it.
        Run.largestHandThisRun = snapshotWithHand ? 40 : 0;
        SaveDataManager.SaveRunSnapshot();
        // The snapshot has to be written out before the run is changed below.
        SaveDataManager.WaitForWrites();
        // Then the level went badly: one hand left that cannot reach the target.
        (Run.currentThreshold, Run.handsLeft, Run.rollsLeft) = (100000, 1, 0);
        // Makes the losing state the saved run, while the snapshot keeps the good one. The battle
        // loaded next therefore starts one hand from defeat.
        StoreAndReload();
        var battle = LoadBattle();
        Assert.True(host.StepUntil(() => battle.allowInput, 10));
        // Plays the last hand and returns at once, so the caller can watch the loss sequence from
        // its beginning.
        host.Tap(Board + "PlayButton");
        return battle;
    }

    [Fact]
    public void ALossPastLevelFiveOffersTheSecondChanceAndTheRestorePutsTheLevelBack()
    {
        var battle = LoseAt(7, snapshotWithHand: true);
        var reaper = battle.reaperAnimator!;
        var window = battle.snapshotRestoreWindow!;
        // The lines before the offer are held, so they have to be let go on the way to the window.
        Assert.True(StepUntilLettingLinesGo(() => window.activeInHierarchy, 30));
        Assert.StartsWith(ReaperLines.SecondChance, reaper.lastKey);
        Assert.True(reaper.gamePauseOn);
        // The sequence waits for as long as the window stays open.
        host.StepSeconds(20);
        Assert.True(window.activeSelf);
        Assert.True(reaper.gamePauseOn);

        // The level-start snapshot of the run at level 7 is what the restore brings back.
        battle.RestoreSnapshotBtnPress();
        // The restore loads the scene afresh, so the wait is for a handler other than the old one.
        // From here on the old battle and reaper must not be used.
        Assert.True(host.StepUntil(() => host.Runtime.FindObjectOfType<BattleHandler>() is { } b && b != battle, 10));
        TapThroughReaper();
        Assert.True(Run.runInProgress);
        // A threshold of 350 proves that the snapshot came back; the losing state would show
        // 100000.
        Assert.Equal((7, StartThreshold), (Run.levelDepth, Run.currentThreshold));
        Assert.True(Save.isFirstRun);
    }

    [Fact]
    public void ALossAtLevelFiveIsABadOneWithBlankEyesAndNoOffer()
    {
        // A hand was played, so depth 5 is the only thing that can rule out the offer.
        var battle = LoseAt(5, snapshotWithHand: true);
        var reaper = battle.reaperAnimator!;
        Assert.True(host.StepUntil(() => reaper.lastKey.StartsWith(ReaperLines.Death, StringComparison.Ordinal), 20));
        Assert.StartsWith(ReaperLines.Death + "BadScore", reaper.lastKey);
        // Blank eyes are the empty sprite on the eye image, not a hidden object.
        Assert.Same(reaper.emptySprite, reaper.leftEye!.sprite);
        Assert.True(StepUntilLettingLinesGo(() => !reaper.gamePauseOn, 30));
        Assert.False(battle.snapshotRestoreWindow!.activeSelf);
        Assert.Equal(Color.Black, reaper.coverImg!.color);
    }

    [Fact]
    public void SkippingTheKillEndsItOnABlackScreenWithoutTheClosingThuds()
    {
        // At depth 3 without a played hand there is no offer, so the loss leads straight to the
        // kill.
        var battle = LoseAt(3, snapshotWithHand: false);
        var reaper = battle.reaperAnimator!;
        var kill = reaper.reaperKill!;
        // Waits for a real frame of the kill. The empty sprite is ruled out by name, since it is
        // what the image shows when no kill is playing.
        Assert.True(host.StepUntil(() => kill.sprite != reaper.emptySprite && reaper.reaperKillSprites.Contains(kill.sprite!), 30));
        // Counted before the skip, so that sounds already played do not matter and only new ones
        // can fail the check three seconds later.
        int thudsBefore = Thuds();
        reaper.SkipAnim();
        host.StepSeconds(0.1);

        Assert.False(reaper.gamePauseOn);
        Assert.Same(reaper.emptySprite, kill.sprite);
        Assert.Equal(Color.Black, reaper.coverImg!.color);
        Assert.True(reaper.secondaryCoverImg!.gameObject.activeSelf);
        host.StepSeconds(3);
        Assert.Equal(thudsBefore, Thuds());
    }

    /// <summary>
    /// The name is compared in full, so Event_Defend2, which the kill also plays, is not counted.
    /// </summary>
    private int Thuds() => host.Audio.Played.Count(v => v.Clip.Name == "Event_Defend");

    /// <summary>A battle in play with nothing said, the first roll's hand name gone.</summary>
    private BattleHandler QuietBattle()
    {
        var battle = LoadBattle();
        Assert.True(host.StepUntil(() => battle.allowInput && !battle.handDialogueInProgress, 10));
        return battle;
    }

    /// <summary>The reaper starts dozing off (notch avoidance leaves it no other way to be bored).</summary>
    private ReaperAnimator Dozing()
    {
        var battle = QuietBattle();
        // The setting has to be in place before the animation starts, because the call below names
        // no variant and leaves the choice to the animator.
        battle.settingsInstance!.avoidNotch = true;
        battle.reaperAnimator!.StartBoredAnimation();
        return battle.reaperAnimator;
    }

    [Fact]
    public void WokenFromSleepTheEyesOpenStepByStepAndBlinkingResumes()
    {
        var reaper = Dozing();
        // Runs through the start and three doze phases, with a second to spare, so the eyes are
        // fully closed before the waking.
        host.StepSeconds(ReaperAnimator.BoredStartSeconds + 3 * ReaperAnimator.DozePhaseSeconds + 1);
        Assert.Same(reaper.eyeSprites[ReaperEyes.Closed], reaper.leftEye!.sprite);
        Assert.False(reaper.blinkingAllowed);

        reaper.SkipBored();
        var frames = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            int frame = reaper.eyeSprites.IndexOf(reaper.leftEye.sprite!);
            // Repeated pictures are folded into one entry, so the test fixes the order of the
            // frames but not how many steps each is held.
            if (frames.Count == 0 || frames[^1] != frame) frames.Add(frame);
        }
        // The eyes open from 4 down to 0, show 5 once and settle on 0, all within ten steps.
        // Blinking is allowed again by the end.
        Assert.Equal([4, 3, 2, 1, 0, 5, 0], frames);
        Assert.False(reaper.boredomGoing);
        Assert.True(reaper.blinkingAllowed);
    }

    [Fact]
    public void ATapInTheDozesFirstSecondsOpensTheEyesAtOnce()
    {
        var reaper = Dozing();
        // One second is still within the start of the doze, so a single step must bring open eyes,
        // without the run of frames seen after deep sleep.
        host.StepSeconds(1);
        reaper.SkipBored();
        host.Step();
        Assert.False(reaper.boredomGoing);
        Assert.Same(reaper.eyeSprites[ReaperEyes.Open], reaper.leftEye!.sprite);
        Assert.True(reaper.blinkingAllowed);
    }

    [Fact]
    public void ATutorialLineWaitsForTheBattleNotForTheSkipControl()
    {
        var reaper = QuietBattle().reaperAnimator!;
        reaper.DoTutorialDialogue(19, false);
        Assert.Same(reaper.emptySprite, reaper.leftEye!.sprite);
        Assert.True(reaper.gamePauseOn);
        Assert.Equal(ReaperLines.Tutorial + 19, reaper.lastKey);
        Assert.True(host.Require(Overlays + "TutorialBlockers/Blocker19").activeInHierarchy);

        // A skip must have no effect here, even after five seconds, because a tutorial line waits
        // for the player to do what it asks.
        reaper.SkipAnim();
        host.StepSeconds(5);
        Assert.True(reaper.gamePauseOn);

        // A tap on the line's blocker lets it go; line 20 brings the eyes back.
        host.Tap(Overlays + "TutorialBlockers/Blocker19");
        host.Step(2);
        Assert.False(reaper.gamePauseOn);
        reaper.DoTutorialDialogue(20, false);
        Assert.Same(reaper.eyeSprites[ReaperEyes.Open], reaper.leftEye.sprite);
        Assert.False(host.Require(Overlays + "TutorialBlockers/Blocker19").activeSelf);
    }

    [Fact]
    public void TheGuidedRunGoesOnThroughItsLootToTheFixedOffersAndLearningTheRopes()
    {
        ConstantStorage.playingTutorial = true;
        // The debug threshold control tapped further down needs this flag, so it is set before the
        // scene loads.
        ConstantStorage.hasDebugTools = true;
        var battle = LoadBattle(0.2);
        var reaper = battle.reaperAnimator!;
        const string windows = "Battle/Windows/";
        // Remembers that the target was already brought down, so the debug control is tapped once
        // and not on each pass.
        bool lowered = false;

        bool done = StepTappingTutorial(() =>
        {
            if (reaper.SkipButtonShown) reaper.SkipAnim();
            // Open windows are dealt with before the board. The loot window must be active and its
            // view reported open as well, so no tap goes to a window that is not ready.
            if (host.Find(windows + "LootWindow") is { activeInHierarchy: true } && battle.invVisualizer is { lootViewIsOpen: true })
            {
                host.Tap(windows + "LootWindow/Skull0");
                host.Tap(windows + "LootWindow/TakeButton");
            }
            else if (host.Find(windows + "HandUpgradeWindow") is { activeInHierarchy: true })
            {
                // The offer has to be chosen first; the upgrade button then applies to that
                // choice.
                host.Tap(windows + "HandUpgradeWindow/Offer0");
                host.Tap(windows + "HandUpgradeWindow/UpgradeButton");
            }
            else if (battle.allowInput && !battle.rerollCycleInProgress && battle.tutorialPhase is 1 or 12 or 13)
                host.Tap(Board + (battle.tutorialPhase == 12 ? "Dice/Die0" : battle.tutorialPhase == 13 ? "RerollButton" : "PlayButton"));
            else if (battle.allowInput && !battle.rerollCycleInProgress && !reaper.gamePauseOn)
            {
                {
                    // Past the first level the debug control brings the target down, so the second level is won too.
                    if (Run.levelDepth == 2 && !lowered)
                    {
                        host.Tap(Board + "DebugThreshold");
                        lowered = true;
                    }
                    host.Tap(Board + "PlayButton");
                }
            }
            // The goal is the achievement itself, read from the save, so the guide must run
            // through the loot and upgrade windows and not just win a level.
            return Save.achievementsUnlocked[(int)Morvane.Game.Progress.AchievementType.LEARNING_THE_ROPES];
        }, maxSeconds: 400);

        Assert.True(done, $"stopped in phase {battle.tutorialPhase} at level {Run.levelDepth}, key {reaper.lastKey}");
        Assert.True(battle.tutorialPhase >= 23);
    }

    [Fact]
    public void TheFirstDailyRunOpensWithItsOwnLinesAndThenTheDaysSkulls()
    {
        // This field carries the mode into the new run, so it is set before the scene loads.
        Run.vacantIntVariable2 = (int)GameMode.Daily;
        host.LoadScene(GameScenes.Main);
        var reaper = host.Runtime.FindObjectOfType<ReaperAnimator>()!;
        var keys = new List<string>();
        Assert.True(StepUntilLettingLinesGo(() =>
        {
            // A line stays up for many steps, so a key is added only when it differs from the last
            // one. The list then gives the order of the lines, and the same line said again later
            // appears again.
            if (keys.Count == 0 || keys[^1] != reaper.lastKey) keys.Add(reaper.lastKey);
            return host.Find(Overlays + "DailySkullsWindow") is { activeInHierarchy: true };
        }, 60));

        // The daily's four lines in order, then the word to begin.
        var daily = keys.Where(k => k.StartsWith(ReaperLines.DailyIntroFirst, StringComparison.Ordinal) || k == ReaperLines.LetsBegin).ToList();
        Assert.Equal([.. Enumerable.Range(0, 4).Select(i => ReaperLines.DailyIntroFirst + i), ReaperLines.LetsBegin], daily);
        // Kept in memory for the battle's next save.
        Assert.Equal(1, SaveDataManager.expandedSaveData.Data.vacantInt3);
        // The day's skulls are shown in a window that holds the battle, so input opens only after
        // this button.
        host.Tap(Overlays + "DailySkullsWindow/BeginButton");
        Assert.True(host.StepUntil(() => host.Runtime.FindObjectOfType<BattleHandler>()!.allowInput, 10));
    }

    /// <summary>Loads the battle and lets the reaper's lines go until play may begin; returns every line he said.</summary>
    private List<string> OpenCollectingLines()
    {
        host.LoadScene(GameScenes.Main);
        var reaper = host.Runtime.FindObjectOfType<ReaperAnimator>()!;
        var keys = new List<string>();
        // The callback notes the key on each pass and ends the wait once the player may act, so
        // the list covers the whole opening.
        Assert.True(StepUntilLettingLinesGo(() =>
        {
            if (keys.Count == 0 || keys[^1] != reaper.lastKey) keys.Add(reaper.lastKey);
            return host.Runtime.FindObjectOfType<BattleHandler>() is { allowInput: true };
        }, 60));
        return keys;
    }

    [Fact]
    public void TheReaperRemarksOnAHatOnceAndMarksItsRow()
    {
        var hood = HatRemark(0);
        // The wardrobe's seen rows, one per skin, none remarked on yet.
        SaveDataManager.expandedSaveData.Data.vacantStringList = Enumerable.Repeat(ExpandedSaveData.DefaultSkinRow, 12).ToList();
        var first = OpenCollectingLines();
        Assert.Contains(hood, first);
        // Rows go by skin id, and the hat worn is number 0, so its row is the first. Only this one
        // character of it is checked.
        Assert.Equal('4', SaveDataManager.expandedSaveData.Data.vacantStringList[0][ReaperOutfit.HatRemarkChar]);

        // The next battle, the same hat: no remark.
        Run.runInProgress = false;
        // The rows changed by the first battle are kept, and they are what must silence the remark
        // this time.
        var second = OpenCollectingLines();
        Assert.DoesNotContain(hood, second);
    }

    /// <summary>
    /// Reads the remark's key from the skin database, so the test follows the data. A missing
    /// database, hat or key gives an empty string.
    /// </summary>
    private static string HatRemark(int id) =>
        Morvane.Game.Data.Skins.SkinDatabaseObject.Load(GameRuntime.Current?.Assets)?.GetHatSkinByID(id)?.dialogueKey ?? "";

    [Fact]
    public void ADailyRunWonAtItsLastLevelGoesStraightToTheDailySpeech()
    {
        UseSkullDatabase();
        // Depth 10 is the daily's last level, and a target of 1 lets any hand win it.
        PutRunInProgress(GameMode.Daily, depth: 10, threshold: 1, hands: 3, rolls: 2, dice: [2, 2, 3, 4, 6]);
        StoreAndReload();
        var battle = LoadBattle();
        var reaper = battle.reaperAnimator!;
        Assert.True(host.StepUntil(() => battle.allowInput, 10));
        host.Tap(Board + "PlayButton");
        var keys = new List<string>();
        Assert.True(StepUntilLettingLinesGo(() =>
        {
            if (keys.Count == 0 || keys[^1] != reaper.lastKey) keys.Add(reaper.lastKey);
            // The battle is not yet paused just after the tap, so the pause alone would end the
            // wait at once. A second key shows that the speech has begun.
            return keys.Count > 1 && !reaper.gamePauseOn;
        }, 60));

        Assert.Contains(keys, k => k.StartsWith(ReaperLines.EndScore, StringComparison.Ordinal));
        Assert.Contains(keys, k => k.StartsWith(ReaperLines.DailySuccess, StringComparison.Ordinal));
        // A won daily must not pass through the loss lines on its way to the speech.
        Assert.DoesNotContain(keys, k => k.StartsWith(ReaperLines.Death, StringComparison.Ordinal));
        Assert.Equal(Color.Black, reaper.secondaryCoverImg!.color);
    }

    [Fact]
    public void ABookInterruptedWhileThePageTurnsClosesThroughItsFramesAndIsPutAway()
    {
        var reaper = QuietBattle().reaperAnimator!;
        var prop = reaper.altBoredAnimViewport!;
        var book = reaper.altBoredAnim1Sprites;
        reaper.StartBoredAnimation(ReaperAnimator.BookVariant);
        // Frame 7 belongs to the turning page, so the interruption comes in the middle of that
        // movement and not while the book lies open.
        Assert.True(host.StepUntil(() => prop.sprite == book[7], 30));

        reaper.SkipBored();
        var frames = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            // A sprite outside the book's list gives -1, which is how the emptied prop shows up at
            // the end of the sequence.
            int frame = book.IndexOf(prop.sprite!);
            if (frames.Count == 0 || frames[^1] != frame) frames.Add(frame);
        }
        // The closing starts at frame 4, whichever page frame was showing, and runs down to 0
        // before the prop is emptied. A jump straight to the empty sprite would fail.
        Assert.Equal([4, 3, 2, 1, 0, -1], frames);
        Assert.Same(reaper.emptySprite, prop.sprite);
        Assert.False(reaper.boredomGoing);
    }

    [Fact]
    public void TheSpiderComesDownAndDanglesUntilTheReaperIsDisturbed()
    {
        var reaper = QuietBattle().reaperAnimator!;
        var prop = reaper.altBoredAnimViewport!;
        var spider = reaper.altBoredAnim2Sprites;
        reaper.StartBoredAnimation(ReaperAnimator.SpiderVariant);
        host.StepSeconds(ReaperAnimator.BoredStartSeconds + 1.3 + 3);
        // The dangling spider moves through four frames, so any of them is accepted and the test
        // does not depend on the exact step.
        Assert.Contains(spider.IndexOf(prop.sprite!), new[] { 6, 7, 8, 9 });
        Assert.True(reaper.boredomGoing);

        // This tap goes through the same area as an ordinary poke, but during the animation it
        // only ends it, which is why the click count stays at 0.
        host.Tap("Battle/Stage/ReaperAnchor/Reaper/PokeArea");
        // One second is enough for the spider to be gone, with its prop back on the empty sprite.
        host.StepSeconds(1);
        Assert.Same(reaper.emptySprite, prop.sprite);
        Assert.False(reaper.boredomGoing);
        Assert.Equal(0, reaper.reaperClickCount);
    }
}

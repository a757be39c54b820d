/*
 * Turns a played hand into points and carries the run on from there. PlayHandBtnPress leads to
 * PlayHand, which starts the kept count routine; that routine adds up bones and mult, takes their
 * total off the threshold and then goes to NextHand, LossEnding or LevelWon. A won level leads
 * either to RunWon or through LevelEnd, LootEntry, LootSkullPhaseEnd and NextLevel back to
 * NextHand, while a run resumed in a loot phase joins that chain at LevelEnd. The steps share the
 * run record, which gets each new value before its counter is animated, along with the input flag,
 * the two skip flags and the tutorial phase. Figures must therefore be banked before they are
 * reset, and the record put in its new phase before it is saved.
 */
using System.Collections;
using System.Globalization;
using Morvane.Engine;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Feedback;
using Morvane.Game.Platform;
using Morvane.Game.Progress;

namespace Morvane.Game.Battle;

// The count of a played hand and what follows it: the next hand, a lost run, a won level with its
// bonus (or the run won at the mode's last level), the loot phases and the next level.
public sealed partial class BattleHandler
{
    /// <summary>
    /// Countdowns in seconds: timer belongs to the skippable wait and timer2 to the played-hand
    /// skull step. Both are fields rather than locals, so two skippable waits running at once would
    /// count down the same timer.
    /// </summary>
    private float timer, timer2;
    /// <summary>Shown while the played hand's own bones and mult are counted.</summary>
    public List<GameObject> handHighlights = new();

    /// <summary>The play button.</summary>
    public void PlayHandBtnPress()
    {
        scoreCalcAnimSkipped = false;
        // The two hint lines that point at the dice hold the play button until they are read.
        if (reaperAnimator is { HintHoldsPlay: true }) return;
        // The same button plays and skips. With input open a press plays the hand; with input
        // closed, as it is during a count, it asks to skip the current step. While either preview
        // press is in progress it does neither.
        if (allowInput && !previewPressInProgress && !rollPreviewPressInProgress)
        {
            if (tutorialPhase == -1 || tutorialPhase >= 21) reaperAnimator?.ToggleHandText(false, DiceHand.High_dice);
            foreach (var die in diceVisualizers)
            {
                die.RollHighlight(false, false, false);
                die.chainCover?.SetActive(false);
            }
            PlayHand();
            reaperAnimator?.SkipBored();
            timeSinceInput = 0;
        }
        else if (!previewPressInProgress && !rollPreviewPressInProgress)
        {
            scoreCalcAnimSkipped = true;
        }
    }

    /// <summary>Spends a hand and starts its count.</summary>
    public void PlayHand()
    {
        // Checked again here because the method is public and can be reached without the button.
        // Input is closed before anything else happens, so another press during the count is read
        // as a skip and not as a second hand.
        if (!allowInput) return;
        allowInput = false;
        var run = Run;
        if (run.handsLeft <= 0) return;
        if (handDialogueInProgress) handDialogueInterrupted = true;
        if (tutorialPhase == 21) reaperAnimator?.SkipTutorialAnim();
        if (tutorialPhase == 1)
        {
            handIndicatorCorners?.SetActive(false);
            reaperAnimator?.SkipTutorialAnim();
            tutorialPhase = 2;
        }
        if (reaperAnimator != null) reaperAnimator.interactionBlocked = true;
        invVisualizer?.ResetSkullHighlights();
        StartSequence(PointsCountCycle(GameState.Playing));
        Haptics.Play(HapticType.MediumImpact);
        run.handsLeft -= 1;
        run.handsPlayed += 1;
    }

    /// <summary>
    /// Clears the per-hand figures. The count calls it only after bones and mult have been added to
    /// the run totals, since those sums read the fields set to zero here.
    /// </summary>
    public void ResetScoreCounting()
    {
        var run = Run;
        run.currentBones = 0;
        run.currentMult = 0;
        run.rerollsThisTurn = 0;
    }

    /// <summary>The hand levels of the run, the record's own array.</summary>
    public int[] GetHandUpgrades() => Run.handUpgrades;

    /// <summary>
    /// Either flag cuts a wait short, so a skip asked for during a reroll and one asked for during
    /// a count work alike.
    /// </summary>
    private bool SkipRequested => scoreCalcAnimSkipped || rerollAnimSkipped;

    /// <summary>The reaper says the tutorial's line and the tutorial moves on to the given phase.</summary>
    private void TutorialLine(int line, int nextPhase)
    {
        reaperAnimator?.DoTutorialDialogue(line, false);
        tutorialPhase = nextPhase;
    }

    private IEnumerator SkippableWait(float seconds) => skippableWaitRoutine.With(seconds);

    private readonly KeptRoutine<float> skippableWaitRoutine;

    /// <summary>
    /// Each turn of the outer loop serves one wait: it reads that wait's length, counts it down by
    /// frame time and yields PassEnd in place of finishing. With 0.5 seconds and frames of 0.2 it
    /// waits three frames (0.3, 0.1, then below zero). A length of zero or less waits for no frame
    /// at all.
    /// </summary>
    private IEnumerator SkippableWaitLoop(KeptRoutine<float>.Pass pass)
    {
        while (true)
        {
            var seconds = pass.Args;
            timer = seconds;
            while (timer > 0 && !SkipRequested)
            {
                yield return Wait.NextFrame;
                timer -= Time.deltaTime;
            }
            // Both flags are cleared however the wait ended, so one press shortens one step and
            // the next step plays in full unless the player presses again.
            scoreCalcAnimSkipped = false;
            rerollAnimSkipped = false;
            yield return KeptRoutine.PassEnd;
        }
    }

    // Waits the scoring steps make dozens of times a hand, each one routine kept for the battle:
    // they hold no state of their own, so every sequence can wait on the same one.
    private HoldWhile? pauseWait, debugHold;

    /// <summary>Holds while the reaper pauses the game, a fixed step at a time.</summary>
    private IEnumerator PauseWait() => pauseWait ??= new HoldWhile(() => reaperAnimator is { gamePauseOn: true }, Wait.FixedStep);

    /// <summary>Holds a frame at a time while the frame-by-frame debugging holds the count.</summary>
    private IEnumerator DebugHold() => debugHold ??= new HoldWhile(() => isDebugFrameByFrame && x2, Wait.NextFrame);

    /// <summary>
    /// A routine that waits a step at a time while a condition holds, and ends at once when it
    /// does not. It keeps no position, so one object serves any number of sequences at once.
    /// </summary>
    private sealed class HoldWhile(Func<bool> holds, Wait step) : IEnumerator
    {
        public object? Current => step;
        public bool MoveNext() => holds();
        public void Reset() { }
    }

    private void Corners(List<Engine.UI.Image> corners, Color color)
    {
        foreach (var c in corners) c.color = color;
    }

    private Color Palette(ColorName name) => cs.GetColor(name);

    // Made with the class: a wait of a length first asked for in play would be made then.
    private static readonly Wait AnimationWait = Wait.Seconds(ConstantStorage.animationTime);

    /// <summary>The count of a played hand, or the resumption of a loot phase.</summary>
    public IEnumerator PointsCountCycle(GameState state) => pointsCountRoutine.With(state);

    /// <summary>
    /// The one routine behind both a played hand and a resumed loot phase. The state handed to With
    /// reaches the loop through pass.Args at the start of the pass.
    /// </summary>
    private readonly KeptRoutine<GameState> pointsCountRoutine;

    /// <summary>
    /// Every path through the loop must end in PassEnd and then go round again. A yield break would
    /// finish this enumerator for good, and since the object is kept and reused, the next hand
    /// would find nothing left to run.
    /// </summary>
    private IEnumerator PointsCountCycleLoop(KeptRoutine<GameState>.Pass pass)
    {
        while (true)
        {
            var state = pass.Args;
            var run = Run;
            float anim = ConstantStorage.animationTime;
            float longAnimTime = 2 * anim;

            // 1.
            pointsCountCycleInProgress = true;
            // Drops skip requests left over from the roll or an earlier step, so that they do not
            // cut the first wait of this count.
            scoreCalcAnimSkipped = rerollAnimSkipped = false;
            int oldHands = run.handsLeft, oldRerolls = run.rollsLeft;
            bgAnimator?.ResetCoffinGlows();
            allowInput = false;
            yield return Wait.FixedStep;

            // 2.
            if (tutorialPhase == 2) TutorialLine(2, 3);
            var hand = CheckHand(run.currentDice);
            // A resumed loot phase scores nothing and goes straight to the level end. The depth
            // was already raised before the phase was saved, so the level that was won is one
            // below the stored depth.
            if (state != GameState.Playing)
            {
                yield return LevelEnd(state, oldHands, oldRerolls, prevDepth: run.levelDepth - 1);
                yield return KeptRoutine.PassEnd;
                continue;
            }

            int oldBones = run.currentBones, oldMult = run.currentMult;
            // Cursed runs skip both the dice sum and the hand's own values, so what counts for
            // them is whatever bones and mult the record already holds plus what the skulls change
            // in step 12.
            if (!cursedInUse)
            {
                // 3. The dice sum.
                run.currentBones += run.currentDice.Sum();
                // The record already holds the new sum at this point and the rolling text only
                // displays it, so skipping the animation cannot change the score.
                reaperAnimator?.PointEyes(ReaperEyesDir.Bones, false);
                MarkHandBoneDice(true);
                StartSequence(RollTexts(oldBones, run.currentBones, longAnimTime, TextRollType.Bones, true, 1, true, false));
                bonesHitmark?.DoStartAnim();
                Corners(boneIndicatorCorners, Color.White);
                yield return SkippableWait(longAnimTime);
                bonesHitmark?.DoEndAnim();

                // 4.
                yield return PauseWait();
                yield return DebugHold();
                Corners(boneIndicatorCorners, Palette(ColorName.BrightBlue));
                MarkHandBoneDice(false);
                yield return Wait.FixedStep;
                yield return SkippableWait(anim);

                // 5. The hand's own bones and mult.
                oldBones = run.currentBones;
                // The old values are read again so that each counter rolls on from where it stood.
                // If the dice sum to 19 and the hand is worth 10 bones, the first roll runs from 0
                // to 19 and this one from 19 to 29.
                oldMult = run.currentMult;
                var (handBones, handMult) = RunScoring.HandValues(hand, run.handUpgrades, challengesInUse);
                run.currentBones = RunScoring.Add(run.currentBones, handBones);
                run.currentMult = RunScoring.Add(run.currentMult, handMult);

                // 6.
                yield return PauseWait();
                if (tutorialPhase == 3) TutorialLine(3, 4);
                foreach (var highlight in handHighlights) highlight.SetActive(true);
            }

            // 7-8.
            bgAnimator?.HighlightCoffins((int)hand + 1);
            // False when the hand itself added no bones; the bone counter then stays still while
            // the mult is counted.
            bool bonesFromHand = run.currentBones != oldBones;
            // Must be set before HandAchievements below, whose check of played hands has to
            // include the one being counted.
            run.handsPlayedInRun[(int)hand] = true;
            if (!cursedInUse)
            {
                reaperAnimator?.PointEyes(ReaperEyesDir.BonesAndMult, false);
                MarkHandMultDice(hand);
                multHitmark?.DoStartAnim();
                if (bonesFromHand)
                {
                    Corners(boneIndicatorCorners, Color.White);
                    StartSequence(RollTexts(oldBones, run.currentBones, longAnimTime, TextRollType.Bones, true, 1, true, false));
                    bonesHitmark?.DoStartAnim();
                }
            }
            HandAchievements(hand, run);

            if (!cursedInUse)
            {
                // 9-10.
                Corners(multIndicatorCorners, Color.White);
                StartSequence(RollTexts(oldMult, run.currentMult, longAnimTime, TextRollType.Mult, true, 1, true, false));
                yield return SkippableWait(longAnimTime);
                multHitmark?.DoEndAnim();
                if (bonesFromHand) bonesHitmark?.DoEndAnim();
                yield return DebugHold();
                yield return PauseWait();
                Corners(boneIndicatorCorners, Palette(ColorName.BrightBlue));
                Corners(multIndicatorCorners, Palette(ColorName.BrightRed));
                MarkHandMultDice(false);
                foreach (var highlight in handHighlights) highlight.SetActive(false);
                yield return Wait.FixedStep;
                yield return SkippableWait(anim);

                // 11. The tutorial points at the bones, then at the mult.
                if (tutorialPhase == 4)
                {
                    Corners(boneIndicatorCorners, Color.White);
                    reaperAnimator?.PointEyes(ReaperEyesDir.Bones, false);
                    TutorialLine(4, 5);
                    yield return Wait.FixedStep;
                    yield return PauseWait();
                }
                // TutorialLine has just moved the phase from 4 to 5, so this block follows in the
                // same hand. The pause wait between the two keeps the lines apart.
                if (tutorialPhase == 5)
                {
                    Corners(boneIndicatorCorners, Palette(ColorName.BrightBlue));
                    Corners(multIndicatorCorners, Color.White);
                    reaperAnimator?.PointEyes(ReaperEyesDir.Mult, false);
                    TutorialLine(5, 6);
                    yield return Wait.FixedStep;
                    yield return PauseWait();
                    Corners(multIndicatorCorners, Palette(ColorName.BrightRed));
                }
            }

            // 12. The played-hand skulls.
            oldBones = run.currentBones;
            oldMult = run.currentMult;
            int oldRolls = run.rollsLeft;
            // The skulls work directly on the record, which is why bones, mult and rolls were
            // noted just before: comparing old with new tells which counters have to be lit. The
            // returned count of skulls fired sets how long the step lasts.
            int fired = CheckSkullEffects(SkullActivation.PlayHand, true);
            if (fired >= 1)
            {
                // One fired skull takes two animation times and each further one adds another, so
                // three skulls take 2 + 2 = 4 animation times.
                float d = longAnimTime + anim * (fired - 1);
                var changed = LightSkullCounters(oldBones, oldMult, oldRolls, d, pitch: 1);
                // Counted here and not with SkippableWait, because a skip must also interrupt the
                // skull box's own roll. The skip flag is not cleared on the way out, so the
                // SkippableWait after the settling step ends at once if the flag is still set, and
                // clears it.
                timer2 = d;
                while (timer2 > 0)
                {
                    if (SkipRequested)
                    {
                        additionalSkipCheck = true;
                        handSkullBoxVisualizer?.InterruptSkullRoll();
                        break;
                    }
                    yield return Wait.NextFrame;
                    timer2 -= Time.deltaTime;
                }
                SettleSkullCounters(changed, handSkullBoxObj);
                yield return Wait.FixedStep;
                yield return SkippableWait(anim);
            }

            // 13. The total.
            additionalSkipCheck = false;
            // Taken only now, after the skulls have had their effect. This plain total is what
            // comes off the threshold; the challenge factor does not enter into it.
            int tempTotal = RunScoring.Total(run.currentBones, run.currentMult);
            reaperAnimator?.PointEyes(ReaperEyesDir.Total, false);
            if (tutorialPhase == 6) TutorialLine(6, 7);
            Corners(totalIndicatorCorners, Color.White);
            StartSequence(RollTexts(0, tempTotal, longAnimTime, TextRollType.Total, true, 1, true, false));
            totalHitmark?.DoStartAnim();
            yield return SkippableWait(longAnimTime);
            if (tempTotal >= 2500) AchievementUnlock(AchievementType.UNSTOPPABLE);
            totalHitmark?.DoEndAnim();
            yield return DebugHold();
            // The closing sound rises with the size of the hand, starting from 1.2 for a total of
            // 0. It is used when the total drains into the threshold below.
            float finalPitch = tempTotal / ConstantStorage.totalPitchIncrease + 1.2f;
            yield return PauseWait();
            Corners(totalIndicatorCorners, Palette(ColorName.BrightPurple));
            yield return Wait.FixedStep;
            yield return SkippableWait(anim);

            // 14. The threshold.
            scoreCalcAnimSkipped = rerollAnimSkipped = false;
            int oldThreshold = run.currentThreshold;
            // The threshold is what is still owed. The total is widened to long before it is
            // negated, so the negation itself cannot overflow. The result may drop below zero for
            // a while: 300 owed and 450 scored gives -150, which the counter shows as 0 and step
            // 15 stores as 0.
            run.currentThreshold = RunScoring.Add(run.currentThreshold, -(long)tempTotal);
            if (tutorialPhase == 7) TutorialLine(7, 8);
            reaperAnimator?.PointEyes(ReaperEyesDir.Threshold, false);
            Corners(thresholdIndicatorCorners, Color.White);
            // Earned only by an exact hit, where the hand scores precisely what was still owed. It
            // needs the old threshold, as the record has already been reduced.
            if (tempTotal == oldThreshold) AchievementUnlock(AchievementType.CALCULATED_RISK);
            StartSequence(RollTexts(tempTotal, 0, longAnimTime, TextRollType.TotalReduction, true, finalPitch, true, false));
            StartSequence(RollTexts(oldThreshold, Math.Max(run.currentThreshold, 0),
                RunScoring.ThresholdRollSeconds(longAnimTime, oldThreshold, tempTotal), TextRollType.Threshold, false, 1, true, false));
            thresholdHitmark?.DoStartAnim();
            yield return SkippableWait(longAnimTime);

            // 15.
            run.currentThreshold = Math.Max(run.currentThreshold, 0);
            if (run.handsLeft == 0) CheckForBorderBlink(true);
            if (run.currentThreshold >= 1) thresholdHitmark?.DoEndAnim();
            UpdateThresholdTexts();
            UpdateBoneTexts();
            UpdateMultTexts();
            UpdateRollsTexts();
            UpdateHandsTexts();
            yield return PauseWait();
            Corners(thresholdIndicatorCorners, Palette(ColorName.BrightGray));
            yield return Wait.FixedStep;
            yield return SkippableWait(anim);
            yield return AnimationWait;

            // 16-17. Run figures.
            Corners(pileIndicatorCorners, Palette(ColorName.BrightGray));
            run.totalBonesCollected = RunScoring.Add(run.totalBonesCollected, run.currentBones);
            run.totalMultCollected = RunScoring.Add(run.totalMultCollected, run.currentMult);
            float f = RunScoring.ChallengeFactor(challengesInUse);
            // The run's overall score uses the challenge factor, unlike the threshold above and
            // the largest hand below, which both go by the plain total. This has to happen before
            // ResetScoreCounting clears bones and mult.
            run.totalTotalCollected = RunScoring.Add(run.totalTotalCollected, RunScoring.HandScore(f, run.currentBones, run.currentMult));
            run.largestHandThisRun = Math.Max(run.largestHandThisRun, tempTotal);

            // 18.
            ResetScoreCounting();
            // Read again because the values noted at the start of the pass can be out of date:
            // PlayHand takes the hand off after starting this sequence, and skulls can change the
            // rolls. The level bonus must go by what is really left.
            oldHands = run.handsLeft;
            oldRerolls = run.rollsLeft;

            // 19. The outcome.
            if (run.currentThreshold >= 1)
            {
                // The threshold is asked before the hands, so a last hand that brings it to 0
                // still wins the level. The run is lost only when something is still owed and no
                // hand is left.
                if (run.handsLeft <= 0) yield return LossEnding();
                else NextHand();
                yield return KeptRoutine.PassEnd;
                continue;
            }
            yield return LevelWon(oldHands, oldRerolls, oldThreshold);
            yield return KeptRoutine.PassEnd;
        }
    }

    private void HandAchievements(DiceHand hand, RunSaveData run)
    {
        // Hand and achievement names do not match one to one: Straight_flush unlocks STRAIGHT and
        // Royal_flush unlocks FIVE_OF_A_KIND. A hand not listed has no achievement of its own.
        AchievementType? own = hand switch
        {
            DiceHand.High_dice => AchievementType.HIGH_DICE,
            DiceHand.Pair => AchievementType.PAIR,
            DiceHand.Two_pair => AchievementType.TWO_PAIR,
            DiceHand.Three_of_a_kind => AchievementType.THREE_OF_A_KIND,
            DiceHand.Full_house => AchievementType.FULL_HOUSE,
            DiceHand.Four_of_a_kind => AchievementType.FOUR_OF_A_KIND,
            DiceHand.Straight_flush => AchievementType.STRAIGHT,
            DiceHand.Royal_flush => AchievementType.FIVE_OF_A_KIND,
            _ => null,
        };
        if (own is { } a) AchievementUnlock(a);
        if (run.handUpgrades[(int)hand] >= ConstantStorage.maxHandUpgrades[(int)hand] - 1) AchievementUnlock(AchievementType.MINMAXER);
        if (!dailyInUse && EveryHandPlayedAndUpgraded(run)) AchievementUnlock(AchievementType.SHOW_OFF);
    }

    private static bool EveryHandPlayedAndUpgraded(RunSaveData run)
    {
        // Kinds 4 and 6 are left out, so they may be unplayed and at level 0. Each other kind must
        // have been played in this run and raised at least once.
        for (int h = 0; h < RunSaveData.HandKindCount; h++)
            if (h != 4 && h != 6 && (!run.handsPlayedInRun[h] || run.handUpgrades[h] < 1)) return false;
        return true;
    }

    /// <summary>The common end of a counted hand and of a level change: the next turn's first roll.</summary>
    private void NextHand()
    {
        var run = Run;
        UpdateFullUI();
        // Raised to 15 on reaching that depth and left alone if it is already higher, so a later
        // run cannot lower it.
        if (run.levelDepth == 15 && Expanded.vacantInt <= 14) Expanded.vacantInt = 15;
        // Started as a sequence of its own and not waited on, so the count can finish its pass
        // while the dice roll.
        StartSequence(RerollDiceCycle(true));
    }

    private IEnumerator LevelWon(int oldHands, int oldRerolls, int oldThreshold)
    {
        var run = Run;
        var mode = (GameMode)run.vacantIntVariable2;
        // Kept because the depth is raised further down. From then on prevDepth is the level just
        // won and run.levelDepth the one to come.
        int prevDepth = run.levelDepth;

        // 2. Praise.
        bool? praise = RunScoring.EarnsPraise(prevDepth, dailyInUse, run.handsLeft, challengesInUse, oldThreshold,
            GetLevelStartThreshold(prevDepth));
        // The answer has three values: true extends the streak, false breaks it, and null leaves
        // it as it was.
        if (praise == true)
        {
            run.praiseStreak += 1;
            reaperAnimator?.PraiseDialogue(run.levelDepth, dailyInUse);
            if (run.praiseStreak >= 5) AchievementUnlock(AchievementType.PRAISEWORTHY);
        }
        else if (praise == false)
        {
            run.praiseStreak = 0;
        }
        yield return PauseWait();

        // 4.
        run.levelDepth += 1;
        CheckForAbilityUnlocks(run.levelDepth, false);
        deathDepth = run.levelDepth;
        // The depth has already been raised, so 36 means that 35 levels have been won, and 46
        // means 45.
        if (endlessInUse && run.levelDepth == 36) AchievementUnlock(AchievementType.ENDLESS_GAMBLING);
        if (endlessInUse && run.levelDepth == 46) AchievementUnlock(AchievementType.ETERNAL_ADDICTION);

        // 5.
        if (RunScoring.WinsRun(mode, prevDepth))
        {
            // A won run gets no level bonus and no loot. Leaving with yield break is fine here, as
            // this iterator is made anew for each call and the kept count routine yields its
            // PassEnd afterwards.
            yield return RunWon();
            yield break;
        }

        // 6.
        if ((endlessInUse || cursedInUse) && prevDepth == ConstantStorage.standardGameLength)
        {
            // The fade runs beside the commentary, and the wait below lasts as long as the fade. A
            // pause may hold things longer, and the fade is ended before the next music starts.
            StartSequence(SoundManager.MusicFade(false, ConstantStorage.animationTime, false));
            if (endlessInUse) reaperAnimator?.EndlessCommentary();
            else reaperAnimator?.CursedCommentary();
            yield return Wait.Seconds(ConstantStorage.animationTime);
            yield return PauseWait();
            SoundManager.SkipFading();
            yield return Wait.FixedStep;
            SoundManager.StartMusic(6);
        }

        yield return LevelEnd(GameState.Playing, oldHands, oldRerolls, prevDepth);
    }

    /// <summary>The level end and the loot phases, after a won level or when a run saved inside a loot phase is resumed.</summary>
    private IEnumerator LevelEnd(GameState state, int oldHands, int oldRerolls, int prevDepth)
    {
        var run = Run;
        float anim = ConstantStorage.animationTime;
        // Playing means the level has only just been won. Any other state is a resumed loot phase,
        // whose bonuses and skull reroll were counted before it was saved.
        bool fresh = state == GameState.Playing;

        // 1-3.
        handsLeftAtTheEndOfPrevLevel = run.handsLeft;
        // The count before the reroll is added, kept so that LootEntry can roll the counter from
        // old to new and can tell whether anything was gained.
        run.prevSkullRerolls = run.skullRerolls;
        run.prevHandsLeft = fresh ? oldHands : run.handsLeft;
        // Guarded so that resuming cannot pay out the same level twice.
        if (fresh)
        {
            // Cursed runs are set back to one skull reroll and do not save them up; others gain
            // one per level. With 1 left, a Cursed run stays at 1 and shows no counter roll, while
            // another run goes from 1 to 2.
            run.skullRerolls = cursedInUse ? 1 : run.skullRerolls + 1;
            float f = RunScoring.ChallengeFactor(challengesInUse);
            // The bonus is worked out from unspent hands and rolls and from the level just won,
            // hence the depth less one.
            var (handsBonus, rerollsBonus) = RunScoring.LevelBonus(f, oldHands, oldRerolls, run.levelDepth - 1);
            run.totalTotalCollected = RunScoring.Add(run.totalTotalCollected, handsBonus);
            run.totalTotalCollected = RunScoring.Add(run.totalTotalCollected, rerollsBonus);
        }
        if (run.levelDepth == 2 && (tutorialRun || Save.runsStarted == 1))
        {
            skullLootTitleBlink?.StartTextBlinkLoop();
            handLootTitleBlink?.StartTextBlinkLoop();
        }

        // 5-8.
        yield return WaitForWindows();
        if (run.levelDepth == 4 && (tutorialRun || Save.runsStarted == 1) && run.vacantIntVariable2 == (int)GameMode.Standard
            && run.skullRerollsSpent <= 0)
            skullRollTutorialHint?.SetActive(true);
        yield return Wait.Seconds(anim);
        // Waited on a second time because the player can open a window during the delay above.
        yield return WaitForWindows();
        reaperAnimator?.PointEyes(ReaperEyesDir.Forward, false);
        if (tutorialPhase == 21) TutorialLine(21, 22);
        yield return PauseWait();

        // 9. Analytics of the levels that mark progress.
        LevelWonAnalytics(run);

        if (!fresh && run.levelDepth == 1)
        {
            // A run resumed on its first level has nothing to offer (a Cursed start offers its own).
            yield return LootSkullPhaseEnd();
            yield break;
        }
        yield return LootEntry(state);
    }

    /// <summary>
    /// Holds while the window parent is anywhere but at sibling index 0, or while a window is still
    /// opening. A missing window parent counts as closed.
    /// </summary>
    private IEnumerator WaitForWindows()
    {
        while ((windowParent != null && windowParent.GetSiblingIndex() > 0) || windowOpeningAnimInProgress) yield return Wait.NextFrame;
    }

    private void LevelWonAnalytics(RunSaveData run)
    {
        var mode = (GameMode)run.vacantIntVariable2;
        int depth = run.levelDepth;
        // Depth is already that of the next level. Every fourth depth is recorded, and so is the
        // game length of Standard, Challenge and Daily runs.
        bool marks = depth % 4 == 0
            || (depth == ConstantStorage.standardGameLength && mode is GameMode.Standard or GameMode.Challenge)
            || (depth == ConstantStorage.dailyGameLength && mode == GameMode.Daily);
        if (!marks) return;
        // Any active challenge takes precedence over the mode when the event is named.
        string prefix = challengesInUse.Contains(true) ? "LvlWon_ChallMod_LvNum_"
            : mode switch
            {
                GameMode.Endless => "LvlWon_Endless_LvNum_",
                GameMode.Daily => "LvlWon_Daily_LvNum_",
                GameMode.Cursed => "LvlWon_Cursed_LvNum_",
                _ => "LvlWon_Standard_LvNum_",
            };
        // The event carries the number of the level that was won: at depth 8 it ends in 7.
        RecordGuarded(prefix + (depth - 1).ToString(CultureInfo.InvariantCulture));
        RecordGuarded("LvlWon_RollAbility_" + rerollAbility);
    }

    /// <summary>Whether some hand can still be raised a level.</summary>
    public static bool AnyHandUpgradable(int[] upgrades)
    {
        // The highest level is one less than the table's entry: with an entry of 5, levels 0 to 3
        // can still be raised and level 4 is full. The table must be at least as long as the given
        // array; an empty array gives false.
        for (int h = 0; h < upgrades.Length; h++)
            if (upgrades[h] < ConstantStorage.maxHandUpgrades[h] - 1) return true;
        return false;
    }

    /// <summary>
    /// Opens the loot for three cases: a fresh win draws new offers, a resumed skull phase reopens
    /// its stored skull offer, and a resumed hand phase reopens its stored hands. The skull and
    /// hand views are both marked open here, and LootSkullPhaseEnd then waits for them to close one
    /// after the other.
    /// </summary>
    private IEnumerator LootEntry(GameState state)
    {
        var run = Run;
        float anim = ConstantStorage.animationTime;
        bool fresh = state == GameState.Playing;
        bool upgradable = AnyHandUpgradable(run.handUpgrades);

        // 1.
        if (state == GameState.LootingHands || (upgradable && !dailyInUse))
        {
            PlayWindowAnimation(true);
            if (settingsInstance != null) settingsInstance.skullSelInProgress = true;
        }
        else
        {
            // Without the frame animation the windows still come to the front, or the offer could not be tapped.
            windowParent?.SetSiblingIndex(3);
        }
        rewardedAdWasWatchedInLooting = false;

        // 3. The skull offer.
        if (tutorialPhase == 22)
        {
            // The tutorial passes fixed negative numbers where other runs pass a random one. The
            // random branch yields 0 or more, so the two can never coincide.
            invVisualizer?.OpenLootView(run.levelDepth, 50, -22);
            tutorialPhase = 23;
            AchievementUnlock(AchievementType.LEARNING_THE_ROPES);
        }
        else if (tutorialPhase == 23)
        {
            invVisualizer?.OpenLootView(run.levelDepth, 50, -23);
            tutorialPhase = 24;
        }
        else if (state == GameState.LootingSkulls)
        {
            invVisualizer?.OpenLootViewFromSave();
        }
        else if (state == GameState.LootingHands && !cursedInUse)
        {
            // The second skull window of the hand phase belongs to Cursed runs; any other run resumed
            // in the hand phase goes straight back to its stored hand offer.
        }
        else
        {
            switch (run.levelDepth)
            {
                // These go by the depth to come, so 6 is reached by winning level 5.
                case 6: AchievementUnlock(AchievementType.BEGINNERS_LUCK); break;
                case 11: AchievementUnlock(AchievementType.ESCALATION); break;
                case 16: AchievementUnlock(AchievementType.WITH_LUCK_AND_SKILL); break;
                case 21: AchievementUnlock(AchievementType.ON_THE_FINAL_STRETCH); break;
            }
            invVisualizer?.OpenLootView(run.levelDepth, 50, rng.Next(0, int.MaxValue));
            // The rolls are still those left over from the won level, since NextLevel refills them
            // later. The achievement asks for more than a level starts with.
            if (run.rollsLeft > GetLevelStartRerollAmount()) AchievementUnlock(AchievementType.REROLL_HOARDER);
        }

        // 4. The hand offer, drawn while the skull offer shows.
        if (handSync != null)
        {
            // LootSkullPhaseEnd does not go on to the next level until this flag is cleared.
            handSync.handsLootViewIsOpen = true;
            if (state != GameState.LootingHands)
            {
                // Also taken when a run is resumed in its skull phase: the hands are drawn again
                // there, and only a resumed hand phase reads them from the save.
                handSync.SelectHandsForUpgrade(rng.Next(), run.handUpgrades, run.levelDepth);
            }
            else
            {
                handSync.SelectHandsForUpgradeFromSave(run.handUpgrades, run.levelDepth);
                while (windowOpeningAnimInProgress) yield return Wait.NextFrame;
                if (upgradable && !dailyInUse && !cursedInUse)
                {
                    allowInput = false;
                    handSync.handUpgradeWindow?.SetActive(true);
                }
                else
                {
                    // With no hand to choose, no choice would ever clear the flag, so it is
                    // cleared here; otherwise the wait in LootSkullPhaseEnd would hold the run.
                    handSync.handsLootViewIsOpen = false;
                    handSync.handUpgradeWindow?.SetActive(false);
                    // Nothing is offered in this phase: the frame opened for it closes again, unless
                    // the second skull window stands in it (its take closes the frame).
                    if (invVisualizer is not { lootViewIsOpenCursed: true }) PlayWindowAnimation(false);
                }
            }
        }

        // 5.
        invVisualizer?.PlayInterfaceSound();
        yield return Wait.FixedStep;

        // 6. A fresh phase is saved as it opens, then the earned skull roll is counted in.
        if (fresh)
        {
            run.rewardedAdPressedThisRound = false;
            // Set before the save, so that a run left during the offer comes back through the
            // resumed path with its depth and bonuses already counted.
            run.gameState = (int)GameState.LootingSkulls;
            SaveDataManager.SaveAllData();
            if (run.prevSkullRerolls < run.skullRerolls)
            {
                while (windowOpeningAnimInProgress) yield return Wait.NextFrame;
                // Input stays blocked until the counter has finished rolling, which is why the
                // roll is waited on here and not started as a separate sequence.
                inputBlocker?.SetActive(true);
                yield return Wait.Seconds(0.25f * anim);
                yield return RollTexts(run.prevSkullRerolls, run.skullRerolls, 2 * anim, TextRollType.SkullRolls, true, 1, false, false);
                yield return Wait.FixedStep;
                inputBlocker?.SetActive(false);
            }
        }
        yield return LootSkullPhaseEnd();
    }

    private IEnumerator LootSkullPhaseEnd()
    {
        var run = Run;
        // 7. The player takes a skull.
        while (invVisualizer is { lootViewIsOpen: true } or { lootViewIsOpenCursed: true }) yield return Wait.NextFrame;

        // 8-9.
        CheckForFourSkullAchievement();
        // Once the skull phase is over, the saved state moves on to the hand phase, so a run left
        // from here on is not resumed in the skull phase it has finished.
        run.gameState = (int)GameState.LootingHands;
        yield return Wait.FixedStep;
        yield return Wait.FixedStep;
        SaveDataManager.SaveAllData();

        // 10-11. The hand phase.
        while (handSync is { handsLootViewIsOpen: true }) yield return Wait.NextFrame;
        yield return Wait.Seconds(ConstantStorage.animationTime);
        yield return NextLevel();
    }

    private IEnumerator NextLevel()
    {
        var run = Run;
        float anim = ConstantStorage.animationTime;
        skullLootTitleBlink?.EndTextBlinkLoop();
        handLootTitleBlink?.EndTextBlinkLoop();
        if (settingsInstance != null) settingsInstance.skullSelInProgress = false;
        invVisualizer?.LoadInventoryMode();

        // 2.
        int prevRolls = run.rollsLeft;
        // The record takes the new level's values at once. The old rolls and the hands noted in
        // LevelEnd are kept aside only as starting points for the counters in step 5.
        run.currentThreshold = GetLevelStartThreshold(run.levelDepth);
        run.rollsLeft = GetLevelStartRerollAmount();
        run.handsLeft = GetLevelStartHandAmount(run.levelDepth);
        // The next first roll saves the run; it must not be saved as still looting.
        run.gameState = (int)GameState.Playing;

        // 3.
        int music = -1;
        // Music stays at -1 when the level brings no change. Outside Daily runs, levels 11 and 21
        // fade to a new piece; in a Daily run, level 6 brings only the commentary.
        if (run.levelDepth == 11 && !dailyInUse)
        {
            StartSequence(SoundManager.MusicFade(false, 3 * anim, false));
            reaperAnimator?.HandAndRerollBoostCommentary(0);
            music = 3;
            yield return Wait.Seconds(anim);
        }
        else if (run.levelDepth == 21 && !dailyInUse)
        {
            StartSequence(SoundManager.MusicFade(false, 3 * anim, false));
            reaperAnimator?.HandAndRerollBoostCommentary(1);
            music = 5;
            yield return Wait.Seconds(anim);
        }
        else if (run.levelDepth == 6 && dailyInUse)
        {
            reaperAnimator?.HandAndRerollBoostCommentary(0);
            yield return Wait.Seconds(anim);
        }

        // 4-5.
        yield return PauseWait();
        // Presses made during the loot or the commentary are dropped here, so they do not cut the
        // counters' roll short.
        scoreCalcAnimSkipped = rerollAnimSkipped = false;
        StartSequence(RollTexts(handsLeftAtTheEndOfPrevLevel, run.handsLeft, 2 * anim, TextRollType.Hands, false, 1, true, false));
        StartSequence(RollTexts(0, run.currentThreshold, 2 * anim, TextRollType.Threshold, true, 1, true, false));
        StartSequence(RollTexts(prevRolls, run.rollsLeft, 2 * anim, TextRollType.Rerolls, false, 1, true, false));
        thresholdHitmark?.DoStartAnim();
        yield return SkippableWait(2 * anim);
        thresholdHitmark?.DoEndAnim();
        yield return SkippableWait(anim);

        // 6.
        if (music >= 0)
        {
            // Unskipped, four animation times pass after the fade starts, longer than its three.
            // Skipped waits can arrive here sooner, so the fade is ended before the new music
            // starts.
            SoundManager.SkipFading();
            yield return Wait.FixedStep;
            SoundManager.StartMusic(music);
        }
        NextHand();
    }

    /// <summary>Raises a hand one level and keeps the last three upgraded hands, newest first.</summary>
    public void UpgradeHand(int handIndex)
    {
        var run = Run;
        // Shifted from the oldest end, so no entry is overwritten before it has been moved: with
        // 2, 5, 1 stored, newest first, upgrading hand 4 leaves 4, 2, 5.
        run.lastUpgradedHandIndex3 = run.lastUpgradedHandIndex2;
        run.lastUpgradedHandIndex2 = run.lastUpgradedHandIndex;
        run.lastUpgradedHandIndex = handIndex;
        // No limit is checked here, so the caller must pass a hand that can still be raised. The
        // achievement check below runs after the raise and therefore includes it.
        run.handUpgrades[handIndex] += 1;
        handSync?.UpdateHandUpgrades(handIndex, run.handUpgrades[handIndex]);
        if (EveryHandPlayedAndUpgraded(run)) AchievementUnlock(AchievementType.SHOW_OFF);
    }

    // ---- the run won

    public IEnumerator RunWon()
    {
        var run = Run;
        var save = Save;
        var expanded = Expanded;
        int mode = run.vacantIntVariable2;

        settingsInstance?.ForceCloseSettings();
        if (settingsInstance != null) settingsInstance.skullSelInProgress = true;
        // Set here so that the PauseWait further down holds the end screen back until the pause is
        // lifted.
        if (reaperAnimator != null) reaperAnimator.gamePauseOn = true;
        reaperAnimator?.PointEyes(ReaperEyesDir.Forward, false);
        yield return Wait.Seconds(ConstantStorage.animationTime);

        SoundManager.StopAllMusic();
        endScreenTitle?.Bind(dailyInUse ? "GameUI.DailyVictoryTitle" : "GameUI.VictoryTitle");
        windowParent?.SetSiblingIndex(0);
        reaperAnimator?.DeathAnimation(run.levelDepth, true, run.skullActivations, run.handsPlayed, mode);
        yield return Wait.FixedStep;

        // Repeated after the step, in case a window or the settings came forward in the meantime.
        windowParent?.SetSiblingIndex(0);
        settingsInstance?.ForceCloseSettings();
        yield return PauseWait();

        if (deathScreen != null) deathScreen.localPosition = new System.Numerics.Vector2(deathScreen.localPosition.X, 0);
        endScreenStats?.UpdateEndScreenTexts(true, mode);
        invVisualizer?.LoadInventoryMode();

        if (!dailyInUse)
        {
            // Each ability's row lies one after its own number. A row beyond the end of the list
            // is passed over.
            int abilityRow = (int)rerollAbility + 1;
            if (abilityRow < save.unlockedCosmetics.Count) save.unlockedCosmetics[abilityRow] = 3;
            CheckForAbilityUnlocks(25, true);
            AchievementUnlock(AchievementType.THE_WORLD_OF_THE_LIVING_AWAITS);
            // The win itself is added to the save further down, hence the one added here.
            if (save.runsWon + 1 >= 5) AchievementUnlock(AchievementType.ESCAPE_ARTIST);
            if (run.skullRerollsSpent == 0) AchievementUnlock(AchievementType.LIMITED_SELECTION);
            if (run.timeSpentOnRun <= 1799) AchievementUnlock(AchievementType.SPEEDSTER);
            if (run.totalTotalCollected >= 250000 && !endlessInUse) AchievementUnlock(AchievementType.THE_GAME_MASTER);
            if (CompleteChallenges(run.vacantIntListVariable)) AchievementUnlock(AchievementType.CHALLENGER);
            // OfType drops the empty slots, so the checks below see only skulls that are really
            // held.
            var held = inv.itemSlots.Select(s => s.item).OfType<Item>().ToList();
            if (held.Any(s => s.skullNameKey == "Skulls.BlankSkull.Name")) AchievementUnlock(AchievementType.BLANK_SKULL);
            // Two colors or fewer; holding no skulls at all also counts.
            if (held.Select(s => s.skullColor).Distinct().Count() <= 2) AchievementUnlock(AchievementType.COLORBLIND);
            if (run.rerollsSpent <= 0) AchievementUnlock(AchievementType.HOLD_MY_DICE);
            if (run.handsPlayed <= 60) AchievementUnlock(AchievementType.HANDHOLDING);
        }

        retryBtnThatOpensChallengeMenu?.SetActive(true);
        // Comes after the end screen and the achievements above, which still read the run's
        // figures.
        ResetRunSaveDataToDefaults();
        save.runsWon += 1;
        if (dailyInUse)
        {
            expanded.vacantString2 = expanded.vacantString;
            // Counts won Daily runs. The milestones below use "at least", so one that was somehow
            // not unlocked at its exact count is caught up with at a later win.
            expanded.vacantInt2 += 1;
            if (expanded.vacantInt2 >= 1) AchievementUnlock(AchievementType.DAY_ONE);
            if (expanded.vacantInt2 >= 3) AchievementUnlock(AchievementType.DAILY_DOSE_OF_DICE);
            if (expanded.vacantInt2 >= 6) AchievementUnlock(AchievementType.DAY_IN_DAY_OUT);
            if (expanded.vacantInt2 >= 10) AchievementUnlock(AchievementType.DAILY_ROUTINE);
        }
        run.runInProgress = false;
        SaveDataManager.SaveAllData();
        yield return Wait.FixedStep;

        endScreenCustomizationManager?.InitializeWardrobe();
        // Asked after the first win, provided it was not a Daily run, as a Daily win has already
        // raised vacantInt2. With the debug tools it is asked after every win.
        if (ConstantStorage.hasDebugTools || (save.runsWon == 1 && expanded.vacantInt2 == 0)) AskForReview();
    }

    /// <summary>
    /// Marks the run's selected challenges completed and unlocks the next groups whose points the
    /// run reached. Returns whether any challenge was completed.
    /// </summary>
    public static bool CompleteChallenges(List<int> codes)
    {
        // Works in two passes, because the points of all selected challenges must be known before
        // any group is unlocked; the order of the list then makes no difference. The list is
        // changed in place.
        int points = 0;
        bool any = false;
        var digits = new List<string>();
        foreach (int code in codes)
        {
            // A code is read as four digits: two that identify the challenge, the first of them
            // being its group, then its state, then 1 if it is selected. Padding restores leading
            // zeros, so 101 is read as 0101. Codes must lie between 0 and 9999.
            string text = code.ToString(CultureInfo.InvariantCulture).PadLeft(4, '0');
            digits.Add(text);
            if (text[3] != '1') continue;
            any = true;
            // An unknown challenge adds no points, but it still counts as completed for the
            // returned value.
            int index = ChallengeCodes.ModifierIndex(text[..2]);
            if (index < 0) Log.Info("ERROR: CHALLENGE NOT FOUND - " + text[..3]);
            else points += ConstantStorage.challengePoints[index];
        }
        for (int i = 0; i < codes.Count; i++)
        {
            string text = digits[i];
            int group = text[0] - '0';
            // State 2 marks a completed challenge and 1 an unlocked one. A selected 2101 becomes
            // 2121. An unselected 3000 becomes 3010 if the points reach the threshold at index 2,
            // and otherwise stays as it is.
            int stateDigit = text[3] == '1' ? 2 : text[2] - '0';
            // Groups 0 and 1 are not unlocked by points, and neither is a group beyond the table.
            // Taking the larger value keeps a completed 2 from falling back to 1.
            if (group >= 2 && group - 1 < ConstantStorage.challengeThresholds.Length && points >= ConstantStorage.challengeThresholds[group - 1])
                stateDigit = Math.Max(stateDigit, 1);
            codes[i] = int.Parse(text[..2] + stateDigit.ToString(CultureInfo.InvariantCulture) + text[3], CultureInfo.InvariantCulture);
        }
        return any;
    }
}

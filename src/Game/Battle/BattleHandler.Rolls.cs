using System.Collections;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Progress;
using Morvane.Game.Feedback;

namespace Morvane.Game.Battle;

// The rolls: the reroll button, the roll sequence, the skull chain it runs, and the dice choice.
public sealed partial class BattleHandler
{
    /// <summary>The box that shows the skulls firing at a roll, and the one for the played hand.</summary>
    public GameObject? rollSkullBoxObj, handSkullBoxObj;
    public List<Text> skullActivationPreviewText = new();
    public List<GameObject> skullHighlights = new();

    private bool InverseSelection => settingsInstance is { isInverseRollSelection: true };

    /// <summary>What the rolls are gathered into, one roll at a time; held while a roll animates it.</summary>
    private readonly RollOutcome keptRollOutcome = new();
    private bool rollOutcomeHeld;

    /// <summary>The battle's draws as the roll rules take them, made again only when the generator is replaced.</summary>
    private SeededRollRandom? rollRandom;

    // The marks as the dice show them, read into arrays kept for it: every caller reads them at once.
    private readonly bool[] markedBuffer = new bool[DiceCount], chainedBuffer = new bool[DiceCount];

    private bool[] MarkedDice()
    {
        var marked = markedBuffer;
        for (int i = 0; i < marked.Length; i++) marked[i] = i < diceVisualizers.Count && diceVisualizers[i].rollCover is { activeSelf: true };
        return marked;
    }

    private bool[] ChainedDice()
    {
        var chained = chainedBuffer;
        for (int i = 0; i < chained.Length; i++) chained[i] = i < diceVisualizers.Count && diceVisualizers[i].chainCover is { activeSelf: true };
        return chained;
    }

    // Asked every frame a preview is held, so with its one or two keys rather than an array of them.
    private bool ReaperHintWaiting(string key, string? otherKey = null) =>
        reaperAnimator != null && (reaperAnimator.lastKey == key || (otherKey != null && reaperAnimator.lastKey == otherKey))
        && reaperAnimator.firstDialogueText.Length > 0;

    // The two hint lines that wait for the player; their texts come with the reaper's dialogue sheet.
    private static readonly string PreviewHintLine = ReaperLine(0, 1), RerollHintLine = ReaperLine(1, 4);

    private static string ReaperLine(int hint, int line) => string.Join('.', "Dialogues", $"Hint{hint}", $"Dialogue{line}");

    private bool NoTutorialStepPending => tutorialPhase == -1 || tutorialPhase > 20;

    // ---- the reroll button

    public void RerollBtnPress()
    {
        var run = Run;
        rerollAnimSkipped = false;
        if (ReaperHintWaiting(PreviewHintLine, RerollHintLine)) return;
        if (!allowInput || rollPreviewPressInProgress)
        {
            rerollAnimSkipped = true;
            return;
        }
        rerollIndicatorCorners2?.SetActive(false);
        if (NoTutorialStepPending) reaperAnimator?.ToggleHandText(false, DiceHand.High_dice);

        var chained = ChainedDice();
        if (run.rollsLeft > 0 && Array.IndexOf(chained, false) >= 0)
        {
            if (handDialogueInProgress) handDialogueInterrupted = true;
            bool needsSelection = InverseSelection && rerollAbility is RerollAbilityType.Weighed or RerollAbilityType.Cogwheel
                or RerollAbilityType.Clairvoyant or RerollAbilityType.Stone;
            if (!needsSelection || AnyFreeSelected(MarkedDice(), InverseSelection, chained))
            {
                run.rollsLeft -= 1;
                run.rerollsThisTurn += 1;
                run.rerollsSpent += 1;
                if (run.rerollsThisTurn > 9) AchievementUnlock(AchievementType.COMPULSIVE_REROLLER);
                UpdateFullUI();
                StartSequence(RerollDiceCycle(false));
                Haptics.Play(HapticType.MediumImpact);
                if (tutorialPhase == 13)
                {
                    reaperAnimator?.HideTutorialBlocker(12);
                    reaperAnimator?.SkipTutorialAnim();
                }
            }
        }
        reaperAnimator?.SkipBored();
        timeSinceInput = 0;
    }

    private static bool AnyFreeSelected(bool[] marked, bool inverse, bool[] chained)
    {
        for (int i = 0; i < marked.Length && i < chained.Length; i++)
            if (marked[i] != inverse && !chained[i]) return true;
        return false;
    }

    public void RerollChallengeBtnPress() => rerollAnimSkipped = !allowInput;

    // Asked every step of a tumble, so without a query or a closure.
    private static int FirstTumbling(List<int> rolled, List<DiceVisualizer> views)
    {
        foreach (int i in rolled)
            if (views[i].animationInProgress) return i;
        return -1;
    }

    // ---- the roll sequence

    // Made with the class: a wait of a length first asked for in play would be made then.
    private static readonly Wait HalfAnimationWait = Wait.Seconds(ConstantStorage.animationTime * 0.5f);

    /// <summary>A roll of the dice: the turn's first roll when <paramref name="initialRoll"/>, else the player's reroll.</summary>
    public IEnumerator RerollDiceCycle(bool initialRoll) => rerollRoutine.With(initialRoll);

    private readonly KeptRoutine<bool> rerollRoutine;

    private IEnumerator RerollDiceCycleLoop(KeptRoutine<bool>.Pass pass)
    {
        while (true)
        {
            var initialRoll = pass.Args;
            var run = Run;
            rerollCycleInProgress = true;
            rerollAnimSkipped = scoreCalcAnimSkipped = false;
            if (reaperAnimator != null) reaperAnimator.interactionBlocked = true;
            allowInput = false;
            decorLights?.ToggleLightLoop(false);

            if (initialRoll)
            {
                foreach (var text in skullActivationPreviewText) text.text = "";
                run.previewSkulls.Clear();
                run.rerollSkullsActivatedThisTurn.Clear();
                bgAnimator?.ResetSkullEyes();
                Haptics.Play(HapticType.MediumImpact);
            }

            var marked = MarkedDice();
            var chainedBefore = ChainedDice();
            if (rollRandom?.Source != rng) rollRandom = new SeededRollRandom(rng);
            // The kept outcome, unless a roll that was stopped halfway still holds it.
            var outcome = DiceRoller.Roll(run, rerollAbility, initialRoll, marked, chainedBefore, InverseSelection, rollRandom,
                rollOutcomeHeld ? null : keptRollOutcome);
            rollOutcomeHeld = outcome == keptRollOutcome;
            var views = diceVisualizers.Count >= DiceCount ? diceVisualizers : null;

            if (views != null)
            {
                foreach (var view in views)
                {
                    if (initialRoll) view.chainCover?.SetActive(false);
                    view.SetDicePreviewIndicator(-1);
                }
                for (int p = 0; p < outcome.rolled.Count; p++)
                {
                    int i = outcome.rolled[p];
                    views[i].RollHighlight(false, false, false);
                    views[i].ChangeDiceVfxStatus(VfxStatus.NoVfx);
                }
                if (rerollAbility == RerollAbilityType.Sorting && !initialRoll)
                    for (int i = 0; i + 1 < DiceCount; i++)
                        if (outcome.swapMarks[i] && outcome.swapMarks[i + 1])
                        {
                            views[i].UpdateDiceNum(run.currentDice[i]);
                            views[i + 1].UpdateDiceNum(run.currentDice[i + 1]);
                            views[i].DoDiceRollStopFlash(1 + 0.2f * i);
                            views[i + 1].DoDiceRollStopFlash(2 + 0.2f * i);
                            i++;
                        }
                CheckSwapDiceArrows();
                for (int p = 0; p < outcome.rolled.Count; p++)
                {
                    int i = outcome.rolled[p];
                    if (outcome.seeds[p] is not { } seed) continue;
                    views[i].PlayRerollAnimation(run.currentDice[i], outcome.oldFaces[p], outcome.tumbles[p], seed, p,
                        outcome.rolled.Count, 1 + 0.2f * p);
                    if (p == 0 && outcome.rolled.Count < DiceCount) reaperAnimator?.PointEyes(ReaperEyesDir.Dice_0 + i, false);
                }
                for (int running; (running = FirstTumbling(outcome.rolled, views)) >= 0;)
                {
                    reaperAnimator?.PointEyes(outcome.rollAll ? ReaperEyesDir.Down : ReaperEyesDir.Dice_0 + running, false);
                    if (rerollAnimSkipped || scoreCalcAnimSkipped)
                    {
                        Haptics.Play(HapticType.LightImpact);
                        rerollAnimSkipped = scoreCalcAnimSkipped = false;
                        foreach (int i in outcome.rolled)
                            if (views[i].animationInProgress) views[i].SkipRerollAnimToEnd();
                        SoundManager.PlaySound(SoundType.UI, null, 1f, 1f, false, GameRuntime.Current is { } game ? DiceVisualizer.RollClips[game.Random.Range(0, 5)] : "DiceRoll");
                    }
                    yield return Wait.FixedStep;
                }

                for (int i = 0; i < DiceCount; i++)
                {
                    views[i].chainCover?.SetActive(outcome.chained[i]);
                    if (outcome.indicators[i] >= 0) views[i].SetDicePreviewIndicator(outcome.indicators[i]);
                }
            }
            if (outcome == keptRollOutcome) rollOutcomeHeld = false;

            if (rerollAbility is RerollAbilityType.Twin or RerollAbilityType.Weighed or RerollAbilityType.Cogwheel
                or RerollAbilityType.Clairvoyant or RerollAbilityType.Sorting)
            {
                if (initialRoll || !InverseSelection) SetRollBlocker(true);
            }
            else if (rerollAbility == RerollAbilityType.Twisted)
            {
                CheckDiceRollChoices(!initialRoll);
            }
            CheckSwapDiceArrows();
            rerollCycleInProgress = false;
            introFullyDone = true;

            // The skulls of the moment, and their counters rolling up while the roll box shows them.
            int oldRolls = run.rollsLeft, oldBones = run.currentBones, oldMult = run.currentMult;
            int fired = CheckSkullEffects(initialRoll ? SkullActivation.InitialDiceRolled : SkullActivation.DiceRerolledByPlayer, true);
            bool skullSkip = false;
            if (fired >= 1)
            {
                float duration = ConstantStorage.animationTime * 2 + ConstantStorage.animationTime * (fired - 1);
                var changed = LightSkullCounters(oldBones, oldMult, oldRolls, duration, pitch: 0);
                rerollAnimSkipped = scoreCalcAnimSkipped = false;
                CheckForBorderBlink(true);
                rollSkullAnimInProgress = true;
                float timer = duration;
                while (timer > 0)
                {
                    if (rerollAnimSkipped || scoreCalcAnimSkipped)
                    {
                        additionalSkipCheck = true;
                        skullSkip = true;
                        rollSkullBoxVisualizer?.InterruptSkullRoll();
                        break;
                    }
                    yield return Wait.NextFrame;
                    timer -= Time.deltaTime;
                }
                rollSkullAnimInProgress = false;
                SettleSkullCounters(changed, rollSkullBoxObj);
                UpdateRollsTexts();
            }

            if (rerollAbility == RerollAbilityType.Stone && initialRoll)
            {
                Array.Fill(run.diceRerolledThisReroll, false);
                if (views != null) foreach (var view in views) view.chainCover?.SetActive(false);
            }

            if (NoTutorialStepPending)
            {
                CheckForBorderBlink(true);
                var hand = CheckHand(run.currentDice);
                if (!initialRoll && hand == CheckHand(run.prevDice)) reaperAnimator?.ShowPreviewHintDialogue();
                else if (!cursedInUse)
                {
                    reaperAnimator?.ToggleHandText(true, hand);
                    StartSequence(HandTextToggleOffWait());
                }
            }

            immediateStats?.UpdateStatsScreenTexts();
            run.gameState = (int)GameState.Playing;
            SaveDataManager.SaveAllData();

            if (initialRoll && run.handsLeft == GetLevelStartHandAmount(run.levelDepth))
            {
                yield return Wait.FixedStep;
                SaveDataManager.SaveRunSnapshot();
            }

            if (fired > 0 && !skullSkip)
            {
                yield return HalfAnimationWait;
                allowInput = true;
                yield return HalfAnimationWait;
            }
            reaperAnimator?.PointEyes(ReaperEyesDir.Forward, false);
            if (fired == 0 || skullSkip) allowInput = true;
            if (reaperAnimator != null) reaperAnimator.interactionBlocked = false;
            DoPreviewCalc();
            // The decor lights go out as the dice roll and come back in the colours of the skulls the new dice would fire.
            DecorLights();

            yield return TutorialLinesAfterRoll();

            additionalSkipCheck = false;
            if (initialRoll) pointsCountCycleInProgress = false;
            yield return KeptRoutine.PassEnd;
        }
    }

    /// <summary>The tutorial's lines that wait for a roll, each after the one before has let the game go.</summary>
    private IEnumerator TutorialLinesAfterRoll() => tutorialAfterRollRoutine.With(default);

    private readonly KeptRoutine<ValueTuple> tutorialAfterRollRoutine;

    private IEnumerator TutorialLinesAfterRollLoop(KeptRoutine<ValueTuple>.Pass pass)
    {
        while (true)
        {
            if (tutorialPhase == 8)
            {
                TutorialLine(8, 11);
                yield return Wait.FixedStep;
            }
            yield return PauseWait();
            if (tutorialPhase == 9)
            {
                TutorialLine(9, 10);
                yield return Wait.FixedStep;
            }
            yield return PauseWait();
            if (tutorialPhase == 10)
            {
                TutorialLine(10, 11);
                yield return Wait.FixedStep;
            }
            yield return PauseWait();
            if (tutorialPhase == 11) TutorialLine(11, 12);
            else if (tutorialPhase == 13) TutorialLine(13, 15);
            yield return PauseWait();
            if (tutorialPhase == 14) TutorialLine(14, 15);
            yield return PauseWait();
            if (tutorialPhase == 15) TutorialLine(15, 16);
            yield return PauseWait();
            if (tutorialPhase == 16)
            {
                blinkingHandsHighlight?.SetActive(true);
                reaperAnimator?.PointEyes(ReaperEyesDir.Down, false);
                TutorialLine(16, 17);
            }
            yield return Wait.FixedStep;
            yield return KeptRoutine.PassEnd;
        }
    }

    // ---- the counters the firing skulls change

    /// <summary>
    /// The skulls of a moment have fired: the counters they changed light their corners and roll up
    /// over <paramref name="duration"/>, the reaper looks at them, the skull highlights show and the
    /// changed boxes' hit markers start. Returns which counters changed.
    /// </summary>
    private (bool Bones, bool Mult, bool Rolls) LightSkullCounters(int oldBones, int oldMult, int oldRolls, float duration, float pitch)
    {
        var run = Run;
        bool bones = run.currentBones != oldBones, mult = run.currentMult != oldMult, rolls = run.rollsLeft != oldRolls;
        if (bones)
        {
            Corners(boneIndicatorCorners, Color.White);
            StartSequence(RollTexts(oldBones, run.currentBones, duration, TextRollType.Bones, true, pitch, true, false));
        }
        if (mult)
        {
            Corners(multIndicatorCorners, Color.White);
            StartSequence(RollTexts(oldMult, run.currentMult, duration, TextRollType.Mult, true, pitch, true, false));
        }
        if (rolls) Corners(rerollIndicatorCorners, Color.White);
        ReaperEyesDir? look = (bones, mult, rolls) switch
        {
            (true, false, _) => ReaperEyesDir.Bones,
            (false, true, _) => ReaperEyesDir.Mult,
            (false, false, true) => ReaperEyesDir.Dice_3,
            (true, true, false) => ReaperEyesDir.BonesAndMult,
            _ => null,
        };
        if (look is { } dir) reaperAnimator?.PointEyes(dir, false);
        foreach (var highlight in skullHighlights) highlight.SetActive(true);
        if (bones) bonesHitmark?.DoStartAnim();
        if (mult) multHitmark?.DoStartAnim();
        return (bones, mult, rolls);
    }

    /// <summary>
    /// The skull animation is over: the hit markers end, the dice's skull marks clear, the corners go
    /// back to their counters' colours (the rerolls corner dimmed while the reroll is blocked), and the
    /// skull box and highlights hide.
    /// </summary>
    private void SettleSkullCounters((bool Bones, bool Mult, bool Rolls) changed, GameObject? skullBox)
    {
        if (changed.Bones) bonesHitmark?.DoEndAnim();
        if (changed.Mult) multHitmark?.DoEndAnim();
        MarkHandTotalDice(false);
        Corners(boneIndicatorCorners, cs.GetColor(ColorName.BrightBlue));
        Corners(multIndicatorCorners, cs.GetColor(ColorName.BrightRed));
        if (rerollIndicatorCorners.Count > 0 && rerollIndicatorCorners[0].color == Color.White)
        {
            bool blocked = challengeBlockerObjs.Count > 2 && challengeBlockerObjs[2].activeSelf;
            Corners(rerollIndicatorCorners, cs.GetColor(blocked ? ColorName.DimYellow : ColorName.BrightYellow));
        }
        skullBox?.SetActive(false);
        foreach (var highlight in skullHighlights) highlight.SetActive(false);
    }

    // ---- the skull chain

    // The kept results of the chain's passes, one for the firings and one for the tests that only
    // preview; what reads them past the pass (the skull boxes, the eyes) takes its own copies.
    private readonly SkullChainResult firedSkulls = new(), testedSkulls = new();

    /// <summary>
    /// Tests the held skulls of one moment and applies what fires; a preview (<paramref name="increaseScore"/>
    /// false) only adds to the preview totals. Returns how many skulls fired.
    /// </summary>
    public int CheckSkullEffects(SkullActivation activationCondition, bool increaseScore)
    {
        var run = Run;
        var context = new SkullRuleContext(run, SkullChain.HandsFigure(run.handsLeft, activationCondition, increaseScore),
            dailyInUse, cursedInUse, challengesInUse.Count > 11 && challengesInUse[11], handsLeftAtTheEndOfPrevLevel);
        var result = SkullChain.Check(inv.itemSlots, activationCondition, increaseScore, context,
            increaseScore ? firedSkulls : testedSkulls);
        ApplyChainResult(result, activationCondition, increaseScore);
        return result.fired;
    }

    private void ApplyChainResult(SkullChainResult result, SkullActivation activation, bool increaseScore)
    {
        foreach (var (slot, color) in result.tints) invVisualizer?.HighlightInvSkull(slot, color);
        if (!increaseScore)
        {
            previewBones += result.bones;
            previewMult += result.mult;
            previewRolls += result.regain;
            return;
        }
        foreach (var achievement in result.achievements) AchievementUnlock(achievement);
        if (result.items.Count > 0)
        {
            bool fromRerolls = activation != SkullActivation.PlayHand;
            var box = fromRerolls ? rollSkullBoxObj : handSkullBoxObj;
            var visualizer = fromRerolls ? rollSkullBoxVisualizer : handSkullBoxVisualizer;
            box?.SetActive(true);
            float time = ConstantStorage.animationTime * (result.items.Count + 1);
            visualizer?.DoSkullsRoll(result.items, time, fromRerolls, db, result.positions);
        }
        bgAnimator?.HighlightSkullEyes(result.slots, result.colors);
    }

    /// <summary>Four or more held copies of one skull kind, in any colours, unlock the collector's achievement.</summary>
    public void CheckForFourSkullAchievement()
    {
        var keys = inv.itemSlots.TakeWhile(slot => slot.item != null).Select(slot => slot.item!.skullNameKey).ToList();
        if (keys.Count > 0 && keys.GroupBy(k => k).Max(g => g.Count()) > 3) AchievementUnlock(AchievementType.COLLECTOR);
    }

    // ---- the dice choice

    public void DiceRollToggleBtnPress(int diceIndex)
    {
        if (ReaperHintWaiting(RerollHintLine) || reaperAnimator is { SkipButtonShown: true }) return;
        scoreCalcAnimSkipped = false;
        if (!allowInput || previewPressInProgress || rollPreviewPressInProgress)
        {
            bool sequenceRuns = pointsCountCycleInProgress || rerollCycleInProgress;
            if (sequenceRuns && !rollSkullAnimInProgress) return;
            bool previewHeld = previewPressInProgress || rollPreviewPressInProgress;
            if (sequenceRuns || !previewHeld) scoreCalcAnimSkipped = true;
        }
        if (NoTutorialStepPending) reaperAnimator?.ToggleHandText(false, DiceHand.High_dice);
        if (!introFullyDone || diceIndex < 0 || diceIndex >= diceVisualizers.Count) return;

        bool wasMarked = MarkedDice()[diceIndex];
        if (DiceSelectionRules.OneDieAtATime(rerollAbility, InverseSelection))
            for (int k = 0; k < diceVisualizers.Count; k++)
                if (k != diceIndex || !wasMarked) DiceRollToggle(k, false, false);
        DiceRollToggle(diceIndex, !MarkedDice()[diceIndex], true);

        CheckDiceRollChoices(true);
        CheckSwapDiceArrows();
        reaperAnimator?.PointEyes(ReaperEyesDir.Dice_0 + diceIndex, true);
        SoundManager.PlaySound(SoundType.UI, null, 1f, 0.9f + 0.1f * MarkedDice().Count(m => m), false, "Click1");
        Haptics.Play(HapticType.LightImpact);
        reaperAnimator?.SkipBored();
        timeSinceInput = 0;
        if (tutorialPhase == 12)
        {
            // The first die picked: the tutorial moves on to the reroll button.
            rerollIndicatorCorners2?.SetActive(true);
            reaperAnimator?.PointEyes(ReaperEyesDir.Dice_3, false);
            TutorialLine(12, 13);
        }
    }

    public void DiceRollToggle(int diceIndex, bool onOff, bool doBop)
    {
        if (diceIndex >= 0 && diceIndex < diceVisualizers.Count) diceVisualizers[diceIndex].RollHighlight(onOff, doBop, false);
    }

    /// <summary>Blocks or frees the reroll by the ability's choice rule; unless <paramref name="dontDisableCurrentChoices"/>, clears every mark first.</summary>
    public void CheckDiceRollChoices(bool dontDisableCurrentChoices)
    {
        if (!dontDisableCurrentChoices)
            foreach (var view in diceVisualizers)
            {
                view.RollHighlight(false, false, true);
                view.SetSwapArrows(false);
            }
        var allowed = DiceSelectionRules.IsAllowed(rerollAbility, MarkedDice(), InverseSelection, Run.currentDice);
        if (allowed is { } free) SetRollBlocker(!free);
    }

    public void CheckSwapDiceArrows()
    {
        if (rerollAbility != RerollAbilityType.Sorting) return;
        var arrows = DiceSelectionRules.SwapArrows(MarkedDice(), InverseSelection);
        for (int k = 0; k < diceVisualizers.Count; k++) diceVisualizers[k].SetSwapArrows(k < arrows.Length && arrows[k]);
    }
}

using System.Collections;
using System.Globalization;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Localisation;

namespace Morvane.Game.Battle;

// The score preview: what the dice would score if played now, shown while the preview control is
// held, and the reroll ability's description while the reroll control is held.
public sealed partial class BattleHandler
{
    public Text? bonesPreviewText, multPreviewText, totalPreviewText, rerollPreviewText, handsPreviewText, thresholdPreviewText;
    public BoxHitMarker? bonePreviewHitMark, multPreviewHitMark, multPreviewHitMarkCursed, totalPreviewHitMark;
    public bool previewInterrupt, rollPreviewInterrupt;
    /// <summary>The run's ability's name and description in <see cref="rerollAbilityDesc"/>.</summary>
    public LocalizedText? rerollAbilityDescName, rerollAbilityDescText;
    // Whether the control is still down. The release's interrupt is cleared one step later, and a
    // hold's wait that only looked at it could then go on timing and show after the release.
    private bool previewHeld, rollPreviewHeld;
    // The preview's own kept chain result, apart from the firings' that the skull boxes copy from.
    private readonly SkullChainResult previewedSkulls = new();

    /// <summary>
    /// Computes the preview into <see cref="previewBones"/>, <see cref="previewMult"/> and
    /// <see cref="previewRolls"/> and tints the played-hand skulls. Returns the played-hand skulls that
    /// would fire plus the skulls that already fired this turn.
    /// </summary>
    public int DoPreviewCalc()
    {
        var run = Run;
        var context = new SkullRuleContext(run, 0, dailyInUse, cursedInUse, challengesInUse.Count > 11 && challengesInUse[11],
            handsLeftAtTheEndOfPrevLevel);
        var totals = HandScoring.Preview(run, inv.itemSlots, challengesInUse, context, previewedSkulls);
        foreach (var (slot, color) in previewedSkulls.tints) invVisualizer?.HighlightInvSkull(slot, color);
        previewBones = totals.Bones;
        previewMult = totals.Mult;
        previewRolls = totals.Rolls;
        return previewedSkulls.fired + run.rerollSkullsActivatedThisTurn.Count;
    }

    public void DisplayTotalPreview(bool on)
    {
        var run = Run;
        // Each text by name, with no list of them made: the preview shows in the middle of play.
        static void Empty(Text? text, bool? boxShown)
        {
            if (text == null) return;
            text.text = "";
            if (boxShown is { } shown) text.gameObject.Parent?.SetActive(shown);
        }
        Empty(bonesPreviewText, on);
        Empty(multPreviewText, on);
        Empty(totalPreviewText, on);
        Empty(rerollPreviewText, on);
        Empty(handsPreviewText, on);
        Empty(thresholdPreviewText, null);
        if (!on) return;

        DoPreviewCalc();
        if (bonesPreviewText != null) bonesPreviewText.text = Num(previewBones);
        if (multPreviewText != null) multPreviewText.text = Num(previewMult);
        if (totalPreviewText != null) totalPreviewText.text = Num(previewBones * previewMult);
        if (handsPreviewText != null) handsPreviewText.text = TextJoins.Join(Num(run.handsLeft), "-1");
        int regained = previewRolls - run.rollsLeft;
        if (rerollPreviewText != null) rerollPreviewText.text = regained > 0 ? TextJoins.Join(Num(run.rollsLeft), "+", Num(regained)) : Num(run.rollsLeft);

        if (cursedInUse) multPreviewHitMarkCursed?.DoAnim();
        else
        {
            bonePreviewHitMark?.DoAnim();
            multPreviewHitMark?.DoAnim();
        }
        totalPreviewHitMark?.DoAnim();
        if (ReaperHintWaiting(PreviewHintLine) && reaperAnimator != null) reaperAnimator.firstDialogueText = "";
    }

    // ---- the preview control

    public void PreviewPressStarted()
    {
        if (!allowInput && (previewPressInProgress || rollPreviewPressInProgress || !rollSkullAnimInProgress))
        {
            PreviewPressEnded();
            return;
        }
        previewInterrupt = false;
        previewHeld = true;
        StartSequence(PreviewPressWait());
    }

    private IEnumerator PreviewPressWait() => previewPressRoutine.With(default);

    private readonly KeptRoutine<ValueTuple> previewPressRoutine;

    private IEnumerator PreviewPressWaitLoop(KeptRoutine<ValueTuple>.Pass pass)
    {
        while (true)
        {
            while (true)
            {
                previewTimer += Time.deltaTime;
                if (allowInput && !previewInterrupt && previewHeld)
                {
                    // the timer is tested below
                }
                else if (!allowInput && rollSkullAnimInProgress && previewHeld)
                {
                    // Holding the preview through a roll's skull animation asks to skip it.
                    scoreCalcAnimSkipped = true;
                    yield return Wait.FixedStep;
                }
                else
                {
                    previewTimer = 0;
                    previewPressInProgress = false;
                    previewInterrupt = false;
                    DisplayTotalPreview(false);
                    break;
                }
                if (previewTimer > previewTimeLimit)
                {
                    previewPressInProgress = true;
                    previewInterrupt = false;
                    DisplayTotalPreview(true);
                    previewTimer = 0;
                    break;
                }
                yield return Wait.NextFrame;
            }
            yield return KeptRoutine.PassEnd;
        }
    }

    public void PreviewPressEnded()
    {
        previewHeld = false;
        previewInterrupt = true;
        DisplayTotalPreview(false);
        StartSequence(PreviewPressEndWait());
    }

    private IEnumerator PreviewPressEndWait() => previewPressEndRoutine.With(default);

    private readonly KeptRoutine<ValueTuple> previewPressEndRoutine;

    private IEnumerator PreviewPressEndWaitLoop(KeptRoutine<ValueTuple>.Pass pass)
    {
        while (true)
        {
            yield return Wait.FixedStep;
            previewPressInProgress = false;
            DisplayTotalPreview(false);
            previewInterrupt = false;
            yield return KeptRoutine.PassEnd;
        }
    }

    // ---- the reroll control

    public void RollPreviewPressStarted()
    {
        if (allowInput || ReaperHintWaiting(RerollHintLine))
        {
            rollPreviewInterrupt = false;
            rollPreviewHeld = true;
            StartSequence(RollPreviewPressWait());
        }
        else RollPreviewPressEnded();
    }

    private IEnumerator RollPreviewPressWait() => rollPreviewPressRoutine.With(default);

    private readonly KeptRoutine<ValueTuple> rollPreviewPressRoutine;

    private IEnumerator RollPreviewPressWaitLoop(KeptRoutine<ValueTuple>.Pass pass)
    {
        while (true)
        {
            while (true)
            {
                rollPreviewTimer += Time.deltaTime;
                if ((!allowInput && !ReaperHintWaiting(RerollHintLine)) || rollPreviewInterrupt || !rollPreviewHeld)
                {
                    rollPreviewTimer = 0;
                    rollPreviewPressInProgress = false;
                    rollPreviewInterrupt = false;
                    rerollAbilityDesc?.SetActive(false);
                    break;
                }
                if (rollPreviewTimer > rollPreviewTimeLimit)
                {
                    rollPreviewPressInProgress = true;
                    rollPreviewInterrupt = false;
                    ShowRerollAbilityDescription();
                    if (ReaperHintWaiting(PreviewHintLine, RerollHintLine) && reaperAnimator != null)
                        reaperAnimator.firstDialogueText = "";
                    rollPreviewTimer = 0;
                    break;
                }
                yield return Wait.NextFrame;
            }
            yield return KeptRoutine.PassEnd;
        }
    }

    /// <summary>Opens the description of the run's ability, in the language of the moment.</summary>
    private void ShowRerollAbilityDescription()
    {
        int ability = (int)rerollAbility;
        string page = RerollAbilityUI.abilityLocalizationKeys[ability >= 0 && ability < RerollAbilityUI.AbilityCount ? ability : 0];
        rerollAbilityDescName?.LocalizeWithKey("GameUI.RerollAbility" + page);
        rerollAbilityDescText?.LocalizeWithKey("GameUI.RerollAbilityDesc" + page);
        rerollAbilityDesc?.SetActive(true);
    }

    public void RollPreviewPressEnded()
    {
        rollPreviewHeld = false;
        rollPreviewInterrupt = true;
        DisplayTotalPreview(false);
        StartSequence(RollPreviewPressEndWait());
    }

    private IEnumerator RollPreviewPressEndWait() => rollPreviewPressEndRoutine.With(default);

    private readonly KeptRoutine<ValueTuple> rollPreviewPressEndRoutine;

    private IEnumerator RollPreviewPressEndWaitLoop(KeptRoutine<ValueTuple>.Pass pass)
    {
        while (true)
        {
            yield return Wait.FixedStep;
            rollPreviewPressInProgress = false;
            rerollAbilityDesc?.SetActive(false);
            rollPreviewInterrupt = false;
            yield return KeptRoutine.PassEnd;
        }
    }
}

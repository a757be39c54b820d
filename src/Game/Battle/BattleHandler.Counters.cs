using System.Collections;
using System.Globalization;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Feedback;
using RollTextsArgs = (int BeginVal, int EndVal, float AnimDuration, Morvane.Game.Data.TextRollType WhatToRoll, bool PlaySound, float Pitch, bool Skippable, bool IsSkullRoll);

namespace Morvane.Game.Battle;

public sealed partial class BattleHandler
{
    /// <summary>Seconds the reaper keeps naming the rolled hand.</summary>
    public const float HandTextSeconds = 3f;

    // Rolling counters show the same numbers again and again: each small one is made once and kept.
    private static string Num(int value) => NumberTexts.Of(value);

    private static void Draw(List<Text> labels, string text)
    {
        if (labels.Count > 0) labels[0].text = text;
    }

    // ---- the labels

    public void UpdateBoneTexts() => UpdateBoneTexts(Run.currentBones);

    public void UpdateBoneTexts(int bones) => Draw(boneTexts, Num(bones));

    public void UpdateMultTexts() => UpdateMultTexts(Run.currentMult);

    public void UpdateMultTexts(int mult)
    {
        Draw(multTextsSlash, "");
        Draw(multTexts, Num(mult));
    }

    public void UpdateTotalTexts(int total) => Draw(totalTexts, Num(Math.Max(total, 0)));

    public void UpdateTotalTexts() => Draw(totalTexts, Num(Run.currentBones * Run.currentMult));

    /// <summary>The threshold as stored, not clamped.</summary>
    public void UpdateThresholdTexts() => Draw(thresholdTexts, Num(Run.currentThreshold));

    public void UpdateThresholdTexts(int threshold) => Draw(thresholdTexts, Num(Math.Max(threshold, 0)));

    public void UpdateRollsTexts() => Draw(rollsTexts, Num(Run.rollsLeft));

    /// <summary>
    /// Draws the rerolls counter. A skull that gives rerolls back appends its amount after a "+"
    /// (3+1, then 3+2, ...), with a jingle that rises with each reroll already shown; with
    /// <paramref name="skipSound"/> the counter falls back to the plain rerolls left.
    /// </summary>
    public void UpdateRollsTexts(int rolls, bool isSkullRoll, bool skipSound, bool fromRerolls)
    {
        if (!isSkullRoll)
        {
            Draw(rollsTexts, Num(rolls));
            return;
        }
        if (rollsTexts.Count == 0) return;
        var label = rollsTexts[0];
        var t = label.text;
        int shown = 0;
        int plus = t.IndexOf('+');
        if (plus >= 0)
        {
            shown = int.Parse(t.AsSpan(plus), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            // The counter before its first "+" is kept as it was shown, not cut out of the text again.
            var head = rollsHead is { } h && h.Length == plus && t.StartsWith(h, StringComparison.Ordinal) ? h : t[..plus];
            label.text = TextJoins.Join(head, "+", Num(shown + rolls));
        }
        else if (rolls >= 1)
        {
            rollsHead = t;
            label.text = TextJoins.Join(t, "+", Num(rolls));
        }
        if (skipSound) UpdateRollsTexts();
        else SoundManager.PlayUI("CoinJingle0", 1f, shown / ConstantStorage.rerollPitchIncrease + 1f);
    }

    private string? rollsHead;

    public void UpdateHandsTexts() => UpdateHandsTexts(Run.handsLeft);

    public void UpdateHandsTexts(int hands) => Draw(handsTexts, Num(hands));

    public void UpdateHandsTexts(string handsText0) => Draw(handsTexts, handsText0);

    public void UpdatePileTexts() => UpdatePileTexts(Run.levelDepth);

    /// <summary>
    /// The level pile: the level reached out of the run's length ("7/25"), or the bare level in
    /// Endless and Cursed runs, which have no end. A Daily run past its length keeps what it shows.
    /// The slash label repeats the text with only its slash visible, for the views to colour it.
    /// </summary>
    public void UpdatePileTexts(int pile)
    {
        if (endlessInUse || cursedInUse)
        {
            Draw(pileTexts, Num(pile));
            Draw(pileTextsSlash, "");
            return;
        }
        if (dailyInUse && pile > ConstantStorage.dailyGameLength) return;
        int length = dailyInUse ? ConstantStorage.dailyGameLength : ConstantStorage.standardGameLength;
        // The texts are made when the level changes, not at every redraw of the counters.
        if (pileShown.Text == null || pileShown.Pile != pile || pileShown.Length != length)
            pileShown = (pile, length, Num(pile) + "<color=#333333>/</color>" + Num(length),
                "<alpha=#00>" + Num(pile) + "<alpha=#FF>/<alpha=#00>" + Num(length));
        Draw(pileTexts, pileShown.Text);
        Draw(pileTextsSlash, pileShown.Slash);
    }

    private (int Pile, int Length, string? Text, string Slash) pileShown;

    public void UpdateSkullRollTexts() => UpdateSkullRollTexts(Run.skullRerolls);

    public void UpdateSkullRollTexts(int newRolls)
    {
        for (int i = 0; i < 2 && i < skullRollTexts.Count; i++) skullRollTexts[i].text = Num(newRolls);
    }

    /// <summary>Shows every die's face as the record holds it.</summary>
    public void UpdateAllDice()
    {
        var dice = Run.currentDice;
        for (int i = 0; i < dice.Length && i < diceVisualizers.Count; i++) diceVisualizers[i].UpdateDiceNum(dice[i]);
    }

    /// <summary>Redraws every counter from the record and every die's face.</summary>
    public void UpdateFullUI()
    {
        UpdateBoneTexts();
        UpdateMultTexts();
        UpdateTotalTexts(0);
        UpdateThresholdTexts();
        UpdateRollsTexts();
        UpdateHandsTexts();
        UpdatePileTexts();
        UpdateAllDice();
    }

    // ---- the rolling number

    /// <summary>
    /// Counts a label from <paramref name="beginVal"/> to <paramref name="endVal"/> over about
    /// <paramref name="animDuration"/> seconds, drawing each new whole value with a click whose pitch
    /// follows the value (at most one click per <see cref="ConstantStorage.soundIntervalTime"/>).
    /// A skip request makes a skippable roll land at once. A roll given no time lands at once too.
    /// <paramref name="pitch"/> is used by <see cref="TextRollType.TotalReduction"/> only and
    /// <paramref name="isSkullRoll"/> by <see cref="TextRollType.Rerolls"/> only.
    /// </summary>
    public IEnumerator RollTexts(int beginVal, int endVal, float animDuration, TextRollType whatToRoll, bool playSound, float pitch, bool skippable, bool isSkullRoll) =>
        rollTextsRoutine.With((beginVal, endVal, animDuration, whatToRoll, playSound, pitch, skippable, isSkullRoll));

    private readonly KeptRoutine<RollTextsArgs> rollTextsRoutine;

    private IEnumerator RollTextsLoop(KeptRoutine<RollTextsArgs>.Pass pass)
    {
        while (true)
        {
            var (beginVal, endVal, animDuration, whatToRoll, playSound, pitch, skippable, isSkullRoll) = pass.Args;
            x2 = true;
            int diff = endVal - beginVal;
            float bVal = beginVal, cVal = beginVal, eVal = endVal;
            int prevWholeVal = beginVal;
            float soundInterval = 1f;
            bool rising = bVal < eVal;
            for (bool first = true; ; first = false)
            {
                if (!first && isDebugFrameByFrame)
                {
                    yield return Wait.Until(() => x0);
                    yield return Wait.Until(() => x1);
                }
                soundInterval += Time.deltaTime;
                if ((diff > 0 && MathF.Ceiling(cVal) >= endVal) || (diff < 0 && MathF.Floor(cVal) <= endVal) || diff == 0) break;

                // No time to roll in (or less than none) would never arrive: land on the end value now.
                cVal = animDuration > 0 ? cVal + diff * Time.deltaTime / animDuration : endVal;
                if (skippable && (scoreCalcAnimSkipped || rerollAnimSkipped || additionalSkipCheck))
                {
                    cVal = endVal;
                    additionalSkipCheck = false;
                }

                int w = rising ? (int)MathF.Ceiling(cVal) : (int)MathF.Floor(cVal);
                if (rising ? w > prevWholeVal : w < prevWholeVal)
                {
                    prevWholeVal = w;
                    if (playSound && soundInterval > ConstantStorage.soundIntervalTime)
                    {
                        PlayRollClick(whatToRoll, rising, prevWholeVal, pitch);
                        soundInterval = 0;
                    }
                    DrawRolled(whatToRoll, rising ? Math.Min(w, endVal) : Math.Max(w, endVal), isSkullRoll, rising);
                }
                yield return Wait.NextFrame;
            }

            cVal = eVal;
            if (whatToRoll == TextRollType.TotalReduction)
            {
                if (eVal <= 0 && Run.currentThreshold < 1) ThresholdReached();
                foreach (var die in diceVisualizers) die.ChangeDiceVfxStatus(VfxStatus.DisappearingVfx);
            }
            int e = (int)MathF.Floor(eVal);
            switch (whatToRoll)
            {
                case TextRollType.BonePile: UpdatePileTexts(); break;
                case TextRollType.SkullRolls: break;
                default: DrawRolled(whatToRoll, e, isSkullRoll, rising: false); break;
            }
            x2 = false;
            yield return KeptRoutine.PassEnd;
        }
    }

    private void DrawRolled(TextRollType whatToRoll, int value, bool isSkullRoll, bool rising)
    {
        switch (whatToRoll)
        {
            case TextRollType.Bones: UpdateBoneTexts(value); break;
            case TextRollType.Mult: UpdateMultTexts(value); break;
            case TextRollType.Rerolls: UpdateRollsTexts(value, isSkullRoll, false, false); break;
            case TextRollType.Hands: UpdateHandsTexts(value); break;
            case TextRollType.Total or TextRollType.TotalReduction: UpdateTotalTexts(value); break;
            case TextRollType.Threshold or TextRollType.ThresholdReduction: UpdateThresholdTexts(value); break;
            case TextRollType.BonePile:
                UpdatePileTexts();
                if (rising) pileHitmark?.DoAnim();
                break;
            case TextRollType.SkullRolls: UpdateSkullRollTexts(value); break;
        }
    }

    /// <summary>The click of a rolling number as it reaches whole value <paramref name="p"/>.</summary>
    private static void PlayRollClick(TextRollType whatToRoll, bool rising, int p, float pitch)
    {
        switch (whatToRoll)
        {
            case TextRollType.Bones: SoundManager.PlayUI("Click1", 1f, p / ConstantStorage.bonePitchIncrease + 0.9f); break;
            case TextRollType.Mult: SoundManager.PlayUI("CoinJingle2", 1f, p / ConstantStorage.multPitchIncrease + 1f); break;
            case TextRollType.Rerolls: SoundManager.PlayUI("CoinJingle0", 1f, p / ConstantStorage.rerollPitchIncrease + 1f); break;
            case TextRollType.Hands:
                SoundManager.PlayUI("CoinJingle0", 1f, rising ? p / ConstantStorage.rerollPitchIncrease + 1f : 1.2f);
                break;
            case TextRollType.Total: SoundManager.PlayUI("Click5", 0.7f, p / ConstantStorage.totalPitchIncrease + 1.2f); break;
            case TextRollType.TotalReduction:
                if (rising) SoundManager.PlayUI("Click4", 1.2f, pitch);
                else SoundManager.PlayUI("Click5", 0.7f, pitch);
                break;
            case TextRollType.Threshold: SoundManager.PlayUI("Click5", 0.7f, p / ConstantStorage.thresholdPitchIncrease + 1.2f); break;
            case TextRollType.SkullRolls: SoundManager.PlayUI("CoinJingle0", 1f, 1.2f); break;
        }
    }

    /// <summary>The total has run down and the level is beaten: the pile lights up and shows the next level.</summary>
    private void ThresholdReached()
    {
        foreach (var corner in thresholdIndicatorCorners) corner.color = cs.GetColor(ColorName.BrightGray);
        foreach (var corner in pileIndicatorCorners) corner.color = Color.White;
        SoundManager.PlayUI("Ding1", 1.4f, 1.2f);
        SoundManager.PlayUI("Swoosh", 1.8f, 1.5f);
        reaperAnimator?.PointEyes(ReaperEyesDir.Bones, false);
        Haptics.Play(HapticType.HeavyImpact);
        CheckForBorderBlink(false);
        if (Run.levelDepth < ConstantStorage.standardGameLength || endlessInUse || cursedInUse)
            UpdatePileTexts(Run.levelDepth + 1);
        pileHitmark?.DoAnim();
    }

    /// <summary>Takes the reaper's naming of the rolled hand down after a while, or at once when interrupted.</summary>
    public IEnumerator HandTextToggleOffWait() => handTextOffRoutine.With(default);

    private readonly KeptRoutine<ValueTuple> handTextOffRoutine;

    private IEnumerator HandTextToggleOffWaitLoop(KeptRoutine<ValueTuple>.Pass pass)
    {
        while (true)
        {
            handDialogueInProgress = true;
            float timer = HandTextSeconds;
            yield return Wait.NextFrame;
            while (true)
            {
                timer -= Time.deltaTime;
                if (handDialogueInterrupted)
                {
                    handDialogueInterrupted = false;
                    break;
                }
                if (timer <= 0) break;
                yield return Wait.NextFrame;
            }
            reaperAnimator?.ToggleHandText(false, DiceHand.High_dice);
            handDialogueInProgress = false;
            yield return KeptRoutine.PassEnd;
        }
    }
}

/*
 * Plays the last sequence of a battle as coroutines, which the public methods hand to
 * StartSequence. Loss closes the interface and asks ChooseLoss for the outcome, then either gives
 * way to Victory or speaks its lines and finishes in Kill. Loss sets gamePauseOn, and the ending
 * that runs clears it once the cover images are black. The stages also share skipPressed, so each
 * must clear a press it has used or ignored before the next wait reads it.
 */
using System.Collections;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Feedback;
using static Morvane.Game.Reaper.ReaperLines;

namespace Morvane.Game.Reaper;

// How a run ends: the loss line, the second-chance offer and the kill, or the victory speech.
public sealed partial class ReaperAnimator
{
    public const float LossLineSeconds = 3.5f;

    /// <summary>
    /// The end of a run. A loss closes the interface, says a line of the depth reached, may give a
    /// hint and offer the second chance (the battle's restore window; taking it reloads the scene),
    /// then the reaper kills the player on a black screen. A win turns into the victory speech.
    /// </summary>
    public void DeathAnimation(int depth, bool isVictory, int skullActivations, int handsPlayed, int gameMode) =>
        StartSequence(Loss(depth, isVictory, (GameMode)gameMode));

    private IEnumerator Loss(int depth, bool isVictory, GameMode mode)
    {
        gamePauseOn = true;
        allowEyePointing = false;
        // A blink finishes with open eyes, which would wipe out the blank or half-closed eyes set
        // below.
        blinkingAllowed = false;
        yield return InterfaceToggleAnim(false, -1);
        yield return Wait.Seconds(2 * ConstantStorage.animationTime);

        // From here choice.Victory, not isVictory, decides which ending plays.
        var choice = ChooseLoss(depth, isVictory, mode, Random.Range);
        if (choice.Victory)
        {
            yield return Victory(mode);
            yield break;
        }
        if (choice.BlankEyes) SetEyes(emptySprite);
        skipBtn?.SetActive(true);
        DoDialogue(choice.LineKey);
        // A press ends this wait early and is cleared by it, so it skips this line but not the
        // hint after it.
        yield return TimedLine(LossLineSeconds);

        var save = SaveDataManager.saveData?.Data;
        // The isFirstRun flag is read here as "second chance already used". Without a save it
        // counts as unused, so the hint is left out but the offer can still be made.
        bool secondChanceUsed = save?.isFirstRun ?? false;
        if (save != null && ShowsLossHint(depth, isVictory, mode, save.runsWon, save.runsStarted, secondChanceUsed))
        {
            DoDialogue(LossSkullHint + Random.Range(0, LossSkullHintCount));
            yield return TimedLine(LossLineSeconds);
        }

        int largestHand = SaveDataManager.runSnapshotSaveData?.Data?.largestHandThisRun ?? 0;
        if (OffersSecondChance(depth, isVictory, secondChanceUsed, largestHand))
        {
            blinkingAllowed = false;
            SetEyes(ReaperEyes.HalfClosed);
            yield return Held(ReaperOutfit.DotDotDotKey);
            yield return Held(choice.SecondChanceKey);
            ResetDialogueWindow();
            SetEyes(ReaperEyes.Open);
            // The loop below waits while this window is active, so hiding it lets the kill begin.
            // With no bm or window the wait ends at once.
            bm?.snapshotRestoreWindow?.SetActive(true);
            SoundManager.PlayUI("HitSplash_0");
            yield return Wait.FixedStep;
            bm?.UpdateSnapshotTextTime();
            while (bm?.snapshotRestoreWindow is { activeSelf: true }) yield return Wait.FixedStep;
            yield return Wait.Seconds(0.25f);
        }

        ResetDialogueWindow();
        SetEyes(ReaperEyes.Open);
        // IdleLoop reads this only between breaths of about 5 seconds (0.5 + 1.5 + 0.5 + 2.5), so
        // the body may return to its origin some time later.
        idleAllowed = false;
        yield return Wait.Seconds(ConstantStorage.animationTime);
        yield return Kill();
    }

    /// <summary>The kill, a frame at a time; the skip control cuts it short, and then the closing thuds are not heard.</summary>
    private IEnumerator Kill()
    {
        // A press left from an earlier wait would otherwise end the kill before its first picture.
        skipPressed = false;
        if (reaperHands != null) reaperHands.sprite = emptySprite;
        SoundManager.PlayUI("Event_Defend2", 0.7f, 1f);
        bool skipped = false;
        for (int i = 0; i < reaperKillSprites.Count; i++)
        {
            if (skipPressed)
            {
                skipped = true;
                break;
            }
            foreach (var sound in KillSounds(i)) SoundManager.PlayUI(sound.Clip, sound.Volume, sound.Pitch);
            if (i == BlowFrame) Haptics.Play(HapticType.HeavyImpact);
            if (reaperKill != null) reaperKill.sprite = reaperKillSprites[i];
            for (int step = KillHold(i); step > 0; step--) yield return Wait.FixedStep;
        }
        // The loop tests for a press only before each picture, so one made during the last
        // picture's hold is caught here.
        skipped |= skipPressed;

        if (reaperKill != null) reaperKill.sprite = emptySprite;
        if (coverImg != null) coverImg.color = Color.Black;
        if (secondaryCoverImg != null)
        {
            secondaryCoverImg.color = Color.Black;
            secondaryCoverImg.gameObject.SetActive(true);
        }
        gamePauseOn = false;
        skipBtn?.SetActive(false);
        if (!skipped)
        {
            yield return Wait.Seconds(0.15f);
            foreach (var (volume, pause) in Thuds)
            {
                SoundManager.PlayUI("Event_Defend", volume, 1f);
                yield return Wait.Seconds(pause);
            }
        }
        skipPressed = false;
    }

    /// <summary>Starts the victory speech on its own (the loss sequence enters it itself).</summary>
    public void VictoryAnimation(GameMode gameMode) => StartSequence(Victory(gameMode));

    private IEnumerator Victory(GameMode mode)
    {
        allowEyePointing = false;
        blinkingAllowed = false;
        skipBtn?.SetActive(true);
        SetEyes(ReaperEyes.Laughing);
        yield return Held(EndScore + Random.Range(0, EndScoreCount));
        SetEyes(ReaperEyes.Open);
        blinkingAllowed = true;
        if (mode == GameMode.Daily) yield return Held(DailySuccess + Random.Range(0, DailySuccessCount));
        else
        {
            yield return Held(Speech + 0);
            yield return Held(Speech + 1);
            yield return Held(Speech + Random.Range(2, SpeechCount));
        }
        ResetDialogueWindow();
        PointEyes(ReaperEyesDir.Forward, false);

        yield return Fade(coverImg, halfDark, 1f);
        // Read now, because the next Fade resets fadeSkipped. A press in the first fade stops at
        // halfDark, so black is set directly below; a press in the second already lands on black.
        bool pressed = fadeSkipped;
        if (!pressed) yield return Fade(coverImg, Color.Black, 1f);
        if (coverImg != null && pressed) coverImg.color = Color.Black;
        // Fade leaves the press set, and TimedLine would then end at once.
        skipPressed = false;
        yield return TimedLine(1f);

        for (int frame = 1; frame <= 4; frame++)
        {
            SetEyes(frame);
            yield return Wait.FixedStep;
        }
        // Blinking is allowed again, but BlinkLoop starts no blink while the left eye shows a
        // non-null emptySprite, so the eyes stay gone.
        SetEyes(emptySprite);
        PointEyes(ReaperEyesDir.Forward, false);

        if (secondaryCoverImg != null)
        {
            // Fade starts from the image's current colour, so it must be clear before it is shown.
            secondaryCoverImg.color = Color.Clear;
            secondaryCoverImg.gameObject.SetActive(true);
            yield return Wait.Seconds(0.25f);
            yield return Fade(secondaryCoverImg, Color.Black, 1f);
        }
        skipPressed = false;
        yield return Wait.Seconds(ConstantStorage.animationTime);
        // Wait.Seconds does not react to the skip control, so a press made during it is dropped
        // here.
        skipPressed = false;
        skipBtn?.SetActive(false);
        gamePauseOn = false;
    }
}

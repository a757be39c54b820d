using System.Collections;
using Morvane.Engine;
using Morvane.Engine.Audio;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Feedback;
using static Morvane.Game.Reaper.ReaperLines;

namespace Morvane.Game.Reaper;

// The reaper's entrances, the first run's tutorial lines and the two hints.
public sealed partial class ReaperAnimator
{
    /// <summary>Intro variants, as the battle chooses them.</summary>
    public const int FirstRunIntro = 0, NewRunIntro = 1, ContinuedIntro = 2, FirstDailyIntro = 3, FirstCursedIntro = 4, RestoredIntro = 5;
    /// <summary>The dice trick's length, and the time left on it when its first frame shows.</summary>
    public const float TrickSeconds = 1.35f, TrickFrameSeconds = 0.15f;

    private static readonly Color halfDark = Color.Black.WithAlpha(0.7f);

    private static bool FirstRunTiming =>
        ConstantStorage.playingTutorial || SaveDataManager.saveData?.Data is { runsStarted: 1 };

    private static ExpandedSaveData? Expanded => SaveDataManager.expandedSaveData?.Data;

    /// <summary>
    /// Starts the battle's opening: the reaper wakes in the dark (not after a restore), the lights come
    /// up, it speaks the variant's lines and remarks on its outfit, and opens the game interface. The
    /// battle waits while <see cref="gamePauseOn"/> is set; with <paramref name="additionalBeginDialogue"/>
    /// 0 the reroll-ability hint follows.
    /// </summary>
    public void DoIntro(int animationChoice, int additionalBeginDialogue) => StartSequence(Intro(animationChoice, additionalBeginDialogue));

    /// <summary>
    /// A developer's start (set from the command line): the opening is only the interface coming up,
    /// and each held line is let go after a second, as a player tapping skip would.
    /// </summary>
    public static bool ShortEntrance { get; set; }

    /// <summary>The battle's opening runs, from <see cref="DoIntro"/> until the battle is let go.</summary>
    public bool introInProgress;

    private IEnumerator Intro(int variant, int additionalBeginDialogue)
    {
        introInProgress = true;
        gamePauseOn = true;
        bool firstTiming = FirstRunTiming;
        // The opening's own parts are made as it begins, with the battle, not as each comes up.
        var firstRunLines = variant == FirstRunIntro ? FirstRunLines() : null;
        var interfaceUp = variant != RestoredIntro ? InterfaceToggleAnim(true, variant) : null;
        if (ShortEntrance)
        {
            StartBlinking();
            yield return interfaceUp ?? InterfaceToggleAnim(true, variant);
            EndScriptedSequence();
            introInProgress = false;
            if (DeveloperLineOnStart is { Length: > 0 } developerLine) DoDialogue(developerLine, false);
            yield break;
        }
        if (variant == RestoredIntro)
        {
            SetEyes(ReaperEyes.Open);
            if (coverImg != null) coverImg.color = Color.Clear;
        }
        else
        {
            SetEyes(ReaperEyes.Closed);
            if (coverImg != null) coverImg.color = Color.Black;
            yield return TimedLine(firstTiming ? 2f : 1f);
            for (int frame = ReaperEyes.Closed; frame > ReaperEyes.Open; frame--)
            {
                SetEyes(frame);
                yield return Wait.FixedStep;
            }
            SetEyes(ReaperEyes.Open);
            yield return TimedLine(firstTiming ? 1f : 0.25f);
            yield return TimedLine(0.5f);

            float d = firstTiming ? 1.75f : 1.25f;
            if (coverImg != null) coverImg.color = Color.Black;
            var death = SoundManager.PlayUI("Event_Death");
            yield return Fade(coverImg, halfDark, d);
            bool pressed = fadeSkipped;
            if (!pressed)
            {
                yield return Fade(coverImg, Color.Clear, d);
                pressed = fadeSkipped;
            }
            if (pressed)
            {
                death?.Stop();
                if (coverImg != null) coverImg.color = Color.Clear;
                skipPressed = false;
            }
        }

        // The eyes sit in the head's sockets here, so they already bob with it.
        blinkingAllowed = false;
        PointEyes(ReaperEyesDir.Forward, false);

        switch (variant)
        {
            case FirstRunIntro:
                yield return firstRunLines;
                break;
            case NewRunIntro or ContinuedIntro:
                StartBlinking();
                blinkingAllowed = true;
                yield return Held(variant == NewRunIntro ? Intro1Keys[Random.Range(0, Intro1Count)] : IntroContinueKeys[Random.Range(0, IntroContinueCount)]);
                yield return OutfitCommentary(true);
                break;
            case FirstDailyIntro:
                StartBlinking();
                yield return Held(DailyIntroFirstKeys[0]);
                yield return OutfitCommentary(false);
                SetEyes(ReaperEyes.HalfClosed);
                yield return Held(ReaperOutfit.DotDotDotKey);
                SetEyes(ReaperEyes.Open);
                blinkingAllowed = true;
                for (int i = 1; i < DailyIntroFirstCount; i++) yield return Held(DailyIntroFirstKeys[i]);
                yield return Held(LetsBegin);
                // Kept in memory; the battle's next save stores it, so a crash before then only replays this opening.
                if (Expanded is { } daily) daily.vacantInt3 = 1;
                break;
            case FirstCursedIntro:
                StartBlinking();
                SetEyes(ReaperEyes.HalfClosed);
                yield return Held(CursedIntroFirstKeys[0]);
                SetEyes(ReaperEyes.Open);
                yield return OutfitCommentary(false);
                SetEyes(ReaperEyes.HalfClosed);
                yield return Held(CursedIntroFirstKeys[1]);
                SetEyes(ReaperEyes.Open);
                blinkingAllowed = true;
                yield return Held(CursedIntroFirstKeys[2]);
                yield return Held(CursedIntroFirstKeys[3]);
                if (Expanded is { } cursed) cursed.vacantInt5 = 1;
                break;
            case RestoredIntro:
                StartBlinking();
                blinkingAllowed = true;
                yield return Wait.FixedStep;
                yield return InterfaceToggleAnim(true, RestoredIntro);
                yield return Held(SecondChanceRestoreKeys[Random.Range(0, SecondChanceRestoreCount)]);
                break;
        }

        ResetDialogueWindow();
        if (interfaceUp != null)
        {
            yield return interfaceUp;
            yield return Wait.Seconds(ConstantStorage.animationTime);
        }
        if (floatingDiceViewPort != null) floatingDiceViewPort.sprite = emptySprite;
        skipBtn?.SetActive(false);
        skipPressed = false;
        gamePauseOn = false;
        introInProgress = false;
        if (DeveloperLineOnStart is { Length: > 0 } line) DoDialogue(line, false);
        if (additionalBeginDialogue == 0) ShowRerollAbilityHintDialogue();
    }

    private IEnumerator FirstRunLines()
    {
        previewHintShown = false;
        yield return Held(Intro0Keys[0]);
        yield return Held(Intro0Keys[1]);
        SetEyes(2);
        yield return Held(Intro0Keys[4]);
        SetEyes(ReaperEyes.Open);
        yield return Held(Intro0Keys[5]);

        // The dice trick: five dice rise out of the reaper's hands and settle on the table.
        ResetDialogueWindow();
        PointEyes(ReaperEyesDir.Total, false);
        var rise = SoundManager.PlayUI("FadeIn");
        SetHands(3);
        float timer = TrickSeconds;
        while (timer > 0)
        {
            if (skipPressed)
            {
                rise?.Stop();
                skipPressed = false;
                break;
            }
            int frame = TrickFrame(timer);
            if (frame >= 0 && frame < floatingDiceSprites.Count && floatingDiceViewPort != null) floatingDiceViewPort.sprite = floatingDiceSprites[frame];
            yield return Wait.NextFrame;
            timer -= Time.deltaTime;
        }
        SetHands(2);
        if (floatingDiceViewPort != null && floatingDiceSprites.Count > 0) floatingDiceViewPort.sprite = floatingDiceSprites[^1];
        yield return TimedLine(1f);

        PointEyes(ReaperEyesDir.Forward, false);
        blinkingAllowed = true;
        SetEyes(ReaperEyes.Open);
        yield return Held(Intro0Keys[6]);
        yield return Held(Intro0Keys[7]);
        SetEyes(emptySprite);
        yield return Held(Intro0Keys[8]);
        if (rightEye != null && eyeSprites.Count > 1)
        {
            rightEye.sprite = eyeSprites[ReaperEyes.Open];
            if (leftEye != null) leftEye.sprite = eyeSprites[ReaperEyes.HalfClosed];
        }
        yield return Held(Intro0Keys[9]);
        SetEyes(ReaperEyes.Open);
        yield return Held(LetsBegin);
        StartBlinking();
        yield return OutfitCommentary(true);
    }

    /// <summary>The dice trick's frame for the time left on it: a frame each 0.15 s from 0.9 s down; -1 before.</summary>
    public static int TrickFrame(float timeLeft)
    {
        for (int frame = 0; frame < 6; frame++)
        {
            float high = 0.9f - frame * TrickFrameSeconds, low = high - TrickFrameSeconds;
            if (timeLeft > low && timeLeft < high) return frame;
        }
        return -1;
    }

    /// <summary>Shows a line and waits for the skip control.</summary>
    private IEnumerator Held(string key) => heldRoutine.With(key);

    private readonly KeptRoutine<string> heldRoutine;

    private IEnumerator HeldLoop(KeptRoutine<string>.Pass pass)
    {
        while (true)
        {
            var key = pass.Args;
            DoDialogue(key);
            yield return HeldLine();
            yield return KeptRoutine.PassEnd;
        }
    }

    private IEnumerator OutfitCommentary(bool prevBlinkVal)
    {
        StartOutfitCommentary(prevBlinkVal);
        while (outfitCommentaryActive) yield return Wait.NextFrame;
    }

    /// <summary>
    /// Fades an image to <paramref name="target"/> over <paramref name="seconds"/> of frame time, each
    /// frame by the share of the time left; a press of the skip control completes it at once (and
    /// sets <see cref="fadeSkipped"/> for the caller, the press kept for it to clear).
    /// </summary>
    public IEnumerator Fade(Image? image, Color target, float seconds) => fadeRoutine.With((image, target, seconds));

    /// <summary>The last fade was completed by the skip control.</summary>
    private bool fadeSkipped;

    private readonly KeptRoutine<(Image? Image, Color Target, float Seconds)> fadeRoutine;

    private IEnumerator FadeLoop(KeptRoutine<(Image? Image, Color Target, float Seconds)>.Pass pass)
    {
        while (true)
        {
            var (image, target, seconds) = pass.Args;
            fadeSkipped = false;
            if (image != null)
            {
                float timer = seconds, left = seconds;
                float r = image.color.R, g = image.color.G, b = image.color.B, a = image.color.A;
                while (timer > 0)
                {
                    float dt = Time.deltaTime;
                    if (left <= dt || skipPressed)
                    {
                        image.color = target;
                        fadeSkipped = skipPressed;
                        break;
                    }
                    float t = Math.Clamp(dt / left, 0f, 1f);
                    r += (target.R - r) * t;
                    g += (target.G - g) * t;
                    b += (target.B - b) * t;
                    a += (target.A - a) * t;
                    image.color = new Color((byte)MathF.Round(r), (byte)MathF.Round(g), (byte)MathF.Round(b), (byte)MathF.Round(a));
                    left -= dt;
                    yield return Wait.NextFrame;
                    timer -= Time.deltaTime;
                }
            }
            yield return KeptRoutine.PassEnd;
        }
    }

    // ---- the tutorial

    /// <summary>
    /// Shows tutorial line <paramref name="keyNum"/> over its blocker and holds the battle until the
    /// battle sees the player do what it asks (<see cref="SkipTutorialAnim"/>); the skip control does
    /// not end it. A timed line also ends after 4 s.
    /// </summary>
    public void DoTutorialDialogue(int keyNum, bool timed) => StartSequence(TutorialLine(keyNum, timed));

    /// <summary>Counts the tutorial lines shown; a line still waiting when the next one shows gives way to it.</summary>
    private int tutorialLineSerial;

    /// <summary>The tutorial lines the player answers at the board itself (play the first hand, reroll the picked dice); the others go on at a tap.</summary>
    public static bool TutorialLineWaitsOnBoard(int keyNum) => keyNum is 1 or 12;

    private IEnumerator TutorialLine(int keyNum, bool timed)
    {
        int serial = ++tutorialLineSerial;
        if (keyNum == 18)
        {
            blinkingAllowed = false;
            diceTutorialBlinker?.SetActive(false);
        }
        else
        {
            if (keyNum == 19) SetEyes(emptySprite);
            if (keyNum >= 20)
            {
                SetEyes(ReaperEyes.Open);
                blinkingAllowed = true;
            }
            if (keyNum == 11) diceTutorialBlinker?.SetActive(true);
            if (keyNum > 11) diceTutorialBlinker?.SetActive(false);
        }
        foreach (var bonus in tutorialBonusScreenBlockers) bonus.SetActive(false);
        tutorialDialogueInterrupted = false;
        if (keyNum >= 0 && keyNum < tutorialScreenBlockers.Count) tutorialScreenBlockers[keyNum].Parent?.SetActive(true);
        gamePauseOn = true;
        DoDialogue(Tutorial + keyNum);
        for (int i = 0; i < keyNum && i < tutorialScreenBlockers.Count; i++) tutorialScreenBlockers[i].SetActive(false);
        if (keyNum >= 0 && keyNum < tutorialScreenBlockers.Count) tutorialScreenBlockers[keyNum].SetActive(true);

        float left = 4f;
        while (!tutorialDialogueInterrupted && (!timed || left > 0))
        {
            yield return Wait.NextFrame;
            left -= Time.deltaTime;
            if (serial != tutorialLineSerial) yield break;
        }
        // A blocker read at a tap covers the whole screen: it goes with its line, so it never stands over a window.
        if (!TutorialLineWaitsOnBoard(keyNum) && keyNum >= 0 && keyNum < tutorialScreenBlockers.Count) tutorialScreenBlockers[keyNum].SetActive(false);
        ResetDialogueWindow();
        tutorialDialogueInterrupted = false;
        gamePauseOn = false;
    }

    /// <summary>Hides tutorial blocker keyNum once the player has done its step; some steps uncover a bonus blocker.</summary>
    public void HideTutorialBlocker(int keyNum)
    {
        if (keyNum >= 0 && keyNum < tutorialScreenBlockers.Count) tutorialScreenBlockers[keyNum].SetActive(false);
        int bonus = keyNum is 7 or 12 ? 0 : keyNum == 16 ? 1 : -1;
        if (bonus >= 0 && bonus < tutorialBonusScreenBlockers.Count) tutorialBonusScreenBlockers[bonus].SetActive(true);
    }

    /// <summary>Brings back the tutorial's blockers after the pause menu closes.</summary>
    public void ReEnableTutorialParent()
    {
        if (tutorialScreenBlockers.Count > 0) tutorialScreenBlockers[0].Parent?.SetActive(true);
    }

    /// <summary>The first Cursed run's rules, said once after its first intro.</summary>
    public void DoCursedTutorialDialogue() => StartSequence(CursedTutorial());

    private IEnumerator CursedTutorial()
    {
        skipBtn?.SetActive(true);
        gamePauseOn = true;
        for (int i = 4; i < CursedIntroFirstCount; i++) yield return Held(CursedIntroFirstKeys[i]);
        if (Expanded is { } expanded) expanded.vacantInt5 = 2;
        ResetDialogueWindow();
        tutorialDialogueInterrupted = false;
        skipPressed = false;
        gamePauseOn = false;
        skipBtn?.SetActive(false);
    }

    // ---- hints

    /// <summary>The hint that a held preview shows what the dice would score: once, and only in a first-run battle.</summary>
    public void ShowPreviewHintDialogue()
    {
        if (previewHintShown) return;
        previewHintShown = true;
        StartSequence(PreviewHint());
    }

    private IEnumerator PreviewHint()
    {
        skipBtn?.SetActive(true);
        DoDialogue(Hint0Keys[0]);
        yield return TimedLine(0.75f);
        yield return HeldLine();
        yield return Wait.NextFrame;
        skipPressed = false;
        skipBtn?.SetActive(false);
        DoDialogue(PreviewHintLine);
    }

    /// <summary>The hint that points at the reroll ability's description; it waits while the player reads it.</summary>
    public void ShowRerollAbilityHintDialogue() => StartSequence(RerollAbilityHint());

    private IEnumerator RerollAbilityHint()
    {
        skipBtn?.SetActive(true);
        blinkingAllowed = false;
        SetEyes(ReaperEyes.HalfClosed);
        yield return Held(ReaperOutfit.DotDotDotKey);
        DoDialogue(Hint1Keys[0]);
        yield return TimedLine(0.75f);
        yield return HeldLine();
        SetEyes(ReaperEyes.Open);
        blinkingAllowed = true;
        for (int i = 1; i <= 3; i++) yield return Held(Hint1Keys[i]);
        skipPressed = false;
        skipBtn?.SetActive(false);
        DoDialogue(RerollHintLine);

        while (!DescriptionOpen && HintInBubble)
        {
            yield return Wait.FixedStep;
            if (DescriptionOpen && HintInBubble) firstDialogueText = "   ";
        }
        while (DescriptionOpen) yield return Wait.FixedStep;

        skipBtn?.SetActive(true);
        yield return Wait.Seconds(0.2f);
        skipPressed = false;
        yield return Held(LetsBegin);
        ResetDialogueWindow();
        skipPressed = false;
        skipBtn?.SetActive(false);
    }

    private bool DescriptionOpen => bm?.rerollAbilityDesc is { activeSelf: true };

    private bool HintInBubble =>
        (lastKey == PreviewHintLine || lastKey == RerollHintLine || lastKey == ReaperOutfit.DotDotDotKey) && firstDialogueText.Length > 0;
}

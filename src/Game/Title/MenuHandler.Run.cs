/*
 * Takes the player from the title screen into a battle, with a new run or the stored one. Starting
 * a new run takes two presses of the same button: the first animates the ability window in, the
 * second fills in the run's records, saves them and begins the fade. Continuing skips both steps
 * and goes straight to that fade. FadeAnim also serves the title's own fade-in, and only its
 * branch without a scene load starts the menu music and sets fadedIn. The fade and the window
 * switch both hold inputBlocker up while they animate.
 */
using System.Collections;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Feedback;
using Morvane.Game.Progress;

namespace Morvane.Game.Title;

// Starting a new run or continuing the stored one, the fades and the switch to the ability window.
public sealed partial class MenuHandler
{
    public const float FadeSeconds = 0.5f;
    public const float SceneLoadDelay = 0.2f;

    /// <summary>
    /// sceneChangeStarted goes up before the fade out is queued and is not lowered here, so a
    /// double press cannot load the scene twice.
    /// </summary>
    private bool sceneChangeStarted, fadedIn;

    /// <summary>The start sequence has faded the screen in and nothing holds the player's input.</summary>
    public bool TakesInput => fadedIn && inputBlocker is not { activeSelf: true };

    /// <summary>The start button of both windows: from the mode window to the ability window, and from there into the run.</summary>
    public void NewGameBtnPressChallenge()
    {
        if (sceneChangeStarted) return;
        // A locked mode, a Challenge run without challenges or a won daily never starts, whatever covers the button.
        if (!CanStartCurrentMode()) return;
        // The ability window's active state decides what a press means, and SwitchWindows changes
        // it partway through the animation.
        if (abilitySelectionWindow is not { activeSelf: true })
        {
            OpenAbilityWindow();
            return;
        }
        StartRun();
    }

    private void OpenAbilityWindow()
    {
        StartSequence(WindowSwitchAnimCoroutine(true));
        var mode = GetCurrentGameModeIndex();
        bool tutorialRun = tutorialToggleOnObj is { activeSelf: true } && mode == (int)GameMode.Standard;
        if (rerollAbilityUI != null)
        {
            if (!tutorialRun) foreach (var arrowLock in rerollAbilityUI.arrowLocks) arrowLock.SetActive(false);
            else rerollAbilityUI.currentAbilityIndex = 0;
            rerollAbilityUI.UpdateRerollAbilityView(mode, true);
        }
        var progress = ProgressList;
        // Raising the entry to 1 makes this condition fail from then on, so the hint is triggered
        // once.
        if (progress.Count > TitleRepairs.HintIndex && progress[TitleRepairs.HintIndex] < 1 && progress[1] >= 1 && progress[13] >= 1)
        {
            progress[TitleRepairs.HintIndex] = 1;
            rerollAbilityHint?.SetActive(true);
        }
    }

    private void StartRun()
    {
        // A lock showing on the first lock object refuses the start. This comes before
        // sceneChangeStarted is set, so the player can choose again and press once more.
        if (rerollAbilityUI is { lockObjs.Count: > 0 } && rerollAbilityUI.lockObjs[0].activeSelf) return;
        sceneChangeStarted = true;
        var mode = (GameMode)GetCurrentGameModeIndex();
        bool tutorialRun = tutorialToggleOnObj is { activeSelf: true };
        // The records are changed only in memory here, so this must come before SaveAllData. The
        // toggle is passed without a mode check because WriteStartRecords does its own: it
        // replaces the chosen ability with Classic only for a Standard run.
        RunStart.WriteStartRecords(mode, ChallengesOn(), rerollAbilityUI?.currentAbilityIndex ?? 0, tutorialRun);
        if (mode != GameMode.Challenge) LoadAndResetChallengeSelection(true);
        // The player has played: whatever could not be read is replaced by this run's records.
        SavesHeld = false;
        if (customizationManager != null) customizationManager.savesHeld = false;
        SaveDataManager.SaveAllData();
        PlayInterfaceSound();
        StartSequence(FadeAnim(false, true));
    }

    /// <summary>Plays the stored run on; nothing is written.</summary>
    public void ContinueBtnPress()
    {
        if (sceneChangeStarted || continueBtnBlocker is { activeSelf: true }) return;
        sceneChangeStarted = true;
        ConstantStorage.playingTutorial = false;
        // FadeAnim works out playingTutorial again from this toggle just before the load. Clearing
        // the flag alone would not last: with the toggle on and Standard shown, it would turn true
        // again.
        tutorialToggleOnObj?.SetActive(false);
        tutorialToggleOffObj?.SetActive(true);
        PlayInterfaceSound();
        StartSequence(FadeAnim(false, true));
    }

    public void ReturnFromRerollAbilityWindowBtnPress()
    {
        if (sceneChangeStarted) return;
        StartSequence(WindowSwitchAnimCoroutine(false));
    }

    /// <summary>The background colour a run of the stored mode fades to.</summary>
    private Color ModeColor()
    {
        // Reads the mode from the run record, not the carousel, so a continued run gets its own
        // colour whichever panel is shown. Modes without a case, such as Cursed, fade to black.
        return SaveDataManager.runSaveData.Data.vacantIntVariable2 switch
        {
            (int)GameMode.Standard => cs.GetColor(Achievements.IsUnlocked(AchievementType.THE_WORLD_OF_THE_LIVING_AWAITS) ? ColorName.DimGreen : ColorName.DimGray),
            (int)GameMode.Endless => cs.GetColor(ColorName.DimPurple),
            (int)GameMode.Challenge => cs.GetColor(ColorName.DimRed),
            (int)GameMode.Daily => cs.GetColor(ColorName.DimYellow),
            _ => Color.Black,
        };
    }

    /// <summary>Fades the screen in (<paramref name="dir"/>) or out; out with <paramref name="loadScene"/> it goes on into the battle.</summary>
    public IEnumerator FadeAnim(bool dir, bool loadScene)
    {
        yield return Wait.FixedStep;
        inputBlocker?.SetActive(true);
        var coverTarget = Color.Black.WithAlpha(dir ? 0f : 1f);
        var bgTarget = Color.Black;
        float timeLeft = FadeSeconds;
        if (loadScene)
        {
            bgTarget = ModeColor();
            StartSequence(SoundManager.MusicFade(false, FadeSeconds, false));
        }
        while (timeLeft > 0)
        {
            // The share is taken of the time left, not of the whole fade, which gives a steady
            // pace from the current colour. With 0.5 s left and 0.1 s frames, t is 0.2, then 0.25,
            // so a cover alpha of 255 going to 0 passes 204 and 153. The clamp makes a frame
            // longer than the time left land on the target.
            float t = Math.Clamp(Time.deltaTime / timeLeft, 0f, 1f);
            if (fullScreenCover != null) fullScreenCover.color = Toward(fullScreenCover.color, coverTarget, t);
            if (loadScene && bgImg != null) bgImg.color = Toward(bgImg.color, bgTarget, t);
            timeLeft -= Time.deltaTime;
            yield return Wait.NextFrame;
        }
        if (fullScreenCover != null) fullScreenCover.color = coverTarget;
        // Only this branch lowers the blocker; on the way into a battle it stays up through the
        // delay and the load.
        if (!loadScene)
        {
            SoundManager.StartMusic(0);
            inputBlocker?.SetActive(false);
            fadedIn = true;
            yield break;
        }
        // The toggle may still be on while another mode is shown, so the mode is checked too: an
        // Endless run gets false.
        ConstantStorage.playingTutorial = tutorialToggleOnObj is { activeSelf: true } && GetCurrentGameModeIndex() == (int)GameMode.Standard;
        yield return Wait.Seconds(SceneLoadDelay);
        GameRuntime.Current?.LoadScene(BattleHandler.BattleScene);
    }

    private static Color Toward(Color from, Color to, float t)
    {
        // The byte difference is computed as an int, so it may be negative: 200 towards 100 at
        // 0.25 gives 175. A small difference can round to no movement in one frame, but t reaches
        // 1 on the last step, so the target is still met.
        static byte Step(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * t), 0, 255);
        return new Color(Step(from.R, to.R, t), Step(from.G, to.G, t), Step(from.B, to.B, t), Step(from.A, to.A, t));
    }

    /// <summary>The animated switch between the mode window and the ability window.</summary>
    public IEnumerator WindowSwitchAnimCoroutine(bool dir)
    {
        inputBlocker?.SetActive(true);
        var frames = windowSwitchAnimFrames;
        int n = frames.Count;
        if (dir)
        {
            SoundManager.PlaySound(SoundType.UI, null, 1.5f, 1f, false, "UI_CloseMenu");
            Haptics.Play(HapticType.MediumImpact);
            if (n > 0) frames[0].SetActive(true);
            yield return Wait.FixedStep;
            for (int i = 0; i < n - 1; i++)
            {
                frames[i].SetActive(false);
                frames[i + 1].SetActive(true);
                // The windows change as frame 3 appears, and on the way back as frame 2 does, so
                // both directions switch between the same two frames.
                if (i == 2) SwitchWindows(true);
                yield return Wait.FixedStep;
            }
            // With fewer than four frames the loop never reaches the switching step, so the switch
            // happens here. The two conditions exclude each other: n = 4 switches in the loop, n =
            // 3 only here.
            if (n < 4) SwitchWindows(true);
            if (n > 0) frames[n - 1].SetActive(false);
        }
        else
        {
            PlayInterfaceSound();
            if (n > 0) frames[n - 1].SetActive(true);
            yield return Wait.FixedStep;
            for (int i = n - 1; i >= 1; i--)
            {
                frames[i].SetActive(false);
                frames[i - 1].SetActive(true);
                if (i == 3) SwitchWindows(false);
                yield return Wait.FixedStep;
            }
            if (n < 4) SwitchWindows(false);
            if (n > 0) frames[0].SetActive(false);
        }
        inputBlocker?.SetActive(false);
    }

    private void SwitchWindows(bool toAbilities)
    {
        abilitySelectionWindow?.SetActive(toAbilities);
        int icon = toAbilities ? 1 : 0;
        // Without a sprite for this window the buttons keep their present icon.
        if (icon < startBtnIconSprites.Count)
            foreach (var image in startBtnIconViewports) image.sprite = startBtnIconSprites[icon];
        if (rerollAbilityUI != null)
        {
            // The start button's markers are hidden through their alpha, not deactivated, so their
            // active state is left alone.
            foreach (var marker in rerollAbilityUI.notSeenIndicatorStartBtn)
                if (marker.GetComponent<Image>() is { } image) image.color = image.color.WithAlpha(toAbilities ? 0f : 1f);
            rerollAbilityUI.CheckNotSeenIndicators(true);
        }
    }
}

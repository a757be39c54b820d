using System.Collections;
using System.Globalization;
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Progress;

namespace Morvane.Game.Battle;

// After a run: retry the same mode, retry through the mode window, or go back to the title screen.
public sealed partial class BattleHandler
{
    public const string TitleScene = "titlescreen";
    public const string BattleScene = "main";

    public Image? fullscreenCover;

    /// <summary>
    /// Whether an ads manager lives in this process (it tells the battle so itself). Without one the
    /// run-end step never asks for an interstitial; with ads off, one asked for shows nothing but
    /// the step still pauses for it.
    /// </summary>
    public static bool AdsManagerPresent { get; set; }

    private bool sceneChangeStarted;

    /// <summary>
    /// Retry. Without <paramref name="opensChallenges"/> the first press shows the ability picker;
    /// the next starts a new run of the same mode and challenges with the ability shown there.
    /// </summary>
    public void RetryBtnPress(bool opensChallenges)
    {
        if (!opensChallenges && abilitySelectionWindow is { activeSelf: false })
        {
            abilitySelectionWindow.SetActive(true);
            rerollAbilityUI?.UpdateRerollAbilityView(Run.vacantIntVariable2, false);
            return;
        }
        if (sceneChangeStarted) return;
        sceneChangeStarted = true;

        SetInteractable(retryBtn, false);
        SetInteractable(retryBtnThatOpensChallengeMenu, false);
        inputBlocker?.SetActive(true);
        deathInputBlocker?.SetActive(true);

        var run = Run;
        RewriteChallengeCodesForRetry(run.vacantIntListVariable, challengesInUse);
        ResetRunSaveDataToDefaults();
        run.runInProgress = false;
        // A new run bars no skull kinds, as one started from the title screen.
        Expanded.vacantIntList2 = new List<int>();
        // The retried daily is the current period's, which may have begun since the last one started.
        if (dailyInUse) Expanded.vacantString = DailyModeUtil.GetDailySeed().ToString(CultureInfo.InvariantCulture);
        // The ability shown in the picker becomes the next run's.
        if (!opensChallenges && rerollAbilityUI != null && Save.unlockedCosmetics.Count > 0) Save.unlockedCosmetics[0] = rerollAbilityUI.currentAbilityIndex;
        if (endlessInUse) run.vacantIntVariable += 1;
        else if (!dailyInUse && !cursedInUse) Save.runsStarted += 1;
        SaveDataManager.SaveAllData();
        ConstantStorage.forceChallengeMenuOpenUponSceneLoad = opensChallenges;

        if (opensChallenges)
        {
            StartSequence(RunEndInterstitial(false, true, deathDepth));
            return;
        }
        StartSequence(RunEndInterstitial(true, true, deathDepth));
    }

    /// <summary>Each challenge in use keeps its group and position, is at least unlocked (a completed one stays so) and is switched on.</summary>
    public static void RewriteChallengeCodesForRetry(List<int> codes, IReadOnlyList<bool> inUse)
    {
        string[] pairs = ["10", "11", "20", "21", "22", "30", "31", "32", "40", "41", "50", "51"];
        for (int i = 0; i < inUse.Count && i < pairs.Length && i < codes.Count; i++)
        {
            if (!inUse[i]) continue;
            var text = codes[i].ToString(CultureInfo.InvariantCulture);
            char state = text.Length >= 3 && text[2] == '2' ? '2' : '1';
            codes[i] = int.Parse(pairs[i] + state + "1", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Back to the title screen; a player leaving a run about to be lost goes through the run-end step.</summary>
    public void ReturnToMenu(bool adAllowed)
    {
        // One scene change per end screen: the blockers may not be up yet within the same frame.
        if (sceneChangeStarted) return;
        sceneChangeStarted = true;
        inputBlocker?.SetActive(true);
        deathInputBlocker?.SetActive(true);
        if (adAllowed || (dangerBlinking && !successBlinking && Run.rollsLeft == 0))
            StartSequence(RunEndInterstitial(false, true, deathDepth));
        else
            GameRuntime.Current?.LoadScene(TitleScene);
    }

    /// <summary>Whether the step between the end screen and the next scene asks for an interstitial.</summary>
    public static bool InterstitialWanted(bool allowAd, int depth, int sceneOpenSeconds)
    {
        if (!AdsManagerPresent) return false;
        var save = Save;
        if (save.runsStarted < 2 || !allowAd || sceneOpenSeconds <= 44) return false;
        if (save.runsStarted == 2) return depth > 7;
        var flags = save.achievementsUnlocked;
        int lucky = (int)AchievementType.BEGINNERS_LUCK;
        return flags.Count > lucky && flags[lucky] && Run.timeSpentOnRun >= 60;
    }

    public IEnumerator RunEndInterstitial(bool isRetry, bool allowAd, int depth)
    {
        if (InterstitialWanted(allowAd, depth, sceneOpenTimer))
        {
            // Ads are off: the interstitial shows nothing, but the pause before the scene stays.
            yield return Wait.Seconds(0.2f);
        }
        yield return Wait.NextFrame;
        if (isRetry) ReloadScene();
        else GameRuntime.Current?.LoadScene(TitleScene);
    }

    public void ReloadScene() => StartSequence(DelayedSceneReload());

    private IEnumerator DelayedSceneReload()
    {
        if (deathScreen != null) deathScreen.localPosition = new Vector2(deathScreen.localPosition.X, 500);
        inputBlocker?.SetActive(true);
        deathInputBlocker?.SetActive(true);
        yield return Wait.FixedStep;
        GameRuntime.Current?.LoadScene(BattleScene);
    }

    /// <summary>A fade of the whole screen to black (or from it) followed by the title screen.</summary>
    public IEnumerator FadeAnim(bool dir)
    {
        inputBlocker?.SetActive(true);
        deathInputBlocker?.SetActive(true);
        fullscreenCover?.gameObject.SetActive(true);
        yield return Wait.FixedStep;
        var target = new Color(0, 0, 0, (byte)(dir ? 0 : 255));
        float left = 0.5f;
        while (true)
        {
            float dt = Time.deltaTime;
            if (left <= dt)
            {
                if (fullscreenCover != null) fullscreenCover.color = target;
                GameRuntime.Current?.LoadScene(TitleScene);
                yield break;
            }
            if (fullscreenCover != null) fullscreenCover.color = Color.Lerp(fullscreenCover.color, target, dt / left);
            left -= dt;
            yield return Wait.NextFrame;
        }
    }

    /// <summary>While the tutorial runs its blockers come back when the pause menu closes.</summary>
    public void PauseMenuClosed()
    {
        if (tutorialPhase is >= 0 and <= 22) reaperAnimator?.ReEnableTutorialParent();
    }

    private static void SetInteractable(GameObject? obj, bool on)
    {
        if (obj?.GetComponent<Button>() is { } button) button.interactable = on;
    }
}

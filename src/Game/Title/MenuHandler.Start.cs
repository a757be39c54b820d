using System.Collections;
using System.Globalization;
using Morvane.Engine;
using Morvane.Game.Battle;
using Morvane.Game.Boot;
using Morvane.Game.Data;
using Morvane.Game.Progress;

namespace Morvane.Game.Title;

// The start sequence of the title screen and the loading and repairing of the saved progress.
public sealed partial class MenuHandler
{
    /// <summary>Seconds the start sequence waits after starting the load, before the reminder's deep link.</summary>
    public const float DeepLinkDelay = 0.3f;
    /// <summary>Seconds the loading layer stays after the deep link.</summary>
    public const float LoadingLayerDelay = 1.2f;

    /// <summary>Set when the last load found the records it needs to decide what the player may continue.</summary>
    public bool SaveLoaded { get; private set; }

    protected override void Start() => StartSequence(StartSequenceRoutine());

    private const double AdsWaitSeconds = 2.5;

    private IEnumerator StartSequenceRoutine()
    {
        UnlockEventSkins(true);
        StartSequence(SetupDailyNotifTexts());
        for (int i = 0; i < challengeNumTexts.Count && i < ConstantStorage.challengePoints.Length; i++)
            challengeNumTexts[i].text = ConstantStorage.challengePoints[i].ToString(CultureInfo.InvariantCulture);

        Log.Info("[MenuHandler] Title screen start sequence begun.");
        inputBlocker?.SetActive(true);
        loadingScreenLayer?.SetActive(true);

        yield return GooglePlayGameServiceAchievements.InitGooglePlayGameServiceCoroutine();
        yield return Wait.FixedStep;
        UponCloudSaveLoad(false);
        yield return Wait.Seconds(DeepLinkDelay);

        if (challengeMenuObj is not { activeSelf: true } && DailyNotificationBootstrap.ConsumeDailyModeOpenRequest())
        {
            Log.Info("GAME OPENED FROM NOTIFICATION.");
            ShowModePanel((int)GameMode.Daily);
            UpdateChallengeStatus();
            NewGamePlusReturnBehavior();
        }
        yield return Wait.Seconds(LoadingLayerDelay);

        // Ads are off unless this is the ad-test build: then the menu waits a little for them to start.
        var ads = AdsManager.Instance;
        if (ads == null || AdsManager.AdsDisabled) Log.Info("[MenuHandler] ConsentManager or AdsManager instance is null.");
        else if (!ads.IsInitialized)
        {
            Log.Info("[MenuHandler] Ads Manager not initialized - waiting up to 2.5 seconds.");
            double deadline = Time.realtimeSinceStartupAsDouble + AdsWaitSeconds;
            while (!ads.IsInitialized && Time.realtimeSinceStartupAsDouble < deadline) yield return Wait.Seconds(0.25f);
            Log.Info(ads.IsInitialized ? "[MenuHandler] Ads Manager initialized successfully."
                : "[MenuHandler] Ads Manager initialization timed out after 2.5 seconds.");
        }

        loadingScreenLayer?.SetActive(false);
        foreach (var group in eventVfxObjs)
            for (int i = 0; i < group.ChildCount; i++) group.GetChild(i).SetActive(true);

        StartSequence(FadeAnim(true, false));
        Log.Info("[MenuHandler] Title screen start sequence finished.");

        ShowDailyLongDesc();
        UnlockEventSkins(false);
    }

    private IEnumerator SetupDailyNotifTexts()
    {
        yield return Wait.FixedStep;
        HandReminderTexts();
        FollowLanguage();
    }

    /// <summary>Loads and repairs the saved progress again; the cloud copy has replaced the local records when <paramref name="cloudIsNewest"/>.</summary>
    public void UponCloudSaveLoad(bool cloudIsNewest) => StartSequence(UponCloudSaveLoadCoroutine(cloudIsNewest));

    public IEnumerator UponCloudSaveLoadCoroutine(bool cloudIsNewest)
    {
        bool runExists = false, tutorialPresented = false;
        SaveDataManager.RecordLoads loads = default;
        try
        {
            SaveDataManager.LoadAllData();
            loads = SaveDataManager.LastLoad;
        }
        catch (Exception e)
        {
            Log.Warning("[MenuHandler] Save load failed: " + e.Message);
        }
        // What the screen offers follows the records that were read, each on its own.
        var read = SaveDataManager.LoadResult.Loaded;
        SaveLoaded = loads.Save == read || loads.Run == read || loads.Expanded == read;
        SavesHeld = loads.AnyDamaged;
        if (customizationManager != null) customizationManager.savesHeld = SavesHeld;
        var save = SaveDataManager.saveData.Data;
        var run = SaveDataManager.runSaveData.Data;
        var expanded = SaveDataManager.expandedSaveData.Data;
        if (SaveLoaded)
        {
            Log.Warning("SAVE LOADED.");
            runExists = loads.Run == read && TitleRepairs.RunContinuable(run);
            tutorialPresented = loads.Save == read && save.tutorialPresented;
        }
        else Log.Warning("WARNING: SAVE NOT LOADED.");

        var flags = save.achievementsUnlocked;
        while (flags.Count < Achievements.Count) flags.Add(false);
        for (int i = 0; i < flags.Count && i < achievementLocks.Count; i++) achievementLocks[i].SetActive(!flags[i]);

        run.vacantIntVariable2 = TitleRepairs.ClampMode(run.vacantIntVariable2);
        customizationManager?.InitializeWardrobe();
        ConstantStorage.saveLoadedInMenu = true;

        ShowModePanel(TitleRepairs.ClampMode((int)ConstantStorage.lastStartedGameMode));
        // Without a run to continue every switch goes off, except after a retry through the mode
        // window, which comes back with the retried run's challenges switched on.
        bool retryThroughModes = ConstantStorage.forceChallengeMenuOpenUponSceneLoad;
        LoadAndResetChallengeSelection(!runExists && !retryThroughModes);
        if (retryThroughModes) ShowSwitchesOfCodes();
        yield return Wait.FixedStep;

        smallQuitBtn?.SetActive(false);
        wishlistBtn?.SetActive(false);
        bigQuitBtn?.SetActive(true);
        continueBtnBlocker?.SetActive(!runExists);
        tutorialToggleOnObj?.SetActive(!tutorialPresented);
        tutorialToggleOffObj?.SetActive(tutorialPresented);
        ConstantStorage.playingTutorial = !tutorialPresented;

        if (ConstantStorage.forceChallengeMenuOpenUponSceneLoad)
        {
            ConstantStorage.forceChallengeMenuOpenUponSceneLoad = false;
            NewGamePlusReturnBehavior();
        }

        int seed = DailyModeUtil.GetDailySeed();
        if (ModeAvailability.StaleDaily(run.vacantIntVariable2, ConstantStorage.lastStartedGameMode, expanded.vacantString, seed))
            continueBtnBlocker?.SetActive(true);
        dailyModeSkulls?.FillSkullBoxes(dailyModeSkulls.GetSkullsForDaily(seed));

        var progress = save.unlockedCosmetics;
        if (TitleRepairs.RepairProgress(ref progress, expanded.vacantInt, Log.Info))
            Achievements.UnlockAchievement(AchievementType.TRADITIONAL_DICE);
        save.unlockedCosmetics = progress!;

        if (rerollAbilityUI != null)
        {
            rerollAbilityUI.currentAbilityIndex = progress![0];
            // Showing a new ability marks it seen and saves; with an unread record the mark waits in memory.
            int state = progress[0] + 1;
            if (SavesHeld && state > 0 && state < progress.Count && progress[state] == 1) progress[state] = 2;
            rerollAbilityUI.UpdateRerollAbilityView(GetCurrentGameModeIndex(), false);
        }

        if (cloudIsNewest)
        {
            run.runInProgress = false;
            continueBtnBlocker?.SetActive(true);
            SaveDataManager.SaveAllData();
        }
        UpdateChallengeStatus();
        yield return Wait.Seconds(1f);
        try
        {
            stats?.UpdateStatsScreenTexts();
        }
        catch (Exception e)
        {
            Log.Warning("[MenuHandler] Stats update failed: " + e.Message);
        }
    }
}

/*
 * Checks the ads manager against a scripted ads service that records its calls and fails loads on
 * demand, and in one test against the fake service that draws an overlay. The service has to be in
 * StartupServices before the title scene loads, so the constructor puts it there. OpenTitle then
 * picks the build, loads the scene, fills in the manager's settings and steps the clock; the tests
 * request ads and read load states, recorded calls, log lines or callback results. The build
 * switch is static, so Dispose sets it back from the constant before the base class cleans up.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Boot;
using Morvane.Game.Platform;
using Morvane.Game.Tests.Battle;

namespace Morvane.Game.Tests.Startup;

/// <summary>The ads manager in the delivered build and, standing in for the ad-test build, with a scripted ads service.</summary>
public sealed class AdsManagerTests : BattleSceneTest
{
    /// <summary>
    /// A load takes the next queued error and fails with it; once the queue is empty, loads
    /// succeed. With four errors queued, the fifth load brings the ad.
    /// </summary>
    private readonly ScriptedAdsSdk sdk = new();

    public AdsManagerTests() => StartupServices.Ads = sdk;

    public override void Dispose()
    {
        AdsManager.AdTestBuild = Morvane.Game.Data.ConstantStorage.isAdTest;
        base.Dispose();
    }

    /// <summary>
    /// The build switch is set before the scene loads, and the ids and cooldown before the clock
    /// moves, so the manager's timed start-up finds them in place. The seconds choose how far
    /// start-up gets: after 1 the services are initialised, after 4 the first loads have been
    /// answered.
    /// </summary>
    private AdsManager OpenTitle(bool adTestBuild, double seconds = 1, float retryCooldown = 10f)
    {
        AdsManager.AdTestBuild = adTestBuild;
        host.LoadScene(GameScenes.TitleScreen);
        var ads = AdsManager.Instance!;
        ads.medrelAndroidAppKey = "app";
        ads.medrelAndroidRewardedAdUnitId = "rewarded";
        ads.medrelAndroidInterstitialAdUnitId = "interstitial";
        ads.minRetryCooldownSeconds = retryCooldown;
        host.StepSeconds(seconds);
        return ads;
    }

    /// <summary>
    /// Single throws unless exactly one unit of the kind exists, so these can be read only once the
    /// manager has created its units, and they also catch a second one.
    /// </summary>
    private ScriptedAd Rewarded => sdk.Units.Single(u => u.Kind == "rewarded");
    private ScriptedAd Interstitial => sdk.Units.Single(u => u.Kind == "interstitial");

    [Fact]
    public void TheDeliveredBuildNeverStartsTheAdsServiceAndShowsNoAd()
    {
        var ads = OpenTitle(adTestBuild: false, seconds: 5);
        Assert.True(AdsManager.AdsDisabled);
        Assert.True(ConsentManager.Instance!.ConsentFlowCompleted);
        // Null means that no answer came and false that the show was refused. Assert.False fails
        // on null, so the callback must have run.
        bool? rewarded = null;
        ads.ShowRewarded(r => rewarded = r, null);
        ads.ShowInBetweenInterstitial();
        host.StepSeconds(10);

        Assert.False(rewarded);
        Assert.Empty(sdk.Calls);
        Assert.Null(host.Runtime.Find("FakeAd"));
        // The battle hears that a manager lives, so that its run-end step keeps the ads' pause.
        Assert.True(Morvane.Game.Battle.BattleHandler.AdsManagerPresent);
        // The answer still reaches attribution and analytics.
        Assert.Equal(AdsManager.ConsentState.Granted, ads.CurrentConsentState);
        Assert.True(FirebaseAnalyticsHelper.IsAnalyticsActive());
    }

    [Fact]
    public void TheTestBuildStartsMobileAdsThenMediationAfterConsentAndLoadsAfterTheWarmUp()
    {
        var ads = OpenTitle(adTestBuild: true, seconds: 1);
        // The first six calls are consent and privacy settings, which shows that they reach the
        // service before either initialisation.
        Assert.Equal(["SetPauseOnBackground", "SetMediationConsent True", "SetNetworkConsent True", "SetMetaData do_not_sell=false",
            "SetMetaData Meta_ATE=true", "SetMetaData Meta_DPO=false"], sdk.Calls.Take(6));
        Assert.True(ads.MobileAdsStarted);
        // The service answered on a thread of its own, which is what makes the log line about the
        // main thread below worth checking.
        Assert.NotEqual(Environment.CurrentManagedThreadId, sdk.CallbackThread);
        Assert.True(sdk.Calls.IndexOf("InitializeMobileAds") < sdk.Calls.IndexOf("InitializeMediation"));
        Assert.Contains(host.LogLines, l => l.Message == "[AdsManager] GMA init complete - invoking callback on main thread.");
        Assert.True(ads.IsInitialized);
        // Brings the clock to 3.6 seconds in total, past the warm-up and the first loads.
        host.StepSeconds(2.6);
        Assert.Equal(AdsManager.LoadState.Loaded, ads.RewardedState);
        Assert.Equal(AdsManager.LoadState.Loaded, ads.InterstitialState);
        Assert.Single(sdk.Calls, "InitializeMediation");
    }

    [Fact]
    public void TheTitleScreenWaitsTwoAndAHalfSecondsAtMostForAdsThatDoNotStart()
    {
        const string finished = "[MenuHandler] Title screen start sequence finished.";
        // Mediation never reports back, so the title screen can only go on through its own time
        // limit.
        sdk.MediationSilent = true;
        OpenTitle(adTestBuild: true, seconds: 2.5);
        Assert.Contains(host.LogLines, l => l.Message == "[MenuHandler] Ads Manager not initialized - waiting up to 2.5 seconds.");
        Assert.DoesNotContain(host.LogLines, l => l.Message == finished);
        Assert.True(host.Require("Title/LoadingLayer").activeInHierarchy);

        // The wait begins a little after the scene opens, so it is still running at 2.5 seconds;
        // 4.5 seconds is well past its end.
        host.StepSeconds(2);
        Assert.Contains(host.LogLines, l => l.Message == "[MenuHandler] Ads Manager initialization timed out after 2.5 seconds.");
        Assert.Contains(host.LogLines, l => l.Message == finished);
    }

    [Fact]
    public void ARewardedShowCallsBackWithTheRewardTwoFixedStepsAfterTheClose()
    {
        var ads = OpenTitle(adTestBuild: true, seconds: 4);
        bool? earned = null;
        ads.ShowRewarded(r => earned = r, null);
        Assert.Single(Rewarded.Shown);
        ads.ShowRewarded(r => Assert.False(r), null);   // already showing: refused at once
        Rewarded.Finish(earned: true);
        // Still null right after the close: the callback is not made from inside it but comes with
        // the later steps.
        Assert.Null(earned);
        host.Step(3);
        Assert.True(earned);
        Assert.Equal(2, Rewarded.LoadCount);   // the close forces a reload
    }

    [Fact]
    public void AWaitingRewardedShowFailsAfterSixSecondsWithoutAnAd()
    {
        // Ten errors are more than the loads tried here can use up, so no ad becomes ready while
        // the request waits.
        for (int i = 0; i < 10; i++) sdk.RewardedLoads.Enqueue(new AdError(500, "server error"));
        var ads = OpenTitle(adTestBuild: true, seconds: 4);
        Assert.Equal(AdsManager.LoadState.Idle, ads.RewardedState);
        bool? earned = null;
        ads.ShowRewarded(r => earned = r, null);
        // Readings at 5.5 and 6.5 seconds enclose the six second limit.
        host.StepSeconds(5.5);
        Assert.Null(earned);
        host.StepSeconds(1);
        Assert.False(earned);
        Assert.Contains(host.LogLines, l => l.Message == "[AdsManager] Pending rewarded show timed out (no ad became ready).");
        Assert.Empty(Rewarded.Shown);
    }

    [Fact]
    public void GoingToTheBackgroundDropsAWaitingShowAndComingBackRunsTheStartUpAgain()
    {
        for (int i = 0; i < 10; i++) sdk.RewardedLoads.Enqueue(new AdError(500, "server error"));
        var ads = OpenTitle(adTestBuild: true, seconds: 4);
        bool? earned = null;
        ads.ShowRewarded(r => earned = r, null);
        host.SetInBackground(true);
        // The repeated signal must change nothing: the cancel line is expected once below.
        host.SetInBackground(true);
        // Ten seconds would be enough for the six second limit to answer if the request were still
        // waiting.
        host.StepSeconds(10);
        // The waiting request is gone: no time-out answer comes for it.
        Assert.Null(earned);
        Assert.Single(host.LogLines, l => l.Message == "[AdsManager] App paused - cancelled pending show operations.");
        Assert.DoesNotContain(host.LogLines, l => l.Message == "[AdsManager] Pending rewarded show timed out (no ad became ready).");

        // Coming back runs the start-up step again; with consent asked for already, its other path loads.
        ads.requestConsentOnStartup = false;
        // Counted just before the return, so that only loads caused by coming back can raise the
        // number.
        int loads = Rewarded.LoadCount;
        host.SetInBackground(false);
        host.Step(2);
        Assert.Contains(host.LogLines, l => l.Message == "[AdsManager] App resumed.");
        Assert.True(Rewarded.LoadCount > loads, "the start-up step did not run again");
    }

    [Fact]
    public void ANoFillWhileAShowWaitsGrantsTheRewardWithoutAnAd()
    {
        sdk.RewardedLoads.Enqueue(new AdError(500, "server error"));
        sdk.RewardedLoads.Enqueue(new AdError(500, "server error"));
        var ads = OpenTitle(adTestBuild: true, seconds: 4);
        ads.grantRewardWhenNoFill = true;
        // Raised above the eight seconds stepped below, so that the time-out cannot answer before
        // the no-fill does.
        ads.pendingRewardedShowTimeoutSeconds = 20;
        bool? earned = null;
        // Errors are used in the order queued, so the no-fill is met only after both server
        // errors.
        sdk.RewardedLoads.Enqueue(new AdError(204, "No Fill from any network"));
        ads.ShowRewarded(r => earned = r, null);
        host.StepSeconds(6);
        Assert.Null(earned);
        host.StepSeconds(2);   // the retry after the cooldown meets the no-fill
        // The reward is granted only with an internet connection. Without one the request keeps
        // waiting and the answer stays null, so the expected value follows the machine running the
        // test.
        Assert.Equal(host.Runtime.App.InternetReachable ? true : null, earned);
        Assert.Empty(Rewarded.Shown);
    }

    [Fact]
    public void TheInterstitialRetryIntervalGrowsByHalfUpToTwoMinutes()
    {
        // A bare manager is enough here: the schedule method is called directly, without the title
        // scene or the clock.
        var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        var seen = new List<float>();
        for (int i = 0; i < 9; i++)
        {
            ads.ScheduleNextInterstitialRetry();
            seen.Add(ads.CurrentInterstitialRetryInterval);
        }
        // The first call gives the base of 10 and each later one multiplies by 1.5. The eighth
        // would be 113.90625 × 1.5 = 170.859375 and is held at 120. These values have exact float
        // forms, so plain equality works.
        Assert.Equal([10f, 15f, 22.5f, 33.75f, 50.625f, 75.9375f, 113.90625f, 120f, 120f], seen);
    }

    [Fact]
    public void InterstitialFailuresPushTheRetryBackAndALoadResetsIt()
    {
        // Four failures set waits of 10, 15, 22.5 and 33.75 seconds, 81.25 together, so at 60
        // seconds the manager is still between tries. The fifth load succeeds and puts the
        // interval back to 0.
        for (int i = 0; i < 4; i++) sdk.InterstitialLoads.Enqueue(new AdError(204, "no fill"));
        var ads = OpenTitle(adTestBuild: true, seconds: 60);
        Assert.True(ads.CurrentInterstitialRetryInterval > ads.interstitialRetryBaseSeconds);
        Assert.Equal(AdsManager.LoadState.Idle, ads.InterstitialState);
        Assert.True(host.StepUntil(() => ads.InterstitialState == AdsManager.LoadState.Loaded, 300));
        Assert.Equal(5, Interstitial.LoadCount);
        Assert.Equal(0f, ads.CurrentInterstitialRetryInterval);
    }

    [Fact]
    public void ACappedPlacementShowsNoInterstitial()
    {
        var ads = OpenTitle(adTestBuild: true, seconds: 4);
        // The cap applies to one placement name. The daily show uses another, so it still goes
        // through, with the ad that the blocked show left unused.
        sdk.Capped.Add(AdsManager.PLACEMENT_BETWEEN_LEVELS);
        ads.ShowInBetweenInterstitial();
        ads.ShowDailyInBetweenInterstitial();
        Assert.Equal([AdsManager.PLACEMENT_DAILY_INBETWEEN], Interstitial.Shown);
        Assert.Contains(host.LogLines, l => l.Message == "[AdsManager] ShowInterstitial blocked: placement capped (Between_Levels).");
    }

    [Fact]
    public void ImpressionsFromTheServicesThreadReachAnalyticsOnTheMainThreadAndZeroRevenueIsSkipped()
    {
        OpenTitle(adTestBuild: true, seconds: 4);
        // A real second thread stands for the service's own. Join makes sure that the three
        // impressions have been handed over before the step that processes them on the main
        // thread.
        var worker = new Thread(() =>
        {
            // Only this one carries revenue and reaches the analytics file. The one with empty
            // fields is logged as skipped, and the null one adds no event.
            sdk.Impression(new ImpressionData(0.02, "Net", "INTERSTITIAL", "unit", "Between_Levels", "exact", null, null, null, null, null, null, null));
            sdk.Impression(new ImpressionData(null, null, null, null, null, null, null, null, null, null, null, null, null));
            sdk.Impression(null);
        });
        worker.Start();
        worker.Join();
        host.Step();
        var lines = File.ReadAllLines(Path.Combine(host.Runtime.Folders.Logs, LocalAnalyticsLog.FileName));
        var impression = Assert.Single(lines, l => l.Contains("ad_impression"));
        Assert.Contains("\"ad_placement\":\"Between_Levels\"", impression);
        Assert.Contains(host.LogLines, l => l.Message == "[AdsManager] ILRD: Skipping - no revenue data (precision=unknown)");
    }

    [Fact]
    public void TheTestBuildsFakeAdIsAnOverlayForAFewSeconds()
    {
        // Replaces the scripted service set by the constructor; this has to happen before the
        // title scene loads.
        var fake = new FakeAdsSdk();
        StartupServices.Ads = fake;
        var ads = OpenTitle(adTestBuild: true, seconds: 4);
        ads.ShowInterstitial(AdsManager.PLACEMENT_BETWEEN_LEVELS);
        host.Step();
        var overlay = host.Require("FakeAd");
        Assert.True(overlay.activeInHierarchy);
        Assert.Contains("AD", overlay.Find("Text")!.GetComponent<Text>()!.text);
        // The ray hits the overlay itself, so a tap at that point does not reach the title screen
        // beneath it.
        Assert.Same(overlay, host.Runtime.Events.Raycast(new System.Numerics.Vector2(135, 100)));
        host.StepSeconds(FakeAdsSdk.ShowSeconds + 0.2);
        Assert.Null(host.Runtime.Find("FakeAd"));
        Assert.Contains(host.LogLines, l => l.Message == "[AdsManager] Interstitial closed.");
    }
}

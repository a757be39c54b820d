using Morvane.Engine;
using Morvane.Game.Platform;

namespace Morvane.Game.Boot;

/// <summary>Puts the start-up's services in place for a run of the game, before its first scene.</summary>
public static class Startup
{
    public static void Install(GameRuntime runtime)
    {
        // A runtime is one run of the game: nothing of a previous one's start-up carries over.
        ResetProcessState();
        StartupServices.Qorvin = new LocalQorvinServices();
        StartupServices.Analytics = new LocalAnalyticsLog(runtime.Folders.Logs);
        StartupServices.RemoteConfig = new LocalRemoteConfig(runtime.Assets);
        StartupServices.Attribution = new LocalAttributionLog(runtime.Folders.Logs);
        StartupServices.Consent = new LocalConsentPlatform(runtime.Folders.Config);
        StartupServices.Ads = AdsManager.AdTestBuild ? new FakeAdsSdk() : null;
        StartupServices.AttributionApiKey = runtime.Settings.GetString(TenjinHelper.API_KEY_SETTING);
        RemoteConfigValues.AppVersion = runtime.App.Version;
        QorvinMainThreadDispatcher.Initialize();
    }

    internal static void ResetProcessState()
    {
        GameBoot.Reset();
        ConsentManager.Reset();
        AdsManager.Reset();
        AnalyticsConsentHelper.Reset();
        FirebaseAnalyticsHelper.Reset();
        FirebaseRemoteConfigHelper.Reset();
        RemoteConfigValues.Reset();
        TenjinHelper.Reset();
    }
}

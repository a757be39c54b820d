namespace Morvane.Game.Platform;

/// <summary>The engine maker's services with their analytics; on the desktop they start at once.</summary>
public interface IQorvinServices
{
    Task InitializeAsync();
    void StartDataCollection();
}

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableMissing, UnavailableOther }

/// <summary>The mobile analytics service: events with parameters and the consent signals.</summary>
public interface IMobileAnalytics
{
    Task<DependencyStatus> CheckDependenciesAsync();
    void SetCollectionEnabled(bool enabled);
    void SetConsent(bool analyticsStorage, bool adStorage, bool adUserData, bool adPersonalization);
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters);
    void SetUserProperty(string name, string value);
    void SetUserId(string userId);
}

public enum RemoteFetchStatus { NoFetchYet, Success, Failure, Pending }

/// <summary>The remote configuration service: defaults, a fetch and its activation, and typed reads.</summary>
public interface IRemoteConfigService
{
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);
    Task FetchAsync(TimeSpan maximumCacheAge);
    RemoteFetchStatus LastFetchStatus { get; }
    Task ActivateAsync();
    string GetString(string key);
    bool GetBool(string key);
    long GetLong(string key);
}

/// <summary>One client of the install-attribution service.</summary>
public interface IAttributionClient
{
    void SetDebugLogs();
    void SetAppStoreGooglePlay();
    void SetCacheEventSetting(bool enabled);
    void SetCustomerUserId(string id);
    void Connect();
    void OptIn();
    void OptOut();
    void SetConsentParameters(bool adPersonalization, bool adUserData);
    void SendEvent(string name);
    void EventAdImpressionJson(string json);
}

public interface IAttributionSdk
{
    IAttributionClient GetClient(string apiKey);
}

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }
public enum PrivacyOptionsRequirementStatus { Unknown, NotRequired, Required }

/// <summary>
/// The consent platform: it decides whether the player must be asked, shows the question when so,
/// and keeps the answer. Callbacks receive an error message or null.
/// </summary>
public interface IConsentPlatform
{
    ConsentStatus ConsentStatus { get; }
    bool CanRequestAds { get; }
    PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; }
    void Update(bool tagForUnderAgeOfConsent, Action<string?> onDone);
    void LoadAndShowConsentFormIfRequired(Action<string?> onDismissed);
    void ShowPrivacyOptionsForm(Action<string?> onDismissed);
}

public readonly record struct AdapterStatus(string Name, string State, string Description);

public readonly record struct AdError(int Code, string? Message);

/// <summary>One impression with its revenue as the mediation service reports it.</summary>
public sealed record ImpressionData(double? Revenue, string? AdNetwork, string? AdFormat, string? AdUnitId, string? Placement,
    string? Precision, string? Country, string? AuctionId, string? SegmentName, string? InstanceName, string? InstanceId,
    string? Ab, string? EncryptedCpm);

/// <summary>A rewarded or interstitial ad of the mediation service.</summary>
public interface IAdUnit
{
    event Action? Loaded;
    event Action<AdError>? LoadFailed;
    event Action? Displayed;
    event Action<string>? DisplayFailed;
    event Action? Clicked;
    event Action? Closed;
    /// <summary>Rewarded ads only: the reward's name and amount.</summary>
    event Action<string, int>? Rewarded;
    bool IsReady { get; }
    void Load();
    void Show(string? placement);
    bool IsPlacementCapped(string placement);
}

/// <summary>The mobile ads service and the mediation service over it.</summary>
public interface IAdsSdk
{
    void SetPauseOnBackground(bool pause);
    void SetDefaultRequestConfiguration();
    /// <summary>Starts the mobile ads service; the callback may come on another thread.</summary>
    void InitializeMobileAds(Action<IReadOnlyList<AdapterStatus>> onComplete);
    void SetMediationConsent(bool granted);
    /// <summary>The consent of the ad networks that take it directly rather than through the mediation flag.</summary>
    void SetNetworkConsent(bool granted);
    void SetMetaData(string key, string value);
    void InitializeMediation(string appKey);
    event Action? InitSuccess;
    event Action<string>? InitFailed;
    /// <summary>Raised on the service's own thread.</summary>
    event Action<ImpressionData?>? ImpressionDataReady;
    IAdUnit CreateRewarded(string unitId);
    IAdUnit CreateInterstitial(string unitId);
    void LaunchTestSuite();
}

/// <summary>
/// The services the start-up talks to. The game installs the local stand-ins for its runtime;
/// tests put scripted ones in their place.
/// </summary>
public static class StartupServices
{
    public static IQorvinServices Qorvin { get; set; } = new LocalQorvinServices();
    public static IMobileAnalytics? Analytics { get; set; }
    public static IRemoteConfigService? RemoteConfig { get; set; }
    public static IAttributionSdk? Attribution { get; set; }
    public static IConsentPlatform? Consent { get; set; }
    /// <summary>Only a build with the ad-test switch has an ads service.</summary>
    public static IAdsSdk? Ads { get; set; }
    /// <summary>The attribution service's key, a setting of the installation; empty turns attribution off.</summary>
    public static string AttributionApiKey { get; set; } = "";
}

public sealed class LocalQorvinServices : IQorvinServices
{
    public Task InitializeAsync() => Task.CompletedTask;
    public void StartDataCollection() { }
}

/*
 * Stands in for the consent platform, the remote config and the ads service, so a test can decide
 * each outcome and read back what was asked. A test sets public fields or fills the queues first,
 * then runs the code under test, which reaches the doubles through their interfaces. Callbacks run
 * inside the call that causes them, except forms, which wait for Answer, and silenced starts,
 * which never answer. ScriptedAdsSdk builds the ScriptedAd units and shares its load queues and
 * capped placements with them.
 */
using Morvane.Game.Platform;

namespace Morvane.Game.Tests.Startup;

/// <summary>A consent platform whose stored answer, errors and silence a test decides.</summary>
internal sealed class ScriptedConsentPlatform : IConsentPlatform
{
    /// <summary>
    /// Null means not asked yet. A refusal still counts as Obtained, but leaves CanRequestAds
    /// false.
    /// </summary>
    public bool? StoredAnswer;
    public string? UpdateError { get; set; }
    /// <summary>The update never calls back: the platform has gone silent.</summary>
    public bool SilentUpdate;
    /// <summary>
    /// Callback of the form now open, or null. Showing another form replaces it without calling it.
    /// </summary>
    public Action<string?>? PendingForm;
    public int FormsShown, Updates;

    public ConsentStatus ConsentStatus => StoredAnswer.HasValue ? ConsentStatus.Obtained : ConsentStatus.Required;
    public bool CanRequestAds => StoredAnswer == true;
    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus => PrivacyOptionsRequirementStatus.Required;

    public void Update(bool tagForUnderAgeOfConsent, Action<string?> onDone)
    {
        Updates++;
        if (!SilentUpdate) onDone(UpdateError);
    }

    public void LoadAndShowConsentFormIfRequired(Action<string?> onDismissed)
    {
        // A known answer reports back at once and leaves FormsShown alone.
        if (StoredAnswer.HasValue) { onDismissed(null); return; }
        FormsShown++;
        PendingForm = onDismissed;
    }

    public void ShowPrivacyOptionsForm(Action<string?> onDismissed)
    {
        FormsShown++;
        PendingForm = onDismissed;
    }

    public void Answer(bool granted)
    {
        StoredAnswer = granted;
        // The answer is stored and the field cleared before the callback runs, so the callback
        // sees the new status and may open another form without losing it.
        var form = PendingForm;
        PendingForm = null;
        form?.Invoke(null);
    }
}

/// <summary>Remote values a test publishes; the fetch succeeds or fails as told.</summary>
internal sealed class ScriptedRemoteConfig : IRemoteConfigService
{
    /// <summary>
    /// Values set here reach the getters only once ActivateAsync has copied them.
    /// </summary>
    public readonly Dictionary<string, object> Published = new();
    public bool FetchFails;
    private readonly Dictionary<string, object> active = new(), defaults = new();

    public RemoteFetchStatus LastFetchStatus { get; private set; }
    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> values)
    {
        foreach (var (k, v) in values) defaults[k] = v;
        return Task.CompletedTask;
    }
    public Task FetchAsync(TimeSpan maximumCacheAge)
    {
        // A failed fetch still returns a completed task; the failure shows only in
        // LastFetchStatus.
        LastFetchStatus = FetchFails ? RemoteFetchStatus.Failure : RemoteFetchStatus.Success;
        return Task.CompletedTask;
    }
    public Task ActivateAsync()
    {
        // Merges by key: a key later removed from Published stays active.
        foreach (var (k, v) in Published) active[k] = v;
        return Task.CompletedTask;
    }
    private object? Value(string key) => active.TryGetValue(key, out var v) ? v : defaults.GetValueOrDefault(key);
    public string GetString(string key) => Value(key)?.ToString() ?? "";
    /// <summary>
    /// Types must match exactly: the string "true" reads as false, and a boxed int 5 reads as 0
    /// from GetLong.
    /// </summary>
    public bool GetBool(string key) => Value(key) is true;
    public long GetLong(string key) => Value(key) is long l ? l : 0;
}

/// <summary>An ads service that records every call; loads answer as queued, the start-up callback comes from a worker thread.</summary>
internal sealed class ScriptedAdsSdk : IAdsSdk
{
    public readonly List<string> Calls = new();
    /// <summary>What the next loads of each kind give; an empty queue fills.</summary>
    public readonly Queue<AdError> RewardedLoads = new(), InterstitialLoads = new();
    public readonly HashSet<string> Capped = new();
    public readonly List<ScriptedAd> Units = new();
    public int CallbackThread;

    public event Action? InitSuccess;
    public event Action<string>? InitFailed;
    public event Action<ImpressionData?>? ImpressionDataReady;

    public void SetPauseOnBackground(bool pause) => Calls.Add("SetPauseOnBackground");
    public void SetDefaultRequestConfiguration() => Calls.Add("SetDefaultRequestConfiguration");
    public void InitializeMobileAds(Action<IReadOnlyList<AdapterStatus>> onComplete)
    {
        Calls.Add("InitializeMobileAds");
        // Joining the worker means the callback has finished when this method returns, though it
        // ran on another thread. A callback that waits for the calling thread would hang here.
        var worker = new Thread(() =>
        {
            CallbackThread = Environment.CurrentManagedThreadId;
            onComplete([new AdapterStatus("Scripted", "Ready", "")]);
        });
        worker.Start();
        worker.Join();
    }
    public void SetMediationConsent(bool granted) => Calls.Add("SetMediationConsent " + granted);
    public void SetNetworkConsent(bool granted) => Calls.Add("SetNetworkConsent " + granted);
    public void SetMetaData(string key, string value) => Calls.Add($"SetMetaData {key}={value}");
    /// <summary>The mediation start never answers.</summary>
    public bool MediationSilent;
    public void InitializeMediation(string appKey)
    {
        Calls.Add("InitializeMediation");
        // Raised before this method returns, so handlers must be attached beforehand.
        if (!MediationSilent) InitSuccess?.Invoke();
    }
    public void FailInit() => InitFailed?.Invoke("scripted");
    public void Impression(ImpressionData? data) => ImpressionDataReady?.Invoke(data);
    /// <summary>
    /// The unit id is ignored. Rewarded units share one queue, so an error goes to whichever loads
    /// next.
    /// </summary>
    public IAdUnit CreateRewarded(string unitId) => Add(new ScriptedAd(this, "rewarded", RewardedLoads));
    public IAdUnit CreateInterstitial(string unitId) => Add(new ScriptedAd(this, "interstitial", InterstitialLoads));
    private ScriptedAd Add(ScriptedAd ad) { Units.Add(ad); Calls.Add("Create " + ad.Kind); return ad; }
    public void LaunchTestSuite() => Calls.Add("LaunchTestSuite");
}

internal sealed class ScriptedAd(ScriptedAdsSdk sdk, string kind, Queue<AdError> loads) : IAdUnit
{
    public readonly string Kind = kind;
    public int LoadCount;
    public readonly List<string?> Shown = new();

    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action? Displayed;
    public event Action<string>? DisplayFailed;
    public event Action? Clicked;
    public event Action? Closed;
    public event Action<string, int>? Rewarded;

    public bool IsReady { get; private set; }

    public void Load()
    {
        LoadCount++;
        // One queued error fails one load and leaves IsReady as it was.
        if (loads.TryDequeue(out var error)) LoadFailed?.Invoke(error);
        else { IsReady = true; Loaded?.Invoke(); }
    }

    public void Show(string? placement)
    {
        // Cleared before Displayed, so a handler that asks IsReady already gets false.
        IsReady = false;
        Shown.Add(placement);
        Displayed?.Invoke();
    }

    public void Finish(bool earned)
    {
        // The reward comes before the close, so a Closed handler can tell whether it was earned.
        if (earned) Rewarded?.Invoke("coin", 1);
        Closed?.Invoke();
    }

    public void FailDisplay() => DisplayFailed?.Invoke("scripted");
    public void Click() => Clicked?.Invoke();
    public bool IsPlacementCapped(string placement) => sdk.Capped.Contains(placement);
}

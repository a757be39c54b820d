/*
 * Settles ad consent and starts the ad services in the order they need: mobile ads first, then
 * mediation, after whose success the ad units are made and loading can begin.
 * EnsureConsentFlowStarted and EnsureInitialized are called from many places, and flags turn
 * repeated calls into early returns. Start-up callbacks from the services go through
 * QorvinMainThreadDispatcher before they touch other state; only _gmaInitDone is set directly.
 * Awake has to run first, because it claims Instance and picks the service object that the rest
 * tests for null.
 */
using System.Collections;
using System.Globalization;
using Morvane.Engine;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Platform;

namespace Morvane.Game.Boot;

/// <summary>
/// The ads manager: one per process. Ads exist only in a build with the ad-test switch set; in
/// every other build the manager only passes the consent answer on to attribution and never
/// starts an ads service. With ads on it starts the mobile ads service and then the mediation
/// service, loads and retries a rewarded and an interstitial ad, shows them when asked, and hands
/// each impression's revenue to analytics and attribution.
/// </summary>
public sealed partial class AdsManager : Component
{
    public enum ConsentState { Unknown = 0, Granted = 1, Denied = 2 }

    public const string PLACEMENT_BETWEEN_LEVELS = "Between_Levels", PLACEMENT_GAME_OVER = "Game_Over", PLACEMENT_DAILY_INBETWEEN = "Daily_Challenge";

    public bool verboseLogging = true;
    /// <summary>
    /// When false, ads may load without any answer, and adConsentGiven as it stands is what the
    /// networks are told.
    /// </summary>
    public bool requireConsentFlow = true;
    public bool requestConsentOnStartup = true;
    public bool assumeConsentIfNoCmpInDebugBuild = true;
    /// <summary>
    /// When true, a denied answer still lets ads load, with the networks told of the denial; when
    /// false, it stops loading and showing.
    /// </summary>
    public bool allowLimitedAdsWhenDenied = true;
    public string medrelAndroidAppKey = "";
    public string medrelAndroidRewardedAdUnitId = "";
    public string medrelAndroidInterstitialAdUnitId = "";

    /// <summary>The build's ad-test switch; tests of the ads themselves stand in for such a build.</summary>
    internal static bool AdTestBuild = ConstantStorage.isAdTest;

    public static AdsManager? Instance { get; private set; }
    /// <summary>
    /// Follows the switch at each read, but sdk is chosen once in Awake, so a test has to set the
    /// switch before the manager wakes.
    /// </summary>
    public static bool AdsDisabled => !AdTestBuild;

    public bool IsInitialized { get; private set; }
    public bool adConsentGiven;
    private ConsentState _consentState;
    /// <summary>
    /// _consentFlowRequested stops a second unforced question, _initRequested a second mediation
    /// start. _medrelInitDone is set only when mediation reports success.
    /// </summary>
    private bool _consentFlowRequested, _consentResolvedThisSession, _initRequested, _medrelInitDone;
    // Set on the mobile ads service's thread, read on the main thread.
    private volatile bool _gmaInitRequested, _gmaInitDone;
    /// <summary>
    /// Null when ads were off at Awake, so code that can run in such a build tests it before use.
    /// </summary>
    private IAdsSdk? sdk;

    public ConsentState CurrentConsentState => _consentState;
    public bool MobileAdsStarted => _gmaInitDone;
    public bool MediationStartRequested => _initRequested;

    /// <summary>
    /// Before an answer this is false. After a denial it is true with allowLimitedAdsWhenDenied set
    /// and false without it.
    /// </summary>
    private bool ConsentAllowsAds => !requireConsentFlow
        || (_consentResolvedThisSession && (_consentState == ConsentState.Granted || allowLimitedAdsWhenDenied));

    public bool CanLoadAds() => ConsentAllowsAds;

    public void Log(string msg)
    {
        if (verboseLogging) Engine.Log.Info(msg);
    }

    protected override void Awake()
    {
        if (!ProcessWide.Keep(this, Instance)) return;
        Instance = this;
        BattleHandler.AdsManagerPresent = true;
        // The ads service exists only in the ad-test build; the delivered build never touches one.
        sdk = AdsDisabled ? null : StartupServices.Ads;
    }

    protected override void Start()
    {
        if (Instance != this) return;   // a later manager on its way out
        sdk?.SetPauseOnBackground(true);
        if (AdsDisabled) return;
        StartSequence(StartUp());
    }

    /// <summary>
    /// Used at start and again on return from the background. With the startup question on, it
    /// begins only the consent step; initialising and loading follow from the consent callback or a
    /// show request.
    /// </summary>
    private IEnumerator StartUp()
    {
        yield return Wait.NextFrame;
        if (AdsDisabled) yield break;
        if (requestConsentOnStartup) EnsureConsentFlowStarted(false, true);
        else
        {
            EnsureInitialized();
            EnsureAdsLoaded(false);
        }
    }

    /// <summary>
    /// Takes an answer given from outside the consent flow. It marks consent as resolved, so a
    /// consent callback that arrives later is skipped and does not replace it.
    /// </summary>
    public void SetConsent(bool granted)
    {
        adConsentGiven = granted;
        _consentState = granted ? ConsentState.Granted : ConsentState.Denied;
        _consentResolvedThisSession = true;
        ApplyConsentToMedrel();
        EnsureInitialized();
        EnsureAdsLoaded(true);
    }

    private void ApplyConsentToMedrel()
    {
        // One copy of the answer is used for all the calls, so the networks cannot be told
        // different things. Two keys have the opposite sense: consent true sends do_not_sell
        // "false" and Meta_DPO "false", but Meta_ATE "true".
        bool c = adConsentGiven;
        if (sdk != null)
        {
            Guarded(() => sdk.SetMediationConsent(c));
            Guarded(() => sdk.SetNetworkConsent(c));
            Guarded(() => sdk.SetMetaData("do_not_sell", c ? "false" : "true"));
            Guarded(() => sdk.SetMetaData("Meta_ATE", c ? "true" : "false"));
            Guarded(() => sdk.SetMetaData("Meta_DPO", c ? "false" : "true"));
        }
        // Outside the null check, because attribution needs the answer in builds without ads too.
        TenjinHelper.SetConsent(c, c);
        Log($"[AdsManager] Applied consent to Medrel and ad networks: consent={c}");
    }

    private static void Guarded(Action call)
    {
        try { call(); }
        catch (Exception) { /* one network's consent call failing leaves the others */ }
    }

    /// <summary>
    /// Stores the answer before passing it on, because ApplyConsentToMedrel reads adConsentGiven.
    /// It does not initialise or load; callers do that when they want it.
    /// </summary>
    private void Resolve(bool granted)
    {
        adConsentGiven = granted;
        _consentState = granted ? ConsentState.Granted : ConsentState.Denied;
        _consentResolvedThisSession = true;
        ApplyConsentToMedrel();
    }

    public void EnsureConsentFlowStarted(bool force, bool allowRequest)
    {
        if (!requireConsentFlow)
        {
            // No question is needed, so the present value counts as the answer. The networks hear
            // of it when EnsureInitialized applies consent before mediation starts.
            _consentResolvedThisSession = true;
            _consentState = adConsentGiven ? ConsentState.Granted : ConsentState.Denied;
            return;
        }
        if (_consentFlowRequested && !force) return;
        _consentFlowRequested = true;
        var cm = ConsentManager.Instance;
        if (cm == null)
        {
            // Consent is assumed only in a debug build with the option on; in any other case a
            // missing consent manager counts as a denial.
            bool debug = GameRuntime.Current?.App.IsDebugBuild == true && assumeConsentIfNoCmpInDebugBuild;
            Log(debug ? "[AdsManager] No ConsentManager found. DEBUG fallback: assuming consent=true for testing."
                : "[AdsManager] No ConsentManager found. Treating consent as denied/limited (consent=false). Wire a CMP for production.");
            Resolve(debug);
            return;
        }
        if (allowRequest) ConsentManager.AllowRequestThisSession();
        // A permission that already stands is used at once, without waiting for the request below.
        // The callback then finds consent resolved and leaves it alone.
        if (cm.CanRequestAds) Resolve(true);
        if (allowRequest)
        {
            try
            {
                cm.RequestConsent(OnConsentCallback);
                return;
            }
            catch (Exception e)
            {
                Log("[AdsManager] RequestConsent invoke failed: " + e.Message);
            }
        }
        // Reached when the request throws, so that consent is still settled and queued shows do
        // not wait for an answer that will not come.
        Resolve(false);
    }

    private void OnConsentCallback(bool granted)
    {
        // The consent manager may answer after this object is gone or is no longer the one in
        // charge; acting then would start services for a dead manager.
        if (IsDestroyed || Instance != this)
        {
            Engine.Log.Info("[AdsManager] Consent callback fired on destroyed instance.");
            return;
        }
        // Only the first answer of the session is taken here. It then starts what was waiting for
        // it: mediation, and a forced load.
        if (!_consentResolvedThisSession || _consentState == ConsentState.Unknown)
        {
            Resolve(granted);
            EnsureInitialized();
            EnsureAdsLoaded(true);
        }
        else Log($"[AdsManager] Consent callback (granted={granted}) — already handled by SetConsent, skipping.");
    }

    /// <summary>
    /// Asks again even if the question was already put. While the consent flow is still open it
    /// stops there and leaves the rest to OnConsentCallback; with no consent manager it goes
    /// straight on.
    /// </summary>
    public void RefreshConsentAndReload()
    {
        if (AdsDisabled) return;
        EnsureConsentFlowStarted(true, true);
        if (requireConsentFlow && ConsentManager.Instance is { ConsentFlowCompleted: false })
        {
            Engine.Log.Info("[AdsManager] RefreshConsentAndReload: UMP consent flow not yet completed, deferring to consent callback.");
            return;
        }
        ApplyConsentToMedrel();
        EnsureInitialized();
        EnsureAdsLoaded(true);
    }

    /// <summary>
    /// Usually takes two passes: the first starts the mobile ads service and returns, and that
    /// service's completion calls this again to start mediation. A return from here therefore does
    /// not mean that ads can be loaded; _medrelInitDone tells that.
    /// </summary>
    public void EnsureInitialized()
    {
        Engine.Log.Info($"[AdsManager] EnsureInitialized called. AdsDisabled={AdsDisabled}, _initRequested={_initRequested}, _gmaInitDone={_gmaInitDone}");
        if (AdsDisabled || sdk == null) return;
        if (string.IsNullOrWhiteSpace(medrelAndroidAppKey))
        {
            Engine.Log.Warning("[AdsManager] No Medrel App Key configured for this platform.");
            return;
        }
        if (_initRequested)
        {
            Engine.Log.Info("[AdsManager] Init already requested, skipping.");
            return;
        }
        if (!_gmaInitDone)
        {
            Engine.Log.Info("[AdsManager] GMA SDK not ready yet, starting initialization...");
            EnsureGoogleMobileAdsInitialized(() =>
            {
                Engine.Log.Info("[AdsManager] GMA SDK ready, re-calling EnsureInitialized.");
                EnsureInitialized();
            });
            return;
        }
        // Set before the service is called, so that several waiting callbacks lead to one start
        // and one set of subscriptions.
        _initRequested = true;
        Engine.Log.Info("[AdsManager] Initializing Medrel...");
        sdk.InitSuccess += OnMedrelInitSuccess;
        sdk.InitFailed += OnMedrelInitFailed;
        sdk.ImpressionDataReady += OnImpressionDataReady;
        // Handlers are attached and consent is handed over before mediation starts, so that no
        // early result is missed and the service starts out knowing the answer.
        ApplyConsentToMedrel();
        sdk.InitializeMediation(medrelAndroidAppKey);
    }

    /// <summary>
    /// Runs onComplete at once if the service is up, waits for a start already under way, or begins
    /// one. The two flags keep the start from being made twice.
    /// </summary>
    private void EnsureGoogleMobileAdsInitialized(Action? onComplete)
    {
        if (_gmaInitDone) { onComplete?.Invoke(); return; }
        if (_gmaInitRequested)
        {
            if (onComplete != null) StartSequence(WhenMobileAdsStarted(onComplete));
            return;
        }
        _gmaInitRequested = true;
        Engine.Log.Info("[AdsManager] Initializing Google Mobile Ads SDK...");
        try
        {
            // A failure here is only logged, and the service is started without this
            // configuration.
            sdk!.SetDefaultRequestConfiguration();
            Log("[AdsManager] Applied request configuration to Google Mobile Ads SDK.");
        }
        catch (Exception e)
        {
            Log("[AdsManager] Failed to apply config to GMA SDK: " + e.Message);
        }
        try
        {
            sdk!.InitializeMobileAds(adapters =>
            {
                // The service's own thread: only the flag and log lines here, the rest on the main thread.
                Engine.Log.Info("[AdsManager] Google Mobile Ads SDK init callback received.");
                // Set before the callback is queued, because the repeated EnsureInitialized call
                // tests it and would otherwise go back to waiting.
                _gmaInitDone = true;
                try
                {
                    foreach (var a in adapters) Engine.Log.Info($"[AdsManager] GMA Adapter: {a.Name} - {a.State} - {a.Description}");
                }
                catch (Exception e)
                {
                    Engine.Log.Warning("[AdsManager] Failed to log adapter statuses: " + e.Message);
                }
                QorvinMainThreadDispatcher.Enqueue(() =>
                {
                    Engine.Log.Info("[AdsManager] GMA init complete - invoking callback on main thread.");
                    onComplete?.Invoke();
                });
            });
        }
        catch (Exception e)
        {
            Engine.Log.Error("[AdsManager] Google Mobile Ads SDK initialization failed: " + e.Message);
            // A failed start also counts as done, so that mediation is still started and waiting
            // sequences come to an end.
            _gmaInitDone = true;
            onComplete?.Invoke();
        }
    }

    /// <summary>
    /// Looks once a frame, which brings the continuation onto the main thread although the flag is
    /// set on another one.
    /// </summary>
    private IEnumerator WhenMobileAdsStarted(Action onComplete)
    {
        while (!_gmaInitDone) yield return Wait.NextFrame;
        onComplete();
    }

    private void OnMedrelInitSuccess() => QorvinMainThreadDispatcher.Enqueue(() =>
    {
        // The queued action can run after the manager is destroyed, when no units may be made and
        // no sequence started.
        if (IsDestroyed) return;
        _medrelInitDone = true;
        IsInitialized = true;
        Engine.Log.Info("[AdsManager] Medrel initialized successfully!");
        CreateAdObjectsIfNeeded();
        StartSequence(WarmUpThenLoad());
    });

    /// <summary>
    /// The pause holds back only this load; Update and show requests may ask for one sooner.
    /// </summary>
    private IEnumerator WarmUpThenLoad()
    {
        if (postInitWarmupSeconds > 0) yield return Wait.Seconds(postInitWarmupSeconds);
        EnsureAdsLoaded(false);
    }

    /// <summary>
    /// _medrelInitDone stays false, so EnsureAdsLoaded keeps returning early and no ad is loaded.
    /// </summary>
    private void OnMedrelInitFailed(string error) => QorvinMainThreadDispatcher.Enqueue(() =>
    {
        Engine.Log.Warning($"[AdsManager] Medrel init failed: {error}");
        IsInitialized = false;
    });

    /// <summary>
    /// Going to the background drops the waiting show requests; coming back runs the start-up step
    /// again, so consent and loading pick up where they stand.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (Instance != this) return;
        if (paused)
        {
            ClearPendingShows();
            Log("[AdsManager] App paused - cancelled pending show operations.");
            return;
        }
        Log("[AdsManager] App resumed.");
        if (!AdsDisabled) StartSequence(StartUp());
    }

    /// <summary>
    /// Stops its own sequences and waiting requests first, then detaches from the services, so that
    /// nothing calls back into a destroyed object. The waiting rewarded callback is dropped without
    /// an answer.
    /// </summary>
    protected override void OnDestroy()
    {
        StopAllSequences();
        ClearPendingShows();
        _pendingRewardedCallback = null;
        lock (_ilrdLock) _pendingImpressionData.Clear();
        if (sdk != null)
        {
            Guarded(() =>
            {
                sdk.InitSuccess -= OnMedrelInitSuccess;
                sdk.InitFailed -= OnMedrelInitFailed;
                sdk.ImpressionDataReady -= OnImpressionDataReady;
            });
            Guarded(UnsubscribeAdObjects);
        }
        Log("[AdsManager] Clean-up complete.");
        // A duplicate that is removed must not clear the static state, which belongs to the
        // manager still in charge.
        if (Instance != this) return;
        Instance = null;
        BattleHandler.AdsManagerPresent = false;
    }

    /// <summary>
    /// Keeps numbers in the logs the same in any locale: a revenue of 0.5 is written with a point
    /// even where a comma is usual.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Puts only the static state back, including a switch changed by a test. It does not destroy a
    /// living manager or detach its handlers.
    /// </summary>
    internal static void Reset()
    {
        Instance = null;
        BattleHandler.AdsManagerPresent = false;
        AdTestBuild = ConstantStorage.isAdTest;
    }
}

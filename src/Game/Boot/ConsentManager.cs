using Morvane.Engine;
using Morvane.Game.Platform;

namespace Morvane.Game.Boot;

/// <summary>
/// Asks the consent platform whether the player must answer the consent question, has it asked
/// when so, and keeps whether ads may be requested. The answer goes to the ads manager (which
/// hands it to the ads services and to attribution) and to analytics. The platform's callbacks are
/// handed to the main thread; a request whose answer never comes gives up after
/// <see cref="RequestTimeoutSeconds"/> so that a later one can ask again.
/// </summary>
public sealed class ConsentManager : Component
{
    /// <summary>Real seconds a request waits for the platform before it is given up.</summary>
    public const float RequestTimeoutSeconds = 60f;

    private static volatile bool _allowRequestThisSession;
    private bool _requestInFlight, _privacyOptionsInFlight;
    private int requestNumber;
    private double requestStartedAt;

    public static ConsentManager? Instance { get; private set; }

    public bool ConsentFlowCompleted { get; private set; }
    public bool CanRequestAds { get; private set; }
    public bool PrivacyOptionsRequired { get; private set; }
    public bool RequestInFlight => _requestInFlight;

    private static IConsentPlatform? Platform => StartupServices.Consent;

    public static bool RequestAllowed => _allowRequestThisSession;

    /// <summary>Allows consent requests for the rest of the process.</summary>
    public static void AllowRequestThisSession() => _allowRequestThisSession = true;

    protected override void Awake()
    {
        if (!ProcessWide.Keep(this, Instance)) return;
        Instance = this;
    }

    protected override void Start()
    {
        if (Instance != this) return;   // a later manager on its way out
        try
        {
            var p = Platform ?? throw new InvalidOperationException("no consent platform");
            Log.Info($"[ConsentManager] Startup - ConsentStatus: {p.ConsentStatus}, CanRequestAds: {p.CanRequestAds}, PrivacyOptionsRequired: {p.PrivacyOptionsRequirementStatus}");
        }
        catch (Exception e)
        {
            Log.Warning("[ConsentManager] Error reading consent state on startup: " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (_requestInFlight && Time.realtimeSinceStartupAsDouble - requestStartedAt >= RequestTimeoutSeconds)
        {
            // The platform's answer may be lost: a later request may ask again. An answer that still
            // comes, with no later request made, counts: the player did answer.
            _requestInFlight = false;
            Log.Warning("[ConsentManager] Consent request got no answer within timeout; a later request may ask again.");
        }
    }

    public void RequestConsent(Action<bool>? onCompleted)
    {
        if (!_allowRequestThisSession)
        {
            Log.Info("[ConsentManager] RequestConsent ignored (not allowed yet).");
            return;
        }
        if (_requestInFlight) return;
        var p = Platform;
        if (p == null)
        {
            Log.Warning("[ConsentManager] No consent platform; consent stays unresolved.");
            return;
        }
        _requestInFlight = true;
        ConsentFlowCompleted = false;
        requestStartedAt = Time.realtimeSinceStartupAsDouble;
        int number = ++requestNumber;
        bool Current() => number == requestNumber && !IsDestroyed;

        p.Update(false, updateError => QorvinMainThreadDispatcher.Enqueue(() =>
        {
            if (!Current()) return;
            if (updateError != null) Log.Warning("[ConsentManager] UMP Update error: " + updateError);
            Log.Info($"[ConsentManager] After Update - ConsentStatus: {p.ConsentStatus}, PrivacyOptionsRequired: {p.PrivacyOptionsRequirementStatus}");
            p.LoadAndShowConsentFormIfRequired(formError => QorvinMainThreadDispatcher.Enqueue(() =>
            {
                if (!Current()) return;
                if (formError != null) Log.Warning("[ConsentManager] UMP Form error: " + formError);
                else Log.Info("[ConsentManager] LoadAndShowConsentFormIfRequired completed (no error).");
                CacheState();
                ConsentFlowCompleted = true;
                _requestInFlight = false;
                ApplyAnswer();
                Log.Info($"[ConsentManager] Consent resolved: CanRequestAds={CanRequestAds}, ATT=True");
                onCompleted?.Invoke(CanRequestAds);
            }));
        }));
    }

    public void RequestConsent(Action? onCompleted) => RequestConsent(onCompleted == null ? null : _ => onCompleted());

    public void ShowPrivacyOptions()
    {
        var p = Platform;
        if (_privacyOptionsInFlight || p == null) return;
        _privacyOptionsInFlight = true;
        p.Update(false, updateError => QorvinMainThreadDispatcher.Enqueue(() =>
        {
            if (updateError != null) Log.Warning("[ConsentManager] UMP Update error: " + updateError);
            Log.Info($"[ConsentManager] ShowPrivacyOptions - ConsentStatus: {p.ConsentStatus}, PrivacyOptionsRequired: {p.PrivacyOptionsRequirementStatus}");
            p.ShowPrivacyOptionsForm(formError => QorvinMainThreadDispatcher.Enqueue(() =>
            {
                if (formError != null) Log.Warning("[ConsentManager] UMP Privacy options error: " + formError);
                else Log.Info("[ConsentManager] ShowPrivacyOptionsForm completed (no error).");
                CacheState();
                ApplyAnswer();
                _privacyOptionsInFlight = false;
            }));
        }));
    }

    public void CacheState()
    {
        var p = Platform;
        CanRequestAds = p?.CanRequestAds ?? false;
        PrivacyOptionsRequired = p?.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;
        Log.Info($"[ConsentManager] CanRequestAds={CanRequestAds}, PrivacyOptionsRequired={PrivacyOptionsRequired}");
    }

    public void CacheStateFallback() => CanRequestAds = PrivacyOptionsRequired = false;

    private void ApplyAnswer()
    {
        FirebaseAnalyticsHelper.ApplyATTConsent(CanRequestAds);
        if (AdsManager.Instance is { } ads) ads.SetConsent(CanRequestAds);
        else TenjinHelper.SetConsent(CanRequestAds, CanRequestAds);
    }

    internal static void Reset()
    {
        _allowRequestThisSession = false;
        Instance = null;
    }
}

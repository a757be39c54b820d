using System.Collections;
using Morvane.Engine;
using Morvane.Game.Platform;

namespace Morvane.Game.Boot;

/// <summary>
/// Starts the outside services once per process, in order: the engine maker's analytics, mobile
/// analytics with the remote configuration, the attribution client; then, after a short pause,
/// the consent question and the tracking step. The privacy flows belong to the title screen that
/// runs them: when the player leaves it before they end, the next title screen takes them up again.
/// </summary>
public sealed class GameBoot : Component
{
    public const float ConsentTimeoutSeconds = 60f, AttTimeoutSeconds = 12f;

    public bool requestConsentOnBoot = true;
    public bool requestAttOnBoot = true;
    public float bootRequestDelaySeconds = 0.25f;

    private static bool _hasInitialized;
    // The privacy flows: started by a boot that could not run them yet, or left unfinished with their scene.
    private static bool privacyFlowsWanted, privacyFlowsDone;
    private static GameBoot? privacyFlowsOwner;

    public static bool HasInitialized => _hasInitialized;
    public static bool PrivacyFlowsDone => privacyFlowsDone;

    protected override void Start()
    {
        if (_hasInitialized)
        {
            Log.Info("[GameBoot] Already initialized, skipping.");
            if (privacyFlowsWanted && !privacyFlowsDone && privacyFlowsOwner is not { IsDestroyed: false })
            {
                Log.Info("[GameBoot] Resuming the privacy flows that the last title screen left unfinished.");
                StartPrivacyFlows();
            }
            return;
        }
        _ = BootAsync();
    }

    private async Task BootAsync()
    {
        _hasInitialized = true;
        Log.Info("[GameBoot] Initializing services...");
        try
        {
            await AnalyticsConsentHelper.InitializeAsync();
            await FirebaseAnalyticsHelper.InitializeAsync();
            TenjinHelper.Initialize();
        }
        catch (Exception e)
        {
            Log.Error("[GameBoot] Boot failed: " + e);
            return;
        }
        privacyFlowsWanted = true;
        // A title screen left during the awaits hands the flows on to the next one.
        if (!IsDestroyed && gameObject.activeInHierarchy) StartPrivacyFlows();
    }

    private void StartPrivacyFlows()
    {
        privacyFlowsOwner = this;
        StartSequence(RequestPrivacyFlowsAfterDelay());
    }

    public IEnumerator RequestPrivacyFlowsAfterDelay()
    {
        if (bootRequestDelaySeconds > 0) yield return Wait.Seconds(bootRequestDelaySeconds);

        ConsentManager? consent = null;
        if (requestConsentOnBoot)
        {
            consent = ConsentManager.Instance ?? GameRuntime.Current?.FindObjectOfType<ConsentManager>();
            if (consent == null) Log.Warning("[GameBoot] ConsentManager not found; consent flow not started.");
            else
            {
                ConsentManager.AllowRequestThisSession();
                consent.RequestConsent((Action<bool>)(_ => { }));
                double waitStart = Time.realtimeSinceStartupAsDouble;
                while (!consent.ConsentFlowCompleted && Time.realtimeSinceStartupAsDouble - waitStart < ConsentTimeoutSeconds)
                    yield return Wait.NextFrame;
                if (!consent.ConsentFlowCompleted) Log.Warning("[GameBoot] UMP did not resolve within timeout.");
            }
        }

        if (requestAttOnBoot)
        {
            bool mayTrack = consent == null || consent.CanRequestAds;
            var requester = mayTrack ? GameRuntime.Current?.FindObjectOfType<ATTRequester>() : null;
            if (!mayTrack)
                Log.Info("[GameBoot] User denied UMP consent; skipping ATT per Apple 5.1.1(iv) 'don't ask twice'.");
            else if (requester == null)
                Log.Warning("[GameBoot] ATTRequester not found; ATT not requested.");
            else
            {
                var record = new AttWait();
                requester.RequestATTIfNeeded(() => record.attResolved = true);
                double waitStart = Time.realtimeSinceStartupAsDouble;
                while (!record.attResolved && Time.realtimeSinceStartupAsDouble - waitStart < AttTimeoutSeconds)
                    yield return Wait.NextFrame;
            }
        }

        TenjinHelper.ConnectInternal();
        privacyFlowsDone = true;
    }

    private sealed class AttWait
    {
        public bool attResolved;
    }

    internal static void Reset()
    {
        _hasInitialized = privacyFlowsWanted = privacyFlowsDone = false;
        privacyFlowsOwner = null;
    }
}

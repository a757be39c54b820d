/*
 * Simulates an ads service inside the engine. A Unit's Load takes its outcome from the queue that
 * the units of one FakeAdsSdk share, and Show spends a filled load on a black overlay.
 * FakeAdOverlay counts real time, then calls its finished callback, through which the Unit reports
 * reward, closing and impression data. Load results are events raised inside the call itself, so
 * handlers must be attached first.
 */
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Game.Platform;

/// <summary>What the next load of a fake ad gives.</summary>
public enum FakeAdOutcome { Fill, NoFill, Failure }

/// <summary>
/// The ads service of the ad-test build: an "ad" is a full-screen overlay shown for a few seconds.
/// Loads fill at once unless outcomes are queued in <see cref="NextLoads"/>; placements in
/// <see cref="CappedPlacements"/> are capped. Nothing is requested from anywhere.
/// </summary>
public sealed class FakeAdsSdk : IAdsSdk
{
    public const float ShowSeconds = 3f;

    public Queue<FakeAdOutcome> NextLoads { get; } = new();
    public HashSet<string> CappedPlacements { get; } = new(StringComparer.Ordinal);

    public event Action? InitSuccess;
    public event Action<string>? InitFailed;
    public event Action<ImpressionData?>? ImpressionDataReady;

    public void SetPauseOnBackground(bool pause) { }
    public void SetDefaultRequestConfiguration() { }

    /// <summary>
    /// The callback runs on a thread-pool thread, not the caller's, so it has to switch threads
    /// itself before touching main-thread state.
    /// </summary>
    public void InitializeMobileAds(Action<IReadOnlyList<AdapterStatus>> onComplete) =>
        Task.Run(() => onComplete([new AdapterStatus("FakeNetwork", "Ready", "overlay ads of the test build")]));

    public void SetMediationConsent(bool granted) { }
    public void SetNetworkConsent(bool granted) { }
    public void SetMetaData(string key, string value) { }

    /// <summary>
    /// The result event fires before this method returns; a null or blank key raises InitFailed.
    /// </summary>
    public void InitializeMediation(string appKey)
    {
        if (string.IsNullOrWhiteSpace(appKey)) InitFailed?.Invoke("no app key");
        else InitSuccess?.Invoke();
    }

    public IAdUnit CreateRewarded(string unitId) => new Unit(this, unitId, rewarded: true);
    public IAdUnit CreateInterstitial(string unitId) => new Unit(this, unitId, rewarded: false);
    public void LaunchTestSuite() => Log.Info("[FakeAdsSdk] The test build has no test suite.");

    private sealed class Unit(FakeAdsSdk sdk, string unitId, bool rewarded) : IAdUnit
    {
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
            // The queue is used up in the order of Load calls across units: with one NoFill
            // queued, the first load fails and the second fills.
            var outcome = sdk.NextLoads.Count > 0 ? sdk.NextLoads.Dequeue() : FakeAdOutcome.Fill;
            // IsReady is set before the event, so a Loaded handler can call Show at once. A failed
            // load leaves IsReady as it was.
            if (outcome == FakeAdOutcome.Fill) { IsReady = true; Loaded?.Invoke(); }
            else LoadFailed?.Invoke(outcome == FakeAdOutcome.NoFill ? new AdError(204, "No fill") : new AdError(500, "Fake failure"));
        }

        public bool IsPlacementCapped(string placement) => sdk.CappedPlacements.Contains(placement);

        public void Show(string? placement)
        {
            if (!IsReady || GameRuntime.Current == null) { DisplayFailed?.Invoke("not loaded"); return; }
            // One filled load pays for one show; the next Show needs another Load.
            IsReady = false;
            var root = new GameObject("FakeAd").SetRect(0, 0, 270, 480);
            root.DontDestroyOnLoad();
            root.AddComponent<Image>().color = new Color(0, 0, 0, 1);
            var text = new GameObject("Text", root).SetRect(0, 224, 270, 32).AddComponent<Text>();
            text.text = (rewarded ? "REWARDED AD" : "AD") + "\n" + (placement ?? "");
            text.alignment = HorizontalAlign.Center;
            var overlay = root.AddComponent<FakeAdOverlay>();
            // The reward comes before Closed, so a Closed handler already knows whether it was
            // earned.
            overlay.finished = () =>
            {
                if (rewarded) Rewarded?.Invoke("Reward", 1);
                Closed?.Invoke();
                sdk.ImpressionDataReady?.Invoke(new ImpressionData(0.01, "FakeNetwork", rewarded ? "REWARDED_VIDEO" : "INTERSTITIAL", unitId,
                    placement, "estimated", "", "", "", "", "", "", ""));
            };
            Displayed?.Invoke();
            _ = Clicked;
        }
    }
}

/// <summary>Keeps a fake ad on screen for its seconds of real time, then removes it.</summary>
public sealed class FakeAdOverlay : Component
{
    public Action? finished;
    private float shown;

    protected override void Update()
    {
        // Unscaled time keeps the countdown running while the game's time scale is zero.
        shown += Time.unscaledDeltaTime;
        if (shown < FakeAdsSdk.ShowSeconds) return;
        // Disabled and destroyed before the callback, so finished runs once and a throwing handler
        // cannot leave the overlay up.
        enabled = false;
        gameObject.Destroy();
        finished?.Invoke();
    }
}

/*
 * Keeps one rewarded and one interstitial ad loaded, shows them on request and reports impression
 * revenue. A show request passes the ads switch, consent and the placement cap; then a ready ad is
 * shown at once, while a request that must wait is queued with a deadline that Update checks.
 * Events from the ad units move the load states, set cooldowns and start the next load. A rewarded
 * request is answered through FinishRewardedShow or FailRewardedShow, which also reset the flags
 * that block a second request. Impression records come in on another thread and reach Update
 * through two swapped lists.
 */
using System.Collections;
using Morvane.Engine;
using Morvane.Game.Platform;

namespace Morvane.Game.Boot;

// Loading, retrying and showing the rewarded and interstitial ads, and the impression records.
public sealed partial class AdsManager
{
    /// <summary>
    /// Idle covers both never loaded and failed or used up. Loading is the state that blocks a
    /// second Load call, even a forced one, so the load events must move the state on.
    /// </summary>
    public enum LoadState { Idle = 0, Loading = 1, Loaded = 2 }

    /// <summary>
    /// Seconds between two looks at a queued show's ad. A rewarded load event skips this interval;
    /// an interstitial waits for the next look.
    /// </summary>
    public const float RewardedReadyCheckIntervalSeconds = 0.5f, InterstitialReadyCheckIntervalSeconds = 0.5f;

    /// <summary>
    /// Wait after a failed load before an unforced one may start; the failure handlers raise it to
    /// at least 1 second.
    /// </summary>
    public float minRetryCooldownSeconds = 10f;
    /// <summary>
    /// First step of the interstitial backoff, raised to at least 5 seconds when
    /// ScheduleNextInterstitialRetry starts over.
    /// </summary>
    public float interstitialRetryBaseSeconds = 10f;
    public float interstitialRetryMaxSeconds = 120f;
    /// <summary>
    /// Delay between mediation's success and the load that WarmUpThenLoad asks for; zero or less
    /// skips the wait.
    /// </summary>
    public float postInitWarmupSeconds = 2.5f;
    /// <summary>
    /// How long a queued rewarded request may wait, for consent as well as for an ad, before its
    /// callback gets false.
    /// </summary>
    public float pendingRewardedShowTimeoutSeconds = 6f;
    public float pendingInterstitialShowTimeoutSeconds = 6f;
    /// <summary>
    /// When true, a load that fails with "no fill" while the device is online earns the player the
    /// reward without an ad, at once for a waiting request or within the grace period for a later
    /// one.
    /// </summary>
    public bool grantRewardWhenNoFill;
    public float noFillRewardGraceSeconds = 15f;

    private IAdUnit? _rewarded, _interstitial;
    private LoadState _rewardedState, _interstitialState;
    /// <summary>
    /// These times are seconds on the clock that Now reads. They start at 0, so the first load and
    /// the first retry are not held back.
    /// </summary>
    private double _nextRewardedLoadAllowedAt, _nextInterstitialLoadAllowedAt, _nextInterstitialRetryTick;
    /// <summary>
    /// Zero or less means that the backoff starts over at its next step.
    /// </summary>
    private float _currentInterstitialRetryInterval;
    private bool _isShowingRewarded, _rewardEarnedThisShow;
    /// <summary>
    /// Belongs to the single rewarded request in progress. ShowRewarded stores it only after its
    /// refusal checks, so a refused caller cannot replace it.
    /// </summary>
    private Action<bool>? _pendingRewardedCallback;
    private bool _pendingRewardedShow, _pendingInterstitialShow, _rewardedNoFillAvailable;
    private double _pendingRewardedShowUntil, _pendingInterstitialShowUntil, _nextRewardedReadyCheckAt, _nextInterstitialReadyCheckAt, _rewardedNoFillExpiresAt;
    private string? _pendingRewardedPlacement, _pendingInterstitialPlacement;
    private int _interstitialLoadAttemptCount, _interstitialConsecutiveNoFills, _interstitialSuccessfulLoads;
    /// <summary>
    /// Guards _pendingImpressionData, which the mediation thread fills and the main thread swaps
    /// out or clears.
    /// </summary>
    private readonly object _ilrdLock = new();
    /// <summary>
    /// The first list takes new records under the lock; the second is read without it, because only
    /// DrainImpressions uses it after the swap.
    /// </summary>
    private List<ILRDData> _pendingImpressionData = new(), _processingImpressionData = new();

    public LoadState RewardedState => _rewardedState;
    public LoadState InterstitialState => _interstitialState;
    public float CurrentInterstitialRetryInterval => _currentInterstitialRetryInterval;
    public bool IsRewardedReady => _rewarded?.IsReady == true;
    /// <summary>
    /// True during the no-fill grace period, and also when a real ad is ready, so a true answer
    /// does not mean that the reward comes without an ad.
    /// </summary>
    public bool IsNoFillRewardAvailable() => (_rewardedNoFillAvailable && Now < _rewardedNoFillExpiresAt) || IsRewardedReady;

    public readonly record struct ILRDData(double Revenue, string AdNetwork, string AdFormat, string AdUnitId, string Placement, string Precision,
        string Country, string AuctionId, string SegmentName, string InstanceName, string InstanceId, string Ab, string EncryptedCpm);

    private static double Now => Time.realtimeSinceStartupAsDouble;
    /// <summary>
    /// Reads _medrelInitDone rather than _initRequested: a start that was asked for but has not
    /// succeeded must not lead to loading.
    /// </summary>
    private bool MediationReady => !AdsDisabled && _medrelInitDone;

    /// <summary>
    /// The common gate for loading: until mediation has started and consent allows ads it does
    /// nothing, so callers may ask at any stage. forceReload passes the cooldown but not a load
    /// already under way.
    /// </summary>
    public void EnsureAdsLoaded(bool forceReload)
    {
        if (!MediationReady || !ConsentAllowsAds) return;
        CreateAdObjectsIfNeeded();
        EnsureRewardedLoaded(forceReload);
        EnsureInterstitialLoaded(forceReload);
    }

    /// <summary>
    /// Can be called repeatedly: the null checks make each unit once and so subscribe its handlers
    /// once. A second subscription would run each handler twice, for example counting one failed
    /// load as two. A blank unit id leaves that unit null, and the other one still works.
    /// </summary>
    public void CreateAdObjectsIfNeeded()
    {
        if (sdk == null) return;
        if (_rewarded == null && !string.IsNullOrWhiteSpace(medrelAndroidRewardedAdUnitId))
        {
            _rewarded = sdk.CreateRewarded(medrelAndroidRewardedAdUnitId);
            _rewarded.Loaded += OnRewardedLoaded;
            _rewarded.LoadFailed += OnRewardedLoadFailed;
            _rewarded.Displayed += OnRewardedDisplayed;
            _rewarded.DisplayFailed += OnRewardedDisplayFailed;
            _rewarded.Clicked += OnRewardedClicked;
            _rewarded.Closed += OnRewardedClosed;
            _rewarded.Rewarded += OnRewardedReward;
        }
        if (_interstitial == null && !string.IsNullOrWhiteSpace(medrelAndroidInterstitialAdUnitId))
        {
            _interstitial = sdk.CreateInterstitial(medrelAndroidInterstitialAdUnitId);
            _interstitial.Loaded += OnInterstitialLoaded;
            _interstitial.LoadFailed += OnInterstitialLoadFailed;
            _interstitial.Displayed += OnInterstitialDisplayed;
            _interstitial.DisplayFailed += OnInterstitialDisplayFailed;
            _interstitial.Clicked += OnInterstitialClicked;
            _interstitial.Closed += OnInterstitialClosed;
        }
    }

    /// <summary>
    /// Must mirror the subscriptions in CreateAdObjectsIfNeeded, because a handler left out here
    /// would still be called on a destroyed manager. Add or remove handlers in both places.
    /// </summary>
    private void UnsubscribeAdObjects()
    {
        if (_rewarded != null)
        {
            _rewarded.Loaded -= OnRewardedLoaded;
            _rewarded.LoadFailed -= OnRewardedLoadFailed;
            _rewarded.Displayed -= OnRewardedDisplayed;
            _rewarded.DisplayFailed -= OnRewardedDisplayFailed;
            _rewarded.Clicked -= OnRewardedClicked;
            _rewarded.Closed -= OnRewardedClosed;
            _rewarded.Rewarded -= OnRewardedReward;
        }
        if (_interstitial != null)
        {
            _interstitial.Loaded -= OnInterstitialLoaded;
            _interstitial.LoadFailed -= OnInterstitialLoadFailed;
            _interstitial.Displayed -= OnInterstitialDisplayed;
            _interstitial.DisplayFailed -= OnInterstitialDisplayFailed;
            _interstitial.Clicked -= OnInterstitialClicked;
            _interstitial.Closed -= OnInterstitialClosed;
        }
    }

    public void EnsureRewardedLoaded(bool forceReload)
    {
        if (_rewarded == null)
        {
            if (string.IsNullOrWhiteSpace(medrelAndroidRewardedAdUnitId)) Log("[AdsManager] No Medrel rewarded Ad Unit ID configured for this platform.");
            return;
        }
        // The unit's own readiness wins over the recorded state, so a missed change is put right
        // here and a ready ad is not loaded again.
        if (_rewarded.IsReady) { _rewardedState = LoadState.Loaded; return; }
        if (_rewardedState == LoadState.Loading || (!forceReload && Now < _nextRewardedLoadAllowedAt)) return;
        Log("[AdsManager] Loading rewarded...");
        // Set before Load, so that a result reported during the call is not overwritten with
        // Loading afterwards.
        _rewardedState = LoadState.Loading;
        _rewarded.Load();
    }

    public void EnsureInterstitialLoaded(bool forceReload)
    {
        if (_interstitial == null)
        {
            if (string.IsNullOrWhiteSpace(medrelAndroidInterstitialAdUnitId)) Log("[AdsManager] No Medrel interstitial Ad Unit ID configured for this platform.");
            return;
        }
        if (_interstitial.IsReady) { _interstitialState = LoadState.Loaded; return; }
        if (_interstitialState == LoadState.Loading || (!forceReload && Now < _nextInterstitialLoadAllowedAt)) return;
        // Counted only once the ready, loading and cooldown checks are passed, so the number in
        // the logs is of real Load calls.
        _interstitialLoadAttemptCount++;
        Log(Invariant($"[AdsManager] Loading interstitial (attempt #{_interstitialLoadAttemptCount}, consecutive_nofills={_interstitialConsecutiveNoFills})..."));
        _interstitialState = LoadState.Loading;
        _interstitial.Load();
    }

    /// <summary>
    /// Sets the next retry time and lengthens the interval by half at each step up to the limit.
    /// With the defaults the steps are 10, 15, 22.5, 33.75 seconds and so on, ending at 120. Both
    /// the timed retry in Update and a failed load take a step, so a retry that fails moves the
    /// interval twice, for example from 15 to 22.5 to 33.75.
    /// </summary>
    public void ScheduleNextInterstitialRetry()
    {
        _currentInterstitialRetryInterval = _currentInterstitialRetryInterval <= 0
            ? Math.Max(5f, interstitialRetryBaseSeconds)
            : Math.Min(_currentInterstitialRetryInterval * 1.5f, interstitialRetryMaxSeconds);
        _nextInterstitialRetryTick = Now + _currentInterstitialRetryInterval;
    }

    protected override void Update()
    {
        // Queued shows are checked before the timed retry, and without asking for MediationReady,
        // so that their deadlines also run while the service has not started.
        if (_pendingRewardedShow) CheckPendingRewarded(force: false);
        if (_pendingInterstitialShow) CheckPendingInterstitial();
        // The retry leaves a load in progress alone. The next time is set before loading, or this
        // branch would run on each frame in which EnsureInterstitialLoaded returns early, such as
        // when an ad is already ready.
        if (MediationReady && ConsentAllowsAds && _interstitial != null && _interstitialState != LoadState.Loading && Now >= _nextInterstitialRetryTick)
        {
            ScheduleNextInterstitialRetry();
            EnsureInterstitialLoaded(false);
        }
        DrainImpressions();
    }

    /// <summary>
    /// Decides the fate of the queued rewarded request: time out, keep waiting, fail on a cap, or
    /// show. With force the half-second interval is skipped, but the deadline, consent and the
    /// check for a running show still hold.
    /// </summary>
    private void CheckPendingRewarded(bool force)
    {
        // Tested first, so a request waiting for consent also ends. One queued at second 100 with
        // the default 6 seconds fails on the first check after 106.
        if (Now > _pendingRewardedShowUntil)
        {
            Log("[AdsManager] Pending rewarded show timed out (no ad became ready).");
            FailRewardedShow();
            return;
        }
        if (_isShowingRewarded || !ConsentAllowsAds || (!force && Now < _nextRewardedReadyCheckAt)) return;
        _nextRewardedReadyCheckAt = Now + RewardedReadyCheckIntervalSeconds;
        // An unforced load is asked for at each look, so loading resumes by itself when a cooldown
        // runs out during the wait.
        if (_rewarded is not { IsReady: true }) { EnsureRewardedLoaded(false); return; }
        var placement = _pendingRewardedPlacement ?? "";
        if (Capped(_rewarded, placement))
        {
            Log("[AdsManager] Pending rewarded blocked: placement capped (" + placement + ").");
            FailRewardedShow();
            return;
        }
        Log("[AdsManager] Pending rewarded is ready -> showing now (placement=" + placement + ").");
        // The request moves from pending to showing before Show is called, so that Update does not
        // show it again and ShowRewarded still refuses a second one.
        _pendingRewardedShow = false;
        _rewardEarnedThisShow = false;
        _isShowingRewarded = true;
        _rewarded.Show(_pendingRewardedPlacement);
    }

    /// <summary>
    /// Unlike the rewarded check this has no callback to answer: a request that times out or is
    /// capped is just dropped.
    /// </summary>
    private void CheckPendingInterstitial()
    {
        if (Now > _pendingInterstitialShowUntil)
        {
            Log(Invariant($"[AdsManager] Pending interstitial show timed out (no ad became ready, consecutive_nofills={_interstitialConsecutiveNoFills})."));
            _pendingInterstitialShow = false;
            _pendingInterstitialPlacement = null;
            return;
        }
        if (!ConsentAllowsAds) return;
        // The request may have been queued before mediation was started, so the wait itself pushes
        // initialising and loading along.
        EnsureInitialized();
        EnsureAdsLoaded(false);
        if (!MediationReady || _interstitial == null || Now < _nextInterstitialReadyCheckAt) return;
        _nextInterstitialReadyCheckAt = Now + InterstitialReadyCheckIntervalSeconds;
        if (!_interstitial.IsReady) return;
        var placement = _pendingInterstitialPlacement ?? "";
        // The request is taken off the queue before the cap check and the show, so it is used up
        // whichever way this ends.
        _pendingInterstitialShow = false;
        _pendingInterstitialPlacement = null;
        if (Capped(_interstitial, placement))
        {
            Log("[AdsManager] Pending interstitial blocked: placement capped (" + placement + ").");
            return;
        }
        Log("[AdsManager] Pending interstitial is ready -> showing now (placement=" + placement + ").");
        _interstitial.Show(placement);
    }

    /// <summary>
    /// An empty placement has no cap to ask about, and a failing query counts as not capped, so
    /// neither stops a show.
    /// </summary>
    private static bool Capped(IAdUnit ad, string placement)
    {
        if (string.IsNullOrEmpty(placement)) return false;
        try { return ad.IsPlacementCapped(placement); }
        catch (Exception) { return false; }
    }

    // ---- showing

    public void ShowRewarded(Action<bool>? onFinished, string? placementName)
    {
        // onFinished gets true only if a reward was earned. A refused request is answered with
        // false straight away, a queued or shown one later, so callers must not expect the answer
        // before this method returns.
        Log($"[AdsManager] ShowRewarded requested (placement={placementName}) AdsDisabled={AdsDisabled}");
        if (AdsDisabled)
        {
            Log("[AdsManager] ShowRewarded blocked: AdsDisabled=true");
            onFinished?.Invoke(false);
            return;
        }
        EnsureConsentFlowStarted(false, true);
        EnsureInitialized();
        // One rewarded request at a time. A refusal answers only the new caller and leaves the
        // callback and flags of the running request alone, which is why the callback is stored
        // further down.
        string? refusal = !_medrelInitDone ? "[AdsManager] ShowRewarded blocked: Medrel not initialized yet."
            : _isShowingRewarded ? "[AdsManager] ShowRewarded blocked: already showing rewarded."
            : _pendingRewardedShow ? "[AdsManager] ShowRewarded blocked: already pending rewarded show." : null;
        if (refusal != null)
        {
            Log(refusal);
            onFinished?.Invoke(false);
            return;
        }
        _pendingRewardedCallback = onFinished;
        if (grantRewardWhenNoFill && _rewardedNoFillAvailable)
        {
            // An expired grace period is cleared and the request goes on to a real ad. When the
            // device is offline the grace stays noted, but the reward is not given and the normal
            // path is taken.
            if (Now >= _rewardedNoFillExpiresAt) _rewardedNoFillAvailable = false;
            else if (GameRuntime.Current?.App.InternetReachable == true)
            {
                Log("[AdsManager] Rewarded NO_FILL grace -> granting reward without ad.");
                GrantWithoutAd();
                return;
            }
        }
        if (!ConsentAllowsAds)
        {
            Log("[AdsManager] Consent not resolved yet -> queue rewarded show until consent resolves.");
            // Without consent nothing is loaded yet. CheckPendingRewarded holds the request until
            // consent allows ads or the deadline passes.
            WaitRewarded(placementName);
            return;
        }
        EnsureAdsLoaded(false);
        if (_rewarded == null)
        {
            Log("[AdsManager] ShowRewarded failed: rewarded object not created (missing Ad Unit ID?).");
            FailRewardedShow();
            return;
        }
        if (!string.IsNullOrEmpty(placementName) && Capped(_rewarded, placementName))
        {
            Log("[AdsManager] ShowRewarded blocked: placement capped (" + placementName + ").");
            FailRewardedShow();
            return;
        }
        if (_rewarded.IsReady)
        {
            // Both flags are set before Show, so a display failure or reward reported during the
            // call is not overwritten after it.
            _isShowingRewarded = true;
            _rewardEarnedThisShow = false;
            Log("[AdsManager] Showing rewarded now.");
            _rewarded.Show(placementName);
            return;
        }
        Log("[AdsManager] Rewarded not ready -> queue show + ensure load.");
        // Queued before the load is asked for, because OnRewardedLoaded looks at the pending flag
        // to decide whether to show the ad at once.
        WaitRewarded(placementName);
        _rewardEarnedThisShow = false;
        EnsureRewardedLoaded(false);
    }

    /// <summary>
    /// Here the action runs only when the reward was earned; a refusal, a failure or an ad closed
    /// early gives the caller no sign.
    /// </summary>
    public void ShowRewarded(Action onFinished) => ShowRewarded(earned => { if (earned) onFinished(); }, null);
    public void ShowRewarded(string placementName) => ShowRewarded(null, placementName);

    private void WaitRewarded(string? placement)
    {
        _pendingRewardedShow = true;
        _pendingRewardedPlacement = placement;
        _pendingRewardedShowUntil = Now + pendingRewardedShowTimeoutSeconds;
    }

    /// <summary>
    /// Ends a request as if an ad had been watched. The grace is used up first, so one no-fill
    /// answer pays one reward here, and the callback comes after the same short delay as for a real
    /// ad.
    /// </summary>
    private void GrantWithoutAd()
    {
        _rewardedNoFillAvailable = false;
        _rewardEarnedThisShow = true;
        FinishRewardedShow();
    }

    /// <summary>
    /// Ends the request at once with false. The callback is taken out and the flags are cleared
    /// before it runs, so a callback that asks for another ad is not refused because of this one.
    /// </summary>
    private void FailRewardedShow()
    {
        var callback = _pendingRewardedCallback;
        _pendingRewardedCallback = null;
        _pendingRewardedPlacement = null;
        _isShowingRewarded = false;
        _pendingRewardedShow = false;
        callback?.Invoke(false);
        _rewardEarnedThisShow = false;
    }

    /// <summary>
    /// Returns at once; the callback gets its answer from the sequence two fixed steps later.
    /// </summary>
    public void FinishRewardedShow() => StartSequence(FinishRewardedShowSteps());

    private IEnumerator FinishRewardedShowSteps()
    {
        yield return Wait.FixedStep;
        yield return Wait.FixedStep;
        // The earned flag is read only after the two steps, so a reward event that arrives just
        // after the close event still counts. Until then _isShowingRewarded stays set for a real
        // ad and new requests are refused.
        var callback = _pendingRewardedCallback;
        _pendingRewardedCallback = null;
        _pendingRewardedPlacement = null;
        _isShowingRewarded = false;
        _pendingRewardedShow = false;
        callback?.Invoke(_rewardEarnedThisShow);
        _rewardEarnedThisShow = false;
    }

    /// <summary>
    /// Shows the interstitial now, queues it or drops it. The caller gets no result, so game flow
    /// must not depend on an ad having appeared.
    /// </summary>
    public void ShowInterstitial(string? placementName)
    {
        if (!string.IsNullOrEmpty(placementName)) Log($"[AdsManager] ShowInterstitial requested (placement={placementName}) AdsDisabled={AdsDisabled}");
        if (AdsDisabled) return;
        EnsureConsentFlowStarted(false, true);
        EnsureInitialized();
        if (_pendingInterstitialShow)
        {
            Log("[AdsManager] ShowInterstitial blocked: already pending interstitial show.");
            return;
        }
        if (!ConsentAllowsAds)
        {
            Log("[AdsManager] Consent not resolved yet -> queue interstitial show until consent resolves.");
            WaitInterstitial(placementName);
            return;
        }
        EnsureAdsLoaded(false);
        // An interstitial asked for before mediation is ready is queued, whereas ShowRewarded
        // refuses in that case.
        if (!_medrelInitDone || _interstitial == null)
        {
            Log("[AdsManager] ShowInterstitial blocked: Medrel not initialized yet.");
            WaitInterstitial(placementName);
            return;
        }
        // Checked before queueing, so that a capped placement does not wait for an ad it may not
        // show.
        if (!string.IsNullOrEmpty(placementName) && Capped(_interstitial, placementName))
        {
            Log("[AdsManager] ShowInterstitial blocked: placement capped (" + placementName + ").");
            return;
        }
        if (_interstitial.IsReady) { _interstitial.Show(placementName); return; }
        Log("[AdsManager] Interstitial not ready -> queue show + ensure load.");
        WaitInterstitial(placementName);
        // A waiting player cuts a long backoff short: an interval of 50 seconds goes back to 10
        // and the retry time moves to 10 seconds from now. The cooldown after a failed load still
        // applies to the load below.
        if (_currentInterstitialRetryInterval > interstitialRetryBaseSeconds)
        {
            _currentInterstitialRetryInterval = interstitialRetryBaseSeconds;
            _nextInterstitialRetryTick = Now + interstitialRetryBaseSeconds;
            Log("[AdsManager] Reset interstitial retry backoff (show requested).");
        }
        EnsureInterstitialLoaded(false);
    }

    private void WaitInterstitial(string? placement)
    {
        _pendingInterstitialShow = true;
        _pendingInterstitialPlacement = placement;
        _pendingInterstitialShowUntil = Now + pendingInterstitialShowTimeoutSeconds;
    }

    public void ShowInBetweenInterstitial() => ShowInterstitial(PLACEMENT_BETWEEN_LEVELS);
    public void ShowDailyInBetweenInterstitial() => ShowInterstitial(PLACEMENT_DAILY_INBETWEEN);
    public void ShowEndInterstitial() => ShowInterstitial(PLACEMENT_GAME_OVER);

    /// <summary>
    /// Lowers the two flags that Update tests, so the queued shows are no longer looked at. An ad
    /// already on screen is not touched.
    /// </summary>
    private void ClearPendingShows()
    {
        _pendingRewardedShow = false;
        _pendingInterstitialShow = false;
    }

    // ---- ad events

    private static bool IsNoFill(AdError error) => (error.Message ?? "").Contains("no fill", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A fresh ad ends the no-fill grace, so the next reward comes from the ad. A queued request is
    /// shown from here without waiting for the next half-second look.
    /// </summary>
    private void OnRewardedLoaded()
    {
        _rewardedState = LoadState.Loaded;
        _rewardedNoFillAvailable = false;
        Log("[AdsManager] Rewarded loaded.");
        if (_pendingRewardedShow) CheckPendingRewarded(force: true);
    }

    /// <summary>
    /// The cooldown is set for any failure. Only a no-fill answer with the option on and the device
    /// online goes further, so being offline does not earn a reward.
    /// </summary>
    private void OnRewardedLoadFailed(AdError error)
    {
        Engine.Log.Warning($"[AdsManager] Rewarded load failed: {error.Message}");
        _rewardedState = LoadState.Idle;
        _nextRewardedLoadAllowedAt = Now + Math.Max(1f, minRetryCooldownSeconds);
        if (!grantRewardWhenNoFill || !IsNoFill(error) || GameRuntime.Current?.App.InternetReachable != true) return;
        _rewardedNoFillAvailable = true;
        // The grace is opened even when nobody is waiting, so that a request made within it, 15
        // seconds by default, can be rewarded by ShowRewarded.
        _rewardedNoFillExpiresAt = Now + Math.Max(1f, noFillRewardGraceSeconds);
        if (_pendingRewardedShow || _pendingRewardedCallback != null)
        {
            Log("[AdsManager] Rewarded NO_FILL -> granting reward without ad (pending request).");
            _pendingRewardedShow = false;
            GrantWithoutAd();
        }
    }

    private void OnRewardedDisplayed() => Log("[AdsManager] Rewarded displayed.");
    private void OnRewardedClicked() => Log("[AdsManager] Rewarded clicked.");

    /// <summary>
    /// The waiting caller is answered with false first, then a new load is forced. The one-second
    /// time binds only later unforced loads.
    /// </summary>
    private void OnRewardedDisplayFailed(string error)
    {
        Engine.Log.Warning($"[AdsManager] Rewarded failed to show: {error}");
        FailRewardedShow();
        _rewardedState = LoadState.Idle;
        _nextRewardedLoadAllowedAt = Now + 1;
        EnsureRewardedLoaded(true);
    }

    /// <summary>
    /// Only notes the reward; the callback is told when the ad has closed, through
    /// FinishRewardedShow.
    /// </summary>
    private void OnRewardedReward(string name, int amount)
    {
        _rewardEarnedThisShow = true;
        Log(Invariant($"[AdsManager] Reward earned: {name} x{amount}"));
    }

    /// <summary>
    /// The callback's answer is put off by FinishRewardedShow, while the next ad's load is asked
    /// for right away. As it is forced, the 0.25 second time does not delay it.
    /// </summary>
    private void OnRewardedClosed()
    {
        Log("[AdsManager] Rewarded closed.");
        FinishRewardedShow();
        _rewardedState = LoadState.Idle;
        _nextRewardedLoadAllowedAt = Now + 0.25;
        EnsureRewardedLoaded(true);
    }

    /// <summary>
    /// Starts the backoff and the no-fill count over. A queued show is not started here:
    /// CheckPendingInterstitial finds the ready ad at its next look.
    /// </summary>
    private void OnInterstitialLoaded()
    {
        _interstitialSuccessfulLoads++;
        _interstitialState = LoadState.Loaded;
        _currentInterstitialRetryInterval = 0;
        Log(Invariant($"[AdsManager] Interstitial loaded (success #{_interstitialSuccessfulLoads}, after {_interstitialConsecutiveNoFills} consecutive nofills, network=unknown)."));
        _interstitialConsecutiveNoFills = 0;
    }

    /// <summary>
    /// Raises the count for any load failure, not only a no-fill answer. The next timed load has to
    /// wait for both the cooldown and the retry time set here.
    /// </summary>
    private void OnInterstitialLoadFailed(AdError error)
    {
        _interstitialConsecutiveNoFills++;
        Engine.Log.Warning(Invariant($"[AdsManager] Interstitial load failed #{_interstitialLoadAttemptCount}: ")
            + Invariant($"code={error.Code}, msg={error.Message ?? error.ToString()}, ")
            + Invariant($"consecutive_nofills={_interstitialConsecutiveNoFills}, ")
            + $"consent={_consentState}, init={_medrelInitDone}");
        _interstitialState = LoadState.Idle;
        _nextInterstitialLoadAllowedAt = Now + Math.Max(1f, minRetryCooldownSeconds);
        ScheduleNextInterstitialRetry();
    }

    private void OnInterstitialDisplayed() => Log("[AdsManager] Interstitial displayed.");
    private void OnInterstitialClicked() => Log("[AdsManager] Interstitial clicked.");

    private void OnInterstitialDisplayFailed(string error)
    {
        Engine.Log.Warning($"[AdsManager] Interstitial failed to show: {error}");
        _interstitialState = LoadState.Idle;
        _nextInterstitialLoadAllowedAt = Now + 1;
        EnsureInterstitialLoaded(true);
    }

    /// <summary>
    /// Replaces the used ad at once with a forced load, and puts the backoff back to its first step
    /// in case that load fails.
    /// </summary>
    private void OnInterstitialClosed()
    {
        Log("[AdsManager] Interstitial closed.");
        _interstitialState = LoadState.Idle;
        _currentInterstitialRetryInterval = 0;
        _nextInterstitialLoadAllowedAt = Now + 0.25;
        EnsureInterstitialLoaded(true);
    }

    // ---- impression records

    /// <summary>Called on the mediation service's thread: the record is only queued here.</summary>
    private void OnImpressionDataReady(ImpressionData? data)
    {
        if (data == null) return;
        try
        {
            // Missing fields get defaults so that the reports below never meet a null. Missing
            // revenue becomes 0, which DrainImpressions logs but does not report.
            var record = new ILRDData(data.Revenue ?? 0, data.AdNetwork ?? "unknown", data.AdFormat ?? "unknown", data.AdUnitId ?? "",
                data.Placement ?? "", data.Precision ?? "unknown", data.Country ?? "", data.AuctionId ?? "", data.SegmentName ?? "",
                data.InstanceName ?? "", data.InstanceId ?? "", data.Ab ?? "", data.EncryptedCpm ?? "");
            lock (_ilrdLock) _pendingImpressionData.Add(record);
        }
        catch (Exception)
        {
            // A malformed record from the service is dropped.
        }
    }

    /// <summary>
    /// Runs on the main thread at the end of Update. The lock is held only for the count and the
    /// swap, so the mediation thread does not wait while records are logged and reported.
    /// </summary>
    private void DrainImpressions()
    {
        lock (_ilrdLock)
        {
            if (_pendingImpressionData.Count == 0) return;
            (_pendingImpressionData, _processingImpressionData) = (_processingImpressionData, _pendingImpressionData);
        }
        foreach (var r in _processingImpressionData)
        {
            // The try is inside the loop, so a record whose report fails is logged and the ones
            // after it are still handled.
            try
            {
                Engine.Log.Info(Invariant($"[AdsManager] ILRD: format={r.AdFormat}, network={r.AdNetwork}, revenue={r.Revenue}, precision={r.Precision}, placement={r.Placement}"));
                if (r.Revenue <= 0)
                {
                    Engine.Log.Info("[AdsManager] ILRD: Skipping - no revenue data (precision=" + r.Precision + ")");
                    continue;
                }
                FirebaseAnalyticsHelper.LogAdImpression(r.AdFormat, r.AdNetwork, r.AdUnitId, r.Revenue, "USD", r.Placement);
                TenjinHelper.LogAdView(r.AdFormat, r.AdNetwork, r.AdUnitId, r.InstanceId, r.InstanceName, r.Placement, r.Country, r.Precision,
                    r.Revenue, r.AuctionId, r.SegmentName, r.Ab, r.EncryptedCpm);
            }
            catch (Exception e)
            {
                Engine.Log.Warning("[AdsManager] ProcessPendingImpressionData error: " + e.Message);
            }
        }
        // Must be emptied before the next swap, when this list becomes the one that takes new
        // records; otherwise old impressions would be reported again.
        _processingImpressionData.Clear();
    }
}

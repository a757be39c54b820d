/*
 * Runs the store's two-step review flow as a sequence: TryAskForReview checks two flags, sets both
 * and starts RequestReviewFlow, which first requests a review info object and then launches the
 * flow with it. Each step is waited on until its operation is done, and an exception from the call
 * or an error code ends the sequence early. Both flags live in the component, so a new instance
 * starts with a fresh attempt.
 */
using System.Collections;
using Morvane.Engine;
using Morvane.Game.Platform;

namespace Morvane.Game.Progress;

/// <summary>
/// Asks the store's review flow to offer a rating, at most once per battle scene. The store decides
/// whether anything is shown; every failure is logged and the game goes on.
/// </summary>
public sealed class GoogleReviewController : Component
{
    private IReviewService? _reviewManager;
    private bool _reviewInProgress;
    /// <summary>
    /// Set when an attempt starts and never cleared, so a failed request also uses up this
    /// component's one attempt.
    /// </summary>
    private bool _reviewAttempted;

    public bool ReviewInProgress => _reviewInProgress;
    public bool ReviewAttempted => _reviewAttempted;

    public void TryAskForReview()
    {
        Log.Info("TryAskForReview called.");
        if (_reviewInProgress)
        {
            Log.Info("Already in progress. Ignoring call.");
            return;
        }
        if (_reviewAttempted)
        {
            Log.Info("Review already attempted this session. Ignoring call.");
            return;
        }
        // Both flags are set before the sequence starts, so a second call made while the first is
        // still waiting returns early.
        _reviewInProgress = true;
        _reviewAttempted = true;
        StartSequence(RequestReviewFlow());
    }

    public IEnumerator RequestReviewFlow()
    {
        Log.Info("Starting review request flow.");
        ReviewOperation request;
        // The try covers the call alone, because C# allows no yield return inside a try that has a
        // catch; later failures arrive through the operation's Error.
        try
        {
            _reviewManager = PlatformServices.Review;
            Log.Info("Requesting review info from Google Play.");
            request = _reviewManager.RequestReviewFlow();
        }
        catch (Exception e)
        {
            Log.Warning("Review flow request failed: " + e.Message);
            _reviewInProgress = false;
            yield break;
        }
        yield return Wait.Until(() => request.IsDone);

        Log.Info("Request review result: " + request.Error);
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Warning("Review flow request failed: " + request.Error);
            _reviewInProgress = false;
            yield break;
        }
        // A request can finish with NoError and still carry no info, and the launch needs it.
        if (request.Info == null)
        {
            Log.Warning("ReviewInfo is null. Cannot launch review flow.");
            _reviewInProgress = false;
            yield break;
        }
        Log.Info("ReviewInfo received successfully.");
        Log.Info("Launching review flow.");
        ReviewOperation launch;
        try
        {
            launch = _reviewManager.LaunchReviewFlow(request.Info);
        }
        catch (Exception e)
        {
            Log.Warning("Review flow launch failed: " + e.Message);
            _reviewInProgress = false;
            yield break;
        }
        yield return Wait.Until(() => launch.IsDone);

        Log.Info("Launch review result: " + launch.Error);
        if (launch.Error != ReviewErrorCode.NoError)
        {
            Log.Warning("Review flow launch failed: " + launch.Error);
            _reviewInProgress = false;
            yield break;
        }
        Log.Info("Review flow finished.");
        Log.Info("To note: this does NOT confirm that the popup was shown or that a review was submitted.");
        // Every earlier exit clears this flag too; ReviewAttempted stays true.
        _reviewInProgress = false;
    }

    protected override void OnDisable() => Log.Warning("GoogleReviewController was disabled.");

    protected override void OnDestroy() => Log.Warning("GoogleReviewController was destroyed.");
}

namespace Morvane.Game.Platform;

/// <summary>The store's answer to a review request step.</summary>
public enum ReviewErrorCode { NoError, ServiceUnavailable, InvalidRequest, InternalError }

/// <summary>One asynchronous step of the review flow; the caller waits until <see cref="IsDone"/>.</summary>
public sealed class ReviewOperation
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    /// <summary>What a successful information request returns, to launch the flow with.</summary>
    public object? Info { get; private set; }

    public void Complete(ReviewErrorCode error, object? info = null)
    {
        if (IsDone) return;
        Error = error;
        Info = info;
        IsDone = true;
    }
}

/// <summary>
/// The store's in-app review: first ask for review information, then launch the flow with it. The
/// store decides whether anything is shown; the game learns nothing about the player's answer.
/// </summary>
public interface IReviewService
{
    ReviewOperation RequestReviewFlow();

    ReviewOperation LaunchReviewFlow(object info);
}

namespace Morvane.Game.Platform;

/// <summary>A review service in memory: the result and timing of each step are set beforehand.</summary>
public sealed class ScriptedReviewService : IReviewService
{
    public ScriptedAnswer RequestAnswer { get; set; } = ScriptedAnswer.Now;
    public ReviewErrorCode RequestError { get; set; } = ReviewErrorCode.NoError;
    /// <summary>A successful request that still returns no information.</summary>
    public bool InfoMissing { get; set; }
    public ScriptedAnswer LaunchAnswer { get; set; } = ScriptedAnswer.Now;
    public ReviewErrorCode LaunchError { get; set; } = ReviewErrorCode.NoError;

    public int Requests { get; private set; }
    public int Launches { get; private set; }

    public ReviewOperation RequestReviewFlow()
    {
        Requests++;
        var op = new ReviewOperation();
        RequestAnswer.Deliver(() => op.Complete(RequestError, RequestError == ReviewErrorCode.NoError && !InfoMissing ? new object() : null));
        return op;
    }

    public ReviewOperation LaunchReviewFlow(object info)
    {
        Launches++;
        var op = new ReviewOperation();
        LaunchAnswer.Deliver(() => op.Complete(LaunchError));
        return op;
    }
}

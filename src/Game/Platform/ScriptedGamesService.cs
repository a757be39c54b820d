/*
 * Answers games service calls from values set in advance and keeps a record for inspection. Each
 * request hands its callback to the matching ScriptedAnswer, which queues it on the main thread
 * when due, drops it or throws. Results are read when the answer runs, not when the call is made,
 * so a change in between counts. Requests need a current GameRuntime and throw without one.
 */
namespace Morvane.Game.Platform;

/// <summary>
/// A games service in memory whose every answer is set beforehand: the sign-in's result and
/// timing, the achievement list, whether reports and scores are accepted, and when each answers.
/// It records what it was sent.
/// </summary>
public sealed class ScriptedGamesService : IGamesService
{
    public bool Authenticated { get; set; }
    public bool IsAuthenticated => Authenticated;

    public ScriptedAnswer SignInAnswer { get; set; } = ScriptedAnswer.Now;
    public SignInStatus SignInResult { get; set; } = SignInStatus.Success;
    public ScriptedAnswer ListAnswer { get; set; } = ScriptedAnswer.Now;
    public List<ServiceAchievement> Achievements { get; } = new();
    public ScriptedAnswer ReportAnswer { get; set; } = ScriptedAnswer.Now;
    public bool ReportsAccepted { get; set; } = true;
    public ScriptedAnswer ScoreAnswer { get; set; } = ScriptedAnswer.Now;
    public bool ScoresAccepted { get; set; } = true;
    public ScriptedAnswer CodeAnswer { get; set; } = ScriptedAnswer.Now;
    public string? ServerCode { get; set; } = "scripted-code";

    public int SignInRequests { get; private set; }
    public List<(string Id, double Progress)> Reported { get; } = new();
    public List<(long Score, string Board)> Scores { get; } = new();
    public int AchievementScreens { get; private set; }
    public int LeaderboardScreens { get; private set; }

    public void Authenticate(Action<SignInStatus> callback)
    {
        // Counted before the answer is arranged, so a request that throws or is never answered
        // still counts.
        SignInRequests++;
        SignInAnswer.Deliver(() =>
        {
            // Set before the callback, which can then see the new state; a failed sign-in leaves
            // the flag as it was.
            if (SignInResult == SignInStatus.Success) Authenticated = true;
            callback(SignInResult);
        });
    }

    /// <summary>
    /// The callback gets a copy of the list as it stands at delivery, so later changes to
    /// Achievements do not reach it.
    /// </summary>
    public void LoadAchievements(Action<IReadOnlyList<ServiceAchievement>> callback) =>
        ListAnswer.Deliver(() => callback(Achievements.ToArray()));

    public void ReportProgress(string id, double progress, Action<bool>? callback)
    {
        ReportAnswer.Deliver(() =>
        {
            if (ReportsAccepted) Reported.Add((id, progress));
            callback?.Invoke(ReportsAccepted);
        });
    }

    /// <summary>
    /// A score is recorded only once the answer runs and accepts it; with Never or Throws the
    /// callback does not run either.
    /// </summary>
    public void ReportScore(long score, string board, Action<bool> callback)
    {
        ScoreAnswer.Deliver(() =>
        {
            if (ScoresAccepted) Scores.Add((score, board));
            callback(ScoresAccepted);
        });
    }

    public void RequestServerSideAccess(Action<string?> callback) => CodeAnswer.Deliver(() => callback(ServerCode));

    public void ShowAchievementsUI() => AchievementScreens++;

    public void ShowLeaderboardUI() => LeaderboardScreens++;
}

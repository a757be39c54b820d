namespace Morvane.Game.Platform;

/// <summary>How a sign-in ended.</summary>
public enum SignInStatus { Success, Canceled, InternalError }

/// <summary>One achievement as the games service keeps it.</summary>
public readonly record struct ServiceAchievement(string Id, bool Completed);

/// <summary>
/// The games service the game reports to: sign-in, achievements, leaderboard scores, server codes
/// for account linking, and the service's own screens. Every answer comes back on the main thread,
/// at the earliest in the main-thread pump after the call; any call may throw when the service
/// fails, and callers guard every call.
/// </summary>
public interface IGamesService
{
    /// <summary>Whether a player is signed in now.</summary>
    bool IsAuthenticated { get; }

    void Authenticate(Action<SignInStatus> callback);

    /// <summary>The signed-in player's achievements as the service holds them.</summary>
    void LoadAchievements(Action<IReadOnlyList<ServiceAchievement>> callback);

    /// <summary>
    /// Reports progress (0 to 100) of one achievement; 100 completes it. The answer is whether the
    /// service took it; a caller that does not need it passes null.
    /// </summary>
    void ReportProgress(string id, double progress, Action<bool>? callback);

    void ReportScore(long score, string board, Action<bool> callback);

    /// <summary>A one-time code for the game's cloud account to link this player; null when refused.</summary>
    void RequestServerSideAccess(Action<string?> callback);

    void ShowAchievementsUI();

    void ShowLeaderboardUI();
}

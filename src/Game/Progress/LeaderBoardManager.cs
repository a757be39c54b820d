using Morvane.Engine;
using Morvane.Game.Platform;

namespace Morvane.Game.Progress;

/// <summary>
/// Posts run results to the games service's two leaderboards and opens its leaderboard screen.
/// While no player is signed in a result is kept for the next sign-in instead of being lost, and
/// no screen pops up over the end of the run.
/// </summary>
public sealed class LeaderBoardManager : Component, ILeaderBoardPoster
{
    public const string ANDROID_LEADERBOARD_ID = GPGSIds.leaderboard_total_score;
    public const string ANDROID_ENDLESSLEADERBOARD_ID = GPGSIds.leaderboard_endless_mode;
    public const string PlaceholderId = "leaderboard-not-started";

    public string leaderboardID = PlaceholderId;
    public string endlessLeaderboardID = PlaceholderId;

    protected override void Start()
    {
        leaderboardID = ANDROID_LEADERBOARD_ID;
        endlessLeaderboardID = ANDROID_ENDLESSLEADERBOARD_ID;
    }

    /// <summary>Board 0 takes run scores, board 1 the levels reached in Endless runs.</summary>
    public void LeaderBoardPostScore(int score, int leaderboard) => PostScore(score, leaderboard, leaderboardID, endlessLeaderboardID);

    /// <summary>The identifier of a board number; null for a number that names no board.</summary>
    public static string? BoardId(int leaderboard, string main, string endless) => leaderboard switch
    {
        LeaderBoards.Endless => endless,
        LeaderBoards.Main => main,
        _ => null,
    };

    public static void PostScore(long score, int leaderboard, string main, string endless)
    {
        var board = BoardId(leaderboard, main, endless);
        if (board == null)
        {
            Log.Info("WARNING: there is no leaderboard " + leaderboard + "; the score " + score + " was not posted.");
            return;
        }
        try
        {
            var service = PlatformServices.Games;
            if (service.IsAuthenticated)
            {
                service.ReportScore(score, board, static ok => Log.Info(ok ? "Score submitted!" : "Score submission failed."));
                return;
            }
            Log.Info("WARNING: not authenticated, the leaderboard score is kept for the next sign-in.");
            ServiceOutbox.AddScore(score, leaderboard);
        }
        catch (Exception)
        {
            Log.Info("WARNING: leaderboard score posting crashed.");
        }
    }

    public void LeaderBoardBtnPress()
    {
        Log.Info("Leaderboard button pressed.");
        try
        {
            var service = PlatformServices.Games;
            if (!service.IsAuthenticated) Log.Info("WARNING: not authenticated, attempting to open leaderboard UI.");
            service.ShowLeaderboardUI();
        }
        catch (Exception)
        {
            Log.Info("WARNING: leaderboard opening process crashed.");
        }
    }
}

namespace Morvane.Game.Progress;

/// <summary>Posts a run's result to one of the games service's two leaderboards.</summary>
public interface ILeaderBoardPoster
{
    /// <summary>Board 0 holds run scores, board 1 the levels reached in Endless runs.</summary>
    void LeaderBoardPostScore(int score, int leaderboard);
}

public static class LeaderBoards
{
    public const int Main = 0;
    public const int Endless = 1;
}

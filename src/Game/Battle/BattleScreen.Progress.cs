using Morvane.Game.Progress;

namespace Morvane.Game.Battle;

public static partial class BattleScreen
{
    private sealed partial class Builder
    {
        /// <summary>
        /// The games-service pieces of the battle: the leaderboard poster the end-of-run panel posts
        /// through, with its button at the panel's top-left, and the review controller the victory asks.
        /// </summary>
        private void BuildProgress()
        {
            var stats = bm.endScreenStats!;
            var poster = stats.gameObject.AddComponent<LeaderBoardManager>();
            stats.lbM = poster;
            stats.leaderBoardBtn = Button(stats.gameObject, "LeaderboardButton", 8, 8, 24, 24, "icon/Stats", poster.LeaderBoardBtnPress, "button/normal");
            bm.gameObject.AddComponent<GoogleReviewController>();
        }
    }
}

using Morvane.Engine;
using Morvane.Game.Progress;

namespace Morvane.Game.Title;

public static partial class TitleScreen
{
    private sealed partial class Builder
    {
        /// <summary>The games service's two screens beside the wardrobe and settings: the achievements and the leaderboards.</summary>
        private void BuildProgress(GameObject menu, MenuHandler m)
        {
            Button(menu, "AchievementsButton", 138, 378, 33, 28, "icon/Encyclopedia", m.RemoteServicesBtnPress);
            var poster = menu.AddComponent<LeaderBoardManager>();
            m.leaderBoardBtn = Button(menu, "LeaderboardButton", 177, 378, 33, 28, "icon/Stats", poster.LeaderBoardBtnPress);
        }
    }
}

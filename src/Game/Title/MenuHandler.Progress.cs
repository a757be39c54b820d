using Morvane.Engine;
using Morvane.Game.Platform;

namespace Morvane.Game.Title;

public sealed partial class MenuHandler
{
    /// <summary>Opens the games service's own achievements screen; a failure is logged and the title screen stays.</summary>
    public void RemoteServicesBtnPress()
    {
        try
        {
            _ = PlatformServices.Games.IsAuthenticated;
            PlatformServices.Games.ShowAchievementsUI();
        }
        catch (Exception e)
        {
            Log.Info("WARNING: Achievement UI opening crashed.");
            Log.Info("  " + e.Message);
        }
    }
}

namespace Morvane.Game.Progress;

/// <summary>
/// The platform services of the cloud save, the account linking and the reminder, for the whole
/// process. The desktop game installs its local stand-ins at start; tests install scripted ones.
/// A service left null is a service this machine lacks: what needs it does nothing.
/// </summary>
public static class CloudServices
{
    public static ICloudSaveService? Cloud { get; set; }
    public static IGamesServiceAccount? GamesAccount { get; set; }
    public static IDailyNotificationScheduler? Notifications { get; set; }

    public static void Clear()
    {
        Cloud = null;
        GamesAccount = null;
        Notifications = null;
    }
}

/// <summary>What the title screen shows of the cloud save and the save protection.</summary>
public interface ICloudSyncWindow
{
    /// <summary>Loads and rebuilds the screen from the save files; the cloud copy replaced them when <paramref name="cloudIsNewest"/>.</summary>
    void UponCloudSaveLoad(bool cloudIsNewest);
    void OnCloudSyncSuccess();
    void OnCloudSyncFail();
    void OnCloudSyncDeclined();
}

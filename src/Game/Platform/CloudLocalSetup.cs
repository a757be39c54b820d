using Morvane.Engine;
using Morvane.Game.Progress;

namespace Morvane.Game.Platform;

/// <summary>Installs the local stand-ins of the cloud save, the games-service account and the notifications.</summary>
public static class CloudLocalSetup
{
    /// <summary>Settings key: the folder that holds the cloud copy; by default "cloud" in the data folder.</summary>
    public const string CloudFolderKey = "CloudSaveFolder";
    public const string SessionFileName = "cloud-session.txt";
    public const string ScheduleFileName = "notifications.json";

    /// <summary>The cloud folder: <paramref name="cloudDir"/> when given, else the setting, else "cloud" in the data folder.</summary>
    public static string CloudFolderOf(GameRuntime runtime, string? cloudDir = null)
    {
        if (!string.IsNullOrEmpty(cloudDir)) return Path.GetFullPath(cloudDir);
        var set = runtime.Settings.GetString(CloudFolderKey, "");
        return set.Length > 0 && Path.IsPathRooted(set) ? set : Path.Combine(runtime.Folders.Data, "cloud");
    }

    public static void Install(GameRuntime runtime, string? cloudDir, string? launchIntent, bool showNotifications)
    {
        var folder = CloudFolderOf(runtime, cloudDir);
        var games = new AccountLocalGamesService(Path.Combine(folder, "games-service"));
        CloudServices.GamesAccount = games;
        CloudServices.Cloud = new CloudLocalService(folder, Path.Combine(runtime.Folders.Data, SessionFileName), games.RedeemServerCode);
        InstallNotifications(runtime, launchIntent, showNotifications);
        Log.Info($"[Desktop] Cloud saves are kept in {folder}.");
    }

    /// <summary>The notifications alone: the schedule file in the data folder and the intent the game was opened with.</summary>
    public static void InstallNotifications(GameRuntime runtime, string? launchIntent, bool showNotifications = false)
    {
        CloudServices.Notifications = new DailyNotificationLocalScheduler(Path.Combine(runtime.Folders.Data, ScheduleFileName),
            null, launchIntent) { ShowWhileRunning = showNotifications };
    }
}

namespace Morvane.Game.Progress;

/// <summary>
/// The operating system's local notifications as the daily reminder uses them: channels, one
/// scheduled notification per id (sending an id again replaces it), the intent of the notification
/// that opened the game, and the permission to notify.
/// </summary>
public interface IDailyNotificationScheduler
{
    void RegisterChannel(NotificationChannel channel);
    /// <summary>Schedules the notification, replacing one scheduled with the same id.</summary>
    void Send(ScheduledNotification notification);
    /// <summary>Cancels the scheduled notification with the id and removes it if it is shown.</summary>
    void Cancel(int id);
    /// <summary>The intent data of the notification that opened the game, or null when it was opened otherwise.</summary>
    string? LaunchIntent { get; }
    /// <summary>Asks the player for the permission to notify; true when it is granted.</summary>
    Task<bool> RequestPermissionAsync();
}

public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>A notification; <paramref name="FireTimeUtc"/> is the first time it fires, then every <paramref name="RepeatInterval"/>.</summary>
public sealed record ScheduledNotification(
    int Id, string ChannelId, string Title, string Text, DateTime FireTimeUtc, TimeSpan RepeatInterval,
    string SmallIcon, string LargeIcon, string IntentData);

using Morvane.Engine;

namespace Morvane.Game.Progress;

/// <summary>
/// The reminder's start-up work and the request, left by the daily reminder that opened the game,
/// to show the daily mode at once; the title screen consumes the request once.
/// </summary>
public static class DailyNotificationBootstrap
{
    /// <summary>The game was opened from the reminder and the title screen has not opened the daily yet.</summary>
    public static bool ShouldOpenDailyMode { get; set; }

    /// <summary>
    /// Registers the channel, reschedules a reminder that is on, and notes whether the reminder
    /// opened the game; the task ends when the channel is registered, on a worker.
    /// </summary>
    public static Task StartUp()
    {
        var registered = DailyNotificationService.Initialize();
        ShouldOpenDailyMode = DailyNotificationService.WasOpenedFromDailyReminder();
        if (ShouldOpenDailyMode) Log.Info("[DailyNotification] Game was opened from the daily reminder.");
        return registered;
    }

    public static void RequestDailyModeOpen() => ShouldOpenDailyMode = true;

    /// <summary>True once after a request; the request is used up.</summary>
    public static bool ConsumeDailyModeOpenRequest()
    {
        bool requested = ShouldOpenDailyMode;
        ShouldOpenDailyMode = false;
        return requested;
    }
}

namespace Morvane.Game.Progress;

/// <summary>
/// The request, left by the daily reminder that opened the game, to show the daily mode at once.
/// Until the reminder is scheduled nothing makes the request but a caller of <see cref="RequestDailyModeOpen"/>.
/// </summary>
public static class DailyNotificationBootstrap
{
    private static bool dailyModeOpenRequested;

    public static void RequestDailyModeOpen() => dailyModeOpenRequested = true;

    /// <summary>True once after a request; the request is used up.</summary>
    public static bool ConsumeDailyModeOpenRequest()
    {
        bool requested = dailyModeOpenRequested;
        dailyModeOpenRequested = false;
        return requested;
    }
}

using Morvane.Engine;
using Morvane.Game.Data;

namespace Morvane.Game.Progress;

/// <summary>
/// The daily reminder: ten minutes after each new daily challenge (10:10 UTC) a local notification
/// invites the player back, and opening it opens the daily mode. The reminder carries the title and
/// text in the player's language; it is scheduled only once the title screen has handed those
/// over, never with the English defaults of a process that has not loaded its texts yet.
/// </summary>
public static class DailyNotificationService
{
    public const string AndroidChannelId = "daily_mode_channel";
    public const string AndroidChannelName = "Daily Mode";
    public const string AndroidChannelDescription = "Daily mode reminders";
    public const int AndroidNotificationId = 1001;
    public const string IOSNotificationId = "daily_mode_reminder";
    public const string PrefEnabled = "daily_reminder_enabled";
    public const string PrefPromptState = "daily_reminder_prompt_state";
    /// <summary>The deepest level above which opening the mode window offers the reminder.</summary>
    public const int OfferAboveLevel = 14;

    private static string? title, body;

    private static IDailyNotificationScheduler? Scheduler => CloudServices.Notifications;

    public static bool IsEnabled
    {
        get => (GameRuntime.Current?.Settings.GetInt(PrefEnabled, 0) ?? 0) == 1;
        set => Store(PrefEnabled, value ? 1 : 0);
    }

    /// <summary>0 never asked, 1 accepted, 2 declined.</summary>
    public static int PromptState
    {
        get => GameRuntime.Current?.Settings.GetInt(PrefPromptState, 0) ?? 0;
        set => Store(PrefPromptState, value);
    }

    private static void Store(string key, int value)
    {
        var settings = GameRuntime.Current?.Settings;
        if (settings == null) return;
        settings.SetInt(key, value);
        settings.Save();
    }

    public static bool ShouldShowPrompt() => PromptState == 0;
    public static void MarkPromptAccepted() => PromptState = 1;
    public static void MarkPromptDeclined() => PromptState = 2;

    /// <summary>Whether the title screen has handed over the reminder's texts in this process.</summary>
    public static bool HasTexts => title != null;

    /// <summary>
    /// The reminder's title and text in the player's language, from the title screen once its texts
    /// are loaded (and again after a change of language); a reminder that is on is rescheduled with them.
    /// </summary>
    public static void UseTexts(string reminderTitle, string reminderBody)
    {
        bool changed = reminderTitle != title || reminderBody != body;
        title = reminderTitle;
        body = reminderBody;
        if (changed) RefreshReminderIfEnabled();
    }

    /// <summary>
    /// Registers the channel on a worker and, while reminders are on and the texts are known,
    /// reschedules the reminder. The channel's first write of the schedule builds its JSON writer,
    /// which takes a while, and nothing at start waits for it; the task ends when it is written.
    /// </summary>
    public static Task Initialize()
    {
        var registered = Workers.Run(RegisterAndroidChannel);
        RefreshReminderIfEnabled();
        return registered;
    }

    public static bool WasOpenedFromDailyReminder() => Scheduler?.LaunchIntent == IOSNotificationId;

    public static void RegisterAndroidChannel() =>
        Scheduler?.RegisterChannel(new NotificationChannel(AndroidChannelId, AndroidChannelName, AndroidChannelDescription, 3));

    /// <summary>Replaces the reminder with one that fires at the next 10:10 UTC and every day after.</summary>
    public static void ScheduleDailyReminder()
    {
        var scheduler = Scheduler;
        if (scheduler == null) return;
        if (title == null || body == null)
        {
            Log.Info("[DailyNotification] The reminder waits for the title screen's texts.");
            return;
        }
        CancelDailyReminder();
        scheduler.Send(new ScheduledNotification(AndroidNotificationId, AndroidChannelId, title, body, SaveDataManager.GetDailyModeUtcDateTime(),
            TimeSpan.FromDays(1), "default", "default", IOSNotificationId));
    }

    public static void CancelDailyReminder() => Scheduler?.Cancel(AndroidNotificationId);

    /// <summary>Asks for the permission; turns the reminder on (and schedules it) or off by the answer, then tells <paramref name="onDone"/>.</summary>
    public static async void EnableDailyReminder(Action<bool>? onDone)
    {
        bool granted = await AskPermission();
        IsEnabled = granted;
        if (granted) ScheduleDailyReminder();
        onDone?.Invoke(granted);
    }

    private static async Task<bool> AskPermission()
    {
        var scheduler = Scheduler;
        if (scheduler == null) return false;
        try
        {
            return await scheduler.RequestPermissionAsync();
        }
        catch (Exception e)
        {
            Log.Warning("[DailyNotification] The permission request failed: " + e.Message);
            return false;
        }
    }

    public static void AskAndroidPermission(Action<bool> onDone) => _ = AskAndCall(onDone);

    private static async Task AskAndCall(Action<bool> onDone) => onDone(await AskPermission());

    public static void DisableDailyReminder()
    {
        IsEnabled = false;
        CancelDailyReminder();
    }

    public static void RefreshReminderIfEnabled()
    {
        if (IsEnabled) ScheduleDailyReminder();
    }

    public static void AcceptAndEnableReminder(Action<bool>? onDone)
    {
        PromptState = 1;
        EnableDailyReminder(onDone);
    }

    public static void AskPermissionIfNeeded(Action<bool> onDone) => AskAndroidPermission(onDone);

    /// <summary>
    /// Opening the mode window offers the reminder once to a player who has gone deeper than level
    /// 14, while reminders are off and no answer is stored.
    /// </summary>
    public static void OfferOnModeWindow(int deepestLevel)
    {
        if (IsEnabled || deepestLevel <= OfferAboveLevel || !ShouldShowPrompt() || Scheduler == null) return;
        EnableDailyReminder(granted =>
        {
            if (granted)
            {
                Log.Info("Daily reminder enabled.");
                MarkPromptAccepted();
            }
            else
            {
                Log.Info("User denied OS notification permission.");
                MarkPromptDeclined();
            }
        });
    }

    /// <summary>Forgets the texts handed over (a new process in tests).</summary>
    internal static void ResetTexts() => title = body = null;
}

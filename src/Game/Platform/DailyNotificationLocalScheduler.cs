using System.Diagnostics;
using System.Text.Json;
using Morvane.Engine;
using Morvane.Game.Data;
using Morvane.Game.Progress;

namespace Morvane.Game.Platform;

/// <summary>
/// Local notifications on the desktop: the schedule is a file keyed by notification id (sending an
/// id again replaces it). While the game runs, a notification that falls due is shown through the
/// desktop's notification service where there is one ("notify-send" on Linux, started with its
/// arguments as a list, never through a shell), and moves on by its repeat interval; without such
/// a service nothing is shown. The desktop asks no permission to notify.
/// </summary>
public sealed class DailyNotificationLocalScheduler : IDailyNotificationScheduler, IDisposable
{
    private readonly string scheduleFile;
    private readonly IGameClock? clock;
    private readonly Func<ScheduledNotification, bool> show;
    private readonly object gate = new();
    private Timer? timer;

    /// <param name="clock">The wall clock; by default the one the save manager's calendar reads.</param>
    /// <param name="show">Shows one notification; true when it was shown. By default the desktop's notification service.</param>
    public DailyNotificationLocalScheduler(string scheduleFile, IGameClock? clock, string? launchIntent, Func<ScheduledNotification, bool>? show = null)
    {
        this.scheduleFile = Path.GetFullPath(scheduleFile);
        this.clock = clock;
        LaunchIntent = launchIntent;
        this.show = show ?? ShowOnDesktop;
    }

    public string? LaunchIntent { get; }

    private DateTime UtcNow => (clock ?? SaveDataManager.Clock).UtcNow;

    /// <summary>Arms a timer for the next notification due, so that it is shown while the game runs.</summary>
    public bool ShowWhileRunning { get; init; }

    private sealed class Schedule
    {
        public Dictionary<string, NotificationChannel> Channels { get; set; } = new();
        public Dictionary<string, ScheduledNotification> Notifications { get; set; } = new();
    }

    /// <summary>How late a due notification may still be shown.</summary>
    public static readonly TimeSpan LateLimit = TimeSpan.FromMinutes(10);

    private static readonly JsonSerializerOptions json = new() { WriteIndented = true };

    /// <summary>The notifications scheduled now, by id.</summary>
    public IReadOnlyDictionary<int, ScheduledNotification> Scheduled
    {
        get
        {
            lock (gate) return Read().Notifications.ToDictionary(kv => int.Parse(kv.Key, System.Globalization.CultureInfo.InvariantCulture), kv => kv.Value);
        }
    }

    public void RegisterChannel(NotificationChannel channel) => Change(s => s.Channels[channel.Id] = channel);

    public void Send(ScheduledNotification notification) => Change(s => s.Notifications[Key(notification.Id)] = notification);

    public void Cancel(int id) => Change(s => s.Notifications.Remove(Key(id)));

    public Task<bool> RequestPermissionAsync() => Task.FromResult(true);

    /// <summary>Shows each notification that has fallen due (at most <see cref="LateLimit"/> ago) and moves it on to its next time after now.</summary>
    public void ShowDue()
    {
        var due = new List<ScheduledNotification>();
        Change(s =>
        {
            var now = UtcNow;
            foreach (var (key, n) in s.Notifications.ToList())
            {
                if (n.FireTimeUtc > now) continue;
                // One missed while the game was closed is not shown late, when the player is back already.
                if (now - n.FireTimeUtc <= LateLimit) due.Add(n);
                if (n.RepeatInterval <= TimeSpan.Zero)
                {
                    s.Notifications.Remove(key);
                    continue;
                }
                var next = n.FireTimeUtc;
                while (next <= now) next += n.RepeatInterval;
                s.Notifications[key] = n with { FireTimeUtc = next };
            }
        });
        foreach (var n in due) show(n);
    }

    private void Change(Action<Schedule> change)
    {
        lock (gate)
        {
            var schedule = Read();
            change(schedule);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(scheduleFile)!);
                AtomicFile.WriteAllBytes(scheduleFile, JsonSerializer.SerializeToUtf8Bytes(schedule, json));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Notifications] The schedule {scheduleFile} could not be written: {e.Message}");
            }
            Arm(schedule);
        }
    }

    private Schedule Read()
    {
        try
        {
            if (!File.Exists(scheduleFile)) return new Schedule();
            return JsonSerializer.Deserialize<Schedule>(File.ReadAllBytes(scheduleFile), json) ?? new Schedule();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"[Notifications] The schedule {scheduleFile} could not be read ({e.Message}); it starts empty.");
            return new Schedule();
        }
    }

    private void Arm(Schedule schedule)
    {
        if (!ShowWhileRunning) return;
        timer?.Dispose();
        timer = null;
        if (schedule.Notifications.Count == 0) return;
        var wait = schedule.Notifications.Values.Min(n => n.FireTimeUtc) - UtcNow;
        // Timers take at most about 49 days; a later one is re-armed when this one fires.
        wait = TimeSpan.FromMilliseconds(Math.Clamp(wait.TotalMilliseconds, 0, TimeSpan.FromDays(7).TotalMilliseconds));
        timer = new Timer(_ => ShowDue(), null, wait, Timeout.InfiniteTimeSpan);
    }

    private static string Key(int id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        lock (gate)
        {
            timer?.Dispose();
            timer = null;
        }
    }

    // ---- the desktop's notification service

    /// <summary>The desktop's notification command, or null when this desktop has none.</summary>
    public static string? FindNotifier()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, "notify-send");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The arguments handed to the notification command: each its own, never one shell line.</summary>
    public static IReadOnlyList<string> NotifierArguments(ScheduledNotification n) => ["--app-name=Morvane", "--", n.Title, n.Text];

    private static bool ShowOnDesktop(ScheduledNotification n)
    {
        var notifier = FindNotifier();
        if (notifier == null) return false;
        try
        {
            var start = new ProcessStartInfo { FileName = notifier, UseShellExecute = false };
            foreach (var argument in NotifierArguments(n)) start.ArgumentList.Add(argument);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"[Notifications] {notifier} could not be started: {e.Message}");
            return false;
        }
    }
}

using Morvane.Game.Progress;

namespace Morvane.Game.Tests.Progress;

/// <summary>A step of the cloud service that a test can make fail.</summary>
public enum CloudStep { Initialize, SignIn, Load, Save, Backup, Link, SignInWithGames }

/// <summary>
/// The cloud service in memory: accounts with their values, backups and links, the calls made in
/// order, steps that fail, and saves that wait until the test lets them land.
/// </summary>
public sealed class ScriptedCloud : ICloudSaveService
{
    public sealed class Account
    {
        public Dictionary<string, string> Values = new();
        public CloudBackup? Backup;
        public string? GamesId;
    }

    public readonly Dictionary<string, Account> Accounts = new();
    public readonly HashSet<CloudStep> Failing = new();
    public readonly List<string> Calls = new();
    /// <summary>When set, each save waits for the test to complete the source it adds to <see cref="HeldSaves"/>.</summary>
    public bool HoldSaves;
    public readonly List<TaskCompletionSource> HeldSaves = new();
    private int nextId;

    public bool Offline
    {
        set
        {
            foreach (var step in Enum.GetValues<CloudStep>())
                if (value) Failing.Add(step); else Failing.Remove(step);
        }
    }

    public string? PlayerId { get; set; }
    public bool IsSignedIn => PlayerId != null;
    public string? LinkedGamesServiceId => PlayerId != null && Accounts.TryGetValue(PlayerId, out var a) ? a.GamesId : null;
    public Account Current => Accounts[PlayerId!];

    /// <summary>Puts an account in place and signs it in.</summary>
    public Account SignedIn(string id = "anon-1")
    {
        Accounts.TryAdd(id, new Account());
        PlayerId = id;
        return Accounts[id];
    }

    private Task Step(CloudStep step)
    {
        Calls.Add(step.ToString());
        return Failing.Contains(step) ? Task.FromException(new CloudRequestException($"{step} failed.")) : Task.CompletedTask;
    }

    public Task InitializeAsync(string environment) => Step(CloudStep.Initialize);

    public async Task SignInAnonymouslyAsync()
    {
        await Step(CloudStep.SignIn);
        SignedIn("anon-" + ++nextId + "-new");
    }

    public async Task LinkWithGamesServiceAsync(string serverCode)
    {
        await Step(CloudStep.Link);
        if (Accounts.Any(a => a.Key != PlayerId && a.Value.GamesId == serverCode))
            throw new CloudAuthenticationException(CloudAuthenticationException.AccountAlreadyLinked, "already linked");
        Current.GamesId = serverCode;
    }

    public async Task SignInWithGamesServiceAsync(string serverCode)
    {
        await Step(CloudStep.SignInWithGames);
        PlayerId = Accounts.First(a => a.Value.GamesId == serverCode).Key;
    }

    public async Task<IReadOnlyDictionary<string, string>> LoadAsync(IReadOnlyCollection<string> keys)
    {
        await Step(CloudStep.Load);
        return Current.Values.Where(kv => keys.Contains(kv.Key)).ToDictionary();
    }

    public async Task SaveAsync(IReadOnlyDictionary<string, string> values)
    {
        var account = Current;
        var copy = values.ToDictionary();
        if (HoldSaves)
        {
            var held = new TaskCompletionSource();
            HeldSaves.Add(held);
            await held.Task;
        }
        await Step(CloudStep.Save);
        foreach (var (k, v) in copy) account.Values[k] = v;
    }

    public async Task SaveBackupAsync(IReadOnlyDictionary<string, string> values, DateTime takenUtc)
    {
        await Step(CloudStep.Backup);
        Current.Backup = new CloudBackup(takenUtc, values.ToDictionary());
    }

    public Task<CloudBackup?> LoadBackupAsync() => Task.FromResult(Current.Backup);
}

/// <summary>The games-service account: its sign-in answer and the code it gives (the code names the account).</summary>
public sealed class ScriptedGamesAccount : IGamesServiceAccount
{
    public GamesServiceSignIn SignIn = GamesServiceSignIn.Success;
    public string? Code = "games-1";
    /// <summary>When set, the code is given only when the test completes it.</summary>
    public TaskCompletionSource<string?>? Pending;

    public Task<GamesServiceSignIn> AuthenticateAsync() => Task.FromResult(SignIn);

    public Task<string?> RequestServerSideAccessAsync(bool forceRefreshToken) => Pending?.Task ?? Task.FromResult(Code);
}

/// <summary>Notifications in memory: the channels, the scheduled notifications by id, the launch intent and the permission answer.</summary>
public sealed class ScriptedNotifications : IDailyNotificationScheduler
{
    public readonly Dictionary<string, NotificationChannel> Channels = new();
    public readonly Dictionary<int, ScheduledNotification> Scheduled = new();
    public int Sends;
    public bool Grant = true;
    public string? LaunchIntent { get; set; }

    public void RegisterChannel(NotificationChannel channel) => Channels[channel.Id] = channel;

    public void Send(ScheduledNotification notification)
    {
        Sends++;
        Scheduled[notification.Id] = notification;
    }

    public void Cancel(int id) => Scheduled.Remove(id);

    public Task<bool> RequestPermissionAsync() => Task.FromResult(Grant);
}

public static class CloudTestKit
{
    /// <summary>
    /// Runs frames until the saves being written have landed and the awaits waiting on them have
    /// come back to the main thread, for at most five seconds of real time.
    /// </summary>
    public static void Settle(Engine.Headless.HeadlessHost host)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        int quiet = 0;
        while (quiet < 5 && DateTime.UtcNow < until)
        {
            host.Step();
            bool idle = Morvane.Game.Data.SaveDataManager.FlushAsync().IsCompleted && host.Runtime.MainThread.Pending == 0;
            quiet = idle ? quiet + 1 : 0;
            if (!idle) Thread.Sleep(1);
        }
    }
}

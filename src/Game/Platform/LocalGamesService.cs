using System.Security.Cryptography;
using Morvane.Engine;
using Morvane.Game.Progress;

namespace Morvane.Game.Platform;

/// <summary>
/// The games service of this machine: one local player whose sign-in, completed achievements,
/// leaderboard scores and issued server codes are kept in "Vyr_gamesService.json" in the data
/// folder. Its screens are the in-game achievements overlay. Answers come in the next main-thread
/// pump, as a remote service's would.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    public const string FileName = "Vyr_gamesService.json";
    public const string PlayerName = "Local player";
    /// <summary>Scores kept per board; the lowest beyond this are dropped.</summary>
    public const int ScoresKept = 50;

    public sealed class State
    {
        public bool signedIn;
        public List<string> completed = new();
        public Dictionary<string, List<long>> scores = new();
        public List<string> serverCodes = new();
    }

    private readonly string path;
    private readonly State state;

    public LocalGamesService(string folder)
    {
        Folder = folder;
        path = Path.Combine(folder, FileName);
        state = LocalStateFile.Load<State>(path, nameof(LocalGamesService));
        state.completed ??= new();
        // Room for every achievement, so that one completed in play never grows the list.
        state.completed.EnsureCapacity(Achievements.Count);
        state.scores ??= new();
        state.serverCodes ??= new();
    }

    public string Folder { get; }

    public bool IsAuthenticated => state.signedIn;

    public IReadOnlyCollection<string> Completed => state.completed;

    /// <summary>A board's scores, best first.</summary>
    public IReadOnlyList<long> ScoresOf(string board) =>
        state.scores.TryGetValue(board, out var list) ? list : Array.Empty<long>();

    public void Authenticate(Action<SignInStatus> callback)
    {
        if (!state.signedIn)
        {
            state.signedIn = true;
            Save();
        }
        Answer(() => callback(SignInStatus.Success));
    }

    /// <summary>Ends the local player's sign-in; the next sign-in starts it again.</summary>
    public void SignOut()
    {
        state.signedIn = false;
        Save();
    }

    public void LoadAchievements(Action<IReadOnlyList<ServiceAchievement>> callback)
    {
        var list = state.completed.Select(id => new ServiceAchievement(id, true)).ToArray();
        Answer(() => callback(list));
    }

    public void ReportProgress(string id, double progress, Action<bool>? callback)
    {
        bool ok = state.signedIn && !string.IsNullOrEmpty(id);
        if (ok && progress >= 100 && !state.completed.Contains(id))
        {
            state.completed.Add(id);
            Save();
            Announce(id);
        }
        else if (ok && progress <= 0 && state.completed.Remove(id)) Save();
        if (callback != null) Answer(callback, ok);
    }

    public void ReportScore(long score, string board, Action<bool> callback)
    {
        bool ok = state.signedIn && !string.IsNullOrEmpty(board);
        if (ok)
        {
            if (!state.scores.TryGetValue(board, out var list)) state.scores[board] = list = new List<long>();
            int at = 0;
            while (at < list.Count && list[at] >= score) at++;
            list.Insert(at, score);
            if (list.Count > ScoresKept) list.RemoveRange(ScoresKept, list.Count - ScoresKept);
            Save();
        }
        Answer(() => callback(ok));
    }

    public void RequestServerSideAccess(Action<string?> callback)
    {
        string? code = null;
        if (state.signedIn)
        {
            code = Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
            state.serverCodes.Add(code);
            Save();
        }
        Answer(() => callback(code));
    }

    public void ShowAchievementsUI() => OpenScreen(AchievementsOverlay.Page.Achievements);

    public void ShowLeaderboardUI() => OpenScreen(AchievementsOverlay.Page.Leaderboards);

    private static void OpenScreen(AchievementsOverlay.Page page)
    {
        var runtime = GameRuntime.Current ?? throw new InvalidOperationException("No game runtime to show the screen in.");
        AchievementsOverlay.Open(runtime, page);
    }

    /// <summary>The banner of a newly completed achievement, in the scene that reported it.</summary>
    private static void Announce(string id)
    {
        var runtime = GameRuntime.Current;
        if (runtime == null) return;
        if (GooglePlayGameServiceAchievements.TryGetType(id, out var type)) AchievementToast.ShowNextPump(runtime, type);
    }

    private void Save() => LocalStateFile.Save(path, state, nameof(LocalGamesService));

    // Apart from the report itself: the answer's closure is made only when there is one to give.
    private static void Answer(Action<bool> callback, bool ok) => Answer(() => callback(ok));

    private static void Answer(Action answer)
    {
        var runtime = GameRuntime.Current ?? throw new InvalidOperationException("No game runtime to answer on.");
        runtime.MainThread.Enqueue(answer);
    }
}

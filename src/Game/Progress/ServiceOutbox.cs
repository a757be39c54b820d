using Morvane.Engine;
using Morvane.Game.Data;
using Morvane.Game.Platform;

namespace Morvane.Game.Progress;

/// <summary>
/// What the games service could not be told while no player was signed in: achievements earned
/// and run results for the leaderboards. It is kept in "Vyr_serviceOutbox.json" in the data folder
/// so that nothing earned is lost across sessions, and is sent at the next successful sign-in.
/// </summary>
public static class ServiceOutbox
{
    public const string FileName = "Vyr_serviceOutbox.json";

    public sealed class State
    {
        public List<int> achievements = new();
        /// <summary>Pairs of score and board number (0 run score, 1 Endless level).</summary>
        public List<long[]> scores = new();
    }

    private static State? state;
    private static string? folder;
    private static string? path;

    private static string PathOf(string dir) => Path.Combine(dir, FileName);

    private static State Current
    {
        get
        {
            if (state == null || folder != SaveDataManager.pathString)
            {
                folder = SaveDataManager.pathString;
                path = PathOf(folder);
                state = Read(path);
            }
            return state;
        }
    }

    private static State Read(string file)
    {
        var read = LocalStateFile.Load<State>(file, nameof(ServiceOutbox));
        read.achievements ??= new();
        // Room for every achievement, so that one earned in play never grows the list.
        read.achievements.EnsureCapacity(Achievements.Count);
        read.scores ??= new();
        read.scores.RemoveAll(s => s is not { Length: 2 });
        return read;
    }

    private static Task<(string Folder, LocalGamesService Games, State Outbox)>? readAhead;

    /// <summary>
    /// Starts reading the games service's and the outbox's files of the data folder on a worker,
    /// as the game starts and long before its first scene is built. Only the files are read there;
    /// <see cref="Prepare"/> takes what was read, on the main thread, when the save manager points
    /// at that folder and nothing has taken the service's place meanwhile.
    /// </summary>
    public static void ReadAhead(string dataFolder)
    {
        var dir = Path.GetFullPath(dataFolder);
        readAhead = Workers.Run(() => (dir, new LocalGamesService(dir), Read(PathOf(dir))));
    }

    /// <summary>
    /// Reads the games service and the outbox now, and builds the service's achievement table, as a
    /// scene loads, so that the first achievement of play does none of it.
    /// </summary>
    public static void Prepare()
    {
        TakeReadAhead();
        _ = PlatformServices.Games;
        _ = Current;
        _ = GooglePlayGameServiceAchievements.GooglePlayGameServiceAchievementMapping;
    }

    private static void TakeReadAhead()
    {
        if (readAhead is not { } ahead) return;
        readAhead = null;
        try
        {
            var (dir, games, outbox) = ahead.GetAwaiter().GetResult();
            if (dir != SaveDataManager.pathString) return;
            PlatformServices.UseGamesIfNoneYet(games);
            if (state == null)
            {
                folder = dir;
                path = PathOf(dir);
                state = outbox;
            }
        }
        catch (Exception e)
        {
            // The files are read again here, on the main thread, as they were before.
            Log.Warning($"[{nameof(ServiceOutbox)}] Reading the service files ahead failed: {e.Message}");
        }
    }

    public static IReadOnlyList<int> PendingAchievements => Current.achievements;
    public static IEnumerable<(long Score, int Board)> PendingScores => Current.scores.Select(s => (s[0], (int)s[1]));

    public static void AddAchievement(AchievementType achievement)
    {
        var s = Current;
        if (s.achievements.Contains((int)achievement)) return;
        s.achievements.Add((int)achievement);
        Save();
    }

    public static void AddScore(long score, int board)
    {
        Current.scores.Add([score, board]);
        Save();
    }

    /// <summary>Sends everything kept to the games service; what fails again is kept again.</summary>
    public static void Flush()
    {
        var s = Current;
        if (s.achievements.Count == 0 && s.scores.Count == 0) return;
        var achievements = s.achievements.ToArray();
        var scores = s.scores.ToArray();
        s.achievements.Clear();
        s.scores.Clear();
        Save();
        foreach (int a in achievements) GooglePlayGameServiceAchievements.UnlockAchievement((AchievementType)a);
        foreach (var score in scores)
            LeaderBoardManager.PostScore(score[0], (int)score[1], LeaderBoardManager.ANDROID_LEADERBOARD_ID, LeaderBoardManager.ANDROID_ENDLESSLEADERBOARD_ID);
    }

    /// <summary>Forgets the state in memory; the next use reads the file again (tests).</summary>
    public static void Reload()
    {
        state = null;
        readAhead = null;
    }

    private static void Save() => LocalStateFile.Save(path!, state!, nameof(ServiceOutbox));
}

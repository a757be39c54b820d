using System.Globalization;
using Morvane.Game.Data;

namespace Morvane.Game.Title;

/// <summary>Which modes a player may start, whether today's daily is still open, and where the unseen modes lie.</summary>
public static class ModeAvailability
{
    public const int DailyUnlockDepth = 15;

    public static bool IsAvailable(GameMode mode, bool firstWin, int deepest) => mode switch
    {
        GameMode.Standard => true,
        GameMode.Endless or GameMode.Challenge => firstWin,
        GameMode.Daily => firstWin || deepest >= DailyUnlockDepth,
        GameMode.Cursed => deepest >= DailyUnlockDepth,
        _ => false,
    };

    /// <summary>The daily of this period has been won: the battle stored its seed when it was.</summary>
    public static bool DailyWonToday(string wonSeed, int seed) => wonSeed == seed.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A stored daily run of an earlier period cannot be continued: when the stored or last started
    /// mode is Daily and the run's period is not the current one.
    /// </summary>
    public static bool StaleDaily(int storedMode, GameMode lastStarted, string runSeed, int seed) =>
        (storedMode == (int)GameMode.Daily || lastStarted == GameMode.Daily) && runSeed != seed.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Which way the nearest unseen mode lies from <paramref name="current"/> among <paramref name="n"/>
    /// panels; null when none is unseen. Equal distances point right.
    /// </summary>
    public static bool? NearestUnseenIsRight(IReadOnlyList<int> unseen, int current, int n)
    {
        if (unseen.Count == 0) return null;
        int best = 1000;
        bool right = false;
        for (int k = 0; k < unseen.Count; k++)
        {
            int u = unseen[k];
            int forward = (u - current + n) % n, backward = (current - u + n) % n;
            if (forward > backward)
            {
                if (backward < best) (best, right) = (backward, false);
            }
            else if (forward <= best) (best, right) = (forward, true);
        }
        return right;
    }

    /// <summary>"?" in the daily's long description becomes the local time of the daily change, HH:MM.</summary>
    public static string DailyChangeText(string template, string localChange) =>
        localChange.Length < 12 ? template : template.Replace("?", localChange.Substring(8, 2) + ":" + localChange.Substring(10, 2));
}

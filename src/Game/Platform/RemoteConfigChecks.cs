using Morvane.Engine;

namespace Morvane.Game.Platform;

/// <summary>
/// Questions about the remote values: whether a newer version is out (and must be installed), and
/// whether a seasonal event is on. The seasonal decorations follow the date alone today; these are
/// the switches a published value could turn on or off for good.
/// </summary>
public static class RemoteConfigChecks
{
    public static bool IsUpdateAvailable() => RemoteConfigValues.UpdateAvailable;

    public static bool IsForceUpdateRequired() => RemoteConfigValues.UpdateAvailable && RemoteConfigValues.ForceUpdate;

    /// <summary>A published switch below 0 is off whatever the date, above 0 on whatever the date, and 0 leaves it to the date.</summary>
    public static bool ResolveEventState(int remoteValue, bool dateBasedState) => remoteValue < 0 ? false : remoteValue > 0 || dateBasedState;

    public static bool IsOctoberFestActive(bool dateBasedState) => ResolveEventState(RemoteConfigValues.OctoberFestEvent, dateBasedState);
    public static bool IsHalloweenActive(bool dateBasedState) => ResolveEventState(RemoteConfigValues.HalloweenEvent, dateBasedState);
    public static bool IsBirthdayActive(bool dateBasedState) => ResolveEventState(RemoteConfigValues.BirthdayEvent, dateBasedState);
    public static bool IsChristmasActive(bool dateBasedState) => ResolveEventState(RemoteConfigValues.ChristmasEvent, dateBasedState);
    public static bool IsWinterActive(bool dateBasedState) => ResolveEventState(RemoteConfigValues.WinterEvent, dateBasedState);
    public static bool IsLunarNewYearActive(bool dateBasedState) => ResolveEventState(RemoteConfigValues.LunarNewYearEvent, dateBasedState);
    public static bool IsEasterActive(bool dateBasedState) => ResolveEventState(RemoteConfigValues.EasterEvent, dateBasedState);
    public static bool IsSummerActive(bool dateBasedState) => ResolveEventState(RemoteConfigValues.SummerEvent, dateBasedState);
}

/// <summary>
/// Whether there is news the player has not seen: each kind of news has a published counter, and the
/// settings remember the counter the player last saw.
/// </summary>
public static class NewsManager
{
    public const string VersionSeenKey = "news_version_seen", EventsSeenKey = "news_events_seen",
        SocialsSeenKey = "news_socials_seen", BugsSeenKey = "news_bugs_seen";

    /// <summary>The settings the seen counters live in; the running game's unless a test sets its own.</summary>
    public static SettingsStore? Store { get; set; }

    private static SettingsStore? Prefs => Store ?? GameRuntime.Current?.Settings;

    public static bool HasNewVersionNews() => HasNewNews(VersionSeenKey, RemoteConfigValues.NewsUpdates);
    public static bool HasNewEventsNews() => HasNewNews(EventsSeenKey, RemoteConfigValues.NewsEvents);
    public static bool HasNewSocialsNews() => HasNewNews(SocialsSeenKey, RemoteConfigValues.NewsSocials);
    public static bool HasNewBugsNews() => HasNewNews(BugsSeenKey, RemoteConfigValues.NewsBugs);

    public static void MarkVersionNewsAsSeen() => MarkAsSeen(VersionSeenKey, RemoteConfigValues.NewsUpdates);
    public static void MarkEventsNewsAsSeen() => MarkAsSeen(EventsSeenKey, RemoteConfigValues.NewsEvents);
    public static void MarkSocialsNewsAsSeen() => MarkAsSeen(SocialsSeenKey, RemoteConfigValues.NewsSocials);
    public static void MarkBugsNewsAsSeen() => MarkAsSeen(BugsSeenKey, RemoteConfigValues.NewsBugs);

    /// <summary>News is new while the counter the player last saw is below the published one.</summary>
    public static bool HasNewNews(string playerPrefsKey, int currentRevision) => (Prefs?.GetInt(playerPrefsKey) ?? 0) < currentRevision;

    public static void MarkAsSeen(string playerPrefsKey, int currentRevision)
    {
        var prefs = Prefs;
        if (prefs == null) return;
        prefs.SetInt(playerPrefsKey, currentRevision);
        prefs.Save();
    }
}

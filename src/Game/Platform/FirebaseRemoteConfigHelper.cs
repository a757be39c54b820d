/*
 * Brings published settings into static properties that the game reads. FirebaseRemoteConfigHelper
 * runs the sequence: register defaults, fetch, activate, then call
 * RemoteConfigValues.ApplyRemoteConfigValues, which copies each value out of the service and
 * raises OnValuesUpdated. It runs only after FirebaseAnalyticsHelper has initialized, which is
 * also where it is started from. Until a fetch succeeds the properties keep their initial values:
 * the running version as the latest one, and zero or false for the rest.
 */
using System.Globalization;
using Morvane.Engine;

namespace Morvane.Game.Platform;

/// <summary>Sets the remote defaults, fetches the published values once at start-up and applies them.</summary>
public static class FirebaseRemoteConfigHelper
{
    private static bool initialized;

    public static bool IsInitialized => initialized;

    public static async Task InitializeAsync()
    {
        if (initialized) return;
        // Returns without setting initialized, so a call made after analytics is ready can still
        // succeed.
        if (!FirebaseAnalyticsHelper.IsInitialized || StartupServices.RemoteConfig == null)
        {
            Log.Warning("[FirebaseRemoteConfigHelper] Firebase has not been initialized by FirebaseAnalyticsHelper");
            return;
        }
        try
        {
            // Set before the first await, so a second call made while this one is still running
            // returns at once instead of starting another fetch.
            initialized = true;
            Log.Info("[FirebaseRemoteConfigHelper] Remote Config initialized.");
            // The defaults are awaited before the fetch, so they are registered by the time any
            // value is read.
            await StartupServices.RemoteConfig.SetDefaultsAsync(RemoteConfigValues.GetDefaults());
            Log.Info("[FirebaseRemoteConfigHelper] Remote Config defaults set.");
            await FetchAsync();
        }
        catch (Exception e)
        {
            Log.Warning("[FirebaseRemoteConfigHelper] Initialization failed: " + e.Message);
        }
    }

    /// <summary>
    /// Can be called again after start-up to refresh the values; it does not check initialized, and
    /// does nothing without a service.
    /// </summary>
    public static async Task FetchAsync()
    {
        var service = StartupServices.RemoteConfig;
        if (service == null) return;
        try
        {
            Log.Info("[FirebaseRemoteConfigHelper] Fetching Remote Config values from server...");
            await service.FetchAsync(TimeSpan.Zero);
            // A fetch can end without an exception and still not have succeeded. Returning here
            // skips activation, so the properties keep their previous values.
            if (service.LastFetchStatus != RemoteFetchStatus.Success)
            {
                Log.Warning("[FirebaseRemoteConfigHelper] Fetch failed with status: " + service.LastFetchStatus);
                return;
            }
            Log.Info("[FirebaseRemoteConfigHelper] Fetch successful. Activating fetched values...");
            // Activation has to finish before the values are applied, because
            // ApplyRemoteConfigValues reads from the service. An exception from an OnValuesUpdated
            // handler also lands in the catch below and is logged as a failed fetch.
            await service.ActivateAsync();
            RemoteConfigValues.ApplyRemoteConfigValues();
            Log.Info("[FirebaseRemoteConfigHelper] Remote Config values activated.");
        }
        catch (Exception e)
        {
            Log.Warning("[FirebaseRemoteConfigHelper] Fetch failed: " + e.Message);
        }
    }

    /// <summary>
    /// Allows another initialization but leaves the fetched values alone; RemoteConfigValues.Reset
    /// clears those.
    /// </summary>
    internal static void Reset() => initialized = false;
}

/// <summary>The remote values: the latest released version, four news counters and eight seasonal-event switches.</summary>
public static class RemoteConfigValues
{
    public const string LatestVersionKey = "latest_version", ForceUpdateKey = "force_update";
    public const string NewsUpdatesKey = "news_updates", NewsEventsKey = "news_events", NewsSocialsKey = "news_socials", NewsBugsKey = "news_bugs";
    public const string OctoberFestEventKey = "event_octoberfest", HalloweenEventKey = "event_halloween", BirthdayEventKey = "event_birthday",
        ChristmasEventKey = "event_christmas", WinterEventKey = "event_winter", LunarNewYearEventKey = "event_lunar_new_year",
        EasterEventKey = "event_easter", SummerEventKey = "event_summer";

    /// <summary>
    /// Feeds only GetDefaults. A new seasonal event also needs its key constant, a property, a line
    /// in UpdateEventValues and one in Reset.
    /// </summary>
    private static readonly string[] eventKeys =
        [OctoberFestEventKey, HalloweenEventKey, BirthdayEventKey, ChristmasEventKey, WinterEventKey, LunarNewYearEventKey, EasterEventKey, SummerEventKey];

    /// <summary>
    /// Has to stay above LatestVersion: static initializers run in textual order, and that
    /// property's initializer reads this field.
    /// </summary>
    private static string appVersion = AppServices.VersionOf(typeof(RemoteConfigValues).Assembly);

    /// <summary>The version text of the running game; until a fetch brings another, also the latest one.</summary>
    public static string AppVersion
    {
        get => appVersion;
        // Setting the version also overwrites a fetched LatestVersion, but UpdateAvailable stays
        // as it was until the next ApplyRemoteConfigValues.
        set => appVersion = LatestVersion = value;
    }

    public static string LatestVersion { get; private set; } = appVersion;
    public static bool ForceUpdate { get; private set; }
    public static bool UpdateAvailable { get; private set; }
    public static int NewsUpdates { get; private set; }
    public static int NewsEvents { get; private set; }
    public static int NewsSocials { get; private set; }
    public static int NewsBugs { get; private set; }
    public static int OctoberFestEvent { get; private set; }
    public static int HalloweenEvent { get; private set; }
    public static int BirthdayEvent { get; private set; }
    public static int ChristmasEvent { get; private set; }
    public static int WinterEvent { get; private set; }
    public static int LunarNewYearEvent { get; private set; }
    public static int EasterEvent { get; private set; }
    public static int SummerEvent { get; private set; }

    /// <summary>
    /// Raised after all values are stored, so handlers see one complete set. The event is static
    /// and holds its subscribers until they detach.
    /// </summary>
    public static event Action? OnValuesUpdated;

    public static Dictionary<string, object> GetDefaults()
    {
        // Value types match the getters used later: text for GetString, bool for GetBool, long for
        // GetLong. Giving the running version as the latest means that no update is reported when
        // that default is what comes back.
        var map = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [LatestVersionKey] = AppVersion,
            [ForceUpdateKey] = false,
            [NewsUpdatesKey] = 0L, [NewsEventsKey] = 0L, [NewsSocialsKey] = 0L, [NewsBugsKey] = 0L,
        };
        foreach (var key in eventKeys) map[key] = 0L;
        return map;
    }

    public static void ApplyRemoteConfigValues()
    {
        var service = StartupServices.RemoteConfig;
        if (service == null) return;
        UpdateAvailable = CheckVersionUpdate(service);
        UpdateNewsValues(service);
        UpdateEventValues(service);
        OnValuesUpdated?.Invoke();
    }

    /// <summary>
    /// Besides returning the result, it stores LatestVersion and ForceUpdate; UpdateAvailable is
    /// set by ApplyRemoteConfigValues from the return value. ForceUpdate is stored before any
    /// parsing, so it can be true while this returns false.
    /// </summary>
    public static bool CheckVersionUpdate(IRemoteConfigService service)
    {
        LatestVersion = service.GetString(LatestVersionKey);
        ForceUpdate = service.GetBool(ForceUpdateKey);
        // Version.TryParse takes two to four numeric parts, so "1.4" parses while "7" and
        // "1.4-beta" do not. Text that fails on either side counts as no update.
        if (!Version.TryParse(AppVersion, out var current))
        {
            Log.Warning("[RemoteConfigValues] Failed to parse current application version: " + AppVersion);
            return false;
        }
        if (!Version.TryParse(LatestVersion, out var latest))
        {
            Log.Warning("[RemoteConfigValues] Failed to parse latest version from Remote Config: " + LatestVersion);
            return false;
        }
        // Compares part by part as numbers, so 1.9.0 is older than 1.10.0. A missing part ranks
        // below zero, which makes 1.2 older than 1.2.0; publish the same number of parts as the
        // game uses.
        int order = current.CompareTo(latest);
        if (order == 0)
        {
            Log.Info($"[RemoteConfigValues] Current version ({AppVersion}) is the same as the latest version ({LatestVersion}). No update available.");
            return false;
        }
        if (order < 0)
        {
            Log.Info($"[RemoteConfigValues] Current version ({AppVersion}) is older than the latest version ({LatestVersion}). Update available.");
            return true;
        }
        Log.Warning($"[RemoteConfigValues] Current game version ({AppVersion}) is newer than the latest version in Remote Config ({LatestVersion}). UPDATE REMOTE CONFIG VALUE.");
        return false;
    }

    // The service keeps 64-bit integers; the game keeps their low 32 bits.
    private static int Int(IRemoteConfigService service, string key) => unchecked((int)service.GetLong(key));

    /// <summary>
    /// Overwrites all four counters from the service. Int wraps large numbers: 4294967297 is stored
    /// as 1.
    /// </summary>
    public static void UpdateNewsValues(IRemoteConfigService service)
    {
        NewsUpdates = Int(service, NewsUpdatesKey);
        NewsEvents = Int(service, NewsEventsKey);
        NewsSocials = Int(service, NewsSocialsKey);
        NewsBugs = Int(service, NewsBugsKey);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[RemoteConfigValues] News values updated: Updates={0}, Events={1}, Socials={2}, Bugs={3}",
            NewsUpdates, NewsEvents, NewsSocials, NewsBugs));
    }

    /// <summary>
    /// The switches are kept as whole numbers, not reduced to on or off, so readers see the
    /// published number.
    /// </summary>
    public static void UpdateEventValues(IRemoteConfigService service)
    {
        OctoberFestEvent = Int(service, OctoberFestEventKey);
        HalloweenEvent = Int(service, HalloweenEventKey);
        BirthdayEvent = Int(service, BirthdayEventKey);
        ChristmasEvent = Int(service, ChristmasEventKey);
        WinterEvent = Int(service, WinterEventKey);
        LunarNewYearEvent = Int(service, LunarNewYearEventKey);
        EasterEvent = Int(service, EasterEventKey);
        SummerEvent = Int(service, SummerEventKey);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[RemoteConfigValues] Event values updated: OctoberFest={0}, Halloween={1}, ", OctoberFestEvent, HalloweenEvent)
            + string.Format(CultureInfo.InvariantCulture, "Birthday={0}, Christmas={1}, ", BirthdayEvent, ChristmasEvent)
            + string.Format(CultureInfo.InvariantCulture, "Winter={0}, Chinese New Year={1}, ", WinterEvent, LunarNewYearEvent)
            + string.Format(CultureInfo.InvariantCulture, "Easter={0}, Summer={1}", EasterEvent, SummerEvent));
    }

    /// <summary>
    /// Keeps AppVersion, including one that was set by hand, and does not raise OnValuesUpdated or
    /// drop its subscribers.
    /// </summary>
    internal static void Reset()
    {
        LatestVersion = AppVersion;
        ForceUpdate = UpdateAvailable = false;
        NewsUpdates = NewsEvents = NewsSocials = NewsBugs = 0;
        OctoberFestEvent = HalloweenEvent = BirthdayEvent = ChristmasEvent = WinterEvent = LunarNewYearEvent = EasterEvent = SummerEvent = 0;
    }
}

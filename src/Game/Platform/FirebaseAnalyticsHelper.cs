/*
 * Starts two analytics services and forwards game events to one of them. FirebaseAnalyticsHelper
 * has two gates: InitializeAsync opens the first once the service's dependencies are available,
 * and ApplyATTConsent opens the second by switching collection on. The two may be called in either
 * order, because an early answer is stored and applied during initialization. Events and ad
 * impressions need both gates, while user properties and the user id need only the first. Service
 * exceptions are caught and logged, so analytics trouble does not stop the caller.
 */
using System.Globalization;
using System.Text;
using Morvane.Engine;

namespace Morvane.Game.Platform;

/// <summary>Starts the engine maker's services and their analytics collection.</summary>
public static class AnalyticsConsentHelper
{
    private static bool initialized, dataCollectionActive;

    public static async Task InitializeAsync()
    {
        if (initialized) return;
        try
        {
            await StartupServices.Qorvin.InitializeAsync();
            // Set only after the await succeeds, so a failed start can be tried again by calling
            // InitializeAsync once more.
            initialized = true;
            StartupServices.Qorvin.StartDataCollection();
            dataCollectionActive = true;
            Log.Info("[AnalyticsConsentHelper] Qorvin Services initialized, data collection started.");
        }
        catch (Exception e)
        {
            Log.Warning("[AnalyticsConsentHelper] Qorvin Services init failed: " + e.Message);
        }
    }

    public static bool IsAnalyticsActive() => dataCollectionActive;

    /// <summary>
    /// Clears only the local flags; the service itself is not told to stop.
    /// </summary>
    internal static void Reset() => initialized = dataCollectionActive = false;
}

/// <summary>
/// The game's analytics events. The service is set up at start-up, but nothing is collected until
/// the player has answered the consent question: the answer sets the ad signals and starts the
/// collection. Events asked for before that are dropped.
/// </summary>
public static class FirebaseAnalyticsHelper
{
    public const int MaxEventNameLength = 40;
    private static bool initialized, dataCollectionActive;
    /// <summary>
    /// Null means the player has not answered, which differs from false, an answer that refuses the
    /// ad signals but still starts collection.
    /// </summary>
    private static bool? consentAnswer;
    private static readonly KeyValuePair<string, object>[] noParameters = [];

    public static bool IsInitialized => initialized;
    public static bool IsAnalyticsActive() => dataCollectionActive;

    /// <summary>
    /// Looked up on every use. Callers copy it to a local with a pattern that is also the null
    /// check, so one call works with one instance throughout.
    /// </summary>
    private static IMobileAnalytics? Service => StartupServices.Analytics;

    public static async Task InitializeAsync()
    {
        if (initialized) return;
        try
        {
            // Leaving here or at the status check keeps initialized false: events are dropped,
            // remote config is not started, and a later call can try again.
            if (Service is not { } service)
            {
                Log.Warning("[FirebaseAnalyticsHelper] Could not resolve dependencies: " + DependencyStatus.UnavailableMissing);
                return;
            }
            var status = await service.CheckDependenciesAsync();
            if (status != DependencyStatus.Available)
            {
                Log.Warning("[FirebaseAnalyticsHelper] Could not resolve dependencies: " + status);
                return;
            }
            // Must be set before the two steps below, since ApplyATTConsent and
            // FirebaseRemoteConfigHelper.InitializeAsync both return early while it is false.
            initialized = true;
            Log.Info("[FirebaseAnalyticsHelper] Firebase Analytics initialized.");
            // The consent flow runs after this start; an answer already given takes effect now.
            if (consentAnswer is { } granted) ApplyATTConsent(granted);
            // Awaited, so the task of this method ends only after the first remote fetch has
            // finished or failed; that helper logs its own failures.
            await FirebaseRemoteConfigHelper.InitializeAsync();
        }
        catch (Exception e)
        {
            Log.Warning("[FirebaseAnalyticsHelper] Firebase init failed: " + e.Message);
        }
    }

    /// <summary>
    /// Applies the player's consent answer: analytics storage is granted, the ad signals follow the
    /// answer, and collection starts.
    /// </summary>
    public static void ApplyATTConsent(bool attAuthorized)
    {
        // Stored before the readiness check, so that an answer given too early is kept for
        // InitializeAsync to apply.
        consentAnswer = attAuthorized;
        if (!initialized || Service is not { } service)
        {
            Log.Warning("[FirebaseAnalyticsHelper] Not initialized. Call InitializeAsync first.");
            return;
        }
        try
        {
            // Sent before collection is enabled, so the consent signals are in place when the
            // first event is collected.
            service.SetConsent(true, attAuthorized, attAuthorized, attAuthorized);
            Log.Info("[FirebaseAnalyticsHelper] ATT consent applied: analytics=granted, ad signals=" + (attAuthorized ? "granted" : "denied"));
        }
        catch (Exception e)
        {
            Log.Info("[FirebaseAnalyticsHelper] SetConsent not available (older SDK): " + e.Message);
        }
        // Reached even when SetConsent threw, as that exception is caught above. The flag changes
        // only after the service has taken the call; a throw here leaves it as it was.
        try
        {
            service.SetCollectionEnabled(true);
            dataCollectionActive = true;
        }
        catch (Exception e)
        {
            Log.Warning("[FirebaseAnalyticsHelper] Firebase init failed: " + e.Message);
        }
    }

    public static void RecordEvent(string eventName) => Record(eventName, noParameters);

    public static void RecordEvent(string eventName, string paramName, string paramValue) =>
        Record(eventName, [new(paramName, paramValue)]);

    public static void RecordEvent(string eventName, string paramName, int paramValue) =>
        Record(eventName, [new(paramName, paramValue)]);

    /// <summary>
    /// Common end of the RecordEvent overloads. Events that arrive before both gates are open are
    /// discarded, not queued. Only the event name is cleaned; parameter names and values pass as
    /// given.
    /// </summary>
    private static void Record(string eventName, KeyValuePair<string, object>[] parameters)
    {
        if (!initialized || !dataCollectionActive || Service is not { } service) return;
        try
        {
            service.LogEvent(SanitizeEventName(eventName), parameters);
        }
        catch (Exception e)
        {
            Log.Warning("[FirebaseAnalyticsHelper] RecordEvent error: " + e.Message);
        }
    }

    /// <summary>A name the service accepts: letters and digits, "_" for anything else, starting with a letter, at most 40 characters.</summary>
    public static string SanitizeEventName(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return "unnamed_event";
        // Two spare characters leave room for the "e_" prefix.
        var sb = new StringBuilder(eventName.Length + 2);
        foreach (var ch in eventName) sb.Append(char.IsLetterOrDigit(ch) ? ch : '_');
        // Catches a leading digit and also a leading "_" made by the loop: "2nd try" becomes
        // "e_2nd_try", and "-x" becomes "e__x".
        if (sb.Length > 0 && !char.IsLetter(sb[0])) sb.Insert(0, "e_");
        // Cut last, so the prefix counts towards the limit: 40 characters starting with a digit
        // grow to 42 and lose their final two.
        if (sb.Length > MaxEventNameLength) sb.Length = MaxEventNameLength;
        return sb.ToString();
    }

    public static void SetUserProperty(string name, string value)
    {
        // Does not look at dataCollectionActive, so a property can be set before the consent
        // answer.
        if (!initialized || Service is not { } service) return;
        try { service.SetUserProperty(name, value); }
        catch (Exception e) { Log.Warning("[FirebaseAnalyticsHelper] SetUserProperty error: " + e.Message); }
    }

    public static void SetUserId(string userId)
    {
        if (!initialized || Service is not { } service) return;
        try { service.SetUserId(userId); }
        catch (Exception e) { Log.Warning("[FirebaseAnalyticsHelper] SetUserId error: " + e.Message); }
    }

    public static void LogAdImpression(string? adFormat, string? adNetwork, string? adUnitId, double revenue, string? currency, string? placementName)
    {
        if (!initialized || !dataCollectionActive || Service is not { } service) return;
        // Impressions with zero or negative revenue are logged locally and not sent.
        if (revenue <= 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[FirebaseAnalyticsHelper] Skipping ad impression - no revenue data (revenue={0})", revenue));
            return;
        }
        try
        {
            var parameters = new List<KeyValuePair<string, object>>
            {
                new("ad_platform", "Medrel"),
                new("ad_source", adNetwork ?? "unknown"),
                new("ad_unit_name", adUnitId ?? "unknown"),
                new("ad_format", adFormat ?? "unknown"),
                new("value", revenue),
                new("currency", currency ?? "USD"),
            };
            // Placement is left out when null or empty, whereas a null network, unit or format is
            // sent as "unknown".
            if (!string.IsNullOrEmpty(placementName)) parameters.Add(new("ad_placement", placementName));
            service.LogEvent("ad_impression", parameters);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[FirebaseAnalyticsHelper] Ad impression logged: {0}, {1}, revenue={2} {3}",
                adFormat, adNetwork, revenue, currency ?? "USD"));
        }
        catch (Exception e)
        {
            Log.Warning("[FirebaseAnalyticsHelper] LogAdImpression error: " + e.Message);
        }
    }

    internal static void Reset()
    {
        // The stored answer is cleared too; otherwise the next InitializeAsync would apply it and
        // start collection without a new answer.
        initialized = dataCollectionActive = false;
        consentAnswer = null;
    }
}

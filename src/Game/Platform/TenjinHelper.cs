/*
 * Wraps one attribution client in static state, so callers can report events without holding the
 * client or handling its errors. Initialize must succeed first, because SetConsent, the event
 * methods and the ad-impression report return at once without it, and nothing they were given is
 * kept for later. SetConsent passes the player's answer on and then tries to connect. Exceptions
 * from the client are caught here and logged as warnings, so a failing service does not stop the
 * caller.
 */
using System.Globalization;
using System.Text.Json;
using Morvane.Engine;

namespace Morvane.Game.Platform;

/// <summary>
/// Install attribution. The client is created at start-up when the installation has an API key
/// (the setting "tenjin_api_key"; no key is kept in the game), and it connects only once the
/// player's consent answer is known, with the opt-in or opt-out that answer gives.
/// </summary>
public static class TenjinHelper
{
    /// <summary>
    /// Used here only to name the setting in the log; the key itself is read from
    /// StartupServices.AttributionApiKey.
    /// </summary>
    public const string API_KEY_SETTING = "tenjin_api_key";
    public const string CUSTOMER_USER_ID_PREF = "tenjin_customer_user_id";

    private static IAttributionClient? instance;
    /// <summary>
    /// Each flag turns true only after its client calls have returned, and only Reset turns it
    /// false again.
    /// </summary>
    private static bool initialized, connected, consentKnown;

    public static bool IsInitialized => initialized;
    public static bool IsConnected => connected;

    public static void Initialize()
    {
        if (initialized) return;
        try
        {
            var key = StartupServices.AttributionApiKey;
            // Leaving here keeps initialized false, so a later call can still succeed once a key
            // and a service are present.
            if (string.IsNullOrWhiteSpace(key) || StartupServices.Attribution == null)
            {
                Log.Info($"[TenjinHelper] No API key set (setting \"{API_KEY_SETTING}\"); attribution is off.");
                return;
            }
            instance = StartupServices.Attribution.GetClient(key.Trim());
            if (GameRuntime.Current?.App.IsDebugBuild == true)
            {
                // This optional setting has its own try, as do the two below, so that its failure
                // does not abandon the whole initialization.
                try { instance.SetDebugLogs(); }
                catch (Exception e) { Log.Warning("[TenjinHelper] DebugLogs failed: " + e.Message); }
            }
            instance.SetAppStoreGooglePlay();
            try { instance.SetCacheEventSetting(true); }
            catch (Exception e) { Log.Warning("[TenjinHelper] SetCacheEventSetting failed: " + e.Message); }
            try { instance.SetCustomerUserId(GetOrCreateCustomerUserId()); }
            catch (Exception e) { Log.Warning("[TenjinHelper] SetCustomerUserId failed: " + e.Message); }
            // Set only after the client is configured: if GetClient or SetAppStoreGooglePlay
            // throws, the flag stays false and Initialize can be called again.
            initialized = true;
            Log.Info("[TenjinHelper] SDK instance created.");
            ConnectInternal();
        }
        catch (Exception e)
        {
            Log.Warning("[TenjinHelper] Init failed: " + e.Message);
        }
    }

    /// <summary>Connects once, and only after the consent answer has reached the client.</summary>
    public static void ConnectInternal()
    {
        // Makes the call harmless at any time and in any number; if Connect throws, connected
        // stays false and the next call tries again.
        if (!initialized || instance == null || connected || !consentKnown) return;
        try
        {
            instance.Connect();
            connected = true;
            Log.Info("[TenjinHelper] Connect() fired.");
        }
        catch (Exception e)
        {
            Log.Warning("[TenjinHelper] Connect error: " + e.Message);
        }
    }

    public static void Connect() => ConnectInternal();

    /// <summary>
    /// Returns the stored id, or makes a GUID and saves it at once so that later starts report the
    /// same one. Without a running game's settings the new id is not stored, and the next call
    /// gives a different one.
    /// </summary>
    public static string GetOrCreateCustomerUserId()
    {
        var settings = GameRuntime.Current?.Settings;
        var id = settings?.GetString(CUSTOMER_USER_ID_PREF) ?? "";
        if (!string.IsNullOrEmpty(id)) return id;
        id = Guid.NewGuid().ToString("D");
        if (settings != null)
        {
            settings.SetString(CUSTOMER_USER_ID_PREF, id);
            settings.Save();
        }
        return id;
    }

    public static void SetConsent(bool hasConsentForDataUsage, bool hasConsentForAdsPersonalization)
    {
        if (!initialized || instance == null) return;
        try
        {
            if (hasConsentForDataUsage) instance.OptIn(); else instance.OptOut();
            // The order is ad personalization first, data usage second, the reverse of this
            // method's own; both are bools, so the compiler would not notice a swap.
            instance.SetConsentParameters(hasConsentForAdsPersonalization, hasConsentForDataUsage);
            consentKnown = true;
            Log.Info($"[TenjinHelper] Consent: dataUsage={hasConsentForDataUsage}, adsPersonalization={hasConsentForAdsPersonalization}");
        }
        catch (Exception e)
        {
            Log.Warning("[TenjinHelper] SetConsent error: " + e.Message);
        }
        // Runs after a failure too; the guard in ConnectInternal then decides by whether an
        // earlier answer got through.
        ConnectInternal();
    }

    public static void LogTutorialCompletion() => Send("tutorial_completion", "LogTutorialCompletion");

    /// <summary>
    /// Mode 3 sends "game_won_daily"; a number outside 0 to 3, such as 7, sends "game_won_unknown".
    /// </summary>
    public static void LogGameWon(int gameModeInt) => Send("game_won_" + GameModeString(gameModeInt), "LogGameWon");

    private static void Send(string eventName, string operation)
    {
        if (!initialized || instance == null) return;
        try
        {
            instance.SendEvent(eventName);
            Log.Info("[TenjinHelper] " + eventName);
        }
        catch (Exception e)
        {
            Log.Warning($"[TenjinHelper] {operation} error: " + e.Message);
        }
    }

    public static string GameModeString(int gameModeInt) => gameModeInt switch
    {
        0 => "standard",
        1 => "endless",
        2 => "challenge",
        3 => "daily",
        _ => "unknown",
    };

    /// <summary>
    /// Null texts become empty strings, while revenue has no null form, so the caller must settle a
    /// missing amount first. Note that adFormat fills ad_unit and adUnitId fills ad_unit_id.
    /// </summary>
    public static void LogAdView(string? adFormat, string? adNetwork, string? adUnitId, string? instanceId, string? instanceName, string? placement,
        string? country, string? precision, double revenue, string? auctionId, string? segmentName, string? ab, string? encryptedCpm)
    {
        if (!initialized || instance == null) return;
        try
        {
            var record = new TenjinBrennicImpression
            {
                ab = ab ?? "", ad_network = adNetwork ?? "", ad_unit = adFormat ?? "", ad_unit_id = adUnitId ?? "",
                auction_id = auctionId ?? "", country = country ?? "", instance_id = instanceId ?? "", instance_name = instanceName ?? "",
                placement = placement ?? "", precision = precision ?? "", revenue = revenue, segment_name = segmentName ?? "",
                encrypted_cpm = encryptedCpm ?? "",
            };
            // The serializer uses the property names unchanged as JSON keys, so renaming a
            // property changes what is sent. A NaN or infinite revenue makes it throw, and that
            // impression is only logged as an error.
            instance.EventAdImpressionJson(JsonSerializer.Serialize(record));
        }
        catch (Exception e)
        {
            Log.Warning("[TenjinHelper] LogAdView error: " + e.Message);
        }
    }

    public static void UpdateSkanConversionValue(int fineValue, string coarseValue, int lockWindow) { }

    /// <summary>One mediation impression as the attribution service takes it, fields in this order.</summary>
    public sealed class TenjinBrennicImpression
    {
        public string ab { get; set; } = "";
        public string ad_network { get; set; } = "";
        public string ad_unit { get; set; } = "";
        public string ad_unit_id { get; set; } = "";
        public string auction_id { get; set; } = "";
        public string country { get; set; } = "";
        public string instance_id { get; set; } = "";
        public string instance_name { get; set; } = "";
        public string placement { get; set; } = "";
        public string precision { get; set; } = "";
        public double revenue { get; set; }
        public string segment_name { get; set; } = "";
        public string encrypted_cpm { get; set; } = "";
    }

    /// <summary>
    /// Lets Initialize run afresh; the customer id in the settings is kept, and the dropped client
    /// is not told.
    /// </summary>
    internal static void Reset()
    {
        instance = null;
        initialized = connected = consentKnown = false;
    }
}

/*
 * Stands in for analytics, remote configuration and attribution with log files and a data asset on
 * this machine. Analytics and attribution calls append lines under the logs folder, the first as
 * JSON through JsonLines, the second as plain text. Remote values move in steps: a fetch fills a
 * pending table, and activation copies it over the active one, which the getters ask before the
 * defaults. The asynchronous methods do their work before returning and hand back finished tasks.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Morvane.Engine;

namespace Morvane.Game.Platform;

/// <summary>
/// Analytics kept on this machine: every event is one JSON line of "analytics.jsonl" in the logs
/// folder, with its time, name and parameters, for the player to read. The consent signals and
/// the collection switch are written as lines of their own.
/// </summary>
public sealed class LocalAnalyticsLog(string logsFolder) : IMobileAnalytics
{
    public const string FileName = "analytics.jsonl";
    /// <summary>
    /// False until SetCollectionEnabled turns it on, so events logged before that are dropped,
    /// while consent lines are written either way.
    /// </summary>
    private bool collecting;

    public string FilePath { get; } = Path.Combine(logsFolder, FileName);

    public Task<DependencyStatus> CheckDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    public void SetCollectionEnabled(bool enabled) => collecting = enabled;

    public void SetConsent(bool analyticsStorage, bool adStorage, bool adUserData, bool adPersonalization) =>
        Append(w =>
        {
            w.WriteString("consent", analyticsStorage ? "analytics_storage=granted" : "analytics_storage=denied");
            w.WriteBoolean("ad_storage", adStorage);
            w.WriteBoolean("ad_user_data", adUserData);
            w.WriteBoolean("ad_personalization", adPersonalization);
        });

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        if (!collecting) return;
        Append(w =>
        {
            w.WriteString("event", name);
            // Returning here ends only this callback; JsonLines still closes the outer object, so
            // the line holds just the time and the event.
            if (parameters.Count == 0) return;
            w.WriteStartObject("params");
            foreach (var (key, value) in parameters)
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    case double d: w.WriteNumber(key, d); break;
                    // Other types become invariant-culture text: true is written as "True", 0.5f
                    // as "0.5" and null as an empty string.
                    default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        });
    }

    public void SetUserProperty(string name, string value) { }
    public void SetUserId(string userId) { }

    private void Append(Action<Utf8JsonWriter> body) => JsonLines.Append(FilePath, body);
}

/// <summary>Appends one compact JSON object a line, with the time first.</summary>
internal static class JsonLines
{
    public static void Append(string path, Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer at the end of this block flushes it into the buffer; the newline
        // must come after that, or it would land ahead of the JSON.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            body(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        // Writing left the position at the end, where CopyTo would find nothing to copy.
        buffer.Position = 0;
        buffer.CopyTo(file);
    }
}

/// <summary>
/// Remote configuration served from the game's own published values, the data asset
/// "RemoteConfig": a fetch reads it, and fails when it is missing or is not a JSON object.
/// </summary>
public sealed class LocalRemoteConfig(AssetLibrary assets) : IRemoteConfigService
{
    public const string AssetName = "RemoteConfig";
    private readonly Dictionary<string, object> defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> fetched = new(StringComparer.Ordinal);
    /// <summary>
    /// The values the getters see. Activation only adds or overwrites, so a key missing from a
    /// later fetch keeps its earlier value.
    /// </summary>
    private readonly Dictionary<string, JsonElement> active = new(StringComparer.Ordinal);

    public RemoteFetchStatus LastFetchStatus { get; private set; }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> values)
    {
        foreach (var (k, v) in values) defaults[k] = v;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Reads the asset anew on each call, whatever the cache age. A missing or malformed asset
    /// shows in LastFetchStatus, not as a faulted task; the pending table is then empty, so
    /// activating changes nothing.
    /// </summary>
    public Task FetchAsync(TimeSpan maximumCacheAge)
    {
        fetched.Clear();
        var text = assets.LoadDataText(AssetName);
        try
        {
            if (text == null) throw new FileNotFoundException("the published values are missing");
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the published values are not an object");
            // Clone detaches the value from the document, which is disposed at the end of this
            // block; a name repeated in the JSON keeps its last value.
            foreach (var p in doc.RootElement.EnumerateObject()) fetched[p.Name] = p.Value.Clone();
            LastFetchStatus = RemoteFetchStatus.Success;
        }
        catch (Exception e) when (e is JsonException or FileNotFoundException)
        {
            LastFetchStatus = RemoteFetchStatus.Failure;
        }
        return Task.CompletedTask;
    }

    public Task ActivateAsync()
    {
        foreach (var (k, v) in fetched) active[k] = v;
        return Task.CompletedTask;
    }

    /// <summary>
    /// An active value wins even when it is not a string: the number 5 comes back as "5". A key in
    /// neither table gives an empty string.
    /// </summary>
    public string GetString(string key) => active.TryGetValue(key, out var v)
        ? (v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText())
        : defaults.TryGetValue(key, out var d) ? Convert.ToString(d, CultureInfo.InvariantCulture) ?? "" : "";

    /// <summary>
    /// An active value that is neither true nor text parsing as true gives false without trying the
    /// default, so a published 1 reads as false.
    /// </summary>
    public bool GetBool(string key) => active.TryGetValue(key, out var v)
        ? v.ValueKind == JsonValueKind.True || (v.ValueKind == JsonValueKind.String && bool.TryParse(v.GetString(), out var b) && b)
        : defaults.TryGetValue(key, out var d) && d is true;

    /// <summary>
    /// Takes a whole number or text holding one: 42 and "42" both give 42, while 12.5 gives 0. The
    /// default is tried only when the key has no active value, and counts only if stored as a long.
    /// </summary>
    public long GetLong(string key) => active.TryGetValue(key, out var v)
        ? (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l
            : v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0)
        : defaults.TryGetValue(key, out var d) && d is long dl ? dl : 0;
}

/// <summary>Attribution as a call log: each call of the client is a line of "attribution.log" in the logs folder.</summary>
public sealed class LocalAttributionLog(string logsFolder) : IAttributionSdk
{
    public const string FileName = "attribution.log";

    public string FilePath { get; } = Path.Combine(logsFolder, FileName);

    public IAttributionClient GetClient(string apiKey) => new Client(this);

    private void Write(string call)
    {
        var line = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + call + "\n";
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.AppendAllText(FilePath, line, Encoding.UTF8);
    }

    /// <summary>
    /// Keeps no state of its own: each call becomes a line at once, so the log shows the calls in
    /// order.
    /// </summary>
    private sealed class Client(LocalAttributionLog log) : IAttributionClient
    {
        public void SetDebugLogs() => log.Write("DebugLogs");
        public void SetAppStoreGooglePlay() => log.Write("SetAppStore googleplay");
        public void SetCacheEventSetting(bool enabled) => log.Write("SetCacheEventSetting " + enabled);
        public void SetCustomerUserId(string id) => log.Write("SetCustomerUserId " + id);
        public void Connect() => log.Write("Connect");
        public void OptIn() => log.Write("OptIn");
        public void OptOut() => log.Write("OptOut");
        public void SetConsentParameters(bool adPersonalization, bool adUserData) =>
            log.Write($"SetGoogleDMAParameters adPersonalization={adPersonalization} adUserData={adUserData}");
        public void SendEvent(string name) => log.Write("SendEvent " + name);
        public void EventAdImpressionJson(string json) => log.Write("EventAdImpression " + json);
    }
}

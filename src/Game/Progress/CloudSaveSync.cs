using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Morvane.Engine;
using Morvane.Game.Data;
using Morvane.Game.Data.Serialization;

namespace Morvane.Game.Progress;

/// <summary>
/// Keeps one copy of the three main save records (lifetime, run, expanded) in the cloud save
/// service. Lives on the title screen: each time it opens, once the title screen has read the
/// local files, it signs in, downloads the cloud copy, decides which copy wins, writes the winner to
/// the local files and uploads it; when the cloud copy won the title screen reloads. The cloud copy
/// wins only when the local lifetime record has no run started and the cloud one has some, so local
/// progress is never replaced. What the local copy replaces in the cloud is kept as the account's
/// backup first, unless it is what this machine put there itself.
/// </summary>
public sealed class JovCloudSaveSync : Component
{
    public static JovCloudSaveSync? Instance { get; set; }

    public const string Key_SaveData = "Vyr_saveData_blob";
    public const string Key_RunSaveData = "Vyr_runSaveData_blob";
    public const string Key_ExpandedSaveData = "Vyr_expandedSaveData_blob";
    public const string Environment = "production";
    /// <summary>Settings key: the account and digest of the last copy this machine uploaded.</summary>
    public const string LastUploadKey = "CloudLastUpload";

    private static readonly string[] keys = [Key_SaveData, Key_RunSaveData, Key_ExpandedSaveData];

    /// <summary>Set in the scene; not used (the environment is always <see cref="Environment"/>).</summary>
    public string environmentName = "";
    /// <summary>When false the component does nothing at start; uploads asked for by others still run.</summary>
    public bool autoLoadOnStart = true;
    private bool _initialized;

    /// <summary>The service; taken from <see cref="CloudServices.Cloud"/> when the component is made.</summary>
    public ICloudSaveService? service = CloudServices.Cloud;

    // Uploads of the whole process run one after the other, in the order they were asked for, so
    // the state asked for last is the one that stays in the cloud. A new title scene's sync waits
    // for the uploads of the one before (a deletion's above all) before it compares.
    private static readonly object uploadGate = new();
    private static Task uploadChain = Task.CompletedTask;
    private Task? initialization;

    public bool Initialized => _initialized;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            gameObject.Destroy();
            return;
        }
        Instance = this;
        SaveDataManager.UploadAfterDelete = UploadCurrentSavesAsync;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        if (SaveDataManager.UploadAfterDelete == UploadCurrentSavesAsync) SaveDataManager.UploadAfterDelete = null;
    }

    protected override void Start() => StartSequence(StartSequenceRoutine());

    private IEnumerator StartSequenceRoutine()
    {
        yield return Wait.NextFrame;
        if (!autoLoadOnStart) yield break;
        if (service == null)
        {
            Log.Info("JOV Cloud Save is not available on this machine; the local saves are used as they are.");
            yield break;
        }
        while (true)
        {
            bool loaded = ConstantStorage.saveLoadedInMenu;
            yield return Wait.FixedStep;
            if (loaded) break;
        }
        StartInitializeAsync();
        while (true)
        {
            bool ready = _initialized;
            yield return Wait.FixedStep;
            if (ready) break;
        }
        StartApplyAsync();
    }

    /// <summary>Initialises the service and signs in; calls made while it runs share the attempt, and a failed attempt can be tried again.</summary>
    public Task InitializeAsync()
    {
        if (_initialized) return Task.CompletedTask;
        if (initialization is { IsCompleted: false }) return initialization;
        return initialization = Initialize();
    }

    private async Task Initialize()
    {
        var cloud = service ?? throw new CloudRequestException("No cloud save service on this machine.");
        Log.Info("JOV init starting. Using environment: " + Environment);
        await cloud.InitializeAsync(Environment);
        if (!cloud.IsSignedIn) await cloud.SignInAnonymouslyAsync();
        _initialized = true;
        Log.Info("JOV ready. Env=" + Environment + " PlayerId=" + cloud.PlayerId);
    }

    public async void StartInitializeAsync()
    {
        try
        {
            await InitializeAsync();
        }
        catch (Exception e)
        {
            Log.Warning("JOV Cloud Save INIT failed: " + e.Message);
        }
    }

    public async void StartApplyAsync()
    {
        try
        {
            await DownloadAndApplyAsync();
        }
        catch (Exception e)
        {
            Log.Warning("JOV Cloud Save LOAD failed: " + e.Message);
        }
    }

    /// <summary>
    /// The synchronisation: compares the cloud copy with the records in memory, keeps the winner in
    /// the local files and in the cloud, and reloads the title screen when the cloud copy won.
    /// True when the cloud copy won.
    /// </summary>
    public async Task<bool> DownloadAndApplyAsync()
    {
        await InitializeAsync();
        await WhenUploadsDone();
        var cloud = service!;
        var stored = await cloud.LoadAsync(keys);
        // A deletion made on this machine (in either scene) reaches the cloud before anything is
        // compared: its fresh records are not a fresh install that the cloud copy should fill.
        bool deleted = SaveDataManager.CloudDeletionPending != null;
        bool cloudWon = false;
        if (deleted)
            Log.Info("The saves were deleted on this device since the last sync. Local wins.");
        else if (!stored.ContainsKey(Key_SaveData))
            Log.Info("Cloud save missing comparison data. Local wins.");
        else
        {
            var (save, run, expanded) = DecodeAll(stored);
            int local = SaveDataManager.saveData?.Data?.runsStarted ?? 0;
            cloudWon = local <= 0 && local < save.runsStarted;
            Log.Info($"Cloud compare: LocalValue={local}, CloudRuns={save.runsStarted}, Winner={(cloudWon ? "Cloud" : "Local")}");
            if (cloudWon) await ApplyCloudCopy(save, run, expanded);
        }
        if (!cloudWon && SaveDataManager.LastLoad.AnyDamaged && !deleted)
        {
            // A record whose file could not be read stands at its defaults: the title screen writes
            // nothing over it unasked, and neither does the sync, here or in the cloud.
            Log.Warning("JovCloudSave: a local record could not be read; the local files and the cloud copy are left as they are.");
            return false;
        }
        if (!cloudWon)
        {
            await KeepReplacedCopy(stored);
            await PersistLocalAsync();
        }
        await UploadCurrentSavesAsync();
        if (cloudWon) GameRuntime.Current?.FindObjectOfType<ICloudSyncWindow>()?.UponCloudSaveLoad(true);
        Log.Info("Cloud sync complete. Winner=" + (cloudWon ? "Cloud" : "Local") + " saved locally and uploaded.");
        return cloudWon;
    }

    // All three values decode, or the whole download fails with every local record as it was.
    private static (SaveData, RunSaveData, ExpandedSaveData) DecodeAll(IReadOnlyDictionary<string, string> stored)
    {
        foreach (var key in keys)
        {
            if (!stored.ContainsKey(key))
                throw new InvalidDataException($"The cloud copy has {Key_SaveData} but no {key}; the local data is kept.");
        }
        return (Decode<SaveData>(stored, Key_SaveData), Decode<RunSaveData>(stored, Key_RunSaveData), Decode<ExpandedSaveData>(stored, Key_ExpandedSaveData));
    }

    private static T Decode<T>(IReadOnlyDictionary<string, string> stored, string key) where T : class, new()
    {
        try
        {
            return DeserializeCloudItem<T>(stored[key]);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            Log.Warning($"JovCloudSave: {key} could not be decoded ({e.Message}); every local record is kept as it was.");
            throw new InvalidDataException($"The cloud value of {key} could not be decoded.", e);
        }
    }

    // The three records are replaced together and written; when the files cannot take them the
    // local records come back, so the device never holds half of each copy.
    private static async Task ApplyCloudCopy(SaveData save, RunSaveData run, ExpandedSaveData expanded)
    {
        var before = (SaveDataManager.saveData.Data, SaveDataManager.runSaveData.Data, SaveDataManager.expandedSaveData.Data);
        SaveDataManager.saveData.Data = save;
        SaveDataManager.expandedSaveData.Data = expanded;
        SaveDataManager.runSaveData.Data = run;
        Log.Info("Cloud won. Applied cloud data.");
        try
        {
            await PersistLocalAsync();
        }
        catch (Exception)
        {
            (SaveDataManager.saveData.Data, SaveDataManager.runSaveData.Data, SaveDataManager.expandedSaveData.Data) = before;
            Log.Warning("JovCloudSave: the cloud copy could not be written to this device; the local data was put back.");
            SaveDataManager.SaveAllData();
            throw;
        }
    }

    // Nothing is lost when the local copy wins: a cloud copy that differs from it, and that this
    // machine did not upload itself, becomes the account's backup before it is overwritten.
    private async Task KeepReplacedCopy(IReadOnlyDictionary<string, string> stored)
    {
        if (stored.Count == 0)
        {
            Log.Info("Local won. Keeping local data.");
            return;
        }
        string replaced = Digest(stored);
        if (replaced == Digest(EncodeCurrent()) || replaced == LastUploadOf(service!.PlayerId))
        {
            Log.Info("Local won. Keeping local data.");
            return;
        }
        var taken = SaveDataManager.Clock.UtcNow;
        await service!.SaveBackupAsync(stored, taken);
        Log.Info($"Local won. Keeping local data. The cloud copy it replaces was kept as a backup taken {taken:yyyy-MM-dd HH:mm:ss} UTC.");
    }

    /// <summary>
    /// Uploads the three records as they stand now, after every upload asked for before; the task
    /// ends when this upload has landed, and fails when it failed.
    /// </summary>
    public Task UploadCurrentSavesAsync()
    {
        var values = EncodeCurrent();
        var deletion = SaveDataManager.CloudDeletionPending;
        lock (uploadGate)
        {
            var previous = uploadChain;
            var upload = UploadAfter(previous, values, deletion);
            uploadChain = upload;
            return upload;
        }
    }

    private async Task UploadAfter(Task previous, Dictionary<string, string> values, string? deletion)
    {
        try { await previous; }
        catch (Exception) { /* that upload's caller was told */ }
        try
        {
            await InitializeAsync();
            await service!.SaveAsync(values);
        }
        catch (Exception e)
        {
            // A deletion's upload has no caller that waits: the failure is said here, and the
            // deletion's note stays for the next sync.
            Log.Warning("JOV Cloud Save upload failed: " + e.Message);
            throw;
        }
        RememberUpload(service.PlayerId, values);
        if (deletion != null) SaveDataManager.ClearCloudDeletionPending(deletion);
    }

    /// <summary>Drops the uploads still waiting (a new process, in tests).</summary>
    internal static void ForgetUploads()
    {
        lock (uploadGate) uploadChain = Task.CompletedTask;
    }

    private static async Task WhenUploadsDone()
    {
        Task chain;
        lock (uploadGate) chain = uploadChain;
        try { await chain; }
        catch (Exception) { /* the deletion mark stays and wins the comparison */ }
    }

    /// <summary>Writes the three records to their local files, one after the other.</summary>
    public static async Task PersistLocalAsync()
    {
        string folder = SaveDataManager.pathString;
        await SaveDataManager.saveData.SaveAsync(Path.Combine(folder, SaveDataManager.saveString));
        await SaveDataManager.runSaveData.SaveAsync(Path.Combine(folder, SaveDataManager.runSaveString));
        await SaveDataManager.expandedSaveData.SaveAsync(Path.Combine(folder, SaveDataManager.expandedSaveString));
    }

    private static Dictionary<string, string> EncodeCurrent() => new()
    {
        [Key_SaveData] = Convert.ToBase64String(SerializeToBytes(SaveDataManager.saveData.Data)),
        [Key_RunSaveData] = Convert.ToBase64String(SerializeToBytes(SaveDataManager.runSaveData.Data)),
        [Key_ExpandedSaveData] = Convert.ToBase64String(SerializeToBytes(SaveDataManager.expandedSaveData.Data)),
    };

    public static byte[] SerializeToBytes<T>(T record) where T : class, new() => SaveStore<T>.Serialize(record);

    public static T DeserializeFromBytes<T>(byte[] bytes) where T : class, new() => SaveStore<T>.Deserialize(bytes);

    /// <summary>A cloud value: base64 text of the record's bytes, the same bytes as its local file.</summary>
    public static T DeserializeCloudItem<T>(string value) where T : class, new() => DeserializeFromBytes<T>(Convert.FromBase64String(value));

    /// <summary>The winner rule: the cloud copy wins only over a local record without a run started. The time stamps play no part.</summary>
    public static bool IsCloudNewer(int cloudValue, int localValue, long cloudTs, long localTs) => localValue <= 0 && localValue < cloudValue;

    private static string Digest(IReadOnlyDictionary<string, string> values)
    {
        var text = new StringBuilder();
        foreach (var key in keys) text.Append(key).Append('=').Append(values.TryGetValue(key, out var v) ? v : "").Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private static string? LastUploadOf(string? playerId)
    {
        var stored = GameRuntime.Current?.Settings.GetString(LastUploadKey, "") ?? "";
        int space = stored.IndexOf(' ');
        return space > 0 && stored[..space] == playerId ? stored[(space + 1)..] : null;
    }

    private static void RememberUpload(string? playerId, IReadOnlyDictionary<string, string> values)
    {
        var settings = GameRuntime.Current?.Settings;
        if (settings == null || string.IsNullOrEmpty(playerId)) return;
        settings.SetString(LastUploadKey, playerId + " " + Digest(values));
        settings.Save();
    }
}

using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Morvane.Engine;
using Morvane.Game.Progress;
using Morvane.Game.Data.Serialization;

namespace Morvane.Game.Platform;

/// <summary>
/// A small state file of a local stand-in service, as JSON in the data folder. A missing file gives
/// a fresh state; an unreadable one is logged, set aside as a damaged save is, and replaced by a
/// fresh state. Writes are durable (a temporary file renamed over the target), made on the save
/// writer's thread.
/// </summary>
internal static class LocalStateFile
{
    // The services' own states are encoded by generated code, which writes with no garbage; any
    // other type falls back to reflection with the same field names and layout.
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(StateFileJson.Default, new DefaultJsonTypeInfoResolver()),
    };

    public static T Load<T>(string path, string owner) where T : class, new()
    {
        AwaitWrites();
        lock (encodeGate)
        {
            // The file's write slot is made as it is read, not at its first save in play.
            if (!writes.ContainsKey(path)) writes[path] = new StateWrite(path, owner);
        }
        if (!File.Exists(path)) return Warmed(new T());
        try
        {
            var text = File.ReadAllText(path);
            return Warmed(JsonSerializer.Deserialize<T>(text, options) ?? throw new JsonException("the file holds no state"));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string name = Path.GetFileName(path);
            Log.Warning($"[{owner}] {name} could not be read; starting afresh: {e.Message}");
            // Set aside as a damaged save is: renamed under a timestamped name, never over an earlier copy.
            if (AtomicFile.SetAside(path, DateTime.UtcNow) is { } aside)
                Log.Warning($"[{owner}] The unreadable {name} was kept as {Path.GetFileName(aside)}.");
            return Warmed(new T());
        }
    }

    // One encoder for every state file, reused: an achievement's unlock in the middle of a battle
    // makes no garbage on the main thread, and the durable write goes to the save writer's thread.
    private static readonly object encodeGate = new();
    private static readonly ArrayBufferWriter<byte> encoded = new(4096);
    private static Utf8JsonWriter? json;
    private static readonly Dictionary<string, StateWrite> writes = new(StringComparer.Ordinal);

    /// <summary>
    /// Writes the state as it is now. The bytes are taken at once; the file is written on the save
    /// writer's thread, after every save asked for before, and a later save of the file wins.
    /// </summary>
    public static void Save<T>(string path, T state, string owner)
    {
        StateWrite write;
        lock (encodeGate)
        {
            Warmed(state);
            if (!writes.TryGetValue(path, out write!)) writes[path] = write = new StateWrite(path, owner);
            write.Take(encoded.WrittenSpan);
        }
        SaveWriter.Post(write);
    }

    /// <summary>
    /// Encodes the state once without writing it, as it is read: the encoder of its type is built
    /// now, at load, rather than at its first save in the middle of play.
    /// </summary>
    private static T Warmed<T>(T state)
    {
        lock (encodeGate)
        {
            encoded.ResetWrittenCount();
            if (json == null) json = new Utf8JsonWriter(encoded, new JsonWriterOptions { Indented = true });
            else json.Reset(encoded);
            JsonSerializer.Serialize(json, state, (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T)));
            json.Flush();
        }
        return state;
    }

    /// <summary>Waits for state files still being written, so that a read finds the last state saved.</summary>
    private static void AwaitWrites()
    {
        if (!SaveWriter.OnWriterThread) SaveWriter.Wait(SaveWriter.Posted, TimeSpan.FromSeconds(4));
    }

    private sealed class StateWrite(string path, string owner) : SaveJob
    {
        private readonly object gate = new();
        private byte[] latest = new byte[1024];
        private int length;
        private bool fresh;

        public void Take(ReadOnlySpan<byte> bytes)
        {
            lock (gate)
            {
                if (latest.Length < bytes.Length) latest = new byte[Math.Max(bytes.Length, latest.Length * 2)];
                bytes.CopyTo(latest);
                length = bytes.Length;
                fresh = true;
            }
        }

        public override void Run()
        {
            byte[] bytes;
            lock (gate)
            {
                if (!fresh) return;
                bytes = latest.AsSpan(0, length).ToArray();
                fresh = false;
            }
            try
            {
                AtomicFile.WriteAllBytes(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[{owner}] {Path.GetFileName(path)} could not be written: {e.Message}");
            }
        }
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true)]
[JsonSerializable(typeof(LocalGamesService.State), TypeInfoPropertyName = "GamesServiceState")]
[JsonSerializable(typeof(LocalReviewService.State), TypeInfoPropertyName = "ReviewServiceState")]
[JsonSerializable(typeof(ServiceOutbox.State), TypeInfoPropertyName = "OutboxState")]
internal sealed partial class StateFileJson : JsonSerializerContext;

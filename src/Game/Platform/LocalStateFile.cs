using System.Text.Json;
using Morvane.Engine;

namespace Morvane.Game.Platform;

/// <summary>
/// A small state file of a local stand-in service, as JSON in the data folder. A missing file gives
/// a fresh state; an unreadable one is logged, set aside as a damaged save is, and replaced by a
/// fresh state. Writes are durable (a temporary file renamed over the target).
/// </summary>
internal static class LocalStateFile
{
    private static readonly JsonSerializerOptions options = new() { IncludeFields = true, WriteIndented = true };

    public static T Load<T>(string path, string owner) where T : class, new()
    {
        if (!File.Exists(path)) return new T();
        try
        {
            var text = File.ReadAllText(path);
            return JsonSerializer.Deserialize<T>(text, options) ?? throw new JsonException("the file holds no state");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string name = Path.GetFileName(path);
            Log.Warning($"[{owner}] {name} could not be read; starting afresh: {e.Message}");
            // Set aside as a damaged save is: renamed under a timestamped name, never over an earlier copy.
            if (AtomicFile.SetAside(path, DateTime.UtcNow) is { } aside)
                Log.Warning($"[{owner}] The unreadable {name} was kept as {Path.GetFileName(aside)}.");
            return new T();
        }
    }

    public static void Save<T>(string path, T state, string owner)
    {
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(state, options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[{owner}] {Path.GetFileName(path)} could not be written: {e.Message}");
        }
    }
}

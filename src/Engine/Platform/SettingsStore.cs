using System.Globalization;
using System.Text.Json;

namespace Morvane.Engine;

/// <summary>
/// The persistent key-value store for settings and small flags: int, float and string values in
/// one JSON file of the config folder. Changes are kept in memory until <see cref="Save"/>, which
/// writes atomically. A damaged or unreadable file gives defaults and one warning; the damaged file
/// is kept beside as ".damaged" so that nothing is lost by the next save.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly string path;
    private bool loaded;

    public SettingsStore(string path) => this.path = path;

    public string FilePath => path;

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                switch (prop.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[prop.Name] = prop.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when prop.Value.TryGetInt32(out int i) && !prop.Value.GetRawText().Contains('.'):
                        values[prop.Name] = i;
                        break;
                    case JsonValueKind.Number:
                        values[prop.Name] = prop.Value.GetSingle();
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            values.Clear();
            Log.Warning($"[Settings] Could not read {path} ({e.Message}); using defaults.");
            try { File.Copy(path, path + ".damaged", overwrite: true); }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException) { }
        }
    }

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        values.Remove(key);
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        values.Clear();
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) { EnsureLoaded(); values[key] = value; }
    public void SetFloat(string key, float value) { EnsureLoaded(); values[key] = value; }
    public void SetString(string key, string value) { EnsureLoaded(); values[key] = value; }

    /// <summary>Writes every value to the file.</summary>
    public void Save()
    {
        EnsureLoaded();
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                switch (value)
                {
                    case int i: writer.WriteNumber(key, i); break;
                    // Floats always carry a decimal point so that they read back as floats.
                    case float f: writer.WritePropertyName(key); writer.WriteRawValue(FloatText(f)); break;
                    case string s: writer.WriteString(key, s); break;
                }
            }
            writer.WriteEndObject();
        }
        try
        {
            AtomicFile.WriteAllBytes(path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Settings] Could not write {path}: {e.Message}");
        }
    }

    private static string FloatText(float f)
    {
        if (float.IsNaN(f) || float.IsInfinity(f)) f = 0;
        var text = f.ToString("R", CultureInfo.InvariantCulture);
        return text.Contains('.') || text.Contains('E') ? text : text + ".0";
    }
}

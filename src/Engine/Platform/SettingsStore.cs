using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Morvane.Engine;

/// <summary>
/// The persistent key-value store for settings and small flags: int, float and string values in
/// one JSON file of the config folder. Changes are kept in memory until <see cref="Save"/>, which
/// writes atomically. A damaged file gives defaults and one warning and is set aside under a name
/// of its own (".damaged-" and the time); a file that cannot be read gives defaults and is never
/// written over, so nothing is lost by the next save.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly string path;
    private bool loaded;
    // The file could not be read or set aside: it is never written over in this session.
    private bool keepFile;

    public SettingsStore(string path) => this.path = path;

    public string FilePath => path;

    private readonly Dictionary<string, (float Min, float Max)> ranges = new(StringComparer.Ordinal);

    /// <summary>
    /// Gives a key the range its value must lie in: a stored value outside it is clamped, on load
    /// and whenever it is read. Declared by the code that owns the setting.
    /// </summary>
    public void Range(string key, float min, float max)
    {
        EnsureLoaded();
        ranges[key] = (min, max);
        ClampStored(key);
    }

    private void ClampStored(string key)
    {
        if (!ranges.TryGetValue(key, out var range) || !values.TryGetValue(key, out var value)) return;
        object clamped = value switch
        {
            int i => (int)Math.Clamp(i, MathF.Ceiling(range.Min), MathF.Floor(range.Max)),
            float f => Math.Clamp(f, range.Min, range.Max),
            _ => value,
        };
        if (Equals(clamped, value)) return;
        values[key] = clamped;
    }

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        byte[]? bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, "The settings file", maxBytes: 1 << 20);
        }
        catch (InvalidDataException e)
        {
            // far too large for settings: moved aside whole, without reading it
            Log.Warning($"[Settings] Could not read {path} ({e.Message}); using defaults.");
            AtomicFile.SetAside(path, DateTime.UtcNow);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // There may be settings in it that a change of permissions would bring back.
            Log.Warning($"[Settings] Could not read {path} ({e.Message}); using defaults, and the file is left as it is.");
            keepFile = true;
            return;
        }
        if (bytes == null) return;
        try
        {
            using var doc = JsonDocument.Parse(DecodeText(bytes));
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
                        // A number no float can hold (1e999) is dropped on its own; the other settings stay.
                        if (prop.Value.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
                            values[prop.Name] = (float)d;
                        else
                            Log.Warning($"[Settings] {prop.Name} holds {prop.Value.GetRawText()}, which is not a usable number; it is left at its default.");
                        break;
                }
            }
            foreach (var key in ranges.Keys) ClampStored(key);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            values.Clear();
            Log.Warning($"[Settings] Could not read {path} ({e.Message}); using defaults.");
            if (AtomicFile.SetAside(path, DateTime.UtcNow) == null) keepFile = true;
        }
    }

    /// <summary>The file's text: UTF-8 with or without its byte order mark, or UTF-16 or UTF-32 (with a mark, or UTF-16 without).</summary>
    private static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), LooksLikeUtf16(bytes) is { } utf16 ? utf16 : new UTF8Encoding(false, true),
            detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    // JSON starts with an ASCII character, so UTF-16 without a mark shows a zero byte beside it.
    private static Encoding? LooksLikeUtf16(byte[] bytes)
    {
        if (bytes.Length < 2 || (bytes[0] == 0) == (bytes[1] == 0)) return null;
        return bytes[0] == 0 ? new UnicodeEncoding(bigEndian: true, byteOrderMark: false, throwOnInvalidBytes: true)
            : new UnicodeEncoding(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true);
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
        ClampStored(key);
        return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        ClampStored(key);
        return values.TryGetValue(key, out var v) ? v switch { float f => f, int i => i, _ => defaultValue } : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) { EnsureLoaded(); values[key] = value; }
    public void SetFloat(string key, float value) { EnsureLoaded(); values[key] = value; }
    public void SetString(string key, string value) { EnsureLoaded(); values[key] = value; }

    // Open scopes that hold writes back, and whether a save was asked for meanwhile.
    private int deferring;
    private bool saveDeferred;

    /// <summary>
    /// Holds writes back until the scope ends, which then writes once if a save was asked for
    /// meanwhile: a screen that stores several settings as it opens writes the file once.
    /// </summary>
    public DeferredSaves DeferSaves()
    {
        deferring++;
        return new DeferredSaves(this);
    }

    public readonly struct DeferredSaves(SettingsStore store) : IDisposable
    {
        public void Dispose()
        {
            if (--store.deferring > 0 || !store.saveDeferred) return;
            store.saveDeferred = false;
            store.Save();
        }
    }

    /// <summary>Writes every value to the file (at the end of a <see cref="DeferSaves"/> scope when in one).</summary>
    public void Save()
    {
        if (deferring > 0)
        {
            saveDeferred = true;
            return;
        }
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
        if (keepFile)
        {
            Log.Warning($"[Settings] {path} is not written: the file there could not be read.");
            return;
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

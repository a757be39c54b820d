using System.Text.Json;

namespace Morvane.Engine;

/// <summary>
/// The game's own assets, looked up by name: sprites (PNG files and atlases under sprites/),
/// text assets (text/), data assets (data/, JSON), sound clips (audio/, WAVE) and fonts (fonts/).
/// A name is the file name without its extension, or the path below the kind's folder.
/// Code may also register generated sprites and clips under a name.
/// </summary>
public sealed class AssetLibrary
{
    public static readonly JsonSerializerOptions DataJson = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Font> fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> data = new(StringComparer.Ordinal);
    private bool spritesScanned;
    // Held while the library reads or changes its tables: the start-up preload fills them on a worker.
    private readonly object gate = new();
    private readonly object dataGate = new();

    public string Root { get; }

    public AssetLibrary(string root) => Root = Path.GetFullPath(root);

    /// <summary>The folder that holds the game's assets: beside the program, or found by walking up from it.</summary>
    public static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("MORVANE_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
        }
        throw new DirectoryNotFoundException("The game's assets folder was not found.");
    }

    private string? FindFile(string kind, string name, params string[] extensions)
    {
        var folder = Path.Combine(Root, kind);
        if (!Directory.Exists(folder)) return null;
        if (name.Contains("..")) return null;
        foreach (var ext in extensions)
        {
            var direct = Path.Combine(folder, name + ext);
            if (File.Exists(direct)) return direct;
        }
        foreach (var ext in extensions)
        {
            foreach (var file in Directory.EnumerateFiles(folder, Path.GetFileName(name) + ext, SearchOption.AllDirectories))
                return file;
        }
        return null;
    }

    // ---- text and data

    /// <summary>The text of a text asset, or null (logged) when there is none.</summary>
    public string? LoadText(string name)
    {
        var file = FindFile("text", name, ".csv", ".txt", ".json", "");
        if (file == null)
        {
            Log.Warning($"[Assets] No text asset named \"{name}\".");
            return null;
        }
        return ReadText(file, $"The text asset \"{name}\"");
    }

    // Only a regular file is read: a pipe or device in the assets would hang the start.
    private static string? ReadText(string file, string what)
    {
        var bytes = RegularFile.ReadAllBytes(file, what);
        if (bytes == null) return null;
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The names of every text asset under a folder of text/ (or all of them).</summary>
    public IReadOnlyList<string> ListText(string folder = "")
    {
        var dir = Path.Combine(Root, "text", folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var baseDir = Path.Combine(Root, "text");
        return Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(baseDir, f), null)!.Replace('\\', '/'))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
    }

    public string? LoadDataText(string name)
    {
        var file = FindFile("data", name, ".json");
        return file == null ? null : ReadText(file, $"The data asset \"{name}\"");
    }

    /// <summary>A data asset deserialised from JSON; loaded once and shared for the process.</summary>
    public T? LoadData<T>(string name) where T : class
    {
        // Held through the parse: a table a worker is reading ahead is waited for, not read twice.
        lock (dataGate) return ReadData<T>(name);
    }

    private T? ReadData<T>(string name) where T : class
    {
        if (data.TryGetValue(name, out var cached)) return cached as T;
        var text = LoadDataText(name);
        if (text == null)
        {
            Log.Warning($"[Assets] No data asset named \"{name}\".");
            return null;
        }
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, DataJson);
            if (value != null) data[name] = value;
            return value;
        }
        catch (JsonException e)
        {
            Log.Error($"[Assets] Data asset \"{name}\" could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Puts a data object under a name, in place of a file (tests, generated data).</summary>
    public void RegisterData(string name, object value)
    {
        lock (dataGate) data[name] = value;
    }

    // ---- sprites

    public void RegisterSprite(Sprite sprite)
    {
        lock (gate) sprites[sprite.Name] = sprite;
    }

    public Sprite? GetSprite(string name)
    {
        lock (gate)
        {
            if (sprites.TryGetValue(name, out var s)) return s;
            ScanSprites();
            return sprites.GetValueOrDefault(name);
        }
    }

    public IEnumerable<Sprite> AllSprites()
    {
        lock (gate)
        {
            ScanSprites();
            return sprites.Values.ToArray();
        }
    }

    /// <summary>
    /// Reads every sprite sheet and sound clip on a worker, so that the first scene finds them
    /// decoded instead of reading them itself; a lookup made before the worker is done waits for
    /// the item it asks for. Started once, as the window opens.
    /// </summary>
    public Task Preload() => preload ??= Task.Run(() =>
    {
        lock (gate) ScanSprites();
        var audio = Path.Combine(Root, "audio");
        if (!Directory.Exists(audio)) return;
        foreach (var wav in Directory.EnumerateFiles(audio, "*.wav"))
            GetClip(Path.GetFileNameWithoutExtension(wav));
    });

    private Task? preload;

    private void ScanSprites()
    {
        if (spritesScanned) return;
        spritesScanned = true;
        var folder = Path.Combine(Root, "sprites");
        if (!Directory.Exists(folder)) return;
        var pngs = Directory.EnumerateFiles(folder, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        // The sheets are decoded side by side; they are registered in name order, as before.
        var decoded = new Texture?[pngs.Length];
        Parallel.For(0, pngs.Length, i =>
        {
            try
            {
                decoded[i] = Texture.FromPng(Path.GetFileNameWithoutExtension(pngs[i]), File.ReadAllBytes(pngs[i]));
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
            {
                Log.Error($"[Assets] Sprite file {pngs[i]} could not be read: {e.Message}");
            }
        });
        for (int i = 0; i < pngs.Length; i++)
        {
            if (decoded[i] is not { } texture) continue;
            var atlasFile = Path.ChangeExtension(pngs[i], ".atlas.json");
            try
            {
                if (File.Exists(atlasFile)) AddAtlasEntries(texture, File.ReadAllText(atlasFile));
                else sprites.TryAdd(texture.Name, Sprite.FromTexture(texture));
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or JsonException or ArgumentException)
            {
                Log.Error($"[Assets] Sprite file {pngs[i]} could not be read: {e.Message}");
            }
        }
    }

    private sealed class AtlasEntry
    {
        public string Name { get; set; } = "";
        public int X { get; set; }
        public int Y { get; set; }
        public int W { get; set; }
        public int H { get; set; }
        public int[]? Border { get; set; }
        public float[]? Pivot { get; set; }
    }

    /// <summary>Registers the named rectangles of an atlas texture described by JSON.</summary>
    public void AddAtlas(Texture texture, string json)
    {
        lock (gate) AddAtlasEntries(texture, json);
    }

    private void AddAtlasEntries(Texture texture, string json)
    {
        var entries = JsonSerializer.Deserialize<List<AtlasEntry>>(json, DataJson) ?? new();
        foreach (var e in entries)
        {
            var border = e.Border is { Length: 4 } b ? new Border(b[0], b[1], b[2], b[3]) : default;
            var pivot = e.Pivot is { Length: 2 } p ? new System.Numerics.Vector2(p[0], p[1]) : (System.Numerics.Vector2?)null;
            sprites[e.Name] = new Sprite(e.Name, texture, e.X, e.Y, e.W, e.H, border, pivot);
        }
    }

    // ---- sound

    public void RegisterClip(AudioClip clip)
    {
        lock (gate) clips[clip.Name] = clip;
    }

    /// <summary>A sound clip by name, or null when there is none.</summary>
    public AudioClip? GetClip(string name)
    {
        lock (gate) return ReadClip(name);
    }

    private AudioClip? ReadClip(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        var file = FindFile("audio", name, ".wav");
        if (file == null) return null;
        try
        {
            var clip = AudioClip.FromWav(name, File.ReadAllBytes(file));
            clips[name] = clip;
            return clip;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException)
        {
            Log.Error($"[Assets] Sound file {file} could not be read: {e.Message}");
            return null;
        }
    }

    // ---- fonts

    public const string DefaultFont = "unifont";

    public Font GetFont(string name = DefaultFont)
    {
        lock (gate) return ReadFont(name);
    }

    private Font ReadFont(string name)
    {
        if (fonts.TryGetValue(name, out var f)) return f;
        var file = FindFile("fonts", name, ".otf", ".ttf")
            ?? throw new FileNotFoundException($"No font named \"{name}\" in the assets.");
        var font = new Font(name, File.ReadAllBytes(file));
        fonts[name] = font;
        return font;
    }
}

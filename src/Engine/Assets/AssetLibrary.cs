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
    public void RegisterData(string name, object value) => data[name] = value;

    // ---- sprites

    public void RegisterSprite(Sprite sprite) => sprites[sprite.Name] = sprite;

    public Sprite? GetSprite(string name)
    {
        if (sprites.TryGetValue(name, out var s)) return s;
        ScanSprites();
        return sprites.GetValueOrDefault(name);
    }

    public IEnumerable<Sprite> AllSprites()
    {
        ScanSprites();
        return sprites.Values;
    }

    private void ScanSprites()
    {
        if (spritesScanned) return;
        spritesScanned = true;
        var folder = Path.Combine(Root, "sprites");
        if (!Directory.Exists(folder)) return;
        foreach (var png in Directory.EnumerateFiles(folder, "*.png", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var atlasFile = Path.ChangeExtension(png, ".atlas.json");
            var name = Path.GetFileNameWithoutExtension(png);
            try
            {
                var texture = Texture.FromPng(name, File.ReadAllBytes(png));
                if (File.Exists(atlasFile)) AddAtlas(texture, File.ReadAllText(atlasFile));
                else sprites.TryAdd(name, Sprite.FromTexture(texture));
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or JsonException or ArgumentException)
            {
                Log.Error($"[Assets] Sprite file {png} could not be read: {e.Message}");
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
        var entries = JsonSerializer.Deserialize<List<AtlasEntry>>(json, DataJson) ?? new();
        foreach (var e in entries)
        {
            var border = e.Border is { Length: 4 } b ? new Border(b[0], b[1], b[2], b[3]) : default;
            var pivot = e.Pivot is { Length: 2 } p ? new System.Numerics.Vector2(p[0], p[1]) : (System.Numerics.Vector2?)null;
            sprites[e.Name] = new Sprite(e.Name, texture, e.X, e.Y, e.W, e.H, border, pivot);
        }
    }

    // ---- sound

    public void RegisterClip(AudioClip clip) => clips[clip.Name] = clip;

    /// <summary>A sound clip by name, or null when there is none.</summary>
    public AudioClip? GetClip(string name)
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
        if (fonts.TryGetValue(name, out var f)) return f;
        var file = FindFile("fonts", name, ".otf", ".ttf")
            ?? throw new FileNotFoundException($"No font named \"{name}\" in the assets.");
        var font = new Font(name, File.ReadAllBytes(file));
        fonts[name] = font;
        return font;
    }
}

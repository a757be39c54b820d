using System.Globalization;
using Morvane.Engine;

namespace Morvane.Game.Localisation;

/// <summary>
/// Every text the player reads, by key and language, read once per process from the sheets in
/// assets/text/Localization. A text missing in the current language falls back to English, and a
/// key missing everywhere is shown as itself, so a gap in the sheets never blanks a screen.
/// </summary>
public static class LocalizationManager
{
    public const string DefaultLanguage = "English";
    public const string SheetFolder = "Localization";

    private static readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> readOnlyTables = new(StringComparer.Ordinal);
    private static readonly object listenersLock = new();
    // A list rather than a multicast delegate: a screen's hundreds of texts subscribing one after
    // another would copy the whole invocation list at every subscription.
    private static readonly List<Action> localizationChanged = new();
    private static string language = DefaultLanguage;
    private static readonly HashSet<string> languagesReportedMissing = new(StringComparer.Ordinal);

    /// <summary>The texts read so far: language (sheet column) to key to text.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Dictionary => readOnlyTables;

    /// <summary>Raised every time <see cref="Language"/> is set, on the setting thread, in subscription order.</summary>
    public static event Action LocalizationChanged
    {
        add
        {
            if (value == null) return;
            lock (listenersLock) localizationChanged.Add(value);
        }
        remove
        {
            if (value == null) return;
            lock (listenersLock)
            {
                int at = localizationChanged.LastIndexOf(value);
                if (at >= 0) localizationChanged.RemoveAt(at);
            }
        }
    }

    /// <summary>
    /// The current language, a sheet column name. Any name is accepted, also one no sheet has
    /// (its lookups then fall back to English); setting it always raises <see cref="LocalizationChanged"/>.
    /// </summary>
    public static string Language
    {
        get => language;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            language = value;
            Action[] handlers;
            lock (listenersLock) handlers = localizationChanged.ToArray();
            foreach (var handler in handlers) handler();
        }
    }

    /// <summary>The culture of the current language, for upper-casing its texts by its own rules.</summary>
    public static CultureInfo Culture => GameLanguages.CultureForColumn(language);

    public static void AutoLanguage() => Language = DefaultLanguage;

    /// <summary>
    /// Reads every text asset in a folder of assets/text, unless texts have been read already.
    /// Ends by switching to English, which tells every listener to show its text. Sheets read
    /// ahead by <see cref="Prepare"/> are waited for and taken as they are.
    /// </summary>
    public static void Read(string path)
    {
        if (tables.Count > 0) return;
        var assets = GameRuntime.Current?.Assets;
        if (assets == null)
        {
            Log.Warning($"[Localisation] No game runtime to load the sheets in \"{path}\" from.");
            return;
        }
        var ahead = prepared;
        prepared = null;
        if (ahead != null && ahead.Value.Path == path && ahead.Value.Assets == assets)
        {
            var sheets = ahead.Value.Sheets.Result;
            foreach (var (column, table) in sheets.Tables) AddTable(column, table);
            foreach (var (level, message) in sheets.Messages) Log.Write(level, message);
            charactersAhead = (DefaultLanguage, sheets.DefaultCharacters);
            if (tables.Count > 0) AutoLanguage();
            return;
        }
        ReadSheets(LoadSheets(assets, path));
    }

    /// <summary>
    /// Starts reading the sheets of a folder on a worker (the start-up does so while the window
    /// opens), so that the first <see cref="Read"/> finds them parsed instead of reading them itself.
    /// </summary>
    public static void Prepare(AssetLibrary assets, string path = SheetFolder)
    {
        if (tables.Count > 0 || prepared != null) return;
        prepared = (path, assets, Task.Run(() =>
        {
            var sheets = new ParsedSheets();
            foreach (var (name, text) in LoadSheets(assets, path)) ReadSheet(name, text, sheets.Tables, sheets.Messages);
            // The first language's characters too: upper-casing every text by its culture's rules
            // (and loading the system's culture data to do so) is some 15 ms of the first scene.
            sheets.DefaultCharacters = CharactersIn(sheets.Tables, DefaultLanguage);
            return sheets;
        }));
    }

    private static (string Path, AssetLibrary Assets, Task<ParsedSheets> Sheets)? prepared;

    /// <summary>Tables filled away from the live ones, with the lines their reading logs, said when they are taken.</summary>
    private sealed class ParsedSheets
    {
        public Dictionary<string, Dictionary<string, string>> Tables { get; } = new(StringComparer.Ordinal);
        public List<(LogLevel Level, string Message)> Messages { get; } = new();
        public string DefaultCharacters { get; set; } = "";
    }

    private static List<(string Name, string Text)> LoadSheets(AssetLibrary assets, string path)
    {
        var sheets = new List<(string Name, string Text)>();
        foreach (var name in assets.ListText(path).Distinct(StringComparer.Ordinal))
        {
            var text = assets.LoadText(name);
            if (text != null) sheets.Add((name, text));
        }
        return sheets;
    }

    /// <summary>
    /// Adds the texts of sheets given as (name, text) in order, then switches to English.
    /// <see cref="Read"/> uses it for the asset sheets; tools and tests pass their own.
    /// A malformed row is logged with its sheet and line and skipped; the rest still loads.
    /// </summary>
    public static void ReadSheets(IEnumerable<(string Name, string Text)> sheets)
    {
        charactersAhead = null;
        foreach (var (name, text) in sheets)
        {
            var messages = new List<(LogLevel Level, string Message)>();
            ReadSheet(name, text, tables, messages);
            foreach (var (column, table) in tables) readOnlyTables[column] = table;
            foreach (var (level, message) in messages) Log.Write(level, message);
        }
        // With nothing read there is nothing to show, and announcing a change would only make
        // listeners look their texts up, which would try to read again.
        if (tables.Count > 0) AutoLanguage();
    }

    private static void AddTable(string column, Dictionary<string, string> table)
    {
        tables[column] = table;
        readOnlyTables[column] = table;
    }

    private static void ReadSheet(string sheetName, string text, Dictionary<string, Dictionary<string, string>> into, List<(LogLevel Level, string Message)> log)
    {
        var rows = LocalizationSheet.Split(LocalizationSheet.Flatten(text));
        if (rows.Count == 0) return;

        var header = rows[0].Cells;
        var columns = new Dictionary<string, string>?[header.Length];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int j = 1; j < header.Length; j++)
        {
            var column = header[j];
            if (!seen.Add(column))
            {
                log.Add((LogLevel.Error, $"[Localisation] Sheet \"{sheetName}\", line {rows[0].Line}: the column \"{column}\" appears twice; the second one is ignored."));
                continue;
            }
            if (!into.TryGetValue(column, out var table))
            {
                table = new Dictionary<string, string>(StringComparer.Ordinal);
                into[column] = table;
            }
            columns[j] = table;
        }

        int englishColumn = Array.IndexOf(header, DefaultLanguage, 1);
        int englishTexts = 0;
        for (int r = 1; r < rows.Count; r++)
        {
            var (line, raw) = rows[r];
            var key = LocalizationSheet.Restore(raw[0]);
            if (key.Length == 0) continue;
            if (raw.Length < header.Length)
            {
                log.Add((LogLevel.Error, $"[Localisation] Sheet \"{sheetName}\", line {line}: the row of \"{key}\" has {raw.Length} cells but the header has {header.Length}; the row is skipped."));
                continue;
            }
            var clash = Array.FindIndex(columns, t => t != null && t.ContainsKey(key));
            if (clash >= 0)
            {
                log.Add((LogLevel.Error, $"[Localisation] Sheet \"{sheetName}\", line {line}: the key \"{key}\" already has a {header[clash]} text; the row is skipped."));
                continue;
            }
            for (int j = 1; j < header.Length; j++)
                columns[j]?.Add(key, LocalizationSheet.Restore(raw[j]));
            if (englishColumn > 0 && raw[englishColumn].Length > 0) englishTexts++;
        }
        // Without English texts every key of the sheet falls back to itself: say so at load.
        if (englishTexts == 0)
            log.Add((LogLevel.Warning, englishColumn < 0
                ? $"[Localisation] Sheet \"{sheetName}\" has no {DefaultLanguage} column; its keys will show as they are."
                : $"[Localisation] Sheet \"{sheetName}\" has no {DefaultLanguage} texts; its keys will show as they are."));
    }

    /// <summary>
    /// The text of a key in the current language. An empty or missing text gives the English
    /// one with a warning; a key English lacks too comes back as itself. Never throws.
    /// </summary>
    public static string Localize(string localizationKey)
    {
        if (tables.Count == 0) Read(SheetFolder);
        if (!tables.TryGetValue(language, out var table))
        {
            // Every text of the screen is looked up again and again; one line says it all.
            if (languagesReportedMissing.Add(language)) Log.Warning($"Language not found: {language}. Texts are shown in English.");
            return EnglishOrKey(localizationKey);
        }
        if (table.TryGetValue(localizationKey, out var text) && text.Length > 0) return text;
        if (localizationKey.Length > 0) Log.Warning($"Translation not found: {localizationKey} ({language}).");
        return EnglishOrKey(localizationKey);
    }

    /// <summary>The text of a key with {0}, {1}, … replaced by the arguments, formatted for the current language.</summary>
    public static string Localize(string localizationKey, params object?[] args) =>
        string.Format(Culture, Localize(localizationKey), args);

    /// <summary>Whether the current language's table holds the key (possibly with an empty text).</summary>
    public static bool HasKey(string localizationKey) =>
        tables.TryGetValue(language, out var table) && table.ContainsKey(localizationKey);

    /// <summary>Forgets every text, every listener and the language, as at process start (tests, tools).</summary>
    public static void Reset()
    {
        tables.Clear();
        readOnlyTables.Clear();
        prepared = null;
        charactersAhead = null;
        languagesReportedMissing.Clear();
        lock (listenersLock) localizationChanged.Clear();
        language = DefaultLanguage;
    }

    /// <summary>The most characters a language's texts are made ready with ahead of use.</summary>
    public const int ReadyCharactersMost = 512;

    /// <summary>Digits and signs the board's figures are written with, in every language.</summary>
    private const string FigureCharacters = "0123456789+-x×.,:;%/!?()[]'\"";

    /// <summary>
    /// Every character the language's texts hold, as written and upper-cased by its own rules, with
    /// the figures' digits and signs: what the font makes ready ahead of use. For a language of
    /// more characters than <see cref="ReadyCharactersMost"/> (the Chinese, Japanese and Korean
    /// columns), the reaper's lines are left out; their letters are made ready as they are first said.
    /// </summary>
    public static string CharactersOf(string column) =>
        charactersAhead is { } ahead && ahead.Column == column ? ahead.Characters : CharactersIn(tables, column);

    // A language's characters found with the sheets read ahead, for the tables they were found in.
    private static (string Column, string Characters)? charactersAhead;

    private static string CharactersIn(Dictionary<string, Dictionary<string, string>> from, string column)
    {
        if (!from.TryGetValue(column, out var table)) table = from.GetValueOrDefault(DefaultLanguage) ?? new();
        var culture = GameLanguages.CultureForColumn(column);
        var all = Collect(table, culture, dialogues: true);
        if (all.Count > ReadyCharactersMost) all = Collect(table, culture, dialogues: false);
        var sorted = all.ToArray();
        Array.Sort(sorted);
        return new string(sorted);
    }

    private static HashSet<char> Collect(Dictionary<string, string> table, CultureInfo culture, bool dialogues)
    {
        var set = new HashSet<char>(FigureCharacters);
        foreach (var (key, text) in table)
        {
            if (!dialogues && key.StartsWith("Dialogues.", StringComparison.Ordinal)) continue;
            foreach (char c in text) set.Add(c);
            foreach (char c in text.ToUpper(culture)) set.Add(c);
        }
        set.RemoveWhere(c => char.IsControl(c) || char.IsSurrogate(c));
        return set;
    }

    // An English cell that is empty is returned as it stands; only a missing key shows the key.
    private static string EnglishOrKey(string key) =>
        tables.TryGetValue(DefaultLanguage, out var english) && english.TryGetValue(key, out var text) ? text : key;
}

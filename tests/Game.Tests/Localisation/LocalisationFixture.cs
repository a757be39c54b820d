using System.Globalization;
using Morvane.Engine;
using Morvane.Game.Localisation;

namespace Morvane.Game.Tests.Localisation;

/// <summary>Starts every test with empty localisation tables and the machine's culture restored afterwards.</summary>
public abstract class LocalisationTest : IDisposable
{
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo uiCulture = CultureInfo.CurrentUICulture;

    protected LocalisationTest() => LocalizationManager.Reset();

    public virtual void Dispose()
    {
        LocalizationManager.Reset();
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = uiCulture;
        GC.SuppressFinalize(this);
    }

    protected static void Load(params string[] sheets) =>
        LocalizationManager.ReadSheets(sheets.Select((text, i) => ($"Localization/Sheet{i + 1}", text)));
}

/// <summary>Collects log lines written on the test's thread from the moment it is created.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();

    public LogCapture()
    {
        Log.ResetForMainThread();
        Log.MessageReceived += entries.Add;
    }

    public IReadOnlyList<string> Warnings => Of(LogLevel.Warning);
    public IReadOnlyList<string> Errors => Of(LogLevel.Error);

    private List<string> Of(LogLevel level) => entries.Where(e => e.Level == level).Select(e => e.Message).ToList();

    public void Dispose() => Log.MessageReceived -= entries.Add;
}

/// <summary>
/// A headless game runtime over the repository's assets (or an empty assets folder), with its
/// folders in a temporary directory.
/// </summary>
public sealed class TestRuntime : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "morvane-loc-" + Guid.NewGuid().ToString("N"));
    private bool disposed;

    public TestRuntime(bool emptyAssets = false)
    {
        var assets = AssetLibrary.FindRoot();
        if (emptyAssets)
        {
            assets = Path.Combine(folder, "assets");
            Directory.CreateDirectory(assets);
        }
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Clock = new FakeClock(),
            Folders = AppFolders.Resolve(folder),
            AssetsRoot = assets,
        });
    }

    public GameRuntime Runtime { get; }

    public void Frame() => Runtime.RunFrame(default);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Runtime.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}

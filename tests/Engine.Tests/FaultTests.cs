/*
 * Puts the log, the regular-file reader, the settings store and the asset library in front of
 * files that fail or are not what they should be, and checks that they fall back and do not throw
 * or hang. Each test works in its own temporary folder and collects log entries through the log's
 * event. The log is static, so its file, echo and retry settings outlive a test; the constructor,
 * Dispose and the finally blocks put them back.
 */
using System.Diagnostics;
using System.Text;
using Morvane.Engine;

namespace Morvane.Engine.Tests;

/// <summary>The engine's files under faults: an unwritable log, pipes where files belong, odd settings files.</summary>
public sealed class FaultTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs that share the temp folder apart.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "morvane-fault-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly List<LogEntry> lines = new();

    public FaultTests()
    {
        Directory.CreateDirectory(dir);
        Log.ResetForMainThread();
        Log.MessageReceived += lines.Add;
    }

    public void Dispose()
    {
        // The log file may lie inside the folder, so it is closed before the folder is deleted.
        Log.CloseFile();
        Log.ResetForMainThread();
        // A failed clean-up must not turn a passing test into a failing one.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A named pipe with no writer: opening it for reading the ordinary way waits for ever.</summary>
    private string Pipe(string name)
    {
        // The name may contain subfolders, as long as they already exist under the test folder.
        // The mkfifo command must be present, and an exit code other than 0 fails the test here.
        var path = Path.Combine(dir, name);
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    [Fact]
    public void AFullDiskUnderTheLogDropsLinesAndTheGameGoesOn()
    {
        if (!File.Exists("/dev/full")) return; // the full-disk device of Linux
        var console = new StringWriter();
        var previousError = Console.Error;
        // The echo goes to standard error, which belongs to the whole process, so it is caught
        // here and restored in the finally block.
        Console.SetError(console);
        try
        {
            Log.EchoToConsole = true;
            Log.OpenFile("/dev/full");
            Log.Info("first");
            Log.Warning("second");

            // A lower bound: both lines logged above must be counted, and other lost lines may add
            // to them.
            Assert.True(Log.DroppedFileLines >= 2);
            Assert.Contains("[Info] first", console.ToString());
            Assert.Contains("[Warning] second", console.ToString());
            Assert.Contains(lines, l => l.Message == "second");
        }
        finally
        {
            Log.EchoToConsole = false;
            Console.SetError(previousError);
        }
    }

    [Fact]
    public void ALogFileThatFailsIsTriedAgainAndCountsWhatItMissed()
    {
        var folder = Path.Combine(dir, "logs");
        var path = Path.Combine(folder, "morvane.log");
        // With no delay each line tries the file again at once, so the test need not wait.
        Log.FileRetryDelay = TimeSpan.Zero;
        try
        {
            // the log's folder is a file: every open fails, also for root
            File.WriteAllText(folder, "");
            Assert.False(Log.UseFile(path));

            Log.Info("lost 1"); // each line tries the file again
            Log.Info("lost 2");
            // Only the two lines count; the failed open in UseFile adds nothing.
            Assert.Equal(2, Log.DroppedFileLines);

            // Swapping the blocking file for a real folder lets the next line open the log, which
            // first notes the 2 lines missed.
            File.Delete(folder);
            Directory.CreateDirectory(folder);
            Log.Info("back");
            // Closing releases the file and brings everything to disk before it is read back.
            Log.CloseFile();

            var text = File.ReadAllText(path);
            Assert.Contains("2 line(s) could not be written", text);
            Assert.Contains("back", text);
        }
        finally
        {
            // The delay is static, so the zero must not be left behind for later tests.
            Log.FileRetryDelay = TimeSpan.FromSeconds(5);
        }
    }

    [Fact]
    public void APipeInPlaceOfAFileIsMissingAndNeverWaitedOn()
    {
        var pipe = Pipe("settings.json");

        Assert.Null(RegularFile.ReadAllBytes(pipe, "A test file"));
        Assert.False(RegularFile.IsRegular(pipe));
        var settings = new SettingsStore(pipe);
        // The key cannot be read from a pipe, so the caller's default of 4 comes back.
        Assert.Equal(4, settings.GetInt("LangChoice", 4));
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Message.Contains("not a regular file"));

        var assets = Path.Combine(dir, "assets", "text", "Localization");
        Directory.CreateDirectory(assets);
        // This is the path that the asset name Localization/Sheet leads to: under the text folder,
        // with .csv added.
        Pipe(Path.Combine("assets", "text", "Localization", "Sheet.csv"));
        Assert.Null(new AssetLibrary(Path.Combine(dir, "assets")).LoadText("Localization/Sheet"));
    }

    /// <summary>
    /// GetBytes never writes a byte order mark, so the rows that need one put the preamble in
    /// front, and the third row has to be recognised without it.
    /// </summary>
    public static TheoryData<string, byte[]> Encodings => new()
    {
        { "UTF-8 with its mark", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(Json)] },
        { "UTF-16 with its mark", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Json)] },
        { "UTF-16 without a mark", Encoding.Unicode.GetBytes(Json) },
        { "UTF-16 big-endian with its mark", [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(Json)] },
    };

    /// <summary>
    /// The Ü is there on purpose: its bytes differ between the encodings, so a wrong guess shows up
    /// in Name.
    /// </summary>
    private const string Json = "{ \"LangChoice\": 7, \"Name\": \"Ülo\", \"Volume\": 0.5 }";

    [Theory]
    [MemberData(nameof(Encodings))]
    public void SettingsReadInEveryUsualEncoding(string what, byte[] bytes)
    {
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllBytes(path, bytes);

        var store = new SettingsStore(path);

        // Assert.Equal takes no message, so the first check uses Assert.True to name the encoding
        // that failed.
        Assert.True(7 == store.GetInt("LangChoice"), what);
        Assert.Equal("Ülo", store.GetString("Name"));
        Assert.Equal(0.5f, store.GetFloat("Volume"));
    }

    [Fact]
    public void SettingsOutOfRangeAreClampedAndUnusableNumbersDroppedAlone()
    {
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, "{ \"Strength\": -3.0, \"Loud\": 1e999, \"Level\": 40, \"Kept\": 2 }");

        var store = new SettingsStore(path);
        // The ranges are given after the file was read, so they must also act on values already
        // loaded: -3 becomes 0 and 40 becomes 10.
        store.Range("Strength", 0, 1);
        store.Range("Level", 0, 10);

        Assert.Equal(0f, store.GetFloat("Strength", 1f));
        // 1e999 is too large for a float, so this key alone is dropped and the caller's 0.75 is
        // returned; Kept still reads 2.
        Assert.Equal(0.75f, store.GetFloat("Loud", 0.75f));
        Assert.Equal(10, store.GetInt("Level"));
        Assert.Equal(2, store.GetInt("Kept"));
    }
}

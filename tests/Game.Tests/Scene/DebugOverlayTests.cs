/*
 * Checks the on-screen log, the screenshot key and the screen recorder inside a loaded battle,
 * with debug tools switched on or off before loading. Log tests write through Log or press keys
 * and read the text field after a frame has passed. Screenshot tests prepare the screenshots
 * folder first, then load, press K and examine the files and log lines that result. File output
 * may finish after the key press, so WaitForFile steps the game until the file appears.
 */
using Morvane.Engine;
using Morvane.Engine.Input;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Reaper;
using Morvane.Game.Tests.Battle;

namespace Morvane.Game.Tests.Scene;

/// <summary>The log on screen and the screenshot key: present in builds with debug tools only.</summary>
public sealed class DebugOverlayTests : BattleSceneTest
{
    private const string LogPath = "Battle/Overlays/DebugLog";

    private string Shots => Path.Combine(host.Runtime.Folders.Data, "screenshots");

    /// <summary>
    /// The flag is static and has to be set before the battle loads, because the load decides from
    /// it whether the debug objects exist.
    /// </summary>
    private void LoadWithDebugTools(bool debugTools)
    {
        ConstantStorage.hasDebugTools = debugTools;
        LoadBattle(0.5);
    }

    [Fact]
    public void WithoutDebugToolsThereIsNoLogAndNoScreenshotKey()
    {
        LoadWithDebugTools(false);
        Assert.Null(host.Find(LogPath));
        // Inactive objects are searched too, so a log that was merely hidden would fail the test.
        Assert.Null(host.Runtime.FindObjectOfType<DebugLogTextfield>(includeInactive: true));
        host.PressKey(Key.K);
        host.PressKey(Key.L);
        host.StepSeconds(0.5);
        // The folder itself must be missing, which shows that neither loading nor the K key
        // touched it.
        Assert.False(Directory.Exists(Shots));
        Assert.DoesNotContain(host.Renderer.Texts, t => t.Text.Contains("LOG"));
    }

    [Fact]
    public void TheLogShowsTheLatestFiftyLinesIncludingThoseOfWorkerThreads()
    {
        LoadWithDebugTools(true);
        host.Tap(LogPath.Replace("DebugLog", "DebugLogButton"));
        var field = host.Require(LogPath).GetComponent<DebugLogTextfield>()!;
        var text = field.debugLogText!;

        var worker = new Thread(() => Log.Info("line from a worker"));
        worker.Start();
        // Join guarantees the line has been logged before the next check, so its absence from the
        // text shows that logged lines reach the field on a later frame and not inside the Log
        // call.
        worker.Join();
        Assert.DoesNotContain("line from a worker", text.text);
        host.Step();
        Assert.EndsWith("line from a worker\n", text.text);

        for (int i = 1; i <= 51; i++) Log.Info("line " + i);
        host.Step();
        var lines = text.text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(50, lines.Length);
        Assert.Equal("line 2", lines[0]);
        Assert.Equal("line 51", lines[^1]);
        Assert.True(text.gameObject.activeInHierarchy);
        Assert.Contains(host.Renderer.Texts, t => t.Text.Contains("line 51"));
    }

    /// <summary>
    /// After L the text is off and the backdrop still on. The next tap must bring both to on, so
    /// the button cannot simply flip each object's own state.
    /// </summary>
    [Fact]
    public void TheLKeyHidesTheTextOnlyAndTheButtonBringsBothBack()
    {
        LoadWithDebugTools(true);
        var field = host.Require(LogPath).GetComponent<DebugLogTextfield>()!;
        var text = field.debugLogText!.gameObject;
        var backdrop = field.debugTextBackground!;
        Assert.False(text.activeSelf);
        Assert.False(backdrop.activeSelf);

        host.Tap(LogPath.Replace("DebugLog", "DebugLogButton"));
        Assert.True(text.activeSelf && backdrop.activeSelf);
        host.PressKey(Key.L);
        Assert.False(text.activeSelf);
        Assert.True(backdrop.activeSelf);
        host.Tap(LogPath.Replace("DebugLog", "DebugLogButton"));
        Assert.True(text.activeSelf && backdrop.activeSelf);
    }

    /// <summary>
    /// Waits at most 200 rounds, about four seconds of real sleep. The sleep gives work outside the
    /// frame loop time to finish, and the step lets the game carry on with it. Returns the full
    /// path, or fails naming the file.
    /// </summary>
    private string WaitForFile(string name)
    {
        string path = Path.Combine(Shots, name);
        for (int i = 0; i < 200 && !File.Exists(path); i++)
        {
            Thread.Sleep(20);
            host.Step();
        }
        Assert.True(File.Exists(path), name + " was not written");
        return path;
    }

    [Fact]
    public void TheScreenshotKeyNumbersPastTheFilesAlreadyThere()
    {
        // Numbers 0 and 4 are taken, so the next picture must be 5: numbering goes on from the
        // highest and does not fill the gap at 1. Four digits of text stand in for pictures, so an
        // overwritten file would show at once.
        Directory.CreateDirectory(Shots);
        File.WriteAllText(Path.Combine(Shots, "screen_1080x1920_0.ppm"), "kept");
        File.WriteAllText(Path.Combine(Shots, "screen_1080x1920_4.ppm"), "kept");
        LoadWithDebugTools(true);

        host.PressKey(Key.K);
        var path = WaitForFile("screen_1080x1920_5.ppm");
        var bytes = File.ReadAllBytes(path);
        var header = "P6\n1080 1920\n255\n"u8.ToArray();
        Assert.Equal(header, bytes[..header.Length]);
        // The header is 17 bytes and each pixel takes three, so the file is 17 + 6,220,800 =
        // 6,220,817 bytes long.
        Assert.Equal(header.Length + 1080 * 1920 * 3, bytes.Length);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Shots, "screen_1080x1920_4.ppm")));
        // The log line may come some frames after the file, so the test steps on for up to two
        // seconds. The result is ignored because the next assertion reports a missing line.
        host.StepUntil(() => host.LogLines.Any(l => l.Message.StartsWith("Wrote screenshot ", StringComparison.Ordinal)), maxSeconds: 2);
        Assert.Contains(host.LogLines, l => l.Message == $"Wrote screenshot {Shots}/screen_1080x1920_5.ppm of size {bytes.Length}");

        host.PressKey(Key.K);
        WaitForFile("screen_1080x1920_6.ppm");
    }

    [Fact]
    public void TheRecorderStopsWithALogLineOnceTheFolderHoldsItsBudget()
    {
        Directory.CreateDirectory(Shots);
        // SetLength gives the file its size without writing the content out, leaving 1000 bytes of
        // the budget, far less than one full picture. The stream is closed before the battle
        // loads.
        using (var big = new FileStream(Path.Combine(Shots, "old_recording.raw"), FileMode.Create))
            big.SetLength(ScreenRecorder.DiskBudgetBytes - 1000);
        LoadWithDebugTools(true);
        var recorder = host.Runtime.FindObjectOfType<ScreenRecorder>()!;
        recorder.captureVideo = true;
        host.Step(3);
        host.StepSeconds(0.3);

        // Reaching the budget switches video capture off, adds no file and logs one line. The K
        // key pressed afterwards must write nothing either.
        Assert.True(recorder.Stopped);
        Assert.False(recorder.captureVideo);
        Assert.Single(Directory.GetFiles(Shots));
        Assert.Single(host.LogLines, l => l.Message.StartsWith("Screenshots stopped:", StringComparison.Ordinal));
        host.PressKey(Key.K);
        host.StepSeconds(0.3);
        Assert.Single(Directory.GetFiles(Shots));
    }
}

using System.Diagnostics;
using System.Reflection;

namespace Morvane.Bench;

/// <summary>
/// Measures the real window: starts the game program in its measuring mode (under a virtual display
/// when there is no display) and relays the figures it prints about itself.
/// </summary>
public static class WindowBench
{
    public const int Frames = 600;
    private static readonly TimeSpan hangLimit = TimeSpan.FromMinutes(3);

    /// <summary>
    /// The title screen as the player first sees it; the battle screen the game opens on, with its
    /// counters, dice and their flame loops; the render-check scene for every drawing path (masks,
    /// sprites, re-uploads). The battle is measured on a day without a seasonal event and on the
    /// anniversary, whose confetti falls through the crypt, to show what the particles cost. On the
    /// plain day the dice are rerolled and a hand is played inside the measured frames, after an
    /// opening short enough that the reaper has let the board go by then. Beside them the host alone
    /// drawing its canvas whole every frame: the host alone sends nothing once its still canvas is
    /// drawn, so this one shows the game's cost over a host that draws as a plain window does.
    /// </summary>
    public static readonly string[][] Scenes =
    [
        [Reference, RedrawWhole],
        ["titlescreen"],
        ["main", "--date", "2026-05-02", "--short-entrance", "--bench-script", "roll"],
        ["main", "--date", "2026-11-20"],
        ["render-check"],
    ];

    /// <summary>The dotnet that runs this process (so the program runs on the same runtime), else the one on PATH.</summary>
    private static string DotnetHost
    {
        get
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            var self = Environment.ProcessPath;
            return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
    }

    /// <summary>The host alone (see the game's bench-reference scene): what every ratio is taken against.</summary>
    public const string Reference = "bench-reference";

    /// <summary>The option that has the window draw its whole canvas every frame, not only what changed.</summary>
    public const string RedrawWhole = "--redraw-whole";

    /// <summary>Rounds of every scene, interleaved so that a busy spell on the machine falls on all of them.</summary>
    public const int Rounds = 3;

    /// <summary>The figures a scene's run prints, in the order they are reported; larger is worse for all of them.</summary>
    private static readonly (string Key, string Label, string Format)[] figures =
    [
        ("first-frame-ms", "start to first frame (ms)", "0"),
        ("ready-ms", "start to taking input (ms)", "0"),
        ("interval-p99-ms", "frame interval p99 (ms)", "0.0"),
        ("interval-max-ms", "longest frame interval (ms)", "0.0"),
        ("main-cpu-ms", "main-thread cpu per frame (ms)", "0.00"),
        ("cpu-ms", "process cpu per frame (ms)", "0.00"),
        ("bytes-avg", "allocated per frame, average (B)", "0"),
        ("bytes-max", "allocated in one frame, most (B)", "0"),
        ("draw-calls", "draw calls per frame", "0.0"),
        ("peak-mb", "peak working set (MB)", "0.0"),
    ];

    public static int Run(TextWriter output)
    {
        int failures = 0;
        string[][] all = [[Reference], .. Scenes];
        var runs = new Dictionary<string, List<Dictionary<string, double>>>();
        foreach (var scene in all) runs[Name(scene)] = new();
        for (int round = 1; round <= Rounds; round++)
        {
            foreach (var scene in all)
            {
                output.WriteLine($"-- round {round} of {Rounds}");
                var measured = Run(output, scene[0], scene[1..]);
                if (measured == null) failures++;
                else runs[Name(scene)].Add(measured);
            }
        }
        output.WriteLine();
        failures += Summarise(output, runs);
        return failures;
    }

    /// <summary>
    /// The medians of every scene's rounds beside the reference's, as ratios. A scene that
    /// allocates in any measured frame fails: the game's steady frames allocate nothing.
    /// </summary>
    private static int Summarise(TextWriter output, Dictionary<string, List<Dictionary<string, double>>> runs)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int failures = 0;
        output.WriteLine($"== window summary: medians of {Rounds} interleaved rounds; ratio to the host alone ({Reference}) in brackets");
        var reference = Medians(runs[Reference]);
        var header = $"{"figure",-34}{Reference,14}";
        foreach (var scene in Scenes) header += $"{Name(scene),24}";
        output.WriteLine(header);
        foreach (var (key, label, format) in figures)
        {
            var line = $"{label,-34}{Show(reference, key, format),14}";
            foreach (var scene in Scenes)
            {
                var medians = Medians(runs[Name(scene)]);
                var cell = Show(medians, key, format);
                if (medians.TryGetValue(key, out var v) && reference.TryGetValue(key, out var r) && r > 0)
                    cell += string.Format(inv, " ({0:0.00}x)", v / r);
                line += $"{cell,24}";
            }
            output.WriteLine(line);
        }
        var whole = Medians(runs[Name([Reference, RedrawWhole])]);
        if (whole.TryGetValue("main-cpu-ms", out var wholeCpu) && wholeCpu > 0)
        {
            var line = $"{"main-thread cpu, to the host drawn whole",-48}";
            foreach (var scene in Scenes)
            {
                var medians = Medians(runs[Name(scene)]);
                if (medians.TryGetValue("main-cpu-ms", out var v)) line += string.Format(inv, "{0,24}", $"{v / wholeCpu:0.00}x");
            }
            output.WriteLine(line);
        }
        foreach (var scene in Scenes)
        {
            // The largest single frame of any round, not the median: one allocating frame is a fault.
            var name = Name(scene);
            double worst = runs[name].Count == 0 ? 0 : runs[name].Max(r => r.GetValueOrDefault("bytes-max"));
            if (worst > 0)
            {
                output.WriteLine(string.Format(inv, "FAIL {0}: a steady frame allocated {1:0} B", name, worst));
                failures++;
            }
        }
        return failures;
    }

    /// <summary>A scene with its options, as the summary names it ("main --date 2026-05-02").</summary>
    private static string Name(string[] scene) => string.Join(' ', scene);

    private static Dictionary<string, double> Medians(List<Dictionary<string, double>> rounds)
    {
        var medians = new Dictionary<string, double>();
        if (rounds.Count == 0) return medians;
        foreach (var key in rounds[0].Keys)
        {
            var values = rounds.Select(r => r.GetValueOrDefault(key)).Order().ToArray();
            medians[key] = values.Length % 2 == 1 ? values[values.Length / 2] : (values[values.Length / 2 - 1] + values[values.Length / 2]) / 2;
        }
        return medians;
    }

    // A scene that never says when it takes input reports 0 for it: shown as not measured.
    private static string Show(Dictionary<string, double> medians, string key, string format) =>
        medians.TryGetValue(key, out var v) && !(key == "ready-ms" && v == 0) ? v.ToString(format, System.Globalization.CultureInfo.InvariantCulture) : "-";

    /// <summary>The line of plain figures a run ends with, as key and value.</summary>
    private static Dictionary<string, double> ParseFigures(string line)
    {
        var result = new Dictionary<string, double>();
        foreach (var part in line["figures ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0 && double.TryParse(part[(eq + 1)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v))
                result[part[..eq]] = v;
        }
        return result;
    }

    /// <summary>One run of a scene; its figures, or null when it could not be measured.</summary>
    public static Dictionary<string, double>? Run(TextWriter output, string scene, params string[] options)
    {
        output.WriteLine($"== window, scene {scene}{(options.Length > 0 ? " " + string.Join(' ', options) : "")} ({Frames} frames at the 60 fps cap)");
        var program = typeof(WindowBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "GameProgram").Value!;
        var dataDir = Directory.CreateTempSubdirectory("morvane-bench-");
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            // An auth file of our own: xvfb-run's temporary folder is sometimes not removable at the end.
            foreach (var a in new[] { "-a", "-f", Path.Combine(dataDir.FullName, "Xauthority"), "-s", "-screen 0 1280x1024x24", DotnetHost }) psi.ArgumentList.Add(a);
            output.WriteLine("display: virtual (xvfb-run)");
        }
        else
        {
            psi.FileName = DotnetHost;
            output.WriteLine($"display: {Environment.GetEnvironmentVariable("DISPLAY")}");
        }
        foreach (var a in new[] { program, "--data-dir", dataDir.FullName, "--scene", scene, "--bench", Frames.ToString() }.Concat(options)) psi.ArgumentList.Add(a);
        // Sound runs for real into OpenAL's null driver unless the caller chose a driver.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"))) psi.Environment["ALSOFT_DRIVERS"] = "null";

        Process process;
        try
        {
            process = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            output.WriteLine($"not measured: {psi.FileName} could not be started ({e.Message})");
            return null;
        }
        Dictionary<string, double>? measured = null;
        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith("figures ", StringComparison.Ordinal)) measured = ParseFigures(line);
                else output.WriteLine(line);
            }
            if (!process.WaitForExit(hangLimit))
            {
                process.Kill(entireProcessTree: true);
                output.WriteLine("not measured: the window did not finish");
                return null;
            }
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                output.WriteLine($"not measured: the game exited with {process.ExitCode}");
                output.WriteLine(errors.Result);
                return null;
            }
        }
        try { dataDir.Delete(recursive: true); }
        catch (IOException) { }
        if (measured == null) output.WriteLine("not measured: the game printed no figures");
        return measured;
    }
}

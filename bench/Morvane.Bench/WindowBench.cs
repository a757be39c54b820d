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
    /// anniversary, whose confetti falls through the crypt, to show what the particles cost.
    /// </summary>
    public static readonly string[][] Scenes =
    [
        ["titlescreen"],
        ["main", "--date", "2026-05-02"],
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

    public static int Run(TextWriter output)
    {
        int failures = 0;
        foreach (var scene in Scenes) failures += Run(output, scene[0], scene[1..]);
        return failures;
    }

    public static int Run(TextWriter output, string scene, params string[] options)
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
            return 1;
        }
        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null) output.WriteLine(line);
            if (!process.WaitForExit(hangLimit))
            {
                process.Kill(entireProcessTree: true);
                output.WriteLine("not measured: the window did not finish");
                return 1;
            }
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                output.WriteLine($"not measured: the game exited with {process.ExitCode}");
                output.WriteLine(errors.Result);
                return 1;
            }
        }
        try { dataDir.Delete(recursive: true); }
        catch (IOException) { }
        return 0;
    }
}

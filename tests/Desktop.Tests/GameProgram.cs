using System.Diagnostics;
using System.Reflection;

namespace Morvane.Desktop.Tests;

public sealed record ProgramRun(int ExitCode, string Output, string Errors);

/// <summary>Runs the built game program as a player would start it, under a display when it needs one.</summary>
internal static class GameProgram
{
    /// <summary>A run that has not ended by then is hung, not slow; it is killed so the suite reports it.</summary>
    private static readonly TimeSpan hangLimit = TimeSpan.FromMinutes(2);

    public static string DllPath => Metadata("GameProgram");

    /// <summary>This test project's source folder (where the reference images are kept).</summary>
    public static string SourceFolder => Metadata("SourceFolder");

    private static string Metadata(string key) =>
        typeof(GameProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value
        ?? throw new InvalidOperationException($"The test build did not record {key}.");

    /// <summary>Why window runs cannot happen here, or null when they can.</summary>
    public static string? NoDisplayReason
    {
        get
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            if (XvfbRun != null) return null;
            return "No display: $DISPLAY is unset and xvfb-run is not installed.";
        }
    }

    private static string? XvfbRun =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "xvfb-run"))
            .FirstOrDefault(File.Exists);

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

    /// <summary>Whether xdotool is installed to drive a window as a player would.</summary>
    public static bool HasXdotool =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, "xdotool")));

    /// <param name="alongside">
    /// A shell script run beside the game on its display, once it started (xdotool clicks, say); the
    /// run then waits for the game to end.
    /// </param>
    public static ProgramRun Run(IEnumerable<string> args, bool window = false, string audioDrivers = "null", string? alongside = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        bool ownDisplay = window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // An auth file of our own: xvfb-run's own temporary folder is sometimes not removable at the
        // end (the server is still resetting), and it then reports failure for a good run.
        using var authFolder = ownDisplay ? new TempFolder("morvane-xauth-") : null;
        if (authFolder != null)
        {
            psi.FileName = XvfbRun ?? throw new InvalidOperationException(NoDisplayReason);
            foreach (var a in new[] { "-a", "-f", authFolder.File("Xauthority"), "-s", "-screen 0 1280x1024x24" }) psi.ArgumentList.Add(a);
            if (alongside != null) foreach (var a in new[] { "bash", "-c", $"\"$@\" & game=$!; {alongside}; wait $game", "game" }) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(DotnetHost);
        }
        else if (alongside != null)
        {
            psi.FileName = "bash";
            foreach (var a in new[] { "-c", $"\"$@\" & game=$!; {alongside}; wait $game", "game", DotnetHost }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = DotnetHost;
        }
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // OpenAL's null driver plays into nothing, so the real sound path runs on machines without speakers.
        psi.Environment["ALSOFT_DRIVERS"] = audioDrivers;

        using var process = Process.Start(psi) ?? throw new InvalidOperationException("dotnet could not be started.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(hangLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit: dotnet {string.Join(' ', psi.ArgumentList)}");
        }
        process.WaitForExit();
        return new ProgramRun(process.ExitCode, output.Result, errors.Result);
    }
}

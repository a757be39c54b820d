namespace Morvane.Desktop.Tests;

public sealed class StartupProfileTests
{
    /// <summary>
    /// A start leaves the runtime's record of the methods it compiled beside the program, named by
    /// its first scene, so that the next start into that scene compiles them ahead on another core.
    /// </summary>
    [SkippableFact]
    public void AStartLeavesWhatItCompiledBesideTheProgramForTheNext()
    {
        var reason = GameProgram.NoDisplayReason;
        Skip.If(reason != null, reason);
        using var dir = new TempFolder("morvane-profile-");
        var profile = Path.Combine(Path.GetDirectoryName(GameProgram.DllPath)!, "startup-profile", "render-check.jitprofile");
        var started = DateTime.UtcNow.AddSeconds(-2);

        var run = GameProgram.Run(["--data-dir", dir.Path, "--scene", "render-check", "--frames", "5"], window: true);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.True(File.Exists(profile), $"no profile at {profile}");
        Assert.True(File.GetLastWriteTimeUtc(profile) >= started, "the profile was not written by this start");
        Assert.True(new FileInfo(profile).Length > 1000, "the profile holds no methods");
    }
}

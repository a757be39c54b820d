/*
 * Gives progress tests a headless host over a temporary folder, with the static save manager
 * pointed at that folder and a scripted games service installed. Derived tests pass their
 * coroutines to RunToEnd and read the log through Lines. Since the services and saves are static,
 * the constructor clears what an earlier test left and Dispose resets them again.
 */
using System.Collections;
using Morvane.Engine;
using Morvane.Engine.Headless;
using Morvane.Game.Data;
using Morvane.Game.Platform;
using Morvane.Game.Progress;
using Morvane.Game.Tests.Data;

namespace Morvane.Game.Tests.Progress;

/// <summary>A headless runtime with its own data folder and a scripted games service.</summary>
public abstract class ProgressTest : IDisposable
{
    protected readonly TempFolder folder = new();
    protected readonly HeadlessHost host;
    protected readonly ScriptedGamesService service = new();

    protected ProgressTest()
    {
        host = new HeadlessHost(folder.Path);
        SaveDataManager.Initialize(host.Runtime.Folders.Data);
        PlatformServices.Reset();
        PlatformServices.Games = service;
        ServiceOutbox.Reload();
        GooglePlayGameServiceAchievements.GPGSAchievementStore = null;
        Achievements.ClearAllAchievements();
    }

    protected IEnumerable<string> Lines => host.LogLines.Select(l => l.Message);

    /// <summary>Runs a sequence on the headless clock until it ends; returns the frame time it took.</summary>
    protected double RunToEnd(IEnumerator routine, double maxSeconds = 40)
    {
        // Durations come from the host's frame time, so a slow machine does not change the result.
        double start = host.Runtime.FrameTime;
        var seq = host.Runtime.Sequences.Start(routine, null);
        Assert.True(host.StepUntil(() => seq.IsDone, maxSeconds), "the sequence did not end");
        return host.Runtime.FrameTime - start;
    }

    public virtual void Dispose()
    {
        // Pending writes must land before the folder they go to is deleted.
        SaveDataManager.WaitForWrites();
        host.Dispose();
        PlatformServices.Reset();
        ServiceOutbox.Reload();
        SaveDataManager.Initialize(Path.Combine(folder.Path, "after-test"));
        folder.Dispose();
    }
}

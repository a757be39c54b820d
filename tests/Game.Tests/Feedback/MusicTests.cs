/*
 * Drives SoundManager's music on the headless host, where time moves when a test steps it.
 * StartMusic sets volumes and starts sources, MusicFade is a sequence that a component must run,
 * and SkipFading asks the running fade to finish; the manager's fading flag shows that a fade is
 * under way, and a second one is refused meanwhile. Tests start fades through the Fade helper and
 * then compare volumes and the indexes of playing sources.
 */
using System.Collections;
using Morvane.Engine;
using Morvane.Engine.Audio;
using Morvane.Engine.Headless;
using Morvane.Game.Feedback;

namespace Morvane.Game.Tests.Feedback;

/// <summary>Music starts, fades and layer changes with the game's own loops, on the headless clock.</summary>
public sealed class MusicTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SoundManager manager;
    private readonly SoundManagerTests.Holder holder;

    public MusicTests()
    {
        manager = SoundManager.Create();
        holder = new GameObject("Holder").AddComponent<SoundManagerTests.Holder>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The order must match StartMusic's indexes and SoundManager.MusicClipNames: 0 is the menu, 1
    /// to 5 the layers and 6 the endless music.
    /// </summary>
    private AudioSource[] Music =>
    [
        manager.audioSourceMenu!, manager.audioSourceIntensity1!, manager.audioSourceIntensity2!, manager.audioSourceIntensity3!,
        manager.audioSourceIntensity4!, manager.audioSourceIntensity5!, manager.audioSourceEndless!,
    ];

    private int[] Playing => Enumerable.Range(0, 7).Where(i => Music[i].IsPlaying).ToArray();

    private Sequence Fade(bool fadeIn, float seconds, bool dontStop = false, Component? owner = null) =>
        (owner ?? holder).StartSequence(SoundManager.MusicFade(fadeIn, seconds, dontStop));

    public static TheoryData<int, int[]> Starts => new()
    {
        // music index, sources playing afterwards (layer 1 was playing already)
        { 0, [0, 1] },
        { 3, [1, 3] },
        { 6, [1, 6] },
        { 1, [1] },
        { 7, [1] },
        { -1, [1] },
    };

    /// <summary>
    /// Layer 1 is started first to show that other music is left playing. Indexes 7 and -1 start
    /// nothing but still set all volumes to 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void StartingMusicSetsEverySourceToFullAndStartsOnlyTheNamedOne(int intensity, int[] playing)
    {
        SoundManager.StartMusic(1);
        foreach (var s in Music) s.Volume = 0.3f;
        SoundManager.StartMusic(intensity);
        Assert.All(Music, s => Assert.Equal(1f, s.Volume));
        Assert.Equal(playing, Playing);
        Assert.All(playing, i => Assert.Equal(SoundManager.MusicClipNames[i], Music[i].clip!.Name));
    }

    [Fact]
    public void AFadeOutLowersEverySourceOverItsTimeThenStopsThem()
    {
        SoundManager.StartMusic(0);
        SoundManager.StartMusic(1);
        var fade = Fade(false, 0.5f);
        Assert.True(manager.fading);
        // Half of the fade's 0.5 seconds, so about 0.5 volume, with some room for whole frames.
        host.StepSeconds(0.25);
        Assert.InRange(manager.audioSourceIntensity1!.Volume, 0.45f, 0.55f);
        Assert.Equal(manager.audioSourceIntensity1.Volume, manager.audioSourceMenu!.Volume);
        Assert.Equal([0, 1], Playing);

        host.StepSeconds(0.3);
        Assert.True(fade.IsDone);
        Assert.False(manager.fading);
        Assert.All(Music, s => Assert.Equal(0f, s.Volume));
        Assert.Empty(Playing);
    }

    [Fact]
    public void AFadeOutThatKeepsPlayingCanBeFadedBackInWithoutARestart()
    {
        SoundManager.StartMusic(3);
        Fade(false, 0.02f, dontStop: true);
        host.Step(3);
        Assert.Equal(0f, manager.audioSourceIntensity3!.Volume);
        Assert.Equal([3], Playing);

        // A restart would add a voice, so an unchanged count shows that the silent source simply
        // played on.
        int voices = host.Audio.Played.Count;
        Fade(true, 0.02f);
        host.Step(3);
        Assert.Equal(1f, manager.audioSourceIntensity3.Volume);
        Assert.Equal([3], Playing);
        Assert.Equal(voices, host.Audio.Played.Count);
    }

    [Fact]
    public void AFadeInRightAfterStartingEndsAtOnce()
    {
        SoundManager.StartMusic(1);
        // The sources are already at full volume, so the sequence ends inside the start call and
        // leaves the flag clear.
        Assert.True(Fade(true, 1f).IsDone);
        Assert.False(manager.fading);
    }

    [Fact]
    public void ASkipJumpsToTheEndButLeavesTheMenuSourceWhereItWas()
    {
        SoundManager.StartMusic(0);
        SoundManager.StartMusic(1);
        var fade = Fade(false, 10f);
        host.Step(6);
        SoundManager.SkipFading();
        host.Step();
        Assert.True(fade.IsDone);
        Assert.False(manager.fadeSkipped);
        Assert.All(Music.Skip(1), s => Assert.Equal(0f, s.Volume));
        // The menu source is stopped too, but its volume stays where the fade had brought it until
        // StartMusic sets it to 1.
        Assert.InRange(manager.audioSourceMenu!.Volume, 0.9f, 0.99f);
        Assert.Empty(Playing);
    }

    [Fact]
    public void AFadeAskedForWhileOneRunsIsDroppedAndCancelsAPendingSkip()
    {
        SoundManager.StartMusic(1);
        var running = Fade(false, 1f);
        SoundManager.SkipFading();
        // The refused fade ends at once and clears the skip, so the first one goes on at its own
        // pace: just under full volume after one step.
        Assert.True(Fade(true, 0.1f).IsDone);
        host.Step();
        Assert.False(running.IsDone);
        Assert.InRange(manager.audioSourceIntensity1!.Volume, 0.9f, 0.99f);
        host.StepSeconds(1.05);
        Assert.True(running.IsDone);
    }

    public static TheoryData<string> Interruptions => new() { "stopped", "owner destroyed", "owner deactivated" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void AnInterruptedFadeLeavesLaterFadesFree(string how)
    {
        var caller = new GameObject("Caller").AddComponent<SoundManagerTests.Holder>();
        SoundManager.StartMusic(1);
        // Owned by the caller, since the sequence ends with its owner and the flag must be
        // released in that case too.
        var interrupted = Fade(false, 2f, owner: caller);
        host.Step(10);
        switch (how)
        {
            case "stopped": caller.StopSequence(interrupted); break;
            case "owner destroyed": caller.gameObject.Destroy(); break;
            case "owner deactivated": caller.gameObject.SetActive(false); break;
        }
        host.Step();
        Assert.False(manager.fading);

        var next = Fade(false, 0.2f);
        // A flag left set would have ended this fade at once, as when one is asked for during
        // another.
        Assert.False(next.IsDone);
        host.StepSeconds(0.25);
        Assert.True(next.IsDone);
        Assert.Equal(0f, manager.audioSourceIntensity1!.Volume);
        Assert.Empty(Playing);
    }

    /// <summary>What the battle does when the hand tables grow: fade out, skip to the end, start the next layer.</summary>
    private static IEnumerator MoveToLayer(int layer, Component owner)
    {
        owner.StartSequence(SoundManager.MusicFade(false, 1.5f, false));
        yield return Wait.Seconds(0.5f);
        SoundManager.SkipFading();
        // The wait lets the skipped fade finish. It ends by stopping every source, so starting the
        // layer earlier would let the fade silence it again.
        yield return Wait.FixedStep;
        SoundManager.StartMusic(layer);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TheNextLayerTakesOverFromTheLastOneWhateverTheFramePhase(int framesBefore)
    {
        SoundManager.StartMusic(1);
        // Shifts the change by whole frames against the fixed step that the sequence waits for.
        host.Step(framesBefore);
        var change = holder.StartSequence(MoveToLayer(3, holder));
        host.StepUntil(() => change.IsDone);
        // Extra frames give a late stop by the old fade a chance to show.
        host.Step(5);
        Assert.Equal([3], Playing);
        Assert.All(Music, s => Assert.Equal(1f, s.Volume));
        Assert.False(manager.fading);
    }
}

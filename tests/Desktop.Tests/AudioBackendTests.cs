using System.Runtime.InteropServices;
using Morvane.Engine;
using Morvane.Engine.Desktop;

namespace Morvane.Desktop.Tests;

/// <summary>The real OpenAL path, on OpenAL's null driver so it needs no speakers.</summary>
public sealed partial class AudioBackendTests : IDisposable
{
    private readonly FakeClock clock = new();
    private readonly MonoGameAudioBackend backend;

    static AudioBackendTests()
    {
        // OpenAL reads its driver list from the C environment the first time it opens a device, which
        // .NET's own Environment.SetEnvironmentVariable does not reach on Unix.
        if (!OperatingSystem.IsWindows()) _ = SetEnv("ALSOFT_DRIVERS", "null", 1);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public AudioBackendTests() => backend = MonoGameAudioBackend.Create(clock);

    public void Dispose() => backend.Dispose();

    private static AudioClip Tone(float seconds, int channels = 1)
    {
        const int rate = 22050;
        var samples = new short[(int)(seconds * rate) * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(Math.Sin(i / (double)channels * 0.1) * 8000);
        return new AudioClip("tone", samples, channels, rate);
    }

    [Fact]
    public void ClipsPlayAndStopThroughOpenAl()
    {
        Assert.True(backend.Available);
        var voice = backend.Play(Tone(2f, channels: 2), 0.5f, 1f, loop: false);
        Assert.True(voice.IsPlaying);
        Assert.Equal(1, backend.ActiveVoices);
        voice.Stop();
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, backend.ActiveVoices); // its OpenAL source is given back
    }

    [Fact]
    public void PositionFollowsThePlaybackRateAndWrapsWhenLooping()
    {
        var voice = backend.Play(Tone(1f), 1f, 1f, loop: true);
        clock.Advance(0.25);
        Assert.Equal(0.25f, voice.Position, 3);
        voice.SetPitch(2f);
        clock.Advance(0.25);
        Assert.Equal(0.75f, voice.Position, 3);
        voice.SetPitch(3f); // held at double speed, which is what is heard
        clock.Advance(0.25);
        Assert.Equal(0.25f, voice.Position, 3);
        voice.Stop();
    }

    [Fact]
    public void AFinishedVoiceIsReusedForTheNextSoundUnderANewNumberAndPlaysItFromItsStart()
    {
        var clip = Tone(1f);
        var first = backend.Play(clip, 1f, 1f, loop: true);
        int firstStart = first.Generation;
        clock.Advance(0.5);
        first.Stop();
        var second = backend.Play(clip, 1f, 1f, loop: false);
        Assert.Same(first, second); // no new voice nor instance for a sound played again
        Assert.NotEqual(firstStart, second.Generation); // the first sound's holder sees its sound ended
        Assert.True(second.IsPlaying);
        Assert.Equal(0f, second.Position, 3);
        clock.Advance(1.5);
        Assert.Equal(1f, second.Position, 3); // no longer looping
        second.Stop();
        Assert.Equal(0, backend.ActiveVoices);
    }

    [Fact]
    public void AClipIsUploadedOnceAndSharedByItsVoices()
    {
        var clip = Tone(0.5f);
        var first = backend.Play(clip, 1f, 1f, loop: false);
        var handle = clip.HostHandle;
        var second = backend.Play(clip, 1f, 0.5f, loop: false);
        Assert.NotNull(handle);
        Assert.Same(handle, clip.HostHandle);
        first.Stop();
        second.Stop();
    }

    [Fact]
    public void AnEmptyClipGivesAVoiceThatHasAlreadyEnded()
    {
        var voice = backend.Play(new AudioClip("empty", Array.Empty<short>(), 1, 22050), 1f, 1f, loop: false);
        Assert.False(voice.IsPlaying);
        voice.SetVolume(0.5f);
        voice.Stop();
    }
}

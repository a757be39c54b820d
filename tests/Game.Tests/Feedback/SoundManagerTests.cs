/*
 * Exercises SoundManager on a headless audio backend that records the voices it starts. The
 * constructor registers two silent clips, creates a manager with a pool of two sources and gives
 * it a small table, so that clip, volume and pitch can be read from the last voice. Later tests
 * cover what happens without a manager or an audio device, how a new scene's manager takes over,
 * and how mixer names reach the engine's mixer.
 */
using Morvane.Engine;
using Morvane.Engine.Audio;
using Morvane.Engine.Headless;
using Morvane.Game.Feedback;

namespace Morvane.Game.Tests.Feedback;

public sealed class SoundManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SoundManager manager;

    public SoundManagerTests()
    {
        host.Runtime.Assets.RegisterClip(Silence("First", 0.5f));
        host.Runtime.Assets.RegisterClip(Silence("Second", 0.5f));
        // Two sources are few enough for a test to use up the pool.
        manager = SoundManager.Create(poolSize: 2);
        manager.SO = new SO_Sounds
        {
            sounds =
            [
                new SoundList { name = "UI", volume = 0.5f, pitch = 1f, mixer = MixerGroup.SFX, sounds = ["First", "Second"] },
                new SoundList { name = "BATTLE", sounds = [] },
                new SoundList { name = "MUSIC", volume = 1f, pitch = 0.5f, mixer = MixerGroup.Music, sounds = ["Second"] },
            ],
        };
        host.Step();
        // Clears startup messages, so the log checks see only what the test itself caused.
        host.LogLines.Clear();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Length is samples over rate: 0.5 seconds is 11025 mono samples.
    /// </summary>
    internal static AudioClip Silence(string name, float seconds) => new(name, new short[(int)(22050 * seconds)], 1, 22050);

    private HeadlessAudioBackend.Voice LastVoice => host.Audio.Played[^1];

    private IEnumerable<string> InfoLines => host.LogLines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);

    public static TheoryData<string?, string, string?> Lookups => new()
    {
        // asked for, clip played, information line
        { "Second", "Second", null },
        { null, "First", null },
        { "second", "First", "AUDIO ERROR: CLIP WITH NAME second NOT FOUND" },
        { "DiceRoll9", "First", "AUDIO ERROR: CLIP WITH NAME DiceRoll9 NOT FOUND" },
    };

    /// <summary>
    /// Names are compared by case, so "second" falls back to the first clip with a message, while
    /// null falls back without one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lookups))]
    public void ClipsAreFoundByExactNameAndAnUnknownNamePlaysTheFirstClip(string? clipName, string played, string? line)
    {
        Assert.NotNull(SoundManager.PlaySound(SoundType.UI, null, 1f, 1f, false, clipName));
        Assert.Equal(played, LastVoice.Clip.Name);
        Assert.Equal(line == null ? [] : [line], InfoLines);
    }

    [Fact]
    public void ARandomPickIgnoresTheNameAndDrawsFromTheWholeList()
    {
        var picked = new HashSet<string>();
        // If both clips are equally likely, twenty draws miss one of them about once in half a
        // million runs.
        for (int i = 0; i < 20; i++)
        {
            SoundManager.PlaySound(SoundType.UI, null, 1f, 1f, true, "Nowhere");
            picked.Add(LastVoice.Clip.Name);
        }
        Assert.Equal(["First", "Second"], picked.Order());
        Assert.Empty(InfoLines);
    }

    public static TheoryData<SoundType, float, float, float, float, MixerGroup> Levels => new()
    {
        // list, asked volume, asked pitch, voice volume, voice pitch, group
        { SoundType.UI, 1.2f, 1.5f, 0.6f, 1.5f, MixerGroup.SFX },
        // A one-shot asked for louder than its clip is boosted, up to the mixer's headroom (twice).
        { SoundType.UI, 3f, 0.9f, 1.5f, 0.9f, MixerGroup.SFX },
        { SoundType.UI, 8f, 0.9f, 2f, 0.9f, MixerGroup.SFX },
        { SoundType.MUSIC, 0.7f, 1.6f, 0.7f, 0.8f, MixerGroup.Music },
    };

    /// <summary>
    /// The UI list has volume 0.5: asking for 3 gives 1.5, and asking for 8 would give 4 but stops
    /// at 2. Music pitch is 0.5 x 1.6 = 0.8.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void VolumeAndPitchAreTheListsTimesTheCallers(SoundType type, float volume, float pitch, float voiceVolume, float voicePitch, MixerGroup group)
    {
        var source = SoundManager.PlaySound(type, null, volume, pitch, false, "Second");
        Assert.Equal(voiceVolume, LastVoice.Volume, 4);
        Assert.Equal(voicePitch, LastVoice.Pitch, 4);
        Assert.Equal(group, source!.group);

        var own = new GameObject("Own").AddComponent<AudioSource>();
        Assert.Same(own, SoundManager.PlaySound(type, own, volume, pitch, false, "Second"));
        // A source passed in keeps its volume within 1, so the boosted 1.5 and 2 both become 1
        // here.
        Assert.Equal(Math.Min(voiceVolume, 1f), own.Volume, 4);
        Assert.Equal(voicePitch, own.Pitch, 4);
        Assert.Equal(group, own.group);
    }

    [Fact]
    public void AGivenSourceIsReplayedInFullWithTheChosenClip()
    {
        var own = new GameObject("Own").AddComponent<AudioSource>();
        SoundManager.PlaySound(SoundType.UI, own, 1f, 1f, false, "First");
        var first = LastVoice;
        SoundManager.PlaySound(SoundType.UI, own, 1f, 1f, false, "Second");
        Assert.False(first.IsPlaying);
        Assert.Equal("Second", own.clip!.Name);
        Assert.True(own.IsPlaying);
        // The pool must stay untouched when the caller brings a source.
        Assert.All(manager.audioSource, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void PoolSourcesShareAPitchAndABusySourceAtAnotherPitchIsNeverBent()
    {
        var pool = manager.audioSource;
        Assert.Equal(2, pool.Length);

        Assert.Same(pool[0], SoundManager.PlayUI("First", 1f, 1f));
        // Both clips overlap on one source because they ask for the same pitch, which belongs to
        // the source and not to the clip.
        Assert.Same(pool[0], SoundManager.PlayUI("Second", 1f, 1f));
        Assert.Equal(2, host.Audio.Played.Count(v => v.IsPlaying));

        Assert.Same(pool[1], SoundManager.PlayUI("First", 1f, 1.5f));
        int voices = host.Audio.Played.Count;
        // Both sources are busy, at pitches 1 and 1.5, so 0.7 is dropped without a message;
        // changing either would bend a sound still playing.
        Assert.Null(SoundManager.PlayUI("First", 1f, 0.7f));
        Assert.Equal(voices, host.Audio.Played.Count);
        Assert.Equal(1f, pool[0].Pitch);
        Assert.Empty(host.LogLines);

        // The clips last 0.5 seconds, so by now the pool is idle and a source can take a new
        // pitch.
        host.StepSeconds(0.6);
        Assert.Same(pool[0], SoundManager.PlayUI("First", 1f, 0.7f));
        Assert.Equal(0.7f, LastVoice.Pitch, 4);
    }

    [Fact]
    public void AnEmptyListOrAMissingManagerPlaysNothing()
    {
        Assert.Null(SoundManager.PlaySound(SoundType.BATTLE, null, 1f, 1f, false, "First"));
        Assert.Empty(host.Audio.Played);

        manager.gameObject.Destroy();
        // Instance is read after a step, by which time the destruction has taken effect.
        host.Step();
        Assert.Null(SoundManager.Instance);
        Assert.Null(SoundManager.PlayUI("First"));
        SoundManager.StartMusic(1);
        // With no manager the fade ends on its first move, so a caller waiting for it does not
        // hang.
        Assert.False(SoundManager.MusicFade(false, 1f, false).MoveNext());
        Assert.Empty(host.Audio.Played);
        Assert.Empty(host.LogLines);
    }

    [Fact]
    public void TheFirstManagerOfEachSceneTakesOver()
    {
        // In the same scene a later manager does not displace the first.
        var second = SoundManager.Create();
        Assert.Same(manager, SoundManager.Instance);

        host.Runtime.RegisterScene("next", () => SoundManager.Create());
        host.LoadScene("next");
        Assert.NotNull(SoundManager.Instance);
        Assert.NotSame(manager, SoundManager.Instance);
        Assert.NotSame(second, SoundManager.Instance);
        Assert.Equal(SoundManager.DefaultPoolSize, SoundManager.Instance!.audioSource.Length);
    }

    [Fact]
    public void TheTitleScreenHoldsAManagerWithTheGamesTableAndMusic()
    {
        Morvane.Game.Boot.GameScenes.Register(host.Runtime);
        host.LoadScene(Morvane.Game.Boot.GameScenes.TitleScreen);
        // The title scene brings its own manager, with the game's table instead of the two silent
        // clips.
        var title = SoundManager.Instance;
        Assert.NotNull(title);
        Assert.NotSame(manager, title);

        SoundManager.StartMusic(0);
        Assert.Equal("Music_Menu", LastVoice.Clip.Name);
        Assert.True(LastVoice.Loop);
        Assert.Equal(MixerGroup.Music, title.audioSourceMenu!.group);
        SoundManager.PlayUI("Event_Walk");
        Assert.Equal("Event_Walk", LastVoice.Clip.Name);
        Assert.Empty(host.LogLines);
    }

    [Fact]
    public void WithoutAnAudioDeviceEverythingRunsSilentlyWithOneWarning()
    {
        host.Audio.Available = false;
        var holder = new GameObject("Holder").AddComponent<Holder>();
        SoundManager.PlayUI("First");
        SoundManager.PlayUI("Second", 1f, 1.3f);
        SoundManager.StartMusic(1);
        // The fade must still reach 0 and release its flag although no voice is ever started.
        holder.StartSequence(SoundManager.MusicFade(false, 0.2f, false));
        host.StepSeconds(0.5);

        Assert.False(manager.fading);
        Assert.Equal(0f, manager.audioSourceIntensity1!.Volume);
        Assert.Empty(host.Audio.Played);
        // Two effects and a music start share one warning.
        var line = Assert.Single(host.LogLines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("silent", line.Message);
    }

    [Fact]
    public void TheSettingsPanelsMixerNamesDriveTheEngineMixer()
    {
        var mixer = host.Runtime.Audio.Mixer;
        Assert.True(SoundMixer.SetFloat(SoundMixer.MasterVolume, SoundMixer.ToDecibels(0.5f)));
        Assert.True(SoundMixer.SetFloat(SoundMixer.MusicVolume, SoundMixer.ToDecibels(0.5f)));
        Assert.True(SoundMixer.SetFloat(SoundMixer.SFXVolume, SoundMixer.ToDecibels(0.0001f)));
        // This plain word is not the name held in SoundMixer.MusicVolume, and the mixer refuses
        // it.
        Assert.False(SoundMixer.SetFloat("MusicVolume", 0f));

        Assert.True(SoundMixer.GetFloat(SoundMixer.SFXVolume, out float sfx));
        Assert.Equal(-80f, sfx, 3);
        // Master and group multiply: 0.5 x 0.5 = 0.25.
        Assert.Equal(0.25f, mixer.GroupGain(MixerGroup.Music), 3);
        // 20 x log10(0.0001) = -80 dB, where the gain is exactly 0 rather than a very small
        // number.
        Assert.Equal(0f, mixer.GroupGain(MixerGroup.SFX));

        SoundManager.StartMusic(1);
        Assert.Equal(0.25f, LastVoice.Volume, 3);
    }

    /// <summary>
    /// A bare component whose only use is to own sequences; MusicTests uses it as well.
    /// </summary>
    internal sealed class Holder : Component { }
}

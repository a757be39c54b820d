/*
 * Checks the services between the game and the machine: settings and atomic files, links, folders,
 * audio, pad rumble and wave data. File tests write to a temporary folder of their own and read
 * back through a new store, so they see what is on disk and not what is in memory. Audio tests run
 * a headless host whose backend records each voice it played, which lets them compare a source's
 * state with that of its voice. Several expected values follow from sample counts and decibels.
 */
using Morvane.Engine;
using Morvane.Engine.Audio;
using Morvane.Engine.Headless;
using Morvane.Engine.Input;

namespace Morvane.Engine.Tests;

public sealed class PlatformTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "morvane-test-" + Guid.NewGuid().ToString("N")[..8]);

    public PlatformTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void SettingsRoundTripThroughTheFile()
    {
        var path = Path.Combine(dir, "settings.json");
        var store = new SettingsStore(path);
        store.SetInt("LangChoice", 11);
        store.SetFloat("master_volume", 1f);
        store.SetFloat("music_volume", 0.25f);
        store.SetString("hapticsOn", "True");
        store.SetInt("gone", 3);
        store.DeleteKey("gone");
        store.Save();

        var again = new SettingsStore(path);
        Assert.Equal(11, again.GetInt("LangChoice"));
        Assert.Equal(1f, again.GetFloat("master_volume"));
        Assert.Equal(0.25f, again.GetFloat("music_volume"));
        Assert.Equal("True", again.GetString("hapticsOn"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(7, again.GetInt("absent", 7));
        // A value of another type reads as the default.
        Assert.Equal(0, again.GetInt("hapticsOn"));
        // Saving goes through a temporary file, and none may be left once Save returns.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void SavesInADeferredScopeWriteTheFileOnceWhenTheOutermostScopeEnds()
    {
        var path = Path.Combine(dir, "settings.json");
        var store = new SettingsStore(path);
        using (store.DeferSaves())
        {
            store.SetInt("LangChoice", 4);
            store.Save();
            using (store.DeferSaves())
            {
                store.SetString("hapticsOn", "False");
                store.Save();
            }
            // Two saves have been asked for and the inner scope has ended, but only the end of the
            // outer scope writes.
            Assert.False(File.Exists(path));
            // Set after the last Save, yet it reaches the file, because the values are taken when
            // the outer scope ends and not when Save is called.
            store.SetFloat("master_volume", 0.5f);
        }
        var again = new SettingsStore(path);
        Assert.Equal(4, again.GetInt("LangChoice"));
        Assert.Equal("False", again.GetString("hapticsOn"));
        Assert.Equal(0.5f, again.GetFloat("master_volume"));

        // A scope with no save asked for writes nothing; saves after a scope write at once again.
        File.Delete(path);
        using (store.DeferSaves()) store.SetInt("LangChoice", 5);
        Assert.False(File.Exists(path));
        // The 5 set inside the scope stayed in memory, so this save can still write it.
        store.Save();
        Assert.Equal(5, new SettingsStore(path).GetInt("LangChoice"));
    }

    /// <summary>
    /// Well-formed JSON counts as damaged too when its top level is an array and not an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"LangChoice\": 3, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\0\0\0\0")]
    [InlineData("")]
    public void DamagedSettingsGiveDefaultsOneWarningAndKeepTheFileAside(string content)
    {
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, content);
        var warnings = new List<string>();
        // The log is static, so it is reset before this test listens, and only warnings from here
        // on are counted.
        Log.ResetForMainThread();
        Log.MessageReceived += e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); };

        var store = new SettingsStore(path);
        Assert.Equal(5, store.GetInt("LangChoice", 5));
        Assert.False(store.HasKey("LangChoice"));
        Assert.Single(warnings);
        // The inner Assert.Single returns the one file set aside, whose text must be exactly what
        // was found.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "settings.json.damaged-*"))));

        store.SetInt("LangChoice", 2);
        store.Save();
        Assert.Equal(2, new SettingsStore(path).GetInt("LangChoice"));
        // Still one warning: the saved file replaced the damaged one, and the new store read it
        // without complaint.
        Assert.Single(warnings);
    }

    [Fact]
    public void AtomicWriteReplacesWholeFilesAndLeftoversAreRemoved()
    {
        var path = Path.Combine(dir, "Vyr_saveData");
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        // The second content is shorter on purpose. Written over the first in place, it would
        // leave 4, 5, 3.
        AtomicFile.WriteAllBytes(path, new byte[] { 4, 5 });
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path));

        // A crash between writing the temporary file and renaming it leaves the old file intact.
        File.WriteAllBytes(path + ".deadbeef" + AtomicFile.TempSuffix, new byte[] { 9 });
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path));
        // A leftover is recognised by the file's name in front and the temporary suffix at the
        // end; the result is the number removed.
        Assert.Equal(1, AtomicFile.RemoveLeftovers(dir, "Vyr_saveData"));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir));
    }

    /// <summary>
    /// The scheme decides: http and https pass, while other schemes and text without one are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/games", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf /", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OnlyWebLinksAreOpened(string url, bool opened)
    {
        Log.ResetForMainThread();
        var app = new AppServices();
        Assert.Equal(opened, app.OpenUrl(url));
        // A refused link must not be recorded as opened either.
        Assert.Equal(opened, app.OpenedLinks.Contains(url));
    }

    [Fact]
    public void DataDirMovesEveryFolder()
    {
        var f = AppFolders.Resolve(dir);
        Assert.All(new[] { f.Data, f.Config, f.Logs }, p => Assert.StartsWith(Path.GetFullPath(dir), p));
        // The three folders must differ, so that data, settings and logs do not mix.
        Assert.Equal(3, new[] { f.Data, f.Config, f.Logs }.Distinct().Count());
    }

    [Fact]
    public void MixerVolumesAreDecibelsAndSourcesClampRequests()
    {
        using var host = new HeadlessHost(dir);
        var mixer = host.Runtime.Audio.Mixer;
        // Gain is 10^(dB / 20), so -6.0206 dB gives 0.5.
        Assert.True(mixer.SetFloat("MasterVolume", -6.0206f));
        Assert.True(mixer.SetFloat("MusicVolume", -80f));
        Assert.False(mixer.SetFloat("Nonsense", 0));
        Assert.Equal(0.5f, mixer.GroupGain(MixerGroup.SFX), 3);
        // By the formula -80 dB would be 0.0001, but the check wants exactly 0, so this level
        // counts as silence.
        Assert.Equal(0f, mixer.GroupGain(MixerGroup.Music));

        var clip = new AudioClip("beep", new short[4410], 1, 44100);
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.clip = clip;
        // A request of 3 is held at 1, so the voice below plays at 1 × 0.5 = 0.5.
        source.Volume = 3f;
        Assert.Equal(1f, source.Volume);
        source.Play();
        var voice = Assert.Single(host.Audio.Played);
        Assert.Equal(0.5f, voice.Volume, 3);
        Assert.True(source.IsPlaying);
        // 4410 samples at 44100 a second last 0.1 s, so after 0.2 s the clip has ended.
        host.StepSeconds(0.2);
        Assert.False(source.IsPlaying);

        mixer.SetFloat("MasterVolume", 0f);
        source.loop = true;
        source.Play();
        host.Step();
        // 0 dB is a gain of 1, so the new voice plays at full volume.
        Assert.Equal(1f, host.Audio.Played[^1].Volume, 3);
    }

    [Fact]
    public void OneShotsCountAsPlayingAndFollowTheSourceUntilStopped()
    {
        using var host = new HeadlessHost(dir);
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.PlayOneShot(new AudioClip("tick", new short[2205], 1, 22050), 0.5f);
        var voice = Assert.Single(host.Audio.Played);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, voice.Volume, 3);

        source.Pitch = 2f;
        source.Volume = 0.5f;
        Assert.Equal(2f, voice.Pitch);
        // The one-shot's own 0.5 is multiplied by the source's new 0.5, also while it is already
        // sounding.
        Assert.Equal(0.25f, voice.Volume, 3);
        // The clip lasts 2205 / 22050 = 0.1 s, or 0.05 s at double pitch. Four frames are about
        // 0.067 s, enough only if the pitch change reached the playing voice.
        host.Step(4);
        Assert.False(source.IsPlaying);

        source.PlayOneShot(new AudioClip("long", new short[22050], 1, 22050));
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.False(host.Audio.Played[^1].IsPlaying);
    }

    /// <summary>
    /// Both ways of starting a sound are tried, since each must notice that the voice has passed to
    /// another sound.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASourceLeavesAVoiceAloneOnceTheBackendReusedItForAnotherSound(bool oneShot)
    {
        using var host = new HeadlessHost(dir);
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        var clip = new AudioClip("long", new short[22050], 1, 22050);
        if (oneShot) source.PlayOneShot(clip);
        else
        {
            source.clip = clip;
            source.Play();
        }
        var voice = Assert.Single(host.Audio.Played);
        voice.Generation++; // now playing someone else's sound
        // The voice itself still plays, but its generation no longer matches the one the source
        // started, so the source counts as silent and its changes and Stop must not touch the
        // voice.
        Assert.False(source.IsPlaying);
        source.Volume = 0.1f;
        source.Pitch = 2f;
        source.Stop();
        Assert.True(voice.IsPlaying);
        Assert.Equal(1f, voice.Volume, 3);
        Assert.Equal(1f, voice.Pitch);
    }

    [Fact]
    public void ThePadRumbleRequestIsClampedAndTakenOnce()
    {
        using var host = new HeadlessHost(dir);
        var input = host.Runtime.Input;
        Assert.Null(input.TakeVibrationRequest());
        input.SetPadVibration(0.2f, 0.3f, 0.1f);
        // Replaces the request before it, which nobody took. Each value is held between 0 and 1,
        // so 1.5 becomes 1 and the negative ones 0.
        input.SetPadVibration(1.5f, -1f, -2f);
        Assert.Equal(new PadVibration(1f, 0f, 0f), input.TakeVibrationRequest());
        // Taking the request clears it, so the same rumble is not handed out twice.
        Assert.Null(input.TakeVibrationRequest());
    }

    [Fact]
    public void WithNoAudioDeviceTheGameRunsSilentWithOneWarning()
    {
        using var host = new HeadlessHost(dir);
        // Set before the first Play, so no voice is ever started.
        host.Audio.Available = false;
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.clip = new AudioClip("beep", new short[100], 1, 44100);
        source.Play();
        source.Play();
        host.Step();
        Assert.False(source.IsPlaying);
        // Play was called twice, but the warning must come only once.
        Assert.Single(host.LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("silent"));
    }

    [Fact]
    public void WaveFilesRoundTrip()
    {
        // Six samples in two channels make three frames. The largest and smallest values are
        // included to show that the ends of the range survive.
        var samples = new short[] { 0, 1000, -1000, short.MaxValue, short.MinValue, 7 };
        var clip = new AudioClip("c", samples, 2, 22050);
        var back = AudioClip.FromWav("c", clip.ToWav());
        Assert.Equal(samples, back.Samples);
        Assert.Equal(2, back.Channels);
        Assert.Equal(22050, back.SampleRate);
        // Twelve bytes without the RIFF and WAVE marks must give a clear data error and not a
        // broken clip.
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("x", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }));
    }
}

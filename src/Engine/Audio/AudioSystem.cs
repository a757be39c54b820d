namespace Morvane.Engine.Audio;

public enum MixerGroup { Master, Music, SFX }

/// <summary>One playing sound inside a backend.</summary>
public interface IVoice
{
    bool IsPlaying { get; }
    /// <summary>Seconds played so far, looping back to 0 for looped voices.</summary>
    float Position { get; }
    /// <summary>A linear gain: 1 the clip as recorded, up to <see cref="AudioMixer.Headroom"/>.</summary>
    void SetVolume(float linear);
    void SetPitch(float pitch);
    void Stop();
    /// <summary>
    /// Changes when the backend takes the voice back and reuses it for another sound: a holder that
    /// started it under another number must treat it as finished and leave it alone.
    /// </summary>
    int Generation => 0;
}

/// <summary>A voice as its starter holds it: live only while the voice still plays that start.</summary>
internal readonly record struct VoiceRef(IVoice Voice, int Generation)
{
    public VoiceRef(IVoice voice) : this(voice, voice.Generation) { }
    public bool Live => Voice.Generation == Generation;
    public bool IsPlaying => Live && Voice.IsPlaying;
    public float Position => Live ? Voice.Position : 0f;
    public void SetVolume(float linear) { if (Live) Voice.SetVolume(linear); }
    public void SetPitch(float pitch) { if (Live) Voice.SetPitch(pitch); }
    public void Stop() { if (Live) Voice.Stop(); }
}

/// <summary>What a host offers for playing sound.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no device could be opened: the game runs silent.</summary>
    bool Available { get; }
    /// <summary>Starts a voice; <paramref name="volume"/> is a linear gain as in <see cref="IVoice.SetVolume"/>.</summary>
    IVoice Play(AudioClip clip, float volume, float pitch, bool loop);
    /// <summary>
    /// Readies the clip for playing (uploaded, a voice made for it), so that its first play costs
    /// no more than any later one. Optional: a backend that needs nothing ready does nothing.
    /// </summary>
    void Prepare(AudioClip clip) { }
}

/// <summary>
/// The mixer: Master, Music and SFX groups whose volumes are exposed parameters in decibels
/// ("MasterVolume", "MusicVolume", "SFXVolume"). A group's linear gain is 10^(dB/20), and the
/// Music and SFX gains are multiplied by Master's.
/// </summary>
public sealed class AudioMixer
{
    public const float MinDecibels = -80f;

    /// <summary>
    /// How far above its recorded level a voice may play (twice, +6 dB): one-shots asked for louder
    /// than full volume get this much room before they are held.
    /// </summary>
    public const float Headroom = 2f;
    private readonly float[] decibels = new float[3];

    public static string ParameterName(MixerGroup g) => g + "Volume";

    public bool SetFloat(string parameter, float value)
    {
        foreach (MixerGroup g in Enum.GetValues<MixerGroup>())
        {
            if (ParameterName(g) != parameter) continue;
            decibels[(int)g] = float.IsNaN(value) ? MinDecibels : Math.Clamp(value, MinDecibels, 20f);
            Version++;
            return true;
        }
        return false;
    }

    public bool GetFloat(string parameter, out float value)
    {
        foreach (MixerGroup g in Enum.GetValues<MixerGroup>())
        {
            if (ParameterName(g) != parameter) continue;
            value = decibels[(int)g];
            return true;
        }
        value = 0;
        return false;
    }

    internal int Version { get; private set; }

    public static float DecibelsToLinear(float db) => db <= MinDecibels ? 0f : MathF.Pow(10f, db / 20f);

    public float GroupGain(MixerGroup g)
    {
        float master = DecibelsToLinear(decibels[(int)MixerGroup.Master]);
        return g == MixerGroup.Master ? master : master * DecibelsToLinear(decibels[(int)g]);
    }
}

/// <summary>The runtime's audio: the mixer, the backend, and the sources that are playing.</summary>
public sealed class AudioSystem : IDisposable
{
    // Room for the sources a scene plays at once, so a sound started in play grows nothing.
    private readonly List<AudioSource> active = new(32);
    private readonly List<AudioSource> buffer = new(32);
    private int mixerVersion = -1;
    private bool warned;

    public AudioSystem(IAudioBackend backend)
    {
        Backend = backend;
    }

    public IAudioBackend Backend { get; }
    public AudioMixer Mixer { get; } = new();

    internal IVoice? Start(AudioSource source, AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!Backend.Available)
        {
            if (!warned)
            {
                warned = true;
                Log.Warning("[Audio] No audio device could be opened; the game runs silent.");
            }
            return null;
        }
        // By reference, as the first sound of a scene starts and ends.
        if (!ByReference.Contains(active, source)) active.Add(source);
        return Backend.Play(clip, volume, pitch, loop);
    }

    internal void Forget(AudioSource source) => ByReference.Remove(active, source);

    /// <summary>Pushes mixer changes to the voices and drops finished ones.</summary>
    internal void Update()
    {
        bool mixerChanged = mixerVersion != Mixer.Version;
        mixerVersion = Mixer.Version;
        if (active.Count == 0) return;
        buffer.Clear();
        buffer.AddRange(active);
        foreach (var source in buffer) source.Refresh(mixerChanged);
        buffer.Clear();
    }

    public void Dispose() => Backend.Dispose();
}

/// <summary>A backend that plays nothing; every voice ends at once.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool Available => false;
    public IVoice Play(AudioClip clip, float volume, float pitch, bool loop) => throw new InvalidOperationException("No audio device.");
    public void Dispose() { }
}

using Microsoft.Xna.Framework.Audio;
using Morvane.Engine.Audio;

namespace Morvane.Engine.Desktop;

/// <summary>
/// Plays the engine's PCM clips through MonoGame's OpenAL sound effects. When no device can be
/// opened the backend reports itself unavailable and the engine runs silent.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    private readonly IClock clock;
    private readonly List<SoundEffect> effects = new();
    private readonly List<AudioClip> clips = new();
    // Room for every voice a busy moment plays at once: a new sound never grows the list.
    private readonly List<Voice> voices = new(64);
    private readonly Dictionary<AudioClip, SoundEffect> boosted = new();
    // Voices that finished, kept with their instance for the next sound of the same effect, so a
    // sound played again allocates nothing.
    private readonly Dictionary<SoundEffect, Stack<Voice>> idle = new();
    private bool playFailureLogged;
    private SoundEffectInstance? endingSilence;

    private MonoGameAudioBackend(IClock clock, bool available)
    {
        this.clock = clock;
        Available = available;
    }

    public bool Available { get; private set; }

    /// <summary>Opens the audio device; never throws, whatever the machine lacks.</summary>
    public static MonoGameAudioBackend Create(IClock clock)
    {
        try
        {
            SoundEffect.Initialize();
            // Reading the master volume touches the OpenAL context, which is where a missing device shows.
            _ = SoundEffect.MasterVolume;
            Log.Info("[Audio] Sound plays through OpenAL.");
            var backend = new MonoGameAudioBackend(clock, available: true);
            backend.ReserveSources();
            return backend;
        }
        catch (Exception e) when (IsNoDevice(e))
        {
            Log.Info($"[Audio] No audio device: {e.GetType().Name}: {e.Message}");
            return new MonoGameAudioBackend(clock, available: false);
        }
    }

    /// <summary>Sounds the game may play at once: the dice's, a hand's, the reaper's and the music.</summary>
    public const int SourcesAtOnce = 32;

    // MonoGame's OpenAL layer keeps a list of the sources in use, which grows the first few times more
    // sounds play at once than ever before. Silent sounds started together and stopped at once, as
    // the device opens, give it room for a busy moment, so that no sound of the game grows it. One
    // more is left to end by itself, which it does in the first frames: the layer makes something
    // the first time it finds a sound ended, and that is then not a sound of the game's.
    private void ReserveSources()
    {
        try
        {
            var silence = new SoundEffect(new byte[2], 8000, AudioChannels.Mono);
            effects.Add(silence);
            var instances = new SoundEffectInstance[SourcesAtOnce];
            for (int i = 0; i < instances.Length; i++)
            {
                instances[i] = silence.CreateInstance();
                instances[i].Volume = 0f;
                instances[i].Play();
            }
            foreach (var instance in instances)
            {
                instance.Stop();
                instance.Dispose();
            }
            endingSilence = silence.CreateInstance();
            endingSilence.Volume = 0f;
            endingSilence.Play();
        }
        catch (Exception e) when (e is InstancePlayLimitException || IsNoDevice(e))
        {
            // Fewer sources than that: the first busy moments grow the list, as they would have anyway.
        }
    }

    // MonoGame reports a missing device or library in several ways depending on where it fails.
    private static bool IsNoDevice(Exception e) =>
        e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
            or EntryPointNotFoundException or InvalidOperationException or BadImageFormatException;

    public IVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!Available || clip.FrameCount == 0) return FinishedVoice.Instance;
        try
        {
            // OpenAL through MonoGame plays no louder than the samples; a voice asked for more plays
            // a copy of the clip boosted by the headroom, turned down to the gain it wants.
            float boost = volume > 1f ? AudioMixer.Headroom : 1f;
            var effect = boost > 1f ? BoostedEffectFor(clip) : EffectFor(clip);
            if (!idle.TryGetValue(effect, out var pool)) idle[effect] = pool = new Stack<Voice>(PreparedVoices);
            var voice = pool.Count > 0 ? pool.Pop() : new Voice(this, effect, effect.CreateInstance());
            voice.Start(clip.Length, loop, volume, pitch, boost);
            voices.Add(voice);
            return voice;
        }
        catch (Exception e) when (e is InstancePlayLimitException || IsNoDevice(e))
        {
            // A sound that cannot start is skipped; the game goes on.
            if (!playFailureLogged)
            {
                playFailureLogged = true;
                Log.Warning($"[Audio] A sound could not be played: {e.Message}");
            }
            return FinishedVoice.Instance;
        }
    }

    /// <summary>
    /// Idle voices made for a clip ahead of its first play: enough for the dice's sounds, which five
    /// dice may start together while the last ones still ring. A voice takes an OpenAL source only
    /// while it plays.
    /// </summary>
    public const int PreparedVoices = 8;

    /// <summary>Uploads the clip and makes its idle voices, ahead of its first play.</summary>
    public void Prepare(AudioClip clip)
    {
        if (!Available || clip.FrameCount == 0 || clip.HostHandle is SoundEffect { IsDisposed: false }) return;
        try
        {
            var effect = EffectFor(clip);
            if (!idle.TryGetValue(effect, out var pool)) idle[effect] = pool = new Stack<Voice>(PreparedVoices);
            while (pool.Count < PreparedVoices) pool.Push(new Voice(this, effect, effect.CreateInstance()));
        }
        catch (Exception e) when (e is InstancePlayLimitException || IsNoDevice(e))
        {
            // Not ready now: its first play uploads it, as it would have anyway.
        }
    }

    /// <summary>
    /// Frees voices that finished on their own; one-shot voices are never asked about again by the
    /// engine, so without this their OpenAL sources would pile up. The host calls it once a frame.
    /// </summary>
    public void Update()
    {
        if (endingSilence is { State: SoundState.Stopped })
        {
            endingSilence.Dispose();
            endingSilence = null;
        }
        for (int i = voices.Count - 1; i >= 0; i--) _ = voices[i].IsPlaying;
    }

    /// <summary>Voices holding an OpenAL source right now.</summary>
    public int ActiveVoices => voices.Count;

    private SoundEffect EffectFor(AudioClip clip)
    {
        if (clip.HostHandle is SoundEffect cached && !cached.IsDisposed) return cached;
        var effect = Upload(clip, 1f);
        clips.Add(clip);
        clip.HostHandle = effect;
        return effect;
    }

    private SoundEffect BoostedEffectFor(AudioClip clip)
    {
        if (boosted.TryGetValue(clip, out var cached) && !cached.IsDisposed) return cached;
        var effect = Upload(clip, AudioMixer.Headroom);
        boosted[clip] = effect;
        return effect;
    }

    private SoundEffect Upload(AudioClip clip, float gain)
    {
        // Whole frames only: a stray half frame of a damaged stereo file would be refused by OpenAL.
        int sampleCount = clip.FrameCount * clip.Channels;
        var bytes = new byte[sampleCount * 2];
        for (int i = 0; i < sampleCount; i++)
        {
            short s = PixelMath.BoostSample(clip.Samples[i], gain);
            bytes[i * 2] = (byte)s;
            bytes[i * 2 + 1] = (byte)(s >> 8);
        }
        var effect = new SoundEffect(bytes, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        effects.Add(effect);
        return effect;
    }

    public void Dispose()
    {
        foreach (var v in voices.ToArray()) v.Stop();
        voices.Clear();
        foreach (var pool in idle.Values)
            foreach (var v in pool) v.Dispose();
        idle.Clear();
        endingSilence?.Dispose();
        endingSilence = null;
        foreach (var e in effects) e.Dispose();
        effects.Clear();
        foreach (var c in clips) c.HostHandle = null;
        clips.Clear();
        boosted.Clear();
        Available = false;
    }

    private sealed class Voice : IVoice
    {
        private readonly MonoGameAudioBackend owner;
        private readonly SoundEffect effect;
        private readonly SoundEffectInstance instance;
        private float length;
        private bool loop;
        private double playedBefore;
        private double segmentStart;
        private float boost;
        private float rate;
        private bool stopped = true;

        public Voice(MonoGameAudioBackend owner, SoundEffect effect, SoundEffectInstance instance)
        {
            this.owner = owner;
            this.effect = effect;
            this.instance = instance;
        }

        public int Generation { get; private set; }

        /// <summary>Plays the voice's effect from its start, as a new sound.</summary>
        public void Start(float length, bool loop, float volume, float pitch, float boost)
        {
            this.length = length;
            this.loop = loop;
            this.boost = boost;
            playedBefore = 0;
            instance.IsLooped = loop;
            instance.Volume = PixelMath.DeviceVolume(volume, boost);
            float octaves = PixelMath.PitchToOctaves(pitch);
            instance.Pitch = octaves;
            rate = PixelMath.OctavesToRate(octaves);
            segmentStart = owner.clock.Seconds;
            stopped = false;
            try
            {
                instance.Play();
            }
            catch (Exception)
            {
                // Not started: back to the pool unused, for the next sound to try.
                Release();
                throw;
            }
        }

        public bool IsPlaying
        {
            get
            {
                if (stopped) return false;
                if (instance.State == SoundState.Playing) return true;
                Release();
                return false;
            }
        }

        // OpenAL's offset is not exposed, so the position is the time played at the rates set so far.
        public float Position
        {
            get
            {
                double played = playedBefore + (stopped ? 0 : (owner.clock.Seconds - segmentStart) * rate);
                if (length <= 0) return 0f;
                return loop ? (float)(played % length) : (float)Math.Min(played, length);
            }
        }

        public void SetVolume(float linear)
        {
            if (!stopped) instance.Volume = PixelMath.DeviceVolume(linear, boost);
        }

        public void SetPitch(float pitch)
        {
            if (stopped) return;
            double now = owner.clock.Seconds;
            playedBefore += (now - segmentStart) * rate;
            segmentStart = now;
            float octaves = PixelMath.PitchToOctaves(pitch);
            rate = PixelMath.OctavesToRate(octaves);
            instance.Pitch = octaves;
        }

        public void Stop()
        {
            if (stopped) return;
            instance.Stop();
            Release();
        }

        private void Release()
        {
            if (stopped) return;
            playedBefore += (owner.clock.Seconds - segmentStart) * rate;
            stopped = true;
            // Whoever started this sound now sees another number and leaves the voice alone.
            Generation++;
            // By reference, as the first sound of a scene ends.
            ByReference.Remove(owner.voices, this);
            if (instance.State != SoundState.Stopped) instance.Stop();
            if (owner.idle.TryGetValue(effect, out var pool)) pool.Push(this);
            else instance.Dispose();
        }

        public void Dispose() => instance.Dispose();
    }

    private sealed class FinishedVoice : IVoice
    {
        public static readonly FinishedVoice Instance = new();
        public bool IsPlaying => false;
        public float Position => 0f;
        public void SetVolume(float linear) { }
        public void SetPitch(float pitch) { }
        public void Stop() { }
    }
}

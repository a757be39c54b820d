namespace Morvane.Engine.Audio;

/// <summary>
/// A scene object's sound player: one clip at a time, with volume, pitch and loop, plus one-shots
/// layered over it. The one-shots count as playing and follow the source's pitch, volume and Stop,
/// so a pool of sources can tell a busy source from an idle one.
/// </summary>
public sealed class AudioSource : Component
{
    // Room for the layers a source plays at once (the reaper's head shakes), made with the source.
    private readonly List<(VoiceRef Voice, float Scale)> oneShots = new(8);
    private float volume = 1f;
    private float pitch = 1f;
    private VoiceRef? voice;

    public AudioClip? clip;
    public bool loop;
    public MixerGroup group = MixerGroup.SFX;
    public bool playOnAwake;

    /// <summary>0 to 1; requests above full volume are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            PushVolume();
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 3f);
            voice?.SetPitch(pitch);
            foreach (var (v, _) in oneShots) v.SetPitch(pitch);
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (voice?.IsPlaying == true) return true;
            foreach (var (v, _) in oneShots)
                if (v.IsPlaying) return true;
            return false;
        }
    }
    public float PlaybackTime => voice?.Position ?? 0f;

    private AudioSystem Audio => GameRuntime.Current!.Audio;

    private float EffectiveVolume(float v) => Math.Clamp(v * Audio.Mixer.GroupGain(group), 0f, 1f);

    // A one-shot may be asked for louder than its clip (a scale above 1, as a bold hit wants); it
    // plays boosted up to the mixer's headroom instead of being flattened to full volume.
    private float OneShotVolume(float scale)
    {
        float v = float.IsNaN(scale) ? 0f : volume * scale;
        return Math.Clamp(v * Audio.Mixer.GroupGain(group), 0f, AudioMixer.Headroom);
    }

    private void PushVolume()
    {
        voice?.SetVolume(EffectiveVolume(volume));
        foreach (var (v, scale) in oneShots) v.SetVolume(OneShotVolume(scale));
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    /// <summary>Plays the clip from its start, replacing what the clip voice played; one-shots go on.</summary>
    public void Play()
    {
        voice?.Stop();
        voice = null;
        if (clip == null) return;
        voice = Audio.Start(this, clip, EffectiveVolume(volume), pitch, loop) is { } started ? new VoiceRef(started) : null;
    }

    /// <summary>
    /// Plays a clip once over whatever this source plays, at a volume scale; a scale above 1 plays
    /// it louder than recorded, within <see cref="AudioMixer.Headroom"/>.
    /// </summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        var v = Audio.Start(this, oneShot, OneShotVolume(volumeScale), pitch, loop: false);
        if (v != null) oneShots.Add((new VoiceRef(v), volumeScale));
    }

    public void Stop()
    {
        voice?.Stop();
        voice = null;
        foreach (var (v, _) in oneShots) v.Stop();
        oneShots.Clear();
        Audio.Forget(this);
    }

    internal void Refresh(bool mixerChanged)
    {
        if (voice is { IsPlaying: false }) voice = null;
        // By hand, not with a predicate: the compiler makes a lambda's delegate at its first call,
        // which came as the title screen's first sound was looked at.
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!oneShots[i].Voice.IsPlaying) oneShots.RemoveAt(i);
        if (voice == null && oneShots.Count == 0)
        {
            Audio.Forget(this);
            return;
        }
        if (mixerChanged) PushVolume();
    }

    protected internal override void OnDisable() => Stop();
}

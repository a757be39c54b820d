namespace Morvane.Engine.Audio;

/// <summary>A scene object's sound player: one clip at a time, with volume, pitch and loop.</summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float pitch = 1f;
    private IVoice? voice;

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
            voice?.SetVolume(EffectiveVolume(volume));
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 3f);
            voice?.SetPitch(pitch);
        }
    }

    public bool IsPlaying => voice?.IsPlaying ?? false;
    public float PlaybackTime => voice?.Position ?? 0f;

    private AudioSystem Audio => GameRuntime.Current!.Audio;

    private float EffectiveVolume(float v) => Math.Clamp(v * Audio.Mixer.GroupGain(group), 0f, 1f);

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    public void Play()
    {
        Stop();
        if (clip == null) return;
        voice = Audio.Start(this, clip, EffectiveVolume(volume), pitch, loop);
    }

    /// <summary>Plays a clip once over whatever this source plays, at a volume scale.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        Audio.Start(this, oneShot, EffectiveVolume(Math.Clamp(volume * volumeScale, 0f, 1f)), pitch, loop: false);
    }

    public void Stop()
    {
        voice?.Stop();
        voice = null;
        Audio.Forget(this);
    }

    internal void Refresh(bool mixerChanged)
    {
        if (voice == null || !voice.IsPlaying)
        {
            voice = null;
            Audio.Forget(this);
            return;
        }
        if (mixerChanged) voice.SetVolume(EffectiveVolume(volume));
    }

    protected internal override void OnDisable() => Stop();
}

using System.Collections;
using Morvane.Engine;
using Morvane.Engine.Audio;

namespace Morvane.Game.Feedback;

/// <summary>
/// Plays the game's sound effects and music. Each scene holds one manager object: a pool of sources
/// for one-shot effects, and seven looping music sources (menu, five battle intensity layers,
/// endless) that are started, faded and stopped as a set. The static operations act on the manager
/// of the current scene; with none, they do nothing.
/// </summary>
public sealed class SoundManager : Component
{
    public const int DefaultPoolSize = 12;

    /// <summary>
    /// The music clip of each music index: 0 menu, 1 to 5 the intensity layers, 6 endless. The battle
    /// only ever starts layers 1, 3 and 5, so layers 2 and 4 carry no clip.
    /// </summary>
    public static readonly IReadOnlyList<string?> MusicClipNames =
        ["Music_Menu", "Music_Intensity1", null, "Music_Intensity3", null, "Music_Intensity5", "Music_Endless"];

    private static SoundManager? instance;

    /// <summary>The sound table.</summary>
    public SO_Sounds? SO;
    /// <summary>The pool for one-shot effects: the audio sources on the manager's own object.</summary>
    public AudioSource[] audioSource = [];
    public AudioSource? audioSourceIntensity1;
    public AudioSource? audioSourceIntensity2;
    public AudioSource? audioSourceIntensity3;
    public AudioSource? audioSourceIntensity4;
    public AudioSource? audioSourceIntensity5;
    public AudioSource? audioSourceMenu;
    public AudioSource? audioSourceEndless;
    /// <summary>A music fade is running.</summary>
    public bool fading;
    /// <summary>The running fade is to jump to its end.</summary>
    public bool fadeSkipped;

    private int fadeRun;
    private bool runningFadeIn, runningDontStop;
    private SO_Sounds? resolvedFor;
    private AudioClip[][] clips = [];

    /// <summary>The manager the static operations use; a manager of an unloaded scene counts as gone.</summary>
    public static SoundManager? Instance => instance is { IsDestroyed: false } ? instance : null;

    /// <summary>
    /// Builds a scene's sound manager: an object with a pool of effect sources and a child per music
    /// source, the sound table from the data asset and the music clips from assets/audio.
    /// </summary>
    public static SoundManager Create(GameObject? parent = null, int poolSize = DefaultPoolSize)
    {
        var runtime = GameRuntime.Current ?? throw new InvalidOperationException("The sound manager needs a running game runtime.");
        var go = new GameObject("SoundManager", parent);
        // The pool is taken from the object's sources when the manager wakes, so they come first.
        for (int i = 0; i < poolSize; i++) go.AddComponent<AudioSource>();
        var manager = go.AddComponent<SoundManager>();
        manager.SO = runtime.Assets.LoadData<SO_Sounds>(SO_Sounds.AssetName);
        for (int i = 0; i < MusicClipNames.Count; i++)
        {
            var name = MusicClipNames[i];
            var source = new GameObject(name ?? "Music_Intensity" + i, go).AddComponent<AudioSource>();
            source.loop = true;
            source.group = MixerGroup.Music;
            source.clip = name == null ? null : runtime.Assets.GetClip(name);
            manager.MusicSlot(i) = source;
        }
        return manager;
    }

    protected override void Awake()
    {
        if (Instance != null) return;
        instance = this;
        var found = new List<AudioSource>();
        gameObject.GetComponents(found);
        audioSource = found.ToArray();
    }

    /// <summary>
    /// The table's clips are looked up now, and readied for playing one a frame while the scene
    /// settles: a clip's first play would otherwise upload it in the middle of play.
    /// </summary>
    protected override void Start()
    {
        if (Instance != this || SO == null) return;
        ResolveClips();
        StartSequence(PrepareClips());
    }

    private IEnumerator PrepareClips()
    {
        var backend = GameRuntime.Current!.Audio.Backend;
        foreach (var list in clips)
        {
            foreach (var clip in list)
            {
                // After the frame, so that the scene's first frame is not held up by an upload.
                yield return Wait.NextFrame;
                backend.Prepare(clip);
            }
        }
        // The music too: the menu's starts as the title screen fades in, a battle's layers later.
        for (int i = 0; i < MusicCount; i++)
        {
            if (MusicSlot(i)?.clip is not { } music) continue;
            yield return Wait.NextFrame;
            backend.Prepare(music);
        }
    }

    // ---- effects

    /// <summary>
    /// Plays a clip of the table's list for <paramref name="sound"/>: a random one, the named one, or
    /// the list's first. On <paramref name="source"/> when given, else as a one-shot on a pool source.
    /// Returns the source that plays it, or null when nothing plays.
    /// </summary>
    public static AudioSource? PlaySound(SoundType sound, AudioSource? source, float volume, float pitch, bool random, string? clipName) =>
        Instance?.Play(sound, source, volume, pitch, random, clipName);

    /// <summary>How the game plays every effect: the named UI clip, no source of its own, no random pick.</summary>
    public static AudioSource? PlayUI(string clipName, float volume = 1f, float pitch = 1f) =>
        PlaySound(SoundType.UI, null, volume, pitch, random: false, clipName);

    // Looked up for every effect played, so a plain loop rather than a predicate that captures the name.
    private static AudioClip? Named(AudioClip[] list, string name)
    {
        foreach (var c in list)
            if (c.Name == name) return c;
        return null;
    }

    private AudioSource? Play(SoundType sound, AudioSource? source, float volume, float pitch, bool random, string? clipName)
    {
        if (SO == null) return null;
        var entry = SO.sounds[(int)sound];
        var list = Clips(sound);
        if (list.Length == 0) return null;

        var clip = list[0];
        if (random)
        {
            clip = list[GameRuntime.Current!.Random.Range(0, list.Length)];
        }
        else if (!string.IsNullOrEmpty(clipName))
        {
            var named = Named(list, clipName);
            if (named != null) clip = named;
            else Log.Info("AUDIO ERROR: CLIP WITH NAME " + clipName + " NOT FOUND");
        }

        if (source is { IsDestroyed: false })
        {
            source.group = entry.mixer;
            source.clip = clip;
            source.Volume = entry.volume * volume;
            source.Pitch = entry.pitch * pitch;
            source.Play();
            return source;
        }

        // A source already playing at this pitch takes the new sound as another layer; a source at
        // another pitch is left alone, since changing its pitch would bend what it plays.
        AudioSource? free = null;
        foreach (var s in audioSource)
        {
            if (s.Pitch == pitch || !s.IsPlaying)
            {
                free = s;
                break;
            }
        }
        if (free == null) return null;
        free.group = entry.mixer;
        free.Pitch = entry.pitch * pitch;
        free.PlayOneShot(clip, entry.volume * volume);
        return free;
    }

    private AudioClip[] Clips(SoundType sound)
    {
        if (resolvedFor != SO) ResolveClips();
        return clips[(int)sound];
    }

    private void ResolveClips()
    {
        resolvedFor = SO;
        var assets = GameRuntime.Current!.Assets;
        clips = new AudioClip[SO!.sounds.Length][];
        for (int i = 0; i < clips.Length; i++)
        {
            var list = new List<AudioClip>();
            foreach (var name in SO.sounds[i].sounds)
            {
                var clip = assets.GetClip(name);
                if (clip != null) list.Add(clip);
                else Log.Warning($"[Sound] The {SO.sounds[i].name} list names \"{name}\", which is not in assets/audio.");
            }
            clips[i] = list.ToArray();
        }
    }

    // ---- music

    /// <summary>Sets every music source to full volume and starts the one of this music index (0 to 6).</summary>
    public static void StartMusic(int intensity) => Instance?.StartMusicHere(intensity);

    /// <summary>
    /// A frame-stepped fade of the music, to be run on the caller's own component. A fade asked for
    /// while one runs is dropped. A fade-in starts no source; a fade-out stops them all at its end
    /// unless <paramref name="dontStop"/>.
    /// </summary>
    public static IEnumerator MusicFade(bool fadeIN, float fadeTime, bool dontStop) =>
        Instance is { } manager ? manager.Fade(fadeIN, fadeTime, dontStop) : Nothing();

    /// <summary>Makes the running fade jump to its end at its next step.</summary>
    public static void SkipFading()
    {
        if (Instance is { } manager) manager.fadeSkipped = true;
    }

    public static void StopAllMusic() => Instance?.StopAllMusicHere();

    private const int MusicCount = 7;

    private ref AudioSource? MusicSlot(int index)
    {
        switch (index)
        {
            case 0: return ref audioSourceMenu;
            case 1: return ref audioSourceIntensity1;
            case 2: return ref audioSourceIntensity2;
            case 3: return ref audioSourceIntensity3;
            case 4: return ref audioSourceIntensity4;
            case 5: return ref audioSourceIntensity5;
            case 6: return ref audioSourceEndless;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    private AudioSource? Music(int index) => index is >= 0 and < MusicCount ? MusicSlot(index) : null;

    private void StartMusicHere(int intensity)
    {
        // The battle skips a fade-out and starts the next layer a fixed step later, which can come
        // before the fade's own next step in the frame; the fade would then silence the new layer.
        // A pending skip is therefore carried out first.
        if (fading && fadeSkipped) FinishFade(skipped: true);
        for (int i = 0; i < MusicCount; i++)
        {
            if (Music(i) is { } s) s.Volume = 1f;
        }
        Music(intensity)?.Play();
    }

    private void StopAllMusicHere()
    {
        for (int i = 0; i < MusicCount; i++) Music(i)?.Stop();
    }

    private IEnumerator Fade(bool fadeIn, float fadeTime, bool dontStop)
    {
        fadeSkipped = false;
        if (fading) yield break;
        fading = true;
        int run = ++fadeRun;
        runningFadeIn = fadeIn;
        runningDontStop = dontStop;
        try
        {
            while (run == fadeRun)
            {
                // Only the first intensity layer tells when the fade is done.
                if (audioSourceIntensity1 is not { } layer1 || (fadeIn ? layer1.Volume >= 1f : layer1.Volume <= 0f))
                {
                    FinishFade(skipped: false);
                    yield break;
                }
                if (fadeSkipped)
                {
                    FinishFade(skipped: true);
                    yield break;
                }
                float change = (fadeIn ? Time.deltaTime : -Time.deltaTime) / fadeTime;
                for (int i = 0; i < MusicCount; i++)
                {
                    if (Music(i) is { } s) s.Volume += change;
                }
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            // A fade stopped before its end (its owner stopped, disabled or destroyed) must not
            // leave the flag set: that would drop every later fade of the scene.
            if (run == fadeRun) fading = false;
        }
    }

    /// <summary>Ends the running fade where it stands; its sequence, if still stepping, then ends untouched.</summary>
    private void FinishFade(bool skipped)
    {
        if (skipped)
        {
            fadeSkipped = false;
            SetLayerVolumes(runningFadeIn ? 1f : 0f);
        }
        fading = false;
        fadeRun++;
        if (!runningFadeIn && !runningDontStop) StopAllMusicHere();
    }

    /// <summary>The skip sets the battle layers and the endless loop; the menu source keeps its volume.</summary>
    private void SetLayerVolumes(float volume)
    {
        for (int i = 1; i < MusicCount; i++)
        {
            if (Music(i) is { } s) s.Volume = volume;
        }
    }

    private static IEnumerator Nothing()
    {
        yield break;
    }
}

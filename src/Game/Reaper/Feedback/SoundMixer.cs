using Morvane.Engine;
using Morvane.Engine.Audio;

namespace Morvane.Game.Feedback;

/// <summary>
/// The audio mixer's three volume parameters under the names the settings panel stores them by
/// ("master_volume", "music_volume", "SFX_volume"), in decibels, routed to the engine's mixer.
/// </summary>
public static class SoundMixer
{
    public const string MasterVolume = "master_volume";
    public const string MusicVolume = "music_volume";
    public const string SFXVolume = "SFX_volume";

    /// <summary>Sets a parameter in decibels; false for a name the mixer does not expose.</summary>
    public static bool SetFloat(string parameter, float decibels) =>
        Group(parameter) is { } group && GameRuntime.Current is { } runtime
        && runtime.Audio.Mixer.SetFloat(AudioMixer.ParameterName(group), decibels);

    public static bool GetFloat(string parameter, out float decibels)
    {
        decibels = 0f;
        return Group(parameter) is { } group && GameRuntime.Current is { } runtime
            && runtime.Audio.Mixer.GetFloat(AudioMixer.ParameterName(group), out decibels);
    }

    /// <summary>A linear volume (0 to 1) in decibels: 20 × log10(value).</summary>
    public static float ToDecibels(float linear) => 20f * MathF.Log10(linear);

    private static MixerGroup? Group(string parameter) => parameter switch
    {
        MasterVolume => MixerGroup.Master,
        MusicVolume => MixerGroup.Music,
        SFXVolume => MixerGroup.SFX,
        _ => null,
    };
}

using System.Text.Json.Serialization;
using Morvane.Engine.Audio;

namespace Morvane.Game.Feedback;

/// <summary>Which list of the sound table a sound comes from; the game plays every effect as UI.</summary>
public enum SoundType
{
    UI = 0,
    BATTLE = 1,
    MUSIC = 2,
}

/// <summary>One list of the sound table: its clips (by asset name), their gain, pitch and mixer group.</summary>
public sealed class SoundList
{
    /// <summary>A label for whoever edits the table; nothing reads it.</summary>
    public string name = "";
    /// <summary>Multiplies the volume a caller asks for.</summary>
    public float volume = 1f;
    /// <summary>Multiplies the pitch a caller asks for.</summary>
    public float pitch = 1f;
    [JsonConverter(typeof(JsonStringEnumConverter<MixerGroup>))]
    public MixerGroup mixer = MixerGroup.SFX;
    /// <summary>Clip names, loaded from assets/audio; the first one is the fallback.</summary>
    public string[] sounds = [];
}

/// <summary>The sound table, the data asset "Sounds": one <see cref="SoundList"/> per <see cref="SoundType"/>.</summary>
public sealed class SO_Sounds
{
    public const string AssetName = "Sounds";

    public SoundList[] sounds = [];
}

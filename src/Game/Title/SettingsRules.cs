using Morvane.Engine;
using Morvane.Game.Localisation;

namespace Morvane.Game.Title;

/// <summary>
/// The settings panel's rules as plain functions: the stored keys, how a volume or the input speed
/// steps, how a stored value is read back, and how the language picker steps.
/// </summary>
public static class SettingsRules
{
    public const string LangChoiceKey = "LangChoice";
    public const string InverseRollKey = "isInverseRollSelection";
    public const string AvoidNotchKey = "avoidNotch";
    public const string HapticsKey = "hapticsOn";
    public const string InputSpeedKey = "InputSpeed";

    public const float DefaultLevel = 0.5f;
    /// <summary>The lowest level a start leaves standing: −80 dB at the mixer, where it falls silent.</summary>
    public const float MinStoredLevel = 0.0001f;
    public const float Step = 0.1f;
    /// <summary>What a press down leaves when it would go below nothing: −100 dB.</summary>
    public const float Floor = 0.00001f;

    /// <summary>A stored switch reads as on for "True" or "true" only.</summary>
    public static bool ParseSwitch(string? stored) => stored is "True" or "true";

    /// <summary>How a switch is stored.</summary>
    public static string SwitchText(bool on) => on ? "True" : "False";

    /// <summary>Reads a stored switch; <paramref name="whenAbsent"/> when the key is not there.</summary>
    public static bool ReadSwitch(SettingsStore store, string key, bool whenAbsent) =>
        store.HasKey(key) ? ParseSwitch(store.GetString(key)) : whenAbsent;

    /// <summary>A volume or the input speed as a start reads it: the stored value or 0.5, within [0.0001, 1].</summary>
    public static float LoadLevel(SettingsStore store, string key)
    {
        float value = store.HasKey(key) ? store.GetFloat(key, DefaultLevel) : DefaultLevel;
        return float.IsNaN(value) ? DefaultLevel : Math.Clamp(value, MinStoredLevel, 1f);
    }

    /// <summary>One press up: 0.1 more, up to 1; nothing from 0.99 up. Returns whether it moved.</summary>
    public static bool StepUp(ref float value)
    {
        if (!(value < 0.99f)) return false;
        value = Math.Min(value + Step, 1f);
        return true;
    }

    /// <summary>One press down: 0.1 less, never below nothing; nothing at 0.01 and below.</summary>
    public static bool StepDown(ref float value)
    {
        if (!(value > 0.01f)) return false;
        value -= Step;
        if (value < 0) value = Floor;
        return true;
    }

    /// <summary>A level as the panel shows it, 0 to 10 (halves round to even).</summary>
    public static int Shown(float value) => (int)MathF.Round(value * 10f);

    /// <summary>A linear level in decibels at the mixer.</summary>
    public static float Decibels(float value) => 20f * MathF.Log10(value);

    /// <summary>
    /// The picker index a stored choice stands for: the two entries that cannot be picked give their
    /// neighbours (Latin-American Spanish gives Spanish, Dutch gives English), and a value outside
    /// the table gives English.
    /// </summary>
    public static int StoredLanguage(int stored) => stored switch
    {
        5 => 4,
        7 => GameLanguages.EnglishIndex,
        _ when stored < 0 || stored >= GameLanguages.All.Count => GameLanguages.EnglishIndex,
        _ => stored,
    };

    /// <summary>The picker's arrows: wrap at both ends, stepping over the entries that cannot be picked.</summary>
    public static int StepLanguage(int index, int dir)
    {
        int last = GameLanguages.All.Count - 1;
        index += dir;
        if (index < 0) return last;
        if (index > last) return 0;
        while (GameLanguages.ByIndex(index) is { Selectable: false }) index += dir > 0 ? 1 : -1;
        return Math.Clamp(index, 0, last);
    }
}

using Morvane.Engine;

namespace Morvane.Game.Feedback;

/// <summary>Kinds of vibration; the game uses the three impacts.</summary>
public enum HapticType
{
    Selection = 0,
    LightImpact = 1,
    MediumImpact = 2,
    HeavyImpact = 3,
    Level = 4,
    Failure = 5,
}

/// <summary>What turns a vibration request into a felt one on this machine.</summary>
public interface IHapticsBackend
{
    /// <param name="intensity">Strength 0 to 1.</param>
    void Play(HapticType type, float intensity);
    void Stop();
}

/// <summary>
/// The vibration front every screen calls. Whether vibration is on and how strong it is are
/// process-wide; <see cref="HapticSettings.ApplyToRuntime"/> sets them from the stored settings.
/// A failing backend is logged and swallowed: the caller never notices.
/// </summary>
public static class Haptics
{
    public static bool Enabled { get; set; } = true;
    public static float Intensity { get; set; } = 1f;

    /// <summary>Gamepad rumble on the desktop; tests put a recording backend here.</summary>
    public static IHapticsBackend Backend { get; set; } = new PadRumbleHaptics();

    public static void Play(HapticType type)
    {
        if (!Enabled) return;
        try
        {
            // The strength is clamped here too: the stored value may have been written by other means.
            Backend.Play(type, Math.Clamp(Intensity, 0f, 1f));
        }
        catch (Exception e)
        {
            Log.Warning(string.Format("Haptics.Play failed. Type: {0} and Error: {1}", type, e.Message));
        }
    }

    public static void Stop()
    {
        try
        {
            Backend.Stop();
        }
        catch (Exception e)
        {
            Log.Warning("Haptics.Stop failed. Error: " + e.Message);
        }
    }
}

/// <summary>
/// Vibration as gamepad rumble: each kind is a short burst of the two motors, scaled by the strength.
/// Without a connected pad (or a running game) a request does nothing and says nothing.
/// </summary>
public sealed class PadRumbleHaptics : IHapticsBackend
{
    /// <summary>Low motor, high motor, seconds at full strength, by <see cref="HapticType"/>.</summary>
    private static readonly (float Low, float High, float Seconds)[] patterns =
    [
        (0.00f, 0.25f, 0.03f), // Selection
        (0.15f, 0.35f, 0.05f), // LightImpact
        (0.45f, 0.55f, 0.08f), // MediumImpact
        (1.00f, 0.80f, 0.14f), // HeavyImpact
        (0.30f, 0.20f, 0.25f), // Level
        (0.80f, 0.30f, 0.30f), // Failure
    ];

    public void Play(HapticType type, float intensity)
    {
        if (GameRuntime.Current?.Input is not { PadConnected: true } input) return;
        if ((uint)type >= patterns.Length) return;
        var (low, high, seconds) = patterns[(int)type];
        input.SetPadVibration(low * intensity, high * intensity, seconds);
    }

    public void Stop()
    {
        if (GameRuntime.Current?.Input is { PadConnected: true } input) input.SetPadVibration(0f, 0f, 0f);
    }
}

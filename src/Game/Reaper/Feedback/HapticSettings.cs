using Morvane.Engine;

namespace Morvane.Game.Feedback;

/// <summary>The stored vibration settings and how they reach <see cref="Haptics"/>.</summary>
public static class HapticSettings
{
    public const string EnabledKey = "HapticsEnabled";
    public const string IntensityKey = "HapticsIntensity";

    private static SettingsStore Store
    {
        get
        {
            var store = GameRuntime.Current?.Settings ?? throw new InvalidOperationException("The haptics settings need a running game runtime.");
            store.Range(IntensityKey, 0, 1);
            return store;
        }
    }

    /// <summary>Stored 1 means on; any other value off; on when absent.</summary>
    public static bool Enabled
    {
        get => Store.GetInt(EnabledKey, 1) == 1;
        set
        {
            Store.SetInt(EnabledKey, value ? 1 : 0);
            Store.Save();
        }
    }

    /// <summary>Strength 0 to 1; 1 when absent; stored clamped.</summary>
    public static float Intensity
    {
        get => Store.GetFloat(IntensityKey, 1f);
        set
        {
            Store.SetFloat(IntensityKey, Math.Clamp(value, 0f, 1f));
            Store.Save();
        }
    }

    /// <summary>Stores a strength and switches vibration on above 0, off at 0; then applies both.</summary>
    public static void SetIntensity(float intensity)
    {
        intensity = Math.Clamp(intensity, 0f, 1f);
        Store.SetFloat(IntensityKey, intensity);
        Store.Save();
        Store.SetInt(EnabledKey, intensity > 0f ? 1 : 0);
        Store.Save();
        ApplyToRuntime();
    }

    public static void ApplyToRuntime()
    {
        Haptics.Enabled = Store.GetInt(EnabledKey, 1) == 1;
        Haptics.Intensity = Store.GetFloat(IntensityKey, 1f);
    }
}

/// <summary>The settings panel's three haptics options: off, medium and full.</summary>
public static class HapticsMenu
{
    /// <summary>0 off; 1 half strength; anything else full. A change to on plays a medium test vibration.</summary>
    public static void SetHapticIntensityOption(int optionIndex)
    {
        switch (optionIndex)
        {
            case 0:
                HapticSettings.SetIntensity(0f);
                break;
            case 1:
                HapticSettings.SetIntensity(0.5f);
                Haptics.Play(HapticType.MediumImpact);
                break;
            default:
                HapticSettings.SetIntensity(1f);
                Haptics.Play(HapticType.MediumImpact);
                break;
        }
    }

    public static void SetHapticsOff() => SetHapticIntensityOption(0);
    public static void SetHapticsMedium() => SetHapticIntensityOption(1);
    public static void SetHapticsFull() => SetHapticIntensityOption(2);
}

/// <summary>Applies the stored vibration settings when its scene object is created, before the first vibration.</summary>
public sealed class HapticsStartup : Component
{
    protected override void Awake()
    {
        try
        {
            HapticSettings.ApplyToRuntime();
        }
        catch (Exception)
        {
            Log.Info("Haptics startup failed");
        }
    }
}

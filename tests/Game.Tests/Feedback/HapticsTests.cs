/*
 * Tests how stored settings, the options menu and the static Haptics class decide what reaches a
 * vibration backend. The constructor swaps in a recording backend and resets the static switches,
 * and Dispose puts them back, because that state outlives each test. Settings live in the headless
 * host's store, and StoredFile opens the same path again to see what was saved. The last test uses
 * the pad backend and inspects the engine's vibration requests instead.
 */
using Morvane.Engine;
using Morvane.Engine.Headless;
using Morvane.Game.Feedback;

namespace Morvane.Game.Tests.Feedback;

public sealed class HapticsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingHaptics backend = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the backend before it
    /// is replaced.
    /// </summary>
    private readonly IHapticsBackend original = Haptics.Backend;

    public HapticsTests()
    {
        Haptics.Backend = backend;
        Haptics.Enabled = true;
        Haptics.Intensity = 1f;
    }

    public void Dispose()
    {
        Haptics.Backend = original;
        Haptics.Enabled = true;
        Haptics.Intensity = 1f;
        host.Dispose();
    }

    private sealed class RecordingHaptics : IHapticsBackend
    {
        public readonly List<(HapticType Type, float Intensity)> plays = new();
        public int stops;
        /// <summary>
        /// When set, both calls throw it before recording anything.
        /// </summary>
        public Exception? failure;

        public void Play(HapticType type, float intensity)
        {
            if (failure != null) throw failure;
            plays.Add((type, intensity));
        }

        public void Stop()
        {
            if (failure != null) throw failure;
            stops++;
        }
    }

    private SettingsStore Settings => host.Runtime.Settings;

    private SettingsStore StoredFile => new(Settings.FilePath);

    /// <summary>
    /// With nothing stored, vibration is on at full strength. A stored switch of 2 gives silence
    /// just like 0. Strength is clamped to the range 0 to 1, so 3 plays at 1, and -0.5 still
    /// reaches the backend, at 0.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1f)]
    [InlineData(0, null, null)]
    [InlineData(2, 0.5f, null)]
    [InlineData(1, 0.25f, 0.25f)]
    [InlineData(1, 3f, 1f)]
    [InlineData(1, -0.5f, 0f)]
    public void TheStoredSettingsDecideWhetherAndHowStronglyOneCallVibrates(int? enabled, float? intensity, float? played)
    {
        if (enabled is { } e) Settings.SetInt(HapticSettings.EnabledKey, e);
        if (intensity is { } i) Settings.SetFloat(HapticSettings.IntensityKey, i);
        // The settings must be stored first, as adding this component is what applies them.
        new GameObject("HapticsStartup").AddComponent<HapticsStartup>();

        Haptics.Play(HapticType.LightImpact);

        Assert.Equal(played is { } p ? [(HapticType.LightImpact, p)] : [], backend.plays);
        Assert.Empty(host.LogLines);
    }

    public static TheoryData<int, float, int, float?> Options => new()
    {
        // option, stored strength, stored switch, test vibration strength
        { 0, 0f, 0, null },
        { 1, 0.5f, 1, 0.5f },
        { 2, 1f, 1, 1f },
        { 7, 1f, 1, 1f },
    };

    /// <summary>
    /// Option 7 gives the same result as option 2, full strength. Option 0 stores strength 0 and
    /// switches vibration off, so no preview is played.
    /// </summary>
    [Theory]
    [MemberData(nameof(Options))]
    public void EachMenuOptionIsStoredAppliedAndPreviewed(int option, float strength, int on, float? preview)
    {
        HapticsMenu.SetHapticIntensityOption(option);

        // The fallback of -1 matches no expected value, so a setting that was never saved fails
        // the check.
        Assert.Equal(strength, StoredFile.GetFloat(HapticSettings.IntensityKey, -1f));
        Assert.Equal(on, StoredFile.GetInt(HapticSettings.EnabledKey, -1));
        Assert.Equal(preview is { } p ? [(HapticType.MediumImpact, p)] : [], backend.plays);

        backend.plays.Clear();
        Haptics.Play(HapticType.HeavyImpact);
        Assert.Equal(on == 1 ? 1 : 0, backend.plays.Count);
    }

    [Fact]
    public void TheSettingsPropertiesStoreClampedValuesAndSave()
    {
        HapticSettings.Intensity = 3f;
        HapticSettings.Enabled = false;
        Assert.Equal(1f, StoredFile.GetFloat(HapticSettings.IntensityKey));
        Assert.Equal(0, StoredFile.GetInt(HapticSettings.EnabledKey, -1));
        Assert.False(HapticSettings.Enabled);

        // The properties only store; vibration follows once the settings are applied.
        Assert.True(Haptics.Enabled);
        HapticSettings.ApplyToRuntime();
        Assert.False(Haptics.Enabled);
    }

    [Fact]
    public void AFailingBackendIsLoggedAndSwallowed()
    {
        backend.failure = new InvalidOperationException("no rumble motor");
        Haptics.Play(HapticType.HeavyImpact);
        Haptics.Stop();
        Assert.Equal(
            [
                (LogLevel.Warning, "Haptics.Play failed. Type: HeavyImpact and Error: no rumble motor"),
                (LogLevel.Warning, "Haptics.Stop failed. Error: no rumble motor"),
            ],
            host.LogLines.Select(l => (l.Level, l.Message)));
    }

    [Fact]
    public void OnTheDesktopAVibrationIsAPadRumbleScaledByStrengthAndNothingWithoutAPad()
    {
        Haptics.Backend = new PadRumbleHaptics();
        var input = host.Runtime.Input;

        Haptics.Play(HapticType.HeavyImpact);
        Haptics.Stop();
        Assert.Null(input.TakeVibrationRequest());

        host.PadConnected = true;
        // Stepping once lets the input take note of the new pad before anything is played.
        host.Step();
        Haptics.Play(HapticType.HeavyImpact);
        // Each request is taken before the next call, so each value belongs to one call.
        var full = input.TakeVibrationRequest()!.Value;
        Haptics.Intensity = 0.5f;
        Haptics.Play(HapticType.HeavyImpact);
        var half = input.TakeVibrationRequest()!.Value;
        Haptics.Play(HapticType.LightImpact);
        var light = input.TakeVibrationRequest()!.Value;
        Haptics.Stop();
        var stop = input.TakeVibrationRequest()!.Value;

        Assert.True(full.Low > 0f && full.Seconds > 0f);
        Assert.Equal(full.Low / 2f, half.Low, 4);
        Assert.Equal(full.High / 2f, half.High, 4);
        // Strength scales Low and High but leaves the duration alone.
        Assert.Equal(full.Seconds, half.Seconds);
        Assert.True(light.Low + light.High < half.Low + half.High);
        // Stopping with a pad is a request of zeros, unlike the null without one.
        Assert.Equal(new Morvane.Engine.Input.PadVibration(0f, 0f, 0f), stop);
        Assert.Empty(host.LogLines);
    }
}

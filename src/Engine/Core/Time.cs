namespace Morvane.Engine;

/// <summary>The clock of the running game, as seen by the scene's code during a frame.</summary>
public static class Time
{
    /// <summary>One fixed step: 0.02 s, fifty a second.</summary>
    public const float fixedDeltaTime = 0.02f;

    /// <summary>The longest frame the game clock accepts; a longer stall is counted as this.</summary>
    public const float maximumDeltaTime = 1f / 3f;

    private static GameRuntime R => GameRuntime.Current ?? throw new InvalidOperationException("No game runtime is running.");

    /// <summary>Seconds of frame time this frame (or one fixed step inside a fixed-step handler).</summary>
    public static float deltaTime => R.InFixedStep ? fixedDeltaTime : R.DeltaTime;
    /// <summary>Seconds of real time this frame, not clamped.</summary>
    public static float unscaledDeltaTime => R.UnscaledDeltaTime;
    /// <summary>Frame time since start-up (the fixed time inside a fixed-step handler).</summary>
    public static float time => R.InFixedStep ? (float)R.FixedTime : (float)R.FrameTime;
    public static double timeAsDouble => R.InFixedStep ? R.FixedTime : R.FrameTime;
    public static float fixedTime => (float)R.FixedTime;
    /// <summary>Real seconds since the runtime started; moves even between frames.</summary>
    public static float realtimeSinceStartup => (float)R.RealTimeNow;
    public static double realtimeSinceStartupAsDouble => R.RealTimeNow;
    public static int frameCount => R.FrameCount;
}

/// <summary>A source of real time in seconds since an arbitrary start.</summary>
public interface IClock
{
    double Seconds { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    public double Seconds => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to; the headless host steps it frame by frame.</summary>
public sealed class FakeClock : IClock
{
    public double Seconds { get; private set; }
    public void Advance(double seconds) => Seconds += seconds;
}

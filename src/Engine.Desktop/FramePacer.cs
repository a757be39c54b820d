using System.Diagnostics;

namespace Morvane.Engine.Desktop;

/// <summary>
/// Holds the window to a frame rate. MonoGame's own fixed time step busy-waits on this platform,
/// burning a core; this sleeps for most of the wait and spins only for the last moments.
/// Frames are scheduled on an ideal grid so the average rate stays exact; a frame that is more
/// than one interval late restarts the grid instead of racing to catch up.
/// </summary>
public sealed class FramePacer
{
    /// <summary>A frame this close to its slot starts at once (vertical sync may already have held it back).</summary>
    public const double Slack = 0.0005;

    // Sleeping ends up to a millisecond late on a loaded machine; the rest is spun.
    private const double SpinMargin = 0.002;

    private double next = double.NaN;

    public FramePacer(double interval) => Interval = interval;

    public double Interval { get; }

    /// <summary>Seconds to wait before the frame that is due now starts, with the schedule moved on.</summary>
    public double NextWait(double now)
    {
        if (double.IsNaN(next) || now - next > Interval) next = now;
        double wait = next - now;
        next += Interval;
        return wait > Slack ? wait : 0;
    }

    /// <summary>Waits until the next frame's slot on the stopwatch's clock.</summary>
    public void WaitForNextFrame()
    {
        double now = Seconds();
        double wait = NextWait(now);
        if (wait <= 0) return;
        double until = now + wait;
        int sleepMs = (int)((wait - SpinMargin) * 1000);
        if (sleepMs > 0) Thread.Sleep(sleepMs);
        while (Seconds() < until) Thread.SpinWait(64);
    }

    private static double Seconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}

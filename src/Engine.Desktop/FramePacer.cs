using System.Diagnostics;

namespace Morvane.Engine.Desktop;

/// <summary>
/// Holds the window to a frame rate. MonoGame's own fixed time step busy-waits on this platform,
/// burning a core; this sleeps until half a millisecond before the slot and spins only for that.
/// Frames are scheduled on an ideal grid so the average rate stays exact; a frame that is more
/// than one interval late restarts the grid instead of racing to catch up.
/// </summary>
public sealed class FramePacer
{
    /// <summary>A frame this close to its slot starts at once (vertical sync may already have held it back).</summary>
    public const double Slack = 0.0005;

    /// <summary>What is left of a wait when the sleeping stops; only this much is spun.</summary>
    public const double SpinMargin = 0.0005;

    // How late a sleep wakes, learnt as the window runs (a loaded machine wakes later), so that the
    // last sleep still ends before the margin.
    private double oversleep = 0.0001;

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

    /// <summary>Waits until the next frame's slot on the stopwatch's clock: asleep to within <see cref="SpinMargin"/>, spinning the rest.</summary>
    public void WaitForNextFrame()
    {
        double now = Seconds();
        double wait = NextWait(now);
        if (wait <= 0) return;
        double until = now + wait;
        while (true)
        {
            double sleep = until - Seconds() - SpinMargin - oversleep;
            if (sleep < MinimumSleep) break;
            double before = Seconds();
            Sleep(sleep);
            double late = Seconds() - before - sleep;
            // A late wake counts at once, an early one only slowly, so one busy spell does not make frames late.
            oversleep = Math.Clamp(late > oversleep ? late : oversleep * 0.95 + Math.Max(0, late) * 0.05, 0, 0.002);
        }
        while (Seconds() < until) Thread.SpinWait(16);
    }

    // The shortest sleep asked of the system: microseconds where it offers them, else a millisecond.
    private static readonly double MinimumSleep = OperatingSystem.IsLinux() ? 0.0001 : 0.001;

    private static void Sleep(double seconds)
    {
        if (OperatingSystem.IsLinux())
        {
            usleep((uint)(seconds * 1_000_000));
            return;
        }
        Thread.Sleep((int)(seconds * 1000));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern int usleep(uint microseconds);

    private static double Seconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}

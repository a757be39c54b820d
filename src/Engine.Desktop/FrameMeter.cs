using System.Diagnostics;
using System.Globalization;

namespace Morvane.Engine.Desktop;

/// <summary>
/// The window's own measurements for the bench: time from process start to the first presented
/// frame, frame intervals, CPU time and managed allocations per frame after a warm-up, and peak
/// memory. Storage is allocated up front so measuring adds nothing to what it measures.
/// </summary>
public sealed class FrameMeter
{
    public const int WarmUpFrames = 120;

    private readonly int frames;
    private readonly long[] presentedAt;
    private readonly long[] hostBytes;
    private readonly long[] engineBytes;
    private int presented;
    private long lastFrameBytes;
    private long engineStartBytes;
    private TimeSpan cpuAtStart;
    private int gen0AtStart;

    public FrameMeter(int frames)
    {
        if (frames <= 0) throw new ArgumentOutOfRangeException(nameof(frames));
        this.frames = frames;
        presentedAt = new long[frames + 1];
        hostBytes = new long[frames];
        engineBytes = new long[frames];
    }

    public double FirstFrameMilliseconds { get; private set; }
    public bool Done => presented >= WarmUpFrames + frames + 1;

    private int Measured => presented - WarmUpFrames - 1;

    public void BeforeEngineFrame() => engineStartBytes = GC.GetAllocatedBytesForCurrentThread();

    public void AfterEngineFrame()
    {
        int i = Measured;
        if (i >= 0 && i < frames) engineBytes[i] = GC.GetAllocatedBytesForCurrentThread() - engineStartBytes;
    }

    /// <summary>Called on the main thread right after a frame reached the screen.</summary>
    public void FramePresented()
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (presented == 0)
        {
            using var self = Process.GetCurrentProcess();
            FirstFrameMilliseconds = (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        int i = Measured;
        if (i >= 0 && i < frames) hostBytes[i] = bytes - lastFrameBytes;
        int slot = presented - WarmUpFrames;
        if (slot == 0)
        {
            using var self = Process.GetCurrentProcess();
            cpuAtStart = self.TotalProcessorTime;
            gen0AtStart = GC.CollectionCount(0);
        }
        if (slot >= 0 && slot <= frames) presentedAt[slot] = now;
        presented++;
        lastFrameBytes = bytes;
    }

    public void Report(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        double cpuMs = (self.TotalProcessorTime - cpuAtStart).TotalMilliseconds / frames;
        var intervals = new double[frames];
        for (int i = 0; i < frames; i++) intervals[i] = (presentedAt[i + 1] - presentedAt[i]) * 1000.0 / Stopwatch.Frequency;
        Array.Sort(intervals);
        output.WriteLine(string.Format(inv, "first frame {0:0} ms", FirstFrameMilliseconds));
        output.WriteLine(string.Format(inv, "frame interval p50 {0:0.0} ms p99 {1:0.0} ms max {2:0.0} ms over {3} frames",
            Percentile(intervals, 0.50), Percentile(intervals, 0.99), intervals[^1], frames));
        output.WriteLine(string.Format(inv, "cpu time per frame {0:0.00} ms", cpuMs));
        output.WriteLine(string.Format(inv, "allocated per steady frame: engine {0:0} B (max {1}), whole frame {2:0} B (max {3})",
            engineBytes.Average(), engineBytes.Max(), hostBytes.Average(), hostBytes.Max()));
        output.WriteLine(string.Format(inv, "gen0 collections while measuring {0}", GC.CollectionCount(0) - gen0AtStart));
        output.WriteLine(string.Format(inv, "peak working set {0:0.0} MB", self.PeakWorkingSet64 / (1024.0 * 1024.0)));
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

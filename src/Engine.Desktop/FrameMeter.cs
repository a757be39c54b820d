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
    private readonly long[] drawCalls;
    private readonly int[] redraws = new int[3];
    private int presented;
    private long lastFrameBytes;
    private long engineStartBytes;
    private TimeSpan cpuAtStart;
    private TimeSpan? mainCpuAtStart;
    private int gen0AtStart;

    private readonly Func<bool>? readyForInput;

    public FrameMeter(int frames, Func<bool>? readyForInput = null)
    {
        this.readyForInput = readyForInput;
        if (frames <= 0) throw new ArgumentOutOfRangeException(nameof(frames));
        this.frames = frames;
        presentedAt = new long[frames + 1];
        hostBytes = new long[frames];
        engineBytes = new long[frames];
        drawCalls = new long[frames];
    }

    public double FirstFrameMilliseconds { get; private set; }
    /// <summary>Process start to the first presented frame on which the scene took input; 0 until then or when not asked.</summary>
    public double ReadyMilliseconds { get; private set; }
    public bool Done => presented >= WarmUpFrames + frames + 1;

    private int Measured => presented - WarmUpFrames - 1;

    public void BeforeEngineFrame() => engineStartBytes = GC.GetAllocatedBytesForCurrentThread();

    public void AfterEngineFrame()
    {
        int i = Measured;
        if (i >= 0 && i < frames) engineBytes[i] = GC.GetAllocatedBytesForCurrentThread() - engineStartBytes;
    }

    /// <summary>The draw calls the frame sent to the GPU, its final blit included; called just before it is presented.</summary>
    public void CountDrawCalls(long count)
    {
        int i = Measured;
        if (i >= 0 && i < frames) drawCalls[i] = count;
    }

    /// <summary>How the frame's canvas was sent: unchanged, in parts or whole.</summary>
    public void CountRedraw(CanvasRedraw redraw)
    {
        int i = Measured;
        if (i >= 0 && i < frames) redraws[(int)redraw]++;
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
        if (readyForInput != null && ReadyMilliseconds == 0 && readyForInput())
        {
            using var self = Process.GetCurrentProcess();
            ReadyMilliseconds = (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        int i = Measured;
        if (i >= 0 && i < frames) hostBytes[i] = bytes - lastFrameBytes;
        int slot = presented - WarmUpFrames;
        if (slot == 0)
        {
            using var self = Process.GetCurrentProcess();
            cpuAtStart = self.TotalProcessorTime;
            mainCpuAtStart = MainThreadCpu.Read();
            gen0AtStart = GC.CollectionCount(0);
        }
        if (slot >= 0 && slot <= frames) presentedAt[slot] = now;
        presented++;
        // Read again after the meter's own work, which must not be counted against the next frame.
        lastFrameBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Report(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        double cpuMs = (self.TotalProcessorTime - cpuAtStart).TotalMilliseconds / frames;
        var mainCpu = MainThreadCpu.Read() - mainCpuAtStart;
        var intervals = new double[frames];
        for (int i = 0; i < frames; i++) intervals[i] = (presentedAt[i + 1] - presentedAt[i]) * 1000.0 / Stopwatch.Frequency;
        Array.Sort(intervals);
        output.WriteLine(string.Format(inv, "first frame {0:0} ms", FirstFrameMilliseconds));
        if (readyForInput != null)
            output.WriteLine(ReadyMilliseconds > 0 ? string.Format(inv, "takes input from {0:0} ms", ReadyMilliseconds) : "takes input: not within the measured frames");
        output.WriteLine(string.Format(inv, "frame interval p50 {0:0.0} ms p99 {1:0.0} ms max {2:0.0} ms over {3} frames",
            Percentile(intervals, 0.50), Percentile(intervals, 0.99), intervals[^1], frames));
        output.WriteLine(mainCpu is { } main
            ? string.Format(inv, "cpu time per frame {0:0.00} ms (main thread {1:0.00} ms, the rest is the GL driver's threads)", cpuMs, main.TotalMilliseconds / frames)
            : string.Format(inv, "cpu time per frame {0:0.00} ms", cpuMs));
        output.WriteLine(string.Format(inv, "allocated per steady frame: engine {0:0} B (max {1}), whole frame {2:0} B (max {3})",
            engineBytes.Average(), engineBytes.Max(), hostBytes.Average(), hostBytes.Max()));
        // Which frames allocated, in order (at most 40), to find what a script's step costs.
        var allocating = new System.Text.StringBuilder();
        for (int i = 0, shown = 0; i < frames && shown < 40; i++)
        {
            if (hostBytes[i] <= 0) continue;
            allocating.Append(inv, $" {i}:{hostBytes[i]}");
            shown++;
        }
        if (allocating.Length > 0) output.WriteLine("allocating frames (measured frame:bytes):" + allocating);
        output.WriteLine(string.Format(inv, "draw calls per frame {0:0.0} (max {1})", drawCalls.Average(), drawCalls.Max()));
        output.WriteLine(string.Format(inv, "canvas frames unchanged {0}, drawn in parts {1}, drawn whole {2}",
            redraws[(int)CanvasRedraw.None], redraws[(int)CanvasRedraw.Parts], redraws[(int)CanvasRedraw.Whole]));
        int gen0 = GC.CollectionCount(0) - gen0AtStart;
        output.WriteLine(string.Format(inv, "gen0 collections while measuring {0}", gen0));
        double peakMb = self.PeakWorkingSet64 / (1024.0 * 1024.0);
        output.WriteLine(string.Format(inv, "peak working set {0:0.0} MB", peakMb));
        // One line of plain numbers for the bench, which sets runs side by side.
        output.WriteLine(string.Format(inv,
            "figures first-frame-ms={0:0.0} ready-ms={1:0.0} interval-p50-ms={2:0.00} interval-p99-ms={3:0.00} interval-max-ms={4:0.00} cpu-ms={5:0.000} main-cpu-ms={6:0.000} bytes-avg={7:0.0} bytes-max={8} draw-calls={9:0.0} draw-calls-max={10} gen0={11} peak-mb={12:0.0}",
            FirstFrameMilliseconds, ReadyMilliseconds, Percentile(intervals, 0.50), Percentile(intervals, 0.99), intervals[^1], cpuMs,
            mainCpu is { } m ? m.TotalMilliseconds / frames : cpuMs, hostBytes.Average(), hostBytes.Max(), drawCalls.Average(), drawCalls.Max(), gen0, peakMb));
    }

    /// <summary>CPU time of the calling thread, where the system tells it (Linux), else null.</summary>
    private static class MainThreadCpu
    {
        public static TimeSpan? Read()
        {
            if (!OperatingSystem.IsLinux()) return null;
            try
            {
                // Fields 14 and 15 of a task's stat line are its user and system time in clock ticks
                // (100 a second on Linux); the command name before them may hold spaces, so count from the ')'.
                var stat = File.ReadAllText("/proc/thread-self/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                return TimeSpan.FromMilliseconds(ticks * 10.0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                return null;
            }
        }
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

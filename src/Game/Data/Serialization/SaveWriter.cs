using Morvane.Engine;

namespace Morvane.Game.Data.Serialization;

/// <summary>A piece of save work the writer runs: writing captured bytes, removing a file.</summary>
public abstract class SaveJob
{
    // Set while the job waits in the writer's queue: posting it again then adds nothing, because
    // the bytes it writes are taken when it runs, and so are the latest.
    internal bool queued;

    /// <summary>Runs on the writer's thread, after every job posted before it.</summary>
    public abstract void Run();
}

/// <summary>
/// The one thread that writes the save files, started once and kept for the life of the game. Jobs
/// run one at a time in the order they were posted, so a later save of a file never lands before
/// an earlier one. Posting a job allocates nothing: the queue is a ring made at start, and a job
/// that is already waiting is not queued twice.
/// </summary>
public static class SaveWriter
{
    private static readonly object gate = new();
    private static SaveJob?[] ring = new SaveJob?[64];
    private static int head, count;
    private static long posted, finished;
    private static readonly List<(long Mark, TaskCompletionSource Done)> waiters = new();
    private static Thread? thread;

    /// <summary>Starts the thread; later calls do nothing.</summary>
    public static void Start()
    {
        lock (gate)
        {
            if (thread != null) return;
            thread = new Thread(Loop) { IsBackground = true, Name = "Save writer" };
            thread.Start();
        }
    }

    /// <summary>Whether the caller is the writer itself (which must never wait for its own queue).</summary>
    public static bool OnWriterThread => Thread.CurrentThread == thread;

    /// <summary>Queues the job after everything posted so far, unless it is waiting in the queue already.</summary>
    public static void Post(SaveJob job)
    {
        if (thread == null) Start();
        lock (gate)
        {
            if (job.queued) return;
            // Only a disk that takes longer than dozens of saves to answer fills the ring.
            if (count == ring.Length) Grow();
            ring[(head + count) % ring.Length] = job;
            count++;
            posted++;
            job.queued = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The number of jobs posted so far: a mark to wait for.</summary>
    public static long Posted
    {
        get { lock (gate) return posted; }
    }

    /// <summary>Whether jobs are queued or running.</summary>
    public static bool Busy
    {
        get { lock (gate) return finished < posted; }
    }

    /// <summary>Blocks until every job posted before <paramref name="mark"/> has run, for at most the timeout; false if some have not.</summary>
    public static bool Wait(long mark, TimeSpan timeout)
    {
        var until = timeout == Timeout.InfiniteTimeSpan ? DateTime.MaxValue : DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (finished < mark)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left > TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : left);
            }
            return true;
        }
    }

    /// <summary>Completes once every job posted before <paramref name="mark"/> has run; at once when they have.</summary>
    public static Task WhenDone(long mark)
    {
        lock (gate)
        {
            if (finished >= mark) return Task.CompletedTask;
            // Whoever waits goes on elsewhere, never on the writer's thread, which must keep writing.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiters.Add((mark, done));
            return done.Task;
        }
    }

    /// <summary>Completes once every job posted so far has run.</summary>
    public static Task WhenIdle() => WhenDone(Posted);

    private static void Grow()
    {
        var larger = new SaveJob?[ring.Length * 2];
        for (int i = 0; i < count; i++) larger[i] = ring[(head + i) % ring.Length];
        ring = larger;
        head = 0;
    }

    private static void Loop()
    {
        while (true)
        {
            SaveJob job;
            lock (gate)
            {
                while (count == 0) Monitor.Wait(gate);
                job = ring[head]!;
                ring[head] = null;
                head = (head + 1) % ring.Length;
                count--;
                job.queued = false;
            }
            try
            {
                job.Run();
            }
            catch (Exception e)
            {
                Log.Error($"[SaveWriter] A save job failed: {e}");
            }
            lock (gate)
            {
                finished++;
                for (int i = waiters.Count - 1; i >= 0; i--)
                {
                    if (waiters[i].Mark > finished) continue;
                    waiters[i].Done.SetResult();
                    waiters.RemoveAt(i);
                }
                Monitor.PulseAll(gate);
            }
        }
    }
}

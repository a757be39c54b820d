using System.Collections;

namespace Morvane.Engine;

/// <summary>What a sequence step yields to say what it waits for.</summary>
public abstract class Wait
{
    /// <summary>Resume in the next rendered frame. Yielding null means the same.</summary>
    public static readonly Wait NextFrame = new FrameWait();
    /// <summary>Resume after the next fixed step.</summary>
    public static readonly Wait FixedStep = new FixedWait();

    public static Wait Seconds(float seconds) => SecondsWait.Of(seconds, realTime: false);
    public static Wait RealSeconds(float seconds) => SecondsWait.Of(seconds, realTime: true);
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, until: true);
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, until: false);

    internal sealed class FrameWait : Wait { }
    internal sealed class FixedWait : Wait { }
    internal sealed class SecondsWait(float seconds, bool realTime) : Wait
    {
        public readonly float seconds = seconds;
        public readonly bool realTime = realTime;

        // A wait holds no state of its own, so one per length serves every sequence: routines
        // wait the same few lengths again and again. Past the cache's size, waits are made anew.
        private const int Cached = 1024;
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<(float, bool), SecondsWait> cache = new();

        public static SecondsWait Of(float seconds, bool realTime)
        {
            if (cache.TryGetValue((seconds, realTime), out var wait)) return wait;
            wait = new SecondsWait(seconds, realTime);
            if (cache.Count < Cached) cache.TryAdd((seconds, realTime), wait);
            return wait;
        }
    }
    internal sealed class ConditionWait(Func<bool> condition, bool until) : Wait
    {
        public bool Done => condition() == until;
    }
}

/// <summary>
/// A frame-stepped sequence: an iterator whose yields say what to wait for. Starting one runs its
/// first step at once, inside the caller's frame; yielding another sequence (or an iterator, which
/// is started on the spot) waits until that one ends. A sequence that is stopped before its end
/// disposes its iterators, so their <c>finally</c> blocks run and state they hold is let go.
/// A sequence is a handle: the scheduler reuses what runs a sequence once it has ended, and a
/// handle of an ended sequence stays ended (stopping it does nothing).
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    internal readonly SequenceRunner? runner;
    internal readonly int generation;

    internal Sequence(SequenceRunner runner)
    {
        this.runner = runner;
        generation = runner.generation;
    }

    /// <summary>The runner while it still runs this sequence; null once it ended.</summary>
    internal SequenceRunner? Live => runner is { } r && r.generation == generation && !r.IsDone ? r : null;

    public bool IsDone => Live == null;

    internal Component? owner => Live?.owner;

    /// <summary>Ends the sequence where it stands; a parent waiting on it resumes.</summary>
    public void Stop()
    {
        if (Live is { } r) GameRuntime.Current?.Sequences.Stop(r);
    }

    public bool Equals(Sequence other) => runner == other.runner && generation == other.generation;
    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(runner, generation);
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}

/// <summary>What runs one sequence at a time: its iterators and what it waits for.</summary>
internal sealed class SequenceRunner
{
    internal enum WaitKind { None, Frame, Fixed, Seconds, RealSeconds, Condition, Child }

    // Room for a sequence and the routines it waits on, made with the runner, not at its first use.
    private readonly Stack<IEnumerator> stack = new(8);
    internal Component? owner;
    internal WaitKind waitKind;
    internal int waitFrame;
    internal double resumeAt;
    internal Wait.ConditionWait? condition;
    internal SequenceRunner? child;
    internal SequenceRunner? parent;
    /// <summary>Counts the sequences this runner has run; a handle of an earlier one is ended.</summary>
    internal int generation;
    private bool advancing;

    public bool IsDone { get; private set; }

    /// <summary>Takes on a new sequence.</summary>
    internal void Begin(IEnumerator routine, Component? owner)
    {
        stack.Clear();
        stack.Push(routine);
        this.owner = owner;
        IsDone = false;
        waitKind = WaitKind.None;
        condition = null;
        child = parent = null;
    }

    /// <summary>Lets go of the ended sequence so that the runner can be reused.</summary>
    internal void Clear()
    {
        generation++;
        owner = null;
        condition = null;
        child = parent = null;
    }

    internal void MarkDone()
    {
        IsDone = true;
        // An iterator cannot be disposed from inside its own MoveNext; Advance does it on return.
        if (!advancing) DisposeRoutines();
    }

    private void DisposeRoutines()
    {
        while (stack.Count > 0)
        {
            var routine = stack.Pop();
            try
            {
                (routine as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                Log.Error($"Sequence {routine.GetType().Name} of {owner?.GetType().Name ?? "(none)"} failed while stopping: {e}");
            }
        }
    }

    /// <summary>Runs steps until the sequence waits for something or ends.</summary>
    internal void Advance(SequenceScheduler scheduler)
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            bool more;
            advancing = true;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                advancing = false;
                Log.Error($"Sequence {top.GetType().Name} of {owner?.GetType().Name ?? "(none)"} failed: {e}");
                scheduler.Finish(this);
                return;
            }
            advancing = false;
            if (IsDone)
            {
                DisposeRoutines();
                return;
            }
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0)
                {
                    scheduler.Finish(this);
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                case Wait.FrameWait:
                    scheduler.Park(this, WaitKind.Frame);
                    return;
                case Wait.FixedWait:
                    scheduler.Park(this, WaitKind.Fixed);
                    return;
                case Wait.SecondsWait s:
                    resumeAt = (s.realTime ? scheduler.Runtime.RealTimeNow : scheduler.Runtime.FrameTime) + s.seconds;
                    scheduler.Park(this, s.realTime ? WaitKind.RealSeconds : WaitKind.Seconds);
                    return;
                case Wait.ConditionWait c:
                    if (c.Done) continue;
                    condition = c;
                    scheduler.Park(this, WaitKind.Condition);
                    return;
                case Sequence other:
                    if (other.Live is not { } live || live == this) continue;
                    child = live;
                    live.parent = this;
                    scheduler.Park(this, WaitKind.Child);
                    return;
                case IEnumerator nested:
                    scheduler.RoutinesBegun++;
                    stack.Push(nested);
                    continue;
                default:
                    scheduler.Park(this, WaitKind.Frame);
                    return;
            }
        }
    }
}

/// <summary>Keeps the waiting sequences and resumes them at the right point of the frame.</summary>
public sealed class SequenceScheduler
{
    // Room for the sequences a scene runs at once, made with the scheduler: the first frame in
    // which more of them wait, end or are spare than ever before would otherwise grow a list.
    private const int Room = 256;
    private readonly List<SequenceRunner> waiting = new(Room);
    private readonly List<SequenceRunner> buffer = new(Room);
    private readonly Stack<SequenceRunner> spare = new(Room);
    // Ended runners wait here until no frame phase can still hold them in its buffer.
    private readonly List<SequenceRunner> ended = new(Room);
    internal GameRuntime Runtime { get; }

    internal SequenceScheduler(GameRuntime runtime) => Runtime = runtime;

    public int Count => waiting.Count;

    /// <summary>
    /// Routines begun so far: sequences started and iterators yielded by a running sequence. Each
    /// is an iterator object its caller made; measurements of garbage per frame set them apart.
    /// </summary>
    public long RoutinesBegun { get; internal set; }

    public Sequence Start(IEnumerator routine, Component? owner)
    {
        var runner = spare.Count > 0 ? spare.Pop() : new SequenceRunner();
        runner.Begin(routine, owner);
        RoutinesBegun++;
        var handle = new Sequence(runner);
        runner.Advance(this);
        return handle;
    }

    internal void Park(SequenceRunner seq, SequenceRunner.WaitKind kind)
    {
        seq.waitKind = kind;
        seq.waitFrame = Runtime.FrameCount;
        if (!waiting.Contains(seq)) waiting.Add(seq);
    }

    internal void Finish(SequenceRunner seq)
    {
        if (seq.IsDone) return;
        seq.MarkDone();
        seq.waitKind = SequenceRunner.WaitKind.None;
        waiting.Remove(seq);
        var parent = seq.parent;
        seq.parent = null;
        ended.Add(seq);
        if (parent is { IsDone: false } && parent.child == seq)
        {
            parent.child = null;
            parent.waitKind = SequenceRunner.WaitKind.None;
            parent.Advance(this);
        }
    }

    public void Stop(Sequence seq)
    {
        if (seq.Live is { } runner) Stop(runner);
    }

    internal void Stop(SequenceRunner seq)
    {
        if (seq.IsDone) return;
        if (seq.child != null)
        {
            seq.child.parent = null;
            seq.child = null;
        }
        Finish(seq);
    }

    public void StopAll(Component owner)
    {
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            if (i < waiting.Count && waiting[i].owner == owner) Stop(waiting[i]);
        }
    }

    public void StopWhere(Func<Sequence, bool> predicate)
    {
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            if (i < waiting.Count && predicate(new Sequence(waiting[i]))) Stop(waiting[i]);
        }
    }

    /// <summary>Resumes sequences waiting for a fixed step.</summary>
    internal void RunFixed() => Run(fixedPhase: true);

    /// <summary>Resumes sequences waiting for a frame, seconds or a condition.</summary>
    internal void RunFrame() => Run(fixedPhase: false);

    private void Run(bool fixedPhase)
    {
        // No buffer holds an ended runner between phases: they can run new sequences now.
        foreach (var runner in ended)
        {
            if (!runner.IsDone) continue;
            runner.Clear();
            spare.Push(runner);
        }
        ended.Clear();
        buffer.Clear();
        buffer.AddRange(waiting);
        int frame = Runtime.FrameCount;
        foreach (var seq in buffer)
        {
            if (seq.IsDone) continue;
            bool resume = seq.waitKind switch
            {
                SequenceRunner.WaitKind.Fixed => fixedPhase,
                SequenceRunner.WaitKind.Frame => !fixedPhase && frame > seq.waitFrame,
                SequenceRunner.WaitKind.Seconds => !fixedPhase && frame > seq.waitFrame && Runtime.FrameTime >= seq.resumeAt - 1e-9,
                SequenceRunner.WaitKind.RealSeconds => !fixedPhase && frame > seq.waitFrame && Runtime.RealTimeNow >= seq.resumeAt - 1e-9,
                SequenceRunner.WaitKind.Condition => !fixedPhase && frame > seq.waitFrame && SafeDone(seq),
                _ => false,
            };
            if (!resume) continue;
            seq.waitKind = SequenceRunner.WaitKind.None;
            seq.condition = null;
            seq.Advance(this);
        }
        buffer.Clear();
    }

    private static bool SafeDone(SequenceRunner seq)
    {
        try
        {
            return seq.condition?.Done ?? true;
        }
        catch (Exception e)
        {
            Log.Error($"Wait condition of {seq.owner?.GetType().Name ?? "(none)"} failed: {e.Message}");
            return true;
        }
    }
}

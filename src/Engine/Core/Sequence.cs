using System.Collections;

namespace Morvane.Engine;

/// <summary>What a sequence step yields to say what it waits for.</summary>
public abstract class Wait
{
    /// <summary>Resume in the next rendered frame. Yielding null means the same.</summary>
    public static readonly Wait NextFrame = new FrameWait();
    /// <summary>Resume after the next fixed step.</summary>
    public static readonly Wait FixedStep = new FixedWait();

    public static Wait Seconds(float seconds) => new SecondsWait(seconds, realTime: false);
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, realTime: true);
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, until: true);
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, until: false);

    internal sealed class FrameWait : Wait { }
    internal sealed class FixedWait : Wait { }
    internal sealed class SecondsWait(float seconds, bool realTime) : Wait
    {
        public readonly float seconds = seconds;
        public readonly bool realTime = realTime;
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
/// </summary>
public sealed class Sequence
{
    internal enum WaitKind { None, Frame, Fixed, Seconds, RealSeconds, Condition, Child }

    private readonly Stack<IEnumerator> stack = new();
    internal readonly Component? owner;
    internal WaitKind waitKind;
    internal int waitFrame;
    internal double resumeAt;
    internal Wait.ConditionWait? condition;
    internal Sequence? child;
    internal Sequence? parent;
    private bool advancing;

    public bool IsDone { get; private set; }

    internal Sequence(IEnumerator routine, Component? owner)
    {
        stack.Push(routine);
        this.owner = owner;
    }

    /// <summary>Ends the sequence where it stands; a parent waiting on it resumes.</summary>
    public void Stop() => GameRuntime.Current?.Sequences.Stop(this);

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
                    if (other.IsDone) continue;
                    child = other;
                    other.parent = this;
                    scheduler.Park(this, WaitKind.Child);
                    return;
                case IEnumerator nested:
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
    private readonly List<Sequence> waiting = new();
    private readonly List<Sequence> buffer = new();
    internal GameRuntime Runtime { get; }

    internal SequenceScheduler(GameRuntime runtime) => Runtime = runtime;

    public int Count => waiting.Count;

    public Sequence Start(IEnumerator routine, Component? owner)
    {
        var seq = new Sequence(routine, owner);
        seq.Advance(this);
        return seq;
    }

    internal void Park(Sequence seq, Sequence.WaitKind kind)
    {
        seq.waitKind = kind;
        seq.waitFrame = Runtime.FrameCount;
        if (!waiting.Contains(seq)) waiting.Add(seq);
    }

    internal void Finish(Sequence seq)
    {
        if (seq.IsDone) return;
        seq.MarkDone();
        seq.waitKind = Sequence.WaitKind.None;
        waiting.Remove(seq);
        var parent = seq.parent;
        seq.parent = null;
        if (parent is { IsDone: false } && parent.child == seq)
        {
            parent.child = null;
            parent.waitKind = Sequence.WaitKind.None;
            parent.Advance(this);
        }
    }

    public void Stop(Sequence seq)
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
            if (i < waiting.Count && predicate(waiting[i])) Stop(waiting[i]);
        }
    }

    /// <summary>Resumes sequences waiting for a fixed step.</summary>
    internal void RunFixed() => Run(fixedPhase: true);

    /// <summary>Resumes sequences waiting for a frame, seconds or a condition.</summary>
    internal void RunFrame() => Run(fixedPhase: false);

    private void Run(bool fixedPhase)
    {
        buffer.Clear();
        buffer.AddRange(waiting);
        int frame = Runtime.FrameCount;
        foreach (var seq in buffer)
        {
            if (seq.IsDone) continue;
            bool resume = seq.waitKind switch
            {
                Sequence.WaitKind.Fixed => fixedPhase,
                Sequence.WaitKind.Frame => !fixedPhase && frame > seq.waitFrame,
                Sequence.WaitKind.Seconds => !fixedPhase && frame > seq.waitFrame && Runtime.FrameTime >= seq.resumeAt - 1e-9,
                Sequence.WaitKind.RealSeconds => !fixedPhase && frame > seq.waitFrame && Runtime.RealTimeNow >= seq.resumeAt - 1e-9,
                Sequence.WaitKind.Condition => !fixedPhase && frame > seq.waitFrame && SafeDone(seq),
                _ => false,
            };
            if (!resume) continue;
            seq.waitKind = Sequence.WaitKind.None;
            seq.condition = null;
            seq.Advance(this);
        }
        buffer.Clear();
    }

    private static bool SafeDone(Sequence seq)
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

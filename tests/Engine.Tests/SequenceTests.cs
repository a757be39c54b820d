/*
 * Tests how sequences, iterators that a component starts and the engine advances over frames,
 * wait, resume, nest, stop and clean up. Two more tests check that async continuations and log
 * lines from other threads come back to the main thread. xUnit makes a new instance for each test
 * case, so each has its own headless host and a holder component to own its sequences. The fake
 * clock moves when a test steps or advances it, which lets waits be checked to the frame. In most
 * cases a Waits iterator notes its progress in a Probe, and the test compares that with the frames
 * it stepped.
 */
using System.Collections;
using Morvane.Engine;
using Morvane.Engine.Headless;

namespace Morvane.Engine.Tests;

public sealed class SequenceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Holder holder;

    /// <summary>
    /// One frame has already run when a test body begins, so the tests compare against a
    /// Time.frameCount they read themselves and not against zero.
    /// </summary>
    public SequenceTests()
    {
        holder = new GameObject("Holder").AddComponent<Holder>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private sealed class Holder : Component { }

    private sealed class Probe
    {
        public int steps;
        public int resumedFrame = -1;
        public double resumedTime;
        public bool finished;
    }

    /// <summary>
    /// An iterator body does nothing until it is first advanced, so steps is 1 once the sequence
    /// has reached its wait and 2 once the wait has ended.
    /// </summary>
    private IEnumerator Waits(Probe p, object wait)
    {
        p.steps++;
        yield return wait;
        p.steps++;
        p.resumedFrame = Time.frameCount;
        p.resumedTime = Time.timeAsDouble;
        p.finished = true;
    }

    [Fact]
    public void FirstStepRunsInsideTheCallersFrame()
    {
        var p = new Probe();
        holder.StartSequence(Waits(p, Wait.NextFrame));
        // No frame has been stepped yet, so this count can only come from StartSequence advancing
        // the iterator to its first yield.
        Assert.Equal(1, p.steps);
        int frame = Time.frameCount;
        host.Step();
        Assert.Equal(frame + 1, p.resumedFrame);
    }

    public static TheoryData<string, int> FrameWaits => new()
    {
        // wait, frames of 1/60 s until resumed
        { "null", 1 },
        { "next frame", 1 },
        { "0 s", 1 },
        { "0.5 s", 30 },
        { "1 s", 60 },
    };

    [Theory]
    [MemberData(nameof(FrameWaits))]
    public void WaitsResumeAfterTheExpectedFrames(string wait, int frames)
    {
        object? instruction = wait switch
        {
            "null" => null,
            "next frame" => Wait.NextFrame,
            "0 s" => Wait.Seconds(0),
            "0.5 s" => Wait.Seconds(0.5f),
            "1 s" => Wait.Seconds(1f),
            _ => throw new ArgumentException(wait),
        };
        var p = new Probe();
        int start = Time.frameCount;
        holder.StartSequence(Waits(p, instruction!));
        // Steps all but the last expected frame: for 0.5 s that is 29 here and the 30th below, and
        // for one frame the loop is skipped. Without the check inside, a wait that ends too soon
        // would pass.
        for (int i = 0; i < frames - 1; i++)
        {
            host.Step();
            Assert.False(p.finished, $"resumed early, after {i + 1} frames");
        }
        host.Step();
        Assert.True(p.finished);
        Assert.Equal(start + frames, p.resumedFrame);
    }

    [Fact]
    public void FrameTimeIsClampedButRealTimeIsNot()
    {
        var frameWait = new Probe();
        var realWait = new Probe();
        holder.StartSequence(Waits(frameWait, Wait.Seconds(1f)));
        holder.StartSequence(Waits(realWait, Wait.RealSeconds(1f)));
        // One stall of two real seconds counts as a third of a second of frame time.
        host.Clock.Advance(2.0 - HeadlessHost.FrameSeconds);
        // This step adds the one frame length left out above, which makes the stall two seconds in
        // all.
        host.Step();
        Assert.True(realWait.finished);
        Assert.False(frameWait.finished);
        // The stall gave the frame wait about 0.33 s of its second, so some 0.67 s, or 40 frames,
        // remain, and 0.7 s covers them.
        host.StepSeconds(0.7);
        Assert.True(frameWait.finished);
    }

    [Fact]
    public void FixedStepWaitsCountFiftyASecond()
    {
        int fixedResumes = 0;
        IEnumerator Loop()
        {
            while (true) { yield return Wait.FixedStep; fixedResumes++; }
        }
        holder.StartSequence(Loop());
        // 120 frames of 1/60 s make two seconds, and fifty fixed steps a second give 100 resumes,
        // so the count must not follow the frames.
        host.Step(120);
        Assert.Equal(100, fixedResumes);
    }

    /// <summary>
    /// Outer yields the handle of a sequence it started, ViaIterator yields a bare iterator. Nested
    /// needs one frame and the inner wait 0.1 s, about six, so ViaIterator ends first although it
    /// was started second.
    /// </summary>
    [Fact]
    public void WaitingForAnotherSequenceResumesWhenItEnds()
    {
        var inner = new Probe();
        var order = new List<string>();
        IEnumerator Outer()
        {
            order.Add("outer start");
            yield return holder.StartSequence(Waits(inner, Wait.Seconds(0.1f)));
            order.Add("outer after inner");
        }
        IEnumerator Nested()
        {
            yield return Wait.NextFrame;
            order.Add("nested");
        }
        IEnumerator ViaIterator()
        {
            yield return Nested();
            order.Add("after nested");
        }
        holder.StartSequence(Outer());
        holder.StartSequence(ViaIterator());
        host.StepSeconds(0.2);
        Assert.True(inner.finished);
        Assert.Equal(new[] { "outer start", "nested", "after nested", "outer after inner" }, order);
    }

    [Fact]
    public void UntilConditionIsCheckedEachFrame()
    {
        bool flag = false;
        var p = new Probe();
        holder.StartSequence(Waits(p, Wait.Until(() => flag)));
        host.Step(5);
        Assert.False(p.finished);
        // The lambda captures the variable and not its value, so the next frame's check sees this
        // change.
        flag = true;
        host.Step();
        Assert.True(p.finished);
    }

    [Fact]
    public void AnEndedSequenceStaysEndedWhenWhatRanItRunsTheNext()
    {
        var first = holder.StartSequence(Waits(new Probe(), Wait.NextFrame));
        host.Step(2);
        Assert.True(first.IsDone);

        // Started once the first has ended: it may be run by what ran the first.
        var p = new Probe();
        var second = holder.StartSequence(Waits(p, Wait.Seconds(0.1f)));
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        // The handles must differ even if one runner served both, or stopping through the old one
        // would reach the new run.
        Assert.NotEqual(first, second);
        // Stopping the ended one leaves the running one alone.
        first.Stop();
        holder.StopSequence(first);
        host.StepSeconds(0.2);
        Assert.True(p.finished);
        Assert.True(second.IsDone);
    }

    [Fact]
    public void StartingWaitingAndEndingSequencesAllocatesNothingButTheirIterators()
    {
        IEnumerator Routine()
        {
            yield return Wait.NextFrame;
            // Shorter than a frame of 1/60 s, so a routine resumes on the first step after its
            // start and ends on the second; Step(3) leaves one to spare.
            yield return Wait.Seconds(0.01f);
        }
        // Warm-up: what runs sequences is made once and then reused.
        for (int i = 0; i < 3; i++)
        {
            holder.StartSequence(Routine());
            host.Step(3);
        }
        // Calling Routine allocates an iterator, so all eight and their array are made before the
        // first reading. Only starting, stepping and ending fall inside the measured span.
        var routines = new IEnumerator[8];
        for (int i = 0; i < routines.Length; i++) routines[i] = Routine();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var routine in routines)
        {
            holder.StartSequence(routine);
            host.Step(3);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, host.Runtime.Sequences.Count);
    }

    [Fact]
    public void StopOneOrAllEndsThem()
    {
        var a = new Probe();
        var b = new Probe();
        var c = new Probe();
        var seqA = holder.StartSequence(Waits(a, Wait.Seconds(0.1f)));
        holder.StartSequence(Waits(b, Wait.Seconds(0.1f)));
        var other = new GameObject("Other").AddComponent<Holder>();
        other.StartSequence(Waits(c, Wait.Seconds(0.1f)));
        holder.StopSequence(seqA);
        Assert.True(seqA.IsDone);
        host.StepSeconds(0.2);
        Assert.False(a.finished);
        Assert.True(b.finished);

        var d = new Probe();
        holder.StartSequence(Waits(d, Wait.Seconds(0.1f)));
        holder.StopAllSequences();
        host.StepSeconds(0.2);
        Assert.False(d.finished);
        Assert.True(c.finished);
    }

    [Fact]
    public void DeactivatingTheOwnerEndsItsSequences()
    {
        var p = new Probe();
        holder.StartSequence(Waits(p, Wait.NextFrame));
        holder.gameObject.SetActive(false);
        host.Step(3);
        Assert.False(p.finished);
    }

    /// <summary>
    /// While the wait lasts, this iterator and Inner are both suspended inside a try. A suspended
    /// iterator's finally runs when it is disposed, so a stop has to dispose both, Inner first.
    /// </summary>
    private static IEnumerator Guarded(List<string> log, object wait)
    {
        try
        {
            yield return Inner(log, wait);
        }
        finally
        {
            log.Add("outer");
        }
    }

    private static IEnumerator Inner(List<string> log, object wait)
    {
        try
        {
            yield return wait;
        }
        finally
        {
            log.Add("inner");
        }
    }

    /// <summary>
    /// Stops its own sequence from inside a running step. The body still goes on to its next yield,
    /// where it is ended and its finally runs, so the last line of the try is not reached.
    /// </summary>
    private sealed class SelfStopper : Component
    {
        public List<string> log = new();
        public IEnumerator StopsItself()
        {
            try
            {
                yield return null;
                StopAllSequences();
                log.Add("after stop");
                yield return null;
                log.Add("never");
            }
            finally
            {
                log.Add("finally");
            }
        }
    }

    public static TheoryData<string> Stops => new() { "stop", "stop all", "deactivate", "destroy", "scene change" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void StoppedSequencesRunTheirFinallyBlocksInnermostFirst(string how)
    {
        host.Runtime.RegisterScene("empty", () => { });
        var log = new List<string>();
        // Ten seconds is far longer than the frames stepped here, so the finally blocks can run
        // only because of the stop.
        var seq = holder.StartSequence(Guarded(log, Wait.Seconds(10f)));
        host.Step();
        Assert.Empty(log);
        switch (how)
        {
            case "stop": holder.StopSequence(seq); break;
            case "stop all": holder.StopAllSequences(); break;
            case "deactivate": holder.gameObject.SetActive(false); break;
            case "destroy": holder.gameObject.Destroy(); break;
            case "scene change": host.LoadScene("empty"); break;
        }
        host.Step();
        Assert.Equal(new[] { "inner", "outer" }, log);
        Assert.True(seq.IsDone);
    }

    [Fact]
    public void ASequenceThatStopsItselfLeavesItsStepAndThenRunsItsFinally()
    {
        var stopper = new GameObject("Stopper").AddComponent<SelfStopper>();
        stopper.StartSequence(stopper.StopsItself());
        host.Step(3);
        Assert.Equal(new[] { "after stop", "finally" }, stopper.log);
    }

    [Fact]
    public void AsyncContinuationsResumeOnTheMainThreadDuringTheFrame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        bool done = false;
        async Task Work()
        {
            await Task.Run(() => Thread.Sleep(5));
            resumedOn = Environment.CurrentManagedThreadId;
            done = true;
        }
        // Game code starts service calls from its handlers, inside the frame.
        holder.StartSequence(StartWork());
        // The first step of a sequence runs inside StartSequence, so the yield is what moves the
        // call of Work into a host frame. An await resumes through the synchronization context
        // that is current where it waits.
        IEnumerator StartWork()
        {
            yield return null;
            _ = Work();
        }
        // The worker takes real time; frames on the fake clock go by meanwhile.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(done);
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void LogLinesFromOtherThreadsReachListenersOnTheMainThread()
    {
        var worker = new Thread(() => Log.Warning("from a worker"));
        int mainThread = Environment.CurrentManagedThreadId;
        int heardOn = -1;
        Log.MessageReceived += e => { if (e.Message == "from a worker") heardOn = Environment.CurrentManagedThreadId; };
        worker.Start();
        worker.Join();
        // The worker has ended by now, so -1 shows that its line is held for the next frame and
        // not delivered on the thread that wrote it.
        Assert.Equal(-1, heardOn);
        host.Step();
        Assert.Equal(mainThread, heardOn);
    }
}

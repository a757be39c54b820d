/*
 * Checks how a kept routine hands out pass objects and reuses the iterators behind them. Each test
 * gets a pass from speak.With, starts it on the Holder component and steps the host frame by
 * frame. The shared loop records words when a pass begins and ends, and counts how often an
 * iterator is torn down. Comparing those records shows whether a pass ran on a waiting loop or on
 * a fresh one.
 */
using System.Collections;
using Morvane.Engine;
using Morvane.Engine.Headless;

namespace Morvane.Engine.Tests;

/// <summary>
/// A kept routine runs again and again on the iterators it made once: each pass reads its own
/// arguments, passes that overlap each have a loop, and a pass that is stopped or throws leaves
/// the next pass a fresh loop.
/// </summary>
public sealed class KeptRoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Holder holder;
    /// <summary>
    /// Room for 16 words keeps Add from growing the lists while a test counts allocated bytes.
    /// </summary>
    private readonly List<string> said = new(16);
    private readonly List<string> finished = new(16);
    private readonly KeptRoutine<(string Word, int Frames)> speak;
    /// <summary>
    /// Counts the loops that ended, by being stopped or by throwing. A pass that merely finishes
    /// leaves it unchanged.
    /// </summary>
    private int cleanups;

    public KeptRoutineTests()
    {
        holder = new GameObject("Holder").AddComponent<Holder>();
        speak = new(SpeakLoop);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Sequences are started on a component, and this one does nothing else.
    /// </summary>
    private sealed class Holder : Component { }

    // Says its word, waits its frames, then says it again; a word "throw" fails halfway.
    private IEnumerator SpeakLoop(KeptRoutine<(string Word, int Frames)>.Pass pass)
    {
        try
        {
            while (true)
            {
                // Read inside the loop, because the same iterator serves later passes and each
                // brings its own arguments.
                var (word, frames) = pass.Args;
                said.Add(word);
                // With 0 frames this never yields, so the whole pass runs inside StartSequence and
                // needs no step.
                for (int i = 0; i < frames; i++) yield return Wait.NextFrame;
                if (word == "throw") throw new InvalidOperationException("a failing pass");
                finished.Add(word);
                // Marks the end of this pass without ending the iterator, which stays suspended
                // here until the next pass resumes it at the top of the loop.
                yield return KeptRoutine.PassEnd;
            }
        }
        finally
        {
            cleanups++;
        }
    }

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++) host.Step();
    }

    [Fact]
    public void PassesRunOneAfterAnotherWithTheirOwnArgumentsOnOneLoop()
    {
        var first = holder.StartSequence(speak.With(("one", 2)));
        Steps(3);
        Assert.True(first.IsDone);
        var again = speak.With(("two", 1));
        holder.StartSequence(again);
        Steps(2);

        Assert.Equal(["one", "two"], said);
        Assert.Equal(["one", "two"], finished);
        // Zero clean-ups after two passes show that the first loop was kept and not disposed.
        Assert.Equal(0, cleanups);

        // Warmed, a pass makes nothing: the same pass object is handed out again.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var third = speak.With(("three", 0));
        holder.StartSequence(third);
        // Read before any assertion, since assertions may allocate and would spoil the count.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(again, third);
        Assert.Equal(0, bytes);
        Assert.Equal("three", finished[^1]);
    }

    [Fact]
    public void OverlappingPassesEachRunTheirWholeCourse()
    {
        holder.StartSequence(speak.With(("slow", 4)));
        // The first pass is still waiting, so this one cannot share its loop. It waits 1 frame
        // against 4 and therefore finishes first.
        holder.StartSequence(speak.With(("quick", 1)));
        Steps(5);

        Assert.Equal(["slow", "quick"], said);
        Assert.Equal(["quick", "slow"], finished);
    }

    [Fact]
    public void NestedPassEndsAndItsParentGoesOn()
    {
        IEnumerator Parent()
        {
            // PassEnd must end only the inner pass; if it ended the whole sequence, the parent
            // would never add its word.
            yield return speak.With(("inner", 1));
            finished.Add("parent");
        }
        holder.StartSequence(Parent());
        Steps(2);

        Assert.Equal(["inner", "parent"], finished);
    }

    [Fact]
    public void AStoppedPassCleansUpAndTheNextStartsFromTheTop()
    {
        var stopped = holder.StartSequence(speak.With(("cut", 5)));
        host.Step();
        stopped.Stop();
        // Stop runs the loop's finally block at once, without waiting for another frame.
        Assert.Equal(1, cleanups);

        holder.StartSequence(speak.With(("next", 1)));
        Steps(2);

        Assert.Equal(["cut", "next"], said);
        Assert.Equal(["next"], finished);
    }

    [Fact]
    public void AFailingPassIsLoggedAndTheNextStillRuns()
    {
        holder.StartSequence(speak.With(("throw", 1)));
        Steps(2);
        Assert.Contains(host.LogLines, line => line.Message.Contains("a failing pass"));

        // The exception ended the iterator for good, so this pass needs a new one. It waits 0
        // frames and is done before StartSequence returns.
        holder.StartSequence(speak.With(("after", 0)));

        Assert.Equal(["throw", "after"], said);
        Assert.Equal(["after"], finished);
    }

    [Fact]
    public void APassRefusedByAnInactiveObjectIsFreeForTheNext()
    {
        holder.gameObject.SetActive(false);
        var refused = speak.With(("unheard", 1));
        holder.StartSequence(refused);
        holder.gameObject.SetActive(true);

        var next = speak.With(("heard", 0));
        holder.StartSequence(next);

        // The refused pass never ran, so it went back to be used again, and its word must not turn
        // up with the new arguments.
        Assert.Same(refused, next);
        Assert.Equal(["heard"], said);
        Assert.Equal(["heard"], finished);
    }
}

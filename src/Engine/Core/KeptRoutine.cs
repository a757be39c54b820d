using System.Collections;

namespace Morvane.Engine;

/// <summary>What a kept routine's loop yields where one pass of it ends.</summary>
public static class KeptRoutine
{
    /// <summary>Yielded by a kept routine's loop at the end of each pass, before it waits for the next.</summary>
    public static readonly object PassEnd = new();
}

/// <summary>
/// A routine that runs again and again without a new iterator object each time. Its body is a loop
/// that reads its arguments from the pass it is given, does one pass, yields
/// <see cref="KeptRoutine.PassEnd"/> and goes round for the next:
/// <code>
/// IEnumerator FadeLoop(KeptRoutine&lt;float&gt;.Pass pass)
/// {
///     while (true)
///     {
///         float seconds = pass.Args;
///         ...
///         yield return KeptRoutine.PassEnd;
///     }
/// }
/// </code>
/// <see cref="With"/> hands out a pass to start or yield like any routine; it ends where the loop
/// yields the pass's end. Passes that overlap each get a loop of their own, kept for later passes
/// too. A pass that is stopped before its end disposes its loop (its <c>finally</c> blocks run),
/// and the next pass makes the loop anew.
/// </summary>
public sealed class KeptRoutine<TArgs>
{
    private readonly Func<Pass, IEnumerator> loop;
    private readonly List<Pass> passes = new(2);

    /// <summary>
    /// A kept routine with <paramref name="ready"/> passes made now, loops and all, so that the first
    /// passes of play make nothing.
    /// </summary>
    public KeptRoutine(Func<Pass, IEnumerator> loop, int ready = 1)
    {
        this.loop = loop;
        for (int i = 0; i < ready; i++) passes.Add(new Pass(loop));
    }

    /// <summary>A pass with these arguments, taken from the passes not running now.</summary>
    public IEnumerator With(TArgs args)
    {
        Pass? pass = null;
        foreach (var candidate in passes)
            if (!candidate.Busy)
            {
                pass = candidate;
                break;
            }
        if (pass == null)
        {
            pass = new Pass(loop);
            passes.Add(pass);
        }
        pass.Take(args);
        return pass;
    }

    /// <summary>One pass of the routine: what the scheduler steps, and where the loop reads its arguments.</summary>
    public sealed class Pass : IEnumerator, IDisposable
    {
        private readonly Func<Pass, IEnumerator> loop;
        private IEnumerator? iterator;
        private object? current;

        internal Pass(Func<Pass, IEnumerator> loop)
        {
            this.loop = loop;
            // Making the loop runs none of it: its first step runs with the first pass.
            iterator = loop(this);
        }

        /// <summary>The arguments of this pass; the loop reads them as the pass begins.</summary>
        public TArgs Args { get; private set; } = default!;

        /// <summary>Handed out and not yet ended.</summary>
        internal bool Busy { get; private set; }

        internal void Take(TArgs args)
        {
            Args = args;
            Busy = true;
        }

        public object? Current => current;

        public bool MoveNext()
        {
            if (!Busy) return false;
            iterator ??= loop(this);
            bool more;
            try
            {
                more = iterator.MoveNext();
            }
            catch
            {
                // A loop that threw is finished; the next pass makes it anew.
                iterator = null;
                End();
                throw;
            }
            if (!more) iterator = null;
            if (!more || ReferenceEquals(iterator!.Current, KeptRoutine.PassEnd))
            {
                End();
                return false;
            }
            current = iterator.Current;
            return true;
        }

        private void End()
        {
            Busy = false;
            current = null;
            // What the pass was given is not held past it.
            Args = default!;
        }

        /// <summary>Stops the pass where it stands: its loop is disposed and made anew for the next pass.</summary>
        public void Dispose()
        {
            if (!Busy) return;
            var stopped = iterator;
            iterator = null;
            End();
            (stopped as IDisposable)?.Dispose();
        }

        public void Reset() => throw new NotSupportedException();
    }
}

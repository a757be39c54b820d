using System.Collections.Concurrent;

namespace Morvane.Engine;

/// <summary>
/// The main thread's work queue and synchronisation context: awaited service calls and work posted
/// from other threads run here, when the main loop pumps the queue once a frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> queue = new();
    private int mainThreadId;

    public MainThreadContext() => mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public int Pending => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Posts an action to run on the main thread during the next pump.</summary>
    public void Enqueue(Action action) => Post(static s => ((Action)s!)(), action);

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next pump.</summary>
    public void Pump()
    {
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.callback(item.state);
            }
            catch (Exception e)
            {
                Log.Error($"Main-thread work failed: {e}");
            }
        }
    }

    internal void BindToCurrentThread()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }
}

/// <summary>Runs blocking work (file writes) off the main thread.</summary>
public static class Workers
{
    public static Task Run(Action work) => Task.Run(work);
    public static Task<T> Run<T>(Func<T> work) => Task.Run(work);
}

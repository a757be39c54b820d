using Morvane.Engine;

namespace Morvane.Game.Boot;

/// <summary>
/// The process-wide hand-off to the main thread: service callbacks that arrive on other threads
/// queue their work here, and it runs on the main thread in the next frame, in queue order. It
/// rides on the engine's main-thread queue, which the main loop pumps once a frame and which logs
/// a failing action and goes on with the next.
/// </summary>
public sealed class QorvinMainThreadDispatcher : Component
{
    public const string ObjectName = "QorvinMainThreadDispatcher";
    private static QorvinMainThreadDispatcher? instance;
    private static volatile MainThreadContext? context;

    public static bool Exists => instance is { IsDestroyed: false };

    /// <summary>Creates the dispatcher for the running game, once, before the first scene.</summary>
    public static void Initialize()
    {
        if (Exists) return;
        var runtime = GameRuntime.Current ?? throw new InvalidOperationException("No game runtime is running.");
        var go = new GameObject(ObjectName);
        instance = go.AddComponent<QorvinMainThreadDispatcher>();
        go.DontDestroyOnLoad();
        context = runtime.MainThread;
    }

    /// <summary>Queues an action for the main thread; safe from any thread. An absent action is ignored.</summary>
    public static void Enqueue(Action? action)
    {
        if (action == null) return;
        var target = context;
        if (target == null)
        {
            Log.Warning("[QorvinMainThreadDispatcher] No dispatcher yet; an action was dropped.");
            return;
        }
        target.Enqueue(action);
    }
}

using System.Collections;

namespace Morvane.Engine;

/// <summary>
/// A piece of behaviour attached to a scene object. The runtime calls the handlers in this order:
/// Awake once when the object first becomes active, OnEnable each time it becomes active and
/// enabled, Start once before its first fixed-step or per-frame call, then FixedUpdate, Update and
/// LateUpdate, OnDisable when it stops being active and enabled, OnDestroy when destroyed.
/// </summary>
public abstract class Component
{
    private bool enabledSelf = true;
    internal bool awoken, started, destroyed, enabledNow;
    // Where the component stands among all added, and which steps its type handles: the runtime
    // keeps the enabled ones of each step in this order.
    internal long order;
    internal ComponentSteps.Step steps;

    public GameObject gameObject { get; internal set; } = null!;
    public string name => gameObject.name;

    /// <summary>Whether this component's handlers run (together with its object being active).</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            gameObject?.HitTargetsChanged();
            gameObject?.RefreshComponentState(this);
        }
    }

    public bool isActiveAndEnabled => enabledNow;
    public bool IsDestroyed => destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The game went to the background (true) or came back from it (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Starts a sequence owned by this component; its first step runs now.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        var runtime = GameRuntime.Current ?? throw new InvalidOperationException("No game runtime is running.");
        if (!gameObject.activeInHierarchy || destroyed)
        {
            Log.Warning($"Sequence of {GetType().Name} on \"{gameObject.name}\" not started: the object is inactive.");
            // Let go, as a stopped sequence is: a kept routine's pass is free for the next start.
            (routine as IDisposable)?.Dispose();
            var dead = runtime.Sequences.Start(Empty(), this);
            return dead;
        }
        return runtime.Sequences.Start(routine, this);
    }

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences() => GameRuntime.Current?.Sequences.StopAll(this);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    private static IEnumerator Empty() { yield break; }
}

using System.Numerics;
using Morvane.Engine.Audio;
using Morvane.Engine.Input;
using Morvane.Engine.UI;

namespace Morvane.Engine;

/// <summary>
/// The engine's main loop: scene objects, their handlers, sequences, the clock, input, UI and the
/// services a host plugs in. Exactly one runtime is current at a time; both the desktop host and the
/// headless host drive it through <see cref="RunFrame"/>.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    public static GameRuntime? Current { get; private set; }

    private readonly IClock clock;
    private readonly List<GameObject> roots = new();
    // The enabled components whose type has its own handler for each step, in the order they were
    // added: the many that only draw or hold state, and those switched off, are not visited at all.
    private readonly StepList fixedUpdaters = new(), updaters = new(), lateUpdaters = new();
    private readonly List<UI.LayoutGroup> layoutGroups = new();
    private long componentsAdded;
    private readonly List<Component> startQueue = new();
    private readonly List<Component> startBuffer = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<GameObject> rootBuffer = new();
    private readonly Dictionary<string, Action> sceneBuilders = new();
    private string? pendingScene;
    private double lastRealTime;

    public GameRuntime(RuntimeOptions options)
    {
        clock = options.Clock;
        CanvasSize = options.CanvasSize;
        Current = this;
        Log.ResetForMainThread();
        MainThread = new MainThreadContext();
        MainThread.BindToCurrentThread();
        Sequences = new SequenceScheduler(this);
        Input = new InputState();
        Camera = new PixelCamera(CanvasSize);
        Events = new EventSystem(this);
        Folders = options.Folders;
        Settings = new SettingsStore(Path.Combine(Folders.Config, "settings.json"));
        Assets = new AssetLibrary(options.AssetsRoot);
        Audio = new AudioSystem(options.AudioBackend ?? new SilentAudioBackend());
        App = options.App ?? new AppServices();
        Random = new UniformRandom(options.RandomSeed ?? Environment.TickCount);
        lastRealTime = clock.Seconds;
        RealTimeStart = lastRealTime;
    }

    // ---- clock

    internal double RealTimeStart { get; }
    public double RealTimeNow => clock.Seconds - RealTimeStart;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double FrameTime { get; private set; }
    public double FixedTime { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; private set; }

    // ---- services

    public MainThreadContext MainThread { get; }
    public SequenceScheduler Sequences { get; }
    public InputState Input { get; }
    public PixelCamera Camera { get; }
    public EventSystem Events { get; }
    public AppFolders Folders { get; }
    public SettingsStore Settings { get; }
    public AssetLibrary Assets { get; }
    public AudioSystem Audio { get; }
    public AppServices App { get; }
    /// <summary>The engine's uniform random source for cosmetic choices.</summary>
    public UniformRandom Random { get; }
    public Vector2 CanvasSize { get; }

    public IReadOnlyList<GameObject> Roots => roots;
    public string? ActiveScene { get; private set; }
    public bool QuitRequested { get; internal set; }
    /// <summary>Whether the game is in the background: its window minimised or hidden.</summary>
    public bool ApplicationPaused { get; private set; }

    // ---- scenes

    /// <summary>Registers the code that builds a scene's objects.</summary>
    public void RegisterScene(string name, Action build) => sceneBuilders[name] = build;

    public bool HasScene(string name) => sceneBuilders.ContainsKey(name);

    /// <summary>Asks for a scene change at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name)) throw new ArgumentException($"No scene named \"{name}\".", nameof(name));
        pendingScene = name;
    }

    /// <summary>Builds a scene at once; used for the first scene, before the first frame.</summary>
    public void LoadSceneNow(string name)
    {
        pendingScene = name;
        SwitchScene();
    }

    private void SwitchScene()
    {
        var name = pendingScene!;
        pendingScene = null;
        rootBuffer.Clear();
        rootBuffer.AddRange(roots);
        foreach (var root in rootBuffer)
            if (!root.persistent) root.DestroyNow();
        // Sequences of the scene end with it, including ones started without an owner.
        Sequences.StopWhere(s => s.owner == null || s.owner.IsDestroyed);
        destroyQueue.Clear();
        Events.Reset();
        ActiveScene = name;
        sceneBuilders[name]();
    }

    // ---- the frame

    /// <summary>
    /// Runs one frame: fixed steps that are due, input and pointer events, per-frame handlers,
    /// main-thread work, sequences, late handlers, layout, drawing, then deferred destroys and a
    /// pending scene change.
    /// </summary>
    public void RunFrame(InputSnapshot input, IRenderer? renderer = null)
    {
        // Awaited service calls made from handlers come back to this thread through the frame's pump.
        if (SynchronizationContext.Current != MainThread) SynchronizationContext.SetSynchronizationContext(MainThread);
        double now = clock.Seconds;
        double realDt = Math.Max(0, now - lastRealTime);
        lastRealTime = now;
        UnscaledDeltaTime = (float)realDt;
        DeltaTime = (float)Math.Min(realDt, Time.maximumDeltaTime);
        FrameTime += DeltaTime;
        FrameCount++;

        RunStarts();
        while (FixedTime + Time.fixedDeltaTime <= FrameTime + 1e-7)
        {
            FixedTime += Time.fixedDeltaTime;
            InFixedStep = true;
            Dispatch(fixedUpdaters, static c => c.FixedUpdate(), "FixedUpdate");
            Sequences.RunFixed();
            InFixedStep = false;
        }

        Input.BeginFrame(input, Camera);
        Layout.Run(this);
        Events.Process();
        RunStarts();
        Dispatch(updaters, static c => c.Update(), "Update");
        MainThread.Pump();
        Log.Pump();
        Sequences.RunFrame();
        Dispatch(lateUpdaters, static c => c.LateUpdate(), "LateUpdate");
        Audio.Update();

        Layout.Run(this);
        if (renderer != null) CanvasRenderer.Draw(this, renderer);

        FlushDestroys();
        if (pendingScene != null) SwitchScene();
        Log.Pump();
    }

    /// <summary>
    /// Tells every started, enabled component that the game went to the background or came back;
    /// a repeat of the state it is in already is ignored.
    /// </summary>
    public void NotifyApplicationPause(bool paused)
    {
        if (paused == ApplicationPaused) return;
        ApplicationPaused = paused;
        TellPause(paused);
    }

    // Apart from the check above, which runs every frame: the handler's closure is made on entry.
    private void TellPause(bool paused)
    {
        // Rare enough to look the components up each time, in the active objects of every root.
        var listeners = new List<Component>();
        foreach (var root in roots) listeners.AddRange(root.GetComponentsInChildren<Component>());
        Dispatch(listeners, c => c.OnApplicationPause(paused), "OnApplicationPause");
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        startBuffer.Clear();
        startBuffer.AddRange(startQueue);
        startQueue.Clear();
        foreach (var c in startBuffer)
        {
            if (c.started || c.destroyed || !c.enabledNow) continue;
            c.started = true;
            GameObject.SafeCall(c, "Start", static x => x.Start());
        }
        startBuffer.Clear();
    }

    // Calls every started component of a step's list in order. The list follows as handlers switch
    // components on and off: one switched on further along is called in this pass too, one switched
    // off or destroyed before its turn is not, and none is called twice.
    private static void Dispatch(StepList handlers, Action<Component> handler, string label)
    {
        var list = handlers.Enabled;
        for (int i = 0; i < list.Count;)
        {
            var c = list[i];
            if (c.started && !c.destroyed) Call(c, handler, label);
            i = i < list.Count && list[i] == c ? i + 1 : handlers.IndexAfter(c.order);
        }
    }

    private static void Dispatch(List<Component> handlers, Action<Component> handler, string label)
    {
        foreach (var c in handlers)
            if (c.enabledNow && c.started && !c.destroyed) Call(c, handler, label);
    }

    private static void Call(Component c, Action<Component> handler, string label)
    {
        try
        {
            handler(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name}.{label} on \"{c.gameObject.name}\" failed: {e}");
        }
    }

    private void FlushDestroys()
    {
        if (destroyQueue.Count == 0) return;
        foreach (var go in destroyQueue.ToArray()) go.DestroyNow();
        destroyQueue.Clear();
    }

    // ---- bookkeeping used by scene objects

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndex(GameObject go) => roots.IndexOf(go);
    internal List<GameObject> RootList => roots;
    internal void Register(Component c)
    {
        c.order = componentsAdded++;
        c.steps = ComponentSteps.Of(c.GetType());
        ForEachStep(c, static (list, _) => list.Added());
        if (c is UI.LayoutGroup group) layoutGroups.Add(group);
    }

    internal void Unregister(Component c)
    {
        ForEachStep(c, static (list, c) => list.Removed(c));
        if (c is UI.LayoutGroup group) layoutGroups.Remove(group);
    }

    /// <summary>Puts a component into (or takes it from) the lists of its steps as it is switched on or off.</summary>
    internal void EnabledChanged(Component c) => ForEachStep(c, static (list, c) => list.Follow(c, c.enabledNow && !c.destroyed));

    private void ForEachStep(Component c, Action<StepList, Component> action)
    {
        if ((c.steps & ComponentSteps.Step.Fixed) != 0) action(fixedUpdaters, c);
        if ((c.steps & ComponentSteps.Step.Frame) != 0) action(updaters, c);
        if ((c.steps & ComponentSteps.Step.Late) != 0) action(lateUpdaters, c);
    }

    /// <summary>The enabled components of one step, in the order they were added.</summary>
    private sealed class StepList
    {
        public readonly List<Component> Enabled = new();
        private int registered;

        // Room for every component of the step is made as it is added, so that switching one on never grows the list.
        public void Added()
        {
            registered++;
            Enabled.EnsureCapacity(registered);
        }

        public void Removed(Component c)
        {
            Follow(c, false);
            registered--;
        }

        public void Follow(Component c, bool on)
        {
            int i = IndexAfter(c.order - 1);
            bool listed = i < Enabled.Count && Enabled[i] == c;
            if (on && !listed) Enabled.Insert(i, c);
            else if (!on && listed) Enabled.RemoveAt(i);
        }

        /// <summary>The index of the first listed component added after the given place in the order.</summary>
        public int IndexAfter(long order)
        {
            int lo = 0, hi = Enabled.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (Enabled[mid].order <= order) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }
    }

    /// <summary>Every layout group in the scenes, in the order they were added.</summary>
    internal List<UI.LayoutGroup> LayoutGroups => layoutGroups;
    internal void QueueStart(Component c) => startQueue.Add(c);

    internal void DestroyLater(GameObject go)
    {
        if (!destroyQueue.Contains(go)) destroyQueue.Add(go);
    }

    /// <summary>Finds the first active component of a type in any root's tree.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in roots) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>Finds an object by name (or '/'-separated path) among all roots.</summary>
    public GameObject? Find(string path)
    {
        var first = path.Split('/')[0];
        foreach (var root in roots)
        {
            if (root.name == first)
                return path.Length == first.Length ? root : root.Find(path[(first.Length + 1)..]);
        }
        foreach (var root in roots)
        {
            var found = root.Find(path);
            if (found != null) return found;
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var root in roots.ToArray()) root.DestroyNow();
        Audio.Dispose();
        if (Current == this) Current = null;
    }
}

public sealed class RuntimeOptions
{
    public required IClock Clock { get; init; }
    public required AppFolders Folders { get; init; }
    public required string AssetsRoot { get; init; }
    public Vector2 CanvasSize { get; init; } = Canvas.ReferenceSize;
    public IAudioBackend? AudioBackend { get; init; }
    public AppServices? App { get; init; }
    public int? RandomSeed { get; init; }
}

using System.Numerics;

namespace Morvane.Engine;

/// <summary>
/// A scene object: a node of the scene tree with a rectangle on the canvas and components.
/// Local space has its origin at the object's pivot; the rectangle spans
/// [-pivot × size, (1 − pivot) × size]. Children are positioned in their parent's local space.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = new();
    private readonly List<Component> components = new();
    private GameObject? parent;
    private bool selfActive = true;
    private bool lastActiveInHierarchy;

    private Vector2 position, scale = Vector2.One, extent, pivotPoint = new(0.5f, 0.5f);
    private int drawOrder;

    public string name;

    public Vector2 localPosition
    {
        get => position;
        set => Place(ref position, value);
    }

    public Vector2 localScale
    {
        get => scale;
        set => Place(ref scale, value);
    }

    public Vector2 size
    {
        get => extent;
        set => Place(ref extent, value);
    }

    public Vector2 pivot
    {
        get => pivotPoint;
        set => Place(ref pivotPoint, value);
    }

    /// <summary>Drawing order among root objects; lower first. Children draw in sibling order.</summary>
    public int sortingOrder
    {
        get => drawOrder;
        set { if (drawOrder != value) { drawOrder = value; HitsMayChange(); } }
    }

    private void Place(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        HitsMayChange();
    }

    internal GameRuntime runtime;
    internal bool destroyed;
    internal bool persistent;
    // Whether the pointer can hit anything in this object's tree (its active part): hit-testing
    // passes over trees with nothing to hit. Worked out by the hit test as it walks the tree, and
    // forgotten here and above whenever a change could add something to hit.
    internal bool hitTargetsKnown;
    internal bool hitTargetsBelow;

    /// <summary>Kinds of component the drawing and the hit test look for.</summary>
    [Flags]
    internal enum Kinds : byte { None = 0, Graphic = 1, Group = 2, Mask = 4 }

    // The kinds among this object's components, and its graphic when it has just one (as nearly
    // all that draw have), kept as components are added and removed: the drawing and the hit test
    // pass the many objects with none of them by, and reach a sole graphic without the list.
    internal Kinds kinds;
    internal UI.Graphic? soleGraphic;

    private void NoteKinds()
    {
        kinds = Kinds.None;
        soleGraphic = null;
        int graphics = 0;
        foreach (var c in components)
        {
            switch (c)
            {
                case UI.Graphic g:
                    kinds |= Kinds.Graphic;
                    soleGraphic = g;
                    graphics++;
                    break;
                case UI.CanvasGroup:
                    kinds |= Kinds.Group;
                    break;
                case UI.Mask:
                    kinds |= Kinds.Mask;
                    break;
            }
        }
        if (graphics > 1) soleGraphic = null;
    }

    public GameObject(string name, GameObject? parent = null)
    {
        runtime = GameRuntime.Current ?? throw new InvalidOperationException("Scene objects need a running game runtime.");
        this.name = name;
        if (parent != null)
        {
            this.parent = parent;
            parent.children.Add(this);
        }
        else
        {
            runtime.AddRoot(this);
        }
        lastActiveInHierarchy = activeInHierarchy;
    }

    public GameObject? Parent => parent;
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public int ChildCount => children.Count;
    public GameObject GetChild(int index) => children[index];
    public bool IsDestroyed => destroyed;
    public bool IsPersistent => Root.persistent;

    public GameObject Root
    {
        get
        {
            var node = this;
            while (node.parent != null) node = node.parent;
            return node;
        }
    }

    public bool activeSelf => selfActive;

    public bool activeInHierarchy => selfActive && !destroyed && (parent == null || parent.activeInHierarchy);

    public void SetActive(bool value)
    {
        if (selfActive == value) return;
        selfActive = value;
        // A tree known to hold nothing to hit changes no hit as it is shown or hidden.
        if (!KnownToHoldNothingToHit) HitTargetsChanged();
        RefreshHierarchyState();
    }

    public int GetSiblingIndex() => parent != null ? parent.children.IndexOf(this) : runtime.RootIndex(this);

    public void SetSiblingIndex(int index)
    {
        var list = parent != null ? parent.children : runtime.RootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        HitsMayChange();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(GameObject? newParent)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        if (parent != null) parent.children.Remove(this);
        else runtime.RemoveRoot(this);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else runtime.AddRoot(this);
        HitTargetsChanged();
        RefreshHierarchyState();
    }

    // ---- components

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T { gameObject = this };
        components.Add(c);
        NoteKinds();
        HitTargetsChanged();
        runtime.Register(c);
        if (activeInHierarchy) Activate(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.activeInHierarchy) return;
            go.GetComponents(into);
            foreach (var c in go.children) Collect(c, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = this; node != null; node = node.parent)
        {
            var c = node.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by name, or by a path of names separated by '/'.</summary>
    public GameObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var c in node.children)
                if (c.name == part) { next = c; break; }
            if (next == null) return FindDeep(path);
            node = next;
        }
        return node;
    }

    private GameObject? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    // ---- geometry

    /// <summary>The object's rectangle in its own local space.</summary>
    public Rect LocalRect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    public Vector2 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    /// <summary>Maps a point of this object's local space to canvas space.</summary>
    public Vector2 LocalToCanvas(Vector2 p)
    {
        var q = localPosition + p * localScale;
        return parent == null ? q : parent.LocalToCanvas(q);
    }

    /// <summary>Maps a canvas point into this object's local space.</summary>
    public Vector2 CanvasToLocal(Vector2 p)
    {
        var q = parent == null ? p : parent.CanvasToLocal(p);
        var s = localScale;
        return new Vector2(s.X == 0 ? 0 : (q.X - localPosition.X) / s.X, s.Y == 0 ? 0 : (q.Y - localPosition.Y) / s.Y);
    }

    /// <summary>The object's rectangle in canvas pixels (normalised for negative scale).</summary>
    public Rect CanvasRect
    {
        get
        {
            // Both corners in one walk up, each mapped as LocalToCanvas maps a point.
            var r = LocalRect;
            Vector2 a = r.Min, b = r.Max;
            for (var node = this; node != null; node = node.parent)
            {
                a = node.localPosition + a * node.localScale;
                b = node.localPosition + b * node.localScale;
            }
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>Places the object so that its rectangle's top-left corner sits at (x, y) of the parent's rectangle.</summary>
    public GameObject SetRect(float x, float y, float width, float height)
    {
        size = new Vector2(width, height);
        var origin = parent?.LocalRect.Min ?? Vector2.Zero;
        localPosition = origin + new Vector2(x, y) + pivot * size;
        return this;
    }

    /// <summary>Makes the object fill its parent's rectangle.</summary>
    public GameObject Stretch()
    {
        var pr = parent?.LocalRect ?? new Rect(0, 0, runtime.CanvasSize.X, runtime.CanvasSize.Y);
        return SetRect(0, 0, pr.Width, pr.Height);
    }

    // ---- life cycle

    /// <summary>Keeps this root object (and its children) alive through scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (parent != null) throw new InvalidOperationException("Only root objects can live for the whole process.");
        persistent = true;
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public void Destroy() => runtime.DestroyLater(this);

    public static void Destroy(GameObject go) => go.Destroy();

    internal void DestroyNow()
    {
        if (destroyed) return;
        HitsMayChange();
        for (int i = children.Count - 1; i >= 0; i--) children[i].DestroyNow();
        bool wasActive = activeInHierarchy;
        foreach (var c in components)
        {
            if (c.enabledNow) { SetEnabledNow(c, false); SafeCall(c, "OnDisable", static x => x.OnDisable()); }
            runtime.Sequences.StopAll(c);
        }
        destroyed = true;
        foreach (var c in components)
        {
            if (c.awoken || wasActive) SafeCall(c, "OnDestroy", static x => x.OnDestroy());
            c.destroyed = true;
            runtime.Unregister(c);
        }
        if (parent != null) parent.children.Remove(this);
        else runtime.RemoveRoot(this);
    }

    internal void RemoveComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledNow) { SetEnabledNow(c, false); SafeCall(c, "OnDisable", static x => x.OnDisable()); }
        runtime.Sequences.StopAll(c);
        if (c.awoken) SafeCall(c, "OnDestroy", static x => x.OnDestroy());
        c.destroyed = true;
        components.Remove(c);
        NoteKinds();
        HitsMayChange();
        runtime.Unregister(c);
    }

    internal void RefreshHierarchyState()
    {
        bool now = activeInHierarchy;
        if (now != lastActiveInHierarchy)
        {
            lastActiveInHierarchy = now;
            // Copy: handlers may add components.
            var copy = Rent(ref spareComponentLists, components);
            try
            {
                foreach (var c in copy)
                {
                    if (now) Activate(c);
                    else RefreshComponentState(c);
                    if (!now) runtime.Sequences.StopAll(c);
                }
            }
            finally
            {
                Return(spareComponentLists!, copy);
            }
        }
        if (children.Count == 0) return;
        var kids = Rent(ref spareChildLists, children);
        try
        {
            foreach (var child in kids) child.RefreshHierarchyState();
        }
        finally
        {
            Return(spareChildLists!, kids);
        }
    }

    // The copies that showing and hiding walk, kept for reuse: objects are shown and hidden all
    // through play. One list a level of the hierarchy is in use at a time; scenes run on one thread
    // each, tests on several.
    [ThreadStatic] private static Stack<List<Component>>? spareComponentLists;
    [ThreadStatic] private static Stack<List<GameObject>>? spareChildLists;

    private static List<T> Rent<T>(ref Stack<List<T>>? spare, List<T> from)
    {
        spare ??= Pool<T>();
        var list = spare.Count > 0 ? spare.Pop() : new List<T>(Math.Max(from.Count, ListRoom));
        list.AddRange(from);
        return list;
    }

    // Copies for a hierarchy this deep, each with room for this many, are made with the first:
    // an object switched on for the first time deep in the scene then makes nothing.
    private const int ListDepth = 16, ListRoom = 32;

    private static Stack<List<T>> Pool<T>()
    {
        var pool = new Stack<List<T>>(ListDepth);
        for (int i = 0; i < ListDepth; i++) pool.Push(new List<T>(ListRoom));
        return pool;
    }

    private static void Return<T>(Stack<List<T>> spare, List<T> list)
    {
        list.Clear();
        spare.Push(list);
    }

    private void Activate(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            SafeCall(c, "Awake", static x => x.Awake());
            if (c.destroyed || destroyed) return;
        }
        RefreshComponentState(c);
    }

    internal void RefreshComponentState(Component c)
    {
        if (c.destroyed) return;
        bool want = c.enabled && activeInHierarchy;
        if (want && !c.awoken) { Activate(c); return; }
        if (want == c.enabledNow) return;
        SetEnabledNow(c, want);
        if (want)
        {
            SafeCall(c, "OnEnable", static x => x.OnEnable());
            if (!c.started) runtime.QueueStart(c);
        }
        else SafeCall(c, "OnDisable", static x => x.OnDisable());
    }

    private void SetEnabledNow(Component c, bool on)
    {
        c.enabledNow = on;
        runtime.EnabledChanged(c);
    }

    // The handler takes the component rather than being bound to it: a static lambda is made once,
    // where a bound method group would be a new delegate at every call.
    internal static void SafeCall(Component c, string handler, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name}.{handler} on \"{c.gameObject.name}\" failed: {e}");
        }
    }

    /// <summary>Something in this object's tree may have become hittable: the hit test looks again.</summary>
    internal void HitTargetsChanged()
    {
        runtime.Events.SceneChanged();
        // All the way up: an ancestor may hold what it found out while this object was out of its tree.
        for (var node = this; node != null; node = node.parent) node.hitTargetsKnown = false;
    }

    /// <summary>
    /// This object's tree moved, changed its order or lost something: what the pointer is over may
    /// have changed, unless the tree is known to hold nothing to hit.
    /// </summary>
    internal void HitsMayChange()
    {
        if (!KnownToHoldNothingToHit) runtime.Events.SceneChanged();
    }

    private bool KnownToHoldNothingToHit => hitTargetsKnown && !hitTargetsBelow;

    public override string ToString() => name;
}

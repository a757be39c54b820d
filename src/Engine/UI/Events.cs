using System.Numerics;
using Morvane.Engine.Input;

namespace Morvane.Engine.UI;

public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerEnter;
    public bool dragging;
    public bool eligibleForClick;
    public float scrollDelta;
    /// <summary>Set by a handler to stop the event from reaching objects above it.</summary>
    public bool used;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// Turns the pointer into UI events: hit-testing in reverse drawing order, press, release, click,
/// enter, exit, drag and scroll. Each event goes to the nearest object at or above the hit that
/// handles it. The release is sent before the click it causes, in the same frame.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Canvas pixels the pointer must move while held before a drag begins.</summary>
    public const float DragThreshold = 5f;

    private readonly GameRuntime runtime;
    private readonly PointerEventData data = new();
    // Room made with the event system, so that the first hover, press or click of a scene grows nothing.
    private readonly List<GameObject> hoverChain = new(16);
    private readonly List<GameObject> newChain = new(16);
    private readonly List<Graphic> graphicsBuffer = new(8);

    public EventSystem(GameRuntime runtime)
    {
        this.runtime = runtime;
        for (int i = 0; i < 2; i++) spareCopies.Push(new List<Component>(8));
    }

    // The calls each event makes, as delegates made with the event system: a lambda's delegate is
    // made the first time its line runs, which was the first press or hover of a scene.
    private readonly Action<IBeginDragHandler, PointerEventData> beginDrag = static (h, e) => h.OnBeginDrag(e);
    private readonly Action<IDragHandler, PointerEventData> drag = static (h, e) => h.OnDrag(e);
    private readonly Action<IEndDragHandler, PointerEventData> endDrag = static (h, e) => h.OnEndDrag(e);
    private readonly Action<IPointerDownHandler, PointerEventData> pointerDown = static (h, e) => h.OnPointerDown(e);
    private readonly Action<IPointerUpHandler, PointerEventData> pointerUp = static (h, e) => h.OnPointerUp(e);
    private readonly Action<IPointerClickHandler, PointerEventData> pointerClick = static (h, e) => h.OnPointerClick(e);
    private readonly Action<IPointerEnterHandler, PointerEventData> pointerEnter = static (h, e) => h.OnPointerEnter(e);
    private readonly Action<IPointerExitHandler, PointerEventData> pointerExit = static (h, e) => h.OnPointerExit(e);
    private readonly Action<IScrollHandler, PointerEventData> scroll = static (h, e) => h.OnScroll(e);

    /// <summary>False while a full-screen fade or a modal wants every tap ignored.</summary>
    public bool Enabled { get; set; } = true;

    public GameObject? Hovered => data.pointerEnter;
    public GameObject? Pressed => data.pointerPress;

    internal void Reset()
    {
        data.pointerPress = data.pointerDrag = data.pointerEnter = null;
        data.dragging = false;
        hoverChain.Clear();
        SceneChanged();
    }

    // What the pointer was last found over, where, and as the scene stood then: a pointer that
    // stays still over a scene that did not change is over the same object, and the tree is not
    // searched again for it.
    private int sceneChanges, changesAtLastLook = -1;
    private Vector2 lastLookedAt;
    private bool lastLookEnabled;
    private GameObject? lastFound;

    /// <summary>Something that decides what the pointer hits may have changed: the next frame looks again.</summary>
    internal void SceneChanged() => sceneChanges++;

    private GameObject? FindUnderPointer(Vector2 pos, bool edges)
    {
        if (!edges && changesAtLastLook == sceneChanges && pos == lastLookedAt && Enabled == lastLookEnabled) return lastFound;
        changesAtLastLook = sceneChanges;
        lastLookedAt = pos;
        lastLookEnabled = Enabled;
        return lastFound = Enabled ? Raycast(pos) : null;
    }

    internal void Process()
    {
        var input = runtime.Input;
        data.delta = input.PointerDelta;
        data.used = false;

        // Presses and releases first, each where it happened: a click quicker than a frame has
        // both, and its release must find the press it ends.
        for (int i = 0; i < input.PointerEdgeCount; i++)
        {
            var edge = input.GetPointerEdge(i);
            if (edge.Button != PointerButton.Primary) continue;
            data.position = edge.Position;
            var at = Enabled ? Raycast(edge.Position) : null;
            UpdateHover(at);
            if (edge.Down) Press(at);
            else Release(at);
        }

        var pos = input.PointerPosition;
        data.position = pos;
        var hit = FindUnderPointer(pos, input.PointerEdgeCount > 0);
        UpdateHover(hit);

        if (input.GetPointer() && data.pointerDrag != null)
        {
            if (!data.dragging && Vector2.Distance(pos, data.pressPosition) >= DragThreshold)
            {
                data.dragging = true;
                Execute(data.pointerDrag, beginDrag);
                // A drag that belongs to another object (a scroll view behind a button) cancels the press.
                if (data.pointerPress != null && data.pointerPress != data.pointerDrag)
                {
                    Execute(data.pointerPress, pointerUp);
                    data.eligibleForClick = false;
                    data.pointerPress = null;
                }
            }
            if (data.dragging && data.delta != Vector2.Zero && data.pointerDrag != null)
                Execute(data.pointerDrag, drag);
        }

        if (input.Wheel != 0 && hit != null)
        {
            data.scrollDelta = input.Wheel;
            ExecuteHierarchy(hit, scroll);
        }
    }

    private void Press(GameObject? hit)
    {
        data.pressPosition = data.position;
        data.eligibleForClick = true;
        data.dragging = false;
        var downTarget = ExecuteHierarchy(hit, pointerDown);
        data.pointerPress = downTarget ?? FindHandler<IPointerClickHandler>(hit);
        data.pointerDrag = FindHandler<IDragHandler>(hit);
    }

    private void Release(GameObject? hit)
    {
        var press = data.pointerPress;
        if (press != null)
        {
            Execute(press, pointerUp);
            var clickTarget = FindHandler<IPointerClickHandler>(hit);
            if (data.eligibleForClick && clickTarget == press)
                Execute(press, pointerClick);
        }
        if (data.pointerDrag != null && data.dragging)
            Execute(data.pointerDrag, endDrag);
        data.pointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
        data.eligibleForClick = false;
    }

    private void UpdateHover(GameObject? hit)
    {
        if (hit == data.pointerEnter) return;
        newChain.Clear();
        for (var n = hit; n != null; n = n.Parent) newChain.Add(n);
        foreach (var old in hoverChain)
            if (!ByReference.Contains(newChain, old) && !old.IsDestroyed) Execute(old, pointerExit);
        data.pointerEnter = hit;
        for (int i = newChain.Count - 1; i >= 0; i--)
            if (!ByReference.Contains(hoverChain, newChain[i])) Execute(newChain[i], pointerEnter);
        hoverChain.Clear();
        hoverChain.AddRange(newChain);
    }

    private static T? FindComponent<T>(GameObject go) where T : class
    {
        // By index: a foreach over the read-only list would box its enumerator at every look-up.
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].isActiveAndEnabled) return t;
        return null;
    }

    private static GameObject? FindHandler<T>(GameObject? from) where T : class
    {
        for (var n = from; n != null; n = n.Parent)
            if (FindComponent<T>(n) != null) return n;
        return null;
    }

    private GameObject? ExecuteHierarchy<T>(GameObject? from, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(from);
        if (target != null) Execute(target, call);
        return target;
    }

    // Copies of a target's components to call, kept for reuse (a handler may send events in turn).
    private readonly Stack<List<Component>> spareCopies = new();

    private void Execute<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        // A copy: handlers may add or remove components.
        var copy = spareCopies.Count > 0 ? spareCopies.Pop() : new List<Component>();
        copy.AddRange(target.Components);
        try
        {
            foreach (var c in copy)
            {
                if (c is not T handler || !c.isActiveAndEnabled) continue;
                try { call(handler, data); }
                catch (Exception e) { Log.Error($"{c.GetType().Name} pointer handler failed: {e}"); }
            }
        }
        finally
        {
            copy.Clear();
            spareCopies.Push(copy);
        }
    }

    /// <summary>The topmost object whose graphic the pointer hits at a canvas point.</summary>
    public GameObject? Raycast(Vector2 point)
    {
        GameObject? best = null;
        var roots = runtime.Roots;
        // Roots draw in sorting order, then list order; the last drawn is on top.
        int bestOrder = int.MinValue, bestIndex = -1;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.activeSelf) continue;
            var found = HitInTree(root, point, true);
            if (found == null) continue;
            if (root.sortingOrder > bestOrder || (root.sortingOrder == bestOrder && i > bestIndex))
            {
                best = found;
                bestOrder = root.sortingOrder;
                bestIndex = i;
            }
        }
        return best;
    }

    private static bool HitsAt(Graphic g) => !g.destroyed && g.raycastTarget && g.enabled;

    /// <summary>Works out whether an object's active tree holds anything to hit, as a search through it would.</summary>
    private static bool LearnTargets(GameObject go)
    {
        if (go.hitTargetsKnown) return go.hitTargetsBelow;
        bool below = false;
        var components = go.Components;
        for (int i = 0; i < components.Count && !below; i++)
            below = components[i] is Graphic g && HitsAt(g);
        for (int i = go.ChildCount - 1; i >= 0 && !below; i--)
        {
            var child = go.GetChild(i);
            below = child.activeSelf && !child.IsDestroyed && LearnTargets(child);
        }
        go.hitTargetsKnown = true;
        go.hitTargetsBelow = below;
        return below;
    }

    private GameObject? HitInTree(GameObject go, Vector2 point, bool parentBlocks)
    {
        if (!go.activeSelf || go.IsDestroyed) return null;
        if (go.hitTargetsKnown && !go.hitTargetsBelow) return null;
        // One look at the components for the group, the mask and whether any graphic takes hits:
        // this runs for every object on the canvas every frame.
        CanvasGroup? group = null;
        Mask? mask = null;
        bool targets = false;
        var sole = go.soleGraphic;
        if (sole != null && (go.kinds & (GameObject.Kinds.Group | GameObject.Kinds.Mask)) == 0) targets = HitsAt(sole);
        else if (go.kinds != GameObject.Kinds.None)
        {
            var components = go.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.destroyed) continue;
                if (c is CanvasGroup cg) group ??= cg;
                else if (c is Mask m) mask ??= m;
                else if (c is Graphic g && HitsAt(g)) targets = true;
            }
        }
        bool blocks = parentBlocks && (group == null || group.blocksRaycasts);
        if (group is { ignoreParentGroups: true }) blocks = group.blocksRaycasts;
        if (mask != null && mask.enabled && !go.CanvasRect.Contains(point)) return null;
        // Whether the whole tree was looked through, and found to have anything to hit.
        bool known = true, below = targets;
        for (int i = go.ChildCount - 1; i >= 0; i--)
        {
            var child = go.GetChild(i);
            var found = HitInTree(child, point, blocks);
            if (found != null)
            {
                // The trees under the hit are not searched, but what they hold is learnt: a change
                // in one that holds nothing to hit then makes no search.
                for (int j = i - 1; j >= 0; j--) LearnTargets(go.GetChild(j));
                go.hitTargetsKnown = go.hitTargetsBelow = true;
                return found;
            }
            if (!child.activeSelf) continue;
            known &= child.hitTargetsKnown;
            below |= child.hitTargetsBelow;
        }
        if (known)
        {
            go.hitTargetsKnown = true;
            go.hitTargetsBelow = below;
        }
        if (!blocks || !targets || !go.CanvasRect.Contains(point)) return null;
        if (sole != null) return sole.AcceptsHit(point) ? go : null;
        graphicsBuffer.Clear();
        go.GetComponents(graphicsBuffer);
        foreach (var g in graphicsBuffer)
        {
            if (!g.raycastTarget || !g.enabled) continue;
            if (g.AcceptsHit(point)) return go;
        }
        return null;
    }
}

/*
 * Tracks pressed and hovered state from pointer events and turns it, with the interactable state,
 * into a tint or sprite on a target graphic; click buttons and on/off switches build on this.
 * Pointer handlers update a flag, call Refresh and then raise their event, while Update repeats
 * Refresh to catch outside changes. A toggle's state changes go through Set, which has its group
 * turn the others off.
 */
namespace Morvane.Engine.UI;

/// <summary>Base of the pressable widgets: interactable flag, tint states and a target graphic.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool interactableSelf = true;

    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(245, 245, 245);
    public Color pressedColor = new(200, 200, 200);
    public Color disabledColor = new(200, 200, 200, 128);
    /// <summary>Optional sprites shown instead of tints.</summary>
    public Sprite? pressedSprite, disabledSprite;
    /// <summary>
    /// The look to return to after a swap; taken in Awake, or by Refresh before it first replaces
    /// the sprite.
    /// </summary>
    private Sprite? normalSprite;

    public UIEvent onPointerDown { get; } = new();
    public UIEvent onPointerUp { get; } = new();
    public UIEvent onPointerEnter { get; } = new();
    public UIEvent onPointerExit { get; } = new();

    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    public bool interactable
    {
        get => interactableSelf;
        set { interactableSelf = value; Refresh(); }
    }

    /// <summary>Interactable and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!interactableSelf) return false;
        // Walks up from the object itself, nearest group first. A group with ignoreParentGroups
        // ends the walk once its own flag has passed, so a widget under it works even if a group
        // higher up is off.
        for (var n = gameObject; n != null; n = n.Parent)
        {
            // Asked every frame by every control: objects without a group are passed by unread.
            if ((n.kinds & GameObject.Kinds.Group) == 0) continue;
            var g = n.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    protected internal override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
        if (targetGraphic is Image img) normalSprite = img.sprite;
    }

    protected internal override void OnDisable()
    {
        // A press cut short here raises no onPointerUp, and a later release finds IsPressed false
        // and stays silent too.
        IsPressed = false;
        IsHovered = false;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        Refresh();
        onPointerDown.Invoke();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Read before clearing: a release is reported only after an accepted press, even if the
        // widget was switched off in between.
        bool was = IsPressed;
        IsPressed = false;
        Refresh();
        if (was) onPointerUp.Invoke();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        // Recorded even while not interactable, so the highlight appears once the widget is
        // switched on under a resting pointer.
        IsHovered = true;
        Refresh();
        if (IsInteractable()) onPointerEnter.Invoke();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsHovered = false;
        Refresh();
        if (IsInteractable()) onPointerExit.Invoke();
    }

    protected internal override void Update() => Refresh();

    private void Refresh()
    {
        if (targetGraphic == null) return;
        bool on = IsInteractable();
        var tint = !on ? disabledColor : IsPressed ? pressedColor : IsHovered ? highlightedColor : normalColor;
        // Setting either sprite replaces tinting altogether: the tint becomes white and the four
        // colours have no effect.
        if (targetGraphic is Image img && (pressedSprite != null || disabledSprite != null))
        {
            normalSprite ??= img.sprite;
            img.sprite = !on && disabledSprite != null ? disabledSprite : on && IsPressed && pressedSprite != null ? pressedSprite : normalSprite;
            tint = Color.White;
        }
        targetGraphic.stateTint = tint;
    }
}

/// <summary>A button: a click calls its handlers when interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Acts as if clicked (keyboard and gamepad shortcuts).</summary>
    public void Press()
    {
        if (isActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }
}

/// <summary>An on/off switch; a click flips it. Toggles in one group allow one on at a time.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOnValue;

    /// <summary>Shown while the toggle is on.</summary>
    public GameObject? checkmark;
    public ToggleGroup? group;
    public UIEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => isOnValue;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        // An unchanged value raises no event but still brings the checkmark into line.
        if (isOnValue == value) { checkmark?.SetActive(value); return; }
        // Without allowSwitchOff, the group's active toggle refuses to go off, so clicking it
        // changes nothing.
        if (!value && group != null && !group.allowSwitchOff && group.ActiveToggle == this) return;
        isOnValue = value;
        checkmark?.SetActive(value);
        // Runs after isOnValue is set and before this toggle's own event, so listeners hear the
        // others go off first.
        if (value) group?.NotifyOn(this);
        if (notify) onValueChanged.Invoke(value);
    }

    protected internal override void Awake()
    {
        base.Awake();
        group?.Register(this);
        checkmark?.SetActive(isOnValue);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }
}

public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();
    public bool allowSwitchOff;

    public Toggle? ActiveToggle => toggles.FirstOrDefault(t => t.isOn);

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void NotifyOn(Toggle on)
    {
        Register(on);
        // Two toggles are on at this point. If A registered before B and B was just turned on,
        // ActiveToggle is still A and Set would refuse to turn A off; allowSwitchOff is therefore
        // raised for that one change and then restored.
        foreach (var t in toggles)
            if (t != on && t.isOn) { var keep = allowSwitchOff; allowSwitchOff = true; t.isOn = false; allowSwitchOff = keep; }
    }
}

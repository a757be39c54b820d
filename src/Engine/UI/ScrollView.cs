using System.Numerics;

namespace Morvane.Engine.UI;

/// <summary>
/// A scrolling area: drag (or the wheel) moves its content, which keeps moving with inertia after a
/// release and stops at the edges. Put it on the viewport object (with a <see cref="Mask"/>) and give
/// it the content object, a child of the viewport whose top-left is the scroll origin.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public GameObject? content;
    public bool vertical = true;
    public bool horizontal;
    public bool inertia = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas pixels per wheel notch.</summary>
    public float scrollSensitivity = 24f;
    public UIEvent<Vector2> onValueChanged { get; } = new();

    private Vector2 velocity;
    private bool dragging;
    private Vector2 offset;

    public Vector2 Velocity => velocity;
    public bool IsDragging => dragging;

    /// <summary>How far the content is scrolled, in pixels (0 at the top-left).</summary>
    public Vector2 ScrollOffset
    {
        get => offset;
        set => SetOffset(value);
    }

    public Vector2 MaxOffset
    {
        get
        {
            if (content == null) return Vector2.Zero;
            return Vector2.Max(Vector2.Zero, content.size - gameObject.size);
        }
    }

    /// <summary>Vertical position from 1 (top) to 0 (bottom).</summary>
    public float verticalNormalizedPosition
    {
        get => MaxOffset.Y <= 0 ? 1f : 1f - offset.Y / MaxOffset.Y;
        set => SetOffset(offset with { Y = (1f - Math.Clamp(value, 0f, 1f)) * MaxOffset.Y });
    }

    public float horizontalNormalizedPosition
    {
        get => MaxOffset.X <= 0 ? 0f : offset.X / MaxOffset.X;
        set => SetOffset(offset with { X = Math.Clamp(value, 0f, 1f) * MaxOffset.X });
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        var d = Mask(e.delta / MathF.Abs(gameObject.LossyScale.X == 0 ? 1 : gameObject.LossyScale.X));
        SetOffset(offset - d);
        float dt = Time.unscaledDeltaTime;
        if (dt > 0) velocity = Vector2.Lerp(velocity, -d / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        var d = vertical ? new Vector2(0, e.scrollDelta * scrollSensitivity) : new Vector2(e.scrollDelta * scrollSensitivity, 0);
        velocity = Vector2.Zero;
        SetOffset(offset - d);
    }

    private Vector2 Mask(Vector2 v) => new(horizontal ? v.X : 0, vertical ? v.Y : 0);

    protected internal override void LateUpdate()
    {
        if (dragging || !inertia || velocity == Vector2.Zero) { if (!inertia && !dragging) velocity = Vector2.Zero; Apply(); return; }
        float dt = Time.unscaledDeltaTime;
        SetOffset(offset + velocity * dt);
        velocity *= MathF.Pow(decelerationRate, dt);
        if (velocity.Length() < 1f) velocity = Vector2.Zero;
    }

    private void SetOffset(Vector2 value)
    {
        var max = MaxOffset;
        var clamped = Vector2.Clamp(Mask(value), Vector2.Zero, max);
        if (clamped.X != value.X && horizontal) velocity.X = 0;
        if (clamped.Y != value.Y && vertical) velocity.Y = 0;
        if (clamped == offset) { Apply(); return; }
        offset = clamped;
        Apply();
        onValueChanged.Invoke(new Vector2(horizontalNormalizedPosition, verticalNormalizedPosition));
    }

    private void Apply()
    {
        if (content == null) return;
        var origin = gameObject.LocalRect.Min;
        var pos = origin + content.pivot * content.size - new Vector2(MathF.Round(offset.X), MathF.Round(offset.Y));
        content.localPosition = pos;
    }
}

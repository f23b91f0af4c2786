/*
 * Turns a 0 to 1 value into a handle position, and a drag along the bar into a value. Setting
 * value moves the handle, then the owning ScrollRect, then calls listeners. In the other
 * direction, ScrollRect.Step sets size and uses SetValueWithoutNotify, which only places the
 * handle, so the two don't drive each other in a loop.
 */
namespace Engine.UI;

/// <summary>A bar whose handle shows and sets a scroll position; the scroll view it is attached to keeps it in step.</summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    public enum Direction { LeftToRight = 0, BottomToTop = 2 }

    private float m_Value;
    private float m_Size = 1f;
    private float dragStartValue;
    private Vector2 dragStart;

    public RectTransform? handleRect { get; set; }
    public Direction direction { get; set; } = Direction.LeftToRight;
    public UIEvent<float> onValueChanged { get; } = new();

    /// <summary>
    /// Set together with ownerAxis by ScrollRect.UpdateScrollbar; while null, a new value just
    /// moves the handle and notifies.
    /// </summary>
    internal ScrollRect? owner;
    internal int ownerAxis;

    public float value
    {
        get => m_Value;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            // Compared after clamping, so dragging on past an end raises no further events.
            if (v == m_Value) return;
            SetValueWithoutNotify(v);
            if (owner is not null && IsAlive(owner)) owner.SetFromScrollbar(ownerAxis, v);
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>The handle's share of the bar, 0 to 1.</summary>
    public float size
    {
        get => m_Size;
        set { m_Size = Math.Clamp(value, 0f, 1f); PlaceHandle(); }
    }

    public void SetValueWithoutNotify(float v)
    {
        m_Value = Math.Clamp(v, 0f, 1f);
        PlaceHandle();
    }

    private void PlaceHandle()
    {
        var h = handleRect;
        if (h is null || !IsAlive(h)) return;
        int axis = direction == Direction.BottomToTop ? 1 : 0;
        // The handle travels over the part it doesn't cover: value 0.5 and size 0.25 give anchors
        // from 0.375 to 0.625.
        float start = m_Value * (1f - m_Size);
        var min = Vector2.zero;
        var max = Vector2.one;
        if (axis == 0) { min.x = start; max.x = start + m_Size; }
        else { min.y = start; max.y = start + m_Size; }
        h.anchorMin = min;
        h.anchorMax = max;
        // With no extra size or offset, the handle fills exactly the span between its anchors and
        // follows its parent's size.
        h.sizeDelta = Vector2.zero;
        h.anchoredPosition = Vector2.zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragStart = eventData.canvasPosition;
        dragStartValue = m_Value;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        var r = RectTransform.Of(gameObject).rect;
        int axis = direction == Direction.BottomToTop ? 1 : 0;
        // Pointer travel that takes the value from 0 to 1. A bar 200 long with size 0.25 has 150,
        // so moving 75 adds 0.5. A full-size handle leaves no travel, and the check below avoids
        // the division.
        float track = (axis == 0 ? r.width : r.height) * (1f - m_Size);
        if (track <= 0f) return;
        var moved = eventData.canvasPosition - dragStart;
        value = dragStartValue + (axis == 0 ? moved.x : moved.y) / track;
    }
}

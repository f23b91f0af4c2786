/*
 * Holds the scroll position of a panel and keeps it within the range its content allows. Wheel,
 * drag, the position properties and the jump methods all funnel into SetPos, which clamps, stores,
 * redraws and raises the scroll event. The panel reports new content bounds through SetContentSize
 * and its own resizing through OnOwnerSizeChanged, and both clamp the current position again.
 */
namespace Gui;

/// <summary>Scrolling of a panel's children inside its box: position, content size, drag and wheel.</summary>
public sealed class ScrollPane
{
    private readonly PanelWidget owner;
    private float _posX, _posY;

    internal ScrollPane(PanelWidget owner, ScrollDirection direction)
    {
        this.owner = owner;
        this.direction = direction;
    }

    public ScrollDirection direction { get; }
    public float contentWidth { get; private set; }
    public float contentHeight { get; private set; }
    public float viewWidth => owner is ListWidget l ? l.viewWidth : owner.width;
    public float viewHeight => owner is ListWidget l ? l.viewHeight : owner.height;
    public float scrollStep { get; set; } = 25f;
    public bool bouncebackEffect { get; set; }
    public bool touchEffect { get; set; } = true;

    public float posX { get => _posX; set => SetPos(value, _posY); }
    public float posY { get => _posY; set => SetPos(_posX, value); }
    /// <summary>
    /// A fraction from 0 to 1 of the scrollable range; content that fits reads as 0, and setting it
    /// then leaves the position at 0.
    /// </summary>
    public float percX { get => MaxX <= 0 ? 0 : _posX / MaxX; set => posX = value * MaxX; }
    public float percY { get => MaxY <= 0 ? 0 : _posY / MaxY; set => posY = value * MaxY; }
    /// <summary>
    /// Content of 500 in a view of 200 gives 300; content smaller than the view gives 0, not a
    /// negative limit that Math.Clamp would reject.
    /// </summary>
    private float MaxX => MathF.Max(0, contentWidth - viewWidth);
    private float MaxY => MathF.Max(0, contentHeight - viewHeight);
    /// <summary>
    /// Also true when the content fits, since the limit is then 0.
    /// </summary>
    public bool isBottomMost => _posY >= MaxY;
    public bool isRightMost => _posX >= MaxX;

    public void ScrollTop() => posY = 0;
    public void ScrollBottom() => posY = MaxY;
    public void ScrollLeft() => posX = 0;
    public void ScrollRight() => posX = MaxX;

    /// <summary>Scrolls just enough to show <paramref name="child"/>.</summary>
    public void ScrollToView(Widget child)
    {
        float x = _posX, y = _posY;
        // A child above the view is aligned to its top, one reaching below it to its bottom, and
        // one fully inside moves nothing.
        if (child.y < y) y = child.y;
        else if (child.y + child.actualHeight > y + viewHeight) y = child.y + child.actualHeight - viewHeight;
        if (child.x < x) x = child.x;
        else if (child.x + child.actualWidth > x + viewWidth) x = child.x + child.actualWidth - viewWidth;
        SetPos(x, y);
    }

    internal void SetPos(float x, float y)
    {
        if (direction == ScrollDirection.Vertical) x = 0;
        if (direction == ScrollDirection.Horizontal) y = 0;
        x = Math.Clamp(x, 0, MaxX);
        y = Math.Clamp(y, 0, MaxY);
        // Compared after clamping, so pushing against an end causes no redraw and no event.
        if (x == _posX && y == _posY) return;
        _posX = x;
        _posY = y;
        foreach (var c in owner.children) c.visual.Invalidate();
        owner.visual.Invalidate();
        (owner as ListWidget)?.OnScrolled();
        owner.DispatchEvent(EventNames.Scroll);
    }

    internal void SetContentSize(float w, float h)
    {
        contentWidth = w;
        contentHeight = h;
        // Shrunken content may leave the old position past the new end, so it is clamped again.
        SetPos(_posX, _posY);
    }

    internal void OnOwnerSizeChanged() => SetPos(_posX, _posY);

    internal void OnWheel(float delta)
    {
        // A positive delta scrolls back towards the start: with a step of 25, a delta of 1 takes
        // 100 to 75.
        if (direction == ScrollDirection.Horizontal) posX -= delta * scrollStep;
        else posY -= delta * scrollStep;
    }

    internal void OnDrag(Vector2 delta)
    {
        if (!touchEffect) return;
        // The position moves against the drag, so the content follows the pointer.
        SetPos(_posX - delta.x, _posY - delta.y);
    }
}


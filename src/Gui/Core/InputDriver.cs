namespace Gui;

/// <summary>
/// Turns the engine's input into widget events once per frame: the first touch (or the mouse) hit-tests the
/// tree; touch begin/move/end and click bubble from the touched widget; roll over/out follow the pointer;
/// drags move draggable widgets and scroll scrolling panels; the focused input text takes the typed text.
/// </summary>
internal sealed class InputDriver
{
    private readonly InputEvent ev = new();
    private Widget? pressed, hover, dragging;
    private bool down, dragStarted;
    private Vector2 downPos, lastPos;
    private PanelWidget? scrollTarget;
    private const float DragThreshold = 5f;
    private static readonly KeyCode[] WatchedKeys =
    {
        KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape, KeyCode.Tab, KeyCode.Backspace, KeyCode.Delete,
        KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Home, KeyCode.End,
    };

    public Widget? touchTarget { get; private set; }
    public Widget? focus { get; private set; }

    public bool IsHeld(int touchId) => down;

    public void SetFocus(Widget? w)
    {
        if (focus == w) return;
        var old = focus;
        focus = w;
        // An input text shows its prompt only while unfocused, so its layout changes with the focus.
        if (old is TextWidget ot) ot.layoutCache.Invalidate();
        if (w is TextWidget nt) nt.layoutCache.Invalidate();
        old?.DispatchEvent(EventNames.FocusOut);
        old?.visual.InvalidateMesh();
        w?.DispatchEvent(EventNames.FocusIn);
        w?.visual.InvalidateMesh();
    }

    /// <summary>The UI position (units, y down) of the first touch, or of the mouse.</summary>
    private static bool ReadPointer(out Vector2 screen, out bool held, out bool began, out bool ended)
    {
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            screen = new Vector2(t.position.x, Screen.height - t.position.y);
            began = t.phase == TouchPhase.Began;
            ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            held = !ended;
            return true;
        }
        var mp = Input.mousePosition;
        screen = new Vector2(mp.x, Screen.height - mp.y);
        held = Input.GetMouseButton(0);
        began = Input.GetMouseButtonDown(0);
        ended = Input.GetMouseButtonUp(0);
        return Input.mousePresent;
    }

    public void Process(Stage stage)
    {
        var root = stage.root;
        if (!ReadPointer(out var screen, out bool held, out bool began, out bool ended)) { touchTarget = null; return; }
        float sf = stage.scaler.scaleFactor;
        var pos = new Vector2(screen.x / sf, screen.y / sf);
        float wheel = Input.mouseScrollDelta.y;
        // A press, release or wheel turn on a screen-space overlay (the console) belongs to it: it draws above the UI.
        bool covered = (began || ended || wheel != 0) && Engine.UI.EventSystem.IsOverOverlay(new Vector2(screen.x, Screen.height - screen.y));
        Feed(stage, root, pos, began, held, ended, wheel, covered);
        if (focus is { isDisposed: false } f && Input.anyKeyDown)
        {
            bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            ev.shift = shift;
            ev.ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
            // Keys reach the focused widget (and bubble) before an input text applies them.
            foreach (var key in WatchedKeys)
            {
                if (!Input.GetKeyDown(key)) continue;
                ev.keyCode = key;
                if (f.BubbleEvent(EventNames.KeyDown, null, ev)) return;
            }
            ev.keyCode = KeyCode.None;
            if (f is InputWidget iw) iw.HandleKeys(Input.inputString, Input.GetKeyDown, shift);
        }
        else if (focus is InputWidget iw2 && !iw2.isDisposed && Input.inputString.Length > 0)
            iw2.HandleKeys(Input.inputString, Input.GetKeyDown, false);
    }

    /// <summary>One pointer sample in root units; also the entry point for tests.</summary>
    /// <param name="covered">Whether something drawn above the UI takes the pointer here.</param>
    internal void Feed(Stage stage, RootWidget root, Vector2 pos, bool began, bool held, bool ended, float wheel, bool covered = false)
    {
        var hit = stage.touchOpen && !covered ? HitTest(root, pos) : null;
        touchTarget = hit is RootWidget ? null : hit;
        ev.position = pos;
        ev.touchId = 0;

        if (hover != hit && !down)
        {
            hover?.BubbleEvent(EventNames.RollOut, null, ev);
            hover = hit;
            hover?.BubbleEvent(EventNames.RollOver, null, ev);
        }

        if (wheel != 0 && hit is not null)
            for (Widget? w = hit; w is not null; w = w.parent)
                if (w is PanelWidget p && p.scrollPane is not null) { p.scrollPane.OnWheel(wheel); break; }

        if (began && !down)
        {
            down = true;
            dragStarted = false;
            downPos = lastPos = pos;
            pressed = hit;
            scrollTarget = null;
            for (Widget? w = hit; w is not null; w = w.parent)
                if (w is PanelWidget p && p.scrollPane is not null) { scrollTarget = p; break; }
            SetFocus(hit is InputWidget ? hit : null);
            if (hit is InputWidget iw) iw.caretPosition = iw.layoutCache.IndexAt(iw, iw.GlobalToLocal(pos));
            hit?.BubbleEvent(EventNames.TouchBegin, null, ev);
        }
        else if (down && held && pos != lastPos)
        {
            var delta = pos - lastPos;
            lastPos = pos;
            pressed?.BubbleEvent(EventNames.TouchMove, null, ev);
            if (!dragStarted && (pos - downPos).magnitude >= DragThreshold)
            {
                dragStarted = true;
                dragging = FindDraggable(pressed);
                dragging?.DispatchWith(EventNames.DragStart, ev);
            }
            if (dragStarted)
            {
                if (dragging is not null)
                {
                    dragging.SetXY(dragging.x + delta.x, dragging.y + delta.y);
                    dragging.DispatchWith(EventNames.DragMove, ev);
                }
                else scrollTarget?.scrollPane?.OnDrag(delta);
            }
        }

        if (ended && down)
        {
            down = false;
            var p = pressed;
            pressed = null;
            p?.BubbleEvent(EventNames.TouchEnd, null, ev);
            if (dragging is not null) { dragging.DispatchWith(EventNames.DragEnd, ev); dragging = null; }
            else if (p is not null && !dragStarted && hit is not null && IsWithin(hit, p))
            {
                ev.clickCount = 1;
                p.BubbleEvent(EventNames.Click, null, ev);
                NotifyListClick(p);
            }
            if (hover != hit)
            {
                hover?.BubbleEvent(EventNames.RollOut, null, ev);
                hover = hit;
                hover?.BubbleEvent(EventNames.RollOver, null, ev);
            }
        }
    }

    private static void NotifyListClick(Widget w)
    {
        for (Widget? c = w; c?.parent is not null; c = c.parent)
        {
            if (c.parent is ListWidget l)
            {
                l.selectedIndex = l.GetChildIndex(c);
                l.DispatchEvent(EventNames.ClickItem, c);
                return;
            }
        }
    }

    private static bool IsWithin(Widget w, Widget ancestor)
    {
        for (Widget? x = w; x is not null; x = x.parent) if (x == ancestor) return true;
        return false;
    }

    private static Widget? FindDraggable(Widget? w)
    {
        for (; w is not null; w = w.parent) if (w.draggable) return w;
        return null;
    }

    /// <summary>The front-most widget that takes a touch at <paramref name="pos"/> (root units), or null.</summary>
    internal static Widget? HitTest(RootWidget root, Vector2 pos)
    {
        if (!root.visible || !root.touchable) return null;
        return HitChildren(root, pos) ?? (root.HitTestLocal(pos) ? root : null);
    }

    private static Widget? HitChildren(PanelWidget p, Vector2 local)
    {
        if (p.overflow != OverflowType.Visible && !(local.x >= 0 && local.y >= 0 && local.x < p.width && local.y < p.height)) return null;
        var inner = local - Renderer.ChildOffset(p);
        var list = p.children;
        List<Widget>? sorted = null;
        foreach (var c in list) if (c.sortingOrder != 0) { sorted = new List<Widget>(list); Renderer.SortStable(sorted); break; }
        var seq = sorted ?? list;
        for (int i = seq.Count - 1; i >= 0; i--)
        {
            var c = seq[i];
            if (!c.visible || !c.touchable || (c.group is { } g && !g.visible)) continue;
            var lp = c.ParentToLocal(inner);
            if (c is PanelWidget cp)
            {
                var h = HitChildren(cp, lp);
                if (h is not null) return h;
            }
            if (!c.visual.touchDisabled && c.HitTestLocal(lp)) return c;
        }
        return null;
    }
}

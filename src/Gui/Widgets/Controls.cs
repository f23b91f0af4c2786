/*
 * Builds labels, buttons, progress bars, sliders and groups on top of the base widgets. Composite
 * controls find their parts by child name in ConstructFromResource, or through setup methods when
 * built in code, and work without parts that are absent. Input handlers on buttons and sliders
 * change a value property, whose setter updates the visuals; the Changed event is dispatched by
 * the handlers' helpers, so assigning the property from code raises none. A group instead derives
 * its box from its members and pushes its own moves back to them.
 */
namespace Gui;

/// <summary>A panel with a title text and an icon loader (children named "title" and "icon").</summary>
public class LabelWidget : PanelWidget
{
    internal TextWidget? titleObject;
    internal LoaderWidget? iconObject;
    private string _title = "", _icon = "";

    public virtual string title
    {
        get => _title;
        // The value is kept even without a text child, so title reads back what was set.
        set { _title = value ?? ""; if (titleObject is not null) titleObject.text = _title; }
    }

    public virtual string icon
    {
        get => _icon;
        set { _icon = value ?? ""; if (iconObject is not null) iconObject.url = _icon; }
    }

    public Color titleColor
    {
        get => titleObject?.color ?? Color.black;
        set { if (titleObject is not null) titleObject.color = value; }
    }

    public int titleFontSize
    {
        get => titleObject?.fontSize ?? 0;
        set { if (titleObject is not null) titleObject.fontSize = value; }
    }

    internal override void ConstructFromResource()
    {
        titleObject = GetChild("title") as TextWidget;
        iconObject = GetChild("icon") as LoaderWidget;
        // The child's designed text becomes the label's title, replacing one assigned before
        // construction.
        if (titleObject is not null) _title = titleObject.text;
        if (iconObject is not null) _icon = iconObject.url ?? "";
    }
}

/// <summary>
/// A clickable panel with up/down/over states (a controller named "button" with pages "up", "down", "over",
/// "selectedOver" when the component has one), a title and an icon; check and radio modes keep it selected.
/// </summary>
public class ButtonWidget : LabelWidget
{
    public const string Up = "up", Down = "down", Over = "over", SelectedOver = "selectedOver";
    /// <summary>
    /// Null when the component has no such controller; SetState then does nothing and state is
    /// worked out from the down and over flags.
    /// </summary>
    private Controller? buttonController;
    private bool _selected, down, over;

    public ButtonWidget() => opaque = true;

    public ButtonMode mode { get; set; }
    public string selectedTitle { get; set; } = "";
    /// <summary>A controller of the parent this button selects a page of when clicked (radio groups).</summary>
    public Controller? relatedController { get; set; }
    public string? relatedPageId { get; set; }
    public bool changeStateOnClick { get; set; } = true;
    public EventListener onChanged => GetListener(EventNames.Changed);
    public string state => buttonController?.selectedPage ?? (down ? Down : over ? Over : Up);

    public bool selected
    {
        get => _selected;
        set
        {
            // Common buttons cannot be selected, so mode has to be set before selected.
            if (mode == ButtonMode.Common || _selected == value) return;
            _selected = value;
            SetState(_selected ? (over ? SelectedOver : Down) : (over ? Over : Up));
            // Written straight to the text child, leaving the stored title untouched so that
            // deselecting can restore it.
            if (_selected && selectedTitle.Length > 0 && titleObject is not null) titleObject.text = selectedTitle;
            else if (titleObject is not null) titleObject.text = title;
            // Runs only on becoming selected; deselecting leaves the parent's page alone.
            if (_selected && relatedController is not null && relatedPageId is not null) relatedController.selectedPageId = relatedPageId;
        }
    }

    /// <summary>Clicks the button from code: the state flashes down and the click event runs.</summary>
    public void FireClick(bool downEffect = true)
    {
        if (downEffect) SetState(Down);
        DispatchEvent(EventNames.Click);
        HandleClick();
        if (downEffect && !_selected) SetState(Up);
    }

    internal override void ConstructFromResource()
    {
        base.ConstructFromResource();
        buttonController = GetController("button");
        onTouchBegin.Add(OnTouchBegin);
        onTouchEnd.Add(OnTouchEnd);
        onRollOver.Add(OnRollOver);
        onRollOut.Add(OnRollOut);
        onClick.Add(HandleClick);
    }

    /// <summary>Wires the state handling for a button built in code rather than from a package.</summary>
    public void SetupBehaviour() => ConstructFromResource();

    private void OnTouchBegin() { down = true; SetState(_selected ? Down : Down); }

    private void OnTouchEnd()
    {
        down = false;
        // A common button returns to its hover state, while a selected check or radio button stays
        // down.
        if (mode == ButtonMode.Common) SetState(over ? Over : Up);
        else SetState(_selected ? Down : over ? Over : Up);
    }

    /// <summary>
    /// While pressed, only the flag is recorded; OnTouchEnd uses it to pick the state on release.
    /// </summary>
    private void OnRollOver() { over = true; if (!down) SetState(_selected ? SelectedOver : Over); }
    private void OnRollOut() { over = false; if (!down) SetState(_selected ? Down : Up); }

    private void HandleClick()
    {
        if (!changeStateOnClick) return;
        // Check toggles on each click; Radio only switches on, so clicking a selected radio button
        // changes nothing and raises no event.
        if (mode == ButtonMode.Check) { selected = !_selected; DispatchEvent(EventNames.Changed); }
        else if (mode == ButtonMode.Radio && !_selected) { selected = true; DispatchEvent(EventNames.Changed); }
    }

    /// <summary>
    /// Falls back for components with fewer pages: selectedOver to down, over to up. If the
    /// fallback is missing too, the page stays as it is.
    /// </summary>
    private void SetState(string s)
    {
        if (buttonController is null) return;
        if (buttonController.HasPage(s)) buttonController.selectedPage = s;
        else if (s == SelectedOver && buttonController.HasPage(Down)) buttonController.selectedPage = Down;
        else if (s == Over && buttonController.HasPage(Up)) buttonController.selectedPage = Up;
    }
}

/// <summary>A bar child ("bar", or "bar_v" for vertical) stretched to value / max, with an optional "title" text.</summary>
public class ProgressBarWidget : PanelWidget
{
    private double _min, _max = 100, _value;
    private TextWidget? titleObject;
    private Widget? bar, barV;
    /// <summary>
    /// Bar sizes at 100 percent, measured when the parts are wired.
    /// </summary>
    private float barMaxWidth, barMaxHeight;

    public ProgressTitleType titleType { get; set; }
    public bool reverse { get; set; }
    public double min { get => _min; set { _min = value; Update(); } }
    public double max { get => _max; set { _max = value; Update(); } }
    /// <summary>
    /// The value is stored unclamped; only percent is limited to 0..1, so a title may show 120/100
    /// beside a full bar.
    /// </summary>
    public double value { get => _value; set { if (_value != value) { _value = value; Update(); } } }

    /// <summary>Filled share, 0..1.</summary>
    public float percent => _max <= _min ? 0f : (float)Math.Clamp((_value - _min) / (_max - _min), 0, 1);

    /// <summary>
    /// Each step goes through the value setter, which refreshes bar and title.
    /// </summary>
    public Tweener TweenValue(double target, float duration) => Tween.To(this, (float)_value, (float)target, duration, v => value = v);

    internal override void ConstructFromResource()
    {
        titleObject = GetChild("title") as TextWidget;
        bar = GetChild("bar");
        barV = GetChild("bar_v");
        // Must be read before Update shrinks the bar, and wiring again later would take the
        // shrunken width as the full one.
        barMaxWidth = bar?.width ?? 0;
        barMaxHeight = barV?.height ?? 0;
        Update();
    }

    /// <summary>Wires a bar built in code.</summary>
    public void SetParts(Widget? horizontalBar, TextWidget? title, Widget? verticalBar = null)
    {
        bar = horizontalBar;
        titleObject = title;
        barV = verticalBar;
        barMaxWidth = bar?.width ?? 0;
        barMaxHeight = barV?.height ?? 0;
        Update();
    }

    private void Update()
    {
        float p = percent;
        if (titleObject is not null)
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            // The percentage is floored, so 99.9 shows as 99% and 100% appears only when the bar
            // is full.
            titleObject.text = titleType switch
            {
                ProgressTitleType.ValueAndMax => Math.Round(_value).ToString(inv) + "/" + Math.Round(_max).ToString(inv),
                ProgressTitleType.Value => Math.Round(_value).ToString(inv),
                ProgressTitleType.Max => Math.Round(_max).ToString(inv),
                _ => Math.Floor(p * 100).ToString(inv) + "%",
            };
        }
        if (bar is not null)
        {
            // Full width 150 at 25 percent gives 37.5, rounded to 38; with reverse the bar moves
            // to x 112, so its right edge stays at 150.
            float w = MathF.Round(barMaxWidth * p);
            bar.SetSize(w, bar.height, true);
            if (reverse) bar.x = barMaxWidth - w;
        }
        if (barV is not null) barV.SetSize(barV.width, MathF.Round(barMaxHeight * p), true);
    }
}

/// <summary>A progress bar with a draggable grip ("grip"); touching the track moves the value there.</summary>
public class SliderWidget : ProgressBarWidget
{
    private Widget? grip;
    /// <summary>
    /// Touch position and percent at the start of a drag, in the slider's local units; OnMove
    /// measures from them.
    /// </summary>
    private Vector2 dragStart;
    private float dragStartPercent;

    public SliderWidget() => opaque = true;

    public bool wholeNumbers { get; set; }
    public bool changeOnClick { get; set; } = true;
    public EventListener onChanged => GetListener(EventNames.Changed);

    /// <summary>Wires the grip ("grip") and track handling for a slider built in code (after <see cref="ProgressBarWidget.SetParts"/>).</summary>
    public void SetupSlider()
    {
        grip = GetChild("grip");
        if (grip is not null) grip.onTouchBegin.Add(OnGripBegin);
        onTouchBegin.Add(OnTrackBegin);
        onTouchMove.Add(OnMove);
    }

    internal override void ConstructFromResource()
    {
        // The base call measures the bar and finds the title before the grip and track handlers
        // are attached.
        base.ConstructFromResource();
        SetupSlider();
    }

    private bool dragging;

    private void OnGripBegin(EventContext c)
    {
        dragging = true;
        dragStart = GlobalToLocal(c.inputEvent.position);
        dragStartPercent = percent;
        // Keeps the touch from reaching OnTrackBegin, which would jump the value to the touched
        // point.
        c.StopPropagation();
    }

    private void OnTrackBegin(EventContext c)
    {
        if (!changeOnClick) return;
        var p = GlobalToLocal(c.inputEvent.position);
        SetPercent(width <= 0 ? 0 : p.x / width);
        dragging = true;
        dragStart = p;
        // Read back after SetPercent, so the drag continues from the clamped and possibly rounded
        // value rather than from the raw touch.
        dragStartPercent = percent;
    }

    private void OnMove(EventContext c)
    {
        if (!dragging) return;
        // There is no touch-end handler; a drag ends at the first move that finds the touch
        // released or the stage gone.
        if (!Stage.exists || !Stage.inst.input.IsHeld(c.inputEvent.touchId)) { dragging = false; return; }
        var p = GlobalToLocal(c.inputEvent.position);
        // Relative to the start, so the grip does not jump under the finger: from 0.4, moving 20
        // on a width of 200 gives 0.5.
        SetPercent(dragStartPercent + (width <= 0 ? 0 : (p.x - dragStart.x) / width));
    }

    private void SetPercent(float p)
    {
        // With range 0..10 and wholeNumbers, p 0.26 gives 2.6 and then 3; small moves that round
        // to the current value stop below without an event.
        double v = min + (max - min) * Math.Clamp(p, 0f, 1f);
        if (wholeNumbers) v = Math.Round(v);
        if (v == value) return;
        value = v;
        DispatchEvent(EventNames.Changed);
    }
}

/// <summary>
/// A group: a widget whose box follows its members (children of the same parent that name it as their group);
/// hiding or moving it hides or moves them.
/// </summary>
public class GroupWidget : Widget
{
    /// <summary>
    /// Set while the group changes its members or its own box, so the resulting move and resize
    /// callbacks do not start another round.
    /// </summary>
    private bool updating;

    public GroupWidget() => touchable = false;

    /// <summary>
    /// Evaluated anew on each enumeration, and empty while the group has no parent.
    /// </summary>
    public IEnumerable<Widget> members => parent?.children.Where(c => c.group == this) ?? Enumerable.Empty<Widget>();

    internal void ChildMoved(Widget w) { if (!updating) UpdateBounds(); }
    internal void ChildResized(Widget w) { if (!updating) UpdateBounds(); }

    public void UpdateBounds()
    {
        bool any = false;
        float x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        foreach (var c in members)
        {
            // The first member seeds the box; starting from zeros would always stretch it to the
            // parent's origin.
            if (!any) { x0 = c.x; y0 = c.y; x1 = c.x + c.actualWidth; y1 = c.y + c.actualHeight; any = true; continue; }
            x0 = MathF.Min(x0, c.x); y0 = MathF.Min(y0, c.y); x1 = MathF.Max(x1, c.x + c.actualWidth); y1 = MathF.Max(y1, c.y + c.actualHeight);
        }
        if (!any) return;
        updating = true;
        try
        {
            // The fields are written directly because the members are already in place and must
            // not be shifted by HandlePositionChanged.
            _x = x0; _y = y0;
            SetSize(x1 - x0, y1 - y0, true);
        }
        finally { updating = false; }
    }

    protected override void HandlePositionChanged()
    {
        base.HandlePositionChanged();
        if (updating) return;
        updating = true;
        try
        {
            var old = members.ToList();
            if (old.Count == 0) return;
            // The shift is taken from the members' current corner, not the group's old position:
            // leftmost member at 10 and new x 30 move each by 20.
            float x0 = old.Min(c => c.x), y0 = old.Min(c => c.y);
            foreach (var c in old) c.SetXY(c.x + (x - x0), c.y + (y - y0));
        }
        finally { updating = false; }
    }

    internal void ApplyVisibility()
    {
        // Renderer.Emit skips members of a hidden group, so they have to be invalidated when the
        // group's visibility changes.
        foreach (var c in members) c.visual.Invalidate();
    }
}

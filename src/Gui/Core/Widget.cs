namespace Gui;

/// <summary>
/// Base of everything in a UI tree: placement (x, y, size, scale, pivot), visibility, touch, events and the
/// life-cycle hooks the factory and the package reader call. Coordinates are UI units, y down, relative to
/// the parent's top-left corner.
/// </summary>
public class Widget : Dispatcher
{
    private static uint nextId;
    internal float _x, _y, _width, _height;
    internal float _scaleX = 1f, _scaleY = 1f, _pivotX, _pivotY, _alpha = 1f, _rotation;
    private bool _visible = true, _touchable = true, _grayed;
    internal bool pivotAsAnchor;
    private int _sortingOrder;
    internal bool treeDirty = true;
    private Relations? relations;

    public Widget()
    {
        id = "_w" + (nextId++).ToString(System.Globalization.CultureInfo.InvariantCulture);
        visual = new Visual(this);
    }

    public string id { get; internal set; }
    public string name { get; set; } = "";
    public object? data { get; set; }
    public PackageItem? packageItem { get; internal set; }
    public Visual visual { get; }
    public PanelWidget? parent { get; internal set; }
    public GroupWidget? group { get; set; }
    public bool isDisposed { get; private set; }

    /// <summary>Designed size (from the package or the first SetSize); never changed by layout.</summary>
    public int sourceWidth { get; set; }
    public int sourceHeight { get; set; }
    /// <summary>Size at set-up, before any relation or fit changed it.</summary>
    public int initWidth { get; set; }
    public int initHeight { get; set; }
    public float minWidth { get; set; }
    public float minHeight { get; set; }
    public float maxWidth { get; set; }
    public float maxHeight { get; set; }

    public float x { get => _x; set => SetXY(value, _y); }
    public float y { get => _y; set => SetXY(_x, value); }
    public float width { get => _width; set => SetSize(value, _height); }
    public float height { get => _height; set => SetSize(_width, value); }
    public Vector2 xy { get => new(_x, _y); set => SetXY(value.x, value.y); }
    public Vector2 size { get => new(_width, _height); set => SetSize(value.x, value.y); }
    public float actualWidth => _width * _scaleX;
    public float actualHeight => _height * _scaleY;

    public float scaleX { get => _scaleX; set => SetScale(value, _scaleY); }
    public float scaleY { get => _scaleY; set => SetScale(_scaleX, value); }
    public float pivotX { get => _pivotX; set => SetPivot(value, _pivotY, pivotAsAnchor); }
    public float pivotY { get => _pivotY; set => SetPivot(_pivotX, value, pivotAsAnchor); }
    public float rotation { get => _rotation; set { if (_rotation != value) { _rotation = value; visual.Invalidate(); } } }

    public float alpha
    {
        get => _alpha;
        set { value = Math.Clamp(value, 0f, 1f); if (_alpha != value) { _alpha = value; visual.Invalidate(); } }
    }

    public bool grayed { get => _grayed; set { if (_grayed != value) { _grayed = value; visual.Invalidate(); } } }

    public bool visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            visual.Invalidate();
            parent?.ChildVisibilityChanged(this);
        }
    }

    /// <summary>Visible here and in every parent.</summary>
    public bool onStage
    {
        get
        {
            for (Widget? w = this; w is not null; w = w.parent) if (!w._visible || w.isDisposed) return false;
            return RootOf(this) is RootWidget;
        }
    }

    public bool touchable { get => _touchable; set => _touchable = value; }

    /// <summary>Draw order among UI objects of a stage; higher draws later. Siblings keep child order for equal values.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (value < 0) value = 0;
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            parent?.ChildSortingOrderChanged(this);
        }
    }

    public Relations relationsOf => relations ??= new Relations(this);
    internal bool hasRelations => relations is not null;

    public string resourceURL => packageItem is null ? "" : UiPackage.UrlPrefix + packageItem.owner.id + packageItem.id;

    public EventListener onClick => GetListener(EventNames.Click);
    public EventListener onTouchBegin => GetListener(EventNames.TouchBegin);
    public EventListener onTouchMove => GetListener(EventNames.TouchMove);
    public EventListener onTouchEnd => GetListener(EventNames.TouchEnd);
    public EventListener onRollOver => GetListener(EventNames.RollOver);
    public EventListener onRollOut => GetListener(EventNames.RollOut);
    public EventListener onDragStart => GetListener(EventNames.DragStart);
    public EventListener onDragMove => GetListener(EventNames.DragMove);
    public EventListener onDragEnd => GetListener(EventNames.DragEnd);
    public EventListener onFocusIn => GetListener(EventNames.FocusIn);
    public EventListener onFocusOut => GetListener(EventNames.FocusOut);
    public EventListener onKeyDown => GetListener(EventNames.KeyDown);
    public EventListener onSizeChanged => GetListener(EventNames.SizeChanged);
    public EventListener onPositionChanged => GetListener(EventNames.PositionChanged);

    /// <summary>Lets the user drag the widget with the touch that began on it.</summary>
    public bool draggable { get; set; }

    protected override Dispatcher? BubbleParent => parent;

    public void SetXY(float xv, float yv)
    {
        if (_x == xv && _y == yv) return;
        _x = xv;
        _y = yv;
        HandlePositionChanged();
        group?.ChildMoved(this);
        parent?.ChildPlacementChanged(this);
        if (HasEventListener(EventNames.PositionChanged)) DispatchEvent(EventNames.PositionChanged);
    }

    /// <summary>Writes the stored x without the position-change handling; the display follows at the next draw.</summary>
    public void SetRawX(float xv)
    {
        _x = xv;
        visual.Invalidate();
    }

    public void SetRawY(float yv)
    {
        _y = yv;
        visual.Invalidate();
    }

    public void SetSize(float w, float h) => SetSize(w, h, false);

    /// <summary>Resizes; unless <paramref name="ignorePivot"/>, a pivot that is not the top-left corner keeps its point in place.</summary>
    public virtual void SetSize(float w, float h, bool ignorePivot)
    {
        if (float.IsNaN(w) || float.IsNaN(h)) return;
        if (w < minWidth) w = minWidth;
        if (h < minHeight) h = minHeight;
        if (maxWidth > 0 && w > maxWidth) w = maxWidth;
        if (maxHeight > 0 && h > maxHeight) h = maxHeight;
        if (w < 0) w = 0;
        if (h < 0) h = 0;
        if (_width == w && _height == h) return;
        float dw = w - _width, dh = h - _height;
        _width = w;
        _height = h;
        if (sourceWidth == 0 && sourceHeight == 0 && packageItem is null && !settingUp) { sourceWidth = (int)w; sourceHeight = (int)h; }
        HandleSizeChanged();
        if (!ignorePivot && (_pivotX != 0 || _pivotY != 0) && !pivotAsAnchor)
            SetXY(_x - _pivotX * dw, _y - _pivotY * dh);
        group?.ChildResized(this);
        parent?.ChildPlacementChanged(this);
        if (this is PanelWidget p) p.OwnSizeChanged(dw, dh);
        if (HasEventListener(EventNames.SizeChanged)) DispatchEvent(EventNames.SizeChanged);
    }

    public void SetScale(float sx, float sy)
    {
        if (_scaleX == sx && _scaleY == sy) return;
        _scaleX = sx;
        _scaleY = sy;
        HandleScaleChanged();
        parent?.ChildPlacementChanged(this);
    }

    public void SetPivot(float px, float py, bool asAnchor = false)
    {
        if (_pivotX == px && _pivotY == py && pivotAsAnchor == asAnchor) return;
        _pivotX = px;
        _pivotY = py;
        pivotAsAnchor = asAnchor;
        visual.Invalidate();
    }

    public void Center(bool restraint = false)
    {
        var p = parent;
        if (p is null) return;
        SetXY(MathF.Round((p.width - width) / 2f), MathF.Round((p.height - height) / 2f));
        if (restraint) relationsOf.Add(p, RelationType.Center_Center).Add(p, RelationType.Middle_Middle);
    }

    public void MakeFullScreen()
    {
        var r = RootWidget.instance;
        if (r is not null) SetSize(r.width, r.height);
    }

    public void RemoveFromParent() => parent?.RemoveChild(this);

    /// <summary>Called after the widget was built from package data, before it joins its parent.</summary>
    public virtual void Setup_BeforeAdd(PackageReader buffer, int beginPos)
    {
        WidgetSetup.ReadBase(this, buffer, beginPos);
        ReadKindData(buffer);
    }

    /// <summary>Reads the kind's part of the block, which follows the common part.</summary>
    internal virtual void ReadKindData(PackageReader buffer) { }

    /// <summary>Called after the widget joined its parent: relations and controller bindings are read here.</summary>
    public virtual void Setup_AfterAdd(PackageReader buffer, int beginPos)
    {
        WidgetSetup.ReadAfterAdd(this, buffer, beginPos);
    }

    internal bool settingUp;
    internal string? pendingGroup;

    /// <summary>Runs once the name from the package is set.</summary>
    public virtual void Setup_AfterName() { }

    protected virtual void HandleSizeChanged() => visual.InvalidateMesh();

    protected virtual void HandlePositionChanged() => visual.Invalidate();

    protected virtual void HandleScaleChanged() => visual.Invalidate();

    /// <summary>Builds this widget's own quads and glyphs into <paramref name="mesh"/>, in local units.</summary>
    internal virtual void Populate(MeshBuilder mesh) { }

    /// <summary>A widget drawn over this one's own geometry, in its place, though not among any children.</summary>
    internal virtual Widget? drawnAbove => null;

    /// <summary>Touches inside this local point hit the widget's own area.</summary>
    protected internal virtual bool HitTestLocal(Vector2 local) => local.x >= 0 && local.y >= 0 && local.x < _width && local.y < _height;

    public virtual void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        RemoveFromParent();
        relations?.Dispose();
        Tween.Kill(this);
        RemoveEventListeners();
    }

    public Vector2 LocalToGlobal(Vector2 p)
    {
        for (Widget? w = this; w is not null; w = w.parent)
        {
            p = w.LocalToParent(p);
            if (w is RootWidget) break;
        }
        return p;
    }

    public Vector2 GlobalToLocal(Vector2 p)
    {
        var chain = new List<Widget>();
        for (Widget? w = this; w is not null; w = w.parent) chain.Add(w);
        for (int i = chain.Count - 1; i >= 0; i--) p = chain[i].ParentToLocal(p);
        return p;
    }

    internal Vector2 LocalToParent(Vector2 p)
    {
        float ox = _pivotX * _width, oy = _pivotY * _height;
        float lx = (p.x - ox) * _scaleX, ly = (p.y - oy) * _scaleY;
        if (_rotation != 0f)
        {
            float r = _rotation * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
            (lx, ly) = (lx * c - ly * s, lx * s + ly * c);
        }
        float ax = pivotAsAnchor ? 0f : ox, ay = pivotAsAnchor ? 0f : oy;
        return new Vector2(_x + ax + lx, _y + ay + ly);
    }

    internal Vector2 ParentToLocal(Vector2 p)
    {
        float ox = _pivotX * _width, oy = _pivotY * _height;
        float ax = pivotAsAnchor ? 0f : ox, ay = pivotAsAnchor ? 0f : oy;
        float lx = p.x - _x - ax, ly = p.y - _y - ay;
        if (_rotation != 0f)
        {
            float r = -_rotation * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
            (lx, ly) = (lx * c - ly * s, lx * s + ly * c);
        }
        return new Vector2(_scaleX == 0 ? 0 : lx / _scaleX + ox, _scaleY == 0 ? 0 : ly / _scaleY + oy);
    }

    internal void MarkTreeDirty()
    {
        for (Widget? w = this; w is not null && !w.treeDirty; w = w.parent) w.treeDirty = true;
    }

    internal static Widget RootOf(Widget w)
    {
        while (w.parent is not null) w = w.parent;
        return w;
    }

    public override string ToString() => $"{GetType().Name}({name})";
}

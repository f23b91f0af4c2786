namespace Gui;

/// <summary>
/// A widget holding ordered children: the "component" kind of a package, and the base of lists, buttons,
/// labels, progress bars and sliders. It owns its controllers and transitions and may clip its children.
/// </summary>
public class PanelWidget : Widget
{
    internal readonly List<Widget> children = new();
    internal readonly List<Controller> controllers = new();
    internal readonly List<Transition> transitions = new();
    private OverflowType _overflow;
    internal bool sortingDirty;

    public int numChildren => children.Count;
    public IReadOnlyList<Widget> Children => children;
    public IReadOnlyList<Controller> Controllers => controllers;
    public IReadOnlyList<Transition> Transitions => transitions;

    /// <summary>Hidden and Scroll clip the children to the panel's box.</summary>
    public OverflowType overflow { get => _overflow; set { _overflow = value; visual.Invalidate(); } }
    public ScrollPane? scrollPane { get; internal set; }

    /// <summary>Where the children's origin lies in the panel, before scrolling.</summary>
    internal virtual Vector2 contentOffset => Vector2.zero;

    /// <summary>Stops touches from reaching widgets behind the panel's empty area.</summary>
    public bool opaque { get; set; }

    public Widget AddChild(Widget child) => AddChildAt(child, children.Count);

    public virtual Widget AddChildAt(Widget child, int index)
    {
        if (child is null) throw new ArgumentNullException(nameof(child), NilChildMessage());
        if (child == this) throw new ArgumentException("A panel cannot hold itself.", nameof(child));
        if (index < 0 || index > children.Count) throw new ArgumentOutOfRangeException(nameof(index));
        if (child.parent == this) { SetChildIndex(child, index); return child; }
        child.RemoveFromParent();
        child.parent = this;
        children.Insert(index, child);
        if (child.sortingOrder != 0) sortingDirty = true;
        child.treeDirty = false;
        child.visual.InvalidateMesh();
        ChildrenChanged();
        return child;
    }

    public Widget RemoveChild(Widget child, bool dispose = false)
    {
        int i = children.IndexOf(child);
        if (i >= 0) RemoveChildAt(i, dispose);
        return child;
    }

    public virtual Widget RemoveChildAt(int index, bool dispose = false)
    {
        if (index < 0 || index >= children.Count) throw new ArgumentOutOfRangeException(nameof(index));
        var child = children[index];
        children.RemoveAt(index);
        child.parent = null;
        if (dispose) child.Dispose();
        ChildrenChanged();
        return child;
    }

    public void RemoveChildren(bool dispose = false)
    {
        while (children.Count > 0) RemoveChildAt(children.Count - 1, dispose);
    }

    public Widget GetChildAt(int index) => children[index];

    public Widget? GetChild(string childName)
    {
        foreach (var c in children) if (c.name == childName) return c;
        lastNotFound = (Describe(this), childName);
        return null;
    }

    // The last name a lookup did not find (the tree is main-thread only): a nil handed on to AddChild usually comes
    // from there, and the error can then say which component lacked which child.
    [ThreadStatic] private static (string Component, string Child)? lastNotFound;

    private string NilChildMessage()
    {
        string text = $"{Describe(this)} was given nil as the child to add";
        return lastNotFound is var (component, child) ? $"{text}; the last child asked for and not found is \"{child}\" of {component}" : text;
    }

    private static string Describe(Widget w)
        => w.packageItem is { } item ? $"component \"{item.name}\" of package \"{item.owner.name}\"" : $"\"{(w.name.Length > 0 ? w.name : w.GetType().Name)}\"";

    public Widget? GetChildById(string childId)
    {
        foreach (var c in children) if (c.id == childId) return c;
        return null;
    }

    /// <summary>A descendant by dotted path of names ("panel.title").</summary>
    public Widget? GetChildByPath(string path)
    {
        Widget? w = this;
        foreach (var part in path.Split('.'))
        {
            if (w is not PanelWidget p) return null;
            w = p.GetChild(part);
            if (w is null) return null;
        }
        return w;
    }

    public int GetChildIndex(Widget child) => children.IndexOf(child);

    public void SetChildIndex(Widget child, int index)
    {
        int old = children.IndexOf(child);
        if (old < 0) throw new ArgumentException("Not a child of this panel.", nameof(child));
        index = Math.Clamp(index, 0, children.Count - 1);
        if (old == index) return;
        children.RemoveAt(old);
        children.Insert(index, child);
        ChildrenChanged();
    }

    public Controller? GetController(string controllerName)
    {
        foreach (var c in controllers) if (c.name == controllerName) return c;
        return null;
    }

    public void AddController(Controller c)
    {
        c.parent = this;
        controllers.Add(c);
    }

    public Transition? GetTransition(string transitionName)
    {
        foreach (var t in transitions) if (t.name == transitionName) return t;
        return null;
    }

    public void AddTransition(Transition t)
    {
        t.owner = this;
        transitions.Add(t);
    }

    /// <summary>Children changed order, joined or left.</summary>
    protected virtual void ChildrenChanged()
    {
        visual.Invalidate();
        SetBoundsChangedFlag();
    }

    internal void ChildVisibilityChanged(Widget child)
    {
        SetBoundsChangedFlag();
        visual.Invalidate();
    }

    internal void ChildSortingOrderChanged(Widget child)
    {
        sortingDirty = true;
        visual.Invalidate();
    }

    internal virtual void ChildPlacementChanged(Widget child)
    {
        child.visual.Invalidate();
        // Moves made while arranging are the arrangement itself.
        if (!arranging && (scrollPane is not null || this is ListWidget)) SetBoundsChangedFlag();
    }

    internal bool arranging;

    internal void OwnSizeChanged(float dw, float dh)
    {
        foreach (var c in children) if (c.hasRelations) c.relationsOf.OnTargetSizeChanged(this, dw, dh);
        scrollPane?.OnOwnerSizeChanged();
        SetBoundsChangedFlag();
    }

    /// <summary>Marks the content bounds stale; lists arrange again before the next draw.</summary>
    public void SetBoundsChangedFlag()
    {
        boundsChanged = true;
        visual.Invalidate();
    }

    internal bool boundsChanged = true;

    /// <summary>Arranges now what would be arranged before the next draw.</summary>
    public void EnsureBoundsCorrect()
    {
        foreach (var c in children) if (c is PanelWidget p) p.EnsureBoundsCorrect();
        if (!boundsChanged) return;
        boundsChanged = false;
        arranging = true;
        try { UpdateBounds(); }
        finally { arranging = false; }
    }

    /// <summary>Computes the content bounds (and, in lists, arranges the children).</summary>
    protected virtual void UpdateBounds()
    {
        float ax = 0, ay = 0, bx = 0, by = 0;
        bool any = false;
        foreach (var c in children)
        {
            if (!c.visible) continue;
            float x0 = c.x, y0 = c.y, x1 = c.x + c.actualWidth, y1 = c.y + c.actualHeight;
            if (!any) { ax = x0; ay = y0; bx = x1; by = y1; any = true; }
            else { ax = MathF.Min(ax, x0); ay = MathF.Min(ay, y0); bx = MathF.Max(bx, x1); by = MathF.Max(by, y1); }
        }
        SetBounds(ax, ay, bx - ax, by - ay);
    }

    /// <summary>Content bounds of the children, in the panel's units.</summary>
    public Rect contentBounds { get; private set; }

    public void SetBounds(float ax, float ay, float aw, float ah)
    {
        boundsChanged = false;
        contentBounds = new Rect(ax, ay, aw, ah);
        scrollPane?.SetContentSize(ax + aw, ay + ah);
    }

    internal override void ReadKindData(PackageReader buffer) => WidgetSetup.ReadComponentChild(this, buffer);

    public override void Dispose()
    {
        if (isDisposed) return;
        foreach (var t in transitions) t.Stop(false, false);
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            c.parent = null;
            c.Dispose();
        }
        children.Clear();
        base.Dispose();
    }

    /// <summary>Builds own content when this panel came from a package component (called by the factory).</summary>
    internal virtual void ConstructFromResource() { }

    protected internal override bool HitTestLocal(Vector2 local) => opaque && base.HitTestLocal(local);
}

public static class PanelScrolling
{
    /// <summary>Makes the panel scroll its children (and clip them).</summary>
    public static ScrollPane EnableScrolling(this PanelWidget panel, ScrollDirection direction = ScrollDirection.Vertical)
    {
        panel.scrollPane ??= new ScrollPane(panel, direction);
        panel.overflow = OverflowType.Scroll;
        panel.SetBoundsChangedFlag();
        return panel.scrollPane;
    }
}

/*
 * Keeps a widget placed or sized relative to other widgets by applying the change in a target's
 * position or size, not by recomputing a layout. Add records a relation and, for a target that is
 * not the owner's parent, hooks that target's move and resize events. A parent's growth arrives
 * through PanelWidget.OwnSizeChanged instead. Both routes end in OnTargetSizeChanged, while moves
 * go to OnTargetMoved. The hooks work from the last seen position and size of each target, so
 * these must be refreshed on every event.
 */
namespace Gui;

/// <summary>How a widget follows a target (its parent or a sibling) when the target's size changes.</summary>
public enum RelationType
{
    /// <summary>
    /// The numbers matter: OnTargetMoved treats 0 to 6 as horizontal and 7 to 13 as vertical by
    /// range, so a new member must not break those runs.
    /// </summary>
    Left_Left = 0, Left_Center = 1, Left_Right = 2,
    Center_Center = 3,
    Right_Left = 4, Right_Center = 5, Right_Right = 6,
    Top_Top = 7, Top_Middle = 8, Top_Bottom = 9,
    Middle_Middle = 10,
    Bottom_Top = 11, Bottom_Middle = 12, Bottom_Bottom = 13,
    Width = 14, Height = 15,
    LeftExt_Left = 16, LeftExt_Right = 17,
    RightExt_Left = 18, RightExt_Right = 19,
    TopExt_Top = 20, TopExt_Bottom = 21,
    BottomExt_Top = 22, BottomExt_Bottom = 23,
    Size = 24,
}

/// <summary>The relations of one widget: when a target grows or moves, the widget moves or resizes with it.</summary>
public sealed class Relations
{
    private readonly Widget owner;
    private readonly List<(Widget target, RelationType type, bool percent)> items = new();
    /// <summary>
    /// Keeps the exact delegate per target so that Dispose can remove it, and marks the targets
    /// already hooked.
    /// </summary>
    private readonly Dictionary<Widget, EventCallback0> moveHooks = new();
    private readonly Dictionary<Widget, Vector2> lastPos = new();

    internal Relations(Widget owner) => this.owner = owner;

    public int count => items.Count;

    public Relations Add(Widget target, RelationType type, bool usePercent = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target == owner) throw new ArgumentException("A widget cannot relate to itself.", nameof(target));
        // Size is never stored; it becomes a Width and a Height item, so removal has to name those
        // two types.
        if (type == RelationType.Size) { Add(target, RelationType.Width, usePercent); return Add(target, RelationType.Height, usePercent); }
        // A repeated pair is ignored, and the percent flag of the first call stays in force.
        foreach (var i in items) if (i.target == target && i.type == type) return this;
        items.Add((target, type, usePercent));
        // The parent is judged at the time of this call. One hook serves all relations to the same
        // target, otherwise a move would be applied twice.
        if (target != owner.parent && !moveHooks.ContainsKey(target))
        {
            // A sibling target also moves the widget when it moves.
            lastPos[target] = target.xy;
            EventCallback0 h = () => OnTargetMoved(target);
            moveHooks[target] = h;
            target.onPositionChanged.Add(h);
            target.onSizeChanged.Add(SiblingResized(target));
        }
        return this;
    }

    private readonly Dictionary<Widget, Vector2> lastSize = new();

    private EventCallback0 SiblingResized(Widget target)
    {
        // The starting size is taken when the hook is made, as the event handler gets no old size
        // and must work out the growth itself.
        lastSize[target] = target.size;
        return () =>
        {
            var old = lastSize[target];
            // Stored before the relations run, so a further resize set off by them is measured
            // from this size.
            lastSize[target] = target.size;
            OnTargetSizeChanged(target, target.width - old.x, target.height - old.y);
        };
    }

    /// <summary>
    /// Drops the item but leaves the target's hooks, which then find nothing to apply; adding the
    /// target again reuses them.
    /// </summary>
    public void Remove(Widget target, RelationType type) => items.RemoveAll(i => i.target == target && i.type == type);

    public void ClearFor(Widget target) => items.RemoveAll(i => i.target == target);

    public void ClearAll() => items.Clear();

    private void OnTargetMoved(Widget target)
    {
        var old = lastPos[target];
        var now = target.xy;
        lastPos[target] = now;
        float dx = now.x - old.x, dy = now.y - old.y;
        float x = owner.x, y = owner.y;
        foreach (var (t, type, _) in items)
        {
            if (t != target) continue;
            // Width, Height and the Ext types fall outside both ranges, so a target's move leaves
            // them alone.
            if (type is >= RelationType.Left_Left and <= RelationType.Right_Right) x += dx;
            else if (type is >= RelationType.Top_Top and <= RelationType.Bottom_Bottom) y += dy;
        }
        owner.SetXY(x, y);
    }

    /// <summary>Applies the relations to <paramref name="target"/> after it grew by (dw, dh).</summary>
    internal void OnTargetSizeChanged(Widget target, float dw, float dh)
    {
        if (items.Count == 0 || (dw == 0 && dh == 0)) return;
        // Changes from several relations add up in locals and are written once at the end, so each
        // item builds on the one before.
        float x = owner.x, y = owner.y, w = owner.width, h = owner.height;
        float tw = target.width, th = target.height;
        foreach (var (t, type, percent) in items)
        {
            if (t != target) continue;
            // Types without a case follow the target's left or top edge, which growth does not
            // shift.
            switch (type)
            {
                case RelationType.Left_Center: x += percent ? 0 : dw / 2; break;
                case RelationType.Left_Right: x += dw; break;
                case RelationType.Center_Center: x += dw / 2; break;
                case RelationType.Right_Center: x += dw / 2; break;
                case RelationType.Right_Right: x += dw; break;
                case RelationType.Top_Middle: y += dh / 2; break;
                case RelationType.Top_Bottom: y += dh; break;
                case RelationType.Middle_Middle: y += dh / 2; break;
                case RelationType.Bottom_Middle: y += dh / 2; break;
                case RelationType.Bottom_Bottom: y += dh; break;
                case RelationType.Width:
                    // The old target width is tw - dw. A target growing from 100 to 200 takes a
                    // width of 50 to 100 with percent and to 150 without; an old width of zero
                    // falls back to adding.
                    w = percent && tw - dw > 0 ? w * tw / (tw - dw) : w + dw;
                    break;
                case RelationType.Height:
                    h = percent && th - dh > 0 ? h * th / (th - dh) : h + dh;
                    break;
                // Moves the left edge and holds the right one: x 10 and width 100 with dw 20
                // become x 30 and width 80, still ending at 110.
                case RelationType.LeftExt_Right: x += dw; w -= dw; break;
                case RelationType.RightExt_Right: w += dw; break;
                case RelationType.TopExt_Bottom: y += dh; h -= dh; break;
                case RelationType.BottomExt_Bottom: h += dh; break;
            }
        }
        owner.SetSize(w, h, true);
        owner.SetXY(x, y);
    }

    internal void Dispose()
    {
        foreach (var kv in moveHooks) kv.Key.onPositionChanged.Remove(kv.Value);
        moveHooks.Clear();
        items.Clear();
    }
}

/*
 * Arranges child widgets by the chosen layout and recycles them through a pool. Property setters
 * only raise the bounds flag; a later UpdateBounds pass runs the matching Arrange method, aligns
 * the content and reports its size. An ordinary list holds its items as children, added, swapped
 * or removed when numItems is set. After SetVirtual, numItems is just a count, and
 * UpdateVirtualBounds creates, places and releases the rows that meet the view, tracking them by
 * item index. Scrolling and RefreshVirtualList raise the flag so that this pass runs again.
 */
namespace Gui;

/// <summary>
/// The widget may come from the pool and still show another index's content, so a renderer has to
/// set everything that differs between items.
/// </summary>
public delegate void ListItemRenderer(int index, Widget item);

/// <summary>The URL of the component the item at <paramref name="index"/> is made of; null or empty: the list's default item.</summary>
public delegate string? ListItemProvider(int index);

/// <summary>
/// Children arranged by a layout (single column, single row, flow horizontal, flow vertical, pages), with
/// gaps, column/line counts, auto-resized items, folding of invisible items and alignment of the content in
/// the view. Items may come from a pool and be filled by <see cref="itemRenderer"/>; a virtual list keeps
/// only the rows in view.
/// </summary>
public class ListWidget : PanelWidget
{
    private ListLayout _layout;
    private int _columnCount, _lineCount, _columnGap, _lineGap;
    private bool _autoResizeItem = true, _foldInvisibleItems;
    private AlignType _align;
    private VertAlignType _valign;
    /// <summary>
    /// Detached widgets waiting for reuse, with the most recently returned at the end.
    /// </summary>
    private readonly List<Widget> pool = new();
    /// <summary>
    /// The count a virtual list works from; an ordinary list reports its number of children
    /// instead.
    /// </summary>
    private int _numItems;
    private bool _virtual;
    /// <summary>
    /// Set by HandleAlign and added to the margins in contentOffset, so item positions stay
    /// relative to the unaligned view.
    /// </summary>
    internal Vector2 alignOffset;

    public ListLayout layout { get => _layout; set { if (_layout != value) { _layout = value; SetBoundsChangedFlag(); } } }
    /// <summary>
    /// A negative count is stored as 0, and 0 makes the horizontal flow wrap by the view's width
    /// instead of by number.
    /// </summary>
    public int columnCount { get => _columnCount; set { if (_columnCount != value) { _columnCount = Math.Max(0, value); SetBoundsChangedFlag(); } } }
    /// <summary>
    /// As with columnCount, 0 means no fixed number: the vertical flow then starts a new column
    /// when the view's height is used up.
    /// </summary>
    public int lineCount { get => _lineCount; set { if (_lineCount != value) { _lineCount = Math.Max(0, value); SetBoundsChangedFlag(); } } }
    public int columnGap { get => _columnGap; set { if (_columnGap != value) { _columnGap = value; SetBoundsChangedFlag(); } } }
    public int lineGap { get => _lineGap; set { if (_lineGap != value) { _lineGap = value; SetBoundsChangedFlag(); } } }
    public bool autoResizeItem { get => _autoResizeItem; set { if (_autoResizeItem != value) { _autoResizeItem = value; SetBoundsChangedFlag(); } } }
    public bool foldInvisibleItems { get => _foldInvisibleItems; set { if (_foldInvisibleItems != value) { _foldInvisibleItems = value; SetBoundsChangedFlag(); } } }
    public AlignType align { get => _align; set { if (_align != value) { _align = value; SetBoundsChangedFlag(); } } }
    public VertAlignType verticalAlign { get => _valign; set { if (_valign != value) { _valign = value; SetBoundsChangedFlag(); } } }

    /// <summary>Margins inside the list's box around the view.</summary>
    public RectOffset margin { get; set; } = new RectOffset();

    /// <summary>Width of the area items are arranged in: the list's width less its margins.</summary>
    public float viewWidth => MathF.Max(0, width - margin.left - margin.right);
    public float viewHeight => MathF.Max(0, height - margin.top - margin.bottom);

    internal override Vector2 contentOffset => new(margin.left + alignOffset.x, margin.top + alignOffset.y);

    /// <summary>URL of the component new items are made of.</summary>
    public string? defaultItem { get; set; }
    public ListItemRenderer? itemRenderer { get; set; }
    /// <summary>Lets items differ by index: each is made of (or taken from the pool for) the component it names.</summary>
    public ListItemProvider? itemProvider { get; set; }
    public bool isVirtual => _virtual;
    public EventListener onClickItem => GetListener(EventNames.ClickItem);

    public int selectedIndex { get; set; } = -1;

    /// <summary>The number of items; setting it adds items from the pool or returns surplus ones, then renders each.</summary>
    public int numItems
    {
        get => _virtual ? _numItems : numChildren;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            _numItems = value;
            // Nothing is created here for a virtual list; the next bounds pass decides which items
            // must exist.
            if (_virtual) { SetBoundsChangedFlag(); return; }
            while (numChildren > value) RemoveChildToPool(GetChildAt(numChildren - 1));
            for (int i = 0; i < value; i++)
            {
                string? url = ItemUrl(i);
                if (i < numChildren)
                {
                    // An item the provider now wants made of another component is swapped for one of those.
                    var have = GetChildAt(i);
                    if (itemProvider is null || url is null || have.packageItem == UiPackage.GetItemByURL(url)) continue;
                    // The replacement is fetched before the old item leaves, so if none can be
                    // made the old one keeps its place.
                    var w = GetFromPool(url);
                    if (w is null) continue;
                    RemoveChildToPool(have);
                    AddChildAt(w, i);
                }
                else if (AddItemFromPool(url) is null) break;
            }
            // Kept items are rendered as well as new ones, since the same index may now stand for
            // other data.
            if (itemRenderer is not null) for (int i = 0; i < numChildren; i++) itemRenderer(i, GetChildAt(i));
        }
    }

    /// <summary>Switches to virtual rows: only items in view exist, each filled by <see cref="itemRenderer"/>.</summary>
    public void SetVirtual()
    {
        if (_virtual) return;
        // The rows to create are worked out from the scroll position, so a scroll pane has to
        // exist first.
        if (scrollPane is null) throw new InvalidOperationException("A virtual list needs scrolling.");
        _virtual = true;
        // Children made so far go to the pool, from which the next bounds pass can take the ones
        // the view needs.
        RemoveChildrenToPool();
        SetBoundsChangedFlag();
    }

    /// <summary>
    /// A null or empty answer from the provider fails the length pattern and falls back on
    /// defaultItem.
    /// </summary>
    private string? ItemUrl(int index) => itemProvider?.Invoke(index) is { Length: > 0 } url ? url : defaultItem;

    /// <summary>A pooled item made of the component at <paramref name="url"/> (default: the default item), or a new one.</summary>
    public Widget? GetFromPool(string? url = null)
    {
        url ??= defaultItem;
        var item = url is null ? null : UiPackage.GetItemByURL(url);
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            var w = pool[i];
            if (item is not null && w.packageItem != item) continue;
            pool.RemoveAt(i);
            // The widget may have been hidden when it went into the pool.
            w.visible = true;
            return w;
        }
        return item?.owner.CreateObject(item);
    }

    public Widget? AddItemFromPool(string? url = null)
    {
        var w = GetFromPool(url);
        if (w is null) return null;
        AddChild(w);
        return w;
    }

    /// <summary>
    /// Only stores the widget and leaves its parent alone, so it must already be detached;
    /// RemoveChildToPool does both steps.
    /// </summary>
    public void ReturnToPool(Widget w) => pool.Add(w);

    public void RemoveChildToPool(Widget child)
    {
        RemoveChild(child);
        pool.Add(child);
    }

    public void RemoveChildrenToPool()
    {
        while (numChildren > 0) RemoveChildToPool(GetChildAt(numChildren - 1));
    }

    /// <summary>Sizes the list along its flow to show its first <paramref name="itemCount"/> items, at least <paramref name="minSize"/>.</summary>
    public void ResizeToFit(int itemCount = int.MaxValue, int minSize = 0)
    {
        // Item positions and the content bounds are read below, so a pending layout has to run
        // first.
        EnsureBoundsCorrect();
        bool vertical = _layout is ListLayout.SingleColumn or ListLayout.FlowHorizontal;
        float extent;
        // A virtual list has only the rows in view as children, so its size comes from the full
        // content bounds whatever itemCount is.
        if (itemCount >= numChildren || _virtual) extent = vertical ? contentBounds.height : contentBounds.width;
        else if (itemCount <= 0) extent = 0;
        else
        {
            var last = GetChildAt(itemCount - 1);
            // The extent is the far edge of the last counted item: in a column of 30-high items
            // with a gap of 10, two items give 40 + 30 = 70, and the margins are added afterwards.
            extent = vertical ? last.y + last.actualHeight : last.x + last.actualWidth;
        }
        if (vertical) SetSize(width, MathF.Max(minSize, extent + margin.top + margin.bottom));
        else SetSize(MathF.Max(minSize, extent + margin.left + margin.right), height);
    }

    /// <summary>
    /// A folded item takes neither space nor a gap; without folding, a hidden item keeps its place.
    /// </summary>
    private bool Skip(Widget c) => _foldInvisibleItems && !c.visible;

    protected override void UpdateBounds()
    {
        if (_virtual) { UpdateVirtualBounds(); return; }
        float cw = 0, ch = 0;
        switch (_layout)
        {
            case ListLayout.SingleColumn: ArrangeColumn(out cw, out ch); break;
            case ListLayout.SingleRow: ArrangeRow(out cw, out ch); break;
            case ListLayout.FlowHorizontal: ArrangeFlowHorizontal(out cw, out ch); break;
            case ListLayout.FlowVertical: ArrangeFlowVertical(out cw, out ch); break;
            case ListLayout.Pagination: ArrangePages(out cw, out ch); break;
        }
        // Alignment needs the size the arrangement has just measured, so it cannot run earlier.
        HandleAlign(cw, ch);
        SetBounds(0, 0, cw, ch);
        InvalidateBatchingState();
    }

    /// <summary>Shifts the content inside the view by the alignment when it is smaller than the view.</summary>
    protected void HandleAlign(float contentWidth, float contentHeight)
    {
        float ox = 0, oy = 0;
        // Content as wide as the view or wider stays at 0. In a view of 100, content of 75 moves
        // by 12 when centred (12.5 rounded down) and by 25 when right-aligned.
        if (contentWidth < viewWidth)
            ox = _align switch { AlignType.Center => MathF.Floor((viewWidth - contentWidth) / 2), AlignType.Right => viewWidth - contentWidth, _ => 0 };
        if (contentHeight < viewHeight)
            oy = _valign switch { VertAlignType.Middle => MathF.Floor((viewHeight - contentHeight) / 2), VertAlignType.Bottom => viewHeight - contentHeight, _ => 0 };
        // The items are invalidated only when the offset really moves, as their own coordinates do
        // not change with it.
        if (alignOffset.x != ox || alignOffset.y != oy)
        {
            alignOffset = new Vector2(ox, oy);
            foreach (var c in children) c.visual.Invalidate();
        }
    }

    /// <summary>Marks the drawn order and geometry of the items as changed.</summary>
    protected void InvalidateBatchingState() => visual.Invalidate();

    private void ArrangeColumn(out float cw, out float ch)
    {
        float y = 0, maxW = 0;
        bool first = true;
        foreach (var c in children)
        {
            if (Skip(c)) continue;
            // The gap goes before each item but the first, so none trails at the end: heights 20.4
            // and 30 with a gap of 5 put the second item at 26 and give a content height of 56.
            if (!first) y += _lineGap;
            first = false;
            // The width is set before the height is read, because an item such as wrapped text may
            // change its height with its width.
            if (_autoResizeItem) c.SetSize(viewWidth, c.height, true);
            c.SetXY(0, y);
            y += MathF.Ceiling(c.actualHeight);
            maxW = MathF.Max(maxW, c.actualWidth);
        }
        cw = MathF.Ceiling(maxW);
        ch = y;
    }

    private void ArrangeRow(out float cw, out float ch)
    {
        float x = 0, maxH = 0;
        bool first = true;
        foreach (var c in children)
        {
            if (Skip(c)) continue;
            if (!first) x += _columnGap;
            first = false;
            // The height is set first here, so that the width read below is the one the item has
            // after resizing.
            if (_autoResizeItem) c.SetSize(c.width, viewHeight, true);
            c.SetXY(x, 0);
            x += MathF.Ceiling(c.actualWidth);
            maxH = MathF.Max(maxH, c.actualHeight);
        }
        cw = x;
        ch = MathF.Ceiling(maxH);
    }

    private void ArrangeFlowHorizontal(out float cw, out float ch)
    {
        var vis = VisibleItems();
        float y = 0, maxW = 0;
        // With a fixed column count and auto-resize, rows fill the view's width. A short last row
        // does so too: 5 items in 3 columns leave 2 items sharing the full width.
        if (_autoResizeItem && _columnCount > 0)
        {
            for (int s = 0; s < vis.Count; s += _columnCount)
            {
                int e = Math.Min(vis.Count, s + _columnCount);
                float h = StretchRow(vis, s, e, y, viewWidth);
                y += MathF.Ceiling(h) + _lineGap;
            }
            cw = viewWidth;
            // Each row added a gap after itself, so the last one is taken off again; an empty list
            // has no gap to remove.
            ch = vis.Count == 0 ? 0 : y - _lineGap;
            return;
        }
        float x = 0, rowH = 0;
        int j = 0;
        foreach (var c in vis)
        {
            if (x != 0) x += _columnGap;
            // Without a column count, an item wraps when it would pass the view's edge: in a view
            // of 100, items 40 wide with a gap of 10 sit at 0 and 50, and the third would end at
            // 140, so it starts a new row. An item wider than the view still gets a row, since the
            // first in a row never wraps by width.
            if ((_columnCount != 0 && j >= _columnCount) || (_columnCount == 0 && x != 0 && x + c.actualWidth > viewWidth))
            {
                y += MathF.Ceiling(rowH) + _lineGap;
                x = 0; rowH = 0; j = 0;
            }
            c.SetXY(x, y);
            x += MathF.Ceiling(c.actualWidth);
            maxW = MathF.Max(maxW, x);
            rowH = MathF.Max(rowH, c.actualHeight);
            j++;
        }
        cw = MathF.Ceiling(maxW);
        ch = y + MathF.Ceiling(rowH);
    }

    /// <summary>
    /// Gives the items of one row widths in proportion to their designed widths, filling <paramref name="avail"/>
    /// less the gaps; equal shares when none has a designed width. Returns the row's height.
    /// </summary>
    internal float StretchRow(List<Widget> row, int s, int e, float y, float avail)
    {
        float sum = 0;
        for (int k = s; k < e; k++) sum += row[k].sourceWidth;
        // Both the space left and the share left shrink with each item, so rounding errors pass to
        // the later items instead of adding up. With avail 111, a gap of 10 and two equal items,
        // 101 is shared: the first gets 50 (50.5 rounded to even) and the second the remaining 51.
        float available = avail - _columnGap * (e - s - 1), remaining = 1f, x = 0, h = 0;
        for (int k = s; k < e; k++)
        {
            var c = row[k];
            float ratio = sum > 0 ? c.sourceWidth / sum : 1f / (e - s);
            float w = MathF.Round(available * ratio / remaining, MidpointRounding.ToEven);
            c.SetXY(x, y);
            c.SetSize(w, c.height, true);
            remaining -= ratio;
            // The width is read back from the item, so if it settled on another width than asked,
            // the following items absorb the difference.
            available -= c.width;
            x += c.width + _columnGap;
            h = MathF.Max(h, c.height);
        }
        return h;
    }

    private void ArrangeFlowVertical(out float cw, out float ch)
    {
        var vis = VisibleItems();
        float x = 0, y = 0, colW = 0, maxH = 0;
        int j = 0;
        foreach (var c in vis)
        {
            if (y != 0) y += _lineGap;
            // Same rule as the horizontal flow, turned on its side: in a view 100 high, items of
            // 30 with a gap of 5 sit at 0, 35 and 70, and the fourth opens a new column.
            if ((_lineCount != 0 && j >= _lineCount) || (_lineCount == 0 && y != 0 && y + c.actualHeight > viewHeight))
            {
                x += MathF.Ceiling(colW) + _columnGap;
                y = 0; colW = 0; j = 0;
            }
            c.SetXY(x, y);
            y += MathF.Ceiling(c.actualHeight);
            maxH = MathF.Max(maxH, y);
            colW = MathF.Max(colW, c.actualWidth);
            j++;
        }
        cw = x + MathF.Ceiling(colW);
        ch = MathF.Ceiling(maxH);
    }

    private void ArrangePages(out float cw, out float ch)
    {
        var vis = VisibleItems();
        int cols = Math.Max(1, _columnCount), lines = Math.Max(1, _lineCount);
        // Items split into pages only when both counts are set: 2 columns and 3 lines give 6 a
        // page, so index 6 opens the second page. Otherwise they all stay on one page.
        int perPage = _columnCount > 0 && _lineCount > 0 ? cols * lines : int.MaxValue;
        float pageW = viewWidth, x = 0, y = 0, rowH = 0;
        int page = 0, inPage = 0, j = 0;
        foreach (var c in vis)
        {
            // Resetting the position as well as the counters makes the new page start at its own
            // top left corner.
            if (inPage == perPage) { page++; inPage = 0; j = 0; x = 0; y = 0; rowH = 0; }
            if (x != 0) x += _columnGap;
            if ((_columnCount != 0 && j >= _columnCount) || (_columnCount == 0 && x != 0 && x + c.actualWidth > pageW))
            {
                y += MathF.Ceiling(rowH) + _lineGap;
                x = 0; rowH = 0; j = 0;
            }
            // Pages lie side by side, each as wide as the view, so the page number shifts the item
            // sideways.
            c.SetXY(page * pageW + x, y);
            x += MathF.Ceiling(c.actualWidth);
            rowH = MathF.Max(rowH, c.actualHeight);
            j++; inPage++;
        }
        // An empty list still counts as one page.
        cw = (page + 1) * pageW;
        ch = MathF.Max(viewHeight, y + MathF.Ceiling(rowH));
    }

    /// <summary>
    /// Shared by the flow and page layouts and refilled by each VisibleItems call, so its contents
    /// must not be kept beyond one arrangement.
    /// </summary>
    private readonly List<Widget> visScratch = new();

    private List<Widget> VisibleItems()
    {
        visScratch.Clear();
        foreach (var c in children) if (!Skip(c)) visScratch.Add(c);
        return visScratch;
    }

    // Virtual rows: item size from the default item; only rows that intersect the view exist.
    private Vector2 itemSize;
    /// <summary>
    /// Items that exist at the moment in a virtual list, by item index; their child order need not
    /// follow that index.
    /// </summary>
    private readonly Dictionary<int, Widget> live = new();

    private void UpdateVirtualBounds()
    {
        // The default item is measured once, and its size is used to place all rows. The probe
        // goes to the pool afterwards, so it can serve as a real item.
        if (itemSize == default)
        {
            var probe = GetFromPool();
            if (probe is null) { SetBounds(0, 0, 0, 0); return; }
            itemSize = new Vector2(probe.width, probe.height);
            pool.Add(probe);
        }
        // One gap is added to the view's width because the last item in a row needs none: a view
        // of 320 with items of 100 and a gap of 10 gives 330 / 110 = 3 a row. Layouts other than
        // FlowHorizontal get one item a row.
        int perRow = _layout == ListLayout.FlowHorizontal
            ? (_columnCount > 0 ? _columnCount : Math.Max(1, (int)((viewWidth + _columnGap) / (itemSize.x + _columnGap))))
            : 1;
        // Rounds up, so 10 items at 3 a row make 4 rows.
        int rows = (_numItems + perRow - 1) / perRow;
        float rowH = itemSize.y + _lineGap;
        float ch = rows == 0 ? 0 : rows * rowH - _lineGap;
        float cw = perRow == 1 ? MathF.Max(viewWidth, itemSize.x) : perRow * (itemSize.x + _columnGap) - _columnGap;
        SetBounds(0, 0, cw, ch);
        float top = scrollPane?.posY ?? 0;
        // Rows only partly in view count too: at scroll position 130, with rows of 60 and a view
        // height of 100, rows 2 and 3 are kept. With no items last is -1, so nothing is kept.
        int first = Math.Max(0, (int)(top / rowH)), last = Math.Min(rows - 1, (int)((top + viewHeight) / rowH));
        var keep = new HashSet<int>();
        for (int r = first; r <= last; r++)
            for (int k = 0; k < perRow; k++) { int i = r * perRow + k; if (i < _numItems) keep.Add(i); }
        // Rows that left the view are released before new ones are requested, so their widgets can
        // be reused at once. A copy is walked because entries are removed on the way.
        foreach (var kv in live.ToArray())
            if (!keep.Contains(kv.Key)) { live.Remove(kv.Key); RemoveChildToPool(kv.Value); }
        foreach (int i in keep)
        {
            if (!live.TryGetValue(i, out var w))
            {
                w = GetFromPool(ItemUrl(i));
                if (w is null) break;
                AddChild(w);
                live[i] = w;
                // An item is rendered when it enters the view, not on each scroll; changed data
                // needs RefreshVirtualList.
                itemRenderer?.Invoke(i, w);
            }
            int r = i / perRow, k = i % perRow;
            // Kept items are placed again as well, since the number per row or the gaps may have
            // changed since the last pass.
            w.SetXY(k * (itemSize.x + _columnGap), r * rowH);
        }
        // Cleared last, so that a flag raised while rows were added, rendered or moved in this
        // pass does not outlive it.
        boundsChanged = false;
        InvalidateBatchingState();
    }

    /// <summary>Index of the item an on-screen child shows (virtual lists), or its child index.</summary>
    public int ChildIndexToItemIndex(int childIndex)
    {
        if (!_virtual) return childIndex;
        var c = GetChildAt(childIndex);
        // Widgets are added as they come into view, so the child index says nothing about the
        // item; the map is searched by widget instead.
        foreach (var kv in live) if (kv.Value == c) return kv.Key;
        return -1;
    }

    public void RefreshVirtualList()
    {
        if (itemProvider is not null)
        {
            // The provider may now choose other components: the rows in view are made again.
            foreach (var w in live.Values) RemoveChildToPool(w);
            // With the map empty, the next bounds pass treats each row in view as new, asks the
            // provider for its component and renders it.
            live.Clear();
        }
        else foreach (var kv in live) itemRenderer?.Invoke(kv.Key, kv.Value);
        SetBoundsChangedFlag();
    }

    /// <summary>
    /// Only a virtual list depends on the scroll position for which children exist.
    /// </summary>
    internal void OnScrolled() { if (_virtual) SetBoundsChangedFlag(); }

    internal override void ReadKindData(PackageReader buffer) => WidgetSetup.ReadList(this, buffer);

    /// <summary>
    /// Writes the fields directly so that loading raises the bounds flag once rather than once for
    /// each property.
    /// </summary>
    internal void SetLayoutFromSetup(ListLayout l, int cc, int lc, int cg, int lg, bool ar, bool fold, AlignType a, VertAlignType v)
    {
        (_layout, _columnCount, _lineCount, _columnGap, _lineGap, _autoResizeItem, _foldInvisibleItems, _align, _valign) = (l, cc, lc, cg, lg, ar, fold, a, v);
        SetBoundsChangedFlag();
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        // Pooled widgets are no longer children, so they have to be disposed of here.
        foreach (var w in pool) w.Dispose();
        pool.Clear();
        base.Dispose();
    }
}

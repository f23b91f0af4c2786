/*
 * Places many differently sized items in a wrapping grid and gives scene rows only to those that
 * overlap the viewport. Setting NumItems measures the items at once, so the path and size handlers
 * must be assigned before it. Most other changes only raise dirty flags or record a scroll target,
 * and OnUpdate, which the host has to keep calling, turns them into positions, then visible rows,
 * then scrolling. Scrolling changes containerPosition after the visibility pass, so the rows it
 * uncovers appear on the following OnUpdate. The host learns of such moves through
 * scrollItemPositionHandler and reads ContainerPosition.
 */
using Engine;
using Engine.UI;

namespace Core.UI;

/// <summary>
/// Vertical fills rows from left to right and scrolls along y; Horizontal fills columns from top to
/// bottom and scrolls along x.
/// </summary>
public enum Arrangement { Horizontal = 0, Vertical = 1 }

/// <summary>Where an item sits: the anchored position of its top-left corner (y up) and its size.</summary>
public struct ItemRectInfo : IEquatable<ItemRectInfo>
{
    public int index;
    public Vector2 position;
    public Vector2 size;

    public readonly float xMin => position.x;
    public readonly float xMax => position.x + size.x;
    /// <summary>
    /// With y pointing up, the position is the top edge: an item at y -100 with height 40 spans
    /// yMax -100 to yMin -140.
    /// </summary>
    public readonly float yMax => position.y;
    public readonly float yMin => position.y - size.y;

    public readonly bool Equals(ItemRectInfo other) => index == other.index && position.Equals(other.position) && size.Equals(other.size);
    public override readonly bool Equals(object? obj) => obj is ItemRectInfo o && Equals(o);
    public override readonly int GetHashCode() => ((index * 397) ^ position.GetHashCode()) * 397 ^ size.GetHashCode();
}

/// <summary>
/// Lays out many rows of different sizes in a flowing grid and keeps scene objects only for the rows in the viewport,
/// recycled through a pool by template path. Work is deferred to <see cref="OnUpdate"/>.
/// </summary>
public class ScrollList
{
    private readonly Transform itemParent;
    public Arrangement arrangement;
    /// <summary>
    /// The smallest margins allowed. The layout reads the Margin copy, which centring may widen
    /// across the scroll direction; the end margin of the content comes straight from here.
    /// </summary>
    public RectOffset minMargin = new();
    public Vector2 miniPadding;
    public bool anchorCenter;
    /// <summary>
    /// Asked once to measure an item and again when its row is shown. A null or empty path gives
    /// the item zero size and no row.
    /// </summary>
    public Func<int, string?>? pathHandler;
    /// <summary>
    /// Gets a pooled row that goes back to the pool straight after the call, so the handler must
    /// not keep it. Without a handler, the size of the row's own rect is used.
    /// </summary>
    public Func<int, GameObject, Vector2>? sizeHandler;
    public Action<int, GameObject>? renderHandler;
    public Action? scrollItemPositionHandler;
    public GameObjectPool goPool;

    private Vector2 viewportSize, containerSize, containerPosition;
    /// <summary>
    /// layoutDirty recomputes positions, viewportDirty recomputes which items have rows, and
    /// renderDirty makes that second pass also re-place rows that are already shown.
    /// </summary>
    private bool layoutDirty, viewportDirty, renderDirty;
    private int numItems;
    private List<ItemRectInfo> itemsInfo = new();
    private List<int> pushTemp = new(), popTemp = new();
    /// <summary>
    /// Holds the row now shown for each item index. renderPath carries the same keys, so that a row
    /// returns to the pool under the path it was taken with.
    /// </summary>
    private Dictionary<int, GameObject> renderMap = new();
    private readonly Dictionary<int, string> renderPath = new();
    private int scrollTargetIndex = -1;
    private Vector2 scrollTargetPos;
    private bool scrollSmooth;
    private int scrollElapseFrame;
    /// <summary>
    /// Negative means no request is pending, because 0 is a valid rate (the start of the list).
    /// </summary>
    private float scrollTargetRate = -1f;

    public ScrollList(Transform itemParent)
    {
        this.itemParent = itemParent ?? throw new ArgumentNullException(nameof(itemParent));
        goPool = new GameObjectPool();
        goPool.SetActiveHandler(GameObjectUtil.SetActiveScale);
        Margin = new RectOffset();
    }

    public RectOffset Margin { get; private set; }
    public Vector2 Padding { get; private set; }
    public Vector2 ViewportSize => viewportSize;
    public Vector2 ContainerSize => containerSize;

    /// <summary>
    /// Scroll offset of the content: y grows as a vertical list scrolls down, x falls below zero as
    /// a horizontal one scrolls right. Setting an equal value does nothing, so a host may echo the
    /// position back without causing a refresh.
    /// </summary>
    public Vector2 ContainerPosition
    {
        get => containerPosition;
        set
        {
            if (containerPosition == value) return;
            containerPosition = value;
            viewportDirty = true;
        }
    }

    public int NumItems
    {
        get => numItems;
        set
        {
            // Rows go back first because indices may now mean other items, and the measuring below
            // can then reuse them. Assigning the same count therefore still rebuilds the whole
            // list.
            ReturnAllRows();
            numItems = Math.Max(0, value);
            itemsInfo = new List<ItemRectInfo>(numItems);
            for (int i = 0; i < numItems; i++) itemsInfo.Add(new ItemRectInfo { index = i, position = Vector2.zero, size = CalculateItemSize(i) });
            // A fresh copy, so that centring can overwrite Margin without altering minMargin.
            Margin = new RectOffset(minMargin.left, minMargin.right, minMargin.top, minMargin.bottom);
            Padding = miniPadding;
            layoutDirty = true;
            viewportDirty = true;
        }
    }

    public void SetViewportSize(Vector2 size)
    {
        viewportSize = size;
        layoutDirty = viewportDirty = renderDirty = true;
    }

    public Vector2 GetItemSize(int index) => index >= 0 && index < itemsInfo.Count ? itemsInfo[index].size : Vector2.zero;

    public void RefreshItemSize(int index)
    {
        if (index < 0 || index >= itemsInfo.Count) return;
        Remeasure(index);
    }

    public void RefreshAllSize()
    {
        for (int i = 0; i < itemsInfo.Count; i++) Remeasure(i);
    }

    private void Remeasure(int index)
    {
        var info = itemsInfo[index];
        info.size = CalculateItemSize(index);
        // ItemRectInfo is a struct, so the changed copy has to be stored back into the list.
        itemsInfo[index] = info;
        layoutDirty = true;
        if (renderMap.ContainsKey(index)) viewportDirty = renderDirty = true;
    }

    public void RefreshItemRender(int index)
    {
        if (renderMap.TryGetValue(index, out var row)) renderHandler?.Invoke(index, row);
    }

    public void RefreshAllRender()
    {
        if (renderHandler is null) return;
        // Iterates over a copy, so a handler that changes which rows are shown does not break the
        // loop.
        foreach (var kv in renderMap.ToArray()) renderHandler(kv.Key, kv.Value);
    }

    public void SetItemRenderAsLastSibling(int index)
    {
        // Lasts only until the row is placed again, as SetItemRenderRect restores the sibling
        // index from the item index.
        if (renderMap.TryGetValue(index, out var row) && EngineObject.IsAlive(row)) row.transform.SetAsLastSibling();
    }

    /// <summary>
    /// Places just the new item, since its position depends only on the items before it; rows
    /// already shown stay where they are.
    /// </summary>
    public void Append()
    {
        int index = numItems;
        numItems++;
        itemsInfo.Add(new ItemRectInfo { index = index, size = CalculateItemSize(index) });
        SetItemRectPosition(index);
        SetContainerSize();
        if (IsInViewport(itemsInfo[index])) viewportDirty = true;
    }

    public void ScrollToItem(int index, bool smooth)
    {
        // Only records the request. OnUpdate resolves it after any pending layout, when positions
        // and container size are current.
        if (index < 0 || index >= numItems) return;
        scrollTargetIndex = index;
        scrollSmooth = smooth;
    }

    public float ScrollRate
    {
        get
        {
            // Scrolled distance over scrollable distance: content 1000, viewport 400 and y 150
            // give 150 / 600 = 0.25. Horizontal offsets are negative, hence the negated divisor.
            float rate = arrangement == Arrangement.Vertical
                ? containerPosition.y / (containerSize.y - viewportSize.y)
                : containerPosition.x / -(containerSize.x - viewportSize.x);
            // No room to scroll gives 0/0: the list is at its start.
            return float.IsNaN(rate) ? 0f : Mathf.Clamp01(rate);
        }
    }

    public void ScrollToRate(float rate) => scrollTargetRate = Mathf.Clamp01(rate);

    public void OnUpdate()
    {
        if (layoutDirty)
        {
            // Must come before RefreshLayout, which reads the Margin and Padding set here.
            if (anchorCenter && viewportDirty) AdjustAnchorCenter();
            layoutDirty = false;
            RefreshLayout();
        }
        if (viewportDirty)
        {
            viewportDirty = false;
            RefreshViewItems();
        }
        // Runs before the smooth step because ScrollToItem has already set scrollSmooth, while
        // scrollTargetPos is filled in only here. An immediate jump to an item that is pending
        // together with a rate is overwritten by the rate.
        if (scrollTargetIndex >= 0) CalculateScrollIndexPosition();
        if (scrollTargetRate >= 0f) CalculateScrollRatePosition();
        if (scrollSmooth) SmoothScrollPosition();
    }

    public void Dispose()
    {
        ReturnAllRows();
        goPool.Dispose();
        itemsInfo = new();
        pushTemp = new();
        popTemp = new();
        renderMap = new();
        numItems = 0;
    }

    private GameObject? TakeRow(string path)
    {
        var row = goPool.Pop(path);
        if (row is null || !EngineObject.IsAlive(row)) return null;
        var rt = RectTransform.Of(row);
        row.transform.SetParent(itemParent, false);
        row.transform.localScale = Vector3.one;
        // A top-left pivot lets anchoredPosition take the item's position unchanged.
        rt.pivot = new Vector2(0f, 1f);
        return row;
    }

    private void ReturnAllRows()
    {
        foreach (var kv in renderMap) goPool.Push(kv.Value, renderPath.GetValueOrDefault(kv.Key));
        renderMap.Clear();
        renderPath.Clear();
    }

    private Vector2 CalculateItemSize(int index)
    {
        var path = pathHandler?.Invoke(index);
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogErrorFormat("PathHandler path is null,index:{0}", index);
            return Vector2.zero;
        }
        var row = TakeRow(path);
        if (row is null)
        {
            Debug.LogErrorFormat("GameObject is null,path:{0}", path);
            return Vector2.zero;
        }
        var size = sizeHandler is not null ? sizeHandler(index, row) : RectTransform.Of(row).rect.size;
        // Returned before the next item is measured, so items sharing a path can be measured with
        // the same row.
        goPool.Push(row, path);
        return size;
    }

    /// <summary>
    /// Builds on item i - 1, so items must be placed in ascending order. With viewport width 300,
    /// left margin 10, padding 10 and items 100 wide, x runs 10, 120; the third would end at 330
    /// and wraps to x 10. The wrapped position is not tested again, so an item wider than the
    /// viewport gets a row to itself.
    /// </summary>
    private void SetItemRectPosition(int i)
    {
        var item = itemsInfo[i];
        if (i == 0)
        {
            item.position = new Vector2(Margin.left, -Margin.top);
        }
        else if (arrangement == Arrangement.Vertical)
        {
            var p = itemsInfo[i - 1];
            var pos = new Vector2(p.position.x + p.size.x + Padding.x, p.position.y);
            if (viewportSize.x < pos.x + item.size.x)
            {
                // The next row starts below the lowest item of the finished row, not below its
                // last item, so rows of mixed heights don't overlap.
                var r = FindFlexibleRect(i - 1);
                pos = new Vector2(Margin.left, r.position.y - r.size.y - Padding.y);
            }
            item.position = pos;
        }
        else
        {
            var p = itemsInfo[i - 1];
            var pos = new Vector2(p.position.x, p.position.y - p.size.y - Padding.y);
            if (pos.y - item.size.y < -viewportSize.y)
            {
                var r = FindFlexibleRect(i - 1);
                pos = new Vector2(r.position.x + r.size.x + Padding.x, -Margin.top);
            }
            item.position = pos;
        }
        itemsInfo[i] = item;
    }

    /// <summary>The lowest item of the row (widest of the column) that item <paramref name="i"/> ends.</summary>
    private ItemRectInfo FindFlexibleRect(int i)
    {
        var start = itemsInfo[i];
        var kept = start;
        for (int j = i; j >= 0; j--)
        {
            var it = itemsInfo[j];
            if (arrangement == Arrangement.Vertical)
            {
                // Exact comparison works because items in a row copy their y from the one before.
                if (it.position.y != start.position.y) break;
                if (it.yMin < kept.yMin) kept = it;
            }
            else
            {
                if (it.position.x != start.position.x) break;
                if (it.xMax > kept.xMax) kept = it;
            }
        }
        return kept;
    }

    private void SetContainerSize()
    {
        // Needs at least one item. The last line alone decides the length: a last row at y -500
        // whose tallest item is 80, with bottom margin 20, gives 600.
        var r = FindFlexibleRect(numItems - 1);
        containerSize = arrangement == Arrangement.Vertical
            ? new Vector2(viewportSize.x, -(r.position.y - r.size.y) + minMargin.bottom)
            : new Vector2(r.position.x + r.size.x + minMargin.right, viewportSize.y);
    }

    private void RefreshLayout()
    {
        if (numItems > 0)
        {
            for (int i = 0; i < numItems; i++) SetItemRectPosition(i);
            SetContainerSize();
        }
        else
        {
            // An empty list has nothing to scroll, so any earlier offset is dropped.
            containerSize = viewportSize;
            containerPosition = Vector2.zero;
        }
    }

    /// <summary>
    /// Counts how many leading items fit on one line with the minimum margins and padding, then
    /// shares the free space among k + 1 equal gaps. View 400, margins 10 + 10, padding 10 and
    /// items of 100 give totals 120, 230, 340, 450: three fit, and each gap is (400 - 300) / 4 =
    /// 25. The first line sets the spacing for all lines.
    /// </summary>
    private void AdjustAnchorCenter()
    {
        if (numItems == 0) return;
        bool vertical = arrangement == Arrangement.Vertical;
        float view = vertical ? viewportSize.x : viewportSize.y;
        float Len(int i) => vertical ? itemsInfo[i].size.x : itemsInfo[i].size.y;
        float total = Len(0) + (vertical ? minMargin.left + minMargin.right : minMargin.top + minMargin.bottom);
        int k = 0;
        float w = 0f;
        for (int i = 0; i < numItems; i++)
        {
            if (i > 0) total += Len(i) + (vertical ? miniPadding.x : miniPadding.y);
            if (view < total) break;
            k++;
            w += Len(i);
        }
        if (k < 1) return;
        float g = (view - w) / (k + 1);
        // Margins are whole numbers. Rounding down keeps the counted items within the view, while
        // Padding keeps the fraction.
        int gi = (int)g;
        if (vertical)
        {
            Margin.left = Margin.right = gi;
            Padding = new Vector2(g, Padding.y);
        }
        else
        {
            Margin.top = Margin.bottom = gi;
            Padding = new Vector2(Padding.x, g);
        }
    }

    /// <summary>
    /// True for partial overlap along the scroll direction; merely touching an edge does not count.
    /// A vertical item at y -300 with height 100 shows at offset 350 (top 50, bottom -50) but not
    /// at 400 (bottom 0).
    /// </summary>
    private bool IsInViewport(ItemRectInfo it)
    {
        float left = it.position.x + containerPosition.x, top = it.position.y + containerPosition.y;
        if (arrangement == Arrangement.Vertical) return top - it.size.y < 0f && top > -viewportSize.y;
        return left + it.size.x > 0f && left < viewportSize.x;
    }

    /// <summary>
    /// True only when the item fits entirely along the scroll direction, edges included, so an item
    /// longer than the viewport never qualifies.
    /// </summary>
    private bool IsInsideViewport(ItemRectInfo it)
    {
        float left = it.position.x + containerPosition.x, top = it.position.y + containerPosition.y;
        if (arrangement == Arrangement.Vertical) return top - it.size.y >= -viewportSize.y && top <= 0f;
        return left >= 0f && left + it.size.x <= viewportSize.x;
    }

    private void RefreshViewItems()
    {
        pushTemp.Clear();
        popTemp.Clear();
        for (int i = 0; i < itemsInfo.Count; i++) (IsInViewport(itemsInfo[i]) ? popTemp : pushTemp).Add(i);
        // Rows that left the viewport are returned before new ones are taken, so they can be
        // reused in the same pass.
        foreach (int i in pushTemp)
        {
            if (!renderMap.Remove(i, out var row)) continue;
            renderPath.Remove(i, out var path);
            goPool.Push(row, path);
        }
        foreach (int i in popTemp)
        {
            if (renderMap.TryGetValue(i, out var shown))
            {
                // Rows that stay visible are moved and resized only; their content is redrawn
                // through RefreshItemRender or RefreshAllRender.
                if (renderDirty) SetItemRenderRect(itemsInfo[i], shown);
                continue;
            }
            // An item without a template or a row object stays empty; measuring already logged why.
            var path = pathHandler?.Invoke(i);
            if (string.IsNullOrEmpty(path)) continue;
            var row = TakeRow(path);
            if (row is null) continue;
            SetItemRenderRect(itemsInfo[i], row);
            // The row is not in renderMap yet, so calling RefreshItemRender for this index from
            // inside the handler does nothing.
            renderHandler?.Invoke(i, row);
            renderMap[i] = row;
            renderPath[i] = path;
        }
        renderDirty = false;
    }

    private static void SetItemRenderRect(ItemRectInfo it, GameObject row)
    {
        var rt = RectTransform.Of(row);
        // Zero offsets make the rect match its anchors, so a stretched axis follows the parent.
        // The branches below then set the item's size only on axes that are not stretched; other
        // anchor setups keep the size their anchors give.
        rt.offsetMin = Vector2.zero;
        rt.offsetMax = Vector2.zero;
        var min = rt.anchorMin;
        var max = rt.anchorMax;
        if (min == new Vector2(0f, 1f) && max == new Vector2(0f, 1f))
        {
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, it.size.x);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, it.size.y);
        }
        else if (min == new Vector2(0f, 1f) && max == new Vector2(1f, 1f))
        {
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, it.size.y);
        }
        else if (min == new Vector2(0f, 0f) && max == new Vector2(0f, 1f))
        {
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, it.size.x);
        }
        // Set last, because changing offsets and sizes also moves the anchored position.
        rt.anchoredPosition = it.position;
        row.transform.SetSiblingIndex(it.index);
    }

    private void CalculateScrollIndexPosition()
    {
        var t = itemsInfo[scrollTargetIndex];
        // Already fully in view: the request ends without moving, and a smooth scroll under way
        // stops too.
        if (renderMap.ContainsKey(t.index) && IsInsideViewport(t))
        {
            scrollSmooth = false;
            scrollTargetIndex = -1;
            return;
        }
        var pos = Vector2.zero;
        if (arrangement == Arrangement.Horizontal)
        {
            for (int j = t.index - 1; j >= 0; j--)
            {
                var it = itemsInfo[j];
                if (it.position.x == t.position.x) continue;
                pos.x = -(it.position.x + it.size.x);
                break;
            }
            pos.x = MathF.Max(pos.x, -(containerSize.x - viewportSize.x));
        }
        else
        {
            // Walks back to the nearest item of the previous row and scrolls to its bottom edge:
            // one at y -100 with height 80 gives offset 180. A target in the first row finds none
            // and keeps 0.
            for (int j = t.index - 1; j >= 0; j--)
            {
                var it = itemsInfo[j];
                if (it.position.y == t.position.y) continue;
                pos.y = -(it.position.y - it.size.y);
                break;
            }
            // Stops at the end of the content: with content 1000 and viewport 400, an offset of
            // 700 becomes 600.
            pos.y = MathF.Min(pos.y, containerSize.y - viewportSize.y);
        }
        scrollTargetIndex = -1;
        if (scrollSmooth)
        {
            scrollElapseFrame = 0;
            scrollTargetPos = pos;
        }
        else
        {
            containerPosition = pos;
            viewportDirty = true;
            scrollItemPositionHandler?.Invoke();
        }
    }

    private void CalculateScrollRatePosition()
    {
        float rate = scrollTargetRate;
        // The inverse of ScrollRate: content 1000, viewport 400 and rate 0.5 give y 300, or x -300
        // when horizontal.
        containerPosition = arrangement == Arrangement.Horizontal
            ? new Vector2(-(containerSize.x - viewportSize.x) * rate, 0f)
            : new Vector2(0f, (containerSize.y - viewportSize.y) * rate);
        scrollTargetRate = -1f;
        viewportDirty = true;
        scrollItemPositionHandler?.Invoke();
    }

    private void SmoothScrollPosition()
    {
        scrollElapseFrame++;
        // Covers a share of the remaining distance, about a quarter per call at 60 frames a
        // second. The cap of 1 makes a long frame land on the target instead of passing it.
        containerPosition = Vector2.Lerp(containerPosition, scrollTargetPos, MathF.Min(Time.deltaTime * 15f, 1f));
        // Each step covers only part of the way, so within one unit the position snaps to the
        // target and the scroll ends.
        if ((containerPosition - scrollTargetPos).sqrMagnitude < 1f)
        {
            containerPosition = scrollTargetPos;
            scrollSmooth = false;
            viewportDirty = true;
        }
        else if (scrollElapseFrame % 4 == 0)
        {
            viewportDirty = true;
        }
        scrollItemPositionHandler?.Invoke();
    }
}

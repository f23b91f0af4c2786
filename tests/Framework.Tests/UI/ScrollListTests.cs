/*
 * Drives ScrollList without a scroll view: the tests set the viewport size and container position
 * by hand and call OnUpdate where a running game would do so per frame. RowProvider makes the row
 * objects and counts them, and NewList connects it to a list whose render handler records which
 * row holds which item. Visible and RowPosition read those records back, so they are used after an
 * OnUpdate has placed the rows. Rows lie at negative y below the content's top, while scrolling
 * down moves the container to positive y.
 */
using Core;
using Core.UI;
using Engine;
using Engine.UI;

namespace Framework.Tests.UI;

/// <summary>Makes rows pinned to the top-left corner and counts them.</summary>
internal sealed class RowProvider : IGameObjectProvider
{
    /// <summary>
    /// Loads counts only objects really made, so the "missing" path adds nothing. Unloads counts
    /// each call, even one with a null or destroyed object.
    /// </summary>
    public int Loads, Unloads;

    public GameObject? Load(string path)
    {
        if (path == "missing") return null;
        Loads++;
        var go = new GameObject(path);
        var rt = go.AddComponent<RectTransform>();
        // With both anchors on the content's top-left corner, anchoredPosition reads directly as
        // the offset from that corner. The pivot is left for the list to set.
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        return go;
    }

    public void UnLoad(GameObject? obj)
    {
        Unloads++;
        // A row may already have been destroyed, for example along with its parent, so only a live
        // one is destroyed. DestroyImmediate takes effect at once, without waiting for a frame to
        // end.
        if (EngineObject.IsAlive(obj)) EngineObject.DestroyImmediate(obj);
    }
}

public class ScrollListTests
{
    /// <summary>
    /// Indexed by item, so lists using it hold at most five items. Two items fit in a row, which
    /// makes the row heights max(50, 80) = 80, max(60, 40) = 60 and 30.
    /// </summary>
    private static readonly float[] Heights = { 50f, 80f, 60f, 40f, 30f };
    private readonly RowProvider provider = new();
    /// <summary>
    /// Keeps the last row that drew an item, even after that row was recycled for another item.
    /// RowPosition is therefore meaningful only for items in view.
    /// </summary>
    private readonly Dictionary<int, GameObject> shown = new();
    /// <summary>
    /// Overwritten at each render, so a recycled row maps to the item it holds now.
    /// </summary>
    private readonly Dictionary<GameObject, int> rowIndex = new();
    private readonly RectTransform content;
    private readonly EngineLoop loop;

    public ScrollListTests()
    {
        loop = new EngineLoop(new ManualClock());
        var go = new GameObject("content");
        content = go.AddComponent<RectTransform>();
    }

    /// <summary>
    /// Items are at least 10 apart across and 5 apart down. Lists made in one test share the
    /// content, the provider and both maps. The provider is set before the caller assigns NumItems
    /// and updates, so it is in place when rows are first requested.
    /// </summary>
    private ScrollList NewList(Vector2 viewport, Func<int, Vector2> size, string path = "row")
    {
        var list = new ScrollList(content.transform)
        {
            arrangement = Arrangement.Vertical,
            miniPadding = new Vector2(10f, 5f),
            pathHandler = _ => path,
            sizeHandler = (i, _) => size(i),
            renderHandler = (i, row) => { shown[i] = row; rowIndex[row] = i; },
        };
        list.goPool.SetProvider(provider);
        list.SetViewportSize(viewport);
        return list;
    }

    /// <summary>Items whose row is shown: the content's children at full scale, by the item they last rendered.</summary>
    private List<int> Visible() => content.transform.Cast<Transform>().Where(t => t.localScale == Vector3.one)
        .Select(t => rowIndex[t.gameObject]).OrderBy(i => i).ToList();

    private Vector2 RowPosition(int i) => shown[i].GetComponent<RectTransform>()!.anchoredPosition;

    /// <summary>
    /// Two items take 100 + 10 + 100 = 210 of the 300 units and a third would need 320, so rows
    /// hold two. Row two starts at 80 + 5 = 85, row three at 85 + 60 + 5 = 150, and the content
    /// ends at 150 + 30 = 180. That is under the viewport's 200, so all five items show.
    /// </summary>
    [Fact]
    public void VerticalRowsWrapBelowTheTallestItemOfTheRow()
    {
        var list = NewList(new Vector2(300f, 200f), i => new Vector2(100f, Heights[i]));
        list.NumItems = 5;
        list.OnUpdate();

        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Visible());
        Assert.Equal(new Vector2(0f, 0f), RowPosition(0));
        Assert.Equal(new Vector2(110f, 0f), RowPosition(1));
        Assert.Equal(new Vector2(0f, -85f), RowPosition(2));   // under item 1, the taller of row one
        Assert.Equal(new Vector2(110f, -85f), RowPosition(3));
        Assert.Equal(new Vector2(0f, -150f), RowPosition(4));
        Assert.Equal(new Vector2(300f, 180f), list.ContainerSize);
        // The provider sets neither size nor pivot, so both values checked here come from the
        // list.
        var rt = shown[1].GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(100f, 80f), rt.rect.size);
        Assert.Equal(new Vector2(0f, 1f), rt.pivot);
    }

    /// <summary>
    /// Two items leave 300 − 200 = 100 units, split over three gaps of 33.33. The margins are whole
    /// numbers and drop the fraction, while the padding keeps it, so item 1 sits at 33 + 100 +
    /// 33.33 = 166.33.
    /// </summary>
    [Fact]
    public void AnchorCenterSpreadsTheFirstRowEvenly()
    {
        var list = NewList(new Vector2(300f, 200f), _ => new Vector2(100f, 50f));
        list.anchorCenter = true;
        list.NumItems = 3;
        list.OnUpdate();
        Assert.Equal(33, list.Margin.left);
        Assert.Equal(33, list.Margin.right);
        Assert.Equal(100f / 3f, list.Padding.x, 3);
        Assert.Equal(33f, RowPosition(0).x);
        Assert.Equal(33f + 100f + 100f / 3f, RowPosition(1).x, 3);
        Assert.Equal(new Vector2(33f, -55f), RowPosition(2));
    }

    [Fact]
    public void OnlyRowsInTheViewportHaveObjectsAndTheyAreRecycled()
    {
        var list = NewList(new Vector2(100f, 100f), _ => new Vector2(100f, 50f));
        list.NumItems = 100;
        list.OnUpdate();
        Assert.Equal(new[] { 0, 1 }, Visible());

        // The view now spans 75 to 175. Item 1 (55 to 105) and item 3 (165 to 215) are only partly
        // inside, and still need rows.
        list.ContainerPosition = new Vector2(0f, 75f);
        list.OnUpdate();
        Assert.Equal(new[] { 1, 2, 3 }, Visible());

        for (int y = 0; y < 4000; y += 37)
        {
            list.ContainerPosition = new Vector2(0f, y);
            list.OnUpdate();
        }
        // Three rows are in view at most, so scrolling past more than seventy items must reuse
        // objects instead of loading one per item. The upper bound leaves room for a couple of
        // spares.
        Assert.InRange(provider.Loads, 3, 5);
        Assert.Equal(100 * 50f + 99 * 5f, list.ContainerSize.y);
        Assert.Equal(new[] { 72, 73, 74 }, Visible()); // rows every 55 units, scrolled to 3996

        list.Dispose();
        Assert.True(provider.Unloads >= 1);
    }

    /// <summary>
    /// The content is 180 high in a viewport of 100, so positions run from 0 to 80 and the rate is
    /// position / 80. Scrolling to an item aims at the end of the row before it, not at the item's
    /// own top: 80 for item 2, although that item starts at 85.
    /// </summary>
    [Fact]
    public void ScrollToItemAndRate()
    {
        var list = NewList(new Vector2(300f, 100f), i => new Vector2(100f, Heights[i]));
        int moved = 0;
        list.scrollItemPositionHandler = () => moved++;
        list.NumItems = 5;
        list.OnUpdate();

        list.ScrollToItem(1, false); // fully visible already
        list.OnUpdate();
        Assert.Equal(Vector2.zero, list.ContainerPosition);
        Assert.Equal(0, moved);

        // Item 2 starts row two: the bottom of item 1 (y −80) goes to the viewport top.
        list.ScrollToItem(2, false);
        list.OnUpdate();
        Assert.Equal(new Vector2(0f, 80f), list.ContainerPosition);
        Assert.Equal(1, moved);
        Assert.Equal(1f, list.ScrollRate);

        list.ScrollToItem(5, false); // out of range: ignored
        list.ScrollToRate(0f);
        list.OnUpdate();
        Assert.Equal(Vector2.zero, list.ContainerPosition);
        // Rates above 1 are clamped, so 2 gives the same end position as 1.
        list.ScrollToRate(2f);
        list.OnUpdate();
        Assert.Equal(new Vector2(0f, 80f), list.ContainerPosition);

        // Item 4's earlier row ends at −145: clamped to the end of the content (180 − 100).
        list.ContainerPosition = Vector2.zero;
        list.OnUpdate();
        list.ScrollToItem(4, false);
        list.OnUpdate();
        Assert.Equal(new Vector2(0f, 80f), list.ContainerPosition);
    }

    [Fact]
    public void SmoothScrollArrivesOverFrames()
    {
        var list = NewList(new Vector2(300f, 100f), i => new Vector2(100f, Heights[i]));
        list.NumItems = 5;
        list.OnUpdate();
        list.ScrollToItem(2, true);
        int frames = 0;
        // The loop ends only on exact equality, so the animation has to land on the target and not
        // just near it. The cap of 200 keeps a scroll that never arrives from hanging the test,
        // and the lower bound of 2 frames rules out a jump.
        while (list.ContainerPosition != new Vector2(0f, 80f) && frames < 200)
        {
            loop.RunFrame(1f / 60f);
            list.OnUpdate();
            frames++;
        }
        Assert.InRange(frames, 2, 199);
        Assert.Contains(4, Visible());
    }

    [Fact]
    public void EmptyListAndBadTemplates()
    {
        var errors = new List<string>();
        Application.logMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };

        var list = NewList(new Vector2(200f, 100f), _ => new Vector2(10f, 10f));
        list.NumItems = 0;
        list.OnUpdate();
        // With no items the content is as large as the viewport, which leaves nothing to scroll
        // and gives a rate of 0.
        Assert.Equal(new Vector2(200f, 100f), list.ContainerSize);
        Assert.Equal(Vector2.zero, list.ContainerPosition);
        Assert.Empty(shown);
        Assert.Equal(Vector2.zero, list.GetItemSize(-1));
        Assert.Equal(0f, list.ScrollRate);

        // A provider that returns null is reported as an error, and the item's size stays zero
        // although the size handler would give 10 × 10.
        var missing = NewList(new Vector2(200f, 100f), _ => new Vector2(10f, 10f), "missing");
        missing.NumItems = 2;
        missing.OnUpdate();
        Assert.Contains("GameObject is null,path:missing", errors);
        Assert.Equal(Vector2.zero, missing.GetItemSize(0));

        // An empty path is reported with the item's index. In neither failing case does the render
        // handler run, so shown stays empty.
        var noPath = NewList(new Vector2(200f, 100f), _ => new Vector2(10f, 10f), "");
        noPath.NumItems = 1;
        noPath.OnUpdate();
        Assert.Contains("PathHandler path is null,index:0", errors);
        Assert.Empty(shown);
    }

    /// <summary>
    /// Columns fill downwards: two items take 40 + 5 + 40 = 85 of 100, and a third would need 130.
    /// Column two starts at 70 + 10 = 80 and column three at 130, so the content ends at 170.
    /// Scrolling right moves the container to negative x.
    /// </summary>
    [Fact]
    public void HorizontalColumnsWrapRightOfTheWidestItemAndScrollAlongX()
    {
        float[] widths = { 50f, 70f, 40f, 40f, 40f };
        var list = NewList(new Vector2(100f, 100f), i => new Vector2(widths[i], 40f));
        list.arrangement = Arrangement.Horizontal;
        list.NumItems = 5;
        list.OnUpdate();

        Assert.Equal(new Vector2(0f, 0f), RowPosition(0));
        Assert.Equal(new Vector2(0f, -45f), RowPosition(1));
        Assert.Equal(new Vector2(80f, 0f), RowPosition(2));               // right of item 1, the wider of column one
        Assert.Equal(new Vector2(170f, 100f), list.ContainerSize); // column three starts at 80 + 40 + 10
        Assert.Equal(new[] { 0, 1, 2, 3 }, Visible());                 // column three lies right of the viewport

        // Item 4 opens column three: the right edge of column two (120) goes to the viewport's left,
        // clamped to the end of the content (170 − 100).
        list.ScrollToItem(4, false);
        list.OnUpdate();
        Assert.Equal(new Vector2(-70f, 0f), list.ContainerPosition);
        Assert.Equal(1f, list.ScrollRate);
        // Item 4's row is read after one more update at the new position. The view then spans 70
        // to 170; item 1 ends exactly at 70, and touching the edge does not count as being in
        // view.
        list.OnUpdate();
        Assert.Equal(new Vector2(130f, 0f), RowPosition(4));
        Assert.Equal(new[] { 2, 3, 4 }, Visible());

        list.ScrollToRate(0.5f);
        list.OnUpdate();
        Assert.Equal(new Vector2(-35f, 0f), list.ContainerPosition);
    }

    /// <summary>
    /// Two items fill row one, so the appended one opens row two at 50 + 5 = 55 and the content
    /// grows to 105. Seven items make four rows; row three starts at 110, beyond the viewport's
    /// 100, which leaves items 0 to 3 shown.
    /// </summary>
    [Fact]
    public void AppendPlacesOnlyTheNewItemAndShowsItWhenItLandsInView()
    {
        var list = NewList(new Vector2(300f, 100f), _ => new Vector2(100f, 50f));
        list.NumItems = 2;
        list.OnUpdate();

        list.Append();
        Assert.Equal(3, list.NumItems);
        Assert.Equal(new Vector2(300f, 105f), list.ContainerSize); // known before the next update
        list.OnUpdate();
        Assert.Equal(new Vector2(0f, -55f), RowPosition(2));
        Assert.Equal(new[] { 0, 1, 2 }, Visible());

        // Rows three and beyond sit below the viewport: they grow the content and get no row object.
        for (int i = 0; i < 4; i++) list.Append();
        list.OnUpdate();
        Assert.Equal(7, list.NumItems);
        Assert.Equal(new Vector2(300f, 4 * 50f + 3 * 5f), list.ContainerSize);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Visible());
    }

    [Fact]
    public void RefreshItemSizeMovesTheItemsAfterItAndRedrawsShownRows()
    {
        var heights = new[] { 50f, 50f, 50f, 50f };
        var list = NewList(new Vector2(300f, 300f), i => new Vector2(100f, heights[i]));
        list.NumItems = 4;
        list.OnUpdate();
        Assert.Equal(new Vector2(0f, -55f), RowPosition(2));

        // The size handler reads this array live, yet GetItemSize keeps returning the measured 50
        // until the item is refreshed. The refresh updates the size at once; positions are checked
        // after the next OnUpdate, with row two at 90 + 5 = 95.
        heights[0] = 90f;
        list.RefreshItemSize(4);  // outside the list: ignored
        list.RefreshItemSize(-1);
        Assert.Equal(new Vector2(100f, 50f), list.GetItemSize(0));
        list.RefreshItemSize(0);
        Assert.Equal(new Vector2(100f, 90f), list.GetItemSize(0));
        list.OnUpdate();
        Assert.Equal(new Vector2(0f, -95f), RowPosition(2));
        Assert.Equal(new Vector2(100f, 90f), shown[0].GetComponent<RectTransform>()!.rect.size);
        Assert.Equal(new Vector2(300f, 145f), list.ContainerSize);

        for (int i = 0; i < heights.Length; i++) heights[i] = 20f;
        list.RefreshAllSize();
        list.OnUpdate();
        Assert.Equal(new Vector2(0f, -25f), RowPosition(2));
        Assert.Equal(new Vector2(100f, 20f), shown[3].GetComponent<RectTransform>()!.rect.size);
    }

    [Fact]
    public void SetItemRenderAsLastSiblingMovesOnlyShownRows()
    {
        var list = NewList(new Vector2(300f, 100f), _ => new Vector2(100f, 50f));
        list.NumItems = 20;
        list.OnUpdate();
        var row0 = shown[0].transform;
        Assert.NotEqual(content.transform.childCount - 1, row0.GetSiblingIndex());

        list.SetItemRenderAsLastSibling(0);
        Assert.Equal(content.transform.childCount - 1, row0.GetSiblingIndex());

        // The order is copied to a list before the calls, so it can be compared with the order
        // after them. An item without a row and a negative index must both leave it unchanged.
        var order = content.transform.Cast<Transform>().ToList();
        list.SetItemRenderAsLastSibling(19); // not shown
        list.SetItemRenderAsLastSibling(-1);
        Assert.Equal(order, content.transform.Cast<Transform>().ToList());
    }
}

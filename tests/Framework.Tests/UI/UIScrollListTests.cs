/*
 * Runs UIScrollList as a component on a real ScrollRect, with the engine loop doing the updates.
 * ScrollView builds the canvas, view and content by hand, and each test then adds the list, calls
 * Initial, sets the provider and handlers, and assigns the item count. Results are read after
 * RunFrame, often two of them, because layout and content size settle over successive frames. Rows
 * come from RowProvider.
 */
using Core.UI;
using Engine;
using Engine.UI;

namespace Framework.Tests.UI;

public class UIScrollListTests
{
    /// <summary>
    /// The view is 200 × 100. The content is anchored along the view's whole top edge with a zero
    /// sizeDelta, so its width follows the view, and its height is zero until the list sets it.
    /// </summary>
    private static (RectTransform view, RectTransform content, ScrollRect scroll) ScrollView()
    {
        Screen.SetSize(800, 600);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var viewGo = new GameObject("view");
        viewGo.transform.SetParent(canvas.transform, false);
        var view = viewGo.AddComponent<RectTransform>();
        view.anchorMin = view.anchorMax = view.pivot = Vector2.zero;
        view.sizeDelta = new Vector2(200f, 100f);
        viewGo.AddComponent<Image>();
        viewGo.AddComponent<RectMask2D>();
        var contentGo = new GameObject("content");
        contentGo.transform.SetParent(viewGo.transform, false);
        var content = contentGo.AddComponent<RectTransform>();
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = Vector2.one;
        content.sizeDelta = Vector2.zero;
        var scroll = viewGo.AddComponent<ScrollRect>();
        scroll.content = content;
        return (view, content, scroll);
    }

    [Fact]
    public void BindsToTheScrollViewSizesTheContentAndFollowsScripts()
    {
        var loop = new EngineLoop(new ManualClock());
        var (view, content, scroll) = ScrollView();
        var viewGo = view.gameObject;
        var rendered = new Dictionary<GameObject, int>();

        var list = viewGo.AddComponent<UIScrollList>();
        list.itemPath = "row";
        list.Initial();
        list.SetProvider(new RowProvider());
        list.SizeHandler = (_, _) => new Vector2(200f, 30f);
        list.RenderHandler = (i, row) => rendered[row] = i;
        list.NumItems = 20;
        loop.RunFrame(0.02f);
        loop.RunFrame(0.02f); // the content takes the laid-out size one late frame after the layout

        Assert.True(scroll.vertical);
        Assert.False(scroll.horizontal);
        Assert.Equal(new Vector2(0f, 1f), content.pivot);
        // Twenty rows of 30 give 600, one per line because each is as wide as the view. The view
        // of 100 cuts through item 3 (90 to 120), so four rows show.
        Assert.Equal(new Vector2(200f, 600f), content.rect.size);
        List<int> Shown() => content.transform.Cast<Transform>().Where(t => t.localScale == Vector3.one).Select(t => rendered[t.gameObject]).OrderBy(i => i).ToList();
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown());

        list.ScrollToRate(1f);
        // Scrolling by script raises the elasticity for the time being; the later check sees it
        // back at 0.1.
        Assert.Equal(5000f, scroll.elasticity);
        loop.RunFrame(0.02f);
        loop.RunFrame(0.02f);
        // The end position is 600 − 100 = 500. Item 16 spans 480 to 510 and is still partly in
        // view.
        Assert.Equal(500f, content.anchoredPosition.y, 3);
        Assert.Equal(1f, list.ScrollRate);
        Assert.Equal(new[] { 16, 17, 18, 19 }, Shown());
        Assert.Equal(0.1f, scroll.elasticity, 5); // restored by the scroll view's next change
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(true, 300f)]
    [InlineData(false, 200f)]
    public void AViewportResizeRemeasuresItemsOnlyWhenStretching(bool stretchItem, float widthAfter)
    {
        var loop = new EngineLoop(new ManualClock());
        var (view, content, scroll) = ScrollView();
        var list = view.gameObject.AddComponent<UIScrollList>();
        list.itemPath = "row";
        list.stretchItem = stretchItem;
        list.Initial();
        list.SetProvider(new RowProvider());
        // Reads the view's current width, so a measured size tells when it was taken: 200 before
        // the resize, 300 after.
        list.SizeHandler = (_, _) => new Vector2(view.rect.width, 30f);
        list.NumItems = 3;
        loop.RunFrame(0.02f);
        Assert.Equal(new Vector2(200f, 30f), list.GetItemSize(2));

        view.sizeDelta = new Vector2(300f, 100f);
        loop.RunFrame(0.02f);
        loop.RunFrame(0.02f);
        Assert.Equal(new Vector2(widthAfter, 30f), list.GetItemSize(2));
        Assert.Equal(300f, content.rect.width);

        // Appended items are measured when added, so they get the new width of 300 even when the
        // older ones kept 200.
        list.Append(2);
        Assert.Equal(5, list.NumItems);
        Assert.Equal(new Vector2(300f, 30f), list.GetItemSize(4));
    }
}

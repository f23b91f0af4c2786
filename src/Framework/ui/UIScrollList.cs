/*
 * Couples a ScrollList, which works out item positions and container size, to a ScrollRect, which
 * handles the user's dragging. Initial builds the list and has to run before the members that go
 * through List, which throw until then. A drag travels from the ScrollRect through
 * OnPositionChanged into the list; a position chosen by the list comes back through
 * OnUpdateContainerPosition. LateUpdate carries the viewport size into the list and the container
 * size out to the content, then lets the list do its frame work.
 */
using Engine;
using Engine.UI;

namespace Core.UI;

/// <summary>Binds a <see cref="ScrollList"/> to the scroll view on the same object and drives it every late frame.</summary>
public class UIScrollList : MonoBehaviour
{
    public RectTransform? rectTransform;
    /// <summary>
    /// A live reference set beforehand is kept; otherwise Initial looks for a ScrollRect on this
    /// object.
    /// </summary>
    public ScrollRect? scrollRect;
    public Arrangement arrangement = Arrangement.Vertical;
    public RectOffset minMargin = new();
    public Vector2 miniPadding;
    public bool stretchItem;
    public bool anchorCenter;
    public string? itemPath;

    /// <summary>
    /// Read at each path request through OnItemPath, so it may be set before Initial, unlike
    /// SizeHandler and RenderHandler.
    /// </summary>
    private Func<int, string?>? pathHandler;
    private ScrollList? scrollList;
    /// <summary>
    /// The ScrollRect's own elasticity, read once in Initial. HoldScrollView does not save it
    /// again, so two holds in a row cannot record the raised value as the normal one.
    /// </summary>
    private float elasticity;

    private ScrollList List => scrollList ?? throw new InvalidOperationException("UIScrollList.Initial must run first.");

    public void Initial()
    {
        rectTransform = RectTransform.Of(gameObject);
        if (scrollRect is null || !IsAlive(scrollRect)) scrollRect = GetComponent<ScrollRect>();
        if (scrollRect is null) throw new InvalidOperationException("UIScrollList needs a ScrollRect.");
        var content = scrollRect.content ?? throw new InvalidOperationException("The ScrollRect has no content.");
        elasticity = scrollRect.elasticity;
        // With the pivot at the top-left corner, later size changes extend the content to the
        // right and down and leave its start in place.
        content.pivot = new Vector2(0f, 1f);
        scrollRect.vertical = arrangement == Arrangement.Vertical;
        scrollRect.horizontal = arrangement == Arrangement.Horizontal;
        scrollList = new ScrollList(content.transform)
        {
            arrangement = arrangement,
            minMargin = minMargin,
            miniPadding = miniPadding,
            anchorCenter = anchorCenter,
            pathHandler = OnItemPath,
            scrollItemPositionHandler = OnUpdateContainerPosition,
        };
        scrollList.SetViewportSize(scrollRect.viewport.rect.size);
        scrollRect.onValueChanged.AddListener(OnPositionChanged);
    }

    public void SetProvider(IGameObjectProvider provider) => List.goPool.SetProvider(provider);

    public RectOffset Margin => List.Margin;

    public int NumItems { get => List.NumItems; set => List.NumItems = value; }

    public Func<int, string?> PathHandler { set => pathHandler = value; }
    public Func<int, GameObject, Vector2> SizeHandler { set => List.sizeHandler = value; }
    public Action<int, GameObject> RenderHandler { set => List.renderHandler = value; }

    public Vector2 GetItemSize(int index) => List.GetItemSize(index);
    public void RefreshItemSize(int index) => List.RefreshItemSize(index);
    public void RefreshAllSize() => List.RefreshAllSize();
    public void RefreshItemRender(int index) => List.RefreshItemRender(index);
    public void RefreshAllRender() => List.RefreshAllRender();
    public void SetItemRenderAsLastSibling(int index) => List.SetItemRenderAsLastSibling(index);
    public void Append() => List.Append();

    public void Append(int count)
    {
        for (int i = 0; i < count; i++) List.Append();
    }

    public void ScrollToItem(int index, bool smooth)
    {
        // Checked before the hold, so an index out of range leaves the movement and elasticity
        // untouched.
        if (index < 0 || index >= NumItems) return;
        HoldScrollView();
        List.ScrollToItem(index, smooth);
    }

    public float ScrollRate => List.ScrollRate;

    public void ScrollToRate(float rate)
    {
        HoldScrollView();
        List.ScrollToRate(rate);
    }

    // The elastic pull would fight a scripted position; the next value change restores it.
    private void HoldScrollView()
    {
        if (scrollRect is null) return;
        scrollRect.StopMovement();
        scrollRect.elasticity = 5000f;
    }

    /// <summary>
    /// A handler that is set wins even when it returns null; itemPath serves just the case of no
    /// handler.
    /// </summary>
    private string? OnItemPath(int index) => pathHandler is not null ? pathHandler(index) : itemPath;

    private void OnUpdateContainerPosition()
    {
        var content = scrollRect?.content;
        if (content is null || scrollList is null) return;
        // Written on a difference only, so a position the list has just taken from the content is
        // not written back to it.
        if (content.anchoredPosition != scrollList.ContainerPosition) content.anchoredPosition = scrollList.ContainerPosition;
    }

    private void OnPositionChanged(Vector2 _)
    {
        var content = scrollRect?.content;
        if (content is null || scrollList is null) return;
        scrollList.ContainerPosition = content.anchoredPosition;
        scrollRect!.elasticity = elasticity;
    }

    protected override void LateUpdate()
    {
        if (scrollList is null || scrollRect is null) return;
        var viewSize = scrollRect.viewport.rect.size;
        // The viewport size is compared each frame. Item sizes are measured again just when items
        // stretch with the viewport.
        if (viewSize != scrollList.ViewportSize)
        {
            scrollList.SetViewportSize(viewSize);
            if (stretchItem) scrollList.RefreshAllSize();
        }
        var content = scrollRect.content;
        if (content is not null && content.rect.size != scrollList.ContainerSize)
        {
            content.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, scrollList.ContainerSize.x);
            content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, scrollList.ContainerSize.y);
        }
        // Runs last so that the list works with this frame's viewport size.
        scrollList.OnUpdate();
    }

    protected override void OnDestroy() => scrollList?.Dispose();
}

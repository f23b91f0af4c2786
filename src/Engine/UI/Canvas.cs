namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay = 0 }

/// <summary>
/// Root of a UI hierarchy drawn over the screen. A root canvas fills the screen (scaled by <see cref="scaleFactor"/>)
/// and draws its graphics in hierarchy order on an overlay screen layer at its sorting order, above every camera's
/// picture and the UI stage; nested canvases draw inline.
/// </summary>
public sealed class Canvas : MonoBehaviour
{
    [SerializeField] private int m_SortingOrder;
    [SerializeField] private float m_ScaleFactor = 1f;
    [SerializeField] private float m_ReferencePixelsPerUnit = 100f;
    [SerializeField] private bool m_PixelPerfect;

    private ScreenLayer? layer;
    private readonly List<Graphic> rebuildList = new();

    public RenderMode renderMode { get => RenderMode.ScreenSpaceOverlay; set { } }

    public int sortingOrder
    {
        get => m_SortingOrder;
        set
        {
            m_SortingOrder = value;
            if (layer is not null) layer.sortingOrder = value;
        }
    }

    /// <summary>Screen pixels per UI unit.</summary>
    public float scaleFactor
    {
        get => m_ScaleFactor;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The scale factor must be positive.");
            m_ScaleFactor = value;
        }
    }

    /// <summary>Sprite pixels that make one UI unit at native size.</summary>
    public float referencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Pixels per unit must be positive.");
            m_ReferencePixelsPerUnit = value;
        }
    }

    public bool pixelPerfect { get => m_PixelPerfect; set => m_PixelPerfect = value; }

    public bool isRootCanvas => ParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas(); p is not null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    private Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && IsAlive(c) && c.enabled) return c;
        }
        return null;
    }

    protected override void Awake() => _ = rectTransform;

    protected override void OnEnable()
    {
        layer?.Dispose();
        // A screen-space overlay canvas draws after every camera, the UI stage's included.
        layer = new ScreenLayer(m_SortingOrder, Draw, overlay: true);
    }

    protected override void OnDisable()
    {
        layer?.Dispose();
        layer = null;
    }

    protected override void OnDestroy()
    {
        layer?.Dispose();
        layer = null;
    }

    private void Draw(IScreenDrawer d)
    {
        // A nested canvas is drawn by its root, in place.
        if (!isRootCanvas) return;
        Render(d);
    }

    /// <summary>Lays out, rebuilds what changed and draws the whole hierarchy.</summary>
    public void Render(IScreenDrawer d)
    {
        ArgumentNullException.ThrowIfNull(d);
        ForceUpdate();
        float s = rootCanvas.scaleFactor;
        DrawNode(d, transform, s, Screen.height, 1f);
    }

    /// <summary>Runs the layout pass and rebuilds the meshes of every active graphic.</summary>
    public void ForceUpdate()
    {
        CanvasScaler.Apply(this);
        LayoutGroup.LayoutAll(transform);
        rectTransform.ForceUpdateRectTransforms();
        rebuildList.Clear();
        CollectGraphics(rebuildList, null);
        foreach (var g in rebuildList) g.Rebuild();
        rebuildList.Clear();
    }

    private static void DrawNode(IScreenDrawer d, Transform t, float scale, float screenHeight, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || IsFlattened(t)) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && IsAlive(group) && group.enabled) alpha *= group.alpha;
        if (alpha <= 0f) return;
        var mask = go.GetComponent<RectMask2D>();
        bool clip = mask is not null && IsAlive(mask) && mask.isActiveAndEnabled;
        if (clip) d.PushClip(ToScreen(mask!.rectTransform.canvasRect, scale, screenHeight));
        try
        {
            var g = go.GetComponent<Graphic>();
            if (g is not null && IsAlive(g) && g.isActiveAndEnabled)
                g.DrawOnScreen(d, scale, screenHeight, alpha);
            foreach (Transform child in t) DrawNode(d, child, scale, screenHeight, alpha);
        }
        finally
        {
            if (clip) d.PopClip();
        }
    }

    /// <summary>A canvas-space rectangle (y up) as a screen rectangle (pixels, y down).</summary>
    public static Rect ToScreen(Rect canvasRect, float scale, float screenHeight)
        => new(canvasRect.xMin * scale, screenHeight - canvasRect.yMax * scale, canvasRect.width * scale, canvasRect.height * scale);

    /// <summary>Active graphics in drawing order, each with the clip of its masks in canvas space (null: unclipped).</summary>
    internal void CollectGraphics(List<Graphic> into, List<Rect?>? clips)
    {
        Collect(transform, into, clips, null);
    }

    /// <summary>Scaled to nothing on an axis: neither drawn nor hit (pools hide rows this way).</summary>
    private static bool IsFlattened(Transform t)
    {
        var s = t.localScale;
        return s.x == 0f || s.y == 0f;
    }

    private static void Collect(Transform t, List<Graphic> into, List<Rect?>? clips, Rect? clip)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || IsFlattened(t)) return;
        var mask = go.GetComponent<RectMask2D>();
        if (mask is not null && IsAlive(mask) && mask.isActiveAndEnabled) clip = Intersect(clip, mask.rectTransform.canvasRect);
        var g = go.GetComponent<Graphic>();
        if (g is not null && IsAlive(g) && g.isActiveAndEnabled)
        {
            into.Add(g);
            clips?.Add(clip);
        }
        foreach (Transform child in t) Collect(child, into, clips, clip);
    }

    private static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not Rect r) return b;
        float x0 = MathF.Max(r.xMin, b.xMin), y0 = MathF.Max(r.yMin, b.yMin);
        float x1 = MathF.Min(r.xMax, b.xMax), y1 = MathF.Min(r.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}

/// <summary>Clips the drawing and the pointer hits of everything below it to its rectangle.</summary>
public sealed class RectMask2D : MonoBehaviour
{
    public RectTransform rectTransform => RectTransform.Of(gameObject);

    protected override void Awake() => _ = rectTransform;
}

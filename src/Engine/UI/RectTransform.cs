namespace Engine.UI;

/// <summary>
/// The UI rectangle of a scene object, laid out inside its parent's rectangle (or the screen for a canvas root).
/// Sits next to the object's <see cref="Transform"/>; the layout pass writes the pivot's offset into its local position.
/// Coordinates are UI units with y growing upward.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_AnchoredPosition;
    private Vector2 m_SizeDelta = new(100f, 100f);

    public Vector2 anchorMin { get => m_AnchorMin; set => m_AnchorMin = value; }
    public Vector2 anchorMax { get => m_AnchorMax; set => m_AnchorMax = value; }
    public Vector2 pivot { get => m_Pivot; set => m_Pivot = value; }
    public Vector2 anchoredPosition { get => m_AnchoredPosition; set => m_AnchoredPosition = value; }
    public Vector2 sizeDelta { get => m_SizeDelta; set => m_SizeDelta = value; }

    /// <summary>The parent's rectangle, or null at a root.</summary>
    public RectTransform? parentRect
    {
        get
        {
            var p = transform.parent;
            var rt = p?.gameObject.GetComponent<RectTransform>();
            return rt is not null && IsAlive(rt) ? rt : null;
        }
    }

    /// <summary>A root canvas fills the screen; any other root keeps its own size.</summary>
    private Rect ParentRectOrScreen(out bool screenRoot)
    {
        var p = parentRect;
        screenRoot = false;
        if (p is not null) return p.rect;
        var canvas = gameObject.GetComponent<Canvas>();
        if (canvas is not null && IsAlive(canvas))
        {
            screenRoot = true;
            float s = canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
            return new Rect(0f, 0f, Screen.width / s, Screen.height / s);
        }
        return new Rect(0f, 0f, 0f, 0f);
    }

    /// <summary>Size of the rectangle: the anchors' share of the parent plus <see cref="sizeDelta"/>.</summary>
    public Vector2 size
    {
        get
        {
            var pr = ParentRectOrScreen(out bool screenRoot);
            if (screenRoot) return pr.size;
            return Vector2.Scale(pr.size, m_AnchorMax - m_AnchorMin) + m_SizeDelta;
        }
    }

    /// <summary>The rectangle relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-m_Pivot.x * s.x, -m_Pivot.y * s.y, s.x, s.y);
        }
    }

    /// <summary>Where the pivot sits in the parent's pivot-relative space.</summary>
    public Vector2 pivotInParent
    {
        get
        {
            var pr = ParentRectOrScreen(out bool screenRoot);
            if (screenRoot) return pr.position + Vector2.Scale(pr.size, m_Pivot);
            if (parentRect is null) return m_AnchoredPosition;
            var anchorRef = m_AnchorMin + Vector2.Scale(m_AnchorMax - m_AnchorMin, m_Pivot);
            return pr.position + Vector2.Scale(pr.size, anchorRef) + m_AnchoredPosition;
        }
    }

    /// <summary>Pivot position in the space of the root rectangle's bottom-left corner (canvas space).</summary>
    public Vector2 canvasPivot
    {
        get
        {
            var p = parentRect;
            if (p is null)
            {
                var pr = ParentRectOrScreen(out bool screenRoot);
                if (screenRoot) return pivotInParent;
                // A lone rectangle: its anchored position is its pivot's place.
                return m_AnchoredPosition - pr.position;
            }
            return p.canvasPivot + pivotInParent;
        }
    }

    /// <summary>The rectangle in canvas space (origin at the root's bottom-left, y up).</summary>
    public Rect canvasRect
    {
        get
        {
            var r = rect;
            r.position += canvasPivot;
            return r;
        }
    }

    public Vector2 offsetMin
    {
        get => m_AnchoredPosition - Vector2.Scale(m_SizeDelta, m_Pivot);
        set
        {
            var offset = value - offsetMin;
            m_SizeDelta -= offset;
            m_AnchoredPosition += Vector2.Scale(offset, Vector2.one - m_Pivot);
        }
    }

    public Vector2 offsetMax
    {
        get => m_AnchoredPosition + Vector2.Scale(m_SizeDelta, Vector2.one - m_Pivot);
        set
        {
            var offset = value - offsetMax;
            m_SizeDelta += offset;
            m_AnchoredPosition += Vector2.Scale(offset, m_Pivot);
        }
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long along the axis, whatever its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var p = ParentRectOrScreen(out _);
        int i = (int)axis;
        var sd = m_SizeDelta;
        float parentLen = i == 0 ? p.width : p.height;
        float span = i == 0 ? m_AnchorMax.x - m_AnchorMin.x : m_AnchorMax.y - m_AnchorMin.y;
        if (i == 0) sd.x = size - parentLen * span; else sd.y = size - parentLen * span;
        m_SizeDelta = sd;
    }

    /// <summary>Layout pass: writes every rectangle's pivot offset from its parent into the local position, top-down.</summary>
    public void ForceUpdateRectTransforms()
    {
        var lp = transform.localPosition;
        var p = pivotInParent;
        var pr = parentRect;
        if (pr is not null) transform.localPosition = new Vector3(p.x, p.y, lp.z);
        foreach (Transform child in transform)
        {
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt is not null && IsAlive(rt)) rt.ForceUpdateRectTransforms();
        }
    }

    /// <summary>Corners in canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = canvasRect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The rectangle of a scene object, added when it has none.</summary>
    public static RectTransform Of(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        return rt is not null && IsAlive(rt) ? rt : go.AddComponent<RectTransform>();
    }
}

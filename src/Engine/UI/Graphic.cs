namespace Engine.UI;

/// <summary>
/// Holds the mesh a graphic built and hands it to the screen drawer; lives next to the graphic.
/// </summary>
public sealed class CanvasRenderer : Component
{
    private readonly List<UIVertex> verts = new();
    private readonly List<int> indices = new();
    private ScreenVertex[] screen = Array.Empty<ScreenVertex>();
    private int[] screenIndices = Array.Empty<int>();

    public IReadOnlyList<UIVertex> vertices => verts;
    public IReadOnlyList<int> triangles => indices;
    public Texture? texture { get; private set; }
    public bool cull { get; set; }

    public void SetMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.CopyTo(verts, indices);
    }

    public void SetTexture(Texture? t) => texture = t;

    public void Clear()
    {
        verts.Clear();
        indices.Clear();
        texture = null;
    }

    /// <summary>Draws the mesh with its pivot at <paramref name="canvasPivot"/> (canvas units, y up).</summary>
    internal void Submit(IScreenDrawer d, Vector2 canvasPivot, float scale, float screenHeight, float alpha = 1f)
    {
        if (cull || verts.Count == 0 || indices.Count < 3 || alpha <= 0f) return;
        if (screen.Length < verts.Count) screen = new ScreenVertex[verts.Count];
        if (screenIndices.Length < indices.Count) screenIndices = new int[indices.Count];
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            float x = (canvasPivot.x + v.position.x) * scale;
            float y = screenHeight - (canvasPivot.y + v.position.y) * scale;
            var c = v.color;
            if (alpha < 1f) c.a = (byte)(c.a * alpha + 0.5f);
            screen[i] = new ScreenVertex(new Vector2(x, y), new Vector2(v.uv0.x, v.uv0.y), c);
        }
        indices.CopyTo(screenIndices);
        var t = texture;
        // Plain colour needs no texture upload.
        if (ReferenceEquals(t, Graphic.s_WhiteTexture)) t = null;
        d.DrawTriangles(t, screen.AsSpan(0, verts.Count), screenIndices.AsSpan(0, indices.Count));
    }
}

/// <summary>
/// Base of everything a canvas draws: a colour, a material and a mesh built by <see cref="OnPopulateMesh"/>
/// whenever it was marked dirty or its rectangle changed.
/// </summary>
public abstract class Graphic : MonoBehaviour
{
    private static Material? defaultMaterial;
    private static readonly VertexHelper sharedHelper = new();

    [SerializeField] protected Material? m_Material;

    /// <summary>Stores a different object; true when it changed, so the caller marks what it affects dirty.</summary>
    protected static bool SetRef<T>(ref T? field, T? value) where T : class
    {
        if (ReferenceEquals(field, value)) return false;
        field = value;
        return true;
    }

    /// <summary>Stores a different value; true when it changed.</summary>
    protected static bool SetValue<T>(ref T field, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        return true;
    }

    /// <summary>The object while it is alive, else none.</summary>
    protected static T? Live<T>(T? obj) where T : EngineObject => IsAlive(obj) ? obj : null;
    [SerializeField] private Color m_Color = Color.white;
    [SerializeField] private bool m_RaycastTarget = true;

    private RectTransform? rectTransformCache;
    private CanvasRenderer? rendererCache;
    private bool verticesDirty = true;
    private bool materialDirty = true;
    private Rect builtRect;
    private bool builtOnce;

    private static Texture2D? whiteTexture;

    /// <summary>The toolkit's one white texture: what a graphic without a picture samples.</summary>
    public static Texture2D s_WhiteTexture => IsAlive(whiteTexture) ? whiteTexture! : whiteTexture = Texture2D.whiteTexture;

    public static Material defaultGraphicMaterial
        => IsAlive(defaultMaterial) ? defaultMaterial! : defaultMaterial = new Material(Shader.Sprite) { name = "Default UI Material" };

    public virtual Material defaultMaterialForRendering => defaultGraphicMaterial;

    public virtual Color color
    {
        get => m_Color;
        set { if (SetValue(ref m_Color, value)) SetVerticesDirty(); }
    }

    public virtual Material material
    {
        get => m_Material is not null && IsAlive(m_Material) ? m_Material : defaultMaterialForRendering;
        set { if (SetRef(ref m_Material, value)) SetMaterialDirty(); }
    }

    /// <summary>The material's main texture, else white.</summary>
    public virtual Texture mainTexture
    {
        get
        {
            var t = material.mainTexture;
            return t is not null && IsAlive(t) ? t : s_WhiteTexture;
        }
    }

    public virtual bool raycastTarget { get => m_RaycastTarget; set => m_RaycastTarget = value; }

    private Color m_Tint = Color.white;

    /// <summary>A control's state tint, multiplied into <see cref="color"/> when the mesh is built.</summary>
    public Color tintColor
    {
        get => m_Tint;
        set { if (SetValue(ref m_Tint, value)) SetVerticesDirty(); }
    }

    /// <summary>The colour the mesh is built with: <see cref="color"/> times the state tint.</summary>
    protected Color drawColor => m_Tint == Color.white ? color : color * m_Tint;

    public RectTransform rectTransform
        => rectTransformCache is not null && IsAlive(rectTransformCache) ? rectTransformCache : rectTransformCache = RectTransform.Of(gameObject);

    public CanvasRenderer canvasRenderer
    {
        get
        {
            if (rendererCache is not null && IsAlive(rendererCache)) return rendererCache;
            var r = gameObject.GetComponent<CanvasRenderer>();
            return rendererCache = r is not null && IsAlive(r) ? r : gameObject.AddComponent<CanvasRenderer>();
        }
    }

    /// <summary>The nearest canvas at or above this object, or null.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null && IsAlive(c) && c.enabled) return c;
            }
            return null;
        }
    }

    public bool IsVerticesDirty => verticesDirty;

    public virtual void SetVerticesDirty() => verticesDirty = true;

    public virtual void SetMaterialDirty() => materialDirty = true;

    public virtual void SetLayoutDirty() { }

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    protected override void Awake()
    {
        _ = rectTransform;
        _ = canvasRenderer;
    }

    protected override void OnEnable() => SetAllDirty();

    protected override void OnDisable() => canvasRenderer.Clear();

    /// <summary>Builds the mesh and texture now if anything changed since the last build.</summary>
    public void Rebuild()
    {
        var r = rectTransform.rect;
        if (!builtOnce || r != builtRect) verticesDirty = true;
        var cr = canvasRenderer;
        if (verticesDirty)
        {
            verticesDirty = false;
            builtRect = r;
            builtOnce = true;
            sharedHelper.Clear();
            try
            {
                OnPopulateMesh(sharedHelper);
            }
            catch (Exception e)
            {
                // A broken widget draws nothing rather than stopping the whole canvas.
                Debug.LogException(e);
                sharedHelper.Clear();
            }
            cr.SetMesh(sharedHelper);
            sharedHelper.Clear();
            materialDirty = true;
        }
        if (materialDirty)
        {
            materialDirty = false;
            cr.SetTexture(mainTexture);
        }
    }

    /// <summary>The default mesh: one quad over the pixel-adjusted rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = drawColor;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector4(0f, 0f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector4(0f, 1f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector4(1f, 1f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector4(1f, 0f, 0f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The rectangle, snapped to whole screen pixels when the canvas is pixel-perfect.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var r = rectTransform.rect;
        var c = canvas;
        if (c is null || !c.pixelPerfect) return r;
        float s = c.rootCanvas.scaleFactor > 0f ? c.rootCanvas.scaleFactor : 1f;
        var p = rectTransform.canvasPivot;
        float x0 = MathF.Round((p.x + r.xMin) * s) / s - p.x, y0 = MathF.Round((p.y + r.yMin) * s) / s - p.y;
        float x1 = MathF.Round((p.x + r.xMax) * s) / s - p.x, y1 = MathF.Round((p.y + r.yMax) * s) / s - p.y;
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>Puts the built graphic on screen; <paramref name="alpha"/> is the canvas groups' fade above it.</summary>
    internal virtual void DrawOnScreen(IScreenDrawer d, float scale, float screenHeight, float alpha)
        => canvasRenderer.Submit(d, rectTransform.canvasPivot, scale, screenHeight, alpha);

    /// <summary>Whether a canvas-space point hits this graphic.</summary>
    public virtual bool Raycast(Vector2 canvasPoint) => rectTransform.canvasRect.Contains(canvasPoint);

    public virtual void SetNativeSize() { }
}

/// <summary>A graphic that a <see cref="RectMask2D"/> above it clips, in drawing and in pointer hits.</summary>
public abstract class MaskableGraphic : Graphic
{
}

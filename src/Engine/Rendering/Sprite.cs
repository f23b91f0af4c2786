/*
 * Cuts a rectangle out of a texture as an immutable sprite and draws it as a four-corner quad.
 * Sprite.Create checks its input and stores the pivot in pixels; bounds and outerUV are then
 * worked out from those values on each read. SpriteRenderer.GetRenderMesh turns both into a mesh
 * and keeps it until the sprite or a flip changes. Colour and texture reach the renderer through
 * separate overrides, so changing the colour needs no rebuild.
 */
namespace Engine;

/// <summary>A rectangle of a texture with a pivot, drawn by a <see cref="SpriteRenderer"/> or a UI image.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public Texture2D texture { get; }

    /// <summary>Pixels of the texture (bottom-left origin).</summary>
    public Rect rect { get; }

    public Rect textureRect => rect;

    /// <summary>Pivot in pixels from the rect's bottom-left corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>Transparent margins trimmed off the picture (left, bottom, right, top); none for sprites made here.</summary>
    public Vector4 padding => Vector4.zero;

    /// <summary>Texture coordinates of the rect: uMin, vMin, uMax, vMax.</summary>
    public Vector4 outerUV
    {
        get
        {
            // The size is read from the texture on each call. In a texture 256 wide, a rect with x
            // 64 and width 64 gives u from 0.25 to 0.5.
            float w = texture.width, h = texture.height;
            return new Vector4(rect.x / w, rect.y / h, rect.xMax / w, rect.yMax / h);
        }
    }

    /// <summary>Local size and offset in world units.</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0f);
            // The pivot is the local origin, so the centre is its distance from the rect's middle.
            // A 200 by 100 rect at 100 pixels per unit with its pivot at (0, 0) has size (2, 1)
            // and centre (1, 0.5); a central pivot gives centre zero.
            var center = new Vector3((rect.width * 0.5f - pivot.x) / pixelsPerUnit, (rect.height * 0.5f - pivot.y) / pixelsPerUnit, 0f);
            return new Bounds(center, size);
        }
    }

    /// <param name="pivot">Normalised: (0.5, 0.5) is the centre.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.FullRect, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // A rect may touch the texture's far edges but not pass them, and an empty one is refused.
        if (rect.width <= 0f || rect.height <= 0f || rect.x < 0f || rect.y < 0f || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException("The sprite rectangle must lie inside the texture.", nameof(rect));
        if (pixelsPerUnit <= 0f) throw new ArgumentException("Pixels per unit must be positive.", nameof(pixelsPerUnit));
        // The pivot is scaled but not clamped, so it may lie outside the rect: (0.5, 0) on a 64 by
        // 32 rect becomes (32, 0).
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, border);
    }
}

public enum SpriteMeshType { FullRect = 0, Tight = 1 }

/// <summary>Draws a sprite as a tinted, alpha-blended quad in the object's XY plane.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private Color m_Color = Color.white;
    [SerializeField] private bool m_FlipX;
    [SerializeField] private bool m_FlipY;
    private Mesh? quad;
    /// <summary>
    /// The sprite and flips the quad was last built with; GetRenderMesh compares them with the
    /// current ones.
    /// </summary>
    private Sprite? builtFor;
    private bool builtFlipX, builtFlipY;

    /// <summary>
    /// A destroyed sprite reads as null, so nothing is drawn for it.
    /// </summary>
    public Sprite? sprite { get => IsAlive(m_Sprite) ? m_Sprite : null; set => m_Sprite = value; }
    public Color color { get => m_Color; set => m_Color = value; }
    public bool flipX { get => m_FlipX; set => m_FlipX = value; }
    public bool flipY { get => m_FlipY; set => m_FlipY = value; }

    internal override Shader DefaultShader => Shader.Sprite;
    internal override Color RenderTint => m_Color;
    internal override Texture? RenderTexture => sprite?.texture;

    internal override Mesh? GetRenderMesh()
    {
        var s = sprite;
        if (s is null) return null;
        if (sharedMaterial is null) sharedMaterial = SpriteMaterial;
        // Comparing references is enough because a sprite's own values cannot change after
        // creation.
        if (quad is null || !IsAlive(quad) || !ReferenceEquals(builtFor, s) || builtFlipX != m_FlipX || builtFlipY != m_FlipY)
        {
            quad ??= new Mesh { name = "Sprite" };
            Build(quad, s, m_FlipX, m_FlipY);
            builtFor = s;
            builtFlipX = m_FlipX;
            builtFlipY = m_FlipY;
        }
        return quad;
    }

    /// <summary>
    /// Made on first use and again once destroyed. Renderers without a material share it, so
    /// editing it affects them all.
    /// </summary>
    private static Material? spriteMaterial;

    /// <summary>The shared default material of sprites.</summary>
    internal static Material SpriteMaterial => IsAlive(spriteMaterial) ? spriteMaterial! : spriteMaterial = new Material(Shader.Sprite) { name = "Sprites-Default" };

    private static void Build(Mesh m, Sprite s, bool flipX, bool flipY)
    {
        var b = s.bounds;
        var min = b.min;
        var max = b.max;
        var uv = s.outerUV;
        // Flipping swaps texture coordinates and leaves the corners alone, which keeps the
        // triangles' winding: u from 0.25 to 0.5 becomes 0.5 to 0.25.
        float u0 = flipX ? uv.z : uv.x, u1 = flipX ? uv.x : uv.z;
        float v0 = flipY ? uv.w : uv.y, v1 = flipY ? uv.y : uv.w;
        m.Clear();
        // Corners run bottom-left, top-left, top-right, bottom-right; the texture coordinates and
        // triangle indices below depend on this order.
        m.vertices = new[] { new Vector3(min.x, min.y, 0f), new Vector3(min.x, max.y, 0f), new Vector3(max.x, max.y, 0f), new Vector3(max.x, min.y, 0f) };
        m.uv = new[] { new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0) };
        m.normals = new[] { Vector3.back, Vector3.back, Vector3.back, Vector3.back };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
    }

    internal override void InvokeDestroy()
    {
        base.InvokeDestroy();
        // The quad belongs to this renderer alone and goes with it; the shared material is left.
        if (IsAlive(quad)) DestroyImmediate(quad);
        quad = null;
    }
}

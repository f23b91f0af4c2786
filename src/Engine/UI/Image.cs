namespace Engine.UI;

/// <summary>Draws a sprite stretched over its rectangle (or the plain colour without one).</summary>
public class Image : MaskableGraphic
{
    public enum Type { Simple = 0, Sliced = 1 }

    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private Type m_Type;

    /// <summary>Sliced draws the sprite's border unscaled and stretches only its middle (nine-slice).</summary>
    public Type type
    {
        get => m_Type;
        set { if (SetValue(ref m_Type, value)) SetVerticesDirty(); }
    }
    [SerializeField] private bool m_PreserveAspect;

    public Sprite? sprite
    {
        get => Live(m_Sprite);
        set { if (SetRef(ref m_Sprite, value)) SetAllDirty(); }
    }

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set { if (SetValue(ref m_PreserveAspect, value)) SetVerticesDirty(); }
    }

    /// <summary>The sprite's texture, else the material's main texture, else white.</summary>
    public override Texture mainTexture
    {
        get
        {
            var s = sprite;
            if (s is not null && IsAlive(s.texture)) return s.texture;
            return base.mainTexture;
        }
    }

    /// <summary>Sprite pixels per UI unit: the sprite's pixels per unit over the canvas's reference.</summary>
    public float pixelsPerUnit
    {
        get
        {
            float spritePpu = sprite?.pixelsPerUnit ?? 100f;
            float reference = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / reference;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixels at the canvas's reference density; anchors collapse to their minimum.</summary>
    public override void SetNativeSize()
    {
        var s = sprite;
        if (s is null) return;
        float ppu = pixelsPerUnit;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = sprite;
        if (s is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        var d = GetDrawingDimensions(s, preserveAspect);
        var uv = s.outerUV;
        Color32 c = drawColor;
        if (m_Type == Type.Sliced && s.border.sqrMagnitude > 0f)
        {
            AddSliced(vh, s, c);
            return;
        }
        vh.Clear();
        vh.AddVert(new Vector3(d.x, d.y), c, new Vector4(uv.x, uv.y, 0f, 0f));
        vh.AddVert(new Vector3(d.x, d.w), c, new Vector4(uv.x, uv.w, 0f, 0f));
        vh.AddVert(new Vector3(d.z, d.w), c, new Vector4(uv.z, uv.w, 0f, 0f));
        vh.AddVert(new Vector3(d.z, d.y), c, new Vector4(uv.z, uv.y, 0f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    private void AddSliced(VertexHelper vh, Sprite s, Color32 c)
    {
        var r = GetPixelAdjustedRect();
        var b = s.border / pixelsPerUnit;
        // Borders larger than the rectangle shrink in proportion, so the two sides never cross.
        float fx = b.x + b.z > r.width && b.x + b.z > 0f ? r.width / (b.x + b.z) : 1f;
        float fy = b.y + b.w > r.height && b.y + b.w > 0f ? r.height / (b.y + b.w) : 1f;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.x * fx, r.xMax - b.z * fx, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.y * fy, r.yMax - b.w * fy, r.yMax };
        var o = s.outerUV;
        float tw = s.texture.width, th = s.texture.height;
        Span<float> us = stackalloc float[] { o.x, o.x + s.border.x / tw, o.z - s.border.z / tw, o.z };
        Span<float> vs = stackalloc float[] { o.y, o.y + s.border.y / th, o.w - s.border.w / th, o.w };
        vh.Clear();
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                int i = vh.currentVertCount;
                vh.AddVert(new Vector3(xs[x], ys[y]), c, new Vector4(us[x], vs[y], 0f, 0f));
                vh.AddVert(new Vector3(xs[x], ys[y + 1]), c, new Vector4(us[x], vs[y + 1], 0f, 0f));
                vh.AddVert(new Vector3(xs[x + 1], ys[y + 1]), c, new Vector4(us[x + 1], vs[y + 1], 0f, 0f));
                vh.AddVert(new Vector3(xs[x + 1], ys[y]), c, new Vector4(us[x + 1], vs[y], 0f, 0f));
                vh.AddTriangle(i, i + 1, i + 2);
                vh.AddTriangle(i + 2, i + 3, i);
            }
        }
    }

    /// <summary>Corners (x0, y0, x1, y1) of the sprite's picture inside the rectangle, minus its padding.</summary>
    private Vector4 GetDrawingDimensions(Sprite s, bool keepAspect)
    {
        var padding = s.padding;
        var size = s.rect.size;
        var r = GetPixelAdjustedRect();
        float sw = size.x, sh = size.y;
        var v = sw > 0f && sh > 0f
            ? new Vector4(padding.x / sw, padding.y / sh, (sw - padding.z) / sw, (sh - padding.w) / sh)
            : new Vector4(0f, 0f, 1f, 1f);
        if (keepAspect && sw > 0f && sh > 0f) r = FitAspect(r, sw / sh, rectTransform.pivot);
        return new Vector4(r.x + r.width * v.x, r.y + r.height * v.y, r.x + r.width * v.z, r.y + r.height * v.w);
    }

    /// <summary>Shrinks one side of <paramref name="r"/> to the aspect, keeping the pivot's share of the free space.</summary>
    public static Rect FitAspect(Rect r, float aspect, Vector2 pivot)
    {
        if (!(aspect > 0f) || r.height == 0f) return r;
        float rectAspect = r.width / r.height;
        if (aspect > rectAspect)
        {
            float old = r.height;
            r.height = r.width / aspect;
            r.y += (old - r.height) * pivot.y;
        }
        else
        {
            float old = r.width;
            r.width = aspect * r.height;
            r.x += (old - r.width) * pivot.x;
        }
        return r;
    }
}

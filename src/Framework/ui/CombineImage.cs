/*
 * Draws a mirrored picture as two or four quads that meet at its middle, flipping texture
 * coordinates for the mirrored parts. OnPopulateMesh asks GetDrawingDimensions for the outer
 * corners, splits them by slicingType and hands each part to Quad. A texture takes precedence over
 * the sprite as the picture, while a sprite, when present, still supplies pixels per unit, texture
 * coordinates and padding.
 */
using Engine;
using Engine.UI;

namespace Core.UI;

/// <summary>
/// A symmetric picture drawn from a texture that holds only its left half (<see cref="SlicingType.Half"/>) or its
/// top-left quarter (<see cref="SlicingType.Quarter"/>), mirrored into the rest.
/// </summary>
public class CombineImage : MaskableGraphic
{
    public enum SlicingType { Half = 0, Quarter = 1 }

    [SerializeField] private Texture? m_Texture;
    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private bool m_PreserveAspect;
    /// <summary>
    /// A plain field: assigning it does not mark the graphic dirty, so call SetVerticesDirty after
    /// changing it at run time.
    /// </summary>
    public SlicingType slicingType = SlicingType.Half;

    public Texture? texture
    {
        get => Live(m_Texture);
        set { if (SetRef(ref m_Texture, value)) SetAllDirty(); }
    }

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

    /// <summary>The texture, else the sprite's, else the material's, else white.</summary>
    public override Texture mainTexture
    {
        get
        {
            var t = texture;
            if (t is not null) return t;
            var s = sprite;
            if (s is not null && IsAlive(s.texture)) return s.texture;
            return base.mainTexture;
        }
    }

    /// <summary>Texture pixels per UI unit: the sprite's pixels per unit (100 without one) over the canvas's reference.</summary>
    public float pixelsPerUnit
    {
        get
        {
            float spritePpu = sprite?.pixelsPerUnit ?? 100f;
            var c = canvas;
            // A sprite at 200 pixels per unit on a canvas with reference 100 gives 2, so 300
            // texture pixels span 150 units.
            return spritePpu / (c is not null ? c.referencePixelsPerUnit : 100f);
        }
    }

    /// <summary>Sizes the rectangle to the whole mirrored picture at native size; the anchors collapse to their minimum.</summary>
    public override void SetNativeSize()
    {
        var tex = mainTexture;
        float ppu = pixelsPerUnit;
        float w = tex.width / ppu, h = tex.height / ppu;
        var rt = rectTransform;
        // With both anchors at one point, sizeDelta is the size itself rather than a difference
        // from the parent's.
        rt.anchorMax = rt.anchorMin;
        // A 200 by 100 texture at ratio 1 gives 400 by 100 for Half and 400 by 200 for Quarter.
        rt.sizeDelta = slicingType == SlicingType.Half ? new Vector2(2f * w, h) : new Vector2(2f * w, 2f * h);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var tex = mainTexture;
        if (tex is null || !IsAlive(tex))
        {
            base.OnPopulateMesh(vh);
            return;
        }
        var d = GetDrawingDimensions(m_PreserveAspect);
        var s = sprite;
        var uv = s is not null ? s.outerUV : new Vector4(0f, 0f, 1f, 1f);
        float uMin = uv.x, vMin = uv.y, uMax = uv.z, vMax = uv.w;
        float x0 = d.x, y0 = d.y, x1 = d.z, y1 = d.w;
        float hw = (x1 - x0) * 0.5f;
        Color32 c = color;
        vh.Clear();
        if (slicingType == SlicingType.Half)
        {
            Quad(vh, c, (x0, y0, uMin, vMin), (x0, y1, uMin, vMax), (x1 - hw, y1, uMax, vMax), (x1 - hw, y0, uMax, vMin));
            // The right half runs from uMax at the seam back to uMin at the edge, so both halves
            // meet on the same texture column.
            Quad(vh, c, (x0 + hw, y0, uMax, vMin), (x0 + hw, y1, uMax, vMax), (x1, y1, uMin, vMax), (x1, y0, uMin, vMin));
        }
        else
        {
            float hh = (y1 - y0) * 0.5f;
            float ym = y0 + hh;
            Quad(vh, c, (x0, ym, uMin, vMin), (x0, y1, uMin, vMax), (x1 - hw, y1, uMax, vMax), (x1 - hw, ym, uMax, vMin));
            // The lower quads swap vMin and vMax, so the texture's bottom edge lies on the
            // horizontal seam and its top edge at the bottom of the picture.
            Quad(vh, c, (x0, y0, uMin, vMax), (x0, y1 - hh, uMin, vMin), (x1 - hw, y1 - hh, uMax, vMin), (x1 - hw, y0, uMax, vMax));
            Quad(vh, c, (x0 + hw, y0, uMax, vMax), (x0 + hw, y1 - hh, uMax, vMin), (x1, y1 - hh, uMin, vMin), (x1, y0, uMin, vMax));
            Quad(vh, c, (x0 + hw, ym, uMax, vMin), (x0 + hw, y1, uMax, vMax), (x1, y1, uMin, vMax), (x1, ym, uMin, vMin));
        }
    }

    private static void Quad(VertexHelper vh, Color32 c, (float x, float y, float u, float v) a, (float x, float y, float u, float v) b,
        (float x, float y, float u, float v) e, (float x, float y, float u, float v) f)
    {
        // Read before the vertices are added, since triangle indices count over the whole mesh:
        // the second quad starts at 4.
        int k = vh.currentVertCount;
        vh.AddVert(new Vector3(a.x, a.y, 0f), c, new Vector4(a.u, a.v, 0f, 0f));
        vh.AddVert(new Vector3(b.x, b.y, 0f), c, new Vector4(b.u, b.v, 0f, 0f));
        vh.AddVert(new Vector3(e.x, e.y, 0f), c, new Vector4(e.u, e.v, 0f, 0f));
        vh.AddVert(new Vector3(f.x, f.y, 0f), c, new Vector4(f.u, f.v, 0f, 0f));
        vh.AddTriangle(k, k + 1, k + 2);
        vh.AddTriangle(k + 2, k + 3, k);
    }

    /// <summary>Corners (x0, y0, x1, y1) of the whole picture inside the rectangle, less the sprite's padding.</summary>
    private Vector4 GetDrawingDimensions(bool shouldPreserveAspect)
    {
        var padding = sprite?.padding ?? Vector4.zero;
        var tex = mainTexture;
        float tw = tex.width, th = tex.height;
        var r = GetPixelAdjustedRect();
        // Padding in texture pixels becomes fractions of the picture: 10 on the left of a 100-wide
        // texture starts the drawing at 0.1.
        var v = new Vector4(padding.x / tw, padding.y / th, (tw - padding.z) / tw, (th - padding.w) / th);
        if (shouldPreserveAspect && tw != 0f && th != 0f)
        {
            // Quarter doubles both sides, which cancels out.
            float aspect = slicingType == SlicingType.Half ? 2f * tw / th : tw / th;
            float rectAspect = r.width / r.height;
            var pivot = rectTransform.pivot;
            // One side shrinks and the origin moves by the freed length times the pivot, which
            // keeps the pivot point in place: aspect 2 in a 300 by 100 rectangle gives width 200,
            // shifted by 50 at pivot 0.5.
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
        }
        return new Vector4(r.x + r.width * v.x, r.y + r.height * v.y, r.x + r.width * v.z, r.y + r.height * v.w);
    }
}

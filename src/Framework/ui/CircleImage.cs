/*
 * Builds a round mesh from quads swept around the rectangle's pivot. Setters store a value and
 * mark the graphic dirty; OnPopulateMesh later walks the angles, joining each edge to the one
 * before, and Vertex maps the picture onto the corners. The radius comes from the width and
 * horizontal pivot, so height plays no part in the shape.
 */
using Engine;
using Engine.UI;

namespace Core.UI;

/// <summary>A disc, or a ring of <see cref="thickness"/>, made of <see cref="segments"/> slices, filled up to <see cref="fillAmount"/>.</summary>
public class CircleImage : MaskableGraphic
{
    [SerializeField] private Texture? m_Texture;
    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private float m_FillAmount = 1f;
    [SerializeField] private bool m_Fill = true;
    [SerializeField] private float m_Thickness = 5f;
    [SerializeField] private int m_Segments = 60;

    /// <summary>
    /// Scratch buffer: all four corners are overwritten for each slice, so slices need no array of
    /// their own.
    /// </summary>
    private readonly UIVertex[] quad = new UIVertex[4];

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

    public float fillAmount
    {
        get => m_FillAmount;
        set { if (SetValue(ref m_FillAmount, value)) SetVerticesDirty(); }
    }

    /// <summary>True draws a disc, false a ring.</summary>
    public bool fill
    {
        get => m_Fill;
        set { if (SetValue(ref m_Fill, value)) SetVerticesDirty(); }
    }

    /// <summary>Ring width, kept between 0 and half the rectangle's width.</summary>
    public float thickness
    {
        get => m_Thickness;
        set
        {
            // The limit uses the width at the time of assignment, so size the rectangle first: at
            // width 100, a value of 80 is stored as 50.
            float v = Mathf.Clamp(value, 0f, rectTransform.rect.width * 0.5f);
            if (m_Thickness == v) return;
            m_Thickness = v;
            SetVerticesDirty();
        }
    }

    public int segments
    {
        get => m_Segments;
        set { if (SetValue(ref m_Segments, value)) SetVerticesDirty(); }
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

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var rt = rectTransform;
        float w = rt.rect.width;
        float px = rt.pivot.x;
        // Signed distances from the pivot: width 100, pivot 0.5 and thickness 5 give -50 and -45,
        // so angle 0 lies on the left edge and the sweep runs counter-clockwise.
        float outer = -px * w;
        float inner = m_Thickness - px * w;
        // The extra one pays for the first pass, which has no previous edge and yields a quad
        // without area: 60 segments at full fill take 61 passes for 60 slices of 6 degrees.
        int n = (int)(m_FillAmount * (m_Segments + 1));
        // No slices (also 0 segments, whose step would be infinite) draws nothing.
        if (n <= 0 || m_Segments <= 0) return;
        float step = 360f / m_Segments;
        Color32 c = color;
        var prevOuter = Vector2.zero;
        var prevInner = Vector2.zero;
        for (int i = 0; i < n; i++)
        {
            float angle = step * i * MathF.PI / 180f;
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            var p0 = prevOuter;
            var p1 = new Vector2(outer * cos, outer * sin);
            Vector2 p2, p3;
            if (m_Fill)
            {
                p2 = Vector2.zero;
                p3 = Vector2.zero;
            }
            else
            {
                p2 = new Vector2(inner * cos, inner * sin);
                p3 = prevInner;
            }
            prevOuter = p1;
            prevInner = p2;
            quad[0] = Vertex(p0, w, c);
            quad[1] = Vertex(p1, w, c);
            quad[2] = Vertex(p2, w, c);
            quad[3] = Vertex(p3, w, c);
            vh.AddUIVertexQuad(quad);
        }
    }

    private static UIVertex Vertex(Vector2 p, float w, Color32 c)
    {
        var v = UIVertex.simpleVert;
        v.position = new Vector3(p.x, p.y, 0f);
        v.color = c;
        // Both axes are divided by the width: with a centred pivot and width 100, x from -50 to 50
        // maps to 0 to 1.
        v.uv0 = new Vector4(p.x / w + 0.5f, p.y / w + 0.5f, 0f, 0f);
        return v;
    }
}

using Engine.Text;

namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }

public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>
/// A text graphic over the engine's text layout: laid out in screen pixels for the canvas's scale, so glyphs
/// are measured at the size they are drawn, and re-laid out only when text, settings or rectangle change.
/// </summary>
public class Text : MaskableGraphic
{
    private readonly TextLayout layout = new();
    private readonly TextLayout measure = new();
    [SerializeField] private string m_Text = string.Empty;
    [SerializeField] private Font? m_Font;
    [SerializeField] private int m_FontSize = 14;
    [SerializeField] private FontStyle m_FontStyle;
    [SerializeField] private TextAnchor m_Alignment;
    [SerializeField] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private float m_LineSpacing = 1f;
    [SerializeField] private bool m_RichText = true;

    public virtual string text
    {
        get => m_Text;
        set { value ??= string.Empty; if (!string.Equals(m_Text, value, StringComparison.Ordinal)) { m_Text = value; SetVerticesDirty(); } }
    }

    public Font font { get => Live(m_Font) ?? Font.GetDefault(); set { if (SetRef(ref m_Font, value)) SetVerticesDirty(); } }
    public int fontSize { get => m_FontSize; set { if (SetValue(ref m_FontSize, Math.Max(0, value))) SetVerticesDirty(); } }
    public FontStyle fontStyle { get => m_FontStyle; set { if (SetValue(ref m_FontStyle, value)) SetVerticesDirty(); } }
    public TextAnchor alignment { get => m_Alignment; set { if (SetValue(ref m_Alignment, value)) SetVerticesDirty(); } }
    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set { if (SetValue(ref m_HorizontalOverflow, value)) SetVerticesDirty(); } }
    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set { if (SetValue(ref m_VerticalOverflow, value)) SetVerticesDirty(); } }
    public float lineSpacing { get => m_LineSpacing; set { if (SetValue(ref m_LineSpacing, value)) SetVerticesDirty(); } }
    public bool supportRichText { get => m_RichText; set { if (SetValue(ref m_RichText, value)) SetVerticesDirty(); } }

    /// <summary>The layout as last drawn (screen pixels, box top-left origin).</summary>
    public TextLayout cachedLayout => layout;

    /// <summary>Width the text needs unwrapped, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            var s = Settings(1f);
            s.wrap = false;
            s.truncate = false;
            measure.Update(m_Text, s);
            return measure.preferredWidth;
        }
    }

    /// <summary>Height the text needs at the current width (wrapped when wrapping is on), in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            var s = Settings(1f);
            s.truncate = false;
            measure.Update(m_Text, s);
            return measure.preferredHeight;
        }
    }

    private float Scale()
    {
        var c = canvas;
        float s = c is null ? 1f : c.rootCanvas.scaleFactor;
        return s > 0f ? s : 1f;
    }

    internal TextSettings Settings(float scale)
    {
        var size = rectTransform.rect.size;
        var (h, v) = Split(m_Alignment);
        return new TextSettings(Live(m_Font), m_FontSize * scale, color, size * scale)
        {
            horizontalAlignment = h,
            verticalAlignment = v,
            wrap = m_HorizontalOverflow == HorizontalWrapMode.Wrap,
            truncate = m_VerticalOverflow == VerticalWrapMode.Truncate,
            lineSpacing = m_LineSpacing,
            richText = m_RichText,
            bold = m_FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
        };
    }

    private static (HorizontalAlignment, VerticalAlignment) Split(TextAnchor a)
        => ((HorizontalAlignment)((int)a % 3), (VerticalAlignment)((int)a / 3));

    /// <summary>Lays the text out for drawing now; the canvas calls it while drawing.</summary>
    public TextLayout UpdateLayout()
    {
        layout.Update(m_Text, Settings(Scale()));
        return layout;
    }

    // Text is drawn as glyph runs, not as a mesh.
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    internal override void DrawOnScreen(IScreenDrawer d, float scale, float screenHeight, float alpha)
    {
        if (m_Text.Length == 0) return;
        var l = UpdateLayout();
        var r = rectTransform.canvasRect;
        var topLeft = new Vector2(r.xMin * scale, screenHeight - r.yMax * scale);
        l.Draw(d, topLeft, 1f, alpha);
    }

    /// <summary>Canvas-space top-left of the caret before <paramref name="index"/>, with the line's height.</summary>
    public Vector2 GetCaretCanvasPosition(int index, out float lineHeight)
    {
        float s = Scale();
        var l = UpdateLayout();
        var p = l.GetCaretPosition(index);
        lineHeight = m_FontSize;
        var r = rectTransform.canvasRect;
        return new Vector2(r.xMin + p.x / s, r.yMax - p.y / s);
    }

    /// <summary>The caret index nearest a canvas-space point.</summary>
    public int GetIndexAtCanvasPosition(Vector2 canvasPoint)
    {
        float s = Scale();
        var l = UpdateLayout();
        var r = rectTransform.canvasRect;
        return l.GetIndexAt(new Vector2((canvasPoint.x - r.xMin) * s, (r.yMax - canvasPoint.y) * s));
    }
}

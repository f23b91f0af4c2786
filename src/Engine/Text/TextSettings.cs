namespace Engine.Text;

public enum HorizontalAlignment { Left = 0, Center = 1, Right = 2 }

public enum VerticalAlignment { Top = 0, Middle = 1, Bottom = 2 }

/// <summary>Everything besides the text that decides a layout; equal settings and text reuse the last layout.</summary>
public struct TextSettings : IEquatable<TextSettings>
{
    public Font? font;
    /// <summary>Pixel height of one line of glyphs.</summary>
    public float fontSize;
    /// <summary>Colour of text outside colour tags.</summary>
    public Color color;
    public HorizontalAlignment horizontalAlignment;
    public VerticalAlignment verticalAlignment;
    /// <summary>Break lines that are wider than the box; off, lines only break at '\n' and overflow.</summary>
    public bool wrap;
    /// <summary>Drop the lines that do not fit the box's height; off, they overflow.</summary>
    public bool truncate;
    /// <summary>Distance between line tops as a multiple of the font size.</summary>
    public float lineSpacing;
    /// <summary>Extra pixels between characters.</summary>
    public float characterSpacing;
    /// <summary>Read [color=#RRGGBB]…[/color] and &lt;color=#RRGGBB&gt;…&lt;/color&gt; tags (also #RRGGBBAA).</summary>
    public bool richText;
    public bool bold;
    /// <summary>The box; a width of 0 or less never wraps, a height of 0 or less never truncates.</summary>
    public Vector2 extents;

    public TextSettings(Font? font, float fontSize, Color color, Vector2 extents)
    {
        this.font = font;
        this.fontSize = fontSize;
        this.color = color;
        this.extents = extents;
        horizontalAlignment = HorizontalAlignment.Left;
        verticalAlignment = VerticalAlignment.Top;
        wrap = false;
        truncate = false;
        lineSpacing = 1f;
        characterSpacing = 0f;
        richText = true;
        bold = false;
    }

    public readonly bool Equals(TextSettings o)
        => ReferenceEquals(font, o.font) && fontSize == o.fontSize && color == o.color
           && horizontalAlignment == o.horizontalAlignment && verticalAlignment == o.verticalAlignment
           && wrap == o.wrap && truncate == o.truncate && lineSpacing == o.lineSpacing
           && characterSpacing == o.characterSpacing && richText == o.richText && bold == o.bold && extents == o.extents;

    public override readonly bool Equals(object? obj) => obj is TextSettings o && Equals(o);

    public override readonly int GetHashCode()
        => HashCode.Combine(font, fontSize, color, HashCode.Combine(horizontalAlignment, verticalAlignment, wrap, truncate),
            lineSpacing, characterSpacing, HashCode.Combine(richText, bold), extents);

    public static bool operator ==(TextSettings a, TextSettings b) => a.Equals(b);
    public static bool operator !=(TextSettings a, TextSettings b) => !a.Equals(b);
}

/// <summary>One stretch of a line drawn in one colour; <see cref="position"/> is its top-left corner in the box (y down).</summary>
public readonly struct GlyphRun
{
    public GlyphRun(string text, Vector2 position, float width, Color color, int line, int start)
    {
        this.text = text;
        this.position = position;
        this.width = width;
        this.color = color;
        this.line = line;
        this.start = start;
    }

    public readonly string text;
    public readonly Vector2 position;
    public readonly float width;
    public readonly Color color;
    public readonly int line;
    /// <summary>Index of the run's first character in <see cref="TextLayout.plainText"/>.</summary>
    public readonly int start;
}

/// <summary>One laid-out line: characters [start, start + length) of the plain text, without the break.</summary>
public readonly struct TextLine
{
    public TextLine(int start, int length, float x, float y, float width, float height)
    {
        this.start = start;
        this.length = length;
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly int start;
    public readonly int length;
    public readonly float x;
    public readonly float y;
    public readonly float width;
    public readonly float height;
}

/// <summary>Glyph widths from a backend that knows the real font; without one the layout uses a fixed estimate.</summary>
public interface IGlyphMetrics
{
    /// <summary>How far the pen moves after <paramref name="codepoint"/> drawn at <paramref name="size"/> pixels.</summary>
    float Advance(Font font, int codepoint, float size);
}

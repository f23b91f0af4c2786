/*
 * Holds the style values that TextLayoutCache turns into engine text settings, with copying and
 * comparison by value.
 */
namespace Gui;

/// <summary>How text looks: font, size, colour, spacing, alignment and decorations.</summary>
public sealed class TextFormat
{
    public string font = "";
    public int size = 12;
    public Color color = Color.black;
    /// <summary>
    /// Extra space added to the font size, not a factor: size 12 with 3 yields an engine line
    /// spacing of 15 / 12 = 1.25.
    /// </summary>
    public int lineSpacing = 3;
    public int letterSpacing;
    public bool bold;
    public bool underline;
    public bool italic;
    public AlignType align;
    public VertAlignType verticalAlign;
    public Color? outlineColor;
    public float outline;

    public TextFormat Clone() => (TextFormat)MemberwiseClone();

    /// <summary>
    /// Fields are listed by hand here and in EqualStyle, so a new one must be added to both; Clone
    /// picks it up by itself.
    /// </summary>
    public void CopyFrom(TextFormat other)
    {
        font = other.font; size = other.size; color = other.color; lineSpacing = other.lineSpacing;
        letterSpacing = other.letterSpacing; bold = other.bold; underline = other.underline; italic = other.italic;
        align = other.align; verticalAlign = other.verticalAlign; outlineColor = other.outlineColor; outline = other.outline;
    }

    public bool EqualStyle(TextFormat o)
        => font == o.font && size == o.size && color == o.color && lineSpacing == o.lineSpacing && letterSpacing == o.letterSpacing
           && bold == o.bold && underline == o.underline && italic == o.italic && align == o.align && verticalAlign == o.verticalAlign
           && outlineColor == o.outlineColor && outline == o.outline;
}

/// <summary>
/// The layout box gets fixed width and height for None and Shrink, fixed width only for Height, and
/// neither for Both.
/// </summary>
public enum AutoSizeType { None = 0, Both = 1, Height = 2, Shrink = 3 }

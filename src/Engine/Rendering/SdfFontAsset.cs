namespace Engine;

/// <summary>
/// A distance-field font: the TTF it was made from and the glyph size its atlas was generated at. The window
/// backend builds the atlas with a distance-field shader; without one text falls back to the plain font.
/// </summary>
public sealed class SdfFontAsset : EngineObject
{
    public SdfFontAsset(Font font, int baseSize, string name)
    {
        this.font = font ?? throw new ArgumentNullException(nameof(font));
        this.baseSize = baseSize > 0 ? baseSize : 48;
        this.name = name;
    }

    public Font font { get; }

    /// <summary>Pixel size of the glyphs in the atlas; other sizes are scaled from it.</summary>
    public int baseSize { get; }
}

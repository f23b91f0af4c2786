namespace Engine;

/// <summary>
/// A screen drawer that can draw distance-field text: one atlas per font, sharp at any size. Callers test for it
/// and fall back to <see cref="IScreenDrawer.DrawText"/> with the font's plain TTF.
/// </summary>
public interface IDistanceFieldTextDrawer
{
    /// <summary>Text with its top-left corner at <paramref name="position"/>, as <see cref="IScreenDrawer.DrawText"/> places it.</summary>
    void DrawDistanceFieldText(SdfFontAsset font, string text, Vector2 position, float size, Color color, float spacing = 0f);
}

/*
 * Checks that an Image maps its sprite's part of the texture onto its rect, keeps the aspect ratio
 * on request, and takes on the sprite's native size. Each test sets the sprite and rect, calls
 * Rebuild or SetNativeSize directly, and reads the vertices or the rect.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ImageTests : UiFixture
{
    private static (float x, float y)[] Positions(Graphic g) => g.canvasRenderer.vertices.Select(v => (v.position.x, v.position.y)).ToArray();
    private static (float u, float v)[] Uvs(Graphic g) => g.canvasRenderer.vertices.Select(v => (v.uv0.x, v.uv0.y)).ToArray();

    [Fact]
    public void SpriteImageUsesTheSpritesOuterUvAndPreservesAspectAroundThePivot()
    {
        var canvas = NewCanvas();
        var rt = NewRect("img", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 0f), Vector2.zero, new(400f, 100f));
        var image = Add<Image>(rt);
        var tex = new Texture2D(64, 32);
        // The sprite covers pixels 16..48 of 64 across and 0..16 of 32 up, hence u from 0.25 to
        // 0.75 and v from 0 to 0.5.
        image.sprite = Sprite.Create(tex, new Rect(16f, 0f, 32f, 16f), new Vector2(0.5f, 0.5f));
        image.Rebuild();

        Assert.Same(tex, image.canvasRenderer.texture);
        Assert.Equal(new[] { (0f, 0f), (0f, 100f), (400f, 100f), (400f, 0f) }, Positions(image));
        Assert.Equal(new[] { (0.25f, 0f), (0.25f, 0.5f), (0.75f, 0.5f), (0.75f, 0f) }, Uvs(image));

        // The 2:1 picture in a 4:1 rect keeps the full height and 200 of the width; pivot x 0 keeps it at the left.
        image.preserveAspect = true;
        image.Rebuild();
        Assert.Equal(new[] { (0f, 0f), (0f, 100f), (200f, 100f), (200f, 0f) }, Positions(image));

        // With the pivot on the right the 200-wide picture lies to its left, from -200 to 0.
        rt.pivot = new Vector2(1f, 0f);
        image.Rebuild();
        Assert.Equal(new[] { (-200f, 0f), (-200f, 100f), (0f, 100f), (0f, 0f) }, Positions(image));
    }

    /// <summary>
    /// The size is sprite pixels × canvas pixels per unit / sprite pixels per unit: 64 × 100 / 50 =
    /// 128.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 64f, 32f)]
    [InlineData(50f, 100f, 128f, 64f)]
    [InlineData(100f, 200f, 128f, 64f)]
    public void SetNativeSizeUsesSpriteAndCanvasPixelsPerUnit(float spritePpu, float canvasPpu, float w, float h)
    {
        var canvas = NewCanvas();
        canvas.referencePixelsPerUnit = canvasPpu;
        // The anchors start apart, so SetNativeSize has to bring them together before its size can
        // stand on its own.
        var rt = NewRect("img", canvas, new(0.2f, 0.2f), new(0.8f, 0.8f), new(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        var image = Add<Image>(rt);
        image.sprite = Sprite.Create(new Texture2D(64, 32), new Rect(0f, 0f, 64f, 32f), new Vector2(0.5f, 0.5f), spritePpu);
        image.SetNativeSize();
        Assert.Equal(rt.anchorMin, rt.anchorMax);
        Assert.Equal(new Vector2(w, h), rt.rect.size);
    }
}

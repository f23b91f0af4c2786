/*
 * Checks the geometry CircleImage and CombineImage hand to their canvas renderer, along with the
 * texture they pick and the native size they take. A test builds a widget with Widget, sets its
 * properties, then reads the flattened vertices through Mesh or looks at the renderer after a
 * Rebuild. No frame is run, so a changed property shows in the mesh only once the test rebuilds
 * it. Positions are relative to the pivot, so the expected coordinates depend on the size and
 * pivot given to Widget.
 */
using Core.UI;
using Engine;
using Engine.UI;

namespace Framework.Tests.UI;

public class MeshWidgetTests
{
    public MeshWidgetTests()
    {
        // The loop comes before any widget and is not kept: nothing here steps frames, the tests
        // call Rebuild themselves.
        _ = new EngineLoop(new ManualClock());
        Screen.SetSize(800, 600);
    }

    /// <summary>
    /// The RectTransform gets its size and pivot before the graphic is added, so the widget starts
    /// out on its final rect. Without a canvas the object stays parentless, a case SetNativeSize
    /// has to handle.
    /// </summary>
    private static T Widget<T>(Vector2 size, Vector2 pivot, Canvas? canvas = null) where T : Graphic
    {
        var go = new GameObject(typeof(T).Name);
        if (canvas is not null) go.transform.SetParent(canvas.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.pivot = pivot;
        return go.AddComponent<T>();
    }

    private static Canvas NewCanvas(float referencePpu)
    {
        var c = new GameObject("Canvas").AddComponent<Canvas>();
        c.referencePixelsPerUnit = referencePpu;
        return c;
    }

    /// <summary>
    /// Rebuilds first so the tuples reflect the current properties, then keeps the vertices in
    /// buffer order. A quad takes four consecutive entries, so quad n starts at index 4n.
    /// </summary>
    private static (float x, float y, float u, float v)[] Mesh(Graphic g)
    {
        g.Rebuild();
        return g.canvasRenderer.vertices.Select(v => (v.position.x, v.position.y, v.uv0.x, v.uv0.y)).ToArray();
    }

    /// <summary>
    /// Compares to three decimals, because points on a circle are rounded floats that need not hit
    /// zero exactly.
    /// </summary>
    private static void Near(Vector2 expected, float x, float y)
    {
        Assert.Equal(expected.x, x, 3);
        Assert.Equal(expected.y, y, 3);
    }

    /// <summary>
    /// The quad count is fillAmount × (segments + 1), truncated: 1 × 61 gives 61, and 0.25 × 5 =
    /// 1.25 gives 1. Zero segments is a case of its own, since the formula alone would give 1 × 1 =
    /// 1 quad where none is expected.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 61)]
    [InlineData(0.5f, 60, 30)]  // 0.5 × 61 = 30.5
    [InlineData(0.01f, 60, 0)]  // 0.61 truncates to nothing
    [InlineData(0f, 60, 0)]
    [InlineData(1f, -1, 0)]
    [InlineData(1f, 0, 0)]      // no slices at all
    [InlineData(0.25f, 4, 1)]
    public void CircleDrawsOneQuadPerFilledSlice(float fillAmount, int segments, int quads)
    {
        var circle = Widget<CircleImage>(new Vector2(100f, 40f), new Vector2(0.5f, 0.5f));
        circle.fillAmount = fillAmount;
        circle.segments = segments;
        circle.Rebuild();
        Assert.Equal(quads * 4, circle.canvasRenderer.vertices.Count);
        Assert.Equal(quads * 6, circle.canvasRenderer.triangles.Count);
        Assert.All(circle.canvasRenderer.vertices, v => Assert.False(float.IsNaN(v.position.x) || float.IsNaN(v.position.y)));
    }

    /// <summary>
    /// Four segments give five quads, hence 20 vertices. Quad 0 only sets the starting point: its
    /// corners 0 and 2 both lie at the centre, so it covers no area. Quads 1 to 4 each add a
    /// quarter turn, and index 17, the outer corner of quad 4, lands on the starting point again
    /// and closes the disc. The radius is 50 in both directions although the rect is only 40 high,
    /// because it comes from the width.
    /// </summary>
    [Fact]
    public void DiscSlicesFanFromTheCentreAndCloseAtFullTurn()
    {
        var circle = Widget<CircleImage>(new Vector2(100f, 40f), new Vector2(0.5f, 0.5f));
        circle.color = Color.red;
        circle.segments = 4;
        var m = Mesh(circle);
        Assert.Equal(20, m.Length);
        // Outer radius −50 (pivot at the centre): the first point is at (−50, 0), the next a quarter turn on.
        Near(Vector2.zero, m[0].x, m[0].y);
        Near(new Vector2(-50f, 0f), m[1].x, m[1].y);
        Near(Vector2.zero, m[2].x, m[2].y);
        Near(new Vector2(-50f, 0f), m[4].x, m[4].y);
        Near(new Vector2(0f, -50f), m[5].x, m[5].y);
        Near(new Vector2(-50f, 0f), m[17].x, m[17].y);
        // Texture coordinates over the width: x / w + 0.5.
        Near(new Vector2(0f, 0.5f), m[1].u, m[1].v);
        // The y coordinate is divided by the width too: −50 / 100 + 0.5 = 0. Dividing by the
        // height of 40 would give −0.75.
        Near(new Vector2(0.5f, 0f), m[5].u, m[5].v);
        Near(new Vector2(0.5f, 0.5f), m[2].u, m[2].v);
        Assert.All(circle.canvasRenderer.vertices, v => Assert.Equal((Color32)Color.red, v.color));
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, circle.canvasRenderer.triangles.Take(6));
    }

    /// <summary>
    /// With fill off, the last two corners of a quad lie on an inner circle instead of at the
    /// centre. Its radius is −50 + 10 = −40, and its texture coordinate follows from that: −40 /
    /// 100 + 0.5 = 0.1.
    /// </summary>
    [Fact]
    public void RingJoinsOuterAndInnerEdges()
    {
        var circle = Widget<CircleImage>(new Vector2(100f, 100f), new Vector2(0.5f, 0.5f));
        circle.fill = false;
        circle.thickness = 10f;
        circle.segments = 4;
        var m = Mesh(circle);
        // Slice 1: previous outer, outer at 90°, inner at 90° (radius −40), previous inner.
        Near(new Vector2(-50f, 0f), m[4].x, m[4].y);
        Near(new Vector2(0f, -50f), m[5].x, m[5].y);
        Near(new Vector2(0f, -40f), m[6].x, m[6].y);
        Near(new Vector2(-40f, 0f), m[7].x, m[7].y);
        Near(new Vector2(0.5f, 0.1f), m[6].u, m[6].v);
    }

    [Fact]
    public void ThicknessIsClampedToHalfTheWidthAndUnchangedSettersLeaveTheMeshAlone()
    {
        // The upper limit is 100 / 2 = 50; the height of 30 plays no part. Negative values end at
        // 0.
        var circle = Widget<CircleImage>(new Vector2(100f, 30f), new Vector2(0.5f, 0.5f));
        circle.thickness = 80f;
        Assert.Equal(50f, circle.thickness);
        circle.thickness = -3f;
        Assert.Equal(0f, circle.thickness);

        circle.Rebuild();
        // These assignments repeat values already held: thickness was clamped to 0 above and the
        // others are what a new CircleImage starts with. Equal values must not set the dirty flag;
        // 61 segments is the first real change after the rebuild.
        circle.thickness = 0f;
        circle.fillAmount = 1f;
        circle.fill = true;
        circle.segments = 60;
        circle.texture = null;
        Assert.False(circle.IsVerticesDirty);
        circle.segments = 61;
        Assert.True(circle.IsVerticesDirty);
    }

    /// <summary>
    /// Sources are added from the weakest to the strongest while the earlier ones stay set, so each
    /// assertion shows the newest one winning over those before it.
    /// </summary>
    [Fact]
    public void MainTextureGoesTextureThenSpriteThenMaterialThenWhite()
    {
        foreach (var widget in new Graphic[]
                 {
                     Widget<CircleImage>(new Vector2(10f, 10f), new Vector2(0.5f, 0.5f)),
                     Widget<CombineImage>(new Vector2(10f, 10f), new Vector2(0.5f, 0.5f)),
                 })
        {
            // Dynamic binding lets one loop body set sprite and texture on both widget types.
            dynamic w = widget;
            Assert.Same(Graphic.s_WhiteTexture, widget.mainTexture);
            var matTex = new Texture2D(2, 2);
            // The texture goes on a copy, which leaves the widget's previous material, possibly
            // shared with other graphics, as it was.
            widget.material = new Material(widget.material) { mainTexture = matTex };
            Assert.Same(matTex, widget.mainTexture);
            var spriteTex = new Texture2D(4, 4);
            w.sprite = Sprite.Create(spriteTex, new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f));
            Assert.Same(spriteTex, widget.mainTexture);
            var own = new Texture2D(8, 8);
            w.texture = own;
            Assert.Same(own, widget.mainTexture);
            widget.Rebuild();
            Assert.Same(own, widget.canvasRenderer.texture);
        }
    }

    /// <summary>
    /// The left half runs u from 0 to 1 and the right half runs it back to 0, so they meet at x = 0
    /// with u = 1. They share no vertices there, which gives 8 vertices and 12 indices.
    /// </summary>
    [Fact]
    public void HalfMirrorsTheLeftHalfAndPreserveAspectNarrowsAroundThePivot()
    {
        var img = Widget<CombineImage>(new Vector2(400f, 200f), new Vector2(0.5f, 0.5f));
        img.texture = new Texture2D(100, 200);
        var full = Mesh(img);
        Assert.Equal(new[]
        {
            (-200f, -100f, 0f, 0f), (-200f, 100f, 0f, 1f), (0f, 100f, 1f, 1f), (0f, -100f, 1f, 0f),
            (0f, -100f, 1f, 0f), (0f, 100f, 1f, 1f), (200f, 100f, 0f, 1f), (200f, -100f, 0f, 0f),
        }, full);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, img.canvasRenderer.triangles);

        // Aspect 2 × 100 / 200 = 1 is narrower than 400 / 200: width 200, moved by (400 − 200) × 0.5.
        img.preserveAspect = true;
        var kept = Mesh(img);
        Assert.Equal(new[] { -100f, -100f, 0f, 0f, 0f, 0f, 100f, 100f }, kept.Select(v => v.x));
        Assert.All(kept, v => Assert.Equal(100f, MathF.Abs(v.y)));

        // A wide picture in a tall rect keeps the width and shrinks the height instead.
        img.rectTransform.sizeDelta = new Vector2(100f, 400f);
        img.rectTransform.pivot = new Vector2(0f, 0.5f);
        kept = Mesh(img);
        // Height 100 of 400, moved up by (400 − 100) × 0.5 from the bottom at −200.
        Assert.Equal(new[] { -50f, 50f, 50f, -50f, -50f, 50f, 50f, -50f }, kept.Select(v => v.y));
        Assert.Equal(new[] { 0f, 0f, 50f, 50f, 50f, 50f, 100f, 100f }, kept.Select(v => v.x));
    }

    /// <summary>
    /// The sprite covers 32 × 32 pixels of a 64 × 64 texture, from y = 32 up, so u spans 0 to 0.5
    /// and v spans 0.5 to 1. Quads come in the order top left, bottom left, bottom right, top
    /// right. The top left one is upright; its neighbours flip u or v, so that u1 meets along the
    /// vertical middle line and v0 along the horizontal one.
    /// </summary>
    [Fact]
    public void QuarterMirrorsIntoFourQuartersWithTheSpritesUv()
    {
        var tex = new Texture2D(64, 64);
        var img = Widget<CombineImage>(new Vector2(200f, 100f), new Vector2(0f, 0f));
        img.sprite = Sprite.Create(tex, new Rect(0f, 32f, 32f, 32f), new Vector2(0.5f, 0.5f));
        img.slicingType = CombineImage.SlicingType.Quarter;
        var m = Mesh(img);
        Assert.Equal(16, m.Length);
        const float u0 = 0f, v0 = 0.5f, u1 = 0.5f, v1 = 1f;
        Assert.Equal(new[]
        {
            (0f, 50f, u0, v0), (0f, 100f, u0, v1), (100f, 100f, u1, v1), (100f, 50f, u1, v0),
            (0f, 0f, u0, v1), (0f, 50f, u0, v0), (100f, 50f, u1, v0), (100f, 0f, u1, v1),
            (100f, 0f, u1, v1), (100f, 50f, u1, v0), (200f, 50f, u0, v0), (200f, 0f, u0, v1),
            (100f, 50f, u1, v0), (100f, 100f, u1, v1), (200f, 100f, u0, v1), (200f, 50f, u0, v0),
        }, m);
        var expectedTriangles = new[] { 0, 4, 8, 12 }.SelectMany(k => new[] { k, k + 1, k + 2, k + 2, k + 3, k });
        Assert.Equal(expectedTriangles, img.canvasRenderer.triangles);
    }

    /// <summary>
    /// The size is the texture size, doubled on mirrored sides, over (sprite pixels per unit /
    /// canvas reference). In the third row 50 / 100 = 0.5, so the width is 64 × 2 / 0.5 = 256 and
    /// the height 32 / 0.5 = 64. Half doubles only the width, Quarter both sides. A zero in
    /// spritePpu or canvasPpu marks the absence of a sprite or a canvas.
    /// </summary>
    [Theory]
    [InlineData(CombineImage.SlicingType.Quarter, 64, 64, 0f, 100f, 128f, 128f)]   // no sprite, canvas reference 100
    [InlineData(CombineImage.SlicingType.Half, 64, 32, 0f, 100f, 128f, 32f)]
    [InlineData(CombineImage.SlicingType.Half, 64, 32, 50f, 100f, 256f, 64f)]      // sprite at 50 ppu: 0.5 pixels per unit
    [InlineData(CombineImage.SlicingType.Quarter, 64, 32, 100f, 50f, 64f, 32f)]    // canvas reference 50: 2 pixels per unit
    [InlineData(CombineImage.SlicingType.Half, 64, 32, 0f, 0f, 128f, 32f)]         // no canvas: over 100
    public void SetNativeSizeDoublesTheMirroredSides(CombineImage.SlicingType type, int tw, int th, float spritePpu, float canvasPpu, float w, float h)
    {
        var canvas = canvasPpu > 0f ? NewCanvas(canvasPpu) : null;
        var img = Widget<CombineImage>(new Vector2(5f, 5f), new Vector2(0.5f, 0.5f), canvas);
        img.rectTransform.anchorMin = new Vector2(0.1f, 0.2f);
        img.rectTransform.anchorMax = new Vector2(0.9f, 0.8f);
        var tex = new Texture2D(tw, th);
        if (spritePpu > 0f) img.sprite = Sprite.Create(tex, new Rect(0f, 0f, tw, th), new Vector2(0.5f, 0.5f), spritePpu);
        else img.texture = tex;
        img.slicingType = type;

        img.SetNativeSize();
        // The upper anchor is pulled onto the lower one. The rect then no longer stretches with a
        // parent, and sizeDelta is the size itself.
        Assert.Equal(new Vector2(0.1f, 0.2f), img.rectTransform.anchorMax);
        Assert.Equal(w, img.rectTransform.sizeDelta.x, 3);
        Assert.Equal(h, img.rectTransform.sizeDelta.y, 3);
        Assert.True(img.IsVerticesDirty);
    }
}

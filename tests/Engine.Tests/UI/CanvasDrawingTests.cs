/*
 * Builds small canvases, renders them through RenderPipeline into a backend that records screen
 * batches, and checks the order, position, colour and clip of what arrives. The helpers for
 * canvases, rectangles and components come from the fixture base class. Batches pile up in the
 * recording drawer across renders, so a test clears them before rendering again when earlier ones
 * would be counted. The last test also asks an EventSystem for hits, to check that drawing and hit
 * testing agree.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasDrawingTests : UiFixture
{
    [Fact]
    public void CanvasDrawsGraphicsInHierarchyOrderFlippedToScreenPixelsWithMaskClips()
    {
        var canvas = NewCanvas(scale: 2f);
        // The last two pairs are position and size in canvas units, with y running upwards. Screen
        // pixels run downwards, which is why the expected y values below are subtracted from 600.
        var back = NewRect("back", canvas, Vector2.zero, Vector2.zero, Vector2.zero, new(10f, 20f), new(30f, 40f));
        var backImage = Add<Image>(back);
        backImage.color = Color.red;
        var view = NewRect("view", canvas, Vector2.zero, Vector2.zero, Vector2.zero, new(100f, 100f), new(50f, 50f));
        // The mask has no graphic of its own, so it adds no batch and shows only as the clip of
        // its child.
        Add<RectMask2D>(view);
        var inside = NewRect("inside", view, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero, new(80f, 80f));
        var tex = new Texture2D(8, 8) { name = "pic" };
        Add<Image>(inside).sprite = Sprite.Create(tex, new Rect(0f, 0f, 8f, 8f), new Vector2(0.5f, 0.5f));

        var backend = new ScreenOnlyBackend();
        RenderPipeline.Render(backend);

        var batches = backend.Screen.Batches;
        Assert.Equal(2, batches.Count);
        Assert.Null(batches[0].Texture);
        Assert.Null(batches[0].Clip);
        // Canvas (10, 20)..(40, 60) at scale 2 on a 600-pixel-high screen: x 20..80, y 600-120 .. 600-40.
        var xs = batches[0].Vertices.Select(v => v.position.x).ToArray();
        var ys = batches[0].Vertices.Select(v => v.position.y).ToArray();
        Assert.Equal(20f, xs.Min(), 3);
        Assert.Equal(80f, xs.Max(), 3);
        Assert.Equal(480f, ys.Min(), 3);
        Assert.Equal(560f, ys.Max(), 3);
        Assert.All(batches[0].Vertices, v => Assert.Equal((Color32)Color.red, v.color));

        Assert.Same(tex, batches[1].Texture);
        // The mask covers 100 to 150 on both canvas axes, or 200 to 300 at scale 2. Flipped, its
        // top edge is 600 - 300 = 300. The image is 80 units wide, so the clip is really smaller
        // than what it cuts.
        Assert.Equal(new Rect(200f, 300f, 100f, 100f), batches[1].Clip);
        // A plain sprite is one quad: two triangles that share the corners 0 and 2.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, batches[1].Indices);
    }

    [Fact]
    public void SortingOrderPutsCanvasesOnTopAndDisabledPiecesAreSkipped()
    {
        var top = NewCanvas("top", order: 5);
        var bottom = NewCanvas("bottom", order: -1);
        var a = Add<Image>(NewRect("a", top, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero, new(10f, 10f)));
        a.color = Color.blue;
        var b = Add<Image>(NewRect("b", bottom, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero, new(10f, 10f)));
        b.color = Color.green;
        var hidden = Add<Image>(NewRect("hidden", bottom, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero, new(10f, 10f)));
        // Two ways to switch a piece off are covered: an inactive game object here and a disabled
        // component below.
        hidden.gameObject.SetActive(false);
        var off = Add<Image>(NewRect("off", bottom, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero, new(10f, 10f)));
        off.enabled = false;

        var backend = new ScreenOnlyBackend();
        RenderPipeline.Render(backend);
        // Batches come in drawing order, so the canvas of order -1 comes first and the one of
        // order 5 is painted over it.
        Assert.Equal(new[] { (Color32)Color.green, (Color32)Color.blue }, backend.Screen.Batches.Select(x => x.Vertices[0].color));

        // Raising the order from -1 to 9, above the other canvas's 5, after a render must reverse
        // the next one, so the order cannot be fixed at creation.
        bottom.sortingOrder = 9;
        backend.Screen.Batches.Clear();
        RenderPipeline.Render(backend);
        Assert.Equal(new[] { (Color32)Color.blue, (Color32)Color.green }, backend.Screen.Batches.Select(x => x.Vertices[0].color));

        top.enabled = false;
        backend.Screen.Batches.Clear();
        RenderPipeline.Render(backend);
        Assert.Single(backend.Screen.Batches);
    }

    [Fact]
    public void ANodeScaledToNothingIsNeitherDrawnNorHit()
    {
        var canvas = NewCanvas();
        var rt = NewRect("row", canvas, Vector2.zero, Vector2.zero, Vector2.zero, new(10f, 10f), new(50f, 50f));
        // Anchors from zero to one with no extra size stretch the child over its parent, so it has
        // an area of its own to draw and hit.
        var child = NewRect("child", rt, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, Vector2.zero);
        Add<Image>(rt);
        Add<Image>(child);
        var es = new GameObject("es").AddComponent<EventSystem>();
        // One zero axis is enough to leave no area. The child's own scale stays at one, so it must
        // vanish through its parent.
        rt.transform.localScale = new Vector3(1f, 0f, 1f);
        var backend = new ScreenOnlyBackend();
        RenderPipeline.Render(backend);
        Assert.Empty(backend.Screen.Batches);
        Assert.Null(es.RaycastTopmost(new Vector2(20f, 20f), out _));
        // Restoring the scale brings both images and the hit at the same point back, which shows
        // that the scale alone had removed them.
        rt.transform.localScale = Vector3.one;
        RenderPipeline.Render(backend);
        Assert.Equal(2, backend.Screen.Batches.Count);
        Assert.NotNull(es.RaycastTopmost(new Vector2(20f, 20f), out _));
    }
}

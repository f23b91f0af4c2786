/*
 * Checks when a graphic rebuilds its mesh, what the mesh holds, and how failures and pixel
 * snapping are handled. The tests call Rebuild directly instead of running frames, then read the
 * vertices and texture handed to the canvas renderer. CountingGraphic makes rebuilds countable and
 * can fail on demand, while PlainGraphic overrides nothing and so shows the base class's own mesh.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Counts its mesh builds; draws a single triangle.</summary>
public sealed class CountingGraphic : MaskableGraphic
{
    public int Builds;
    public bool Throw;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Counted before the throw, so a failing build counts as well.
        Builds++;
        if (Throw) throw new InvalidOperationException("broken widget");
        vh.Clear();
        vh.AddVert(new Vector3(0f, 0f), color, new Vector4(0f, 0f, 0f, 0f));
        vh.AddVert(new Vector3(10f, 0f), color, new Vector4(1f, 0f, 0f, 0f));
        vh.AddVert(new Vector3(0f, 10f), color, new Vector4(0f, 1f, 0f, 0f));
        vh.AddTriangle(0, 1, 2);
    }
}

public sealed class PlainGraphic : MaskableGraphic { }

public class GraphicTests : UiFixture
{
    [Fact]
    public void VertexHelperQuadsAndBadTriangles()
    {
        var vh = new VertexHelper();
        var quad = new UIVertex[4];
        for (int i = 0; i < 4; i++) { quad[i] = UIVertex.simpleVert; quad[i].position = new Vector3(i, 0f); }
        vh.AddUIVertexQuad(quad);
        vh.AddUIVertexQuad(quad);
        Assert.Equal(8, vh.currentVertCount);
        // The second quad repeats the pattern 0, 1, 2, 2, 3, 0 shifted by the four vertices
        // already there.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, vh.triangleIndices);
        // Eight vertices make 7 the highest valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => vh.AddTriangle(0, 1, 8));
        vh.Clear();
        Assert.Equal(0, vh.currentVertCount);
        Assert.Equal(0, vh.currentIndexCount);
    }

    [Fact]
    public void MeshIsRebuiltOnlyWhenDirtyOrResized()
    {
        var canvas = NewCanvas();
        var rt = NewRect("g", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(100f, 100f));
        var g = Add<CountingGraphic>(rt);

        g.Rebuild();
        g.Rebuild();
        Assert.Equal(1, g.Builds);

        // Assigning an equal colour must not mark the graphic dirty, so the next Rebuild leaves
        // the count at 1.
        g.color = g.color;
        g.Rebuild();
        Assert.Equal(1, g.Builds);

        g.color = Color.red;
        g.Rebuild();
        Assert.Equal(2, g.Builds);
        Assert.All(g.canvasRenderer.vertices, v => Assert.Equal((Color32)Color.red, v.color));

        // Nothing is set on the graphic itself; the changed rect size alone has to trigger the
        // third build.
        rt.sizeDelta = new Vector2(50f, 50f);
        g.Rebuild();
        Assert.Equal(3, g.Builds);

        g.SetAllDirty();
        g.Rebuild();
        Assert.Equal(4, g.Builds);
    }

    [Fact]
    public void DefaultMeshIsAQuadOverTheRectAndMainTextureFallsBackToWhite()
    {
        var canvas = NewCanvas();
        // With the pivot at the top-left corner the local rect runs from 0 to 40 and from -20 to
        // 0. The corners are expected in the order bottom-left, top-left, top-right, bottom-right.
        var rt = NewRect("g", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 1f), Vector2.zero, new(40f, 20f));
        var g = Add<PlainGraphic>(rt);
        g.Rebuild();

        var pos = g.canvasRenderer.vertices.Select(v => (v.position.x, v.position.y)).ToArray();
        Assert.Equal(new[] { (0f, -20f), (0f, 0f), (40f, 0f), (40f, -20f) }, pos);
        Assert.Same(Graphic.s_WhiteTexture, g.mainTexture);

        var tex = new Texture2D(4, 4) { name = "mat" };
        // The texture is set on a copy, which leaves the material the graphic had before as it
        // was.
        g.material = new Material(g.material) { mainTexture = tex };
        g.Rebuild();
        Assert.Same(tex, g.mainTexture);
        Assert.Same(tex, g.canvasRenderer.texture);
    }

    [Fact]
    public void BrokenMeshHookDrawsNothingAndIsLogged()
    {
        var logs = new List<string>();
        Application.logMessageReceived += (m, _, _) => logs.Add(m);
        var canvas = NewCanvas();
        var rt = NewRect("g", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(10f, 10f));
        var g = Add<CountingGraphic>(rt);
        g.Throw = true;
        // The exception must not escape from Rebuild: it ends up in the log, and the renderer is
        // left without vertices.
        g.Rebuild();
        Assert.Empty(g.canvasRenderer.vertices);
        Assert.Contains(logs, l => l.Contains("broken widget"));
    }

    [Fact]
    public void PixelPerfectCanvasSnapsTheRectToScreenPixels()
    {
        var canvas = NewCanvas(scale: 2f);
        canvas.pixelPerfect = true;
        var rt = NewRect("g", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.25f, 0f), new(10.25f, 10f));
        var g = Add<PlainGraphic>(rt);
        // The snapped edges come back in local units around the pivot: 390 / 2 - 200.25 = -5.25
        // and 411 / 2 - 200.25 = 5.25.
        var r = g.GetPixelAdjustedRect();
        // Screen edges at 2 × (200.25 ± 5.125) = 390.25 .. 410.75 snap to 390 .. 411.
        Assert.Equal(-5.25f, r.xMin, 3);
        Assert.Equal(5.25f, r.xMax, 3);
    }
}

using Gui;

namespace Gui.Tests;

public class MeshTests : GuiWorld
{
    [Fact]
    public void AtlasRegionsKeepTheirTopAtTheTopOfTheQuad()
    {
        // A red 8 x 4 image and a blue one, packed into one atlas; the red one's texture coordinates must
        // select red pixels, whatever row order the texture keeps.
        Png("r.png", 8, 4, new Color32(255, 0, 0, 255));
        Png("b.png", 16, 16, new Color32(0, 0, 255, 255));
        var pkg = Add("""{ "images": [ { "name": "r", "file": "r.png" }, { "name": "b", "file": "b.png" } ] }""");
        foreach (var (name, expected) in new[] { ("r", new Color32(255, 0, 0, 255)), ("b", new Color32(0, 0, 255, 255)) })
        {
            var tex = pkg.GetImageTexture(pkg.GetItemByName(name)!)!;
            var atlas = (Texture2D)tex.nativeTexture;
            var uv = tex.uvRect;
            // Sample the centre of the region's top row and bottom row (u, v → pixel; v grows upward).
            Color32 At(float u, float v) => atlas.GetPixel((int)(u * atlas.width), (int)(v * atlas.height));
            Assert.Equal(expected, At(uv.center.x, uv.yMax - 0.5f / atlas.height));
            Assert.Equal(expected, At(uv.center.x, uv.yMin + 0.5f / atlas.height));

            var mesh = new MeshBuilder();
            mesh.AddQuad(tex, new Rect(0, 0, 10, 10), uv, Color.white, false, false);
            var topLeft = mesh.vertices.Take(mesh.vertexCount).Single(v => v.position == new Vector2(0, 0));
            Assert.Equal(new Vector2(uv.xMin, uv.yMax), topLeft.uv);   // screen top takes the region's top
        }
    }

    [Fact]
    public void NineSliceKeepsCornersAndStretchesTheMiddle()
    {
        var tex = new UiTexture(new Texture2D(32, 32), new Rect(0, 0, 1, 1), 32, 32);
        var mesh = new MeshBuilder();
        mesh.AddNineSlice(tex, new Rect(0, 0, 100, 50), new Rect(8, 4, 16, 24), Color.white);
        var v = mesh.vertices.Take(mesh.vertexCount).ToArray();
        Assert.Equal(36, v.Length);
        Assert.Equal(new[] { 0f, 8f, 92f, 100f }, v.Select(p => p.position.x).Distinct().OrderBy(x => x));
        Assert.Equal(new[] { 0f, 4f, 46f, 50f }, v.Select(p => p.position.y).Distinct().OrderBy(x => x));
        // The grid's top edge (4 pixels down) is v = 1 - 4/32 at screen y 4.
        Assert.All(v.Where(p => p.position.y == 4), p => Assert.Equal(1f - 4f / 32f, p.uv.y, 5));
        Assert.All(v.Where(p => p.position.x == 92), p => Assert.Equal(24f / 32f, p.uv.x, 5));

        // Smaller than its corners: they shrink together instead of overlapping.
        mesh.Clear();
        mesh.AddNineSlice(tex, new Rect(0, 0, 8, 50), new Rect(8, 4, 16, 24), Color.white);
        var xs = mesh.vertices.Take(mesh.vertexCount).Select(p => p.position.x).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 4f, 8f }, xs);
    }

    [Fact]
    public void ConcavePolygonsFillOnlyTheirInside()
    {
        // An L shape; the notch at (15, 5) must stay empty.
        var pts = new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 10), new Vector2(20, 10), new Vector2(20, 20), new Vector2(0, 20) };
        var tris = MeshBuilder.Triangulate(pts);
        Assert.Equal(4 * 3, tris.Count);
        bool Covered(Vector2 p)
        {
            for (int i = 0; i < tris.Count; i += 3)
            {
                var (a, b, c) = (pts[tris[i]], pts[tris[i + 1]], pts[tris[i + 2]]);
                float d1 = (p.x - b.x) * (a.y - b.y) - (a.x - b.x) * (p.y - b.y), d2 = (p.x - c.x) * (b.y - c.y) - (b.x - c.x) * (p.y - c.y), d3 = (p.x - a.x) * (c.y - a.y) - (c.x - a.x) * (p.y - a.y);
                if (!((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0))) return true;
            }
            return false;
        }
        Assert.True(Covered(new Vector2(5, 5)));
        Assert.True(Covered(new Vector2(15, 15)));
        Assert.False(Covered(new Vector2(15, 5)));
        var g = new GraphWidget { touchable = true };
        g.DrawPolygon(20, 20, pts, Color.white);
        Root.AddChild(g);
        Assert.Same(g, InputDriver.HitTest(Root, new Vector2(5, 5)));
        Assert.Null(InputDriver.HitTest(Root, new Vector2(15, 5)));
    }
}

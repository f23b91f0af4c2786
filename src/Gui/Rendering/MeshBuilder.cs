/*
 * Collects a widget's triangles and text into shared vertex and index arrays, a list of text runs,
 * and a list of parts that gives the drawing order. Each shape method first calls BeginTriangles,
 * which reserves room and extends the last part or opens a new one, and then writes its vertices
 * and indices and advances the counters. The amounts announced must match those written; Outline,
 * which may write fewer, corrects the part afterwards. Triangulate and PointInPolygon are static
 * geometry helpers that use none of this state.
 */
namespace Gui;

/// <summary>A text piece of a widget's geometry: one line or colour run, drawn by the engine's text call.</summary>
internal struct TextRun
{
    public Font? font;
    /// <summary>Set when the text's font is a distance-field font; drawers that cannot draw one use <see cref="font"/>.</summary>
    public SdfFontAsset? sdf;
    public string text;
    public Vector2 position;
    public float size;
    public Color color;
    public float spacing;
}

/// <summary>
/// A widget's own geometry in local units: textured or plain triangles grouped by texture, and text runs,
/// in drawing order. Kept between frames; rebuilt only when the widget's mesh is invalidated.
/// </summary>
internal sealed class MeshBuilder
{
    /// <summary>
    /// Either a run of triangles with one texture or, when isText is set, a single entry of texts
    /// at textIndex. A null texture means plain colour.
    /// </summary>
    internal struct Part
    {
        public bool isText;
        public Texture? texture;
        public int vertexStart, vertexCount, indexStart, indexCount;
        public int textIndex;
    }

    /// <summary>
    /// Only the first vertexCount and indexCount entries are current; what lies beyond is spare
    /// room or leftovers. Indices count from the start of vertices, not from a part's vertexStart.
    /// </summary>
    internal ScreenVertex[] vertices = new ScreenVertex[16];
    internal int[] indices = new int[24];
    internal int vertexCount, indexCount;
    internal readonly List<TextRun> texts = new();
    internal readonly List<Part> parts = new();

    public void Clear()
    {
        // Resets only the counters, so the arrays keep their size and the next rebuild can fill
        // them without allocating.
        vertexCount = indexCount = 0;
        texts.Clear();
        parts.Clear();
    }

    public bool isEmpty => parts.Count == 0;

    /// <summary>
    /// Grows to twice the size or to the exact need, whichever is larger: an empty 16-vertex array
    /// asked for 36 becomes 36, not 32. Resizing replaces the array, so a reference taken to it
    /// earlier goes stale.
    /// </summary>
    private void Reserve(int v, int i)
    {
        if (vertexCount + v > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + v));
        if (indexCount + i > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + i));
    }

    /// <summary>
    /// Must run before any vertex is written, because a new part takes the current counters as its
    /// start. It does not advance them; the writer does.
    /// </summary>
    private void BeginTriangles(Texture? tex, int v, int i)
    {
        Reserve(v, i);
        // Joins the shape to the last part if that has the same texture, which includes null for
        // plain shapes. Looking no further back keeps the drawing order: a text run or another
        // texture in between forces a new part.
        if (parts.Count > 0 && !parts[^1].isText && ReferenceEquals(parts[^1].texture, tex))
        {
            // Part is a struct and the list returns a copy, so the changed copy has to be stored
            // back.
            var p = parts[^1];
            p.vertexCount += v;
            p.indexCount += i;
            parts[^1] = p;
        }
        else parts.Add(new Part { texture = tex, vertexStart = vertexCount, vertexCount = v, indexStart = indexCount, indexCount = i });
    }

    /// <summary>
    /// Writes four corners clockwise on screen from the top left, and two triangles that share the
    /// diagonal from first to third. With v at 8 the indices are 8, 9, 10 and 8, 10, 11. The caller
    /// must have reserved the 4 vertices and 6 indices.
    /// </summary>
    private void Quad(Vector2 a, Vector2 b, Vector2 uvA, Vector2 uvB, Color32 c)
    {
        int v = vertexCount;
        // a is the top-left (screen y down), uvA its texture coordinate.
        vertices[v] = new ScreenVertex(new Vector2(a.x, a.y), new Vector2(uvA.x, uvA.y), c);
        vertices[v + 1] = new ScreenVertex(new Vector2(b.x, a.y), new Vector2(uvB.x, uvA.y), c);
        vertices[v + 2] = new ScreenVertex(new Vector2(b.x, b.y), new Vector2(uvB.x, uvB.y), c);
        vertices[v + 3] = new ScreenVertex(new Vector2(a.x, b.y), new Vector2(uvA.x, uvB.y), c);
        int i = indexCount;
        indices[i] = v; indices[i + 1] = v + 1; indices[i + 2] = v + 2;
        indices[i + 3] = v; indices[i + 4] = v + 2; indices[i + 5] = v + 3;
        vertexCount += 4;
        indexCount += 6;
    }

    public void AddQuad(UiTexture tex, Rect rect, Rect uv, Color color, bool flipX, bool flipY)
    {
        if (rect.width <= 0 || rect.height <= 0) return;
        BeginTriangles(tex.nativeTexture, 4, 6);
        // Texture v grows upward while the rectangle's y grows downward, so the top edge takes
        // yMax. Flips swap only texture coordinates, which leaves the corner positions and winding
        // alone.
        float u0 = uv.xMin, u1 = uv.xMax, vTop = uv.yMax, vBottom = uv.yMin;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (vTop, vBottom) = (vBottom, vTop);
        Quad(new Vector2(rect.xMin, rect.yMin), new Vector2(rect.xMax, rect.yMax), new Vector2(u0, vTop), new Vector2(u1, vBottom), color);
    }

    /// <summary>A plain coloured rectangle.</summary>
    public void AddRect(Rect rect, Color color)
    {
        if (rect.width <= 0 || rect.height <= 0) return;
        BeginTriangles(null, 4, 6);
        Quad(new Vector2(rect.xMin, rect.yMin), new Vector2(rect.xMax, rect.yMax), Vector2.zero, Vector2.one, color);
    }

    /// <summary>Nine-slice: corners keep their size, edges and centre stretch. The grid is in the image's pixels.</summary>
    public void AddNineSlice(UiTexture tex, Rect rect, Rect grid, Color color)
    {
        if (rect.width <= 0 || rect.height <= 0) return;
        float tw = tex.width, th = tex.height;
        if (tw <= 0 || th <= 0) return;
        // Border widths in pixels: an image 100 wide with a grid from 10 to 90 has 10 on the left
        // and 10 on the right.
        float l = grid.xMin, r = tw - grid.xMax, t = grid.yMin, b = th - grid.yMax;
        // Corners shrink together when the box is smaller than they are.
        if (l + r > rect.width && l + r > 0) { float k = rect.width / (l + r); l *= k; r *= k; }
        // For example, borders of 20 and 20 in a height of 30 give k = 0.75, so both become 15 and
        // the middle row has no height.
        if (t + b > rect.height && t + b > 0) { float k = rect.height / (t + b); t *= k; b *= k; }
        Span<float> xs = stackalloc float[] { rect.xMin, rect.xMin + l, rect.xMax - r, rect.xMax };
        Span<float> ys = stackalloc float[] { rect.yMin, rect.yMin + t, rect.yMax - b, rect.yMax };
        var uv = tex.uvRect;
        // These come from the unshrunk grid, so a corner that was scaled down still shows its
        // whole piece of the image.
        Span<float> us = stackalloc float[] { uv.xMin, uv.xMin + uv.width * grid.xMin / tw, uv.xMin + uv.width * grid.xMax / tw, uv.xMax };
        // Texture v grows upward while rows go down.
        Span<float> vs = stackalloc float[] { uv.yMax, uv.yMax - uv.height * grid.yMin / th, uv.yMax - uv.height * grid.yMax / th, uv.yMin };
        // Nine cells of 4 vertices and 6 indices each.
        BeginTriangles(tex.nativeTexture, 36, 54);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                Quad(new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]), new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]), color);
        // Degenerate cells (zero width) still take their slots; they draw nothing.
    }

    /// <summary>
    /// The fill is inset by the line and the side bars stop short of the top and bottom ones, so
    /// translucent colours do not double up. A 100 x 50 box with a line of 2 gets a 96 x 46 fill
    /// and side bars 46 high.
    /// </summary>
    public void AddRectShape(Rect r, float line, Color lineColor, Color fill)
    {
        if (fill.a > 0) AddRect(line > 0 ? new Rect(r.x + line, r.y + line, r.width - 2 * line, r.height - 2 * line) : r, fill);
        if (line <= 0 || lineColor.a <= 0) return;
        AddRect(new Rect(r.x, r.y, r.width, line), lineColor);
        AddRect(new Rect(r.x, r.yMax - line, r.width, line), lineColor);
        AddRect(new Rect(r.x, r.y + line, line, r.height - 2 * line), lineColor);
        AddRect(new Rect(r.xMax - line, r.y + line, line, r.height - 2 * line), lineColor);
    }

    /// <summary>
    /// Approximates the ellipse with 36 points, one every 10 degrees, starting at the right. The
    /// fill goes in before the outline, so the line lies on top; it is centred on the edge and
    /// reaches half its width outside the rectangle.
    /// </summary>
    public void AddEllipse(Rect r, float line, Color lineColor, Color fill)
    {
        const int seg = 36;
        float cx = r.center.x, cy = r.center.y, rx = r.width / 2, ry = r.height / 2;
        if (rx <= 0 || ry <= 0) return;
        Span<Vector2> ring = stackalloc Vector2[seg];
        for (int k = 0; k < seg; k++)
        {
            float a = k * 2 * MathF.PI / seg;
            ring[k] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        if (fill.a > 0) Fan(new Vector2(cx, cy), ring, fill);
        if (line > 0 && lineColor.a > 0) Outline(ring, line, lineColor);
    }

    public void AddPolygon(IReadOnlyList<Vector2> pts, float line, Color lineColor, Color fill)
    {
        if (pts.Count < 3) return;
        // Small outlines use the stack; above 256 points the heap is used, so that a long list
        // cannot exhaust the stack.
        Span<Vector2> ring = pts.Count <= 256 ? stackalloc Vector2[pts.Count] : new Vector2[pts.Count];
        for (int k = 0; k < pts.Count; k++) ring[k] = pts[k];
        if (fill.a > 0)
        {
            // Ear clipping keeps concave outlines right.
            var tris = Triangulate(ring);
            // The index count comes from the actual result, since Triangulate can stop early. In
            // the full case n points give n - 2 triangles, so 5 points need 9 indices. They count
            // from the ring's first point, hence the v0 added to each.
            BeginTriangles(null, ring.Length, tris.Count);
            int v0 = vertexCount;
            Color32 c = fill;
            for (int k = 0; k < ring.Length; k++) vertices[vertexCount++] = new ScreenVertex(ring[k], Vector2.zero, c);
            foreach (var t in tris) indices[indexCount++] = v0 + t;
        }
        if (line > 0 && lineColor.a > 0) Outline(ring, line, lineColor);
    }

    /// <summary>
    /// Joins the centre to each ring edge, which only suits shapes whose whole edge can be seen
    /// from the centre, such as the ellipse. A ring of 36 takes 37 vertices and 108 indices; the
    /// modulo closes the last triangle onto the first ring point.
    /// </summary>
    private void Fan(Vector2 centre, ReadOnlySpan<Vector2> ring, Color color)
    {
        BeginTriangles(null, ring.Length + 1, ring.Length * 3);
        int v0 = vertexCount;
        Color32 c = color;
        vertices[vertexCount++] = new ScreenVertex(centre, Vector2.zero, c);
        for (int k = 0; k < ring.Length; k++) vertices[vertexCount++] = new ScreenVertex(ring[k], Vector2.zero, c);
        for (int k = 0; k < ring.Length; k++)
        {
            indices[indexCount++] = v0;
            indices[indexCount++] = v0 + 1 + k;
            indices[indexCount++] = v0 + 1 + (k + 1) % ring.Length;
        }
    }

    private void Outline(ReadOnlySpan<Vector2> ring, float w, Color color)
    {
        int n = ring.Length;
        // Reserves for the largest case, one quad for each edge including the closing one.
        BeginTriangles(null, n * 4, n * 6);
        Color32 c = color;
        for (int k = 0; k < n; k++)
        {
            var a = ring[k];
            var b = ring[(k + 1) % n];
            var d = b - a;
            float len = d.magnitude;
            // Two equal neighbouring points have no direction, and dividing by their distance
            // would fail. The edge is left out, so fewer slots are used than announced.
            if (len <= 0) { vertexCount += 0; continue; }
            // The edge direction turned by 90 degrees and scaled to half the line width. For an
            // edge from (0,0) to (10,0) and width 2 it is (0,1), so the quad spans y from -1 to 1.
            var nrm = new Vector2(-d.y / len, d.x / len) * (w / 2);
            int v = vertexCount;
            vertices[v] = new ScreenVertex(a - nrm, Vector2.zero, c);
            vertices[v + 1] = new ScreenVertex(b - nrm, Vector2.zero, c);
            vertices[v + 2] = new ScreenVertex(b + nrm, Vector2.zero, c);
            vertices[v + 3] = new ScreenVertex(a + nrm, Vector2.zero, c);
            indices[indexCount++] = v; indices[indexCount++] = v + 1; indices[indexCount++] = v + 2;
            indices[indexCount++] = v; indices[indexCount++] = v + 2; indices[indexCount++] = v + 3;
            vertexCount += 4;
        }
        FixLastPartCounts();
    }

    /// <summary>
    /// Recomputes the last part's counts from what was really written. With 4 points of which two
    /// neighbours coincide, Outline announces 16 vertices but writes 12. It also holds for a part
    /// that was extended, since its start has not moved.
    /// </summary>
    private void FixLastPartCounts()
    {
        var p = parts[^1];
        p.vertexCount = vertexCount - p.vertexStart;
        p.indexCount = indexCount - p.indexStart;
        parts[^1] = p;
    }

    public void AddText(Font? font, string text, Vector2 position, float size, Color color, float spacing, SdfFontAsset? sdf = null)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        texts.Add(new TextRun { font = font, sdf = sdf, text = text, position = position, size = size, color = color, spacing = spacing });
        // The part only points at the run, which fixes the text's place among the shapes drawn
        // before and after it.
        parts.Add(new Part { isText = true, textIndex = texts.Count - 1 });
    }

    /// <summary>
    /// Ear clipping: repeatedly cuts off a convex corner whose triangle holds no other remaining
    /// point. Returns index triples into pts. The square (0,0), (10,0), (10,10), (0,10) first loses
    /// corner 0 and gives 3, 0, 1 and then 1, 2, 3.
    /// </summary>
    internal static List<int> Triangulate(ReadOnlySpan<Vector2> pts)
    {
        var result = new List<int>();
        int n = pts.Length;
        var idx = new List<int>(n);
        float area = 0;
        // Sums twice the signed area; only its sign matters. The points are then listed in
        // whichever order makes it positive, so the corner test below works for outlines given in
        // either direction.
        for (int i = 0; i < n; i++) { var a = pts[i]; var b = pts[(i + 1) % n]; area += a.x * b.y - b.x * a.y; }
        for (int i = 0; i < n; i++) idx.Add(area >= 0 ? i : n - 1 - i);
        int guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = pts[ia]; var b = pts[ib]; var c = pts[ic];
                // Zero or less means that the corner is straight or bends inward, so it cannot be
                // cut off.
                if ((b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x) <= 0) continue;
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(pts[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            // No corner could be cut, as can happen with an outline that crosses itself. The
            // triangles found so far are returned and the rest stays uncovered.
            if (!clipped) break;
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    /// <summary>
    /// The point is inside when the three side tests do not have opposite signs, whatever the
    /// triangle's winding. A zero counts for neither sign, so points on an edge are inside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.x - b.x) * (a.y - b.y) - (a.x - b.x) * (p.y - b.y);
        float d2 = (p.x - c.x) * (b.y - c.y) - (b.x - c.x) * (p.y - c.y);
        float d3 = (p.x - a.x) * (c.y - a.y) - (c.x - a.x) * (p.y - a.y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>
    /// Counts the edges crossed by a ray towards larger x; an odd number means inside. In a square
    /// from 0 to 10, the point (5,5) crosses only the right edge. An empty list gives false.
    /// </summary>
    internal static bool PointInPolygon(IReadOnlyList<Vector2> pts, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
        {
            // The strict comparison on both ends counts a corner shared by two edges consistently.
            // It also rules out horizontal edges, so the division never has a zero divisor.
            if ((pts[i].y > p.y) != (pts[j].y > p.y) && p.x < (pts[j].x - pts[i].x) * (p.y - pts[i].y) / (pts[j].y - pts[i].y) + pts[i].x)
                inside = !inside;
        }
        return inside;
    }
}

namespace Engine;

/// <summary>
/// Geometry rebuilt every frame as a list of quads (particles, trail segments, skeleton regions): grown buffers
/// that a mesh shares, so a frame that fits in them allocates nothing.
/// </summary>
internal sealed class QuadBuffer
{
    private Vector3[] verts = new Vector3[16];
    private Vector2[] uvs = new Vector2[16];
    private Color32[] cols = new Color32[16];
    private int[] tris = new int[24];
    private int indexedQuads;
    private bool indicesChanged = true;
    private Vector3 min, max;

    public int QuadCount { get; private set; }
    public Mesh Mesh { get; } = new() { name = "Quads", hideFlags = HideFlags.DontSave };

    public ReadOnlySpan<Vector3> Vertices => verts.AsSpan(0, QuadCount * 4);
    public ReadOnlySpan<Color32> Colors => cols.AsSpan(0, QuadCount * 4);
    public ReadOnlySpan<Vector2> Uvs => uvs.AsSpan(0, QuadCount * 4);

    public void Begin()
    {
        QuadCount = 0;
        min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        max = -min;
    }

    /// <summary>Adds a quad a-b-c-d (clockwise as seen, so its front faces the viewer) with uv rectangle and colour.</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rect uv, Color32 color)
        => Add(a, b, c, d, uv, color, color);

    /// <summary>A quad whose first edge (a, b) has one colour and second edge (c, d) another: trail segments fade along.</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rect uv, Color32 colorAB, Color32 colorCD)
    {
        int q = QuadCount;
        if ((q + 1) * 4 > verts.Length) Grow();
        int v = q * 4;
        verts[v] = a; verts[v + 1] = b; verts[v + 2] = c; verts[v + 3] = d;
        uvs[v] = new Vector2(uv.xMin, uv.yMin); uvs[v + 1] = new Vector2(uv.xMin, uv.yMax);
        uvs[v + 2] = new Vector2(uv.xMax, uv.yMax); uvs[v + 3] = new Vector2(uv.xMax, uv.yMin);
        cols[v] = colorAB; cols[v + 1] = colorAB; cols[v + 2] = colorCD; cols[v + 3] = colorCD;
        min = Vector3.Min(Vector3.Min(min, a), Vector3.Min(Vector3.Min(b, c), d));
        max = Vector3.Max(Vector3.Max(max, a), Vector3.Max(Vector3.Max(b, c), d));
        QuadCount = q + 1;
    }

    /// <summary>Hands the quads to the mesh; null when there are none.</summary>
    public Mesh? End()
    {
        if (QuadCount == 0) return null;
        if (QuadCount > indexedQuads)
        {
            for (int q = indexedQuads; q < tris.Length / 6; q++)
            {
                int i = q * 6, v = q * 4;
                tris[i] = v; tris[i + 1] = v + 1; tris[i + 2] = v + 2;
                tris[i + 3] = v; tris[i + 4] = v + 2; tris[i + 5] = v + 3;
            }
            indexedQuads = tris.Length / 6;
            indicesChanged = true;
        }
        var box = default(Bounds);
        box.SetMinMax(min, max);
        Mesh.ShareBuffers(verts, uvs, cols, QuadCount * 4, tris, QuadCount * 6, indicesChanged, box);
        indicesChanged = false;
        return Mesh;
    }

    private void Grow()
    {
        int n = verts.Length * 2;
        Array.Resize(ref verts, n);
        Array.Resize(ref uvs, n);
        Array.Resize(ref cols, n);
        Array.Resize(ref tris, n / 4 * 6);
    }

    public void Destroy()
    {
        if (EngineObject.IsAlive(Mesh)) EngineObject.DestroyImmediate(Mesh);
    }
}

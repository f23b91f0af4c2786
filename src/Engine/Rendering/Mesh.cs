namespace Engine;

public enum PrimitiveType { Sphere = 0, Capsule = 1, Cylinder = 2, Cube = 3, Plane = 4, Quad = 5 }

/// <summary>
/// Triangle mesh kept on the CPU side; a backend uploads it when <see cref="Version"/> changes.
/// Front faces wind clockwise seen from outside (the cross product of the first two edges points outward).
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] verts = Array.Empty<Vector3>();
    private Vector3[] norms = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Color32[] cols = Array.Empty<Color32>();
    private int[] tris = Array.Empty<int>();
    private Bounds box;

    public Mesh() => name = string.Empty;

    /// <summary>Backend-owned GPU copy.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Bumped on every change, so a backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>How the backend frees the GPU copy; set by the backend that created it.</summary>
    public static Action<Mesh>? NativeRelease { get; set; }

    public bool isReadable => true;
    public int subMeshCount => 1;
    public int vertexCount => VertexSpan.Length;
    public Bounds bounds { get => box; set => box = value; }

    /// <summary>A copy, as the setters copy too: changing the array does not change the mesh.</summary>
    public Vector3[] vertices
    {
        get => VertexSpan.ToArray();
        set { verts = Copy(value); liveVerts = -1; Changed(); RecalculateBounds(); }
    }

    public Vector3[] normals
    {
        get => (Vector3[])norms.Clone();
        set { norms = Copy(value); Changed(); }
    }

    public Vector2[] uv
    {
        get => UvSpan.ToArray();
        set { uvs = Copy(value); Changed(); }
    }

    public Color[] colors
    {
        get => Array.ConvertAll(ColorSpan.ToArray(), c => (Color)c);
        set { cols = value is null ? Array.Empty<Color32>() : Array.ConvertAll(value, c => (Color32)c); Changed(); }
    }

    public Color32[] colors32
    {
        get => ColorSpan.ToArray();
        set { cols = Copy(value); Changed(); }
    }

    /// <summary>Index triples; rejected (logged, mesh unchanged) when an index is outside the vertices.</summary>
    public int[] triangles
    {
        get => TriangleSpan.ToArray();
        set => SetTriangles(value, 0);
    }

    public int[] GetTriangles(int submesh) => triangles;
    public int[] GetIndices(int submesh) => triangles;

    public void SetVertices(List<Vector3> inVertices) => vertices = inVertices.ToArray();
    public void SetVertices(Vector3[] inVertices) => vertices = inVertices;
    public void SetNormals(List<Vector3> inNormals) => normals = inNormals.ToArray();
    public void SetColors(List<Color> inColors) => colors = inColors.ToArray();
    public void SetColors(List<Color32> inColors) => colors32 = inColors.ToArray();

    public void SetUVs(int channel, List<Vector2> inUvs)
    {
        if (channel == 0) uv = inUvs.ToArray();
    }

    public void SetTriangles(List<int> inTriangles, int submesh) => SetTriangles(inTriangles.ToArray(), submesh);

    public void SetTriangles(int[] inTriangles, int submesh, bool calculateBounds = true)
    {
        inTriangles ??= Array.Empty<int>();
        if (submesh != 0) { Debug.LogError("Mesh: only one submesh is supported."); return; }
        if (inTriangles.Length % 3 != 0)
        {
            Debug.LogError("Failed setting triangles. The number of supplied triangle indices must be a multiple of 3.");
            return;
        }
        foreach (int i in inTriangles)
        {
            if (i < 0 || i >= verts.Length)
            {
                Debug.LogError("Failed setting triangles. Some indices are referencing out of bounds vertices.");
                return;
            }
        }
        tris = (int[])inTriangles.Clone();
        liveTris = -1;
        IndexVersion++;
        Changed();
        if (calculateBounds) RecalculateBounds();
    }

    public void SetIndices(int[] indices, MeshTopology topology, int submesh)
    {
        if (topology != MeshTopology.Triangles) { Debug.LogError("Mesh: only triangle topology is supported."); return; }
        SetTriangles(indices, submesh);
    }

    public void Clear() => Clear(true);

    public void Clear(bool keepVertexLayout)
    {
        verts = Array.Empty<Vector3>();
        norms = Array.Empty<Vector3>();
        uvs = Array.Empty<Vector2>();
        cols = Array.Empty<Color32>();
        tris = Array.Empty<int>();
        liveVerts = liveTris = -1;
        IndexVersion++;
        box = default;
        Changed();
    }

    /// <summary>The mesh changes often; a backend may keep a dynamic buffer.</summary>
    public void MarkDynamic() => IsDynamic = true;

    public void UploadMeshData(bool markNoLongerReadable) => Changed();

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { box = default; return; }
        Vector3 mn = verts[0], mx = verts[0];
        for (int i = 1; i < verts.Length; i++)
        {
            mn = Vector3.Min(mn, verts[i]);
            mx = Vector3.Max(mx, verts[i]);
        }
        box = default;
        box.SetMinMax(mn, mx);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        norms = n;
        Changed();
    }

    // What a render backend reads: the mesh's own buffers without the copies the getters above make.

    /// <summary>Changes often (streamed or marked dynamic): a backend keeps its buffers and updates them in place.</summary>
    public bool IsDynamic { get; private set; }

    public ReadOnlySpan<Vector3> VertexSpan => liveVerts < 0 ? verts : verts.AsSpan(0, liveVerts);
    public ReadOnlySpan<Vector3> NormalSpan => liveVerts < 0 ? norms : norms.AsSpan(0, Math.Min(liveVerts, norms.Length));
    public ReadOnlySpan<Vector2> UvSpan => liveVerts < 0 ? uvs : uvs.AsSpan(0, Math.Min(liveVerts, uvs.Length));
    public ReadOnlySpan<Color32> ColorSpan => liveVerts < 0 ? cols : cols.AsSpan(0, Math.Min(liveVerts, cols.Length));
    public ReadOnlySpan<int> TriangleSpan => liveTris < 0 ? tris : tris.AsSpan(0, liveTris);

    /// <summary>Bumped when the triangle list changes, so a dynamic upload can keep its index buffer otherwise.</summary>
    public int IndexVersion { get; private set; }

    // With shared buffers only the first counts are in use; -1 means the whole arrays.
    private int liveVerts = -1;
    private int liveTris = -1;

    /// <summary>
    /// Uses caller-owned buffers as they are, without copies, and only their first counts: geometry rebuilt every
    /// frame (particles, trails, skeletons) changes no allocation. Normals are left out (such meshes are unlit).
    /// </summary>
    internal void ShareBuffers(Vector3[] v, Vector2[] uv, Color32[] c, int vertexCount, int[] t, int indexCount, bool trianglesChanged, in Bounds b)
    {
        verts = v; uvs = uv; cols = c; norms = Array.Empty<Vector3>(); tris = t;
        liveVerts = vertexCount;
        liveTris = indexCount;
        if (trianglesChanged) IndexVersion++;
        box = b;
        IsDynamic = true;
        Changed();
    }

    private void Changed() => Version++;

    private static T[] Copy<T>(T[]? a) => a is null ? Array.Empty<T>() : (T[])a.Clone();

    protected override void OnDestroyObject()
    {
        if (NativeHandle is not null) NativeRelease?.Invoke(this);
        NativeHandle = null;
    }

    protected internal override EngineObject CloneObject(Transform? parent, bool worldPositionStays)
    {
        var m = new Mesh { name = name, IsDynamic = IsDynamic };
        m.verts = VertexSpan.ToArray(); m.norms = NormalSpan.ToArray(); m.uvs = UvSpan.ToArray(); m.cols = ColorSpan.ToArray(); m.tris = TriangleSpan.ToArray();
        m.box = box;
        return m;
    }

    /// <summary>The shared built-in mesh of a primitive: unit cube, 10×10 plane facing up, unit quad facing -z, sphere of radius 0.5, cylinder and capsule 2 high.</summary>
    public static Mesh GetPrimitive(PrimitiveType type) => PrimitiveMeshes.Get(type);
}

public enum MeshTopology { Triangles = 0, Quads = 2, Lines = 3, LineStrip = 4, Points = 5 }

/// <summary>The built-in meshes, made once and shared; rebuilt if someone destroyed one.</summary>
internal static class PrimitiveMeshes
{
    private static readonly Mesh?[] cache = new Mesh?[6];

    public static Mesh Get(PrimitiveType type)
    {
        int i = (int)type;
        if (i < 0 || i >= cache.Length) throw new ArgumentOutOfRangeException(nameof(type));
        var m = cache[i];
        if (EngineObject.IsAlive(m)) return m!;
        m = type switch
        {
            PrimitiveType.Cube => Cube(),
            PrimitiveType.Plane => Plane(),
            PrimitiveType.Quad => Quad(),
            PrimitiveType.Sphere => Sphere(),
            PrimitiveType.Cylinder => Cylinder(),
            _ => Capsule(),
        };
        m.name = type.ToString();
        cache[i] = m;
        return m;
    }

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> T = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            V.Add(v); N.Add(n); U.Add(uv);
            return V.Count - 1;
        }

        /// <summary>A face whose outward normal is n; right = n × up, so the corners wind clockwise seen from outside.</summary>
        public void Quad(Vector3 center, Vector3 n, Vector3 up, float halfW, float halfH)
        {
            var r = Vector3.Cross(n, up) * halfW;
            var u = up * halfH;
            int a = Add(center - r - u, n, new Vector2(0f, 0f));
            int b = Add(center - r + u, n, new Vector2(0f, 1f));
            int c = Add(center + r + u, n, new Vector2(1f, 1f));
            int d = Add(center + r - u, n, new Vector2(1f, 0f));
            T.Add(a); T.Add(b); T.Add(c);
            T.Add(a); T.Add(c); T.Add(d);
        }

        public Mesh Build()
        {
            var m = new Mesh();
            m.SetVertices(V);
            m.SetNormals(N);
            m.SetUVs(0, U);
            m.SetTriangles(T, 0);
            return m;
        }
    }

    private static Mesh Cube()
    {
        var b = new Builder();
        b.Quad(new Vector3(0f, 0f, -0.5f), Vector3.back, Vector3.up, 0.5f, 0.5f);
        b.Quad(new Vector3(0f, 0f, 0.5f), Vector3.forward, Vector3.up, 0.5f, 0.5f);
        b.Quad(new Vector3(-0.5f, 0f, 0f), Vector3.left, Vector3.up, 0.5f, 0.5f);
        b.Quad(new Vector3(0.5f, 0f, 0f), Vector3.right, Vector3.up, 0.5f, 0.5f);
        b.Quad(new Vector3(0f, 0.5f, 0f), Vector3.up, Vector3.forward, 0.5f, 0.5f);
        b.Quad(new Vector3(0f, -0.5f, 0f), Vector3.down, Vector3.back, 0.5f, 0.5f);
        return b.Build();
    }

    private static Mesh Quad()
    {
        var b = new Builder();
        b.Quad(Vector3.zero, Vector3.back, Vector3.up, 0.5f, 0.5f);
        return b.Build();
    }

    /// <summary>10 × 10 units facing up, 10 × 10 cells.</summary>
    private static Mesh Plane()
    {
        var b = new Builder();
        const int cells = 10;
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                b.Add(new Vector3(x - 5f, 0f, z - 5f), Vector3.up, new Vector2(x / (float)cells, z / (float)cells));
            }
        }
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x;
                int up = a + cells + 1;
                // Seen from above (+y) with +z up the screen: a, up, up+1 runs clockwise.
                b.T.Add(a); b.T.Add(up); b.T.Add(up + 1);
                b.T.Add(a); b.T.Add(up + 1); b.T.Add(a + 1);
            }
        }
        return b.Build();
    }

    private static Mesh Sphere() => LatLong(0.5f, 0f, 24, 16);

    private static Mesh Capsule() => LatLong(0.5f, 0.5f, 24, 16);

    /// <summary>Latitude/longitude sphere of radius r; with stretch &gt; 0 the two halves move apart by it (a capsule).</summary>
    private static Mesh LatLong(float r, float stretch, int lon, int lat)
    {
        var b = new Builder();
        float totalH = 2f * r + 2f * stretch;
        for (int i = 0; i <= lat; i++)
        {
            // Rings from the top pole down; a capsule repeats the equator ring for its straight middle.
            float theta = MathF.PI * i / lat;
            float y = MathF.Cos(theta) * r;
            float ring = MathF.Sin(theta) * r;
            int copies = stretch > 0f && i == lat / 2 ? 2 : 1;
            for (int k = 0; k < copies; k++)
            {
                float offset = stretch <= 0f ? 0f : (i < lat / 2 || (i == lat / 2 && k == 0) ? stretch : -stretch);
                for (int j = 0; j <= lon; j++)
                {
                    float phi = 2f * MathF.PI * j / lon;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(theta), MathF.Cos(phi) * MathF.Sin(theta));
                    var p = new Vector3(MathF.Sin(phi) * ring, y + offset, MathF.Cos(phi) * ring);
                    float v = (p.y + totalH / 2f) / totalH;
                    b.Add(p, n, new Vector2(j / (float)lon, v));
                }
            }
        }
        int rings = b.V.Count / (lon + 1);
        for (int i = 0; i < rings - 1; i++)
        {
            for (int j = 0; j < lon; j++)
            {
                int a = i * (lon + 1) + j;
                int below = a + lon + 1;
                // Phi turns from +z towards +x, which seen from outside runs right to left.
                b.T.Add(a); b.T.Add(below); b.T.Add(below + 1);
                b.T.Add(a); b.T.Add(below + 1); b.T.Add(a + 1);
            }
        }
        return b.Build();
    }

    /// <summary>Height 2, radius 0.5, with caps.</summary>
    private static Mesh Cylinder()
    {
        var b = new Builder();
        const int seg = 24;
        const float r = 0.5f;
        for (int k = 0; k < 2; k++)
        {
            float y = k == 0 ? 1f : -1f;
            for (int j = 0; j <= seg; j++)
            {
                float phi = 2f * MathF.PI * j / seg;
                var n = new Vector3(MathF.Sin(phi), 0f, MathF.Cos(phi));
                b.Add(new Vector3(n.x * r, y, n.z * r), n, new Vector2(j / (float)seg, k == 0 ? 1f : 0f));
            }
        }
        for (int j = 0; j < seg; j++)
        {
            int a = j, below = j + seg + 1;
            b.T.Add(a); b.T.Add(below); b.T.Add(below + 1);
            b.T.Add(a); b.T.Add(below + 1); b.T.Add(a + 1);
        }
        foreach (float y in new[] { 1f, -1f })
        {
            var n = new Vector3(0f, y, 0f);
            int center = b.Add(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
            int first = b.V.Count;
            for (int j = 0; j <= seg; j++)
            {
                float phi = 2f * MathF.PI * j / seg;
                b.Add(new Vector3(MathF.Sin(phi) * r, y, MathF.Cos(phi) * r), n,
                    new Vector2(0.5f + MathF.Sin(phi) * 0.5f, 0.5f + MathF.Cos(phi) * 0.5f));
            }
            for (int j = 0; j < seg; j++)
            {
                if (y > 0f) { b.T.Add(center); b.T.Add(first + j); b.T.Add(first + j + 1); }
                else { b.T.Add(center); b.T.Add(first + j + 1); b.T.Add(first + j); }
            }
        }
        return b.Build();
    }
}

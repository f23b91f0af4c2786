/*
 * Gathers mesh geometry in two lists, vertices and triangle indices, which CopyTo copies out
 * together. Vertices go in before the triangles that use them, because AddTriangle accepts only
 * indices already present. Stored vertices can then be rewritten by position without touching the
 * triangles. Clear empties both lists for another fill.
 */
namespace Engine.UI;

/// <summary>One vertex of a UI mesh: position relative to the rectangle's pivot (UI units, y up).</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;

    /// <summary>The default vertex: white, facing the viewer, at the origin.</summary>
    public static readonly UIVertex simpleVert = new()
    {
        position = Vector3.zero,
        normal = new Vector3(0f, 0f, -1f),
        tangent = new Vector4(1f, 0f, 0f, -1f),
        color = new Color32(255, 255, 255, 255),
        uv0 = Vector4.zero,
        uv1 = Vector4.zero,
    };
}

/// <summary>Collects the vertices and triangles a graphic builds in its mesh hook.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> verts = new();
    private readonly List<int> indices = new();

    public int currentVertCount => verts.Count;
    public int currentIndexCount => indices.Count;

    /// <summary>
    /// A live view, not a snapshot: later adds, edits and Clear show through it.
    /// </summary>
    public IReadOnlyList<UIVertex> vertices => verts;
    public IReadOnlyList<int> triangleIndices => indices;

    public void Clear()
    {
        verts.Clear();
        indices.Clear();
    }

    public void AddVert(UIVertex v) => verts.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
    {
        // A struct copy, so the shared default stays unchanged while normal, tangent and uv1 keep
        // its values.
        var v = UIVertex.simpleVert;
        v.position = position;
        v.color = color;
        v.uv0 = uv0;
        verts.Add(v);
    }

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        int n = verts.Count;
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison covers both ends. Checking before adding keeps indices in whole triples.
        if ((uint)idx0 >= (uint)n || (uint)idx1 >= (uint)n || (uint)idx2 >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(idx0), $"Triangle ({idx0}, {idx1}, {idx2}) refers past the {n} vertices.");
        indices.Add(idx0);
        indices.Add(idx1);
        indices.Add(idx2);
    }

    /// <summary>Four vertices in order, as triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddUIVertexQuad(UIVertex[] verts4)
    {
        if (verts4 is null || verts4.Length < 4) throw new ArgumentException("A quad needs four vertices.", nameof(verts4));
        // With 8 vertices already held, the triangles become (8, 9, 10) and (10, 11, 8).
        int start = verts.Count;
        for (int i = 0; i < 4; i++) verts.Add(verts4[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Hands out a copy; edits count only once SetUIVertex stores them.
    /// </summary>
    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = verts[i];

    public void SetUIVertex(UIVertex vertex, int i) => verts[i] = vertex;

    public void CopyTo(List<UIVertex> toVerts, List<int> toIndices)
    {
        toVerts.Clear();
        toVerts.AddRange(verts);
        toIndices.Clear();
        toIndices.AddRange(indices);
    }
}

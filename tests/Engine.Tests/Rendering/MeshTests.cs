/*
 * Checks the built-in meshes and the rules of the Mesh class. The primitives are tested for vertex
 * counts, winding and size, while hand-made triangles show what the setters refuse, what the
 * getters hand out and how normals follow from winding. The last test covers how a MeshFilter
 * splits its own mesh from the shared one.
 */
namespace Engine.Tests.Rendering;

public class MeshTests
{
    public MeshTests() => _ = new EngineLoop(new ManualClock());

    /// <summary>
    /// A count of -1 means it is not checked. The cube has four vertices for each of its six faces,
    /// 24 in all. The plane is a grid of 11 x 11 vertices, 121, with 10 x 10 cells of two
    /// triangles, 200.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 24, 12)]
    [InlineData(PrimitiveType.Quad, 4, 2)]
    [InlineData(PrimitiveType.Plane, 121, 200)]
    [InlineData(PrimitiveType.Sphere, -1, -1)]
    [InlineData(PrimitiveType.Cylinder, -1, -1)]
    [InlineData(PrimitiveType.Capsule, -1, -1)]
    public void BuiltInMeshesFaceOutwardWithClockwiseFronts(PrimitiveType type, int vertices, int triangles)
    {
        var m = Mesh.GetPrimitive(type);
        var v = m.vertices;
        var n = m.normals;
        var t = m.triangles;
        if (vertices >= 0) Assert.Equal(vertices, v.Length);
        if (triangles >= 0) Assert.Equal(triangles, t.Length / 3);
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, m.uv.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points out of the triangle's front, so it must agree
            // with the sum of the three vertex normals. Swapping two indexes of a triangle would
            // flip its sign.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle without area has no direction to compare.
            if (face.sqrMagnitude < 1e-12f) continue; // pole triangles of the sphere
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{type}: triangle {i / 3} winds the wrong way");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    public void BuiltInMeshesHaveTheUsualSizes(PrimitiveType type, float x, float y, float z)
    {
        var b = Mesh.GetPrimitive(type).bounds;
        Assert.True((b.size - new Vector3(x, y, z)).magnitude < 1e-3f, $"{type} is {b.size}");
        // The bounds must also be centred on the origin, so a mesh of the right size that stands
        // on its base would fail.
        Assert.True(b.center.magnitude < 1e-3f);
    }

    [Fact]
    public void TrianglesOutsideTheVerticesAreRefusedAndTheMeshStaysAsItWas()
    {
        var m = new Mesh();
        m.vertices = new[] { Vector3.zero, Vector3.up, Vector3.right };
        m.triangles = new[] { 0, 1, 2 };
        int version = m.Version;
        Debug.writeToStderr = false;
        try
        {
            // Index 3 is out of range with three vertices, and two indexes do not make a triangle.
            // Neither setter may throw, as both lines have to run, and neither may change the
            // triangles or the version.
            m.triangles = new[] { 0, 1, 3 };
            m.triangles = new[] { 0, 1 };
        }
        finally { Debug.writeToStderr = true; }
        Assert.Equal(new[] { 0, 1, 2 }, m.triangles);
        Assert.Equal(version, m.Version);
    }

    [Fact]
    public void GettersCopySoChangesGoThroughTheSetters()
    {
        var m = new Mesh();
        m.vertices = new[] { Vector3.zero, new Vector3(2f, 0f, 0f), new Vector3(0f, 3f, 0f) };
        // Writes into the array the getter returned, so the mesh must still hold zero and its
        // bounds must not grow to 9.
        m.vertices[0] = new Vector3(9f, 9f, 9f);
        Assert.Equal(Vector3.zero, m.vertices[0]);
        Assert.Equal(new Vector3(2f, 3f, 0f), m.bounds.size);
        m.triangles = new[] { 0, 1, 2 };
        // The edges (2, 0, 0) and (0, 3, 0) have the cross product (0, 0, 6), which becomes (0, 0,
        // 1) at length 1.
        m.RecalculateNormals();
        // Counter-clockwise seen from -z, so the front faces +z.
        Assert.Equal(Vector3.forward, m.normals[0]);
    }

    [Fact]
    public void MeshFilterMeshIsACopyOfTheSharedOne()
    {
        var go = Primitives.Create(PrimitiveType.Cube);
        var f = go.GetComponent<MeshFilter>()!;
        var shared = f.sharedMesh!;
        // The first read makes the filter's own copy, and later reads must return that same object
        // instead of copying again.
        var own = f.mesh;
        Assert.NotSame(shared, own);
        Assert.Same(own, f.mesh);
        Assert.Equal(shared.vertexCount, own.vertexCount);
    }
}

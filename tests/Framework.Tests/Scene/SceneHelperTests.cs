/*
 * Tests several independent scene components, each on small objects built in a test world.
 * TreePool and Spot do the setup for the object pool and the spot mask; the tint, rotation and
 * widget-order tests build their own. The components work during frames, so tests change a value,
 * advance the world by a known time and then compare. The constructor runs one frame beforehand,
 * because a world's first frame has no time step.
 */
using Engine;
using Game;

namespace Framework.Tests.Scene;

/// <summary>Pools of numbered scene objects, the spot mask's fades and quad, renderer tints, rotation and widget order.</summary>
public class SceneHelperTests : IDisposable
{
    private readonly TestWorld world = new();

    public SceneHelperTests() => world.Frame();

    public void Dispose() => world.Dispose();

    private static (SceneObjectPool Pool, Transform Root) TreePool(params string[] children)
    {
        var root = new GameObject("Root").transform;
        foreach (var c in children) new GameObject(c).transform.SetParent(root, false);
        var go = new GameObject("Pool");
        // The pool stays inactive until its root and groups are set, because it collects the
        // children when it wakes.
        go.SetActive(false);
        var pool = go.AddComponent<SceneObjectPool>();
        pool.root = root;
        pool.groups = new List<ObjectGroup> { new() { name = "Tree" }, new() { name = "Rock" } };
        go.SetActive(true);
        return (pool, root);
    }

    [Fact]
    public void PoolCollectsUpToTheFirstGapAndHandsOutTheSceneObjectsFirst()
    {
        // Numbering is three digits wide and must be unbroken: Tree_003 is missing, so Tree_004 is
        // not collected and stays visible, and Rock_1 does not count. Group 2 does not exist and
        // reports 0.
        var (pool, root) = TreePool("Tree_001", "Tree_002", "Tree_004", "Rock_1", "Rock_001");
        Assert.Equal(2, pool.GetGroupObjectCount(0));
        Assert.Equal(1, pool.GetGroupObjectCount(1));
        Assert.Equal(0, pool.GetGroupObjectCount(2));
        Assert.False(root.Find("Tree_001")!.gameObject.activeSelf);
        Assert.True(root.Find("Tree_004")!.gameObject.activeSelf);

        var first = pool.Pop(0, 0)!;
        Assert.Same(root.Find("Tree_001")!.gameObject, first);
        Assert.True(first.activeSelf);
        // The only Tree_001 is already out, so the pool clones it, keeping its name and parent so
        // that it passes for the original.
        var copy = pool.Pop(0, 0)!;
        Assert.NotSame(first, copy);
        Assert.Equal("Tree_001", copy.name);
        Assert.Same(root, copy.transform.parent);

        pool.Push(copy);
        Assert.False(copy.activeSelf);
        // A returned copy is handed out again before another one is made.
        Assert.Same(copy, pool.Pop(0, 0));
    }

    /// <summary>
    /// Valid groups and indices here are both 0 and 1, so the rows test the first value beyond each
    /// end.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2, 0)]
    [InlineData(0, 2)]
    [InlineData(0, -1)]
    public void PoolIndicesOutsideTheListsYieldNothing(int group, int index)
        => Assert.Null(TreePool("Tree_001", "Tree_002").Pool.Pop(group, index));

    [Fact]
    public void APooledObjectDestroyedWhileIdleIsReplacedByACopy()
    {
        var (pool, root) = TreePool("Tree_001");
        var a = pool.Pop(0, 0)!;
        var b = pool.Pop(0, 0)!;
        pool.Push(b);
        // Kills the idle object behind the pool's back. The next Pop has to skip the dead entry
        // and clone again, as the first object is still out.
        Engine.EngineObject.DestroyImmediate(b);
        var c = pool.Pop(0, 0)!;
        Assert.True(Engine.EngineObject.IsAlive(c));
        Assert.NotSame(a, c);
        Assert.Equal("Tree_001", c.name);
    }

    private (SpotMask Mask, Camera Spot) Spot(float fov = 60f, float aspect = 2f)
    {
        var camGo = new GameObject("SpotCam");
        var spot = camGo.AddComponent<Camera>();
        spot.fieldOfView = fov;
        spot.aspect = aspect;
        var go = new GameObject("SpotMask");
        var mask = go.AddComponent<SpotMask>();
        mask.spotCamera = spot;
        mask.material = new Material((Shader?)null);
        // A straight curve makes alpha equal progress times 0.8, which keeps the expected fade
        // values easy to work out.
        mask.curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        mask.maskColor = new Color(0f, 0f, 0f, 0.8f);
        // Gives the mask a frame to build its quad from the fields set above.
        world.Frame(0.01f);
        return (mask, spot);
    }

    [Fact]
    public void QuadFillsTheSpotCameraViewAndFollowsTheMainCameraFieldOfView()
    {
        var (mask, spot) = Spot();
        var v = mask.MaskMesh!.vertices;
        // The quad lies 50 in front of the camera, so half its height is 50 * tan(30°) = 28.87,
        // and half its width is twice that for an aspect of 2.
        Assert.Equal(28.87f, v[2].y, 2);
        Assert.Equal(57.74f, v[2].x, 2);
        Assert.Equal(new Vector3(-v[2].x, -v[2].y, 0f), v[0]);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mask.MaskMesh.triangles);
        Assert.Equal(new Vector3(0, 0, 50), mask.transform.Find("Mask")!.localPosition);

        var main = new GameObject("Main").AddComponent<Camera>();
        main.fieldOfView = 90f;
        mask.SetMainCamera(main);
        world.Frame(0.01f);
        Assert.Equal(90f, spot.fieldOfView);
        // At 90 degrees half the height is 50 * tan(45°) = 50, so the quad was rebuilt for the
        // field of view taken from the main camera.
        Assert.Equal(50f, mask.MaskMesh.vertices[2].y, 2);
        Assert.Same(main.transform, mask.transform.parent);
    }

    [Fact]
    public void ShowingFadesInOnceAndHidingFadesOutThenDeactivates()
    {
        var (mask, _) = Spot();
        mask.SetActive(true);
        world.Frame(0.1f);
        // Repeats the request in mid-fade. Progress is 0.6 after 0.2 seconds, giving 0.6 * 0.8 =
        // 0.48; a restarted fade would show half of that.
        mask.SetActive(true);
        world.Frame(0.1f);
        // Progress 0.6 of the way to alpha 0.8: the second SetActive(true) did not restart the fade.
        Assert.Equal(0.48f, mask.MaskRenderer!.material.color.a, 3);
        for (int i = 0; i < 5; i++) world.Frame(0.1f);
        Assert.False(mask.Fading);
        Assert.Equal(0.8f, mask.MaskRenderer.material.color.a, 3);

        mask.SetActive(false);
        // At the same rate a full fade takes a third of a second, so the object is still active
        // after 0.2 and switched off by 0.4.
        world.Frame(0.2f);
        Assert.True(mask.gameObject.activeSelf);
        world.Frame(0.2f);
        Assert.False(mask.gameObject.activeSelf);
        Assert.Equal(0f, mask.MaskRenderer.material.color.a, 3);
    }

    [Fact]
    public void DestroyingTheSpotMaskDestroysItsMesh()
    {
        var (mask, _) = Spot();
        var mesh = mask.MaskMesh!;
        Engine.EngineObject.Destroy(mask.gameObject);
        // The mesh is an object of its own, so destroying the mask's object does not remove it by
        // itself; the mask has to do so when it is destroyed.
        world.Frame();
        Assert.False(Engine.EngineObject.IsAlive(mesh));
    }

    [Fact]
    public void MainColorSetsEachRendererOnlyOnAChange()
    {
        var go = new GameObject("Tinted");
        var r = go.AddComponent<MeshRenderer>();
        var shared = new Material((Shader?)null) { color = Color.white };
        r.sharedMaterial = shared;
        var tint = go.AddComponent<RendererColor>();
        Assert.Same(shared, r.sharedMaterial);
        // White is the present colour, so nothing is assigned and the renderer keeps the shared
        // material. The first real change creates an instance, which leaves other users of the
        // shared one untouched.
        tint.MainColor = Color.white;
        Assert.Same(shared, r.sharedMaterial);
        tint.MainColor = Color.red;
        var instance = r.sharedMaterial!;
        Assert.NotSame(shared, instance);
        Assert.Equal(Color.red, instance.color);
        Assert.Equal(Color.white, shared.color);
        // Alters the instance directly. Setting red again leaves it blue, so the comparison is
        // with the last colour set and not with the material's.
        instance.color = Color.blue;
        tint.MainColor = Color.red;
        Assert.Equal(Color.blue, instance.color);
    }

    [Theory]
    [InlineData(RotateAxis.X, 90f, 0f, 0f)]
    [InlineData(RotateAxis.Y, 0f, 90f, 0f)]
    [InlineData(RotateAxis.Z, 0f, 0f, 90f)]
    public void LoopRotateTurnsItsNodesAboutTheWorldAxis(RotateAxis axis, float x, float y, float z)
    {
        var node = new GameObject("Node").transform;
        var rot = new GameObject("Rot").AddComponent<LoopRotate>();
        rot.nodes.Add(node);
        rot.rotateAxis = axis;
        rot.speed = 180f;
        // Two frames of 0.25 seconds at 180 degrees per second add up to the expected 90.
        world.Frame(0.25f);
        world.Frame(0.25f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(x, y, z), node.rotation) < 0.5f);
    }

    private sealed class Widget : ISortingOrderWidget
    {
        /// <summary>
        /// Starts at -1, a value the ordering does not hand out here, so a widget that was never
        /// ordered would stand out.
        /// </summary>
        public int sortingOrder { get; set; } = -1;
    }

    [Fact]
    public void WidgetsAreOrderedFarthestFirstAndFollowTheCamera()
    {
        var cam = new GameObject("Cam").AddComponent<AdjustUIWidgetZOrder>();
        var ts = new[] { 1f, 5f, 3f }.Select(d => { var t = new GameObject("W").transform; t.position = new Vector3(d, 0, 0); return t; }).ToArray();
        var ws = ts.Select(_ => new Widget()).ToArray();
        for (int i = 0; i < 3; i++) cam.Add(ts[i], ws[i]);
        // From the origin the distances are 1, 5 and 3, and the farthest gets 0, so the orders are
        // 2, 0 and 1. With the camera at 6 they become 5, 1 and 3, giving 0, 2 and 1.
        Assert.Equal(new[] { 2, 0, 1 }, ws.Select(w => w.sortingOrder));

        cam.transform.position = new Vector3(6f, 0, 0);
        world.Frame();
        Assert.Equal(new[] { 0, 2, 1 }, ws.Select(w => w.sortingOrder));

        var replacement = new Widget();
        // Adding a transform that is already known swaps its widget, and the new one gets its
        // order at once, without a frame.
        cam.Add(ts[0], replacement);
        Assert.Equal(0, replacement.sortingOrder);
        cam.Remove(ts[2]);
        // This would be the farthest if it were still tracked. The other two are numbered 0 and 1
        // without it, and its widget keeps its last order.
        ts[2].position = new Vector3(100f, 0, 0);
        cam.SetUpdateActive(true);
        world.Frame();
        Assert.Equal(new[] { 0, 1 }, new[] { replacement.sortingOrder, ws[1].sortingOrder });
        Assert.Equal(1, ws[2].sortingOrder);
    }
}

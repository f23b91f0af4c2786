/*
 * Drives MapWrapper through its public calls and checks the scene, the paths and the events that
 * come out. The constructor fills a fresh AssetWorld with two prefabs for each test, and Walkable
 * adds a map, a mask, a walker and a listener that stores walk events in moves. Tests then step
 * w.World.Frame by hand, so a walk advances by known amounts of time. Setup order matters: the
 * package is set before BuildMap, because without one nothing is built. Rows run towards negative
 * z and columns towards positive x, so with unit cells (1, 2) is centred at (2.5, 0, -1.5).
 */
using Core.Map;
using Engine;
using Framework.Tests.Assets;
using Game;

namespace Framework.Tests.Map;

/// <summary>The map component over a package of built-in resources, driven frame by frame.</summary>
public class MapWrapperTests : IDisposable
{
    /// <summary>
    /// A power of two, so the step is exact in binary and the frame counts below don't drift: 64
    /// frames are one second.
    /// </summary>
    private const float Dt = 1f / 64f;
    /// <summary>
    /// The wrapper is asked for full asset paths, while WriteResource takes the part after
    /// Resources/. The two spellings must name the same file.
    /// </summary>
    private const string MapPath = "Assets/Game/Resources/Maps/level.json";
    private const string MaskPath = "Assets/Game/Resources/Maps/level_mask.json";
    private const string Tree = "Assets/Game/Resources/Parts/tree.prefab";
    private const string Rock = "Assets/Game/Resources/Parts/rock.prefab";

    private readonly AssetWorld w = new();
    /// <summary>
    /// Filled by the handler that Walkable attaches. State 1 comes when a walk is announced and
    /// state 2 when the walker arrives, both with the centre of the target cell.
    /// </summary>
    private readonly List<(int State, Vector3 Pos)> moves = new();

    public MapWrapperTests()
    {
        w.WriteResource("Parts/tree.prefab", """{"name":"Tree"}""");
        w.WriteResource("Parts/rock.prefab", """{"name":"Rock"}""");
        // The engine's first frame has no delta time; walks start after it.
        w.World.Frame();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Builds the map JSON with null for each cell, so EmptyMap(1, 2) ends in
    /// "nodes":[[null,null]]. The braces are doubled because the string is interpolated.
    /// </summary>
    private static string EmptyMap(int rows, int columns) =>
        $"{{\"size\":1,\"pos\":{{\"x\":0,\"y\":0,\"z\":0}},\"row\":{rows},\"column\":{columns},\"nodes\":[" +
        string.Join(",", Enumerable.Repeat("[" + string.Join(",", Enumerable.Repeat("null", columns)) + "]", rows)) + "]}";

    /// <summary>A wrapper over a map of empty cells and a mask of these rows, with a finder and a walker at cell (r, c).</summary>
    private MapWrapper Walkable(int r, int c, params string[] mask)
    {
        // The map takes its size from the mask, so both cover the same cells; the mask rows must
        // be equally long, as the first one sets the column count.
        w.WriteResource("Maps/level.json", EmptyMap(mask.Length, mask[0].Length));
        w.WriteResource("Maps/level_mask.json", MapKit.MaskJson(mask));
        var map = new GameObject("Map").AddComponent<MapWrapper>();
        map.SetAssetManager("Map");
        map.BuildMap(MapPath);
        // The true asks for a finder. Without it the map has no paths and no walk could start.
        map.BuildMask(MaskPath, true);
        var walker = new GameObject("Walker");
        walker.transform.position = MapKit.Centre(r, c);
        map.SetWalker(walker);
        // Attached after the setup, so moves holds just what the test itself causes.
        map.WalkerMovingAction += (s, p) => moves.Add((s, p));
        return map;
    }

    /// <summary>
    /// Positions reached over many frames can carry float rounding, so they are compared by
    /// distance and not by equality.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => (a - b).magnitude < 1e-3f;

    /// <summary>
    /// Degrees around the vertical axis: 0 looks along positive z, 90 along positive x (the next
    /// column) and 180 along negative z (the next row).
    /// </summary>
    private static float Yaw(GameObject go) => go.transform.rotation.eulerAngles.y;

    [Fact]
    public void BuildMapShowsEachPartOnItsCell()
    {
        // Cells are 2 wide and the map starts at x = 4, so the centre of (r, c) is (4 + 2c + 1, 0,
        // -(2r + 1)): (5, 0, -1) for the first cell and (7, 0, -3) for the last.
        w.WriteResource("Maps/level.json", """
            {"size":2,"pos":{"x":4,"y":0,"z":0},"row":2,"column":2,"nodes":[
              [{"ground":{"path":"Assets/Game/Resources/Parts/tree.prefab","angle":{"x":0,"y":90,"z":0},"groupName":"g"},
                "surface":{"path":"Assets/Game/Resources/Parts/missing.prefab","angle":{"x":0,"y":0,"z":0},"groupName":"g"}},null],
              [null,{"surface":{"path":"Assets/Game/Resources/Parts/rock.prefab","angle":{"x":0,"y":0,"z":0},"groupName":"r"}}]]}
            """);
        var map = new GameObject("Map").AddComponent<MapWrapper>();
        map.SetAssetManager("Map");
        map.BuildMap(MapPath);

        var painter = map.transform.Find("MapGridPainter")!;
        Assert.NotNull(painter.GetComponent<MapGridPainter>());
        var n = map.GetMapNode(0, 0)!;
        // Cell (0, 0) spans x from 4 to 6 and z from 0 to -2, so this point near its corner must
        // give the same node object as the lookup by index.
        Assert.Same(n, map.GetMapNode(new Vector3(5.9f, 0, -0.1f)));
        var tree = n.ground!.Part!;
        // Instances may carry the engine's "(Clone)" suffix, which is stripped to compare the
        // template's own name.
        Assert.Equal("Tree", tree.name.Replace("(Clone)", ""));
        Assert.Same(painter, tree.transform.parent);
        Assert.Equal(new Vector3(5, 0, -1), tree.transform.position);
        Assert.Equal(90f, tree.transform.localEulerAngles.y, 3);
        // A template that cannot be loaded leaves the part without an instance, quietly.
        Assert.Null(n.surface!.Part);
        Assert.Equal(new Vector3(7, 0, -3), map.GetMapNode(1, 1)!.surface!.Part!.transform.position);
        Assert.Empty(w.EngineErrors);
        // Row 2 is one past the last row, and x = 3.9 lies just left of the edge at 4. Both
        // lookups give null and don't throw.
        Assert.Null(map.GetMapNode(2, 0));
        Assert.Null(map.GetMapNode(new Vector3(3.9f, 0, -1)));
    }

    [Fact]
    public void SetPartPathGivesACellASurfaceAndSwapsItsInstance()
    {
        var map = Walkable(0, 0, "...", "...");
        // The cell starts as null, so this call has to create its surface part before it can show
        // an instance. The point falls in column 2 and row 1.
        map.SetPartPath(Tree, new Vector3(2.5f, 0, -1.5f));
        var node = map.GetMapNode(1, 2)!;
        var first = node.surface!.Part!;
        Assert.Equal(PartType.Surface, node.surface.Type);
        Assert.Equal(MapKit.Centre(1, 2), first.transform.position);
        map.SetPartPath(Tree, 1, 2);
        // Setting the path the part already has keeps the living instance; a different path
        // replaces it.
        Assert.Same(first, node.surface.Part);
        map.SetPartPath(Rock, 1, 2);
        var second = node.surface.Part!;
        Assert.NotSame(first, second);
        // A frame passes before the check so that a deferred destroy can take effect.
        w.World.Frame();
        Assert.False(EngineObject.IsAlive(first));
        // A null path removes the instance and puts nothing in its place.
        map.SetPartPath(null!, 1, 2);
        w.World.Frame();
        Assert.False(EngineObject.IsAlive(second));
        // Outside the map nothing happens.
        map.SetPartPath(Tree, 5, 5);
        map.SetPartPath(Tree, new Vector3(-1, 0, 1));
    }

    [Fact]
    public void NothingIsBuiltWithoutAPackageOrAnAsset()
    {
        var map = new GameObject("Map").AddComponent<MapWrapper>();
        // The first call has no package to load from. The later ones have a package, but their
        // files don't exist, so both ways of having no data are covered.
        map.BuildMap(MapPath);
        map.SetAssetManager("Map");
        map.BuildMap("Assets/Game/Resources/Maps/none.json");
        map.BuildMask("Assets/Game/Resources/Maps/none.json", true);
        Assert.Equal(0, map.transform.childCount);
        var walker = new GameObject("Walker");
        map.SetWalker(walker);
        Assert.Null(map.GetMapNode(0, 0));
        Assert.Null(map.GetMapNode(Vector3.zero));
        Assert.False(map.GetWalkable(new Vector3(0.5f, 0, -0.5f)));
        // This call and the next have no assertion of their own: they pass by not throwing while
        // there is neither mask nor map.
        map.SetWalkable(new Vector3(0.5f, 0, -0.5f), true);
        map.SetPartPath(Tree, 0, 0);
        Assert.False(map.HasWayPoints(Vector3.zero, Vector3.one));
        Assert.False(map.SeekAndMoveToPoint(new Vector3(0.5f, 0, -0.5f)));
        Assert.Empty(map.SeekWayNodes(new Vector3(0.5f, 0, -0.5f)));
        // With no path there is no node 0 to walk to, so not even state 1 may be announced.
        map.MoveToNode(0);
        Assert.Empty(moves);
    }

    [Fact]
    public void TheMaskGivesWalkabilityAndPaths()
    {
        var map = Walkable(0, 0, ".#.", "...");
        var painter = map.transform.Find("MaskGridPainter")!;
        var box = painter.GetComponent<BoxCollider>()!;
        Assert.True(box.isTrigger && box.enabled);
        // One unit per column along x and one per row along z, in a thin slab that catches taps.
        Assert.Equal(new Vector3(3, 0.05f, 2), box.size);
        Assert.False(map.GetWalkable(MapKit.Centre(0, 1)));
        Assert.True(map.GetWalkable(MapKit.Centre(1, 1)));
        // A point off the mask counts as blocked.
        Assert.False(map.GetWalkable(new Vector3(-1, 0, 0)));
        Assert.True(map.HasWayPoints(MapKit.Centre(0, 0), MapKit.Centre(0, 2)));
        // Straight steps only, no smoothing.
        Assert.Equal("0,0 1,0 1,1 1,2 0,2", MapKit.Cells(map.MaskPainter!.MaskGrid!, map.WayPoints!));
        // The way round the blocked (0, 1) leads through (1, 1). Blocking that too cuts the left
        // column off from the right one.
        map.SetWalkable(MapKit.Centre(1, 1), false);
        Assert.False(map.HasWayPoints(MapKit.Centre(0, 0), MapKit.Centre(0, 2)));
        // A point off the grid is ignored; the test passes if nothing is thrown.
        map.SetWalkable(new Vector3(9, 0, -9), false);
    }

    [Fact]
    public void WalkTurnsThenMovesAlongEachSegment()
    {
        var map = Walkable(0, 0, "...", "...", "...");
        var walker = map.Walker!;
        // Off the centre: the walk starts from the centre of the walker's cell.
        walker.transform.position = new Vector3(0.8f, 0, -0.3f);
        // The point lies off centre in cell (1, 1). The walk goes to the cell's centre, and that
        // centre is what the events report.
        Assert.True(map.SeekAndMoveToPoint(new Vector3(1.2f, 0, -1.9f)));
        Assert.Equal(new[] { (1, MapKit.Centre(1, 1)) }, moves);

        // 90 degrees at 1080 per second: 6 frames of 1/64 s; the walker stands still meanwhile.
        for (int i = 0; i < 6; i++) w.World.Frame(Dt);
        // The turn needs 90 / 1080 = 0.083 s. Five frames give 0.078 s and six give 0.094 s, so
        // the sixth completes it.
        Assert.Equal(new Vector3(0.8f, 0, -0.3f), walker.transform.position);
        Assert.Equal(90f, Yaw(walker), 1);
        // One unit at 3 per second: 22 frames, starting from the cell centre.
        w.World.Frame(Dt);
        // The first moving frame sets the walker 3/64 past the centre of its cell, at x = 0.547,
        // although it stood at 0.8.
        Assert.True(Near(new Vector3(0.5f + 3 * Dt, 0, -0.5f), walker.transform.position));
        // With the frame above this makes 22, worth 1.03 units at this speed. The walker must stop
        // at the cell centre and not overshoot it.
        for (int i = 0; i < 21; i++) w.World.Frame(Dt);
        Assert.True(Near(MapKit.Centre(0, 1), walker.transform.position));
        // The second turn, then the second unit.
        for (int i = 0; i < 6; i++) w.World.Frame(Dt);
        Assert.Equal(180f, Yaw(walker), 1);
        Assert.True(Near(MapKit.Centre(0, 1), walker.transform.position));
        // After 21 frames the walker has covered 0.98 of the unit, so arrival isn't announced yet.
        // The next frame completes it and raises state 2.
        for (int i = 0; i < 21; i++) w.World.Frame(Dt);
        Assert.Single(moves);
        w.World.Frame(Dt);
        Assert.Equal(2, moves.Count);
        Assert.Equal((2, MapKit.Centre(1, 1)), moves[1]);
        Assert.True(Near(MapKit.Centre(1, 1), walker.transform.position));
        // Idle frames after the arrival must not announce it again.
        for (int i = 0; i < 10; i++) w.World.Frame(Dt);
        Assert.Equal(2, moves.Count);
    }

    [Fact]
    public void AWalkGoesOnOverCellsBlockedAfterItWasFound()
    {
        var map = Walkable(0, 0, "....");
        Assert.True(map.SeekAndMoveToPoint(MapKit.Centre(0, 3)));
        // The blocked cell lies on the path already found. The walk follows its stored waypoints
        // and doesn't look at the mask again.
        map.SetWalkable(MapKit.Centre(0, 2), false);
        // Three units take about 64 frames plus the turn. The cap of 200 ends the loop if arrival
        // never comes, and the assertion then fails.
        for (int i = 0; i < 200 && moves.Count < 2; i++) w.World.Frame(Dt);
        Assert.Equal((2, MapKit.Centre(0, 3)), moves[^1]);
        Assert.True(Near(MapKit.Centre(0, 3), map.Walker!.transform.position));
    }

    /// <summary>
    /// Column 0 is the walker's own cell. Column 1 is the contrast, a neighbour that is really
    /// walked to.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    public void SeekingTheWalkersOwnCellAnnouncesAWalkThatNeverStarts(int r, int c)
    {
        var map = Walkable(0, 0, "..");
        bool moved = map.SeekAndMoveToPoint(MapKit.Centre(r, c));
        // One turn and one unit need about 28 frames, so a state 2 that was going to come has come
        // by now.
        for (int i = 0; i < 100; i++) w.World.Frame(Dt);
        if (c == 0)
        {
            Assert.False(moved);
            // The call returns false, yet state 1 has been raised and no state 2 follows. A
            // listener can't rely on the two coming in pairs.
            Assert.Equal(new[] { (1, MapKit.Centre(0, 0)) }, moves);
        }
        else
        {
            Assert.True(moved);
            Assert.Equal(new[] { (1, MapKit.Centre(0, 1)), (2, MapKit.Centre(0, 1)) }, moves);
        }
    }

    [Fact]
    public void SeekWayNodesThenMoveToNodeWalksPartOfThePath()
    {
        var map = Walkable(0, 0, ".....");
        var nodes = map.SeekWayNodes(MapKit.Centre(0, 4));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, nodes.Select(n => n!.IndexColumn));
        // The returned list is reused, so the earlier result now shows the new path of four cells.
        // Callers who need to keep a path must copy it.
        Assert.Same(nodes, map.SeekWayNodes(MapKit.Centre(0, 3)));
        Assert.Equal(4, nodes.Count);
        Assert.Empty(moves);
        Assert.Equal(MapKit.Centre(0, 0), map.Walker!.transform.position);

        // Valid indexes are 0 to 3 here; one past the end or below zero is ignored without an
        // event.
        map.MoveToNode(7);
        map.MoveToNode(-1);
        Assert.Empty(moves);
        map.MoveToNode(2);
        // Moving to node 2 cuts the stored path down to nodes 0, 1 and 2, so the walk ends there.
        Assert.Equal(3, map.WayPoints!.Count);
        Assert.Equal(new[] { (1, MapKit.Centre(0, 2)) }, moves);
        for (int i = 0; i < 200 && moves.Count < 2; i++) w.World.Frame(Dt);
        Assert.Equal((2, MapKit.Centre(0, 2)), moves[1]);
        Assert.True(Near(MapKit.Centre(0, 2), map.Walker.transform.position));
        // Off the map, or without a walker, the list comes back empty.
        Assert.Empty(map.SeekWayNodes(new Vector3(-3, 0, 0)));
        map.SetWalker(null);
        Assert.Empty(map.SeekWayNodes(MapKit.Centre(0, 1)));
        Assert.False(map.SeekAndMoveToPoint(MapKit.Centre(0, 1)));
    }

    [Fact]
    public void AFrameWithoutTimeNeverCorruptsTheWalker()
    {
        var map = Walkable(0, 0, "...");
        var walker = map.Walker!;
        // Already facing along the path: a turn of zero degrees, lasting no time.
        walker.transform.rotation = Quaternion.LookRotation(Vector3.right);
        // At zero speed the walk takes forever, so the walker must stay on its first cell.
        map.moveSpeed = 0f;
        Assert.True(map.SeekAndMoveToPoint(MapKit.Centre(0, 2)));
        // A frame of zero seconds in a turn of zero length makes a progress of 0 / 0, which is NaN
        // in floating point and would spread into the transform.
        for (int i = 0; i < 3; i++) w.World.Frame(0f);
        var q = walker.transform.rotation;
        var p = walker.transform.position;
        // One NaN or infinite component makes the sum non-finite, so a single test covers them
        // all.
        Assert.True(float.IsFinite(q.x + q.y + q.z + q.w) && float.IsFinite(p.x + p.y + p.z), $"{q} {p}");
        Assert.True(Near(MapKit.Centre(0, 0), p));
    }

    [Fact]
    public void TapsOnTheMaskBoxBecomeCellEvents()
    {
        var map = new GameObject("Map").AddComponent<MapWrapper>();
        var taps = new List<string>();
        map.TapMapNodeEvent += n => taps.Add($"tap {n.IndexRow},{n.IndexColumn}");
        map.LongPressMapNodeEvent += n => taps.Add($"press {n.IndexRow},{n.IndexColumn}");
        // Before the painters exist nothing is raised.
        map.OnTapTarget(map.gameObject, Vector3.zero, MapKit.Centre(0, 0));

        // The map has two columns and the mask three, so the mask's box covers a column where the
        // map has no node.
        w.WriteResource("Maps/level.json", EmptyMap(2, 2));
        w.WriteResource("Maps/level_mask.json", MapKit.MaskJson("...", "..."));
        map.SetAssetManager("Map");
        map.BuildMap(MapPath);
        map.BuildMask(MaskPath, false);
        var box = map.MaskPainter!.gameObject;
        // The third argument picks the cell; the second is zero throughout and doesn't affect the
        // result.
        map.OnTapTarget(box, Vector3.zero, MapKit.Centre(1, 0));
        map.OnLongPressTarget(box, Vector3.zero, MapKit.Centre(0, 1));
        // Another collider, no selection, or a point of the box outside every map cell: nothing.
        map.OnTapTarget(map.MapPainter!.gameObject, Vector3.zero, MapKit.Centre(0, 0));
        map.OnTapTarget(null, Vector3.zero, MapKit.Centre(0, 0));
        map.OnTapTarget(box, Vector3.zero, MapKit.Centre(0, 2));
        Assert.Equal(new[] { "tap 1,0", "press 0,1" }, taps);

        // A second mask takes over; the first box stays in the scene but its taps raise nothing.
        map.BuildMask(MaskPath, false);
        // The map painter, the first mask painter and the second one.
        Assert.Equal(3, map.transform.childCount);
        Assert.NotSame(box, map.MaskPainter!.gameObject);
        map.OnTapTarget(box, Vector3.zero, MapKit.Centre(0, 0));
        map.OnTapTarget(map.MaskPainter.gameObject, Vector3.zero, MapKit.Centre(0, 0));
        Assert.Equal("tap 0,0", taps[^1]);
        Assert.Equal(3, taps.Count);
        // Without a finder asked for, there are no paths.
        Assert.Null(map.Finder);
        Assert.False(map.HasWayPoints(MapKit.Centre(0, 0), MapKit.Centre(0, 1)));
    }

    [Fact]
    public void ALaterMaskReplacesTheFinderOnlyWhenItAsksForOne()
    {
        var map = Walkable(0, 0, "..");
        var finder = map.Finder;
        // The mask painter is replaced, but passing false leaves the finder from the earlier call
        // in place.
        map.BuildMask(MaskPath, false);
        Assert.Same(finder, map.Finder);
        map.BuildMask(MaskPath, true);
        Assert.NotSame(finder, map.Finder);
    }

    /// <summary>
    /// The first text is cut off in the middle. The second is valid JSON that declares 3 x 3 cells
    /// but holds a single row.
    /// </summary>
    [Theory]
    [InlineData("{\"size\":1,\"row\":2,")]
    [InlineData("{\"size\":1,\"pos\":{\"x\":0,\"y\":0,\"z\":0},\"row\":3,\"column\":3,\"nodes\":[[1,1,1]]}")]
    public void AFileThatCannotBeReadKeepsTheWrapperAsItWas(string bad)
    {
        var map = Walkable(0, 0, "...");
        var mask = map.MaskPainter;
        var mapPainter = map.MapPainter;
        var finder = map.Finder;
        w.WriteResource("Maps/bad.json", bad);
        // Both builds must throw before they change any of the wrapper's state; the assertions
        // below compare it with what was saved above.
        var e1 = Record.Exception(() => map.BuildMask("Assets/Game/Resources/Maps/bad.json", true));
        var e2 = Record.Exception(() => map.BuildMap("Assets/Game/Resources/Maps/bad.json"));
        Assert.NotNull(e1);
        Assert.NotNull(e2);
        Assert.Same(mask, map.MaskPainter);
        Assert.Same(mapPainter, map.MapPainter);
        Assert.Same(finder, map.Finder);
        // Just the two painters from the setup: a failed build leaves no half-made child behind.
        Assert.Equal(2, map.transform.childCount);
        Assert.True(map.SeekAndMoveToPoint(MapKit.Centre(0, 2)));
    }

    [Fact]
    public void DisposeDestroysTheWrapperWithItsPaintersAndParts()
    {
        var map = Walkable(0, 0, "..");
        // The instance hangs below the map painter, so destroying the wrapper has to reach it
        // through the hierarchy.
        map.SetPartPath(Tree, 0, 1);
        var part = map.GetMapNode(0, 1)!.surface!.Part!;
        var painter = map.MaskPainter!;
        map.Dispose();
        w.World.Frame();
        Assert.False(EngineObject.IsAlive(map));
        Assert.False(EngineObject.IsAlive(painter));
        Assert.False(EngineObject.IsAlive(part));
        // The walker was handed in from outside and isn't a child of the map, so it outlives the
        // wrapper.
        Assert.True(EngineObject.IsAlive(map.Walker));
    }
}

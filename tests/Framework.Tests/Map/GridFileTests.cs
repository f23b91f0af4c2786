/*
 * Loads mask and map JSON through the painters and checks the resulting grid, collider, parts and
 * exports. Text goes in through SetGridsConfig, which either replaces the whole state or throws
 * and leaves it as it was; GenerateGridsData goes the other way. Map parts report path changes
 * through a callback, and PartLog records those calls so that their order can be compared. The
 * painters are components, so the tests need the TestWorld held by the class.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Core.Map;
using Engine;

namespace Framework.Tests.Map;

/// <summary>Mask and map files read by their painters, the map's parts and their callbacks.</summary>
public class GridFileTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private static MaskGridPainter MaskPainter() => new GameObject("Mask").AddComponent<MaskGridPainter>();

    [Fact]
    public void MaskFileSetsPositionExtentAndCells()
    {
        var p = MaskPainter();
        p.SetBoxActive(true);
        // Three strings of five characters make 3 rows and 5 columns. Columns grow along +x and
        // rows along -z, so the centre of cell (0,0) lies half a cell from the origin: 2 + 0.25
        // and -3 - 0.25.
        p.SetGridsConfig(MapKit.MaskJson(0.5f, new Vector3(2, 1, -3), ".#...", ".....", "....#"));
        var g = p.MaskGrid!;
        Assert.Equal((3, 5, 0.5f), (g.Row, g.Column, g.GridSize));
        Assert.Equal(new Vector3(2, 1, -3), p.transform.position);
        Assert.Equal(new Vector3(2.25f, 1, -3.25f), g.GetNode(0, 0)!.Pos);
        Assert.False(g.IsWalkableAt(0, 1));
        Assert.False(g.IsWalkableAt(2, 4));
        Assert.True(g.IsWalkableAt(1, 1));
        // 2.5 x 1.5 world units, truncated: the box covers 2 x 1 of them.
        Assert.Equal((2, 1, 0.5f), (p.MapWidth, p.MapLength, p.GridSize));
        var box = p.GetComponent<BoxCollider>()!;
        Assert.True(box.isTrigger && box.enabled);
        // The box starts at the painter's position and reaches right and down: its centre is half
        // of the 2 x 1 extent, with z negative.
        Assert.Equal(new Vector3(1f, 0, -0.5f), box.center);
        Assert.Equal(new Vector3(2f, 0.05f, 1f), box.size);
        // Switching off disables the existing collider and does not remove it, and the painter
        // still has just one.
        p.SetBoxActive(false);
        Assert.False(box.enabled);
        Assert.Single(p.GetComponents<BoxCollider>());
    }

    [Fact]
    public void MaskValuesOtherThanOneAreBlockedAndTheFileRoundTrips()
    {
        var p = MaskPainter();
        // Only the value 1 is walkable. The export knows walkable or blocked and nothing else, so
        // 2 and -1 come back as 0.
        p.SetGridsConfig("""{"size":2,"pos":{"x":1,"y":0,"z":0},"row":1,"column":4,"nodes":[[1,0,2,-1]]}""");
        Assert.Equal(new[] { true, false, false, false }, Enumerable.Range(0, 4).Select(c => p.MaskGrid!.IsWalkableAt(0, c)));
        var data = (MaskData)p.GenerateGridsData();
        Assert.Equal((2f, new Vector3(1, 0, 0), 1, 4), (data.size, data.pos, data.row, data.column));
        Assert.Equal(new[] { 1, 0, 0, 0 }, data.nodes![0]);
        var again = MaskPainter();
        again.SetGridsConfig(Core.JsonUtil.ToJson(data));
        Assert.Equal((1, 4), (again.MaskGrid!.Row, again.MaskGrid.Column));
    }

    /// <summary>
    /// The first four texts fail while they are parsed: cut off, not an object, or a number of the
    /// wrong kind. The others parse and fail the checks on their values. 1e39 is beyond the range
    /// of float, 2000000000 squared overflows an int cell count, and 3 columns of size 1e9 give a
    /// width of 3e9, above int.MaxValue.
    /// </summary>
    public static TheoryData<string, Type> BadFiles => new()
    {
        { "{\"size\":1,", typeof(JsonException) },
        { "[1,2]", typeof(JsonException) },
        { "{\"size\":\"1\",\"row\":1,\"column\":1,\"nodes\":[[1]]}", typeof(JsonException) },
        { "{\"size\":1,\"row\":1.5,\"column\":1,\"nodes\":[[1]]}", typeof(JsonException) },
        { "null", typeof(InvalidDataException) },
        { "{\"size\":0,\"row\":1,\"column\":1,\"nodes\":[[1]]}", typeof(InvalidDataException) },
        { "{\"size\":-1,\"row\":1,\"column\":1,\"nodes\":[[1]]}", typeof(InvalidDataException) },
        { "{\"size\":1e39,\"row\":1,\"column\":1,\"nodes\":[[1]]}", typeof(InvalidDataException) },
        { "{\"size\":1,\"pos\":{\"x\":1e39,\"y\":0,\"z\":0},\"row\":1,\"column\":1,\"nodes\":[[1]]}", typeof(InvalidDataException) },
        { "{\"size\":1,\"row\":-1,\"column\":1,\"nodes\":[]}", typeof(InvalidDataException) },
        { "{\"size\":1,\"row\":1,\"column\":-3,\"nodes\":[[]]}", typeof(InvalidDataException) },
        { "{\"size\":1,\"row\":2,\"column\":2}", typeof(InvalidDataException) },
        { "{\"size\":1,\"row\":2,\"column\":2,\"nodes\":[[1,1]]}", typeof(InvalidDataException) },
        { "{\"size\":1,\"row\":2,\"column\":2,\"nodes\":[[1,1],[1]]}", typeof(InvalidDataException) },
        { "{\"size\":1,\"row\":2,\"column\":2,\"nodes\":[[1,1],null]}", typeof(InvalidDataException) },
        { "{\"size\":1,\"row\":2000000000,\"column\":2000000000,\"nodes\":[[1]]}", typeof(InvalidDataException) },
        { "{\"size\":1e9,\"row\":1,\"column\":3,\"nodes\":[[1,1,1]]}", typeof(InvalidDataException) },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadMaskFilesThrowAndChangeNothing(string text, Type error)
    {
        var p = MaskPainter();
        // A valid 2 x 2 mask is loaded first, so that any partial change by the bad text would
        // show in the grid, extent or position.
        p.SetGridsConfig(MapKit.MaskJson(".#", ".."));
        var grid = p.MaskGrid;
        var e = Record.Exception(() => p.SetGridsConfig(text));
        // IsType compares the exact type, so an exception of a derived class would fail here.
        Assert.IsType(error, e);
        Assert.False(string.IsNullOrEmpty(e.Message));
        Assert.Same(grid, p.MaskGrid);
        Assert.Equal((2, 2, 1f, Vector3.zero), (p.MapWidth, p.MapLength, p.GridSize, p.transform.position));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadMapFilesThrowAndChangeNothing(string text, Type error)
    {
        // The same header checks hold for the map's cell table.
        int at = text.IndexOf("\"nodes\"", StringComparison.Ordinal);
        // Turns the numbers of the cell table into null, the map's form of an empty cell, so
        // [[1,1],[1]] becomes [[null,null],[null]]. The shape and the faulty header stay as they
        // were, because "nodes" comes last in the texts that have it.
        string mapText = at < 0 ? text : text[..at] + Regex.Replace(text[at..], @"-?\d+", "null");
        var p = new GameObject("Map").AddComponent<MapGridPainter>();
        var grid = p.MapGrid;
        Assert.IsType(error, Record.Exception(() => p.SetGridsConfig(mapText)));
        Assert.Same(grid, p.MapGrid);
        // 40 x 40 is the extent the painter had before the load.
        Assert.Equal((40, 40), (p.MapWidth, p.MapLength));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AnEmptyTextChangesNothing(string? text)
    {
        // A new painter already has its default 40 x 40 grid, and that same object must remain.
        var p = MaskPainter();
        var grid = p.MaskGrid;
        p.SetGridsConfig(text);
        Assert.Same(grid, p.MaskGrid);
        Assert.Equal((40, 40), (grid!.Row, grid.Column));
    }

    [Fact]
    public void ExtraRowsAndCellsInTheTableAreIgnored()
    {
        var p = MaskPainter();
        // The header asks for one cell, so only the leading 0 counts and the cell is blocked. Too
        // many values are accepted, whereas too few throw.
        p.SetGridsConfig("""{"size":1,"pos":{"x":0,"y":0,"z":0},"row":1,"column":1,"nodes":[[0,1,1],[1]]}""");
        Assert.Equal((1, 1), (p.MaskGrid!.Row, p.MaskGrid.Column));
        Assert.False(p.MaskGrid.IsWalkableAt(0, 0));
    }

    private sealed class PartLog
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// Writes one line for each call, such as "0,0 Ground g.prefab True". The last word tells
        /// whether the cell still sits at zero, that is, whether the call came before the cells
        /// were placed.
        /// </summary>
        public void On(MapPart p) => Calls.Add($"{p.Context.IndexRow},{p.Context.IndexColumn} {p.Type} {p.Path ?? "null"} {p.Context.Pos == Vector3.zero}");
    }

    /// <summary>
    /// Covers four kinds of cell: (0,0) has both parts, (0,1) is null, (1,0) has a surface with a
    /// group but no path, and (1,1) has a surface only.
    /// </summary>
    private const string TwoByTwoMap = """
        {"size":2,"pos":{"x":10,"y":0,"z":0},"row":2,"column":2,"nodes":[
          [{"ground":{"path":"g.prefab","angle":{"x":0,"y":90,"z":0},"groupName":"grass"},
            "surface":{"path":"s.prefab","angle":{"x":0,"y":0,"z":0},"groupName":"rock"}},
           null],
          [{"ground":null,"surface":{"groupName":"none"}},
           {"surface":{"path":"t.prefab","angle":{"x":0,"y":45,"z":0},"groupName":"tree"}}]]}
        """;

    [Fact]
    public void MapFilePartsArriveGroundFirstBeforeAnyCellIsPlaced()
    {
        var log = new PartLog();
        var p = new GameObject("Map").AddComponent<MapGridPainter>();
        // The callback must be set before the load, since the parts are announced during it.
        p.updatePartEvent = log.On;
        p.SetGridsConfig(TwoByTwoMap);
        // The surface of (1,0) is missing here: its path is null from the start, so nothing
        // changed and no call is made.
        Assert.Equal(new[] { "0,0 Ground g.prefab True", "0,0 Surface s.prefab True", "1,1 Surface t.prefab True" }, log.Calls);
        var g = p.MapGrid!;
        var n = g.GetNode(0, 0)!;
        // Placed by now: with cells of size 2 the first centre is one unit from the origin, at 10
        // + 1 and 0 - 1.
        Assert.Equal(new Vector3(11, 0, -1), n.Pos);
        Assert.Equal(("g.prefab", "grass", new Vector3(0, 90, 0)), (n.ground!.Path, n.ground.GroupName, n.ground.Angle));
        Assert.Null(g.GetNode(0, 1)!.ground);
        // A part without a path is kept, with nothing to show and no group.
        var bare = g.GetNode(1, 0)!;
        Assert.Null(bare.ground);
        Assert.Equal((null, null, PartType.Surface), (bare.surface!.Path, bare.surface.GroupName, bare.surface.Type));
        Assert.Equal((4, 4, 2f), (p.MapWidth, p.MapLength, p.GridSize));
    }

    [Fact]
    public void SetPathRaisesOnlyForAChangedPath()
    {
        var calls = new List<string?>();
        var node = new MapNode(0, 0, part => calls.Add(part.Path));
        var part = new MapPart(node, PartType.Surface);
        part.SetPath("a", "one");
        // An equal path returns without touching the part, so the group stays "one" as well.
        part.SetPath("a", "two");
        Assert.Equal("one", part.GroupName);
        part.SetPath(null, null);
        part.SetPath(null, "x");
        // Null and the empty string count as different paths, so this call raises and also stores
        // its group.
        part.SetPath("", "empty");
        Assert.Equal(new[] { "a", null, "" }, calls);
        Assert.Equal("empty", part.GroupName);
        // A node made without a callback raises nothing.
        new MapPart(new MapNode(0, 0, null), PartType.Ground).SetPath("b", null);
    }

    [Fact]
    public void PartsFollowTheirCellAndTheirAngle()
    {
        var node = new MapNode(1, 2, null);
        node.ground = new MapPart(node, PartType.Ground);
        node.surface = new MapPart(node, PartType.Surface);
        var a = new GameObject("a");
        var b = new GameObject("b");
        node.ground.SetPart(a);
        // Attached before the cell moves, so the one SetPosition call has to carry both instances
        // along.
        node.surface.SetPart(b);
        node.SetPosition(new Vector3(4, 1, -2));
        Assert.Equal((new Vector3(4, 1, -2), new Vector3(4, 1, -2)), (a.transform.position, b.transform.position));
        node.surface.SetAngle(new Vector3(0, 30, 0));
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 30, 0), b.transform.localRotation) < 0.01f);
        // Without an instance (or with a destroyed one) only the angle is stored.
        EngineObject.DestroyImmediate(a);
        node.ground.SetAngle(new Vector3(0, 10, 0));
        node.ground.UpdatePosition(Vector3.one);
        Assert.Equal(new Vector3(0, 10, 0), node.ground.Angle);
    }

    [Fact]
    public void ResizingClearsEveryOldPartAndRemakesTheKeptOnes()
    {
        var log = new PartLog();
        var go = new GameObject("Map");
        // Kept inactive until the extent is set, so that the grid built on activation is already 3
        // x 3.
        go.SetActive(false);
        var p = go.AddComponent<MapGridPainter>();
        p.MapWidth = p.MapLength = 3;
        go.SetActive(true);
        p.updatePartEvent = log.On;
        var g = p.MapGrid!;
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
            {
                var n = g.GetNode(r, c)!;
                n.ground = new MapPart(n, PartType.Ground);
                // The angle encodes the cell as r * 3 + c, which makes it 4 for (1,1), the value
                // looked up after the resize.
                n.ground.SetAngle(new Vector3(0, r * 3 + c, 0));
                n.ground.SetPath($"p{r}{c}", "grp");
            }
        // Drops the nine calls raised by SetPath above, so that only those of the resize remain.
        log.Calls.Clear();
        p.MapWidth = p.MapLength = 2;
        p.BuildGrid();
        // All nine old parts, including those to be kept, first report a null path while their
        // cells are still placed, hence False. Only then do the four kept ones report their path
        // again from new cells at zero, hence True. A listener can therefore release every old
        // instance before it creates new ones.
        var cleared = Enumerable.Range(0, 9).Select(i => $"{i / 3},{i % 3} Ground null False");
        var remade = new[] { "0,0 Ground p00 True", "0,1 Ground p01 True", "1,0 Ground p10 True", "1,1 Ground p11 True" };
        Assert.Equal(cleared.Concat(remade), log.Calls);
        // The grid object is resized in place, so the reference taken before still shows the new
        // table, while its nodes must be fetched again.
        Assert.Equal((2, 2), (g.Row, g.Column));
        var kept = g.GetNode(1, 1)!;
        Assert.Equal(("p11", "grp", new Vector3(0, 4, 0)), (kept.ground!.Path, kept.ground.GroupName, kept.ground.Angle));
        Assert.Equal(new Vector3(1.5f, 0, -1.5f), kept.Pos);
        Assert.Null(kept.surface);
    }

    [Fact]
    public void MapExportCarriesPartsAndTheirInstanceAngles()
    {
        var p = new GameObject("Map").AddComponent<MapGridPainter>();
        p.SetGridsConfig(TwoByTwoMap);
        var inst = new GameObject("t");
        inst.transform.localEulerAngles = new Vector3(0, 60, 0);
        // The instance stands at 60 degrees while the file says 45. The export takes the angle of
        // the instance where a part has one.
        p.MapGrid!.GetNode(1, 1)!.surface!.SetPart(inst);
        var data = (MapData)p.GenerateGridsData();
        Assert.Equal((2f, new Vector3(10, 0, 0), 2, 2), (data.size, data.pos, data.row, data.column));
        // A cell without parts is exported as null, in the same form as in the file.
        Assert.Null(data.nodes![0][1]);
        Assert.Equal(("g.prefab", "grass"), (data.nodes[0][0]!.ground!.path, data.nodes[0][0]!.ground!.groupName));
        Assert.Equal(60f, data.nodes[1][1]!.surface!.angle.y, 3);
        Assert.Null(data.nodes[1][1]!.ground);
    }
}

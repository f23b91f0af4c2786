/*
 * Pins down the arithmetic between world points and cells, and how the painters size their grids.
 * A grid gets its table from Initial, but a point can be looked up only once a cell size is known.
 * Rows run along -z and columns along +x, and y is ignored. The painter tests create their own
 * TestWorld, while the plain grid and node tests run without one.
 */
using Core.Map;
using Engine;

namespace Framework.Tests.Map;

public class GridTests
{
    [Fact]
    public void InitialBuildsTheTableButPlacesNothing()
    {
        var g = new MaskGrid();
        Assert.Equal((0, 0), (g.Row, g.Column));
        Assert.Null(g.GetNode(Vector3.zero));
        g.Initial(3, 4);
        Assert.Equal((3, 4), (g.Row, g.Column));
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 4; c++)
            {
                var n = g.GetNode(r, c)!;
                Assert.Equal((r, c), (n.IndexRow, n.IndexColumn));
                Assert.Equal(Vector3.zero, n.Pos);
                Assert.True(n.IsWalkable);
            }
        // Without a cell size no point can be placed in a cell.
        Assert.Null(g.GetNode(new Vector3(0.5f, 0, -0.5f)));
    }

    /// <summary>
    /// The table has 3 rows and 4 columns, so 3 and 4 are the first indices past the end. Outside
    /// cells give null and count as blocked, without an exception.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(3, 0)]
    [InlineData(0, 4)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void IndicesOutsideTheTableGiveNoNode(int r, int c)
    {
        var g = new MaskGrid();
        g.Initial(3, 4);
        Assert.Null(g.GetNode(r, c));
        Assert.False(g.IsWalkableAt(r, c));
    }

    [Theory]
    // size 1, origin (0,0,0): the worked example, then the borders.
    [InlineData(1f, 0f, 0f, 2.3f, -0.7f, 0, 2)]
    [InlineData(1f, 0f, 0f, 1.0f, -0.5f, 0, 1)]
    [InlineData(1f, 0f, 0f, 0.5f, -1.0f, 1, 0)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0, 0)]
    [InlineData(1f, 0f, 0f, 3.999f, -2.999f, 2, 3)]
    [InlineData(1f, 0f, 0f, 4.0f, -1f, -1, -1)]
    [InlineData(1f, 0f, 0f, 1f, -3.0f, -1, -1)]
    [InlineData(1f, 0f, 0f, -0.001f, -1f, -1, -1)]
    [InlineData(1f, 0f, 0f, 1f, 0.001f, -1, -1)]
    [InlineData(1f, 0f, 0f, 1e30f, -1e30f, -1, -1)]
    [InlineData(1f, 0f, 0f, float.NaN, -1f, -1, -1)]
    // size 2 at origin (10, 5, -4): y plays no part.
    [InlineData(2f, 10f, -4f, 13.9f, -7.9f, 1, 1)]
    [InlineData(2f, 10f, -4f, 17.99f, -4f, 0, 3)]
    [InlineData(2f, 10f, -4f, 9.99f, -5f, -1, -1)]
    public void PointsMapToCellsWithTopLeftBordersInside(float size, float ox, float oz, float x, float z, int row, int column)
    {
        // The origin has y 5 and the point y 123, so a lookup that used the height would fail. For
        // the point (13.9, -7.9) at size 2, both (13.9 - 10) / 2 and (-4 + 7.9) / 2 are 1.95,
        // which truncates to cell (1,1).
        var g = MapKit.Mask(size, new Vector3(ox, 5f, oz), "....", "....", "....");
        var n = g.GetNode(new Vector3(x, 123f, z));
        // A row of -1 in the data stands for a point outside the grid.
        if (row < 0) Assert.Null(n);
        else Assert.Equal((row, column), (n!.IndexRow, n.IndexColumn));
    }

    [Fact]
    public void CellCentresFollowTheOriginAndSize()
    {
        var origin = new Vector3(10f, 5f, -4f);
        var g = MapKit.Mask(2f, origin, "...", "...");
        Assert.Equal(new Vector3(11f, 5f, -5f), g.GetNode(0, 0)!.Pos);
        // Column 2 lies at 10 + 2.5 * 2 = 15 and row 1 at -4 - 1.5 * 2 = -7.
        Assert.Equal(new Vector3(15f, 5f, -7f), g.GetNode(1, 2)!.Pos);
        Assert.Equal((2f, origin), (g.GridSize, g.OriginPos));
        // Looking up the centre of a cell must lead back to the same node object.
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 3; c++) Assert.Same(g.GetNode(r, c), g.GetNode(g.GetNode(r, c)!.Pos));
    }

    [Fact]
    public void PositionLookupGoesThroughTheFirstCellNotTheOrigin()
    {
        var g = MapKit.Mask("..", "..");
        // Before a table only the origin is stored, the cell size stays.
        var empty = new MaskGrid();
        empty.SetGridPosition(new Vector3(1, 2, 3), 5f);
        Assert.Equal((new Vector3(1, 2, 3), 0f), (empty.OriginPos, empty.GridSize));

        // Moves the first cell ten units to the right, which shifts the whole lookup: 11.2 is now
        // 1.2 cells from the left border and falls in column 1, while 1.2 lies outside. Moving
        // that node by itself therefore breaks lookups for the others.
        g.GetNode(0, 0)!.SetPosition(new Vector3(10.5f, 0, -0.5f));
        Assert.Same(g.GetNode(0, 1), g.GetNode(new Vector3(11.2f, 0, -0.2f)));
        Assert.Null(g.GetNode(new Vector3(1.2f, 0, -0.2f)));
    }

    [Fact]
    public void NodeEqualityIsByCellButCollectionsKeepIdentity()
    {
        var a = new Node(2, 3);
        var b = new Node(2, 3);
        Assert.True(a.Equals(b));
        Assert.False(a.Equals(new Node(3, 2)));
        // The cast selects the overload that takes a Node, which must answer false for null.
        Assert.False(a.Equals((Node?)null));
        // The default comparer used by sets and lists does not see the cell-based Equals, so two
        // nodes of the same cell remain separate entries.
        var set = new HashSet<Node> { a, b };
        Assert.Equal(2, set.Count);
        Assert.DoesNotContain(new Node(2, 3), new List<Node> { a });
        Assert.Equal(Vector3.zero, a.Pos);
    }

    /// <summary>
    /// Rows are the length and columns the width divided by the cell size, truncated: 40 / 1.5
    /// gives 26, and 7 / 2 by 3 / 2 gives 3 x 1. A zero or negative value leaves no cells.
    /// </summary>
    [Theory]
    [InlineData(40, 40, 1f, 40, 40)]
    [InlineData(40, 40, 1.5f, 26, 26)]
    [InlineData(7, 3, 2f, 3, 1)]
    [InlineData(40, 40, 0f, 0, 0)]
    [InlineData(0, 40, 1f, 0, 0)]
    [InlineData(40, 0, 1f, 0, 0)]
    [InlineData(40, 40, -1f, 0, 0)]
    public void PaintersBuildTheirGridOnlyForAPositiveSizeAndExtent(int length, int width, float size, int rows, int columns)
    {
        using var world = new TestWorld();
        // Inactive until the extent is set, so the creation-time build sees it.
        var go = new GameObject("P");
        go.SetActive(false);
        var p = go.AddComponent<MaskGridPainter>();
        Assert.Equal((40, 40, 1f), (p.MapLength, p.MapWidth, p.GridSize));
        p.MapLength = length;
        p.MapWidth = width;
        p.GridSize = size;
        go.transform.position = new Vector3(3, 0, 2);
        go.SetActive(true);
        var g = p.MaskGrid;
        // A missing grid and an empty one both count as 0 x 0.
        Assert.Equal((rows, columns), g is null ? (0, 0) : (g.Row, g.Column));
        if (rows > 0) Assert.Equal(new Vector3(3 + size / 2, 0, 2 - size / 2), g!.GetNode(0, 0)!.Pos);
    }

    [Fact]
    public void MaskPainterResizeKeepsTheWalkabilityOfKeptCells()
    {
        using var world = new TestWorld();
        var p = new GameObject("P").AddComponent<MaskGridPainter>();
        p.MapLength = p.MapWidth = 3;
        p.BuildGrid();
        var old = p.MaskGrid!;
        old.GetNode(0, 1)!.SetWalkable(false);
        old.GetNode(2, 2)!.SetWalkable(false);
        p.MapLength = 2;
        p.MapWidth = 4;
        // Going from 3 x 3 to 2 x 4 keeps rows 0 and 1 of columns 0 to 2. The block at (0,1)
        // survives, the one at (2,2) goes with its row, and the new column 3 starts walkable.
        p.BuildGrid();
        var g = p.MaskGrid!;
        Assert.Same(old, g);
        Assert.Equal((2, 4), (g.Row, g.Column));
        var blocked = Enumerable.Range(0, 2).SelectMany(r => Enumerable.Range(0, 4).Select(c => (r, c))).Where(x => !g.IsWalkableAt(x.r, x.c));
        Assert.Equal(new[] { (0, 1) }, blocked);
        // Same size again: nothing is rebuilt.
        var cell = g.GetNode(0, 0);
        p.BuildGrid();
        Assert.Same(cell, g.GetNode(0, 0));
    }
}

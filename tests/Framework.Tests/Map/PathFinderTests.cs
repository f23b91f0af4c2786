/*
 * Pins down the heuristics, the neighbour rules and AStarFinder on masks small enough to check by
 * hand. In a mask "." is free and "#" blocked; MapKit.Centre turns a cell into the world point a
 * search takes, and MapKit.Cells turns a path back into "row,column" text. Straight steps cost 10
 * and diagonal ones 14. Searches leave G, H and parent in the grid's nodes, so several tests read
 * costs there after FindPath returns.
 */
using Core.Map;
using Engine;

namespace Framework.Tests.Map;

/// <summary>
/// A new finder allows diagonals that touch no blocked corner, and it smooths its result. Tests
/// that compare whole routes switch smoothing off first.
/// </summary>
public class PathFinderTests
{
    /// <summary>
    /// Worked values for 3 rows and 5 columns: Manhattan 10 * (3 + 5) = 80, Euclidean 10 * sqrt(34)
    /// = 58.3 giving 58, Octile 14 * 3 + 10 * 2 = 62, Chebyshev 10 * 5 = 50. An undefined mode
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(Heuristic.Mode.Manhattan, 3, 5, 80)]
    [InlineData(Heuristic.Mode.Euclidean, 3, 5, 58)]
    [InlineData(Heuristic.Mode.Euclidean, 1, 1, 14)]
    [InlineData(Heuristic.Mode.Euclidean, 0, 0, 0)]
    [InlineData(Heuristic.Mode.Octile, 3, 5, 62)]
    [InlineData(Heuristic.Mode.Octile, 5, 3, 62)]
    [InlineData(Heuristic.Mode.Octile, 1, 1, 14)]
    [InlineData(Heuristic.Mode.Chebyshev, 3, 5, 50)]
    [InlineData((Heuristic.Mode)9, 3, 5, 0)]
    public void HeuristicValues(Heuristic.Mode mode, int dRow, int dColumn, int expected)
        => Assert.Equal(expected, Heuristic.GetHeuristicValue(mode, dRow, dColumn));

    [Fact]
    public void WholeDistancesStayExactInSinglePrecision()
    {
        // Along one axis the distance is a whole number. A float result a hair below it would lose
        // a full unit if cut to an integer.
        for (int d = 0; d < 200; d++) Assert.Equal(d * 10, Heuristic.GetHeuristicValue(Heuristic.Mode.Euclidean, d, 0));
        // The shorter distance is covered by diagonals at 14 and the rest by straight steps at 10:
        // 14 * min + 10 * (max - min), which is the 4 * min + 10 * max expected here.
        for (int a = 0; a < 30; a++)
            for (int b = 0; b < 30; b++)
                Assert.Equal(4 * Math.Min(a, b) + 10 * Math.Max(a, b), Heuristic.GetHeuristicValue(Heuristic.Mode.Octile, a, b));
    }

    /// <summary>
    /// A diagonal is judged by the two straight cells beside it: OnlyWhenNoObstacles needs both
    /// free, IfAtMostOneObstacle one of them, Always neither. With up and right blocked,
    /// IfAtMostOneObstacle drops up-right but keeps up-left, because left is free. None gives the
    /// same cells as Never. The order is part of the contract, since it decides between routes of
    /// equal cost.
    /// </summary>
    public static TheoryData<DiagonalMovement, string[], string> NeighbourCases => new()
    {
        // Neighbours of the centre cell, in the order tried: up, right, down, left, then up-left, up-right, down-right, down-left.
        { DiagonalMovement.Never, new[] { "...", "...", "..." }, "0,1 1,2 2,1 1,0" },
        { DiagonalMovement.None, new[] { "...", "...", "..." }, "0,1 1,2 2,1 1,0" },
        { DiagonalMovement.Always, new[] { "...", "...", "..." }, "0,1 1,2 2,1 1,0 0,0 0,2 2,2 2,0" },
        { DiagonalMovement.Always, new[] { ".#.", "#.#", ".#." }, "0,0 0,2 2,2 2,0" },
        { DiagonalMovement.Always, new[] { "#.#", "...", "#.#" }, "0,1 1,2 2,1 1,0" },
        { DiagonalMovement.OnlyWhenNoObstacles, new[] { "...", "...", "..." }, "0,1 1,2 2,1 1,0 0,0 0,2 2,2 2,0" },
        { DiagonalMovement.OnlyWhenNoObstacles, new[] { ".#.", "...", "..." }, "1,2 2,1 1,0 2,2 2,0" },
        { DiagonalMovement.OnlyWhenNoObstacles, new[] { ".#.", "..#", "..." }, "2,1 1,0 2,0" },
        { DiagonalMovement.IfAtMostOneObstacle, new[] { ".#.", "...", "..." }, "1,2 2,1 1,0 0,0 0,2 2,2 2,0" },
        { DiagonalMovement.IfAtMostOneObstacle, new[] { ".#.", "..#", "..." }, "2,1 1,0 0,0 2,2 2,0" },
        { DiagonalMovement.IfAtMostOneObstacle, new[] { ".#.", "#.#", "..." }, "2,1 2,2 2,0" },
    };

    [Theory]
    [MemberData(nameof(NeighbourCases))]
    public void NeighboursFollowTheDiagonalRule(DiagonalMovement movement, string[] mask, string expected)
    {
        var g = MapKit.Mask(mask);
        // The list starts with a cell that isn't a neighbour, so the test also fails if
        // GetNeighbors adds to old content.
        var list = new List<MaskNode> { g.GetNode(0, 0)! };
        g.GetNeighbors(g.GetNode(1, 1)!, movement, ref list);
        Assert.Equal(expected, string.Join(" ", list.Select(n => $"{n.IndexRow},{n.IndexColumn}")));
    }

    [Fact]
    public void DiagonalCellsOutsideTheGridAreSkipped()
    {
        var g = MapKit.Mask("..", "..");
        var list = new List<MaskNode>();
        // From the corner, right, down and down-right are the cells inside the grid; the other
        // five would have a negative index.
        g.GetNeighbors(g.GetNode(0, 0)!, DiagonalMovement.Always, ref list);
        Assert.Equal("0,1 1,0 1,1", string.Join(" ", list.Select(n => $"{n.IndexRow},{n.IndexColumn}")));
    }

    [Theory]
    [InlineData(true, true, DiagonalMovement.OnlyWhenNoObstacles)]
    [InlineData(true, false, DiagonalMovement.IfAtMostOneObstacle)]
    [InlineData(false, true, DiagonalMovement.Never)]
    [InlineData(false, false, DiagonalMovement.Never)]
    public void TheTwoFlagsChooseTheDiagonalRule(bool allow, bool dontCross, DiagonalMovement expected)
    {
        var f = new AStarFinder(MapKit.Mask("..."));
        // The defaults are checked first, before the setters can hide a wrong one.
        Assert.Equal((true, true, DiagonalMovement.OnlyWhenNoObstacles), (f.AllowDiagonal, f.DontCrossCorners, f.Movement));
        f.AllowDiagonal = allow;
        f.DontCrossCorners = dontCross;
        // Movement follows the flags as they are now. With diagonals off, the corner flag makes no
        // difference.
        Assert.Equal(expected, f.Movement);
    }

    /// <summary>
    /// In "wall with a gap" no diagonal can slip through (1, 2), because a blocked cell lies beside
    /// each one. "blocked start" shows that just the end cell has to be walkable.
    /// </summary>
    public static TheoryData<string, string[], int, int, int, int, string> PathCases => new()
    {
        // name, mask, from (r, c), to (r, c), cells found (without smoothing)
        { "open 3x3 default", new[] { "...", "...", "..." }, 0, 0, 2, 2, "0,0 1,1 2,2" },
        { "centre blocked", new[] { "...", ".#.", "..." }, 0, 0, 2, 2, "0,0 0,1 0,2 1,2 2,2" },
        { "corner not crossed", new[] { ".#", ".." }, 0, 0, 1, 1, "0,0 1,0 1,1" },
        { "wall with a gap", new[] { "....", "##.#", "...." }, 0, 0, 2, 0, "0,0 0,1 0,2 1,2 2,2 2,1 2,0" },
        { "same cell", new[] { "..", ".." }, 1, 1, 1, 1, "1,1" },
        { "blocked start", new[] { "#.", ".." }, 0, 0, 1, 1, "0,0 1,1" },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void DefaultFinderFindsTheseCells(string name, string[] mask, int r0, int c0, int r1, int c1, string expected)
    {
        var g = MapKit.Mask(mask);
        // Smoothing would drop cells from the middle of the route and hide which way was taken.
        var f = new AStarFinder(g) { smoothWayPoints = false };
        var path = f.FindPath(MapKit.Centre(r0, c0), MapKit.Centre(r1, c1));
        string cells = MapKit.Cells(g, path);
        // Assert.True is used for its message, which names the case and shows both routes.
        Assert.True(expected == cells, $"{name}: {cells}, expected {expected}");
    }

    [Fact]
    public void StraightStepsOnlyRunAlongTheFirstRowBeforeTurning()
    {
        var g = MapKit.Mask("....", "....", "....", "....");
        var f = new AStarFinder(g) { smoothWayPoints = false, AllowDiagonal = false };
        var path = f.FindPath(MapKit.Centre(0, 0), MapKit.Centre(3, 3));
        // Any route with three steps right and three down costs 60, so this one is purely the
        // outcome of tie-breaking.
        Assert.Equal("0,0 0,1 0,2 0,3 1,3 2,3 3,3", MapKit.Cells(g, path));
        // Straight steps cost 10 each.
        Assert.Equal(60, g.GetNode(3, 3)!.G);
        Assert.Equal(0, g.GetNode(3, 3)!.H);
    }

    [Theory]
    // Manhattan overestimates diagonal routes and settles for the way round the right end of the wall.
    [InlineData(Heuristic.Mode.Manhattan, 70)]
    [InlineData(Heuristic.Mode.Euclidean, 64)]
    [InlineData(Heuristic.Mode.Octile, 64)]
    [InlineData(Heuristic.Mode.Chebyshev, 64)]
    public void DiagonalStepsCost14AndTheRouteCostIsTheEndCellsG(Heuristic.Mode mode, int expected)
    {
        // Round the right end the corner rule forbids cutting past (1, 3), which leaves 4 steps
        // right and 3 down: 70. The left side allows one diagonal below the wall, which brings it
        // to 64.
        var g = MapKit.Mask(".....", ".###.", ".....", ".....");
        var f = new AStarFinder(g) { smoothWayPoints = false, heuristicMode = mode };
        var path = f.FindPath(MapKit.Centre(0, 0), MapKit.Centre(3, 4));
        var end = g.GetNode(3, 4)!;
        // Cost along the found route: 10 per straight, 14 per diagonal step; the route is connected.
        int cost = 0;
        // Starts at 1 because a step joins a cell to the one before it.
        for (int i = 1; i < path.Count; i++)
        {
            var a = g.GetNode(path[i - 1])!; var b = g.GetNode(path[i])!;
            int dr = Math.Abs(a.IndexRow - b.IndexRow), dc = Math.Abs(a.IndexColumn - b.IndexColumn);
            // Neighbouring cells differ by at most one row and one column and are not the same
            // cell, so a gap or a repeated cell fails here.
            Assert.True(dr <= 1 && dc <= 1 && dr + dc > 0);
            cost += dr + dc == 2 ? 14 : 10;
        }
        Assert.Equal(end.G, cost);
        // The best: down the left column past the wall, one diagonal, then along: 10 * 2 + 14 + 10 * 3.
        Assert.Equal(expected, cost);
    }

    [Fact]
    public void AtMostOneObstacleLetsADiagonalPassASingleCorner()
    {
        // The diagonal from (0, 0) to (1, 1) passes the blocked (0, 1) and the free (1, 0), which
        // is the single obstacle this rule accepts.
        var g = MapKit.Mask(".#", "..");
        var f = new AStarFinder(g) { smoothWayPoints = false, DontCrossCorners = false };
        Assert.Equal("0,0 1,1", MapKit.Cells(g, f.FindPath(MapKit.Centre(0, 0), MapKit.Centre(1, 1))));
        Assert.Equal(14, g.GetNode(1, 1)!.G);
        // Both corners blocked: no way through.
        g.GetNode(1, 0)!.SetWalkable(false);
        Assert.Empty(f.FindPath(MapKit.Centre(0, 0), MapKit.Centre(1, 1)));
    }

    /// <summary>
    /// In "around a wall" the full route is 0,0 0,1 0,2 1,2 2,2 2,1 2,0. The line from 0,0 sees 1,2
    /// but not 2,2, and the line from 1,2 sees 2,1 but not 2,0, so those two cells stay as turns.
    /// "same cell twice" has one cell that is added both as the start and as the end.
    /// </summary>
    public static TheoryData<string, string[], int, int, int, int, string> SmoothCases => new()
    {
        { "open 3x3", new[] { "...", "...", "..." }, 0, 0, 2, 2, "0,0 2,2" },
        { "centre blocked", new[] { "...", ".#.", "..." }, 0, 0, 2, 2, "0,0 1,2 2,2" },
        { "straight run", new[] { "........" }, 0, 0, 0, 7, "0,0 0,7" },
        { "same cell twice", new[] { ".." }, 0, 1, 0, 1, "0,1 0,1" },
        { "two cells", new[] { ".." }, 0, 0, 0, 1, "0,0 0,1" },
        { "around a wall", new[] { "....", "##.#", "...." }, 0, 0, 2, 0, "0,0 1,2 2,1 2,0" },
    };

    [Theory]
    [MemberData(nameof(SmoothCases))]
    public void SmoothingKeepsOnlyTheTurnsALineCannotCut(string name, string[] mask, int r0, int c0, int r1, int c1, string expected)
    {
        var g = MapKit.Mask(mask);
        var path = new AStarFinder(g).FindPath(MapKit.Centre(r0, c0), MapKit.Centre(r1, c1));
        string cells = MapKit.Cells(g, path);
        Assert.True(expected == cells, $"{name}: {cells}, expected {expected}");
        // Waypoints are the nodes' own positions, so exact equality holds.
        Assert.Equal(g.GetNode(path[0])!.Pos, path[0]);
    }

    /// <summary>
    /// In order: a start off the grid, an end off the grid, and two blocked end cells. The
    /// unreachable end is checked in the last line of the test.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, -0.5f, 1.5f, -1.5f)]
    [InlineData(0.5f, -0.5f, 2.5f, -1.5f)]
    [InlineData(0.5f, -0.5f, 1.5f, -0.5f)]
    [InlineData(0.5f, -0.5f, 0.5f, -1.5f)]
    public void OffGridBlockedOrUnreachableEndsGiveAnEmptyPath(float x0, float z0, float x1, float z1)
    {
        // 2 x 2 with (0, 1) blocked and (1, 0) walled off: only (0, 0) -> (1, 1) diagonally would go, and it may not.
        var g = MapKit.Mask(".#", "#.");
        var f = new AStarFinder(g);
        // The old point shows that a refused search still empties the caller's list, so a stale
        // path can't pass for a new one.
        var list = new List<Vector3> { Vector3.one };
        List<Vector3>? l = list;
        f.FindPath(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1), ref l);
        Assert.Same(list, l);
        Assert.Empty(list);
        Assert.Empty(f.FindPath(MapKit.Centre(0, 0), MapKit.Centre(1, 1)));
    }

    [Fact]
    public void ResultListsAreReusedAndCreatedWhenAbsent()
    {
        var g = MapKit.Mask("...");
        var f = new AStarFinder(g);
        var first = f.FindPath(MapKit.Centre(0, 0), MapKit.Centre(0, 2));
        var second = f.FindPath(MapKit.Centre(0, 2), MapKit.Centre(0, 1));
        // Without a list argument the finder hands out one list of its own and refills it at the
        // next call. Here first and second both show the second path, so a caller who keeps a path
        // must copy it.
        Assert.Same(first, second);
        Assert.Equal("0,2 0,1", MapKit.Cells(g, second));
        // A null list is allowed: the finder creates one and returns it through the ref.
        List<Vector3>? none = null;
        f.FindPath(MapKit.Centre(0, 0), MapKit.Centre(0, 1), ref none);
        Assert.Equal("0,0 0,1", MapKit.Cells(g, none!));
    }

    [Fact]
    public void EachSearchStartsFromACleanStateAndLeavesItReadable()
    {
        var g = MapKit.Mask("...", "...");
        var f = new AStarFinder(g) { AllowDiagonal = false, smoothWayPoints = false };
        f.FindPath(MapKit.Centre(0, 0), MapKit.Centre(1, 2));
        Assert.Equal(30, g.GetNode(1, 2)!.G);
        Assert.NotNull(g.GetNode(1, 2)!.parent);
        // The new start is the old end. It had a parent and a G of 30, and as a start it must have
        // no parent.
        f.FindPath(MapKit.Centre(1, 2), MapKit.Centre(1, 1));
        Assert.Null(g.GetNode(1, 2)!.parent);
        Assert.Equal(10, g.GetNode(1, 1)!.G);
        Assert.Equal(0, g.GetNode(0, 0)!.F);
        // A weight scales the estimates; the estimate is computed once per cell.
        f.weight = 3;
        f.FindPath(MapKit.Centre(0, 0), MapKit.Centre(1, 2));
        // The default estimate from (0, 1) to (1, 2) is 10 * (1 + 1) = 20. Tripled it gives H =
        // 60, and with G = 10 the sum is F = 70.
        Assert.Equal((10, 60, 70), (g.GetNode(0, 1)!.G, g.GetNode(0, 1)!.H, g.GetNode(0, 1)!.F));
    }

    [Fact]
    public void WarmSearchesOfTwoFindersSharingAGridAllocateNothing()
    {
        // A long search and a short one by different finders, so that each meets arrays the other sized.
        var rows = Enumerable.Range(0, 40).Select(r => r == 20 ? new string('#', 39) + "." : new string('.', 40)).ToArray();
        // Row 20 is a wall with its one gap in the last column. The way from corner to corner runs
        // through that gap, so the first search covers much of the grid while the second stays
        // small.
        var g = MapKit.Mask(rows);
        var far = new AStarFinder(g) { heuristicMode = Heuristic.Mode.Octile };
        var near = new AStarFinder(g) { AllowDiagonal = false };
        // Roomy capacities, so that growing the result lists doesn't show up as an allocation by
        // the search.
        List<Vector3>? a = new(256), b = new(256);
        void Round()
        {
            far.FindPath(MapKit.Centre(0, 0), MapKit.Centre(39, 0), ref a);
            near.FindPath(MapKit.Centre(5, 5), MapKit.Centre(6, 7), ref b);
        }
        // The warm-up round may allocate working arrays; the measurement starts after it.
        Round();
        // The counter belongs to this thread, so tests running in parallel don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a false success: searches that were refused would allocate nothing
        // either.
        Assert.NotEmpty(a!);
        Assert.NotEmpty(b!);
    }

    [Fact]
    public void StateACallerWroteIsClearedByTheNextSearch()
    {
        var g = MapKit.Mask("...", "...");
        var f = new AStarFinder(g) { AllowDiagonal = false, smoothWayPoints = false };
        var far = g.GetNode(1, 2)!;
        // Before the finder's first search and between two searches, on cells the search does not reach.
        far.G = 99;
        // The end is right beside the start, so the search stops long before (1, 2). Its cleared
        // state comes from the reset and not from being visited.
        f.FindPath(MapKit.Centre(0, 0), MapKit.Centre(0, 1));
        Assert.Equal((0, 0, 0), (far.G, far.H, far.F));
        far.H = 7;
        far.parent = g.GetNode(0, 0);
        // F follows from G and H: with G at 0, writing H = 7 is enough to make it 7.
        Assert.Equal(7, far.F);
        f.FindPath(MapKit.Centre(0, 1), MapKit.Centre(0, 2));
        Assert.Equal((0, 0, 0), (far.G, far.H, far.F));
        Assert.Null(far.parent);
        // Clearing the caller's values must not cost the search its own: the end still points back
        // to the start.
        Assert.Same(g.GetNode(0, 1), g.GetNode(0, 2)!.parent);
    }

    [Fact]
    public void EqualCostsGoToTheEarlierOpenPosition()
    {
        // Up, right, down and left of (1, 1) enter the open set in that order; two of them tie on F each time, and
        // a cell entering later takes the position its expanded predecessor vacated, ahead of the other.
        var g = MapKit.Mask("...", "...", "...");
        var f = new AStarFinder(g) { AllowDiagonal = false, smoothWayPoints = false };
        // Right and down of the start both have F = 10 + 10 = 20. Right was opened first, so it is
        // taken first and becomes the parent of (2, 2); down later offers the same cost of 20 and
        // doesn't replace it.
        Assert.Equal("1,1 1,2 2,2", MapKit.Cells(g, f.FindPath(MapKit.Centre(1, 1), MapKit.Centre(2, 2))));
        Assert.Equal("1,1 0,1 0,0", MapKit.Cells(g, f.FindPath(MapKit.Centre(1, 1), MapKit.Centre(0, 0))));
        Assert.Equal("1,1 2,1 2,0", MapKit.Cells(g, f.FindPath(MapKit.Centre(1, 1), MapKit.Centre(2, 0))));
    }

    [Fact]
    public void AFinderSearchesTheTableItsGridHasNow()
    {
        var g = MapKit.Mask(".#.", "...");
        var f = new AStarFinder(g) { AllowDiagonal = false, smoothWayPoints = false };
        Assert.Equal("0,0 1,0 1,1 1,2 0,2", MapKit.Cells(g, f.FindPath(MapKit.Centre(0, 0), MapKit.Centre(0, 2))));
        // Initial puts a new table behind the same grid object. The finder was built before that
        // and must not go on using nodes or walkability from the old table.
        g.Initial(MapKit.MaskData(1f, Vector3.zero, new[] { "...", "###" }));
        Assert.Equal("0,0 0,1 0,2", MapKit.Cells(g, f.FindPath(MapKit.Centre(0, 0), MapKit.Centre(0, 2))));
        // The second row is now fully blocked, so closing (0, 1) leaves no way round.
        g.GetNode(0, 1)!.SetWalkable(false);
        Assert.Empty(f.FindPath(MapKit.Centre(0, 0), MapKit.Centre(0, 2)));
    }
}

/*
 * Runs the same random searches through AStarFinder and through PlainSearch and demands equal
 * results. Two finders share one grid, and each has a reference with arrays of its own. A search
 * may first change the finder's settings or flip cells; then the reference runs, the finder runs,
 * and waypoints, expansion counts and often the state of the cells are compared. PlainSearch reads
 * its settings from the finder itself, so the two can't drift apart. A deliberate change to costs,
 * tie-breaking or smoothing has to be made in both.
 */
using Core.Map;
using Engine;

namespace Framework.Tests.Map;

/// <summary>
/// The finder against a plain copy of the original search (whole-open-set scan, hash-set closed list, every
/// cell reset per search): the same waypoints, expansions and cell state on thousands of seeded random masks.
/// </summary>
[Collection(nameof(PathFinderDifferentialTests))]
public class PathFinderDifferentialTests
{
    /// <summary>
    /// The last value is no defined mode. Its estimate is 0, so the search spreads by cost alone
    /// and meets many ties.
    /// </summary>
    private static readonly Heuristic.Mode[] Modes =
        { Heuristic.Mode.Manhattan, Heuristic.Mode.Euclidean, Heuristic.Mode.Octile, Heuristic.Mode.Chebyshev, (Heuristic.Mode)9 };

    /// <summary>
    /// The chance that a cell is blocked, from an empty grid to one where most searches find no
    /// way.
    /// </summary>
    private static readonly double[] Densities = { 0, 0.1, 0.25, 0.4, 0.6 };

    [Fact]
    public void SamePathsAsThePlainSearch()
    {
        for (int seed = 0; seed < 3000; seed++)
        {
            // The seed fixes the masks, settings and points, so the seed in a failure message is
            // enough to repeat the case. An extra draw anywhere shifts all later ones in that
            // seed.
            var rng = new Random(seed);
            // Every tenth seed may reach 60 cells a side and the rest stay within 16, because the
            // reference scans its whole open set for each cell it takes.
            int rows = 1 + rng.Next(seed % 10 == 0 ? 60 : 16);
            int columns = 1 + rng.Next(seed % 10 == 0 ? 60 : 16);
            var grid = RandomMask(rng, rows, columns, Densities[rng.Next(Densities.Length)]);
            // Two finders share the grid, so each must cope with cells the other one searched last.
            var finders = new[] { NewFinder(grid, rng), NewFinder(grid, rng) };
            var references = finders.Select(f => new PlainSearch(grid)).ToArray();
            // A search that stops before it starts leaves the cells as the last full search left them.
            var lastFull = new PlainSearch(grid);
            for (int search = 0; search < 4; search++)
            {
                int which = rng.Next(2);
                var finder = finders[which];
                var reference = references[which];
                if (rng.Next(4) == 0) Configure(finder, rng);
                // Cells changed between searches must be seen by the next one.
                for (int k = rng.Next(3); k > 0; k--)
                {
                    // The same cell can be drawn twice in a round, which flips it back.
                    var cell = grid.GetNode(rng.Next(rows), rng.Next(columns))!;
                    cell.SetWalkable(!cell.IsWalkable);
                }
                var from = RandomPoint(rng, rows, columns);
                var to = RandomPoint(rng, rows, columns);
                // The reference reads walkability, neighbours and positions from the grid but
                // writes just to its own arrays, so running it first leaves nothing for the finder
                // to trip over.
                var expected = reference.FindPath(from, to, finder);
                var actual = new List<Vector3>();
                // The ref parameter needs a nullable variable. The comparison reads actual, so the
                // finder must fill the list it is given and not swap it for another.
                List<Vector3>? list = actual;
                finder.FindPath(from, to, ref list);
                string context = $"seed {seed}, search {search}, {rows}x{columns}, {finder.heuristicMode}, weight {finder.weight}, " +
                    $"{finder.Movement}, smooth {finder.smoothWayPoints}";
                Assert.True(expected.SequenceEqual(actual), context);
                // Equal paths can hide a different search order; the number of cells taken reveals
                // it.
                Assert.True(reference.Expanded == finder.ExpandedCount, $"{context}: expanded {finder.ExpandedCount}, the reference {reference.Expanded}");
                // A refused search resets nothing, so the grid still holds the state of the
                // earlier one and the expected state must stay with it.
                if (reference.Searched) lastFull = reference;
                // Unread searches must not leave their state behind for a later read.
                if (rng.Next(3) != 0) lastFull.AssertSameCellState(context);
            }
        }
    }

    private static AStarFinder NewFinder(MaskGrid grid, Random rng)
    {
        var finder = new AStarFinder(grid);
        Configure(finder, rng);
        return finder;
    }

    /// <summary>
    /// Diagonals are on two times in three. The weight is 1 five times in eight; 0 switches the
    /// estimate off, while 2 and 3 overestimate, so that the order in which cells are taken shapes
    /// the path.
    /// </summary>
    private static void Configure(AStarFinder finder, Random rng)
    {
        finder.heuristicMode = Modes[rng.Next(Modes.Length)];
        finder.AllowDiagonal = rng.Next(3) != 0;
        finder.DontCrossCorners = rng.Next(2) == 0;
        finder.smoothWayPoints = rng.Next(2) == 0;
        finder.weight = rng.Next(8) switch { 0 => 0, 1 => 2, 2 => 3, _ => 1 };
    }

    /// <summary>Mostly cell centres, sometimes a point off the grid.</summary>
    private static Vector3 RandomPoint(Random rng, int rows, int columns)
        => rng.Next(20) == 0
            ? new Vector3(-1f, 0f, 0.5f)
            : MapKit.Centre(rng.Next(rows), rng.Next(columns));

    /// <summary>
    /// Start and end cells may be blocked as well: a blocked end refuses the search, a blocked
    /// start does not.
    /// </summary>
    private static MaskGrid RandomMask(Random rng, int rows, int columns, double blocked)
    {
        var text = new string[rows];
        for (int r = 0; r < rows; r++)
            text[r] = new string(Enumerable.Range(0, columns).Select(_ => rng.NextDouble() < blocked ? '#' : '.').ToArray());
        return MapKit.Mask(text);
    }

    /// <summary>The search as first written, keeping its cell state in arrays of its own.</summary>
    private sealed class PlainSearch
    {
        private readonly MaskGrid grid;
        private readonly int columns;
        /// <summary>
        /// Indexed by row * columns + column. Zero in h also means "not estimated yet".
        /// </summary>
        private readonly int[] g, h;
        private readonly MaskNode?[] parent;
        /// <summary>
        /// Open cells by position, with null where a cell was taken. The position decides ties, so
        /// it is part of the result and not a storage detail.
        /// </summary>
        private readonly List<MaskNode?> slots = new();
        /// <summary>
        /// Vacated positions; the one freed last is filled first.
        /// </summary>
        private readonly Stack<int> free = new();
        private int openCount;
        private readonly HashSet<MaskNode> closed = new();
        private List<MaskNode> neighbours = new();

        /// <summary>
        /// The arrays are sized once, so the grid must keep its dimensions for the life of this
        /// object.
        /// </summary>
        public PlainSearch(MaskGrid grid)
        {
            this.grid = grid;
            columns = grid.Column;
            g = new int[grid.Row * grid.Column];
            h = new int[g.Length];
            parent = new MaskNode?[g.Length];
        }

        /// <summary>
        /// Counts the cells taken from the open set, the end cell included.
        /// </summary>
        public int Expanded { get; private set; }

        public bool Searched { get; private set; }

        private int I(MaskNode n) => n.IndexRow * columns + n.IndexColumn;

        private int F(MaskNode n) => g[I(n)] + h[I(n)];

        public List<Vector3> FindPath(Vector3 startPos, Vector3 endPos, AStarFinder settings)
        {
            var points = new List<Vector3>();
            Expanded = 0;
            Searched = false;
            var start = grid.GetNode(startPos);
            var end = grid.GetNode(endPos);
            // This return comes before the arrays are cleared, so a refused search keeps the state
            // of the one before it.
            if (start is null || end is null || !end.IsWalkable) return points;
            Searched = true;
            Array.Clear(g);
            Array.Clear(h);
            Array.Clear(parent);
            slots.Clear();
            free.Clear();
            openCount = 0;
            closed.Clear();
            Open(start);
            while (openCount > 0)
            {
                MaskNode? current = null;
                // The strict comparison keeps the first of several equal cells, so the lowest
                // position wins a tie.
                foreach (var n in slots)
                    if (n is not null && (current is null || F(n) < F(current))) current = n;
                // Closing comes before the neighbours are opened, so the first new neighbour can
                // move into the position just vacated.
                Close(current!);
                Expanded++;
                // The end is recognised when it is taken, not when it is first seen, so a cheaper
                // way found in between still counts.
                if (current == end)
                {
                    BuildResult(end, points, settings.smoothWayPoints);
                    return points;
                }
                grid.GetNeighbors(current!, settings.Movement, ref neighbours);
                foreach (var n in neighbours)
                {
                    if (closed.Contains(n)) continue;
                    // Sharing a row or a column means a straight step costing 10; otherwise the
                    // step is diagonal and costs 14.
                    int step = n.IndexRow == current!.IndexRow || n.IndexColumn == current.IndexColumn ? 10 : 14;
                    int tentative = g[I(current)] + step;
                    bool open = slots.Contains(n);
                    // An equal cost doesn't replace the parent, so the first of two equally good
                    // ways stays.
                    if (open && tentative >= g[I(n)]) continue;
                    g[I(n)] = tentative;
                    // The end and the settings are fixed during a search, so one estimate per cell
                    // is enough; working out a true zero again gives zero again.
                    if (h[I(n)] == 0)
                        h[I(n)] = settings.weight * Heuristic.GetHeuristicValue(settings.heuristicMode,
                            Math.Abs(n.IndexRow - end.IndexRow), Math.Abs(n.IndexColumn - end.IndexColumn));
                    parent[I(n)] = current;
                    // A cell that got cheaper keeps its position, and with it its rank among ties.
                    if (!open) Open(n);
                }
            }
            return points;
        }

        private void Open(MaskNode n)
        {
            if (free.Count > 0) slots[free.Pop()] = n;
            else slots.Add(n);
            openCount++;
        }

        private void Close(MaskNode n)
        {
            int pos = slots.IndexOf(n);
            slots[pos] = null;
            closed.Add(n);
            // When the last open cell leaves, both lists are emptied and positions start again
            // from 0. Pushing the position instead would leave a stale slot to be scanned.
            if (--openCount == 0)
            {
                slots.Clear();
                free.Clear();
            }
            else free.Push(pos);
        }

        private void BuildResult(MaskNode end, List<Vector3> points, bool smooth)
        {
            var way = new List<MaskNode>();
            // The start has no parent, which ends the walk back. The list runs from end to start
            // and is then reversed.
            for (MaskNode? n = end; n is not null; n = parent[I(n)]) way.Add(n);
            way.Reverse();
            if (!smooth)
            {
                points.AddRange(way.Select(n => n.Pos));
                return;
            }
            var anchor = way[0];
            points.Add(anchor.Pos);
            // Starts at 2 because consecutive cells need no check. For 0,0 0,1 0,2 1,2 2,2 with
            // (1, 1) blocked, the line from 0,0 reaches 1,2 but not 2,2, so 1,2 becomes the next
            // anchor and the result is 0,0 1,2 2,2.
            for (int i = 2; i < way.Count; i++)
            {
                if (LineWalkable(anchor, way[i])) continue;
                anchor = way[i - 1];
                points.Add(anchor.Pos);
            }
            // Added without a check, so a path of one cell gives the same point twice.
            points.Add(way[^1].Pos);
        }

        /// <summary>
        /// Steps from a to b with Bresenham's integer line and fails on the first blocked cell. The
        /// first cell is exempt, because a search may start on a blocked one. When both conditions
        /// below hold the step is diagonal, and the two cells beside it aren't tested.
        /// </summary>
        private bool LineWalkable(MaskNode a, MaskNode b)
        {
            int r = a.IndexRow, c = a.IndexColumn, r1 = b.IndexRow, c1 = b.IndexColumn;
            int dx = Math.Abs(c1 - c), dy = Math.Abs(r1 - r);
            int sx = c < c1 ? 1 : -1, sy = r < r1 ? 1 : -1;
            int err = dx - dy;
            for (bool first = true; ; first = false)
            {
                if (!first && !grid.IsWalkableAt(r, c)) return false;
                if (r == r1 && c == c1) return true;
                int e2 = 2 * err;
                if (e2 > -dy) { err -= dy; c += sx; }
                if (e2 < dx) { err += dx; r += sy; }
            }
        }

        /// <summary>Every cell carries what this search left in it, untouched cells a clean state.</summary>
        public void AssertSameCellState(string context)
        {
            // Covers the whole grid, so leftovers of an earlier search show up even in cells this
            // one never touched.
            for (int r = 0; r < grid.Row; r++)
                for (int c = 0; c < grid.Column; c++)
                {
                    var n = grid.GetNode(r, c)!;
                    int i = r * columns + c;
                    var want = (g[i], h[i], g[i] + h[i], parent[i]);
                    var got = (n.G, n.H, n.F, n.parent);
                    Assert.True(want == got, $"{context}, cell {r},{c}: (G, H, F, parent) {got}, expected {want}");
                }
        }
    }
}

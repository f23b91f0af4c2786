using System.Diagnostics;
using Core.Map;
using Engine;

namespace Map.Bench;

/// <summary>
/// A* against a plain Dijkstra over the same mask grid, same neighbour rule and costs, in one run: searches and
/// expanded cells per second, and the bytes a warm A* search allocates. Usage: Map.Bench [size] [seconds].
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int size = args.Length > 0 ? int.Parse(args[0]) : 128;
        double seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2;
        // The first seed whose corners are connected.
        int seed = 7;
        var grid = RandomMask(size, 0.25, seed);
        while (new Dijkstra(grid).Search(0, 0, size - 1, size - 1, DiagonalMovement.OnlyWhenNoObstacles) < 0) grid = RandomMask(size, 0.25, ++seed);
        var from = Centre(0, 0);
        var to = Centre(size - 1, size - 1);

        var dijkstra = new Dijkstra(grid);
        int dijkstraCost = dijkstra.Search(0, 0, size - 1, size - 1, DiagonalMovement.OnlyWhenNoObstacles);
        if (dijkstraCost < 0) { Console.Error.WriteLine("no path on this grid"); return 1; }
        var (dRuns, dTime) = Run(seconds, () => dijkstra.Search(0, 0, size - 1, size - 1, DiagonalMovement.OnlyWhenNoObstacles));
        double dRate = dijkstra.Expanded * dRuns / dTime;
        Console.WriteLine($"grid {size}x{size}, 25% blocked (seed {seed}), corner to corner, diagonals without corner crossing");
        Console.WriteLine($"Dijkstra       : cost {dijkstraCost}, {dijkstra.Expanded} cells expanded per search, {dRuns / dTime:F0} searches/s, {dRate:F0} expansions/s");

        foreach (var mode in new[] { Heuristic.Mode.Manhattan, Heuristic.Mode.Octile })
        {
            var finder = new AStarFinder(grid) { smoothWayPoints = false, heuristicMode = mode };
            List<Vector3>? list = new List<Vector3>();
            finder.FindPath(from, to, ref list);
            int cost = grid.GetNode(size - 1, size - 1)!.G;
            var (aRuns, aTime) = Run(seconds, () => finder.FindPath(from, to, ref list));
            long expanded = finder.ExpandedCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) finder.FindPath(from, to, ref list);
            long allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
            double aRate = expanded * aRuns / aTime;
            Console.WriteLine($"A* {mode,-11}: cost {cost}, {expanded} cells expanded per search, {aRuns / aTime:F0} searches/s, {aRate:F0} expansions/s, " +
                $"{allocated} bytes per warm search");
            Console.WriteLine($"   time per path vs Dijkstra {(aTime / aRuns) / (dTime / dRuns):F2}, expansions/s vs Dijkstra {aRate / dRate:F2}");
        }
        return 0;
    }

    private static (long Runs, double Seconds) Run(double seconds, Action search)
    {
        for (int i = 0; i < 3; i++) search();
        var sw = Stopwatch.StartNew();
        long runs = 0;
        while (sw.Elapsed.TotalSeconds < seconds) { search(); runs++; }
        return (runs, sw.Elapsed.TotalSeconds);
    }

    private static Vector3 Centre(int r, int c) => new((c + 0.5f), 0f, -(r + 0.5f));

    private static MaskGrid RandomMask(int size, double blocked, int seed)
    {
        var rng = new Random(seed);
        var data = new MaskData { size = 1, row = size, column = size, nodes = new int[size][] };
        for (int r = 0; r < size; r++)
        {
            data.nodes[r] = new int[size];
            for (int c = 0; c < size; c++) data.nodes[r][c] = rng.NextDouble() < blocked ? 0 : 1;
        }
        // Keep the corners open.
        data.nodes[0][0] = data.nodes[0][1] = data.nodes[1][0] = 1;
        data.nodes[size - 1][size - 1] = data.nodes[size - 2][size - 1] = data.nodes[size - 1][size - 2] = 1;
        var grid = new MaskGrid();
        grid.Initial(data);
        return grid;
    }

    /// <summary>Uniform-cost search with a binary heap over the same cells, neighbours and step costs.</summary>
    private sealed class Dijkstra
    {
        private readonly MaskGrid grid;
        private readonly int[] dist;
        private readonly bool[] done;
        private readonly PriorityQueue<MaskNode, int> queue = new();
        private List<MaskNode> neighbours = new();

        public Dijkstra(MaskGrid grid)
        {
            this.grid = grid;
            dist = new int[grid.Row * grid.Column];
            done = new bool[dist.Length];
        }

        public long Expanded { get; private set; }

        public int Search(int r0, int c0, int r1, int c1, DiagonalMovement movement)
        {
            Array.Fill(dist, int.MaxValue);
            Array.Clear(done);
            queue.Clear();
            Expanded = 0;
            int cols = grid.Column;
            var start = grid.GetNode(r0, c0)!;
            dist[r0 * cols + c0] = 0;
            queue.Enqueue(start, 0);
            while (queue.TryDequeue(out var n, out int d))
            {
                int i = n.IndexRow * cols + n.IndexColumn;
                if (done[i]) continue;
                done[i] = true;
                Expanded++;
                if (n.IndexRow == r1 && n.IndexColumn == c1) return d;
                grid.GetNeighbors(n, movement, ref neighbours);
                foreach (var m in neighbours)
                {
                    int j = m.IndexRow * cols + m.IndexColumn;
                    int nd = d + (m.IndexRow == n.IndexRow || m.IndexColumn == n.IndexColumn ? 10 : 14);
                    if (nd < dist[j]) { dist[j] = nd; queue.Enqueue(m, nd); }
                }
            }
            return -1;
        }
    }
}

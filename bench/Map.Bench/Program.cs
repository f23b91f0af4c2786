using System.Diagnostics;
using Core.Map;
using Engine;

namespace Map.Bench;

/// <summary>
/// Time per path of the finder against a flat-array Dijkstra (same cells, neighbour rule and costs) and against a copy
/// of the earlier finder (whole-open-set scan, every cell reset per search), in alternating rounds of one run;
/// ratios per round as min/median/max, and the bytes a warm search allocates.
/// Usage: Map.Bench [size] [rounds] [seconds per case and round]; or Map.Bench repeat [case] [runs] [size], which only
/// runs one case (numbered as printed, from 0) so that an instruction counter can take its cost by difference.
/// Under valgrind the JIT fell back to unoptimised code for the search loops: count a ReadyToRun publish of
/// this project with DOTNET_TieredCompilation=0, and add --branch-sim=yes, since mispredicted jumps, not
/// instructions alone, decided much of the finder's time.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        bool repeat = args.Length > 0 && args[0] == "repeat";
        int repeatCase = repeat && args.Length > 1 ? int.Parse(args[1], inv) : 0;
        int repeatRuns = repeat && args.Length > 2 ? int.Parse(args[2], inv) : 0;
        if (repeat) args = args.Length > 3 ? args[3..] : [];
        int size = args.Length > 0 ? int.Parse(args[0], inv) : 256;
        int rounds = args.Length > 1 ? int.Parse(args[1], inv) : 11;
        double seconds = args.Length > 2 ? double.Parse(args[2], inv) : 0.3;
        // The first seed whose corners are connected.
        int seed = 7;
        var grid = RandomMask(size, 0.25, seed);
        while (new Dijkstra(grid).Search(0, 0, size - 1, size - 1) < 0) grid = RandomMask(size, 0.25, ++seed);
        var from = Centre(0, 0);
        var to = Centre(size - 1, size - 1);

        var dijkstra = new Dijkstra(grid);
        var octile = new AStarFinder(grid) { smoothWayPoints = false, heuristicMode = Heuristic.Mode.Octile };
        var manhattan = new AStarFinder(grid) { smoothWayPoints = false, heuristicMode = Heuristic.Mode.Manhattan };
        var earlier = new EarlierFinder(grid) { heuristicMode = Heuristic.Mode.Octile };
        List<Vector3>? list = new List<Vector3>();
        var cases = new (string Name, Action Search)[]
        {
            ("Dijkstra", () => dijkstra.Search(0, 0, size - 1, size - 1)),
            ("A* Octile", () => octile.FindPath(from, to, ref list)),
            ("A* Octile, earlier finder", () => earlier.FindPath(from, to, list!)),
            ("A* Manhattan", () => manhattan.FindPath(from, to, ref list)),
        };

        if (repeat)
        {
            for (int i = 0; i < repeatRuns; i++) cases[repeatCase].Search();
            return 0;
        }

        Console.WriteLine($"grid {size}x{size}, 25% blocked (seed {seed}), corner to corner, diagonals without corner crossing, no smoothing");
        int dCost = dijkstra.Search(0, 0, size - 1, size - 1);
        long dExpanded = dijkstra.Expanded;
        Console.WriteLine($"Dijkstra (flat arrays): cost {dCost}, {dExpanded} cells expanded");
        var expanded = new Dictionary<string, long>();
        foreach (var (name, finder) in new[] { ("Octile", octile), ("Manhattan", manhattan) })
        {
            finder.FindPath(from, to, ref list);
            int cost = grid.GetNode(size - 1, size - 1)!.G;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) finder.FindPath(from, to, ref list);
            long allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
            expanded[name] = finder.ExpandedCount;
            Console.WriteLine($"A* {name}: cost {cost}, {finder.ExpandedCount} cells expanded, {allocated} bytes per warm search");
            // An admissible estimate must find the cheapest route, which the baseline finds by construction.
            if (name == "Octile" && cost != dCost) { Console.Error.WriteLine($"A* Octile found cost {cost}, Dijkstra {dCost}"); return 1; }
        }
        var check = new List<Vector3>();
        earlier.FindPath(from, to, check);
        octile.FindPath(from, to, ref list);
        if (!check.SequenceEqual(list!)) { Console.Error.WriteLine("the earlier finder returned another path"); return 1; }

        var perPath = new List<double>[cases.Length];
        for (int k = 0; k < cases.Length; k++) { perPath[k] = new(); for (int i = 0; i < 3; i++) cases[k].Search(); }
        for (int round = 0; round < rounds; round++)
        {
            // Alternate the order so that drift on a shared machine falls on every case alike.
            for (int j = 0; j < cases.Length; j++)
            {
                int k = round % 2 == 0 ? j : cases.Length - 1 - j;
                perPath[k].Add(TimePerRun(seconds, cases[k].Search));
            }
        }
        Console.WriteLine($"{rounds} alternating rounds; time per path in microseconds, min/median/max:");
        for (int k = 0; k < cases.Length; k++) Console.WriteLine($"  {cases[k].Name,-27}: {Stats(perPath[k], 1e6)}");
        Console.WriteLine("time per expanded cell in nanoseconds, min/median/max:");
        Console.WriteLine($"  Dijkstra                   : {Stats(perPath[0], 1e9 / dExpanded)}");
        Console.WriteLine($"  A* Octile                  : {Stats(perPath[1], 1e9 / expanded["Octile"])}");
        Console.WriteLine($"  A* Manhattan               : {Stats(perPath[3], 1e9 / expanded["Manhattan"])}");
        Console.WriteLine("ratios within a round, min/median/max:");
        Console.WriteLine($"  A* Octile / Dijkstra            : {Stats(Ratio(perPath[1], perPath[0]), 1)}  (goal <= 0.5 at the median)");
        Console.WriteLine($"  earlier finder / A* Octile      : {Stats(Ratio(perPath[2], perPath[1]), 1)}  (goal >= 5)");
        Console.WriteLine($"  A* Manhattan / Dijkstra         : {Stats(Ratio(perPath[3], perPath[0]), 1)}  (no goal: Manhattan overestimates diagonal routes)");
        return 0;
    }

    private static List<double> Ratio(List<double> a, List<double> b) => a.Zip(b, (x, y) => x / y).ToList();

    private static string Stats(List<double> values, double scale)
    {
        var s = values.Select(v => v * scale).OrderBy(v => v).ToList();
        return $"{s[0]:F3} / {s[s.Count / 2]:F3} / {s[^1]:F3}";
    }

    private static double TimePerRun(double seconds, Action search)
    {
        var sw = Stopwatch.StartNew();
        long runs = 0;
        while (sw.Elapsed.TotalSeconds < seconds) { search(); runs++; }
        return sw.Elapsed.TotalSeconds / runs;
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

    /// <summary>
    /// Uniform-cost search over flat arrays: the cells in a border of blocked ones so that neighbours need no
    /// bounds test, the neighbour rule inline and a <see cref="PriorityQueue{TElement, TPriority}"/> of cell
    /// indices; the same cells, diagonal rule (no corner crossing) and step costs as the finder.
    /// </summary>
    private sealed class Dijkstra
    {
        private readonly int width;
        private readonly bool[] walkable;
        private readonly int[] dist;
        private readonly bool[] done;
        private readonly PriorityQueue<int, int> queue = new();

        public Dijkstra(MaskGrid grid)
        {
            width = grid.Column + 2;
            walkable = new bool[(grid.Row + 2) * width];
            for (int r = 0; r < grid.Row; r++)
                for (int c = 0; c < grid.Column; c++) walkable[(r + 1) * width + c + 1] = grid.IsWalkableAt(r, c);
            dist = new int[walkable.Length];
            done = new bool[walkable.Length];
        }

        public long Expanded { get; private set; }

        public int Search(int r0, int c0, int r1, int c1)
        {
            Array.Fill(dist, int.MaxValue);
            Array.Clear(done);
            queue.Clear();
            Expanded = 0;
            int w = width, start = (r0 + 1) * w + c0 + 1, end = (r1 + 1) * w + c1 + 1;
            dist[start] = 0;
            queue.Enqueue(start, 0);
            while (queue.TryDequeue(out int i, out int d))
            {
                if (done[i]) continue;
                done[i] = true;
                Expanded++;
                if (i == end) return d;
                bool up = Step(i - w, d + 10), right = Step(i + 1, d + 10);
                bool down = Step(i + w, d + 10), left = Step(i - 1, d + 10);
                if (up && left) Step(i - w - 1, d + 14);
                if (up && right) Step(i - w + 1, d + 14);
                if (down && right) Step(i + w + 1, d + 14);
                if (down && left) Step(i + w - 1, d + 14);
            }
            return -1;
        }

        /// <summary>Offers cost <paramref name="d"/> to cell <paramref name="j"/>; false when it is blocked.</summary>
        private bool Step(int j, int d)
        {
            if (!walkable[j]) return false;
            if (d < dist[j]) { dist[j] = d; queue.Enqueue(j, d); }
            return true;
        }
    }

    /// <summary>
    /// The finder as it was before the heap (default diagonal rule, no smoothing): every cell reset per search,
    /// the whole open set scanned for the smallest F, a hash set as the closed list.
    /// </summary>
    private sealed class EarlierFinder
    {
        public Heuristic.Mode heuristicMode;
        private readonly MaskGrid grid;
        private readonly int columns;
        private readonly int[] openSlot;
        private MaskNode?[] slots = new MaskNode?[16];
        private int[] free = new int[16];
        private int freeCount, used, count;
        private readonly HashSet<MaskNode> closeSet = new();
        private List<MaskNode> neighbours = new();
        private readonly List<MaskNode> wayNodes = new();

        public EarlierFinder(MaskGrid grid)
        {
            this.grid = grid;
            columns = grid.Column;
            openSlot = new int[grid.Row * grid.Column];
        }

        public void FindPath(Vector3 startPos, Vector3 endPos, List<Vector3> points)
        {
            points.Clear();
            var start = grid.GetNode(startPos)!;
            var end = grid.GetNode(endPos)!;
            grid.ResetNodesCost();
            Array.Fill(openSlot, -1);
            used = freeCount = count = 0;
            closeSet.Clear();
            Add(start);
            while (count > 0)
            {
                MaskNode? current = null;
                for (int i = 0; i < used; i++)
                {
                    var n = slots[i];
                    if (n is not null && (current is null || n.F < current.F)) current = n;
                }
                Remove(current!);
                closeSet.Add(current!);
                if (ReferenceEquals(current, end))
                {
                    wayNodes.Clear();
                    for (var n = end; n is not null; n = n.parent) wayNodes.Add(n);
                    wayNodes.Reverse();
                    foreach (var n in wayNodes) points.Add(n.Pos);
                    return;
                }
                grid.GetNeighbors(current!, DiagonalMovement.OnlyWhenNoObstacles, ref neighbours);
                foreach (var n in neighbours)
                {
                    if (closeSet.Contains(n)) continue;
                    int step = n.IndexRow == current!.IndexRow || n.IndexColumn == current.IndexColumn ? 10 : 14;
                    int tentative = current.G + step;
                    bool open = openSlot[n.IndexRow * columns + n.IndexColumn] >= 0;
                    if (open && tentative >= n.G) continue;
                    n.G = tentative;
                    if (n.H == 0)
                        n.H = Heuristic.GetHeuristicValue(heuristicMode,
                            Math.Abs(n.IndexRow - end.IndexRow), Math.Abs(n.IndexColumn - end.IndexColumn));
                    n.parent = current;
                    if (!open) Add(n);
                }
            }
        }

        private void Add(MaskNode node)
        {
            int pos;
            if (freeCount > 0) pos = free[--freeCount];
            else
            {
                if (used == slots.Length)
                {
                    Array.Resize(ref slots, used * 2);
                    Array.Resize(ref free, used * 2);
                }
                pos = used++;
            }
            slots[pos] = node;
            openSlot[node.IndexRow * columns + node.IndexColumn] = pos;
            count++;
        }

        private void Remove(MaskNode node)
        {
            int i = node.IndexRow * columns + node.IndexColumn;
            int pos = openSlot[i];
            slots[pos] = null;
            openSlot[i] = -1;
            if (--count == 0) { used = 0; freeCount = 0; return; }
            free[freeCount++] = pos;
        }
    }
}

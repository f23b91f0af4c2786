using System.Runtime.CompilerServices;
using Engine;

namespace Core.Map;

/// <summary>
/// A* over one mask grid in integer costs: 10 per straight step, 14 per diagonal one. The search state lives
/// in the grid's cells, so two searches over one grid must not overlap. Warm searches allocate nothing.
/// </summary>
public class AStarFinder
{
    public Heuristic.Mode heuristicMode = Heuristic.Mode.Manhattan;
    public bool smoothWayPoints = true;
    /// <summary>Factor on every heuristic value.</summary>
    public int weight = 1;

    private readonly MaskGrid maskGrid;
    private DiagonalMovement diagonalMovement;
    private bool allowDiagonal = true;
    private bool dontCrossCorners = true;

    private readonly OpenSet openSet = new();
    private readonly List<MaskNode> wayNodes;
    private readonly List<MaskNode> smoothLine;
    private List<Vector3>? resultPoints;

    public AStarFinder(MaskGrid maskGrid)
    {
        this.maskGrid = maskGrid ?? throw new ArgumentNullException(nameof(maskGrid));
        int capacity = (int)(maskGrid.Row * maskGrid.Column * 0.2f);
        wayNodes = new List<MaskNode>(capacity);
        smoothLine = new List<MaskNode>(capacity);
        UpdateDiagonalMovement();
    }

    public bool AllowDiagonal
    {
        get => allowDiagonal;
        set
        {
            if (allowDiagonal == value) return;
            allowDiagonal = value;
            UpdateDiagonalMovement();
        }
    }

    /// <summary>True: a diagonal step needs both straight cells beside it walkable; false: one of them.</summary>
    public bool DontCrossCorners
    {
        get => dontCrossCorners;
        set
        {
            if (dontCrossCorners == value) return;
            dontCrossCorners = value;
            UpdateDiagonalMovement();
        }
    }

    internal DiagonalMovement Movement => diagonalMovement;

    /// <summary>Cells taken from the open set by the last search (benchmarks).</summary>
    internal int ExpandedCount { get; private set; }

    private void UpdateDiagonalMovement()
        => diagonalMovement = !allowDiagonal ? DiagonalMovement.Never
            : dontCrossCorners ? DiagonalMovement.OnlyWhenNoObstacles
            : DiagonalMovement.IfAtMostOneObstacle;

    /// <summary>The path into the finder's own list, which every later call overwrites.</summary>
    public List<Vector3> FindPath(Vector3 startPos, Vector3 endPos)
    {
        FindPath(startPos, endPos, ref resultPoints);
        return resultPoints!;
    }

    /// <summary>
    /// Waypoints from the cell at <paramref name="startPos"/> to the cell at <paramref name="endPos"/>, replacing
    /// the list's contents; empty when either point is off the grid, the end cell is blocked or unreachable.
    /// </summary>
    public void FindPath(Vector3 startPos, Vector3 endPos, ref List<Vector3>? points)
    {
        points ??= new List<Vector3>();
        points.Clear();
        var start = maskGrid.GetNode(startPos);
        var end = maskGrid.GetNode(endPos);
        ExpandedCount = 0;
        if (start is null || end is null || !end.IsWalkable) return;

        cells = maskGrid.Cells!;
        rows = cells.Length;
        columns = cells[0].Length;
        endRow = end.IndexRow;
        endColumn = end.IndexColumn;
        stamp = maskGrid.BeginSearch();
        openSet.Clear();
        maskGrid.Touch(start, stamp);
        openSet.Add(start);
        while (openSet.Count > 0)
        {
            var current = openSet.Pop();
            current.closed = true;
            ExpandedCount++;
            if (ReferenceEquals(current, end))
            {
                BuildResult(end, points);
                return;
            }
            // The neighbour order of MaskGrid.GetNeighbors, relaxed as they are found.
            int r = current.IndexRow, c = current.IndexColumn;
            bool up = Relax(current, r - 1, c, 10);
            bool right = Relax(current, r, c + 1, 10);
            bool down = Relax(current, r + 1, c, 10);
            bool left = Relax(current, r, c - 1, 10);
            switch (diagonalMovement)
            {
                case DiagonalMovement.Always:
                    up = right = down = left = true;
                    goto case DiagonalMovement.IfAtMostOneObstacle;
                case DiagonalMovement.IfAtMostOneObstacle:
                    if (up || left) Relax(current, r - 1, c - 1, 14);
                    if (up || right) Relax(current, r - 1, c + 1, 14);
                    if (right || down) Relax(current, r + 1, c + 1, 14);
                    if (down || left) Relax(current, r + 1, c - 1, 14);
                    break;
                case DiagonalMovement.OnlyWhenNoObstacles:
                    if (up && left) Relax(current, r - 1, c - 1, 14);
                    if (up && right) Relax(current, r - 1, c + 1, 14);
                    if (right && down) Relax(current, r + 1, c + 1, 14);
                    if (down && left) Relax(current, r + 1, c - 1, 14);
                    break;
            }
        }
    }

    // Per-search copies of what Relax needs.
    private MaskNode[][] cells = [];
    private int rows, columns, endRow, endColumn, stamp;

    /// <summary>Offers the route through <paramref name="current"/> to the cell (r, c); false when that cell is off the grid or blocked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Relax(MaskNode current, int r, int c, int step)
    {
        if ((uint)r >= (uint)rows || (uint)c >= (uint)columns) return false;
        var n = cells[r][c];
        if (!n.IsWalkable) return false;
        if (n.searchStamp != stamp) maskGrid.Touch(n, stamp);
        else if (n.closed) return true;
        int tentative = current.G + step;
        bool open = n.heapIndex >= 0;
        if (open && tentative >= n.G) return true;
        n.G = tentative;
        if (n.H == 0)
            n.H = weight * Heuristic.GetHeuristicValue(heuristicMode, Math.Abs(r - endRow), Math.Abs(c - endColumn));
        n.parent = current;
        // An open cell's estimate is already set, so its F only fell.
        if (open) openSet.Decreased(n);
        else openSet.Add(n);
        return true;
    }

    private void BuildResult(MaskNode end, List<Vector3> points)
    {
        wayNodes.Clear();
        for (var n = end; n is not null; n = n.parent) wayNodes.Add(n);
        wayNodes.Reverse();
        if (!smoothWayPoints)
        {
            foreach (var n in wayNodes) points.Add(n.Pos);
            return;
        }
        var anchor = wayNodes[0];
        points.Add(anchor.Pos);
        for (int i = 2; i < wayNodes.Count; i++)
        {
            if (LineWalkable(anchor, wayNodes[i])) continue;
            anchor = wayNodes[i - 1];
            points.Add(anchor.Pos);
        }
        points.Add(wayNodes[^1].Pos);
    }

    /// <summary>Whether every cell after the first on the line from <paramref name="a"/> to <paramref name="b"/> is walkable.</summary>
    private bool LineWalkable(MaskNode a, MaskNode b)
    {
        smoothLine.Clear();
        int r = a.IndexRow, c = a.IndexColumn, r1 = b.IndexRow, c1 = b.IndexColumn;
        int dx = Math.Abs(c1 - c), dy = Math.Abs(r1 - r);
        int sx = c < c1 ? 1 : -1, sy = r < r1 ? 1 : -1;
        int err = dx - dy;
        for (bool first = true; ; first = false)
        {
            var cell = maskGrid.GetNode(r, c);
            if (!first && (cell is null || !cell.IsWalkable)) return false;
            if (cell is not null) smoothLine.Add(cell);
            if (r == r1 && c == c1) return true;
            int e2 = 2 * err;
            if (e2 > -dy) { err -= dy; c += sx; }
            if (e2 < dx) { err += dx; r += sy; }
        }
    }

    /// <summary>
    /// The open cells in numbered positions: a new member takes the last vacated position, else the one after the
    /// highest used; numbering restarts whenever the set empties. Among cells of equal F the one in the lowest
    /// position comes out first, which decides the path between routes of equal cost. A binary heap on
    /// (F, position).
    /// </summary>
    private sealed class OpenSet
    {
        private struct Entry
        {
            public long Key;
            public MaskNode Node;
        }

        private Entry[] heap = new Entry[16];
        private int[] free = new int[16];
        private int freeCount;
        private int used;

        public int Count { get; private set; }

        private static long KeyOf(MaskNode n) => ((long)n.F << 32) | (uint)n.openSlot;

        public void Add(MaskNode node)
        {
            int pos;
            if (freeCount > 0) pos = free[--freeCount];
            else
            {
                if (used == free.Length) Array.Resize(ref free, used * 2);
                pos = used++;
            }
            node.openSlot = pos;
            if (Count == heap.Length) Array.Resize(ref heap, Count * 2);
            SiftUp(Count++, KeyOf(node), node);
        }

        public void Decreased(MaskNode node) => SiftUp(node.heapIndex, KeyOf(node), node);

        public MaskNode Pop()
        {
            var top = heap[0].Node;
            int last = --Count;
            if (last > 0) SiftDown(heap[last].Key, heap[last].Node, last);
            heap[last].Node = null!;
            top.heapIndex = -1;
            if (Count == 0) { used = 0; freeCount = 0; }
            else free[freeCount++] = top.openSlot;
            return top;
        }

        private void SiftUp(int i, long key, MaskNode node)
        {
            var h = heap;
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (h[p].Key <= key) break;
                h[i] = h[p];
                h[i].Node.heapIndex = i;
                i = p;
            }
            h[i].Key = key;
            h[i].Node = node;
            node.heapIndex = i;
        }

        /// <summary>Places the entry that was at <paramref name="count"/> (now past the end) from the root down.</summary>
        private void SiftDown(long key, MaskNode node, int count)
        {
            var h = heap;
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= count) break;
                if (child + 1 < count && h[child + 1].Key < h[child].Key) child++;
                if (h[child].Key >= key) break;
                h[i] = h[child];
                h[i].Node.heapIndex = i;
                i = child;
            }
            h[i].Key = key;
            h[i].Node = node;
            node.heapIndex = i;
        }

        public void Clear()
        {
            Array.Clear(heap, 0, Count);
            Count = 0;
            used = 0;
            freeCount = 0;
        }
    }
}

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
    private readonly HashSet<MaskNode> closeSet = new();
    private readonly List<MaskNode> wayNodes;
    private List<MaskNode> neighbors;
    private readonly List<MaskNode> smoothLine;
    private List<Vector3>? resultPoints;

    public AStarFinder(MaskGrid maskGrid)
    {
        this.maskGrid = maskGrid ?? throw new ArgumentNullException(nameof(maskGrid));
        int capacity = (int)(maskGrid.Row * maskGrid.Column * 0.2f);
        wayNodes = new List<MaskNode>(capacity);
        neighbors = new List<MaskNode>(capacity);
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

        maskGrid.ResetNodesCost();
        openSet.Clear();
        closeSet.Clear();
        openSet.Add(start);
        try
        {
            while (openSet.Count > 0)
            {
                var current = openSet.Min();
                openSet.Remove(current);
                closeSet.Add(current);
                ExpandedCount++;
                if (ReferenceEquals(current, end))
                {
                    BuildResult(end, points);
                    return;
                }
                maskGrid.GetNeighbors(current, diagonalMovement, ref neighbors);
                foreach (var n in neighbors)
                {
                    if (closeSet.Contains(n)) continue;
                    int step = n.IndexRow == current.IndexRow || n.IndexColumn == current.IndexColumn ? 10 : 14;
                    int tentative = current.G + step;
                    bool open = n.openSlot >= 0;
                    if (open && tentative >= n.G) continue;
                    n.G = tentative;
                    if (n.H == 0)
                        n.H = weight * Heuristic.GetHeuristicValue(heuristicMode,
                            Math.Abs(n.IndexRow - end.IndexRow), Math.Abs(n.IndexColumn - end.IndexColumn));
                    n.parent = current;
                    if (!open) openSet.Add(n);
                }
            }
        }
        finally
        {
            // The cells must not keep pointing into a set they are no longer in.
            openSet.Clear();
        }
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
    /// The open cells in numbered positions, iterated in position order: a new member takes the last vacated
    /// position, else the one after the highest used; numbering restarts whenever the set empties. This order
    /// decides which of several cells of equal cost is expanded first.
    /// </summary>
    private sealed class OpenSet
    {
        private MaskNode?[] slots = new MaskNode?[16];
        private int[] free = new int[16];
        private int freeCount;
        private int used;

        public int Count { get; private set; }

        public void Add(MaskNode node)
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
            node.openSlot = pos;
            Count++;
        }

        public void Remove(MaskNode node)
        {
            int pos = node.openSlot;
            slots[pos] = null;
            node.openSlot = -1;
            Count--;
            if (Count == 0) { used = 0; freeCount = 0; return; }
            free[freeCount++] = pos;
        }

        /// <summary>The first member, in position order, with the smallest F.</summary>
        public MaskNode Min()
        {
            MaskNode? best = null;
            for (int i = 0; i < used; i++)
            {
                var n = slots[i];
                if (n is not null && (best is null || n.F < best.F)) best = n;
            }
            return best!;
        }

        public void Clear()
        {
            for (int i = 0; i < used; i++)
            {
                if (slots[i] is { } n) n.openSlot = -1;
                slots[i] = null;
            }
            used = 0;
            freeCount = 0;
            Count = 0;
        }
    }
}

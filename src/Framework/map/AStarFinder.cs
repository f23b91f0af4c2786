using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

        cells = maskGrid.BeginSearch(out flags, out touched);
        touchedCount = 0;
        int w = width = maskGrid.SearchWidth;
        endRow = end.IndexRow;
        endColumn = end.IndexColumn;
        int endIndex = (endRow + 1) * w + endColumn + 1;
        openSet.Begin(cells.Length);
        int startIndex = (start.IndexRow + 1) * w + start.IndexColumn + 1;
        bool found = Search(startIndex, start.IndexRow, endIndex);
        maskGrid.EndSearch(startIndex, touched, touchedCount);
        if (found) BuildResult(startIndex, endIndex, points);
        cells = [];
        flags = [];
        touched = [];
    }

    /// <summary>The search proper, kept apart so that its locals stay in registers; false when the end is unreachable.</summary>
    private bool Search(int startIndex, int startRow, int endIndex)
    {
        var flags = this.flags;
        var cells = this.cells;
        var open = openSet;
        int w = width;
        int expanded = 0;
        flags[startIndex] |= MaskGrid.TouchedFlag | MaskGrid.OpenFlag;
        touched[touchedCount++] = startIndex;
        // The start's g and h stay 0.
        open.Add(startIndex, startRow, 0);
        while (open.Count > 0)
        {
            int current = open.Pop(out int r);
            ref byte currentFlags = ref flags[current];
            currentFlags = (byte)((currentFlags | MaskGrid.ClosedFlag) & ~MaskGrid.OpenFlag);
            expanded++;
            if (current == endIndex)
            {
                ExpandedCount = expanded;
                return true;
            }
            // The neighbour order of MaskGrid.GetNeighbors, relaxed as they are found. Rows travel with the
            // cells so that no estimate needs a division.
            int c = current - (r + 1) * w - 1;
            int g = cells[current].G;
            bool up = Relax(g + 10, current - w, r - 1, c, 0);
            bool right = Relax(g + 10, current + 1, r, c + 1, 1);
            bool down = Relax(g + 10, current + w, r + 1, c, 2);
            bool left = Relax(g + 10, current - 1, r, c - 1, 3);
            switch (diagonalMovement)
            {
                case DiagonalMovement.Always:
                    up = right = down = left = true;
                    goto case DiagonalMovement.IfAtMostOneObstacle;
                case DiagonalMovement.IfAtMostOneObstacle:
                    if (up || left) Relax(g + 14, current - w - 1, r - 1, c - 1, 4);
                    if (up || right) Relax(g + 14, current - w + 1, r - 1, c + 1, 5);
                    if (right || down) Relax(g + 14, current + w + 1, r + 1, c + 1, 6);
                    if (down || left) Relax(g + 14, current + w - 1, r + 1, c - 1, 7);
                    break;
                case DiagonalMovement.OnlyWhenNoObstacles:
                    if (up && left) Relax(g + 14, current - w - 1, r - 1, c - 1, 4);
                    if (up && right) Relax(g + 14, current - w + 1, r - 1, c + 1, 5);
                    if (right && down) Relax(g + 14, current + w + 1, r + 1, c + 1, 6);
                    if (down && left) Relax(g + 14, current + w - 1, r + 1, c - 1, 7);
                    break;
            }
        }
        ExpandedCount = expanded;
        return false;
    }

    // Per-search copies of what Relax needs.
    private MaskGrid.SearchCell[] cells = [];
    private byte[] flags = [];
    private int width, endRow, endColumn;
    // The cells this search meets, in the grid's array, which it takes back for its write-back and the next search.
    private int[] touched = [];
    private int touchedCount;

    /// <summary>
    /// Offers cost <paramref name="tentative"/> to cell <paramref name="i"/> at row <paramref name="r"/>, column
    /// <paramref name="c"/>, reached from the neighbour that <paramref name="from"/> names; false when that cell
    /// is blocked or off the grid.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Relax(int tentative, int i, int r, int c, int from)
    {
        // The border of blocked cells keeps every neighbour of a searched cell inside the arrays.
        int f = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(flags), i);
        // Blocked and closed cells are most of what a search meets: one test tells both apart from the rest.
        if ((f & (MaskGrid.WalkableFlag | MaskGrid.ClosedFlag)) != MaskGrid.WalkableFlag) return (f & MaskGrid.WalkableFlag) != 0;
        if ((f & MaskGrid.OpenFlag) == 0) Open(tentative, i, r, c, from);
        else if (tentative < Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(cells), i).G) Lower(tentative, i, from);
        return true;
    }

    // Kept out of line: inlined at every neighbour they made the search loop too large to stay fast.

    /// <summary>A cell first met by this search (a met cell stays open until it closes).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Open(int tentative, int i, int r, int c, int from)
    {
        if (touchedCount == touched.Length) Array.Resize(ref touched, touched.Length * 2);
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(touched), touchedCount++) = i;
        // A neighbour of a searched cell, inside the arrays thanks to the blocked border.
        ref var n = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(cells), i);
        n.G = tentative;
        int h = n.H = Estimate(r, c);
        // Read again rather than passed: a sixth argument would go through the stack.
        ref byte f = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(flags), i);
        f = (byte)(f | MaskGrid.TouchedFlag | MaskGrid.OpenFlag | (from << MaskGrid.ParentShift));
        openSet.Add(i, r, tentative + h);
    }

    /// <summary>An open cell reached more cheaply. Its estimate stays: recomputing it would give the same.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Lower(int tentative, int i, int from)
    {
        ref var n = ref cells[i];
        n.G = tentative;
        ref byte f = ref flags[i];
        f = (byte)((f & ~MaskGrid.ParentMask) | (from << MaskGrid.ParentShift));
        openSet.Decreased(i, tentative + n.H);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Estimate(int r, int c)
    {
        int dr = Math.Abs(r - endRow), dc = Math.Abs(c - endColumn);
        // The same values as Heuristic's, in integers where they are exact.
        int v = heuristicMode switch
        {
            Heuristic.Mode.Octile => 4 * Math.Min(dr, dc) + 10 * Math.Max(dr, dc),
            Heuristic.Mode.Manhattan => (dr + dc) * 10,
            Heuristic.Mode.Chebyshev => Math.Max(dr, dc) * 10,
            _ => Heuristic.GetHeuristicValue(heuristicMode, dr, dc),
        };
        return weight * v;
    }

    private void BuildResult(int start, int end, List<Vector3> points)
    {
        wayNodes.Clear();
        for (int i = end; ; i = maskGrid.ParentOf(i))
        {
            wayNodes.Add(maskGrid.NodeAt(i));
            if (i == start) break;
        }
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
    /// position comes out first, which decides the path between routes of equal cost. A four-way heap of
    /// (F, position) packed in one long, so that it moves 8 bytes an entry; the cell, its row and its place in
    /// the heap are kept by position, and a cell whose F falls rises in place.
    /// </summary>
    private sealed class OpenSet
    {
        private struct Occupant
        {
            public int Cell, Row;
        }

        private long[] heap = new long[16];
        private int[] free = new int[16];
        private int freeCount;
        private int used;
        // By position: the open cell there, its row and the index of its entry in the heap.
        private Occupant[] occupants = new Occupant[16];
        private int[] slotEntry = new int[16];
        // The position of each open cell, by cell index.
        private int[] slots = [];

        /// <summary>Open cells.</summary>
        public int Count;

        /// <summary>Empties the set for a search over a grid of <paramref name="cellCount"/> cells.</summary>
        public void Begin(int cellCount)
        {
            if (slots.Length < cellCount) slots = new int[cellCount];
            Count = 0;
            used = 0;
            freeCount = 0;
        }

        private static long KeyOf(int f, int slot) => ((long)f << 32) | (uint)slot;

        /// <summary>Adds a cell that is not open, whose F is <paramref name="f"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(int cell, int row, int f)
        {
            int pos;
            if (freeCount > 0) pos = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(free), --freeCount);
            else
            {
                if (used == occupants.Length) Grow();
                pos = used++;
            }
            // Begin sized slots for every cell; pos is below used, which the position arrays cover.
            Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(slots), cell) = pos;
            Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(occupants), pos) = new Occupant { Cell = cell, Row = row };
            if (Count == heap.Length) Array.Resize(ref heap, Count * 2);
            SiftUp(KeyOf(f, pos), Count++);
        }

        private void Grow()
        {
            int n = occupants.Length * 2;
            Array.Resize(ref occupants, n);
            Array.Resize(ref slotEntry, n);
            Array.Resize(ref free, n);
        }

        /// <summary>An open cell's F fell to <paramref name="f"/>.</summary>
        public void Decreased(int cell, int f)
        {
            int pos = slots[cell];
            SiftUp(KeyOf(f, pos), slotEntry[pos]);
        }

        /// <summary>Takes out the cell of the smallest (F, position), which must exist, and gives its row.</summary>
        public int Pop(out int row)
        {
            var h = heap;
            int pos = (int)(uint)h[0];
            int count = --Count;
            if (count == 0) { used = 0; freeCount = 0; }
            else
            {
                // At most used - 1 positions are vacated while one is open.
                Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(free), freeCount++) = pos;
                RemoveRoot(h, count);
            }
            ref var o = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(occupants), pos);
            row = o.Row;
            return o.Cell;
        }

        /// <summary>Places <paramref name="key"/> at heap index <paramref name="i"/> or above it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void SiftUp(long key, int i)
        {
            // Every index here is below Count and every position below used, which the arrays' lengths cover.
            ref long h = ref MemoryMarshal.GetArrayDataReference(heap);
            ref int entry = ref MemoryMarshal.GetArrayDataReference(slotEntry);
            while (i > 0)
            {
                int p = (i - 1) >> 2;
                long parent = Unsafe.Add(ref h, p);
                if (parent <= key) break;
                Unsafe.Add(ref h, i) = parent;
                Unsafe.Add(ref entry, (int)(uint)parent) = i;
                i = p;
            }
            Unsafe.Add(ref h, i) = key;
            Unsafe.Add(ref entry, (int)(uint)key) = i;
        }

        /// <summary>
        /// Fills the root's place with the last of <paramref name="count"/> + 1 entries: the hole goes down along the
        /// smaller children to a leaf, and the last entry rises from there, which mostly stays put, saving the
        /// comparison with it at every level on the way down.
        /// </summary>
        private void RemoveRoot(long[] heap, int count)
        {
            ref long h = ref MemoryMarshal.GetArrayDataReference(heap);
            ref int entry = ref MemoryMarshal.GetArrayDataReference(slotEntry);
            long last = Unsafe.Add(ref h, count);
            int i = 0;
            while (true)
            {
                int first = 4 * i + 1;
                int child;
                long min;
                if (first + 3 < count)
                {
                    ref long k = ref Unsafe.Add(ref h, first);
                    long a = k, b = Unsafe.Add(ref k, 1), c = Unsafe.Add(ref k, 2), d = Unsafe.Add(ref k, 3);
                    int ab = a <= b ? first : first + 1;
                    long mab = a <= b ? a : b;
                    int cd = c <= d ? first + 2 : first + 3;
                    long mcd = c <= d ? c : d;
                    child = mab <= mcd ? ab : cd;
                    min = mab <= mcd ? mab : mcd;
                }
                else
                {
                    if (first >= count) break;
                    child = first;
                    min = Unsafe.Add(ref h, first);
                    for (int j = first + 1; j < count; j++)
                    {
                        long v = Unsafe.Add(ref h, j);
                        if (v < min) { min = v; child = j; }
                    }
                }
                Unsafe.Add(ref h, i) = min;
                Unsafe.Add(ref entry, (int)(uint)min) = i;
                i = child;
            }
            SiftUp(last, i);
        }
    }
}

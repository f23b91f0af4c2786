using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using BitOperations = System.Numerics.BitOperations;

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
    {
        diagonalMovement = !allowDiagonal ? DiagonalMovement.Never
            : dontCrossCorners ? DiagonalMovement.OnlyWhenNoObstacles
            : DiagonalMovement.IfAtMostOneObstacle;
        for (int block = 0; block < 512; block++)
        {
            bool up = (block & 1 << Up) != 0, right = (block & 1 << Right) != 0;
            bool down = (block & 1 << Down) != 0, left = (block & 1 << Left) != 0;
            (bool upLeft, bool upRight, bool downRight, bool downLeft) = diagonalMovement switch
            {
                DiagonalMovement.Always => (true, true, true, true),
                DiagonalMovement.OnlyWhenNoObstacles => (up && left, up && right, right && down, down && left),
                DiagonalMovement.IfAtMostOneObstacle => (up || left, up || right, right || down, down || left),
                _ => (false, false, false, false),
            };
            diagonalRule[block] = (byte)(0x0F | (upLeft ? 0x10 : 0) | (upRight ? 0x20 : 0) | (downRight ? 0x40 : 0) | (downLeft ? 0x80 : 0));
        }
    }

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
        // Estimates that change by at most a step's cost over a step (Manhattan does not over a diagonal step,
        // Euclidean's root can by a fraction, and a weight above 1 multiplies the change): each cell taken has at
        // least the F of the one before, and every open cell's F is within two steps of it.
        bool monotone = weight == 0 || weight == 1 && (heuristicMode is Heuristic.Mode.Octile or Heuristic.Mode.Chebyshev
            || heuristicMode == Heuristic.Mode.Manhattan && diagonalMovement == DiagonalMovement.Never);
        int startIndex = (start.IndexRow + 1) * w + start.IndexColumn + 1;
        // The start's key: alone in the set, it is taken first whatever its key, and its estimate is at most the F
        // of every neighbour and at most two steps below it.
        int startKey = Estimate(start.IndexRow, start.IndexColumn);
        openSet.Begin(cells.Length, monotone, startKey);
        bool found = Search(startIndex, start.IndexRow, startKey, endIndex);
        maskGrid.EndSearch(startIndex, touched, touchedCount);
        if (found) BuildResult(startIndex, endIndex, points);
        cells = [];
        flags = [];
        touched = [];
    }

    /// <summary>The search proper, kept apart so that its locals stay in registers; false when the end is unreachable.</summary>
    private bool Search(int startIndex, int startRow, int startKey, int endIndex)
    {
        // The border of blocked cells keeps every neighbour of a searched cell inside the arrays, and Begin sized
        // the open set for every cell: no access below is bounds-checked.
        ref byte flags = ref MemoryMarshal.GetArrayDataReference(this.flags);
        ref MaskGrid.SearchCell cells = ref MemoryMarshal.GetArrayDataReference(this.cells);
        ref int offsets = ref MemoryMarshal.GetArrayDataReference(neighbourOffsets);
        ref sbyte rowSteps = ref MemoryMarshal.GetReference(RowSteps);
        ref sbyte columnSteps = ref MemoryMarshal.GetReference(ColumnSteps);
        ref byte rule = ref MemoryMarshal.GetArrayDataReference(diagonalRule);
        ref byte order = ref MemoryMarshal.GetArrayDataReference(NeighbourOrder);
        var open = openSet;
        var touched = this.touched;
        int touchedCount = this.touchedCount;
        int w = width;
        for (int k = 0; k < 8; k++) Unsafe.Add(ref offsets, k) = Unsafe.Add(ref rowSteps, k) * w + Unsafe.Add(ref columnSteps, k);
        int expanded = 0;
        bool found = false;
        Unsafe.Add(ref flags, startIndex) |= MaskGrid.TouchedFlag | MaskGrid.OpenFlag;
        touched[touchedCount++] = startIndex;
        // The start's g and h stay 0.
        open.Add(startIndex, startRow, startKey);
        while (open.Count > 0)
        {
            int current = open.Pop(out int r);
            ref byte currentFlags = ref Unsafe.Add(ref flags, current);
            // The three rows of the 3 x 3 block around the cell, a byte a cell (the grid keeps a byte after its last
            // cell for the last read): bit 0 walkable, bit 1 closed. Read before the cell's own flags are written
            // (the tables ignore them), since a wide read of a byte just stored waits for the store.
            uint above = ReadFour(ref Unsafe.Subtract(ref currentFlags, w + 1));
            uint level = ReadFour(ref Unsafe.Subtract(ref currentFlags, 1));
            uint below = ReadFour(ref Unsafe.Add(ref currentFlags, w - 1));
            currentFlags = (byte)((currentFlags | MaskGrid.ClosedFlag) & ~MaskGrid.OpenFlag);
            expanded++;
            if (current == endIndex)
            {
                found = true;
                break;
            }
            // The neighbours to offer a route, bit k for code k, found before any is offered one (offering changes
            // neither walkability nor closure), and offered in code order, the order of MaskGrid.GetNeighbors.
            const uint Low = 0x010101;
            uint walkable = (above & Low) | (level & Low) << 1 | (below & Low) << 2;
            uint closed = (above >> 1 & Low) | (level >> 1 & Low) << 1 | (below >> 1 & Low) << 2;
            int offer = Unsafe.Add(ref order, Block(walkable & ~closed)) & Unsafe.Add(ref rule, Block(walkable));
            if (offer == 0) continue;
            // Rows travel with the cells so that no estimate needs a division.
            int c = current - (r + 1) * w - 1;
            int g = Unsafe.Add(ref cells, current).G;
            do
            {
                int k = BitOperations.TrailingZeroCount(offer);
                offer &= offer - 1;
                int i = current + Unsafe.Add(ref offsets, k);
                // 10 for the four straight codes, 14 for the diagonal ones.
                int tentative = g + 10 + (k & 4);
                ref byte f = ref Unsafe.Add(ref flags, i);
                ref var n = ref Unsafe.Add(ref cells, i);
                if ((f & MaskGrid.OpenFlag) == 0)
                {
                    // A cell first met by this search (a met cell stays open until it closes).
                    if (touchedCount == touched.Length) Array.Resize(ref touched, touched.Length * 2);
                    Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(touched), touchedCount++) = i;
                    int nr = r + Unsafe.Add(ref rowSteps, k);
                    int h = Estimate(nr, c + Unsafe.Add(ref columnSteps, k));
                    n.G = tentative;
                    n.H = h;
                    f = (byte)(f | MaskGrid.TouchedFlag | MaskGrid.OpenFlag | (k << MaskGrid.ParentShift));
                    open.Add(i, nr, tentative + h);
                }
                else if (tentative < n.G)
                {
                    // Its estimate stays: recomputing it would give the same.
                    int before = n.G + n.H;
                    n.G = tentative;
                    f = (byte)((f & ~MaskGrid.ParentMask) | (k << MaskGrid.ParentShift));
                    open.Decreased(i, before, tentative + n.H);
                }
            }
            while (offer != 0);
        }
        this.touched = touched;
        this.touchedCount = touchedCount;
        ExpandedCount = expanded;
        return found;
    }

    /// <summary>Four flag bytes in address order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint ReadFour(ref byte first)
    {
        uint v = Unsafe.ReadUnaligned<uint>(ref first);
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    /// <summary>
    /// The nine bits of a 3 x 3 block, three a byte (above, level, below) in its three low bytes (left, middle,
    /// right column), packed as bit 3 × column + row.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Block(uint bits) => (int)((bits & 7) | (bits >> 5 & 0x38) | (bits >> 10 & 0x1C0));

    // A neighbour's bit in a block.
    private const int UpLeft = 0, Left = 1, DownLeft = 2, Up = 3, Down = 5, UpRight = 6, Right = 7, DownRight = 8;

    // By a block of neighbours: the same neighbours by code, bit k for code k.
    private static readonly byte[] NeighbourOrder = BuildNeighbourOrder();

    private static byte[] BuildNeighbourOrder()
    {
        ReadOnlySpan<int> byCode = [Up, Right, Down, Left, UpLeft, UpRight, DownRight, DownLeft];
        var table = new byte[512];
        for (int block = 0; block < 512; block++)
            for (int k = 0; k < 8; k++)
                if ((block & 1 << byCode[k]) != 0) table[block] |= (byte)(1 << k);
        return table;
    }

    // By neighbour code (up, right, down, left, up-left, up-right, down-right, down-left): the step in rows
    // and columns, and in the search's arrays.
    private static ReadOnlySpan<sbyte> RowSteps => [-1, 0, 1, 0, -1, -1, 1, 1];
    private static ReadOnlySpan<sbyte> ColumnSteps => [0, 1, 0, -1, -1, 1, 1, -1];
    private readonly int[] neighbourOffsets = new int[8];
    // By a block of walkable neighbours: the codes that a search may try, every straight one and the
    // diagonal ones that the diagonal rule allows beside the straight ones that are walkable.
    private readonly byte[] diagonalRule = new byte[512];

    // Per-search copies.
    private MaskGrid.SearchCell[] cells = [];
    private byte[] flags = [];
    private int width, endRow, endColumn;
    // The cells this search meets, in the grid's array, which it takes back for its write-back and the next search.
    private int[] touched = [];
    private int touchedCount;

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
    /// the heap are kept by position, and a cell whose F falls rises in place. For estimates under which F never
    /// falls, buckets of positions by F take the heap's place (see <see cref="Spread"/>).
    /// </summary>
    internal sealed class OpenSet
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
        // Entries in the heap, counting a vacant root: a pop leaves the root's place empty for the next cell
        // added, which is often the new smallest (it takes the position just vacated), and then settles at once.
        private int entries;
        private bool hole;

        /// <summary>
        /// Empties the set for a search over a grid of <paramref name="cellCount"/> cells. <paramref name="byBuckets"/>:
        /// no cell will be added, or lowered, below <paramref name="lowest"/> or the F of the last one taken, nor more
        /// than <see cref="Spread"/> above the greater of the two.
        /// </summary>
        public void Begin(int cellCount, bool byBuckets, int lowest)
        {
            if (slots.Length < cellCount) slots = new int[cellCount];
            this.byBuckets = byBuckets;
            if (byBuckets && nonEmpty != 0)
            {
                // The last search ended with cells open.
                Array.Clear(bits);
                Array.Clear(summary);
                Array.Clear(bucketCount);
                nonEmpty = 0;
            }
            low = lowest;
            Count = 0;
            entries = 0;
            hole = false;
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
            Count++;
            if (byBuckets)
            {
                Insert(pos, f);
                return;
            }
            if (hole)
            {
                hole = false;
                SiftDown(KeyOf(f, pos), entries);
                return;
            }
            if (entries == heap.Length) Array.Resize(ref heap, entries * 2);
            SiftUp(KeyOf(f, pos), entries++);
        }

        private void Grow()
        {
            int n = occupants.Length * 2;
            Array.Resize(ref occupants, n);
            Array.Resize(ref slotEntry, n);
            Array.Resize(ref free, n);
            // Word-major, so that the words already in use keep their places.
            int words = (n + 63) >> 6;
            if (bits.Length < words * Buckets) Array.Resize(ref bits, words * Buckets);
            int summaries = (words + 63) >> 6;
            if (summary.Length < summaries * Buckets) Array.Resize(ref summary, summaries * Buckets);
        }

        /// <summary>An open cell's F fell to <paramref name="f"/>.</summary>
        public void Decreased(int cell, int before, int f)
        {
            int pos = slots[cell];
            if (byBuckets)
            {
                Remove(pos, before & (Buckets - 1));
                Insert(pos, f);
                return;
            }
            SiftUp(KeyOf(f, pos), slotEntry[pos]);
        }

        /// <summary>
        /// When no cell is added or lowered below the F of the last one taken, nor more than this above it (an
        /// estimate that changes by at most a step's cost over a step: F then grows by two steps at most), the open
        /// cells are kept by F modulo <see cref="Buckets"/>, each bucket a bitmap of positions with a summary bit per
        /// word, and the smallest (F, position) comes from a few bit scans instead of a heap's comparisons, whose
        /// outcomes the processor cannot predict.
        /// </summary>
        private const int Spread = 28;
        private const int Buckets = 32;
        private bool byBuckets;
        // The F of the last cell taken (before the first, the lowest allowed); bit b: bucket b holds a cell.
        private int low;
        private uint nonEmpty;
        private int[] bucketCount = new int[Buckets];
        // [word × Buckets + bucket]: bit p of word w for the position 64 w + p; [summary word × Buckets + bucket]
        // likewise for the words that are not zero.
        private ulong[] bits = new ulong[Buckets];
        private ulong[] summary = new ulong[Buckets];

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Insert(int pos, int f)
        {
            int b = f & (Buckets - 1);
            int w = pos >> 6;
            Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bits), w * Buckets + b) |= 1UL << pos;
            Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(summary), (w >> 6) * Buckets + b) |= 1UL << w;
            if (Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bucketCount), b)++ == 0) nonEmpty |= 1u << b;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Remove(int pos, int b)
        {
            int w = pos >> 6;
            ref ulong word = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bits), w * Buckets + b);
            word &= ~(1UL << pos);
            if (word == 0) Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(summary), (w >> 6) * Buckets + b) &= ~(1UL << w);
            if (--Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bucketCount), b) == 0) nonEmpty &= ~(1u << b);
        }

        /// <summary>The position of the smallest (F, position) among the buckets, taken out of its bucket.</summary>
        private int TakeFromBuckets()
        {
            int d = BitOperations.TrailingZeroCount(BitOperations.RotateRight(nonEmpty, low & (Buckets - 1)));
            low += d;
            int b = low & (Buckets - 1);
            ref ulong s = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(summary), b);
            int sw = 0;
            while (Unsafe.Add(ref s, sw * Buckets) == 0) sw++;
            int w = sw * 64 + BitOperations.TrailingZeroCount(Unsafe.Add(ref s, sw * Buckets));
            int pos = w * 64 + BitOperations.TrailingZeroCount(Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bits), w * Buckets + b));
            Remove(pos, b);
            return pos;
        }

        /// <summary>Takes out the cell of the smallest (F, position), which must exist, and gives its row.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Pop(out int row)
        {
            int pos;
            if (byBuckets) pos = TakeFromBuckets();
            else
            {
                var h = heap;
                // No cell was added since the last pop: the last entry fills the root's place first.
                if (hole) RemoveRoot(h, --entries);
                pos = (int)(uint)h[0];
                // Below every key, so that a cell whose F falls stops beneath the vacant root.
                h[0] = long.MinValue;
                hole = true;
            }
            if (--Count == 0) { used = 0; freeCount = 0; }
            // At most used - 1 positions are vacated while one is open.
            else Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(free), freeCount++) = pos;
            ref var o = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(occupants), pos);
            row = o.Row;
            return o.Cell;
        }

        /// <summary>The index of entry <paramref name="i"/>'s smallest child among <paramref name="count"/> entries, or -1 for a leaf.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int SmallestChild(ref long h, int i, int count, out long min)
        {
            int first = 4 * i + 1;
            int child;
            if (first + 3 < count) child = MinOfFour(ref h, first);
            else
            {
                min = 0;
                if (first >= count) return -1;
                child = first;
                for (int j = first + 1; j < count; j++)
                    if (Unsafe.Add(ref h, j) < Unsafe.Add(ref h, child)) child = j;
            }
            min = Unsafe.Add(ref h, child);
            return child;
        }

        /// <summary>Places <paramref name="key"/> at heap index <paramref name="i"/> or above it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void SiftUp(long key, int i)
        {
            // Every index here is below entries and every position below used, which the arrays' lengths cover.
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
        /// The index of the smallest of the four entries from <paramref name="first"/> on (keys are unique), found
        /// without jumps: which one wins changes from level to level, and a mispredicted jump costs more than the
        /// loads taken again.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int MinOfFour(ref long h, int first)
        {
            ref long k = ref Unsafe.Add(ref h, first);
            int ab = first + (k > Unsafe.Add(ref k, 1) ? 1 : 0);
            int cd = first + 2 + (Unsafe.Add(ref k, 2) > Unsafe.Add(ref k, 3) ? 1 : 0);
            return ab + ((cd - ab) & -(Unsafe.Add(ref h, ab) > Unsafe.Add(ref h, cd) ? 1 : 0));
        }

        /// <summary>Places <paramref name="key"/> in the vacant root's place or below it, among <paramref name="count"/> entries.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void SiftDown(long key, int count)
        {
            ref long h = ref MemoryMarshal.GetArrayDataReference(heap);
            ref int entry = ref MemoryMarshal.GetArrayDataReference(slotEntry);
            int i = 0;
            while (true)
            {
                int child = SmallestChild(ref h, i, count, out long min);
                if (child < 0) break;
                if (key < min) break;
                Unsafe.Add(ref h, i) = min;
                Unsafe.Add(ref entry, (int)(uint)min) = i;
                i = child;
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
                int child = SmallestChild(ref h, i, count, out long min);
                if (child < 0) break;
                Unsafe.Add(ref h, i) = min;
                Unsafe.Add(ref entry, (int)(uint)min) = i;
                i = child;
            }
            SiftUp(last, i);
        }
    }
}

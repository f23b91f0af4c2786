using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Core.Map;

/// <summary>The mask file: the grid header and one number per cell, 1 for walkable, anything else blocked.</summary>
public class MaskData : GridData
{
    public int[][]? nodes;
}

/// <summary>A grid of walkable and blocked cells.</summary>
public class MaskGrid : Grid<MaskNode, MaskData>
{
    protected override MaskNode CreateNode(int indexRow, int indexColumn, MaskData? data)
        => new(indexRow, indexColumn, data is null || data.nodes![indexRow][indexColumn] == 1);

    protected override void CheckData(MaskData data) => GridFile.Check("mask", data, data.nodes);

    public bool IsWalkableAt(int indexRow, int indexColumn) => GetNode(indexRow, indexColumn)?.IsWalkable ?? false;

    /// <summary>Refills <paramref name="neighbors"/> with the walkable cells one step away that <paramref name="movement"/> allows.</summary>
    public void GetNeighbors(MaskNode maskNode, DiagonalMovement movement, ref List<MaskNode> neighbors)
    {
        neighbors ??= new List<MaskNode>();
        neighbors.Clear();
        int r = maskNode.IndexRow, c = maskNode.IndexColumn;
        bool up = TryAdd(r - 1, c, neighbors);
        bool right = TryAdd(r, c + 1, neighbors);
        bool down = TryAdd(r + 1, c, neighbors);
        bool left = TryAdd(r, c - 1, neighbors);
        bool upLeft, upRight, downRight, downLeft;
        switch (movement)
        {
            case DiagonalMovement.Always:
                upLeft = upRight = downRight = downLeft = true;
                break;
            case DiagonalMovement.OnlyWhenNoObstacles:
                upLeft = up && left;
                upRight = up && right;
                downRight = right && down;
                downLeft = down && left;
                break;
            case DiagonalMovement.IfAtMostOneObstacle:
                upLeft = up || left;
                upRight = up || right;
                downRight = right || down;
                downLeft = down || left;
                break;
            default:
                return;
        }
        if (upLeft) TryAdd(r - 1, c - 1, neighbors);
        if (upRight) TryAdd(r - 1, c + 1, neighbors);
        if (downRight) TryAdd(r + 1, c + 1, neighbors);
        if (downLeft) TryAdd(r + 1, c - 1, neighbors);
    }

    private bool TryAdd(int r, int c, List<MaskNode> neighbors)
    {
        var n = GetNode(r, c);
        if (n is null || !n.IsWalkable) return false;
        neighbors.Add(n);
        return true;
    }

    /// <summary>
    /// The path search's costs of one cell, kept in one array beside the cells so that a search walks packed
    /// structs rather than cell objects; the predecessor is in the cell's flags.
    /// </summary>
    internal struct SearchCell
    {
        public int G, H;
    }

    // Per cell, beside the search state: most neighbours a search looks at are blocked or already closed, and
    // one byte per cell answers that from far less memory. Touched: met by the current or last search;
    // Written: its cell object holds search state that the next write-back must clear. The top three bits
    // name the neighbour the route came from (ParentOffsets), for every touched cell but the start.
    internal const byte WalkableFlag = 1, ClosedFlag = 2, OpenFlag = 4, TouchedFlag = 8, WrittenFlag = 16;
    internal const int ParentShift = 5, ParentMask = 7 << ParentShift;
    private const byte KeptFlags = WalkableFlag | WrittenFlag;
    private byte[] flags = [];
    // Index offsets from a cell to its predecessor, by the code in the flags: the cell was reached going
    // up, right, down, left, up-left, up-right, down-right, down-left.
    private readonly int[] parentOffsets = new int[8];
    private int searchStart = -1;

    private SearchCell[] search = [];
    private MaskNode?[] flat = [];
    private MaskNode[][]? indexed;
    // The cells the current or last search met, and the cells whose objects hold search state.
    private int[] touched = [];
    private int touchedCount;
    private readonly List<int> written = new();
    // The last search's state is still only in the arrays.
    private bool pending;

    /// <summary>
    /// Starts a search: clears what the last one left in the arrays and returns them, so that a search costs
    /// what it visits, not the size of the grid; <paramref name="touchedCells"/> is the array to list the cells
    /// the new search meets in. The cell objects keep their state until someone reads it.
    /// </summary>
    internal SearchCell[] BeginSearch(out byte[] flags, out int[] touchedCells)
    {
        if (!ReferenceEquals(indexed, nodes)) Index();
        flags = this.flags;
        var s = search;
        // The listed cells are indices into both arrays, which have not changed since they were listed.
        ref byte f = ref MemoryMarshal.GetArrayDataReference(flags);
        ref SearchCell c = ref MemoryMarshal.GetArrayDataReference(s);
        foreach (int i in touched.AsSpan(0, touchedCount))
        {
            Unsafe.Add(ref f, i) &= KeptFlags;
            Unsafe.Add(ref c, i) = default;
        }
        touchedCount = 0;
        if (touched.Length == 0) touched = new int[64];
        touchedCells = touched;
        // The objects no longer show the last search, and the next write-back is of this one.
        pending = false;
        return s;
    }

    /// <summary>
    /// The search has ended, having met the cells listed in <paramref name="cells"/> (the array of
    /// <see cref="BeginSearch"/>, or a larger copy); the state reaches the cell objects when one of them is read.
    /// </summary>
    internal void EndSearch(int start, int[] cells, int count)
    {
        searchStart = start;
        // Kept at the largest size any search needed, so that warm searches of every finder allocate nothing.
        touched = cells;
        touchedCount = count;
        pending = true;
    }

    /// <summary>Writes the last search's state into the cell objects, where it stays until the next search's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void SyncSearchState()
    {
        if (pending) WriteBack();
    }

    private void WriteBack()
    {
        pending = false;
        foreach (int i in CollectionsMarshal.AsSpan(written))
        {
            flags[i] &= unchecked((byte)~WrittenFlag);
            flat[i]!.ClearSearchState();
        }
        written.Clear();
        for (int k = 0; k < touchedCount; k++)
        {
            int i = touched[k];
            ref var s = ref search[i];
            flat[i]!.SetSearchState(s.G, s.H, i == searchStart ? null : flat[ParentOf(i)]);
            flags[i] |= WrittenFlag;
            written.Add(i);
        }
    }

    /// <summary>A cell's object took search state from elsewhere (a caller's write); the next write-back clears it.</summary>
    internal void NoteWritten(int i)
    {
        if ((flags[i] & WrittenFlag) != 0) return;
        flags[i] |= WrittenFlag;
        written.Add(i);
    }

    /// <summary>The predecessor's index of a cell that the current or last search reached from another.</summary>
    internal int ParentOf(int i) => i + parentOffsets[flags[i] >> ParentShift];

    /// <summary>The cell object at a search index.</summary>
    internal MaskNode NodeAt(int i) => flat[i]!;

    /// <summary>Row stride of the search state: the cells sit in a border of blocked cells, so neighbours need no bounds test.</summary>
    internal int SearchWidth { get; private set; }

    private void Index()
    {
        SyncSearchState();
        foreach (var n in flat) if (n is not null) n.owner = null;
        int rows = Row, columns = Column, width = columns + 2;
        flat = new MaskNode[(rows + 2) * width];
        search = new SearchCell[flat.Length];
        // One byte more: the path search reads the flags four bytes at a time.
        flags = new byte[flat.Length + 1];
        touchedCount = 0;
        written.Clear();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                var n = nodes![r][c];
                int i = (r + 1) * width + c + 1;
                flat[i] = n;
                n.owner = this;
                n.cellIndex = i;
                if (n.IsWalkable) flags[i] = WalkableFlag;
                // Objects of a fresh table may hold state that a caller wrote before any search.
                flags[i] |= WrittenFlag;
                written.Add(i);
            }
        SearchWidth = width;
        int[] offsets = [width, -1, -width, 1, width + 1, width - 1, -width - 1, -width + 1];
        offsets.CopyTo(parentOffsets, 0);
        searchStart = -1;
        indexed = nodes;
    }

    internal void WalkableChanged(MaskNode n)
    {
        if (n.IsWalkable) flags[n.cellIndex] |= WalkableFlag;
        else flags[n.cellIndex] &= unchecked((byte)~WalkableFlag);
    }

    public void ResetNodesCost()
    {
        if (nodes is null) return;
        // Resetting every object leaves nothing for a pending write-back to bring.
        pending = false;
        foreach (var line in nodes)
            foreach (var n in line) n.Reset();
    }
}

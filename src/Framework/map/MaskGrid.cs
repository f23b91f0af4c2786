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
    /// The path search's state of one cell, kept in one array beside the cells so that a search walks packed
    /// structs rather than cell objects; valid only while <see cref="Stamp"/> is the current search's.
    /// </summary>
    internal struct SearchCell
    {
        public int G, H, Parent, Slot, Stamp;
        public bool Open;
    }

    // Per cell, beside the search state: most neighbours a search looks at are blocked or already closed, and
    // one byte per cell answers that from far less memory.
    internal const byte WalkableFlag = 1, ClosedFlag = 2;
    private byte[] flags = [];

    private SearchCell[] search = [];
    private MaskNode?[] flat = [];
    private MaskNode[][]? indexed;
    // The cells the current or last search met, whose state is written back at its end, and those of the search
    // before, cleared at that point unless the new search met them too.
    private List<int> touched = new();
    private List<int> previous = new();
    private int searchStamp;

    /// <summary>
    /// Starts a search: returns the state array, the stamp that marks the cells the search meets and the list
    /// to record them in, so that a search costs what it visits, not the size of the grid.
    /// </summary>
    internal SearchCell[] BeginSearch(out int stamp, out List<int> touched, out byte[] flags)
    {
        if (!ReferenceEquals(indexed, nodes)) Index();
        (previous, this.touched) = (this.touched, previous);
        this.touched.Clear();
        touched = this.touched;
        flags = this.flags;
        foreach (int i in CollectionsMarshal.AsSpan(previous)) flags[i] &= unchecked((byte)~ClosedFlag);
        if (searchStamp == int.MaxValue)
        {
            for (int i = 0; i < search.Length; i++) search[i].Stamp = 0;
            searchStamp = 0;
        }
        stamp = ++searchStamp;
        return search;
    }

    /// <summary>Leaves the state of the search that ends in the cells, where it stays readable until the next one.</summary>
    internal void EndSearch()
    {
        foreach (int i in CollectionsMarshal.AsSpan(previous))
            if (search[i].Stamp != searchStamp) flat[i]!.Reset();
        previous.Clear();
        // The two lists trade places every search; growing both at once keeps the next search from allocating.
        if (previous.Capacity < touched.Capacity) previous.Capacity = touched.Capacity;
        foreach (int i in CollectionsMarshal.AsSpan(touched))
        {
            ref var s = ref search[i];
            flat[i]!.SetSearchState(s.G, s.H, s.Parent >= 0 ? flat[s.Parent] : null);
        }
    }

    /// <summary>Row stride of the search state: the cells sit in a border of blocked cells, so neighbours need no bounds test.</summary>
    internal int SearchWidth { get; private set; }

    private void Index()
    {
        foreach (var n in flat) if (n is not null) n.owner = null;
        int rows = Row, columns = Column, width = columns + 2;
        flat = new MaskNode[(rows + 2) * width];
        search = new SearchCell[flat.Length];
        flags = new byte[flat.Length];
        touched.Clear();
        previous.Clear();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                var n = nodes![r][c];
                int i = (r + 1) * width + c + 1;
                flat[i] = n;
                n.owner = this;
                n.cellIndex = i;
                if (n.IsWalkable) flags[i] = WalkableFlag;
            }
        SearchWidth = width;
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
        foreach (var line in nodes)
            foreach (var n in line) n.Reset();
    }
}

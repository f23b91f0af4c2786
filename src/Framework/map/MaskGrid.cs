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

    // Cells the searches wrote to since the last reset; only these need clearing before the next search.
    private readonly List<MaskNode> touched = new();
    private int searchStamp;

    internal MaskNode[][]? Cells => nodes;

    /// <summary>
    /// Clears what the previous search left in its cells and returns the stamp that marks the cells of the new
    /// one, so that a search costs what it visits, not the size of the grid.
    /// </summary>
    internal int BeginSearch()
    {
        foreach (var n in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(touched)) n.Reset();
        touched.Clear();
        if (searchStamp == int.MaxValue)
        {
            foreach (var line in nodes!)
                foreach (var n in line) n.searchStamp = 0;
            searchStamp = 0;
        }
        return ++searchStamp;
    }

    /// <summary>Gives a cell first met by the current search its clean search state.</summary>
    internal void Touch(MaskNode n, int stamp)
    {
        n.Reset();
        n.searchStamp = stamp;
        n.heapIndex = -1;
        n.closed = false;
        touched.Add(n);
    }

    public void ResetNodesCost()
    {
        if (nodes is null) return;
        foreach (var line in nodes)
            foreach (var n in line) n.Reset();
    }
}

namespace Core.Map;

/// <summary>
/// One cell of a walkability mask, carrying the path search's state for that cell. A search keeps that state in
/// its grid's arrays; reading or writing it here first brings in what the grid's last search left.
/// </summary>
public class MaskNode : Node
{
    private int g;
    private int h;
    private int f;
    private MaskNode? parentNode;

    // The grid that keeps this cell's walkability in its search state, and the cell's place there.
    internal MaskGrid? owner;
    internal int cellIndex;

    public MaskNode(int indexRow, int indexColumn, bool isWalkable) : base(indexRow, indexColumn) => IsWalkable = isWalkable;

    public bool IsWalkable { get; private set; }

    /// <summary>Predecessor on the best known route; absent for the start.</summary>
#pragma warning disable IDE1006 // the name scripts and callers have always used
    public MaskNode? parent
#pragma warning restore IDE1006
    {
        get { owner?.SyncSearchState(); return parentNode; }
        set { Written(); parentNode = value; }
    }

    /// <summary>Cost from the start along the best known route.</summary>
    public int G
    {
        get { owner?.SyncSearchState(); return g; }
        set { Written(); g = value; f = g + h; }
    }

    /// <summary>Estimate of the cost to the goal.</summary>
    public int H
    {
        get { owner?.SyncSearchState(); return h; }
        set { Written(); h = value; f = g + h; }
    }

    public int F
    {
        get { owner?.SyncSearchState(); return f; }
    }

    public void SetWalkable(bool walkable)
    {
        IsWalkable = walkable;
        owner?.WalkableChanged(this);
    }

    private void Written()
    {
        if (owner is null) return;
        owner.SyncSearchState();
        owner.NoteWritten(cellIndex);
    }

    internal void SetSearchState(int g, int h, MaskNode? parent)
    {
        this.g = g;
        this.h = h;
        f = g + h;
        parentNode = parent;
    }

    internal void ClearSearchState() => SetSearchState(0, 0, null);

    public void Reset()
    {
        owner?.SyncSearchState();
        ClearSearchState();
    }
}

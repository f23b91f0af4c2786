namespace Core.Map;

/// <summary>One cell of a walkability mask, carrying the path search's state for that cell.</summary>
public class MaskNode : Node
{
    private int g;
    private int h;

    /// <summary>Predecessor on the best known route; absent for the start.</summary>
    public MaskNode? parent;

    // The grid that keeps this cell's walkability in its search state, and the cell's place there.
    internal MaskGrid? owner;
    internal int cellIndex;

    public MaskNode(int indexRow, int indexColumn, bool isWalkable) : base(indexRow, indexColumn) => IsWalkable = isWalkable;

    public bool IsWalkable { get; private set; }

    /// <summary>Cost from the start along the best known route.</summary>
    public int G
    {
        get => g;
        set { g = value; F = g + h; }
    }

    /// <summary>Estimate of the cost to the goal.</summary>
    public int H
    {
        get => h;
        set { h = value; F = g + h; }
    }

    public int F { get; private set; }

    public void SetWalkable(bool walkable)
    {
        IsWalkable = walkable;
        owner?.WalkableChanged(this);
    }

    internal void SetSearchState(int g, int h, MaskNode? parent)
    {
        this.g = g;
        this.h = h;
        F = g + h;
        this.parent = parent;
    }

    public void Reset()
    {
        parent = null;
        g = 0;
        h = 0;
        F = 0;
    }
}

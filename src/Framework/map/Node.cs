using Engine;

namespace Core.Map;

/// <summary>
/// One square cell of a grid. <see cref="Equals(Node?)"/> compares cells by row and column; the object's own
/// equality and hash stay those of its identity, so collections of nodes keep telling two objects apart.
/// </summary>
public class Node
{
    public Node(int indexRow, int indexColumn)
    {
        IndexRow = indexRow;
        IndexColumn = indexColumn;
    }

    public int IndexRow { get; }

    public int IndexColumn { get; }

    /// <summary>World position of the cell centre; (0, 0, 0) until the grid places the node.</summary>
    public Vector3 Pos { get; private set; }

    public virtual bool Equals(Node? other) => other is not null && other.IndexRow == IndexRow && other.IndexColumn == IndexColumn;

    public virtual void SetPosition(Vector3 pos) => Pos = pos;

    public override string ToString() => $"{GetType().Name}({IndexRow},{IndexColumn})";
}

using Engine;

namespace Core.Map;

/// <summary>
/// A row-by-column table of cells on the horizontal plane: columns along +x, rows along -z, the origin at the
/// top-left corner of cell (0, 0).
/// </summary>
public abstract class Grid<N, D> where N : Node where D : GridData
{
    protected float gridSize;
    protected Vector3 originPos;
    protected N[][]? nodes;

    public int Row => nodes?.Length ?? 0;

    public int Column => nodes is { Length: > 0 } ? nodes[0].Length : 0;

    public float GridSize => gridSize;

    public Vector3 OriginPos => originPos;

    /// <summary>Makes the cell (r, c); <paramref name="data"/> is absent for a grid built by size alone.</summary>
    protected abstract N CreateNode(int indexRow, int indexColumn, D? data);

    /// <summary>Throws <see cref="InvalidDataException"/> when the cells of <paramref name="data"/> cannot be built.</summary>
    protected virtual void CheckData(D data)
    {
        if (data.row < 0 || data.column < 0)
            throw new InvalidDataException($"A grid cannot have {data.row} x {data.column} cells.");
    }

    /// <summary>Replaces the table with one of empty cells; their positions are not set.</summary>
    public void Initial(int row, int column)
    {
        if (row < 0) throw new ArgumentOutOfRangeException(nameof(row), row, "A grid cannot have a negative number of rows.");
        if (column < 0) throw new ArgumentOutOfRangeException(nameof(column), column, "A grid cannot have a negative number of columns.");
        nodes = Build(row, column, null);
    }

    /// <summary>Replaces the table with the cells of a file and places them.</summary>
    public void Initial(D data)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckData(data);
        nodes = Build(data.row, data.column, data);
        SetGridPosition(data.pos, data.size);
    }

    private N[][] Build(int row, int column, D? data)
    {
        var table = new N[row][];
        for (int r = 0; r < row; r++)
        {
            var line = new N[column];
            for (int c = 0; c < column; c++) line[c] = CreateNode(r, c, data);
            table[r] = line;
        }
        return table;
    }

    protected bool IsInside(int indexRow, int indexColumn)
        => indexRow >= 0 && indexRow < Row && indexColumn >= 0 && indexColumn < Column;

    public N? GetNode(int indexRow, int indexColumn) => IsInside(indexRow, indexColumn) ? nodes![indexRow][indexColumn] : null;

    /// <summary>The cell under a world point (y ignored), found through the stored position of cell (0, 0).</summary>
    public N? GetNode(Vector3 pos)
    {
        if (Row == 0 || Column == 0) return null;
        Vector3 n = nodes![0][0].Pos;
        float h = gridSize / 2f;
        float row = MathF.Floor((n.z + h - pos.z) / gridSize);
        float column = MathF.Floor((pos.x - (n.x - h)) / gridSize);
        // Compared as floats first: far or undefined points must not wrap into the table when cast.
        if (!(row >= 0f && row < Row && column >= 0f && column < Column)) return null;
        return GetNode((int)row, (int)column);
    }

    /// <summary>Stores the origin; with a table in place also the cell size, and places every cell.</summary>
    public void SetGridPosition(Vector3 originPos, float gridSize)
    {
        this.originPos = originPos;
        if (nodes is null) return;
        this.gridSize = gridSize;
        for (int r = 0; r < nodes.Length; r++)
        {
            var line = nodes[r];
            for (int c = 0; c < line.Length; c++)
                line[c].SetPosition(originPos + new Vector3((c + 0.5f) * gridSize, 0f, -(r + 0.5f) * gridSize));
        }
    }
}

using Engine;

namespace Core.Map;

/// <summary>The header every grid file starts with. Field names are the file's keys.</summary>
public class GridData
{
    /// <summary>Cell edge length in world units.</summary>
    public float size;

    /// <summary>World position of the grid's top-left corner.</summary>
    public Vector3 pos;

    public int row;

    public int column;
}

/// <summary>Checks a grid file against its header before anything is built from it.</summary>
internal static class GridFile
{
    /// <summary>
    /// Throws <see cref="InvalidDataException"/> unless the header describes a buildable grid and the cell table
    /// holds at least <c>row</c> rows of at least <c>column</c> cells. The table bounds the grid, so a file
    /// cannot ask for more cells than it carries.
    /// </summary>
    public static void Check<T>(string kind, GridData? data, T[]?[]? table)
    {
        if (data is null) throw new InvalidDataException($"{kind} file is not a JSON object");
        if (!float.IsFinite(data.size) || data.size <= 0f)
            throw new InvalidDataException($"{kind} file: \"size\" must be a positive number, not {data.size}");
        if (!float.IsFinite(data.pos.x) || !float.IsFinite(data.pos.y) || !float.IsFinite(data.pos.z))
            throw new InvalidDataException($"{kind} file: \"pos\" is out of range");
        if (data.row < 0 || data.column < 0)
            throw new InvalidDataException($"{kind} file: \"row\" and \"column\" must not be negative ({data.row} x {data.column})");
        if (data.size * data.row >= int.MaxValue || data.size * data.column >= int.MaxValue)
            throw new InvalidDataException($"{kind} file: the map extent ({data.size} x {data.row} x {data.column}) is too large");
        if (data.row == 0) return;
        if (table is null) throw new InvalidDataException($"{kind} file: \"nodes\" is missing");
        if (table.Length < data.row)
            throw new InvalidDataException($"{kind} file: \"nodes\" has {table.Length} rows, \"row\" says {data.row}");
        for (int r = 0; r < data.row; r++)
        {
            int n = table[r]?.Length ?? 0;
            if (n < data.column)
                throw new InvalidDataException($"{kind} file: \"nodes\" row {r} has {n} cells, \"column\" says {data.column}");
        }
    }
}

namespace Core.Map;

/// <summary>Keeps a walkability mask in the scene, sized by the painter or read from a mask file.</summary>
public class MaskGridPainter : GridPainter
{
    private MaskGrid? maskGrid;

    public MaskGrid? MaskGrid => maskGrid;

    /// <summary>Resizes the mask; cells inside both sizes keep their walkability, new cells are walkable.</summary>
    protected override void OnBuildGrids()
    {
        maskGrid ??= new MaskGrid();
        int rows = RowCount, columns = ColumnCount;
        if (maskGrid.Row == rows && maskGrid.Column == columns) return;
        int oldRows = maskGrid.Row, oldColumns = maskGrid.Column;
        var walkable = new bool[oldRows, oldColumns];
        for (int r = 0; r < oldRows; r++)
            for (int c = 0; c < oldColumns; c++) walkable[r, c] = maskGrid.GetNode(r, c)!.IsWalkable;
        maskGrid.Initial(rows, columns);
        for (int r = 0; r < Math.Min(rows, oldRows); r++)
            for (int c = 0; c < Math.Min(columns, oldColumns); c++) maskGrid.GetNode(r, c)!.SetWalkable(walkable[r, c]);
    }

    public override void UpdatePosition() => maskGrid?.SetGridPosition(transform.position, gridSize);

    /// <summary>
    /// Rebuilds the mask from a mask file. An absent or empty text changes nothing; malformed JSON or a file
    /// whose cells do not match its header throws before anything changes.
    /// </summary>
    public override void SetGridsConfig(string? jsonText)
    {
        if (string.IsNullOrEmpty(jsonText)) return;
        var data = JsonUtil.ToObject<MaskData>(jsonText);
        GridFile.Check("mask", data, data?.nodes);
        transform.position = data!.pos;
        mapWidth = (int)(data.size * data.column);
        mapLength = (int)(data.size * data.row);
        gridSize = data.size;
        var grid = new MaskGrid();
        grid.Initial(data);
        maskGrid = grid;
        UpdateBoxSize();
    }

    public override GridData GenerateGridsData()
    {
        var data = new MaskData { size = maskGrid?.GridSize ?? gridSize, pos = transform.position };
        if (maskGrid is null) return data;
        data.row = maskGrid.Row;
        data.column = maskGrid.Column;
        data.nodes = new int[data.row][];
        for (int r = 0; r < data.row; r++)
        {
            data.nodes[r] = new int[data.column];
            for (int c = 0; c < data.column; c++) data.nodes[r][c] = maskGrid.GetNode(r, c)!.IsWalkable ? 1 : 0;
        }
        return data;
    }
}

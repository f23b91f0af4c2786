using Engine;

namespace Core.Map;

/// <summary>Keeps a map grid of parts in the scene and passes every part change on to <see cref="updatePartEvent"/>.</summary>
public class MapGridPainter : GridPainter
{
    private MapGrid? mapGrid;

    /// <summary>Told of every part whose path changed; the map component creates and destroys instances here.</summary>
    public MapPartAction? updatePartEvent;

    public MapGrid? MapGrid => mapGrid;

    /// <summary>Resizes the map; parts of the cells inside both sizes move to the new cells, the others are cleared.</summary>
    protected override void OnBuildGrids()
    {
        mapGrid ??= new MapGrid { updatePartAction = OnUpdateMapPart };
        int rows = RowCount, columns = ColumnCount;
        if (mapGrid.Row == rows && mapGrid.Column == columns) return;

        int oldRows = mapGrid.Row, oldColumns = mapGrid.Column;
        var copies = new MapNode[oldRows, oldColumns];
        for (int r = 0; r < oldRows; r++)
        {
            for (int c = 0; c < oldColumns; c++)
            {
                var old = mapGrid.GetNode(r, c)!;
                var copy = new MapNode(r, c, null);
                copy.ground = Detach(copy, old.ground);
                copy.surface = Detach(copy, old.surface);
                copies[r, c] = copy;
            }
        }

        mapGrid.Initial(rows, columns);
        for (int r = 0; r < Math.Min(rows, oldRows); r++)
        {
            for (int c = 0; c < Math.Min(columns, oldColumns); c++)
            {
                var node = mapGrid.GetNode(r, c)!;
                var copy = copies[r, c];
                if (copy.ground is not null) node.ground = Copy(node, copy.ground);
                if (copy.surface is not null) node.surface = Copy(node, copy.surface);
            }
        }
    }

    /// <summary>A copy of the part on a cell without callback, then the old part cleared (its instance goes away).</summary>
    private static MapPart? Detach(MapNode copyNode, MapPart? old)
    {
        if (old is null) return null;
        var copy = Copy(copyNode, old);
        old.SetPath(null, null);
        return copy;
    }

    private static MapPart Copy(MapNode node, MapPart from)
    {
        var part = new MapPart(node, from.Type);
        part.SetAngle(from.Angle);
        part.SetPath(from.Path, from.GroupName);
        return part;
    }

    private void OnUpdateMapPart(MapPart mapPart) => updatePartEvent?.Invoke(mapPart);

    public override void UpdatePosition() => mapGrid?.SetGridPosition(transform.position, gridSize);

    /// <summary>
    /// Rebuilds the map from a map file: every part arrives through <see cref="updatePartEvent"/> while the cells
    /// are made, then the cells are placed. The old grid's instances are left alone. An absent or empty text
    /// changes nothing; malformed JSON or a file whose cells do not match its header throws before anything changes.
    /// </summary>
    public override void SetGridsConfig(string? jsonText)
    {
        if (string.IsNullOrEmpty(jsonText)) return;
        var data = JsonUtil.ToObject<MapData>(jsonText);
        GridFile.Check("map", data, data?.nodes);
        transform.position = data!.pos;
        mapWidth = (int)(data.size * data.column);
        mapLength = (int)(data.size * data.row);
        gridSize = data.size;
        var grid = new MapGrid { updatePartAction = OnUpdateMapPart };
        grid.Initial(data);
        mapGrid = grid;
        UpdateBoxSize();
    }

    public override GridData GenerateGridsData()
    {
        var data = new MapData { size = mapGrid?.GridSize ?? gridSize, pos = transform.position };
        if (mapGrid is null) return data;
        data.row = mapGrid.Row;
        data.column = mapGrid.Column;
        data.nodes = new NodeData?[data.row][];
        for (int r = 0; r < data.row; r++)
        {
            data.nodes[r] = new NodeData?[data.column];
            for (int c = 0; c < data.column; c++)
            {
                var node = mapGrid.GetNode(r, c)!;
                if (node.ground is null && node.surface is null) continue;
                data.nodes[r][c] = new NodeData { ground = Export(node.ground), surface = Export(node.surface) };
            }
        }
        return data;
    }

    private static PartData? Export(MapPart? part)
    {
        if (part is null) return null;
        // The instance's rotation is what an editor may have turned; without one the stored angle stands.
        var angle = EngineObject.IsAlive(part.Part) ? part.Part!.transform.localEulerAngles : part.Angle;
        return new PartData { path = part.Path, angle = angle, groupName = part.GroupName };
    }
}

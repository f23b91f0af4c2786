using Engine;

namespace Core.Map;

/// <summary>One part of a map cell in the map file.</summary>
public class PartData
{
    public string? path;
    public Vector3 angle;
    public string? groupName;
}

/// <summary>One map cell in the map file; either part may be absent.</summary>
public class NodeData
{
    public PartData? ground;
    public PartData? surface;
}

/// <summary>The map file: the grid header and a table of cells, each absent or a <see cref="NodeData"/>.</summary>
public class MapData : GridData
{
    public NodeData?[][]? nodes;
}

/// <summary>A grid of cells carrying part descriptions; every path change goes to <see cref="updatePartAction"/>.</summary>
public class MapGrid : Grid<MapNode, MapData>
{
    public MapPartAction? updatePartAction;

    protected override void CheckData(MapData data) => GridFile.Check("map", data, data.nodes);

    /// <summary>
    /// The cell's parts are made ground first; a part with a path raises the callback before it is stored in the
    /// cell and before the cell has its position.
    /// </summary>
    protected override MapNode CreateNode(int indexRow, int indexColumn, MapData? data)
    {
        var node = new MapNode(indexRow, indexColumn, updatePartAction);
        var cell = data?.nodes![indexRow][indexColumn];
        if (cell is null) return node;
        if (cell.ground is not null) node.ground = MakePart(node, PartType.Ground, cell.ground);
        if (cell.surface is not null) node.surface = MakePart(node, PartType.Surface, cell.surface);
        return node;
    }

    private static MapPart MakePart(MapNode node, PartType type, PartData data)
    {
        var part = new MapPart(node, type);
        part.SetAngle(data.angle);
        part.SetPath(data.path, data.groupName);
        return part;
    }
}

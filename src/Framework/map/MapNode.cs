using Engine;

namespace Core.Map;

/// <summary>A map cell with up to two parts, a ground and a surface standing on it.</summary>
public class MapNode : Node
{
    private readonly MapPartAction? updatePartAction;

    public MapPart? ground;
    public MapPart? surface;

    public MapNode(int indexRow, int indexColumn, MapPartAction? updatePartAction) : base(indexRow, indexColumn)
        => this.updatePartAction = updatePartAction;

    /// <summary>Places the cell and moves its part instances along.</summary>
    public override void SetPosition(Vector3 pos)
    {
        base.SetPosition(pos);
        ground?.UpdatePosition(pos);
        surface?.UpdatePosition(pos);
    }

    internal void OnUpdatePart(MapPart part) => updatePartAction?.Invoke(part);
}

using Engine;

namespace Core.Map;

public enum PartType
{
    Ground = 0,
    Surface = 1,
}

/// <summary>Raised when a part's asset path changed.</summary>
public delegate void MapPartAction(MapPart mapPart);

/// <summary>
/// One visual part of a cell: the template path, rotation and group name. The map keeps only the description;
/// whoever answers the cell's callback creates and destroys the instance.
/// </summary>
public class MapPart
{
    public MapPart(MapNode context, PartType type)
    {
        Context = context;
        Type = type;
    }

    public MapNode Context { get; }

    public PartType Type { get; }

    /// <summary>Template path; absent or empty shows nothing.</summary>
    public string? Path { get; private set; }

    public string? GroupName { get; private set; }

    /// <summary>Local rotation of the instance in Euler degrees.</summary>
    public Vector3 Angle { get; private set; }

    /// <summary>The live instance, if any.</summary>
    public GameObject? Part { get; private set; }

    /// <summary>A changed path stores both values and tells the cell; the same path changes nothing, not even the group.</summary>
    public void SetPath(string? path, string? groupName)
    {
        if (string.Equals(path, Path, StringComparison.Ordinal)) return;
        Path = path;
        GroupName = groupName;
        Context?.OnUpdatePart(this);
    }

    public void SetAngle(Vector3 angle)
    {
        Angle = angle;
        if (EngineObject.IsAlive(Part)) Part!.transform.localEulerAngles = angle;
    }

    /// <summary>Moves the instance, if any, to a world position; the part keeps no position of its own.</summary>
    public void UpdatePosition(Vector3 pos)
    {
        if (EngineObject.IsAlive(Part)) Part!.transform.position = pos;
    }

    public void SetPart(GameObject? part) => Part = part;

    public override string ToString() => $"MapPart({Type},{Path})";
}

using Engine;

namespace Core.Map;

/// <summary>
/// Owns one grid in a scene: the map's extent and cell size, and a thin trigger box over the whole map for
/// touch picking. The grid's top-left corner is the painter's world position.
/// </summary>
public abstract class GridPainter : MonoBehaviour
{
    [SerializeField] protected int mapLength = 40;
    [SerializeField] protected int mapWidth = 40;
    [SerializeField] protected float gridSize = 1f;
    private BoxCollider? box;

    /// <summary>Extent along +x in world units.</summary>
    public int MapWidth { get => mapWidth; set => mapWidth = value; }

    /// <summary>Extent along -z in world units.</summary>
    public int MapLength { get => mapLength; set => mapLength = value; }

    public float GridSize { get => gridSize; set => gridSize = value; }

    public int RowCount => (int)MathF.Floor(mapLength / gridSize);

    public int ColumnCount => (int)MathF.Floor(mapWidth / gridSize);

    protected override void Awake() => BuildGrid();

    /// <summary>Sizes the grid to the extent and places it; a non-positive size or extent leaves it alone.</summary>
    public void BuildGrid()
    {
        if (!(gridSize > 0f) || mapWidth < 1 || mapLength < 1) return;
        OnBuildGrids();
        UpdatePosition();
        UpdateBoxSize();
    }

    /// <summary>Creates or resizes the owned grid to <see cref="RowCount"/> x <see cref="ColumnCount"/>.</summary>
    protected abstract void OnBuildGrids();

    /// <summary>Places the owned grid at the painter's world position.</summary>
    public abstract void UpdatePosition();

    /// <summary>The owned grid as a file record (editor tooling).</summary>
    public abstract GridData GenerateGridsData();

    /// <summary>Rebuilds the grid from a file's text; the base reads nothing.</summary>
    public virtual void SetGridsConfig(string? jsonText) { }

    protected void UpdateBoxSize()
    {
        if (box is null) return;
        box.center = new Vector3(mapWidth * 0.5f, 0f, -mapLength * 0.5f);
        box.size = new Vector3(mapWidth, 0.05f, mapLength);
    }

    public void SetBoxActive(bool enable)
    {
        if (box is null)
        {
            box = gameObject.AddComponent<BoxCollider>();
            box.isTrigger = true;
            UpdateBoxSize();
        }
        box.enabled = enable;
    }
}

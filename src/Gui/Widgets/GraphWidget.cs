/*
 * Keeps a shape kind with its size, colours and points, and turns them into mesh geometry when the
 * renderer calls Populate. The Draw methods and SetShapeData write the fields first and assign
 * shape last, since its setter invalidates the mesh. Hit testing follows the same shape data.
 */
namespace Gui;

/// <summary>A plain shape: rectangle, ellipse or polygon, with fill and line colours.</summary>
public class GraphWidget : Widget
{
    private GraphShape _shape;
    private Color _fill = Color.white, _line = Color.black;
    private float _lineSize;
    private Vector2[] _points = Array.Empty<Vector2>();

    public GraphWidget() => touchable = false;

    public GraphShape shape { get => _shape; private set { _shape = value; visual.InvalidateMesh(); } }
    public Color fillColor { get => _fill; set { _fill = value; visual.InvalidateMesh(); } }
    public Color lineColor { get => _line; set { _line = value; visual.InvalidateMesh(); } }
    public float lineSize { get => _lineSize; set { _lineSize = value; visual.InvalidateMesh(); } }
    public IReadOnlyList<Vector2> polygonPoints => _points;

    public void DrawRect(float aWidth, float aHeight, float lineSize, Color lineColor, Color fillColor)
    {
        // This parameter list hides the lineSize and lineColor properties, so the fields are
        // written directly and the shape setter does the one invalidation needed.
        SetSize(aWidth, aHeight);
        (_lineSize, _line, _fill) = (lineSize, lineColor, fillColor);
        shape = GraphShape.Rect;
    }

    public void DrawEllipse(float aWidth, float aHeight, Color fillColor, float lineSize = 0, Color? lineColor = null)
    {
        SetSize(aWidth, aHeight);
        (_lineSize, _line, _fill) = (lineSize, lineColor ?? Color.black, fillColor);
        shape = GraphShape.Ellipse;
    }

    /// <summary>A polygon through <paramref name="points"/> (local units), filled as a fan from the first point.</summary>
    public void DrawPolygon(float aWidth, float aHeight, IReadOnlyList<Vector2> points, Color fillColor, float lineSize = 0, Color? lineColor = null)
    {
        SetSize(aWidth, aHeight);
        // Copied, so later changes to the caller's list do not affect the shape.
        _points = points.ToArray();
        (_lineSize, _line, _fill) = (lineSize, lineColor ?? Color.black, fillColor);
        shape = GraphShape.Polygon;
    }

    /// <summary>
    /// Colours and points are kept; Populate adds nothing for Empty.
    /// </summary>
    public void Clear() => shape = GraphShape.Empty;

    protected internal override bool HitTestLocal(Vector2 local)
    {
        if (!base.HitTestLocal(local)) return false;
        switch (_shape)
        {
            case GraphShape.Ellipse:
                float rx = width / 2, ry = height / 2;
                // Avoids dividing by zero for a flat ellipse, which cannot be hit.
                if (rx <= 0 || ry <= 0) return false;
                float dx = (local.x - rx) / rx, dy = (local.y - ry) / ry;
                // Offsets are in units of the radii: in a 100 by 50 box, (90, 25) gives 0.64 and
                // hits, while (95, 45) gives 0.81 + 0.64 = 1.45 and misses.
                return dx * dx + dy * dy <= 1f;
            case GraphShape.Polygon:
                return MeshBuilder.PointInPolygon(_points, local);
            default:
                // Other kinds, Empty included, accept whatever the base test accepted.
                return true;
        }
    }

    internal override void Populate(MeshBuilder mesh)
    {
        var r = new Rect(0, 0, width, height);
        switch (_shape)
        {
            case GraphShape.Rect: mesh.AddRectShape(r, _lineSize, _line, _fill); break;
            case GraphShape.Ellipse: mesh.AddEllipse(r, _lineSize, _line, _fill); break;
            case GraphShape.Polygon: mesh.AddPolygon(_points, _lineSize, _line, _fill); break;
        }
    }

    internal override void ReadKindData(PackageReader buffer) => WidgetSetup.ReadGraph(this, buffer);

    /// <summary>
    /// Takes over the given array without copying it and leaves the size alone, unlike DrawPolygon.
    /// </summary>
    internal void SetShapeData(GraphShape s, float line, Color lineC, Color fillC, Vector2[] pts)
    {
        (_lineSize, _line, _fill, _points) = (line, lineC, fillC, pts);
        shape = s;
    }
}

/*
 * Turns small text drawings into what the map tests need: a ready MaskGrid, a MaskData object or
 * the JSON of a mask file. The three forms follow the same rules, so a drawing means the same
 * whichever way it is loaded. Helpers for cell centres and for printing points as cells complete
 * it.
 */
using System.Globalization;
using System.Text;
using Core.Map;
using Engine;

namespace Framework.Tests.Map;

/// <summary>Masks drawn as text: one string per row, '.' walkable, '#' blocked.</summary>
internal static class MapKit
{
    public static MaskGrid Mask(params string[] rows) => Mask(1f, Vector3.zero, rows);

    public static MaskGrid Mask(float size, Vector3 origin, params string[] rows)
    {
        var grid = new MaskGrid();
        grid.Initial(MaskData(size, origin, rows));
        return grid;
    }

    /// <summary>
    /// The column count comes from the first string, so the strings of a drawing should be equally
    /// long. Any character other than '#' becomes 1, and no strings at all give a 0 x 0 table.
    /// </summary>
    public static MaskData MaskData(float size, Vector3 origin, string[] rows) => new()
    {
        size = size,
        pos = origin,
        row = rows.Length,
        column = rows.Length == 0 ? 0 : rows[0].Length,
        nodes = rows.Select(r => r.Select(ch => ch == '#' ? 0 : 1).ToArray()).ToArray(),
    };

    public static string MaskJson(params string[] rows) => MaskJson(1f, Vector3.zero, rows);

    public static string MaskJson(float size, Vector3 origin, params string[] rows)
    {
        var sb = new StringBuilder();
        // The invariant culture keeps 0.5 from being written as 0,5, which would break the JSON on
        // some machines. Doubled braces stand for literal ones.
        sb.Append(CultureInfo.InvariantCulture, $"{{\"size\":{size},\"pos\":{Vec(origin)},\"row\":{rows.Length},\"column\":{(rows.Length == 0 ? 0 : rows[0].Length)},\"nodes\":[");
        sb.Append(string.Join(",", rows.Select(r => "[" + string.Join(",", r.Select(ch => ch == '#' ? "0" : "1")) + "]")));
        sb.Append("]}");
        return sb.ToString();
    }

    public static string Vec(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{v.x},\"y\":{v.y},\"z\":{v.z}}}");

    /// <summary>Centre of cell (r, c) on a grid of this size and origin.</summary>
    public static Vector3 Centre(int r, int c, float size = 1f, Vector3 origin = default)
        => origin + new Vector3((c + 0.5f) * size, 0f, -(r + 0.5f) * size);

    /// <summary>"r,c" of the cells at each point, for readable assertions.</summary>
    public static string Cells(MaskGrid grid, IEnumerable<Vector3> points)
        => string.Join(" ", points.Select(p => grid.GetNode(p) is { } n ? $"{n.IndexRow},{n.IndexColumn}" : "-"));
}

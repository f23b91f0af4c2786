namespace Engine;

/// <summary>One corner of a screen-space triangle: pixels from the top-left corner (y down), texture coordinates, colour.</summary>
public struct ScreenVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;

    public ScreenVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }
}

/// <summary>
/// 2D drawing over the cameras' picture, for UI layers: coloured, textured triangles, text, and nested clip
/// rectangles. Coordinates are pixels from the top-left corner of the screen, y growing downward; texture
/// coordinates have (0, 0) at the bottom-left of the image. Winding does not matter.
/// </summary>
public interface IScreenDrawer
{
    int width { get; }
    int height { get; }

    /// <summary>Triangles given by index triples into <paramref name="vertices"/>; a null texture draws plain colour.</summary>
    void DrawTriangles(Texture? texture, ReadOnlySpan<ScreenVertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>Text with its top-left corner at <paramref name="position"/>; a null font is the default font.</summary>
    void DrawText(Font? font, string text, Vector2 position, float size, Color color, float spacing = 0f);

    Vector2 MeasureText(Font? font, string text, float size, float spacing = 0f);

    /// <summary>Clips later drawing to the rectangle, intersected with the clip already in force.</summary>
    void PushClip(Rect rect);

    void PopClip();

    /// <summary>The clip in force, or null when nothing clips.</summary>
    Rect? clipRect { get; }
}

/// <summary>The clip stack and the checks every screen drawer shares; a backend draws what passes.</summary>
public abstract class ScreenDrawerBase : IScreenDrawer
{
    private readonly List<Rect> clips = new();

    public abstract int width { get; }
    public abstract int height { get; }

    public Rect? clipRect => clips.Count == 0 ? null : clips[^1];

    private bool ClippedAway => clips.Count > 0 && (clips[^1].width <= 0f || clips[^1].height <= 0f);

    public void DrawTriangles(Texture? texture, ReadOnlySpan<ScreenVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length < 3 || ClippedAway) return;
        int n = indices.Length - indices.Length % 3;
        for (int i = 0; i < n; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {indices[i]} is outside the {vertices.Length} vertices.");
        }
        DrawTrianglesCore(texture is not null && EngineObject.IsAlive(texture) ? texture : null, vertices, indices[..n]);
    }

    public void DrawText(Font? font, string text, Vector2 position, float size, Color color, float spacing = 0f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f || ClippedAway) return;
        DrawTextCore(EngineObject.IsAlive(font) ? font! : Font.GetDefault(), text, position, size, color, spacing);
    }

    public Vector2 MeasureText(Font? font, string text, float size, float spacing = 0f)
        => (EngineObject.IsAlive(font) ? font! : Font.GetDefault()).MeasureText(text, size, spacing);

    public void PushClip(Rect rect)
    {
        var r = Rect.MinMaxRect(rect.xMin, rect.yMin, rect.xMax, rect.yMax);
        if (clips.Count > 0)
        {
            var c = clips[^1];
            float x0 = MathF.Max(c.xMin, r.xMin), y0 = MathF.Max(c.yMin, r.yMin);
            float x1 = MathF.Min(c.xMax, r.xMax), y1 = MathF.Min(c.yMax, r.yMax);
            r = Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
        clips.Add(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        clips.RemoveAt(clips.Count - 1);
        ApplyClip(clipRect);
    }

    /// <summary>Drops clips a layer left pushed, so one layer's mistake does not clip the next.</summary>
    protected internal void ResetClips()
    {
        if (clips.Count == 0) return;
        clips.Clear();
        ApplyClip(null);
    }

    protected abstract void ApplyClip(Rect? rect);
    protected abstract void DrawTrianglesCore(Texture? texture, ReadOnlySpan<ScreenVertex> vertices, ReadOnlySpan<int> indices);
    protected abstract void DrawTextCore(Font font, string text, Vector2 position, float size, Color color, float spacing);
}

/// <summary>Shapes built on the triangle call.</summary>
public static class ScreenDrawerExtensions
{
    private static readonly int[] QuadIndices = { 0, 1, 2, 0, 2, 3 };

    public static void DrawRect(this IScreenDrawer d, Rect rect, Color color) => d.DrawTexture(null, rect, new Rect(0f, 0f, 1f, 1f), color);

    /// <summary>The texture (or the part given by <paramref name="uv"/>) stretched over <paramref name="rect"/>.</summary>
    public static void DrawTexture(this IScreenDrawer d, Texture? texture, Rect rect, Rect uv, Color tint)
    {
        Color32 c = tint;
        Span<ScreenVertex> v = stackalloc ScreenVertex[4];
        // Screen y grows downward while texture v grows upward: the rect's top edge takes the uv's top.
        v[0] = new ScreenVertex(new Vector2(rect.xMin, rect.yMax), new Vector2(uv.xMin, uv.yMin), c);
        v[1] = new ScreenVertex(new Vector2(rect.xMin, rect.yMin), new Vector2(uv.xMin, uv.yMax), c);
        v[2] = new ScreenVertex(new Vector2(rect.xMax, rect.yMin), new Vector2(uv.xMax, uv.yMax), c);
        v[3] = new ScreenVertex(new Vector2(rect.xMax, rect.yMax), new Vector2(uv.xMax, uv.yMin), c);
        d.DrawTriangles(texture, v, QuadIndices);
    }

    public static void DrawTexture(this IScreenDrawer d, Texture texture, Rect rect) => d.DrawTexture(texture, rect, new Rect(0f, 0f, 1f, 1f), Color.white);
}

/// <summary>
/// A screen-space layer drawn every frame after all cameras, in increasing <see cref="sortingOrder"/>
/// (equal orders in creation order). An <see cref="overlay"/> layer (a screen-space overlay canvas) draws after
/// every layer that stands in for a camera (such as the UI package's stage), whatever their orders; among
/// overlays the order decides again. Dispose removes it.
/// </summary>
public sealed class ScreenLayer : IDisposable
{
    private static readonly List<ScreenLayer> layers = new();
    private static long nextSerial;
    private readonly Action<IScreenDrawer> draw;
    private readonly long serial;

    public ScreenLayer(int sortingOrder, Action<IScreenDrawer> draw) : this(sortingOrder, draw, false) { }

    public ScreenLayer(int sortingOrder, Action<IScreenDrawer> draw, bool overlay)
    {
        this.draw = draw ?? throw new ArgumentNullException(nameof(draw));
        this.sortingOrder = sortingOrder;
        this.overlay = overlay;
        serial = nextSerial++;
        layers.Add(this);
    }

    public int sortingOrder { get; set; }
    public bool overlay { get; }
    public bool enabled { get; set; } = true;
    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        layers.Remove(this);
    }

    internal void Draw(IScreenDrawer d) => draw(d);

    private static readonly Comparison<ScreenLayer> DrawOrder = static (a, b) =>
    {
        if (a.overlay != b.overlay) return a.overlay ? 1 : -1;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        return a.serial.CompareTo(b.serial);
    };

    internal static List<ScreenLayer> Sorted(List<ScreenLayer> into)
    {
        into.Clear();
        foreach (var l in layers) if (l.enabled) into.Add(l);
        into.Sort(DrawOrder);
        return into;
    }

    static ScreenLayer() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        foreach (var l in layers.ToArray()) l.IsDisposed = true;
        layers.Clear();
    }
}

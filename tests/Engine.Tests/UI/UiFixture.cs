/*
 * Gives UI tests a world with a fixed 800 by 600 screen and a drawer that records geometry instead
 * of painting it. ScreenOnlyBackend ignores the frame and camera calls and hands out its one
 * CapturingDrawer each time, so batches of successive frames pile up in the same list unless a
 * test clears it. UiFixture's constructor builds the loop and sets the screen size before a
 * derived test uses the static helpers to create canvases and rects.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Keeps every triangle a canvas hands the screen, with the clip in force.</summary>
internal sealed class CapturingDrawer : ScreenDrawerBase
{
    public sealed record Batch(Texture? Texture, ScreenVertex[] Vertices, int[] Indices, Rect? Clip);

    public readonly List<Batch> Batches = new();
    public override int width => 800;
    public override int height => 600;
    protected override void ApplyClip(Rect? rect) { }
    /// <summary>
    /// The spans are copied because they are valid only during the call, while a Batch is read
    /// after drawing has ended.
    /// </summary>
    protected override void DrawTrianglesCore(Texture? texture, ReadOnlySpan<ScreenVertex> vertices, ReadOnlySpan<int> indices)
        => Batches.Add(new Batch(texture, vertices.ToArray(), indices.ToArray(), clipRect));
    protected override void DrawTextCore(Font font, string text, Vector2 position, float size, Color color, float spacing) { }
}

internal sealed class ScreenOnlyBackend : IRenderBackend
{
    public readonly CapturingDrawer Screen = new();
    public void BeginFrame(int width, int height) { }
    public void BeginCamera(in CameraSetup setup) { }
    public void Draw(in DrawCall call) { }
    public void EndCamera() { }
    public IScreenDrawer BeginScreen() => Screen;
    public void EndScreen() { }
    public void EndFrame() { }
}

/// <summary>A fresh world with an 800 × 600 screen and helpers to build UI trees.</summary>
public abstract class UiFixture
{
    internal readonly EngineLoop Loop;

    protected UiFixture()
    {
        Loop = new EngineLoop(new ManualClock());
        // CapturingDrawer reports the same size from its own literals, so the two must be changed
        // together.
        Screen.SetSize(800, 600);
    }

    internal static Canvas NewCanvas(string name = "Canvas", float scale = 1f, int order = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.scaleFactor = scale;
        c.sortingOrder = order;
        return c;
    }

    internal static RectTransform NewRect(string name, Component parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    internal static T Add<T>(RectTransform rt) where T : Component => rt.gameObject.AddComponent<T>();

    internal static void AssertRect(Rect expected, Rect actual)
    {
        // Both values are rounded to three decimals before the comparison, so 100.0002 passes for
        // 100.
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }
}

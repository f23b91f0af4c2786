namespace Gui;

public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

public enum ScreenMatchMode { MatchWidthOrHeight = 0, MatchWidth = 1, MatchHeight = 2 }

/// <summary>
/// Maps the design resolution to the window: the scale factor is screen pixels per UI unit, recomputed when
/// the window size changes, and the root is resized to match.
/// </summary>
public sealed class ContentScaler : MonoBehaviour
{
    private int lastW = -1, lastH = -1;
    private bool dirty = true;

    public ScaleMode scaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    public int designResolutionX { get; private set; }
    public int designResolutionY { get; private set; }

    /// <summary>Screen pixels per UI unit.</summary>
    public float scaleFactor { get; private set; } = 1f;

    public void SetDesignResolution(int x, int y, ScreenMatchMode match = ScreenMatchMode.MatchWidthOrHeight)
    {
        designResolutionX = x;
        designResolutionY = y;
        screenMatchMode = match;
        scaleMode = x > 0 && y > 0 ? ScaleMode.ScaleWithScreenSize : ScaleMode.ConstantPixelSize;
        dirty = true;
        ApplyNow();
    }

    /// <summary>Recomputes the factor if the window or the design changed and resizes the root.</summary>
    public void ApplyNow()
    {
        int w = Screen.width, h = Screen.height;
        if (!dirty && w == lastW && h == lastH) return;
        dirty = false;
        lastW = w;
        lastH = h;
        scaleFactor = Compute(w, h);
        var root = RootWidget.instance;
        root?.SetSize(MathF.Ceiling(w / scaleFactor), MathF.Ceiling(h / scaleFactor));
    }

    internal float Compute(int w, int h)
    {
        if (scaleMode != ScaleMode.ScaleWithScreenSize || designResolutionX <= 0 || designResolutionY <= 0 || w <= 0 || h <= 0) return 1f;
        // A landscape design on a portrait screen (and the reverse) is matched with its sides swapped.
        int dx = designResolutionX, dy = designResolutionY;
        if ((w > h) != (dx > dy) && dx != dy) (dx, dy) = (dy, dx);
        float sx = (float)w / dx, sy = (float)h / dy;
        return screenMatchMode switch
        {
            ScreenMatchMode.MatchWidth => sx,
            ScreenMatchMode.MatchHeight => sy,
            _ => MathF.Min(sx, sy),
        };
    }
}

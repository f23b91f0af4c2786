namespace Engine.UI;

/// <summary>Fades everything below it and can take it out of pointer hits and interaction.</summary>
public sealed class CanvasGroup : MonoBehaviour
{
    private float m_Alpha = 1f;

    public float alpha { get => m_Alpha; set => m_Alpha = Math.Clamp(value, 0f, 1f); }
    public bool blocksRaycasts { get; set; } = true;
    public bool interactable { get; set; } = true;

    /// <summary>False when an enabled group at or above <paramref name="go"/> blocks no raycasts.</summary>
    public static bool AllowsRaycast(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && IsAlive(g) && g.enabled && !g.blocksRaycasts) return false;
        }
        return true;
    }

    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && IsAlive(g) && g.enabled && !g.interactable) return false;
        }
        return true;
    }
}

/// <summary>Sets its canvas's scale from the screen size before each layout.</summary>
public sealed class CanvasScaler : MonoBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float scaleFactor { get; set; } = 1f;
    public Vector2 referenceResolution { get; set; } = new(800f, 600f);

    /// <summary>0 follows the width, 1 the height, values between blend them logarithmically.</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>The scale for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ScaleFor(float width, float height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        var r = referenceResolution;
        if (r.x <= 0f || r.y <= 0f || width <= 0f || height <= 0f) return 1f;
        float lw = MathF.Log2(width / r.x), lh = MathF.Log2(height / r.y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    // Also before the frame's input, so pointer hits use this frame's scale.
    protected override void Update()
    {
        var c = gameObject.GetComponent<Canvas>();
        if (c is not null && IsAlive(c)) Apply(c);
    }

    /// <summary>Applies the scaler of <paramref name="canvas"/> now, for code that lays out before the frame is drawn.</summary>
    public static void ApplyNow(Canvas canvas) => Apply(canvas);

    internal static void Apply(Canvas canvas)
    {
        var s = canvas.gameObject.GetComponent<CanvasScaler>();
        if (s is null || !IsAlive(s) || !s.enabled) return;
        canvas.scaleFactor = s.ScaleFor(Screen.width, Screen.height);
    }
}

/// <summary>Marks a canvas whose graphics take pointer hits; the event system tests every root canvas.</summary>
public sealed class GraphicRaycaster : MonoBehaviour
{
    public bool ignoreReversedGraphics { get; set; } = true;
}

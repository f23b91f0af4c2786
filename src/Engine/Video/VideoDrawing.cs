namespace Engine;

/// <summary>
/// Where decoded video shows: a player on a camera's far plane is drawn by that camera before its scene, on the
/// near plane after it; on a camera that stands for a screen layer, right before or right after that layer; with
/// no camera to draw it, above everything. The picture keeps its aspect inside the view.
/// </summary>
internal static class VideoDrawing
{
    private const int TopOrder = int.MaxValue - 16;
    private static readonly List<VideoPlayer> showing = new();
    private static readonly Dictionary<VideoPlayer, QuadBuffer> planes = new();
    private static ScreenLayer? top;
    private static Material? material;
    private static readonly ScreenVertex[] screenQuad = new ScreenVertex[4];
    private static readonly int[] screenIndices = { 0, 1, 2, 0, 2, 3 };

    public static void Show(VideoPlayer p)
    {
        if (!showing.Contains(p)) showing.Add(p);
        if (top is null || top.IsDisposed) top = new ScreenLayer(TopOrder, DrawTop);
    }

    public static void Hide(VideoPlayer p)
    {
        showing.Remove(p);
        if (planes.Remove(p, out var q)) q.Destroy();
    }

    private static bool OnCamera(VideoPlayer p, out Camera? cam)
    {
        cam = EngineObject.IsAlive(p.targetCamera) && p.targetCamera!.isActiveAndEnabled ? p.targetCamera : null;
        return p.renderMode is VideoRenderMode.CameraFarPlane or VideoRenderMode.CameraNearPlane;
    }

    /// <summary>The live, enabled screen layer the camera stands for, or null.</summary>
    private static ScreenLayer? LayerOf(Camera? cam)
        => cam?.screenLayer is { IsDisposed: false, enabled: true } l ? l : null;

    private static bool Ready(VideoPlayer p) => EngineObject.IsAlive(p) && p.isActiveAndEnabled && p.Shows && p.texture is not null && p.decodedFrame >= 0;

    /// <summary>Inside the pipeline's camera pass: the players on this camera's far (<paramref name="far"/>) or near plane.</summary>
    public static void DrawPlanes(IRenderBackend backend, Camera cam, bool far)
    {
        for (int i = 0; i < showing.Count; i++)
        {
            var p = showing[i];
            if (!Ready(p) || !OnCamera(p, out var target) || !ReferenceEquals(target, cam) || LayerOf(cam) is not null) continue;
            if ((p.renderMode == VideoRenderMode.CameraFarPlane) != far) continue;
            float dist = far ? cam.farClipPlane * 0.999f : cam.nearClipPlane * 1.001f;
            Fit(p.texture!, cam.pixelRect.width, cam.pixelRect.height, out float x0, out float y0, out float x1, out float y1);
            if (!planes.TryGetValue(p, out var q)) planes[p] = q = new QuadBuffer();
            q.Begin();
            q.Add(cam.ViewportToWorldPoint(new Vector3(x0, y0, dist)), cam.ViewportToWorldPoint(new Vector3(x0, y1, dist)),
                cam.ViewportToWorldPoint(new Vector3(x1, y1, dist)), cam.ViewportToWorldPoint(new Vector3(x1, y0, dist)),
                new Rect(0f, 0f, 1f, 1f), Color.white);
            var mesh = q.End();
            if (mesh is null) continue;
            material = EngineObject.IsAlive(material) ? material : new Material(Shader.Find("Unlit/Texture")) { name = "Video", hideFlags = HideFlags.DontSave };
            backend.Draw(new DrawCall { mesh = mesh, material = material!, matrix = Matrix4x4.identity, tint = Color.white, texture = p.texture });
        }
    }

    private static void DrawTop(IScreenDrawer d)
    {
        for (int i = 0; i < showing.Count; i++)
        {
            var p = showing[i];
            if (Ready(p) && OnCamera(p, out var cam) && cam is null) DrawOnScreen(d, p.texture!, new Rect(0f, 0f, 1f, 1f));
        }
    }

    /// <summary>Between the screen layers: the players on the planes of the camera that stands for <paramref name="layer"/>.</summary>
    public static void DrawBeside(ScreenLayer layer, IScreenDrawer d, bool before)
    {
        for (int i = 0; i < showing.Count; i++)
        {
            var p = showing[i];
            if (!Ready(p) || !OnCamera(p, out var cam) || !ReferenceEquals(LayerOf(cam), layer)) continue;
            if ((p.renderMode == VideoRenderMode.CameraFarPlane) != before) continue;
            var r = cam!.rect;
            DrawOnScreen(d, p.texture!, Rect.MinMaxRect(Mathf.Clamp01(r.xMin), Mathf.Clamp01(r.yMin), Mathf.Clamp01(r.xMax), Mathf.Clamp01(r.yMax)));
        }
    }

    /// <summary>The picture fitted into a view given in screen fractions from the bottom-left.</summary>
    private static void DrawOnScreen(IScreenDrawer d, Texture tex, Rect view)
    {
        float vw = view.width * d.width, vh = view.height * d.height;
        if (vw <= 0f || vh <= 0f) return;
        Fit(tex, vw, vh, out float x0, out float y0, out float x1, out float y1);
        // Screen positions run down from the top; the picture's first row is its bottom.
        float left = view.xMin * d.width, top = (1f - view.yMax) * d.height;
        float l = left + x0 * vw, r = left + x1 * vw, t = top + (1f - y1) * vh, b = top + (1f - y0) * vh;
        var white = new Color32(255, 255, 255, 255);
        screenQuad[0] = new ScreenVertex(new Vector2(l, t), new Vector2(0f, 1f), white);
        screenQuad[1] = new ScreenVertex(new Vector2(r, t), new Vector2(1f, 1f), white);
        screenQuad[2] = new ScreenVertex(new Vector2(r, b), new Vector2(1f, 0f), white);
        screenQuad[3] = new ScreenVertex(new Vector2(l, b), new Vector2(0f, 0f), white);
        d.DrawTriangles(tex, screenQuad, screenIndices);
    }

    /// <summary>The largest rectangle of the picture's aspect inside a view, in view fractions.</summary>
    internal static void Fit(Texture tex, float viewW, float viewH, out float x0, out float y0, out float x1, out float y1)
    {
        float view = viewH > 0f ? viewW / viewH : 1f, pic = (float)tex.width / tex.height;
        float w = pic >= view ? 1f : pic / view, h = pic >= view ? view / pic : 1f;
        x0 = (1f - w) * 0.5f; x1 = x0 + w;
        y0 = (1f - h) * 0.5f; y1 = y0 + h;
    }
}

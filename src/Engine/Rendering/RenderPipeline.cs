namespace Engine;

/// <summary>A light as the backend sees it: colour already multiplied by intensity.</summary>
public struct LightData
{
    public LightType type;
    public Vector3 position;
    /// <summary>The way the light travels (a directional light's forward axis).</summary>
    public Vector3 direction;
    public Color color;
    public float range;
}

/// <summary>The lights in force for one camera.</summary>
public sealed class SceneLighting
{
    public const int MaxLights = 4;

    public Color ambient;
    public readonly LightData[] lights = new LightData[MaxLights];
    public int count;
}

/// <summary>What the backend needs to start drawing one camera.</summary>
public struct CameraSetup
{
    public Camera camera;
    /// <summary>Pixels, from the bottom-left corner of the screen.</summary>
    public Rect viewport;
    public CameraClearFlags clearFlags;
    public Color backgroundColor;
    public Matrix4x4 view;
    public Matrix4x4 projection;
    public SceneLighting lighting;
}

/// <summary>One mesh to draw: the texture overrides the material's main texture when not null; tint multiplies its colour.</summary>
public struct DrawCall
{
    public Mesh mesh;
    public Material material;
    public Matrix4x4 matrix;
    public Color tint;
    public Texture? texture;
}

/// <summary>The drawing side of a platform: the pipeline decides what and in which order, the backend draws it.</summary>
public interface IRenderBackend
{
    /// <summary>Starts a frame of the given size in pixels; the screen starts black.</summary>
    void BeginFrame(int width, int height);
    void BeginCamera(in CameraSetup setup);
    /// <summary>Right after a camera that clears with the sky box began: the sky behind everything it draws.</summary>
    void DrawSky(in SkyDraw sky) { }
    void Draw(in DrawCall call);
    void EndCamera();
    /// <summary>After every camera: the 2D drawer for the screen layers.</summary>
    IScreenDrawer BeginScreen();
    void EndScreen();
    void EndFrame();
}

/// <summary>
/// The frame's drawing order: cameras by depth, each drawing the renderers on its layers (opaque near to far,
/// then transparent far to near), then the screen layers on top.
/// </summary>
public static class RenderPipeline
{
    private struct Item
    {
        public DrawCall call;
        public int queue;
        public int sortingOrder;
        public float distance;
        public int serial;
    }

    private static readonly List<Camera> cameras = new();
    private static readonly List<ScreenLayer> screenLayers = new();
    private static readonly SceneLighting lighting = new();
    private static Item[] items = new Item[256];
    private static Material? errorMaterial;

    // A comparison, not a comparer: sorting through a comparer wraps its Compare in a new delegate on every sort.
    private static readonly Comparison<Item> ItemOrder = static (a, b) =>
    {
        if (a.queue != b.queue) return a.queue.CompareTo(b.queue);
        if (a.queue >= 2500)
        {
            if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
            if (a.distance != b.distance) return b.distance.CompareTo(a.distance);
        }
        else if (a.distance != b.distance) return a.distance.CompareTo(b.distance);
        return a.serial.CompareTo(b.serial);
    };

    /// <summary>Renderers without a material show in this colour, as a hint that one is missing.</summary>
    internal static Material ErrorMaterial
        => EngineObject.IsAlive(errorMaterial) ? errorMaterial! : errorMaterial = new Material(Shader.Find("Unlit/Color")) { name = "Error", color = Color.magenta };

    public static void Render(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        backend.BeginFrame(Screen.width, Screen.height);
        var renderers = RenderRegistry.Renderers;
        for (int i = 0; i < renderers.Count; i++) renderers[i].isVisible = false;

        foreach (var cam in Camera.Sorted(cameras))
        {
            var viewport = cam.pixelRect;
            if (viewport.width <= 0f || viewport.height <= 0f) continue;
            Camera.current = cam;
            Camera.RaisePreRender(cam);
            try { RenderCamera(backend, cam, viewport); }
            finally { Camera.current = null; }
        }

        var drawer = backend.BeginScreen();
        foreach (var layer in ScreenLayer.Sorted(screenLayers))
        {
            VideoDrawing.DrawBeside(layer, drawer, before: true);
            try { layer.Draw(drawer); }
            catch (Exception e) { Debug.LogException(World.Unwrap(e)); }
            (drawer as ScreenDrawerBase)?.ResetClips();
            VideoDrawing.DrawBeside(layer, drawer, before: false);
        }
        backend.EndScreen();
        backend.EndFrame();
    }

    private static void RenderCamera(IRenderBackend backend, Camera cam, Rect viewport)
    {
        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        var planes = Frustum.FromMatrix(proj * view);
        var camPos = cam.transform.position;
        var camFwd = cam.transform.forward;
        CollectLights(cam);

        backend.BeginCamera(new CameraSetup
        {
            camera = cam,
            viewport = viewport,
            clearFlags = cam.clearFlags,
            backgroundColor = cam.backgroundColor,
            view = view,
            projection = proj,
            lighting = lighting,
        });
        if (cam.clearFlags == CameraClearFlags.Skybox && EngineObject.IsAlive(RenderSettings.skybox))
            backend.DrawSky(SkyDraw.Describe(RenderSettings.skybox!));

        int count = 0;
        int mask = cam.cullingMask;
        var renderers = RenderRegistry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var go = r.gameObject;
            if ((mask & (1 << go.layer)) == 0) continue;
            var mesh = r.GetRenderMesh();
            if (mesh is null || mesh.vertexCount == 0) continue;
            var matrix = r.GetRenderMatrix();
            var box = Renderer.TransformBounds(mesh.bounds, matrix);
            if (!planes.Intersects(box)) continue;
            var material = r.sharedMaterial ?? ErrorMaterial;
            if (count == items.Length) Array.Resize(ref items, count * 2);
            items[count++] = new Item
            {
                call = new DrawCall
                {
                    mesh = mesh,
                    material = material,
                    matrix = matrix,
                    tint = r.RenderTint,
                    texture = r.RenderTexture ?? material.mainTexture,
                },
                queue = material.renderQueue,
                sortingOrder = r.sortingOrder,
                distance = cam.orthographic ? Vector3.Dot(box.center - camPos, camFwd) : (box.center - camPos).sqrMagnitude,
                serial = r.GetInstanceID(),
            };
            r.isVisible = true;
        }

        items.AsSpan(0, count).Sort(ItemOrder);
        VideoDrawing.DrawPlanes(backend, cam, far: true);
        for (int i = 0; i < count; i++) backend.Draw(items[i].call);
        VideoDrawing.DrawPlanes(backend, cam, far: false);
        Array.Clear(items, 0, count);
        backend.EndCamera();
    }

    private static void CollectLights(Camera cam)
    {
        lighting.ambient = RenderSettings.CurrentAmbient();
        lighting.count = 0;
        var lights = RenderRegistry.Lights;
        // Directional lights first: they light everything.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < lights.Count && lighting.count < SceneLighting.MaxLights; i++)
            {
                var l = lights[i];
                bool directional = l.type == LightType.Directional;
                if (directional != (pass == 0) || l.intensity <= 0f) continue;
                if ((l.cullingMask & cam.cullingMask) == 0) continue;
                var t = l.transform;
                lighting.lights[lighting.count++] = new LightData
                {
                    type = l.type,
                    position = t.position,
                    direction = t.forward,
                    color = l.color * l.intensity,
                    range = l.range,
                };
            }
        }
    }

    /// <summary>The six planes of a view volume, pointing inward.</summary>
    internal readonly struct Frustum
    {
        private readonly Vector4 p0, p1, p2, p3, p4, p5;

        private Frustum(Vector4 a, Vector4 b, Vector4 c, Vector4 d, Vector4 e, Vector4 f) { p0 = a; p1 = b; p2 = c; p3 = d; p4 = e; p5 = f; }

        public static Frustum FromMatrix(in Matrix4x4 m)
        {
            var r0 = m.GetRow(0);
            var r1 = m.GetRow(1);
            var r2 = m.GetRow(2);
            var r3 = m.GetRow(3);
            return new Frustum(r3 + r0, r3 - r0, r3 + r1, r3 - r1, r3 + r2, r3 - r2);
        }

        public bool Intersects(in Bounds b)
            => Inside(p0, b) && Inside(p1, b) && Inside(p2, b) && Inside(p3, b) && Inside(p4, b) && Inside(p5, b);

        private static bool Inside(Vector4 p, in Bounds b)
        {
            var c = b.center;
            var e = b.extents;
            float reach = MathF.Abs(p.x) * e.x + MathF.Abs(p.y) * e.y + MathF.Abs(p.z) * e.z;
            return p.x * c.x + p.y * c.y + p.z * c.z + p.w + reach >= 0f;
        }
    }
}

namespace Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A view into the scene. Screen points are pixels from the bottom-left corner of the screen, with z the
/// distance in world units in front of the camera; viewport points run 0..1 over the camera's rect.
/// </summary>
public sealed class Camera : Behaviour
{
    [SerializeField] private float m_FieldOfView = 60f;
    [SerializeField] private float m_NearClip = 0.3f;
    [SerializeField] private float m_FarClip = 1000f;
    [SerializeField] private bool m_Orthographic;
    [SerializeField] private float m_OrthographicSize = 5f;
    [SerializeField] private float m_Depth;
    [SerializeField] private int m_CullingMask = -1;
    [SerializeField] private Rect m_Rect = new(0f, 0f, 1f, 1f);
    [SerializeField] private CameraClearFlags m_ClearFlags = CameraClearFlags.Skybox;
    [SerializeField] private Color m_BackgroundColor = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    private float? aspectOverride;
    private Matrix4x4? projectionOverride;
    private Matrix4x4? viewOverride;
    internal int RegistryIndex = -1;

    public float fieldOfView { get => m_FieldOfView; set => m_FieldOfView = Mathf.Clamp(value, 1e-5f, 179f); }
    public float nearClipPlane { get => m_NearClip; set => m_NearClip = value; }
    public float farClipPlane { get => m_FarClip; set => m_FarClip = value; }
    public bool orthographic { get => m_Orthographic; set => m_Orthographic = value; }
    public float orthographicSize { get => m_OrthographicSize; set => m_OrthographicSize = value; }

    /// <summary>Cameras draw in increasing depth; a later one draws over an earlier one.</summary>
    public float depth { get => m_Depth; set => m_Depth = value; }

    /// <summary>Layers this camera draws: bit n for layer n.</summary>
    public int cullingMask { get => m_CullingMask; set => m_CullingMask = value; }

    public int eventMask { get; set; } = -1;

    /// <summary>Normalised viewport on the screen (0..1, from the bottom-left).</summary>
    public Rect rect
    {
        get => m_Rect;
        set => m_Rect = value;
    }

    /// <summary>
    /// The screen layer whose place in the draw order this camera stands for, or null. Video on its near plane
    /// then draws right after that layer and on its far plane right before it, rather than in the camera's own
    /// pass, which comes before every screen layer. A disposed or disabled layer counts as none.
    /// </summary>
    public ScreenLayer? screenLayer { get; set; }

    public CameraClearFlags clearFlags { get => m_ClearFlags; set => m_ClearFlags = value; }
    public Color backgroundColor { get => m_BackgroundColor; set => m_BackgroundColor = value; }
    public bool allowHDR { get; set; }
    public bool allowMSAA { get; set; }
    public bool useOcclusionCulling { get; set; } = true;
    public int targetDisplay { get; set; }

    /// <summary>The viewport in screen pixels (bottom-left origin), clipped to the screen.</summary>
    public Rect pixelRect
    {
        get
        {
            float w = Screen.width, h = Screen.height;
            float x0 = Mathf.Clamp01(m_Rect.x), y0 = Mathf.Clamp01(m_Rect.y);
            float x1 = Mathf.Clamp01(m_Rect.x + m_Rect.width), y1 = Mathf.Clamp01(m_Rect.y + m_Rect.height);
            return new Rect(MathF.Round(x0 * w), MathF.Round(y0 * h), MathF.Max(0f, MathF.Round(x1 * w) - MathF.Round(x0 * w)),
                MathF.Max(0f, MathF.Round(y1 * h) - MathF.Round(y0 * h)));
        }
        set
        {
            float w = Screen.width, h = Screen.height;
            m_Rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;
    public int scaledPixelWidth => pixelWidth;
    public int scaledPixelHeight => pixelHeight;

    /// <summary>Width over height of the viewport unless set explicitly.</summary>
    public float aspect
    {
        get
        {
            if (aspectOverride is float a) return a;
            var r = pixelRect;
            return r.height > 0f ? r.width / r.height : 1f;
        }
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    /// <summary>World to view space; view space is right-handed and looks down its -z axis.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            if (viewOverride is Matrix4x4 v) return v;
            var flip = Matrix4x4.Scale(new Vector3(1f, 1f, -1f));
            var t = transform;
            return flip * Matrix4x4.TRS(t.position, t.rotation, Vector3.one).inverse;
        }
        set => viewOverride = value;
    }

    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    /// <summary>View to clip space with depth -1..1.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (projectionOverride is Matrix4x4 p) return p;
            float a = aspect;
            if (m_Orthographic)
            {
                float s = m_OrthographicSize;
                return Matrix4x4.Ortho(-s * a, s * a, -s, s, m_NearClip, m_FarClip);
            }
            return Matrix4x4.Perspective(m_FieldOfView, a, m_NearClip, m_FarClip);
        }
        set => projectionOverride = value;
    }

    public Matrix4x4 nonJitteredProjectionMatrix => projectionMatrix;

    public void ResetProjectionMatrix() => projectionOverride = null;
    public void ResetWorldToCameraMatrix() => viewOverride = null;

    /// <summary>The first enabled camera tagged "MainCamera" (oldest first), or null.</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            var cams = RenderRegistry.Cameras;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (!c.isActiveAndEnabled || c.gameObject.tag != "MainCamera") continue;
                if (best is null || c.GetInstanceID() < best.GetInstanceID()) best = c;
            }
            return best;
        }
    }

    /// <summary>The camera being drawn while the pipeline runs, else null.</summary>
    public static Camera? current { get; internal set; }

    public delegate void CameraCallback(Camera cam);

    /// <summary>Raised before each camera draws the frame, with that camera.</summary>
    public static event CameraCallback? onPreRender;

    internal static void RaisePreRender(Camera cam)
    {
        var handlers = onPreRender;
        if (handlers is null) return;
        try { handlers(cam); }
        catch (Exception e) { Debug.LogException(World.Unwrap(e)); }
    }

    public static int allCamerasCount => Sorted().Count;

    public static Camera[] allCameras => Sorted().ToArray();

    public static int GetAllCameras(Camera[] cameras)
    {
        var list = Sorted();
        int n = Math.Min(list.Count, cameras.Length);
        for (int i = 0; i < n; i++) cameras[i] = list[i];
        return n;
    }

    /// <summary>Enabled cameras in drawing order: by depth, then oldest first.</summary>
    internal static List<Camera> Sorted(List<Camera>? into = null)
    {
        var list = into ?? new List<Camera>();
        list.Clear();
        var cams = RenderRegistry.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            if (cams[i].isActiveAndEnabled) list.Add(cams[i]);
        }
        list.Sort(static (a, b) =>
        {
            int c = a.m_Depth.CompareTo(b.m_Depth);
            return c != 0 ? c : a.GetInstanceID().CompareTo(b.GetInstanceID());
        });
        return list;
    }

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        return ViewportToScreenPoint(v);
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = worldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = projectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        float w = MathF.Abs(clip.w) < 1e-12f ? 1e-12f : clip.w;
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, -view.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.x + position.x * r.width, r.y + position.y * r.height, position.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0f ? (position.x - r.x) / r.width : 0f, r.height > 0f ? (position.y - r.y) / r.height : 0f, position.z);
    }

    /// <summary>The world point at screen position (x, y) lying z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        ViewportSegment(position.x, position.y, out var near, out var far);
        // Depth runs linearly along the segment from the near to the far plane, in both projections.
        float t = (position.z - m_NearClip) / (m_FarClip - m_NearClip);
        return near + (far - near) * t;
    }

    /// <summary>A ray from the near plane through the screen point.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ScreenPointToRay(Vector2 position) => ScreenPointToRay(new Vector3(position.x, position.y, 0f));

    public Ray ViewportPointToRay(Vector3 position)
    {
        ViewportSegment(position.x, position.y, out var near, out var far);
        return new Ray(near, far - near);
    }

    private void ViewportSegment(float vx, float vy, out Vector3 near, out Vector3 far)
    {
        var inv = (projectionMatrix * worldToCameraMatrix).inverse;
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        near = Unproject(inv, new Vector4(nx, ny, -1f, 1f));
        far = Unproject(inv, new Vector4(nx, ny, 1f, 1f));
    }

    private static Vector3 Unproject(in Matrix4x4 inv, Vector4 ndc)
    {
        var p = inv * ndc;
        return new Vector3(p.x / p.w, p.y / p.w, p.z / p.w);
    }

    internal override void InvokeEnable() => RenderRegistry.Cameras.Add(this);
    internal override void InvokeDisable() => RenderRegistry.Cameras.Remove(this);
}

namespace Engine;

/// <summary>
/// A ribbon behind a moving object: after every frame's late updates the object's position is recorded when it has
/// moved at least <see cref="minVertexDistance"/> from the last point; points older than <see cref="time"/>
/// seconds drop off. The ribbon faces the camera; its width along the trail (0 at the object, 1 at the end) is
/// the width curve times <see cref="widthMultiplier"/>, its colour the gradient.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    [SerializeField] private float m_Time = 5f;
    [SerializeField] private float m_WidthMultiplier = 1f;
    [SerializeField] private AnimationCurve m_WidthCurve = AnimationCurve.Constant(0f, 1f, 1f);
    [SerializeField] private bool m_Emitting = true;
    [SerializeField] private float m_MinVertexDistance = 0.1f;
    [SerializeField] private ColorGradient? m_ColorGradient;
    private readonly List<(Vector3 Pos, float Time)> points = new();
    private readonly QuadBuffer quads = new();
    private int liveIndex = -1;
    private static readonly List<TrailRenderer> live = new();
    private static Material? defaultMaterial;

    public float time { get => m_Time; set => m_Time = value; }
    public float widthMultiplier { get => m_WidthMultiplier; set => m_WidthMultiplier = value; }
    public bool emitting { get => m_Emitting; set => m_Emitting = value; }
    public float minVertexDistance { get => m_MinVertexDistance; set => m_MinVertexDistance = MathF.Max(0f, value); }
    public ColorGradient? colorGradient { get => m_ColorGradient; set => m_ColorGradient = value; }

    /// <summary>A copy of the width curve; assign a curve to change it.</summary>
    public AnimationCurve widthCurve
    {
        get => new(m_WidthCurve.keys);
        set => m_WidthCurve = value is null ? AnimationCurve.Constant(0f, 1f, 1f) : new AnimationCurve(value.keys);
    }

    public int positionCount => points.Count;

    public Vector3 GetPosition(int index) => points[index].Pos;

    public void Clear() => points.Clear();

    public void AddPosition(Vector3 position) => points.Add((position, Time.time));

    internal override Shader DefaultShader => Shader.Particles;

    internal override void InvokeAwake()
    {
        if (sharedMaterial is null)
            sharedMaterial = IsAlive(defaultMaterial) ? defaultMaterial : defaultMaterial = new Material(Shader.Particles) { name = "Default-Trail", hideFlags = HideFlags.DontSave };
    }

    internal override void InvokeEnable()
    {
        base.InvokeEnable();
        if (liveIndex >= 0) return;
        liveIndex = live.Count;
        live.Add(this);
    }

    internal override void InvokeDisable()
    {
        base.InvokeDisable();
        if (liveIndex < 0) return;
        var last = live[^1];
        live[liveIndex] = last;
        last.liveIndex = liveIndex;
        live.RemoveAt(live.Count - 1);
        liveIndex = -1;
    }

    internal override void InvokeDestroy()
    {
        base.InvokeDestroy();
        quads.Destroy();
    }

    /// <summary>Called once a frame after the late updates: every live trail records and ages its points.</summary>
    internal static void RecordAll()
    {
        for (int i = 0; i < live.Count; i++) live[i].Record();
    }

    static TrailRenderer() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        foreach (var t in live) t.liveIndex = -1;
        live.Clear();
    }

    internal void Record()
    {
        float now = Time.time;
        int old = 0;
        while (old < points.Count && now - points[old].Time > m_Time) old++;
        if (old > 0) points.RemoveRange(0, old);
        if (!m_Emitting) return;
        var pos = transform.position;
        if (points.Count == 0 || (pos - points[^1].Pos).magnitude >= m_MinVertexDistance) points.Add((pos, now));
    }

    internal override Matrix4x4 GetRenderMatrix() => Matrix4x4.identity;

    internal override Mesh? GetRenderMesh()
    {
        var cam = Camera.current ?? Camera.main;
        var eye = cam is not null ? cam.transform.position : transform.position + Vector3.back * 10f;
        return BuildRibbon(eye);
    }

    /// <summary>
    /// The ribbon seen from <paramref name="eye"/> in world space: one quad per segment from the newest point (the
    /// object's present position while it emits) to the oldest, each point widened across the view.
    /// </summary>
    internal Mesh? BuildRibbon(Vector3 eye)
    {
        quads.Begin();
        int n = points.Count;
        bool head = m_Emitting && n > 0 && (transform.position - points[^1].Pos).sqrMagnitude > 1e-10f;
        int total = n + (head ? 1 : 0);
        if (total < 2) return null;
        var prevPos = PointAt(0, total, head);
        var prevSide = Side(0, total, head, eye);
        for (int k = 1; k < total; k++)
        {
            var pos = PointAt(k, total, head);
            var side = Side(k, total, head, eye);
            float u0 = (k - 1) / (float)(total - 1), u1 = k / (float)(total - 1);
            float w0 = m_WidthCurve.Evaluate(u0) * m_WidthMultiplier * 0.5f, w1 = m_WidthCurve.Evaluate(u1) * m_WidthMultiplier * 0.5f;
            Color c0 = m_ColorGradient?.Evaluate(u0) ?? Color.white, c1 = m_ColorGradient?.Evaluate(u1) ?? Color.white;
            quads.Add(prevPos - prevSide * w0, prevPos + prevSide * w0, pos + side * w1, pos - side * w1, new Rect(u0, 0f, u1 - u0, 1f), c0, c1);
            prevPos = pos;
            prevSide = side;
        }
        return quads.End();
    }

    internal QuadBuffer Quads => quads;

    // Index 0 is the newest point.
    private Vector3 PointAt(int k, int total, bool head)
        => head ? (k == 0 ? transform.position : points[points.Count - k].Pos) : points[points.Count - 1 - k].Pos;

    private Vector3 Side(int k, int total, bool head, Vector3 eye)
    {
        var p = PointAt(k, total, head);
        var along = k + 1 < total ? p - PointAt(k + 1, total, head) : PointAt(k - 1, total, head) - p;
        var side = Vector3.Cross(along, eye - p);
        return side.sqrMagnitude > 1e-12f ? side.normalized : Vector3.up;
    }
}

namespace Engine;

/// <summary>
/// A trail behind a moving object: its recorded points (kept for <see cref="time"/> seconds) and its width
/// along the trail as a curve. It draws no geometry of its own.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    [SerializeField] private float m_Time = 5f;
    [SerializeField] private float m_WidthMultiplier = 1f;
    [SerializeField] private AnimationCurve m_WidthCurve = AnimationCurve.Constant(0f, 1f, 1f);
    [SerializeField] private bool m_Emitting = true;
    private readonly List<(Vector3 Pos, float Time)> points = new();

    public float time { get => m_Time; set => m_Time = value; }
    public float widthMultiplier { get => m_WidthMultiplier; set => m_WidthMultiplier = value; }
    public bool emitting { get => m_Emitting; set => m_Emitting = value; }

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

    internal override Mesh? GetRenderMesh() => null;
}

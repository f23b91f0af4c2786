using Engine;

namespace VirtualCameras;

/// <summary>A path of straight segments through local waypoints; positions are in waypoint units (0 = first).</summary>
public sealed class DollyPath : MonoBehaviour
{
    public List<Vector3> m_Waypoints = new();

    public float MaxPos => Math.Max(0, m_Waypoints.Count - 1);

    public Vector3 EvaluatePosition(float pos)
    {
        if (m_Waypoints.Count == 0) return transform.position;
        pos = Mathf.Clamp(pos, 0f, MaxPos);
        int i = Math.Min((int)pos, m_Waypoints.Count - 1);
        var local = i + 1 < m_Waypoints.Count ? Vector3.Lerp(m_Waypoints[i], m_Waypoints[i + 1], pos - i) : m_Waypoints[i];
        return transform.TransformPoint(local);
    }
}

/// <summary>Travels along a path at <see cref="m_Speed"/> units per second of scaled time while enabled.</summary>
public sealed class DollyCart : MonoBehaviour
{
    public DollyPath? m_Path;
    public float m_Speed = 1f;
    public float m_Position;

    public void SetCartPosition(float distanceAlongPath)
    {
        m_Position = IsAlive(m_Path) ? Mathf.Clamp(distanceAlongPath, 0f, m_Path!.MaxPos) : distanceAlongPath;
        Place();
    }

    protected override void Update()
    {
        if (!IsAlive(m_Path)) return;
        m_Position = Mathf.Clamp(m_Position + m_Speed * Time.deltaTime, 0f, m_Path!.MaxPos);
        Place();
    }

    private void Place()
    {
        if (IsAlive(m_Path)) transform.position = m_Path!.EvaluatePosition(m_Position);
    }
}

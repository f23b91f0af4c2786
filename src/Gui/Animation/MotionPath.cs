namespace Gui;

public enum CurveType { Straight = 0, CatmullRom = 1, Bezier = 2 }

/// <summary>
/// A path of segments (straight, Catmull-Rom through points, or cubic Bézier with controls), sampled by
/// arc length so a tween moves along it at the speed its ease gives.
/// </summary>
public sealed class MotionPath
{
    private readonly List<Vector2> samples = new();
    private readonly List<float> lengths = new();

    public float length { get; private set; }

    public static MotionPath Straight(params Vector2[] points) => new MotionPath().Build(CurveType.Straight, points, Array.Empty<Vector2>());

    public static MotionPath CatmullRom(params Vector2[] points) => new MotionPath().Build(CurveType.CatmullRom, points, Array.Empty<Vector2>());

    /// <summary>Cubic Bézier segments: points[i] to points[i+1] with controls[2i], controls[2i+1].</summary>
    public static MotionPath Bezier(Vector2[] points, Vector2[] controls) => new MotionPath().Build(CurveType.Bezier, points, controls);

    private MotionPath Build(CurveType type, Vector2[] pts, Vector2[] ctrl)
    {
        if (pts.Length == 0) throw new ArgumentException("A path needs a point.", nameof(pts));
        if (type == CurveType.Bezier && ctrl.Length < 2 * (pts.Length - 1)) throw new ArgumentException("Two controls per segment.", nameof(ctrl));
        samples.Add(pts[0]);
        const int steps = 16;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            for (int s = 1; s <= steps; s++)
            {
                float t = s / (float)steps;
                samples.Add(type switch
                {
                    CurveType.CatmullRom => CatmullRomPoint(pts[Math.Max(0, i - 1)], pts[i], pts[i + 1], pts[Math.Min(pts.Length - 1, i + 2)], t),
                    CurveType.Bezier => BezierPoint(pts[i], ctrl[2 * i], ctrl[2 * i + 1], pts[i + 1], t),
                    _ => Vector2.Lerp(pts[i], pts[i + 1], t),
                });
                if (type == CurveType.Straight) { s = steps; samples[^1] = pts[i + 1]; }
            }
        }
        lengths.Add(0);
        for (int i = 1; i < samples.Count; i++) lengths.Add(lengths[^1] + Vector2.Distance(samples[i - 1], samples[i]));
        length = lengths[^1];
        return this;
    }

    /// <summary>The point at share <paramref name="t"/> (0..1) of the path's length.</summary>
    public Vector2 GetPointAt(float t)
    {
        if (samples.Count == 1 || length <= 0) return samples[0];
        float d = Math.Clamp(t, 0f, 1f) * length;
        int lo = 0, hi = lengths.Count - 1;
        while (hi - lo > 1) { int m = (lo + hi) / 2; if (lengths[m] <= d) lo = m; else hi = m; }
        float seg = lengths[hi] - lengths[lo];
        return seg <= 0 ? samples[lo] : Vector2.Lerp(samples[lo], samples[hi], (d - lengths[lo]) / seg);
    }

    private static Vector2 CatmullRomPoint(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * ((2f * p1) + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    private static Vector2 BezierPoint(Vector2 a, Vector2 c1, Vector2 c2, Vector2 b, float t)
    {
        float u = 1f - t;
        return u * u * u * a + 3f * u * u * t * c1 + 3f * u * t * t * c2 + t * t * t * b;
    }
}

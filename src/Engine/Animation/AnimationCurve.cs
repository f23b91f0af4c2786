/*
 * Evaluates a float over time from keys joined by cubic Hermite segments. Evaluate first maps a
 * time outside the key range back into it by the wrap modes, then finds the segment around that
 * time and hands its two keys to Hermite. The search relies on the keys being sorted by time,
 * which the keys setter and AddKey maintain. Evaluate also remembers the last segment it used, so
 * reading a curve changes its state.
 */
namespace Engine;

/// <summary>One key of a curve: a value at a time with incoming and outgoing slopes.</summary>
[Serializable]
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// A curve of cubic Hermite segments between keys sorted by time. Before the first key and after the last one
/// the curve holds the end values, or repeats (<see cref="WrapMode.Loop"/>) or mirrors
/// (<see cref="WrapMode.PingPong"/>) its key range as its wrap modes say.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    /// <summary>
    /// Must stay sorted by time: Evaluate takes the first and last entries as the range. Code that
    /// assigns this array directly has to keep that order.
    /// </summary>
    public Keyframe[] m_Keys = Array.Empty<Keyframe>();
    public WrapMode m_PreWrapMode = WrapMode.ClampForever;
    public WrapMode m_PostWrapMode = WrapMode.ClampForever;

    public WrapMode preWrapMode { get => m_PreWrapMode; set => m_PreWrapMode = value; }
    public WrapMode postWrapMode { get => m_PostWrapMode; set => m_PostWrapMode = value; }

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => this.keys = keys;

    public Keyframe[] keys
    {
        // Hands out a copy, so edits to the returned array take effect only when it is assigned
        // back.
        get => (Keyframe[])m_Keys.Clone();
        set => m_Keys = (value ?? Array.Empty<Keyframe>()).OrderBy(k => k.time).ToArray();
    }

    /// <summary>
    /// Only a search hint. It may be stale after the keys change, so Evaluate checks it against the
    /// length and the time before using it.
    /// </summary>
    [NonSerialized] private int lastSegment;

    public int length => m_Keys.Length;

    public Keyframe this[int index] => m_Keys[index];

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        var list = m_Keys.ToList();
        // A key whose time is already present goes after the existing ones.
        int i = list.FindIndex(k => k.time > key.time);
        if (i < 0) i = list.Count;
        list.Insert(i, key);
        m_Keys = list.ToArray();
        return i;
    }

    public float Evaluate(float time)
    {
        var k = m_Keys;
        if (k.Length == 0) return 0f;
        float start = k[0].time, span = k[^1].time - start;
        // A single key, or keys all at one time, have no span to repeat, so wrapping is skipped
        // and an end value is returned.
        if (span > 0f && (time < start || time > k[^1].time))
        {
            var mode = time < start ? m_PreWrapMode : m_PostWrapMode;
            // With keys from 1 to 3, time 4.5 lies 3.5 past the start: Loop maps it to 2.5 and
            // PingPong to 1.5.
            if (mode == WrapMode.Loop) time = start + Mathf.Repeat(time - start, span);
            else if (mode == WrapMode.PingPong) time = start + Mathf.PingPong(time - start, span);
        }
        if (time <= k[0].time || k.Length == 1) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;
        // Players sample forward in time: start the search at the segment of the last call.
        int i = lastSegment < k.Length - 1 && time >= k[lastSegment].time ? lastSegment : 0;
        while (i < k.Length - 2 && time > k[i + 1].time) i++;
        lastSegment = i;
        return Hermite(k[i], k[i + 1], time);
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        // Two keys at the same time form a step; the later value is returned instead of dividing
        // by zero.
        if (dt <= 0f) return b.value;
        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        // Tangents are slopes per unit of time, so they are multiplied by dt to fit the segment's
        // 0 to 1 parameter.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Using the chord's slope at both inner ends makes the cubic a straight line: from (0, 0)
        // to (2, 10) the slope is 5, and time 0.5 gives 2.5.
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>
    /// Flat slopes at both ends give a slow start and finish: from (0, 0) to (2, 10), time 0.5
    /// gives 1.5625 where a straight line would give 2.5.
    /// </summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
}

namespace Engine;

/// <summary>A value that is constant (min = max) or picked at random between two bounds.</summary>
[Serializable]
public struct FloatRange
{
    public float min;
    public float max;

    public FloatRange(float value) : this(value, value) { }
    public FloatRange(float min, float max) { this.min = min; this.max = max; }

    internal readonly float Pick(ref EffectRandom rng) => min == max ? min : min + (max - min) * rng.NextFloat();
}

/// <summary>A colour that is constant or picked at random between two colours.</summary>
[Serializable]
public struct ColorRange
{
    public Color min;
    public Color max;

    public ColorRange(Color value) : this(value, value) { }
    public ColorRange(Color min, Color max) { this.min = min; this.max = max; }

    internal readonly Color Pick(ref EffectRandom rng) => min == max ? min : Color.Lerp(min, max, rng.NextFloat());
}

/// <summary>One colour of a gradient at a time in [0, 1].</summary>
[Serializable]
public struct GradientKey
{
    public float time;
    public Color color;

    public GradientKey(float time, Color color) { this.time = time; this.color = color; }
}

/// <summary>Colours along [0, 1], linearly between keys sorted by time, held beyond the ends; white without keys.</summary>
[Serializable]
public sealed class ColorGradient
{
    public GradientKey[] keys = Array.Empty<GradientKey>();

    public ColorGradient() { }
    public ColorGradient(params GradientKey[] keys) => this.keys = keys.OrderBy(k => k.time).ToArray();

    public Color Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return Color.white;
        if (t <= k[0].time) return k[0].color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            float span = k[i].time - k[i - 1].time;
            return span <= 0f ? k[i].color : Color.Lerp(k[i - 1].color, k[i].color, (t - k[i - 1].time) / span);
        }
        return k[^1].color;
    }
}

public enum ParticleShape { Point = 0, Sphere = 1, Cone = 2, Box = 3 }

public enum ParticleSimulationSpace { Local = 0, World = 1 }

/// <summary>A number of particles emitted at once, at a time within each cycle of the emitter.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>Small deterministic generator (xorshift32): the same seed gives the same effect on every machine.</summary>
internal struct EffectRandom
{
    private uint state;

    public EffectRandom(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return state = x;
    }

    /// <summary>In [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float a, float b) => a + (b - a) * NextFloat();

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.sqrMagnitude <= 1f) return v;
        }
    }

    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var v = InsideUnitSphere();
            float m = v.magnitude;
            if (m > 1e-4f) return v / m;
        }
    }
}

namespace Engine;

/// <summary>
/// A particle emitter: emission over time and in bursts from a shape, start values constant or random, gravity,
/// colour and size over lifetime, local or world simulation and a texture sheet; a sibling
/// <see cref="ParticleSystemRenderer"/> draws the particles as camera-facing quads. It plays for
/// <see cref="duration"/> seconds of scaled time (forever when it loops) and counts as stopped once the longest
/// lifetime has passed after its emission ended. Runs are reproducible: each fresh start reseeds the generator.
/// </summary>
public sealed class ParticleSystem : MonoBehaviour
{
    internal struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public Color color;
        public float size;
        public float age;
        public float lifetime;
    }

    [SerializeField] private float m_Duration = 5f;
    [SerializeField] private float m_StartLifetime = 1f;
    /// <summary>Negative: every particle lives <see cref="m_StartLifetime"/>; otherwise a random lifetime from here to it.</summary>
    [SerializeField] private float m_StartLifetimeMin = -1f;
    [SerializeField] private bool m_Loop = true;
    [SerializeField] private bool m_PlayOnAwake = true;
    [SerializeField] private int m_MaxParticles = 1000;
    [SerializeField] private uint m_RandomSeed = 1;
    [SerializeField] private FloatRange m_StartSpeed = new(5f);
    [SerializeField] private FloatRange m_StartSize = new(1f);
    [SerializeField] private ColorRange m_StartColor = new(Color.white);
    [SerializeField] private float m_GravityModifier;
    [SerializeField] private ParticleSimulationSpace m_SimulationSpace = ParticleSimulationSpace.Local;
    [SerializeField] private float m_RateOverTime = 10f;
    [SerializeField] private ParticleBurst[] m_Bursts = Array.Empty<ParticleBurst>();
    [SerializeField] private ParticleShape m_Shape = ParticleShape.Cone;
    [SerializeField] private float m_ShapeRadius = 1f;
    [SerializeField] private float m_ShapeAngle = 25f;
    [SerializeField] private Vector3 m_BoxSize = Vector3.one;
    [SerializeField] private ColorGradient? m_ColorOverLifetime;
    [SerializeField] private AnimationCurve? m_SizeOverLifetime;
    [SerializeField] private int m_SheetTilesX = 1;
    [SerializeField] private int m_SheetTilesY = 1;

    private bool emitting;
    private bool alive;
    private bool paused;
    private float clock;
    private float rateCarry;
    private EffectRandom rng;
    private Particle[] particles = Array.Empty<Particle>();
    private int count;

    public const float Gravity = 9.81f;

    public float duration { get => m_Duration; set => m_Duration = MathF.Max(0f, value); }
    /// <summary>The lifetime of a particle; the upper bound when lifetimes are random.</summary>
    public float startLifetime { get => m_StartLifetime; set => m_StartLifetime = MathF.Max(0f, value); }
    public bool loop { get => m_Loop; set => m_Loop = value; }
    public bool playOnAwake { get => m_PlayOnAwake; set => m_PlayOnAwake = value; }
    public int maxParticles { get => m_MaxParticles; set => m_MaxParticles = Math.Max(0, value); }
    public uint randomSeed { get => m_RandomSeed; set => m_RandomSeed = value; }
    public FloatRange startSpeed { get => m_StartSpeed; set => m_StartSpeed = value; }
    public FloatRange startSize { get => m_StartSize; set => m_StartSize = value; }
    public ColorRange startColor { get => m_StartColor; set => m_StartColor = value; }
    public float gravityModifier { get => m_GravityModifier; set => m_GravityModifier = value; }
    public ParticleSimulationSpace simulationSpace { get => m_SimulationSpace; set => m_SimulationSpace = value; }
    public float rateOverTime { get => m_RateOverTime; set => m_RateOverTime = MathF.Max(0f, value); }
    public ParticleBurst[] bursts { get => m_Bursts; set => m_Bursts = value ?? Array.Empty<ParticleBurst>(); }
    public ParticleShape shape { get => m_Shape; set => m_Shape = value; }
    public float shapeRadius { get => m_ShapeRadius; set => m_ShapeRadius = MathF.Max(0f, value); }
    public float shapeAngle { get => m_ShapeAngle; set => m_ShapeAngle = Math.Clamp(value, 0f, 89f); }
    public Vector3 boxSize { get => m_BoxSize; set => m_BoxSize = value; }
    public ColorGradient? colorOverLifetime { get => m_ColorOverLifetime; set => m_ColorOverLifetime = value; }
    public AnimationCurve? sizeOverLifetime { get => m_SizeOverLifetime; set => m_SizeOverLifetime = value; }
    public int sheetTilesX { get => m_SheetTilesX; set => m_SheetTilesX = Math.Max(1, value); }
    public int sheetTilesY { get => m_SheetTilesY; set => m_SheetTilesY = Math.Max(1, value); }

    /// <summary>Picks lifetimes at random from <paramref name="min"/> to <see cref="startLifetime"/>.</summary>
    public void SetRandomLifetime(float min, float max)
    {
        startLifetime = max;
        m_StartLifetimeMin = Math.Clamp(min, 0f, m_StartLifetime);
    }

    public bool isEmitting => emitting;
    public bool isPlaying => alive && !paused;
    public bool isPaused => alive && paused;
    public bool isStopped => !alive;
    public int particleCount => count;
    /// <summary>Seconds of the present cycle's clock.</summary>
    public float time => clock;

    public bool IsAlive() => alive;

    internal ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>The position of particle <paramref name="index"/> in the simulation space.</summary>
    public Vector3 GetParticlePosition(int index) => particles[index].position;

    public void Play()
    {
        if (!alive)
        {
            rng = new EffectRandom(m_RandomSeed);
            count = 0;
        }
        emitting = true;
        alive = true;
        paused = false;
        clock = 0f;
        rateCarry = 0f;
    }

    /// <summary>Freezes the particles and the clock; <see cref="Play"/> starts a new cycle.</summary>
    public void Pause()
    {
        if (alive) paused = true;
    }

    /// <summary>Stops emitting; particles already out live on.</summary>
    public void Stop()
    {
        paused = false;
        if (!alive) return;
        if (emitting) { emitting = false; clock = m_Duration; }
    }

    /// <summary>Stops emitting and, with <paramref name="clear"/>, removes every particle at once.</summary>
    public void Stop(bool clear)
    {
        Stop();
        if (clear) Clear();
    }

    /// <summary>Removes every particle; a system that no longer emits is stopped by it.</summary>
    public void Clear()
    {
        count = 0;
        if (!emitting) alive = false;
    }

    /// <summary>Emits <paramref name="n"/> particles now (up to the limit).</summary>
    public void Emit(int n)
    {
        if (particles.Length < m_MaxParticles) Array.Resize(ref particles, m_MaxParticles);
        var world = m_SimulationSpace == ParticleSimulationSpace.World;
        var t = transform;
        for (int i = 0; i < n && count < m_MaxParticles; i++)
        {
            Spawn(out var pos, out var dir);
            float speed = m_StartSpeed.Pick(ref rng);
            ref var p = ref particles[count++];
            p.position = world ? t.TransformPoint(pos) : pos;
            p.velocity = (world ? t.TransformDirection(dir) : dir) * speed;
            p.size = m_StartSize.Pick(ref rng);
            p.color = m_StartColor.Pick(ref rng);
            p.lifetime = m_StartLifetimeMin < 0f ? m_StartLifetime : rng.Range(m_StartLifetimeMin, m_StartLifetime);
            p.age = 0f;
        }
    }

    private void Spawn(out Vector3 pos, out Vector3 dir)
    {
        switch (m_Shape)
        {
            case ParticleShape.Sphere:
                pos = rng.InsideUnitSphere() * m_ShapeRadius;
                dir = pos.sqrMagnitude > 1e-8f ? pos.normalized : rng.OnUnitSphere();
                break;
            case ParticleShape.Cone:
            {
                float a = rng.NextFloat() * MathF.PI * 2f;
                float r = MathF.Sqrt(rng.NextFloat());
                float x = MathF.Cos(a) * r, y = MathF.Sin(a) * r;
                pos = new Vector3(x * m_ShapeRadius, y * m_ShapeRadius, 0f);
                float spread = MathF.Tan(m_ShapeAngle * Mathf.Deg2Rad);
                dir = new Vector3(x * spread, y * spread, 1f).normalized;
                break;
            }
            case ParticleShape.Box:
                pos = new Vector3((rng.NextFloat() - 0.5f) * m_BoxSize.x, (rng.NextFloat() - 0.5f) * m_BoxSize.y, (rng.NextFloat() - 0.5f) * m_BoxSize.z);
                dir = Vector3.forward;
                break;
            default:
                pos = Vector3.zero;
                dir = rng.OnUnitSphere();
                break;
        }
    }

    protected override void Awake()
    {
        if (GetComponent<ParticleSystemRenderer>() is null) gameObject.AddComponent<ParticleSystemRenderer>();
    }

    protected override void OnEnable()
    {
        if (m_PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        emitting = false;
        alive = false;
        paused = false;
        count = 0;
    }

    protected override void Update()
    {
        if (!alive || paused) return;
        float dt = Time.deltaTime;
        float start = clock;
        clock += dt;
        if (emitting) EmitBetween(start, m_Loop ? clock : MathF.Min(clock, m_Duration));
        if (emitting && !m_Loop && clock >= m_Duration) emitting = false;
        Simulate(dt);
        if (!emitting && clock >= m_Duration + m_StartLifetime)
        {
            alive = false;
            count = 0;
        }
    }

    /// <summary>Emission of the clock interval [from, to): the rate's share and every burst whose time falls in it.</summary>
    private void EmitBetween(float from, float to)
    {
        if (to <= from) return;
        rateCarry += m_RateOverTime * (to - from);
        int n = (int)rateCarry;
        rateCarry -= n;
        float d = m_Duration;
        for (int b = 0; b < m_Bursts.Length; b++)
        {
            float bt = m_Bursts[b].time;
            if (d <= 0f) { if (from == 0f && bt <= 0f) n += m_Bursts[b].count; continue; }
            // Every cycle's occurrence of the burst inside the interval; one cycle only without looping.
            int first = (int)MathF.Floor((from - bt) / d);
            for (int c = Math.Max(first, 0); ; c++)
            {
                float at = c * d + bt;
                if (at >= to || (!m_Loop && c > 0)) break;
                if (at >= from && bt < d) n += m_Bursts[b].count;
            }
        }
        if (n > 0) Emit(n);
    }

    private void Simulate(float dt)
    {
        var g = new Vector3(0f, -Gravity * m_GravityModifier, 0f);
        if (m_SimulationSpace == ParticleSimulationSpace.Local && m_GravityModifier != 0f) g = transform.InverseTransformDirection(g);
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            i++;
        }
    }

    /// <summary>A particle's colour and size now, after the over-lifetime changes.</summary>
    internal void Appearance(in Particle p, out Color color, out float size, out Rect uv)
    {
        float f = p.lifetime > 0f ? Math.Clamp(p.age / p.lifetime, 0f, 1f) : 1f;
        color = m_ColorOverLifetime is null ? p.color : p.color * m_ColorOverLifetime.Evaluate(f);
        size = m_SizeOverLifetime is null || m_SizeOverLifetime.length == 0 ? p.size : p.size * m_SizeOverLifetime.Evaluate(f);
        int tiles = m_SheetTilesX * m_SheetTilesY;
        if (tiles <= 1) { uv = new Rect(0f, 0f, 1f, 1f); return; }
        int frame = Math.Min((int)(f * tiles), tiles - 1);
        float w = 1f / m_SheetTilesX, h = 1f / m_SheetTilesY;
        // Frames run left to right from the top row down.
        uv = new Rect(frame % m_SheetTilesX * w, 1f - (frame / m_SheetTilesX + 1) * h, w, h);
    }
}

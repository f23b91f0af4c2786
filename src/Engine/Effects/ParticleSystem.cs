namespace Engine;

/// <summary>
/// A particle emitter reduced to its timing: it plays for <see cref="duration"/> seconds of scaled time (forever
/// when it loops), then its particles live out <see cref="startLifetime"/> before it counts as stopped.
/// </summary>
public sealed class ParticleSystem : MonoBehaviour
{
    [SerializeField] private float m_Duration = 5f;
    [SerializeField] private float m_StartLifetime = 1f;
    [SerializeField] private bool m_Loop = true;
    [SerializeField] private bool m_PlayOnAwake = true;
    private bool emitting;
    private bool alive;
    private float time;

    public float duration { get => m_Duration; set => m_Duration = MathF.Max(0f, value); }
    public float startLifetime { get => m_StartLifetime; set => m_StartLifetime = MathF.Max(0f, value); }
    public bool loop { get => m_Loop; set => m_Loop = value; }
    public bool playOnAwake { get => m_PlayOnAwake; set => m_PlayOnAwake = value; }

    public bool isEmitting => emitting;
    public bool isPlaying => alive;
    public bool isStopped => !alive;

    public void Play()
    {
        emitting = true;
        alive = true;
        time = 0f;
    }

    /// <summary>Stops emitting; particles already out live on.</summary>
    public void Stop()
    {
        if (!alive) return;
        if (emitting) { emitting = false; time = m_Duration; }
    }

    public void Clear()
    {
        if (!emitting) alive = false;
    }

    protected override void OnEnable()
    {
        if (m_PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        emitting = false;
        alive = false;
    }

    protected override void Update()
    {
        if (!alive) return;
        time += Time.deltaTime;
        if (emitting && !m_Loop && time >= m_Duration) emitting = false;
        if (!emitting && time >= m_Duration + m_StartLifetime) alive = false;
    }
}

/*
 * Plays one clip on its GameObject. Play rewinds and sets the playing flag, and Update then adds
 * the frame time and has the clip pose the tree; the sum stays unwrapped because the clip applies
 * its own wrap mode.
 */
namespace Engine;

/// <summary>A legacy animation player: one clip, played once or looping on scaled frame time, posing its object's tree.</summary>
public sealed class Animation : MonoBehaviour
{
    [SerializeField] private AnimationClip? m_Clip;
    [SerializeField] private bool m_PlayAutomatically = true;
    private bool playing;
    private float time;

    public AnimationClip? clip { get => m_Clip; set => m_Clip = value; }
    public bool playAutomatically { get => m_PlayAutomatically; set => m_PlayAutomatically = value; }
    public bool isPlaying => playing && isActiveAndEnabled;
    internal float PlayTime => time;

    public bool Play()
    {
        // A missing or destroyed clip returns false before anything changes, so a running playback
        // keeps its flag and time.
        if (!IsAlive(m_Clip)) return false;
        playing = true;
        time = 0f;
        return true;
    }

    public void Stop()
    {
        playing = false;
        time = 0f;
    }

    protected override void OnEnable()
    {
        if (m_PlayAutomatically) Play();
    }

    protected override void OnDisable() => playing = false;

    protected override void Update()
    {
        if (!playing) return;
        if (!IsAlive(m_Clip)) { playing = false; return; }
        time += Time.deltaTime;
        m_Clip!.SampleAnimation(gameObject, time);
        // Checked after sampling, so a non-looping clip is posed at its held end before playback
        // stops.
        if (!m_Clip.isLooping && time >= m_Clip.length) playing = false;
    }
}

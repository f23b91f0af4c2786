namespace Engine;

public enum VideoRenderMode { CameraFarPlane = 0, CameraNearPlane = 1, RenderTexture = 2, MaterialOverride = 3, APIOnly = 4 }

/// <summary>A video: its frame count and frame rate. Pixels are not decoded.</summary>
public sealed class VideoClip : EngineObject
{
    [SerializeField] private ulong m_FrameCount;
    [SerializeField] private double m_FrameRate = 30.0;

    public VideoClip() => name = string.Empty;

    public ulong frameCount { get => m_FrameCount; set => m_FrameCount = value; }
    public double frameRate { get => m_FrameRate; set => m_FrameRate = value > 0 ? value : 30.0; }
    public double length => m_FrameCount / m_FrameRate;
}

/// <summary>
/// Plays a <see cref="VideoClip"/> on scaled frame time: the frame index advances with the clip's frame rate,
/// and playback ends after the last frame (or wraps when it loops). Preparation completes in the next frame.
/// </summary>
public sealed class VideoPlayer : MonoBehaviour
{
    public delegate void EventHandler(VideoPlayer source);
    public delegate void ErrorEventHandler(VideoPlayer source, string message);
    public delegate void FrameReadyEventHandler(VideoPlayer source, long frameIdx);

    [SerializeField] private VideoClip? m_Clip;
    [SerializeField] private VideoRenderMode m_RenderMode = VideoRenderMode.CameraFarPlane;
    [SerializeField] private bool m_Loop;
    [SerializeField] private bool m_PlayOnAwake;
    public Camera? targetCamera;

    private bool playing;
    private bool preparing;
    private bool prepared;
    private double playTime;

    public event EventHandler? prepareCompleted;
    public event EventHandler? started;
    public event EventHandler? loopPointReached;
    public event ErrorEventHandler? errorReceived;

    /// <summary>Raised when a new frame is shown, with its index.</summary>
    public event FrameReadyEventHandler? frameReady;
    private long lastShown = -1;

    public VideoClip? clip { get => m_Clip; set { m_Clip = value; prepared = false; playTime = 0; } }
    public VideoRenderMode renderMode { get => m_RenderMode; set => m_RenderMode = value; }
    public bool isLooping { get => m_Loop; set => m_Loop = value; }
    public bool playOnAwake { get => m_PlayOnAwake; set => m_PlayOnAwake = value; }
    public bool isPlaying => playing;
    public bool isPrepared => prepared;
    public double time { get => playTime; set => playTime = Math.Max(0, value); }

    /// <summary>The frame shown now; -1 when nothing is shown.</summary>
    public long frame => playing || prepared ? FrameAt(playTime) : -1;

    public ulong frameCount => IsAlive(m_Clip) ? m_Clip!.frameCount : 0;

    private long FrameAt(double t)
    {
        if (!IsAlive(m_Clip)) return -1;
        long f = (long)(t * m_Clip!.frameRate);
        long last = (long)m_Clip.frameCount - 1;
        return Math.Min(f, Math.Max(last, 0));
    }

    public void Prepare()
    {
        if (prepared) { prepareCompleted?.Invoke(this); return; }
        preparing = true;
    }

    public void Play()
    {
        if (!IsAlive(m_Clip))
        {
            errorReceived?.Invoke(this, "No clip to play");
            return;
        }
        prepared = true;
        preparing = false;
        playing = true;
        lastShown = -1;
        started?.Invoke(this);
    }

    public void Pause() => playing = false;

    public void Stop()
    {
        playing = false;
        prepared = false;
        playTime = 0;
    }

    /// <summary>Reports a failure of the decoder.</summary>
    public void RaiseError(string message)
    {
        playing = false;
        errorReceived?.Invoke(this, message);
    }

    protected override void OnEnable()
    {
        if (m_PlayOnAwake && IsAlive(m_Clip)) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        if (preparing)
        {
            preparing = false;
            if (!IsAlive(m_Clip)) { errorReceived?.Invoke(this, "No clip to prepare"); return; }
            prepared = true;
            prepareCompleted?.Invoke(this);
        }
        if (!playing || !IsAlive(m_Clip)) return;
        playTime += Time.deltaTime;
        long shown = FrameAt(playTime);
        if (shown != lastShown && playTime * m_Clip!.frameRate < m_Clip.frameCount)
        {
            lastShown = shown;
            frameReady?.Invoke(this, shown);
        }
        if (playTime * m_Clip!.frameRate >= m_Clip.frameCount)
        {
            loopPointReached?.Invoke(this);
            if (m_Loop) playTime = 0;
            else { playing = false; playTime = 0; prepared = false; }
        }
    }
}

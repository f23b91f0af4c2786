namespace Engine;

/// <summary>
/// Plays a <see cref="VideoClip"/> on scaled frame time: the frame index advances with the clip's frame rate,
/// and playback ends after the last frame (or wraps when it loops). Preparation completes in the next frame.
/// A clip from a file is decoded by an ffmpeg process into <see cref="texture"/> and its sound plays on an
/// <see cref="AudioSource"/> of this object; on a camera's far or near plane the picture is drawn by that camera,
/// without a camera above everything. A file that cannot be decoded ends playback with the error event.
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
    private VideoDecoder? decoder;
    private VideoTexture? picture;
    private VideoSound? sound;
    private AudioSource? speaker;
    // Play was called while the clip's file was still being probed: decoding starts once it is known.
    private bool starting;

    /// <summary>Wait for the decoder when it is behind the clock instead of showing an older frame (captures, tests).</summary>
    public bool waitForFrames { get; set; }

    /// <summary>The decoded picture; null before the first frame of a clip from a file.</summary>
    public Texture? texture => IsAlive(picture) ? picture : null;

    /// <summary>The frame in <see cref="texture"/>; -1 when none.</summary>
    public long decodedFrame { get; private set; } = -1;

    public VideoClip? clip { get => m_Clip; set { m_Clip = value; prepared = false; playTime = 0; } }
    public VideoRenderMode renderMode { get => m_RenderMode; set => m_RenderMode = value; }
    public bool isLooping { get => m_Loop; set => m_Loop = value; }
    public bool playOnAwake { get => m_PlayOnAwake; set => m_PlayOnAwake = value; }
    public bool isPlaying => playing;
    public bool isPrepared => prepared;
    public double time { get => playTime; set => playTime = Math.Max(0, value); }

    /// <summary>The frame shown now; -1 when nothing is shown.</summary>
    public long frame => playing || prepared ? FrameAt(playTime) : -1;

    public ulong frameCount => IsAlive(m_Clip) && m_Clip!.IsReady ? m_Clip.frameCount : 0;

    private long FrameAt(double t)
    {
        if (!IsAlive(m_Clip)) return -1;
        if (!m_Clip!.IsReady) return 0;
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
        starting = true;
        if (m_Clip!.IsReady) Begin();
    }

    /// <summary>Decoding starts (the clip's facts known): the started event, or the error event.</summary>
    private void Begin()
    {
        starting = false;
        if (!StartDecoding()) return;
        fresh = true;
        started?.Invoke(this);
    }

    public void Pause()
    {
        playing = false;
        if (IsAlive(speaker)) speaker!.Pause();
    }

    public void Stop()
    {
        playing = false;
        starting = false;
        prepared = false;
        playTime = 0;
        StopDecoding();
    }

    /// <summary>Reports a failure of the decoder: playback ends, the reason is logged and raised.</summary>
    public void RaiseError(string message)
    {
        playing = false;
        starting = false;
        StopDecoding();
        Debug.LogError($"Video {(IsAlive(m_Clip) ? m_Clip!.name : string.Empty)}: {message}");
        errorReceived?.Invoke(this, message);
    }

    /// <summary>Starts the decoder and the sound of a clip from a file, from its first frame; false after an error.</summary>
    private bool StartDecoding()
    {
        StopDecoding();
        var c = m_Clip!;
        if (c.originalPath.Length == 0) return true;
        if (c.Problem is not null) { RaiseError(c.Problem); return false; }
        var facts = c.Facts;
        bool scaled = facts.Width != c.width || facts.Height != c.height;
        decoder = VideoDecoder.Start(c.originalPath, (int)c.width, (int)c.height, scaled);
        if (!IsAlive(picture) || picture!.width != c.width || picture.height != c.height || picture.Bt709 != facts.Bt709)
        {
            if (IsAlive(picture)) DestroyImmediate(picture);
            picture = new VideoTexture((int)c.width, (int)c.height, facts.Bt709) { name = c.name, hideFlags = HideFlags.DontSave };
        }
        VideoDrawing.Show(this);
        if (facts.Channels > 0)
        {
            sound = new VideoSound(c.originalPath, c.name, facts.Channels, facts.SampleRate, facts.SoundSeconds);
            sound.Start();
            speaker = IsAlive(speaker) ? speaker : GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
            speaker!.clip = sound.Clip;
            speaker.loop = false;
            speaker.Play();
        }
        return true;
    }

    private void StopDecoding()
    {
        decoder?.Dispose();
        decoder = null;
        decodedFrame = -1;
        if (sound is not null)
        {
            // The source lets go of the streamed clip before it goes, so no voice reads from a stopped pipe.
            if (IsAlive(speaker)) speaker!.clip = null;
            sound.Dispose();
            sound = null;
        }
        VideoDrawing.Hide(this);
    }

    /// <summary>Brings <see cref="texture"/> up to the frame the clock shows; false after a decoding error.</summary>
    private bool Decode(long want)
    {
        if (decoder is null) return true;
        byte[]? latest = null;
        while (decoder.FramesTaken <= want)
        {
            // Under a fixed step the picture keeps to the frame's time however fast the frames run.
            var f = decoder.Next(waitForFrames || EngineLoop.Current?.FixedStep is not null ? 10000 : 0);
            if (f is null) break;
            if (latest is not null) decoder.Return(latest);
            latest = f;
        }
        if (latest is not null)
        {
            // The frame becomes the texture's pixels; the texture's old pixels go back to be filled.
            decoder.Return(picture!.SwapFrame(latest));
            decodedFrame = decoder.FramesTaken - 1;
        }
        else if (decoder.Drained && decoder.FramesTaken < (long)m_Clip!.frameCount)
        {
            RaiseError(decoder.Failure() ?? $"the file ends after {decoder.FramesTaken} of {m_Clip.frameCount} frames");
            return false;
        }
        return true;
    }

    protected override void OnDestroy()
    {
        StopDecoding();
        if (IsAlive(picture)) DestroyImmediate(picture);
    }

    internal bool Shows => playing || prepared;

    /// <summary>The decoder's process while one runs.</summary>
    internal int? DecoderProcessId => decoder?.ProcessId;

    // The clock starts on the first frame after decoding began, not counting the frame that started it.
    private bool fresh;

    /// <summary>The sound's decoding process while one runs.</summary>
    internal int? SoundProcessId => sound?.ProcessId;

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
        if (starting)
        {
            // Under a fixed step the start keeps to the frame's time too: the probe is waited for (Begin reads it).
            if (!m_Clip!.IsReady && EngineLoop.Current?.FixedStep is null) return;
            Begin();
            if (!playing) return;
        }
        if (fresh) fresh = false;
        else playTime += Time.deltaTime;
        long shown = FrameAt(playTime);
        if (playTime * m_Clip!.frameRate < m_Clip.frameCount && !Decode(shown)) return;
        if (shown != lastShown && playTime * m_Clip!.frameRate < m_Clip.frameCount)
        {
            lastShown = shown;
            frameReady?.Invoke(this, shown);
        }
        if (playTime * m_Clip!.frameRate >= m_Clip.frameCount)
        {
            loopPointReached?.Invoke(this);
            if (m_Loop)
            {
                playTime = 0;
                lastShown = -1;
                if (decoder is not null) StartDecoding();
            }
            else { playing = false; playTime = 0; prepared = false; StopDecoding(); }
        }
    }
}

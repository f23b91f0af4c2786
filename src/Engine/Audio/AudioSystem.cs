namespace Engine;

/// <summary>
/// What plays sound on a platform. The engine keeps all timing itself; a backend only makes the sound
/// heard, so playing, pausing and ending happen at the same moments whichever backend runs.
/// </summary>
public interface IAudioBackend
{
    /// <summary>True when nothing is heard (no audio device).</summary>
    bool isNull { get; }

    string name { get; }

    /// <summary>A voice playing the clip; null when the backend cannot read the clip (logged by the backend).</summary>
    object? CreateVoice(AudioClip clip);

    void DestroyVoice(object voice);
    void Play(object voice, double fromSeconds);
    void Stop(object voice);
    void Pause(object voice);
    void Resume(object voice);
    void Seek(object voice, double seconds);

    /// <summary>Effective settings: volume 0..1, pitch &gt; 0, stereo pan −1 (left) … +1 (right).</summary>
    void SetParameters(object voice, float volume, float pitch, float pan, bool loop);

    void SetMasterVolume(float volume);

    /// <summary>Once per frame: lets streamed voices refill their buffers.</summary>
    void Update();
}

/// <summary>No device: every call is accepted and nothing is heard.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private sealed class Voice { }

    public bool isNull => true;
    public string name => "null";
    public object? CreateVoice(AudioClip clip) => new Voice();
    public void DestroyVoice(object voice) { }
    public void Play(object voice, double fromSeconds) { }
    public void Stop(object voice) { }
    public void Pause(object voice) { }
    public void Resume(object voice) { }
    public void Seek(object voice, double seconds) { }
    public void SetParameters(object voice, float volume, float pitch, float pan, bool loop) { }
    public void SetMasterVolume(float volume) { }
    public void Update() { }
}

/// <summary>The backend in use, the audio clocks, and the per-frame update of playing sources.</summary>
public static class AudioSystem
{
    private static IAudioBackend backendValue = new NullAudioBackend();
    private static readonly List<AudioSource> sources = new();
    private static readonly List<AudioSource> updating = new();
    private static double pausedTotal;
    private static double pauseStart;
    private static bool paused;

    /// <summary>The backend sources play through; the window host installs the device's, else the null one stays.</summary>
    public static IAudioBackend backend
    {
        get => backendValue;
        set
        {
            var next = value ?? new NullAudioBackend();
            if (ReferenceEquals(next, backendValue)) return;
            foreach (var s in sources.ToArray()) s.DropVoice();
            backendValue = next;
            next.SetMasterVolume(AudioListener.volume);
        }
    }

    /// <summary>Seconds of real time, frame by frame: the clock every source plays by.</summary>
    internal static double RealNow => Time.realtimeSinceStartup;

    /// <summary>Real time less the time the listener was paused.</summary>
    internal static double ListenerNow => (paused ? pauseStart : RealNow) - pausedTotal;

    internal static bool ListenerPaused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            // The listener clock stands still while paused, so sources on it keep their place.
            if (value) pauseStart = RealNow;
            else pausedTotal += RealNow - pauseStart;
            paused = value;
            foreach (var s in sources.ToArray()) s.SyncVoice();
        }
    }

    internal static void Register(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal static void Unregister(AudioSource s) => sources.Remove(s);

    /// <summary>Once per frame, after the scripts: ends finished sounds and sends volume, pan and pitch to the backend.</summary>
    public static void Update()
    {
        var listener = AudioListener.Active;
        // A source may stop and leave the list while it updates.
        updating.AddRange(sources);
        try
        {
            foreach (var s in updating) s.UpdateVoice(listener);
        }
        finally { updating.Clear(); }
        backendValue.Update();
    }

    static AudioSystem() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        foreach (var s in sources.ToArray()) s.DropVoice();
        sources.Clear();
        paused = false;
        pausedTotal = pauseStart = 0d;
        backendValue.SetMasterVolume(1f);
    }
}

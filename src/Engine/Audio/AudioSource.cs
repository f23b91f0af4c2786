/*
 * Derives playback position from a pair of anchors, a clock reading and the clip position at that
 * reading, and steers a backend voice that only makes the result audible. Play, Pause and the
 * setters for time, pitch and loop move the anchors; Refresh ends a clip that has run out whenever
 * state is asked for or UpdateVoice runs each frame. Whatever changes speed, looping or clock must
 * first fix the position reached under the old setting. One-shots run beside the main clip, each
 * with its own voice and start time.
 */
namespace Engine;

public enum AudioRolloffMode { Logarithmic = 0, Linear = 1, Custom = 2 }

/// <summary>
/// Plays a clip. Its position runs on real time (not scaled game time) at <see cref="pitch"/> times speed,
/// so a clip plays for its length divided by the pitch; <see cref="isPlaying"/> and <see cref="time"/> follow
/// from that, not from the device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? m_Clip;
    [SerializeField] private bool m_PlayOnAwake = true;
    [SerializeField] private bool m_Loop;
    [SerializeField] private bool m_Mute;
    [SerializeField] private float m_Volume = 1f;
    [SerializeField] private float m_Pitch = 1f;
    [SerializeField] private float m_PanStereo;
    [SerializeField] private float m_SpatialBlend;
    [SerializeField] private float m_ReverbZoneMix = 1f;
    [SerializeField] private float m_DopplerLevel = 1f;
    [SerializeField] private float m_Spread;
    [SerializeField] private float m_MinDistance = 1f;
    [SerializeField] private float m_MaxDistance = 500f;
    [SerializeField] private int m_Priority = 128;
    [SerializeField] private AudioRolloffMode m_RolloffMode = AudioRolloffMode.Logarithmic;
    [SerializeField] private bool m_IgnoreListenerPause;
    [SerializeField] private bool m_IgnoreListenerVolume;
    [SerializeField] private bool m_BypassEffects;
    [SerializeField] private bool m_BypassListenerEffects;
    [SerializeField] private bool m_BypassReverbZones;

    private enum State { Stopped, Playing, Paused }

    private State state;
    /// <summary>
    /// Reading of Now at which the clip stood at anchorPos. With anchorPos 2, pitch 1.5 and a clock
    /// 4 s further on, the position is 2 + 4 × 1.5 = 8 s.
    /// </summary>
    private double anchorClock;
    private double anchorPos;
    /// <summary>
    /// Start position for the next Play, written by the time setter while stopped; Play uses it
    /// once and zeroes it.
    /// </summary>
    private double pendingStart;

    /// <summary>
    /// Null before the first Play, after DropVoice, or when the backend cannot read the clip.
    /// Timing runs the same without it, so each backend call checks for null first.
    /// </summary>
    private object? voice;
    private AudioClip? voiceClip;
    private int voiceClipVersion;
    /// <summary>
    /// The backend that made the voice, which may no longer be the current one; the voice must go
    /// back to it to be destroyed.
    /// </summary>
    private IAudioBackend? voiceBackend;
    /// <summary>
    /// Whether the backend was last told to run the voice; it keeps SyncVoice from repeating Resume
    /// or Pause.
    /// </summary>
    private bool voiceRunning;
    /// <summary>
    /// NaN equals nothing, itself included, so the first comparison in SendParameters fails and the
    /// values are sent.
    /// </summary>
    private float sentVolume = float.NaN, sentPitch = float.NaN, sentPan = float.NaN;
    private bool sentLoop;

    private sealed class OneShot
    {
        public required AudioClip clip;
        public required object? voice;
        public required IAudioBackend backend;
        /// <summary>
        /// Read from Now when the shot began; PruneOneShots measures the shot's age from it.
        /// </summary>
        public double start;
        public float scale;
    }

    private readonly List<OneShot> oneShots = new();

    public AudioClip? clip
    {
        get => IsAlive(m_Clip) ? m_Clip : null;
        set
        {
            if (ReferenceEquals(m_Clip, value)) return;
            // A new clip stops the old one.
            if (state != State.Stopped) Stop();
            // Must follow Stop, which still needs the voice. The voice was made from the old clip,
            // so the next Play has to create another.
            DropVoice();
            m_Clip = value;
        }
    }

    public bool playOnAwake { get => m_PlayOnAwake; set => m_PlayOnAwake = value; }

    public bool loop
    {
        get => m_Loop;
        set
        {
            if (m_Loop == value) return;
            Refresh();
            // Drops the completed rounds before looping can be switched off. A 10 s clip at raw
            // position 25 goes on from 5; left at 25 it would count as finished at once.
            if (state == State.Playing) Rebase(WrappedPosition(), Now);
            m_Loop = value;
            UpdateVoice(AudioListener.Active);
        }
    }

    public bool mute { get => m_Mute; set { m_Mute = value; UpdateVoice(AudioListener.Active); } }
    public float volume { get => m_Volume; set { m_Volume = Mathf.Clamp01(value); UpdateVoice(AudioListener.Active); } }

    public float pitch
    {
        get => m_Pitch;
        set
        {
            // A NaN pitch would turn the position into NaN at the next rebase, so it is ignored.
            if (float.IsNaN(value)) return;
            Refresh();
            // Time already run must count at the old speed. After 4 s at pitch 1, switching to 2
            // without this would make the position jump from 4 to 8.
            if (state == State.Playing) Rebase(RawPosition(), Now);
            m_Pitch = value;
            UpdateVoice(AudioListener.Active);
        }
    }

    /// <summary>−1 is fully left, +1 fully right.</summary>
    public float panStereo { get => m_PanStereo; set { m_PanStereo = Mathf.Clamp(value, -1f, 1f); UpdateVoice(AudioListener.Active); } }

    /// <summary>0: plain 2D sound; 1: fully placed in the world by its position relative to the listener.</summary>
    public float spatialBlend { get => m_SpatialBlend; set => m_SpatialBlend = Mathf.Clamp01(value); }

    public float reverbZoneMix { get => m_ReverbZoneMix; set => m_ReverbZoneMix = Mathf.Clamp(value, 0f, 1.1f); }
    public float dopplerLevel { get => m_DopplerLevel; set => m_DopplerLevel = Mathf.Clamp(value, 0f, 5f); }
    public float spread { get => m_Spread; set => m_Spread = Mathf.Clamp(value, 0f, 360f); }
    public float minDistance { get => m_MinDistance; set => m_MinDistance = MathF.Max(0f, value); }
    public float maxDistance { get => m_MaxDistance; set => m_MaxDistance = MathF.Max(0f, value); }
    public int priority { get => m_Priority; set => m_Priority = Math.Clamp(value, 0, 256); }
    public AudioRolloffMode rolloffMode { get => m_RolloffMode; set => m_RolloffMode = value; }
    public bool bypassEffects { get => m_BypassEffects; set => m_BypassEffects = value; }
    public bool bypassListenerEffects { get => m_BypassListenerEffects; set => m_BypassListenerEffects = value; }
    public bool bypassReverbZones { get => m_BypassReverbZones; set => m_BypassReverbZones = value; }
    public bool ignoreListenerVolume { get => m_IgnoreListenerVolume; set => m_IgnoreListenerVolume = value; }

    public bool ignoreListenerPause
    {
        get => m_IgnoreListenerPause;
        set
        {
            if (m_IgnoreListenerPause == value) return;
            Refresh();
            // Read on the old clock, because the next line changes which clock Now returns. The
            // clocks differ by the total time paused, and the position would jump by that much
            // without the rebase.
            double pos = RawPosition();
            m_IgnoreListenerPause = value;
            if (state == State.Playing) Rebase(pos, Now);
            SyncVoice();
        }
    }

    /// <summary>True from Play until the clip's length has run at the current pitch (never ending while looping), except while paused.</summary>
    public bool isPlaying
    {
        get
        {
            Refresh();
            if (state == State.Playing) return true;
            // One-shots keep the source playing even when the main clip is stopped or paused, so
            // finished ones are removed before counting.
            PruneOneShots();
            return oneShots.Count > 0;
        }
    }

    /// <summary>Seconds into the clip. Set while stopped, it is where the next Play starts.</summary>
    public float time
    {
        get
        {
            Refresh();
            return (float)(state == State.Stopped ? pendingStart : WrappedPosition());
        }
        set
        {
            var c = clip;
            double len = c?.length ?? 0f;
            // NaN becomes 0, and without a clip the length is 0, so the result is 0 too.
            double t = Math.Clamp(float.IsNaN(value) ? 0d : value, 0d, len);
            // Lets a clip that has just run out take the stopped branch, where the value is kept
            // for the next Play.
            Refresh();
            if (state == State.Stopped) { pendingStart = t; return; }
            Rebase(t, Now);
            if (voice is not null) voiceBackend!.Seek(voice, t);
        }
    }

    public int timeSamples
    {
        get => clip is { } c ? (int)(time * c.frequency) : 0;
        // Ignored without a clip or with a frequency of 0, which would divide by zero.
        set { if (clip is { } c && c.frequency > 0) time = value / (float)c.frequency; }
    }

    /// <summary>
    /// Starts from pendingStart, or from 0, even when already playing or paused. Without a clip it
    /// changes nothing.
    /// </summary>
    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning("Can not play a disabled audio source");
            return;
        }
        var c = clip;
        if (c is null) return;
        // Clamped again because the clip may have been swapped for a shorter one since the time
        // was set.
        double start = Math.Clamp(pendingStart, 0d, c.length);
        pendingStart = 0d;
        state = State.Playing;
        Rebase(start, Now);
        EnsureVoice(c);
        if (voice is not null)
        {
            // Sent before the voice starts so that its first sound has the right volume, pitch and
            // pan.
            SendParameters(AudioListener.Active, force: true);
            voiceBackend!.Play(voice, start);
            voiceRunning = true;
            // With voiceRunning already true, this pauses the new voice at once if the listener is
            // paused.
            SyncVoice();
        }
    }

    /// <summary>
    /// Ends the one-shots as well and destroys their voices. The main voice is only stopped, so a
    /// later Play can reuse it.
    /// </summary>
    public void Stop()
    {
        state = State.Stopped;
        anchorPos = 0d;
        pendingStart = 0d;
        if (voice is not null) voiceBackend!.Stop(voice);
        voiceRunning = false;
        foreach (var s in oneShots) if (s.voice is not null) s.backend.DestroyVoice(s.voice);
        oneShots.Clear();
    }

    public void Pause()
    {
        Refresh();
        if (state != State.Playing) return;
        // Taken before the state changes, since RawPosition returns the bare anchorPos once
        // paused.
        anchorPos = RawPosition();
        state = State.Paused;
        SyncVoice();
    }

    public void UnPause()
    {
        if (state != State.Paused) return;
        state = State.Playing;
        // Starts counting from now, so the time spent paused adds nothing to the position.
        anchorClock = Now;
        SyncVoice();
    }

    /// <summary>Plays a clip over whatever this source plays, at this source's settings scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsAlive(clip) || !isActiveAndEnabled) return;
        var backend = AudioSystem.backend;
        var v = backend.CreateVoice(clip);
        var shot = new OneShot { clip = clip, voice = v, backend = backend, start = Now, scale = volumeScale };
        // Listed even without a voice, so isPlaying covers the shot's length on a backend that
        // cannot play it.
        oneShots.Add(shot);
        if (v is null) return;
        backend.SetParameters(v, EffectiveVolume(AudioListener.Active) * volumeScale, MathF.Max(0.01f, m_Pitch), EffectivePan(AudioListener.Active), false);
        backend.Play(v, 0d);
    }

    /// <summary>
    /// ListenerNow stands still while the listener is paused, which freezes positions without
    /// touching state.
    /// </summary>
    private double Now => m_IgnoreListenerPause ? AudioSystem.RealNow : AudioSystem.ListenerNow;

    /// <summary>
    /// A negative pitch counts as 0: the position stands still instead of running backwards.
    /// </summary>
    private double Speed => Math.Max(0d, m_Pitch);

    private double RawPosition() => state switch
    {
        State.Playing => anchorPos + (Now - anchorClock) * Speed,
        State.Paused => anchorPos,
        _ => 0d,
    };

    private double WrappedPosition()
    {
        double p = RawPosition();
        double len = clip?.length ?? 0f;
        // A looping raw position grows without limit, so 25 s into a 10 s clip reads as 5. The
        // length check avoids a remainder by zero.
        if (m_Loop && len > 0d && p >= len) p %= len;
        return p;
    }

    private void Rebase(double position, double clock)
    {
        anchorPos = position;
        anchorClock = clock;
    }

    /// <summary>A non-looping clip that has run its length ends: the source stops.</summary>
    private void Refresh()
    {
        if (state != State.Playing || m_Loop) return;
        var c = clip;
        // A missing or destroyed clip ends playback too. Unlike Stop, this leaves the one-shots
        // running.
        if (c is null || RawPosition() >= c.length)
        {
            state = State.Stopped;
            anchorPos = 0d;
            if (voice is not null) voiceBackend!.Stop(voice);
            voiceRunning = false;
        }
    }

    private void PruneOneShots()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var s = oneShots[i];
            // At pitch 2 a 3 s clip is done after 1.5 s on the clock; at speed 0 it does not
            // finish.
            if ((Now - s.start) * Speed < s.clip.length) continue;
            if (s.voice is not null) s.backend.DestroyVoice(s.voice);
            oneShots.RemoveAt(i);
        }
    }

    private void EnsureVoice(AudioClip c)
    {
        var backend = AudioSystem.backend;
        // A voice is reused only for the same clip, data version and backend; a change in one of
        // them makes a new voice at the next Play.
        if (voice is not null && ReferenceEquals(voiceClip, c) && ReferenceEquals(voiceBackend, backend) && voiceClipVersion == c.DataVersion) return;
        DropVoice();
        voiceBackend = backend;
        voiceClip = c;
        voiceClipVersion = c.DataVersion;
        voice = backend.CreateVoice(c);
        sentVolume = sentPitch = sentPan = float.NaN;
    }

    /// <summary>Frees the backend's voice; the source's timing goes on as before.</summary>
    internal void DropVoice()
    {
        if (voice is not null) voiceBackend?.DestroyVoice(voice);
        foreach (var s in oneShots) if (s.voice is not null) s.backend.DestroyVoice(s.voice);
        oneShots.Clear();
        voice = null;
        voiceClip = null;
        voiceBackend = null;
        voiceRunning = false;
    }

    /// <summary>Runs or pauses the backend's voice as the source's state and the listener's pause require.</summary>
    internal void SyncVoice()
    {
        if (voice is null) return;
        // Needs both a playing state and a listener that is not paused, unless this source ignores
        // that pause.
        bool want = state == State.Playing && !(AudioSystem.ListenerPaused && !m_IgnoreListenerPause);
        if (want && !voiceRunning)
        {
            voiceBackend!.Resume(voice);
            voiceRunning = true;
        }
        else if (!want && voiceRunning && state != State.Stopped)
        {
            voiceBackend!.Pause(voice);
            voiceRunning = false;
        }
    }

    internal void UpdateVoice(AudioListener? listener)
    {
        // Comes first so that a clip which has run out is stopped rather than resumed or sent
        // settings; pruning likewise precedes the loop over the one-shots.
        Refresh();
        PruneOneShots();
        SyncVoice();
        SendParameters(listener, force: false);
        foreach (var s in oneShots)
        {
            if (s.voice is not null)
                s.backend.SetParameters(s.voice, EffectiveVolume(listener) * s.scale, MathF.Max(0.01f, m_Pitch), EffectivePan(listener), false);
        }
    }

    private void SendParameters(AudioListener? listener, bool force)
    {
        if (voice is null) return;
        float v = EffectiveVolume(listener);
        // The backend takes only pitches above 0, so the voice gets at least 0.01 even where Speed
        // is 0.
        float p = MathF.Max(0.01f, m_Pitch);
        float pan = EffectivePan(listener);
        if (!force && v == sentVolume && p == sentPitch && pan == sentPan && m_Loop == sentLoop) return;
        sentVolume = v; sentPitch = p; sentPan = pan; sentLoop = m_Loop;
        voiceBackend!.SetParameters(voice, v, p, pan, m_Loop);
    }

    private float EffectiveVolume(AudioListener? listener)
    {
        if (m_Mute) return 0f;
        float v = m_Volume;
        if (m_SpatialBlend > 0f && listener is not null)
        {
            float d = Vector3.Distance(transform.position, listener.transform.position);
            // Blends between full loudness and the distance loss: volume 0.8, blend 0.5 and
            // attenuation 0.25 give 0.8 × 0.625 = 0.5.
            v *= Mathf.Lerp(1f, Attenuation(d), m_SpatialBlend);
        }
        return v;
    }

    private float EffectivePan(AudioListener? listener)
    {
        if (m_SpatialBlend <= 0f || listener is null) return m_PanStereo;
        var lt = listener.transform;
        var dir = transform.position - lt.position;
        // The dot product is 1 for a source directly right of the listener, −1 directly left and 0
        // straight ahead or behind. Closer than 0.0001 units there is no usable direction, so it
        // counts as centred.
        float side = dir.sqrMagnitude < 1e-8f ? 0f : Mathf.Clamp(Vector3.Dot(dir.normalized, lt.right), -1f, 1f);
        return Mathf.Lerp(m_PanStereo, side, m_SpatialBlend);
    }

    /// <summary>Loudness at a distance: full inside the minimum distance, then falling off to the maximum distance.</summary>
    internal float Attenuation(float distance)
    {
        // Raises the maximum to at least the minimum, so the falloff range cannot be negative.
        float min = m_MinDistance, max = MathF.Max(m_MaxDistance, min);
        if (distance <= min) return 1f;
        // With minimum 1, distance 4 gives 0.25. Beyond the maximum the value holds, at 1/500 by
        // default, and does not reach silence.
        if (m_RolloffMode == AudioRolloffMode.Logarithmic) return min <= 0f ? 0f : min / MathF.Min(distance, max);
        // Linear and Custom both end here: with minimum 1 and maximum 5, distance 3 gives 0.5.
        return max <= min ? 0f : 1f - Mathf.Clamp01((distance - min) / (max - min));
    }

    internal override void InvokeEnable()
    {
        // Puts the source on the list that AudioSystem updates each frame and whose voices it
        // drops when the backend changes.
        AudioSystem.Register(this);
        if (m_PlayOnAwake && clip is not null) Play();
    }

    internal override void InvokeDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    /// <summary>
    /// Frees the main voice, which Stop leaves allocated.
    /// </summary>
    internal override void InvokeDestroy() => DropVoice();
}

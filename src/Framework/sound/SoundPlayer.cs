using Engine;

namespace Core.Sound;

/// <summary>
/// One engine audio source of a group, reused for one sound after another. Its state is the sound's state as the
/// scripts asked for it; a running fade finishes a pause or a stop on the source when it ends.
/// </summary>
public class SoundPlayer : IUpdateable, IClearable
{
    public enum SoundState
    {
        Stop = 0,
        Playing = 1,
        Pause = 2,
    }

    private readonly SoundGroup context;
    private readonly Transform trans;
    private readonly AudioSource audioSource;

    private SoundState state = SoundState.Stop;
    private bool mute;
    private float volume = 1f;
    private float volumeWhenPause;

    private float startVolume;
    private float targetVolume;
    private float duration;
    private float elapseTime;

    internal SoundPlayer(SoundGroup context, Transform parent, int index)
    {
        this.context = context;
        var go = Application.isEditor ? new GameObject(index.ToString(System.Globalization.CultureInfo.InvariantCulture)) : new GameObject();
        trans = go.transform;
        trans.SetParent(parent, false);
        audioSource = go.AddComponent<AudioSource>();
        audioSource.playOnAwake = false;
        audioSource.rolloffMode = AudioRolloffMode.Custom;
    }

    /// <summary>Id of the sound it plays or last played; -1 before its first sound.</summary>
    public int Id { get; private set; } = -1;

    /// <summary>Fade-out time given with the play; kept for the caller, not applied.</summary>
    public float FinishedFadeOutTime { get; private set; }

    /// <summary>Unscaled time at which the current sound was set.</summary>
    public float StartPlayTime { get; private set; }

    public SoundState State => state;

    public SoundGroup Group => context;

    public Transform transform => trans;

    internal AudioSource Source => audioSource;

    internal bool IsFading => duration > 0f;

    public bool IsPlaying => audioSource.isPlaying;

    public float Length => audioSource.clip?.length ?? 0f;

    public float Time { get => audioSource.time; set => audioSource.time = value; }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            RefreshMute();
        }
    }

    public bool Loop { get => audioSource.loop; set => audioSource.loop = value; }

    public int Priority { get => audioSource.priority; set => audioSource.priority = value; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = value;
            RefreshVolume();
        }
    }

    public float Pitch { get => audioSource.pitch; set => audioSource.pitch = value; }

    public float PanStereo { get => audioSource.panStereo; set => audioSource.panStereo = value; }

    public float SpatialBlend { get => audioSource.spatialBlend; set => audioSource.spatialBlend = value; }

    public float ReverbZoneMix { get => audioSource.reverbZoneMix; set => audioSource.reverbZoneMix = value; }

    public float DopplerLevel { get => audioSource.dopplerLevel; set => audioSource.dopplerLevel = value; }

    public float MaxDistance { get => audioSource.maxDistance; set => audioSource.maxDistance = value; }

    public float MinDistance { get => audioSource.minDistance; set => audioSource.minDistance = value; }

    public void SetWorldPosition(Vector3 position) => trans.position = position;

    internal void SetData(AudioClip clip, int id, float finishedFadeOutTime)
    {
        audioSource.clip = clip;
        Id = id;
        FinishedFadeOutTime = finishedFadeOutTime;
        StartPlayTime = Engine.Time.unscaledTime;
    }

    public void Play(float fadeInTime)
    {
        if (state == SoundState.Playing) return;
        state = SoundState.Playing;
        audioSource.Play();
        BeginFadeIn(fadeInTime);
    }

    /// <summary>
    /// Starts the clip just set, from <paramref name="startTime"/>, whatever the player was doing: a sound taken
    /// over loses its fade and its place in the clip.
    /// </summary>
    internal void PlayNew(float fadeInTime, float startTime)
    {
        duration = 0f;
        // The offset belongs to the new clip, so it is set after the clip and before the source starts.
        audioSource.Stop();
        audioSource.time = startTime;
        state = SoundState.Playing;
        audioSource.Play();
        BeginFadeIn(fadeInTime);
    }

    private void BeginFadeIn(float fadeInTime)
    {
        if (fadeInTime > 0f)
        {
            float target = audioSource.volume;
            audioSource.volume = 0f;
            SmoothVolume(target, fadeInTime);
        }
        else
        {
            // A fade of an earlier call must not silence or stop the sound now playing.
            duration = 0f;
        }
    }

    public void Stop(float fadeOutTime)
    {
        if (state == SoundState.Stop) return;
        state = SoundState.Stop;
        if (fadeOutTime > 0f)
        {
            SmoothVolume(0f, fadeOutTime);
        }
        else
        {
            duration = 0f;
            audioSource.Stop();
        }
    }

    public void Pause(float fadeOutTime)
    {
        if (state != SoundState.Playing) return;
        state = SoundState.Pause;
        // Paused half-way through a fade-in, the sound comes back at the volume it was fading to.
        volumeWhenPause = duration > 0f ? targetVolume : audioSource.volume;
        if (fadeOutTime > 0f)
        {
            SmoothVolume(0f, fadeOutTime);
        }
        else
        {
            duration = 0f;
            audioSource.Pause();
        }
    }

    public void Resume(float fadeInTime)
    {
        if (state != SoundState.Pause) return;
        state = SoundState.Playing;
        audioSource.UnPause();
        if (fadeInTime > 0f)
        {
            SmoothVolume(volumeWhenPause, fadeInTime);
        }
        else
        {
            duration = 0f;
            audioSource.volume = volumeWhenPause;
        }
    }

    private void SmoothVolume(float target, float fadeDuration)
    {
        startVolume = audioSource.volume;
        targetVolume = target;
        duration = fadeDuration;
        elapseTime = 0f;
    }

    public void Update(float deltaTime)
    {
        if (state == SoundState.Playing && !audioSource.loop && !audioSource.isPlaying) state = SoundState.Stop;
        if (duration <= 0f) return;
        elapseTime += deltaTime;
        audioSource.volume = startVolume + (targetVolume - startVolume) * MathF.Min(elapseTime / duration, 1f);
        if (elapseTime < duration) return;
        duration = 0f;
        if (state == SoundState.Pause) audioSource.Pause();
        else if (state == SoundState.Stop) audioSource.Stop();
    }

    public void RefreshMute() => audioSource.mute = context.Mute || mute;

    public void RefreshVolume()
    {
        float v = volume * context.Volume;
        audioSource.volume = v;
        if (state == SoundState.Pause) volumeWhenPause = audioSource.volume;
    }

    public void Clear()
    {
        trans.position = Vector3.zero;
        audioSource.clip = null;
        volumeWhenPause = 0f;
        startVolume = targetVolume = duration = elapseTime = 0f;
    }

    public override string ToString() => string.Format("SoundPlayer:{0},Id:{1},State:{2}", context.Name, Id, state);
}

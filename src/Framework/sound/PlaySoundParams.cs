namespace Core.Sound;

/// <summary>Settings of one play. Pooled in <see cref="ReferencePool.Global"/>; a play consumes the record it is given.</summary>
public class PlaySoundParams : IClearable
{
    /// <summary>Start offset in seconds.</summary>
    public float time;
    public bool mute;
    public bool loop;
    public float volume = 1f;
    public float pitch = 1f;
    public float panStereo;
    public float spatialBlend;
    // Plain 2D sounds should not pick up reverb zones, unlike a fresh engine source.
    public float reverbZoneMix;
    public float dopplerLevel = 1f;
    public float maxDistance = 100f;
    public float minDistance;
    public float fadeInTime;
    public float finishedFadeOutTime;

    public void Clear()
    {
        time = 0f;
        mute = false;
        loop = false;
        volume = 1f;
        pitch = 1f;
        panStereo = 0f;
        spatialBlend = 0f;
        reverbZoneMix = 0f;
        dopplerLevel = 1f;
        maxDistance = 100f;
        minDistance = 0f;
        fadeInTime = 0f;
        finishedFadeOutTime = 0f;
    }
}

/// <summary>A play waiting for its clip to finish loading.</summary>
public class AsyncPlayInfo : IClearable
{
    public int id;
    public string? groupName;
    public int priority;
    public PlaySoundParams? playParams;

    public void Clear()
    {
        id = 0;
        groupName = null;
        priority = 0;
        playParams = null;
    }
}

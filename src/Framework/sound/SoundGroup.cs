/*
 * Plays clips through a pool of reusable players that sit under one scene object. PlaySound asks
 * FindCandidatePlayer for an idle, new or replaceable player, copies the settings of the play onto
 * it and starts it. Pause, resume and stop then locate the sound by the id its player carries.
 * Group mute and volume are kept here, and a change makes the existing players refresh. Update
 * passes the frame time on to the players, so it has to be called while sounds run.
 */
using Engine;

namespace Core.Sound;

/// <summary>
/// A named pool of players with an optional limit. A full group hands a new sound a playing player of lower
/// importance (a larger priority number), or of equal importance when <see cref="ReplacedBySamePriority"/> is set.
/// </summary>
public class SoundGroup : IUpdateable
{
    private readonly Transform groupRoot;
    private readonly List<SoundPlayer> sounds;
    private bool mute;
    private float volume = 1f;

    internal SoundGroup(string name, int maxCount, Transform parent)
    {
        Name = name;
        MaxCount = maxCount;
        // The limit in the object name is the one given at creation, such as "ui_20"; a later
        // change of MaxCount does not rename it.
        var go = new GameObject(name + "_" + maxCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        groupRoot = go.transform;
        groupRoot.SetParent(parent, false);
        // A negative capacity would make the List constructor throw, and a negative limit is
        // allowed here as unlimited.
        sounds = new List<SoundPlayer>(Math.Max(maxCount, 0));
    }

    public string Name { get; }

    /// <summary>Player limit; 0 or less means unlimited.</summary>
    public int MaxCount { get; set; }

    public bool ReplacedBySamePriority { get; set; } = true;

    public bool Mute
    {
        get => mute;
        set
        {
            if (mute == value) return;
            // Stored before the refresh, so a player that reads the group's value while refreshing
            // gets the new one.
            mute = value;
            foreach (var s in sounds) s.RefreshMute();
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            if (volume == value) return;
            volume = value;
            foreach (var s in sounds) s.RefreshVolume();
        }
    }

    public Transform transform => groupRoot;

    /// <summary>
    /// A live view, not a copy: a play that adds a player during enumeration invalidates the
    /// enumerator.
    /// </summary>
    public IReadOnlyList<SoundPlayer> Players => sounds;

    public void Update(float deltaTime)
    {
        foreach (var s in sounds) s.Update(deltaTime);
    }

    /// <summary>
    /// Returns null when nothing was started. The settings are copied value by value because
    /// SoundManager returns the record to the pool right after this call.
    /// </summary>
    public SoundPlayer? PlaySound(int id, AudioClip? clip, int priority, PlaySoundParams playParams)
    {
        // Checked before a player is chosen, so a dead clip cannot cost a playing sound its
        // player.
        if (!EngineObject.IsAlive(clip))
        {
            Engine.Debug.LogError("Sound Asset Is Null");
            return null;
        }
        var player = FindCandidatePlayer(priority);
        if (player is null)
        {
            Engine.Debug.LogWarning("Ignored Low Priority Sound");
            return null;
        }
        player.Priority = priority;
        player.Mute = playParams.mute;
        player.Loop = playParams.loop;
        player.Volume = playParams.volume;
        player.Pitch = playParams.pitch;
        player.PanStereo = playParams.panStereo;
        player.SpatialBlend = playParams.spatialBlend;
        player.ReverbZoneMix = playParams.reverbZoneMix;
        player.DopplerLevel = playParams.dopplerLevel;
        player.MaxDistance = playParams.maxDistance;
        player.MinDistance = playParams.minDistance;
        player.SetData(clip!, id, playParams.finishedFadeOutTime);
        player.PlayNew(playParams.fadeInTime, playParams.time);
        return player;
    }

    /// <summary>Creates one more player; a limit below the new player count is raised to it.</summary>
    public SoundPlayer AddSoundPlayer()
    {
        var player = new SoundPlayer(this, groupRoot, sounds.Count + 1);
        sounds.Add(player);
        if (MaxCount > 0 && MaxCount < sounds.Count) MaxCount = sounds.Count;
        return player;
    }

    private SoundPlayer? FindCandidatePlayer(int priority)
    {
        bool full = MaxCount > 0 && sounds.Count >= MaxCount;
        SoundPlayer? candidate = null;
        foreach (var s in sounds)
        {
            if (!s.IsPlaying) return s;
            // Below the limit busy players are left alone, since a new one can still be added
            // after the loop.
            if (!full) continue;
            int p = s.Priority;
            if (p > priority)
            {
                // The largest number wins: with players at 128, 200 and 150 and a new sound at
                // 100, the one at 200 is taken.
                if (candidate is null || candidate.Priority < p) candidate = s;
            }
            else if (p == priority && ReplacedBySamePriority)
            {
                // Between players of the new sound's own priority, the one that started earliest
                // gives way.
                if (candidate is null || s.StartPlayTime < candidate.StartPlayTime) candidate = s;
            }
        }
        if (candidate is not null) return candidate;
        // Null here means that a full group has nothing replaceable, and PlaySound then drops the
        // new sound.
        return full ? null : AddSoundPlayer();
    }

    /// <summary>
    /// The result tells whether this group holds the id; SoundManager relies on it to end its
    /// search across groups.
    /// </summary>
    public bool StopSound(int id, float fadeOutTime)
    {
        var s = Find(id);
        s?.Stop(fadeOutTime);
        return s is not null;
    }

    public bool PauseSound(int id, float fadeOutTime)
    {
        var s = Find(id);
        s?.Pause(fadeOutTime);
        return s is not null;
    }

    public bool ResumeSound(int id, float fadeInTime)
    {
        var s = Find(id);
        s?.Resume(fadeInTime);
        return s is not null;
    }

    public void PauseAllSounds()
    {
        foreach (var s in sounds) s.Pause(0f);
    }

    public void ResumeAllSounds()
    {
        foreach (var s in sounds) s.Resume(0f);
    }

    public void StopAllSounds()
    {
        foreach (var s in sounds) s.Stop(0f);
    }

    private SoundPlayer? Find(int id)
    {
        foreach (var s in sounds)
        {
            if (s.Id == id) return s;
        }
        return null;
    }

    public override string ToString() => string.Format("SoundGroup:{0},MaxCount:{1},Count:{2}", Name, MaxCount, sounds.Count);
}

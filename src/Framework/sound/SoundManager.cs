using Core.FS;
using Engine;

namespace Core.Sound;

/// <summary>
/// Plays clips of the asset package "Sound" in named groups. Every play gets an id, in call order from 0, with
/// which it is later paused, resumed or stopped. Driven once per frame by the entry component with the scaled
/// frame time. Main thread only.
/// </summary>
public class SoundManager : Singleton<SoundManager>
{
    public const int MAX_SOUND_COUNT = 20;
    public const int DEFAULT_PRIORITY = 128;

    /// <summary>Load clips asynchronously; plays of one clip path made while it loads share that load.</summary>
    public static bool isAsync;

    private Transform? soundRoot;
    // Groups and pending plays are walked in the order they were first made.
    private readonly List<string> groupOrder = new();
    private readonly Dictionary<string, SoundGroup> groupMap = new(StringComparer.Ordinal);
    private readonly List<string> asyncOrder = new();
    private readonly Dictionary<string, List<AsyncPlayInfo>> asyncPlayMap = new(StringComparer.Ordinal);
    private AtomicInteger atomicId = new(0);
    private AssetManager? assetManager;
    private readonly LoadAssetAction onLoadAudioCompleted;

    public SoundManager()
    {
        onLoadAudioCompleted = OnLoadAudioCompleted;
    }

    internal Transform? SoundRoot => soundRoot;

    internal AssetManager? Assets => assetManager;

    internal int PendingCount
    {
        get
        {
            int n = 0;
            foreach (var list in asyncPlayMap.Values) n += list.Count;
            return n;
        }
    }

    protected override void OnInitial()
    {
        base.OnInitial();
        var go = new GameObject("Sound");
        EngineObject.DontDestroyOnLoad(go);
        soundRoot = go.transform;
        if (EngineObject.FindObjectOfType<AudioListener>() is null) go.AddComponent<AudioListener>();
        groupOrder.Clear();
        groupMap.Clear();
        atomicId = new AtomicInteger(0);
        asyncOrder.Clear();
        asyncPlayMap.Clear();
    }

    // Nothing may keep playing once nobody can reach it; a later instance makes its own "Sound" object.
    protected override void OnDispose()
    {
        base.OnDispose();
        StopAll();
        foreach (var list in asyncPlayMap.Values)
        {
            foreach (var info in list) ReferencePool.Global.Push(info);
        }
        asyncPlayMap.Clear();
        asyncOrder.Clear();
        if (soundRoot is not null && EngineObject.IsAlive(soundRoot.gameObject)) EngineObject.Destroy(soundRoot.gameObject);
    }

    public void SetAssetManager(AssetManager assetManager) => this.assetManager = assetManager;

    public bool AddSoundGroup(string groupName, int maxSoundCount = MAX_SOUND_COUNT)
    {
        if (string.IsNullOrEmpty(groupName) || groupMap.ContainsKey(groupName)) return false;
        CreateGroup(groupName, maxSoundCount);
        return true;
    }

    public SoundGroup? GetSoundGroup(string groupName)
    {
        if (string.IsNullOrEmpty(groupName)) return null;
        return groupMap.TryGetValue(groupName, out var g) ? g : null;
    }

    public bool ContainsSoundGroup(string groupName) => !string.IsNullOrEmpty(groupName) && groupMap.ContainsKey(groupName);

    public bool SetGroupMute(string groupName, bool mute)
    {
        var g = GetSoundGroup(groupName);
        if (g is null) return false;
        g.Mute = mute;
        return true;
    }

    public bool SetGroupVolume(string groupName, float volume)
    {
        var g = GetSoundGroup(groupName);
        if (g is null) return false;
        g.Volume = volume;
        return true;
    }

    public bool PauseGroup(string groupName)
    {
        var g = GetSoundGroup(groupName);
        g?.PauseAllSounds();
        return g is not null;
    }

    public bool ResumeGroup(string groupName)
    {
        var g = GetSoundGroup(groupName);
        g?.ResumeAllSounds();
        return g is not null;
    }

    public bool StopGroup(string groupName)
    {
        var g = GetSoundGroup(groupName);
        g?.StopAllSounds();
        return g is not null;
    }

    public int Play(string soundPath, string groupName, int priority = DEFAULT_PRIORITY, PlaySoundParams? playParams = null)
    {
        int id = atomicId.GetAndIncrement();
        assetManager ??= ResourceManager.Instance.Get("Sound");
        if (!isAsync)
        {
            var asset = string.IsNullOrEmpty(soundPath) ? null : assetManager.Load(soundPath);
            OnPlayAudio(asset, soundPath, groupName, id, priority, playParams);
            return id;
        }
        if (string.IsNullOrEmpty(soundPath))
        {
            // No load can answer an empty path, so the play would wait for ever.
            OnPlayAudio(null, soundPath, groupName, id, priority, playParams);
            return id;
        }
        // The sound's priority is the load's priority too.
        var handler = assetManager.LoadAsync(soundPath, priority);
        handler.AddCompleted(onLoadAudioCompleted);
        var info = ReferencePool.Global.Pop<AsyncPlayInfo>();
        info.id = id;
        info.groupName = groupName;
        info.priority = priority;
        info.playParams = playParams;
        if (!asyncPlayMap.TryGetValue(soundPath, out var list))
        {
            list = new List<AsyncPlayInfo>();
            asyncPlayMap[soundPath] = list;
            asyncOrder.Add(soundPath);
        }
        list.Add(info);
        return id;
    }

    public int Play(string soundPath, string groupName, float time, bool loop, float volume, float fadeInTime, float fadeOutTime, int priority = DEFAULT_PRIORITY)
    {
        var p = ReferencePool.Global.Pop<PlaySoundParams>();
        p.time = time;
        p.volume = volume;
        p.loop = loop;
        p.fadeInTime = fadeInTime;
        p.finishedFadeOutTime = fadeOutTime;
        return Play(soundPath, groupName, priority, p);
    }

    public bool Pause(int id, float fadeOutTime = 0f)
    {
        foreach (var name in groupOrder)
        {
            if (groupMap[name].PauseSound(id, fadeOutTime)) return true;
        }
        return false;
    }

    public bool Resume(int id, float fadeInTime = 0f)
    {
        foreach (var name in groupOrder)
        {
            if (groupMap[name].ResumeSound(id, fadeInTime)) return true;
        }
        return false;
    }

    /// <summary>A play still waiting for its clip is cancelled (and false returned); otherwise the sound stops.</summary>
    public bool Stop(int id, float fadeOutTime = 0f)
    {
        foreach (var path in asyncOrder)
        {
            var list = asyncPlayMap[path];
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].id != id) continue;
                var info = list[i];
                list.RemoveAt(i);
                ReferencePool.Global.Push(info);
                return false;
            }
        }
        foreach (var name in groupOrder)
        {
            if (groupMap[name].StopSound(id, fadeOutTime)) return true;
        }
        return false;
    }

    public void Update(float deltaTime)
    {
        foreach (var name in groupOrder) groupMap[name].Update(deltaTime);
    }

    public void StopAll()
    {
        foreach (var name in groupOrder) groupMap[name].StopAllSounds();
    }

    private void OnLoadAudioCompleted(AssetObject? asset, string path)
    {
        if (path is null || !asyncPlayMap.TryGetValue(path, out var list)) return;
        // Taken out first: a play made from here on waits for a load of its own.
        asyncPlayMap.Remove(path);
        asyncOrder.Remove(path);
        foreach (var info in list)
        {
            OnPlayAudio(asset, path, info.groupName, info.id, info.priority, info.playParams);
            ReferencePool.Global.Push(info);
        }
        list.Clear();
    }

    private void OnPlayAudio(AssetObject? asset, string? path, string? groupName, int id, int priority, PlaySoundParams? playParams)
    {
        if (asset is null)
        {
            Logger.DebugFormat("Load Sound Asset Fail:{0}", path ?? string.Empty);
            return;
        }
        // One reference per play, never given back: a clip once played stays loaded.
        var clip = asset.Get() as AudioClip;
        if (clip is null)
        {
            Logger.DebugFormat("AudioClip Is Null:{0}", path ?? string.Empty);
            return;
        }
        var group = GroupForPlay(groupName);
        playParams ??= ReferencePool.Global.Pop<PlaySoundParams>();
        group.PlaySound(id, clip, priority, playParams);
        ReferencePool.Global.Push(playParams);
    }

    // A play without a group name shares one unnamed group, which no name lookup finds.
    private SoundGroup GroupForPlay(string? groupName)
    {
        string key = groupName ?? string.Empty;
        if (groupMap.TryGetValue(key, out var g)) return g;
        return CreateGroup(key, MAX_SOUND_COUNT);
    }

    private SoundGroup CreateGroup(string groupName, int maxSoundCount)
    {
        var g = new SoundGroup(groupName, maxSoundCount, soundRoot!);
        groupMap[groupName] = g;
        groupOrder.Add(groupName);
        return g;
    }

    public override string ToString() => string.Format("SoundManager:{0}", string.Join(",", groupOrder));
}

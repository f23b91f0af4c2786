namespace Engine;

/// <summary>An opened bundle file: named assets decoded on first use, and the scenes it carries.</summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> loaded = new();

    private readonly BundleFile file;
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> byShortName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, EngineObject> objects = new();
    private readonly Dictionary<int, Sprite> sprites = new();
    private readonly HashSet<int> decoding = new();

    private AssetBundle(BundleFile file, string source)
    {
        this.file = file;
        Source = source;
        name = Path.GetFileName(source);
        for (int i = 0; i < file.Entries.Length; i++)
        {
            var e = file.Entries[i];
            index[e.Name] = i;
            string shortName = Path.GetFileNameWithoutExtension(e.Name);
            // A short name that two assets share finds neither.
            byShortName[shortName] = byShortName.ContainsKey(shortName) ? -1 : i;
        }
        isStreamedSceneAssetBundle = file.Entries.Length > 0 && file.Entries.All(x => x.Tag == AssetKinds.Scene);
        lock (loaded) loaded.Add(this);
    }

    /// <summary>The file (or label) it was opened from.</summary>
    public string Source { get; }

    /// <summary>The content hash stored in the file.</summary>
    public Hash128 hash => file.Hash;

    public bool isStreamedSceneAssetBundle { get; }

    /// <summary>Opens the bundle stored at <paramref name="offset"/> in a file; null and one error line when it is missing or damaged.</summary>
    public static AssetBundle? LoadFromFile(string path, ulong offset = 0)
    {
        if (string.IsNullOrEmpty(path)) { Debug.LogError("Unable to open archive file: (no path)"); return null; }
        var bf = BundleFile.Read(path, offset, out var error);
        return Open(bf, error, path);
    }

    /// <summary>
    /// The content hash of the bundle stored at <paramref name="offset"/> in a file, the one its package's
    /// manifest lists, computed without opening the bundle; false when the file is missing or damaged.
    /// </summary>
    public static bool TryGetFileHash(string path, ulong offset, out Hash128 hash)
    {
        var h = string.IsNullOrEmpty(path) ? null : BundleFile.HashFile(path, offset, out _);
        hash = h ?? default;
        return h.HasValue;
    }

    public static AssetBundle? LoadFromMemory(byte[] binary)
    {
        if (binary is null) { Debug.LogError("Unable to open archive: no data"); return null; }
        var bf = BundleFile.Parse(binary, out var error);
        return Open(bf, error, "memory");
    }

    /// <summary>Reads and checks the file on the thread pool; the bundle appears on the main thread in a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset = 0)
    {
        var req = new AssetBundleCreateRequest();
        BundleFile? bf = null;
        string? error = null;
        req.Start(string.IsNullOrEmpty(path) ? null : () =>
        {
            bf = BundleFile.Read(path, offset, out error);
            return Task.CompletedTask;
        }, () =>
        {
            if (string.IsNullOrEmpty(path)) { Debug.LogError("Unable to open archive file: (no path)"); return; }
            req.assetBundle = Open(bf, error, path);
        });
        return req;
    }

    private static AssetBundle? Open(BundleFile? bf, string? error, string path)
    {
        if (bf is null)
        {
            Debug.LogError($"Unable to open archive file: {path}: {error}");
            return null;
        }
        return new AssetBundle(bf, path);
    }

    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (loaded) return loaded.Where(IsAlive).ToArray();
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    public bool Contains(string name) => Find(name) >= 0;

    public string[] GetAllAssetNames() => file.Entries.Where(e => e.Tag != AssetKinds.Scene).Select(e => e.Name).ToArray();

    public string[] GetAllScenePaths() => file.Entries.Where(e => e.Tag == AssetKinds.Scene).Select(e => e.Name).ToArray();

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset with this full name (or unique short name) as a <paramref name="type"/>; null when there is none.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsAlive(this)) return null;
        int i = Find(name);
        if (i < 0 || file.Entries[i].Tag == AssetKinds.Scene) return null;
        var asset = Decoded(i);
        return asset is null ? null : AssetKinds.Match(asset, type, tex => SpriteOf(i, tex));
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var req = new AssetBundleRequest();
        req.Start(null, () =>
        {
            var a = LoadAsset(name, type);
            req.asset = a;
            req.allAssets = a is null ? Array.Empty<EngineObject>() : new[] { a };
        });
        return req;
    }

    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public EngineObject[] LoadAllAssets(Type type)
    {
        var list = new List<EngineObject>();
        if (!IsAlive(this)) return list.ToArray();
        for (int i = 0; i < file.Entries.Length; i++)
        {
            if (file.Entries[i].Tag == AssetKinds.Scene) continue;
            var a = Decoded(i);
            if (a is not null && type.IsInstanceOfType(a)) list.Add(a);
        }
        return list.ToArray();
    }

    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(EngineObject));

    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        var req = new AssetBundleRequest();
        req.Start(null, () =>
        {
            req.allAssets = LoadAllAssets(type);
            req.asset = req.allAssets.FirstOrDefault();
        });
        return req;
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets read from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive(this)) return;
        if (unloadAllLoadedObjects)
        {
            foreach (var s in sprites.Values) LoadedAssets.Free(s);
            foreach (var o in objects.Values) LoadedAssets.Free(o);
        }
        objects.Clear();
        sprites.Clear();
        DestroyImmediate(this);
    }

    protected override void OnDestroyObject()
    {
        lock (loaded) loaded.Remove(this);
    }

    /// <summary>The scene file of this name, for the scene manager: its JSON, or null.</summary>
    internal byte[]? FindScene(string sceneName, out string? path)
    {
        path = null;
        if (!IsAlive(this)) return null;
        foreach (var e in file.Entries)
        {
            if (e.Tag != AssetKinds.Scene) continue;
            if (e.Name == sceneName || Path.GetFileNameWithoutExtension(e.Name) == sceneName)
            {
                path = e.Name;
                return file.Payload(e);
            }
        }
        return null;
    }

    private int Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        if (index.TryGetValue(name, out int i)) return i;
        return byShortName.TryGetValue(name, out int j) ? j : -1;
    }

    private EngineObject? Decoded(int i)
    {
        if (objects.TryGetValue(i, out var cached) && IsAlive(cached)) return cached;
        var e = file.Entries[i];
        // A template that names itself would recurse without end.
        if (!decoding.Add(i)) { Debug.LogError($"The asset {e.Name} in {name} refers to itself."); return null; }
        try
        {
            var obj = AssetKinds.Decode(e.Tag, file.Payload(e), Path.GetFileNameWithoutExtension(e.Name), Lookup);
            objects[i] = obj;
            LoadedAssets.Track(obj);
            return obj;
        }
        catch (AssetFormatException ex)
        {
            Debug.LogError($"The asset {e.Name} in bundle {name} cannot be read: {ex.Message}");
            return null;
        }
        finally { decoding.Remove(i); }
    }

    private Sprite SpriteOf(int i, Texture2D tex)
    {
        if (sprites.TryGetValue(i, out var s) && IsAlive(s) && ReferenceEquals(s.texture, tex)) return s;
        s = AssetKinds.FullSprite(tex);
        sprites[i] = s;
        LoadedAssets.Track(s);
        return s;
    }

    /// <summary>Assets a payload names: this bundle first, then the other open bundles (its dependencies).</summary>
    private EngineObject? Lookup(string path, Type type)
    {
        if (Find(path) >= 0) return LoadAsset(path, type);
        foreach (var b in GetAllLoadedAssetBundles())
        {
            if (ReferenceEquals(b, this) || !b.index.ContainsKey(path)) continue;
            return b.LoadAsset(path, type);
        }
        return null;
    }
}

public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? assetBundle { get; internal set; }
}

public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject? asset { get; internal set; }
    public EngineObject[] allAssets { get; internal set; } = Array.Empty<EngineObject>();
}

public sealed class ResourceRequest : AsyncOperation
{
    public EngineObject? asset { get; internal set; }
}

namespace Engine;

/// <summary>Every asset type of the built-in store, with asynchronous loads and the unused-asset sweep.</summary>
public static partial class Resources
{
    private static readonly Dictionary<string, EngineObject> storeCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite> storeSprites = new(StringComparer.Ordinal);
    private static readonly HashSet<string> decodingFiles = new(StringComparer.Ordinal);

    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    /// <summary>
    /// The resource at <paramref name="path"/> (no extension) as a <paramref name="type"/>, or null. Files that share
    /// the name are tried in name order; the first that gives a <paramref name="type"/> wins. The same object comes
    /// back until it is unloaded.
    /// </summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var registered = LoadRegistered(path, type);
        if (registered is not null) return registered;
        foreach (var file in Candidates(path))
        {
            var asset = Decoded(file);
            if (asset is null) continue;
            var match = AssetKinds.Match(asset, type, tex => SpriteOf(file, tex));
            if (match is not null) return match;
        }
        return null;
    }

    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(EngineObject));

    public static ResourceRequest LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    /// <summary>The same lookup as <see cref="Load(string, Type)"/>, delivered in a later frame.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var req = new ResourceRequest();
        req.Start(null, () => req.asset = Load(path, type));
        return req;
    }

    /// <summary>Frees one loaded asset (not a scene object); it is read again on the next load.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset is null || asset is GameObject { isTemplate: false } || asset is Component) return;
        ForgetCached(asset);
        LoadedAssets.Free(asset);
    }

    /// <summary>Frees, in a later frame, every loaded asset that no scene object and no registered holder refers to.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        op.Start(null, () =>
        {
            LoadedAssets.Sweep();
            foreach (var key in storeCache.Where(p => !EngineObject.IsAlive(p.Value)).Select(p => p.Key).ToArray()) storeCache.Remove(key);
            foreach (var key in storeSprites.Where(p => !EngineObject.IsAlive(p.Value)).Select(p => p.Key).ToArray()) storeSprites.Remove(key);
        });
        return op;
    }

    /// <summary>Registers objects the unused-asset sweep must keep (for example the assets an asset cache still holds).</summary>
    public static void AddUnusedAssetRoots(Func<IEnumerable<EngineObject?>> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        LoadedAssets.AddRoots(provider);
    }

    public static void RemoveUnusedAssetRoots(Func<IEnumerable<EngineObject?>> provider) => LoadedAssets.RemoveRoots(provider);

    /// <summary>Number of loaded assets the sweep watches (diagnostics).</summary>
    public static int LoadedAssetCount => LoadedAssets.Count;

    private static IEnumerable<string> Candidates(string path)
    {
        if (!IsSafe(path)) yield break;
        string full = Path.Combine(Root, path.Replace('\\', '/'));
        string? dir = Path.GetDirectoryName(full);
        string stem = Path.GetFileName(full);
        if (dir is null || stem.Length == 0 || !Directory.Exists(dir)) yield break;
        var files = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dir))
        {
            if (file.EndsWith(".meta", StringComparison.Ordinal)) continue;
            if (Path.GetFileNameWithoutExtension(file) == stem) files.Add(file);
        }
        files.Sort(StringComparer.Ordinal);
        foreach (var f in files) yield return f;
    }

    private static EngineObject? Decoded(string file)
    {
        if (storeCache.TryGetValue(file, out var cached) && EngineObject.IsAlive(cached)) return cached;
        string tag = AssetKinds.TagOfFile(file);
        if (tag == AssetKinds.Scene) return null;
        if (!decodingFiles.Add(file)) { Debug.LogError($"The resource {file} refers to itself."); return null; }
        try
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The resource {file} cannot be read: {e.Message}");
                return null;
            }
            var obj = AssetKinds.Decode(tag, bytes, Path.GetFileNameWithoutExtension(file), LookupForStore);
            storeCache[file] = obj;
            LoadedAssets.Track(obj);
            return obj;
        }
        catch (AssetFormatException e)
        {
            Debug.LogError($"The resource {file} cannot be read: {e.Message}");
            return null;
        }
        finally { decodingFiles.Remove(file); }
    }

    private static Sprite SpriteOf(string file, Texture2D tex)
    {
        if (storeSprites.TryGetValue(file, out var s) && EngineObject.IsAlive(s) && ReferenceEquals(s.texture, tex)) return s;
        s = AssetKinds.FullSprite(tex);
        storeSprites[file] = s;
        LoadedAssets.Track(s);
        return s;
    }

    /// <summary>Assets named inside store files are store paths: "UI/icon", or a path with its extension.</summary>
    private static EngineObject? LookupForStore(string path, Type type)
    {
        var direct = Load(path, type);
        if (direct is not null) return direct;
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash + 1 ? Load(path[..dot], type) : null;
    }

    private static void ForgetCached(EngineObject asset)
    {
        foreach (var key in storeCache.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToArray()) storeCache.Remove(key);
        foreach (var key in storeSprites.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToArray()) storeSprites.Remove(key);
    }
}

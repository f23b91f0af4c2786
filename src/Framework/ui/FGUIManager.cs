using Core.FS;
using Engine;
using Gui;

namespace Core.UI;

/// <summary>A package load finished, successfully or not.</summary>
public delegate void LoadUIPackageAction(string pkgName);

/// <summary>An asynchronously created UI object is ready.</summary>
public delegate void UICreateObjectAction(Widget? comp, string compName);

/// <summary>One pending asynchronous package load and the callbacks collected while it runs.</summary>
public sealed class AsyncUIPackage : IClearable
{
    public AssetAsyncHandler handler;
    public string? pkgName;
    private event LoadUIPackageAction? onCompletedEvent;

    public void AddCompleted(LoadUIPackageAction? callback)
    {
        if (callback is not null) onCompletedEvent += callback;
    }

    public void RemoveCompleted(LoadUIPackageAction? callback)
    {
        if (callback is not null) onCompletedEvent -= callback;
    }

    public void Invoke()
    {
        if (pkgName is not null) onCompletedEvent?.Invoke(pkgName);
    }

    public void Clear()
    {
        pkgName = null;
        onCompletedEvent = null;
    }
}

/// <summary>One pending asynchronous resource load and the package items that wait for it, in request order.</summary>
public sealed class AsyncUIAsset : IClearable
{
    public readonly List<PackageItem> pkgItems = new();

    public void Clear() => pkgItems.Clear();
}

/// <summary>
/// Hosts the UI package: supplies its descriptions and resources from the asset package "UI", keeps every asset it
/// hands over alive until the UI package lets go of it, registers the framework's object kinds and fonts, and
/// creates UI objects for the scripts.
/// </summary>
public sealed class FGUIManager : Singleton<FGUIManager>
{
    public enum LoadPackageMode { Async = 0, Sync = 1 }

    private const string AssetPackageName = "UI";

    private string uiPath = "";
    private HashSet<string> allSet = null!;
    private HashSet<string> dontUnloadSet = null!;
    private Dictionary<string, AsyncUIPackage> asyncPkgMap = null!;
    private Dictionary<string, AsyncUIAsset> asyncAssetMap = null!;
    // Resources by the engine object the UI package was given: it names that object when it lets go, so two
    // resources of the same name never share an entry while two items showing one asset do.
    private Dictionary<EngineObject, List<AssetObject>> assetMap = null!;
    // Descriptions by package name, apart from resources, so a resource named like a package cannot release it.
    private Dictionary<string, AssetObject> descMap = null!;
    private Dictionary<string, UiPackage> packages = null!;
    private bool initialised;

    private static AssetManager assetManager => ResourceManager.Instance.Get(AssetPackageName);

    public void Initial(string uiPath)
    {
        // A second set-up would subscribe the destroy hooks twice.
        if (initialised)
        {
            Logger.Warn("FGUIManager.Initial runs once; this call is ignored");
            return;
        }
        initialised = true;
        this.uiPath = uiPath;
        allSet = new HashSet<string>(StringComparer.Ordinal);
        dontUnloadSet = new HashSet<string>(StringComparer.Ordinal);
        asyncAssetMap = new Dictionary<string, AsyncUIAsset>(StringComparer.Ordinal);
        asyncPkgMap = new Dictionary<string, AsyncUIPackage>(StringComparer.Ordinal);
        assetMap = new Dictionary<EngineObject, List<AssetObject>>(ReferenceEqualityComparer.Instance);
        descMap = new Dictionary<string, AssetObject>(StringComparer.Ordinal);
        packages = new Dictionary<string, UiPackage>(StringComparer.Ordinal);

        ResourceHooks.CustomDestroyTexture += UnloadTexture;
        ResourceHooks.CustomDestroyAudioClip += UnloadAudioClip;

        WidgetFactory.SetKindExtension(WidgetKind.Loader, typeof(FGUILoader));
        WidgetFactory.SetKindExtension(WidgetKind.Image, typeof(FGUIImage));
        WidgetFactory.SetKindExtension(WidgetKind.Graph, typeof(FGUIGraph));
        WidgetFactory.SetKindExtension(WidgetKind.List, typeof(FGUIList));

        var stage = Stage.inst.gameObject;
        if (stage.GetComponent<MatchNotchScreen>() is null) stage.AddComponent<MatchNotchScreen>();
    }

    protected override void OnDispose()
    {
        if (!initialised) return;
        initialised = false;
        ResourceHooks.CustomDestroyTexture -= UnloadTexture;
        ResourceHooks.CustomDestroyAudioClip -= UnloadAudioClip;
        foreach (var kind in new[] { WidgetKind.Loader, WidgetKind.Image, WidgetKind.Graph, WidgetKind.List }) WidgetFactory.ClearKindExtension(kind);
    }

    public void Start() => MatchNotchScreen.Instance?.AdjustScreenSafeArea();

    public void SetDefaultFont(string fontPath)
    {
        var name = RegisterFont(fontPath);
        if (!string.IsNullOrEmpty(name)) FontRegistry.defaultFontName = name;
    }

    public string? RegisterFont(string fontPath) => RegisterFont(fontPath, typeof(Font), raw => raw is Font f ? new DynamicFont(FontName(fontPath), f) : null);

    public string? RegisterTMPFont(string fontPath) => RegisterFont(fontPath, typeof(SdfFontAsset), raw => raw is SdfFontAsset f ? new SdfFont(FontName(fontPath), f) : null);

    private static string FontName(string fontPath) => Path.GetFileNameWithoutExtension(fontPath);

    private static string? RegisterFont(string fontPath, Type type, Func<EngineObject?, UiFont?> make)
    {
        var asset = assetManager.Load(fontPath, type);
        if (asset is null) return null;
        var font = make(asset.Get());
        if (font is null)
        {
            asset.Release();
            return null;
        }
        FontRegistry.RegisterFont(font);
        // Fonts stay for the whole run: the reference taken above is never given back.
        asset.DontUnload = true;
        asset.UnloadBundle();
        return font.name;
    }

    public void SetBranch(string branchName) => UiPackage.branch = branchName;

    public void SetStringsSource(string stringsPath)
    {
        var asset = assetManager.Load(stringsPath, typeof(TextAsset));
        if (asset is null) return;
        var text = asset.Get<TextAsset>()?.text;
        var xml = text is null ? null : UiPackage.ParseXml(text);
        if (xml is not null) UiPackage.SetStringsSource(xml);
        else Logger.WarnFormat("UI strings {0} are not XML", stringsPath);
        asset.Release();
    }

    public void LoadPackage(string pkgName, bool dontUnload = false)
    {
        if (allSet.Contains(pkgName)) return;
        AddUIPackage(pkgName, assetManager.Load(GetPkgDesLoadPath(pkgName), typeof(TextAsset)), LoadPackageMode.Sync);
        if (dontUnload) dontUnloadSet.Add(pkgName);
    }

    public void LoadPackageAsync(string pkgName, LoadUIPackageAction? callback = null)
    {
        if (allSet.Contains(pkgName))
        {
            callback?.Invoke(pkgName);
            return;
        }
        string key = GetPkgDesLoadPath(pkgName);
        if (!asyncPkgMap.TryGetValue(key, out var record))
        {
            record = ReferencePool.Global.Pop<AsyncUIPackage>();
            record.pkgName = pkgName;
            record.handler = assetManager.LoadAsync(key, typeof(TextAsset));
            asyncPkgMap.Add(key, record);
            record.handler.AddCompleted(OnLoadPackageCompleted);
        }
        record.AddCompleted(callback);
    }

    public void UnloadPackage(string pkgName)
    {
        if (!allSet.Remove(pkgName)) return;
        dontUnloadSet.Remove(pkgName);
        if (packages.Remove(pkgName, out var pkg) && UiPackage.IsRegistered(pkg)) UiPackage.RemovePackage(pkg.id);
        ReleaseDescription(pkgName);
        // An asynchronous load started before a synchronous one of the same package: its callers still hear of it.
        if (asyncPkgMap.Remove(GetPkgDesLoadPath(pkgName), out var record))
        {
            record.handler.RemoveCompleted(OnLoadPackageCompleted);
            record.Invoke();
            ReferencePool.Global.Push(record);
        }
    }

    public void UnloadAllPackages()
    {
        foreach (var name in allSet.ToArray())
        {
            if (!dontUnloadSet.Contains(name)) UnloadPackage(name);
        }
    }

    public Widget? CreateObject(string pkgName, string compName)
    {
        LoadPackage(pkgName);
        if (!packages.TryGetValue(pkgName, out var pkg)) return null;
        var obj = pkg.CreateObject(compName);
        // Otherwise the nil surfaces later, far from the misspelled name.
        if (obj is null) Logger.WarnFormat("UI package {0} has no component {1}; CreateObject gives nil.", pkgName, compName);
        return obj;
    }

    public void CreateObjectAsync(string pkgName, string compName, UICreateObjectAction? callback)
    {
        LoadPackageAsync(pkgName, _ =>
        {
            string registered = packages.TryGetValue(pkgName, out var pkg) ? pkg.name : pkgName;
            UiPackage.CreateObjectAsync(registered, compName, obj =>
            {
                if (allSet.Contains(pkgName))
                {
                    callback?.Invoke(obj, compName);
                    return;
                }
                obj?.Dispose();
            });
        });
    }

    /// <summary>Whether the package is registered through this manager (tests and the console ask).</summary>
    internal bool IsLoaded(string pkgName) => allSet.Contains(pkgName);

    /// <summary>References held for the UI package, over all resources and descriptions.</summary>
    internal int RetainedCount => assetMap.Values.Sum(l => l.Count) + descMap.Count;

    internal int RetainedFor(EngineObject raw) => assetMap.TryGetValue(raw, out var l) ? l.Count : 0;

    private object? LoadAsset(string name, string extension, Type type, out DestroyMethod destroyMethod)
    {
        destroyMethod = DestroyMethod.Custom;
        var asset = assetManager.Load(GetResourcePath(name, extension), EngineType(type));
        return asset is null ? null : Take(asset);
    }

    private void LoadAssetAsync(string name, string extension, Type type, PackageItem pkgItem)
    {
        string key = GetResourcePath(name, extension);
        if (!asyncAssetMap.TryGetValue(key, out var record))
        {
            var handler = assetManager.LoadAsync(key, EngineType(type));
            record = ReferencePool.Global.Pop<AsyncUIAsset>();
            asyncAssetMap.Add(key, record);
            handler.AddCompleted(OnLoadAssetCompleted);
        }
        record.pkgItems.Add(pkgItem);
    }

    private void OnLoadPackageCompleted(AssetObject? asset, string path)
    {
        // Out of the map before the callbacks run, so one that asks again starts a fresh load.
        if (!asyncPkgMap.Remove(path, out var record)) return;
        if (asset is not null && record.pkgName is not null) AddUIPackage(record.pkgName, asset, LoadPackageMode.Async);
        try
        {
            record.Invoke();
        }
        finally
        {
            ReferencePool.Global.Push(record);
        }
    }

    private void OnLoadAssetCompleted(AssetObject? asset, string path)
    {
        if (!asyncAssetMap.Remove(path, out var record)) return;
        foreach (var item in record.pkgItems)
        {
            if (!item.ownerExists) continue;
            // A missing resource is answered too, so creations waiting for the item finish without it.
            item.owner.SetItemAsset(item, asset is null ? null : Take(asset), DestroyMethod.Custom);
        }
        ReferencePool.Global.Push(record);
    }

    /// <summary>One reference for the UI package, retained under the object it is handed.</summary>
    private EngineObject? Take(AssetObject asset)
    {
        var raw = asset.Get();
        if (raw is null)
        {
            asset.Release();
            return null;
        }
        RetainAssets(raw, asset);
        return raw;
    }

    private void UnloadTexture(Texture texture) => ReleaseAssets(texture);

    private void UnloadAudioClip(AudioClip audio) => ReleaseAssets(audio);

    private void RetainAssets(EngineObject raw, AssetObject asset)
    {
        if (!assetMap.TryGetValue(raw, out var list)) assetMap.Add(raw, list = new List<AssetObject>());
        list.Add(asset);
    }

    private void ReleaseAssets(EngineObject raw)
    {
        if (!assetMap.Remove(raw, out var list)) return;
        foreach (var asset in list) Release(asset);
    }

    private void ReleaseDescription(string pkgName)
    {
        if (descMap.Remove(pkgName, out var asset)) Release(asset);
    }

    // A record a hot reload dropped holds nothing any more.
    private static void Release(AssetObject asset)
    {
        if (!asset.IsDispose) asset.Release();
    }

    private string GetPkgDesLoadPath(string pkgName) => string.Format("{0}/{1}_fui.bytes", uiPath, pkgName);

    private string GetResourcePath(string name, string extension) => string.Format("{0}/{1}{2}", uiPath, name, extension);

    private static Type EngineType(Type type) => typeof(EngineObject).IsAssignableFrom(type) ? type : typeof(EngineObject);

    private void AddUIPackage(string pkgName, AssetObject? asset, LoadPackageMode mode)
    {
        if (asset is null || allSet.Contains(pkgName)) return;
        var text = asset.Get<TextAsset>();
        if (text is null)
        {
            asset.Release();
            return;
        }
        var known = UiPackage.GetByName(pkgName);
        UiPackage pkg;
        try
        {
            pkg = mode == LoadPackageMode.Sync
                ? UiPackage.AddPackage(text.bytes, pkgName, LoadAsset)
                : UiPackage.AddPackage(text.bytes, pkgName, LoadAssetAsync);
        }
        catch (PackageFormatException e)
        {
            // Nothing is registered: the package stays unloaded and can be asked for again.
            Logger.ErrorFormat("UI package {0} is unreadable: {1}", pkgName, e.Message);
            asset.Release();
            asset.UnloadBundle();
            return;
        }
        if (known is not null && ReferenceEquals(known, pkg))
        {
            // Registered by someone else under this name: not ours to retain or remove.
            asset.Release();
            return;
        }
        allSet.Add(pkgName);
        packages[pkgName] = pkg;
        descMap[pkgName] = asset;
        asset.UnloadBundle();
    }
}

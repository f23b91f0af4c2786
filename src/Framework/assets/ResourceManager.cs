using Engine;

namespace Core.FS;

/// <summary>The asset packages by name, in registration order; advanced once per frame by the entry component.</summary>
public class ResourceManager : Singleton<ResourceManager>
{
    private readonly List<string> order = new();
    private readonly Dictionary<string, AssetManager> assetPkgMap = new(StringComparer.Ordinal);
    private bool pause;

    /// <summary>The registered package, or a new one (its manifests read before it is registered). A package whose
    /// construction fails (a repeated address) is not registered; the error reaches the caller.</summary>
    public AssetManager Get(string assetPkgName)
    {
        ArgumentNullException.ThrowIfNull(assetPkgName);
        if (assetPkgMap.TryGetValue(assetPkgName, out var m)) return m;
        m = new AssetManager(assetPkgName);
        assetPkgMap[assetPkgName] = m;
        order.Add(assetPkgName);
        return m;
    }

    public void Update(float deltaTime)
    {
        foreach (var name in order.ToArray()) assetPkgMap[name].Update(deltaTime);
    }

    public int TaskCount
    {
        get
        {
            int n = 0;
            foreach (var m in assetPkgMap.Values) n += m.TaskCount;
            return n;
        }
    }

    public bool Pause
    {
        get => pause;
        set
        {
            if (pause == value) return;
            pause = value;
            foreach (var m in assetPkgMap.Values) m.Pause = value;
        }
    }

    internal IReadOnlyList<string> Names => order;

    public void Clear(string assetPkgName)
    {
        if (assetPkgName is not null && assetPkgMap.TryGetValue(assetPkgName, out var m)) m.Clear();
    }

    /// <summary>Every package drops what it holds and reads its manifests again; one that fails is logged and the rest go on.</summary>
    public void HotReload()
    {
        foreach (var name in order.ToArray())
        {
            try { assetPkgMap[name].HotReload(); }
            catch (Exception e) { Logger.ErrorFormat("HotReload {0} error:{1}", name, e.Message); }
        }
    }

    public void PreloadShaderVariants(string assetPkgName, string path)
    {
        var asset = Get(assetPkgName).Load(path, typeof(ShaderVariantCollection));
        if (asset is null) return;
        asset.DontUnload = true;
        asset.LoadBundleAllAssets();
        asset.Get<ShaderVariantCollection>()?.WarmUp();
    }

    protected override void OnInitial()
    {
        base.OnInitial();
        pause = false;
        assetPkgMap.Clear();
        order.Clear();
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        assetPkgMap.Clear();
        order.Clear();
    }

    public override string ToString() => $"ResourceManager:{string.Join(",", order)}";
}

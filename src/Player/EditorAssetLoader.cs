using Core.FS;
using Core.Lua;
using Engine;
using Gui.Sources;

namespace Player;

/// <summary>
/// The development loader: assets read straight from the loose files under the game folder (asset path
/// "Assets/..." is the file &lt;data&gt;/Assets/...), as the authoring tool would, so an edit shows on the next start
/// without a build. Lua sources of the "Lua" package come as plain <see cref="LuaAsset"/>s. Installed for every
/// package with <see cref="AssetManager.SetAssetLoaderFunc"/>; used only when the application runs as the editor.
/// </summary>
public sealed class EditorAssetLoader : AbstractAssetLoader
{
    private const string AssetsFolder = "Assets/";

    private readonly string dataRoot;
    private readonly bool luaPackage;
    // Decoded files by asset path, so assets named by several others are read once (as a bundle keeps its objects).
    private readonly Dictionary<string, EngineObject> decoded = new(StringComparer.Ordinal);
    private readonly HashSet<string> decoding = new(StringComparer.Ordinal);
    // What the build description puts into this package; null when there is no usable description.
    private readonly PackageContents? contents;
    private readonly HashSet<string> refused = new(StringComparer.Ordinal);

    public EditorAssetLoader(IAssetCachePool cachePool, string dataRoot, bool luaPackage, string packageName) : base(cachePool)
    {
        this.dataRoot = Path.GetFullPath(dataRoot);
        this.luaPackage = luaPackage;
        contents = PackageContents.Read(this.dataRoot, packageName);
    }

    /// <summary>The loader list of one package, for <see cref="AssetManager.SetAssetLoaderFunc"/>.</summary>
    public static List<IAssetLoader> For(AssetManager manager)
        => new() { new EditorAssetLoader(manager, Application.dataPath, manager.PkgName == ToLuaFileLoader.PackageName, manager.PkgName) };

    /// <summary>The file of an asset path; null for paths outside the game's Assets folder.</summary>
    public override string? ParseLoadPath(string path)
    {
        if (!path.StartsWith(AssetsFolder, StringComparison.Ordinal) || path.Contains('\\') || path.Contains('\0')) return null;
        foreach (var segment in path.Split('/'))
        {
            if (segment is "" or "." or "..") return null;
        }
        return Path.Combine(dataRoot, path);
    }

    public override AssetMode GetAssetMode() => AssetMode.Editor;

    protected override void LoadAsset(string path, Type type, out EngineObject? result, out string? loadSign)
    {
        loadSign = null;
        result = Read(path, type);
    }

    protected override IAssetAsyncRequest CreateAsyncRequest(string path, Type type)
    {
        var r = AssetObject.RefPool.Pop<EditorAsyncRequest>();
        r.Initial(path, type, GetLoadPath(path), OnRequestCompleted);
        r.SetLoader(this);
        return r;
    }

    public override void Clear()
    {
        base.Clear();
        decoded.Clear();
    }

    internal EngineObject? Read(string path, Type type)
    {
        // Scenes load by name from bundles or the build list; loose scene files are not opened here.
        if (type == typeof(SceneAsset)) return null;
        var obj = Decoded(path);
        return obj is null ? null : AssetKinds.Match(obj, type);
    }

    private EngineObject? Decoded(string path)
    {
        if (decoded.TryGetValue(path, out var cached) && EngineObject.IsAlive(cached)) return cached;
        string? file = GetLoadPath(path);
        if (file is null) return null;
        if (!File.Exists(file)) return CompiledUi(path, file);
        // Bundles hold only what the build description lists, so loose files outside it are refused alike.
        if (contents is not null && !contents.Contains(path))
        {
            if (refused.Add(path))
                Debug.LogWarning($"The asset {path} is in no bundle of package {contents.Package} in {PackageContents.DescriptionFile}; it is not loaded (bundles would not have it either). Add its folder to a bundle there.");
            return null;
        }
        if (!decoding.Add(path))
        {
            Debug.LogError($"The asset {path} refers to itself.");
            return null;
        }
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            string name = Path.GetFileNameWithoutExtension(file);
            EngineObject obj;
            if (luaPackage && path.EndsWith(".lua", StringComparison.Ordinal))
            {
                var lua = LuaAsset.Create(bytes);
                lua.name = name;
                obj = lua;
            }
            else
            {
                obj = AssetKinds.Decode(AssetKinds.TagOfFile(file), bytes, name, Lookup);
            }
            decoded[path] = obj;
            return obj;
        }
        catch (Exception e) when (e is AssetFormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The asset {path} cannot be read: {e.Message}");
            return null;
        }
        finally { decoding.Remove(path); }
    }

    /// <summary>
    /// A UI package's description or atlas, which exist only as the output of a source "Name.ui.json" beside them:
    /// compiled here as the build would, so an edited screen shows on the next development run.
    /// </summary>
    private EngineObject? CompiledUi(string path, string file)
    {
        string fileName = Path.GetFileName(file);
        string? stem = fileName.EndsWith("_fui.bytes", StringComparison.Ordinal) ? fileName[..^"_fui.bytes".Length]
            : fileName.EndsWith("_atlas0.png", StringComparison.Ordinal) ? fileName[..^"_atlas0.png".Length]
            : null;
        string dir = Path.GetDirectoryName(file) ?? "";
        if (stem is null || !File.Exists(Path.Combine(dir, stem + UiPanelCompiler.SourceSuffix))) return null;
        string source = Path.Combine(dir, stem + UiPanelCompiler.SourceSuffix);
        string sourceAddress = path[..(path.Length - fileName.Length)] + stem + UiPanelCompiler.SourceSuffix;
        try
        {
            foreach (var output in UiPanelCompiler.CompileFile(sourceAddress, source))
            {
                if (output.Address != path) continue;
                var obj = AssetKinds.Decode(output.Tag, output.Payload, Path.GetFileNameWithoutExtension(fileName), Lookup);
                decoded[path] = obj;
                return obj;
            }
            return null;
        }
        catch (Exception e) when (e is UiSourceException or AssetFormatException or IOException)
        {
            Debug.LogError($"The UI source {sourceAddress} cannot be compiled: {e.Message}");
            return null;
        }
    }

    private EngineObject? Lookup(string path, Type type)
    {
        var obj = Decoded(path);
        return obj is null ? null : AssetKinds.Match(obj, type);
    }
}

/// <summary>A loose file read when the request starts; it completes in the same package update.</summary>
public sealed class EditorAsyncRequest : AbstractAssetRequest
{
    private EditorAssetLoader? loader;

    internal void SetLoader(EditorAssetLoader owner) => loader = owner;

    public override void Request()
    {
        var obj = loader is null || Path is null || LoadType is null ? null : loader.Read(Path, LoadType);
        OnLoadCompleted(obj);
    }

    public override void Clear()
    {
        base.Clear();
        loader = null;
    }
}

using Engine;

namespace Core.FS;

public delegate void LoadSceneAction(SceneAsset sceneAsset);

/// <summary>
/// A scene of a package: loads, activates and unloads it by name, and once it has loaded places its roots under a
/// parent and switches them on, except roots named in the ignore lists.
/// </summary>
public class SceneAsset : ScriptableObject
{
    private static Func<string, SceneAsset?>? createFromBuildFunc;

    private Transform? nodeParent;
    private HashSet<string>? ignoreParentSet;
    private bool nodeEnable = true;
    private HashSet<string>? ignoreActiveSet;
    private Scene scene;
    private bool loading;
    private List<GameObject> rootGameObjects = new();

    public bool autoActive = true;

    public LoadSceneAction? completeAction;

    public string ScenePath { get; private set; } = string.Empty;

    public string SceneName { get; private set; } = string.Empty;

    public event LoadSceneAction CompletedEvent
    {
        add => completeAction += value;
        remove => completeAction -= value;
    }

    internal bool IsLoaded => scene.isLoaded;

    internal bool IsLoading => loading;

    internal IReadOnlyList<GameObject> RootGameObjects => rootGameObjects;

    public static void SetCeateFromBuildFunc(Func<string, SceneAsset?>? func) => createFromBuildFunc = func;

    public static SceneAsset Create(string path)
    {
        var s = CreateInstance<SceneAsset>();
        s.ScenePath = path ?? string.Empty;
        s.SceneName = System.IO.Path.GetFileNameWithoutExtension(s.ScenePath);
        s.name = s.SceneName;
        return s;
    }

    public static SceneAsset? CreateFromLocalFile(string path) => FileUtil.ExistsFile(path) ? Create(path) : null;

    public static SceneAsset? CreateFromBuildSettings(string path)
    {
        if (Application.isEditor && createFromBuildFunc is not null) return createFromBuildFunc(path);
        return Create(path);
    }

    protected override void OnEnable()
    {
        rootGameObjects = new List<GameObject>();
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy() => SceneManager.sceneLoaded -= OnSceneLoaded;

    public void Load(bool single)
    {
        if (scene.isLoaded || loading) return;
        loading = true;
        try { SceneManager.LoadScene(SceneName, single ? LoadSceneMode.Single : LoadSceneMode.Additive); }
        finally
        {
            // A load the engine refused raises no loaded event.
            if (!scene.isLoaded) loading = false;
        }
    }

    /// <summary>The engine's load operation; null when the scene is loaded or still loading.</summary>
    public AsyncOperation? LoadAsync(bool single)
    {
        if (scene.isLoaded || loading) return null;
        var op = SceneManager.LoadSceneAsync(SceneName, single ? LoadSceneMode.Single : LoadSceneMode.Additive);
        if (op is null) return null;
        loading = true;
        op.completed += _ => { if (!scene.isLoaded) loading = false; };
        return op;
    }

    public void Unload()
    {
        if (!scene.isLoaded) return;
        SceneManager.UnloadSceneAsync(scene);
    }

    public void Active()
    {
        if (scene.isLoaded) SceneManager.SetActiveScene(scene);
    }

    public void Dispose()
    {
        Unload();
        SceneManager.sceneLoaded -= OnSceneLoaded;
        Destroy(this);
    }

    public void SetNodesParent(Transform? parent)
    {
        if (ReferenceEquals(parent, nodeParent)) return;
        nodeParent = parent;
        if (scene.isLoaded) ApplyParent();
    }

    public void AddIgnoreSetParentNode(string name) => (ignoreParentSet ??= new HashSet<string>(StringComparer.Ordinal)).Add(name);

    public void AddIgnoreActiveNode(string name) => (ignoreActiveSet ??= new HashSet<string>(StringComparer.Ordinal)).Add(name);

    public void SetNodesEnable(bool enable)
    {
        if (enable == nodeEnable) return;
        nodeEnable = enable;
        if (scene.isLoaded) ApplyEnable(enable);
    }

    public GameObject? GetChildNode(string name) => rootGameObjects.FirstOrDefault(g => IsAlive(g) && g.name == name);

    public void AddCompleted(LoadSceneAction callback) => completeAction += callback;

    public void RemoveCompleted(LoadSceneAction callback) => completeAction -= callback;

    private void OnSceneLoaded(Scene loaded, LoadSceneMode mode)
    {
        if (loaded.name != SceneName) return;
        loading = false;
        scene = loaded;
        rootGameObjects.Clear();
        rootGameObjects.AddRange(loaded.GetRootGameObjects());
        if (autoActive) SceneManager.SetActiveScene(loaded);
        if (nodeParent is not null) ApplyParent();
        bool wasEnabled = nodeEnable;
        nodeEnable = true;
        if (!wasEnabled) ApplyEnable(true);
        var cb = completeAction;
        if (cb is not null)
        {
            foreach (LoadSceneAction a in cb.GetInvocationList())
            {
                try { a(this); }
                catch (Exception e) { Logger.ErrorFormat("LoadSceneAction error,Scene:{0},Exception:{1}", SceneName, e); }
            }
        }
        DynamicGI.UpdateEnvironment();
    }

    private void ApplyParent()
    {
        if (nodeParent is null || !IsAlive(nodeParent)) return;
        foreach (var go in rootGameObjects)
        {
            if (!IsAlive(go) || (ignoreParentSet?.Contains(go.name) ?? false)) continue;
            go.transform.SetParent(nodeParent, true);
        }
    }

    private void ApplyEnable(bool enable)
    {
        foreach (var go in rootGameObjects)
        {
            if (!IsAlive(go) || (ignoreActiveSet?.Contains(go.name) ?? false)) continue;
            go.SetActive(enable);
        }
    }

    public override string ToString() => $"SceneAsset:{ScenePath}";
}

/*
 * Tracks the open scenes of the current world and takes them through loading, activation and
 * unloading. Members that use this state call Sync first, which starts it afresh when
 * World.Instance has changed. A load goes from FindSceneFile, which picks the bytes, through
 * SceneObjectReader to Open, which builds the roots, closes the old scenes in single mode and
 * raises the events; the asynchronous form splits the same path into two delegates of an
 * AsyncOperation. Objects point to their scene by SceneOwner, and Adopt fills that in for roots
 * without one, so it has to run before the active scene changes.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Open scenes, the active scene, and scene loading. Scene files are the JSON of templates with a list of roots
/// ({"roots": [...]}), found by name in an open bundle or in the build list: "Scenes/BuildSettings.json" of the
/// game's data folder ({"scenes": ["Boot.scene", ...]}), or, without that file, every "*.scene" there by name.
/// </summary>
public static class SceneManager
{
    /// <summary>
    /// Scene handles wrap this object and compare it by reference, so it outlives its place in the
    /// list. Loaded and Closed give three states: both false while the scene is being built or
    /// waits for its unload, Loaded alone while it is usable, Closed alone after Close.
    /// </summary>
    internal sealed class SceneData
    {
        public int Handle;
        public string Name = string.Empty;
        public string Path = string.Empty;
        public int BuildIndex = -1;
        public bool Loaded;
        public bool Closed;
        public override string ToString() => Name;
    }

    private static readonly List<SceneData> scenes = new();
    private static SceneData? active;
    private static object? stateWorld;
    /// <summary>
    /// Raised before each use and not reset by Sync, so handles start at 1 and stay distinct across
    /// worlds, leaving 0 for a Scene without data.
    /// </summary>
    private static int nextHandle;
    private static string? buildFolderOverride;

    private static Action<Scene, LoadSceneMode>? sceneLoadedHandlers;
    private static Action<Scene>? sceneUnloadedHandlers;
    private static Action<Scene, Scene>? activeSceneChangedHandlers;

    // Subscribers belong to a world: a new world starts without the old one's.
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        // Sync runs first because it clears the handlers on a change of world; a subscription
        // added before it would be wiped by the next call.
        add { Sync(); sceneLoadedHandlers += value; }
        remove { Sync(); sceneLoadedHandlers -= value; }
    }

    public static event Action<Scene>? sceneUnloaded
    {
        add { Sync(); sceneUnloadedHandlers += value; }
        remove { Sync(); sceneUnloadedHandlers -= value; }
    }

    public static event Action<Scene, Scene>? activeSceneChanged
    {
        add { Sync(); activeSceneChangedHandlers += value; }
        remove { Sync(); activeSceneChangedHandlers -= value; }
    }

    /// <summary>The folder of the build list and built-in scene files.</summary>
    public static string BuildScenesFolder => buildFolderOverride ?? System.IO.Path.Combine(Application.dataPath, "Scenes");

    /// <summary>Points the build list at another folder (tests); null restores the game's.</summary>
    public static void SetBuildScenesFolder(string? folder) => buildFolderOverride = folder;

    public static int sceneCount { get { Sync(); return scenes.Count; } }

    public static int sceneCountInBuildSettings => BuildList().Length;

    public static Scene GetActiveScene()
    {
        Sync();
        return new Scene(active);
    }

    public static bool SetActiveScene(Scene scene)
    {
        Sync();
        if (scene.Data is null || !scenes.Contains(scene.Data) || !scene.Data.Loaded) return false;
        if (ReferenceEquals(active, scene.Data)) return true;
        // Ownerless roots must be claimed for the old active scene before the switch, or the next
        // Adopt would give them to the new one.
        Adopt();
        var old = new Scene(active);
        active = scene.Data;
        Raise(activeSceneChangedHandlers, old, scene);
        return true;
    }

    public static Scene GetSceneAt(int index)
    {
        Sync();
        if (index < 0 || index >= scenes.Count) throw new ArgumentException("The scene index is out of range.", nameof(index));
        return new Scene(scenes[index]);
    }

    public static Scene GetSceneByName(string name)
    {
        Sync();
        return new Scene(scenes.FirstOrDefault(s => s.Name == name || s.Path == name));
    }

    /// <summary>An empty, loaded scene made at run time.</summary>
    public static Scene CreateScene(string sceneName)
    {
        Sync();
        if (string.IsNullOrEmpty(sceneName)) throw new ArgumentException("A scene needs a name.", nameof(sceneName));
        var d = NewScene(sceneName, sceneName, -1);
        d.Loaded = true;
        return new Scene(d);
    }

    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        Sync();
        if (!EngineObject.IsAlive(go) || scene.Data is null || !scene.Data.Loaded) throw new ArgumentException("The object or the scene is not valid.");
        if (go.transform.parent is not null) throw new ArgumentException("Only root objects can move between scenes.", nameof(go));
        go.SceneOwner = scene.Data;
    }

    /// <summary>Loads at once: the new roots are awake, and sceneLoaded has run, when this returns. Unknown names log an error.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Sync();
        var found = FindSceneFile(sceneName);
        if (found is null) { Debug.LogError(NotFound(sceneName)); return; }
        JsonElement[] roots;
        JsonDocument doc;
        try
        {
            doc = SceneObjectReader.Parse(found.Value.Bytes);
            roots = SceneObjectReader.SceneRoots(doc);
        }
        catch (AssetFormatException e) { Debug.LogError($"Scene '{sceneName}' cannot be read: {e.Message}"); return; }
        // The roots are elements of doc and can be read only until it is disposed, so Open has to
        // finish inside the using.
        using (doc) Open(found.Value, roots, mode);
    }

    public static void LoadScene(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var list = BuildList();
        if (sceneBuildIndex < 0 || sceneBuildIndex >= list.Length) { Debug.LogError($"Cannot load scene: Invalid scene index {sceneBuildIndex}."); return; }
        LoadScene(System.IO.Path.GetFileNameWithoutExtension(list[sceneBuildIndex]), mode);
    }

    /// <summary>The file is read on the thread pool; the scene opens on the main thread in a later frame. Null (and an error) for unknown names.</summary>
    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Sync();
        var found = FindSceneFile(sceneName);
        if (found is null) { Debug.LogError(NotFound(sceneName)); return null; }
        var op = new AsyncOperation { HoldsActivation = true };
        JsonDocument? doc = null;
        JsonElement[]? roots = null;
        string? error = null;
        var file = found.Value;
        // FindSceneFile has already read the bytes during the call, so this delegate only parses
        // them. A format error is kept in a captured variable and logged by the second delegate.
        op.Start(() =>
        {
            try
            {
                doc = SceneObjectReader.Parse(file.Bytes);
                roots = SceneObjectReader.SceneRoots(doc);
            }
            catch (AssetFormatException e) { error = e.Message; }
            return Task.CompletedTask;
        }, () =>
        {
            try
            {
                if (roots is null) { Debug.LogError($"Scene '{sceneName}' cannot be read: {error}"); return; }
                // The world may have been replaced since the call, and Open works on the state
                // that Sync prepares.
                Sync();
                Open(file, roots, mode);
            }
            finally { doc?.Dispose(); }
        });
        return op;
    }

    public static AsyncOperation? LoadSceneAsync(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var list = BuildList();
        if (sceneBuildIndex < 0 || sceneBuildIndex >= list.Length) { Debug.LogError($"Cannot load scene: Invalid scene index {sceneBuildIndex}."); return null; }
        return LoadSceneAsync(System.IO.Path.GetFileNameWithoutExtension(list[sceneBuildIndex]), mode);
    }

    /// <summary>Closes an open scene in a later frame, destroying its roots; null when no such scene is open or it is the last one.</summary>
    public static AsyncOperation? UnloadSceneAsync(string sceneName) => UnloadSceneAsync(GetSceneByName(sceneName));

    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        Sync();
        var d = scene.Data;
        if (d is null || !scenes.Contains(d) || !d.Loaded) return null;
        // Counting Loaded scenes leaves out those already waiting to close: with two loaded,
        // unloading one brings the count to 1, and a request for the other is refused even before
        // the first has closed.
        if (scenes.Count(s => s.Loaded) <= 1) { Debug.LogWarning("Unloading the last loaded scene is not supported."); return null; }
        Adopt();
        // Cleared now, not in Close, so isLoaded turns false at once and a repeated request
        // returns null. The scene stays listed until the delegate runs.
        d.Loaded = false;
        var op = new AsyncOperation();
        op.Start(null, () =>
        {
            Sync();
            Close(d);
        });
        return op;
    }

    /// <summary>Whether a scene of this name can be loaded now (an open bundle or the build list has it).</summary>
    public static bool CanLoad(string sceneName) => FindSceneFile(sceneName) is not null;

    internal static GameObject[] RootsOf(SceneData d)
    {
        Sync();
        if (!d.Loaded && !d.Closed && !scenes.Contains(d)) return Array.Empty<GameObject>();
        Adopt();
        // Roots marked for destruction may still be in the world's list, hence the DestroyPending
        // test; those that survive scene loads are reported for no scene.
        return World.Instance.Roots.Where(r => ReferenceEquals(r.SceneOwner, d) && !r.SurvivesSceneLoads && !r.DestroyPending).ToArray();
    }

    private readonly record struct SceneFile(string Name, string Path, int BuildIndex, byte[] Bytes);

    private static string NotFound(string name)
        => $"Scene '{name}' couldn't be loaded because it has not been added to the build settings or the AssetBundle has not been loaded.";

    private static SceneFile? FindSceneFile(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return null;
        // Bundles are asked first, so a bundled scene hides one of the same name in the build
        // list. It gets build index -1.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
        {
            var bytes = b.FindScene(sceneName, out var path);
            if (bytes is not null) return new SceneFile(System.IO.Path.GetFileNameWithoutExtension(path!), path!, -1, bytes);
        }
        var list = BuildList();
        for (int i = 0; i < list.Length; i++)
        {
            // An entry matches by its bare name or in full: "levels/One.scene" answers to "One"
            // and to "levels/One.scene", and its path becomes "Scenes/levels/One.scene".
            if (System.IO.Path.GetFileNameWithoutExtension(list[i]) != sceneName && list[i] != sceneName) continue;
            string file = System.IO.Path.Combine(BuildScenesFolder, list[i]);
            // The first matching entry decides: if its file cannot be read, the search ends with
            // null and later entries are not tried.
            try { return new SceneFile(System.IO.Path.GetFileNameWithoutExtension(list[i]), "Scenes/" + list[i], i, File.ReadAllBytes(file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Scene '{sceneName}' cannot be read: {e.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>Scene files of the build, relative to <see cref="BuildScenesFolder"/>, in build order.</summary>
    public static string[] BuildList()
    {
        string folder = BuildScenesFolder;
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        string listFile = System.IO.Path.Combine(folder, "BuildSettings.json");
        // Once the file exists it alone decides. If it cannot be parsed or has no list, the result
        // is empty and the scan for "*.scene" below is not used.
        if (File.Exists(listFile))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(listFile));
                if (doc.RootElement.TryGetProperty("scenes", out var s) && s.ValueKind == JsonValueKind.Array)
                {
                    // Build indexes are positions after this filter: ["A.scene", "", "B.scene"]
                    // gives B index 1. Dropping rooted names and ".." parts keeps the entries
                    // relative to the folder.
                    return s.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!)
                        .Where(n => n.Length > 0 && !System.IO.Path.IsPathRooted(n) && !n.Split('/', '\\').Contains("..")).ToArray();
                }
                Debug.LogError("The build list \"Scenes/BuildSettings.json\" has no \"scenes\" list.");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The build list \"Scenes/BuildSettings.json\" cannot be read: {e.Message}");
            }
            return Array.Empty<string>();
        }
        var files = Directory.EnumerateFiles(folder, "*.scene").Select(f => System.IO.Path.GetFileName(f)).ToList();
        // Enumeration order is not guaranteed, so the ordinal sort is what makes build indexes
        // repeatable.
        files.Sort(StringComparer.Ordinal);
        return files.ToArray();
    }

    private static void Open(SceneFile file, JsonElement[] roots, LoadSceneMode mode)
    {
        // Runs before the new roots are built, so that ownerless ones go to the current scene and
        // are closed with it in single mode.
        Adopt();
        var data = new SceneData { Name = file.Name, Path = file.Path, BuildIndex = file.BuildIndex };
        List<GameObject> built;
        try
        {
            // The callback gives new roots their owner, which keeps Adopt from claiming them for
            // the old scene. Building comes before any closing: a format error returns with the
            // open scenes still in place.
            built = SceneObjectReader.BuildScene(roots, SceneAssetLookup, go => go.SceneOwner = data);
        }
        catch (AssetFormatException e)
        {
            Debug.LogError($"Scene '{file.Name}' cannot be read: {e.Message}");
            return;
        }
        if (mode == LoadSceneMode.Single)
        {
            // The copy is needed because Close removes from the list. The new roots are passed
            // along so that they are spared.
            foreach (var old in scenes.ToArray()) Close(old, keepOf: built);
        }
        data.Handle = ++nextHandle;
        data.Loaded = true;
        scenes.Add(data);
        if (mode == LoadSceneMode.Single || active is null)
        {
            // Single mode has closed the earlier scenes by now, so old is then an empty handle:
            // with A active and B loaded too, handlers get A to B from Close, then the empty
            // handle to the new scene.
            var old = new Scene(active);
            active = data;
            Raise(activeSceneChangedHandlers, old, new Scene(data));
        }
        var h = sceneLoadedHandlers;
        if (h is null) return;
        foreach (Action<Scene, LoadSceneMode> a in h.GetInvocationList()) World.Guard(() => a(new Scene(data), mode));
    }

    private static EngineObject? SceneAssetLookup(string path, Type type)
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (!b.Contains(path)) continue;
            var a = b.LoadAsset(path, type);
            if (a is not null) return a;
        }
        return Resources.Load(path, type);
    }

    private static void Close(SceneData d, List<GameObject>? keepOf = null)
    {
        foreach (var r in World.Instance.Roots.ToArray())
        {
            if (!ReferenceEquals(r.SceneOwner, d) || r.SurvivesSceneLoads) continue;
            if (keepOf is not null && keepOf.Contains(r)) continue;
            EngineObject.Destroy(r);
        }
        // State is updated before any event, so handlers find the scene already closed and off the
        // list.
        d.Loaded = false;
        d.Closed = true;
        bool wasActive = ReferenceEquals(active, d);
        scenes.Remove(d);
        if (wasActive)
        {
            // The first loaded scene in the list takes over. With none left, active is null and no
            // change is raised here; Open does that once the new scene is in place.
            active = scenes.FirstOrDefault(s => s.Loaded);
            if (active is not null) Raise(activeSceneChangedHandlers, new Scene(d), new Scene(active));
        }
        var h = sceneUnloadedHandlers;
        if (h is null) return;
        foreach (Action<Scene> a in h.GetInvocationList()) World.Guard(() => a(new Scene(d)));
    }

    private static SceneData NewScene(string name, string path, int buildIndex)
    {
        var d = new SceneData { Handle = ++nextHandle, Name = name, Path = path, BuildIndex = buildIndex };
        scenes.Add(d);
        return d;
    }

    /// <summary>Roots made at run time belong to the scene that was active when they were first seen.</summary>
    private static void Adopt()
    {
        if (active is null) return;
        foreach (var r in World.Instance.Roots)
        {
            // An owner once set is kept, so repeated calls change nothing for roots already
            // claimed.
            if (r.SceneOwner is null && !r.SurvivesSceneLoads) r.SceneOwner = active;
        }
    }

    /// <summary>A new world starts with one empty, active, loaded scene.</summary>
    private static void Sync()
    {
        if (ReferenceEquals(stateWorld, World.Instance)) return;
        stateWorld = World.Instance;
        scenes.Clear();
        sceneLoadedHandlers = null;
        sceneUnloadedHandlers = null;
        activeSceneChangedHandlers = null;
        var first = new SceneData { Handle = ++nextHandle, Name = "Untitled", Path = string.Empty, Loaded = true };
        scenes.Add(first);
        active = first;
    }

    private static void Raise(Action<Scene, Scene>? h, Scene a, Scene b)
    {
        if (h is null) return;
        foreach (Action<Scene, Scene> x in h.GetInvocationList()) World.Guard(() => x(a, b));
    }
}

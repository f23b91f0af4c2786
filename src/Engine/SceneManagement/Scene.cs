namespace Engine;

public enum LoadSceneMode { Single = 0, Additive = 1 }

/// <summary>A handle of a scene: valid while the scene is open; equal handles name the same scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal Scene(SceneManager.SceneData? data) => Data = data;

    internal SceneManager.SceneData? Data { get; }

    public int handle => Data?.Handle ?? 0;
    public string name => Data?.Name ?? string.Empty;
    public string path => Data?.Path ?? string.Empty;
    public int buildIndex => Data?.BuildIndex ?? -1;
    public bool isLoaded => Data is { Loaded: true };
    public int rootCount => GetRootGameObjects().Length;

    public bool IsValid() => Data is not null && !Data.Closed;

    /// <summary>The scene's live root objects, in hierarchy order.</summary>
    public GameObject[] GetRootGameObjects() => Data is null ? Array.Empty<GameObject>() : SceneManager.RootsOf(Data);

    public void GetRootGameObjects(List<GameObject> rootGameObjects)
    {
        ArgumentNullException.ThrowIfNull(rootGameObjects);
        rootGameObjects.Clear();
        rootGameObjects.AddRange(GetRootGameObjects());
    }

    public bool Equals(Scene other) => ReferenceEquals(Data, other.Data);
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => handle;
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public override string ToString() => name;
}

/// <summary>Global illumination: here only the environment refresh that scene loads ask for.</summary>
public static class DynamicGI
{
    /// <summary>How many refreshes were asked for (backends compare it to know when to recompute).</summary>
    public static int environmentVersion { get; private set; }

    public static event Action? environmentUpdated;

    public static void UpdateEnvironment()
    {
        environmentVersion++;
        var h = environmentUpdated;
        if (h is null) return;
        foreach (Action a in h.GetInvocationList()) World.Guard(a);
    }
}

using Engine;

namespace Core.FS;

/// <summary>Where an asset came from.</summary>
public enum AssetMode
{
    Unknown = 0,
    Resources = 1,
    Editor = 2,
    AssetBundle = 3,
}

public enum WorkState
{
    Idle = 0,
    Loading = 1,
}

/// <summary>Completion of an asset load: the record, or null when nothing was found, and the path asked for.</summary>
public delegate void LoadAssetAction(AssetObject? asset, string path);

/// <summary>Plain reference counting of assets and bundles: exactly one up or down, nothing else.</summary>
internal interface IReferenceCount
{
    void AddRef();
    void DecRef();
}

/// <summary>A package's asset cache; records put themselves in and take themselves out.</summary>
public interface IAssetCachePool
{
    void Push(AssetObject asset);
    void Pop(AssetObject asset);
    bool TryGet(string path, out AssetObject? asset);
}

/// <summary>Runs every subscriber of a callback, so one that throws (a script error) cannot stop the others.</summary>
internal static class Callbacks
{
    public static void Invoke(LoadAssetAction? action, AssetObject? asset, string path)
    {
        if (action is null) return;
        foreach (LoadAssetAction cb in action.GetInvocationList())
        {
            try { cb(asset, path); }
            catch (Exception e) { Logger.ErrorFormat("LoadAssetAction error,Path:{0},Exception:{1}", path, e); }
        }
    }

    public static void Invoke<T>(Action<T>? action, T arg, string what)
    {
        if (action is null) return;
        foreach (Action<T> cb in action.GetInvocationList())
        {
            try { cb(arg); }
            catch (Exception e) { Logger.ErrorFormat("{0} callback error:{1}", what, e); }
        }
    }

    public static void Invoke<T1, T2>(Action<T1, T2>? action, T1 a, T2 b, string what)
    {
        if (action is null) return;
        foreach (Action<T1, T2> cb in action.GetInvocationList())
        {
            try { cb(a, b); }
            catch (Exception e) { Logger.ErrorFormat("{0} callback error:{1}", what, e); }
        }
    }

    public static void Invoke(Action? action, string what)
    {
        if (action is null) return;
        foreach (Action cb in action.GetInvocationList())
        {
            try { cb(); }
            catch (Exception e) { Logger.ErrorFormat("{0} callback error:{1}", what, e); }
        }
    }

    /// <summary>True for a live owner: a present object, and for engine objects one not destroyed.</summary>
    public static bool IsLive(object? o) => o is not null && (o is not EngineObject eo || EngineObject.IsAlive(eo));
}

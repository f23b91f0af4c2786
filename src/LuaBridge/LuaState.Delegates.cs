namespace LuaBridge;

/// <summary>The state's weak cache of Lua-backed callback targets, keyed by function or by (function, self).</summary>
public sealed partial class LuaState
{
    // Keys are the Lua values' identities, not references, so the cache never keeps a function alive;
    // a live target holds its function, so an identity cannot be reused while its entry can still match.
    private readonly record struct DelegateKey(IntPtr Func, IntPtr Self, bool WithSelf);

    private readonly Dictionary<DelegateKey, WeakReference<LuaDelegate>> delegateCache = new();
    private int sweepAt = 256;

    /// <summary>The live target cached for func alone (withSelf false) or for (func, self); null when none.</summary>
    public LuaDelegate? GetLuaDelegate(LuaFunction func, LuaTable? self, bool withSelf)
    {
        var key = new DelegateKey(func.Pointer, self?.Pointer ?? IntPtr.Zero, withSelf);
        if (!delegateCache.TryGetValue(key, out var weak)) return null;
        if (weak.TryGetTarget(out var target) && target.func is { IsAlive: true } && target.func.Equals(func)
            && Equals(target.self, self))
            return target;
        delegateCache.Remove(key);
        return null;
    }

    /// <summary>The cached target for (func, self) when self is given, else for func alone.</summary>
    public LuaDelegate? GetLuaDelegate(LuaFunction func, LuaTable? self) => GetLuaDelegate(func, self, self is not null);

    public void AddLuaDelegate(LuaDelegate target, LuaFunction func, LuaTable? self, bool withSelf)
    {
        delegateCache[new DelegateKey(func.Pointer, self?.Pointer ?? IntPtr.Zero, withSelf)] = new WeakReference<LuaDelegate>(target);
        if (delegateCache.Count >= sweepAt) SweepDelegateCache(force: true);
    }

    public void AddLuaDelegate(LuaDelegate target, LuaFunction func, LuaTable? self) => AddLuaDelegate(target, func, self, self is not null);

    /// <summary>Entries in the cache (live or not yet swept).</summary>
    public int DelegateCacheCount => delegateCache.Count;

    private void SweepDelegateCache(bool force = false)
    {
        if (!force && delegateCache.Count < sweepAt) return;
        List<DelegateKey>? dead = null;
        foreach (var (k, w) in delegateCache)
            if (!w.TryGetTarget(out _)) (dead ??= new()).Add(k);
        if (dead is not null) foreach (var k in dead) delegateCache.Remove(k);
        sweepAt = Math.Max(256, delegateCache.Count * 2);
    }
}

public sealed partial class LuaState
{
    /// <summary>The runner of resumable functions registered on this state, if any.</summary>
    public LuaResumableRunner? Resumable { get; internal set; }

    /// <summary>The looper raising this state's beats, if any.</summary>
    public LuaLooper? Looper { get; internal set; }
}

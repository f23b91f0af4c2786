using System.Reflection;

namespace LuaBridge;

/// <summary>
/// Target of a callback built from a Lua function (and optionally a self table, passed first). A generated
/// subclass per callback type adds <c>Call(...)</c> and <c>CallWithSelf(...)</c>, which the callback is bound to.
/// Two targets are equal when they hold the same function and the same self table.
/// </summary>
public abstract class LuaDelegate : IEquatable<LuaDelegate>
{
    public LuaFunction? func;
    public LuaTable? self;
    /// <summary>The method the target's callbacks are bound to (Call or CallWithSelf).</summary>
    public MethodInfo? method;

    protected LuaDelegate(LuaFunction? func)
    {
        this.func = func;
        func?.AddRef();
    }

    protected LuaDelegate(LuaFunction? func, LuaTable? self)
    {
        this.func = func;
        this.self = self;
        func?.AddRef();
        self?.AddRef();
    }

    /// <summary>Built with a self table (possibly nil): the self form.</summary>
    public bool WithSelf { get; internal set; }

    public bool Equals(LuaDelegate? other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (other is null) return false;
        return Equals(func, other.func) && Equals(self, other.self) && WithSelf == other.WithSelf;
    }

    public override bool Equals(object? obj) => obj is LuaDelegate d && Equals(d);

    public override int GetHashCode() => HashCode.Combine(func, self);

    /// <summary>Hands the function and self table back to the state for release (by count).</summary>
    public void Release()
    {
        func?.Dispose();
        self?.Dispose();
    }
}

/// <summary>Factory of one callback type: (func, self, flag) -> callback; flag selects the self form.</summary>
public delegate Delegate DelegateCreate(LuaFunction? func, LuaTable? self, bool flag);

/// <summary>Type-check hook: whether the value at pos can become a callback of the type.</summary>
public delegate bool DelegateCheck(IntPtr L, int pos);

/// <summary>Push hook: pushes a callback of the type.</summary>
public delegate void DelegatePush(IntPtr L, Delegate d);

/// <summary>
/// Per callback type: its factory, type check and push, installed by the host's delegate factory; and the creation
/// through each state's weak cache of targets, so callbacks from the same function (and self) compare equal.
/// </summary>
public static class LuaDelegates
{
    private static readonly Dictionary<Type, DelegateCreate> factories = new();
    private static readonly Dictionary<Type, DelegateCheck> checks = new();
    private static readonly Dictionary<Type, DelegatePush> pushes = new();
    private static readonly object gate = new();

    public static void SetFactory(Type t, DelegateCreate create) { lock (gate) factories[t] = create; }
    public static void SetCheck(Type t, DelegateCheck check) { lock (gate) checks[t] = check; }
    public static void SetPush(Type t, DelegatePush push) { lock (gate) pushes[t] = push; }

    public static void Clear()
    {
        lock (gate)
        {
            factories.Clear();
            checks.Clear();
            pushes.Clear();
        }
    }

    public static bool TryGetFactory(Type t, out DelegateCreate create) { lock (gate) return factories.TryGetValue(t, out create!); }
    internal static bool TryGetCheck(Type t, out DelegateCheck check) { lock (gate) return checks.TryGetValue(t, out check!); }
    internal static bool TryGetPush(Type t, out DelegatePush push) { lock (gate) return pushes.TryGetValue(t, out push!); }

    /// <summary>
    /// A callback of type t from func (with self when withSelf): an absent func gives the factory's no-op callback;
    /// a live cached target for (func) or (func, self) is reused, so the result equals earlier ones; otherwise the
    /// factory builds one and the state's cache records its target.
    /// </summary>
    public static Delegate Create(Type t, LuaFunction? func, LuaTable? self, bool withSelf)
    {
        if (!TryGetFactory(t, out var factory)) throw new LuaException($"Delegate {t.FullName} not register");
        if (func is null || !func.IsAlive) return factory(null, null, withSelf);
        var state = func.State;
        var target = state.GetLuaDelegate(func, withSelf ? self : null, withSelf);
        // The cached target may have been built for another callback type of another shape: build a new one then.
        if (target?.method is not null && Delegate.CreateDelegate(t, target, target.method, throwOnBindFailure: false) is { } shared)
        {
            target.func?.AddRef();
            target.self?.AddRef();
            return shared;
        }
        var d = factory(func, withSelf ? self : null, withSelf);
        if (d.Target is LuaDelegate ld)
        {
            ld.WithSelf = withSelf;
            ld.method ??= d.Method;
            state.AddLuaDelegate(ld, func, withSelf ? self : null, withSelf);
        }
        return d;
    }

    /// <summary>
    /// Removes from obj the first entry whose Lua-backed target holds func (self not compared), handing that
    /// target's function to the state for release; obj itself when nothing matches.
    /// </summary>
    public static Delegate? RemoveDelegate(Delegate? obj, LuaFunction func)
    {
        if (obj is null) return null;
        foreach (var entry in obj.GetInvocationList())
        {
            if (entry.Target is LuaDelegate ld && ld.func is not null && ld.func.Equals(func))
            {
                ld.func.Dispose();
                return RemoveEntry(obj, entry);
            }
        }
        return obj;
    }

    /// <summary>
    /// Removes dg from obj: a Lua-backed dg removes the first entry with an equal target (same function and self),
    /// releasing that target's references; any other dg is the platform's removal.
    /// </summary>
    public static Delegate? RemoveDelegate(Delegate? obj, Delegate dg)
    {
        if (obj is null) return null;
        if (dg.Target is not LuaDelegate target) return Delegate.Remove(obj, dg);
        foreach (var entry in obj.GetInvocationList())
        {
            if (entry.Target is LuaDelegate ld && ld.Equals(target))
            {
                ld.Release();
                return RemoveEntry(obj, entry);
            }
        }
        return obj;
    }

    /// <summary>Removes exactly one entry (the given one), even when equal entries follow it.</summary>
    private static Delegate? RemoveEntry(Delegate obj, Delegate entry)
    {
        var list = obj.GetInvocationList();
        int at = Array.IndexOf(list, entry);
        if (at < 0) return obj;
        Delegate? result = null;
        for (int i = 0; i < list.Length; i++)
            if (i != at) result = Delegate.Combine(result, list[i]);
        return result;
    }

    /// <summary>The default type check: nil, a Lua function, or a callback handle of type t.</summary>
    public static bool DefaultCheck(IntPtr L, int pos, Type t)
    {
        int type = Native.LuaApi.lua_type(L, pos);
        if (type <= 0 || type == (int)Native.LuaTypes.LUA_TFUNCTION) return true;
        return LuaStack.ToObject(L, pos) is Delegate d && t.IsInstanceOfType(d);
    }
}

/// <summary>What the scripts see when they read an event variable: <c>obj.E + f</c> and <c>obj.E - f</c> give a
/// placeholder that the event's setter turns into += or -=.</summary>
public sealed class EventObject
{
    public EventObject(Type eventType) => EventType = eventType;

    public Type EventType { get; }

    public EventOp Op { get; internal set; }

    /// <summary>The callback to add or remove.</summary>
    public Delegate? Func { get; internal set; }

    public override string ToString() => $"event {EventType.Name}";
}

public enum EventOp
{
    None = 0,
    Add = 1,
    Sub = 2,
}

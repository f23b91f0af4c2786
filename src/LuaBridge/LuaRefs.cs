using System.Runtime.CompilerServices;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// A counted reference to a Lua value in the registry. References to the same Lua value are equal.
/// <see cref="Dispose"/> drops one count; at zero the registry slot is released (on the main thread at once,
/// from other threads and from the finaliser by the state's next <see cref="LuaState.Collect"/>).
/// A reference counts as absent once released or once its state is closed.
/// </summary>
public abstract class LuaBaseRef : IDisposable, IEquatable<LuaBaseRef>
{
    private int reference;
    private int count = 1;
    private readonly IntPtr pointer;

    protected LuaBaseRef(int reference, LuaState state, IntPtr pointer)
    {
        this.reference = reference;
        State = state;
        this.pointer = pointer;
    }

    /// <summary>The registry slot; 0 once released.</summary>
    public int Reference => reference;

    /// <summary>The state the value lives in.</summary>
    public LuaState State { get; }

    /// <summary>The state when the reference is present, else null.</summary>
    public LuaState? LuaState => IsAlive ? State : null;

    /// <summary>Present: not released and its state open.</summary>
    public bool IsAlive => reference > 0 && !State.IsDisposed;

    public int RefCount => count;

    public void AddRef()
    {
        if (reference > 0) Interlocked.Increment(ref count);
    }

    /// <summary>Drops one count; the last one releases the Lua value.</summary>
    public virtual void Dispose()
    {
        if (Interlocked.Decrement(ref count) > 0) return;
        Release(false);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases now whatever the count (the value is gone for every holder).</summary>
    public void ForceDispose()
    {
        Interlocked.Exchange(ref count, 0);
        Release(false);
        GC.SuppressFinalize(this);
    }

    private void Release(bool fromFinalizer)
    {
        int r = Interlocked.Exchange(ref reference, 0);
        if (r <= 0 || State.IsDisposed) return;
        if (fromFinalizer) State.DelayUnref(r);
        else State.Unref(r);
    }

    ~LuaBaseRef() => Release(true);

    /// <summary>Pushes the value on the main thread's stack.</summary>
    public void Push()
    {
        ThrowIfAbsent();
        lua_rawgeti(State.L, LUA_REGISTRYINDEX, reference);
    }

    protected void ThrowIfAbsent()
    {
        if (LuaFast.Depth > 0) throw new LuaException(LuaFast.Reentry);
        if (!IsAlive) throw new LuaException(State.IsDisposed ? "the Lua state is closed" : "the Lua reference was released");
    }

    public bool Equals(LuaBaseRef? other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (other is null || !IsAlive || !other.IsAlive) return false;
        return State == other.State && pointer == other.pointer;
    }

    public override bool Equals(object? obj) => obj is LuaBaseRef r && Equals(r);

    public override int GetHashCode() => pointer.GetHashCode();

    public static bool operator ==(LuaBaseRef? a, LuaBaseRef? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(LuaBaseRef? a, LuaBaseRef? b) => !(a == b);

    /// <summary>Identity of the Lua value (stable while any reference holds it).</summary>
    internal IntPtr Pointer => pointer;
}

/// <summary>A Lua function held from managed code; every call is protected and reports errors as <see cref="LuaException"/>.</summary>
public sealed class LuaFunction : LuaBaseRef
{
    internal LuaFunction(int reference, LuaState state, IntPtr pointer) : base(reference, state, pointer) { }

    // ---- step by step (for generated callback targets): BeginPCall, Push..., PCall, Check..., EndPCall ----

    public void BeginPCall()
    {
        ThrowIfAbsent();
        State.BeginPCall(Reference);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(double n) => lua_pushnumber(State.L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(int n) => lua_pushnumber(State.L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(float n) => lua_pushnumber(State.L, n);
    public void Push(long n) => lua_pushnumber(State.L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(bool b) => lua_pushboolean(State.L, b ? 1 : 0);
    public void Push(string? s) => lua_pushstring(State.L, s);
    public void Push(Engine.Vector3 v) => LuaStack.Push(State.L, v);
    public void Push(Engine.EngineObject? o) => LuaStack.Push(State.L, o);
    public void Push(LuaBaseRef? r) => LuaStack.Push(State.L, r);
    public void Push(object? o) => LuaStack.Push(State.L, o);
    public void PushGeneric<T>(T v) => LuaStack.Push(State.L, v);

    public void PCall() => State.PCall();

    public double CheckNumber() => LuaStack.CheckNumber(State.L, State.NextResult());
    public bool CheckBoolean() => LuaStack.CheckBoolean(State.L, State.NextResult());
    public string? CheckString() => LuaStack.CheckString(State.L, State.NextResult());
    public T? CheckObject<T>() where T : class => LuaStack.CheckObject<T>(State.L, State.NextResult());
    public T CheckValue<T>() => LuaStack.Check<T>(State.L, State.NextResult());
    public object? CheckVariant() => LuaStack.ToVariant(State.L, State.NextResult());

    /// <summary>Results of the last PCall.</summary>
    public int ResultCount => State.ResultCount;

    public void EndPCall() => State.EndPCall();

    // ---- whole calls ----

    public void Call()
    {
        BeginPCall();
        try { PCall(); }
        finally { EndPCall(); }
    }

    public void Call<T1>(T1 a1)
    {
        BeginPCall();
        try
        {
            LuaStack.Push(State.L, a1);
            PCall();
        }
        finally { EndPCall(); }
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        BeginPCall();
        try
        {
            IntPtr L = State.L;
            LuaStack.Push(L, a1);
            LuaStack.Push(L, a2);
            PCall();
        }
        finally { EndPCall(); }
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        BeginPCall();
        try
        {
            IntPtr L = State.L;
            LuaStack.Push(L, a1);
            LuaStack.Push(L, a2);
            LuaStack.Push(L, a3);
            PCall();
        }
        finally { EndPCall(); }
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        BeginPCall();
        try
        {
            IntPtr L = State.L;
            LuaStack.Push(L, a1);
            LuaStack.Push(L, a2);
            LuaStack.Push(L, a3);
            LuaStack.Push(L, a4);
            PCall();
        }
        finally { EndPCall(); }
    }

    public R Invoke<R>()
    {
        BeginPCall();
        try
        {
            PCall();
            return LuaStack.Check<R>(State.L, State.NextResult());
        }
        finally { EndPCall(); }
    }

    public R Invoke<T1, R>(T1 a1)
    {
        BeginPCall();
        try
        {
            LuaStack.Push(State.L, a1);
            PCall();
            return LuaStack.Check<R>(State.L, State.NextResult());
        }
        finally { EndPCall(); }
    }

    public R Invoke<T1, T2, R>(T1 a1, T2 a2)
    {
        BeginPCall();
        try
        {
            IntPtr L = State.L;
            LuaStack.Push(L, a1);
            LuaStack.Push(L, a2);
            PCall();
            return LuaStack.Check<R>(L, State.NextResult());
        }
        finally { EndPCall(); }
    }

    public R Invoke<T1, T2, T3, R>(T1 a1, T2 a2, T3 a3)
    {
        BeginPCall();
        try
        {
            IntPtr L = State.L;
            LuaStack.Push(L, a1);
            LuaStack.Push(L, a2);
            LuaStack.Push(L, a3);
            PCall();
            return LuaStack.Check<R>(L, State.NextResult());
        }
        finally { EndPCall(); }
    }

    /// <summary>Any arguments; every result by its Lua kind (allocates: for occasional calls).</summary>
    public object?[] LazyCall(params object?[] args)
    {
        BeginPCall();
        try
        {
            IntPtr L = State.L;
            foreach (var a in args) LuaStack.Push(L, a);
            PCall();
            int n = State.ResultCount;
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = LuaStack.ToVariant(L, State.NextResult());
            return results;
        }
        finally { EndPCall(); }
    }

    public override string ToString() => IsAlive ? $"LuaFunction({Reference})" : "LuaFunction(released)";
}

/// <summary>A Lua table held from managed code. Indexers run metamethods in a protected call; Raw* never run them.</summary>
public sealed class LuaTable : LuaBaseRef
{
    internal LuaTable(int reference, LuaState state, IntPtr pointer) : base(reference, state, pointer) { }

    public object? this[string key]
    {
        get
        {
            ThrowIfAbsent();
            IntPtr L = State.L;
            int top = lua_gettop(L);
            Push();
            try
            {
                State.LuaGetField(-1, key);
                return LuaStack.ToVariant(L, -1);
            }
            finally { lua_settop(L, top); }
        }
        set
        {
            ThrowIfAbsent();
            IntPtr L = State.L;
            int top = lua_gettop(L);
            Push();
            try
            {
                LuaStack.Push(L, value);
                State.LuaSetField(-2, key);
            }
            finally { lua_settop(L, top); }
        }
    }

    public object? this[int index]
    {
        get => RawGetIndex(index);
        set => RawSetIndex(index, value);
    }

    public T Get<T>(string key)
    {
        ThrowIfAbsent();
        IntPtr L = State.L;
        int top = lua_gettop(L);
        Push();
        try
        {
            State.LuaGetField(-1, key);
            return LuaStack.Check<T>(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    public object? RawGet(string key)
    {
        ThrowIfAbsent();
        IntPtr L = State.L;
        int top = lua_gettop(L);
        Push();
        lua_rawgetfield(L, -1, key);
        object? r = LuaStack.ToVariant(L, -1);
        lua_settop(L, top);
        return r;
    }

    public void RawSet(string key, object? value)
    {
        ThrowIfAbsent();
        IntPtr L = State.L;
        int top = lua_gettop(L);
        Push();
        try
        {
            LuaStack.Push(L, value);
            lua_rawsetfield(L, -2, key);
        }
        finally { lua_settop(L, top); }
    }

    public object? RawGetIndex(int index)
    {
        ThrowIfAbsent();
        IntPtr L = State.L;
        int top = lua_gettop(L);
        Push();
        lua_rawgeti(L, -1, index);
        object? r = LuaStack.ToVariant(L, -1);
        lua_settop(L, top);
        return r;
    }

    public void RawSetIndex(int index, object? value)
    {
        ThrowIfAbsent();
        IntPtr L = State.L;
        int top = lua_gettop(L);
        Push();
        try
        {
            LuaStack.Push(L, value);
            lua_rawseti(L, -2, index);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The length of the array part (#t without __len).</summary>
    public int Length
    {
        get
        {
            ThrowIfAbsent();
            IntPtr L = State.L;
            Push();
            int n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>The function stored under key (through metamethods), or null.</summary>
    public LuaFunction? GetLuaFunction(string key) => this[key] as LuaFunction;

    /// <summary>Calls the function stored under key as a plain function (the table is not passed).</summary>
    public void Call(string key)
    {
        using var f = GetLuaFunction(key) ?? throw new LuaException($"field {key} is not a function");
        f.Call();
    }

    public void Call<T1>(string key, T1 a1)
    {
        using var f = GetLuaFunction(key) ?? throw new LuaException($"field {key} is not a function");
        f.Call(a1);
    }

    public void Call<T1, T2>(string key, T1 a1, T2 a2)
    {
        using var f = GetLuaFunction(key) ?? throw new LuaException($"field {key} is not a function");
        f.Call(a1, a2);
    }

    /// <summary>
    /// Every entry, raw (no metamethods), keys and values converted as a variant argument is; nested tables
    /// arrive as new references that the caller disposes.
    /// </summary>
    public List<KeyValuePair<object, object?>> RawPairs()
    {
        ThrowIfAbsent();
        IntPtr L = State.L;
        int top = lua_gettop(L);
        var pairs = new List<KeyValuePair<object, object?>>();
        Push();
        try
        {
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                pairs.Add(new(LuaStack.ToVariant(L, -2)!, LuaStack.ToVariant(L, -1)));
                lua_pop(L, 1);
            }
            return pairs;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The array part as T[].</summary>
    public T[] ToArray<T>()
    {
        ThrowIfAbsent();
        IntPtr L = State.L;
        int top = lua_gettop(L);
        Push();
        try { return LuaStack.CheckArray<T>(L, -1)!; }
        finally { lua_settop(L, top); }
    }

    public override string ToString() => IsAlive ? $"LuaTable({Reference})" : "LuaTable(released)";
}

/// <summary>A Lua coroutine held from managed code.</summary>
public sealed class LuaThread : LuaBaseRef
{
    internal LuaThread(int reference, LuaState state, IntPtr pointer) : base(reference, state, pointer) { }

    /// <summary>The coroutine's own lua_State (valid while the reference is held).</summary>
    public IntPtr Thread
    {
        get
        {
            ThrowIfAbsent();
            IntPtr L = State.L;
            lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
            IntPtr co = lua_tothread(L, -1);
            lua_pop(L, 1);
            return co;
        }
    }

    public override string ToString() => IsAlive ? $"LuaThread({Reference})" : "LuaThread(released)";
}

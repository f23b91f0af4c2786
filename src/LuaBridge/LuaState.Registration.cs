using System.Runtime.CompilerServices;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// Registration of modules, classes, static libraries and enums, as a generated binder calls it:
/// <code>
/// L.BeginModule(null);
///   L.BeginModule("Core");
///     L.BeginClass(typeof(Console), typeof(object));
///       L.RegFunction("Log", &amp;Log);
///       L.RegVar("Visible", &amp;get_Visible, null);
///     L.EndClass();
///   L.EndModule();
/// L.EndModule();
/// </code>
/// Getters are called with the object (the class table for static members) at 1; setters with the
/// object at 1 and the value at 2.
/// </summary>
public sealed unsafe partial class LuaState
{
    private enum Scope { Module, Class, StaticLib, Enum }

    private readonly struct Frame
    {
        public readonly Scope Kind;
        public readonly string FullName;
        public Frame(Scope kind, string fullName) { Kind = kind; FullName = fullName; }
    }

    private readonly Stack<Frame> scopes = new();
    private readonly Dictionary<Type, int> classRefs = new();
    private readonly HashSet<Type> registeredTypes = new();
    private readonly Dictionary<Type, int> pushMetaCache = new();
    private readonly Dictionary<IntPtr, Type> typeByTable = new();
    private readonly Dictionary<Type, string> classNames = new();
    private int objectMetaRef, delegateMetaRef, eventMetaRef;

    private void InitClasses()
    {
        IntPtr L = mainL;
        PushFunction(L, &Builtins.Gc);
        GcRef = luaL_ref(L, LUA_REGISTRYINDEX);
        PushFunction(L, &Builtins.DefaultToString);
        DefaultToStringRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // Hidden classes every state has: plain objects, callbacks and event placeholders.
        objectMetaRef = ClassTableRef(typeof(object), "System.Object");
        registeredTypes.Add(typeof(object));
        delegateMetaRef = ClassTableRef(typeof(Delegate), "System.Delegate");
        registeredTypes.Add(typeof(Delegate));
        lua_rawgeti(L, LUA_REGISTRYINDEX, delegateMetaRef);
        PushFunction(L, &Builtins.DelegateAdd);
        lua_rawsetfield(L, -2, "__add");
        PushFunction(L, &Builtins.DelegateSub);
        lua_rawsetfield(L, -2, "__sub");
        PushFunction(L, &Builtins.DelegateEq);
        lua_rawsetfield(L, -2, "__eq");
        PushFunction(L, &Builtins.DelegateCall);
        lua_rawsetfield(L, -2, "__call");
        lua_pop(L, 1);
        eventMetaRef = ClassTableRef(typeof(EventObject), "LuaBridge.EventObject");
        registeredTypes.Add(typeof(EventObject));
        lua_rawgeti(L, LUA_REGISTRYINDEX, eventMetaRef);
        PushFunction(L, &Builtins.EventAdd);
        lua_rawsetfield(L, -2, "__add");
        PushFunction(L, &Builtins.EventSub);
        lua_rawsetfield(L, -2, "__sub");
        lua_pop(L, 1);
    }

    private void ClearClasses()
    {
        scopes.Clear();
        classRefs.Clear();
        registeredTypes.Clear();
        pushMetaCache.Clear();
        typeByTable.Clear();
        classNames.Clear();
    }

    /// <summary>The class table of a type (created as a placeholder when not registered yet); returns its registry ref.</summary>
    private int ClassTableRef(Type t, string name)
    {
        if (classRefs.TryGetValue(t, out int r)) return r;
        IntPtr L = mainL;
        lua_createtable(L, 0, 8);
        byte[] n = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = n) lb_initclass(L, p);
        lua_rawgeti(L, LUA_REGISTRYINDEX, GcRef);
        lua_rawsetfield(L, -2, "__gc");
        lua_rawgeti(L, LUA_REGISTRYINDEX, DefaultToStringRef);
        lua_rawsetfield(L, -2, "__tostring");
        typeByTable[lua_topointer(L, -1)] = t;
        r = luaL_ref(L, LUA_REGISTRYINDEX);
        classRefs[t] = r;
        classNames[t] = name;
        return r;
    }

    private string Qualify(string name)
    {
        string prefix = scopes.Count > 0 ? scopes.Peek().FullName : string.Empty;
        return prefix.Length == 0 ? name : prefix + "." + name;
    }

    private void RequireScope(params Scope[] kinds)
    {
        if (scopes.Count == 0 || Array.IndexOf(kinds, scopes.Peek().Kind) < 0)
            throw new InvalidOperationException("registration call out of order");
    }

    /// <summary>Opens a module (a table under the current one, created when missing); null opens the globals.</summary>
    public void BeginModule(string? name)
    {
        ThrowIfDisposed();
        IntPtr L = mainL;
        if (name is null)
        {
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            scopes.Push(new Frame(Scope.Module, string.Empty));
            return;
        }
        RequireScope(Scope.Module);
        lua_rawgetfield(L, -1, name);
        if (!lua_istable(L, -1))
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, 8);
            lua_pushvalue(L, -1);
            lua_rawsetfield(L, -3, name);
        }
        scopes.Push(new Frame(Scope.Module, Qualify(name)));
    }

    public void EndModule()
    {
        RequireScope(Scope.Module);
        scopes.Pop();
        lua_pop(mainL, 1);
    }

    /// <summary>
    /// Opens the class of <paramref name="type"/> under the current module. <paramref name="baseType"/> links the class
    /// whose members are looked up when this one lacks them (it may be registered later); <paramref name="name"/> is the
    /// script name for generic instances ("Singleton_Core_FS_ResourceManager"), the type's name otherwise.
    /// </summary>
    public void BeginClass(Type type, Type? baseType, string? name = null)
    {
        ThrowIfDisposed();
        RequireScope(Scope.Module);
        IntPtr L = mainL;
        name ??= ScriptName(type);
        string full = Qualify(name);
        int r = ClassTableRef(type, full);
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        byte[] n = System.Text.Encoding.UTF8.GetBytes(full + "\0");
        fixed (byte* p = n) lb_setclassname(L, -1, p);
        classNames[type] = full;
        if (baseType is not null && baseType != type)
        {
            int br = ClassTableRef(baseType, baseType.FullName ?? baseType.Name);
            lua_rawgeti(L, LUA_REGISTRYINDEX, br);
            lb_setbase(L, -2);
        }
        lua_pushvalue(L, -1);
        lua_rawsetfield(L, -3, name);
        registeredTypes.Add(type);
        pushMetaCache.Clear();
        scopes.Push(new Frame(Scope.Class, full));
    }

    public void EndClass()
    {
        RequireScope(Scope.Class);
        scopes.Pop();
        lua_pop(mainL, 1);
    }

    /// <summary>Opens a static library (static members only, no instances) under the current module.</summary>
    public void BeginStaticLibs(string name)
    {
        ThrowIfDisposed();
        RequireScope(Scope.Module);
        IntPtr L = mainL;
        string full = Qualify(name);
        lua_rawgetfield(L, -1, name);
        if (!lua_istable(L, -1))
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, 8);
            byte[] n = System.Text.Encoding.UTF8.GetBytes(full + "\0");
            fixed (byte* p = n) lb_initclass(L, p);
            lua_pushvalue(L, -1);
            lua_rawsetfield(L, -3, name);
        }
        scopes.Push(new Frame(Scope.StaticLib, full));
    }

    public void EndStaticLibs()
    {
        RequireScope(Scope.StaticLib);
        scopes.Pop();
        lua_pop(mainL, 1);
    }

    /// <summary>
    /// Opens an enum under the current module. Its values are userdata (so enum parameters accept nothing else), with
    /// <c>ToInt()</c>, <c>tostring</c> giving the member name, and <c>==</c>.
    /// </summary>
    public void BeginEnum(Type type)
    {
        if (!type.IsEnum) throw new ArgumentException("not an enum type", nameof(type));
        BeginClass(type, null, type.Name);
        scopes.Pop();
        scopes.Push(new Frame(Scope.Enum, classNames[type]));
        IntPtr L = mainL;
        PushFunction(L, &Builtins.EnumToInt);
        lua_rawsetfield(L, -2, "ToInt");
        PushFunction(L, &Builtins.EnumToString);
        lua_rawsetfield(L, -2, "__tostring");
        PushFunction(L, &Builtins.EnumEq);
        lua_rawsetfield(L, -2, "__eq");
    }

    public void EndEnum()
    {
        RequireScope(Scope.Enum);
        scopes.Pop();
        lua_pop(mainL, 1);
    }

    /// <summary>Registers a function in the open class, library, enum or module. The function must not throw.</summary>
    public void RegFunction(string name, delegate* unmanaged<IntPtr, int> fn)
    {
        RequireOpen();
        PushFunction(mainL, fn);
        lua_rawsetfield(mainL, -2, name);
    }

    /// <summary>Registers a delegate as a function; its exceptions become Lua errors.</summary>
    public void RegFunction(string name, LuaCSFunction fn)
    {
        RequireOpen();
        PushFunction(mainL, fn);
        lua_rawsetfield(mainL, -2, name);
    }

    /// <summary>Registers a variable with a getter and an optional setter (either may be null).</summary>
    public void RegVar(string name, delegate* unmanaged<IntPtr, int> get, delegate* unmanaged<IntPtr, int> set)
    {
        RequireScope(Scope.Class, Scope.StaticLib, Scope.Enum);
        IntPtr L = mainL;
        // Callable through the trampoline: the instance lookup calls them from Lua, the C lookups directly.
        if (get != null) { PushFunction(L, get); SetAccessor(name, 0); }
        if (set != null) { PushFunction(L, set); SetAccessor(name, 1); }
    }

    /// <summary>Registers a variable with delegate accessors (either may be null).</summary>
    public void RegVar(string name, LuaCSFunction? get, LuaCSFunction? set)
    {
        RequireScope(Scope.Class, Scope.StaticLib, Scope.Enum);
        IntPtr L = mainL;
        if (get is not null) { PushFunction(L, get); SetAccessor(name, 0); }
        if (set is not null) { PushFunction(L, set); SetAccessor(name, 1); }
    }

    /// <summary>Registers a number constant in the open table.</summary>
    public void RegConstant(string name, double value)
    {
        RequireOpen();
        lua_pushnumber(mainL, value);
        lua_rawsetfield(mainL, -2, name);
    }

    private void SetAccessor(string name, int which)
    {
        byte[] n = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = n) lb_setaccessor(mainL, -2, p, which);
    }

    private void RequireOpen()
    {
        ThrowIfDisposed();
        if (scopes.Count == 0) throw new InvalidOperationException("no module or class is open");
    }

    /// <summary>The script name of a type: its name, with the type arguments of a generic instance appended.</summary>
    public static string ScriptName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        string n = t.Name;
        int tick = n.IndexOf('`');
        if (tick >= 0) n = n[..tick];
        foreach (var a in t.GetGenericArguments()) n += "_" + (a.FullName ?? a.Name).Replace('.', '_').Replace('+', '_');
        return n;
    }

    /// <summary>The full script name of a registered class ("Core.FS.AssetManager"); the type's full name otherwise.</summary>
    public string GetClassName(Type t) => classNames.TryGetValue(t, out var n) && registeredTypes.Contains(t) ? n : t.FullName ?? t.Name;

    public bool IsRegistered(Type t) => registeredTypes.Contains(t);

    /// <summary>The type a class table stands for (typeof on a class).</summary>
    internal Type? TypeOfTable(IntPtr tablePointer) => typeByTable.TryGetValue(tablePointer, out var t) ? t : null;

    /// <summary>Class table used for a pushed object: its own class, else the nearest registered base.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int MetaRefFor(Type t)
    {
        if (pushMetaCache.TryGetValue(t, out int r)) return r;
        return MetaRefSlow(t);
    }

    private int MetaRefSlow(Type t)
    {
        int r = objectMetaRef;
        if (typeof(EventObject) == t) r = eventMetaRef;
        else
        {
            for (Type? c = t; c is not null; c = c.BaseType)
            {
                if (registeredTypes.Contains(c) && classRefs.TryGetValue(c, out int cr))
                {
                    r = cr;
                    break;
                }
            }
        }
        pushMetaCache[t] = r;
        return r;
    }

    /// <summary>Pushes the class table registered for a type (nil when there is none).</summary>
    public void PushClassTable(IntPtr L, Type t)
    {
        if (classRefs.TryGetValue(t, out int r) && registeredTypes.Contains(t)) lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        else lua_pushnil(L);
    }
}

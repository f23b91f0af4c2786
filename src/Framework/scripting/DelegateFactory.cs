using LuaBridge;

/// <summary>
/// Callbacks of the known callback types built from Lua functions (optionally with a self table, passed first).
/// The per-type factories, checks, pushes and Lua-backed targets are generated from the callback declarations.
/// </summary>
public partial class DelegateFactory
{
    /// <summary>Factory of each known callback type.</summary>
    public static readonly Dictionary<Type, DelegateCreate> dict = new();

    private static readonly DelegateFactory factory = new();

    public static void Init() => Register();

    /// <summary>Fills <see cref="dict"/> afresh and installs the bridge's hooks for every type.</summary>
    public static void Register()
    {
        dict.Clear();
        RegisterTypes();
    }

    public static Delegate CreateDelegate(Type t, LuaFunction? func)
    {
        if (!dict.ContainsKey(t)) throw NotRegistered(t);
        return LuaDelegates.Create(t, Present(func) ? func : null, null, false);
    }

    /// <summary>The self form: the function is called with self first (nil when self is absent).</summary>
    public static Delegate CreateDelegate(Type t, LuaFunction? func, LuaTable? self)
    {
        if (!dict.ContainsKey(t)) throw NotRegistered(t);
        return LuaDelegates.Create(t, Present(func) ? func : null, Present(self) ? self : null, true);
    }

    /// <summary>obj without its first entry built from func (self not compared); obj itself when there is none.</summary>
    public static Delegate? RemoveDelegate(Delegate? obj, LuaFunction func) => LuaDelegates.RemoveDelegate(obj, func);

    /// <summary>obj without dg: its first entry with an equal Lua-backed target, or the platform's removal otherwise.</summary>
    public static Delegate? RemoveDelegate(Delegate? obj, Delegate dg) => LuaDelegates.RemoveDelegate(obj, dg);

    private static bool Present(LuaBaseRef? r) => r is { IsAlive: true };

    private static LuaException NotRegistered(Type t) => new($"Delegate {t.FullName} not register");
}

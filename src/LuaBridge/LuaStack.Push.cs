/*
 * Puts managed values on a Lua stack, one slot per call. Plain values become Lua numbers, booleans
 * and strings; references are fetched from the registry; other objects become userdata that name
 * an entry in the state's object table and take their metatable from the runtime type. Push of
 * object picks the route by runtime type, while the generic Push tests its static type first and
 * falls back to that one. Array tables are built from the generic Push, element by element.
 */
using System.Runtime.CompilerServices;
using Engine;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

public static unsafe partial class LuaStack
{
    // ---- plain values ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, double n) => lua_pushnumber(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, float n) => lua_pushnumber(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, int n) => lua_pushnumber(L, n);
    public static void Push(IntPtr L, uint n) => lua_pushnumber(L, n);
    /// <summary>int64 values are Lua numbers (exact up to 2^53).</summary>
    public static void Push(IntPtr L, long n) => lua_pushnumber(L, n);
    /// <summary>
    /// Like long, this is rounded above 2^53: 9007199254740993 arrives as 9007199254740992.
    /// </summary>
    public static void Push(IntPtr L, ulong n) => lua_pushnumber(L, n);
    public static void Push(IntPtr L, short n) => lua_pushnumber(L, n);
    public static void Push(IntPtr L, ushort n) => lua_pushnumber(L, n);
    public static void Push(IntPtr L, byte n) => lua_pushnumber(L, n);
    public static void Push(IntPtr L, sbyte n) => lua_pushnumber(L, n);
    /// <summary>
    /// A char crosses as its UTF-16 code, so 'A' arrives as 65 and not as a string.
    /// </summary>
    public static void Push(IntPtr L, char n) => lua_pushnumber(L, n);
    /// <summary>
    /// A double holds about 15 to 17 significant digits, so longer decimals are rounded.
    /// </summary>
    public static void Push(IntPtr L, decimal n) => lua_pushnumber(L, (double)n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);
    public static void Push(IntPtr L, string? s) => lua_pushstring(L, s);
    /// <summary>Byte arrays cross as Lua strings.</summary>
    public static void Push(IntPtr L, byte[]? bytes)
    {
        if (bytes is null) lua_pushnil(L);
        else lua_pushbytes(L, bytes);
    }

    public static void PushNil(IntPtr L) => lua_pushnil(L);

    // ---- references ----

    public static void Push(IntPtr L, LuaBaseRef? r)
    {
        // A released reference becomes nil here, whereas LuaBaseRef.Push throws for it.
        if (r is null || !r.IsAlive) { lua_pushnil(L); return; }
        // A slot number has meaning only in its own state's registry; elsewhere it could name an
        // unrelated value.
        if (r.State != LuaState.Get(L)) throw new LuaException("a reference of another Lua state cannot be pushed");
        lua_rawgeti(L, LUA_REGISTRYINDEX, r.Reference);
    }

    // ---- objects ----

    /// <summary>An engine object: nil when absent or destroyed, else its userdata.</summary>
    public static void Push(IntPtr L, EngineObject? o)
    {
        // A destroyed object can still be non-null in C#, so the test is IsAlive and not a null
        // check.
        if (!EngineObject.IsAlive(o)) { lua_pushnil(L); return; }
        PushObject(L, o!);
    }

    public static void Push(IntPtr L, Type? t)
    {
        // The metatable comes from the runtime class of the Type object itself, not from the class
        // it describes.
        if (t is null) lua_pushnil(L);
        else PushObject(L, t);
    }

    /// <summary>A callback: nil for null, else through the type's push hook, else as a callback handle.</summary>
    public static void Push(IntPtr L, Delegate? d)
    {
        if (d is null) { lua_pushnil(L); return; }
        // The hook is looked up by the exact delegate type.
        if (LuaDelegates.TryGetPush(d.GetType(), out var push)) push(L, d);
        else PushObject(L, d);
    }

    public static void Push(IntPtr L, EventObject? e)
    {
        if (e is null) lua_pushnil(L);
        else PushObject(L, e);
    }

    /// <summary>An object as a userdata of its class; the same object gives the same userdata while that lives.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushObject(IntPtr L, object o)
    {
        var st = LuaState.Get(L);
        // A hit needs both halves: the object has an index in the managed table, and Lua still
        // holds the userdata cached for it. If either is missing, a new userdata is made.
        if (st.Objects.TryGetIndex(o, out int idx) && lb_pushcachedobj(L, idx, st.UboxRef) != 0) return;
        PushNewObject(L, st, o);
    }

    private static void PushNewObject(IntPtr L, LuaState st, object o)
    {
        // The metatable is resolved before the object is added, so an exception there leaves no
        // table entry without a userdata.
        int mt = st.MetaRefFor(o.GetType());
        int idx = st.Objects.Add(o);
        lb_pushnewobj(L, idx, mt, st.UboxRef);
    }

    /// <summary>A value record (a struct registered as a class) boxed in a new userdata: a copy, no identity.</summary>
    public static void PushValue(IntPtr L, object boxed)
    {
        var st = LuaState.Get(L);
        int mt = st.MetaRefFor(boxed.GetType());
        int idx = st.Objects.AddValue(boxed);
        // 0 stands where PushNewObject passes the cache table, so the userdata is not cached:
        // pushing the same struct twice gives two userdata, and neither is tied to the caller's
        // variable.
        lb_pushnewobj(L, idx, mt, 0);
    }

    public static void PushValue<T>(IntPtr L, T value) where T : struct => PushValue(L, (object)value);

    /// <summary>An enum value as the userdata of its enum (equal values give the same userdata while it lives).</summary>
    public static void PushEnum(IntPtr L, Enum? e)
    {
        if (e is null) lua_pushnil(L);
        else PushObject(L, e);
    }

    /// <summary>
    /// A plain cast would make a new box on each push; the stored box gives PushObject the same
    /// object for equal values.
    /// </summary>
    public static void PushEnum<T>(IntPtr L, T e) where T : struct, Enum => PushObject(L, EnumBoxes<T>.Box(e));

    private static class EnumBoxes<T> where T : struct, Enum
    {
        /// <summary>
        /// Each enum type has its own dictionary, and entries stay for the life of the process, one
        /// per distinct value pushed, flag combinations included.
        /// </summary>
        private static readonly Dictionary<T, object> boxes = new();

        public static object Box(T e)
        {
            // The dictionary is static and so shared by every thread and state that pushes this
            // enum.
            lock (boxes)
            {
                // Boxes once and keeps that same box both in the dictionary and in b.
                if (!boxes.TryGetValue(e, out var b)) boxes[e] = b = e;
                return b;
            }
        }
    }

    /// <summary>Any value by its runtime kind (numbers, strings, engine values, references, callbacks, objects).</summary>
    public static void Push(IntPtr L, object? o)
    {
        // Type patterns match the boxed type exactly for value types, so an enum based on int is
        // not taken by the int case and reaches the Enum case below.
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: lua_pushstring(L, s); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushnumber(L, i); return;
            case long l: lua_pushnumber(L, l); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case uint u: lua_pushnumber(L, u); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case char c: lua_pushnumber(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case byte[] bytes: lua_pushbytes(L, bytes); return;
            case Vector3 v3: Push(L, v3); return;
            case Vector2 v2: Push(L, v2); return;
            case Vector4 v4: Push(L, v4); return;
            case Quaternion q: Push(L, q); return;
            case Color col: Push(L, col); return;
            case Color32 c32: Push(L, c32); return;
            case Rect r: Push(L, r); return;
            case Bounds bo: Push(L, bo); return;
            case LuaBaseRef lr: Push(L, lr); return;
            case EngineObject eo: Push(L, eo); return;
            case Delegate dg: Push(L, dg); return;
            // Has to come before the value type test below, which would push the enum as an
            // uncached copy.
            case Enum: PushObject(L, o); return;
            // Only the bare address crosses; no entry is made in the object table.
            case IntPtr p: lua_pushlightuserdata(L, p); return;
        }
        // Structs without a case of their own go as copies, while classes keep their identity.
        if (o.GetType().IsValueType) PushValue(L, o);
        else PushObject(L, o);
    }

    /// <summary>A value of static type T; value types without boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, T value)
    {
        // For a value type T the JIT settles these tests at compile time and keeps only the
        // matching branch. Unsafe.As rereads the same memory as the other type, which is valid
        // only because the two types were just found equal.
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(int)) { lua_pushnumber(L, Unsafe.As<T, int>(ref value)); return; }
        if (typeof(T) == typeof(long)) { lua_pushnumber(L, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        if (typeof(T) == typeof(Vector3)) { Push(L, Unsafe.As<T, Vector3>(ref value)); return; }
        if (typeof(T) == typeof(Vector2)) { Push(L, Unsafe.As<T, Vector2>(ref value)); return; }
        if (typeof(T) == typeof(Vector4)) { Push(L, Unsafe.As<T, Vector4>(ref value)); return; }
        if (typeof(T) == typeof(Quaternion)) { Push(L, Unsafe.As<T, Quaternion>(ref value)); return; }
        if (typeof(T) == typeof(Color)) { Push(L, Unsafe.As<T, Color>(ref value)); return; }
        // Value types not listed above, such as uint or an enum, are boxed here; a nullable
        // without a value boxes to null and arrives as nil. The cast to object matters: without it
        // the call would bind to this generic method again and recurse without end.
        if (typeof(T).IsValueType) { Push(L, (object?)value); return; }
        Push(L, (object?)value);
    }

    // ---- arrays and lists to Lua ----

    /// <summary>An array as a new Lua array table (elements pushed by kind).</summary>
    public static void PushArrayTable<T>(IntPtr L, IReadOnlyList<T>? items)
    {
        if (items is null) { lua_pushnil(L); return; }
        lua_createtable(L, items.Count, 0);
        for (int i = 0; i < items.Count; i++)
        {
            // A null element is pushed as nil and leaves a hole: for a, null, c slot 2 is empty,
            // and Lua's # may then give 1 or 3.
            Push(L, items[i]);
            // Lua arrays start at 1, so items[0] goes to slot 1. The store pops the value, which
            // leaves the table on top for the next element and, at the end, as the result.
            lua_rawseti(L, -2, i + 1);
        }
    }
}

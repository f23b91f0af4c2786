using System.Runtime.CompilerServices;
using Engine;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// Typed reads and writes of the Lua stack, as generated wrappers use them. Check* functions throw a
/// <see cref="LuaException"/> for a value of the wrong kind; a wrapper catches everything and returns
/// <see cref="Raise"/>, so the Lua error is raised once the managed frame has returned:
/// <code>
/// [UnmanagedCallersOnly]
/// static int Add(IntPtr L)
/// {
///     try
///     {
///         double a = LuaStack.CheckNumber(L, 1), b = LuaStack.CheckNumber(L, 2);
///         LuaStack.Push(L, a + b);
///         return 1;
///     }
///     catch (Exception e) { return LuaStack.Raise(L, e); }
/// }
/// </code>
/// </summary>
public static unsafe partial class LuaStack
{
    private const int TNONE = -1, TNIL = 0, TBOOLEAN = 1, TLIGHT = 2, TNUMBER = 3, TSTRING = 4, TTABLE = 5, TFUNCTION = 6, TUSERDATA = 7, TTHREAD = 8;

    // ---- errors ----

    /// <summary>
    /// Turns an exception caught in a function that Lua called into the return value that makes the
    /// trampoline raise it: errors that came out of Lua keep their own position, others get the caller's.
    /// </summary>
    public static int Raise(IntPtr L, Exception e)
    {
        try
        {
            if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
            if (e is LuaException le)
            {
                lua_pushstring(L, le.LuaMessage);
                return le.FromLua ? RAISE_RAW : RAISE_WHERE;
            }
            lua_pushstring(L, e.Message);
            return RAISE_WHERE;
        }
        catch
        {
            lua_pushnil(L);
            return RAISE_RAW;
        }
    }

    /// <summary>Pushes a message and returns the code that raises it with the caller's position.</summary>
    public static int Error(IntPtr L, string message)
    {
        lua_pushstring(L, message);
        return RAISE_WHERE;
    }

    /// <summary>"bad argument #pos to 'name' (expected expected, got actual)".</summary>
    public static LuaException ArgError(IntPtr L, int pos, string expected)
        => ArgErrorWithDetail(L, pos, $"{expected} expected, got {TypeNameAt(L, pos)}");

    /// <summary>
    /// The argument error as Lua's own library words it: called as obj:f(...), argument 1 is self and the
    /// others count from the first after it.
    /// </summary>
    private static LuaException ArgErrorWithDetail(IntPtr L, int pos, string detail)
    {
        string fn = FuncName(L);
        if (lb_ismethodcall(L) != 0)
        {
            pos--;
            if (pos == 0) return new LuaException($"calling '{fn}' on bad self ({detail})");
        }
        return new LuaException($"bad argument #{pos} to '{fn}' ({detail})");
    }

    /// <summary>The Lua type name at pos, or the class of an object.</summary>
    public static string TypeNameAt(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == TUSERDATA)
        {
            int idx = lb_toobjindex(L, pos);
            if (idx > 0 && LuaState.Get(L).Objects[idx] is { } o) return LuaState.Get(L).GetClassName(o.GetType());
            if (lb_isobj(L, pos) == -2) return "collected object";
        }
        if (t == TTABLE)
        {
            var st = LuaState.Get(L);
            foreach (var (r, n) in ValueTypeRefs(st))
                if (r != 0 && lb_hasmeta(L, pos, r) != 0) return n;
        }
        return lua_typename(L, pos);
    }

    private static IEnumerable<(int, string)> ValueTypeRefs(LuaState st)
    {
        yield return (st.Vector2Ref, "Vector2");
        yield return (st.Vector3Ref, "Vector3");
        yield return (st.Vector4Ref, "Vector4");
        yield return (st.QuaternionRef, "Quaternion");
        yield return (st.ColorRef, "Color");
        yield return (st.Color32Ref, "Color32");
        yield return (st.RectRef, "Rect");
        yield return (st.BoundsRef, "Bounds");
    }

    /// <summary>Throws unless the function got exactly n arguments.</summary>
    public static void CheckArgsCount(IntPtr L, int n)
    {
        int got = lua_gettop(L);
        if (got != n) throw new LuaException($"no overload for method '{FuncName(L)}' takes '{got}' arguments");
    }

    private static string FuncName(IntPtr L) => System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)lb_funcname(L)) ?? "?";

    // ---- numbers, booleans, strings ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int pos)
    {
        if (lua_type(L, pos) == TNUMBER) return lua_tonumber(L, pos);
        return CheckNumberSlow(L, pos);
    }

    private static double CheckNumberSlow(IntPtr L, int pos)
    {
        if (lua_type(L, pos) == TSTRING && lua_isnumber(L, pos) != 0) return lua_tonumber(L, pos);
        throw ArgError(L, pos, "number");
    }

    public static float CheckSingle(IntPtr L, int pos) => (float)CheckNumber(L, pos);

    /// <summary>Integers are Lua numbers truncated toward zero (2.7 gives 2, -2.7 gives -2); out of range saturates.</summary>
    public static int CheckInt32(IntPtr L, int pos) => (int)CheckNumber(L, pos);
    public static long CheckInt64(IntPtr L, int pos) => (long)CheckNumber(L, pos);
    public static uint CheckUInt32(IntPtr L, int pos) => (uint)CheckNumber(L, pos);
    public static ulong CheckUInt64(IntPtr L, int pos) => (ulong)CheckNumber(L, pos);
    public static short CheckInt16(IntPtr L, int pos) => (short)Math.Clamp(Math.Truncate(CheckNumber(L, pos)), short.MinValue, short.MaxValue);
    public static ushort CheckUInt16(IntPtr L, int pos) => (ushort)Math.Clamp(Math.Truncate(CheckNumber(L, pos)), ushort.MinValue, ushort.MaxValue);
    public static byte CheckByte(IntPtr L, int pos) => (byte)Math.Clamp(Math.Truncate(CheckNumber(L, pos)), byte.MinValue, byte.MaxValue);
    public static sbyte CheckSByte(IntPtr L, int pos) => (sbyte)Math.Clamp(Math.Truncate(CheckNumber(L, pos)), sbyte.MinValue, sbyte.MaxValue);
    public static char CheckChar(IntPtr L, int pos) => (char)CheckUInt16(L, pos);
    public static decimal CheckDecimal(IntPtr L, int pos) => (decimal)CheckNumber(L, pos);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool CheckBoolean(IntPtr L, int pos)
    {
        if (lua_type(L, pos) == TBOOLEAN) return lua_toboolean(L, pos) != 0;
        throw ArgError(L, pos, "boolean");
    }

    /// <summary>A string (numbers are converted, nil gives null).</summary>
    public static string? CheckString(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == TSTRING || t == TNUMBER) return lua_tostring(L, pos);
        if (t <= TNIL) return null;
        throw ArgError(L, pos, "string");
    }

    /// <summary>A Lua string as bytes (nil gives null; a byte array object is taken as it is).</summary>
    public static byte[]? CheckByteBuffer(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == TSTRING) return lua_tobytes(L, pos);
        if (t <= TNIL) return null;
        if (t == TUSERDATA && ToObject(L, pos) is byte[] b) return b;
        throw ArgError(L, pos, "string");
    }

    public static double ToNumber(IntPtr L, int pos) => lua_tonumber(L, pos);
    public static bool ToBoolean(IntPtr L, int pos) => lua_toboolean(L, pos) != 0;
    public static string? ToString(IntPtr L, int pos) => lua_tostring(L, pos);

    // ---- objects ----

    /// <summary>The managed object of a userdata of ours at pos, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ToObject(IntPtr L, int pos)
    {
        int idx = lb_toobjindex(L, pos);
        return idx > 0 ? LuaState.Get(L).Objects[idx] : null;
    }

    /// <summary>An object of class T (nil gives null). Also converts Lua functions, tables and strings where T asks for them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? CheckObject<T>(IntPtr L, int pos) where T : class
    {
        int idx = lb_toobjindex(L, pos);
        if (idx > 0 && LuaState.Get(L).Objects[idx] is T v) return v;
        return (T?)CheckObjectSlow(L, pos, typeof(T));
    }

    /// <summary>An object assignable to t (nil gives null).</summary>
    public static object? CheckObject(IntPtr L, int pos, Type t)
    {
        int idx = lb_toobjindex(L, pos);
        if (idx > 0 && LuaState.Get(L).Objects[idx] is { } o && t.IsInstanceOfType(o)) return o;
        return CheckObjectSlow(L, pos, t);
    }

    private static object? CheckObjectSlow(IntPtr L, int pos, Type t)
    {
        int type = lua_type(L, pos);
        if (type <= TNIL) return null;
        if (t == typeof(object)) return ToVariant(L, pos);
        if (t == typeof(string)) return CheckString(L, pos);
        if (t == typeof(byte[])) return CheckByteBuffer(L, pos);
        if (t == typeof(LuaFunction)) return CheckLuaFunction(L, pos);
        if (t == typeof(LuaTable)) return CheckLuaTable(L, pos);
        if (t == typeof(Type)) return CheckType(L, pos);
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)) return CheckDelegate(L, pos, t);
        if (t.IsArray && type == TTABLE) return CheckArray(L, pos, t.GetElementType()!);
        if (type == TUSERDATA && lb_isobj(L, pos) == -2) throw ArgErrorWithDetail(L, pos, "the object was collected");
        if (type == TTABLE && t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>)) return CheckList(L, pos, t.GetGenericArguments()[0]);
            if (t == typeof(Dictionary<string, string>)) return CheckStringDictionary(L, pos);
            if (t == typeof(HashSet<string>)) return CheckStringSet(L, pos);
        }
        throw ArgError(L, pos, LuaState.Get(L).GetClassName(t));
    }

    /// <summary>
    /// The object a member is used on: a nil, collected or destroyed object is the script error
    /// "attempt to index {member} on a nil value".
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(IntPtr L, string member) where T : class
    {
        int idx = lb_toobjindex(L, 1);
        if (idx > 0 && LuaState.Get(L).Objects[idx] is T v && (v is not EngineObject eo || EngineObject.IsAlive(eo))) return v;
        return CheckSelfSlow<T>(L, member);
    }

    private static T CheckSelfSlow<T>(IntPtr L, string member) where T : class
    {
        int t = lua_type(L, 1);
        if (t <= TNIL || IsCollected(L, 1) || ToObject(L, 1) is EngineObject) throw new LuaException($"attempt to index {member} on a nil value");
        throw ArgError(L, 1, LuaState.Get(L).GetClassName(typeof(T)));
    }

    /// <summary>An enum value; only enum values of T are accepted (numbers are not).</summary>
    public static T CheckEnum<T>(IntPtr L, int pos) where T : struct, Enum
    {
        if (ToObject(L, pos) is T v) return v;
        throw ArgError(L, pos, LuaState.Get(L).GetClassName(typeof(T)));
    }

    public static object CheckEnum(IntPtr L, int pos, Type enumType)
    {
        if (ToObject(L, pos) is { } o && o.GetType() == enumType) return o;
        throw ArgError(L, pos, LuaState.Get(L).GetClassName(enumType));
    }

    /// <summary>A value record boxed in a userdata (a copy).</summary>
    public static T CheckValue<T>(IntPtr L, int pos) where T : struct
    {
        if (ToObject(L, pos) is T v) return v;
        if (lua_type(L, pos) <= TNIL) return default;
        throw ArgError(L, pos, LuaState.Get(L).GetClassName(typeof(T)));
    }

    /// <summary>A System.Type: a type object, or a class table (nil gives null).</summary>
    public static Type? CheckType(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t <= TNIL) return null;
        if (t == TUSERDATA && ToObject(L, pos) is Type ty) return ty;
        if (t == TTABLE && LuaState.Get(L).TypeOfTable(lua_topointer(L, pos)) is { } ct) return ct;
        throw ArgError(L, pos, "Type");
    }

    /// <summary>After a method changed a value record, stores the changed copy back into the userdata at pos.</summary>
    public static void SetBack(IntPtr L, int pos, object value)
    {
        int idx = lb_toobjindex(L, pos);
        if (idx > 0) LuaState.Get(L).Objects.Replace(idx, value);
    }

    /// <summary>Whether pos holds a userdata of ours whose object has been collected (never an object nor nil).</summary>
    public static bool IsCollected(IntPtr L, int pos) => lb_isobj(L, pos) == -2;

    // ---- references ----

    public static LuaFunction? CheckLuaFunction(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == TFUNCTION) return ToLuaFunction(L, pos);
        if (t <= TNIL) return null;
        throw ArgError(L, pos, "function");
    }

    public static LuaTable? CheckLuaTable(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == TTABLE) return ToLuaTable(L, pos);
        if (t <= TNIL) return null;
        throw ArgError(L, pos, "table");
    }

    /// <summary>A new reference to the function at pos (no type check).</summary>
    public static LuaFunction ToLuaFunction(IntPtr L, int pos)
    {
        var st = LuaState.Get(L);
        IntPtr ptr = lua_topointer(L, pos);
        lua_pushvalue(L, pos);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        return new LuaFunction(r, st, ptr);
    }

    /// <summary>A new reference to the table at pos (no type check).</summary>
    public static LuaTable ToLuaTable(IntPtr L, int pos)
    {
        var st = LuaState.Get(L);
        IntPtr ptr = lua_topointer(L, pos);
        lua_pushvalue(L, pos);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        return new LuaTable(r, st, ptr);
    }

    public static LuaThread? CheckLuaThread(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == TTHREAD)
        {
            var st = LuaState.Get(L);
            IntPtr ptr = lua_topointer(L, pos);
            lua_pushvalue(L, pos);
            int r = luaL_ref(L, LUA_REGISTRYINDEX);
            return new LuaThread(r, st, ptr);
        }
        if (t <= TNIL) return null;
        throw ArgError(L, pos, "thread");
    }

    // ---- callbacks ----

    /// <summary>A callback of type T: nil gives null, a Lua function a Lua-backed callback, a callback handle itself.</summary>
    public static T? CheckDelegate<T>(IntPtr L, int pos) where T : Delegate => (T?)CheckDelegate(L, pos, typeof(T));

    public static Delegate? CheckDelegate(IntPtr L, int pos, Type t)
    {
        int type = lua_type(L, pos);
        if (type <= TNIL) return null;
        if (type == TFUNCTION)
        {
            using var f = ToLuaFunction(L, pos);
            return LuaDelegates.Create(t, f, null, false);
        }
        if (type == TUSERDATA && ToObject(L, pos) is Delegate d && t.IsInstanceOfType(d)) return d;
        throw ArgError(L, pos, LuaState.Get(L).GetClassName(t));
    }

    /// <summary>The event placeholder at pos (what <c>obj.E + f</c> gives), or null for anything else.</summary>
    public static EventObject? ToEventObject(IntPtr L, int pos) => ToObject(L, pos) as EventObject;

    // ---- collections ----

    /// <summary>A Lua array (or an array object) as T[]; nil gives null.</summary>
    public static T[]? CheckArray<T>(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t <= TNIL) return null;
        if (t == TUSERDATA && ToObject(L, pos) is T[] a) return a;
        if (t != TTABLE) throw ArgError(L, pos, typeof(T).Name + "[]");
        pos = AbsIndex(L, pos);
        int n = (int)lua_objlen(L, pos);
        var arr = new T[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, pos, i + 1);
            try { arr[i] = Check<T>(L, -1); }
            finally { lua_pop(L, 1); }
        }
        return arr;
    }

    public static Array? CheckArray(IntPtr L, int pos, Type elementType)
    {
        int t = lua_type(L, pos);
        if (t <= TNIL) return null;
        if (t == TUSERDATA && ToObject(L, pos) is Array a && a.GetType().GetElementType() == elementType) return a;
        if (t != TTABLE) throw ArgError(L, pos, elementType.Name + "[]");
        pos = AbsIndex(L, pos);
        int n = (int)lua_objlen(L, pos);
        var arr = Array.CreateInstance(elementType, n);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, pos, i + 1);
            try { arr.SetValue(CheckOfType(L, -1, elementType), i); }
            finally { lua_pop(L, 1); }
        }
        return arr;
    }

    /// <summary>The trailing arguments from pos on as a params array.</summary>
    public static T[] CheckParams<T>(IntPtr L, int pos, int count)
    {
        if (count <= 0) return Array.Empty<T>();
        var arr = new T[count];
        for (int i = 0; i < count; i++) arr[i] = Check<T>(L, pos + i);
        return arr;
    }

    /// <summary>A Lua array (or a list object) as List&lt;T&gt;; nil gives null.</summary>
    public static List<T>? CheckList<T>(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t <= TNIL) return null;
        if (t == TUSERDATA && ToObject(L, pos) is List<T> l) return l;
        var arr = CheckArray<T>(L, pos);
        return arr is null ? null : new List<T>(arr);
    }

    private static object? CheckList(IntPtr L, int pos, Type elementType)
    {
        var arr = CheckArray(L, pos, elementType);
        if (arr is null) return null;
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        foreach (var o in arr) list.Add(o);
        return list;
    }

    /// <summary>A table of string keys and string (or number) values; nil gives null.</summary>
    public static Dictionary<string, string>? CheckStringDictionary(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t <= TNIL) return null;
        if (t == TUSERDATA && ToObject(L, pos) is Dictionary<string, string> d) return d;
        if (t != TTABLE) throw ArgError(L, pos, "Dictionary<string,string>");
        pos = AbsIndex(L, pos);
        var dict = new Dictionary<string, string>();
        int top = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, pos) != 0)
        {
            // Convert copies: converting the key in place would confuse lua_next.
            string? k = CopyToString(L, -2);
            string? v = CopyToString(L, -1);
            lua_pop(L, 1);
            if (k is null || v is null)
            {
                lua_settop(L, top);
                throw ArgError(L, pos, "Dictionary<string,string>");
            }
            dict[k] = v;
        }
        return dict;
    }

    /// <summary>A set of strings: the strings of the array part, and string keys whose value is true; nil gives null.</summary>
    public static HashSet<string>? CheckStringSet(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t <= TNIL) return null;
        if (t == TUSERDATA && ToObject(L, pos) is HashSet<string> s) return s;
        if (t != TTABLE) throw ArgError(L, pos, "HashSet<string>");
        pos = AbsIndex(L, pos);
        var set = new HashSet<string>();
        int top = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, pos) != 0)
        {
            int kt = lua_type(L, -2), vt = lua_type(L, -1);
            if (kt == TNUMBER && vt == TSTRING) set.Add(lua_tostring(L, -1)!);
            else if (kt == TSTRING && vt == TBOOLEAN && lua_toboolean(L, -1) != 0) set.Add(lua_tostring(L, -2)!);
            else
            {
                lua_settop(L, top);
                throw ArgError(L, pos, "HashSet<string>");
            }
            lua_pop(L, 1);
        }
        return set;
    }

    private static string? CopyToString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TSTRING) return lua_tostring(L, idx);
        if (t != TNUMBER) return null;
        lua_pushvalue(L, idx);
        string? s = lua_tostring(L, -1);
        lua_pop(L, 1);
        return s;
    }

    // ---- any value ----

    /// <summary>
    /// The value at pos by its Lua kind: nil null, boolean bool, number double, string string, value tables their
    /// engine value type, other tables LuaTable, functions LuaFunction, threads LuaThread, userdata their object.
    /// </summary>
    public static object? ToVariant(IntPtr L, int pos)
    {
        switch (lua_type(L, pos))
        {
            case TNONE:
            case TNIL: return null;
            case TBOOLEAN: return lua_toboolean(L, pos) != 0;
            case TNUMBER: return lua_tonumber(L, pos);
            case TSTRING: return lua_tostring(L, pos);
            case TTABLE: return ValueTableOrTable(L, pos);
            case TFUNCTION: return ToLuaFunction(L, pos);
            case TUSERDATA: return ToObject(L, pos);
            case TTHREAD: return CheckLuaThread(L, pos);
            case TLIGHT: return lua_touserdata(L, pos);
            default: return null;
        }
    }

    private static object ValueTableOrTable(IntPtr L, int pos)
    {
        var st = LuaState.Get(L);
        if (st.Vector3Ref != 0)
        {
            if (lb_hasmeta(L, pos, st.Vector3Ref) != 0) return CheckVector3(L, pos);
            if (lb_hasmeta(L, pos, st.Vector2Ref) != 0) return CheckVector2(L, pos);
            if (lb_hasmeta(L, pos, st.Vector4Ref) != 0) return CheckVector4(L, pos);
            if (lb_hasmeta(L, pos, st.QuaternionRef) != 0) return CheckQuaternion(L, pos);
            if (lb_hasmeta(L, pos, st.ColorRef) != 0) return CheckColor(L, pos);
            if (st.Color32Ref != 0 && lb_hasmeta(L, pos, st.Color32Ref) != 0) return CheckColor32(L, pos);
            if (lb_hasmeta(L, pos, st.RectRef) != 0) return CheckRect(L, pos);
            if (lb_hasmeta(L, pos, st.BoundsRef) != 0) return CheckBounds(L, pos);
        }
        return ToLuaTable(L, pos);
    }

    /// <summary>A value converted to t (boxing); used where the type is known only at run time.</summary>
    public static object? CheckOfType(IntPtr L, int pos, Type t)
    {
        if (t == typeof(double)) return CheckNumber(L, pos);
        if (t == typeof(float)) return CheckSingle(L, pos);
        if (t == typeof(int)) return CheckInt32(L, pos);
        if (t == typeof(long)) return CheckInt64(L, pos);
        if (t == typeof(uint)) return CheckUInt32(L, pos);
        if (t == typeof(ulong)) return CheckUInt64(L, pos);
        if (t == typeof(short)) return CheckInt16(L, pos);
        if (t == typeof(ushort)) return CheckUInt16(L, pos);
        if (t == typeof(byte)) return CheckByte(L, pos);
        if (t == typeof(sbyte)) return CheckSByte(L, pos);
        if (t == typeof(char)) return CheckChar(L, pos);
        if (t == typeof(decimal)) return CheckDecimal(L, pos);
        if (t == typeof(bool)) return CheckBoolean(L, pos);
        if (t == typeof(Vector2)) return CheckVector2(L, pos);
        if (t == typeof(Vector3)) return CheckVector3(L, pos);
        if (t == typeof(Vector4)) return CheckVector4(L, pos);
        if (t == typeof(Quaternion)) return CheckQuaternion(L, pos);
        if (t == typeof(Color)) return CheckColor(L, pos);
        if (t == typeof(Color32)) return CheckColor32(L, pos);
        if (t == typeof(Rect)) return CheckRect(L, pos);
        if (t == typeof(Bounds)) return CheckBounds(L, pos);
        if (t.IsEnum) return CheckEnum(L, pos, t);
        if (Nullable.GetUnderlyingType(t) is { } u) return lua_type(L, pos) <= TNIL ? null : CheckOfType(L, pos, u);
        if (t.IsValueType)
        {
            if (ToObject(L, pos) is { } o && o.GetType() == t) return o;
            if (lua_type(L, pos) <= TNIL) return Activator.CreateInstance(t);
            throw ArgError(L, pos, LuaState.Get(L).GetClassName(t));
        }
        return CheckObject(L, pos, t);
    }

    /// <summary>A value converted to T; value types without boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Check<T>(IntPtr L, int pos)
    {
        if (typeof(T) == typeof(double)) { double v = CheckNumber(L, pos); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = CheckSingle(L, pos); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { int v = CheckInt32(L, pos); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = CheckInt64(L, pos); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = CheckBoolean(L, pos); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { Vector3 v = CheckVector3(L, pos); return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector2)) { Vector2 v = CheckVector2(L, pos); return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Quaternion)) { Quaternion v = CheckQuaternion(L, pos); return Unsafe.As<Quaternion, T>(ref v); }
        if (typeof(T) == typeof(Color)) { Color v = CheckColor(L, pos); return Unsafe.As<Color, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T)(object)CheckString(L, pos)!;
        return (T)CheckOfType(L, pos, typeof(T))!;
    }

    // ---- overload selection ----

    /// <summary>Whether the value at pos can be passed as t (strict: numbers only for numeric types, nil for classes).</summary>
    public static bool CheckType(IntPtr L, int pos, Type t)
    {
        int type = lua_type(L, pos);
        if (t == typeof(object)) return type != TNONE;
        if (t.IsPrimitive || t == typeof(decimal))
        {
            if (t == typeof(bool)) return type == TBOOLEAN;
            return type == TNUMBER;
        }
        if (t == typeof(string)) return type == TSTRING || type == TNIL;
        if (t == typeof(byte[])) return type == TSTRING || type == TNIL || (type == TUSERDATA && ToObject(L, pos) is byte[]);
        if (t == typeof(LuaFunction)) return type == TFUNCTION || type == TNIL;
        if (t == typeof(LuaTable)) return type == TTABLE || type == TNIL;
        if (t == typeof(LuaThread)) return type == TTHREAD || type == TNIL;
        if (t == typeof(Type)) return type == TNIL || (type == TUSERDATA && ToObject(L, pos) is Type) || (type == TTABLE && LuaState.Get(L).TypeOfTable(lua_topointer(L, pos)) is not null);
        if (type == TTABLE && IsValueTableType(t)) return HasValueMeta(L, pos, t);
        if (IsValueTableType(t)) return false;
        if (t.IsEnum) return type == TUSERDATA && ToObject(L, pos) is { } e && e.GetType() == t;
        if (Nullable.GetUnderlyingType(t) is { } u) return type == TNIL || CheckType(L, pos, u);
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            if (LuaDelegates.TryGetCheck(t, out var check)) return check(L, pos);
            return type == TNIL || type == TFUNCTION || (type == TUSERDATA && ToObject(L, pos) is Delegate d && t.IsInstanceOfType(d));
        }
        if (t.IsArray || (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t == typeof(Dictionary<string, string>) || t == typeof(HashSet<string>))))
        {
            if (type == TTABLE || type == TNIL) return true;
        }
        if (type == TNIL) return !t.IsValueType;
        if (type != TUSERDATA) return false;
        return ToObject(L, pos) is { } o && t.IsInstanceOfType(o);
    }

    private static bool IsValueTableType(Type t)
        => t == typeof(Vector3) || t == typeof(Vector2) || t == typeof(Vector4) || t == typeof(Quaternion)
           || t == typeof(Color) || t == typeof(Color32) || t == typeof(Rect) || t == typeof(Bounds);

    private static bool HasValueMeta(IntPtr L, int pos, Type t)
    {
        var st = LuaState.Get(L);
        int r = t == typeof(Vector3) ? st.Vector3Ref : t == typeof(Vector2) ? st.Vector2Ref : t == typeof(Vector4) ? st.Vector4Ref
            : t == typeof(Quaternion) ? st.QuaternionRef : t == typeof(Color) ? st.ColorRef : t == typeof(Color32) ? st.Color32Ref
            : t == typeof(Rect) ? st.RectRef : st.BoundsRef;
        return r != 0 && lb_hasmeta(L, pos, r) != 0;
    }

    public static bool CheckTypes(IntPtr L, int begin, Type t1) => CheckType(L, begin, t1);
    public static bool CheckTypes(IntPtr L, int begin, Type t1, Type t2) => CheckType(L, begin, t1) && CheckType(L, begin + 1, t2);
    public static bool CheckTypes(IntPtr L, int begin, Type t1, Type t2, Type t3)
        => CheckType(L, begin, t1) && CheckType(L, begin + 1, t2) && CheckType(L, begin + 2, t3);
    public static bool CheckTypes(IntPtr L, int begin, Type t1, Type t2, Type t3, Type t4)
        => CheckType(L, begin, t1) && CheckType(L, begin + 1, t2) && CheckType(L, begin + 2, t3) && CheckType(L, begin + 3, t4);

    public static bool CheckTypes(IntPtr L, int begin, params Type[] types)
    {
        for (int i = 0; i < types.Length; i++)
            if (!CheckType(L, begin + i, types[i])) return false;
        return true;
    }

    /// <summary>Whether every argument from begin on can be passed as t (for params arrays).</summary>
    public static bool CheckParamsType(IntPtr L, Type t, int begin, int count)
    {
        for (int i = 0; i < count; i++)
            if (!CheckType(L, begin + i, t)) return false;
        return true;
    }

    public static bool CheckTypes<T1>(IntPtr L, int begin) => TypeCheck<T1>.Is(L, begin);
    public static bool CheckTypes<T1, T2>(IntPtr L, int begin) => TypeCheck<T1>.Is(L, begin) && TypeCheck<T2>.Is(L, begin + 1);
    public static bool CheckTypes<T1, T2, T3>(IntPtr L, int begin)
        => TypeCheck<T1>.Is(L, begin) && TypeCheck<T2>.Is(L, begin + 1) && TypeCheck<T3>.Is(L, begin + 2);
    public static bool CheckTypes<T1, T2, T3, T4>(IntPtr L, int begin)
        => TypeCheck<T1>.Is(L, begin) && TypeCheck<T2>.Is(L, begin + 1) && TypeCheck<T3>.Is(L, begin + 2) && TypeCheck<T4>.Is(L, begin + 3);

    private static class TypeCheck<T>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool Is(IntPtr L, int pos)
        {
            if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(long))
                return lua_type(L, pos) == TNUMBER;
            if (typeof(T) == typeof(bool)) return lua_type(L, pos) == TBOOLEAN;
            if (typeof(T) == typeof(string)) { int t = lua_type(L, pos); return t == TSTRING || t == TNIL; }
            return CheckType(L, pos, typeof(T));
        }
    }
}

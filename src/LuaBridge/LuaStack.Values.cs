/*
 * Carries the engine's small value types between C# and the Lua stack by way of a stack-allocated
 * buffer of doubles. Each Push fills the buffer in field order, gets the type's metatable
 * reference from the LuaState and has a native helper build the table; each Check has a native
 * helper fill the buffer, then narrows the doubles to the managed type. A failed read becomes the
 * ArgError exception that the rest of LuaStack uses. Pushing needs the metatable references to be
 * set, while reading passes 0 in their place and so does not depend on them.
 */
using System.Runtime.CompilerServices;
using Engine;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>The engine's value types as the support library's value tables (a table of fields with the type's metatable).</summary>
public static unsafe partial class LuaStack
{
    /// <summary>
    /// The native helpers receive a kind and a bare pointer with no length, so each buffer must
    /// hold as many doubles as its kind has fields. Types with the same layout share a kind.
    /// </summary>
    private const int KindVector2 = 0, KindVector3 = 1, KindVector4 = 2, KindColor = 3, KindRect = 4;

    /// <summary>
    /// Reference 0 means the metatable is not registered. Callers evaluate this as an argument, so
    /// the exception comes before the native call and nothing has been pushed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Meta(int r, string name)
    {
        if (r == 0) ThrowNotStarted(name);
        return r;
    }

    /// <summary>
    /// Kept out of line so that the string building does not enlarge Meta, which is inlined into
    /// the Push methods.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowNotStarted(string name)
        => throw new LuaException($"{name} values need the support library: call LuaState.Start first");

    public static void Push(IntPtr L, Vector3 v)
    {
        double* d = stackalloc double[3] { v.x, v.y, v.z };
        lb_pushfields(L, Meta(LuaState.Get(L).Vector3Ref, "Vector3"), KindVector3, d);
    }

    public static void Push(IntPtr L, Vector2 v)
    {
        double* d = stackalloc double[2] { v.x, v.y };
        lb_pushfields(L, Meta(LuaState.Get(L).Vector2Ref, "Vector2"), KindVector2, d);
    }

    public static void Push(IntPtr L, Vector4 v)
    {
        double* d = stackalloc double[4] { v.x, v.y, v.z, v.w };
        lb_pushfields(L, Meta(LuaState.Get(L).Vector4Ref, "Vector4"), KindVector4, d);
    }

    public static void Push(IntPtr L, Quaternion q)
    {
        double* d = stackalloc double[4] { q.x, q.y, q.z, q.w };
        // Quaternion has no kind of its own: the four fields travel as KindVector4, and only the
        // metatable makes the result a Quaternion.
        lb_pushfields(L, Meta(LuaState.Get(L).QuaternionRef, "Quaternion"), KindVector4, d);
    }

    public static void Push(IntPtr L, Color c)
    {
        double* d = stackalloc double[4] { c.r, c.g, c.b, c.a };
        lb_pushfields(L, Meta(LuaState.Get(L).ColorRef, "Color"), KindColor, d);
    }

    /// <summary>Color32 as a value table of byte components (its own metatable when the support library has one, else Color's).</summary>
    public static void Push(IntPtr L, Color32 c)
    {
        var st = LuaState.Get(L);
        // Components keep their byte scale, so 255 is pushed as 255 and not as 1, even when
        // Color's metatable is used.
        double* d = stackalloc double[4] { c.r, c.g, c.b, c.a };
        lb_pushfields(L, Meta(st.Color32Ref != 0 ? st.Color32Ref : st.ColorRef, "Color32"), KindColor, d);
    }

    public static void Push(IntPtr L, Rect r)
    {
        double* d = stackalloc double[4] { r.x, r.y, r.width, r.height };
        lb_pushfields(L, Meta(LuaState.Get(L).RectRef, "Rect"), KindRect, d);
    }

    public static void Push(IntPtr L, Bounds b)
    {
        var st = LuaState.Get(L);
        double* d = stackalloc double[6] { b.center.x, b.center.y, b.center.z, b.extents.x, b.extents.y, b.extents.z };
        // Both references are checked first, since a Bounds table needs Vector3's metatable as
        // well as its own.
        lb_pushbounds(L, Meta(st.BoundsRef, "Bounds"), Meta(st.Vector3Ref, "Vector3"), d);
    }

    public static void Push(IntPtr L, Vector3? v)
    {
        // v.Value is a plain Vector3, so the other branch binds to the non-nullable overload and
        // does not recurse.
        if (v is null) lua_pushnil(L);
        else Push(L, v.Value);
    }

    /// <summary>A Vector3 value table, or any table with numeric x, y, z.</summary>
    public static Vector3 CheckVector3(IntPtr L, int pos)
    {
        double* d = stackalloc double[3];
        // The buffer is read only after a nonzero result; on 0 the exception names the type
        // expected and the one found.
        if (lb_tofields(L, pos, 0, KindVector3, d) == 0) throw ArgError(L, pos, "Vector3");
        return new Vector3((float)d[0], (float)d[1], (float)d[2]);
    }

    /// <summary>A Vector2 value table, or any table with numeric x, y.</summary>
    public static Vector2 CheckVector2(IntPtr L, int pos)
    {
        double* d = stackalloc double[2];
        if (lb_tofields(L, pos, 0, KindVector2, d) == 0) throw ArgError(L, pos, "Vector2");
        return new Vector2((float)d[0], (float)d[1]);
    }

    public static Vector4 CheckVector4(IntPtr L, int pos)
    {
        double* d = stackalloc double[4];
        if (lb_tofields(L, pos, 0, KindVector4, d) == 0) throw ArgError(L, pos, "Vector4");
        return new Vector4((float)d[0], (float)d[1], (float)d[2], (float)d[3]);
    }

    public static Quaternion CheckQuaternion(IntPtr L, int pos)
    {
        double* d = stackalloc double[4];
        if (lb_tofields(L, pos, 0, KindVector4, d) == 0) throw ArgError(L, pos, "Quaternion");
        return new Quaternion((float)d[0], (float)d[1], (float)d[2], (float)d[3]);
    }

    public static Color CheckColor(IntPtr L, int pos)
    {
        double* d = stackalloc double[4];
        if (lb_tofields(L, pos, 0, KindColor, d) == 0) throw ArgError(L, pos, "Color");
        return new Color((float)d[0], (float)d[1], (float)d[2], (float)d[3]);
    }

    /// <summary>A Color32 from a table of byte components (clamped to 0..255).</summary>
    public static Color32 CheckColor32(IntPtr L, int pos)
    {
        double* d = stackalloc double[4];
        if (lb_tofields(L, pos, 0, KindColor, d) == 0) throw ArgError(L, pos, "Color32");
        // Truncates before clamping, so 12.9 gives 12, 300.5 gives 255 and -3 gives 0, where a
        // bare cast could wrap around.
        static byte B(double v) => (byte)Math.Clamp(Math.Truncate(v), 0, 255);
        return new Color32(B(d[0]), B(d[1]), B(d[2]), B(d[3]));
    }

    public static Rect CheckRect(IntPtr L, int pos)
    {
        double* d = stackalloc double[4];
        if (lb_tofields(L, pos, 0, KindRect, d) == 0) throw ArgError(L, pos, "Rect");
        return new Rect((float)d[0], (float)d[1], (float)d[2], (float)d[3]);
    }

    public static Bounds CheckBounds(IntPtr L, int pos)
    {
        double* d = stackalloc double[6];
        if (lb_tobounds(L, pos, 0, 0, d) == 0) throw ArgError(L, pos, "Bounds");
        // Center comes first and extents second, the same order in which Push writes the six
        // doubles; change both together.
        return new Bounds { center = new Vector3((float)d[0], (float)d[1], (float)d[2]), extents = new Vector3((float)d[3], (float)d[4], (float)d[5]) };
    }
}

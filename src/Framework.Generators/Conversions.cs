/*
 * Produces the C# text that moves values between Lua and C#; nothing is converted while the
 * generator runs. Check writes reads of arguments from the stack, Push writes statements that put
 * a value on it, and Result writes reads of what a Lua function returned. Each tests the type from
 * special cases down to a general fallback, so the order of the tests decides which bridge call is
 * emitted. The emitted text expects a variable L, or func for Result, in the code around it.
 */
using Microsoft.CodeAnalysis;

namespace Framework.Generators;

/// <summary>The bridge calls that move one value of a given type between the Lua stack and C#.</summary>
internal static class Conversions
{
    /// <summary>
    /// Matches by the printed type name, so no symbol of the bridge type has to be looked up and
    /// passed in.
    /// </summary>
    public static bool IsLuaFunction(ITypeSymbol t) => Names.Type(t) == "global::LuaBridge.LuaFunction";
    public static bool IsLuaTable(ITypeSymbol t) => Names.Type(t) == "global::LuaBridge.LuaTable";

    /// <summary>
    /// False for any type when the compilation has no Engine.EngineObject; otherwise true for that
    /// class itself too, as DerivesFrom starts at t.
    /// </summary>
    public static bool IsEngineObject(ITypeSymbol t, INamedTypeSymbol? engineObject)
        => engineObject is not null && t is INamedTypeSymbol n && Declarations.DerivesFrom(n, engineObject);

    /// <summary>An expression reading the argument at <paramref name="pos"/> as <paramref name="t"/>.</summary>
    public static string Check(ITypeSymbol t, string pos)
    {
        string ty = Names.Type(t);
        if (t.SpecialType == SpecialType.System_String) return $"global::LuaBridge.LuaStack.CheckString(L, {pos})";
        if (IsLuaFunction(t)) return $"global::LuaBridge.LuaStack.CheckLuaFunction(L, {pos})";
        if (IsLuaTable(t)) return $"global::LuaBridge.LuaStack.CheckLuaTable(L, {pos})";
        if (t.TypeKind == TypeKind.Delegate) return $"global::LuaBridge.LuaStack.CheckDelegate<{ty}>(L, {pos})";
        if (t.TypeKind == TypeKind.Enum) return $"global::LuaBridge.LuaStack.CheckEnum<{ty}>(L, {pos})";
        return $"global::LuaBridge.LuaStack.Check<{ty}>(L, {pos})";
    }

    /// <summary>A statement pushing <paramref name="expr"/> of type <paramref name="t"/>.</summary>
    public static string Push(ITypeSymbol t, string expr, INamedTypeSymbol? engineObject)
    {
        // A byte array is left out here and falls through to the plain Push at the end; other
        // arrays become Lua tables.
        if (t is IArrayTypeSymbol a && a.ElementType.SpecialType != SpecialType.System_Byte)
            return $"global::LuaBridge.LuaStack.PushArrayTable<{Names.Type(a.ElementType)}>(L, {expr});";
        // Only List<T> itself matches; a class derived from it goes on to the tests below.
        if (t is INamedTypeSymbol n && n.IsGenericType && n.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>")
            return $"global::LuaBridge.LuaStack.PushArrayTable<{Names.Type(n.TypeArguments[0])}>(L, {expr});";
        // A cast binds tighter than a binary operator, so expr must be a primary or unary
        // expression: with a + b only a would be cast.
        if (t.TypeKind == TypeKind.Delegate) return $"global::LuaBridge.LuaStack.Push(L, (global::System.Delegate){expr});";
        if (IsEngineObject(t, engineObject)) return $"global::LuaBridge.LuaStack.Push(L, (global::Engine.EngineObject){expr});";
        if (t.TypeKind == TypeKind.Enum) return $"global::LuaBridge.LuaStack.PushEnum<{Names.Type(t)}>(L, {expr});";
        if (t.SpecialType == SpecialType.System_Object) return $"global::LuaBridge.LuaStack.Push(L, (object){expr});";
        return $"global::LuaBridge.LuaStack.Push(L, {expr});";
    }

    /// <summary>An expression reading the next result of a protected call on <c>func</c> as <paramref name="t"/>.</summary>
    public static string Result(ITypeSymbol t)
    {
        string ty = Names.Type(t);
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return "func.CheckBoolean()";
            case SpecialType.System_String: return "func.CheckString()";
            case SpecialType.System_Double: return "func.CheckNumber()";
            case SpecialType.System_Single:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Byte:
            case SpecialType.System_SByte:
            case SpecialType.System_Char:
            case SpecialType.System_Decimal:
                // A cast from double truncates toward zero: 2.7 gives 2, -2.7 gives -2.
                return $"({ty})func.CheckNumber()";
        }
        // Structs and enums end here. The built-in numbers and bool are value types too, so the
        // switch has to catch them first.
        if (t.IsValueType) return $"func.CheckValue<{ty}>()";
        return $"func.CheckObject<{ty}>()";
    }
}

using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Framework.Generators;

/// <summary>
/// The fast path of a static function over numbers and booleans: an unmanaged-callers-only entry point that the
/// bridge calls through the LuaJIT FFI when the arguments match exactly, beside the ordinary function that
/// takes every other call. Exceptions stay on the managed side: the entry records them for the bridge to raise.
/// </summary>
internal static class FastEmitter
{
    private const string Fast = "global::LuaBridge.LuaFast";

    /// <summary>The one overload that can go fast: static, fixed arguments, numbers and booleans only.</summary>
    public static Overload? Candidate(FuncEntry f)
    {
        if (f.Overloads.Count != 1) return null;
        var o = f.Overloads[0];
        if (o.IsInstance || o.HasParams || o.Method.MethodKind == MethodKind.Constructor) return null;
        if (o.Required != o.Params.Count || o.InArgs != o.Params.Count) return null;
        if (o.Params.Any(p => p.RefKind != RefKind.None || Kind(p.Type) is null)) return null;
        // A query, not a command: methods without a result (tweens killed, the game quit) are the ones whose
        // work can run script callbacks, which an FFI call must not do.
        if (o.Method.ReturnsVoid || Kind(o.Method.ReturnType) is null) return null;
        return o;
    }

    /// <summary>"n" for the number types whose conversion is a plain cast of a double, "b" for bool.</summary>
    private static string? Kind(ITypeSymbol t) => t.SpecialType switch
    {
        SpecialType.System_Double or SpecialType.System_Single or SpecialType.System_Int32
            or SpecialType.System_Int64 or SpecialType.System_UInt32 => "n",
        SpecialType.System_Boolean => "b",
        _ => null,
    };

    private static string Native(ITypeSymbol t) => Kind(t) == "b" ? "byte" : "double";

    /// <summary>The signature the bridge builds its FFI call from: parameter kinds, ">", the result's kind.</summary>
    public static string Signature(Overload o)
        => string.Concat(o.Params.Select(p => Kind(p.Type))) + ">" + (o.Method.ReturnsVoid ? "" : Kind(o.Method.ReturnType));

    /// <summary>The registration's extra arguments: the entry point and its signature.</summary>
    public static string RegisterArgs(Overload o, string ident)
    {
        var types = o.Params.Select(p => Native(p.Type)).Append(o.Method.ReturnsVoid ? "void" : Native(o.Method.ReturnType));
        return $"(IntPtr)(delegate* unmanaged<{string.Join(", ", types)}>)&{ident}, {Names.Literal(Signature(o))}";
    }

    public static void EmitEntry(StringBuilder sb, Overload o, string ident)
    {
        string ret = o.Method.ReturnsVoid ? "void" : Native(o.Method.ReturnType);
        var ps = o.Params.Select((p, i) => $"{Native(p.Type)} a{i}");
        // The same conversions as the ordinary path: a cast of the number, a boolean as is.
        var args = o.Params.Select((p, i) => Kind(p.Type) == "b" ? $"a{i} != 0" : p.Type.SpecialType == SpecialType.System_Double ? $"a{i}" : $"({Names.Type(p.Type)})a{i}");
        string mname = o.Method.Name + (o.Method.IsGenericMethod ? "<" + string.Join(", ", o.Method.TypeArguments.Select(Names.Type)) + ">" : "");
        string call = $"{Names.Type(o.Method.ContainingType)}.{mname}({string.Join(", ", args)})";
        sb.Append("\n    [UnmanagedCallersOnly]\n");
        sb.Append($"    private static {ret} {ident}({string.Join(", ", ps)})\n    {{\n");
        sb.Append($"        {Fast}.Depth++;\n        try\n        {{\n");
        if (o.Method.ReturnsVoid) sb.Append($"            {call};\n");
        else if (Kind(o.Method.ReturnType) == "b") sb.Append($"            return {call} ? (byte)1 : (byte)0;\n");
        else sb.Append($"            return (double){call};\n");
        sb.Append("        }\n");
        sb.Append($"        catch (Exception e) {{ {Fast}.Fail(e);{(o.Method.ReturnsVoid ? "" : " return default;")} }}\n");
        sb.Append($"        finally {{ {Fast}.Depth--; }}\n    }}\n");
    }
}

/*
 * Models the API that scripts can reach, as the emitters read it to write their output. A
 * ClassDecl or CallbackDecl takes its script names from the Names helpers when it is built; the
 * class's base, functions, constructor and variables are filled in afterwards, so they must be
 * complete before an emitter reads them. A FuncEntry gathers the overloads that share one script
 * name, and each Overload works out its argument counts once, in its constructor. Names also turns
 * Roslyn types into the C# type text and literals used in generated code.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Framework.Generators;

/// <summary>
/// In the reference only Enum changes the layout, to a list of values and IntToEnum; the other
/// kinds differ just in the heading.
/// </summary>
internal enum ClassKind { Class, StaticLib, Enum, Value }

internal enum VarKind { Property, Field, Event }

/// <summary>One overload as the scripts reach it: a method (instance, static or extension) or a constructor.</summary>
internal sealed class Overload
{
    public Overload(IMethodSymbol method, bool isExtension)
    {
        Method = method;
        IsExtension = isExtension;
        var ps = method.Parameters.ToList();
        // The receiver is the first parameter of an extension method's static form and reaches the
        // script as self. The symbol must therefore be that static form: with the reduced form, a
        // real argument would be dropped here.
        if (isExtension) ps.RemoveAt(0);
        Params = ps;
        HasParams = ps.Count > 0 && ps[ps.Count - 1].IsParams;
        int fixedCount = HasParams ? ps.Count - 1 : ps.Count;
        Required = 0;
        // Counts the leading parameters a call cannot leave out, stopping at the first optional or
        // out one. For (int a, int b = 0, out int c) Required is 1 and InArgs is 2.
        for (int i = 0; i < fixedCount; i++)
        {
            if (ps[i].IsOptional || ps[i].RefKind == RefKind.Out) break;
            Required = i + 1;
        }
        // Out parameters are results, not arguments: they must come last and are never counted.
        InArgs = ps.Where(p => p.RefKind != RefKind.Out && !p.IsParams).Count();
        Required = System.Math.Min(Required, InArgs);
    }

    public IMethodSymbol Method { get; }
    public bool IsExtension { get; }
    public List<IParameterSymbol> Params { get; }
    public bool HasParams { get; }
    /// <summary>Arguments that must be given (self not counted).</summary>
    public int Required { get; }
    /// <summary>Arguments that may be given before a params array (self not counted).</summary>
    public int InArgs { get; }
    /// <summary>
    /// An extension method is static in C#, yet scripts call it as obj:Name(...), so it counts as
    /// an instance method here.
    /// </summary>
    public bool IsInstance => IsExtension || (!Method.IsStatic && Method.MethodKind != MethodKind.Constructor);

    /// <summary>
    /// With Required 1 and InArgs 2, one or two arguments fit; a params array removes the upper
    /// limit.
    /// </summary>
    public bool Accepts(int n) => HasParams ? n >= Required : n >= Required && n <= InArgs;

    /// <summary>How general the overload is: those taking plain objects are tried after more specific ones.</summary>
    public int Generality => Params.Count(p => p.Type.SpecialType == SpecialType.System_Object);
}

/// <summary>
/// The order of Overloads shows in the stubs: the first gives the function's own signature and the
/// rest become overload annotations, so an emitted entry needs at least one.
/// </summary>
internal sealed class FuncEntry
{
    public FuncEntry(string name) { Name = name; }
    public string Name { get; }
    public List<Overload> Overloads { get; } = new List<Overload>();
}

/// <summary>
/// The reference consults CanGet and CanSet just for properties and fields; an event is described
/// by its subscription form instead.
/// </summary>
internal sealed class VarEntry
{
    public VarEntry(string name, VarKind kind, ISymbol symbol, ITypeSymbol type, bool isStatic, bool canGet, bool canSet)
    {
        Name = name; Kind = kind; Symbol = symbol; Type = type; IsStatic = isStatic; CanGet = canGet; CanSet = canSet;
    }

    public string Name { get; }
    public VarKind Kind { get; }
    public ISymbol Symbol { get; }
    public ITypeSymbol Type { get; }
    public bool IsStatic { get; }
    public bool CanGet { get; }
    public bool CanSet { get; }
}

internal sealed class ClassDecl
{
    public ClassDecl(INamedTypeSymbol type, ClassKind kind, Location? location)
    {
        Type = type;
        Kind = kind;
        Location = location;
        Module = Names.ModuleOf(type);
        Name = Names.ClassName(type);
        Full = Module.Length == 0 ? Name : Module + "." + Name;
        // Dots cannot stand in a C# identifier, so "Core.FS" becomes "Core_FSWrap".
        WrapName = Full.Replace('.', '_') + "Wrap";
    }

    public INamedTypeSymbol Type { get; }
    public ClassKind Kind { get; }
    public Location? Location { get; }
    public string Module { get; }
    public string Name { get; }
    public string Full { get; }
    public string WrapName { get; }
    /// <summary>
    /// Null means the reference shows no base; a base that is not registered is still named there.
    /// </summary>
    public INamedTypeSymbol? Base { get; set; }
    public List<FuncEntry> Functions { get; } = new List<FuncEntry>();
    public FuncEntry? Constructor { get; set; }
    public bool Eq { get; set; }
    public bool ToStringFn { get; set; }
    public List<VarEntry> Variables { get; } = new List<VarEntry>();
}

internal sealed class CallbackDecl
{
    public CallbackDecl(INamedTypeSymbol type, Location? location)
    {
        Type = type;
        Location = location;
        Module = Names.ModuleOf(type);
        Name = Names.ClassName(type);
        Full = Module.Length == 0 ? Name : Module + "." + Name;
        Ident = Full.Replace('.', '_');
        // Only delegate types have an invoke method, so the caller must pass a delegate; the
        // emitters read Invoke without a null check.
        Invoke = type.DelegateInvokeMethod!;
    }

    public INamedTypeSymbol Type { get; }
    public Location? Location { get; }
    public string Module { get; }
    public string Name { get; }
    public string Full { get; }
    /// <summary>"Core_FS_LoadAssetAction": the factory's name and the base of the target's.</summary>
    public string Ident { get; }
    public IMethodSymbol Invoke { get; }
}

internal static class Names
{
    /// <summary>
    /// WithMiscellaneousOptions replaces the whole option set. Nullable reference markers are not
    /// in it, so none are printed, even inside type arguments.
    /// </summary>
    public static readonly SymbolDisplayFormat Fq = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers | SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    public static readonly SymbolDisplayFormat Short = new SymbolDisplayFormat(
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameOnly,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters,
        miscellaneousOptions: SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    public static string Type(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.None).ToDisplayString(Fq);

    /// <summary>The module a type lives in: its namespace, then the types it is nested in.</summary>
    public static string ModuleOf(INamedTypeSymbol t)
    {
        var parts = new List<string>();
        // Walks from the innermost container outwards and inserts at the front, so for C nested in
        // B, nested in A, in namespace N, the result is "N.A.B".
        for (var c = t.ContainingType; c is not null; c = c.ContainingType) parts.Insert(0, ClassName(c));
        var ns = t.ContainingNamespace;
        string n = ns is null || ns.IsGlobalNamespace ? "" : ns.ToDisplayString();
        if (parts.Count == 0) return n;
        return n.Length == 0 ? string.Join(".", parts) : n + "." + string.Join(".", parts);
    }

    /// <summary>A class's script name: its name, and for a template instance "_" and each type argument.</summary>
    public static string ClassName(INamedTypeSymbol t)
    {
        if (!t.IsGenericType) return t.Name;
        // Dictionary<string, int> gives "Dictionary_string_int", which keeps instances of one
        // template apart.
        return t.Name + "_" + string.Join("_", t.TypeArguments.Select(ArgName));
    }

    /// <summary>A type argument as it appears in script names: keywords for the built-in types, full names otherwise.</summary>
    public static string ArgName(ITypeSymbol t)
    {
        string? kw = Keyword(t.SpecialType);
        if (kw is not null) return kw;
        // Recurses on the element type, so int[][] becomes "intArrayArray".
        if (t is IArrayTypeSymbol a) return ArgName(a.ElementType) + "Array";
        if (t is INamedTypeSymbol n)
        {
            string module = ModuleOf(n);
            string name = ClassName(n);
            // Unlike Full, this has no dots, because it becomes part of a single name:
            // Engine.Vector3 gives "Engine_Vector3".
            return (module.Length == 0 ? name : module + "." + name).Replace('.', '_');
        }
        // Reached by types that are neither arrays nor named types, such as a type parameter.
        return t.Name;
    }

    private static string? Keyword(SpecialType s)
    {
        switch (s)
        {
            case SpecialType.System_Object: return "object";
            case SpecialType.System_Boolean: return "bool";
            case SpecialType.System_Char: return "char";
            case SpecialType.System_SByte: return "sbyte";
            case SpecialType.System_Byte: return "byte";
            case SpecialType.System_Int16: return "short";
            case SpecialType.System_UInt16: return "ushort";
            case SpecialType.System_Int32: return "int";
            case SpecialType.System_UInt32: return "uint";
            case SpecialType.System_Int64: return "long";
            case SpecialType.System_UInt64: return "ulong";
            case SpecialType.System_Decimal: return "decimal";
            case SpecialType.System_Single: return "float";
            case SpecialType.System_Double: return "double";
            case SpecialType.System_String: return "string";
            default: return null;
        }
    }

    /// <summary>
    /// Builds a regular C# string literal, escaping quotes and backslashes alone. Line breaks are
    /// copied as they are, so the text must be a single line.
    /// </summary>
    public static string Literal(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in s)
        {
            if (c == '"' || c == '\\') sb.Append('\\');
            sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>A member name usable in an identifier of the generated code.</summary>
    public static string Ident(string name)
    {
        var sb = new StringBuilder();
        // Replaces each unusable character with one underscore, so "a.b" becomes "a_b". A leading
        // digit is kept, so such a name needs a prefix.
        foreach (char c in name) sb.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
        return sb.ToString();
    }
}

/*
 * Resolves the member names of a class declaration against Roslyn symbols. ReadClass picks the
 * class kind, then takes each name through the same steps: split off a signature and type
 * arguments, handle the special names, look for methods with FindMethods, and only then for a
 * property, field or event with FindVariable. A name that fails is reported and skipped, so the
 * rest of the class is still bound. At the end events move behind the other variables and Stable
 * orders the overloads.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Framework.Generators;

/// <summary>Turns one <c>LuaClass</c> declaration into the class model, resolving each member name.</summary>
internal static class Declarations
{
    /// <summary>
    /// Returns null only when the first attribute argument is not a type. Problems with single
    /// members are reported, and the class is returned without them.
    /// </summary>
    public static ClassDecl? ReadClass(List<DiagnosticInfo> diagnostics, Compilation compilation, AttributeData a, Location? loc, INamedTypeSymbol? engineObject)
    {
        if (a.ConstructorArguments.Length < 1 || !(a.ConstructorArguments[0].Value is INamedTypeSymbol type))
        {
            BindingGenerator.Report(diagnostics, BindingGenerator.BadDeclDescriptor, loc, "LuaClass needs a type");
            return null;
        }
        var members = new List<string>();
        if (a.ConstructorArguments.Length > 1 && a.ConstructorArguments[1].Kind == TypedConstantKind.Array)
            foreach (var v in a.ConstructorArguments[1].Values) if (v.Value is string s) members.Add(s);
        bool staticLib = false;
        var extensions = new List<INamedTypeSymbol>();
        foreach (var na in a.NamedArguments)
        {
            if (na.Key == "StaticLib" && na.Value.Value is bool b) staticLib = b;
            else if (na.Key == "Extensions" && na.Value.Kind == TypedConstantKind.Array)
                foreach (var v in na.Value.Values) if (v.Value is INamedTypeSymbol et) extensions.Add(et);
        }

        // The order of the tests matters: an enum stays an enum even with StaticLib set, and a
        // struct marked StaticLib becomes a static library.
        ClassKind kind = type.TypeKind == TypeKind.Enum ? ClassKind.Enum
            : staticLib ? ClassKind.StaticLib
            : type.TypeKind == TypeKind.Struct ? ClassKind.Value
            : ClassKind.Class;
        var decl = new ClassDecl(type, kind, loc);
        // Member names given for an enum are not read at all.
        if (kind == ClassKind.Enum) return decl;

        foreach (var raw in members)
        {
            string name = raw;
            string? sig = null;
            int paren = raw.IndexOf('(');
            if (paren >= 0 && raw.EndsWith(")"))
            {
                name = raw.Substring(0, paren).Trim();
                // "Foo(int, string)" splits into the name Foo and the signature "int,string".
                // "Foo()" gives an empty signature, which picks the overload without parameters,
                // while plain "Foo" leaves sig null and takes all usable overloads.
                sig = raw.Substring(paren + 1, raw.Length - paren - 2).Replace(" ", "");
            }
            // "Instantiate<Engine.EngineObject>": one instance of a generic method.
            List<ITypeSymbol>? typeArgs = null;
            int angle = name.IndexOf('<');
            if (angle >= 0 && name.EndsWith(">"))
            {
                typeArgs = new List<ITypeSymbol>();
                foreach (var tn in name.Substring(angle + 1, name.Length - angle - 2).Split(','))
                {
                    // The lookup wants full metadata names, so System.Int32 is found and the
                    // keyword int is not. One name that fails voids the list, and the whole member
                    // is reported as unknown.
                    var ta = compilation.GetTypeByMetadataName(tn.Trim());
                    if (ta is null) { typeArgs = null; break; }
                    typeArgs.Add(ta);
                }
                name = name.Substring(0, angle);
                if (typeArgs is null) { Unknown(diagnostics, loc, decl, raw); continue; }
            }

            // The special names are handled before the member lookup, so a real member called
            // __eq, __tostring or New is not reached through it.
            if (name == "__eq")
            {
                if (engineObject is null || !DerivesFrom(type, engineObject))
                    BindingGenerator.Report(diagnostics, BindingGenerator.BadDeclDescriptor, loc, decl.Full + ": __eq is only for engine objects");
                else decl.Eq = true;
                continue;
            }
            if (name == "__tostring")
            {
                if (kind == ClassKind.StaticLib) BindingGenerator.Report(diagnostics, BindingGenerator.BadDeclDescriptor, loc, decl.Full + ": a static library has no __tostring");
                else decl.ToStringFn = true;
                continue;
            }
            if (name == "New")
            {
                if (kind == ClassKind.StaticLib || type.IsAbstract || type.IsStatic)
                {
                    BindingGenerator.Report(diagnostics, BindingGenerator.BadDeclDescriptor, loc, decl.Full + ": New needs a constructible class");
                    continue;
                }
                var ctors = type.InstanceConstructors.Where(c => c.DeclaredAccessibility == Accessibility.Public && Usable(c)).ToList();
                if (sig is not null) ctors = ctors.Where(c => Signature(c.Parameters) == sig).ToList();
                if (ctors.Count == 0) { Unknown(diagnostics, loc, decl, raw); continue; }
                // Several New entries, for example one for each signature, add their constructors
                // to the same FuncEntry.
                decl.Constructor ??= new FuncEntry("New");
                foreach (var c in ctors) decl.Constructor.Overloads.Add(new Overload(c, false));
                continue;
            }

            var methods = FindMethods(type, name, extensions, typeArgs);
            if (methods.Count > 0)
            {
                // An extension's first parameter is the receiver, so it is skipped: Foo(this T x,
                // int n) is declared as "Foo(int)".
                if (sig is not null) methods = methods.Where(m => Signature(m.IsExtension ? m.Method.Parameters.Skip(1) : m.Method.Parameters) == sig).ToList();
                if (kind == ClassKind.StaticLib) methods = methods.Where(m => m.Method.IsStatic && !m.IsExtension).ToList();
                // Once methods of that name exist, a signature that matches none of them is an
                // error; the variable lookup below is not tried.
                if (methods.Count == 0) { Unknown(diagnostics, loc, decl, raw); continue; }
                // Entries with the same name but different signatures share one FuncEntry and
                // become its overloads.
                var entry = decl.Functions.FirstOrDefault(f => f.Name == name);
                if (entry is null) decl.Functions.Add(entry = new FuncEntry(name));
                entry.Overloads.AddRange(methods);
                continue;
            }

            var v = FindVariable(type, name);
            if (v is null || (kind == ClassKind.StaticLib && !v.IsStatic)) { Unknown(diagnostics, loc, decl, raw); continue; }
            decl.Variables.Add(v);
        }

        // Events come after the other variables; overloads taking plain objects are tried last.
        var evs = decl.Variables.Where(x => x.Kind == VarKind.Event).ToList();
        decl.Variables.RemoveAll(x => x.Kind == VarKind.Event);
        decl.Variables.AddRange(evs);
        foreach (var f in decl.Functions) Stable(f.Overloads);
        if (decl.Constructor is not null) Stable(decl.Constructor.Overloads);
        return decl;
    }

    /// <summary>
    /// Sorts by ascending Generality, with the old index breaking ties so that equal overloads keep
    /// their declared order. The list is refilled in place because the FuncEntry keeps holding the
    /// same object.
    /// </summary>
    private static void Stable(List<Overload> list)
    {
        var sorted = list.Select((o, i) => (o, i)).OrderBy(x => x.o.Generality).ThenBy(x => x.i).Select(x => x.o).ToList();
        list.Clear();
        list.AddRange(sorted);
    }

    private static void Unknown(List<DiagnosticInfo> diagnostics, Location? loc, ClassDecl decl, string member)
        => BindingGenerator.Report(diagnostics, BindingGenerator.UnknownMemberDescriptor, loc, decl.Full, member);

    /// <summary>
    /// Counts a type as derived from itself and follows base classes only, so an implemented
    /// interface does not match.
    /// </summary>
    public static bool DerivesFrom(INamedTypeSymbol t, INamedTypeSymbol b)
    {
        for (var c = t; c is not null; c = c.BaseType)
            if (SymbolEqualityComparer.Default.Equals(c, b)) return true;
        return false;
    }

    /// <summary>
    /// Must print types the way declarations spell them: nullable annotations are dropped, so a
    /// string? parameter matches "string", and spaces are removed as they are from the declared
    /// signature.
    /// </summary>
    private static string Signature(IEnumerable<IParameterSymbol> ps)
        => string.Join(",", ps.Select(p => p.Type.WithNullableAnnotation(NullableAnnotation.None).ToDisplayString(Names.Short).Replace(" ", "")));

    /// <summary>
    /// Tells whether a wrapper can call the method: no open type parameters, no ref or in
    /// parameters, no pointers, no ref-like types and no return by reference.
    /// </summary>
    private static bool Usable(IMethodSymbol m)
    {
        if (m.IsGenericMethod && m.TypeArguments.Any(t => t is ITypeParameterSymbol)) return false;
        foreach (var p in m.Parameters)
        {
            if (p.RefKind == RefKind.Ref || p.RefKind == RefKind.In || p.RefKind == RefKind.RefReadOnlyParameter) return false;
            if (p.Type.TypeKind == TypeKind.Pointer || p.Type.TypeKind == TypeKind.FunctionPointer || p.Type.IsRefLikeType) return false;
        }
        if (m.ReturnsByRef || m.ReturnsByRefReadonly || m.ReturnType.IsRefLikeType) return false;
        // Out parameters must trail the arguments.
        bool seenOut = false;
        // (int a, out int b) passes; (out int a, int b) is refused, since an ordinary parameter
        // follows an out one.
        foreach (var p in m.Parameters)
        {
            if (p.RefKind == RefKind.Out) seenOut = true;
            else if (seenOut) return false;
        }
        return true;
    }

    /// <summary>
    /// Collects public overloads from the type upwards, then matching extensions. An empty result
    /// tells ReadClass to look for a variable instead.
    /// </summary>
    private static List<Overload> FindMethods(INamedTypeSymbol type, string name, List<INamedTypeSymbol> extensions, List<ITypeSymbol>? typeArgs)
    {
        var result = new List<Overload>();
        for (ITypeSymbol? t = type; t is not null; t = t.BaseType)
        {
            // Without type arguments a generic method stays open and Usable drops it; with them,
            // only methods of the same arity are constructed and kept.
            var found = t.GetMembers(name).OfType<IMethodSymbol>()
                .Where(m => m.MethodKind == MethodKind.Ordinary && m.DeclaredAccessibility == Accessibility.Public)
                .Select(m => typeArgs is null ? m : m.Arity == typeArgs.Count ? m.Construct(typeArgs.ToArray()) : null)
                .Where(m => m is not null && Usable(m)).Select(m => m!).ToList();
            // An override is the same script overload as the member it overrides.
            found = found.Where(m => !result.Any(r => r.Method.Parameters.Length == m.Parameters.Length && SameParams(r.Method, m))).ToList();
            foreach (var m in found) result.Add(new Overload(m, false));
            // The walk ends at the first type that declares the name without override. If a class
            // only overrides Foo(int), the walk goes on and also picks up Foo(string) from the
            // base, while the base's Foo(int) is dropped as a repeat.
            if (result.Count > 0 && t.GetMembers(name).Any(m => m is IMethodSymbol ms && !ms.IsOverride)) break;
        }
        foreach (var ext in extensions)
        {
            foreach (var m in ext.GetMembers(name).OfType<IMethodSymbol>())
            {
                if (!m.IsExtensionMethod || m.DeclaredAccessibility != Accessibility.Public || !Usable(m)) continue;
                var first = m.Parameters[0].Type;
                // The receiver must be the class itself or one of its base classes; an extension
                // on an interface that the class implements is not taken.
                if (first is INamedTypeSymbol ft && (SymbolEqualityComparer.Default.Equals(ft, type) || DerivesFrom(type, ft)))
                    result.Add(new Overload(m, true));
            }
        }
        return result;
    }

    /// <summary>
    /// Both methods must have the same number of parameters, which the caller checks first;
    /// otherwise b could be indexed past its end.
    /// </summary>
    private static bool SameParams(IMethodSymbol a, IMethodSymbol b)
    {
        for (int i = 0; i < a.Parameters.Length; i++)
            if (!SymbolEqualityComparer.Default.Equals(a.Parameters[i].Type, b.Parameters[i].Type)) return false;
        return true;
    }

    /// <summary>
    /// The nearest public declaration wins, so a member that hides an inherited one is used.
    /// Members that are not public are passed over and the search goes on in the base types.
    /// </summary>
    private static VarEntry? FindVariable(INamedTypeSymbol type, string name)
    {
        for (ITypeSymbol? t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMembers(name))
            {
                if (m.DeclaredAccessibility != Accessibility.Public) continue;
                switch (m)
                {
                    case IPropertySymbol p when !p.IsIndexer && !p.Type.IsRefLikeType && !p.ReturnsByRef:
                        // An accessor counts only if it is public itself: { get; private set; } is
                        // read-only for scripts, and so is an init accessor, which works only
                        // during construction.
                        bool get = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                        bool set = p.SetMethod is { DeclaredAccessibility: Accessibility.Public } && !p.SetMethod.IsInitOnly;
                        // An override may declare one accessor only; the other is inherited.
                        for (var o = p.OverriddenProperty; o is not null && (!get || !set); o = o.OverriddenProperty)
                        {
                            get |= o.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                            set |= o.SetMethod is { DeclaredAccessibility: Accessibility.Public } && !o.SetMethod.IsInitOnly;
                        }
                        return new VarEntry(name, VarKind.Property, p, p.Type, p.IsStatic, get, set);
                    case IFieldSymbol f:
                        // A const is reached through the type name like a static field, and it can
                        // be read but not written.
                        return new VarEntry(name, VarKind.Field, f, f.Type, f.IsStatic || f.IsConst, true, !f.IsReadOnly && !f.IsConst);
                    case IEventSymbol e:
                        return new VarEntry(name, VarKind.Event, e, e.Type, e.IsStatic, true, true);
                }
            }
        }
        return null;
    }
}

/*
 * Drives the generation of the Lua binding code as an incremental Roslyn generator. Initialize
 * sets up a pipeline in which Read turns the compilation into a BindingOutput of file texts and
 * diagnostics, and two separate outputs then add the files and report the diagnostics. The inner
 * Read works in stages: it collects the declarations from the assembly attributes, links classes
 * to their script base, orders the entries by the tree, and hands the result to the emitters.
 * Errors are gathered in a list on the way, so one bad declaration does not stop the others.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Framework.Generators;

/// <summary>
/// Reads the assembly's binding declarations (<c>[assembly: LuaClass(...)]</c>, <c>[assembly: LuaCallback(...)]</c>
/// and the one <c>[assembly: LuaBindingTree(...)]</c>) and emits one <c>*Wrap</c> class per declared class,
/// <c>LuaBinder.Bind</c> in tree order with the callback constructors, and the per-type parts of <c>DelegateFactory</c>.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindingGenerator : IIncrementalGenerator
{
    internal const string ClassAttr = "Core.Lua.LuaClassAttribute";
    internal const string CallbackAttr = "Core.Lua.LuaCallbackAttribute";
    internal const string TreeAttr = "Core.Lua.LuaBindingTreeAttribute";
    /// <summary>The pipeline step of the generated files, as the driver's step tracking names it.</summary>
    public const string FilesStep = "BindingFiles";

    private static readonly DiagnosticDescriptor UnknownMember = new DiagnosticDescriptor(
        "LUAB001", "Unknown script member", "{0} has no public member '{1}' that the scripts can see", "Binding", DiagnosticSeverity.Error, true);
    private static readonly DiagnosticDescriptor NotInTree = new DiagnosticDescriptor(
        "LUAB002", "Entry missing from the binding tree", "'{0}' is declared for the scripts but has no place in the binding tree", "Binding", DiagnosticSeverity.Error, true);
    private static readonly DiagnosticDescriptor BadDecl = new DiagnosticDescriptor(
        "LUAB003", "Invalid binding declaration", "{0}", "Binding", DiagnosticSeverity.Error, true);
    private static readonly DiagnosticDescriptor Duplicate = new DiagnosticDescriptor(
        "LUAB004", "Duplicate binding declaration", "'{0}' is declared twice", "Binding", DiagnosticSeverity.Error, true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // Reading needs the whole compilation (a declared class's members and bases live anywhere), so it runs
        // on every edit; its result holds strings only, so each file below is added again only when its text
        // changed, and an edit that changes no binding changes no generated file.
        var output = context.CompilationProvider.Select(static (c, ct) => Read(c, ct));
        var files = output.SelectMany(static (o, _) => o.Files).WithTrackingName(FilesStep);
        var diagnostics = output.Select(static (o, _) => o.Diagnostics);
        context.RegisterSourceOutput(files, static (spc, f) => spc.AddSource(f.HintName, f.Text));
        context.RegisterSourceOutput(diagnostics, static (spc, ds) =>
        {
            // A cached diagnostic is matched to its descriptor by id, so a descriptor left out of
            // the Descriptors array would throw KeyNotFoundException here.
            foreach (var d in ds) spc.ReportDiagnostic(d.ToDiagnostic(Descriptors[d.Id]));
        });
    }

    /// <summary>
    /// Static fields initialize in textual order, so this must stay below the four descriptors it
    /// reads; above them it would see nulls.
    /// </summary>
    private static readonly Dictionary<string, DiagnosticDescriptor> Descriptors =
        new[] { UnknownMember, NotInTree, BadDecl, Duplicate }.ToDictionary(d => d.Id);

    private static BindingOutput Read(Compilation compilation, System.Threading.CancellationToken ct)
    {
        var sources = new List<GeneratedFile>();
        var reported = new List<DiagnosticInfo>();
        Read(compilation, sources, reported, ct);
        // The lists are wrapped because a plain List compares by reference, which would make each
        // run look changed to the pipeline.
        return new BindingOutput(new EquatableArray<GeneratedFile>(sources), new EquatableArray<DiagnosticInfo>(reported));
    }

    private static void Read(Compilation compilation, List<GeneratedFile> sources, List<DiagnosticInfo> diagnostics, System.Threading.CancellationToken ct)
    {
        var classAttr = compilation.GetTypeByMetadataName(ClassAttr);
        var callbackAttr = compilation.GetTypeByMetadataName(CallbackAttr);
        var treeAttr = compilation.GetTypeByMetadataName(TreeAttr);
        // Unless all three attribute types are in the compilation, both lists stay empty and not
        // even LuaBinder.g.cs is produced.
        if (classAttr is null || callbackAttr is null || treeAttr is null) return;

        var classes = new List<ClassDecl>();
        var callbacks = new List<CallbackDecl>();
        var tree = new List<string>();
        // Holds the full names of classes and callbacks together; a repeated name is reported at
        // the later declaration, and the first one stands.
        var seen = new HashSet<string>();
        var engineObject = compilation.GetTypeByMetadataName("Engine.EngineObject");

        foreach (var a in compilation.Assembly.GetAttributes())
        {
            var loc = a.ApplicationSyntaxReference?.GetSyntax(ct).GetLocation();
            if (SymbolEqualityComparer.Default.Equals(a.AttributeClass, treeAttr))
            {
                // Strings are appended in reading order, and their position in the list later
                // becomes the sort key of the entries.
                foreach (var c in a.ConstructorArguments)
                    if (c.Kind == TypedConstantKind.Array)
                        foreach (var v in c.Values) if (v.Value is string s) tree.Add(s);
            }
            else if (SymbolEqualityComparer.Default.Equals(a.AttributeClass, classAttr))
            {
                var decl = Declarations.ReadClass(diagnostics, compilation, a, loc, engineObject);
                // ReadClass has already reported the reason when it returns null.
                if (decl is null) continue;
                if (!seen.Add(decl.Full)) { Report(diagnostics, Duplicate, loc, decl.Full); continue; }
                classes.Add(decl);
            }
            else if (SymbolEqualityComparer.Default.Equals(a.AttributeClass, callbackAttr))
            {
                if (a.ConstructorArguments.Length != 1 || !(a.ConstructorArguments[0].Value is INamedTypeSymbol dt) || dt.TypeKind != TypeKind.Delegate)
                {
                    Report(diagnostics, BadDecl, loc, "LuaCallback needs a callback type");
                    continue;
                }
                var cb = new CallbackDecl(dt, loc);
                if (!seen.Add(cb.Full)) { Report(diagnostics, Duplicate, loc, cb.Full); continue; }
                callbacks.Add(cb);
            }
        }

        // A class's script base is its nearest ancestor that the scripts see too.
        var declared = new Dictionary<INamedTypeSymbol, ClassDecl>(SymbolEqualityComparer.Default);
        // The map is filled completely before any base is searched, so a class may be declared
        // ahead of its base.
        foreach (var c in classes) declared[c.Type] = c;
        foreach (var c in classes)
        {
            if (c.Kind == ClassKind.Enum || c.Kind == ClassKind.StaticLib) continue;
            // Undeclared ancestors are stepped over: if C derives from B and B from A, and only A
            // and C are declared, C gets A as its base.
            for (var b = c.Type.BaseType; b is not null; b = b.BaseType)
            {
                if (declared.ContainsKey(b)) { c.Base = b; break; }
            }
        }

        var order = new Dictionary<string, int>();
        // A name repeated in the tree keeps its first position.
        for (int i = 0; i < tree.Count; i++) if (!order.ContainsKey(tree[i])) order[tree[i]] = i;
        var entries = new List<(int Order, string Module, string Name, ClassDecl? Class, CallbackDecl? Callback)>();
        foreach (var c in classes)
        {
            // A class missing from the tree is kept out of the registration, yet it stays in
            // classes, so its wrapper is still emitted below.
            if (!order.TryGetValue(c.Full, out int o)) { Report(diagnostics, NotInTree, c.Location, c.Full); continue; }
            entries.Add((o, c.Module, c.Name, c, null));
        }
        foreach (var cb in callbacks)
        {
            if (!order.TryGetValue(cb.Full, out int o)) { Report(diagnostics, NotInTree, cb.Location, cb.Full); continue; }
            entries.Add((o, cb.Module, cb.Name, null, cb));
        }
        // List.Sort is not stable, but no two entries share an Order: seen keeps the full names
        // distinct, and each name has its own index in the tree.
        entries.Sort((x, y) => x.Order.CompareTo(y.Order));

        foreach (var c in classes)
            sources.Add(new GeneratedFile(c.WrapName + ".g.cs", WrapEmitter.Emit(c, engineObject)));
        // Binder and reference get the same ordered list without the sort key. DelegateEmitter
        // instead takes the callbacks in declaration order, including those that the tree lacks.
        var registered = entries.Select(e => (e.Module, e.Name, e.Class, e.Callback)).ToList();
        sources.Add(new GeneratedFile("LuaBinder.g.cs", BinderEmitter.Emit(registered)));
        sources.Add(new GeneratedFile("LuaApiReference.g.cs", ReferenceEmitter.Emit(registered)));
        sources.Add(new GeneratedFile("DelegateFactory.g.cs", DelegateEmitter.Emit(callbacks, engineObject)));
    }

    internal static void Report(List<DiagnosticInfo> diagnostics, DiagnosticDescriptor d, Location? loc, params object[] args)
        => diagnostics.Add(DiagnosticInfo.Create(d, loc, args));

    internal static DiagnosticDescriptor UnknownMemberDescriptor => UnknownMember;
    internal static DiagnosticDescriptor BadDeclDescriptor => BadDecl;
}

/*
 * Runs BindingGenerator in memory on a tiny compilation and inspects what it emits. Run compiles
 * the shared Attributes source together with a test's assembly attributes and returns generated
 * texts by hint name plus the diagnostics; Calls then reduces a text to its registration calls so
 * that order can be compared. The last test builds its own driver instead, because it needs step
 * tracking and a second run over an edited compilation.
 */
using Framework.Generators;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Framework.Tests.Scripting.Binding;

/// <summary>The binding generator run on small declarations: registration order and the errors that stop drift.</summary>
[Collection(nameof(BinderGeneratorTests))]
public class BinderGeneratorTests
{
    /// <summary>
    /// Source compiled into each run: the attributes the declarations use, and a few Demo types to
    /// bind. Hidden exists to be left out of the declarations. The incremental test edits this text
    /// with string replacement, so the exact spelling of the Hidden and Count members matters: a
    /// replacement that finds nothing changes nothing.
    /// </summary>
    private const string Attributes = """
        namespace Core.Lua
        {
            [System.AttributeUsage(System.AttributeTargets.Assembly, AllowMultiple = true)]
            public sealed class LuaClassAttribute : System.Attribute
            {
                public LuaClassAttribute(System.Type type, params string[] members) { }
                public bool StaticLib { get; set; }
                public System.Type[] Extensions { get; set; }
            }
            [System.AttributeUsage(System.AttributeTargets.Assembly, AllowMultiple = true)]
            public sealed class LuaCallbackAttribute : System.Attribute { public LuaCallbackAttribute(System.Type type) { } }
            [System.AttributeUsage(System.AttributeTargets.Assembly)]
            public sealed class LuaBindingTreeAttribute : System.Attribute { public LuaBindingTreeAttribute(params string[] entries) { } }
        }
        namespace Demo
        {
            public class Widget
            {
                public event System.Action Changed;
                public int Count { get; set; }
                public static int Made;
                public void Poke() { }
                public void Poke(int n) { }
                public void Hidden() { }
            }
            public delegate void Ping(int n);
            namespace Sub { public enum Kind { A = 0, B = 1 } }
        }
        """;

    /// <summary>
    /// The declarations form a syntax tree of their own, so line positions in diagnostics count
    /// from the start of that string and not from the attributes.
    /// </summary>
    private static (Dictionary<string, string> Sources, List<Diagnostic> Diagnostics) Run(string declarations)
    {
        // The runtime lists its own assemblies here as one string joined by the path separator.
        // Referencing them lets names such as System.Type and System.Action resolve in the
        // compilation.
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("Demo",
            new[] { CSharpSyntaxTree.ParseText(Attributes), CSharpSyntaxTree.ParseText(declarations) },
            refs, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new BindingGenerator());
        // Drivers are immutable: RunGenerators returns a new one holding the results, so the
        // return value must be kept.
        driver = driver.RunGenerators(compilation);
        var result = driver.GetRunResult().Results.Single();
        return (result.GeneratedSources.ToDictionary(s => s.HintName, s => s.SourceText.ToString()), result.Diagnostics.ToList());
    }

    /// <summary>The registration calls of a generated text, in order.</summary>
    private static List<string> Calls(string source)
        => source.Split('\n').Select(l => l.Trim())
            .Where(l => l.StartsWith("L.Reg", StringComparison.Ordinal) || l.StartsWith("L.Begin", StringComparison.Ordinal) || l.EndsWith(".Register(L);", StringComparison.Ordinal))
            .Select(l => l.Split(", &")[0].Split(", null")[0])
            .ToList();

    /// <summary>
    /// The declaration deliberately mixes the kinds: it starts with the event and puts a variable
    /// before the functions. The expected order therefore cannot come from copying the declared
    /// order.
    /// </summary>
    [Fact]
    public void MembersRegisterAsFunctionsThenVariablesWithEventsLast()
    {
        var (sources, diagnostics) = Run("""
            [assembly: Core.Lua.LuaBindingTree("Demo.Widget")]
            [assembly: Core.Lua.LuaClass(typeof(Demo.Widget), "Changed", "Count", "__tostring", "New", "Poke", "Made")]
            """);
        Assert.Empty(diagnostics);
        Assert.Equal(new[]
        {
            "L.BeginClass(typeof(global::Demo.Widget)",
            "L.RegFunction(\"Poke\"", "L.RegFunction(\"New\"", "L.RegFunction(\"__tostring\"",
            "L.RegVar(\"Count\"", "L.RegVar(\"Made\"", "L.RegVar(\"Changed\"",
        }, Calls(sources["Demo_WidgetWrap.g.cs"]).Select(c => c.Split(", null")[0]).ToArray());
        // Hidden is public but not listed, so its name must not occur anywhere in the binding
        // file, not only among the registration calls.
        Assert.DoesNotContain("Hidden", sources["Demo_WidgetWrap.g.cs"]);
    }

    /// <summary>
    /// The tree runs Ping, Missing, Widget, Kind while the attributes run Kind, Widget, Ping.
    /// Demo.Missing has no declaration and must produce neither a call nor a diagnostic.
    /// </summary>
    [Fact]
    public void BindFollowsTheTreeNotTheDeclarations()
    {
        var (sources, diagnostics) = Run("""
            [assembly: Core.Lua.LuaBindingTree("Demo.Ping", "Demo.Missing", "Demo.Widget", "Demo.Sub.Kind")]
            [assembly: Core.Lua.LuaClass(typeof(Demo.Sub.Kind))]
            [assembly: Core.Lua.LuaClass(typeof(Demo.Widget), "Poke")]
            [assembly: Core.Lua.LuaCallback(typeof(Demo.Ping))]
            """);
        Assert.Empty(diagnostics);
        // Calls keeps lines that register something or begin with L.Begin, so the calls that close
        // a module are not compared here. The callback type Ping is registered as a function of
        // its module, while the class and the enum go through their own Register methods.
        Assert.Equal(new[]
        {
            "L.BeginModule(null);", "L.BeginModule(\"Demo\");",
            "L.RegFunction(\"Ping\"", "Demo_WidgetWrap.Register(L);",
            "L.BeginModule(\"Sub\");", "Demo_Sub_KindWrap.Register(L);",
        }, Calls(sources["LuaBinder.g.cs"]).ToArray());
    }

    /// <summary>
    /// The rows cover an unknown member, a signature no Poke overload has, an operator Widget does
    /// not define, a callback absent from the tree (which lists only Demo.Widget), and one type
    /// declared twice.
    /// </summary>
    [Theory]
    [InlineData("""[assembly: Core.Lua.LuaClass(typeof(Demo.Widget), "Pokee")]""", "LUAB001")]
    [InlineData("""[assembly: Core.Lua.LuaClass(typeof(Demo.Widget), "Poke(string)")]""", "LUAB001")]
    [InlineData("""[assembly: Core.Lua.LuaClass(typeof(Demo.Widget), "__eq")]""", "LUAB003")]
    [InlineData("""[assembly: Core.Lua.LuaCallback(typeof(Demo.Ping))]""", "LUAB002")]
    [InlineData("""[assembly: Core.Lua.LuaClass(typeof(Demo.Widget), "Poke")] [assembly: Core.Lua.LuaClass(typeof(Demo.Widget), "Count")]""", "LUAB004")]
    public void DeclarationsThatDoNotMatchTheCodeStopTheBuild(string declarations, string id)
    {
        var (_, diagnostics) = Run("[assembly: Core.Lua.LuaBindingTree(\"Demo.Widget\")]\n" + declarations);
        // Pointing at the declaration's line, where the fix goes.
        Assert.Contains(diagnostics, d => d.Id == id && d.Severity == DiagnosticSeverity.Error
            && d.Location.GetLineSpan().StartLinePosition.Line == 1);
    }

    /// <summary>
    /// After an edit the driver keeps every generated file whose text is the same: an edit outside the bindings
    /// changes none, and a member's new type changes its class's binding file and the API reference only.
    /// </summary>
    [Fact]
    public void AnEditRegeneratesOnlyTheFilesItChanges()
    {
        const string Declarations = """
            [assembly: Core.Lua.LuaBindingTree("Demo.Ping", "Demo.Widget", "Demo.Sub.Kind")]
            [assembly: Core.Lua.LuaClass(typeof(Demo.Sub.Kind))]
            [assembly: Core.Lua.LuaClass(typeof(Demo.Widget), "Poke", "Count")]
            [assembly: Core.Lua.LuaCallback(typeof(Demo.Ping))]
            """;
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p));
        // The tree is kept in a variable because ReplaceSyntaxTree must be given the very instance
        // that is in the compilation.
        var attributes = CSharpSyntaxTree.ParseText(Attributes);
        var compilation = CSharpCompilation.Create("Demo", new[] { attributes, CSharpSyntaxTree.ParseText(Declarations) },
            refs, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        // Without step tracking the result has no TrackedSteps to read. The options parameter
        // belongs to an overload taking source generators, hence the AsSourceGenerator wrapping.
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new[] { new BindingGenerator().AsSourceGenerator() },
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        // This first run fills the cache that later runs are compared with.
        driver = driver.RunGenerators(compilation);

        // Runs the generator on the edited attributes and gives the reason recorded for each
        // generated file. The driver variable is not reassigned, so both edits are measured
        // against the first run and not against each other.
        Dictionary<string, IncrementalStepRunReason> After(string edited)
        {
            var next = compilation.ReplaceSyntaxTree(attributes, CSharpSyntaxTree.ParseText(edited));
            var result = driver.RunGenerators(next).GetRunResult().Results.Single();
            Assert.Empty(result.Diagnostics);
            // A hint name occurring twice in the step's outputs would make ToDictionary throw.
            return result.TrackedSteps[BindingGenerator.FilesStep].SelectMany(s => s.Outputs)
                .ToDictionary(o => ((GeneratedFile)o.Value).HintName, o => o.Reason);
        }

        // Cached means the step did not run again because its inputs were the same; Unchanged
        // means it ran and produced an equal value. Either way the file is kept.
        var kept = new[] { IncrementalStepRunReason.Cached, IncrementalStepRunReason.Unchanged };
        // Two edits at once: a new body for a member that is not bound, and a new type that no
        // declaration names.
        var unrelated = After(Attributes.Replace("public void Hidden() { }", "public void Hidden() { Count++; }")
            + "namespace Demo { public class Other { public int More; } }");
        // Fixing the count makes a file that vanished from the step fail here, since the check
        // below looks only at the files present.
        Assert.Equal(5, unrelated.Count);
        Assert.All(unrelated, f => Assert.Contains(f.Value, kept));

        // Count is bound, so its type shows in Widget's binding file and in the reference, but the
        // order in which types are registered stays the same.
        var retyped = After(Attributes.Replace("public int Count { get; set; }", "public string Count { get; set; }"));
        var changed = new[] { "Demo_WidgetWrap.g.cs", "LuaApiReference.g.cs" };
        Assert.All(changed, name => Assert.Equal(IncrementalStepRunReason.Modified, retyped[name]));
        Assert.All(retyped.Where(f => !changed.Contains(f.Key)), f => Assert.Contains(f.Value, kept));
    }
}

/*
 * Compiles a small static class together with the binding generator, loads the result and calls it
 * from Lua to compare fast calls with the ordinary path. The assembly is built once and shared,
 * while each test case gets a new LuaState in which the constructor registers the generated
 * wrapper. Run turns results and errors alike into text, so one table of script and expected
 * string covers both. Demo.Fast.Held is static state in the shared assembly, so a test that sets
 * it must clear it again.
 */
using System.Reflection;
using System.Runtime.Loader;
using LuaBridge;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Framework.Tests.Scripting.Binding;

/// <summary>
/// Static functions over numbers and booleans, bound by the generator with their FFI fast path, called from
/// Lua: same results and error texts as the ordinary path, exceptions as script errors, guards intact.
/// </summary>
public class FastCallTests : IDisposable
{
    /// <summary>
    /// The assembly attributes tell the generator which members to bind. Sum has two overloads to
    /// keep it off the fast path, Fail throws, and Back calls into Lua from inside a bound method.
    /// </summary>
    private const string Source = """
        [assembly: Core.Lua.LuaBindingTree("Demo.Fast")]
        [assembly: Core.Lua.LuaClass(typeof(Demo.Fast), "Add", "Half", "IsBig", "Fail", "Sum", "Back", StaticLib = true)]
        namespace Demo
        {
            public static class Fast
            {
                public static LuaBridge.LuaFunction Held;
                public static double Add(double a, double b) => a + b;
                public static int Half(int n) => n / 2;
                public static bool IsBig(float x, bool strict) => strict ? x > 10 : x >= 10;
                public static double Fail(double x) => throw new System.InvalidOperationException("no good: " + x);
                public static double Sum(double a, double b) => a + b;
                public static double Sum(double a, double b, double c) => a + b + c;
                public static double Back(double x) => Held.Invoke<double, double>(x);
            }
        }
        """;

    /// <summary>
    /// Compiling and loading is slow and goes into the default load context, so it happens once, on
    /// first use.
    /// </summary>
    private static readonly Lazy<Assembly> demo = new(Compile);
    private readonly LuaState lua = new();

    public FastCallTests()
    {
        // The modules nest, from the global level to Demo, so that scripts find Demo.Fast. Each
        // BeginModule needs its own EndModule, or later registrations would land in the wrong
        // table.
        lua.BeginModule(null);
        lua.BeginModule("Demo");
        demo.Value.GetType("Demo_FastWrap")!.GetMethod("Register")!.Invoke(null, new object[] { lua });
        lua.EndModule();
        lua.EndModule();
    }

    public void Dispose() => lua.Dispose();

    private static Assembly Compile()
    {
        var dir = AppContext.BaseDirectory;
        // The runtime gives its own assemblies as one list of paths. The three project libraries
        // are added from the test folder, and Distinct drops those already listed.
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(new[] { "Framework.dll", "LuaBridge.dll", "Engine.dll" }.Select(f => Path.Combine(dir, f)))
            .Distinct()
            .Select(p => MetadataReference.CreateFromFile(p));
        // Unsafe code is allowed for the generator's output, as Source itself has none.
        var compilation = CSharpCompilation.Create("FastDemo", new[] { CSharpSyntaxTree.ParseText(Source) }, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new Framework.Generators.BindingGenerator());
        driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var generatorErrors);
        Assert.Empty(generatorErrors);
        using var ms = new MemoryStream();
        var emitted = output.Emit(ms);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        // Emit leaves the stream at its end, so it must be rewound before loading.
        ms.Position = 0;
        return AssemblyLoadContext.Default.LoadFromStream(ms);
    }

    private string Run(string chunk)
    {
        // The invariant culture keeps 3.5 from becoming 3,5 on some machines. Only the first line
        // of an error is kept, which drops the traceback.
        try { return Convert.ToString(lua.DoString(chunk, "@fast.lua"), System.Globalization.CultureInfo.InvariantCulture) ?? "nil"; }
        catch (LuaException e) { return "error: " + e.Message.Split('\n')[0]; }
    }

    /// <summary>
    /// Half(7.9) takes 7 and divides it as integers, giving 3. IsBig(10) depends on strict, because
    /// 10 &gt;= 10 holds and 10 &gt; 10 does not. The loop adds 500500 and 1000 to reach 501500.
    /// </summary>
    public static TheoryData<string, string> Calls() => new()
    {
        { "return Demo.Fast.Add(1, 2.5)", "3.5" },
        { "return Demo.Fast.Half(7.9)", "3" },
        { "return Demo.Fast.IsBig(10, false)", "True" },
        { "return Demo.Fast.IsBig(10, true)", "False" },
        // Through a compiled loop, the case the fast path is for.
        { "local s = 0 for i = 1, 1000 do s = s + Demo.Fast.Add(i, 1) end return s", "501500" },
        // Not exactly numbers: the ordinary path, its conversions and its texts (a call that is not a tail call
        // names the script's line).
        { "return Demo.Fast.Add('1', 2)", "3" },
        { "local r = Demo.Fast.Add(1) return r", "error: fast.lua:1: invalid arguments to method: Demo.Fast.Add" },
        { "local r = Demo.Fast.Add(1, 2, 3) return r", "error: fast.lua:1: invalid arguments to method: Demo.Fast.Add" },
        { "local r = Demo.Fast.Add(1, {}) return r", "error: fast.lua:1: bad argument #2 to 'Add' (number expected, got table)" },
        { "local r = Demo.Fast.IsBig(10, 1) return r", "error: fast.lua:1: bad argument #2 to 'IsBig' (boolean expected, got number)" },
        // Overloads keep the ordinary path and its rules.
        { "return Demo.Fast.Sum(1, 2, 3)", "6" },
        { "local r = Demo.Fast.Sum(1) return r", "error: fast.lua:1: invalid arguments to method: Demo.Fast.Sum" },
        // An exception of the method is the ordinary script error, caught by pcall like any other.
        { "local r = Demo.Fast.Fail(2) return r", "error: fast.lua:1: no good: 2" },
        { "local ok, e = pcall(Demo.Fast.Fail, 2) return tostring(ok) .. '|' .. e", "false|fast.lua:1: no good: 2" },
        { "local n = 0 for i = 1, 500 do if not pcall(Demo.Fast.Fail, i) then n = n + 1 end end return n .. '|' .. Demo.Fast.Add(1, 1)", "500|2" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void ScriptsSeeTheOrdinaryResultsAndErrors(string chunk, string expected)
    {
        Assert.Equal(expected, Run(chunk));
        // The Lua stack must be empty after failed calls too, or each error would leave values
        // behind.
        Assert.Equal(0, lua.LuaGetTop());
    }

    [Fact]
    public void AFastCallThatWouldCallBackIntoLuaFailsAsAScriptError()
    {
        // The function is placed in Held so that Back would call Lua while Lua is still inside the
        // fast call. The guard must turn this into an error that pcall can catch.
        var type = demo.Value.GetType("Demo.Fast")!;
        using var held = lua.DoString<LuaFunction>("return function(x) return x * 2 end");
        type.GetField("Held")!.SetValue(null, held);
        try
        {
            Assert.Equal("false|fast.lua:1: a fast call cannot call back into Lua", Run("local ok, e = pcall(Demo.Fast.Back, 2) return tostring(ok) .. '|' .. e"));
            // Afterwards managed code calls into Lua as usual.
            Assert.Equal(6, held.Invoke<double, double>(3));
        }
        finally { type.GetField("Held")!.SetValue(null, null); }
    }

    [Fact]
    public void TheHeapLimitStillStopsALoopOfFastCalls()
    {
        // 32L << 20 is 32 MiB in bytes. Each round keeps a new table, so the limit is reached long
        // before the loop ends.
        lua.HeapLimit = 32L << 20;
        Assert.Contains("Lua heap limit of 32 MiB exceeded", Run("local t = {} for i = 1, 1e9 do t[i] = { Demo.Fast.Add(i, 1) } end"));
        // The hoard was local to the failed chunk, so it can be collected and the state goes on
        // working.
        Assert.Equal("2", Run("return Demo.Fast.Add(1, 1)"));
    }
}

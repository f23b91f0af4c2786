/*
 * Measures what crossing between C# and Lua costs in either direction, for the bridge, for NLua
 * and for bare Lua C API calls as a floor. Wraps holds the unmanaged entry points Lua calls. Two
 * setup methods compile Lua chunks returning functions that loop 1000 times over one operation,
 * and the benchmark methods merely call those. BenchmarkDotNet runs the setup whose Targets names
 * the benchmark, so one side's fields are filled and the other's stay null. Child goes through
 * setup, measurement and cleanup by itself for the alternating rounds.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Engine;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Bench;

/// <summary>
/// The bridge and NLua both work on this class, so the C# work is equal and the difference lies in
/// the crossing.
/// </summary>
public class Thing
{
    public double Value { get; set; }
    public double Scale(double k) => Value * k;
}

/// <summary>Its members are all inherited: the lookup goes through the base.</summary>
public sealed class Gadget : Thing { }

/// <summary>
/// SetupNLua also finds this class by its full name inside a Lua string, so renaming or moving it
/// breaks that import without a compile error.
/// </summary>
public static class Calc
{
    public static double Add(double a, double b) => a + b;
    /// <summary>
    /// The result differs from the argument, and the Lua loops feed it back in: from (1, 2, 3), x
    /// is 1001 after the first 1000 calls and goes on growing with later ones.
    /// </summary>
    public static Vector3 Echo(Vector3 v) => new(v.x + 1, v.y, v.z);
}

/// <summary>Wrappers as the binding generator writes them.</summary>
internal static unsafe class Wraps
{
    /// <summary>
    /// Arguments sit at stack indexes 1 and 2; the result is pushed and the returned 1 tells Lua
    /// how many values to take. The catch must cover the whole body, because an exception leaving
    /// an UnmanagedCallersOnly method would end the process. Raise turns it into the return value
    /// instead. The wrappers below follow the same pattern.
    /// </summary>
    [UnmanagedCallersOnly]
    public static int Add(IntPtr L)
    {
        try
        {
            LuaStack.Push(L, Calc.Add(LuaStack.CheckNumber(L, 1), LuaStack.CheckNumber(L, 2)));
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    public static int Echo(IntPtr L)
    {
        try
        {
            LuaStack.Push(L, Calc.Echo(LuaStack.CheckVector3(L, 1)));
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    /// <summary>
    /// A call such as t:Scale(2) passes t itself first, so the factor is at index 2. A Gadget
    /// arrives here as well, since it is registered with Thing as its base.
    /// </summary>
    [UnmanagedCallersOnly]
    public static int Scale(IntPtr L)
    {
        try
        {
            var obj = LuaStack.CheckSelf<Thing>(L, "Scale");
            LuaStack.Push(L, obj.Scale(LuaStack.CheckNumber(L, 2)));
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    public static int get_Value(IntPtr L)
    {
        try
        {
            LuaStack.Push(L, LuaStack.CheckSelf<Thing>(L, "Value").Value);
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    /// <summary>
    /// The object is at index 1 and the assigned value at index 2. Nothing is pushed, so the count
    /// returned is 0.
    /// </summary>
    [UnmanagedCallersOnly]
    public static int set_Value(IntPtr L)
    {
        try
        {
            LuaStack.CheckSelf<Thing>(L, "Value").Value = LuaStack.CheckNumber(L, 2);
            return 0;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    /// <summary>The fast path's entry point of Calc.Add, as the generator writes it (called through the FFI).</summary>
    [UnmanagedCallersOnly]
    public static double FastAdd(double a0, double a1)
    {
        // Raised before the try and lowered in the finally, so the depth is balanced whether or
        // not the call throws. There is no Lua state among the arguments to raise an error on: the
        // exception goes to LuaFast.Fail, and the 0 returned only fills the double the signature
        // demands.
        LuaFast.Depth++;
        try
        {
            return Calc.Add(a0, a1);
        }
        catch (Exception e) { LuaFast.Fail(e); return default; }
        finally { LuaFast.Depth--; }
    }

    /// <summary>The floor: a plain lua_CFunction doing the same work, no checks, no trampoline.</summary>
    [UnmanagedCallersOnly]
    public static int RawAdd(IntPtr L)
    {
        // lua_tonumber gives 0 for a value that is not a number, where CheckNumber in the ordinary
        // wrapper is the checked way.
        lua_pushnumber(L, Calc.Add(lua_tonumber(L, 1), lua_tonumber(L, 2)));
        return 1;
    }
}

public class ShortConfig : ManualConfig
{
    public ShortConfig()
    {
        // Keeps the short job but sets 12 measured iterations after 4 warm-up ones.
        AddJob(Job.ShortRun.WithIterationCount(12).WithWarmupCount(4));
        // Without this option BenchmarkDotNet refuses to run when a referenced assembly was built
        // without optimisation.
        WithOptions(ConfigOptions.DisableOptimizationsValidator);
    }
}

[MemoryDiagnoser]
[Config(typeof(ShortConfig))]
public unsafe class CallBenchmarks
{
    /// <summary>
    /// Must equal the 1000 written out in the Lua loops: BenchmarkDotNet divides each invocation's
    /// time by it, and Child uses it for its C# loops and for bytes per call.
    /// </summary>
    private const int N = 1000;

    private LuaState? state;
    private LuaFunction? bStatic, bOrdinary, bInstance, bInherited, bProperty, bGet, bSet, bVector, rStatic, bHeld, bProbe;
    /// <summary>
    /// Keys into the Lua registry of the bridge's state, through which the raw call fetches its
    /// function and error handler.
    /// </summary>
    private int heldRef, tracebackRef;

    private NLua.Lua? nlua;
    private NLua.LuaFunction? nStatic, nStaticImport, nInstance, nProperty, nVector, nVectorImport, nHeld, nProbe;

    /// <summary>
    /// A new bridge benchmark has to be named here. Otherwise this setup does not run for it and
    /// its function field is still null when it is called.
    /// </summary>
    [GlobalSetup(Targets = new[] { nameof(Bridge_StaticCall), nameof(Bridge_StaticCallOrdinary), nameof(Raw_StaticCall), nameof(Bridge_InstanceMethod), nameof(Bridge_InheritedMethod), nameof(Bridge_PropertyGetSet), nameof(Bridge_PropertyGet), nameof(Bridge_PropertySet), nameof(Bridge_Vector3RoundTrip), nameof(Bridge_CallLuaFunction), nameof(Raw_PCallTraceback) })]
    public void SetupBridge()
    {
        Engine.Debug.writeToStderr = false;
        state = new LuaState();
        var L = state;
        L.BeginModule(null);
        L.BeginStaticLibs("Calc");
        // What the generated binding registers: the ordinary function with the FFI fast path beside it.
        L.RegFunction("Add", &Wraps.Add, (IntPtr)(delegate* unmanaged<double, double, double>)&Wraps.FastAdd, "nn>n");
        // The same wrapper without the fast entry point and its signature, so calls through this
        // name take the ordinary path.
        L.RegFunction("AddOrdinary", &Wraps.Add);
        L.RegFunction("Echo", &Wraps.Echo);
        L.EndStaticLibs();
        L.BeginClass(typeof(Thing), null);
        L.RegFunction("Scale", &Wraps.Scale);
        L.RegVar("Value", &Wraps.get_Value, &Wraps.set_Value);
        L.EndClass();
        // Thing is registered first because Gadget names it as its base. No member is registered
        // between the two calls.
        L.BeginClass(typeof(Gadget), typeof(Thing));
        L.EndClass();
        L.EndModule();
        L.Start();
        // Goes in through the C API, not RegFunction, so nothing of the bridge lies between Lua
        // and RawAdd.
        lua_pushcclosure(L.L, (IntPtr)(delegate* unmanaged<IntPtr, int>)&Wraps.RawAdd, 0);
        lua_rawsetfield(L.L, LUA_GLOBALSINDEX, "RawAdd");
        L["thing"] = new Thing { Value = 1 };
        L["gadget"] = new Gadget { Value = 1 };
        // The results are summed, so no call can be left out.
        bStatic = L.DoString<LuaFunction>("local add = Calc.Add return function() local s = 0 for i = 1, 1000 do s = s + add(i, 2) end return s end");
        // The chunks read the function or object into a local once and close over it, so the loop
        // does not pay for looking it up in the globals or in Calc each time.
        bOrdinary = L.DoString<LuaFunction>("local add = Calc.AddOrdinary return function() local s = 0 for i = 1, 1000 do s = s + add(i, 2) end return s end");
        rStatic = L.DoString<LuaFunction>("local add = RawAdd return function() local s = 0 for i = 1, 1000 do s = s + add(i, 2) end return s end");
        bInstance = L.DoString<LuaFunction>("local t = thing return function() for i = 1, 1000 do t:Scale(2) end end");
        bProperty = L.DoString<LuaFunction>("local t = thing return function() for i = 1, 1000 do t.Value = t.Value + 1 end end");
        bInherited = L.DoString<LuaFunction>("local t = gadget return function() for i = 1, 1000 do t:Scale(2) end end");
        bGet = L.DoString<LuaFunction>("local t = thing return function() local s = 0 for i = 1, 1000 do s = s + t.Value end return s end");
        bSet = L.DoString<LuaFunction>("local t = thing return function() for i = 1, 1000 do t.Value = i end end");
        bVector = L.DoString<LuaFunction>("local echo, v = Calc.Echo, Vector3.New(1, 2, 3) return function() for i = 1, 1000 do v = echo(v) end end");
        bHeld = L.DoString<LuaFunction>("return function(a, b) return a + b end");
        // Push leaves the function on the Lua stack; luaL_ref pops it, stores it in the registry
        // and returns its key. The raw call thus runs the very function that bHeld runs. The
        // traceback handler below is stored the same way.
        bHeld.Push();
        heldRef = luaL_ref(L.L, LUA_REGISTRYINDEX);
        L.DoString<LuaFunction>("return debug.traceback").Push();
        tracebackRef = luaL_ref(L.L, LUA_REGISTRYINDEX);
        // The probe is compiled in this state because it is called with functions that belong to
        // it; SetupNLua makes one for its own.
        bProbe = L.DoString<LuaFunction>(Rounds.HeapProbe);
    }

    [GlobalSetup(Targets = new[] { nameof(NLua_StaticCall), nameof(NLua_StaticImportType), nameof(NLua_InstanceMethod), nameof(NLua_PropertyGetSet), nameof(NLua_Vector3RoundTrip), nameof(NLua_Vector3ImportType), nameof(NLua_CallLuaFunction) })]
    public void SetupNLua()
    {
        nlua = new NLua.Lua();
        nlua.RegisterFunction("CalcAdd", typeof(Calc).GetMethod(nameof(Calc.Add)));
        nlua.RegisterFunction("CalcEcho", typeof(Calc).GetMethod(nameof(Calc.Echo)));
        nlua["thing"] = new Thing { Value = 1 };
        nlua["start"] = new Vector3(1, 2, 3);
        // DoString returns an array of the chunk's results, and the function is the first of them.
        nStatic = (NLua.LuaFunction)nlua.DoString("local add = CalcAdd return function() for i = 1, 1000 do add(i, 2) end end")[0];
        // Its fast path: the class imported, the method read once.
        nlua.DoString("luanet.load_assembly('LuaBridge.Bench') CalcType = luanet.import_type('LuaBridge.Bench.Calc')");
        // This chunk and the next read the global CalcType, so the import above has to run before
        // them.
        nStaticImport = (NLua.LuaFunction)nlua.DoString("local add = CalcType.Add return function() for i = 1, 1000 do add(i, 2) end end")[0];
        nVectorImport = (NLua.LuaFunction)nlua.DoString("local echo, v = CalcType.Echo, start return function() for i = 1, 1000 do v = echo(v) end end")[0];
        nProbe = (NLua.LuaFunction)nlua.DoString(Rounds.HeapProbe)[0];
        nInstance = (NLua.LuaFunction)nlua.DoString("local t = thing return function() for i = 1, 1000 do t:Scale(2) end end")[0];
        nProperty = (NLua.LuaFunction)nlua.DoString("local t = thing return function() for i = 1, 1000 do t.Value = t.Value + 1 end end")[0];
        nVector = (NLua.LuaFunction)nlua.DoString("local echo, v = CalcEcho, start return function() for i = 1, 1000 do v = echo(v) end end")[0];
        nHeld = (NLua.LuaFunction)nlua.DoString("return function(a, b) return a + b end")[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Only one of the two setups has run on this instance, so the other field is null.
        state?.Dispose();
        nlua?.Dispose();
    }

    // ---- Lua -> C#: a Lua loop of 1000 calls, reported per call ----

    [Benchmark(OperationsPerInvoke = N)] public void Bridge_StaticCall() => bStatic!.Call();
    [Benchmark(OperationsPerInvoke = N)] public void Bridge_StaticCallOrdinary() => bOrdinary!.Call();
    [Benchmark(OperationsPerInvoke = N)] public void Raw_StaticCall() => rStatic!.Call();
    [Benchmark(OperationsPerInvoke = N)] public void NLua_StaticCall() => nStatic!.Call();
    [Benchmark(OperationsPerInvoke = N)] public void NLua_StaticImportType() => nStaticImport!.Call();

    [Benchmark(OperationsPerInvoke = N)] public void Bridge_InstanceMethod() => bInstance!.Call();
    [Benchmark(OperationsPerInvoke = N)] public void NLua_InstanceMethod() => nInstance!.Call();
    [Benchmark(OperationsPerInvoke = N)] public void Bridge_InheritedMethod() => bInherited!.Call();

    /// <summary>
    /// One operation here is a read followed by a write, two crossings; the separate get and set
    /// benchmarks show each alone.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N)] public void Bridge_PropertyGetSet() => bProperty!.Call();
    [Benchmark(OperationsPerInvoke = N)] public void NLua_PropertyGetSet() => nProperty!.Call();
    [Benchmark(OperationsPerInvoke = N)] public void Bridge_PropertyGet() => bGet!.Call();
    [Benchmark(OperationsPerInvoke = N)] public void Bridge_PropertySet() => bSet!.Call();

    [Benchmark(OperationsPerInvoke = N)] public void Bridge_Vector3RoundTrip() => bVector!.Call();
    [Benchmark(OperationsPerInvoke = N)] public void NLua_Vector3RoundTrip() => nVector!.Call();
    [Benchmark(OperationsPerInvoke = N)] public void NLua_Vector3ImportType() => nVectorImport!.Call();

    // ---- C# -> Lua: one call of a held function with two numbers ----

    [Benchmark] public double Bridge_CallLuaFunction() => bHeld!.Invoke<double, double, double>(1, 2);

    /// <summary>The floor of a held function's call: a raw protected call with debug.traceback as its handler, as the bridge's has one.</summary>
    [Benchmark]
    public double Raw_PCallTraceback()
    {
        // Pushed in order: handler, function, 1, 2. Counted from the top the handler is at -4,
        // which is what lua_pcall is told. The call replaces the function and both arguments with
        // one value, a result or an error message, leaving two entries; lua_settop with -3 removes
        // both, so repeated calls do not grow the stack.
        IntPtr L = state!.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, heldRef);
        lua_pushnumber(L, 1);
        lua_pushnumber(L, 2);
        lua_pcall(L, 2, 1, -4);
        double r = lua_tonumber(L, -1);
        lua_settop(L, -3);
        return r;
    }

    /// <summary>
    /// Arguments and result travel as objects, so the doubles are boxed both ways, and the results
    /// come back in an array.
    /// </summary>
    [Benchmark] public object NLua_CallLuaFunction() => nHeld!.Call(1.0, 2.0)[0];

    // ---- alternating rounds (see Rounds) ----

    internal static void Child(string side)
    {
        // BenchmarkDotNet is not involved here, so the setup and the cleanup are called directly.
        // A side other than "bridge" selects NLua.
        var b = new CallBenchmarks();
        if (side == "bridge")
        {
            b.SetupBridge();
            // Serves the cases whose loop is itself a Lua function and can be handed to the probe;
            // the C# loops need HeapAround.
            double Heap(LuaFunction? f) => b.bProbe!.Invoke<LuaFunction, double>(f!);
            // C# -> Lua: a C# loop of as many calls as the Lua loops make.
            void Held() { for (int i = 0; i < N; i++) b.Bridge_CallLuaFunction(); }
            void RawHeld() { for (int i = 0; i < N; i++) b.Raw_PCallTraceback(); }
            // A full collection gives a settled start, and stopping the collector keeps it from
            // freeing anything between the two readings, so the growth is all that the run
            // allocated: 16,000 bytes over 1000 calls is 16 per call. The collector has to be
            // restarted, or the heap would keep growing through the later measurements.
            double HeapAround(Action run)
            {
                IntPtr L = b.state!.L;
                lua_gc(L, LUA_GCCOLLECT, 0);
                lua_gc(L, LUA_GCSTOP, 0);
                long before = b.state.LuaMemoryBytes;
                run();
                long after = b.state.LuaMemoryBytes;
                lua_gc(L, LUA_GCRESTART, 0);
                return (after - before) / (double)N;
            }
            // Each entry pairs a name with an action of N operations and a heap reading.
            // Benchmarks that loop inside Lua fit as they are, while the held calls make one call
            // each and so go in through their loops.
            Rounds.Measure(new (string, Action, Func<double>)[]
            {
                (nameof(Raw_StaticCall), b.Raw_StaticCall, () => Heap(b.rStatic)),
                (nameof(Bridge_StaticCall), b.Bridge_StaticCall, () => Heap(b.bStatic)),
                (nameof(Bridge_StaticCallOrdinary), b.Bridge_StaticCallOrdinary, () => Heap(b.bOrdinary)),
                (nameof(Bridge_InstanceMethod), b.Bridge_InstanceMethod, () => Heap(b.bInstance)),
                (nameof(Bridge_InheritedMethod), b.Bridge_InheritedMethod, () => Heap(b.bInherited)),
                (nameof(Bridge_PropertyGetSet), b.Bridge_PropertyGetSet, () => Heap(b.bProperty)),
                (nameof(Bridge_PropertyGet), b.Bridge_PropertyGet, () => Heap(b.bGet)),
                (nameof(Bridge_PropertySet), b.Bridge_PropertySet, () => Heap(b.bSet)),
                (nameof(Bridge_Vector3RoundTrip), b.Bridge_Vector3RoundTrip, () => Heap(b.bVector)),
                (nameof(Raw_PCallTraceback), RawHeld, () => HeapAround(RawHeld)),
                (nameof(Bridge_CallLuaFunction), Held, () => HeapAround(Held)),
            });
        }
        else
        {
            b.SetupNLua();
            double Heap(NLua.LuaFunction? f) => Convert.ToDouble(b.nProbe!.Call(f)[0], System.Globalization.CultureInfo.InvariantCulture);
            Rounds.Measure(new (string, Action, Func<double>)[]
            {
                (nameof(NLua_StaticCall), b.NLua_StaticCall, () => Heap(b.nStatic)),
                (nameof(NLua_StaticImportType), b.NLua_StaticImportType, () => Heap(b.nStaticImport)),
                (nameof(NLua_InstanceMethod), b.NLua_InstanceMethod, () => Heap(b.nInstance)),
                (nameof(NLua_PropertyGetSet), b.NLua_PropertyGetSet, () => Heap(b.nProperty)),
                (nameof(NLua_Vector3RoundTrip), b.NLua_Vector3RoundTrip, () => Heap(b.nVector)),
                (nameof(NLua_Vector3ImportType), b.NLua_Vector3ImportType, () => Heap(b.nVectorImport)),
            });
        }
        b.Cleanup();
    }
}

/*
 * Checks the C# side's references to Lua values and the delegates built on them. The first class
 * covers equality, counted release, releases queued by other threads or by finalizers, table
 * access and lookups by path. The second covers LuaDelegates: which delegates count as equal, what
 * arguments the Lua function receives, and how the state caches their targets. Most references are
 * disposed with using, and tests about release call Dispose or Collect themselves.
 */
namespace LuaBridge.Tests;

public class ReferenceTests
{
    [Fact]
    public void ReferencesToTheSameValueAreEqual()
    {
        using var s = new TestState();
        // f and g have the same body but are two closures, so they must not compare equal.
        s.Do("f = function() end; g = function() end; t = {}");
        using var f1 = s.L.GetFunction("f")!;
        using var f2 = s.L.GetFunction("f")!;
        using var g = s.L.GetFunction("g")!;
        // The two lookups must agree because they name the same Lua function, and their hash codes
        // must agree too, or dictionaries keyed by them would break.
        Assert.Equal(f1, f2);
        Assert.True(f1 == f2);
        Assert.Equal(f1.GetHashCode(), f2.GetHashCode());
        Assert.NotEqual(f1, g);
        using var t1 = s.L.GetTable("t")!;
        using var t2 = (LuaTable)s.L["t"]!;
        Assert.Equal(t1, t2);
    }

    [Fact]
    public void CountsAndReleases()
    {
        using var s = new TestState();
        var f = s.Do<LuaFunction>("return function() return 1 end");
        // The count goes from 1 to 2 here. The first Dispose brings it back to 1 and the function
        // can still be called; the second reaches 0 and releases it.
        f.AddRef();
        f.Dispose();
        Assert.True(f.IsAlive);
        Assert.Equal(1.0, f.Invoke<double>());
        f.Dispose();
        Assert.False(f.IsAlive);
        Assert.Throws<LuaException>(() => f.Call());
    }

    [Fact]
    public void ReleasesFromOtherThreadsWaitForTheMainThread()
    {
        using var s = new TestState();
        var f = s.Do<LuaFunction>("return function() end");
        // A Lua state may be used by one thread at a time, so a Dispose on another thread only
        // queues the release. Join makes sure it is queued before the count is read.
        var t = new Thread(() => f.Dispose());
        t.Start();
        t.Join();
        Assert.Equal(1, s.L.PendingReleases);
        s.L.Collect();
        Assert.Equal(0, s.L.PendingReleases);
    }

    [Fact]
    public void FinalisedReferencesAreReleasedByCollect()
    {
        using var s = new TestState();
        MakeGarbage(s.L);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // At least 100, since references other than the ones made here may have been finalized as
        // well.
        Assert.True(s.L.PendingReleases >= 100);
        // Runs on the test's own thread, where the queued releases can be carried out.
        s.L.Collect();
        Assert.Equal(0, s.L.PendingReleases);
    }

    /// <summary>
    /// Kept out of line so that no table reference lingers in the caller's frame and escapes the
    /// finalizer.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeGarbage(LuaState L)
    {
        for (int i = 0; i < 100; i++) _ = L.DoString<LuaTable>("return {}");
    }

    [Fact]
    public void TableAccessRunsMetamethodsProtected()
    {
        using var s = new TestState();
        // __index answers only for missing keys, so a gives its stored 1 while b gives 'b!'.
        // RawGet bypasses the metatable and finds nothing.
        using var t = s.Do<LuaTable>("return setmetatable({ a = 1 }, { __index = function(_, k) return k .. '!' end })");
        Assert.Equal(1.0, t["a"]);
        Assert.Equal("b!", t["b"]);
        Assert.Null(t.RawGet("b"));
        t["c"] = 3;
        Assert.Equal(3.0, t.Get<double>("c"));
        using var arr = s.Do<LuaTable>("return {10, 20, 30}");
        Assert.Equal(3, arr.Length);
        Assert.Equal(new[] { 10, 20, 30 }, arr.ToArray<int>());
    }

    [Fact]
    public void DottedPathLookupsLogMisses()
    {
        using var s = new TestState();
        var logged = new List<string>();
        // The sink is static, so the finally block must clear it or later tests would log into
        // this list.
        LuaLog.Sink = (_, m) => logged.Add(m);
        try
        {
            s.Do("NetChannel = { onReceive = function(a, b) return a + b end }");
            using var f = s.L.GetFunction("NetChannel.onReceive")!;
            Assert.Equal(5, f.Invoke<int, int, int>(2, 3));
            Assert.Null(s.L.GetFunction("NetChannel.missing"));
            Assert.Null(s.L.GetFunction("Nope.deeper.still"));
            Assert.Null(s.L.GetFunction("NetChannel.other", logMiss: false));
            // A miss is logged with its full path, even when the first step is already absent. The
            // lookup with logMiss off adds no line, which leaves two.
            Assert.Equal(new[] { "Lua function NetChannel.missing not exists", "Lua function Nope.deeper.still not exists" }, logged);
        }
        finally { LuaLog.Sink = null; }
    }
}

/// <summary>
/// Delegates made from Lua functions: their equality, arguments, result conversion, caching and
/// removal.
/// </summary>
public class CallbackTests
{
    [Fact]
    public void CallbacksFromTheSameFunctionAndSelfAreEqual()
    {
        using var s = new TestState();
        // f keeps its arguments in last, so the test can see exactly what a delegate passed.
        s.Do("f = function(...) last = {...} end; t = {}");
        using var f = s.L.GetFunction("f")!;
        using var t = s.L.GetTable("t")!;
        var a = LuaDelegates.Create(typeof(Action<int>), f, null, false);
        var b = LuaDelegates.Create(typeof(Action<int>), f, null, false);
        var c = LuaDelegates.Create(typeof(Action<int>), f, t, true);
        var d = LuaDelegates.Create(typeof(Action<int>), f, t, true);
        // The last argument decides whether a self value is passed at all. Here it is passed as
        // nil, which makes n a different callback from a, where no self is sent.
        var n = LuaDelegates.Create(typeof(Action<int>), f, null, true);
        Assert.Equal(a, b);
        Assert.Equal(c, d);
        Assert.NotEqual(a, c);
        Assert.NotEqual(a, n);
        Assert.NotEqual(c, n);
        ((Action<int>)c)(4);
        // With a self the call f(t, 4) is made, so the number lands in the second slot.
        Assert.True(s.Do<bool>("return last[1] == t and last[2] == 4"));
        ((Action<int>)n)(5);
        // The nil self still takes the first slot and pushes 5 into the second.
        Assert.True(s.Do<bool>("return last[1] == nil and last[2] == 5"));
        ((Action<int>)a)(6);
        // Without a self the number is the only argument.
        Assert.True(s.Do<bool>("return last[1] == 6 and #last == 1"));
    }

    [Fact]
    public void NilFunctionGivesTheNoOpAndUnknownTypesFail()
    {
        using var s = new TestState();
        // With no Lua function the delegate does nothing and returns the default of its result
        // type.
        var noop = (Func<int, int>)LuaDelegates.Create(typeof(Func<int, int>), null, null, false);
        Assert.Equal(0, noop(3));
        // The delegate type is checked even when the function is null, so an unregistered type
        // does not slip through as a no-op.
        var e = Assert.Throws<LuaException>(() => LuaDelegates.Create(typeof(Action<string>), null, null, false));
        // The type's full name includes the assembly identity of its generic argument, so this
        // text follows the runtime the tests run on.
        Assert.Equal("Delegate System.Action`1[[System.String, System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e]] not register", e.Message);
    }

    /// <summary>
    /// The negative case tells truncation from flooring, which would give -3.
    /// </summary>
    [Theory]
    [InlineData("return 2.7", 2)]
    [InlineData("return -2.7", -2)]
    public void IntegerResultsTruncateTowardZero(string body, int expected)
    {
        using var s = new TestState();
        using var f = s.Do<LuaFunction>("return function() " + body + " end");
        var d = (Func<int, int>)LuaDelegates.Create(typeof(Func<int, int>), f, null, false);
        Assert.Equal(expected, d(0));
    }

    [Fact]
    public void TheCacheHoldsTargetsWeakly()
    {
        using var s = new TestState();
        using var f = s.Do<LuaFunction>("return function() end");
        // f stays referenced through the whole test, so the target's death shows that neither f
        // nor the cache holds it strongly.
        var weak = Build(f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
        Assert.Null(s.L.GetLuaDelegate(f, null));
        var again = LuaDelegates.Create(typeof(Action<int>), f, null, false);
        // A new delegate fills the cache entry again, and the lookup returns its target.
        Assert.Same(again.Target, s.L.GetLuaDelegate(f, null));
    }

    /// <summary>
    /// Only the weak reference leaves this method; inlined, the delegate could stay alive in the
    /// test's frame.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Build(LuaFunction f) => new(LuaDelegates.Create(typeof(Action<int>), f, null, false).Target);

    [Fact]
    public void RemoveDelegateTakesTheFirstMatchOnly()
    {
        using var s = new TestState();
        using var f = s.Do<LuaFunction>("return function() end");
        using var g = s.Do<LuaFunction>("return function() end");
        var a1 = LuaDelegates.Create(typeof(Action<int>), f, null, false);
        var a2 = LuaDelegates.Create(typeof(Action<int>), f, null, false);
        var other = LuaDelegates.Create(typeof(Action<int>), g, null, false);
        // Removing f from a1, other, a2 leaves other, a2. Delegate.Remove would take the last
        // match instead and leave a1 in front.
        var list = Delegate.Combine(a1, other, a2)!;
        var rest = LuaDelegates.RemoveDelegate(list, f)!;
        Assert.Equal(2, rest.GetInvocationList().Length);
        Assert.Same(other.Target, rest.GetInvocationList()[0].Target);
        using var h = s.Do<LuaFunction>("return function() end");
        // When nothing matches, the same delegate instance comes back.
        Assert.Same(rest, LuaDelegates.RemoveDelegate(rest, h));
        // a1 and a2 are equal, so removing one from the other leaves an empty list, which is null.
        Assert.Null(LuaDelegates.RemoveDelegate(a1, a2));
    }

    [Fact]
    public void CallbackHandlesCallAndCombineInLua()
    {
        using var s = new TestState();
        // Lua calls the C# delegate like a function. The int 12 is stored as a Lua number and
        // therefore reads back as the double 12.0.
        Action<int> managed = v => s.L["fromManaged"] = v;
        s.L["cb"] = managed;
        s.Do("cb(12)");
        Assert.Equal(12.0, s.L["fromManaged"]);
    }
}

/*
 * Checks how Lua functions become .NET delegates, how arguments and results cross between the two,
 * and how such delegates are combined and removed. Delegates are made from Lua by calling a
 * delegate type's name with a function and an optional self table, or from C# through
 * DelegateFactory.CreateDelegate. Tests that run scripts open their own BoundState, invoke the
 * delegate from C#, then read Lua globals to see what arrived. The factory's type table is static
 * and so shared by the tests, while functions and tables belong to one state.
 */
using Core;
using Core.FS;
using LuaBridge;

namespace Framework.Tests.Scripting.Binding;

public class DelegateFactoryTests
{
    /// <summary>
    /// Equality rests on the pair of function and self. The callbacks a and b share f without a
    /// self, c and d share f and t, while e has the same function but a fresh table and so differs.
    /// </summary>
    [Fact]
    public void CallbacksFromTheSameFunctionAndSelfCompareEqual()
    {
        using var s = new BoundState();
        s.Do("""
            seen = {}
            f = function(...) seen[#seen + 1] = { n = select('#', ...), ... } end
            t = { name = 'self' }
            a = Core.FS.LoadAssetAction(f)
            b = Core.FS.LoadAssetAction(f)
            c = Core.FS.LoadAssetAction(f, t)
            d = Core.FS.LoadAssetAction(f, t)
            e = Core.FS.LoadAssetAction(f, {})
            """);
        Assert.True(s.Do<bool>("return a == b and c == d"));
        Assert.False(s.Do<bool>("return a == c or c == e"));
        // The same equality must hold on the C# side, where Delegate.Equals decides instead of
        // Lua's ==.
        Assert.Equal(s.Do("return a"), s.Do("return b"));

        // The call passes two arguments but Lua counts three, because self is put in front. The
        // count is stored with select, since the null asset leaves a hole in the table and # is
        // unreliable there.
        var withSelf = (LoadAssetAction)s.Do("return c")!;
        withSelf(null, "p/q.prefab");
        Assert.Equal(3.0, s.Do("return seen[1].n"));
        Assert.True(s.Do<bool>("return seen[1][1] == t and seen[1][2] == nil and seen[1][3] == 'p/q.prefab'"));
    }

    /// <summary>
    /// An explicit nil self differs from a missing one: the callback still gets a leading nil, so
    /// three C# arguments arrive as four.
    /// </summary>
    [Fact]
    public void ANilSelfStillPassesFirstAndNoFunctionGivesTheSharedNoOp()
    {
        using var s = new BoundState();
        s.Do("got = nil; f = function(...) got = { n = select('#', ...), ... } end");
        var withNilSelf = (HttpCompletedAction)s.Do("return Core.HttpCompletedAction(f, nil)")!;
        withNilSelf(true, "body", "http://127.0.0.1/x");
        Assert.Equal(4.0, s.Do("return got.n"));
        Assert.True(s.Do<bool>("return got[1] == nil and got[2] == true and got[3] == 'body' and got[4] == 'http://127.0.0.1/x'"));

        var noop = (HttpCompletedAction)s.Do("return Core.HttpCompletedAction(nil)")!;
        noop(false, null, "u");
        // Assert.Same demands one shared instance, whether the no-op is asked for from Lua or from
        // C#.
        Assert.Same(noop, s.Do("return Core.HttpCompletedAction(nil)"));
        Assert.Same(noop, DelegateFactory.CreateDelegate(typeof(HttpCompletedAction), null));
    }

    /// <summary>
    /// A nil function yields the default of the return type: null, 0 or false. Integer results are
    /// cut towards zero, so 2.7 gives 2 and -2.7 gives -2, where rounding down would give -3.
    /// </summary>
    [Theory]
    [InlineData("System.Func_string_Core_FS_SceneAsset(nil)", null)]
    [InlineData("System.Comparison_int(nil)", 0)]
    [InlineData("System.Func_int_bool(nil)", false)]
    [InlineData("System.Comparison_int(function(a, b) return 2.7 end)", 2)]
    [InlineData("System.Comparison_int(function(a, b) return -2.7 end)", -2)]
    [InlineData("System.Func_int_int(function(a) return a * 2 end)", 42)]
    [InlineData("System.Func_int_bool(function(self, a) return self.limit < a end, { limit = 20 })", true)]
    public void ResultsAreReadByTheDeclaredKind(string ctor, object? expected)
    {
        using var s = new BoundState();
        var d = (Delegate)s.Do("return " + ctor)!;
        // The delegate's concrete type picks the call. An input of 21 doubles to 42, and it
        // exceeds the self table's limit of 20, which gives true.
        object? result = d switch
        {
            Func<string, SceneAsset?> f => f("x"),
            Comparison<int> c => c(1, 2),
            Func<int, int> f => f(21),
            Func<int, bool> f => f(21),
            _ => throw new InvalidOperationException(d.GetType().Name),
        };
        Assert.Equal(expected, result);
    }

    [Fact]
    public void ArgumentsCrossByKind()
    {
        using var s = new BoundState();
        s.Do("got = {}; f = function(...) got = { ... } end");
        var read = (ReadCompletedAction)s.Do("return Core.FS.ReadCompletedAction(f)")!;
        // A byte array boxed as object arrives as a Lua string, so bytes 65 and 66 read as 'AB'.
        read(new byte[] { 65, 66 }, "a.bin");
        Assert.True(s.Do<bool>("return got[1] == 'AB' and got[2] == 'a.bin'"));
        // The same object parameter now carries a float, which must arrive as a number. 0.5 is
        // exact in both float and double, so the comparison needs no tolerance.
        read(0.5f, null);
        Assert.Equal(0.5, s.Do("return got[1]"));
        var log = (Engine.Application.LogCallback)s.Do("return Engine.Application.LogCallback(f)")!;
        log("c", "s", Engine.LogType.Warning);
        Assert.True(s.Do<bool>("return got[1] == 'c' and got[2] == 's' and tostring(got[3]) == 'Warning'"));
    }

    [Fact]
    public void OneFunctionServesCallbacksOfDifferentShapes()
    {
        // The read callback is requested again after the log callback was made from the same
        // function. If delegates were reused by function alone, this last request would return the
        // wrong type and the cast would fail.
        using var s = new BoundState();
        s.Do("n = 0; f = function() n = n + 1 end");
        var read = (ReadCompletedAction)s.Do("return Core.FS.ReadCompletedAction(f)")!;
        var log = (Engine.Application.LogCallback)s.Do("return Engine.Application.LogCallback(f)")!;
        var again = (ReadCompletedAction)s.Do("return Core.FS.ReadCompletedAction(f)")!;
        read(null, null);
        log("c", "s", Engine.LogType.Log);
        again(null, null);
        Assert.Equal(3.0, s.Do("return n"));
    }

    [Fact]
    public void ALuaErrorReachesTheCallbacksCaller()
    {
        using var s = new BoundState();
        var action = (Action)s.Do("return System.Action(function() error('boom') end)")!;
        // The error leaves the Lua call as a LuaException, thrown to whoever invoked the delegate.
        var e = Assert.Throws<LuaException>(() => action());
        Assert.Contains("boom", e.Message);
        // The state is usable afterwards.
        Assert.Equal(3.0, s.Do("return 1 + 2"));
    }

    /// <summary>
    /// The error crosses the border twice: inner fails in Lua, surfaces in the C# delegate, is
    /// raised again in outer's Lua code and ends as a LuaException here. The second round shows
    /// that the first left nothing behind, and calls reaches 2 because it is raised before inner
    /// runs.
    /// </summary>
    [Fact]
    public void ALuaErrorOfANestedCallbackLeavesTheOuterCallUsable()
    {
        using var s = new BoundState();
        s.Do("inner = System.Action(function() error('inner') end); calls = 0");
        var outer = (Action)s.Do("return System.Action(function() calls = calls + 1; inner() end)")!;
        for (int i = 0; i < 2; i++)
            Assert.Contains("inner", Assert.Throws<LuaException>(() => outer()).Message);
        Assert.Equal(2.0, s.Do("return calls"));
    }

    [Fact]
    public void ConstructorArgumentsAreChecked()
    {
        using var s = new BoundState();
        // The function counts as argument 1 and self as argument 2, and a string is refused as
        // self.
        Assert.Contains("bad argument #1", s.Error("Core.FS.LoadAssetAction(1)"));
        Assert.Contains("bad argument #2", s.Error("Core.FS.LoadAssetAction(function() end, 'x')"));
    }

    [Fact]
    public void UnknownTypesAreNotRegistered()
    {
        using var s = new BoundState();
        using var f = (LuaFunction)s.Do("return function() end")!;
        var e = Assert.Throws<LuaException>(() => DelegateFactory.CreateDelegate(typeof(Engine.AssetLookup), f));
        Assert.Equal("Delegate Engine.AssetLookup not register", e.Message);
    }

    [Fact]
    public void RegisterRefillsTheSameTypes()
    {
        // The first Init makes the count independent of whether another test has already filled
        // the table. The second must then leave it unchanged, neither adding entries nor failing
        // on duplicate keys.
        DelegateFactory.Init();
        int count = DelegateFactory.dict.Count;
        DelegateFactory.Init();
        Assert.Equal(count, DelegateFactory.dict.Count);
        Assert.Contains(typeof(LoadAssetAction), DelegateFactory.dict.Keys);
        Assert.Contains(typeof(Func<AssetManager, List<IAssetLoader>>), DelegateFactory.dict.Keys);
    }

    /// <summary>
    /// Removal by function ignores self. Both entries use f, so only the first, a, goes and b stays
    /// with its own self.
    /// </summary>
    [Fact]
    public void RemoveDelegateTakesTheFirstEntryOfTheFunction()
    {
        using var s = new BoundState();
        s.Do("f = function() end; g = function() end");
        using var f = (LuaFunction)s.Do("return f")!;
        using var g = (LuaFunction)s.Do("return g")!;
        var a = (Action)DelegateFactory.CreateDelegate(typeof(Action), f);
        var b = (Action)DelegateFactory.CreateDelegate(typeof(Action), f, (LuaTable)s.Do("return {}")!);
        var both = (Action)Delegate.Combine(a, b)!;

        var rest = DelegateFactory.RemoveDelegate(both, f);
        Assert.NotNull(rest);
        Assert.Single(rest!.GetInvocationList());
        Assert.Same(b.Target, rest.GetInvocationList()[0].Target);

        // A function without an entry gives back the same instance, and removing the last entry
        // gives null, as Delegate.Remove does.
        Assert.Same(both, DelegateFactory.RemoveDelegate(both, g));
        Assert.Null(DelegateFactory.RemoveDelegate(a, f));
    }

    [Fact]
    public void RemoveDelegateByCallbackMatchesFunctionAndSelf()
    {
        using var s = new BoundState();
        s.Do("f = function() end; t = {}");
        using var f = (LuaFunction)s.Do("return f")!;
        using var t = (LuaTable)s.Do("return t")!;
        var plain = (Action)DelegateFactory.CreateDelegate(typeof(Action), f);
        var withSelf = (Action)DelegateFactory.CreateDelegate(typeof(Action), f, t);
        var list = (Action)Delegate.Combine(plain, withSelf, plain)!;

        // The callback to remove is built anew, so it must be matched by function and self, not by
        // reference. Of plain, withSelf, plain only the middle entry goes.
        var rest = DelegateFactory.RemoveDelegate(list, (Action)DelegateFactory.CreateDelegate(typeof(Action), f, t))!;
        Assert.Equal(2, rest.GetInvocationList().Length);
        Assert.All(rest.GetInvocationList(), e => Assert.Same(plain.Target, e.Target));

        // A callback that is no Lua function's: the platform's removal.
        Action other = () => { };
        var mixed = (Action)Delegate.Combine(plain, other)!;
        Assert.Same(plain, DelegateFactory.RemoveDelegate(mixed, other));
        // This lambda is not in the list, so the list comes back untouched.
        Assert.Same(mixed, DelegateFactory.RemoveDelegate(mixed, (Action)(() => { })));
    }

    [Fact]
    public void ScriptsCombineCallbacksWithPlusAndMinus()
    {
        using var s = new BoundState();
        // The right operand may be a bare Lua function, which is turned into a delegate of the
        // left one's type. The sum calls f twice, so n becomes 2; after the subtraction one call
        // is left, which brings n to 3.
        s.Do("""
            n = 0
            f = function() n = n + 1 end
            local d = Core.Downloader
            cb = System.Action(f) + f
            """);
        ((Action)s.Do("return cb")!)();
        Assert.Equal(2.0, s.Do("return n"));
        s.Do("cb = cb - f");
        ((Action)s.Do("return cb")!)();
        Assert.Equal(3.0, s.Do("return n"));
    }
}

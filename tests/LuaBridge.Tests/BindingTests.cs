/*
 * Runs Lua snippets against bound C# types and checks the results and errors from both sides. Each
 * test makes its own TestState; Do runs a chunk, its generic form converts the returned value, and
 * the indexer on L sets a Lua global from C#. Chunks in one state share globals, which is how an
 * object made or set in one step is used in the next. The cases cover overloads, members,
 * inheritance, enums, value types, delegates, destroyed objects and registration order.
 */
using Engine;

namespace LuaBridge.Tests;

public class BindingTests
{
    /// <summary>
    /// The chosen Add returns the names of its parameter types, so the result tells which overload
    /// ran. A whole number picks int and 1.5 picks double.
    /// </summary>
    [Theory]
    [InlineData("return w:Add(1)", "int")]
    [InlineData("return w:Add('x')", "string")]
    [InlineData("return w:Add(1, 2)", "int,int")]
    [InlineData("return w:Add(1.5, 'x')", "double,string")]
    [InlineData("return w:Add(Vector3.New(1, 2, 3))", "vector")]
    public void OverloadsAreChosenByCountThenTypes(string call, string expected)
    {
        using var s = new TestState();
        // Left global on purpose: a local would be gone when the next chunk runs.
        s.Do("w = Test.Widget.New()");
        Assert.Equal(expected, s.Do<string>(call));
    }

    /// <summary>
    /// The read of a missing member is written as a local assignment because Lua does not accept a
    /// bare expression as a statement.
    /// </summary>
    [Theory]
    [InlineData("w:Add()", "invalid arguments to method: Test.Widget.Add")]
    [InlineData("w:Add(true)", "invalid arguments to method: Test.Widget.Add")]
    [InlineData("w:Add(1, 2, 3)", "invalid arguments to method: Test.Widget.Add")]
    [InlineData("Test.Widget.New(1)", "invalid arguments to ctor method: Test.Widget.New")]
    [InlineData("w.Id = 3", "property Id of Test.Widget is read-only")]
    [InlineData("local x = w.Missing", "field or property Missing does not exist on Test.Widget")]
    [InlineData("w.Missing = 1", "field or property Missing does not exist on Test.Widget")]
    [InlineData("w.Changed = function() end", "The event 'Test.Widget.Changed' can only appear on the left hand side of += or -= when used outside of the type 'Test.Widget'")]
    [InlineData("w.mode = 1", "bad argument #2")]
    [InlineData("Test.Widget.Describe(nil)", "attempt to index Describe on a nil value")]
    public void ScriptErrorsCarryTheCallersPosition(string code, string message)
    {
        using var s = new TestState();
        s.Do("w = Test.Widget.New()");
        var e = Assert.Throws<LuaException>(() => s.Do(code));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("[string \"LuaState.DoString\"]:1:", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
    }

    [Fact]
    public void VariablesReadAndWriteThroughAccessors()
    {
        using var s = new TestState();
        var w = new Widget { Name = "a" };
        s.L["w"] = w;
        // Storing 2.9 in the integer count cuts it to 2; rounding would give 3.
        s.Do("w.count = 2.9; w.Name = w.Name .. 'b'; w.mode = Test.Mode.Auto");
        Assert.Equal(2, w.count);
        Assert.Equal("ab", w.Name);
        Assert.Equal(Mode.Auto, w.mode);
        Assert.Equal(7.0, s.Do<double>("return w.Id"));
        Assert.Equal("Widget(ab)", s.Do<string>("return tostring(w)"));
    }

    /// <summary>
    /// The flag is handed to TestState, and the same lookups must hold for both of its values.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MembersNotFoundAreLookedUpOnTheBase(bool baseFirst)
    {
        using var s = new TestState(baseFirst);
        s.Do("w = Test.Widget.New('n')");
        Assert.Equal("from base", s.Do<string>("return w:BaseOnly()"));
        Assert.Equal("widget n", s.Do<string>("return w:Describe()"));
        Assert.Equal(42.0, s.Do<double>("return Test.Widget.BaseStatic"));
        Assert.Equal(42.0, s.Do<double>("return Test.WidgetBase.BaseStatic"));
        // Later reads through an instance come from what the class noted of its base; the rules stay the same.
        Assert.Equal("from base|42|from base|42", s.Do<string>(
            "local r = {} for i = 1, 2 do r[#r + 1] = w:BaseOnly() r[#r + 1] = w.BaseStatic end return table.concat(r, '|')"));
        // Tried twice, after the reads above, so that neither an earlier read nor an earlier
        // refusal makes the inherited property writable.
        for (int i = 0; i < 2; i++)
            Assert.Contains("property BaseStatic of Test.Widget is read-only", Assert.Throws<LuaException>(() => s.Do("w.BaseStatic = 1")).Message);
    }

    [Fact]
    public void StaticVariablesAndSameObjectSameUserdata()
    {
        using var s = new TestState();
        var w = new Widget();
        Widget.Default = w;
        s.L["w"] = w;
        // rawequal skips any equality metamethod, so this proves that both reads give the same
        // userdata and not merely equal ones.
        Assert.True(s.Do<bool>("return Test.Widget.Default == w and rawequal(Test.Widget.Default, w)"));
        // Assigning nil stores null, which also leaves the static field empty for later tests.
        s.Do("Test.Widget.Default = nil");
        Assert.Null(Widget.Default);
    }

    [Fact]
    public void EnumsAreUserdataWithIntToEnum()
    {
        using var s = new TestState();
        Assert.Equal(1.0, s.Do<double>("return Test.Mode.On:ToInt()"));
        Assert.Equal("Auto", s.Do<string>("return tostring(Test.Mode.IntToEnum(2))"));
        Assert.True(s.Do<bool>("return Test.Mode.IntToEnum(2) == Test.Mode.Auto"));
        Assert.Equal("On", s.Do<string>("return Test.Util.Mode(Test.Mode.On)"));
        // A plain number is not accepted where an enum is expected; scripts have to go through
        // IntToEnum.
        Assert.Throws<LuaException>(() => s.Do("return Test.Util.Mode(1)"));
        Assert.Equal(Mode.Auto, s.Do("return Test.Mode.Auto"));
    }

    [Fact]
    public void ValueRecordsAreCopiesWrittenBackAfterAMethod()
    {
        using var s = new TestState();
        // The method changes a copy, so without the write back after each call the second Bump
        // would not build on the first and the value would not reach 2.
        Assert.Equal(2.0, s.Do<double>("local c = Test.Counter.New(); c:Bump(); c:Bump(); return c.value"));
        Assert.False(s.Do<bool>("local a = Test.Counter.New(); local b = Test.Counter.New(); return rawequal(a, b)"));
    }

    [Fact]
    public void EventsTakePlusAndMinusOfFunctions()
    {
        using var s = new TestState();
        var w = new Widget();
        s.L["w"] = w;
        // The same function added twice counts as two handlers, so raising 5 adds up to 10. Each
        // later subtraction takes off one. The function is kept in the global f because removal
        // has to be given the same function.
        s.Do("got = 0; f = function(v) got = got + v end; w.Changed = w.Changed + f; w.Changed = w.Changed + f");
        Assert.Equal(2, w.HandlerCount);
        w.Raise(5);
        Assert.Equal(10.0, s.Do<double>("return got"));
        s.Do("w.Changed = w.Changed - f");
        Assert.Equal(1, w.HandlerCount);
        s.Do("w.Changed = w.Changed - f");
        Assert.Equal(0, w.HandlerCount);
    }

    [Fact]
    public void CallbackVariablesCombineWithPlusAndMinus()
    {
        using var s = new TestState();
        var w = new Widget();
        s.L["w"] = w;
        s.Do("log = {}; a = function(v) log[#log+1] = 'a'..v end; b = function(v) log[#log+1] = 'b'..v end");
        // Unlike an event, a delegate variable also takes a plain assignment. Calling it with 1
        // runs a and then b; after a is subtracted only b sees the 2.
        s.Do("w.OnValue = a; w.OnValue = w.OnValue + b");
        w.OnValue!(1);
        s.Do("w.OnValue = w.OnValue - a");
        w.OnValue!(2);
        Assert.Equal("a1,b1,b2", s.Do<string>("return table.concat(log, ',')"));
        // Two separate reads of the variable must compare equal in Lua.
        Assert.True(s.Do<bool>("return w.OnValue == w.OnValue"));
    }

    [Fact]
    public void TypeOfGivesSystemTypes()
    {
        using var s = new TestState();
        // typeof takes a bound class, an instance or a full type name, and an unknown name gives
        // nil rather than an error.
        Assert.Equal(typeof(Widget), s.Do("return typeof(Test.Widget)"));
        Assert.Equal(typeof(Widget), s.Do("return typeof(Test.Widget.New())"));
        Assert.Equal(typeof(string), s.Do("return typeof('System.String')"));
        Assert.Null(s.Do("return typeof('No.Such.Type')"));
    }

    [Fact]
    public void DestroyedEngineObjectsArriveAsNil()
    {
        using var s = new TestState();
        _ = new EngineLoop(new ManualClock());
        var go = new GameObject("g");
        s.L["keep"] = go;
        EngineObject.DestroyImmediate(go);
        // The moment of the push matters. An object pushed after its destruction becomes nil,
        // while keep was pushed earlier and is still a userdata, so a script has to ask isnull
        // about it.
        s.L["g"] = go;
        Assert.True(s.Do<bool>("return g == nil"));
        Assert.True(s.Do<bool>("return __bridge.isnull(keep)"));
        Assert.Equal("null", s.Do<string>("return tostring(keep)"));
    }

    [Fact]
    public void RegistrationOutOfOrderIsRefused()
    {
        using var L = new LuaState();
        // On a fresh state there is no open class to end, and a class cannot be begun directly
        // either; both calls throw at once.
        Assert.Throws<InvalidOperationException>(() => L.EndClass());
        Assert.Throws<InvalidOperationException>(() => L.BeginClass(typeof(Widget), null));
    }
}

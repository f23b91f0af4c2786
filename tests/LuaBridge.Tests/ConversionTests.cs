/*
 * Exercises value conversion between Lua and C# in both directions. One group stores a Lua
 * expression in a global, reads it back off the stack as a requested C# type, and checks either
 * the result or the error text. Another sends tables, strings and large numbers through the bound
 * Test.Util functions, so the conversion happens inside a real call. The last group passes C#
 * values into Lua functions and looks at what Lua sees or returns. Each test creates its own
 * TestState and disposes it on exit, so globals such as v do not carry over between cases.
 */
using Engine;

namespace LuaBridge.Tests;

public class ConversionTests
{
    /// <summary>
    /// Each row holds a Lua expression, the target type and the expected result. Fractions are cut
    /// toward zero, so 2.7 gives 2 and -2.7 gives -2. Numbers above the target's range stop at its
    /// maximum: 3e9 becomes 2147483647 as an int, and 300 becomes 255 as a byte. A Vector3 may come
    /// from Vector3.New or from a plain table with x, y and z.
    /// </summary>
    public static IEnumerable<object?[]> LuaToManaged() => new[]
    {
        new object?[] { "2.7", typeof(int), 2 },
        new object?[] { "-2.7", typeof(int), -2 },
        new object?[] { "3e9", typeof(int), int.MaxValue },
        new object?[] { "4294967295", typeof(uint), uint.MaxValue },
        new object?[] { "2^53", typeof(long), 9007199254740992L },
        new object?[] { "1.5", typeof(float), 1.5f },
        new object?[] { "'12'", typeof(double), 12.0 },
        new object?[] { "300", typeof(byte), (byte)255 },
        new object?[] { "true", typeof(bool), true },
        new object?[] { "42", typeof(string), "42" },
        new object?[] { "nil", typeof(string), null },
        new object?[] { "'abc'", typeof(byte[]), new byte[] { 97, 98, 99 } },
        new object?[] { "Vector3.New(1, 2, 3)", typeof(Vector3), new Vector3(1, 2, 3) },
        new object?[] { "{x = 1, y = 2, z = 3}", typeof(Vector3), new Vector3(1, 2, 3) },
        new object?[] { "Vector2.New(1, 2)", typeof(Vector2), new Vector2(1, 2) },
        new object?[] { "Vector4.New(1, 2, 3, 4)", typeof(Vector4), new Vector4(1, 2, 3, 4) },
        new object?[] { "Quaternion.New(0, 0, 0, 1)", typeof(Quaternion), Quaternion.identity },
        new object?[] { "Color.New(1, 0.5, 0, 1)", typeof(Color), new Color(1, 0.5f, 0, 1) },
        new object?[] { "Color32.New(255, 128, 0, 255)", typeof(Color32), new Color32(255, 128, 0, 255) },
        new object?[] { "Rect.New(1, 2, 3, 4)", typeof(Rect), new Rect(1, 2, 3, 4) },
        new object?[] { "Bounds.New(Vector3.New(1, 1, 1), Vector3.New(2, 4, 6))", typeof(Bounds), new Bounds(new Vector3(1, 1, 1), new Vector3(2, 4, 6)) },
        new object?[] { "{1, 2, 3}", typeof(int[]), new[] { 1, 2, 3 } },
        new object?[] { "{'a', 'b'}", typeof(List<string>), new List<string> { "a", "b" } },
        new object?[] { "Test.Mode.On", typeof(Mode), Mode.On },
    };

    [Theory]
    [MemberData(nameof(LuaToManaged))]
    public void LuaValuesConvertToParameterTypes(string lua, Type type, object? expected)
    {
        using var s = new TestState();
        s.L.DoString("v = " + lua);
        int top = s.L.LuaGetTop();
        // Reading the global pushes it on top of the stack, which is why the conversion below
        // looks at index -1.
        s.L.LuaGetField(Native.LuaApi.LUA_GLOBALSINDEX, "v");
        object? got = LuaStack.CheckOfType(s.L.L, -1, type);
        // Drops the pushed global so the stack is back at its earlier height before the assertion.
        s.L.LuaSetTop(top);
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// The last argument is only a fragment of the message, matched with Contains. In {1, 'x'} the
    /// table itself is acceptable for int[], and the error comes from its second element. The
    /// Payload row leaves out the start of the message and checks just the kind that was found.
    /// </summary>
    [Theory]
    [InlineData("'x'", typeof(int), "number expected, got string")]
    [InlineData("1", typeof(bool), "boolean expected, got number")]
    [InlineData("nil", typeof(bool), "boolean expected, got nil")]
    [InlineData("1", typeof(Mode), "Test.Mode expected, got number")]
    [InlineData("{}", typeof(Vector3), "Vector3 expected, got table")]
    [InlineData("{1, 'x'}", typeof(int[]), "number expected, got string")]
    [InlineData("Test.Widget.New()", typeof(Payload), "expected, got Test.Widget")]
    public void WrongKindsAreArgumentErrors(string lua, Type type, string message)
    {
        using var s = new TestState();
        s.L.DoString("v = " + lua);
        int top = s.L.LuaGetTop();
        s.L.LuaGetField(Native.LuaApi.LUA_GLOBALSINDEX, "v");
        var e = Assert.Throws<LuaException>(() => LuaStack.CheckOfType(s.L.L, -1, type));
        s.L.LuaSetTop(top);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Sum gives 1 + 2 + 3 = 6 because 3.9 is cut to 3 as an int element. Long adds one to 2^40 =
    /// 1099511627776. The doubled backslash lets Lua, not C#, read the \0 escape, and the length of
    /// 4 proves the zero byte does not end the string.
    /// </summary>
    [Theory]
    [InlineData("return Test.Util.Sum({1, 2, 3.9})", 6.0)]
    [InlineData("return Test.Util.Long(2^40)", 1099511627777.0)]
    [InlineData("return #Test.Util.Bytes('ab\\0c')", 4.0)]
    public void CollectionsAndLargeNumbersThroughCalls(string code, double expected)
    {
        using var s = new TestState();
        Assert.Equal(expected, s.Do<double>(code));
    }

    /// <summary>
    /// Keys and SetSize sort before joining, so the expected text does not depend on Lua's table
    /// order. In the SetSize row the repeated 'x' collapses and the key z counts as a member beside
    /// the array values.
    /// </summary>
    [Theory]
    [InlineData("return Test.Util.Join({'a', 'b', 'c'})", "a,b,c")]
    [InlineData("return Test.Util.Keys({b = 2, a = 'x'})", "a=x,b=2")]
    [InlineData("return Test.Util.SetSize({'x', 'y', 'x', z = true})", "x,y,z")]
    [InlineData("return Test.Util.Bytes('abc')", "cba")]
    public void TablesBecomeListsDictionariesAndSets(string code, string expected)
    {
        using var s = new TestState();
        Assert.Equal(expected, s.Do<string>(code));
    }

    /// <summary>
    /// Each row holds a C# value, the Lua type it should arrive as, and its tostring text. 1L
    /// &lt;&lt; 40 must print in full without an exponent, and the zero byte between 65 and 66 must
    /// survive. Structs such as Vector3 arrive as tables, whereas an enum arrives as userdata.
    /// </summary>
    public static IEnumerable<object?[]> ManagedToLua() => new[]
    {
        new object?[] { 1.5, "number", "1.5" },
        new object?[] { 7, "number", "7" },
        new object?[] { 1L << 40, "number", "1099511627776" },
        new object?[] { true, "boolean", "true" },
        new object?[] { "hé", "string", "hé" },
        new object?[] { new byte[] { 65, 0, 66 }, "string", "A\0B" },
        new object?[] { null, "nil", "nil" },
        new object?[] { new Vector3(1, 2, 3), "table", "(1.00, 2.00, 3.00)" },
        new object?[] { new Color(1, 0, 0, 1), "table", "RGBA(1.000, 0.000, 0.000, 1.000)" },
        new object?[] { new Rect(1, 2, 3, 4), "table", "(x:1.00, y:2.00, width:3.00, height:4.00)" },
        new object?[] { Mode.Auto, "userdata", "Auto" },
    };

    [Theory]
    [MemberData(nameof(ManagedToLua))]
    public void ManagedValuesArriveAsLuaKinds(object? value, string luaType, string text)
    {
        using var s = new TestState();
        using var f = s.Do<LuaFunction>("return function(v) return type(v) .. '|' .. tostring(v) end");
        // The static argument type is object, so the push has to choose the Lua kind from the
        // runtime value.
        Assert.Equal(luaType + "|" + text, f.Invoke<object?, string>(value));
    }

    [Fact]
    public void ValueTablesRoundTripWithTheirMethods()
    {
        using var s = new TestState();
        using var f = s.Do<LuaFunction>("return function(v) return (v + Vector3.up) * 2 end");
        // (1, 2, 3) + (0, 1, 0) = (1, 3, 3), and doubling gives (2, 6, 6).
        Assert.Equal(new Vector3(2, 6, 6), f.Invoke<Vector3, Vector3>(new Vector3(1, 2, 3)));
        using var q = s.Do<LuaFunction>("return function(x, y, z) return Quaternion.Euler(x, y, z) end");
        var expected = Quaternion.Euler(10, 20, 30);
        var got = q.Invoke<double, double, double, Quaternion>(10, 20, 30);
        // A dot product near 1 means both quaternions describe nearly the same rotation, which
        // allows for float rounding that an equality check would reject.
        Assert.True(Quaternion.Dot(expected, got) > 0.99999f);
        using var b = s.Do<LuaFunction>("return function(b) return b.size end");
        Assert.Equal(new Vector3(2, 4, 6), b.Invoke<Bounds, Vector3>(new Bounds(Vector3.zero, new Vector3(2, 4, 6))));
    }
}

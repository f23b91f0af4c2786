/*
 * Checks the native modules that are opened into a Lua state: cjson, lpeg and above all struct.
 * One test opens them by hand in the host's order and then uses them through require. The struct
 * tests call OpenStandardModules instead and cover round trips, exact byte layout, refused formats
 * and strings with a length prefix.
 */
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Tests;

public class ModuleTests
{
    [Fact]
    public void HostOpensModulesAndLeavesAnEmptyStack()
    {
        using var L = new LuaState();
        // The host's order: open functions directly, cjson stored among the loaded modules, then the stack reset.
        L.OpenLibs(LuaModules.luaopen_pb);
        L.OpenLibs(LuaModules.luaopen_struct);
        L.OpenLibs(LuaModules.luaopen_lpeg);
        // Leaves the table of loaded modules on the stack. Each cjson open function then puts its
        // module on top, so the table sits at -2 when SetField stores the module and pops it.
        L.LuaGetField(LUA_REGISTRYINDEX, "_LOADED");
        L.OpenLibs(LuaModules.luaopen_cjson);
        L.LuaSetField(-2, "cjson");
        L.OpenLibs(LuaModules.luaopen_cjson_safe);
        L.LuaSetField(-2, "cjson.safe");
        Assert.True(L.LuaGetTop() > 0);
        // Drops that table and whatever the open functions left behind, so that Start begins on an
        // empty stack.
        L.LuaSetTop(0);
        L.Start();
        Assert.Equal(0, L.LuaGetTop());
        Assert.Equal("{\"a\":[1,2]}", L.DoString<string>("return require('cjson').encode({ a = { 1, 2 } })"));
        // The safe variant returns nil and a message instead of raising; the extra parentheses
        // keep only the nil.
        Assert.Null(L.DoString("return (require('cjson.safe').decode('{bad'))"));
        Assert.Throws<LuaException>(() => L.DoString("return require('cjson').decode('{bad')"));
        // The pattern matches the three letters, and lpeg returns the position after the match,
        // which is 4.
        Assert.Equal(4.0, L.DoString<double>("local lpeg = require 'lpeg' return lpeg.match(lpeg.R('az')^1, 'abc1')"));
        Assert.True(L.DoString<bool>("return require('struct') == struct and require('pb') == pb and bit.band(6, 3) == 2"));
    }

    /// <summary>
    /// The values are Lua source, pasted both into the pack call and into a table of expected
    /// results. The fractions 3.25 and 0.5 are exact in binary, so plain equality holds even for
    /// the float format.
    /// </summary>
    public static IEnumerable<object[]> StructCases() => new[]
    {
        new object[] { "<i", "-5" },
        new object[] { ">I2", "65535" },
        new object[] { "<bBhH", "-1, 255, -300, 60000" },
        new object[] { ">l", "-1099511627776" },
        new object[] { "<L", "1099511627776" },
        new object[] { "<i3", "-70000" },
        new object[] { ">d", "3.25" },
        new object[] { "<f", "0.5" },
        new object[] { "s", "'zero terminated'" },
        new object[] { "c5", "'fixed'" },
        new object[] { "!4 b i", "1, 2" },
        new object[] { "<xBx", "7" },
    };

    [Theory]
    [MemberData(nameof(StructCases))]
    public void StructRoundTrips(string fmt, string values)
    {
        using var s = new TestState();
        s.L.OpenStandardModules();
        // unpack returns the values followed by the next read position, so got is one longer than
        // expect and its last item must be #packed + 1.
        string code = $$"""
            local packed = struct.pack('{{fmt}}', {{values}})
            local expect = { {{values}} }
            local got = { struct.unpack('{{fmt}}', packed) }
            assert(got[#got] == #packed + 1, 'next position')
            for i = 1, #expect do assert(got[i] == expect[i], tostring(got[i]) .. ' ~= ' .. tostring(expect[i])) end
            return #packed
            """;
        double size = s.Do<double>(code);
        // A zero-terminated string has no fixed size, and struct.size raises an error for it.
        if (!fmt.Contains('s')) Assert.Equal(size, s.Do<double>($"return struct.size('{fmt}')"));
    }

    /// <summary>
    /// 258 is 1 * 256 + 2, so the two byte orders give 1, 2 and 2, 1. With '!4' the int starts at a
    /// multiple of four, which puts three padding bytes after the single byte.
    /// </summary>
    [Theory]
    [InlineData("return struct.pack('>I2', 258)", new byte[] { 1, 2 })]
    [InlineData("return struct.pack('<I2', 258)", new byte[] { 2, 1 })]
    [InlineData("return struct.pack('!4 b i', 1, 2)", new byte[] { 1, 0, 0, 0, 2, 0, 0, 0 })]
    [InlineData("return struct.pack('>i2', -2)", new byte[] { 0xFF, 0xFE })]
    public void StructLayoutIsExact(string code, byte[] expected)
    {
        using var s = new TestState();
        s.L.OpenStandardModules();
        Assert.Equal(expected, Bytes(s, code));
    }

    /// <summary>
    /// Runs the code as a function body so that its return value can go into a global, then reads
    /// that string as raw bytes, with no text decoding. The old stack top is put back afterwards.
    /// </summary>
    private static byte[] Bytes(TestState s, string code)
    {
        s.Do("__b = (function() " + code + " end)()");
        int top = s.L.LuaGetTop();
        s.L.LuaGetField(LUA_GLOBALSINDEX, "__b");
        var b = LuaStack.CheckByteBuffer(s.L.L, -1)!;
        s.L.LuaSetTop(top);
        return b;
    }

    [Theory]
    [InlineData("struct.unpack('<i', 'ab')", "data string too short")]
    [InlineData("struct.pack('q', 1)", "invalid format option 'q'")]
    [InlineData("struct.size('s')", "undefined sizes")]
    [InlineData("struct.pack('i9', 1)", "integral size 9")]
    [InlineData("struct.unpack('c0', 'abc')", "needs a previous size")]
    public void StructRejectsBadInput(string code, string message)
    {
        using var s = new TestState();
        s.L.OpenStandardModules();
        Assert.Contains(message, Assert.Throws<LuaException>(() => s.Do(code)).Message);
    }

    [Fact]
    public void StructC0TakesThePreviousNumberAsLength()
    {
        using var s = new TestState();
        s.L.OpenStandardModules();
        // On packing, c0 writes the whole string; on unpacking it takes the preceding number as
        // the length and uses it up, so only the string and the position come back. One length
        // byte and five letters make the next position 7.
        Assert.Equal("hello|7", s.Do<string>("local d = struct.pack('Bc0', 5, 'hello') local str, nxt = struct.unpack('Bc0', d) return str .. '|' .. nxt"));
    }
}

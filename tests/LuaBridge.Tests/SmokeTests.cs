/*
 * Runs Lua chunks in one real LuaState, checking that a number and a bridge vector's text reach
 * C#.
 */
using LuaBridge;

namespace LuaBridge.Tests;

public class SmokeTests
{
    [Fact]
    public void RunsChunk()
    {
        using var L = new LuaState();
        L.Start();
        Assert.Equal(3.0, L.DoString<double>("return 1 + 2"));
        Assert.Equal("(1.00, 2.00, 3.00)", L.DoString<string>("return tostring(Vector3.New(1,2,3))"));
    }
}

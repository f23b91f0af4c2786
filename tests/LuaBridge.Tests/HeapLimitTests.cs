namespace LuaBridge.Tests;

/// <summary>A heap past its limit stops the running Lua code and is reported once; garbage under it is not.</summary>
public class HeapLimitTests
{
    private const long Limit = 64L << 20;

    public static TheoryData<string, string> Runaways() => new()
    {
        // A compiled loop keeping everything: it leaves its trace only at the end of a collection cycle.
        { "kept by a compiled loop", "local t = {} for i = 1, 1e9 do t[i] = { i } end" },
        // Catching the error does not let a script go on.
        { "caught and retried", "keep = {} for r = 1, 1e9 do pcall(function() for i = 1, 1e6 do keep[#keep + 1] = tostring(i) .. r end end) end" },
        // Inside a coroutine resumed from Lua.
        { "in a coroutine", "local co = coroutine.wrap(function() local t = {} for i = 1, 1e9 do t[i] = 'x' .. i end end) co()" },
        // Big strings kept: each one is a single large allocation.
        { "big strings kept", "keep = {} for i = 1, 200 do keep[i] = string.rep('x', 20 * 2^20) .. i end" },
        // One allocation far past the limit, with the heap itself small.
        { "one huge string", "local s = string.rep('x', 1500 * 2^20)" },
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void RunawayGrowthStopsTheScriptAndIsReportedOnce(string name, string chunk)
    {
        using var s = new TestState();
        var seen = new List<(long Limit, long InUse)>();
        s.L.HeapLimit = Limit;
        s.L.HeapLimitExceeded += (l, u) => seen.Add((l, u));
        var e = Assert.Throws<LuaException>(() => s.Do(chunk));
        Assert.Contains("Lua heap limit of 64 MiB exceeded", e.Message);
        var report = Assert.Single(seen);
        Assert.Equal(Limit, report.Limit);
        // The limit is hard: a growth that would pass it was refused.
        Assert.InRange(report.InUse, 0, Limit);
        // Lua runs again afterwards (the quit's callbacks need it), and the report is not repeated.
        Assert.Equal(3, s.Do<int>("return 1 + 2"));
        var again = Assert.Single(seen);
        Assert.True(again == report, $"{name}: the report became {again}, was {report}");
    }

    [Fact]
    public void GarbageAndGrowthUnderTheLimitRunToTheEnd()
    {
        using var s = new TestState();
        int reports = 0;
        s.L.HeapLimit = Limit;
        s.L.HeapLimitExceeded += (_, _) => reports++;
        // Ten limits' worth of short-lived strings, then a table that stays at about half the limit.
        Assert.Equal(200000, s.Do<int>("""
            for i = 1, 2e6 do local x = string.rep("y", 300) .. i end
            keep = {} for i = 1, 200000 do keep[i] = { i, i } end
            return #keep
            """));
        s.L.CheckHeap();
        Assert.Equal(0, reports);
    }
}

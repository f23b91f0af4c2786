/*
 * Covers two small value holders. AtomicInteger goes back to its start value instead of passing
 * the int limits, and ListenerValue calls its listeners with the new and the previous value. The
 * counter test compares both the returned number and the one left behind.
 */
using Core;

namespace Framework.Tests.Pools;

public class CountersAndValuesTests
{
    [Theory]
    [InlineData(int.MaxValue, "IncrementAndGet", 5, 5)]
    [InlineData(int.MaxValue, "GetAndIncrement", int.MaxValue, 5)]
    [InlineData(int.MinValue, "DecrementAndGet", 5, 5)]
    [InlineData(int.MinValue, "GetAndDecrement", int.MinValue, 5)]
    [InlineData(7, "IncrementAndGet", 8, 8)]
    [InlineData(7, "GetAndDecrement", 7, 6)]
    public void CounterWrapsToItsStartValue(int start, string step, int returned, int after)
    {
        // From int.MaxValue, IncrementAndGet returns 5, while GetAndIncrement returns int.MaxValue
        // and leaves 5. The field is found by its name, so renaming it breaks this test.
        var counter = new AtomicInteger(5);
        // Walk from the start value 5 to the wanted one without 2^31 steps.
        typeof(AtomicInteger).GetField("value", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(counter, start);
        int r = step switch
        {
            "IncrementAndGet" => counter.IncrementAndGet(),
            "GetAndIncrement" => counter.GetAndIncrement(),
            "DecrementAndGet" => counter.DecrementAndGet(),
            _ => counter.GetAndDecrement(),
        };
        Assert.Equal(returned, r);
        Assert.Equal(after, counter.Get());
    }

    [Fact]
    public void ListenerValueReportsOnlyChanges()
    {
        var v = new ListenerValue<string?>();
        var seen = new List<(string?, string?)>();
        v.OnValueChanged += (cur, prev) => seen.Add((cur, prev));
        // Null equals the initial value, so nothing is reported; the second "a" is skipped
        // likewise.
        v.Value = null;
        v.Value = "a";
        v.Value = "a";
        v.Value = "b";
        Assert.Equal(new[] { ((string?)"a", (string?)null), ("b", "a") }, seen);
        v.Clear();
        Assert.Null(v.Value);
        // Clear also dropped the listener, so this change adds no third entry.
        v.Value = "c";
        Assert.Equal(2, seen.Count);
    }
}

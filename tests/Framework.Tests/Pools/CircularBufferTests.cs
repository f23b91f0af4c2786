/*
 * Checks a fixed-size ring: Push adds at the back, Pop takes from the back and Shift takes from
 * the front. Tests set up a buffer, often through Filled, then compare its order by text, array or
 * index, where index 0 is the oldest item still kept. Others pin the error texts and the rule that
 * an enumerator fails once its buffer has been changed.
 */
using Core;

namespace Framework.Tests.Pools;

public class CircularBufferTests
{
    /// <summary>
    /// More items than the capacity may be given; the oldest fall out, so a test can start from a
    /// wrapped buffer.
    /// </summary>
    private static CircularBuffer<int> Filled(int capacity, params int[] items)
    {
        var b = new CircularBuffer<int>(capacity);
        foreach (var i in items) b.Push(i);
        return b;
    }

    [Fact]
    public void FullBufferOverwritesTheOldest()
    {
        var b = Filled(3, 1, 2, 3, 4);
        Assert.Equal("[2,3,4]", b.ToString());
        Assert.True(b.IsFull);
        Assert.Equal(2, b[0]);
        Assert.Equal(4, b[2]);
        Assert.Equal(4, b.Pop());
        // Pop took the newest item, 4, and Shift takes the oldest, 2, which leaves 3 alone.
        Assert.Equal(2, b.Shift());
        Assert.Equal("[3]", b.ToString());
        Assert.Equal(1, b.Count);
    }

    [Fact]
    public void IndexesFollowTheWrappedHead()
    {
        // Six pushes into four places leave 3, 4, 5, 6. Shift drops 3 and Push(7) takes the freed
        // place, giving 4, 5, 6, 7.
        var b = Filled(4, 1, 2, 3, 4, 5, 6);
        b.Shift();
        b.Push(7);
        Assert.Equal(new[] { 4, 5, 6, 7 }, b.ToArray());
        Assert.Equal(2, b.IndexOf(6));
        Assert.Equal(-1, b.IndexOf(3));
        b[3] = 9;
        Assert.Equal(new[] { 4, 5, 6, 9 }, b.ToArray());
        b.Clear();
        Assert.Equal("[]", b.ToString());
        b.Push(1);
        Assert.Equal(1, b[0]);
    }

    [Fact]
    public void EmptyAndOutOfRangeRaiseTheirErrors()
    {
        var b = new CircularBuffer<string>(2);
        // This message is compared whole. The range messages further down are compared by their
        // start, because .NET appends the parameter name to them.
        Assert.Equal("InvalidOperation_EmptyQueue", Assert.Throws<InvalidOperationException>(() => b.Pop()).Message);
        Assert.Equal("InvalidOperation_EmptyQueue", Assert.Throws<InvalidOperationException>(() => b.Shift()).Message);
        b.Push("a");
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => b[1]);
        Assert.Equal("index", e.ParamName);
        Assert.StartsWith("Index was out of range. Must be non-negative and less than the size of the collection.", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => b[-1] = "x");
        var c = Assert.Throws<ArgumentOutOfRangeException>(() => new CircularBuffer<int>(0));
        Assert.Equal("capacity", c.ParamName);
        Assert.StartsWith("Non-negative number required.", c.Message);
    }

    [Fact]
    public void MissingItemsMatchMissingItems()
    {
        var b = new CircularBuffer<string?>(3);
        b.Push("a");
        b.Push(null);
        // A stored null counts as an item and is found at its own index.
        Assert.Equal(1, b.IndexOf(null));
        Assert.True(b.Contains("a"));
        Assert.False(b.Contains("b"));
    }

    public static TheoryData<string, Action<CircularBuffer<int>>> Modifications => new()
    {
        { "push", b => b.Push(9) },
        { "pop", b => b.Pop() },
        { "shift", b => b.Shift() },
        { "clear", b => b.Clear() },
        { "indexer write", b => b[0] = 5 },
    };

    [Theory]
    [MemberData(nameof(Modifications))]
    public void ModifyingDuringEnumerationFailsTheNextStep(string _, Action<CircularBuffer<int>> modify)
    {
        // Two items in three places let each modification succeed: push has room, and pop, shift
        // and index 0 have an item.
        var b = Filled(3, 1, 2);
        var en = b.GetEnumerator();
        Assert.True(en.MoveNext());
        modify(b);
        var e = Assert.Throws<InvalidOperationException>(() => en.MoveNext());
        Assert.Equal("Collection was modified; enumeration operation may not execute.", e.Message);
    }

    [Fact]
    public void EnumerationEndsAndStaysEnded()
    {
        var b = Filled(2, 1);
        var en = b.GetEnumerator();
        Assert.True(en.MoveNext());
        Assert.False(en.MoveNext());
        Assert.False(en.MoveNext());
        // Only Reset makes the enumerator usable again after its end.
        en.Reset();
        Assert.True(en.MoveNext());
        Assert.Equal(1, en.Current);
    }
}

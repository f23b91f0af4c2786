/*
 * Tests a pool of plain objects queued by their type. Push clears an object and keeps it, or
 * disposes it when the queue is full; Pop returns the oldest one or creates a new one. Record
 * counts the Clear calls and notes disposal, so tests can see what the pool did to each object.
 */
using Core;

namespace Framework.Tests.Pools;

public class ReferencePoolTests
{
    private sealed class Record : IClearable, IDisposable
    {
        public int Cleared;
        public bool Disposed;
        public void Clear() => Cleared++;
        public void Dispose() => Disposed = true;
    }

    private sealed class Plain : IClearable
    {
        public void Clear() { }
    }

    [Fact]
    public void GlobalKeepsSixtyFourAndDisposesTheRest()
    {
        // Global is shared by the whole process, so the Record queue is emptied before the test
        // and again in the finally block.
        var pool = ReferencePool.Global;
        pool.RemoveAll<Record>();
        try
        {
            var records = Enumerable.Range(0, 65).Select(_ => new Record()).ToList();
            foreach (var r in records) pool.Push(r);
            Assert.Equal(64, pool.GetPoolCount<Record>());
            Assert.True(records[64].Disposed);
            // The 65th record is cleared too, although it is then disposed instead of kept.
            Assert.All(records, r => Assert.Equal(1, r.Cleared));
            Assert.DoesNotContain(records.Take(64), r => r.Disposed);
            Assert.Same(records[0], pool.Pop<Record>());
        }
        finally
        {
            pool.RemoveAll<Record>();
        }
    }

    [Fact]
    public void UnlimitedPoolKeepsAnyNumberAndHandsOutOldestFirst()
    {
        var pool = new ReferencePool();
        var records = Enumerable.Range(0, 100).Select(_ => new Record()).ToList();
        foreach (var r in records) pool.Push(r);
        Assert.Equal(100, pool.GetPoolCount(typeof(Record)));
        Assert.Same(records[0], pool.Pop(typeof(Record)));
        Assert.Same(records[1], pool.Pop<Record>());
        // Nothing of this type is queued, so the Pop below has to create the object.
        Assert.Equal(0, pool.GetPoolCount<Plain>());
        Assert.IsType<Plain>(pool.Pop<Plain>());
    }

    [Fact]
    public void AddIsCappedAndRemovalDisposes()
    {
        var pool = new ReferencePool(3);
        pool.Push(new Record());
        // Add counts the record already queued: one plus ten stops at three.
        pool.Add<Record>(10);
        Assert.Equal(3, pool.GetPoolCount<Record>());
        var first = pool.Pop<Record>();
        // Three queued, one popped and one removed leave one. That one is popped and pushed back,
        // so ClearAll disposes it, while first is still with the caller and stays undisposed.
        pool.Remove<Record>(1);
        Assert.Equal(1, pool.GetPoolCount<Record>());
        var last = pool.Pop<Record>();
        pool.Push(last);
        pool.ClearAll();
        Assert.True(last.Disposed);
        Assert.False(first.Disposed);
        Assert.Equal(0, pool.GetPoolCount<Record>());
    }
}

using System.Runtime.CompilerServices;

namespace LuaBridge;

/// <summary>
/// The managed objects that Lua userdata stand for, by index. A slot holds its object strongly only
/// while the userdata lives; the userdata's __gc frees the slot, so .NET can collect an object once
/// Lua has dropped it.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] items = new object?[256];
    private int[] free = new int[64];
    private int freeCount;
    private int next = 1; // index 0 is never used, so a zeroed userdata is never mistaken for an object
    private readonly Dictionary<object, int> identity = new(IdentityComparer.Instance);

    public int Count { get; private set; }

    public object? this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (uint)index < (uint)items.Length ? items[index] : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetIndex(object o, out int index) => identity.TryGetValue(o, out index);

    /// <summary>A slot for an object with identity: later pushes of the same object find it.</summary>
    public int Add(object o)
    {
        int index = Take();
        items[index] = o;
        identity[o] = index;
        return index;
    }

    /// <summary>A slot for a boxed value record: each push is a copy, so no identity entry.</summary>
    public int AddValue(object o)
    {
        int index = Take();
        items[index] = o;
        return index;
    }

    /// <summary>Replaces a value record after a call changed it.</summary>
    public void Replace(int index, object o)
    {
        if ((uint)index < (uint)items.Length && items[index] is not null) items[index] = o;
    }

    public void Remove(int index)
    {
        if ((uint)index >= (uint)items.Length) return;
        object? o = items[index];
        if (o is null) return;
        items[index] = null;
        Count--;
        // A newer userdata may already stand for the same object (the cache lost the old one first).
        if (identity.TryGetValue(o, out int current) && current == index) identity.Remove(o);
        if (freeCount == free.Length) Array.Resize(ref free, free.Length * 2);
        free[freeCount++] = index;
    }

    public void Clear()
    {
        Array.Clear(items);
        identity.Clear();
        freeCount = 0;
        next = 1;
        Count = 0;
    }

    private int Take()
    {
        Count++;
        if (freeCount > 0) return free[--freeCount];
        if (next == items.Length) Array.Resize(ref items, items.Length * 2);
        return next++;
    }

    /// <summary>Reference identity, except that equal enum values share one userdata.</summary>
    private sealed class IdentityComparer : IEqualityComparer<object>
    {
        public static readonly IdentityComparer Instance = new();

        public new bool Equals(object? a, object? b)
        {
            if (ReferenceEquals(a, b)) return true;
            return a is Enum && b is not null && a.GetType() == b.GetType() && a.Equals(b);
        }

        public int GetHashCode(object o) => o is Enum ? o.GetHashCode() : RuntimeHelpers.GetHashCode(o);
    }
}

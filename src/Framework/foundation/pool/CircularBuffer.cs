using System.Collections;
using System.Text;

namespace Core;

/// <summary>Fixed-capacity ring buffer: pushing onto a full buffer overwrites the oldest item. Never locks itself.</summary>
public class CircularBuffer<T> : IEnumerable<T>
{
    private readonly int capacity;
    private readonly T[] array;
    private int head;
    private int tail;
    private int size;
    private int version;
    private object? syncRoot;

    public CircularBuffer(int capacity)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity), "Non-negative number required.");
        this.capacity = capacity;
        array = new T[capacity];
    }

    public int Capacity => capacity;

    public int Count => size;

    public bool IsFull => size == capacity;

    public object SyncRoot
    {
        get
        {
            if (syncRoot is null) Interlocked.CompareExchange(ref syncRoot, new object(), null);
            return syncRoot;
        }
    }

    /// <summary>Logical index: 0 is the oldest item, Count - 1 the newest.</summary>
    public T this[int index]
    {
        get
        {
            CheckIndex(index);
            return array[(head + index) % capacity];
        }
        set
        {
            CheckIndex(index);
            array[(head + index) % capacity] = value;
            version++;
        }
    }

    public void Push(T item)
    {
        array[tail] = item;
        tail = (tail + 1) % capacity;
        if (size == capacity) head = (head + 1) % capacity;
        else size++;
        version++;
    }

    /// <summary>Takes the newest item.</summary>
    public T Pop()
    {
        if (size == 0) throw new InvalidOperationException("InvalidOperation_EmptyQueue");
        tail = (tail - 1 + capacity) % capacity;
        T item = array[tail];
        array[tail] = default!;
        size--;
        version++;
        return item;
    }

    /// <summary>Takes the oldest item.</summary>
    public T Shift()
    {
        if (size == 0) throw new InvalidOperationException("InvalidOperation_EmptyQueue");
        T item = array[head];
        array[head] = default!;
        head = (head + 1) % capacity;
        size--;
        version++;
        return item;
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item)
    {
        var cmp = EqualityComparer<T>.Default;
        for (int i = 0; i < size; i++)
        {
            if (cmp.Equals(array[(head + i) % capacity], item)) return i;
        }
        return -1;
    }

    public void Clear()
    {
        for (int i = 0; i < size; i++) array[(head + i) % capacity] = default!;
        head = tail = size = 0;
        version++;
    }

    public override string ToString()
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < size; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(array[(head + i) % capacity]);
        }
        return sb.Append(']').ToString();
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void CheckIndex(int index)
    {
        if (index < 0 || index >= size)
            throw new ArgumentOutOfRangeException(nameof(index), "Index was out of range. Must be non-negative and less than the size of the collection.");
    }

    public struct Enumerator : IEnumerator<T>
    {
        private readonly CircularBuffer<T> buffer;
        private readonly int version;
        private int index;
        private T current;

        internal Enumerator(CircularBuffer<T> buffer)
        {
            this.buffer = buffer;
            version = buffer.version;
            index = 0;
            current = default!;
        }

        public readonly T Current => current;

        readonly object? IEnumerator.Current => current;

        public bool MoveNext()
        {
            CheckVersion();
            if (index < buffer.size)
            {
                current = buffer.array[(buffer.head + index) % buffer.capacity];
                index++;
                return true;
            }
            index = buffer.size + 1;
            current = default!;
            return false;
        }

        public void Reset()
        {
            CheckVersion();
            index = 0;
            current = default!;
        }

        public readonly void Dispose() { }

        private readonly void CheckVersion()
        {
            if (version != buffer.version)
                throw new InvalidOperationException("Collection was modified; enumeration operation may not execute.");
        }
    }
}

namespace Core;

/// <summary>
/// Wrapping counter for ids and versions: past int.MaxValue (or int.MinValue going down) it restarts at its
/// start value. Plain reads and writes; one thread only.
/// </summary>
public class AtomicInteger
{
    private readonly int defValue;
    private int value;

    public AtomicInteger() : this(0) { }

    public AtomicInteger(int defValue)
    {
        this.defValue = defValue;
        value = defValue;
    }

    public int Get() => value;

    public int GetAndIncrement()
    {
        int old = value;
        value = old == int.MaxValue ? defValue : old + 1;
        return old;
    }

    public int IncrementAndGet()
    {
        GetAndIncrement();
        return value;
    }

    public int GetAndDecrement()
    {
        int old = value;
        value = old == int.MinValue ? defValue : old - 1;
        return old;
    }

    public int DecrementAndGet()
    {
        GetAndDecrement();
        return value;
    }
}

namespace Core;

/// <summary>A value that reports each change as (current, previous).</summary>
public class ListenerValue<T> : IClearable
{
    private Action<T, T>? onValueChanged;
    private T currValue = default!;
    private T prevValue = default!;

    /// <summary>Subscribing is safe from any thread (the subscriber list is replaced atomically).</summary>
    public event Action<T, T>? OnValueChanged
    {
        add
        {
            Action<T, T>? seen, next;
            do
            {
                seen = onValueChanged;
                next = (Action<T, T>?)Delegate.Combine(seen, value);
            } while (!ReferenceEquals(Interlocked.CompareExchange(ref onValueChanged, next, seen), seen));
        }
        remove
        {
            Action<T, T>? seen, next;
            do
            {
                seen = onValueChanged;
                next = (Action<T, T>?)Delegate.Remove(seen, value);
            } while (!ReferenceEquals(Interlocked.CompareExchange(ref onValueChanged, next, seen), seen));
        }
    }

    public T Value
    {
        get => currValue;
        set
        {
            if (EqualityComparer<T>.Default.Equals(currValue, value)) return;
            prevValue = currValue;
            currValue = value;
            onValueChanged?.Invoke(currValue, prevValue);
        }
    }

    /// <summary>The value before the last change.</summary>
    public T PrevValue => prevValue;

    public void Clear()
    {
        onValueChanged = null;
        currValue = default!;
        prevValue = default!;
    }
}

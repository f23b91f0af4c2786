/*
 * Keeps one multicast delegate per event id, while subclasses put typed methods over Add, Remove
 * and TryGet. An id may stay in the map with a null value after its last callback is removed, and
 * Add and TryGet treat that as having no listener. Delegates are immutable, so a listener that
 * adds or removes callbacks during a dispatch affects only later dispatches.
 */
using Engine;

namespace Core.Event;

/// <summary>Callbacks by 32-bit event id, called in the order they were added. Main thread only.</summary>
public abstract class EventBaseDispatcher<T> where T : Delegate
{
    protected readonly Dictionary<int, T?> delegateMap = new();

    public virtual void ClearListener(int id) => delegateMap.Remove(id);

    /// <summary>Removes every callback bound to this very object (null: plain functions without a target) under every id.</summary>
    public virtual void ClearListener(object? caller)
    {
        // Changes are gathered here and applied after the loop, so the map is not written while it
        // is enumerated.
        List<(int Id, T? Remainder)>? changes = null;
        foreach (var (id, stored) in delegateMap)
        {
            if (stored is null) continue;
            Delegate? rest = stored;
            bool matched = false;
            foreach (var entry in stored.GetInvocationList())
            {
                if (!ReferenceEquals(entry.Target, caller)) continue;
                matched = true;
                // Yields null once no entry is left. With a.X, b.Y and a.Z stored and a as caller,
                // rest ends as b.Y alone.
                rest = Delegate.Remove(rest, entry);
            }
            if (matched) (changes ??= new()).Add((id, (T?)rest));
        }
        if (changes is null) return;
        foreach (var (id, rest) in changes)
        {
            if (rest is null) delegateMap.Remove(id);
            else delegateMap[id] = rest;
        }
    }

    public virtual void ClearAll() => delegateMap.Clear();

    protected void Add(int id, Delegate? callback)
    {
        if (callback is null) return;
        if (!delegateMap.TryGetValue(id, out var stored) || stored is null)
        {
            delegateMap[id] = (T)(object)callback;
            return;
        }
        // In the editor a repeated callback throws; elsewhere it is stored again and runs twice
        // per dispatch.
        if (EngineUtil.isEditor)
        {
            CheckSignature(id, stored, callback);
            foreach (var entry in stored.GetInvocationList())
            {
                if (entry.Equals(callback))
                    throw new EventException(string.Format(
                        "This Method Already Exist,Id:{0},Name:{1},Target:{2}", id, callback.Method.Name, callback.Target));
            }
        }
        delegateMap[id] = (T)(object)Delegate.Combine(stored, callback)!;
    }

    protected void Remove(int id, Delegate? callback)
    {
        if (!delegateMap.TryGetValue(id, out var stored)) return;
        if (EngineUtil.isEditor && stored is not null && callback is not null) CheckSignature(id, stored, callback);
        // Takes out the last equal entry only, and leaves the delegate as it is when none is
        // equal.
        delegateMap[id] = (T?)(object?)Delegate.Remove(stored, callback);
    }

    protected bool TryGet(int id, out Delegate? stored)
    {
        stored = delegateMap.TryGetValue(id, out var d) ? d : null;
        return stored is not null;
    }

    private static void CheckSignature(int id, Delegate stored, Delegate callback)
    {
        // Compares the exact runtime types, so an Action of int and an Action of string cannot
        // share an id here.
        if (stored.GetType() != callback.GetType())
            throw new EventException(string.Format(
                "This Method Parameter Signature Error ,Id:{0},{1}->{2}", id, stored.GetType(), callback.GetType()));
    }
}

public class EventException : Exception
{
    public EventException(string message) : base(message) { }
}

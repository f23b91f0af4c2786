/*
 * Offers two typed fronts over the shared id-to-delegate map: one for plain actions, one for
 * EventHandler callbacks. Adding and removing pass straight to the base class, which holds the
 * checks; dispatching fetches the stored delegate, casts it to the shape implied by the arguments
 * and calls it. An id without listeners is skipped silently. Listeners run synchronously on the
 * caller's stack, so an exception from one reaches the dispatcher's caller and the remaining
 * listeners do not run.
 */
namespace Core.Event;

public interface IEventDispatcher
{
    void AddListener(int id, Action callback);
    void AddListener<T1>(int id, Action<T1> callback);
    void AddListener<T1, T2>(int id, Action<T1, T2> callback);
    void AddListener<T1, T2, T3>(int id, Action<T1, T2, T3> callback);
    void AddListener<T1, T2, T3, T4>(int id, Action<T1, T2, T3, T4> callback);
    void RemoveListener(int id, Action callback);
    void RemoveListener<T1>(int id, Action<T1> callback);
    void RemoveListener<T1, T2>(int id, Action<T1, T2> callback);
    void RemoveListener<T1, T2, T3>(int id, Action<T1, T2, T3> callback);
    void RemoveListener<T1, T2, T3, T4>(int id, Action<T1, T2, T3, T4> callback);
    void DispatchListener(int id);
    void DispatchListener<T1>(int id, T1 args1);
    void DispatchListener<T1, T2>(int id, T1 args1, T2 args2);
    void DispatchListener<T1, T2, T3>(int id, T1 args1, T2 args2, T3 args3);
    void DispatchListener<T1, T2, T3, T4>(int id, T1 args1, T2 args2, T3 args3, T4 args4);
    void ClearListener(int id);
    /// <summary>
    /// Overload choice follows the static type: an int clears one event id, while an int held as
    /// object is compared as a callback target.
    /// </summary>
    void ClearListener(object? caller);
    void ClearAll();
}

/// <summary>
/// Plain callbacks of zero to four arguments. A dispatch must match the stored callbacks' shape exactly,
/// else it fails with an invalid cast before any listener runs.
/// </summary>
public class EventDispatcher : EventBaseDispatcher<Delegate>, IEventDispatcher
{
    /// <summary>
    /// The first callback added sets the shape of its id; later ones must have the same delegate
    /// type.
    /// </summary>
    public virtual void AddListener(int id, Action callback) => Add(id, callback);
    public virtual void AddListener<T1>(int id, Action<T1> callback) => Add(id, callback);
    public virtual void AddListener<T1, T2>(int id, Action<T1, T2> callback) => Add(id, callback);
    public virtual void AddListener<T1, T2, T3>(int id, Action<T1, T2, T3> callback) => Add(id, callback);
    public virtual void AddListener<T1, T2, T3, T4>(int id, Action<T1, T2, T3, T4> callback) => Add(id, callback);

    /// <summary>
    /// Matching is by method and target, so the same method of the same object is found, but a
    /// lambda should be kept in a variable to be removed later.
    /// </summary>
    public virtual void RemoveListener(int id, Action callback) => Remove(id, callback);
    public virtual void RemoveListener<T1>(int id, Action<T1> callback) => Remove(id, callback);
    public virtual void RemoveListener<T1, T2>(int id, Action<T1, T2> callback) => Remove(id, callback);
    public virtual void RemoveListener<T1, T2, T3>(int id, Action<T1, T2, T3> callback) => Remove(id, callback);
    public virtual void RemoveListener<T1, T2, T3, T4>(int id, Action<T1, T2, T3, T4> callback) => Remove(id, callback);

    public virtual void DispatchListener(int id)
    {
        // The cast fails if the id holds callbacks that take arguments.
        if (TryGet(id, out var d)) ((Action)d!)();
    }

    /// <summary>
    /// T1 is usually inferred from the argument's compile-time type: dispatching the literal 5
    /// looks for an Action of int, and listeners stored as an Action of long fail the cast although
    /// int converts to long. Name the type argument when the two differ.
    /// </summary>
    public virtual void DispatchListener<T1>(int id, T1 args1)
    {
        if (TryGet(id, out var d)) ((Action<T1>)d!)(args1);
    }

    public virtual void DispatchListener<T1, T2>(int id, T1 args1, T2 args2)
    {
        if (TryGet(id, out var d)) ((Action<T1, T2>)d!)(args1, args2);
    }

    public virtual void DispatchListener<T1, T2, T3>(int id, T1 args1, T2 args2, T3 args3)
    {
        if (TryGet(id, out var d)) ((Action<T1, T2, T3>)d!)(args1, args2, args3);
    }

    public virtual void DispatchListener<T1, T2, T3, T4>(int id, T1 args1, T2 args2, T3 args3, T4 args4)
    {
        if (TryGet(id, out var d)) ((Action<T1, T2, T3, T4>)d!)(args1, args2, args3, args4);
    }
}

/// <summary>
/// Every id has the same callback shape here, so a dispatch cannot mismatch the stored delegate as
/// it can with plain actions.
/// </summary>
public interface IEventArgsDispatcher
{
    void AddListener(int id, EventHandler callback);
    void RemoveListener(int id, EventHandler callback);
    void DispatchListener(int id, object? sender, EventArgs args);
    void ClearListener(int id);
    void ClearListener(object? caller);
    void ClearAll();
}

/// <summary>Callbacks of the (sender, event arguments) shape.</summary>
public class EventArgsDispatcher : EventBaseDispatcher<EventHandler>, IEventArgsDispatcher
{
    public virtual void AddListener(int id, EventHandler callback) => Add(id, callback);

    public virtual void RemoveListener(int id, EventHandler callback) => Remove(id, callback);

    /// <summary>
    /// Listeners get the same args object in turn, so a change one makes to it is seen by the next.
    /// </summary>
    public virtual void DispatchListener(int id, object? sender, EventArgs args)
    {
        // TryGet hands out the base Delegate type, hence the cast; the map itself holds only
        // EventHandler values.
        if (TryGet(id, out var d)) ((EventHandler)d!)(sender, args);
    }
}

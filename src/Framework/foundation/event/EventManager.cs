/*
 * Gives the process two event buses keyed by an int id, one for plain delegates with zero to four
 * arguments and one for standard EventHandler callbacks. Each manager forwards every call
 * unchanged to a dispatcher that it creates in OnInitial, so registration, lookup and clearing
 * rules belong to the dispatcher. The managers hold separate dispatcher instances: a listener has
 * to be added through the same manager that dispatches its id.
 */
namespace Core.Event;

/// <summary>The process-wide plain-callback bus.</summary>
public class EventManager : Singleton<EventManager>
{
    /// <summary>
    /// Stays null until OnInitial runs, despite the null! initialiser; a forwarding call before
    /// that throws NullReferenceException.
    /// </summary>
    private IEventDispatcher dispatcher = null!;

    /// <summary>
    /// Running this again would swap in a new dispatcher and leave listeners registered on the
    /// previous one behind.
    /// </summary>
    protected override void OnInitial() => dispatcher = new EventDispatcher();

    public void AddListener(int id, Action callback) => dispatcher.AddListener(id, callback);
    public void AddListener<T1>(int id, Action<T1> callback) => dispatcher.AddListener(id, callback);
    public void AddListener<T1, T2>(int id, Action<T1, T2> callback) => dispatcher.AddListener(id, callback);
    public void AddListener<T1, T2, T3>(int id, Action<T1, T2, T3> callback) => dispatcher.AddListener(id, callback);
    public void AddListener<T1, T2, T3, T4>(int id, Action<T1, T2, T3, T4> callback) => dispatcher.AddListener(id, callback);
    public void RemoveListener(int id, Action callback) => dispatcher.RemoveListener(id, callback);
    public void RemoveListener<T1>(int id, Action<T1> callback) => dispatcher.RemoveListener(id, callback);
    public void RemoveListener<T1, T2>(int id, Action<T1, T2> callback) => dispatcher.RemoveListener(id, callback);
    public void RemoveListener<T1, T2, T3>(int id, Action<T1, T2, T3> callback) => dispatcher.RemoveListener(id, callback);
    public void RemoveListener<T1, T2, T3, T4>(int id, Action<T1, T2, T3, T4> callback) => dispatcher.RemoveListener(id, callback);
    public void DispatchListener(int id) => dispatcher.DispatchListener(id);
    /// <summary>
    /// T1 is inferred from the argument's compile-time type: DispatchListener(5, 1) forwards an
    /// int, DispatchListener(5, 1L) a long.
    /// </summary>
    public void DispatchListener<T1>(int id, T1 args1) => dispatcher.DispatchListener(id, args1);
    public void DispatchListener<T1, T2>(int id, T1 args1, T2 args2) => dispatcher.DispatchListener(id, args1, args2);
    public void DispatchListener<T1, T2, T3>(int id, T1 args1, T2 args2, T3 args3) => dispatcher.DispatchListener(id, args1, args2, args3);
    public void DispatchListener<T1, T2, T3, T4>(int id, T1 args1, T2 args2, T3 args3, T4 args4) => dispatcher.DispatchListener(id, args1, args2, args3, args4);
    public void ClearListener(int id) => dispatcher.ClearListener(id);
    /// <summary>
    /// Overload resolution picks this for anything that doesn't convert implicitly to int, so an
    /// enum id needs a cast to int to reach the overload above.
    /// </summary>
    public void ClearListener(object? caller) => dispatcher.ClearListener(caller);
    public void ClearAll() => dispatcher.ClearAll();
}

/// <summary>The process-wide (sender, event arguments) bus.</summary>
public class EventArgsManager : Singleton<EventArgsManager>
{
    private IEventArgsDispatcher dispatcher = null!;

    protected override void OnInitial() => dispatcher = new EventArgsDispatcher();

    public void AddListener(int id, EventHandler callback) => dispatcher.AddListener(id, callback);
    public void RemoveListener(int id, EventHandler callback) => dispatcher.RemoveListener(id, callback);
    /// <summary>
    /// EventHandler fixes the signature, so one overload suffices and extra data travels in an
    /// EventArgs subclass.
    /// </summary>
    public void DispatchListener(int id, object? sender, EventArgs args) => dispatcher.DispatchListener(id, sender, args);
    public void ClearListener(int id) => dispatcher.ClearListener(id);
    public void ClearListener(object? caller) => dispatcher.ClearListener(caller);
    public void ClearAll() => dispatcher.ClearAll();
}

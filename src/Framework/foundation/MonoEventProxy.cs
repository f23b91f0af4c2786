/*
 * Relays three engine callbacks to multicast delegates that plain objects join through the events.
 * The component is created on the first use of Instance when none is alive, and its disposal
 * clears the subscriptions, so listeners must subscribe again on a later instance.
 */
using Engine;

namespace Core;

/// <summary>Turns the engine's frame, late-frame and quit callbacks into events for plain objects.</summary>
public sealed class MonoEventProxy : MonoSingleton<MonoEventProxy>
{
    private Action<float>? updateEvent;
    private Action? lateUpdateEvent;
    private Action? applicationQuitEvent;

    public event Action<float> UpdateEvent
    {
        add => updateEvent += value;
        remove => updateEvent -= value;
    }

    public event Action LateUpdateEvent
    {
        add => lateUpdateEvent += value;
        remove => lateUpdateEvent -= value;
    }

    public event Action ApplicationQuitEvent
    {
        add => applicationQuitEvent += value;
        remove => applicationQuitEvent -= value;
    }

    internal int LateUpdateSubscriberCount => lateUpdateEvent?.GetInvocationList().Length ?? 0;

    protected override void OnInitial()
    {
        base.OnInitial();
        gameObject.hideFlags = HideFlags.HideInHierarchy;
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        updateEvent = null;
        lateUpdateEvent = null;
        applicationQuitEvent = null;
    }

    protected override void Update() => updateEvent?.Invoke(Time.deltaTime);

    /// <summary>
    /// Listeners run in subscription order, and an exception from one keeps those after it from
    /// running in that call.
    /// </summary>
    protected override void LateUpdate() => lateUpdateEvent?.Invoke();

    protected override void OnApplicationQuit() => applicationQuitEvent?.Invoke();
}

/*
 * Queues callbacks as small task objects and runs them in queue order from the engine's late-frame
 * event. Call only enqueues; SetupTicker subscribes Tick to MonoEventProxy, and Tick drains the
 * queue. Tasks queued before that subscription simply wait for the first Tick.
 */
using System.Collections.Concurrent;
using Engine;

namespace Core;

/// <summary>The one way back to the main thread: queued from any thread, drained in the late frame.</summary>
public static class MainThreadCaller
{
    private static readonly ConcurrentQueue<IInvokeable> tasks = new();
    private static bool isSetupTicker;

    private interface IInvokeable
    {
        void Invoke();
    }

    private readonly struct ActionTask : IInvokeable, IEquatable<ActionTask>
    {
        private readonly Action? action;

        public ActionTask(Action? action) => this.action = action;

        /// <summary>
        /// Call accepts a null action without a check; the failure appears here, and Tick catches
        /// and logs it.
        /// </summary>
        public void Invoke() => action!();

        public bool Equals(ActionTask other) => Equals(action, other.action);
        public override bool Equals(object? obj) => obj is ActionTask t && Equals(t);
        public override int GetHashCode() => action is null ? 0 : action.GetHashCode() * 397;
    }

    /// <summary>
    /// Carries the argument beside the callback, so a caller need not build a closure for it.
    /// </summary>
    private readonly struct ActionTask<T> : IInvokeable, IEquatable<ActionTask<T>>
    {
        private readonly Action<T>? action;
        private readonly T param;

        public ActionTask(Action<T>? action, T param)
        {
            this.action = action;
            this.param = param;
        }

        public void Invoke() => action!(param);

        public bool Equals(ActionTask<T> other)
            => Equals(action, other.action) && EqualityComparer<T>.Default.Equals(param, other.param);

        public override bool Equals(object? obj) => obj is ActionTask<T> t && Equals(t);

        public override int GetHashCode()
            => ((action is null ? 0 : action.GetHashCode()) * 397) ^ (param is null ? 0 : param.GetHashCode());
    }

    public static void SetupTicker()
    {
        // A second subscription would make the event call Tick twice per frame.
        if (isSetupTicker) return;
        isSetupTicker = true;
        MonoEventProxy.Instance.LateUpdateEvent += Tick;
    }

    public static void Call(Action action) => tasks.Enqueue(new ActionTask(action));

    public static void Call<T>(Action<T> action, T param) => tasks.Enqueue(new ActionTask<T>(action, param));

    public static void Tick()
    {
        if (tasks.IsEmpty) return;
        // The loop ends only on an empty queue, so a task queued by a running task runs in the
        // same call; one that always queued itself again would hold up the frame.
        while (tasks.TryDequeue(out var task))
        {
            // The catch sits inside the loop so that one failing task does not stop those behind
            // it.
            try
            {
                task.Invoke();
            }
            catch (Exception e)
            {
                Debug.LogErrorFormat("MainThread Call Exception:{0}", e.Message);
            }
        }
    }

    static MainThreadCaller() => ProcessState.Register(ResetProcessState);

    /// <summary>Forgets the ticker hook (a new engine world was made) and drops queued tasks.</summary>
    private static void ResetProcessState()
    {
        // With the flag cleared, the next SetupTicker subscribes to the new world's proxy.
        isSetupTicker = false;
        tasks.Clear();
    }
}

using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Something a coroutine can wait for.</summary>
public abstract class YieldInstruction { }

/// <summary>
/// Work that finishes on the main thread in a later frame, never inside the call that started it. Among the
/// operations ready in the same frame, a higher <see cref="priority"/> finishes first, then the older one.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? completedHandlers;
    private Task? background;
    private Action? finish;
    private float progressValue;

    internal long Sequence;
    internal int CreatedFrame;

    public bool isDone { get; private set; }

    public float progress => isDone ? 1f : progressValue;

    public int priority { get; set; }

    /// <summary>For scene loads: false holds the finished load back (progress stays at 0.9) until set to true.</summary>
    public bool allowSceneActivation { get; set; } = true;

    internal bool HoldsActivation { get; set; }

    /// <summary>Raised once when the operation finishes; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) { Run(value); return; }
            completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    /// <summary>
    /// An operation of one's own: <paramref name="work"/> runs on the thread pool (it must not touch engine objects),
    /// then <paramref name="onMainThread"/> runs on the main thread in a later frame, and the operation completes.
    /// </summary>
    public static AsyncOperation Run(Func<Task>? work, Action? onMainThread)
    {
        var op = new AsyncOperation();
        op.Start(work, onMainThread ?? (() => { }));
        return op;
    }

    /// <summary>Starts the operation: <paramref name="work"/> on the thread pool (may be null), then <paramref name="onMain"/> on the main thread.</summary>
    internal void Start(Func<Task>? work, Action onMain)
    {
        finish = onMain;
        background = work is null ? null : Task.Run(work);
        AsyncScheduler.Add(this);
    }

    // Past it a stuck operation is left to finish whenever it does, as without a fixed step.
    private static readonly TimeSpan FixedStepWaitLimit = TimeSpan.FromSeconds(30);

    internal bool IsReady
    {
        get
        {
            // Under a fixed step the work counts as instant, so it finishes in the same frame on any machine.
            if (background is not null && !background.IsCompleted && EngineLoop.Current?.FixedStep is not null)
                ((IAsyncResult)background).AsyncWaitHandle.WaitOne(FixedStepWaitLimit);
            if (background is not null && !background.IsCompleted) return false;
            if (HoldsActivation && !allowSceneActivation) { progressValue = 0.9f; return false; }
            return true;
        }
    }

    internal void Finish()
    {
        var f = finish;
        finish = null;
        background = null;
        try { f?.Invoke(); }
        catch (Exception e) { Debug.LogException(World.Unwrap(e)); }
        isDone = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        if (handlers is null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList()) Run(h);
    }

    private void Run(Action<AsyncOperation> h)
    {
        try { h(this); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public Awaiter GetAwaiter() => new(this);

    /// <summary>Lets scripts await an operation; the continuation runs on the main thread after it finished.</summary>
    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly AsyncOperation op;
        public Awaiter(AsyncOperation op) => this.op = op;
        public bool IsCompleted => op.isDone;
        public void OnCompleted(Action continuation)
        {
            var context = SynchronizationContext.Current;
            op.completed += _ =>
            {
                if (context is null || context is EngineSynchronizationContext) continuation();
                else context.Post(static s => ((Action)s!)(), continuation);
            };
        }
        public void GetResult() { }
    }
}

/// <summary>The pending asynchronous operations, finished at the start of each frame.</summary>
internal static class AsyncScheduler
{
    private static readonly List<AsyncOperation> pending = new();
    private static readonly List<AsyncOperation> ready = new();
    private static long sequence;

    public static int PendingCount => pending.Count;

    public static void Add(AsyncOperation op)
    {
        FrameDriver.Ensure();
        op.Sequence = ++sequence;
        op.CreatedFrame = Time.frameCount;
        pending.Add(op);
    }

    public static void Reset() => pending.Clear();

    public static void Tick()
    {
        if (pending.Count == 0) return;
        int frame = Time.frameCount;
        ready.Clear();
        foreach (var op in pending)
        {
            if (op.CreatedFrame < frame && op.IsReady) ready.Add(op);
        }
        if (ready.Count == 0) return;
        foreach (var op in ready) pending.Remove(op);
        ready.Sort(static (a, b) => a.priority != b.priority ? b.priority.CompareTo(a.priority) : a.Sequence.CompareTo(b.Sequence));
        // Copied: a completion handler may start new operations, which wait for a later frame.
        foreach (var op in ready.ToArray()) op.Finish();
        ready.Clear();
    }
}

using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Attaches the asset layer's per-frame work to the running frame loop: main-thread posts, finishing asynchronous
/// operations, and coroutines. A new frame loop (a new world) drops what the old one left pending.
/// </summary>
internal static class FrameDriver
{
    private static EngineLoop? attached;
    private static readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> posts = new();

    /// <summary>Raised when a new world replaces the one the pending work belonged to.</summary>
    public static event Action? WorldReset;

    public static bool Ensure()
    {
        var loop = EngineLoop.Current;
        if (loop is null) return false;
        if (ReferenceEquals(loop, attached)) return true;
        if (attached is not null)
        {
            attached.FrameStarted -= OnFrameStarted;
            attached.EndOfFrame -= OnEndOfFrame;
        }
        attached = loop;
        loop.FrameStarted += OnFrameStarted;
        loop.EndOfFrame += OnEndOfFrame;
        AsyncScheduler.Reset();
        Coroutines.Reset();
        WorldReset?.Invoke();
        if (Debug.IsMainThread) EngineSynchronizationContext.InstallIfNone();
        return true;
    }

    public static void Post(SendOrPostCallback callback, object? state) => posts.Enqueue((callback, state));

    private static void DrainPosts()
    {
        // Only what was queued before the drain began; work posted by these callbacks waits for the next drain.
        int n = posts.Count;
        while (n-- > 0 && posts.TryDequeue(out var item))
        {
            try { item.Callback(item.State); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void OnFrameStarted()
    {
        DrainPosts();
        AsyncScheduler.Tick();
        Coroutines.Step(endOfFrame: false);
    }

    private static void OnEndOfFrame()
    {
        Coroutines.Step(endOfFrame: true);
        DrainPosts();
    }
}

/// <summary>The main thread's context: continuations of awaited work resume in the next frame, on the main thread.</summary>
public sealed class EngineSynchronizationContext : SynchronizationContext
{
    /// <summary>Makes this the current thread's context and hooks its queue to the running frame loop; call on the main thread.</summary>
    public static void Install()
    {
        FrameDriver.Ensure();
        if (Current is EngineSynchronizationContext) return;
        SetSynchronizationContext(new EngineSynchronizationContext());
    }

    internal static void InstallIfNone()
    {
        if (Current is null) SetSynchronizationContext(new EngineSynchronizationContext());
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        FrameDriver.Post(d, state);
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Debug.IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim(false);
        Exception? error = null;
        FrameDriver.Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new InvalidOperationException("The main-thread call failed.", error);
    }

    public override SynchronizationContext CreateCopy() => this;
}

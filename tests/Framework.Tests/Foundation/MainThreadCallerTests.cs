/*
 * Checks the queue that carries work to the main thread: Call stores a task from whichever thread,
 * and the ticker hooked up by SetupTicker runs the stored tasks in the late phase of a frame.
 */
using Core;
using Engine;

namespace Framework.Tests.Foundation;

public class MainThreadCallerTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void SetupTickerTwiceSubscribesOnce()
    {
        MainThreadCaller.SetupTicker();
        MainThreadCaller.SetupTicker();
        Assert.Equal(1, MonoEventProxy.Instance.LateUpdateSubscriberCount);
        Assert.Equal(HideFlags.HideInHierarchy, MonoEventProxy.Instance.gameObject.hideFlags);
    }

    [Fact]
    public void ThrowingTaskLogsOneLineAndLaterTasksStillRun()
    {
        MainThreadCaller.SetupTicker();
        using var log = new LogCapture();
        var ran = new List<int>();
        MainThreadCaller.Call(() => ran.Add(1));
        MainThreadCaller.Call(() => throw new InvalidOperationException("bad task"));
        // Queued behind the throwing task, so the 3 in the result shows that the failure did not
        // stop the rest of the queue.
        MainThreadCaller.Call<int>(ran.Add, 3);
        world.Frame();
        Assert.Equal(new[] { 1, 3 }, ran);
        var err = Assert.Single(log.Entries, e => e.Type == LogType.Error);
        Assert.Equal("MainThread Call Exception:bad task", err.Message);
    }

    /// <summary>
    /// The posting thread is joined inside Update, so the task is queued before that frame's late
    /// phase begins. Call must therefore return without waiting for the main thread, or the join
    /// would hang.
    /// </summary>
    [Fact]
    public void TaskPostedFromAWorkerRunsOnTheMainThreadInThatFramesLatePhase()
    {
        MainThreadCaller.SetupTicker();
        int mainThread = Environment.CurrentManagedThreadId;
        var poster = new GameObject("poster").AddComponent<Poster>();
        world.Frame();
        world.Frame();
        Assert.Equal(mainThread, poster.RanOnThread);
        Assert.Equal(poster.PostedInFrame, poster.RanInFrame);
        Assert.True(poster.RanAfterUpdate);
    }

    private sealed class Poster : MonoBehaviour
    {
        /// <summary>
        /// The start values differ, so the frame comparison cannot pass when nothing was posted or
        /// run.
        /// </summary>
        public int PostedInFrame = -1, RanInFrame = -2, RanOnThread;
        public bool RanAfterUpdate;
        private bool updated;

        protected override void Update()
        {
            // Posts once, although the test runs two frames.
            if (PostedInFrame >= 0) return;
            PostedInFrame = Time.frameCount;
            var t = new Thread(() => MainThreadCaller.Call(() =>
            {
                RanInFrame = Time.frameCount;
                RanOnThread = Environment.CurrentManagedThreadId;
                RanAfterUpdate = updated;
            }));
            t.Start();
            t.Join();
            // Set after the join, so a task run directly inside Call would record false.
            updated = true;
        }
    }

    /// <summary>
    /// A task posted before the ticker exists is kept, not dropped: the count is 0 after the first
    /// frame and 1 after the ticker is set up.
    /// </summary>
    [Fact]
    public void TasksWaitUntilTheTickerIsSetUp()
    {
        int runs = 0;
        MainThreadCaller.Call(() => runs++);
        world.Frame();
        Assert.Equal(0, runs);
        MainThreadCaller.SetupTicker();
        world.Frame();
        Assert.Equal(1, runs);
    }
}

/*
 * Checks which effects of Main come with its creation and which wait for its first frame, and how
 * a second Main behaves beside the first.
 */
using Core;
using Engine;

namespace Framework.Tests.Foundation;

public class MainTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void CreationAppliesEngineSettingsAndStartHooksTheQueue()
    {
        var go = new GameObject("Main");
        go.AddComponent<Main>();
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(Engine.ThreadPriority.Normal, Application.backgroundLoadingPriority);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        // The settings above are applied by AddComponent itself; the proxy stays absent until a
        // frame runs.
        Assert.False(MonoEventProxy.HasInstance);

        world.Frame();
        Assert.True(MonoEventProxy.HasInstance);
        // This one subscriber drains the task queue, as the call below shows.
        Assert.Equal(1, MonoEventProxy.Instance.LateUpdateSubscriberCount);
        int ran = 0;
        MainThreadCaller.Call(() => ran++);
        world.Frame();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void SecondMainIsNotRegisteredButStillStarts()
    {
        var first = new GameObject("Main").AddComponent<Main>();
        var second = new GameObject("Main2").AddComponent<Main>();
        Assert.Same(first, Main.Instance);
        world.Frame();
        // The second component still ran its start-up, although Instance keeps pointing to the
        // first.
        Assert.True(second.gameObject.SurvivesSceneLoads);
        world.Loop.Quit();
    }
}

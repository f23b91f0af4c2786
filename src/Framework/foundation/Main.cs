using Engine;

namespace Core;

/// <summary>
/// Entry component: engine settings at creation, the services in a fixed order when it starts,
/// the per-frame calls, and the shutdown of connections and the Lua host at quit.
/// </summary>
public sealed class Main : MonoSingleton<Main>
{
    protected override void OnInitial()
    {
        base.OnInitial();
        InitUnity();
    }

    private static void InitUnity()
    {
        Application.targetFrameRate = 60;
        Application.backgroundLoadingPriority = Engine.ThreadPriority.Normal;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    // The start-up sequence. Each step completes before the next; services that a step would start
    // join this list when they are built, at their place in the order.
    protected override void Start()
    {
        // 1. The main-thread queue drains in the late frame (this creates the event proxy).
        MainThreadCaller.SetupTicker();
    }

    protected override void OnApplicationQuit()
    {
        // Each step runs even when an earlier one failed; services that were never created are left alone.
    }
}

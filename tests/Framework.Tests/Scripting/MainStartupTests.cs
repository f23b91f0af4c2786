/*
 * Checks the life of the `Main` component inside one in-process host: nothing exists when it is
 * added, the first frame brings up the managers and calls the Lua entry, and a quit takes them
 * down again. The entry script must be set before the host is built, and its quit handler reports
 * through a marker file.
 */
using Core;
using Core.FS;
using Core.Lua;
using Core.Net;
using Engine;

namespace Framework.Tests.Scripting;

public class MainStartupTests
{
    [Fact]
    public void StartRunsTheStepsInOrderAndQuitClosesConnectionsThenTheLuaHost()
    {
        using var host = new HostWorld();
        string marker = Path.Combine(host.World.Dir, "quit.txt").Replace('\\', '/');
        // The logging framework may already be shut down when the entry module hears of the quit, so it leaves a file.
        host.Entry(HostWorld.RecordingEntry.Replace(
            "function M.onApplicationQuit(...) print(\"entry quit \" .. select('#', ...)) end",
            $"function M.onApplicationQuit(...) Core.FileUtil.CreateFile(\"{marker}\", \"quit \" .. select('#', ...)) end"));
        host.Build();
        // An instance left over in this process would satisfy the later `HasInstance` check even
        // if `Main` never created one.
        if (RemoteManager.HasInstance) RemoteManager.Instance.Dispose();
        Assert.False(ResourceManager.HasInstance);
        Assert.False(ToLuaManager.HasInstance);

        new GameObject("Main").AddComponent<Main>();
        // Nothing starts before the component's first frame.
        Assert.False(ToLuaManager.HasInstance);
        Assert.False(ResourceManager.HasInstance);
        host.Frame();

        Assert.True(MonoEventProxy.Instance.LateUpdateSubscriberCount >= 1);
        Assert.True(ResourceManager.HasInstance);
        Assert.True(RemoteManager.HasInstance);
        var lua = ToLuaManager.Instance;
        Assert.Equal(HostWorld.Roots, lua.Loader!.LuaPaths);
        Assert.Equal("start:0", host.Calls(lua));

        host.World.Loop.Quit();
        host.Frame();
        Assert.True(RemoteManager.Disposed);
        Assert.False(ToLuaManager.HasInstance);
        // The 0 is `select('#', ...)`, so the handler got no arguments; that the file exists shows
        // the Lua host still ran scripts when the quit reached the entry.
        Assert.Equal("quit 0", File.ReadAllText(marker));
    }
}

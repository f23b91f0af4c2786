/*
 * Covers the static Console facade: when Startup creates a host, which settings it takes from the
 * JSON, and how commands are forwarded to the running host. The facade's state is static, so each
 * test begins and ends with Shutdown. The build kind comes from the TestWorld, and ReleaseBuild
 * swaps that world before Startup is called. The last test goes through Main with a substitute
 * host from CreateHost, and checks that showing the console blocks touches on the stage.
 */
using Core;
using Core.Finger;
using Core.Log;
using Engine;
using CoreConsole = Core.Console;

namespace Framework.Tests.DevConsole;

/// <summary>A trigger the tests can tell apart from the default one.</summary>
internal sealed class NeverTrigger : ISwitchTrigger
{
    public bool Trigger() => false;
}

/// <summary>A console whose panel the test shows and hides, as the controller does.</summary>
internal sealed class SwitchingHost : IConsoleHost
{
    public Commander commander { get; } = new(null);

    public ISwitchTrigger? trigger { get; set; }

    public bool errorAutomaticOpen { get; set; }

    public bool Visible { get; private set; }

    public event Action<bool>? SwitchEvent;

    public void Show(bool on)
    {
        // Set before the event is raised, so a handler that reads Visible sees the new state.
        Visible = on;
        SwitchEvent?.Invoke(on);
    }

    public void Start() { }

    public void Update() { }

    public void SetUserInfoRefreshInterval(float interval) { }

    public ConsoleController.CustomWindow Custom { get; } = new();

    public IItemInfoDisplayable GetCustomDisplay() => Custom;

    public void Dispose() { }
}

/// <summary>Found by the scan of the test assembly's exported types.</summary>
public static class ExportedConsoleCommands
{
    public static int Runs;

    [ConsoleMethod("exported", "from the caller's module")]
    public static void Run() => Runs++;
}

public class ConsoleFacadeTests : IDisposable
{
    /// <summary>
    /// Not readonly, because ReleaseBuild replaces it during a test.
    /// </summary>
    private TestWorld world = new();

    /// <summary>
    /// Clears a console that an earlier test may have left running. The field initializer has
    /// already built the world by then.
    /// </summary>
    public ConsoleFacadeTests() => CoreConsole.Shutdown();

    public void Dispose()
    {
        CoreConsole.Shutdown();
        world.Dispose();
    }

    private void ReleaseBuild()
    {
        world.Dispose();
        world = new TestWorld(devBuild: false);
    }

    /// <summary>
    /// Writes the configuration that Startup reads when it is given no JSON. The path depends on
    /// the current world, so a test that wants a release build calls ReleaseBuild first.
    /// </summary>
    private void WriteBuiltInConfig(string json)
    {
        string dir = Path.Combine(Application.dataPath, "Resources", "Log");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Console.json"), json);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutAConfigurationNothingStartsButStartupIsLogged(bool devBuild)
    {
        if (!devBuild) ReleaseBuild();
        TestLog.ToEngineLog();
        using var log = new LogCapture();
        CoreConsole.Startup();
        Assert.Null(CoreConsole.GetCommand());
        Assert.False(CoreConsole.Visible);
        // IsEnable follows the build kind here, though no console is running: true in a
        // development build, false in a release build.
        Assert.Equal(devBuild, CoreConsole.IsEnable);
        // Registrations while stopped are dropped, and a later start does not see them.
        CoreConsole.AddCommand("early", "", () => { });
        // Subscribing while stopped must not throw, even though there is no host to receive the
        // handler.
        CoreConsole.SwitchEvent += _ => { };
        // "startup": true lets the console start in a release build too, so both rows get a
        // commander here.
        CoreConsole.Startup("{\"startup\":true}", null);
        Assert.DoesNotContain(CoreConsole.GetCommand()!.Infos, i => i.command == "early");
        Assert.Contains(log.Entries, e => e.Message == "DEBUG|Startup Console");
    }

    /// <summary>
    /// A development build runs the console even with startup false, and a release build needs
    /// startup true.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void TheBuildKindAndStartupKeyDecide(bool devBuild, bool startup, bool runs)
    {
        if (!devBuild) ReleaseBuild();
        WriteBuiltInConfig($"{{\"startup\":{(startup ? "true" : "false")}}}");
        CoreConsole.Startup(new NeverTrigger());
        Assert.Equal(runs, CoreConsole.GetCommand() is not null);
        Assert.Equal(runs, CoreConsole.IsEnable);
    }

    /// <summary>
    /// Zero and negative sizes fall back to 1000, while a positive size such as 500 is used as
    /// given.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(-5, 1000)]
    [InlineData(500, 500)]
    public void ReadsTheConfigurationKeys(int maxLogNum, int capacity)
    {
        var trigger = new NeverTrigger();
        CoreConsole.Startup($"{{\"maxLogNum\":{maxLogNum},\"errorAutomaticOpen\":true,\"switchTriggerType\":\"Key\",\"userInfoRefreshInterval\":2.5}}", trigger);
        var host = Assert.IsType<ConsoleController>(CoreConsole.Host);
        Assert.Equal(capacity, host.MaxLogNum);
        Assert.True(host.errorAutomaticOpen);
        Assert.Same(trigger, host.trigger);
        Assert.Equal(2.5f, host.UserInfoRefreshInterval);
        Assert.Equal("Key", CoreConsole.Info.switchTriggerType);
    }

    [Fact]
    public void StartingTwiceKeepsOneConsoleAndOneHookAndTakesTheNewSettings()
    {
        CoreConsole.Startup("{\"maxLogNum\":10}", null);
        var host = CoreConsole.Host;
        // Counted after the first start, so it includes the console's own hook. An equal count
        // after the second start proves that no second hook was added.
        int hooks = MonoEventProxy.Instance.LateUpdateSubscriberCount;
        var trigger = new NeverTrigger();
        CoreConsole.Startup("{\"maxLogNum\":20,\"errorAutomaticOpen\":true}", trigger);
        Assert.Same(host, CoreConsole.Host);
        // The log size stays at 10 because the host is kept. The trigger and errorAutomaticOpen
        // are settable on a live host, so they take the new values.
        Assert.Equal(10, ((ConsoleController)host!).MaxLogNum);
        Assert.Equal(hooks, MonoEventProxy.Instance.LateUpdateSubscriberCount);
        Assert.True(host!.errorAutomaticOpen);
        Assert.Same(trigger, host.trigger);

        CoreConsole.Shutdown();
        // Shutdown gives back exactly one subscription. Calling it again below must do nothing
        // harmful.
        Assert.Equal(hooks - 1, MonoEventProxy.Instance.LateUpdateSubscriberCount);
        Assert.Null(CoreConsole.GetCommand());
        CoreConsole.Shutdown();
    }

    [Fact]
    public void ANullTriggerBecomesTheDefaultAndCommandsForwardWhileRunning()
    {
        CoreConsole.Startup("{}", null);
        // A null trigger is replaced, so the host has one to ask on each frame.
        Assert.IsType<DefaultSwitchTrigger>(CoreConsole.Host!.trigger);
        int runs = 0;
        Action run = () => runs++;
        CoreConsole.AddCommand("run", "runs", run);
        Assert.True(CoreConsole.GetCommand()!.ExecuteCommand("run"));
        CoreConsole.RemoveCommand("run", run);
        Assert.False(CoreConsole.GetCommand()!.ExecuteCommand("run"));
        Assert.Equal(1, runs);

        // The no-argument scan takes the calling code's module.
        ExportedConsoleCommands.Runs = 0;
        // The scan covers exported types, so private nested classes in this assembly stay out of
        // it. That matters for EqualMarks, whose two equal marks would make a scan throw.
        CoreConsole.AddStaticCommands();
        Assert.True(CoreConsole.GetCommand()!.ExecuteCommand("exported"));
        CoreConsole.RemoveStaticCommands();
        Assert.False(CoreConsole.GetCommand()!.ExecuteCommand("exported"));
        Assert.Equal(1, ExportedConsoleCommands.Runs);
    }

    /// <summary>
    /// One text is not JSON at all; the other is valid JSON with a word where a number belongs.
    /// Both must end in a logged warning and no commander, with no exception leaving Startup.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"maxLogNum\":\"many\"}")]
    public void AMalformedConfigurationLeavesTheConsoleStoppedAndStartUpGoingOn(string json)
    {
        using var log = new LogCapture();
        CoreConsole.Startup(json, null);
        Assert.Null(CoreConsole.GetCommand());
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("Log/Console.json is not valid"));
    }

    [Fact]
    public void ReleaseConfigurationForbiddingTheConsoleStopsARunningOne()
    {
        CoreConsole.Startup("{}", null);
        Assert.NotNull(CoreConsole.GetCommand());
        // Changing the world doesn't stop the console. The next Startup does, when it finds a
        // release build whose configuration says false.
        ReleaseBuild();
        CoreConsole.Startup("{\"startup\":false}", null);
        Assert.Null(CoreConsole.GetCommand());
    }

    [Fact]
    public void TheShippedConfigurationParses()
    {
        // Reads the real game file, so an edit that breaks its syntax or changes these two values
        // fails here.
        string shipped = File.ReadAllText(Path.Combine(RepoRoot(), "game", "Resources", "Log", "Console.json"));
        var info = Core.JsonUtil.ToObject<CoreConsole.ConsoleInfo>(shipped);
        Assert.False(info.startup);
        Assert.Equal(1000, info.maxLogNum);
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder until one holds the solution file. Past the drive
        // root Parent is null, the loop ends and the method throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Client.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Client.sln");
    }

    [Fact]
    public void MainStartsTheConsoleAndTheSwitchHandlerFollowsIt()
    {
        WriteBuiltInConfig("{\"startup\":true}");
        // Cleared so that a handler left by earlier code can't satisfy the check below; Main has
        // to set it.
        FingerTouchHooks.IsConsoleVisible = null;
        var host = new SwitchingHost();
        // CreateHost is static, so the finally block puts the default back; otherwise later tests
        // would receive this host.
        CoreConsole.CreateHost = _ => host;
        try
        {
            new GameObject("Main").AddComponent<Main>();
            // Later steps need the game's scripts; the console steps run before them.
            try { world.Frame(); } catch (Exception) { }
            Assert.Same(host.commander, CoreConsole.GetCommand());
            var stage = Gui.Stage.inst;
            host.Show(true);
            // With the panel shown, the hook reports true and the stage takes no touches; hiding
            // it reverses both.
            Assert.True(FingerTouchHooks.IsConsoleVisible!());
            Assert.False(stage.touchOpen);
            host.Show(false);
            Assert.False(FingerTouchHooks.IsConsoleVisible!());
            Assert.True(stage.touchOpen);

            // Blocks count: the console closing does not re-open what a top-layer video closed.
            host.Show(true);
            Game.VideoWrapper.UIStage!.RootTouchable = false;
            // Two blockers now: the console and the video. Hiding the console leaves one, so
            // touches stay off until the video releases its own.
            Assert.Equal(2, stage.touchBlockerCount);
            host.Show(false);
            Assert.False(stage.touchOpen);
            Game.VideoWrapper.UIStage.RootTouchable = true;
            Assert.True(stage.touchOpen);
            // Hiding a console that is already hidden must not release a block it doesn't hold:
            // the count stays at 0 and doesn't drop to -1.
            host.Show(false);
            Assert.Equal(0, stage.touchBlockerCount);
        }
        finally
        {
            CoreConsole.CreateHost = CoreConsole.DefaultHost;
            // HasInstance is asked first so that the cleanup also works when Main failed before
            // the manager existed.
            if (Core.UI.FGUIManager.HasInstance) Core.UI.FGUIManager.Instance.Dispose();
        }
    }
}

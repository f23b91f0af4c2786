/*
 * Runs the console with its default host, which has no view, and operates it by script and
 * simulated keys. A script starts the console and registers commands; key presses then enter
 * through HeadlessInput and take effect when world.Frame runs. Results are read from the
 * controller's log, its command history and Lua tables. The console and its factory are static, so
 * each test begins with Shutdown and sets the factory before Startup.
 */
using Core.Log;
using Engine;
using Framework.Tests.Scripting.Binding;
using CoreConsole = Core.Console;

namespace Framework.Tests.DevConsole;

/// <summary>
/// The console of a run without a window, started and driven by a script as a game tested on a server does:
/// the same controller as in the window, only nothing is drawn.
/// </summary>
public class HeadlessConsoleTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly BoundState s = new();
    private readonly HeadlessInput input;

    public HeadlessConsoleTests()
    {
        PlayerPrefs.DeleteAll();
        CoreConsole.Shutdown();
        CoreConsole.CreateHost = CoreConsole.DefaultHost;
        // Attached to the world's loop, so queued keys are delivered by the next world.Frame;
        // Dispose releases it before the world.
        input = new HeadlessInput(world.Loop);
        world.Frame();
    }

    public void Dispose()
    {
        CoreConsole.Shutdown();
        s.Dispose();
        input.Dispose();
        PlayerPrefs.DeleteAll();
        world.Dispose();
    }

    /// <summary>
    /// The texts of the rows the log currently lists, top to bottom, as a view would ask for them.
    /// </summary>
    private static List<string> Rows(ConsoleController c)
        => Enumerable.Range(0, c.Log.RowCount).Select(i => c.Log.GetRow(i).text).ToList();

    [Fact]
    public void ScriptCommandsHelpCapturedLinesAndTheSwitchEventWorkWithoutAView()
    {
        s.Do("""
            switches = {}; greeted = {}
            Core.Console.Startup('{"maxLogNum":50}', nil)
            Core.Console.SwitchEvent = Core.Console.SwitchEvent + function(on) switches[#switches + 1] = on end
            Core.LuaConsole.AddCommand('greet', 'say hello to someone', function(name) greeted[#greeted + 1] = name end, nil,
              '[{"name":"name","type":"String"}]')
            """);
        // The default host is a full ConsoleController; a null view is the one thing that sets it
        // apart.
        var ctrl = Assert.IsType<ConsoleController>(CoreConsole.Host);
        Assert.Null(ctrl.view);
        Assert.Equal(50, ctrl.MaxLogNum);

        // Logged before the console is first opened, to show that capturing does not depend on
        // visibility.
        Engine.Debug.LogWarning("captured while hidden");
        world.Frame();
        Assert.False(CoreConsole.Visible);

        // The back-quote key opens it, and the command line takes the typed text at once.
        input.Tap(KeyCode.BackQuote);
        world.Frame();
        Assert.True(s.Do<bool>("return Core.Console.Visible and #switches == 1 and switches[1] == true"));
        // The newline acts as Enter. Each line gets its own frame, so it has run before the next
        // one is typed.
        input.Type("help\n");
        world.Frame();
        input.Type("greet World\n");
        world.Frame();

        Assert.True(s.Do<bool>("return #greeted == 1 and greeted[1] == 'World'"));
        var rows = Rows(ctrl);
        Assert.Contains("captured while hidden", rows);
        Assert.Contains(ctrl.Log.AllLogs, l => l.text == "captured while hidden" && l.level == LogLevel.WARN);
        string help = Assert.Single(rows, r => r.Contains("debug list of commands"));
        Assert.Contains("greet   say hello to someone", help);
        Assert.Contains("<color=#1afa29>Execute command success:greet World</color>", rows);
        // History holds the entered lines, oldest first.
        Assert.Equal(new[] { "help", "greet World" }, ctrl.CommandLine.History);

        // An unknown command is reported on the log, not raised into the script.
        input.Type("nosuch 1\n");
        world.Frame();
        Assert.Contains(Rows(ctrl), r => r.Contains("nosuch"));

        input.Tap(KeyCode.BackQuote);
        world.Frame();
        Assert.True(s.Do<bool>("return not Core.Console.Visible and #switches == 2 and switches[2] == false"));
        // Typing while hidden runs nothing.
        input.Type("greet Nobody\n");
        world.Frame();
        Assert.True(s.Do<bool>("return #greeted == 1"));
    }

    [Fact]
    public void AnErrorOpensItWhenConfiguredSo()
    {
        s.Do("Core.Console.Startup('{\"errorAutomaticOpen\":true}', nil)");
        Engine.Debug.LogError("broken");
        // No key is pressed here: the logged error by itself makes the console visible within this
        // frame.
        world.Frame();
        Assert.True(CoreConsole.Visible);
        var ctrl = (ConsoleController)CoreConsole.Host!;
        Assert.Contains(Rows(ctrl), r => r == "broken");
    }
}

/*
 * Covers commands that Lua registers through Core.LuaConsole and the Commander that runs them. The
 * constructor starts a console, takes its Commander and defines a recording function and a table
 * in Lua; tests register commands by script, execute them from C# and look at what was recorded.
 * Parameters are described by a JSON list of names and types. The console is static, so Dispose
 * shuts it down before the Lua state goes away.
 */
using Core.Log;
using Engine;
using Framework.Tests.Scripting.Binding;
using CoreConsole = Core.Console;

namespace Framework.Tests.DevConsole;

public class LuaConsoleTests : IDisposable
{
    private readonly BoundState s = new();
    /// <summary>
    /// Belongs to the console started in the constructor. Tests that restart the console ask
    /// GetCommand again, because it returns null while stopped.
    /// </summary>
    private readonly Commander commander;

    public LuaConsoleTests()
    {
        CoreConsole.Shutdown();
        CoreConsole.Startup("{}", null);
        commander = CoreConsole.GetCommand()!;
        // Each call of record appends its arguments as one table, so #calls counts the runs and
        // calls[i][1] is the first argument of run i.
        s.Do("calls = {}; function record(...) calls[#calls + 1] = {...} end; obj = { name = 'obj' }");
    }

    public void Dispose()
    {
        CoreConsole.Shutdown();
        s.Dispose();
    }

    /// <summary>
    /// A Lua string literal, single quotes included, so it can be pasted into a script as the last
    /// argument of AddCommand.
    /// </summary>
    private const string IntAndVector = "'[{\"name\":\"count\",\"type\":\"Int32\"},{\"name\":\"where\",\"type\":\"Vector3\"}]'";

    [Fact]
    public void ArgumentsArriveConvertedAfterTheTable()
    {
        s.Do($"Core.LuaConsole.AddCommand('put', 'puts things', record, obj, {IntAndVector})");
        var info = Assert.Single(commander.Infos, i => i.command == "put");
        Assert.Equal("puts things", info.description);
        Assert.Equal(new[] { "count", "where" }, info.parameterNames);
        Assert.Equal(new[] { typeof(int), typeof(Vector3) }, info.parameterTypes);

        Assert.True(commander.ExecuteCommand("put 5 (1,2,3)"));
        Assert.Equal(1.0, s.Do("return #calls"));
        // obj comes first although it is not among the described parameters; the typed values
        // follow it. The group (1,2,3) arrives as one Vector3.
        Assert.True(s.Do<bool>("local c = calls[1]; return c[1] == obj and c[2] == 5 and c[3].x == 1 and c[3].y == 2 and c[3].z == 3"));
    }

    [Fact]
    public void SameFunctionAndTableAreOneRegistrationAndRemoveDropsIt()
    {
        s.Do("Core.LuaConsole.AddCommand('go', '', record, obj, nil)");
        // A nil and an empty description both mean no parameters, so this repeats the registration
        // above and adds nothing.
        s.Do("Core.LuaConsole.AddCommand('go', '', record, obj, '')");
        // The same function without a table is a second, class-wide registration.
        s.Do("Core.LuaConsole.AddCommand('go', '', record, nil, nil)");
        Assert.True(commander.ExecuteCommand("go"));
        // Two registrations give two calls: the first receives obj, the second no argument at all.
        Assert.True(s.Do<bool>("return #calls == 2 and calls[1][1] == obj and #calls[2] == 0"));

        // The two registrations are told apart by their table, so each has to be removed with the
        // table it was added with.
        s.Do("Core.LuaConsole.RemoveCommand('go', record, obj)");
        s.Do("Core.LuaConsole.RemoveCommand('go', record, nil)");
        Assert.DoesNotContain(commander.Infos, i => i.command == "go");
    }

    [Fact]
    public void AnUnknownTypeNameRegistersNothing()
    {
        using var log = new LogCapture();
        // Int32 is valid, but the unknown second type discards the whole command, not just that
        // parameter.
        s.Do("Core.LuaConsole.AddCommand('bad', '', record, nil, '[{\"name\":\"a\",\"type\":\"Int32\"},{\"name\":\"b\",\"type\":\"Foo\"}]')");
        Assert.DoesNotContain(commander.Infos, i => i.command == "bad");
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message == "GetParseType is null,name:Foo");
    }

    [Fact]
    public void ScriptErrorsReachTheCallerAndStopLaterRegistrations()
    {
        s.Do("Core.LuaConsole.AddCommand('fail', '', function() error('command broke') end, nil, nil)");
        // A second function under the same name. The error of the first one ends the run before
        // record is reached, which is why #calls stays 0.
        s.Do("Core.LuaConsole.AddCommand('fail', '', record, nil, nil)");
        var e = Assert.ThrowsAny<Exception>(() => commander.ExecuteCommand("fail"));
        Assert.Contains("command broke", e.Message);
        Assert.Equal(0.0, s.Do("return #calls"));

        // Without a function each run fails the same way; the state stays usable.
        s.Do("Core.LuaConsole.AddCommand('empty', '', nil, nil, nil)");
        Assert.ThrowsAny<Exception>(() => commander.ExecuteCommand("empty"));
        Assert.Equal(2.0, s.Do("return 1 + 1"));
    }

    [Fact]
    public void AMalformedDescriptionIsAScriptError()
    {
        s.Error("Core.LuaConsole.AddCommand('m', '', record, nil, '[{')");
        Assert.DoesNotContain(commander.Infos, i => i.command == "m");
    }

    [Fact]
    public void ACommandWithoutDescriptionTakesNoArguments()
    {
        var printed = new List<string>();
        var local = new Commander(printed.Add);
        // Neither function nor table is needed: the argument count is checked before the method
        // would be invoked, so the run ends with the printed message.
        var method = new Core.LuaMethodInfo(null, null);
        local.AddMethod("plain", "", method, null);
        Assert.False(local.ExecuteCommand("plain 1"));
        Assert.Equal("plain->console command take parameters error,method parameters count is:0,but input parameters count is :1", printed.Single());
    }

    [Fact]
    public void WhileStoppedRegistrationsAreIgnored()
    {
        CoreConsole.Shutdown();
        // With no console running, neither call may raise an error, and the registration is not
        // kept for the next start.
        s.Do("Core.LuaConsole.AddCommand('late', '', record, nil, nil); Core.LuaConsole.RemoveCommand('late', record, nil)");
        CoreConsole.Startup("{}", null);
        Assert.DoesNotContain(CoreConsole.GetCommand()!.Infos, i => i.command == "late");
    }

    [Fact]
    public void LuaConsoleReachesTheFacadeThroughItsBase()
    {
        Assert.True(s.Do<bool>("return Core.LuaConsole.IsEnable == true and Core.LuaConsole.Visible == false"));
        Assert.True(s.Do<bool>("return Core.LuaConsole.GetCommand() ~= nil"));
        Assert.Equal("Core.LuaConsole", s.Do("return tostring(Core.LuaConsole.New())"));
        s.Do("Core.LuaConsole.Shutdown()");
        Assert.Null(CoreConsole.GetCommand());
        s.Do("Core.LuaConsole.Startup('{}', nil)");
        Assert.NotNull(CoreConsole.GetCommand());
        // Startup takes two arguments, and a third is refused by the binding as a script error.
        Assert.Contains("invalid arguments to method: Core.Console.Startup", s.Error("Core.Console.Startup('{}', nil, 3)"));
    }

    [Fact]
    public void SwitchEventTakesCallbacksOnlyByPlusAndMinus()
    {
        Assert.Contains(
            "The event 'Core.Console.SwitchEvent' can only appear on the left hand side of += or -= when used outside of the type 'Core.Console'",
            s.Error("Core.Console.SwitchEvent = function(on) end"));

        var host = new SwitchingHost();
        CoreConsole.Shutdown();
        // The host is created at Startup, so the factory is replaced after Shutdown and before the
        // next start. It ignores its number and hands out the one host the test controls.
        CoreConsole.CreateHost = _ => host;
        try
        {
            CoreConsole.Startup("{}", null);
            s.Do("switches = {}; function onSwitch(on) switches[#switches + 1] = on end");
            s.Do("Core.Console.SwitchEvent = Core.Console.SwitchEvent + onSwitch");
            host.Show(true);
            s.Do("Core.Console.SwitchEvent = Core.Console.SwitchEvent - onSwitch");
            host.Show(false);
            // The callback saw the switch to true; it was removed before the switch to false, so a
            // single entry remains.
            Assert.True(s.Do<bool>("return #switches == 1 and switches[1] == true"));
            Assert.True(s.Do<bool>("return Core.Console.Visible == false"));
        }
        finally
        {
            // The factory is static and must be put back even if an assertion above fails.
            CoreConsole.CreateHost = CoreConsole.DefaultHost;
        }
    }
}

/*
 * Checks how logged errors become calls on the crash-report agent, and how the agent gets its
 * identifier from a JSON setting. A line logged through Debug is split into name, reason and
 * trace, the trace is cleaned, and postException is called on the fake Java runtime, where the
 * tests read its arguments. The second class builds its world without the setting, so that each
 * test there decides whether one exists.
 */
using Core.SDK;
using Engine;

namespace Framework.Tests.SDK;

/// <summary>Engine errors and exceptions posted to the crash-report agent, through the fake Java runtime.</summary>
public class CrashReportTests : IDisposable
{
    private readonly SdkWorld w = new();

    public CrashReportTests()
    {
        w.Record("""{"channelName":"GooglePlay","name":"1.2.3"}""");
        w.Build();
        // The manager is read for its effect only: it brings up the SDK and the crash report. The
        // calls this makes are then cleared, so tests see only their own.
        _ = w.Manager;
        w.Java.Calls.Clear();
    }

    public void Dispose() => w.Dispose();

    // The logging facade copies each engine exception as an error line ("FATAL|…"), which is reported on its own.
    private FakeJava.JavaCall[] Posts => w.Java.To("postException")
        .Where(c => !(c.Args[2] as string ?? "").StartsWith("FATAL|", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Each row holds the log type, the logged text, and the expected name, reason and trace lines
    /// cut from that text. "Game.Storage.DiskFullError: disk full at A.B () at C.D ()" loses its
    /// namespace and gives DiskFullError, "disk full" and two trace lines. Text with no name to be
    /// found is posted whole under UnityLogError or UnityLogException. For Lua errors the part
    /// after "stack traceback:" becomes the trace, with its colons turned into dots.
    /// </summary>
    public static TheoryData<LogType, string, string, string, string[]> Lines() => new()
    {
        { LogType.Exception, "NullReferenceException: Object reference not set", "NullReferenceException", "Object reference not set", new string[0] },
        {
            LogType.Error, "Unhandled Exception: Game.Storage.DiskFullError: disk full at A.B () at C.D ()",
            "DiskFullError", "disk full", new[] { "A.B ()", "C.D ()" }
        },
        {
            LogType.Error, "Unhandled Exception: Oops: bad at X.Y () [0x00000] in <filename unknown>:0 ",
            "Oops", "bad", new[] { "X.Y ()" }
        },
        { LogType.Error, "something went wrong", "UnityLogError", "something went wrong", new string[0] },
        { LogType.Exception, "no colon here Exception", "UnityLogException", "no colon here Exception", new string[0] },
        {
            LogType.Error,
            "Unhandled Exception: LuaBridge.LuaScriptException: [string \"Game/Stage.lua\"]:12: boom\nstack traceback:\n\t[C]: in function 'error' [string \"Game/Stage.lua\"]:12: in main chunk",
            "LuaScriptException", "[string \"Game/Stage.lua\"]:12: boom\n", new[] { "[C]. in function 'error'", "[string \"Game/Stage.lua\"].12. in main chunk" }
        },
        {
            LogType.Error,
            "Unhandled Exception: LuaScriptException: Game/A.lua:3: bad stack traceback: [C]: in ? [string \"Game/A.lua\"]:3: in f",
            "LuaScriptException", "Game/A.lua:3: bad ", new[] { "[C]. in ?", "[string \"Game/A.lua\"].3. in f" }
        },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void ErrorsAndExceptionsArePostedWithNameReasonAndCleanedTrace(LogType type, string line, string name, string reason, string[] traceLines)
    {
        // The trace is passed in by hand, so its cleaned form is known: it must come first in the
        // posted trace, before lines taken from the message.
        Debug.LogWithStackTrace(type, line, "Game.Stage:Run () (at /Users/x/Assets/Game/Stage.cs:40)\n");
        var post = Assert.Single(Posts);
        Assert.Equal(AndroidBugly.AgentClassName, post.Target);
        // The number 4 and the final false are the same for errors and exceptions.
        Assert.Equal(4, post.Args[0]);
        Assert.Equal(name, post.Args[1]);
        Assert.Equal(reason, post.Args[2]);
        Assert.Equal(false, post.Args[4]);
        var trace = ((string)post.Args[3]!).Split('\n');
        Assert.Equal("Game.Stage.Run () (at /Assets/Game/Stage.cs:40)", trace[0]);
        // The trace may hold empty lines, for example after a last line break, so these are left
        // out of the comparison.
        Assert.Equal(traceLines, trace.Skip(1).Where(l => l.Length > 0));
    }

    [Fact]
    public void WarningsPlainLinesAndAssertionsAreNotReported()
    {
        // The log type decides, not the text: these two lines look like exceptions but are logged
        // as a warning and a plain line.
        Debug.LogWarning("Unhandled Exception: X: y");
        Debug.Log("NullReferenceException: z");
        Debug.LogAssertion("failed");
        Assert.Empty(Posts);
    }

    [Fact]
    public void AnExceptionLoggedByTheEngineIsPostedWithItsOwnTrace()
    {
        // The exception is really thrown, because .NET fills in its stack trace only then.
        try { throw new InvalidOperationException("state is bad"); }
        catch (InvalidOperationException e) { Debug.LogException(e); }
        var post = Assert.Single(Posts);
        Assert.Equal("InvalidOperationException", post.Args[1]);
        Assert.Equal("state is bad", post.Args[2]);
        Assert.False(string.IsNullOrWhiteSpace((string)post.Args[3]!));
    }

    /// <summary>
    /// Pairs of raw and cleaned traces. Lines are trimmed, colons become dots, and each kept line
    /// ends with a line break. A path after "(at" is cut to start at /Assets and keeps the colon
    /// before its line number. Blank lines and lines of the named library types are dropped, and of
    /// the two constructor lines one remains.
    /// </summary>
    public static TheoryData<string, string> Traces() => new()
    {
        { "Foo:Bar () (at /Users/x/Assets/Game/A.cs:12)", "Foo.Bar () (at /Assets/Game/A.cs:12)\n" },
        { "  Foo:Bar ()  ", "Foo.Bar ()\n" },
        { "System.Collections.Generic.List:Add ()\nKeep:Me ()", "Keep.Me ()\n" },
        { "ShimEnumerator:Next ()\nBuglyAgent:Post ()\nA:.ctor ()\nA..ctor ()\n\n   \nB:C ()", "A..ctor ()\nB.C ()\n" },
        // "(at" must come after the first character.
        { "(at /assets/x.cs:1)", "(at /assets/x.cs.1)\n" },
    };

    [Theory]
    [MemberData(nameof(Traces))]
    public void StackTraceLinesAreCleaned(string raw, string cleaned)
        => Assert.Equal(cleaned, AndroidBugly.CleanStackTrace(raw));

    [Fact]
    public void UserIdSceneTagAndUserDataGoToTheAgent()
    {
        var b = (AndroidBugly)w.Manager.Bugly!;
        b.SetUserId("u9");
        b.SetUserSceneTag(12);
        b.AddUserData("k", "v");
        b.RemoveUserData("k");
        string a = AndroidBugly.AgentClassName;
        // The whole call list is compared, so order matters and no extra call may slip in.
        Assert.Equal(new[] { $"{a}.setUserId(u9)", $"{a}.setUserSceneTag(12)", $"{a}.putUserData(k,v)", $"{a}.removeUserData(k)" },
            w.Java.Calls.Select(c => c.ToString()));
    }
}

public class CrashReportSettingTests : IDisposable
{
    private readonly SdkWorld w = new(withSetting: false);

    public void Dispose() => w.Dispose();

    [Fact]
    public void WithoutTheApplicationIdentifierSettingTheCrashReportStaysOff()
    {
        w.Build();
        var m = w.Manager;
        Assert.Empty(w.Java.To("initCrashReport"));
        // The missing setting is logged as an error that names its path.
        Assert.Contains(w.Assets.Lines("ERROR"), l => l.Contains(AndroidBugly.SettingsPath, StringComparison.Ordinal));
        // Logging an error now must post nothing, which shows that reporting was not started.
        Debug.LogError("after");
        Assert.Empty(w.Java.To("postException"));
        // Setting a user while the crash report is off throws; the call is not silently ignored.
        Assert.Throws<InvalidOperationException>(() => m.SetUserId("u1"));
    }

    [Fact]
    public void TheShippedSettingHoldsTheIdentifier()
    {
        // Climbs from the test's output folder until a parent holds the setting file. If the
        // drive's root is passed, dir becomes null and the assertion below fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "game", "Resources", "SDK", "Bugly.json"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // The real file is copied into the test world before Build, so the start-up reads the same
        // text that ships.
        w.Assets.WriteResource("SDK/Bugly.json", File.ReadAllText(Path.Combine(dir!.FullName, "game", "Resources", "SDK", "Bugly.json")));
        w.Build();
        _ = w.Manager;
        Assert.Equal(SdkWorld.AppId, w.Java.To("initCrashReport").Single().Args[0]);
    }
}

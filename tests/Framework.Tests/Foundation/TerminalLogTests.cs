/*
 * Drives a TerminalLog that writes into a string and reads its time from a field, so that repeats
 * can be timed without waiting. Tests move the clock by changing that field, write entries and
 * compare the printed lines. The cases cover cutting a stack down to its Lua part and folding
 * equal messages into a count.
 */
using Core;
using Engine;

namespace Framework.Tests.Foundation;

/// <summary>The terminal's view of log entries, on a clock of the test's own: what a repeat prints and when.</summary>
[Collection(nameof(TerminalLogTests))]
public class TerminalLogTests
{
    private const string Stack = "stack traceback:\n\tMain.lua:3: in function 'f'\n\t[C]: in function 'xpcall'\n   at Core.Main.Start() in Main.cs:line 70\n   at Engine.World.Run()";

    private long now;
    private readonly StringWriter output = new();
    private readonly TerminalLog log;

    /// <summary>
    /// The lambda reads the field at each call, so a later change of now reaches the log.
    /// </summary>
    public TerminalLogTests() => log = new TerminalLog(output, () => now);

    private string[] Lines() => output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void AnEntryShowsItsLuaTracebackButNotTheCSharpFrames()
    {
        log.Write(LogType.Error, "2026-12-30 10:00:00,001 FATAL - LuaException: Main.lua:3: boom", Stack);
        Assert.Equal(new[] { "2026-12-30 10:00:00,001 FATAL - LuaException: Main.lua:3: boom", "stack traceback:", "\tMain.lua:3: in function 'f'", "\t[C]: in function 'xpcall'" },
            Lines());
        // A message that carries its traceback already, and a C# stack with no Lua part, add nothing.
        Assert.Equal("m\nstack traceback:\n\tx", TerminalLog.WithLuaTraceback("m\nstack traceback:\n\tx", Stack));
        Assert.Equal("m", TerminalLog.WithLuaTraceback("m", "   at Core.Main.Start()"));
    }

    [Fact]
    public void ARepeatIsCountedAboutOnceASecondAndAChangeIsPrintedWhole()
    {
        void Error(string m) => log.Write(LogType.Error, $"2026-12-30 10:00:{now / 1000 % 60:00},{now % 1000:000} ERROR - {m}", Stack);
        // Writes 25 entries at 0 to 2400 ms. The first is printed whole, the repeats up to 1000
        // and up to 2000 give two counts of 10, and 4 stay pending. The 5 entries from 2500 to
        // 2900 raise that to 9, which is printed when the message changes at 3000.
        for (; now < 2500; now += 100) Error("boom");
        // Lines between the repeats do not break them.
        log.Write(LogType.Log, "INFO - still running", string.Empty);
        for (; now < 3000; now += 100) Error("boom");
        Error("other");
        now += 50;
        Error("other");
        // Prints the pending single repeat, which is only 50 ms old, without waiting for its
        // second to pass.
        log.Flush();

        var lines = Lines().Where(l => !l.StartsWith('\t') && l != "stack traceback:").ToArray();
        Assert.Equal(new[]
        {
            "2026-12-30 10:00:00,000 ERROR - boom",
            "… repeated 10 times in the last second",
            "… repeated 10 times in the last second",
            "INFO - still running",
            "… repeated 9 times in the last second",
            "2026-12-30 10:00:03,000 ERROR - other",
            "… repeated once in the last second",
        }, lines);
    }
}

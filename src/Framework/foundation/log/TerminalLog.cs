using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine;

namespace Core;

/// <summary>
/// What a reader sees of a log entry on the terminal: its line and, for a script error, the Lua traceback, but never
/// the C# stack (the log file keeps that). An error repeating from the same place prints once, then a count about
/// once a second, and whole again when it changes; the log file and the developer console still get every entry.
/// </summary>
public sealed partial class TerminalLog
{
    private const string TracebackHead = "stack traceback:";
    private const long CountEveryMs = 1000;

    private readonly object gate = new();
    private readonly TextWriter? output;
    private readonly Func<long> clockMs;
    private string? lastError;
    private int repeats;
    private long windowStart;

    /// <param name="output">Where lines go; null writes to the current stderr.</param>
    /// <param name="clockMs">Milliseconds from any fixed point; null uses a monotonic clock.</param>
    public TerminalLog(TextWriter? output = null, Func<long>? clockMs = null)
    {
        this.output = output;
        this.clockMs = clockMs ?? (() => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency);
    }

    /// <summary>The writer the logging facade installs for the engine's stderr output.</summary>
    public static TerminalLog Shared { get; } = new();

    public void Write(LogType type, string message, string stackTrace)
    {
        string text = WithLuaTraceback(message, stackTrace);
        lock (gate)
        {
            var w = output ?? System.Console.Error;
            if (type is not (LogType.Error or LogType.Exception or LogType.Assert))
            {
                w.WriteLine(text);
                return;
            }
            string key = Stamp().Replace(text, string.Empty, 1);
            long now = clockMs();
            if (key == lastError)
            {
                repeats++;
                if (now - windowStart >= CountEveryMs) WriteCount(w, now);
                return;
            }
            if (repeats > 0) WriteCount(w, now);
            lastError = key;
            windowStart = now;
            w.WriteLine(text);
        }
    }

    /// <summary>Writes a count still pending (at quit, when nothing else will).</summary>
    public void Flush()
    {
        lock (gate)
        {
            if (repeats > 0) WriteCount(output ?? System.Console.Error, clockMs());
            lastError = null;
        }
    }

    private void WriteCount(TextWriter w, long now)
    {
        long seconds = (now - windowStart + CountEveryMs / 2) / CountEveryMs;
        string times = repeats == 1 ? "once" : $"{repeats} times";
        w.WriteLine(seconds <= 1 ? $"… repeated {times} in the last second" : $"… repeated {times} in the last {seconds} seconds");
        repeats = 0;
        windowStart = now;
    }

    /// <summary>The message followed by the Lua traceback the stack carries, unless the message holds one already.</summary>
    public static string WithLuaTraceback(string message, string? stackTrace)
    {
        if (string.IsNullOrEmpty(stackTrace) || message.Contains(TracebackHead, StringComparison.Ordinal)) return message;
        string? lua = LuaTraceback(stackTrace);
        return lua is null ? message : message + "\n" + lua;
    }

    /// <summary>The "stack traceback:" block of a stack trace (its tab-indented lines), without the C# frames after it.</summary>
    public static string? LuaTraceback(string stackTrace)
    {
        int at = stackTrace.IndexOf(TracebackHead, StringComparison.Ordinal);
        if (at < 0 || (at > 0 && stackTrace[at - 1] != '\n')) return null;
        int end = at + TracebackHead.Length;
        while (end < stackTrace.Length && stackTrace[end] == '\n' && end + 1 < stackTrace.Length && stackTrace[end + 1] == '\t')
        {
            int next = stackTrace.IndexOf('\n', end + 1);
            end = next < 0 ? stackTrace.Length : next;
        }
        return stackTrace[at..end].TrimEnd('\r');
    }

    // The time stamp differs between repeats of one error; what follows it says where the error comes from.
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2},\d{1,4} ")]
    private static partial Regex Stamp();
}

using System.Globalization;

namespace Engine;

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>The engine's log. Entries go to stderr and to the log events of <see cref="Application"/>.</summary>
public static class Debug
{
    // Handlers may log (a log appender writing back to the engine log); nesting beyond this is dropped.
    private const int MaxHandlerDepth = 4;

    [ThreadStatic] private static int depth;
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Whether entries are also written to stderr (the default output).</summary>
    public static bool writeToStderr { get; set; } = true;

    /// <summary>
    /// Whether exception entries are written to stderr too. A log handler that reports them itself (the
    /// framework's logging facade) turns this off, so an error shows once.
    /// </summary>
    public static bool exceptionsToStderr { get; set; } = true;

    /// <summary>
    /// Writes the entries bound for stderr in place of the plain line (type, message, stack trace), so a host can
    /// choose what of an entry a reader sees there. Null writes them plainly.
    /// </summary>
    public static Action<LogType, string, string>? terminal { get; set; }

    internal static int MainThreadId
    {
        get => mainThreadId;
        set => mainThreadId = value;
    }

    /// <summary>Development builds report true.</summary>
    public static bool isDebugBuild => Application.isDevelopmentBuild;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public static void Log(object? message) => Write(LogType.Log, Render(message), null);
    public static void LogWarning(object? message) => Write(LogType.Warning, Render(message), null);
    public static void LogError(object? message) => Write(LogType.Error, Render(message), null);
    public static void LogAssertion(object? message) => Write(LogType.Assert, Render(message), null);

    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, Format(format, args), null);
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, Format(format, args), null);
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, Format(format, args), null);
    public static void LogAssertionFormat(string format, params object?[] args) => Write(LogType.Assert, Format(format, args), null);
    public static void LogFormat(LogType type, string format, params object?[] args) => Write(type, Format(format, args), null);

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? string.Empty);
    }

    public static void Log(LogType type, object? message) => Write(type, Render(message), null);

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message is null ? "Assertion failed" : Render(message), null);
    }

    /// <summary>Reports an entry that already carries its stack trace (for example from a script error).</summary>
    public static void LogWithStackTrace(LogType type, string message, string stackTrace) => Write(type, message, stackTrace);

    private static string Render(object? message) => message switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "Null",
    };

    private static string Format(string format, object?[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }

    private static void Write(LogType type, string message, string? stackTrace)
    {
        stackTrace ??= type is LogType.Error or LogType.Exception or LogType.Assert ? CallerStack() : string.Empty;
        if (writeToStderr && (type != LogType.Exception || exceptionsToStderr))
        {
            if (terminal is { } write) write(type, message, stackTrace);
            else
            {
                var err = Console.Error;
                if (stackTrace.Length > 0 && type is LogType.Exception) err.WriteLine($"{message}\n{stackTrace}");
                else err.WriteLine(message);
            }
        }
        // A handler that logs while handling must not recurse without end.
        if (depth >= MaxHandlerDepth) return;
        depth++;
        try { Application.RaiseLog(message, stackTrace, type, IsMainThread); }
        finally { depth--; }
    }

    private static string CallerStack()
    {
        var st = new System.Diagnostics.StackTrace(3, false);
        return st.ToString();
    }
}

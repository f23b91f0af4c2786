using System.Globalization;
using System.Reflection;

namespace Core;

/// <summary>
/// Splits the exceptions of a log entry into what its line shows (type and message) and what goes below it (the Lua
/// traceback and the C# stack), so a failing callback reads "…,Exception:LuaBridge.LuaException: Main.lua:3: boom"
/// followed by its traceback on the terminal, and the log file still gets the whole exception.
/// </summary>
internal static class ErrorEntry
{
    public static (string Headline, string? Details) Split(Exception e)
    {
        e = Unwrap(e);
        string headline = $"{e.GetType().FullName}: {e.Message}";
        string full = e.ToString();
        string details = full.StartsWith(headline, StringComparison.Ordinal) ? full[headline.Length..].TrimStart('\r', '\n') : full;
        return (headline, details.Length == 0 ? null : details);
    }

    /// <summary>The formatted line and the exceptions' details; null when no argument is an exception.</summary>
    public static (string Text, string? Details)? Split(string format, object[]? args)
    {
        if (args is null || !Array.Exists(args, a => a is Exception)) return null;
        var shown = new object?[args.Length];
        string? details = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is not Exception e)
            {
                shown[i] = args[i];
                continue;
            }
            var (headline, more) = Split(e);
            shown[i] = headline;
            if (more is not null) details = details is null ? more : details + "\n" + more;
        }
        try { return (string.Format(CultureInfo.InvariantCulture, format, shown), details); }
        catch (FormatException) { return null; }
    }

    // A call through reflection hides the script's error behind the invocation's.
    private static Exception Unwrap(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return e;
    }
}

namespace LuaBridge;

/// <summary>
/// A Lua error that reached managed code (message and Lua traceback), or a script error raised by
/// managed code (message only). Thrown out of a function that Lua called, it becomes a Lua error again.
/// </summary>
public class LuaException : Exception
{
    private const string TracebackMarker = "\nstack traceback:";

    public LuaException(string message) : base(message)
    {
        LuaMessage = message;
        LuaTraceback = string.Empty;
    }

    public LuaException(string message, string traceback) : base(message)
    {
        LuaMessage = message;
        LuaTraceback = traceback;
    }

    public LuaException(string message, Exception inner) : base(message, inner)
    {
        LuaMessage = message;
        LuaTraceback = string.Empty;
    }

    /// <summary>The Lua error message (with its chunk and line prefix where Lua gave one).</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua stack traceback at the point of the error; empty for errors raised in managed code.</summary>
    public string LuaTraceback { get; }

    /// <summary>True when the error came out of Lua (it already carries its position).</summary>
    public bool FromLua => LuaTraceback.Length > 0;

    public override string? StackTrace
        => LuaTraceback.Length == 0 ? base.StackTrace : LuaTraceback + "\n" + base.StackTrace;

    /// <summary>Splits what the traceback handler produced into message and traceback.</summary>
    internal static LuaException FromHandlerOutput(string? text)
    {
        text ??= "(error object is not a string)";
        int at = text.LastIndexOf(TracebackMarker, StringComparison.Ordinal);
        if (at < 0) return new LuaException(text, "stack traceback:\n\t[C]: ?");
        return new LuaException(text[..at], text[(at + 1)..]);
    }

    public override string ToString()
        => LuaTraceback.Length == 0 ? base.ToString() : $"{GetType().FullName}: {Message}\n{LuaTraceback}\n{base.StackTrace}";
}

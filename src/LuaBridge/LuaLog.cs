namespace LuaBridge;

/// <summary>Where the bridge's own messages go: the engine's log unless a host installs its own sink.</summary>
public static class LuaLog
{
    /// <summary>Replaces the engine log for the bridge's messages (level, text). Null restores the default.</summary>
    public static Action<Engine.LogType, string>? Sink { get; set; }

    public static void Info(string message) => Write(Engine.LogType.Log, message);
    public static void Warning(string message) => Write(Engine.LogType.Warning, message);
    public static void Error(string message) => Write(Engine.LogType.Error, message);

    private static void Write(Engine.LogType type, string message)
    {
        var sink = Sink;
        if (sink is not null) { sink(type, message); return; }
        switch (type)
        {
            case Engine.LogType.Log: Engine.Debug.Log(message); break;
            case Engine.LogType.Warning: Engine.Debug.LogWarning(message); break;
            default:
                // A Lua error carries its own traceback; the engine need not render a managed one.
                int at = message.IndexOf("\nstack traceback:", StringComparison.Ordinal);
                if (at < 0) Engine.Debug.LogWithStackTrace(Engine.LogType.Error, message, string.Empty);
                else Engine.Debug.LogWithStackTrace(Engine.LogType.Error, message[..at], message[(at + 1)..]);
                break;
        }
    }
}

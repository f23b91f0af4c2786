using Engine;
using log4net;
using log4net.Core;

namespace Core;

public sealed class Log4NetLogger : ILogger
{
    private readonly ILog? logger;

    public Log4NetLogger(ILog? logger) => this.logger = logger;

    /// <summary>
    /// An exception the engine reported becomes one fatal line. Its C# stack rides along as the event's exception:
    /// file appenders write it below the line, the console appender keeps it out of the line.
    /// </summary>
    internal void OnEngineLog(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception) return;
        if (string.IsNullOrEmpty(stackTrace)) Fatal(condition);
        else logger?.Fatal(condition, new EngineStackTrace(stackTrace));
    }

    public void Debug(object message) { if (logger is { IsDebugEnabled: true }) Write(Level.Debug, message); }
    public void DebugFormat(string format, params object[] args) { if (logger is { IsDebugEnabled: true }) Write(Level.Debug, format, args); }
    public void Info(object message) { if (logger is { IsInfoEnabled: true }) Write(Level.Info, message); }
    public void InfoFormat(string format, params object[] args) { if (logger is { IsInfoEnabled: true }) Write(Level.Info, format, args); }
    public void Warn(object message) { if (logger is { IsWarnEnabled: true }) Write(Level.Warn, message); }
    public void WarnFormat(string format, params object[] args) { if (logger is { IsWarnEnabled: true }) Write(Level.Warn, format, args); }
    public void Error(object message) { if (logger is { IsErrorEnabled: true }) Write(Level.Error, message); }
    public void ErrorFormat(string format, params object[] args) { if (logger is { IsErrorEnabled: true }) Write(Level.Error, format, args); }
    public void Fatal(object message) { if (logger is { IsFatalEnabled: true }) Write(Level.Fatal, message); }
    public void FatalFormat(string format, params object[] args) { if (logger is { IsFatalEnabled: true }) Write(Level.Fatal, format, args); }

    // An exception in the entry shows as its type and message in the line; its traceback and C# stack ride along as
    // the event's exception, so the file keeps them and the terminal shows only the Lua part.
    private void Write(Level level, object message)
    {
        if (message is Exception e)
        {
            var (headline, details) = ErrorEntry.Split(e);
            logger!.Logger.Log(typeof(Log4NetLogger), level, headline, details is null ? null : new EngineStackTrace(details));
        }
        else logger!.Logger.Log(typeof(Log4NetLogger), level, message, null);
    }

    private void Write(Level level, string format, object[] args)
    {
        if (ErrorEntry.Split(format, args) is var (text, details))
            logger!.Logger.Log(typeof(Log4NetLogger), level, text, details is null ? null : new EngineStackTrace(details));
        else logger!.Logger.Log(typeof(Log4NetLogger), level, new log4net.Util.SystemStringFormat(System.Globalization.CultureInfo.InvariantCulture, format, args), null);
    }
}

/// <summary>The stack trace of an engine exception entry, carried by a logging event; renders as the trace itself.</summary>
public sealed class EngineStackTrace : Exception
{
    public EngineStackTrace(string trace) : base("engine stack trace") => Trace = trace;

    public string Trace { get; }

    public override string ToString() => Trace;
}

using Engine;
using log4net;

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

    public void Debug(object message) => logger?.Debug(message);
    public void DebugFormat(string format, params object[] args) => logger?.DebugFormat(format, args);
    public void Info(object message) => logger?.Info(message);
    public void InfoFormat(string format, params object[] args) => logger?.InfoFormat(format, args);
    public void Warn(object message) => logger?.Warn(message);
    public void WarnFormat(string format, params object[] args) => logger?.WarnFormat(format, args);
    public void Error(object message) => logger?.Error(message);
    public void ErrorFormat(string format, params object[] args) => logger?.ErrorFormat(format, args);
    public void Fatal(object message) => logger?.Fatal(message);
    public void FatalFormat(string format, params object[] args) => logger?.FatalFormat(format, args);
}

/// <summary>The stack trace of an engine exception entry, carried by a logging event; renders as the trace itself.</summary>
public sealed class EngineStackTrace : Exception
{
    public EngineStackTrace(string trace) : base("engine stack trace") => Trace = trace;

    public string Trace { get; }

    public override string ToString() => Trace;
}

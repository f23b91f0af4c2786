using log4net.Appender;
using log4net.Core;
using LogType = Engine.LogType;

namespace Core;

/// <summary>Sends rendered lines to the engine log, where the developer console picks them up.</summary>
public class UnityConsoleAppender : AppenderSkeleton
{
    protected override void Append(LoggingEvent loggingEvent)
    {
        // An engine exception's C# stack goes to the entry's stack trace, not into the line a reader sees.
        string? stack = (loggingEvent.ExceptionObject as EngineStackTrace)?.Trace;
        string text;
        if (stack is not null && Layout is not null)
        {
            using var writer = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
            Layout.Format(writer, loggingEvent);
            text = writer.ToString();
        }
        else text = RenderLoggingEvent(loggingEvent);
        var level = loggingEvent.Level;
        LogType type;
        if (level == Level.Debug || level == Level.Info) type = LogType.Log;
        else if (level == Level.Warn) type = LogType.Warning;
        else if (level == Level.Error || level == Level.Fatal) type = LogType.Error;
        else return;
        if (stack is not null) Engine.Debug.LogWithStackTrace(type, text, stack);
        else Engine.Debug.Log(type, text);
    }
}

/// <summary>File appender whose file names are under the log folder; a name that leaves it is refused.</summary>
public class UnityFileAppender : FileAppender
{
    public override string? File
    {
        get => base.File;
        set => base.File = value is null ? null : LogFolder.Resolve(value);
    }
}

/// <summary>Rolling file appender whose file names are under the log folder; a name that leaves it is refused.</summary>
public class UnityRollingFileAppender : RollingFileAppender
{
    public override string? File
    {
        get => base.File;
        set => base.File = value is null ? null : LogFolder.Resolve(value);
    }
}

internal static class LogFolder
{
    // The configuration can arrive by hot update: it must not be able to write files anywhere else.
    public static string Resolve(string value)
        => Logger.LogFile(value) ?? throw new ArgumentException($"The log file {value} leaves the log folder {Logger.LogPath}.");
}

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

    public override void ActivateOptions()
    {
        // The date pattern is appended to the file name when rolling by date: checked here with the values the
        // appender really holds (a pattern may be built at configuration time), before any file is opened.
        if (LogFolder.DateSuffixProblem(DatePattern) is { } problem)
            throw new ArgumentException($"The date pattern {DatePattern} {problem}.");
        base.ActivateOptions();
    }
}

internal static class LogFolder
{
    // The configuration can arrive by hot update: it must not be able to write files anywhere else.
    public static string Resolve(string value)
        => Logger.LogFile(value) ?? throw new ArgumentException($"The log file {value} leaves the log folder {Logger.LogPath}.");

    /// <summary>
    /// Why a rolling date pattern would move the file names it is appended to out of their folder, or null.
    /// Rolled names are the file's name with this suffix (and a counter), so a suffix without a separator stays beside it.
    /// </summary>
    public static string? DateSuffixProblem(string? datePattern)
    {
        if (string.IsNullOrEmpty(datePattern)) return null;
        string suffix;
        try { suffix = DateTime.Now.ToString(datePattern, System.Globalization.DateTimeFormatInfo.InvariantInfo); }
        catch (FormatException) { return "is not a date pattern"; }
        return suffix.IndexOfAny(new[] { '/', '\\' }) >= 0 || suffix.Contains('\0')
            ? $"makes file names such as {suffix} that leave the folder of their log file"
            : null;
    }
}

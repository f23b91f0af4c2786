using System.Text;
using System.Xml;
using Core.FS;
using Engine;
using log4net;
using log4net.Appender;
using log4net.Config;
using log4net.Repository;
using log4net.Util;

namespace Core;

/// <summary>
/// The one logging facade. Set up at first use from "Log/Log4Net.xml". A configuration that cannot work
/// (not XML, truncated, an appender other than the framework's console and file ones, a log file or rolled
/// file name outside the log folder) is replaced by
/// <see cref="DefaultConfig"/> with one error line naming it, so a bad file (it can arrive by hot update)
/// never silences logging. Falls back to the engine log only when configuring throws.
/// </summary>
public static class Logger
{
    public const string ConfigPath = "Log/Log4Net.xml";

    /// <summary>The shipped configuration (console and rolling file), used in place of one that cannot work.</summary>
    public const string DefaultConfig = """
        <?xml version="1.0"?>
        <log4net>
          <appender name="Console" type="Core.UnityConsoleAppender, Framework">
            <layout type="log4net.Layout.PatternLayout">
              <conversionPattern value="%date{yyyy-MM-dd HH:mm:ss,fff} %level - %message" />
            </layout>
          </appender>
          <appender name="File" type="Core.UnityRollingFileAppender, Framework">
            <file value="Logs/game.log" />
            <appendToFile value="true" />
            <rollingStyle value="Size" />
            <maxSizeRollBackups value="5" />
            <maximumFileSize value="2MB" />
            <staticLogFileName value="true" />
            <lockingModel type="log4net.Appender.FileAppender+MinimalLock" />
            <layout type="log4net.Layout.PatternLayout">
              <conversionPattern value="%date{yyyy-MM-dd HH:mm:ss,fff} %level - %message%newline" />
            </layout>
          </appender>
          <logger name="DEBUG">
            <level value="DEBUG" />
          </logger>
          <logger name="RELEASE">
            <level value="INFO" />
          </logger>
          <root>
            <level value="DEBUG" />
            <appender-ref ref="Console" />
            <appender-ref ref="File" />
          </root>
        </log4net>
        """;

    private static readonly object setupLock = new();
    private static volatile ILogger? logger;
    private static volatile bool setupDone;
    private static bool settingUp;

    /// <summary>Folder of the log files named in the configuration.</summary>
    internal static string LogPath { get; private set; } = string.Empty;

    internal static ILogger? Current => logger;

    private static ILogger? Active
    {
        get
        {
            if (!setupDone) Setup();
            return logger;
        }
    }

    /// <summary>
    /// Starts reading and applying the configuration on a thread of its own, beside other start-up work (the
    /// window opening). The first use then waits for it and finishes the set-up where it is called, so a line
    /// logged meanwhile is neither lost nor reordered, and any report of the configuration comes first, as it
    /// would without this.
    /// </summary>
    public static void BeginSetup()
    {
        lock (setupLock)
        {
            if (setupDone || settingUp || preparing is not null) return;
            LogPath = DefaultLogPath;
            var thread = new Thread(() =>
            {
                onPreparingThread = true;
                try { prepared = Prepare(); }
                // Raised where the set-up is finished, as it would be without the thread.
                catch (Exception e) { prepared = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw; }
            }) { IsBackground = true, Name = "log configuration" };
            preparing = thread;
            thread.Start();
        }
    }

    // Development runs log beside the working directory, as the authoring tool does.
    private static string DefaultLogPath => Application.isEditor ? Directory.GetCurrentDirectory() : Application.temporaryCachePath;

    private static Thread? preparing;
    private static Action? prepared;
    [ThreadStatic] private static bool onPreparingThread;

    private static void Setup()
    {
        // A line logged while the configuration is being prepared, on its own thread, finds no logger yet and is dropped.
        if (onPreparingThread) return;
        lock (setupLock)
        {
            // A line logged from inside the set-up itself finds no logger yet and is dropped.
            if (setupDone || settingUp) return;
            settingUp = true;
            try
            {
                Action? report = JoinPreparation();
                if (report is null) LogPath = DefaultLogPath;
                MonoEventProxy.Instance.ApplicationQuitEvent += OnApplicationQuit;
                // One subscription for the process: only the current logger writes engine exceptions, so
                // reconfiguring or asking for per-type loggers never repeats a fatal line.
                Application.logMessageReceivedThreaded -= OnEngineLog;
                Application.logMessageReceivedThreaded += OnEngineLog;
                (report ?? Prepare())();
                logger ??= new UnityLogger();
                // The facade writes engine exceptions as fatal lines; only the fallback leaves them to the engine.
                Engine.Debug.exceptionsToStderr = logger is not Log4NetLogger;
                Engine.Debug.terminal = TerminalLog.Shared.Write;
            }
            finally
            {
                settingUp = false;
                setupDone = true;
            }
        }
    }

    /// <summary>Waits for a configuration started by <see cref="BeginSetup"/>; what it has to report, or null when none was started.</summary>
    private static Action? JoinPreparation()
    {
        if (preparing is not { } thread) return null;
        thread.Join();
        preparing = null;
        var report = prepared ?? (static () => { });
        prepared = null;
        return report;
    }

    /// <summary>
    /// Reads and applies the configuration; what it has to say (a file that cannot be read, a configuration
    /// replaced by the default) is returned for the caller to log once the set-up is complete.
    /// </summary>
    private static Action Prepare()
    {
        Action report = static () => { };
        string? text = null;
        try { text = FileReadUtil.ReadText(ConfigPath); }
        catch (Exception e) { report = () => Engine.Debug.LogWarning(e.Message); }
        string updateFile = $"{AssetBundlePath.UpdateAssetsPath}/{ConfigPath}";
        var applied = ApplyConfigQuietly(text, File.Exists(updateFile) ? updateFile : ConfigPath + " (built-in)");
        return applied is null ? report : report + applied;
    }

    public static void SetConfig(string? xmlText)
    {
        // Like every member, the first call runs the one-time set-up before its own work.
        if (!setupDone) Setup();
        ApplyConfig(xmlText, "given to Logger.SetConfig");
    }

    /// <summary>
    /// Configures from the text; one that cannot work is replaced by the default. No text at all (no file)
    /// leaves logging without outputs.
    /// </summary>
    private static void ApplyConfig(string? xmlText, string source) => ApplyConfigQuietly(xmlText, source)?.Invoke();

    /// <summary>Like <see cref="ApplyConfig"/>, but returns its report (the line naming a replaced configuration) instead of logging it.</summary>
    private static Action? ApplyConfigQuietly(string? xmlText, string source)
    {
        try
        {
            string? problem = xmlText is null ? null : Check(xmlText);
            problem ??= Configure(xmlText);
            if (problem is not null && xmlText is not null)
            {
                Configure(DefaultConfig);
                InstallLogger();
                return () => ErrorFormat("Logging configuration {0} cannot be used ({1}); using the default console and file configuration.", source, problem);
            }
            InstallLogger();
            return null;
        }
        catch (Exception e)
        {
            return () => Engine.Debug.LogWarning(e.Message);
        }
    }

    private static void InstallLogger()
    {
        string name = Engine.Debug.isDebugBuild ? "DEBUG" : "RELEASE";
        logger = new Log4NetLogger(LogManager.GetLogger(typeof(Logger).Assembly, name));
    }

    /// <summary>Applies the text; the first error the logging framework reports, or null.</summary>
    private static string? Configure(string? xmlText)
    {
        using var stream = new MemoryStream();
        if (!string.IsNullOrEmpty(xmlText))
        {
            var bytes = new UTF8Encoding(false).GetBytes(xmlText);
            stream.Write(bytes, 0, bytes.Length);
            stream.Position = 0;
        }
        // A new text replaces the old configuration rather than adding to it.
        Repository.ResetConfiguration();
        // What Check can see is refused before this point, so the framework's own report (which names no
        // file) appears only for faults found while applying, such as a log file refused by its appender.
        var messages = XmlConfigurator.Configure(Repository, stream);
        if (xmlText is null) return null;
        foreach (var m in messages)
        {
            if (m is LogLog entry && entry.Prefix.Contains("ERROR", StringComparison.Ordinal))
                return entry.Exception is null ? entry.Message : $"{entry.Message}: {entry.Exception.Message}";
        }
        return Repository.GetAppenders().Length == 0 ? "it configures no appender" : null;
    }

    /// <summary>What makes the text unusable before anything is applied, or null.</summary>
    private static string? Check(string xmlText)
    {
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xmlText), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            return e.Message;
        }
        if (doc.DocumentElement?.LocalName != "log4net") return "its root element is not log4net";
        foreach (XmlElement element in doc.DocumentElement.GetElementsByTagName("*"))
        {
            string typeName = element.GetAttribute("type");
            if (element.LocalName == "appender")
            {
                string name = element.GetAttribute("name");
                Type? type = string.IsNullOrEmpty(typeName) ? null : log4net.Util.SystemInfo.GetTypeFromString(typeName, false, true);
                if (type is null || !typeof(IAppender).IsAssignableFrom(type)) return $"appender {name} has an unknown type {typeName}";
                // Other appender types write anywhere, listen on ports or send the log away; the configuration
                // can arrive by hot update, so only the framework's own three are trusted.
                if (Array.IndexOf(OwnAppenders, type) < 0) return $"appender {name} has the type {typeName}, which is not one of the console and file appenders";
                if (type == typeof(UnityConsoleAppender)) continue;
                foreach (XmlElement child in element.ChildNodes.OfType<XmlElement>())
                {
                    string value = child.GetAttribute("value");
                    if (IsProperty(child, "file") && LogFile(value) is null)
                        return $"the file {value} of appender {name} leaves the log folder {LogPath}";
                    if (IsProperty(child, "datePattern") && LogFolder.DateSuffixProblem(value) is { } problem)
                        return $"the date pattern {value} of appender {name} {problem}";
                }
            }
            else if (!string.IsNullOrEmpty(typeName))
            {
                // Layouts, filters, locking models and patterns: the logging framework's own kinds only.
                Type? type = log4net.Util.SystemInfo.GetTypeFromString(typeName, false, true);
                if (type is null || (type.Assembly != typeof(ILog).Assembly && type.Assembly != typeof(Logger).Assembly))
                    return $"the {element.LocalName} element has an unknown type {typeName}";
            }
        }
        return null;
    }

    private static readonly Type[] OwnAppenders = { typeof(UnityConsoleAppender), typeof(UnityFileAppender), typeof(UnityRollingFileAppender) };

    private static bool IsProperty(XmlElement element, string name)
        => element.LocalName.Equals(name, StringComparison.OrdinalIgnoreCase)
           || (element.LocalName == "param" && element.GetAttribute("name").Equals(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The full path of a log file named in a configuration; null when it would lie outside the log folder.</summary>
    internal static string? LogFile(string? value)
    {
        if (string.IsNullOrEmpty(value) || Path.IsPathRooted(value)) return null;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(LogPath)) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, value));
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length ? full : null;
    }

    public static ILogger GetLogger(Type type)
    {
        if (!setupDone) Setup();
        return new Log4NetLogger(LogManager.GetLogger(type));
    }

    private static ILoggerRepository Repository => LogManager.GetRepository(typeof(Logger).Assembly);

    // Objects destroyed after the quit event still log (the Lua host's "onApplicationQuit" among them), so the
    // quit event only flushes; the host shuts logging down at the very end of its quit order.
    private static void OnApplicationQuit() => LogManager.Flush(1000);

    /// <summary>Flushes and closes every appender; the last step of the host's quit order. Later lines are not written.</summary>
    public static void Shutdown()
    {
        lock (setupLock) JoinPreparation();
        LogManager.Shutdown();
        TerminalLog.Shared.Flush();
    }

    private static void OnEngineLog(string condition, string stackTrace, LogType type)
    {
        if (logger is Log4NetLogger current) current.OnEngineLog(condition, stackTrace, type);
    }

    public static void Debug(object message) => Active?.Debug(message);
    public static void Info(object message) => Active?.Info(message);
    public static void Warn(object message) => Active?.Warn(message);
    public static void Error(object message) => Active?.Error(message);
    public static void Fatal(object message) => Active?.Fatal(message);

    public static void DebugFormat(string format, params object[] args) => Active?.DebugFormat(format, args);
    public static void InfoFormat(string format, params object[] args) => Active?.InfoFormat(format, args);
    public static void WarnFormat(string format, params object[] args) => Active?.WarnFormat(format, args);
    public static void ErrorFormat(string format, params object[] args) => Active?.ErrorFormat(format, args);
    public static void FatalFormat(string format, params object[] args) => Active?.FatalFormat(format, args);

    static Logger() => ProcessState.Register(ResetProcessState);

    /// <summary>Forgets the set-up so the next use runs it again (a new engine world in the same process).</summary>
    private static void ResetProcessState()
    {
        lock (setupLock)
        {
            JoinPreparation();
            logger = null;
            setupDone = false;
            Engine.Debug.exceptionsToStderr = true;
            Engine.Debug.terminal = null;
            Application.logMessageReceivedThreaded -= OnEngineLog;
        }
    }
}

using System.Text;
using Engine;
using log4net;
using log4net.Config;
using log4net.Repository;

namespace Core;

/// <summary>
/// The one logging facade. Set up at first use from "Log/Log4Net.xml"; falls back to the engine log
/// only when configuring throws.
/// </summary>
public static class Logger
{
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

    private static void Setup()
    {
        lock (setupLock)
        {
            // A line logged from inside the set-up itself finds no logger yet and is dropped.
            if (setupDone || settingUp) return;
            settingUp = true;
            try
            {
                LogPath = Application.isEditor ? Directory.GetCurrentDirectory() : Application.temporaryCachePath;
                MonoEventProxy.Instance.ApplicationQuitEvent += OnApplicationQuit;
                // One subscription for the process: only the current logger writes engine exceptions, so
                // reconfiguring or asking for per-type loggers never repeats a fatal line.
                Application.logMessageReceivedThreaded -= OnEngineLog;
                Application.logMessageReceivedThreaded += OnEngineLog;
                string? text = null;
                try { text = FileReadUtil.ReadText("Log/Log4Net.xml"); }
                catch (Exception e) { Engine.Debug.LogWarning(e.Message); }
                ApplyConfig(text);
                logger ??= new UnityLogger();
                // The facade writes engine exceptions as fatal lines; only the fallback leaves them to the engine.
                Engine.Debug.exceptionsToStderr = logger is not Log4NetLogger;
            }
            finally
            {
                settingUp = false;
                setupDone = true;
            }
        }
    }

    public static void SetConfig(string? xmlText)
    {
        // Like every member, the first call runs the one-time set-up before its own work.
        if (!setupDone) Setup();
        ApplyConfig(xmlText);
    }

    private static void ApplyConfig(string? xmlText)
    {
        try
        {
            using (var stream = new MemoryStream())
            {
                if (!string.IsNullOrEmpty(xmlText))
                {
                    var bytes = new UTF8Encoding(false).GetBytes(xmlText);
                    stream.Write(bytes, 0, bytes.Length);
                    stream.Position = 0;
                }
                // A new text replaces the old configuration rather than adding to it.
                Repository.ResetConfiguration();
                XmlConfigurator.Configure(Repository, stream);
            }
            string name = Engine.Debug.isDebugBuild ? "DEBUG" : "RELEASE";
            logger = new Log4NetLogger(LogManager.GetLogger(typeof(Logger).Assembly, name));
        }
        catch (Exception e)
        {
            Engine.Debug.LogWarning(e.Message);
        }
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
    public static void Shutdown() => LogManager.Shutdown();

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

    /// <summary>Forgets the set-up so the next use runs it again (a new engine world in the same process).</summary>
    internal static void ResetForNewWorld()
    {
        lock (setupLock)
        {
            logger = null;
            setupDone = false;
            Engine.Debug.exceptionsToStderr = true;
            Application.logMessageReceivedThreaded -= OnEngineLog;
        }
    }
}

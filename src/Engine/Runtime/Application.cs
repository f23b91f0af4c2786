namespace Engine;

public enum RuntimePlatform
{
    OSXEditor = 0,
    OSXPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
}

public enum ThreadPriority { Low = 0, BelowNormal = 1, Normal = 2, High = 4 }

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>What a host tells the engine about the game before the first frame.</summary>
public sealed class ApplicationSettings
{
    public string productName { get; set; } = "Game";
    public string companyName { get; set; } = "Game";
    public string version { get; set; } = "1.0";
    /// <summary>The game's data folder: built-in resources and streaming assets live under it.</summary>
    public string dataPath { get; set; } = AppContext.BaseDirectory;
    public string? persistentDataPath { get; set; }
    public string? temporaryCachePath { get; set; }
    public bool isDevelopmentBuild { get; set; }
    /// <summary>Runs as inside the authoring tool: development-only checks are on.</summary>
    public bool isEditor { get; set; }
    /// <summary>Where the two folders above go when they are not given; without it, under the system's temporary folder.</summary>
    public IPlatformFolders? folders { get; set; }
}

public static class Application
{
    private static ApplicationSettings settings = new();
    private static string persistent = DefaultPersistent(settings);
    private static string cache = DefaultCache(settings);
    private static int frameRate = -1;

    public static string productName => settings.productName;
    public static string companyName => settings.companyName;
    public static string version => settings.version;
    public static string identifier => $"com.{settings.companyName}.{settings.productName}".ToLowerInvariant().Replace(' ', '_');
    public static string dataPath => settings.dataPath;
    public static string streamingAssetsPath => Path.Combine(settings.dataPath, "StreamingAssets");
    public static string persistentDataPath => persistent;
    public static string temporaryCachePath => cache;
    public static bool isEditor => settings.isEditor;
    public static bool isMobilePlatform => false;
    public static bool isPlaying => true;
    public static bool isDevelopmentBuild => settings.isDevelopmentBuild;
    public static RuntimePlatform platform => RuntimePlatform.LinuxPlayer;
    public static SystemLanguage systemLanguage => SystemLanguage.English;
    /// <summary>From the machine's interfaces and routes, read at most about once a second (<see cref="NetworkState"/>).</summary>
    public static NetworkReachability internetReachability => NetworkState.Current;
    public static ThreadPriority backgroundLoadingPriority { get; set; } = ThreadPriority.BelowNormal;
    public static bool runInBackground { get; set; } = true;
    public static bool isFocused { get; internal set; } = true;

    /// <summary>True while the loop runs without a window (the headless host).</summary>
    public static bool isBatchMode { get; set; }
    public static bool isPaused { get; internal set; }
    public static bool isQuitting { get; internal set; }

    /// <summary>Frames per second the host paces to; -1 means as fast as possible.</summary>
    public static int targetFrameRate
    {
        get => frameRate;
        set => frameRate = value <= 0 ? -1 : value;
    }

    /// <summary>True once Quit was asked for; the host ends the loop after the current frame.</summary>
    public static bool quitRequested { get; private set; }

    public static int quitExitCode { get; private set; }

    /// <summary>Entries logged on the main thread.</summary>
    public static event LogCallback? logMessageReceived;

    /// <summary>Every entry, raised on the thread that logged it.</summary>
    public static event LogCallback? logMessageReceivedThreaded;

    public static event Action<bool>? focusChanged;
    public static event Action? quitting;

    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    public delegate void LowMemoryCallback();

    /// <summary>The platform reports that memory runs short; listeners drop what they can rebuild.</summary>
    public static event LowMemoryCallback? lowMemory;

    internal static void RaiseLowMemory() => lowMemory?.Invoke();

    public static void Configure(ApplicationSettings value)
    {
        settings = value ?? throw new ArgumentNullException(nameof(value));
        persistent = value.persistentDataPath ?? DefaultPersistent(value);
        cache = value.temporaryCachePath ?? DefaultCache(value);
    }

    public static void Quit() => Quit(0);

    public static void Quit(int exitCode)
    {
        quitRequested = true;
        quitExitCode = exitCode;
    }

    public static void OpenURL(string url) => UrlOpener?.Invoke(url);

    /// <summary>Set by the host: how an address is handed to the desktop.</summary>
    public static Action<string>? UrlOpener { get; set; }

    static Application() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        quitRequested = false;
        quitExitCode = 0;
        isQuitting = false;
        isFocused = true;
        isBatchMode = false;
        isPaused = false;
        frameRate = -1;
        backgroundLoadingPriority = ThreadPriority.BelowNormal;
    }

    internal static void RaiseFocus(bool focus)
    {
        isFocused = focus;
        focusChanged?.Invoke(focus);
    }

    internal static void RaiseQuitting() => quitting?.Invoke();

    internal static bool HasMainThreadLogListeners => logMessageReceived is not null;

    internal static void RaiseLog(string condition, string stackTrace, LogType type, bool mainThread)
    {
        var threaded = logMessageReceivedThreaded;
        if (threaded is not null) InvokeEach(threaded, condition, stackTrace, type);
        if (mainThread)
        {
            var main = logMessageReceived;
            if (main is not null) InvokeEach(main, condition, stackTrace, type);
        }
    }

    private static void InvokeEach(LogCallback handlers, string condition, string stackTrace, LogType type)
    {
        foreach (LogCallback h in handlers.GetInvocationList())
        {
            try { h(condition, stackTrace, type); }
            catch (Exception e) { Console.Error.WriteLine($"Log handler failed: {e}"); }
        }
    }

    private static string DefaultPersistent(ApplicationSettings s) => (s.folders ?? HeadlessFolders.Instance).PersistentDataPath(s.productName);

    private static string DefaultCache(ApplicationSettings s) => (s.folders ?? HeadlessFolders.Instance).TemporaryCachePath(s.productName);
}

public enum SystemLanguage { Chinese = 6, English = 10, French = 14, German = 15, Japanese = 22, Korean = 23, Unknown = 43 }

/*
 * Holds the single running console in static state and controls its lifetime. The Startup
 * overloads lead to the one taking JSON text, which reads the configuration, checks whether this
 * build may run a console, creates the host once, hooks it to the late-update event and starts it;
 * Shutdown undoes this. The other members reach the host through ctrl or its commander through
 * GetCommand, and do nothing while ctrl is null. Such calls are not stored for later, so commands
 * must be registered after Startup.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Core.Log;

namespace Core;

/// <summary>
/// The developer console's one entry point: reads "Log/Console.json", decides whether the console may run
/// in this build, owns the running console and forwards registrations to it. Every forwarding call is
/// ignored while the console is stopped.
/// </summary>
public class Console
{
    public struct ConsoleInfo
    {
        public bool startup;
        public int maxLogNum;
        public bool errorAutomaticOpen;
        public string? switchTriggerType;
        public float userInfoRefreshInterval;
    }

    public const string ConfigPath = "Log/Console.json";

    private const int DefaultMaxLogNum = 1000;

    private static IConsoleHost? ctrl;
    /// <summary>
    /// Keeps the last configuration that was read successfully, even after Shutdown. Before the
    /// first one, startup is false, so IsEnable depends on the build type alone.
    /// </summary>
    private static ConsoleInfo info;

    /// <summary>Makes the running console: without a window the controller runs unseen, with one the player makes it with its view.</summary>
    internal static Func<int, IConsoleHost> CreateHost { get; set; } = DefaultHost;

    internal static IConsoleHost DefaultHost(int maxLogNum) => new ConsoleController(maxLogNum);

    internal static IConsoleHost? Host => ctrl;

    internal static ConsoleInfo Info => info;

    /// <summary>
    /// Tells whether the console is permitted, not whether it is running; ctrl being non-null is
    /// what marks a running one.
    /// </summary>
    public static bool IsEnable => Engine.Debug.isDebugBuild || info.startup;

    public static bool Visible => ctrl is not null && ctrl.Visible;

    /// <summary>
    /// Handlers are kept by the host, not here. One added while the console is stopped is dropped,
    /// and a newly created host has to be subscribed to again.
    /// </summary>
    public static event Action<bool> SwitchEvent
    {
        add
        {
            if (ctrl is not null) ctrl.SwitchEvent += value;
        }
        remove
        {
            if (ctrl is not null) ctrl.SwitchEvent -= value;
        }
    }

    public static void Startup()
    {
        Startup(new DefaultSwitchTrigger());
        Logger.Debug("Startup Console");
    }

    public static void Startup(ISwitchTrigger? trigger) => Startup(FileReadUtil.ReadText(ConfigPath), trigger);

    public static void Startup(string? jsonText, ISwitchTrigger? trigger)
    {
        // Without text nothing changes: a console that is already running goes on with its present
        // settings.
        if (string.IsNullOrEmpty(jsonText)) return;
        try
        {
            // Invalid JSON throws before the assignment, so info keeps its previous values and a
            // running console is left alone.
            info = JsonUtil.ToObject<ConsoleInfo>(jsonText);
        }
        catch (JsonException e)
        {
            // Start-up goes on without a console rather than stopping the game over a bad configuration.
            Engine.Debug.LogWarning($"{ConfigPath} is not valid, the console does not start: {e.Message}");
            return;
        }
        // A debug build runs the console whatever the flag says. In another build a configuration
        // with startup false also stops a console that is already running.
        if (!Engine.Debug.isDebugBuild && !info.startup)
        {
            Shutdown();
            return;
        }
        if (ctrl is null)
        {
            // The log limit reaches the host only on creation. Calling Startup again with 800
            // instead of 500 has no effect on it until after a Shutdown, whereas the settings
            // below are applied each time.
            ctrl = CreateHost(info.maxLogNum > 0 ? info.maxLogNum : DefaultMaxLogNum);
            MonoEventProxy.Instance.LateUpdateEvent += ctrl.Update;
        }
        ctrl.errorAutomaticOpen = info.errorAutomaticOpen;
        ctrl.trigger = trigger;
        ctrl.SetUserInfoRefreshInterval(info.userInfoRefreshInterval);
        ctrl.Start();
    }

    public static void Shutdown()
    {
        if (ctrl is null) return;
        // Unhooking comes before Dispose, so a late update cannot reach a disposed host, and
        // before ctrl is cleared, because the handler is matched by its target. HasInstance is
        // asked first so that Instance is not used when there is no proxy.
        if (MonoEventProxy.HasInstance) MonoEventProxy.Instance.LateUpdateEvent -= ctrl.Update;
        ctrl.Dispose();
        ctrl = null;
    }

    public static Commander? GetCommand() => ctrl?.commander;

    public static void AddCommand(string command, string annotate, Action callback) => GetCommand()?.AddCommand(command, annotate, callback);
    public static void AddCommand<T1>(string command, string annotate, Action<T1> callback) => GetCommand()?.AddCommand(command, annotate, callback);
    public static void AddCommand<T1, T2>(string command, string annotate, Action<T1, T2> callback) => GetCommand()?.AddCommand(command, annotate, callback);
    public static void AddCommand<T1, T2, T3>(string command, string annotate, Action<T1, T2, T3> callback) => GetCommand()?.AddCommand(command, annotate, callback);
    public static void AddCommand<T1, T2, T3, T4>(string command, string annotate, Action<T1, T2, T3, T4> callback) => GetCommand()?.AddCommand(command, annotate, callback);
    public static void AddCommand(string command, string annotate, Delegate callback) => GetCommand()?.AddCommand(command, annotate, callback);

    public static void RemoveCommand(string command, Action callback) => GetCommand()?.RemoveCommand(command, callback);
    public static void RemoveCommand<T1>(string command, Action<T1> callback) => GetCommand()?.RemoveCommand(command, callback);
    public static void RemoveCommand<T1, T2>(string command, Action<T1, T2> callback) => GetCommand()?.RemoveCommand(command, callback);
    public static void RemoveCommand<T1, T2, T3>(string command, Action<T1, T2, T3> callback) => GetCommand()?.RemoveCommand(command, callback);
    public static void RemoveCommand<T1, T2, T3, T4>(string command, Action<T1, T2, T3, T4> callback) => GetCommand()?.RemoveCommand(command, callback);
    public static void RemoveCommand(string command, Delegate callback) => GetCommand()?.RemoveCommand(command, callback);

    public static void AddInstanceCommand(string command, string annotate, string methodName, object instance)
        => GetCommand()?.AddInstanceCommand(command, annotate, methodName, instance);

    public static void AddInstanceCommands(object instance) => GetCommand()?.AddInstanceCommands(instance);

    public static void AddStaticCommand(string command, string annotate, string methodName, Type type)
        => GetCommand()?.AddStaticCommand(command, annotate, methodName, type);

    public static void AddStaticCommands(Type type) => GetCommand()?.AddStaticCommands(type);

    public static void AddStaticCommands(Assembly assembly) => GetCommand()?.AddStaticCommands(assembly);

    /// <summary>
    /// GetCallingAssembly names the assembly of whoever called this method. Were this method
    /// inlined into its caller, the answer could be the assembly one level further up, and the
    /// wrong types would be scanned.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void AddStaticCommands() => GetCommand()?.AddStaticCommands(Assembly.GetCallingAssembly());

    public static void RemoveInstanceCommand(string command, string methodName, object instance)
        => GetCommand()?.RemoveInstanceCommand(command, methodName, instance);

    public static void RemoveStaticCommand(string command, string methodName, Type type)
        => GetCommand()?.RemoveStaticCommand(command, methodName, type);

    public static void RemoveInstanceCommands(object instance) => GetCommand()?.RemoveInstanceCommands(instance);

    public static void RemoveStaticCommands(Type type) => GetCommand()?.RemoveStaticCommands(type);

    public static void RemoveStaticCommands(Assembly assembly) => GetCommand()?.RemoveStaticCommands(assembly);

    /// <summary>
    /// Works on the calling assembly too, so it has to be called from the assembly whose commands
    /// are to go.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void RemoveStaticCommands() => GetCommand()?.RemoveStaticCommands(Assembly.GetCallingAssembly());

    public static void AddUserInfo(Action<Dictionary<string, object?>> action) => ctrl?.GetCustomDisplay().AddUserInfo(action);

    public static void RemoveUserInfo(Action<Dictionary<string, object?>> action) => ctrl?.GetCustomDisplay().RemoveUserInfo(action);

    /// <summary>
    /// The parameter hides the static info field, so the item is passed on, not the configuration.
    /// </summary>
    public static void AddCustomItem(ConsoleItemInfo info) => ctrl?.GetCustomDisplay().AddCustomItem(info);
}

using System.Text.Json;
using Core.FS;
using Core.Finger;
using Core.Lua;
using Core.Net;
using Core.Sound;
using Core.UI;
using Engine;

namespace Core;

/// <summary>
/// Entry component: engine settings at creation, the services in a fixed order when it starts,
/// the per-frame calls, and the shutdown of connections and the Lua host at quit.
/// </summary>
public sealed class Main : MonoSingleton<Main>
{
    // One callback object for the life of the process, so every start subscribes the same one.
    private static readonly UITouchSwitch consoleTouch = new("console");
    private static readonly Action<bool> consoleSwitchHandler = consoleTouch.Set;
    private static readonly Func<bool> consoleVisible = () => Console.Visible;

    /// <summary>
    /// Starts, on threads of their own, what the start needs that needs neither the window nor the engine's world,
    /// so that it runs while the host opens its window: the log configuration (the first line logged waits for it),
    /// and the JSON mapping of the records the start reads (the console's configuration, the version record).
    /// </summary>
    public static void PrepareStart()
    {
        Logger.BeginSetup();
        new Thread(MapStartRecords) { IsBackground = true, Name = "start-up records" }.Start();
    }

    // Mapping a record type the first time costs tens of milliseconds; an empty object maps it and reads nothing.
    private static void MapStartRecords()
    {
        try
        {
            JsonUtil.ToObject<Console.ConsoleInfo>("{}");
            JsonUtil.ToObject<AppVersionInfo>("{}");
        }
        // The start then maps them itself.
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException) { }
    }

    protected override void OnInitial()
    {
        base.OnInitial();
        InitUnity();
    }

    private static void InitUnity()
    {
        Application.targetFrameRate = 60;
        Application.backgroundLoadingPriority = Engine.ThreadPriority.Normal;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    // The start-up sequence. Each step completes before the next; services that a step would start
    // join this list when they are built, at their place in the order.
    protected override void Start()
    {
        // An asset update that a crash cut off is finished or undone before anything reads the update folder.
        UpdateJournal.Recover();

        // 1. The main-thread queue drains in the late frame (this creates the event proxy).
        MainThreadCaller.SetupTicker();

        // 2. The developer console, when its configuration allows it in this build.
        Console.Startup();

        // 3. The registry of asset packages; packages are made on first use.
        Singleton<ResourceManager>.GetInstance();

        // 4. The registry of server connections; the scripts register and open them.
        Singleton<RemoteManager>.GetInstance();

        // 5. The platform SDK bridge; its services are chosen by the version record's channel.
        Singleton<Core.SDK.SDKManager>.GetInstance();

        // 6. The touch gestures; their template is instantiated here.
        Singleton<FingerEventManager>.GetInstance();

        // 7. The UI package's host: its files come from the asset package "UI" under this folder.
        Singleton<FGUIManager>.Instance.Initial("Assets/RawResources/UIPanels");
        UIStageHooks.Connect();

        // 8. While the console is shown, touches are its own: the gestures ask the console, and the
        // switch handler blocks the UI root's touches (a subscription made while the console is stopped is dropped).
        FingerTouchHooks.IsConsoleVisible = consoleVisible;
        Console.SwitchEvent += consoleSwitchHandler;

        // 9. The Lua host (creating it makes its component): the game's own scripts first, then the bridge's library.
        MonoSingleton<ToLuaManager>.Instance.Initial(new[] { "Assets/Scripts/Lua", "Assets/ThirdParty/ToLua/ToLua/Lua" });

        // 10. The scripts' entry module runs; from here the scripts drive the game.
        MonoSingleton<ToLuaManager>.Instance.StartLua();
    }

    // The per-frame call: the frame's delta is read once and handed to each service in turn.
    protected override void Update()
    {
        float deltaTime = Time.deltaTime;
        // 2. Asset packages: bundle loads, queued requests and deliveries, the unload policy.
        Singleton<ResourceManager>.Instance.Update(deltaTime);
        // 3. Sound fades and finished sounds; the first call creates the sound manager.
        Singleton<SoundManager>.Instance.Update(deltaTime);
    }

    protected override void OnApplicationQuit()
    {
        // Each step runs even when an earlier one failed; services that were never created are left alone.
        // 1. Every server connection closes its socket.
        try
        {
            if (RemoteManager.HasInstance) RemoteManager.Instance.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }

        // 2. The Lua host tells the scripts and closes its state once its component is destroyed.
        try
        {
            if (ToLuaManager.HasInstance) ToLuaManager.Instance.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}

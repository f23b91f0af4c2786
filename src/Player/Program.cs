using Core;
using Console = System.Console;
using Core.FS;
using Core.Lua;
using Engine;
using Engine.Desktop;

namespace Player;

public static class Program
{
    public const string ProductName = "Quarn";

    public static int Main(string[] args)
    {
        JitPreload.RestartIfNeeded();
        PlayerOptions options;
        try
        {
            options = PlayerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"player: {e.Message}");
            Console.Error.WriteLine(PlayerOptions.Usage + " (--help explains each flag)");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(PlayerOptions.Help);
            return 0;
        }
        if (DataFolderProblem(options.DataPath) is string badData)
        {
            Console.Error.WriteLine($"player: {badData}");
            return 2;
        }
        if (options.Headless && options.Screenshot is not null)
        {
            Console.Error.WriteLine("player: --screenshot needs the window; leave out --headless");
            return 2;
        }
        // Checked before anything starts: opening a window without a display would end the process.
        if (!options.Headless && DisplayProbe.Check() is string noDisplay)
        {
            Console.Error.WriteLine($"player: {noDisplay}");
            return 1;
        }

        Application.Configure(new ApplicationSettings
        {
            productName = ProductName,
            dataPath = options.DataPath,
            isDevelopmentBuild = options.Dev,
            // Development runs read the loose files under the game's Assets folder, as the authoring tool does.
            isEditor = options.Dev,
            folders = DesktopFolders.Instance,
        });
        // Also for a headless run, which opens no window to install them.
        Font.installedFonts = DesktopFonts.Instance;
        VideoClip.helperProcesses = DesktopProcesses.Instance;
        if (options.Dev) AssetManager.SetAssetLoaderFunc(EditorAssetLoader.For);
        if (options.LuaHeapLimitMiB is long mib) Core.Lua.ToLuaManager.HeapLimit = mib << 20;

        ScriptedInput? scripted = null;
        if (options.InputScript is not null)
        {
            try
            {
                scripted = ScriptedInput.Parse(File.ReadAllText(options.InputScript), options.InputScript);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"player: {e.Message}");
                return 2;
            }
        }

        SayStarted();

        var loop = new EngineLoop(new SystemClock()) { FixedStep = options.FixedStep };
        // Beside the window's opening; after the loop, whose creation starts the process's state afresh.
        Core.Main.PrepareStart();
        // "await" in game code resumes on the main thread, inside the frame.
        EngineSynchronizationContext.Install();
        Screen.SetSize(options.Width, options.Height);
        // A desktop has no notch: the safe area is the whole window unless the run asks for insets.
        if (options.SafeAreaInsets is var (l, t, r, b)) Screen.SetSafeAreaInsets(l, t, r, b);
        if (options.Orientation is ScreenOrientation orientation) Screen.orientation = orientation;
        DesktopHost? window = null;
        if (!options.Headless)
        {
            try
            {
                window = new DesktopHost(loop, new DesktopOptions
                {
                    title = ProductName,
                    width = options.Width,
                    height = options.Height,
                    screenshotPath = options.Screenshot,
                    extraInput = scripted,
                    displayChecked = true,
                });
            }
            catch (DisplayUnavailableException e)
            {
                Console.Error.WriteLine($"player: {e.Message}");
                return 1;
            }
        }

        // With a window the console is drawn; headless it keeps working unseen.
        if (window is not null) Core.Console.CreateHost = Core.Log.ConsoleController.WithView;

        // Ctrl-C and SIGTERM quit like the close button: in order, then exit.
        using var signals = new QuitSignals();
        Logger.InfoFormat("Player start: {0} (data {1})", ProductName, options.DataPath);
        // From here the entry component starts the services and the game's scripts take over.
        Boot.CreateEntry();
        // A run that cannot start its scripts and is not watched by anyone (a frame count or no window) fails.
        var startCheck = new StartupCheck(loop, quitOnFailure: window is null || options.Frames is not null, window);

        int frames;
        string? screenshotError = null;
        if (window is null)
        {
            if (scripted is not null) loop.AddHooks(new ScriptedFrames(scripted));
            var host = new HeadlessHost(loop);
            frames = host.Run(options.Frames, pace: true);
        }
        else
        {
            frames = window.Run(options.Frames);
            screenshotError = window.ScreenshotError;
        }
        startCheck.Dispose();

        if (signals.Received is { } signal) Logger.InfoFormat("Player quit on {0}", signal);
        Logger.InfoFormat("Player quit after {0} frames", frames);
        loop.Quit();
        loop.Shutdown();
        // After the shutdown, so objects destroyed there can still free what they hold on the GPU.
        window?.Dispose();
        // Last, so that every line of the quit order reaches the console and the file.
        Logger.Shutdown();
        if (screenshotError is not null)
        {
            Console.Error.WriteLine($"player: {screenshotError}");
            return 1;
        }
        return Application.quitExitCode;
    }

    /// <summary>The file ./run waits for before it starts the development servers.</summary>
    public const string StartedFileVariable = "QUARN_RUN_STARTED";

    // ./run starts its servers only for a player that got past its flags; the file says so.
    private static void SayStarted()
    {
        if (Environment.GetEnvironmentVariable(StartedFileVariable) is not { Length: > 0 } file) return;
        try
        {
            File.WriteAllText(file, string.Empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"player: cannot write {StartedFileVariable} file {file}: {e.Message}");
        }
    }

    /// <summary>Why the game data folder cannot be used; null when it can.</summary>
    internal static string? DataFolderProblem(string path)
    {
        if (Directory.Exists(path)) return null;
        if (File.Exists(path)) return $"--data {path} is a file; it must name a game folder (like game/)";
        return $"--data {path}: no such folder";
    }
}

/// <summary>Feeds an input script to a run without a window.</summary>
internal sealed class ScriptedFrames : IFrameHooks
{
    private readonly ScriptedInput input;

    public ScriptedFrames(ScriptedInput input) => this.input = input;

    public void BeforeFrame() => Input.NextFrame(input);

    public void AfterFrame() { }
}

/// <summary>What the boot scene holds: the one scene object carrying the entry component.</summary>
public static class Boot
{
    public static GameObject CreateEntry()
    {
        var go = new GameObject("Main");
        go.AddComponent<Main>();
        return go;
    }
}

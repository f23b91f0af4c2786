using Core;
using Console = System.Console;
using Core.FS;
using Engine;
using Engine.Desktop;

namespace Player;

public static class Program
{
    public const string ProductName = "Quarn";

    public static int Main(string[] args)
    {
        PlayerOptions options;
        try
        {
            options = PlayerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"player: {e.Message}");
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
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
        });
        if (options.Dev) AssetManager.SetAssetLoaderFunc(EditorAssetLoader.For);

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

        var loop = new EngineLoop(new SystemClock());
        // "await" in game code resumes on the main thread, inside the frame.
        EngineSynchronizationContext.Install();
        Screen.SetSize(options.Width, options.Height);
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

        Logger.InfoFormat("Player start: {0} (data {1})", ProductName, options.DataPath);
        // From here the entry component starts the services and the game's scripts take over.
        Boot.CreateEntry();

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

        Logger.InfoFormat("Player quit after {0} frames", frames);
        loop.Quit();
        loop.Shutdown();
        // After the shutdown, so objects destroyed there can still free what they hold on the GPU.
        window?.Dispose();
        if (screenshotError is not null)
        {
            Console.Error.WriteLine($"player: {screenshotError}");
            return 1;
        }
        return Application.quitExitCode;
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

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

        var loop = new EngineLoop(new SystemClock());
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
                });
            }
            catch (DisplayUnavailableException e)
            {
                Console.Error.WriteLine($"player: {e.Message}");
                return 1;
            }
        }

        Logger.InfoFormat("Player start: {0} (data {1})", ProductName, options.DataPath);
        // From here the entry component starts the services and the game's scripts take over.
        Boot.CreateEntry();

        int frames;
        string? screenshotError = null;
        if (window is null)
        {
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

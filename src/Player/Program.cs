using Core;
using Engine;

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

        Application.Configure(new ApplicationSettings
        {
            productName = ProductName,
            dataPath = options.DataPath,
            isDevelopmentBuild = options.Dev,
        });

        var loop = new EngineLoop(new SystemClock());
        Logger.InfoFormat("Player start: {0} (data {1})", ProductName, options.DataPath);
        Boot.CreateEntry();

        var host = new HeadlessHost(loop);
        int frames = host.Run(options.Frames, pace: true);

        Logger.InfoFormat("Player quit after {0} frames", frames);
        loop.Quit();
        loop.Shutdown();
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

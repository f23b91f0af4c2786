using System.Globalization;
using Core;
using Engine;
using Console = System.Console;

namespace TransferChild;

/// <summary>
/// The processes the transfer tests kill half-way and start again. "fetch URL DIR": one resumable download in this
/// process, reporting its progress on stdout. "player": the player, reporting each step of an update's apply on
/// stdout and stopping for good at the chosen one.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: TransferChild fetch URL DIR [--timeout-ms N]\n" +
        "       TransferChild player [--stop-at-step N] -- PLAYER-ARGUMENTS";

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "fetch") return Fetch(args);
            if (args.Length > 0 && args[0] == "player") return StoppedPlayer(args);
            throw new ArgumentException(args.Length == 0 ? "no mode given" : $"unknown mode {args[0]}");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }

    private static int Fetch(string[] args)
    {
        if (args.Length < 3) throw new ArgumentException("fetch needs URL and DIR");
        string url = args[1], dir = args[2];
        int timeout = 20000;
        for (int i = 3; i < args.Length; i++)
        {
            if (args[i] == "--timeout-ms" && i + 1 < args.Length) timeout = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else throw new ArgumentException($"unknown flag {args[i]}");
        }
        StartEngine(Path.Combine(dir, ".engine"));
        var downloader = new ResumeDownloader(url, dir) { timeout = timeout };
        long reported = -1;
        downloader.progressAction = d =>
        {
            // One line per chunk would flood the pipe; a line per MiB is enough to follow it.
            if (d.CompletedLength - reported < 1 << 20 && d.CompletedLength != d.TotalLength) return;
            reported = d.CompletedLength;
            Console.Out.WriteLine($"progress {d.CompletedLength}/{d.TotalLength}");
            Console.Out.Flush();
        };
        downloader.Start(false);
        Console.Out.WriteLine(downloader.IsSuccess ? "done" : "failed");
        return downloader.IsSuccess ? 0 : 1;
    }

    private static int StoppedPlayer(string[] args)
    {
        int split = Array.IndexOf(args, "--");
        if (split < 0) throw new ArgumentException("player needs -- before the player's arguments");
        int stopAt = 0;
        for (int i = 1; i < split; i++)
        {
            if (args[i] == "--stop-at-step" && i + 1 < split) stopAt = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else throw new ArgumentException($"unknown flag {args[i]}");
        }
        int step = 0;
        Core.FS.UpdateJournal.StepHook = name =>
        {
            step++;
            Console.Out.WriteLine($"apply step {step}: {name}");
            Console.Out.Flush();
            // Stopped in the middle of the step's sequence, the way a kill or a crash would leave it.
            if (step == stopAt) Thread.Sleep(Timeout.Infinite);
        };
        return global::Player.Program.Main(args[(split + 1)..]);
    }

    private static void StartEngine(string dir)
    {
        Application.Configure(new ApplicationSettings
        {
            productName = "TransferChild",
            dataPath = Path.Combine(dir, "data"),
            persistentDataPath = Path.Combine(dir, "persistent"),
            temporaryCachePath = Path.Combine(dir, "cache"),
        });
        _ = new EngineLoop(new SystemClock());
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text;
using Core;
using Core.FS;
using Console = System.Console;
using Engine;

namespace Transfer.Bench;

/// <summary>
/// A large hot update on the main thread: the updater compares a generated local and server manifest of
/// N entries, every one changed, and queues them all for download. Each frame of that road is timed; the
/// worst is the hitch a player sees. The grouped downloader's queue is also timed against the search of
/// the whole queue it used to make per added task, alternating in one run.
/// </summary>
internal static class ManifestBench
{
    public static int Run(string[] args)
    {
        int entries = 100_000, rounds = 5, baselineEntries = 20_000;
        for (int i = 1; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--entries": entries = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--baseline-entries": baselineEntries = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown flag {args[i]}");
            }
        }
        string dir = Path.Combine(Path.GetTempPath(), "manifest-bench-" + Environment.ProcessId);
        try
        {
            return Bench(dir, entries, rounds, baselineEntries);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static int Bench(string dir, int entries, int rounds, int baselineEntries)
    {
        string serve = Path.Combine(dir, "serve");
        Directory.CreateDirectory(serve);
        var loop = Program.StartEngine(dir);
        // The rejected downloads would log a line each; the frames are what is measured here.
        Logger.SetConfig("<log4net><root><level value=\"OFF\" /></root></log4net>");
        Engine.Debug.writeToStderr = false;
        MainThreadCaller.SetupTicker();
        Directory.CreateDirectory(AssetBundlePath.UpdateAssetsPath);
        File.WriteAllText(Path.Combine(AssetBundlePath.UpdateAssetsPath, AssetFilesUpdater.AssetManifestName), Manifest(entries, "local"), new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(serve, AssetFilesUpdater.AssetManifestName), Manifest(entries, "remote"), new UTF8Encoding(false));
        using var server = new DevServer.UpdateServer(new DevServer.UpdateServerOptions { Root = serve });
        server.Start();
        // Nothing is served but the manifest: the queued downloads fail at once, off the main thread.
        Console.WriteLine($"{entries} entries, every one changed; {rounds} rounds after one warm-up");

        var worst = new List<double>();
        var compare = new List<double>();
        var queue = new List<double>();
        var compareStep = new List<double>();
        var queueStep = new List<double>();
        for (int r = 0; r <= rounds; r++)
        {
            var road = Road(loop, server.BaseUrl, entries);
            if (r == 0) continue;
            worst.Add(road.Worst);
            compare.Add(road.Compare);
            queue.Add(road.Queue);
            compareStep.Add(road.CompareStep);
            queueStep.Add(road.QueueStep);
            Console.WriteLine($"round {r}: worst frame {road.Worst:F1} ms; comparison {road.CompareStep:F0} ms over {road.Frames} frames, queue filled in {road.QueueStep:F0} ms");
        }
        Console.WriteLine($"worst frame over the road: {Summary(worst)} (target < 100 ms)");
        Console.WriteLine($"worst frame while comparing (reads, then parsing and comparing aside): {Summary(compare)}");
        Console.WriteLine($"frame of the Download call (the queue fills on the download thread): {Summary(queue)}");
        Console.WriteLine($"whole comparison, Compare to its completion: {Summary(compareStep)}");
        Console.WriteLine($"queue of every entry on the download thread, to its first request's failure: {Summary(queueStep)}");

        // The queue alone against the old duplicate rule (a search of the queue): same tasks, alternating.
        var tasks = Enumerable.Range(0, baselineEntries).Select(i => ($"http://127.0.0.1/pkg{i % 97}/file{i}.ab", $"/tmp/staging/pkg{i % 97}", 1000L + i)).ToArray();
        QueueNow(tasks);
        SearchedQueue(tasks);
        var ours = new List<double>();
        var searched = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            bool oursFirst = r % 2 == 0;
            if (oursFirst) ours.Add(QueueNow(tasks));
            searched.Add(SearchedQueue(tasks));
            if (!oursFirst) ours.Add(QueueNow(tasks));
        }
        Console.WriteLine($"queue {baselineEntries} tasks: GroupSimpleDownloader.AddTask {Summary(ours)}; searched queue {Summary(searched)}; ratio {Median(searched) / Median(ours):F0}x");
        loop.Shutdown();
        return Median(worst) < 100 ? 0 : 1;
    }

    /// <summary>One comparison and download start, frame by frame; the worst frame and the frames of the two big steps, in ms.</summary>
    private static (double Worst, double Compare, double Queue, double CompareStep, double QueueStep, int Frames) Road(EngineLoop loop, string url, int entries)
    {
        var step = Stopwatch.StartNew();
        int frames = 1;
        bool compared = false;
        var updater = new AssetFilesUpdater(url, () => compared = true);
        double worst = 0, compareFrame = 0;
        var watch = new Stopwatch();
        watch.Restart();
        updater.Compare();
        loop.RunFrame();
        worst = watch.Elapsed.TotalMilliseconds;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!compared)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the comparison did not finish");
            Thread.Sleep(1);
            watch.Restart();
            loop.RunFrame();
            frames++;
            double ms = watch.Elapsed.TotalMilliseconds;
            worst = Math.Max(worst, ms);
            compareFrame = Math.Max(compareFrame, ms);
        }
        if (updater.UpdateManifest?.TotalCount != entries) throw new InvalidOperationException("the comparison did not list every entry");
        double compareStep = step.Elapsed.TotalMilliseconds;
        step.Restart();
        watch.Restart();
        updater.Download(url, null, null);
        loop.RunFrame();
        double queueFrame = watch.Elapsed.TotalMilliseconds;
        worst = Math.Max(worst, queueFrame);
        // Nothing but the manifest is served, so the first file fails and the run ends with every task still queued.
        while (!updater.Downloader.IsCompleted)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the download did not start");
            Thread.Sleep(1);
        }
        double queueStep = step.Elapsed.TotalMilliseconds;
        if (updater.Downloader.TaskCount != entries) throw new InvalidOperationException("not every entry was queued");
        loop.RunFrame();
        updater.Dispose();
        return (worst, compareFrame, queueFrame, compareStep, queueStep, frames);
    }

    private static string Manifest(int entries, string salt)
    {
        var sb = new StringBuilder(entries * 80);
        for (int i = 0; i < entries; i++)
        {
            string md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(salt + i)));
            sb.Append(CultureInfo.InvariantCulture, $"pkg{i % 97}/file{i}.ab|{md5}|{1000 + i}|{i % 2}\r\n");
        }
        return sb.ToString();
    }

    private static double QueueNow((string Url, string Dir, long Length)[] tasks)
    {
        var watch = Stopwatch.StartNew();
        var group = new GroupSimpleDownloader();
        foreach (var (url, dir, length) in tasks) group.AddTask(url, dir, length);
        double ms = watch.Elapsed.TotalMilliseconds;
        if (group.TaskCount != tasks.Length) throw new InvalidOperationException("tasks were lost");
        return ms;
    }

    /// <summary>The old rule: a task is added unless a search of the queue finds it.</summary>
    private static double SearchedQueue((string Url, string Dir, long Length)[] tasks)
    {
        var watch = Stopwatch.StartNew();
        var queue = new Queue<GroupSimpleDownloader.TaskInfo>();
        foreach (var (url, dir, length) in tasks)
        {
            var task = new GroupSimpleDownloader.TaskInfo(url, dir, length);
            lock (queue)
            {
                if (queue.Contains(task)) continue;
                queue.Enqueue(task);
            }
        }
        double ms = watch.Elapsed.TotalMilliseconds;
        if (queue.Count != tasks.Length) throw new InvalidOperationException("tasks were lost");
        return ms;
    }

    private static string Summary(List<double> ms)
    {
        var sorted = ms.OrderBy(v => v).ToArray();
        return $"min {sorted[0]:F1} / median {Median(ms):F1} / max {sorted[^1]:F1} ms";
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}

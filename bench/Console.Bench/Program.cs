/*
 * Measures how the console's log window holds up in a real window while background threads log.
 * Main makes sure there is a display, then hands over to Typing.Run or Run. Run drives the console
 * through a Driver component, alternates quiet and logging rounds, and prints frame times, heap
 * peak and row counts. It then swaps in a console with 2,000 rows, whose number of row objects
 * alone decides the exit code. Frames run on the main thread, and the workers share only the line
 * counter and the engine's log with it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Core.Log;
using Engine;
using Engine.Desktop;
using Bench;

namespace Console.Bench;

/// <summary>
/// The console's log window in front, in a real window, while four worker threads log 10,000 lines a second:
/// frame times (min / median / max) in rounds that alternate with quiet rounds, the peak managed heap, and the
/// row objects of the log list. Usage: Console.Bench [--rounds N] [--frames N] [--rate LINES_PER_S] [--size WxH];
/// with --typing, the command line's typing instead (see <see cref="Typing"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int rounds = Arg(args, "--rounds", 3), frames = Arg(args, "--frames", 300), rate = Arg(args, "--rate", 10_000);
        var size = ArgText(args, "--size", "1334x750").Split('x');
        // This must come before a DesktopHost is made, since it may set DISPLAY for the window. It
        // returns null when the present display is usable, hence the null check on disposal.
        var xvfb = BenchKit.EnsureDisplay();
        int w = int.Parse(size[0], CultureInfo.InvariantCulture), h = int.Parse(size[1], CultureInfo.InvariantCulture);
        try { return args.Contains("--typing") ? Typing.Run(args, w, h) : Run(rounds, frames, rate, w, h); }
        finally { xvfb?.Dispose(); }
    }

    internal sealed class OpenOnce : ISwitchTrigger
    {
        private bool fired;
        /// <summary>
        /// The first call assigns fired, and the assignment's own value, true, is returned; later
        /// calls stop at !fired and return false.
        /// </summary>
        public bool Trigger() => !fired && (fired = true);
    }

    /// <summary>Runs the controller's late-frame step, as the console facade's hook does.</summary>
    internal sealed class Driver : MonoBehaviour
    {
        public ConsoleController? ctrl;
        /// <summary>
        /// The null check covers the time between AddComponent and the caller's assignment of ctrl.
        /// </summary>
        protected override void LateUpdate() => ctrl?.Update();
    }

    private static int Run(int rounds, int frames, int rate, int w, int h)
    {
        string tmp = Path.Combine(Path.GetTempPath(), "console-bench-" + Guid.NewGuid().ToString("N"));
        Application.Configure(new ApplicationSettings
        {
            productName = "bench",
            dataPath = Path.Combine(RepoRoot(), "game"),
            persistentDataPath = Path.Combine(tmp, "persistent"),
            temporaryCachePath = Path.Combine(tmp, "cache"),
            isDevelopmentBuild = true,
        });
        Engine.Debug.writeToStderr = false;
        var loop = new EngineLoop(new SystemClock());
        using var host = new DesktopHost(loop, new DesktopOptions { title = "console bench", width = w, height = h, resizable = false, noAudio = true });
        // Unpaced: a frame's time is what the frame costs.
        Application.targetFrameRate = -1;

        var ctrl = ConsoleController.WithView(1000);
        ctrl.trigger = new OpenOnce();
        ctrl.Start();
        new GameObject("driver").AddComponent<Driver>().ctrl = ctrl;
        // A few frames run untimed first, so the cost of opening the window and console stays out
        // of the first round.
        host.Run(5);

        System.Console.WriteLine($"window {w}x{h}, log ring 1000, {rate} lines/s from 4 threads in logging rounds, {frames} frames a round, {rounds} rounds each");
        var quiet = new List<double>();
        var busy = new List<double>();
        long peakHeap = 0;
        long logged = 0;
        for (int r = 0; r < rounds; r++)
        {
            // Quiet comes first in each pair, so every logging round has a quiet one right before
            // it under much the same machine conditions.
            foreach (bool logging in new[] { false, true })
            {
                // A cancelled source can't be reset to its running state here, so each round gets
                // its own.
                using var stop = new CancellationTokenSource();
                // Four threads raise the same counter, so it needs Interlocked; it is printed only
                // after they have been joined.
                var workers = logging ? StartWorkers(4, rate, stop.Token, () => Interlocked.Increment(ref logged)) : Array.Empty<Thread>();
                var times = new double[frames];
                var sw = new Stopwatch();
                for (int f = 0; f < frames; f++)
                {
                    sw.Restart();
                    host.Run(1);
                    // The time is read before the heap is sampled, so the sampling isn't part of
                    // the frame. GetTotalMemory(false) forces no collection, so the peak includes
                    // garbage not yet collected.
                    times[f] = sw.Elapsed.TotalMilliseconds;
                    peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
                }
                // Cancelling and then joining guarantees that no worker is still logging when the
                // next quiet round starts.
                stop.Cancel();
                foreach (var t in workers) t.Join();
                // Sorting makes the first entry the minimum and the last the maximum. With 300
                // frames the median is entry 150, the upper of the two middle ones.
                Array.Sort(times);
                (logging ? busy : quiet).AddRange(times);
                System.Console.WriteLine($"round {r + 1} {(logging ? "logging" : "quiet  ")}: frame min {times[0]:F2} ms, median {times[frames / 2]:F2} ms, " +
                    $"max {times[^1]:F2} ms, over 16 ms: {times.Count(t => t > 16.0)}");
            }
        }
        // The rounds were sorted one by one, but joined together they are not in order, so the
        // median and maximum below need this second sort.
        busy.Sort();
        quiet.Sort();
        var view = ctrl.view!;
        var content = view.LogList.scrollRect!.content!;
        // Rows in view are the viewport height divided by the toolbar height, which stands for the
        // row height here, rounded up so that a partly visible row counts: 23.3 becomes 24.
        int fit = (int)MathF.Ceiling(view.LogList.scrollRect.viewport.rect.height / view.ToolbarHeight);
        System.Console.WriteLine($"all quiet frames  : median {quiet[quiet.Count / 2]:F2} ms, max {quiet[^1]:F2} ms");
        System.Console.WriteLine($"all logging frames: median {busy[busy.Count / 2]:F2} ms, max {busy[^1]:F2} ms, over 16 ms: {busy.Count(t => t > 16.0)} of {busy.Count} (goal: none over 16 ms)");
        System.Console.WriteLine($"lines logged {logged}, rows kept {ctrl.Log.RowCount}, queue left {ctrl.Log.QueuedCount}, peak managed heap {peakHeap / (1024.0 * 1024.0):F1} MiB (goal: bounded by the ring)");
        System.Console.WriteLine($"log list row objects {content.transform.childCount} for {fit} rows in view (goal <= {fit + 2})");

        // 2,000 rows in a list: only the rows in view (and the pool's spare) exist.
        ctrl.Dispose();
        var big = ConsoleController.WithView(2000);
        big.trigger = new OpenOnce();
        big.Start();
        var drv = new GameObject("driver2").AddComponent<Driver>();
        drv.ctrl = big;
        host.Run(2);
        // All rows are logged before another frame runs; the frames that follow let the console
        // take them in before its row objects are counted.
        for (int i = 0; i < 2000; i++) Engine.Debug.Log("row " + i);
        host.Run(3);
        var bv = big.view!;
        var bc = bv.LogList.scrollRect!.content!;
        int bfit = (int)MathF.Ceiling(bv.LogList.scrollRect.viewport.rect.height / bv.ToolbarHeight);
        System.Console.WriteLine($"2000-row list: {bv.LogList.NumItems} items, {bc.transform.childCount} row objects, {bfit} rows in view (limit {bfit + 2})");
        big.Dispose();
        try { Directory.Delete(tmp, true); } catch (IOException) { }
        // Two row objects beyond the visible ones are allowed. The frame time and heap goals are
        // only printed and don't affect this result.
        return bc.transform.childCount <= bfit + 2 ? 0 : 1;
    }

    /// <summary>
    /// The threads are already running when this returns, and the caller must cancel the token and
    /// join them. The rate is split by whole division: 10,000 over 4 threads is 2,500 each.
    /// </summary>
    private static Thread[] StartWorkers(int count, int rate, CancellationToken stop, Action counted)
    {
        var threads = new Thread[count];
        int perThread = rate / count;
        for (int t = 0; t < count; t++)
        {
            // A for loop has one variable shared by all its closures, so each thread needs this
            // copy to log its own number.
            int id = t;
            threads[t] = new Thread(() =>
            {
                // Bursts every 10 ms keep each thread at its share of the rate.
                var clock = Stopwatch.StartNew();
                long sent = 0;
                while (!stop.IsCancellationRequested)
                {
                    // The target comes from the total time elapsed, so a late wake-up is made good
                    // in the next burst: at 2,500 lines a second, 25 are due after 10 ms and 40
                    // after 16 ms.
                    long due = (long)(clock.Elapsed.TotalSeconds * perThread);
                    for (; sent < due; sent++)
                    {
                        if (sent % 97 == 0) Engine.Debug.LogWarning($"worker {id} warning {sent}");
                        else Engine.Debug.Log($"worker {id} line {sent}: some text of a usual length for a log line");
                        counted();
                    }
                    Thread.Sleep(10);
                }
            }) { IsBackground = true, Name = "log worker " + id };
            threads[t].Start();
        }
        return threads;
    }

    /// <summary>
    /// Walks up from the folder of the binaries until one holds Client.sln, so the benchmark can be
    /// started from any working directory; it throws once the root is passed.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Client.sln"))) return d.FullName;
        throw new InvalidOperationException("Client.sln not found");
    }

    /// <summary>
    /// A missing flag, or one that is the last argument and so has no value, gives def; a value
    /// that isn't a whole number throws instead of falling back.
    /// </summary>
    private static int Arg(string[] a, string name, int def)
    {
        int i = Array.IndexOf(a, name);
        return i >= 0 && i + 1 < a.Length ? int.Parse(a[i + 1], CultureInfo.InvariantCulture) : def;
    }

    private static string ArgText(string[] a, string name, string def)
    {
        int i = Array.IndexOf(a, name);
        return i >= 0 && i + 1 < a.Length ? a[i + 1] : def;
    }
}

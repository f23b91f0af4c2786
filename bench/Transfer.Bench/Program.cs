/*
 * Times downloads of one random file, alternating between the in-process downloader and a curl
 * child process, and prints rates, processor cost and the per-round ratio. Bench writes the file,
 * starts the server on its folder, runs each client once untimed and then the timed rounds. Each
 * run returns its seconds but also appends its processor time to a static list, so those lists
 * hold one warm-up entry more than the timings. The exit code is 0 on success, 1 when a downloaded
 * file differs from the served one and 2 on an ArgumentException.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Core;
using Console = System.Console;
using Engine;

namespace Transfer.Bench;

/// <summary>
/// Download throughput: <see cref="ResumeDownloader"/> against curl, fetching the same file from the same
/// dev update server (a separate process), alternating in one run. "manifest": the frames of a large
/// comparison and download start (see <see cref="ManifestBench"/>).
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: Transfer.Bench [--size-mib N] [--rounds N] [--dir DIR]\n" +
        "       Transfer.Bench manifest [--entries N] [--rounds N] [--baseline-entries N]";

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "manifest") return ManifestBench.Run(args);
            return Bench(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }

    private static int Bench(string[] args)
    {
        int sizeMiB = 256, rounds = 11;
        string? dir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i onto the value, so the loop does not read it as a flag: with
            // "--rounds 5" at i = 0 it returns args[1], leaves i at 1, and i++ goes on to 2. When
            // the value is missing i has not moved, so the message names the flag.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--size-mib": sizeMiB = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--dir": dir = Next(); break;
                default: throw new ArgumentException($"unknown flag {args[i]}");
            }
        }
        dir ??= Path.Combine(Path.GetTempPath(), "transfer-bench-" + Environment.ProcessId);
        string serve = Path.Combine(dir, "serve");
        string outDotnet = Path.Combine(dir, "out-downloader");
        string outCurl = Path.Combine(dir, "out-curl");
        Directory.CreateDirectory(serve);
        Directory.CreateDirectory(outDotnet);
        Directory.CreateDirectory(outCurl);
        StartEngine(Path.Combine(dir, ".engine"));
        try
        {
            string file = Path.Combine(serve, "big.bin");
            // Widened before the shift, because 2048 MiB would already overflow an int.
            long size = (long)sizeMiB << 20;
            string md5 = WriteRandomFile(file, size);
            using var server = StartServer(serve, out string baseUrl);
            string url = baseUrl + "/big.bin";
            Console.WriteLine($"file {sizeMiB} MiB, {rounds} rounds each, alternating; server {baseUrl} (separate process)");

            // One untimed pass of each warms the page cache, the JIT and the server.
            RunDownloader(url, outDotnet);
            RunCurl(url, Path.Combine(outCurl, "big.bin"));
            var ours = new List<double>();
            var curls = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                // Swapping the order each round keeps either client from always running second;
                // with 11 rounds the downloader goes first in 6 and curl in 5.
                bool oursFirst = r % 2 == 0;
                if (oursFirst) ours.Add(RunDownloader(url, outDotnet));
                curls.Add(RunCurl(url, Path.Combine(outCurl, "big.bin")));
                if (!oursFirst) ours.Add(RunDownloader(url, outDotnet));
                Console.WriteLine($"round {r + 1}: ResumeDownloader {Rate(size, ours[^1]):F0} MiB/s, curl {Rate(size, curls[^1]):F0} MiB/s");
            }
            // Every run replaces its client's file, so this checks the last round's downloads,
            // outside the timed part.
            if (Md5(Path.Combine(outDotnet, "big.bin")) != md5 || Md5(Path.Combine(outCurl, "big.bin")) != md5)
            {
                Console.Error.WriteLine("a download does not match the served file");
                return 1;
            }
            Console.WriteLine($"ResumeDownloader MiB/s min/median/max: {Stats(ours.Select(t => Rate(size, t)).ToList(), "F0")}");
            Console.WriteLine($"curl             MiB/s min/median/max: {Stats(curls.Select(t => Rate(size, t)).ToList(), "F0")}");
            // Skip(1) drops the warm-up entry: 11 rounds leave 12 values in each list.
            Console.WriteLine($"processor ms per download min/median/max: ResumeDownloader {Stats(cpuMs.Skip(1).ToList(), "F0")}, curl {Stats(curlCpuMs.Skip(1).ToList(), "F0")}");
            // Within a round, so that drift on a shared machine falls on both alike.
            var ratios = ours.Zip(curls, (o, c) => c / o).ToList();
            Console.WriteLine($"throughput ratio ResumeDownloader/curl per round, min/median/max: {Stats(ratios, "F3")} (goal >= 0.95 at the median)");
            return 0;
        }
        finally
        {
            // The server's using sits inside the try, so the server has stopped before its folder
            // is deleted. A failed delete does not replace the result.
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    // Processor time of each download, user and system: what the client itself costs, apart from the wait.
    private static readonly List<double> cpuMs = new(), curlCpuMs = new();

    /// <summary>
    /// Mirrors the native struct of 64-bit Linux: two timevals of two longs each, then 14 more
    /// longs. Rest is not read here, but getrusage fills the whole struct, so its room must be
    /// there.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSec, UserUsec, SysSec, SysUsec;
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 14)] public long[] Rest;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    /// <summary>User and system time of the children waited for so far (curl's, once it has exited).</summary>
    private static double ChildrenCpuMs()
    {
        const int children = -1;
        // A failed call becomes NaN, which carries through the subtraction in RunCurl instead of
        // ending the benchmark.
        if (getrusage(children, out var u) != 0) return double.NaN;
        // Seconds and microseconds both become milliseconds: 1 s and 250000 µs give 1250.
        return (u.UserSec + u.SysSec) * 1e3 + (u.UserUsec + u.SysUsec) / 1e3;
    }

    private static double RunDownloader(string url, string outDir)
    {
        string target = Path.Combine(outDir, "big.bin");
        // Removed before the clock starts, so that a finished file from the round before cannot
        // stand in for a transfer.
        if (File.Exists(target)) File.Delete(target);
        var d = new ResumeDownloader(url, outDir);
        var self = Process.GetCurrentProcess();
        var cpu = self.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        // The timing relies on this call returning only once the download is over; IsSuccess is
        // read on the same assumption.
        d.Start(false);
        double seconds = watch.Elapsed.TotalSeconds;
        // Process caches what it has read; without the refresh the second processor time could
        // equal the first.
        self.Refresh();
        cpuMs.Add((self.TotalProcessorTime - cpu).TotalMilliseconds);
        if (!d.IsSuccess) throw new InvalidOperationException("ResumeDownloader failed");
        return seconds;
    }

    private static double RunCurl(string url, string target)
    {
        if (File.Exists(target)) File.Delete(target);
        // The count takes in only children already waited for, so the running server adds nothing,
        // and the second reading must come after WaitForExit.
        double childCpu = ChildrenCpuMs();
        var watch = Stopwatch.StartNew();
        // The measured time includes starting curl. With -f an HTTP error gives a non-zero exit
        // code instead of a saved error page.
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "--noproxy", "*", "-o", target, url]) { UseShellExecute = false })!;
        curl.WaitForExit();
        double seconds = watch.Elapsed.TotalSeconds;
        curlCpuMs.Add(ChildrenCpuMs() - childCpu);
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed with exit code {curl.ExitCode}");
        return seconds;
    }

    private static ServerProcess StartServer(string root, out string baseUrl)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
        // With port 0 the system picks a free port, so the address has to be read from the
        // server's output.
        var info = new ProcessStartInfo("dotnet", [dll, "--port", "0", "--update-root", root, "--http-port", "0",
            "--parent-pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        };
        var process = Process.Start(info)!;
        const string marker = "update server listening on ";
        while (true)
        {
            string? line = process.StandardOutput.ReadLine();
            // A null line means the output has ended, so no address can follow.
            if (line is null) throw new InvalidOperationException("the dev server did not start");
            int at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0) continue;
            // Keeps what lies between the marker and the next space, so trailing words on the line
            // are dropped.
            baseUrl = line[(at + marker.Length)..].Split(' ')[0];
            return new ServerProcess(process);
        }
    }

    private sealed class ServerProcess(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>
    /// Sets the application's folders under dir before the loop is created. Bench needs only this
    /// setup and ignores the returned loop.
    /// </summary>
    internal static EngineLoop StartEngine(string dir)
    {
        Application.Configure(new ApplicationSettings
        {
            productName = "TransferBench",
            dataPath = Path.Combine(dir, "data"),
            persistentDataPath = Path.Combine(dir, "persistent"),
            temporaryCachePath = Path.Combine(dir, "cache"),
        });
        return new EngineLoop(new SystemClock());
    }

    /// <summary>
    /// Hashes each chunk as it is written, so the file need not be read again. The last chunk is
    /// cut to what is left: 2.5 MiB is written as 1, 1 and 0.5.
    /// </summary>
    private static string WriteRandomFile(string path, long size)
    {
        var buffer = new byte[1 << 20];
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using (var fs = new FileStream(path, FileMode.Create, FileAccess.Write))
        {
            for (long written = 0; written < size; written += buffer.Length)
            {
                Random.Shared.NextBytes(buffer);
                int n = (int)Math.Min(buffer.Length, size - written);
                fs.Write(buffer, 0, n);
                md5.AppendData(buffer, 0, n);
            }
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    /// <summary>
    /// Lowercase hex like WriteRandomFile's result, since Bench compares the two as strings.
    /// </summary>
    private static string Md5(string path)
    {
        using var fs = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(fs));
    }

    /// <summary>
    /// The list must not be empty, as Min and Max throw on one.
    /// </summary>
    private static string Stats(List<double> v, string format)
        => $"{v.Min().ToString(format, CultureInfo.InvariantCulture)} / {Median(v).ToString(format, CultureInfo.InvariantCulture)} / {v.Max().ToString(format, CultureInfo.InvariantCulture)}";

    private static double Rate(long bytes, double seconds) => bytes / seconds / (1 << 20);

    /// <summary>
    /// An even count takes the mean of the middle two: 1, 2, 3, 4 gives 2.5.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}

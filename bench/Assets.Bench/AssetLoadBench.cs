/*
 * Compares loading small text assets through AssetManager with reading the same bytes from plain
 * files, then reports how many paced frames the same loads take asynchronously. Fixture.Make
 * writes the payloads, configures the process-wide Application and builds the bundles, so it must
 * finish before an AssetManager is constructed. BenchmarkDotNet drives the synchronous class
 * through its setup, benchmark and cleanup methods. Program.Main then makes a second fixture in a
 * new folder for three asynchronous rounds and removes it at the end.
 */
using System.Diagnostics;
using AssetBuilder;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Core.FS;
using Engine;

namespace Assets.Bench;

/// <summary>
/// 1,000 assets of 4 KiB in 10 bundles, loaded synchronously through a package (bundles opened cold each time),
/// against reading the same 1,000 payloads from plain files.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AssetLoadBench
{
    /// <summary>
    /// Fixture.Make takes its loop limits and payload size from these constants, so a change
    /// reaches both sides of the comparison: 10 * 100 * 4096 gives 4,096,000 bytes a pass.
    /// </summary>
    public const int Bundles = 10;
    public const int PerBundle = 100;
    public const int Size = 4096;

    private string dir = null!;
    private string[] plainFiles = null!;
    private string[] addresses = null!;
    private AssetManager package = null!;

    [GlobalSetup]
    public void Setup()
    {
        (dir, plainFiles, addresses) = Fixture.Make();
        package = new AssetManager("Bench");
    }

    [GlobalCleanup]
    public void Cleanup() => Fixture.Remove(dir);

    [Benchmark(Baseline = true)]
    public long PlainFiles()
    {
        long n = 0;
        foreach (var f in plainFiles) n += File.ReadAllBytes(f).Length;
        return n;
    }

    [Benchmark(Description = "AssetManagerSync (goal: Ratio <= 1.5)")]
    public long AssetManagerSync()
    {
        // Returning the summed lengths gives BenchmarkDotNet a result to consume, so the loads
        // can't be dropped as dead code.
        long n = 0;
        foreach (var a in addresses)
        {
            var rec = package.Load<TextAsset>(a)!;
            n += ((TextAsset)rec.Raw!).bytes.Length;
        }
        // Every record and bundle closed again, so the next round opens the bundles cold.
        package.UnloadAll();
        return n;
    }
}

internal static class Fixture
{
    public static (string Dir, string[] Plain, string[] Addresses) Make()
    {
        string dir = Path.Combine(Path.GetTempPath(), "assets-bench-" + Guid.NewGuid().ToString("N"));
        string src = Path.Combine(dir, "src");
        // The fixed seed repeats the same payload bytes in every run, which keeps results
        // comparable.
        var rnd = new Random(1);
        var plain = new List<string>();
        var addresses = new List<string>();
        var bundles = new List<string>();
        for (int b = 0; b < AssetLoadBench.Bundles; b++)
        {
            // Doubled braces are literal ones in an interpolated string: b = 3 gives
            // {"name":"b3","folders":["Assets/B3"]}.
            bundles.Add($"{{\"name\":\"b{b}\",\"folders\":[\"Assets/B{b}\"]}}");
            for (int i = 0; i < AssetLoadBench.PerBundle; i++)
            {
                var bytes = new byte[AssetLoadBench.Size];
                rnd.NextBytes(bytes);
                // One string is both the path below src and the address later passed to Load, as
                // in Assets/B2/a007.bytes for b = 2, i = 7.
                string rel = $"Assets/B{b}/a{i:D3}.bytes";
                string file = Path.Combine(src, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
                string copy = Path.Combine(dir, "plain", $"{b}_{i}.bytes");
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.WriteAllBytes(copy, bytes);
                plain.Add(copy);
                addresses.Add(rel);
            }
        }
        File.WriteAllText(Path.Combine(src, "Assets", "AssetBuild.json"), $"{{\"packages\":[{{\"name\":\"Bench\",\"bundles\":[{string.Join(",", bundles)}]}}]}}");
        // This one config is written to Key.json and also passed to the builder, so the data
        // folder and the bundles agree.
        var config = FSConfig.Create(32, "", "k");
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "Resources", "FS"));
        File.WriteAllText(Path.Combine(data, "Resources", "FS", "Key.json"), config.ToJson());
        Application.Configure(new ApplicationSettings { productName = "Bench", dataPath = data, persistentDataPath = Path.Combine(dir, "p"), temporaryCachePath = Path.Combine(dir, "c") });
        Engine.Debug.writeToStderr = false;
        _ = new EngineLoop(new ManualClock());
        Builder.Build(new BuildOptions { GameRoot = src, OutputRoot = Path.Combine(data, "StreamingAssets", "Unknown"), Config = config });
        return (dir, plain.ToArray(), addresses.ToArray());
    }

    public static void Remove(string dir)
    {
        // A folder that can't be deleted with an IOException is left behind and doesn't fail the
        // run; other exceptions still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

public static class Program
{
    public static void Main(string[] args)
    {
        if (!args.Contains("--async-only")) BenchmarkRunner.Run<AssetLoadBench>();
        AsyncThroughput();
    }

    /// <summary>1,000 LoadAsync with a concurrency limit of 8: frames (and time) until every callback ran.</summary>
    private static void AsyncThroughput()
    {
        var (dir, _, addresses) = Fixture.Make();
        try
        {
            for (int round = 0; round < 3; round++)
            {
                var loop = new EngineLoop(new ManualClock());
                var m = new AssetManager("Bench");
                m.SetMaxAsyncCount(8);
                int done = 0;
                var sw = Stopwatch.StartNew();
                // Only non-null results count, so after a null one the loop below stops at its
                // frame cap instead of running forever.
                foreach (var a in addresses) m.LoadAsync<TextAsset>(a).AddCompleted((x, _) => { if (x is not null) done++; });
                int frames = 0;
                // Paced at 60 frames a second, as a game runs: background reads get the time a frame gives them.
                while (done < addresses.Length && frames < 100_000)
                {
                    // The frame's start tick; the spin at the end of the loop body waits until
                    // 1000 / 60, about 16.7 ms, have passed since it.
                    long begin = sw.ElapsedTicks;
                    loop.RunFrame(0.016f);
                    m.Update(0.016f);
                    frames++;
                    while ((sw.ElapsedTicks - begin) * 1000.0 / Stopwatch.Frequency < 1000.0 / 60) Thread.SpinWait(200);
                }
                sw.Stop();
                Console.WriteLine($"async round {round}: {done} of {addresses.Length} loads completed in {frames} frames, {sw.Elapsed.TotalMilliseconds:F0} ms at 60 frames a second (no goal: reported)");
                m.UnloadAll();
            }
        }
        finally { Fixture.Remove(dir); }
    }
}

using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine;

namespace Engine.Bench;

/// <summary>
/// One frame of 10,000 updating components of 4 types mixed in one scene against plain loops making the same
/// number of real virtual calls over objects of the component's size and the same type mix: once allocated
/// densely, once each sitting among other allocations the way a scene object's parts used to surround its
/// component. Alternating rounds in one run; min/median/max of each case and of the ratios within a round.
/// Usage: Engine.Bench [rounds] [milliseconds per case and round]. Run with DOTNET_TieredPGO=0 for the
/// figures without profile-guided optimisation.
/// </summary>
public static class Program
{
    private const int Count = 10_000;

    public static int Main(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 15;
        double ms = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 150;
        Debug.writeToStderr = false;
        // Kinds drawn at random, so that neither the JIT nor the branch predictor can guess the type of a call.
        var rng = new Random(11);
        var kinds = Enumerable.Range(0, Count).Select(_ => rng.Next(4)).ToArray();

        var loop = new EngineLoop(new ManualClock());
        Time.fixedDeltaTime = 1000f;
        var components = new Ticker[Count];
        for (int i = 0; i < Count; i++) components[i] = (Ticker)new GameObject("o" + i).AddComponent(Ticker.Kinds[kinds[i]]);
        loop.RunFrame(0.016f);

        var dense = new Plain[Count];
        for (int i = 0; i < Count; i++) dense[i] = Plain.Make(kinds[i]);
        var scattered = new Plain[Count];
        var neighbours = new object[Count * 2];
        for (int i = 0; i < Count; i++)
        {
            neighbours[2 * i] = new byte[320];
            neighbours[2 * i + 1] = "o" + i;
            scattered[i] = Plain.Make(kinds[i]);
        }

        long componentSize = SizeOf(typeof(Ticker0)), plainSize = SizeOf(typeof(Plain0));
        Console.WriteLine($"{Count} objects of 4 types; component {componentSize} bytes, plain object {plainSize} bytes; " +
            $"tiered PGO {(Environment.GetEnvironmentVariable("DOTNET_TieredPGO") == "0" ? "off" : "on")}");

        var cases = new (string Name, Action Run)[]
        {
            ("plain loop, dense", () => Plain.Walk(dense)),
            ("plain loop, scattered", () => Plain.Walk(scattered)),
            ("engine frame", () => loop.RunFrame(0.016f)),
        };
        var times = cases.Select(_ => new List<double>()).ToArray();
        foreach (var c in cases) for (int i = 0; i < 200; i++) c.Run();
        for (int round = 0; round < rounds; round++)
        {
            for (int j = 0; j < cases.Length; j++)
            {
                int k = round % 2 == 0 ? j : cases.Length - 1 - j;
                times[k].Add(TimePerRun(ms, cases[k].Run));
            }
        }
        long ticks = components.Sum(c => (long)c.Ticks) + dense.Sum(p => (long)p.Ticks) + scattered.Sum(p => (long)p.Ticks);
        Console.WriteLine($"{rounds} alternating rounds; microseconds per walk of {Count}, min/median/max (checksum {ticks}):");
        for (int k = 0; k < cases.Length; k++) Console.WriteLine($"  {cases[k].Name,-22}: {Stats(times[k])}");
        Console.WriteLine("ratios within a round, min/median/max:");
        Console.WriteLine($"  engine / dense        : {Stats(Ratio(times[2], times[0]))}  (goal <= 1.3)");
        Console.WriteLine($"  engine / scattered    : {Stats(Ratio(times[2], times[1]))}");
        Console.WriteLine($"  scattered / dense     : {Stats(Ratio(times[1], times[0]))}");
        return 0;
    }

    private static long SizeOf(Type t)
    {
        const int n = 1000;
        var keep = new object[n];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) keep[i] = RuntimeHelpers.GetUninitializedObject(t);
        long size = (GC.GetAllocatedBytesForCurrentThread() - before) / n;
        GC.KeepAlive(keep);
        return size;
    }

    private static List<double> Ratio(List<double> a, List<double> b) => a.Zip(b, (x, y) => x / y).ToList();

    private static string Stats(List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        return $"{s[0]:F2} / {s[s.Count / 2]:F2} / {s[^1]:F2}";
    }

    private static double TimePerRun(double ms, Action run)
    {
        var sw = Stopwatch.StartNew();
        long runs = 0;
        while (sw.Elapsed.TotalMilliseconds < ms) { run(); runs++; }
        return sw.Elapsed.TotalMilliseconds * 1000 / runs;
    }

    public abstract class Ticker : MonoBehaviour
    {
        public static readonly Type[] Kinds = { typeof(Ticker0), typeof(Ticker1), typeof(Ticker2), typeof(Ticker3) };
        public int Ticks;
    }

    public sealed class Ticker0 : Ticker { protected override void Update() => Ticks++; }
    public sealed class Ticker1 : Ticker { protected override void Update() => Ticks += 2; }
    public sealed class Ticker2 : Ticker { protected override void Update() => Ticks += 3; }
    public sealed class Ticker3 : Ticker { protected override void Update() => Ticks += 4; }

    /// <summary>Stands in for a component: padded to a component's size, one virtual call per visit.</summary>
    public abstract class Plain
    {
        public int Ticks;
#pragma warning disable CS0169 // Padding only.
        private long p0, p1, p2, p3, p4;
#pragma warning restore CS0169

        public abstract void Tick();

        public static Plain Make(int kind) => kind switch { 0 => new Plain0(), 1 => new Plain1(), 2 => new Plain2(), _ => new Plain3() };

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Walk(Plain[] arr)
        {
            for (int i = 0; i < arr.Length; i++) arr[i].Tick();
        }
    }

    public sealed class Plain0 : Plain { public override void Tick() => Ticks++; }
    public sealed class Plain1 : Plain { public override void Tick() => Ticks += 2; }
    public sealed class Plain2 : Plain { public override void Tick() => Ticks += 3; }
    public sealed class Plain3 : Plain { public override void Tick() => Ticks += 4; }
}

using System.Diagnostics;
using System.Globalization;

namespace LuaBridge.Bench;

/// <summary>
/// The member-call figures in alternating rounds. LuaJIT and NLua's Lua 5.4 cannot share a process, so each
/// round starts one child per side, bridge and NLua in turn; a child times every case of its side once, in
/// turn, and also counts the Lua heap (collector stopped) and the .NET heap per call.
/// </summary>
public static class Rounds
{
    public const int Calls = 1000;

    /// <summary>A case: the Lua source of a function running <see cref="Calls"/> calls.</summary>
    public readonly record struct Case(string Name, string Loop);

    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 15;
        var times = new Dictionary<string, List<double>>();
        var luaHeap = new Dictionary<string, double>();
        var netHeap = new Dictionary<string, double>();
        var order = new List<string>();
        for (int r = 0; r < rounds; r++)
        {
            foreach (var side in new[] { "bridge", "nlua" })
            {
                foreach (var line in Child(side))
                {
                    // name ns/call luaBytes/call netBytes/call
                    var p = line.Split(' ');
                    if (!times.TryGetValue(p[0], out var list)) { times[p[0]] = list = new(); order.Add(p[0]); }
                    list.Add(double.Parse(p[1], CultureInfo.InvariantCulture));
                    luaHeap[p[0]] = double.Parse(p[2], CultureInfo.InvariantCulture);
                    netHeap[p[0]] = double.Parse(p[3], CultureInfo.InvariantCulture);
                }
            }
        }
        Console.WriteLine($"{rounds} rounds, ns per call: min / median / max; Lua heap and .NET heap bytes per call");
        foreach (var name in order)
        {
            var t = times[name];
            Console.WriteLine($"{name,-28} {Stats(t)}   lua {luaHeap[name],7:0.0} B   .net {netHeap[name],5:0.0} B");
        }
        // Every round's figure, for a look at outliers.
        foreach (var name in order)
            Console.Error.WriteLine(name + ": " + string.Join(" ", times[name].Select(x => x.ToString("0", CultureInfo.InvariantCulture))));
        Console.WriteLine("ratios per round: min / median / max, and the goal");
        void Ratio(string label, Func<int, double> ratio, string goal, params string[] need)
        {
            if (need.Any(n => !times.ContainsKey(n))) return;
            var r = Enumerable.Range(0, rounds).Select(ratio).ToList();
            Console.WriteLine($"{label,-62} {Stats(r, "0.00")}   goal {goal}");
        }
        void Pair(string a, string b, string goal) => Ratio(a + " / " + b, i => times[a][i] / times[b][i], goal, a, b);
        // Lua -> C#: a static call (the fast path the generator emits for numbers and booleans) against the floor.
        Pair("Bridge_StaticCall", "Raw_StaticCall", "<= 1.5");
        Pair("Bridge_StaticCallOrdinary", "Raw_StaticCall", "<= 3 (the path of every other call)");
        // Member calls go through the ordinary path: compared with the ordinary static call.
        Pair("Bridge_InstanceMethod", "Bridge_StaticCallOrdinary", "<= 1.5");
        Pair("Bridge_InheritedMethod", "Bridge_StaticCallOrdinary", "<= 1.5");
        Pair("Bridge_PropertyGet", "Bridge_StaticCallOrdinary", "<= 1.5");
        Pair("Bridge_PropertySet", "Bridge_StaticCallOrdinary", "<= 1.5");
        // A get and a set are two crossings.
        Ratio("Bridge_PropertyGetSet per crossing / Bridge_StaticCallOrdinary", i => times["Bridge_PropertyGetSet"][i] / 2 / times["Bridge_StaticCallOrdinary"][i], "<= 1.5",
            "Bridge_PropertyGetSet", "Bridge_StaticCallOrdinary");
        // C# -> Lua: a held function against a raw protected call that also has debug.traceback as its handler.
        Pair("Bridge_CallLuaFunction", "Raw_PCallTraceback", "<= 1.5");
        Pair("NLua_StaticCall", "Bridge_StaticCall", ">= 5");
        Pair("NLua_StaticImportType", "Bridge_StaticCall", ">= 5");
        Pair("NLua_InstanceMethod", "Bridge_InstanceMethod", ">= 5");
        Pair("NLua_PropertyGetSet", "Bridge_PropertyGetSet", ">= 5");
        Pair("NLua_Vector3RoundTrip", "Bridge_Vector3RoundTrip", ">= 5");
        Pair("NLua_Vector3ImportType", "Bridge_Vector3RoundTrip", ">= 5");
        return 0;
    }

    private static string Stats(List<double> v, string format = "0.0")
    {
        var s = v.OrderBy(x => x).ToList();
        string F(double x) => x.ToString(format, CultureInfo.InvariantCulture);
        return $"{F(s[0]),7} / {F(s[s.Count / 2]),7} / {F(s[^1]),7}";
    }

    private static IEnumerable<string> Child(string side)
    {
        string host = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the dotnet host, the child needs the program's assembly named.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(typeof(Rounds).Assembly.Location);
        // LuaJIT preloaded, as the player does, so its machine code can always be placed near the library
        // (never in the NLua child: both export the same C symbols).
        if (side == "bridge" && JitProbe.LibraryPath() is string lib) psi.Environment["LD_PRELOAD"] = lib;
        psi.ArgumentList.Add("--child");
        psi.ArgumentList.Add(side);
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{side} child failed: {string.Join("\n", lines)}");
        return lines;
    }

    /// <summary>Lua source of a function that measures the heap growth of one run of f, collector stopped; bytes per call.</summary>
    public const string HeapProbe = """
        return function(f)
          collectgarbage("collect")
          collectgarbage("stop")
          local before = collectgarbage("count")
          f()
          local after = collectgarbage("count")
          collectgarbage("restart")
          return (after - before) * 1024 / 1000
        end
        """;

    /// <summary>Times each case in turn (warm-up first), then prints one line per case.</summary>
    public static void Measure(IReadOnlyList<(string Name, Action Run, Func<double> LuaBytes)> cases)
    {
        const int reps = 200, warm = 100;
        foreach (var c in cases) for (int i = 0; i < warm; i++) c.Run();
        var ns = new double[cases.Count];
        // Several short passes over all cases, so a slow moment of the machine is shared by every case.
        for (int pass = 0; pass < 5; pass++)
        {
            for (int k = 0; k < cases.Count; k++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < reps; i++) cases[k].Run();
                double t = sw.Elapsed.TotalNanoseconds / (reps * (double)Calls);
                ns[k] = pass == 0 ? t : Math.Min(ns[k], t);
            }
        }
        for (int k = 0; k < cases.Count; k++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) cases[k].Run();
            double net = (GC.GetAllocatedBytesForCurrentThread() - before) / (10.0 * Calls);
            // The least of three runs: a trace the JIT compiles during one (a heap object of its own) is no per-call cost.
            double lua = Math.Min(cases[k].LuaBytes(), Math.Min(cases[k].LuaBytes(), cases[k].LuaBytes()));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{cases[k].Name} {ns[k]:0.00} {lua:0.0} {net:0.0}"));
        }
    }
}

using BenchmarkDotNet.Running;
using LuaBridge.Bench;

// LuaJIT and NLua's Lua 5.4 export the same C symbols, so the two never share a process:
// every benchmark case runs in its own process (BenchmarkDotNet's default toolchain) and sets up one side only.
// "rounds [N]" gives the member-call figures in alternating rounds of child processes instead.
if (args.Length > 0 && args[0] == "rounds") return Rounds.Run(args);
if (args.Length > 1 && args[0] == "--child")
{
    CallBenchmarks.Child(args[1]);
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(CallBenchmarks).Assembly).Run(args);
return 0;

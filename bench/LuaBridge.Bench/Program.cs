using BenchmarkDotNet.Running;

// LuaJIT and NLua's Lua 5.4 export the same C symbols, so the two never share a process:
// every benchmark case runs in its own process (BenchmarkDotNet's default toolchain) and sets up one side only.
BenchmarkSwitcher.FromAssembly(typeof(LuaBridge.Bench.CallBenchmarks).Assembly).Run(args);

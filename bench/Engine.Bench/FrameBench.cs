using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Engine;

namespace Engine.Bench;

/// <summary>
/// One frame of 10,000 updating components against bare loops of 10,000 virtual calls: once over densely
/// packed objects, once over objects that sit among other allocations the way a scene object's parts do.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private const int Count = 10_000;
    private EngineLoop loop = null!;
    private PlainBase[] dense = null!;
    private PlainBase[] scattered = null!;
    private object[] neighbours = null!;

    public abstract class PlainBase { public abstract void Tick(); }

    // Not sealed and held as the base type, so the loop pays a real virtual call as the engine does.
    public class Plain : PlainBase
    {
        public int Ticks;
        public override void Tick() => Ticks++;
    }

    public sealed class Ticker : MonoBehaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.writeToStderr = false;
        loop = new EngineLoop(new ManualClock());
        Time.fixedDeltaTime = 1000f;
        for (int i = 0; i < Count; i++) new GameObject("o" + i).AddComponent<Ticker>();
        loop.RunFrame(0.016f);
        dense = new PlainBase[Count];
        for (int i = 0; i < Count; i++) dense[i] = new Plain();
        // A scene object with its transform, lists and name takes about this much room around each component.
        scattered = new PlainBase[Count];
        neighbours = new object[Count];
        for (int i = 0; i < Count; i++) { neighbours[i] = new byte[320]; scattered[i] = new Plain(); }
    }

    [Benchmark(Baseline = true)]
    public void PlainLoopDense()
    {
        var arr = dense;
        for (int i = 0; i < arr.Length; i++) arr[i].Tick();
    }

    [Benchmark]
    public void PlainLoopScattered()
    {
        var arr = scattered;
        for (int i = 0; i < arr.Length; i++) arr[i].Tick();
    }

    [Benchmark]
    public void EngineFrame() => loop.RunFrame(0.016f);
}

public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}

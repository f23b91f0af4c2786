/*
 * Checks the life cycle of two singleton bases: creation on first access, one OnInitial per
 * registered object and a new object after disposal. The nested classes count their callbacks in
 * static fields that outlive a test, so the Service and MonoService tests that compare counts zero
 * them first. xUnit builds the class anew for each test, which gives each its own TestWorld. A
 * plain singleton is gone as soon as Dispose returns, while a component singleton stays registered
 * until the next world frame.
 */
using Core;
using Engine;

namespace Framework.Tests.Foundation;

public class SingletonTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    public sealed class Service : Singleton<Service>
    {
        public static int Initials;
        public static int Disposals;
        /// <summary>
        /// The sleep keeps the first creation open for 20 ms, so a second thread can arrive while
        /// OnInitial is still running.
        /// </summary>
        protected override void OnInitial() { Interlocked.Increment(ref Initials); Thread.Sleep(20); }
        protected override void OnDispose() => Disposals++;
    }

    public sealed class Failing : Singleton<Failing>
    {
        public static int Initials;
        protected override void OnInitial() { Initials++; throw new InvalidOperationException("init failed"); }
    }

    [Fact]
    public void DisposeThenInstanceMakesAFreshObject()
    {
        // Removes an object left by an earlier test. The counter is zeroed only afterwards,
        // because reading Instance may itself run OnInitial.
        Service.Instance.Dispose();
        Service.Initials = 0;
        var first = Service.Instance;
        Assert.Same(first, Service.GetInstance());
        first.Dispose();
        Assert.True(Service.Disposed);
        Assert.False(Service.HasInstance);
        var second = Service.Instance;
        Assert.NotSame(first, second);
        Assert.False(Service.Disposed);
        Assert.Equal(2, Service.Initials);
    }

    [Fact]
    public void TwoThreadsRacingGetOneInstanceAndOneInitial()
    {
        if (Service.HasInstance) Service.Instance.Dispose();
        Service.Initials = 0;
        // Holds both threads until the other has arrived, so that their GetInstance calls start
        // together. The joins must come before a and b are read.
        using var gate = new Barrier(2);
        Service? a = null, b = null;
        var ta = new Thread(() => { gate.SignalAndWait(); a = Service.GetInstance(); });
        var tb = new Thread(() => { gate.SignalAndWait(); b = Service.GetInstance(); });
        ta.Start(); tb.Start(); ta.Join(); tb.Join();
        Assert.Same(a, b);
        Assert.Equal(1, Service.Initials);
    }

    [Fact]
    public void StaleObjectCannotDropTheLiveService()
    {
        var live = Service.Instance;
        // Made with new, so it is not the registered instance, and its Dispose must leave the live
        // one in place.
        var stray = new Service();
        stray.Dispose();
        Assert.Same(live, Service.Instance);
        Assert.False(Service.Disposed);
    }

    [Fact]
    public void ThrowingInitialKeepsTheStoredInstance()
    {
        // The object is stored although OnInitial throws, so the second call returns it without
        // running OnInitial again and the count stays 1.
        Assert.Throws<InvalidOperationException>(() => Failing.GetInstance());
        var kept = Failing.GetInstance();
        Assert.NotNull(kept);
        Assert.Equal(1, Failing.Initials);
    }

    public sealed class MonoService : MonoSingleton<MonoService>
    {
        public static int Initials;
        public static int Disposals;
        protected override void OnInitial() => Initials++;
        protected override void OnDispose() => Disposals++;
    }

    [Fact]
    public void MonoSingletonLivesOnAnObjectNamedAfterItsClass()
    {
        MonoService.Initials = MonoService.Disposals = 0;
        var inst = MonoService.Instance;
        Assert.Equal("MonoService", inst.gameObject.name);
        Assert.Same(inst, MonoService.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<MonoService>());
        Assert.True(inst.gameObject.SurvivesSceneLoads);
        Assert.Equal(1, MonoService.Initials);
    }

    [Fact]
    public void SecondComponentSurvivesButIsNotRegisteredAndItsDeathDropsNothing()
    {
        MonoService.Initials = MonoService.Disposals = 0;
        var first = MonoService.Instance;
        var second = new GameObject("other").AddComponent<MonoService>();
        Assert.Same(first, MonoService.Instance);
        Assert.True(second.gameObject.SurvivesSceneLoads);
        Assert.Equal(1, MonoService.Initials);

        // Destroy is carried out by the frame that follows. The same holds for first.Dispose()
        // below: Instance still returns first until Frame has run.
        EngineObject.Destroy(second);
        world.Frame();
        Assert.Same(first, MonoService.Instance);
        Assert.Equal(0, MonoService.Disposals);

        first.Dispose();
        Assert.Same(first, MonoService.Instance);
        world.Frame();
        Assert.Equal(1, MonoService.Disposals);
        var again = MonoService.Instance;
        Assert.NotSame(first, again);
        Assert.Equal(2, MonoService.Initials);
    }
}

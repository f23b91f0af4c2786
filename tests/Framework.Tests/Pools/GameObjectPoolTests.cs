/*
 * Exercises an object pool keyed by path, with a fake provider doing the loading. Pop hands out an
 * idle object or has the provider load one; Push hides an object and queues it, or unloads it when
 * the queue is full. The provider's two lists let a test tell reuse from a fresh load. xUnit
 * creates the class anew for each test, so each gets its own TestWorld.
 */
using Core;
using Engine;

namespace Framework.Tests.Pools;

public class GameObjectPoolTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private sealed class Provider : IGameObjectProvider
    {
        public readonly List<GameObject> Loaded = new();
        public readonly List<GameObject> Unloaded = new();
        public bool Fail;

        public GameObject? Load(string path)
        {
            // A failed load is not recorded, so Loaded holds just the objects really made.
            if (Fail) return null;
            var go = new GameObject(path + "#" + Loaded.Count);
            Loaded.Add(go);
            return go;
        }

        public void UnLoad(GameObject? obj)
        {
            Unloaded.Add(obj!);
            EngineObject.DestroyImmediate(obj);
        }
    }

    private static (GameObjectPool, Provider) Make(int max = 64)
    {
        var provider = new Provider();
        var pool = new GameObjectPool(max);
        pool.SetProvider(provider);
        return (pool, provider);
    }

    [Fact]
    public void PushedObjectsAreHiddenAndComeBackShownOldestFirst()
    {
        var (pool, provider) = Make();
        var a = pool.Pop("p")!;
        var b = pool.Pop("p")!;
        Assert.Equal(2, provider.Loaded.Count);
        // No path is given here: the pool remembers which path it loaded the object for. The next
        // call names the path itself.
        pool.Push(a);
        pool.Push(b, "p");
        Assert.False(a.activeSelf);
        Assert.Equal(2, pool.GetPoolCount("p"));
        Assert.Same(a, pool.Pop("p"));
        Assert.True(a.activeSelf);
        Assert.Equal(2, provider.Loaded.Count);
    }

    [Fact]
    public void FullQueueUnloadsAndForeignObjectsAreIgnored()
    {
        var (pool, provider) = Make(max: 1);
        var a = pool.Pop("p")!;
        var b = pool.Pop("p")!;
        pool.Push(a);
        // The queue limit is 1 and a already fills it, so b goes to the provider to be unloaded.
        pool.Push(b);
        Assert.Equal(new[] { b }, provider.Unloaded);
        var stranger = new GameObject("s");
        // The pool did not hand this object out, so Push leaves it alone and it stays visible.
        pool.Push(stranger);
        Assert.Equal(0, pool.GetPoolCount("other"));
        Assert.True(stranger.activeSelf);
        Assert.Null(pool.Pop(""));
        Assert.Equal(0, pool.GetPoolCount(null));
    }

    [Fact]
    public void PopSkipsObjectsDestroyedWhileIdle()
    {
        var (pool, provider) = Make();
        var a = pool.Pop("p")!;
        var b = pool.Pop("p")!;
        pool.Push(a);
        pool.Push(b);
        // Destroying a leaves a dead entry at the front of the queue. Pop must drop it and return
        // b, which empties the queue, so the next Pop causes the third load.
        EngineObject.DestroyImmediate(a);
        Assert.Same(b, pool.Pop("p"));
        Assert.Equal(0, pool.GetPoolCount("p"));
        var c = pool.Pop("p");
        Assert.True(EngineObject.IsAlive(c));
        Assert.Equal(3, provider.Loaded.Count);
    }

    [Fact]
    public void AddRemoveAndDispose()
    {
        var (pool, provider) = Make(max: 3);
        pool.Add("p", 5);
        // Five were asked for, but Add stops at the limit of three.
        Assert.Equal(3, pool.GetPoolCount("p"));
        Assert.All(provider.Loaded, go => Assert.False(go.activeSelf));
        pool.Remove("p", 1);
        Assert.Equal(2, pool.GetPoolCount("p"));
        var used = pool.Pop("p")!;
        pool.Dispose();
        // One from Remove, the last idle one from Dispose; the object in use stays.
        Assert.Equal(2, provider.Unloaded.Count);
        Assert.True(EngineObject.IsAlive(used));
    }

    [Fact]
    public void FailedLoadsUseUpTheirTries()
    {
        var (pool, provider) = Make();
        provider.Fail = true;
        // Each failed load has to count as a try. A loop waiting for two queued objects would
        // never end here.
        pool.Add("p", 2);
        Assert.Null(pool.Pop("p"));
        Assert.Equal(0, pool.GetPoolCount("p"));
    }
}

/*
 * Tests the package's cache, queued deliveries, reference counts and unloading with plain text
 * resources, so no bundle has to be built. The constructor writes five resources and creates the
 * manager m that the tests share within one instance. A path loaded first through Cached is later
 * delivered from the cache by m.Update, while an uncached path also needs engine frames, which
 * w.Step runs before the update. Tests that count deliveries therefore call m.Update themselves.
 */
using Core.FS;
using Engine;

namespace Framework.Tests.Assets;

/// <summary>The package's cache, its delivery queue and its unload policy, over built-in resources.</summary>
public class CacheAndQueueTests : IDisposable
{
    private readonly AssetWorld w = new();
    private readonly AssetManager m;

    public CacheAndQueueTests()
    {
        foreach (var n in new[] { "a", "b", "c", "d", "e" }) w.WriteResource($"p/{n}.txt", n);
        m = new AssetManager("Res");
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Gives the asset path of a resource written by the constructor; for "a" the engine resource
    /// behind it is p/a.
    /// </summary>
    private static string P(string n) => $"Assets/Game/Resources/p/{n}.txt";

    /// <summary>
    /// Puts the record into the cache without taking a reference, so its RefCount is 0.
    /// </summary>
    private AssetObject Cached(string n) => m.Load<TextAsset>(P(n))!;

    /// <summary>
    /// Priorities belong to a to e in order, and "|" separates updates. With "5,1,3,1,2" the order
    /// is b and d (both 1, in request order), e (2), c (3), a (5); a limit of 2 cuts it into b,d
    /// then e,c then a. A limit of -1 means no limit, so one update delivers them all.
    /// </summary>
    [Theory]
    [InlineData(2, "5,1,3,1,2", "b,d|e,c|a")]
    [InlineData(-1, "5,1,3,1,2", "b,d,e,c,a")]
    [InlineData(5, "1,1,1,1,1", "a,b,c,d,e")]
    [InlineData(1, "3,2,1,9,9", "c|b|a|d|e")]
    public void CachedDeliveriesFollowPriorityThenRequestOrderUnderTheLimit(int max, string priorities, string expected)
    {
        var names = new[] { "a", "b", "c", "d", "e" };
        foreach (var n in names) Cached(n);
        m.SetMaxAsyncCount(max);
        var prio = priorities.Split(',').Select(int.Parse).ToArray();
        var got = new List<string>();
        for (int i = 0; i < names.Length; i++) m.LoadAsync(P(names[i]), prio[i]).AddCompleted((a, p) => got.Add(p));
        Assert.Empty(got);
        var perUpdate = new List<string>();
        // Six rounds are one more than the slowest case needs and stop the loop if nothing
        // arrives. An update without a delivery adds an empty entry and fails the comparison.
        for (int i = 0; i < 6 && got.Count < names.Length; i++)
        {
            int before = got.Count;
            m.Update(0.016f);
            perUpdate.Add(string.Join(",", got.Skip(before).Select(p => Path.GetFileNameWithoutExtension(p))));
        }
        Assert.Equal(expected, string.Join("|", perUpdate));
    }

    [Fact]
    public void LimitZeroDeliversNothingAndStaysLoading()
    {
        Cached("a");
        // Zero is a real limit, unlike -1: the request stays pending, which keeps the state at
        // Loading.
        m.SetMaxAsyncCount(0);
        int calls = 0;
        m.LoadAsync(P("a")).AddCompleted((_, _) => calls++);
        for (int i = 0; i < 3; i++) m.Update(0.016f);
        Assert.Equal(0, calls);
        Assert.Equal(WorkState.Loading, m.State);
    }

    [Fact]
    public void TwoCallersOfACachedPathShareOneOperationAndTheLaterPriority()
    {
        Cached("a");
        Cached("b");
        m.SetMaxAsyncCount(1);
        var order = new List<string>();
        var h1 = m.LoadAsync(P("a"), 5);
        // The second request joins the first and moves it from priority 5 to 1, ahead of b at 3.
        // With one slot, a single update then runs both callbacks of a and none of b.
        var h2 = m.LoadAsync(P("a"), 1);
        m.LoadAsync(P("b"), 3).AddCompleted((_, p) => order.Add(p));
        h1.AddCompleted((_, p) => order.Add(p + "#1"));
        h2.AddCompleted((_, p) => order.Add(p + "#2"));
        Assert.NotEqual(h1.Id, h2.Id);
        m.Update(0);
        Assert.Equal(new[] { P("a") + "#1", P("a") + "#2" }, order);
        // The reference held until delivery is given back.
        Assert.Equal(0, m.Load(P("a"))!.RefCount);
    }

    [Fact]
    public void InnerLoaderStartsOneMoreWhenOneOfTwoSlotsIsFree()
    {
        var loader = new ResourceAssetLoader(m);
        loader.SetMaxAsyncCount(2);
        loader.LoadAsync(P("a"), typeof(TextAsset), 1000);
        loader.Update(0);
        Assert.Equal((1, 0), (loader.RunningCount, loader.QueuedCount));
        foreach (var n in new[] { "b", "c", "d", "e" }) loader.LoadAsync(P(n), typeof(TextAsset), 1000);
        loader.LoadAsync("Assets/Game/Resources/p/none.txt", typeof(TextAsset), 1000);
        loader.Update(0);
        // One slot was taken and five requests were waiting, so one more starts: 1 + 1 running, 5
        // - 1 queued. No frame runs in between, so the first load still holds its slot.
        Assert.Equal((2, 4), (loader.RunningCount, loader.QueuedCount));
    }

    [Fact]
    public void SynchronousLoadDuringARunningRequestIsTheRecordTheRequestDelivers()
    {
        AssetObject? delivered = null;
        m.LoadAsync<TextAsset>(P("a")).AddCompleted((x, _) => delivered = x);
        w.Step(m);
        // Loads the same path after the request has had one step; the cache must end up with one
        // record for it, not two.
        var now = m.Load<TextAsset>(P("a"));
        Assert.NotNull(now);
        w.StepUntil(m, () => delivered is not null);
        Assert.Same(now, delivered);
    }

    [Fact]
    public void UnloadUnusedWaitsForIdleAndTheEngineSweepRunsOncePerFiveSeconds()
    {
        var idle = Cached("a");
        // This pending request keeps the package busy, so the unload asked for next is only
        // remembered.
        m.LoadAsync<TextAsset>(P("b"));
        m.UnloadUnused();
        m.Update(0);
        Assert.False(idle.IsDispose);
        w.StepUntil(m, () => m.State == WorkState.Idle);
        Assert.False(idle.IsDispose);
        // The step that made the package idle did not unload yet; the update after it does.
        m.Update(0);
        Assert.True(idle.IsDispose);
        Assert.Single(w.Lines("DEBUG"), l => l.StartsWith("DEBUG|Resources.UnloadUnusedAssets Begin:", StringComparison.Ordinal));
        // While the engine sweeps, every package update does nothing.
        Assert.True(AssetManager.IsEngineUnloading);
        var b = m.Load<TextAsset>(P("b"))!;
        w.World.Frame();
        Assert.False(AssetManager.IsEngineUnloading);
        Assert.Single(w.Lines("DEBUG"), l => l.StartsWith("DEBUG|Resources.UnloadUnusedAssets End:", StringComparison.Ordinal));

        // Asked again within five seconds: the package still drops its own unused record b, but no
        // second engine sweep begins.
        m.UnloadUnused();
        m.Update(0);
        Assert.True(b.IsDispose);
        Assert.Single(w.Lines("DEBUG"), l => l.Contains("Begin:", StringComparison.Ordinal));
        // 30 frames of 0.2 seconds are 6 seconds, just past the limit of five.
        for (int i = 0; i < 30; i++) w.World.Frame(0.2f);
        m.UnloadUnused();
        m.Update(0);
        Assert.Equal(2, w.Lines("DEBUG").Count(l => l.Contains("Begin:", StringComparison.Ordinal)));
    }

    public enum Keep { Nothing, Tag, DontUnload }

    /// <summary>
    /// The tag protects a record from the sweep and from UnloadAll but not from HotReload.
    /// DontUnload protects it from the sweep only, as far as the cases here go.
    /// </summary>
    [Theory]
    [InlineData(Keep.Nothing, "sweep", false)]
    [InlineData(Keep.Tag, "sweep", true)]
    [InlineData(Keep.Tag, "all", true)]
    [InlineData(Keep.Tag, "hot", false)]
    [InlineData(Keep.DontUnload, "sweep", true)]
    [InlineData(Keep.DontUnload, "all", false)]
    public void WhatSurvivesWhichUnload(Keep keep, string how, bool survives)
    {
        var a = Cached("a");
        if (keep == Keep.Tag) m.SetUnloadTag(a, true);
        if (keep == Keep.DontUnload) a.DontUnload = true;
        switch (how)
        {
            // UnloadUnused only makes a request that the next update carries out; the other two
            // act within the call.
            case "sweep": m.UnloadUnused(); m.Update(0); break;
            case "all": m.UnloadAll(); break;
            default: m.HotReload(); break;
        }
        Assert.Equal(survives, !a.IsDispose);
        Assert.Equal(survives, m.TryGet(P("a"), out _));
    }

    /// <summary>
    /// A first Require adds 2, one for the call and one for the new owner; the same owner again
    /// adds 1, so 3. Unrequire gives one back, and a second owner adds 2 again, so 4. Releasing at
    /// zero leaves 0, and -1 stands for a record that was disposed.
    /// </summary>
    public static TheoryData<string, int> Counts => new()
    {
        { "get", 1 },
        { "get get", 2 },
        { "require", 2 },
        { "require require", 3 },
        { "require require unrequire", 2 },
        { "get release release", -1 },
        { "release", 0 },
        { "require other", 4 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void ReferenceCountsOfGetRequireAndRelease(string steps, int expected)
    {
        var a = Cached("a");
        object owner = new(), other = new();
        foreach (var s in steps.Split(' '))
        {
            switch (s)
            {
                case "get": a.Get(); break;
                case "require": a.Require(owner); break;
                case "unrequire": a.Unrequire(owner); break;
                case "other": a.Require(other); break;
                case "release": a.Release(); break;
            }
        }
        if (expected < 0) Assert.True(a.IsDispose);
        else Assert.Equal(expected, a.RefCount);
        // Keeps both owners reachable until the counts are checked, so a garbage collection cannot
        // change the result.
        GC.KeepAlive(owner);
        GC.KeepAlive(other);
    }

    [Fact]
    public void ReleaseToZeroWithDontUnloadKeepsTheRecordAndToStringShowsNoOwners()
    {
        var a = Cached("a");
        a.DontUnload = true;
        a.Get();
        // Going from 1 to 0 would dispose the record if DontUnload were not set.
        a.Release();
        Assert.False(a.IsDispose);
        Assert.Equal($"Path:{P("a")},AssetMode:Resources,RefCount:0,RequireCount:0", a.ToString());
    }

    [Fact]
    public void RequireOnATemplateRegistersEachCloneAsAnOwner()
    {
        w.WriteResource("t/box.prefab", """{"name":"Box"}""");
        var a = m.Load<GameObject>("Assets/Game/Resources/t/box.prefab")!;
        var owner = new object();
        var c1 = a.Require<GameObject>(owner);
        var c2 = a.Require<GameObject>(owner);
        Assert.NotSame(c1, c2);
        // Each call counts once for itself and once for its clone, so two calls give 4.
        Assert.Equal(4, a.RefCount);
        // A destroyed clone is a dead owner: the sweep gives back its reference.
        EngineObject.DestroyImmediate(c1);
        a.CheckInvalidOwners();
        Assert.Equal(3, a.RefCount);
    }

    [Fact]
    public void DisposeErrorsNameWhatWasDisposedTwice()
    {
        var a = Cached("a");
        m.Unload(a);
        Assert.Equal("Asset already dispose", Assert.Throws<InvalidOperationException>(() => m.Unload(a)).Message);

        var h = m.LoadAsync(P("b"));
        // Nobody subscribed to or waited on this handle, so it is released when the load
        // completes. Asset is null before completion as well, so the idle state is needed to tell
        // that the load is over.
        w.StepUntil(m, () => h.Asset is null && m.State == WorkState.Idle);
        var e = Assert.Throws<InvalidOperationException>(() => h.Dispose());
        Assert.Equal($"AssetAsyncHandler already release Path:{P("b")},Id:{h.Id}", e.Message);
        Assert.Throws<InvalidOperationException>(() => default(AssetAsyncHandler).Dispose());
        Assert.Equal("Path:,Id:0", default(AssetAsyncHandler).ToString());
    }

    [Fact]
    public void EmptyPathGivesNullOrTheEmptyHandle()
    {
        Assert.Null(m.Load(""));
        var h = m.LoadAsync("");
        // The empty handle has no task and MoveNext ends at once, so waiting on it does not hang,
        // and no work is queued.
        Assert.Null(h.Task);
        Assert.False(h.MoveNext());
        Assert.Equal(WorkState.Idle, m.State);
    }
}

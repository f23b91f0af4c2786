/*
 * Tests what packages do when the ordinary flow is disturbed: requests dropped halfway, callbacks
 * that throw or ask again, handles released early, records disposed by force, and manifests with
 * bad entries. Resource tests start from ResPackage; bundle tests build through AssetWorld or
 * write a package with BundleTests.WritePackage. The usual pattern is to request, step until a
 * callback sets a local, then check counts and handles. The tests of several packages go through
 * ResourceManager.Instance, which AssetWorld disposes before and after each test.
 */
using Core.FS;
using Engine;

namespace Framework.Tests.Assets;

/// <summary>Faults found in review: each case fails on the behaviour first specified.</summary>
public class MendedFaultTests : IDisposable
{
    private readonly AssetWorld w = new();

    public void Dispose() => w.Dispose();

    private static string P(string n) => $"Assets/Game/Resources/p/{n}.txt";

    /// <summary>
    /// Writes the resources before creating the manager. No bundles are built for "Res", so its
    /// paths resolve to engine resources.
    /// </summary>
    private AssetManager ResPackage()
    {
        foreach (var n in new[] { "a", "b", "c" }) w.WriteResource($"p/{n}.txt", n);
        return new AssetManager("Res");
    }

    [Fact]
    public void StopAsyncCompletesEveryDroppedOperationWithNullAndReleasesWhatItHeld()
    {
        var m = ResPackage();
        var cached = m.Load<TextAsset>(P("a"))!;
        var got = new List<(string Path, AssetObject? Asset)>();
        m.LoadAsync(P("a")).AddCompleted((x, p) => got.Add((p, x)));
        m.LoadAsync(P("b")).AddCompleted((x, p) => got.Add((p, x)));
        // Asking for the Task makes this handle a waited one; c has no callback and is checked
        // through the task instead.
        var waited = m.LoadAsync(P("c")).Task!;
        // The delivery waiting for a holds one reference, which StopAsync has to give back.
        Assert.Equal(1, cached.RefCount);
        m.StopAsync();
        // Sorted by path, so the test does not depend on the order in which dropped requests
        // complete.
        Assert.Equal(new[] { (P("a"), (AssetObject?)null), (P("b"), null) }, got.OrderBy(g => g.Path).ToArray());
        Assert.True(waited.IsCompleted);
        Assert.Equal(0, cached.RefCount);
        Assert.Equal(0, m.TaskCount);

        // A later request of the same path is a new one, and it completes.
        AssetObject? again = null;
        m.LoadAsync(P("b")).AddCompleted((x, _) => again = x);
        w.StepUntil(m, () => again is not null);
        Assert.Equal("b", again!.Get<TextAsset>()!.text);
    }

    [Fact]
    public void CachedDeliveryWhoseAssetLeftTheCacheCompletesWithNull()
    {
        var m = ResPackage();
        var a = m.Load<TextAsset>(P("a"))!;
        bool called = false;
        // Starts as non-null, so the null at the end can only come from the callback.
        AssetObject? got = a;
        m.LoadAsync(P("a")).AddCompleted((x, _) => { called = true; got = x; });
        // Removes the record between the request and its delivery.
        m.UnloadAll();
        m.Update(0);
        Assert.True(called);
        Assert.Null(got);
    }

    [Fact]
    public void AThrowingCallbackDoesNotStopTheOthersTheReleasesOrTheTask()
    {
        var m = ResPackage();
        int second = 0;
        var h1 = m.LoadAsync<TextAsset>(P("a"));
        h1.AddCompleted((_, _) => throw new InvalidOperationException("script error"));
        h1.AddCompleted((_, _) => second++);
        // Same path, so both handles share one operation, but this one is waited on and has to be
        // disposed by its owner.
        var h2 = m.LoadAsync<TextAsset>(P("a"));
        var task = h2.Task!;
        // Taken while the operation is pending, as the value that the last line compares with.
        int alive = AssetAsyncOperation.AliveCount;
        w.StepUntil(m, () => second > 0);
        Assert.Equal(1, second);
        Assert.True(task.IsCompleted);
        Assert.Contains(w.Lines("ERROR"), l => l.Contains("script error", StringComparison.Ordinal));
        // The subscriber's handle was released automatically; the waiter's is still its owner's.
        Assert.Null(h1.Asset);
        Assert.NotNull(h2.Asset);
        // h1 has already been released, so this gives up the last handle and the operation can go,
        // which lowers AliveCount.
        h2.Dispose();
        Assert.True(AssetAsyncOperation.AliveCount < alive);
    }

    [Fact]
    public void ALateCompletionLeavesTheNewRequestOfItsPathAlone()
    {
        var m = ResPackage();
        m.LoadAsync<TextAsset>(P("a"));
        m.Update(0);
        var inner = (AbstractAssetLoader)m.Loaders[^1];
        // Makes sure the engine load is really under way; a request that was still queued could
        // not complete late.
        Assert.Equal(1, inner.RunningCount);
        m.StopAsync();
        AssetObject? got = null;
        m.LoadAsync<TextAsset>(P("a")).AddCompleted((x, _) => got = x);
        m.Update(0);
        // The first engine load finishes first; the new request must still be there and complete.
        w.StepUntil(m, () => got is not null);
        Assert.Equal("a", got!.Get<TextAsset>()!.text);
        // The late result of the dropped load must neither remove the new request nor leave a task
        // behind.
        Assert.Equal(0, m.TaskCount);
    }

    [Fact]
    public void DisposingTheOnlyHandleEarlyKeepsTheOperationUntilItCompletes()
    {
        var m = ResPackage();
        var first = m.LoadAsync<TextAsset>(P("a"));
        // No handle is left after this, but the load goes on, and the next request for the path
        // can still be served.
        first.Dispose();
        AssetObject? got = null;
        var second = m.LoadAsync<TextAsset>(P("a"));
        Assert.Equal(first.Path, second.Path);
        second.AddCompleted((x, _) => got = x);
        w.StepUntil(m, () => got is not null);
        Assert.Equal("a", got!.Get<TextAsset>()!.text);
    }

    [Fact]
    public void WaitingIsMarkedPerHandleNotPerOperation()
    {
        var m = ResPackage();
        var waiter = m.LoadAsync<TextAsset>(P("a"));
        var subscriber = m.LoadAsync<TextAsset>(P("a"));
        bool done = false;
        subscriber.AddCompleted((_, _) => done = true);
        // Calling MoveNext marks this handle as waited on, so it keeps its asset until its owner
        // disposes it.
        Assert.True(waiter.MoveNext());
        w.StepUntil(m, () => done);
        Assert.NotNull(waiter.Asset);
        // Released automatically although another handle of the same operation was waited on.
        Assert.Throws<InvalidOperationException>(() => subscriber.Dispose());
        waiter.Dispose();
    }

    /// <summary>
    /// All instances are equal and share one hash code, so only a comparison by reference can tell
    /// them apart.
    /// </summary>
    private sealed class SameHash
    {
        public override int GetHashCode() => 7;
        public override bool Equals(object? obj) => obj is SameHash;
    }

    [Fact]
    public void OwnersWithEqualHashCodesAreStillTwoOwners()
    {
        var m = ResPackage();
        var a = m.Load<TextAsset>(P("a"))!;
        var o1 = new SameHash();
        var o2 = new SameHash();
        a.Require(o1);
        a.Require(o2);
        // Each new owner adds 2, so two owners give 4; if they were taken for one, the count would
        // be 3.
        Assert.Equal(4, a.RefCount);
        a.Unrequire(o1);
        Assert.Equal(3, a.RefCount);
        // o1 is no longer registered, so a second Unrequire changes nothing and must not take o2's
        // place instead.
        a.Unrequire(o1);
        Assert.Equal(3, a.RefCount);
        GC.KeepAlive(o2);
    }

    [Fact]
    public void ARecordDisposedByForceIsNotPooledAndIgnoresLaterReleases()
    {
        var m = ResPackage();
        var a = m.Load<TextAsset>(P("a"))!;
        a.Get();
        // Compared after the forced unload. The caller still holds this record, and if it went
        // back to the pool, the load of b could reuse it and the late Release would hit b.
        int pooled = AssetObject.RefPool.GetPoolCount<AssetObject>();
        m.UnloadAll();
        Assert.True(a.IsDispose);
        Assert.Equal(pooled, AssetObject.RefPool.GetPoolCount<AssetObject>());
        var b = m.Load<TextAsset>(P("b"))!;
        Assert.NotSame(a, b);
        a.Release();
        Assert.Null(a.Get());
        Assert.False(b.IsDispose);
        // One warning comes from the late Release and one from the late Get.
        Assert.Equal(2, w.Lines("WARN").Count(l => l.Contains("Asset already dispose", StringComparison.Ordinal)));
    }

    [Fact]
    public void ABundleIsReleasedByTheRecordItRetainedNotByWhateverIsAtItsPathNow()
    {
        w.Write("Assets/X/one.txt", "1");
        w.Write("Assets/X/two.txt", "2");
        w.Write("Assets/X/three.txt", "3");
        var r = w.Build(AssetWorld.Description("Pkg", ("bx", "Assets/X", Array.Empty<string>())));
        string bx = r.Packages[0].Bundles["bx"];
        var m = new AssetManager("Pkg");
        var one = m.Load<TextAsset>("Assets/X/one.txt")!;
        var two = m.Load<TextAsset>("Assets/X/two.txt")!;
        two.Get();
        // Closes the bundle although two still refers to it, so loading three has to open it again
        // under a new record.
        one.UnloadBundle();
        Assert.False(m.Bundles.TryGet(bx, out _));
        var three = m.Load<TextAsset>("Assets/X/three.txt")!;
        three.Get();
        Assert.True(m.Bundles.TryGet(bx, out var reopened));
        Assert.Equal(1, reopened!.RefCount);
        // two gives back the old bundle record. If it were looked up by path, the reopened record
        // would fall from 1 to 0 and close while three still uses it.
        two.Release();
        Assert.True(two.IsDispose);
        Assert.True(m.Bundles.TryGet(bx, out var still));
        Assert.Same(reopened, still);
        Assert.Equal(1, still!.RefCount);
        Assert.Equal("3", three.Get<TextAsset>()!.text);
    }

    /// <summary>
    /// One path climbs out directly, one is absolute, and one goes into a subfolder before climbing
    /// out.
    /// </summary>
    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/../../outside.ab")]
    public void BundlePathsFromManifestsMustStayInThePackageFolder(string evil)
    {
        string folder = Path.Combine(w.BuiltIn, "Pkg");
        // The address manifest sends p/a.txt to the bad path. The package is otherwise valid, so
        // the refusal must come from that entry.
        BundleTests.WritePackage(folder, "Pkg", $"Assets/Game/Resources/p/a.txt|{evil}\n", 0, ("good.ab", "x", "x"));
        BundleTests.WritePackage(Path.Combine(w.BuiltIn, "outside"), "unused", "", 0, ("outside.ab", "Assets/Game/Resources/p/a.txt", "stolen"));
        // Puts a readable bundle where "../outside.ab" leads, so following the path would return
        // "stolen" instead of failing for lack of a file.
        File.Copy(Path.Combine(w.BuiltIn, "outside", "outside.ab"), Path.Combine(w.BuiltIn, "outside.ab"), true);
        w.WriteResource("p/a.txt", "resource");
        var m = new AssetManager("Pkg");
        Assert.Null(m.Bundles.GetABPath("Assets/Game/Resources/p/a.txt"));
        // With the entry refused, the asset counts as having no bundle and is loaded from the
        // engine's resources.
        Assert.Equal("resource", m.Load<TextAsset>("Assets/Game/Resources/p/a.txt")!.Get<TextAsset>()!.text);
        Assert.Contains(w.Lines("ERROR"), l => l.Contains("Bundle path refused", StringComparison.Ordinal));
        Assert.Null(m.Bundles.Load(evil));
    }

    [Fact]
    public void HotReloadGoesOnPastAPackageThatFails()
    {
        w.Write("Assets/A/a.txt", "A");
        w.Build(AssetWorld.Description("First", ("ba", "Assets/A", Array.Empty<string>())));
        w.Build(AssetWorld.Description("Second", ("bb", "Assets/A", Array.Empty<string>())));
        var rm = ResourceManager.Instance;
        var first = rm.Get("First");
        var second = rm.Get("Second");
        // Both packages get a cached record, so the reload has something to dispose in each.
        first.Load<TextAsset>("Assets/A/a.txt");
        var s = second.Load<TextAsset>("Assets/A/a.txt")!;
        // A hot update brings a broken address manifest for the first package.
        BundleTests.WritePackage(Path.Combine(w.UpdateRoot, "First"), "First", "Assets/A/a.txt|x.ab\nAssets/A/a.txt|y.ab\n", 0, ("x.ab", "Assets/A/a.txt", "A"));
        rm.HotReload();
        // The record of Second is gone, which shows that the reload reached it although First
        // failed on its repeated address.
        Assert.True(s.IsDispose);
        Assert.Equal(0, second.AssetCount);
        Assert.Contains(w.Lines("ERROR"), l => l.StartsWith("ERROR|HotReload First error:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The path is cut after the Resources folder and at the last dot, so "icon.big.png" becomes
    /// "icon.big" and a dot in a folder name does not matter. Without a Resources folder, or
    /// without an extension, it comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Assets/my.dir/Resources/UI/icon.png", "UI/icon")]
    [InlineData("Assets/Art/Resources/UI/icon.png", "UI/icon")]
    [InlineData("Assets/Art/Resources/UI/icon.big.png", "UI/icon.big")]
    [InlineData("Assets/Art/UI/icon.png", "Assets/Art/UI/icon.png")]
    [InlineData("Assets/Art/Resources/UI/icon", "Assets/Art/Resources/UI/icon")]
    public void ResourcePathsLoseOnlyTheFileExtension(string path, string expected)
        => Assert.Equal(expected, new ResourceAssetLoader(new AssetManager("P")).ParseLoadPath(path));

    [Fact]
    public void ARepeatedAddressFailsGetClearlyLeavesNoBundleOpenAndIsTriedAgain()
    {
        string folder = Path.Combine(w.BuiltIn, "Dup");
        BundleTests.WritePackage(folder, "Dup", "Assets/a.txt|x.ab\nAssets/a.txt|y.ab\n", 0, ("x.ab", "Assets/a.txt", "x"));
        var rm = ResourceManager.Instance;
        // Taken before the failing Get, which has to open bundles to read the addresses and must
        // close them again.
        int open = AssetBundle.GetAllLoadedAssetBundles().Length;
        var e = Assert.Throws<InvalidDataException>(() => rm.Get("Dup"));
        Assert.Contains("Duplicate address \"Assets/a.txt\"", e.Message);
        Assert.Contains("Dup", e.Message);
        Assert.Equal(open, AssetBundle.GetAllLoadedAssetBundles().Length);
        // The failed package is not registered, so the next Get creates it anew and reads the
        // corrected files.
        Assert.DoesNotContain("Dup", rm.Names);
        BundleTests.WritePackage(folder, "Dup", "Assets/a.txt|x.ab\n", 0, ("x.ab", "Assets/a.txt", "x"));
        Assert.Equal("x", rm.Get("Dup").Load<TextAsset>("Assets/a.txt")!.Get<TextAsset>()!.text);
    }

    [Fact]
    public void ACallbackThatAsksForTheSamePathAgainGetsItsOwnAnswer()
    {
        var m = ResPackage();
        AssetObject? second = null;
        // The inner request is made while the first one is being delivered. If it joined that
        // operation, whose callbacks are already running, it might never be answered.
        m.LoadAsync<TextAsset>(P("a")).AddCompleted((_, p) => m.LoadAsync<TextAsset>(p).AddCompleted((x, _) => second = x));
        w.StepUntil(m, () => second is not null);
        Assert.Equal("a", second!.Get<TextAsset>()!.text);
    }
}

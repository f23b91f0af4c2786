/*
 * Tests bundle records through a package's AssetManager, and the bundle file reader directly:
 * reference counts, cyclic dependencies, request order, and the refusal of missing or damaged
 * files. Most tests build a package, create a manager for it and look records up by the built file
 * names in the BuildResult, not by the short names of the description. Asynchronous loads complete
 * only while the test steps frames or updates. WritePackage makes a package without the builder,
 * so that other tests can choose the address text freely.
 */
using System.Text;
using Core.FS;
using Engine;

namespace Framework.Tests.Assets;

/// <summary>Bundle records: dependencies, cycles, queues, and damaged files.</summary>
public class BundleTests : IDisposable
{
    /// <summary>
    /// Files built in this world carry 64 bytes in front of the bundle, so a direct LoadFromFile
    /// must be given 64 too.
    /// </summary>
    private readonly AssetWorld w = new(offset: 64);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Builds bundles ba and bb with one text asset each. bb always depends on ba; with cycle set,
    /// ba depends on bb as well, which closes the loop.
    /// </summary>
    private AssetBuilder.BuildResult BuildTwo(bool cycle)
    {
        w.Write("Assets/A/a.txt", "A");
        w.Write("Assets/B/b.txt", "B");
        return w.Build(AssetWorld.Description("Pkg",
            ("ba", "Assets/A", cycle ? new[] { "bb" } : Array.Empty<string>()),
            ("bb", "Assets/B", new[] { "ba" })));
    }

    [Fact]
    public void ADependencyLoadsFirstAndGoesWhenItsLastDependentGoes()
    {
        var r = BuildTwo(cycle: false);
        var m = new AssetManager("Pkg");
        string a = r.Packages[0].Bundles["ba"], b = r.Packages[0].Bundles["bb"];
        var rec = m.Load<TextAsset>("Assets/B/b.txt")!;
        Assert.True(m.Bundles.TryGet(a, out var ba));
        Assert.True(m.Bundles.TryGet(b, out var bb));
        // Only b.txt was loaded, so ba is held by bb alone and bb by the asset record alone.
        Assert.Equal(1, ba!.RefCount);
        Assert.Equal(1, bb!.RefCount);
        // A freshly loaded record stands at zero without being disposed. Going up to 1 and back to
        // 0 is what disposes it, which frees bb and then ba.
        rec.Get();
        rec.Release();
        Assert.Equal(0, m.Bundles.LoadedCount);
        // Either state counts as gone: a record still marked disposed, or one whose Path has been
        // cleared.
        Assert.True(bb.IsDispose || bb.Path is null);
    }

    [Fact]
    public void CyclePartnersHoldEachOtherButDoNotKeepEachOtherLoaded()
    {
        var r = BuildTwo(cycle: true);
        var m = new AssetManager("Pkg");
        string a = r.Packages[0].Bundles["ba"], b = r.Packages[0].Bundles["bb"];
        var ra = m.Load<TextAsset>("Assets/A/a.txt")!;
        var rb = m.Load<TextAsset>("Assets/B/b.txt")!;
        m.Bundles.TryGet(a, out var ba);
        m.Bundles.TryGet(b, out var bb);
        // Each: its own asset record and its partner.
        Assert.Equal((2, 2), (ba!.RefCount, bb!.RefCount));
        // Of the two references, one is the partner's; it is counted separately so that a cycle
        // can be told from real use.
        Assert.Contains("CycleRefCount:1", ba.ToString());
        ra.Get();
        ra.Release();
        // Gone with its record although its partner still holds it; the partner stays for its own record.
        Assert.False(m.Bundles.TryGet(a, out _));
        Assert.True(m.Bundles.TryGet(b, out _));
        // This Get takes the reference that the Release below gives back, which brings b's record
        // to zero and lets its bundle go.
        Assert.Equal("B", rb.Get<TextAsset>()!.text);
        rb.Release();
        Assert.Equal(0, m.Bundles.LoadedCount);
        Assert.Empty(w.EngineErrors);
    }

    [Fact]
    public void CycleLoadedAsynchronouslyLinksBothRecords()
    {
        var r = BuildTwo(cycle: true);
        var m = new AssetManager("Pkg");
        string a = r.Packages[0].Bundles["ba"], b = r.Packages[0].Bundles["bb"];
        int done = 0;
        // Only non-null results are counted, so a failed load leaves the wait below unsatisfied
        // instead of passing as done.
        m.Bundles.LoadAsync(a, 1).CompletedEvent += x => { if (x is not null) done++; };
        m.Bundles.LoadAsync(b, 1).CompletedEvent += x => { if (x is not null) done++; };
        w.StepUntil(m, () => done == 2);
        m.Bundles.TryGet(a, out var ba);
        m.Bundles.TryGet(b, out var bb);
        // No asset was loaded, so the single reference of each is its partner's. IsUnused leaves
        // that one out, which is why both are unused at a count of 1.
        Assert.Equal((1, 1), (ba!.RefCount, bb!.RefCount));
        Assert.True(ba.IsUnused && bb.IsUnused);
    }

    [Fact]
    public void AlreadyLoadedBundleCompletesInTheNextUpdateNotDuringTheCall()
    {
        var r = BuildTwo(cycle: false);
        var m = new AssetManager("Pkg");
        string a = r.Packages[0].Bundles["ba"];
        var rec = m.Bundles.Load(a)!;
        // Holds the record at 1, so the last assertion can show that the asynchronous request left
        // no reference of its own behind.
        rec.Retain();
        AssetBundleObject? got = null;
        m.Bundles.LoadAsync(a, 1).CompletedEvent += x => got = x;
        Assert.Null(got);
        // Delivery waits for this update because a caller can attach its callback only after
        // LoadAsync has returned.
        m.Bundles.Update(0);
        Assert.Same(rec, got);
        Assert.Equal(1, rec.RefCount);
    }

    [Fact]
    public void WithOneSlotBundleRequestsStartOneAtATimeLowestPriorityFirst()
    {
        w.Write("Assets/A/a.txt", "A");
        w.Write("Assets/B/b.txt", "B");
        w.Write("Assets/C/c.txt", "C");
        var r = w.Build(AssetWorld.Description("Pkg",
            ("ba", "Assets/A", Array.Empty<string>()), ("bb", "Assets/B", Array.Empty<string>()), ("bc", "Assets/C", Array.Empty<string>())));
        var m = new AssetManager("Pkg");
        var names = r.Packages[0].Bundles;
        m.Bundles.SetMaxAsyncCount(1);
        var order = new List<string>();
        // Requests are only queued here; if the first one started at once, a would finish first
        // despite its priority of 30. Sorted by number, 10, 20, 30 gives b, c, a.
        m.Bundles.LoadAsync(names["ba"], 30).CompletedEvent += _ => order.Add("a");
        m.Bundles.LoadAsync(names["bb"], 10).CompletedEvent += _ => order.Add("b");
        m.Bundles.LoadAsync(names["bc"], 20).CompletedEvent += _ => order.Add("c");
        var loader = (AbstractBundleLoader)m.Bundles.Loader;
        w.StepUntil(m, () => order.Count == 3);
        Assert.Equal(new[] { "b", "c", "a" }, order);
        Assert.Equal(0, loader.RunningCount);
    }

    [Fact]
    public void DoubleDisposeOfABundleRecordThrows()
    {
        var r = BuildTwo(cycle: false);
        var m = new AssetManager("Pkg");
        var rec = m.Bundles.Load(r.Packages[0].Bundles["ba"])!;
        rec.Dispose();
        Assert.Equal("AssetBundle already dispose", Assert.Throws<InvalidOperationException>(() => rec.Dispose()).Message);
    }

    [Fact]
    public void MissingPackageBundleLeavesNoAddressesAndNoError()
    {
        // No folder exists for this package. That counts as a package without bundles and is not
        // an error, unlike a bundle that a manifest lists but whose file is absent.
        var m = new AssetManager("Absent");
        Assert.Null(m.Bundles.GetABPath("Assets/A/a.txt"));
        Assert.Null(m.Load("Assets/A/a.txt"));
        Assert.Empty(w.EngineErrors);
    }

    [Fact]
    public void ABundleTheManifestListsButWhoseFileIsMissingLogsOneErrorNamingIt()
    {
        var r = BuildTwo(cycle: false);
        string file = w.BundleFile(r, "Pkg", "ba");
        File.Delete(file);
        var m = new AssetManager("Pkg");
        Assert.Null(m.Load<TextAsset>("Assets/A/a.txt"));
        Assert.Null(m.Load<TextAsset>("Assets/A/a.txt"));
        bool called = false;
        m.LoadAsync<TextAsset>("Assets/A/a.txt").AddCompleted((_, _) => called = true);
        w.StepUntil(m, () => called);
        string bundle = r.Packages[0].Bundles["ba"];
        // Two synchronous attempts and one asynchronous attempt met the same missing file, yet the
        // manager logged it once.
        var error = Assert.Single(w.Lines("ERROR"));
        Assert.Equal($"ERROR|Bundle file missing: {bundle} is listed in the manifest of package Pkg but is neither {m.Bundles.UpdateBundlePath}/{bundle} nor {m.Bundles.InternalBundlePath}/{bundle}", error);
        // The message uses forward slashes on every platform, so the local path is converted
        // before the search.
        Assert.Contains(file.Replace('\\', '/'), error);
    }

    /// <summary>Files far larger than any bundle, sparse on disk: refused from their first bytes, not read whole.</summary>
    [Theory]
    [InlineData("not a bundle", "bad signature")]
    [InlineData("a bundle header for another length", "where the header gives")]
    public void ALargeFileIsRefusedByItsHeaderBeforeItIsRead(string kind, string reason)
    {
        string file = Path.Combine(w.World.Dir, "large.ab");
        using (var fs = File.Create(file))
        {
            if (kind != "not a bundle")
            {
                // This case starts with a valid small bundle, so the signature passes and only the
                // length in the header disagrees with the file.
                var wr = new AssetBundleWriter();
                wr.Add("a.txt", AssetKinds.Text, Encoding.UTF8.GetBytes("a"));
                fs.Write(wr.ToBytes(0, out _));
            }
            // Extends the file to 1 GiB without writing the content.
            fs.SetLength(1L << 30);
        }
        // Counts this thread's allocations only. The limit of 1 << 20 bytes is 1 MiB, about a
        // thousandth of the file, so reading it whole would exceed the range.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetBundle.LoadFromFile(file));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Contains(reason, Assert.Single(w.EngineErrors));
    }

    /// <summary>A damaged bundle: every truncation at a multiple of 37 bytes and 40 random single-byte flips.</summary>
    [Fact]
    public void DamagedBundleLoadsAsNullWithOneErrorLineAndNothingCached()
    {
        var r = BuildTwo(cycle: false);
        string file = w.BundleFile(r, "Pkg", "ba");
        var good = File.ReadAllBytes(file);
        var cases = new List<byte[]>();
        // The cut at 37 bytes ends inside the 64 bytes of filler; the one at 74 leaves the first
        // 10 bytes of the bundle.
        for (int n = 37; n < good.Length; n += 37) cases.Add(good[..n]);
        // A fixed seed repeats the same damage on each run, so a failing case can be reproduced.
        var rnd = new Random(20261230);
        for (int i = 0; i < 40; i++)
        {
            var bad = (byte[])good.Clone();
            // The first 64 bytes are filler, where a changed byte would do no harm, so positions
            // start at 64. Next excludes its upper bound, which keeps the last index at Length -
            // 1.
            int at = 64 + rnd.Next(good.Length - 64);
            // The mask lies between 1 and 255 and is never 0, so the byte really changes.
            bad[at] ^= (byte)(1 + rnd.Next(255));
            cases.Add(bad);
        }
        // The flips alone make 40, so this also proves that at least one truncation was added.
        Assert.True(cases.Count > 40);
        foreach (var bytes in cases)
        {
            File.WriteAllBytes(file, bytes);
            // A new manager for each case keeps the results of the previous bytes out of this one.
            var m = new AssetManager("Pkg");
            int before = w.EngineErrors.Length;
            Assert.Null(m.Load<TextAsset>("Assets/A/a.txt"));
            Assert.Equal(1, w.EngineErrors.Length - before);
            Assert.Equal(0, m.AssetCount);
            Assert.Equal(0, m.Bundles.LoadedCount);

            AssetObject? got = null;
            bool called = false;
            m.LoadAsync<TextAsset>("Assets/A/a.txt").AddCompleted((a, _) => { got = a; called = true; });
            w.StepUntil(m, () => called);
            Assert.Null(got);
            // The asynchronous attempt reads the file again and logs its own line, so damage is
            // reported per attempt, whereas a missing file is reported once.
            Assert.Equal(2, w.EngineErrors.Length - before);
            Assert.Equal(0, m.Bundles.LoadedCount);
        }
        // Loading the restored file shows that the bytes, not the path or the setup, caused the
        // failures above.
        File.WriteAllBytes(file, good);
        Assert.Equal("A", new AssetManager("Pkg").Load<TextAsset>("Assets/A/a.txt")!.Get<TextAsset>()!.text);
    }

    [Fact]
    public void FileBeforeTheOffsetIsFillerAndTheBundleNeedsIt()
    {
        var r = BuildTwo(cycle: false);
        string file = w.BundleFile(r, "Pkg", "ba");
        Assert.NotNull(AssetBundle.LoadFromFile(file, 64));
        // At offset 0 the reader finds filler where the signature should be.
        Assert.Null(AssetBundle.LoadFromFile(file, 0));
        Assert.Contains(w.EngineErrors, e => e.Contains("bad signature", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes a complete package by hand: one bundle per tuple, then the address bundle, then the
    /// manifest bundle named after the package. The address text has one "asset path|bundle file"
    /// line per asset and is stored as given, so it may hold duplicates or odd paths. The offset
    /// must equal that of the world which reads the package.
    /// </summary>
    internal static void WritePackage(string folder, string pkg, string addressText, int offset, params (string File, string Asset, string Text)[] bundles)
    {
        Directory.CreateDirectory(folder);
        var list = new List<(string, Hash128, string[])>();
        foreach (var (f, asset, text) in bundles)
        {
            var wr = new AssetBundleWriter();
            wr.Add(asset, AssetKinds.Text, Encoding.UTF8.GetBytes(text));
            // WriteTo returns the hash that the manifest needs, so the bundles have to be written
            // before it.
            list.Add((f, wr.WriteTo(Path.Combine(folder, f), offset), Array.Empty<string>()));
        }
        var aw = new AssetBundleWriter();
        aw.Add("AddressManifest", AssetKinds.Text, Encoding.UTF8.GetBytes(addressText));
        // The flag is part of the hashed name, so it must match the configuration of the reading
        // world or the address bundle is not found.
        string addrName = AssetBundlePath.GetBundleName("AddressManifest", "");
        list.Add((addrName, aw.WriteTo(Path.Combine(folder, addrName), offset), Array.Empty<string>()));
        var pw = new AssetBundleWriter();
        // The list holds the content bundles and the address bundle, but not the package bundle
        // that carries this manifest.
        pw.Add("AssetBundleManifest", AssetKinds.Manifest, AssetBundleManifest.Create(list).ToJson());
        pw.WriteTo(Path.Combine(folder, pkg), offset);
    }
}

/*
 * Checks the asset update cycle end to end against a test HTTP server: compare a local manifest
 * with the served one, download the differences into a staging folder, then apply them to the
 * update folder. A test first writes local manifests and serves entries, then runs CompareNow,
 * usually DownloadNow, and ApplyDownloadFiles, in that order, because each step works on the
 * result of the one before. Callbacks are awaited by running frames until a flag or counter
 * changes. The later tests break one step on purpose (bad manifests, wrong bytes, blocked moves, a
 * damaged journal) and check what is left in each folder and what a second attempt does.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Core;
using Core.FS;
using Framework.Tests.Utils;

namespace Framework.Tests.Transfer;

public class AssetFilesUpdaterTests : IDisposable
{
    private readonly TransferWorld w = new();
    /// <summary>
    /// Raised by the callback of each updater that CompareNow builds. It adds up over the whole
    /// test, so waits compare it with an earlier value or an expected total, not with zero.
    /// </summary>
    private int compared;

    public void Dispose()
    {
        // The timeout is static and outlives this instance. One test lowers it to 1, so it is put
        // back here, or later tests would run with the short limit.
        TimedTextRead.TimeoutSeconds = 20;
        w.Dispose();
    }

    /// <summary>
    /// These three are evaluated at each use and not cached, so they follow whatever
    /// AssetBundlePath returns at that moment.
    /// </summary>
    private static string Update => AssetBundlePath.UpdateAssetsPath;
    private static string Staging => AssetBundlePath.DownloadPath;
    private static string BuiltIn => AssetBundlePath.InternalAssetsPath;

    private static void WriteText(string path, string text)
    {
        // WriteAllText fails when the folder is missing, and the manifest folders need not exist
        // yet. The path must have a directory part.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Serves a file (for a bundle: one asset of that many random bytes) and returns its manifest line.</summary>
    private string ServeEntry(string path, int size, AssetType type = AssetType.Normal)
    {
        // The two kinds carry different digests. A normal entry has the MD5 of the served bytes
        // and the size asked for, while a bundle entry has the hash its writer reports and the
        // length of the whole packed bundle, not the size argument.
        if (type == AssetType.Normal)
        {
            var bytes = w.Serve(path, size);
            return new AssetFileInfo(path, TransferWorld.Md5(bytes), size, type).ToString();
        }
        var (bundle, hash) = Bundle(size);
        w.Serve(path, bundle);
        return new AssetFileInfo(path, hash.ToString(), bundle.Length, type).ToString();
    }

    private static (byte[] Bytes, Engine.Hash128 Hash) Bundle(int size)
    {
        var writer = new Engine.AssetBundleWriter();
        // The asset name is fixed and the content random, so two calls with the same size give
        // bundles with different content. The mismatch test needs that for its "other bundle"
        // case.
        writer.Add("Assets/a.bytes", "bytes", System.Security.Cryptography.RandomNumberGenerator.GetBytes(size));
        var bytes = writer.ToBytes(0, out var hash);
        return (bytes, hash);
    }

    private void ServeManifest(params string[] lines) => w.Serve(AssetFilesUpdater.AssetManifestName, Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\r\n"))));

    /// <summary>
    /// Called without lines, this writes an empty manifest: the file exists but lists nothing, so
    /// all that the server lists counts as new.
    /// </summary>
    private static void LocalManifest(string folder, params string[] lines)
        => WriteText(Path.Combine(folder, AssetFilesUpdater.AssetManifestName), string.Concat(lines.Select(l => l + "\r\n")));

    /// <summary>
    /// Builds a new updater per call, so each call reads both manifests afresh. To test reuse, call
    /// Compare again on the updater it returns.
    /// </summary>
    private AssetFilesUpdater CompareNow(string? url = null)
    {
        var updater = new AssetFilesUpdater(url ?? w.Server.BaseUrl, () => compared++);
        // Read before Compare starts, so a callback raised inside Compare itself would still end
        // the wait below.
        int before = compared;
        updater.Compare();
        w.RunUntil(() => compared > before);
        return updater;
    }

    /// <summary>Downloads and waits for the completion callback on the main thread.</summary>
    private Downloader DownloadNow(AssetFilesUpdater updater, Action? retry = null)
    {
        Downloader? done = null;
        // Taken on the thread that goes on to run the frames in RunUntil. A completion raised
        // directly on a transfer thread would have another id and fail the assert in the callback.
        int mainThread = Environment.CurrentManagedThreadId;
        updater.Download(w.Server.BaseUrl, null, d =>
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            done = d;
        });
        w.RunUntil(() => done is not null);
        return done!;
    }

    /// <summary>
    /// Keeps the manifest's own order, so comparing the result with an array checks the order too.
    /// It throws on a null manifest; tests that expect none assert null instead.
    /// </summary>
    private string[] Paths(AssetFileManifest? m) => m!.Select(p => p.Key).ToArray();

    [Fact]
    public void TheLocalManifestComesFromTheBuiltInFolderWhenTheUpdateFolderHasNone()
    {
        // Three cases in one comparison: a.txt has another digest on the server, b.txt has the
        // same one, and c.txt is unknown locally. So a.txt and c.txt are listed and b.txt is not.
        LocalManifest(BuiltIn, "a.txt|11111111111111111111111111111111|1|0", "b.txt|22222222222222222222222222222222|1|0");
        string aRemote = ServeEntry("a.txt", 10);
        ServeManifest(aRemote, "b.txt|22222222222222222222222222222222|1|0", ServeEntry("c.txt", 5));
        var updater = CompareNow();
        Assert.Equal(1, compared);
        Assert.Equal(new[] { "a.txt", "c.txt" }, Paths(updater.UpdateManifest));
        var read = Assert.Single(w.RequestsFor(AssetFilesUpdater.AssetManifestName));
        Assert.Matches("^\\?\\d+$", read.Query);

        // The update folder's copy, when there is one, is the local manifest.
        LocalManifest(Update, aRemote);
        // The built-in list still names b.txt, but the update folder's list holds just a.txt with
        // the server's digest. That b.txt is now wanted shows the two lists are not merged.
        var second = CompareNow();
        Assert.Equal(new[] { "b.txt", "c.txt" }, Paths(second.UpdateManifest));

        // A second Compare of the same updater reuses both manifests and still reports.
        updater.Compare();
        // The third report: two came from the CompareNow calls and one from this repeat. The
        // server still saw two manifest reads, one for each updater.
        w.RunUntil(() => compared == 3);
        Assert.Equal(2, w.RequestsFor(AssetFilesUpdater.AssetManifestName).Length);
    }

    [Fact]
    public void AnUnreachableServerStillCompletesAndLeavesNothingToDownload()
    {
        using var log = new LoggedLines();
        LocalManifest(BuiltIn, "a.txt|11111111111111111111111111111111|1|0");
        // Port 0 lets the system pick a free port. Once the listener is stopped nothing answers
        // there, so the connection attempt fails.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        string url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
        probe.Stop();
        var updater = CompareNow(url);
        Assert.Null(updater.UpdateManifest);
        Assert.Contains("DEBUG|Remote AssetFileManifest is null:" + url, log.Lines);
        int calls = 0;
        // Both callbacks raise the same counter, and the frames that follow give anything posted
        // to the main thread a chance to run. Zero calls and an idle downloader show that a null
        // update manifest starts nothing.
        updater.Download(url, _ => calls++, _ => calls++);
        for (int i = 0; i < 5; i++) w.World.Frame();
        Assert.Equal(0, calls);
        Assert.Equal(DownloadState.Idle, updater.Downloader.State);
    }

    [Fact]
    public void AServerThatNeverAnswersCannotHoldUpTheComparison()
    {
        // Must be set before Compare, so that the stalled read gives up after one second and the
        // callback arrives while RunUntil is still waiting.
        TimedTextRead.TimeoutSeconds = 1;
        LocalManifest(BuiltIn, "a.txt|11111111111111111111111111111111|1|0");
        w.Faults.Stall(-1);
        var updater = CompareNow();
        Assert.Null(updater.UpdateManifest);
    }

    [Fact]
    public void AServerManifestThatRepeatsAPathCountsAsMissing()
    {
        using var log = new LoggedLines();
        LocalManifest(BuiltIn, "a.txt|11111111111111111111111111111111|1|0");
        // One path twice makes the whole server list unusable. The outcome is a null update
        // manifest, as with an unreachable server, and not a list with one of the two entries
        // dropped.
        ServeManifest(ServeEntry("b.txt", 3), ServeEntry("b.txt", 3));
        var updater = CompareNow();
        Assert.Equal(1, compared);
        Assert.Null(updater.UpdateManifest);
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR|The asset manifest from " + w.Server.BaseUrl + " is unusable", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("update folder")]
    [InlineData("built-in folder")]
    public void ALocalManifestThatRepeatsAPathStillUpdatesAndFetchesThatFileAgain(string where)
    {
        using var log = new LoggedLines();
        string a = ServeEntry("a.txt", 3), b = ServeEntry("b.txt", 4);
        string folder = where == "update folder" ? Update : BuiltIn;
        string d = ServeEntry("d.txt", 6);
        // The local list names a.txt twice, and the d.txt line has lost its separators and so its
        // four fields. Neither counts as known, so both are fetched again although their digests
        // match the server's. b.txt is intact and left alone, and c.txt is new.
        LocalManifest(folder, a, b, a, d.Replace("|", "/"));
        ServeManifest(a, b, ServeEntry("c.txt", 5), d);
        var updater = CompareNow();
        Assert.Equal(new[] { "a.txt", "c.txt", "d.txt" }, Paths(updater.UpdateManifest));
        string file = Path.Combine(folder, AssetFilesUpdater.AssetManifestName).Replace('\\', '/');
        var warnings = log.Lines.Where(l => l.StartsWith("WARN|The local asset manifest " + file + " ", StringComparison.Ordinal)).ToArray();
        // One warning covers the repeated path and one the count of unreadable lines. A damaged
        // local list is survivable, so unlike a damaged server list it logs no error.
        Assert.Equal(2, warnings.Length);
        Assert.Contains(warnings, l => l.Contains("\"a.txt\" more than once", StringComparison.Ordinal));
        Assert.Contains(warnings, l => l.Contains("has unreadable lines (1)", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("ERROR|", StringComparison.Ordinal));

        // The applied update replaces the damaged list with the server's.
        Assert.True(DownloadNow(updater).IsSuccess);
        Assert.True(updater.ApplyDownloadFiles());
        // The texts can be compared directly because the served lines are already in sorted order,
        // a to d, with CRLF ends, which is how a manifest is written back.
        Assert.Equal(File.ReadAllText(Path.Combine(w.Root, AssetFilesUpdater.AssetManifestName)), File.ReadAllText(Path.Combine(Update, AssetFilesUpdater.AssetManifestName)));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void ManifestsWithEitherLineEndCompare(string end)
    {
        string a = ServeEntry("a.txt", 3), b = ServeEntry("b.txt", 4);
        // Bypasses LocalManifest and ServeManifest, which write CRLF, so that the line end under
        // test is used on both sides.
        WriteText(Path.Combine(BuiltIn, AssetFilesUpdater.AssetManifestName), a + end);
        w.Serve(AssetFilesUpdater.AssetManifestName, Encoding.UTF8.GetBytes(a + end + b + end));
        var updater = CompareNow();
        Assert.Equal(new[] { "b.txt" }, Paths(updater.UpdateManifest));
    }

    [Fact]
    public void NestedEntriesAreStagedAtTheirPathsAndApplyMovesThemIntoTheUpdateFolder()
    {
        LocalManifest(BuiltIn);
        ServeManifest(ServeEntry("Lua/sub/x.ab", 3000, AssetType.AssetBundle), ServeEntry("top.txt", 40));
        var updater = CompareNow();
        var progress = new List<float>();
        // DownloadNow passes no progress callback, so this test starts the download itself to
        // collect the percentages.
        Downloader? done = null;
        updater.Download(w.Server.BaseUrl, d => progress.Add(d.Percent), d => done = d);
        w.RunUntil(() => done is not null);
        Assert.True(done!.IsSuccess);
        Assert.Equal(100f, progress[^1]);
        // Files are requested in the order of the served manifest, nested path first. The
        // manifest's own request is filtered out.
        Assert.Equal(new[] { "/Lua/sub/x.ab", "/top.txt" }, w.Server.Requests.Where(r => !r.Path.EndsWith("Manifest.txt")).Select(r => r.Path).ToArray());
        Assert.Equal(File.ReadAllBytes(Path.Combine(w.Root, "Lua/sub/x.ab")), File.ReadAllBytes(Path.Combine(Staging, "Lua/sub/x.ab")));
        Assert.True(File.Exists(Path.Combine(Staging, "top.txt")));

        Assert.True(updater.ApplyDownloadFiles());
        Assert.Equal(File.ReadAllBytes(Path.Combine(w.Root, "Lua/sub/x.ab")), File.ReadAllBytes(Path.Combine(Update, "Lua/sub/x.ab")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(w.Root, "top.txt")), File.ReadAllBytes(Path.Combine(Update, "top.txt")));
        Assert.False(Directory.Exists(Staging));
    }

    [Fact]
    public void ManifestPathsThatCouldLeaveTheFoldersAreRejected()
    {
        using var log = new LoggedLines();
        LocalManifest(BuiltIn);
        string ok = ServeEntry("ok.txt", 10);
        // Covers parent steps, an absolute path, backslashes, a drive prefix, and dot or empty
        // segments. Each gets a well-formed digest, size and type below, so the path is the one
        // reason to reject it.
        string[] bad =
        {
            "../evil.txt", "a/../../evil.txt", "/tmp/evil.txt", "a\\..\\evil.txt", "c:evil.txt", "./evil.txt", "a//evil.txt", "a/", "a/.",
        };
        // The good entry comes first and must survive: a rejected path drops that entry alone,
        // with one error each, and the rest of the manifest stays usable.
        ServeManifest(new[] { ok }.Concat(bad.Select(p => p + "|11111111111111111111111111111111|1|0")).ToArray());
        var updater = CompareNow();
        Assert.Equal(new[] { "ok.txt" }, Paths(updater.UpdateManifest));
        Assert.Equal(bad.Length, log.Lines.Count(l => l.StartsWith("ERROR|Rejected asset manifest entry", StringComparison.Ordinal)));
        Assert.True(DownloadNow(updater).IsSuccess);
        Assert.True(updater.ApplyDownloadFiles());
        Assert.Equal(new[] { "/ok.txt" }, w.Server.Requests.Where(r => r.Path != "/AssetManifest.txt").Select(r => r.Path).ToArray());
    }

    /// <summary>
    /// The text selects a branch of the switch in the test. "other bytes" and "damaged" have no
    /// branch of their own and take the default one, a full copy whose last byte is then changed.
    /// </summary>
    public static TheoryData<AssetType, string> Mismatches => new()
    {
        { AssetType.Normal, "other bytes" }, // caught by the MD5
        { AssetType.Normal, "other size" },
        { AssetType.AssetBundle, "other bundle" }, // same size: caught by the bundle's hash
        { AssetType.AssetBundle, "damaged" }, // the header's checksum no longer fits the bytes
        { AssetType.AssetBundle, "other size" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void AFileThatDoesNotMatchItsEntryFailsAndRetryFetchesItAgain(AssetType type, string wrong)
    {
        LocalManifest(BuiltIn);
        string good = ServeEntry("pkg/f.bin", 500, type);
        ServeManifest(good, ServeEntry("pkg/g.bin", 100));
        var served = File.ReadAllBytes(Path.Combine(w.Root, "pkg/f.bin"));
        // Each branch yields a new array, because the last byte is changed in place below while
        // served must stay intact for the retry. "other size" turns 500 served bytes of a normal
        // file into 499.
        byte[] other = wrong switch
        {
            "other size" => served[..^1],
            "other bundle" => Bundle(500).Bytes,
            _ => served.ToArray(),
        };
        // Flipping one bit guarantees a difference. The other bundle is left as it is, so that it
        // remains a valid bundle that merely has the wrong hash.
        if (wrong != "other bundle") other[^1] ^= 1;
        w.Serve("pkg/f.bin", other);
        var updater = CompareNow();
        var d = DownloadNow(updater);
        Assert.False(d.IsSuccess);
        Assert.False(File.Exists(Path.Combine(Staging, "pkg/f.bin")));
        // A failed download must not be applied even in part: the call returns false and the
        // update folder does not get the file.
        Assert.False(updater.ApplyDownloadFiles());
        Assert.False(File.Exists(Path.Combine(Update, "pkg/f.bin")));

        w.Serve("pkg/f.bin", served);
        Downloader? retried = null;
        // The callback set by DownloadNow fills a local of that finished call, so a new one is
        // needed to notice the end of the retry.
        updater.Downloader.completedAction = x => retried = x;
        updater.RetryDownload();
        w.RunUntil(() => retried is not null);
        Assert.True(retried!.IsSuccess);
        Assert.Equal(served, File.ReadAllBytes(Path.Combine(Staging, "pkg/f.bin")));
    }

    [Fact]
    public void AStaleStagedFileIsDroppedFirstAndAMatchingOneIsKept()
    {
        LocalManifest(BuiltIn);
        ServeManifest(ServeEntry("a.txt", 64), ServeEntry("b.txt", 64));
        // Has the 64 bytes the entry states, so the size cannot give it away and the digest has
        // to. The copy of b.txt matches in full and needs no request.
        WriteText(Path.Combine(Staging, "a.txt"), new string('x', 64));
        File.Copy(Path.Combine(w.Root, "b.txt"), Path.Combine(Staging, "b.txt"));
        var updater = CompareNow();
        Assert.True(DownloadNow(updater).IsSuccess);
        Assert.Single(w.RequestsFor("a.txt"));
        Assert.Empty(w.RequestsFor("b.txt"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(w.Root, "a.txt")), File.ReadAllBytes(Path.Combine(Staging, "a.txt")));
    }

    [Theory]
    [InlineData("two.txt")] // a move
    [InlineData(AssetFilesUpdater.AssetManifestName)] // the manifest, after every move
    public void AStepThatFailsUndoesTheWholeApplyAndALaterApplyFinishes(string blocked)
    {
        using var log = new LoggedLines();
        // The size fits the three bytes of "old", but the digest differs from the served one, so
        // one.txt is part of the update and has an earlier version that the undo must bring back.
        string oldLine = "one.txt|11111111111111111111111111111111|3|0";
        LocalManifest(Update, oldLine);
        WriteText(Path.Combine(Update, "one.txt"), "old");
        ServeManifest(ServeEntry("one.txt", 10), ServeEntry("two.txt", 20), ServeEntry("three.txt", 30));
        var updater = CompareNow();
        Assert.True(DownloadNow(updater).IsSuccess);
        string manifest = Path.Combine(Update, AssetFilesUpdater.AssetManifestName);
        // A folder where a file must go makes that step fail.
        if (blocked == AssetFilesUpdater.AssetManifestName) File.Delete(manifest);
        Directory.CreateDirectory(Path.Combine(Update, blocked));

        Assert.False(updater.ApplyDownloadFiles());
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR|ApplyDownloadFiles: ", StringComparison.Ordinal) && l.EndsWith("the update is undone and stays staged", StringComparison.Ordinal));
        Assert.Equal("old", File.ReadAllText(Path.Combine(Update, "one.txt")));
        Assert.False(File.Exists(Path.Combine(Update, "three.txt")));
        if (blocked != AssetFilesUpdater.AssetManifestName) Assert.Equal(oldLine + "\r\n", File.ReadAllText(manifest));
        // The undo must also return files to staging, or the second apply would have nothing to
        // move.
        foreach (var name in new[] { "one.txt", "two.txt", "three.txt" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(w.Root, name)), File.ReadAllBytes(Path.Combine(Staging, name)));
        Assert.False(File.Exists(UpdateJournal.JournalPath));
        Assert.False(Directory.Exists(UpdateJournal.BackupPath));

        // This delete is not recursive and throws on a folder with content, so it also shows that
        // the undo left nothing inside.
        Directory.Delete(Path.Combine(Update, blocked));
        Assert.True(updater.ApplyDownloadFiles());
        foreach (var name in new[] { "one.txt", "two.txt", "three.txt" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(w.Root, name)), File.ReadAllBytes(Path.Combine(Update, name)));
        // The server lists one, two, three, but a manifest is written sorted: one, three, two.
        // Parsing the served text and writing it again gives the form to compare with.
        var served = new AssetFileManifest();
        served.SetFileInfos(File.ReadAllText(Path.Combine(w.Root, AssetFilesUpdater.AssetManifestName)));
        Assert.Equal(served.ToString(), File.ReadAllText(manifest));
        Assert.False(Directory.Exists(Staging));
        Assert.False(File.Exists(UpdateJournal.JournalPath));
        Assert.False(Directory.Exists(UpdateJournal.BackupPath));
    }

    [Fact]
    public void ADamagedJournalIsKeptAsideAndNothingIsMovedOrApplied()
    {
        using var log = new LoggedLines();
        LocalManifest(BuiltIn);
        ServeManifest(ServeEntry("a.txt", 10));
        var updater = CompareNow();
        Assert.True(DownloadNow(updater).IsSuccess);
        string journal = UpdateJournal.JournalPath;
        // Written after a successful download, so the staged file is complete and the journal
        // alone makes the first apply refuse.
        File.WriteAllText(journal, "asset update journal 1\nfile|a.txt|x|1|0\n");
        Assert.False(updater.ApplyDownloadFiles());
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR|ApplyDownloadFiles: an earlier apply is unfinished", StringComparison.Ordinal));

        // Recovery renames the unreadable journal and moves no files. With the journal path free
        // again, the apply below succeeds with the same staged file.
        UpdateJournal.Recover();
        Assert.Contains(log.Lines, l => l.StartsWith($"ERROR|The asset update journal {journal} is damaged; it is kept as {journal}.damaged", StringComparison.Ordinal));
        Assert.False(File.Exists(journal));
        Assert.True(File.Exists(journal + ".damaged"));
        Assert.True(File.Exists(Path.Combine(Staging, "a.txt")));
        Assert.False(File.Exists(Path.Combine(Update, "a.txt")));
        Assert.True(updater.ApplyDownloadFiles());
        Assert.True(File.Exists(Path.Combine(Update, "a.txt")));
    }

    [Fact]
    public void ApplyRecordsTheServersManifestLocallySoTheNextComparisonFetchesNothing()
    {
        using var log = new LoggedLines();
        // Listed with the same digest on both sides and never served as a file, so a request for
        // it would fail the download.
        string same = "same.txt|33333333333333333333333333333333|1|0";
        LocalManifest(BuiltIn, same, "gone.txt|44444444444444444444444444444444|1|0");
        string added = ServeEntry("sub/new.txt", 30);
        ServeManifest(added, same, "../evil.txt|11111111111111111111111111111111|1|0");
        var updater = CompareNow();
        Assert.True(DownloadNow(updater).IsSuccess);
        string applied = Path.Combine(Update, AssetFilesUpdater.AssetManifestName);
        Assert.True(updater.ApplyDownloadFiles());
        Assert.False(Directory.Exists(Staging));

        // The server's entries that passed the checks, sorted; what the server no longer lists is gone.
        Assert.Equal(same + "\r\n" + added + "\r\n", File.ReadAllText(applied));
        // No same.txt appears here: the new manifest names it, but it was not fetched and so
        // nothing was moved for it.
        Assert.Equal(new[] { AssetFilesUpdater.AssetManifestName, "sub" }, Directory.EnumerateFileSystemEntries(Update).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());

        // Clears the first round's requests, so the list below shows the second comparison alone:
        // one manifest read and no files.
        w.Server.ClearRequests();
        var next = CompareNow();
        // An empty manifest means that both sides were read and agree; null would mean that the
        // server's list was missing.
        Assert.Equal(0, next.UpdateManifest!.TotalCount);
        Assert.Equal(new[] { "/" + AssetFilesUpdater.AssetManifestName }, w.Server.Requests.Select(r => r.Path).ToArray());
    }

    [Fact]
    public void NothingIsAppliedWithoutAFinishedDownload()
    {
        LocalManifest(BuiltIn);
        ServeManifest(ServeEntry("a.txt", 10));
        // A file already in staging is no proof of a download. Without a finished run of this
        // updater, apply returns false and leaves the file where it is.
        WriteText(Path.Combine(Staging, "a.txt"), "unverified");
        var updater = CompareNow();
        Assert.False(updater.ApplyDownloadFiles());
        Assert.False(File.Exists(Path.Combine(Update, "a.txt")));
        Assert.True(File.Exists(Path.Combine(Staging, "a.txt")));
    }
}

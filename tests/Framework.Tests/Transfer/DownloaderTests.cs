/*
 * Checks the downloaders: simple, resumable, sequential group and parallel, against a test server
 * that can drop, stall or misreport a transfer. RunInline covers runs that finish on the calling
 * thread, while runs on other threads are awaited through a semaphore that the completion callback
 * releases. The checks concern the final state, the number of completions, the requests the server
 * saw, and which target and temporary files remain. That last point decides what a Retry does,
 * since an existing target counts as done and a temporary file is continued.
 */
using Core;
using Framework.Tests.Utils;

namespace Framework.Tests.Transfer;

public class DownloaderTests : IDisposable
{
    private readonly TransferWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>Runs a download inline and returns its completions and the progress values seen.</summary>
    private static (int Completions, List<float> Percents) RunInline(Downloader d)
    {
        int completions = 0;
        var percents = new List<float>();
        d.progressAction = x => percents.Add(x.Percent);
        d.completedAction = _ => completions++;
        // With false the transfer runs on the calling thread and Start returns when it is over, so
        // the counter and list need no locking. The callbacks must be set before this.
        d.Start(false);
        return (completions, percents);
    }

    /// <summary>
    /// The share is rounded to one decimal: 1 of 3 gives 33.3. A total of 0 or -1 allows no
    /// division and gives 0 while downloading. Success gives 100 even then, so an empty file still
    /// ends at 100.
    /// </summary>
    [Theory]
    [InlineData(50L, 100L, DownloadState.Downloading, 50f)]
    [InlineData(1L, 3L, DownloadState.Downloading, 33.3f)]
    [InlineData(2L, 3L, DownloadState.Downloading, 66.7f)]
    [InlineData(1L, 16L, DownloadState.Downloading, 6.2f)] // 6.25: ties go to even
    [InlineData(3L, 16L, DownloadState.Downloading, 18.8f)] // 18.75
    [InlineData(100L, 100L, DownloadState.Success, 100f)]
    [InlineData(0L, -1L, DownloadState.Downloading, 0f)]
    [InlineData(12345L, -1L, DownloadState.Downloading, 0f)]
    [InlineData(-1L, -1L, DownloadState.Success, 100f)]
    [InlineData(0L, 0L, DownloadState.Downloading, 0f)]
    [InlineData(0L, 0L, DownloadState.Success, 100f)]
    public void PercentFollowsTheCompletedShareOfTheTotal(long value, long total, DownloadState state, float expected)
        => Assert.Equal(expected, Downloader.ComputePercent(value, total, state));

    [Fact]
    public void ASimpleDownloadWithLengthZeroTakesAnySizeAndEndsAtHundred()
    {
        var content = w.Serve("any.bin", 70000);
        // An expected length of 0 means that no size is checked, which lets 70000 bytes pass.
        var d = new SimpleDownloader(w.Url("any.bin"), w.Out, 0) { flushSize = 4096 };
        var (completions, percents) = RunInline(d);
        Assert.Equal(1, completions);
        Assert.True(d.IsSuccess);
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(w.Out, "any.bin")));
        Assert.Equal(100f, percents[^1]);
        Assert.Equal(70000, d.DownloadLength);
        Assert.False(File.Exists(Path.Combine(w.Out, "any.bin.temp")));
    }

    [Theory]
    [InlineData(10L, 9)] // short body
    [InlineData(10L, 11)] // long body
    public void ASimpleDownloadOfTheWrongLengthFailsAndLeavesNoFile(long expected, int served)
    {
        w.Serve("f.bin", served);
        // Both a body one byte short and one a byte too long must fail. The empty folder shows
        // that the temporary file is removed as well, since a simple download cannot continue from
        // it.
        var d = new SimpleDownloader(w.Url("f.bin"), w.Out, expected);
        var (completions, _) = RunInline(d);
        Assert.Equal(1, completions);
        Assert.Equal(DownloadState.Fail, d.State);
        Assert.Empty(Directory.GetFiles(w.Out));
    }

    [Fact]
    public void ASimpleDownloadOfALengthKnownToTheServerSucceeds()
    {
        var content = w.Serve("sub/known.bin", 5000);
        var d = new SimpleDownloader(w.Url("sub/known.bin"), Path.Combine(w.Out, "deeper"));
        // No length was passed and Start has not run, so the 5000 can come only from asking the
        // server. The target takes just the last part of the address, without "sub", and its
        // missing folder is created.
        Assert.Equal(5000, d.TotalLength);
        RunInline(d);
        Assert.True(d.IsSuccess);
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(w.Out, "deeper", "known.bin")));
    }

    [Fact]
    public void AnErrorPageIsNeverSavedAsTheFile()
    {
        using var log = new LoggedLines();
        // Length 0 accepts any size, so the size check cannot keep the error page out; the 404
        // status has to.
        var d = new SimpleDownloader(w.Url("missing.bin"), w.Out, 0);
        RunInline(d);
        Assert.Equal(DownloadState.Fail, d.State);
        Assert.Empty(Directory.GetFiles(w.Out));
        Assert.Contains(log.Lines, l => l.StartsWith("WARN|文件下载发生异常,Url:" + w.Url("missing.bin") + ",Exception:", StringComparison.Ordinal) && l.Contains("404"));

        // The resumable kind fails earlier, while asking for the length, and so logs a different
        // message.
        var resume = new ResumeDownloader(w.Url("missing.bin"), w.Out);
        RunInline(resume);
        Assert.Equal(DownloadState.Fail, resume.State);
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR|GetHttpWebResponseLength,Url:" + w.Url("missing.bin"), StringComparison.Ordinal));
    }

    [Fact]
    public void AnExistingTargetSucceedsWithoutARequestAndIsNotTouched()
    {
        w.Serve("here.bin", 100);
        string target = Path.Combine(w.Out, "here.bin");
        // Three bytes where the server has 100: the existence of the target alone decides, and
        // neither its size nor its content is compared.
        File.WriteAllText(target, "old");
        foreach (Downloader d in new Downloader[] { new SimpleDownloader(w.Url("here.bin"), w.Out, 100), new ResumeDownloader(w.Url("here.bin"), w.Out) })
        {
            var (completions, _) = RunInline(d);
            Assert.Equal(1, completions);
            Assert.True(d.IsSuccess);
        }
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Empty(w.RequestsFor("here.bin"));
    }

    [Fact]
    public void AResumeFromAFortyByteTemporaryFileAsksForTheRest()
    {
        var content = w.Serve("r.bin", 100);
        File.WriteAllBytes(Path.Combine(w.Out, "r.bin.temp"), content[..40]);
        var d = new ResumeDownloader(w.Url("r.bin"), w.Out);
        RunInline(d);
        Assert.True(d.IsSuccess);
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(w.Out, "r.bin")));
        Assert.False(File.Exists(Path.Combine(w.Out, "r.bin.temp")));
        // Filtered by Range, because the downloader may also send a request without one to learn
        // the length.
        var ranged = w.RequestsFor("r.bin").Where(r => r.Range is not null).ToArray();
        Assert.Equal("bytes=40-", Assert.Single(ranged).Range);
        Assert.Equal(206, ranged[0].Status);
        // Counts the bytes fetched in this run, 100 - 40, and not the size of the finished file.
        Assert.Equal(60, d.DownloadLength);
    }

    [Fact]
    public void AServerThatIgnoresRangeFailsAndTheRetryStartsFromZero()
    {
        var content = w.Serve("ir.bin", 100);
        File.WriteAllBytes(Path.Combine(w.Out, "ir.bin.temp"), content[..40]);
        // The server now answers a range request with the whole file. Appending that to the 40
        // bytes on disk would give 140, so the run fails and the temporary file is deleted, which
        // makes the retry start clean.
        w.Faults.IgnoreRange = true;
        var d = new ResumeDownloader(w.Url("ir.bin"), w.Out);
        using var done = new SemaphoreSlim(0);
        d.completedAction = _ => done.Release();
        d.Start(false);
        Assert.Equal(DownloadState.Fail, d.State);
        Assert.False(File.Exists(Path.Combine(w.Out, "ir.bin")));
        Assert.False(File.Exists(Path.Combine(w.Out, "ir.bin.temp")));

        w.Server.ClearRequests();
        d.Retry();
        // Waits twice because the first run already released the semaphore once; the second
        // release is the retry's.
        Assert.True(done.Wait(TimeSpan.FromSeconds(15)) && done.Wait(TimeSpan.FromSeconds(15)));
        Assert.True(d.IsSuccess);
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(w.Out, "ir.bin")));
        Assert.All(w.RequestsFor("ir.bin"), r => Assert.Null(r.Range));
    }

    [Fact]
    public void AResumableDownloadCutOffHalfWayKeepsWhatArrivedAndRetryContinues()
    {
        var content = w.Serve("cut.bin", 300000);
        w.Faults.DropAfter(120000);
        var d = new ResumeDownloader(w.Url("cut.bin"), w.Out) { flushSize = 16384 };
        using var done = new SemaphoreSlim(0);
        d.completedAction = _ => done.Release();
        d.Start(true);
        Assert.True(done.Wait(TimeSpan.FromSeconds(15)));
        Assert.Equal(DownloadState.Fail, d.State);
        long kept = new FileInfo(Path.Combine(w.Out, "cut.bin.temp")).Length;
        // The exact amount depends on how much was received and written before the cut, so just
        // the limits are checked. The retry must then ask from precisely this offset.
        Assert.InRange(kept, 1, 120000);

        w.Faults.Clear();
        d.Retry();
        Assert.True(done.Wait(TimeSpan.FromSeconds(15)));
        Assert.True(d.IsSuccess);
        Assert.Equal(TransferWorld.Md5(content), FileUtil.GetFileMD5(Path.Combine(w.Out, "cut.bin")));
        Assert.Equal("bytes=" + kept + "-", w.RequestsFor("cut.bin").Last().Range);
    }

    [Fact]
    public void AServerThatDeclaresNoLengthFailsAResumableDownloadAndKeepsItsPart()
    {
        w.Serve("nolen.bin", 100);
        // Without a declared length the downloader cannot tell when the file is complete, so it
        // fails. The ten bytes stay, unlike after an ignored range, because nothing shows them to
        // be wrong.
        File.WriteAllBytes(Path.Combine(w.Out, "nolen.bin.temp"), new byte[10]);
        w.Faults.OmitLength = true;
        var d = new ResumeDownloader(w.Url("nolen.bin"), w.Out);
        RunInline(d);
        Assert.Equal(DownloadState.Fail, d.State);
        Assert.Equal(-1, d.TotalLength);
        Assert.Equal(10, new FileInfo(Path.Combine(w.Out, "nolen.bin.temp")).Length);
    }

    [Theory]
    [InlineData(-1L)] // stalls before the headers: the response wait is bounded
    [InlineData(5000L)] // stalls in the body: each read is bounded
    public void AStalledServerFailsTheDownloadAfterTheTimeout(long stallAfter)
    {
        w.Serve("stall.bin", 20000);
        w.Faults.Stall(-1, stallAfter);
        // Both kinds get the short timeout, and neither may leave a target file, whether the stall
        // comes before the headers or within the body.
        foreach (Downloader d in new Downloader[]
                 {
                     new SimpleDownloader(w.Url("stall.bin"), w.Out, 20000) { timeout = 300 },
                     new ResumeDownloader(w.Url("stall.bin"), w.Out) { timeout = 300 },
                 })
        {
            using var done = new SemaphoreSlim(0);
            d.completedAction = _ => done.Release();
            d.Start(true);
            // The bounded wait turns a hang into a failed test that names the downloader, instead
            // of blocking the whole run.
            Assert.True(done.Wait(TimeSpan.FromSeconds(15)), d.GetType().Name + " hung on a stalled server");
            Assert.Equal(DownloadState.Fail, d.State);
        }
        Assert.False(File.Exists(Path.Combine(w.Out, "stall.bin")));
    }

    [Fact]
    public void StartWhileDownloadingAndRetryOutsideFailDoNothing()
    {
        w.Serve("slow.bin", 20000);
        w.Faults.Stall(-1, 1000);
        // The body stalls after 1000 of 20000 bytes, which keeps this run in progress while the
        // extra calls below are made.
        var d = new SimpleDownloader(w.Url("slow.bin"), w.Out, 20000) { timeout = 2000 };
        int completions = 0;
        using var done = new SemaphoreSlim(0);
        // Runs on the transfer's thread, and a wrongly started second run could complete at the
        // same time, hence the interlocked count.
        d.completedAction = _ => { Interlocked.Increment(ref completions); done.Release(); };
        d.Retry(); // Idle: nothing
        Assert.Equal(DownloadState.Idle, d.State);
        d.Start(true);
        d.Start(true);
        d.Start(false); // would block if it ran
        d.Retry();
        Assert.True(done.Wait(TimeSpan.FromSeconds(15)));
        // Once no run is left, no other completion can come.
        Assert.True(SpinWait.SpinUntil(() => !d.IsRunning, TimeSpan.FromSeconds(15)), "the run never returned");
        Assert.Equal(1, completions);
        // The ignored calls sent no request either. With the length given up front, this
        // downloader has no need to ask for it.
        Assert.Single(w.RequestsFor("slow.bin"));
        Assert.Equal(DownloadState.Fail, d.State);
    }

    [Fact]
    public void DisposeAbortsTheTransferWithoutACompletion()
    {
        w.Serve("abort.bin", 20000);
        w.Faults.Stall(-1, 1000);
        // The timeout is far longer than the test waits, so the end of the transfer must come from
        // Dispose.
        var d = new ResumeDownloader(w.Url("abort.bin"), w.Out) { timeout = 60000 };
        int completions = 0;
        d.completedAction = _ => completions++;
        d.Start(true);
        // Waits until the 1000 bytes sent before the stall are on disk, so that Dispose meets a
        // transfer in the middle of its body. The same 1000 bytes must still be there afterwards
        // for a later resume.
        w.RunUntil(() => File.Exists(Path.Combine(w.Out, "abort.bin.temp")) && new FileInfo(Path.Combine(w.Out, "abort.bin.temp")).Length == 1000);
        d.Dispose();
        TransferWorld.WaitCompleted(d, 5);
        Assert.Equal(DownloadState.Fail, d.State);
        Assert.Equal(0, completions);
        Assert.Equal(1000, new FileInfo(Path.Combine(w.Out, "abort.bin.temp")).Length);
    }

    [Fact]
    public void WithMainThreadCallTheCallbacksRunOnlyInsideTheMainThreadDrain()
    {
        w.Serve("posted.bin", 50000);
        var d = new SimpleDownloader(w.Url("posted.bin"), w.Out, 50000) { mainThreadCall = true, flushSize = 8192 };
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        int progress = 0, completions = 0;
        d.progressAction = _ => { progress++; threads.Add(Environment.CurrentManagedThreadId); };
        d.completedAction = _ => { completions++; threads.Add(Environment.CurrentManagedThreadId); };
        d.Start();
        // No frames run during this wait, so the callbacks stay queued and the count below is
        // still zero although the transfer has finished.
        TransferWorld.WaitCompleted(d);
        Assert.Equal(0, progress + completions);
        // The completion is posted just after the state changes: frames run until it has been drained.
        w.RunUntil(() => completions > 0);
        Assert.True(progress >= 1);
        Assert.Equal(1, completions);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Fact]
    public void AGroupWhoseSecondFileFailsKeepsItQueuedAndRetryFetchesTheRest()
    {
        var a = w.Serve("g/a.bin", 1000);
        var b = w.Serve("g/b.bin", 3000);
        var c = w.Serve("g/c.bin", 6000);
        // The middle file is missing, so the run stops with a fetched, b failed and c not tried.
        // That is 1000 of 10000 bytes, or 10 percent, with b and c left in the queue.
        w.Faults.SetNotFound("/g/b.bin");
        var group = new GroupSimpleDownloader();
        foreach (var (name, len) in new[] { ("a", 1000L), ("b", 3000L), ("c", 6000L) })
            group.AddTask(w.Url($"g/{name}.bin"), Path.Combine(w.Out, "g"), len);
        var (completions, _) = RunInline(group);
        Assert.Equal(1, completions);
        Assert.Equal(DownloadState.Fail, group.State);
        Assert.Equal(10000, group.TotalLength);
        Assert.Equal(10f, group.Percent);
        Assert.Equal(2, group.TaskCount);
        // Only tasks still queued count as duplicates: the fetched one may be queued again, the failed one not.
        group.AddTask(w.Url("g/b.bin"), Path.Combine(w.Out, "g"), 3000);
        Assert.Equal(2, group.TaskCount);
        group.AddTask(w.Url("g/a.bin"), Path.Combine(w.Out, "g"), 1000);
        Assert.Equal(3, group.TaskCount);
        // An existing target would count as done without a request, so a.bin is removed to make
        // the queued task fetch it again.
        File.Delete(Path.Combine(w.Out, "g", "a.bin"));

        w.Faults.Clear();
        w.Server.ClearRequests();
        using var done = new SemaphoreSlim(0);
        group.completedAction = _ => done.Release();
        group.Retry();
        Assert.True(done.Wait(TimeSpan.FromSeconds(15)));
        Assert.True(group.IsSuccess);
        // The total matches the tasks queued for this run, 3000 + 6000 + 1000. The first fetch of
        // a is not counted on top.
        Assert.Equal(10000, group.TotalLength);
        Assert.Equal(100f, group.Percent);
        Assert.Equal(new[] { "/g/b.bin", "/g/c.bin", "/g/a.bin" }, w.Server.Requests.Select(r => r.Path).ToArray());
        Assert.Equal(a, File.ReadAllBytes(Path.Combine(w.Out, "g", "a.bin")));
        Assert.Equal(b, File.ReadAllBytes(Path.Combine(w.Out, "g", "b.bin")));
        Assert.Equal(c, File.ReadAllBytes(Path.Combine(w.Out, "g", "c.bin")));
    }

    [Fact]
    public void AddTaskQueuesEqualTasksOnceAndIgnoresBadOnes()
    {
        var group = new GroupSimpleDownloader();
        // Tasks are equal when address, folder and length all match, so the second is dropped and
        // the third, with length 6, is kept. An empty address, an empty folder or a negative
        // length is ignored, which leaves two.
        group.AddTask("http://127.0.0.1/x", "d", 5);
        group.AddTask("http://127.0.0.1/x", "d", 5);
        group.AddTask("http://127.0.0.1/x", "d", 6);
        group.AddTask("", "d", 5);
        group.AddTask("http://127.0.0.1/x", "", 5);
        group.AddTask("http://127.0.0.1/y", "d", -1);
        Assert.Equal(2, group.TaskCount);
        Assert.Equal(new GroupSimpleDownloader.TaskInfo("u", "d", 1), new GroupSimpleDownloader.TaskInfo("u", "d", 1));
        Assert.NotEqual(new GroupSimpleDownloader.TaskInfo("u", "d", 1), new GroupSimpleDownloader.TaskInfo("u", "e", 1));
    }

    [Fact]
    public void AGroupOfManyFilesRunsThemInOneLoop()
    {
        // Each finished file used to start the next from its own completion; a long queue must not deepen the stack.
        var group = new GroupSimpleDownloader();
        for (int i = 0; i < 400; i++)
        {
            string name = $"many/{i}.bin";
            // The targets exist beforehand, so each task succeeds at once without a request. All
            // 400 then finish on this thread, the case in which nested starts would pile up most.
            File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(w.Out, "many")).FullName, $"{i}.bin"), new byte[1]);
            group.AddTask(w.Url(name), Path.Combine(w.Out, "many"), 1);
        }
        int depth = 0, completions = 0;
        // Keeps the deepest stack seen in any progress callback; a single last reading could miss
        // the peak.
        group.progressAction = _ => depth = Math.Max(depth, new System.Diagnostics.StackTrace().FrameCount);
        group.completedAction = _ => completions++;
        // Measured above the test's own frame, which the test runner's depth does not fix.
        int baseline = new System.Diagnostics.StackTrace().FrameCount;
        group.Start(false);
        Assert.Equal(1, completions);
        Assert.True(group.IsSuccess);
        // One level per file would put the 400th far beyond this.
        Assert.InRange(depth - baseline, 1, 100);
    }

    [Fact]
    public void AnEmptyGroupCompletesAtOnce()
    {
        var group = new GroupSimpleDownloader();
        // With nothing queued the group still reports exactly once and ends in Success, so a
        // caller waiting for the completion is not left hanging.
        var (completions, _) = RunInline(group);
        Assert.Equal(1, completions);
        Assert.True(group.IsSuccess);
    }

    [Fact]
    public void AParallelDownloadSucceedsWhenEveryFileDid()
    {
        var a = w.Serve("p/a.bin", 40000);
        var b = w.Serve("p/b.bin", 50000);
        var parallel = new ParallelResumeDownloader();
        parallel.AddTask(w.Url("p/a.bin"), w.Out);
        // Added twice on purpose. The total of 90000, 40000 + 50000, shows that the repeat was
        // dropped and that two transfers do not write to the same target.
        parallel.AddTask(w.Url("p/a.bin"), w.Out);
        parallel.AddTask(w.Url("p/b.bin"), w.Out);
        using var done = new SemaphoreSlim(0);
        int completions = 0;
        // Files finish on different threads, so the count is interlocked. The group must report
        // once for all of them and not once per file.
        parallel.completedAction = _ => { Interlocked.Increment(ref completions); done.Release(); };
        parallel.Start();
        Assert.True(done.Wait(TimeSpan.FromSeconds(15)));
        // Every file's run ends after it reported: once none is left, no second completion can come.
        Assert.True(SpinWait.SpinUntil(() => !parallel.IsRunning, TimeSpan.FromSeconds(15)), "a file's run never returned");
        Assert.Equal(1, completions);
        Assert.True(parallel.IsSuccess);
        Assert.Equal(90000, parallel.TotalLength);
        Assert.Equal(a, File.ReadAllBytes(Path.Combine(w.Out, "a.bin")));
        Assert.Equal(b, File.ReadAllBytes(Path.Combine(w.Out, "b.bin")));
    }
}

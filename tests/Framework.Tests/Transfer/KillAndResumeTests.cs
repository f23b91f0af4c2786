/*
 * Checks resuming across processes, so nothing kept in memory can help the second run. A child
 * process downloads a file from a server told to stall part-way, and is killed once the temp file
 * has reached that point. A second child then fetches the same address into the same folder, and
 * the recorded requests and the MD5 show that it continued from the bytes on disk.
 */
using System.Diagnostics;

namespace Framework.Tests.Transfer;

/// <summary>A download process killed half-way resumes with a ranged request when it runs again.</summary>
public class KillAndResumeTests : IDisposable
{
    private readonly TransferWorld w = new();

    public void Dispose() => w.Dispose();

    private Process StartFetch(string url)
    {
        string helper = Path.Combine(AppContext.BaseDirectory, "TransferChild.dll");
        // Reuses the dotnet executable running the tests when there is one; under any other host
        // process it relies on "dotnet" being found by the system.
        string host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host, [helper, "fetch", url, w.Out, "--timeout-ms", "60000"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(info)!;
        // Both redirected streams must be drained, or the child could block on a full pipe.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    [Fact]
    public void AKilledDownloadResumesFromWhatItWroteAndMatchesTheMd5()
    {
        // The file has 3145728 bytes and the cut is at 1060921, an uneven position, so the resumed
        // request must read "bytes=1060921-".
        const int size = 3 << 20, cut = (1 << 20) + 12345;
        var content = w.Serve("big.bin", size);
        string temp = Path.Combine(w.Out, "big.bin.temp");
        // The server goes quiet after the cut, so the process is surely mid-file when it is killed.
        w.Faults.Stall(-1, cut);
        using (var first = StartFetch(w.Url("big.bin")))
        {
            try
            {
                w.RunUntil(() => File.Exists(temp) && new FileInfo(temp).Length == cut, 30);
            }
            finally
            {
                // Runs even if the wait above fails, so no child is left behind. Waiting for the
                // exit ensures the process no longer writes to the temp file when it is measured.
                first.Kill(entireProcessTree: true);
                first.WaitForExit();
            }
        }
        Assert.Equal(cut, new FileInfo(temp).Length);
        Assert.False(File.Exists(Path.Combine(w.Out, "big.bin")));

        w.Faults.Clear();
        // Forgets the first child's requests, so those examined below belong to the second one.
        w.Server.ClearRequests();
        using (var second = StartFetch(w.Url("big.bin")))
        {
            Assert.True(second.WaitForExit(60000), "the resumed download did not finish");
            // The overload with a limit can return before the redirected output has been fully
            // handled; this one waits for that too.
            second.WaitForExit();
            Assert.Equal(0, second.ExitCode);
        }
        var ranged = w.RequestsFor("big.bin").Where(r => r.Range is not null).ToArray();
        Assert.Equal("bytes=" + cut + "-", Assert.Single(ranged).Range);
        // Status 206 shows that the server sent only the remaining part, and the MD5 below that
        // both parts join without a gap or overlap.
        Assert.Equal(206, ranged[0].Status);
        Assert.Equal(TransferWorld.Md5(content), Core.FileUtil.GetFileMD5(Path.Combine(w.Out, "big.bin")));
        Assert.False(File.Exists(temp));
    }
}

using System.Diagnostics;

namespace Framework.Tests.Scene;

/// <summary>
/// Video through the real player, headless, on a copy of the sample game whose entry module plays a clip of the
/// test's making through the video template: what a killed player leaves behind, and what each play keeps.
/// </summary>
public abstract class VideoPlayerProcessTests : IDisposable
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "video-player-" + Guid.NewGuid().ToString("N"));
    protected readonly string game;

    protected VideoPlayerProcessTests()
    {
        game = Path.Combine(dir, "game");
        string sample = Path.Combine(PlayerProcess.RepoRoot, "game");
        foreach (var sub in new[] { "Assets", "Resources" }) PlayerProcess.Copy(Path.Combine(sample, sub), Path.Combine(game, sub));
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    protected string CacheVideo => Path.Combine(dir, "xdg-cache", "Quarn", "Video");

    /// <summary>A 16x16 clip at <paramref name="rate"/> frames a second with stereo sound, placed among the game's videos.</summary>
    protected void MakeClip(double seconds, int rate)
    {
        string file = Path.Combine(game, "Assets", "RawResources", "Videos", "Probe.mp4");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c=black:s=16x16:r={rate}:d={seconds}", "-f", "lavfi",
            "-i", "anullsrc=r=48000:cl=stereo", "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-c:v", "mpeg4", "-c:a", "aac", "-b:a", "16k", file })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
    }

    /// <summary>The entry module: plays the clip <paramref name="plays"/> times in a row, disposing of each player on its finish.</summary>
    protected void WriteEntry(int plays)
    {
        File.WriteAllText(Path.Combine(game, "Assets", "Scripts", "Lua", "Core", "Common", "Main.lua"), $$"""
            local Logger = Core.Logger
            local Main = {}
            local count = 0
            local function play()
              count = count + 1
              local pkg = Core.FS.ResourceManager.Instance:Get("Sample")
              local asset = pkg:Load("Assets/Sample/Prefabs/Video.prefab")
              local go = asset:Get()
              asset:Release()
              local video = go:GetComponent(typeof(Game.VideoWrapper))
              local n = count
              video.startAction = function() Logger.Info("Probe: started " .. n) end
              video.errorAction = function() Logger.Info("Probe: failed " .. n) end
              video.finishedAction = function()
                if video == nil then return end
                video:Dispose()
                video = nil
                Logger.Info("Probe: finished " .. n)
                if n < {{plays}} then play() else Logger.Info("Probe: all played") end
              end
              video:SetZOrder(true)
              video:Play("Assets/RawResources/Videos/Probe.mp4")
            end
            function Main.start() play() end
            return Main
            """);
    }

    /// <param name="fixedStep">Frames as fast as they run, each 1/60 s of game time: for plays counted, not timed.</param>
    protected Process Start(int frames, bool fixedStep = false)
    {
        var args = new List<string> { "--data", game, "--headless", "--dev", "--frames", frames.ToString() };
        if (fixedStep) args.Add("--fixed-step");
        var psi = PlayerProcess.StartInfo(dir, 1, args);
        psi.Environment["QUARN_UPDATE_PORT"] = "1";
        return Process.Start(psi)!;
    }

    /// <summary>Processes whose command line names this test's folder: the player's ffmpeg and ffprobe children.</summary>
    protected List<string> Children()
    {
        var found = new List<string>();
        foreach (var proc in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(proc), out int pid) || pid == Environment.ProcessId) continue;
            string cmd;
            try { cmd = File.ReadAllText(Path.Combine(proc, "cmdline")).Replace('\0', ' '); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            if (cmd.Contains(dir, StringComparison.Ordinal) && !cmd.Contains("player.dll", StringComparison.Ordinal)) found.Add($"{pid}: {cmd}");
        }
        return found;
    }

    protected static async Task<bool> Within(Task task, int ms) => await Task.WhenAny(task, Task.Delay(ms)) == task;

    protected static List<string> Wait(Func<List<string>> what, int ms)
    {
        var until = Environment.TickCount64 + ms;
        var left = what();
        while (left.Count > 0 && Environment.TickCount64 < until)
        {
            Thread.Sleep(50);
            left = what();
        }
        return left;
    }

    protected static (long RssKb, int Fds) Footprint(int pid)
    {
        long rss = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        return (rss, Directory.GetFileSystemEntries($"/proc/{pid}/fd").Length);
    }
}

// Its own folders and child players: it runs beside the others.
[Collection(nameof(VideoPlayerKillTests))]
public sealed class VideoPlayerKillTests : VideoPlayerProcessTests
{
    [Fact]
    public async Task APlayerKilledDuringALongClipLeavesNoFfmpegAndTheNextStartNoPartialFile()
    {
        // Ten minutes at a frame a second: long enough to be mid-play at every kill.
        MakeClip(600, 1);
        WriteEntry(1);
        // What a killed writer of an earlier version left: a sound extraction's and a bundle copy's partial files.
        Directory.CreateDirectory(CacheVideo);
        File.WriteAllBytes(Path.Combine(CacheVideo, "0123abcd.mp4.wav.part"), new byte[4096]);
        File.WriteAllBytes(Path.Combine(CacheVideo, "4567cdef.mp4.999999999.part"), new byte[4096]);

        foreach (int afterMs in new[] { 0, 600, 1800 })
        {
            using var p = Start(100_000);
            var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            p.ErrorDataReceived += (_, e) => { if (e.Data?.Contains("Probe: started 1", StringComparison.Ordinal) == true) started.TrySetResult(); };
            p.BeginErrorReadLine();
            _ = p.StandardOutput.ReadToEndAsync();
            Assert.True(await Within(started.Task, 60_000), "the clip did not start within 60 s");
            Assert.NotEmpty(Children());
            Thread.Sleep(afterMs);
            // The player alone, as the kernel's OOM killer or a user's kill -9 would.
            p.Kill(entireProcessTree: false);
            p.WaitForExit();
            var left = Wait(Children, 5000);
            Assert.True(left.Count == 0, $"killed {afterMs} ms after the start, these outlived the player:\n{string.Join("\n", left)}");
        }

        using (var next = Start(200))
        {
            var err = next.StandardError.ReadToEndAsync();
            _ = next.StandardOutput.ReadToEndAsync();
            Assert.True(next.WaitForExit(120_000), "the next start did not finish");
            Assert.Contains("Probe: started 1", await err);
        }
        Assert.Empty(Wait(Children, 5000));
        var parts = Directory.GetFiles(CacheVideo, "*.part");
        Assert.True(parts.Length == 0, "partial files after the next start: " + string.Join(", ", parts.Select(Path.GetFileName)));
    }
}

// Its own folders and child players: it runs beside the others.
[Collection(nameof(VideoPlayerPlaysTests))]
public sealed class VideoPlayerPlaysTests : VideoPlayerProcessTests
{
    [Fact]
    public async Task FiftyPlaysInARowKeepMemoryAndOpenFilesWhereTheFirstTenLeftThem()
    {
        MakeClip(0.5, 20);
        WriteEntry(50);
        using var p = Start(1_000_000, fixedStep: true);
        var samples = new List<(int Play, long RssKb, int Fds)>();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (log) log.AppendLine(e.Data);
            int at = e.Data.IndexOf("Probe: finished ", StringComparison.Ordinal);
            if (at >= 0 && int.TryParse(e.Data[(at + 16)..].Trim(), out int n))
            {
                try
                {
                    var (rss, fds) = Footprint(p.Id);
                    lock (samples) samples.Add((n, rss, fds));
                }
                catch (IOException) { }
            }
            if (e.Data.Contains("Probe: all played", StringComparison.Ordinal) || e.Data.Contains("Probe: failed", StringComparison.Ordinal)) done.TrySetResult();
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        bool finished = await Within(done.Task, 240_000);
        p.Kill(true);
        p.WaitForExit();
        string text;
        lock (log) text = log.ToString();
        Assert.True(finished, "the fifty plays did not end within 240 s:\n" + text);
        Assert.DoesNotContain("Probe: failed", text);
        Assert.Equal(50, samples.Count);
        var first = samples.Where(s => s.Play <= 10).ToList();
        var last = samples.Where(s => s.Play > 40).ToList();
        long rssBound = first.Max(s => s.RssKb) + 16 * 1024;
        // Pipes of the helpers that are just starting or ending come and go between samples: a leak raises even the
        // quietest of the last ten above the busiest of the first ten.
        int fdBound = first.Max(s => s.Fds) + 2;
        Assert.True(last.Max(s => s.RssKb) <= rssBound,
            $"resident memory grew: first ten up to {first.Max(s => s.RssKb)} kB, last ten up to {last.Max(s => s.RssKb)} kB");
        Assert.True(last.Min(s => s.Fds) <= fdBound,
            $"open files grew: {string.Join(" ", samples.OrderBy(s => s.Play).Select(s => s.Fds))}");
    }
}

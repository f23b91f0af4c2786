/*
 * Starts the player as a child process and checks how it reports trouble: a screenshot it cannot
 * write, an entry script that fails to load, and a missing display. The window tests share one
 * Xvfb display through the class fixture, and each has its own temporary folder. Most runs go
 * through PlayerProcess.Run and are judged by exit code and stderr once they end. The entry-module
 * test drives the process itself, because it has to read stderr while the player is still running
 * and then signal it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests;

// Its windows are child players', on a display of its own: it runs beside the other classes.
[Collection(nameof(PlayerWindowTests))]
public class PlayerWindowTests : IClassFixture<Xvfb>, IDisposable
{
    private const int W = 320, H = 240;

    /// <summary>
    /// One server serves the whole class, while the folder below is new for each test because xUnit
    /// builds a new instance each time.
    /// </summary>
    private readonly Xvfb xvfb;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "player-shots-" + Guid.NewGuid().ToString("N"));

    public PlayerWindowTests(Xvfb xvfb)
    {
        this.xvfb = xvfb;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// A null value means the variable is left out of the child's environment, so a Wayland session
    /// on the developer's machine cannot be picked up instead of Xvfb.
    /// </summary>
    private Dictionary<string, string?> Env() => new() { ["DISPLAY"] = xvfb.Require(), ["WAYLAND_DISPLAY"] = null };

    [WindowFact]
    public void AScreenshotThatCannotBeWrittenFailsTheRun()
    {
        // The parent folder is never created, so the write has to fail.
        string shot = Path.Combine(dir, "no-such-folder", "frame.png");
        var run = PlayerProcess.Run(Env(), "--frames", "2", "--size", $"{W}x{H}", "--screenshot", shot);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("could not write the screenshot", run.Stderr);
        Assert.False(File.Exists(shot));
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which would give the player no chance to save its
    /// screenshot, so SIGTERM is sent through libc. It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [WindowFact]
    public void AWindowWhoseEntryModuleDoesNotLoadShowsTheErrorUntilItIsClosed()
    {
        // A game of its own whose entry module fails while it loads, run from its loose files.
        string game = Path.Combine(dir, "game");
        string entry = Path.Combine(game, "Assets", "Scripts", "Lua", "Core", "Common", "Main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        // The nil index must stay on the script's third line: the traceback expected below names
        // Main.lua:3.
        File.WriteAllText(entry, "local Main = {}\nlocal settings = nil\nMain.speed = settings.speed\nreturn Main\n");
        // The bridge's support library and the sample's built-in resources (its logging configuration among them).
        foreach (var (from, to) in new[] { ("src/LuaBridge/Lua", "Assets/ThirdParty/ToLua/ToLua/Lua"), ("game/Resources", "Resources") })
        {
            string source = Path.Combine(PlayerProcess.RepoRoot, from);
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                // The relative path keeps the subfolders, so module paths stay the same in the
                // copy.
                string target = Path.Combine(game, to, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        // The bundle folders must match where the entry script and the support library were
        // written above.
        File.WriteAllText(Path.Combine(game, "Assets", "AssetBuild.json"), """
            {"packages": [{"name": "Lua", "bundles": [
              {"name": "lua/scripts", "folders": ["Assets/Scripts/Lua"]},
              {"name": "lua/tolua", "folders": ["Assets/ThirdParty/ToLua/ToLua/Lua"]}]}]}
            """);
        string shot = Path.Combine(dir, "error.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = dir };
        // No frame count is given, so the run lasts until the signal below ends it.
        foreach (var a in new[] { PlayerProcess.PlayerDll, "--data", game, "--dev", "--size", $"{W}x{H}", "--screenshot", shot }) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Env())
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        // Set after the loop so that they win over inherited values; both homes lie in the folder
        // that Dispose deletes.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(dir, "cache");
        using var p = Process.Start(psi)!;
        // Filled by the stderr callback on another thread and read by the test, so each access
        // takes the lock.
        var lines = new List<string>();
        var failed = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not an empty line.
            if (e.Data is null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.Contains("Start-up failed")) failed.Set();
        };
        p.BeginErrorReadLine();
        // Redirected output has to be drained, or the player would block once the pipe is full.
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            if (!failed.Wait(60_000))
                lock (lines) Assert.Fail("the start-up failure was not reported:\n" + string.Join("\n", lines));
            // The window stays open, drawing frames, until it is told to close.
            Thread.Sleep(500);
            Assert.False(p.HasExited);
            Assert.Equal(0, kill(p.Id, 15));
            Assert.True(p.WaitForExit(30_000), "the player did not end after SIGTERM");
        }
        finally
        {
            // Reached with a live process only when a check above failed; the whole process tree
            // goes, so no player outlives the test.
            if (!p.HasExited) p.Kill(true);
        }
        // Unlike the overload with a timeout, this one also waits until the redirected stderr has
        // been handled to its end, so the list is complete when it is joined.
        p.WaitForExit();
        string stderr;
        lock (lines) stderr = string.Join("\n", lines);
        // The terminal keeps the entry with its traceback.
        Assert.Contains("Core/Common/Main.lua:3: attempt to index local 'settings' (a nil value)\nstack traceback:\n\tCore/Common/Main.lua:3: in main chunk", stderr);

        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a PNG");
        int text = 0, background = 0, rowsWithText = 0;
        for (int y = 0; y < image.height; y++)
        {
            int inRow = 0;
            for (int x = 0; x < image.width; x++)
            {
                Color32 c = image.GetPixel(x, y);
                // A pixel counts as text when all three channels exceed 200, and as ground when
                // red leads both others by more than 10. So (60, 20, 20) is ground, while (30, 25,
                // 25) is neither.
                if (c.r > 200 && c.g > 200 && c.b > 200) inRow++;
                else if (c.r > c.b + 10 && c.r > c.g + 10) background++;
            }
            text += inRow;
            if (inRow > 0) rowsWithText++;
        }
        // Light text over a dark red ground, on many rows: the message wrapped to the width, then the traceback.
        Assert.True(background > W * H / 2, $"{background} background pixels");
        Assert.True(text > 500, $"{text} text pixels");
        // More than 60 of the 240 rows, which one or two lines of small text would not reach.
        Assert.True(rowsWithText > 60, $"text on {rowsWithText} rows");
    }
}

public class PlayerWithoutDisplayTests
{
    public static TheoryData<string?, string?, string> NoDisplay() => new()
    {
        { null, null, "player: no display: DISPLAY is not set" },
        { null, "wayland-7", "player: no X display: only the Wayland display wayland-7 is set" },
        // A display number no server listens on.
        { ":187", null, "player: no display: the X server at DISPLAY=:187 does not answer" },
    };

    [Theory]
    [MemberData(nameof(NoDisplay))]
    public void SaysSoInOneLineAndExitsNonZero(string? display, string? wayland, string start)
    {
        // An X server for display 187 would own this socket, and the third row relies on nobody
        // answering there.
        Assert.False(File.Exists("/tmp/.X11-unix/X187"), "a server happens to run on :187");
        var run = PlayerProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland }, "--frames", "1");
        Assert.Equal(1, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Empty entries were dropped, so the final newline does not count as a second line.
        Assert.Single(lines);
        Assert.StartsWith(start, lines[0]);
    }

    [Fact]
    public void HeadlessRunsWithoutADisplayButTakesNoScreenshot()
    {
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var ok = PlayerProcess.Run(noDisplay, "--headless", "--frames", "3");
        Assert.True(ok.ExitCode == 0, ok.Stderr);

        // Exit code 2 marks a refused combination of arguments, apart from the 1 that a missing
        // display gives above.
        var refused = PlayerProcess.Run(noDisplay, "--headless", "--frames", "3", "--screenshot", "x.png");
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("--screenshot needs the window", refused.Stderr);
    }
}

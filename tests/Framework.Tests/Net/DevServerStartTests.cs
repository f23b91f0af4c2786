/*
 * Runs the dev server start script in a child `bash` while one of its two ports is already
 * occupied. The theory swaps which server loses its port, then checks three things: the message
 * about the taken port, that the other server accepts connections, and that this server stops once
 * its parent process is gone. The child's error output arrives on another thread and is collected
 * in a locked list, which the test polls until a deadline.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Framework.Tests.Net;

/// <summary>The start step of ./run for the dev servers (tools/run-setup.d/60-devserver), run as ./run runs it.</summary>
// Its own folder, ports the system picks and a child with an environment of its own: it runs beside the others.
[Collection(nameof(DevServerStartTests))]
public class DevServerStartTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "devserver-start-" + Guid.NewGuid().ToString("N"));

    public DevServerStartTests() => Directory.CreateDirectory(Path.Combine(dir, "game", "StreamingAssets", "Unknown"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }


    /// <summary>
    /// Probes by connecting: a refused connection surfaces as `SocketException` and means nobody
    /// listens.
    /// </summary>
    private static bool Listening(int port)
    {
        using var c = new TcpClient();
        try
        {
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [Theory]
    [InlineData("game")]
    [InlineData("update")]
    public void ATakenPortIsSaidPlainlyAndTheOtherServerKeepsRunning(string taken)
    {
        // Port 0 lets the system choose, and the listener holds that port until the method ends,
        // so the script cannot bind it.
        using var occupant = new TcpListener(IPAddress.Loopback, 0);
        occupant.Start();
        int busy = ((IPEndPoint)occupant.LocalEndpoint).Port;
        int free = LoopbackPorts.Free();
        int gamePort = taken == "game" ? busy : free, updatePort = taken == "game" ? free : busy;

        string script = Path.Combine(PlayerProcess.RepoRoot, "tools", "run-setup.d", "60-devserver");
        // The step's parent stands for the player: the shell that then becomes "sleep".
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // With `bash -c` the argument after the command becomes `$0`, which passes the path
        // without quoting trouble. `exec` keeps the process id, so the parent the script saw lives
        // on as `sleep`; if the script fails, `sleep` is not started.
        foreach (var a in new[] { "-c", "\"$0\" && exec sleep 120", script }) psi.ArgumentList.Add(a);
        ChildEnvironment.Reset(psi, Path.Combine(dir, "data"), dir);
        psi.Environment["QUARN_DEVSERVER_PORT"] = gamePort.ToString();
        psi.Environment["QUARN_UPDATE_PORT"] = updatePort.ToString();
        psi.Environment["QUARN_GAME"] = Path.Combine(dir, "game");

        var lines = new List<string>();
        using var p = Process.Start(psi)!;
        // Raised on a pool thread, hence the lock shared with `Said`. A null `Data` marks the end
        // of the stream.
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.BeginErrorReadLine();
        string Said() { lock (lines) return string.Join("\n", lines); }
        try
        {
            string what = taken == "game" ? "dev game server" : "dev update server";
            string variable = taken == "game" ? "QUARN_DEVSERVER_PORT" : "QUARN_UPDATE_PORT";
            string other = taken == "game" ? $"run: dev update server on http://127.0.0.1:{free}" : $"run: dev game server on 127.0.0.1:{free}";
            // Both messages are awaited because the two servers may report in either order. On a
            // timeout the loop simply ends, and the assertions below fail with the collected
            // output.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !(Said().Contains(other) && Said().Contains("is taken"))) Thread.Sleep(50);
            string said = Said();
            Assert.Contains($"run: port {busy} is taken (another ./run?), so the {what} is not running; set {variable} to use another port", said);
            Assert.Contains(other, said);
            Assert.DoesNotContain($"on 127.0.0.1:{busy}", said);
            Assert.True(Listening(free), "the other server is not listening");
        }
        finally
        {
            // `Kill` without arguments ends this process only, not its children, so the server is
            // still there to notice the loss itself.
            p.Kill();
            p.WaitForExit();
        }
        // With its player gone the server stops on its own.
        var gone = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < gone && Listening(free)) Thread.Sleep(100);
        // The loop above leaves as soon as the port refuses connections, so the 20 seconds are
        // spent in full only when the server stays up.
        Assert.False(Listening(free), "the dev server outlived the process it watches");
    }
}

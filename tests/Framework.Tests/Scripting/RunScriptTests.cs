using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Framework.Tests.Scripting;

/// <summary>
/// ./run itself, on a copy of the repository's scripts and of the sample game, with the C# build stubbed: the
/// stubs only log that they were asked and put the already built player, builder and dev servers in place. A
/// "dotnet" first on PATH logs every start, so each run shows exactly what it built and started.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public abstract class RunScriptTests : IDisposable
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "run-script-" + Guid.NewGuid().ToString("N"));
    protected readonly string repo;
    protected readonly string log;
    protected readonly int gamePort = LoopbackPorts.Free(), updatePort = LoopbackPorts.Free();

    protected RunScriptTests()
    {
        string real = PlayerProcess.RepoRoot;
        repo = Path.Combine(dir, "repo");
        log = Path.Combine(dir, "starts.log");
        Copy(Path.Combine(real, "run"), Path.Combine(repo, "run"));
        foreach (var step in Directory.GetFiles(Path.Combine(real, "tools", "run-setup.d")))
            Copy(step, Path.Combine(repo, "tools", "run-setup.d", Path.GetFileName(step)));
        CopyTree(Path.Combine(real, "src", "LuaBridge", "Lua"), Path.Combine(repo, "src", "LuaBridge", "Lua"));
        Write("src/Player/Program.cs", "// stands for the C# sources\n");
        foreach (var sub in new[] { "Assets", "Resources" })
            CopyTree(Path.Combine(real, "game", sub), Path.Combine(repo, "game", sub));
        // The builder's own outputs in the sample folder, as a fresh clone has none.
        foreach (var made in new[] { "Assets/ThirdParty/ToLua", "Assets/RawResources/Videos" })
            if (Directory.Exists(Path.Combine(repo, "game", made))) Directory.Delete(Path.Combine(repo, "game", made), true);

        Write("tools/ensure-deps", "#!/bin/sh\nexit 0\n");
        Write("tools/quiet-build", $"""
            #!/bin/sh
            echo "build $*" >>"{log}"
            mkdir -p tools/DevServer/bin/Debug && cp -r "{real}/tools/DevServer/bin/Debug/net10.0" tools/DevServer/bin/Debug/
            """);
        // The published folder: the built builder, and a launcher for the tests' build of the player.
        Write("tools/quiet-publish", $"""
            #!/bin/bash
            echo "publish $*" >>"{log}"
            while [ "$1" != -o ]; do shift; done
            mkdir -p "$2" && cp -r "{real}/tools/AssetBuilder/bin/Debug/net10.0/." "$2/"
            cp "{Path.Combine(dir, "player")}" "$2/player"
            """);
        // The tests' build of the player; or, for the reruns, a stand-in that stays until both servers listen.
        Write("player", $"""
            #!/bin/bash
            if [ -n "$WAIT_FOR_PORTS" ]; then
              : >"$QUARN_RUN_STARTED"
              for port in $WAIT_FOR_PORTS; do
                for _ in $(seq 600); do (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break; sleep 0.1; done
              done
              echo "servers up" >>"{log}"
              sleep 0.5
              exit 0
            fi
            exec dotnet "{real}/src/Player/bin/Debug/net10.0/player.dll" "$@"
            """, root: dir);
        Write("bin/dotnet", $"""
            #!/bin/sh
            echo "dotnet $*" >>"{log}"
            exec /usr/bin/dotnet "$@"
            """, root: dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    protected static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to);
        File.SetUnixFileMode(to, File.GetUnixFileMode(from));
    }

    protected static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    protected void Write(string relative, string text, string? root = null)
    {
        string path = Path.Combine(root ?? repo, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.ReplaceLineEndings("\n") + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    protected sealed record Result(int ExitCode, string Stderr, string[] Starts);

    /// <summary>Runs ./run of the copy; <see cref="Result.Starts"/> are the builds and dotnet starts it made.</summary>
    protected Result Run(params string[] args) => Run(args, waitForPorts: null);

    protected Result Run(string[] args, string? waitForPorts)
    {
        File.WriteAllText(log, string.Empty);
        var psi = new ProcessStartInfo(Path.Combine(repo, "run")) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PATH"] = Path.Combine(dir, "bin") + ":" + Environment.GetEnvironmentVariable("PATH");
        psi.Environment["QUARN_DEVSERVER_PORT"] = gamePort.ToString();
        psi.Environment["QUARN_UPDATE_PORT"] = updatePort.ToString();
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(dir, "cache");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        psi.Environment["TMPDIR"] = dir;
        if (waitForPorts is null) psi.Environment.Remove("WAIT_FOR_PORTS");
        else psi.Environment["WAIT_FOR_PORTS"] = waitForPorts;
        foreach (var v in new[] { "QUARN_DEVSERVER", "QUARN_UPDATE_URL", "QUARN_GAME", "DISPLAY" }) psi.Environment.Remove(v);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "./run did not end");
        return new Result(p.ExitCode, stderr.Result, File.ReadAllLines(log));
    }

    protected static string[] Kinds(Result r) => r.Starts
        .Select(s => s.StartsWith("dotnet ", StringComparison.Ordinal) ? Path.GetFileNameWithoutExtension(s.Split(' ')[1]) : s.Split(' ')[0])
        .Distinct().OrderBy(s => s, StringComparer.Ordinal).ToArray();
}

// Its own folders, its own child players and servers on ports the system picks: it runs beside the others.
[Collection(nameof(RunScriptBuildTests))]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class RunScriptBuildTests : RunScriptTests
{
    [Fact]
    public void EachChangeBuildsOnlyWhatItsInputsNeed()
    {
        string lua = Path.Combine(repo, "game", "Assets", "Scripts", "Lua", "Game", "Stage.lua");
        string extra = Path.Combine(Path.GetDirectoryName(lua)!, "Extra.lua");
        string luaBundles = Path.Combine(repo, "game", "StreamingAssets", "Unknown", "Lua");
        var steps = new (string What, Action Change, string[] Args, string[] Expected)[]
        {
            ("a fresh clone", () => { }, [], ["AssetBuilder", "DevServer", "build", "player", "publish"]),
            // The first build made the sample's video and placed the Lua support library: no change of the game's.
            ("nothing changed after the first build", () => { }, [], ["DevServer", "player"]),
            ("a touched Lua file", () => File.SetLastWriteTimeUtc(lua, DateTime.UtcNow), [], ["AssetBuilder", "DevServer", "player"]),
            ("a touched Lua file in a development run", () => File.SetLastWriteTimeUtc(lua, DateTime.UtcNow.AddSeconds(1)), ["--dev"], ["DevServer", "player"]),
            ("the development run's edit, in a built run", () => { }, [], ["AssetBuilder", "DevServer", "player"]),
            ("a new Lua file", () => File.WriteAllText(extra, "return {}\n"), [], ["AssetBuilder", "DevServer", "player"]),
            ("a deleted Lua file", () => File.Delete(extra), [], ["AssetBuilder", "DevServer", "player"]),
            ("a touched C# source", () => File.SetLastWriteTimeUtc(Path.Combine(repo, "src", "Player", "Program.cs"), DateTime.UtcNow), ["--dev"],
                ["AssetBuilder", "DevServer", "build", "player", "publish"]),
        };
        foreach (var (what, change, args, expected) in steps)
        {
            DateTime before = Directory.Exists(luaBundles) ? Directory.GetLastWriteTimeUtc(luaBundles) : default;
            change();
            var r = Run([.. args, "--headless", "--frames", "1"]);
            Assert.True(r.ExitCode == 0, $"{what}: exit {r.ExitCode}\n{r.Stderr}");
            Assert.True(expected.SequenceEqual(Kinds(r)), $"{what}: started {string.Join(", ", Kinds(r))}, not {string.Join(", ", expected)}\n{string.Join("\n", r.Starts)}");
            if (what == "a touched Lua file") Assert.NotEqual(before, Directory.GetLastWriteTimeUtc(luaBundles));
        }
    }
}

// Its own folders, its own child players and servers on ports the system picks: it runs beside the others.
[Collection(nameof(RunScriptServerTests))]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class RunScriptServerTests : RunScriptTests
{
    [Fact]
    public void ABadFlagStartsNoServer()
    {
        Assert.Equal(0, Run("--headless", "--frames", "1").ExitCode);
        var r = Run("--headless", "--frames", "none");
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("--frames", r.Stderr);
        Assert.DoesNotContain("dev game server", r.Stderr);
        Assert.DoesNotContain("DevServer", string.Join("\n", r.Starts));
    }
    [Fact]
    public void ImmediateRerunsGetTheirServers()
    {
        for (int i = 0; i < 3; i++)
        {
            var r = Run(["--headless"], waitForPorts: $"{gamePort} {updatePort}");
            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.Contains("servers up", r.Starts);
            Assert.Contains($"run: dev game server on 127.0.0.1:{gamePort}", r.Stderr);
            Assert.Contains($"run: dev update server on http://127.0.0.1:{updatePort}", r.Stderr);
            Assert.DoesNotContain("is taken", r.Stderr);
        }
        // The last run's servers are gone with it: the ports take a new listener (closed connections may linger).
        foreach (int port in new[] { gamePort, updatePort })
        {
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            probe.Start();
        }
    }
}

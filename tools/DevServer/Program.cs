/*
 * Starts the game server and, when an update folder is given, the update server, then waits until
 * it is told to quit. DevServerOptions.Parse checks the whole command line before anything
 * listens. Main then tries each server separately, collects one status line for each, writes them
 * to the status file if asked, and blocks on an event. Ctrl+C, process exit or the end of a
 * watched parent process sets that event, after which the servers are disposed. The exit code is 0
 * for help or a normal stop, 1 when no server could start, 2 for bad flags.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace DevServer;

/// <summary>
/// The development servers the sample game talks to, on loopback only. Today: the game server.
/// Each server has its own options object and class; this file only parses flags and runs them.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: DevServer [--host 127.0.0.1|::1] [--port N] [--echo MIN-MAX] [--script FILE] [--split N] [--coalesce]\n" +
        "                 [--drop-after N] [--stall-ms N] [--oversize N] [--parent-pid PID] [--status-file FILE] [--verbose]\n" +
        "                 [--update-root DIR [--http-port N] [--http-404 PATH] [--http-drop-after N] [--http-stall-ms N]\n" +
        "                  [--http-ignore-range]]";

    public static int Main(string[] args)
    {
        DevServerOptions options;
        try
        {
            // Script files are read during parsing too, so an unreadable or malformed one also
            // ends here, with the usage text.
            options = DevServerOptions.Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or IOException or FormatException)
        {
            Console.Error.WriteLine($"DevServer: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        // Each server runs on its own: a taken port stops that one server, never the other.
        var status = new List<string>();
        using var game = new GameServer(options.Game);
        // Attached before Start, so that the first connections are logged as well.
        game.Log += line => Console.Error.WriteLine($"[devserver] {line}");
        bool gameUp = false;
        try
        {
            var endPoint = game.Start();
            gameUp = true;
            Console.WriteLine($"[devserver] game server listening on {endPoint}");
            status.Add($"ok game {endPoint}");
        }
        catch (System.Net.Sockets.SocketException e)
        {
            // Recorded and not rethrown, so the update server still gets its turn.
            status.Add(Refused("game", options.Game.Host, options.Game.Port, e.SocketErrorCode == System.Net.Sockets.SocketError.AddressAlreadyInUse, e.Message));
        }

        using var update = options.Update.Root.Length > 0 ? new UpdateServer(options.Update) : null;
        bool updateUp = false;
        if (update is not null)
        {
            update.Log += line => Console.Error.WriteLine($"[devserver] {line}");
            // Set before Start, so that the very first request already meets the faults.
            options.ApplyUpdateFaults(update.Faults);
            try
            {
                update.Start();
                updateUp = true;
                Console.WriteLine($"[devserver] update server listening on {update.BaseUrl} serving {update.Root}");
                status.Add($"ok update {update.BaseUrl}");
            }
            catch (IOException e)
            {
                // The cause of the failed start sits in the inner exception, in one of two types.
                // Telling a taken port from other errors decides the first word of the status
                // line.
                bool taken = e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException
                    || e.InnerException is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse };
                status.Add(Refused("update", options.Update.Host, options.Update.Port, taken, e.Message));
            }
        }
        // Written once both starts have been tried and before the exit below, so a reader learns
        // the reason even when nothing is running.
        if (options.StatusFile is string statusFile) WriteStatus(statusFile, status);
        if (!gameUp && !updateUp) return 1;

        using var quit = new ManualResetEventSlim();
        // Cancelling the key's default action keeps the process alive, so that Main can leave
        // normally and dispose the servers.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => quit.Set();
        if (options.ParentPid is int parent) _ = WatchParent(parent, quit);
        // Holds the main thread; the servers do their work on other threads.
        quit.Wait();
        Console.Error.WriteLine("[devserver] stopping");
        return 0;
    }

    /// <summary>One status line ("taken game 127.0.0.1:9000 …" or "failed …"), also said plainly on stderr.</summary>
    private static string Refused(string server, IPAddress host, int port, bool taken, string reason)
    {
        Console.Error.WriteLine(taken
            ? $"DevServer: port {port} is taken, so the {server} server is not running ({reason})"
            : $"DevServer: cannot listen on {host}:{port}, so the {server} server is not running ({reason})");
        // IPEndPoint puts brackets around an IPv6 address, giving [::1]:9000, so the port stays
        // distinguishable.
        return $"{(taken ? "taken" : "failed")} {server} {new IPEndPoint(host, port)} {reason}";
    }

    // Written whole in one step, so a reader never sees half of it.
    private static void WriteStatus(string path, List<string> lines)
    {
        // The temporary file lies beside the target, so the move is a rename within one folder.
        string tmp = path + ".tmp";
        File.WriteAllLines(tmp, lines);
        File.Move(tmp, path, overwrite: true);
    }

    // The player that ./run starts has no way to stop us, so we leave when it is gone.
    private static async Task WatchParent(int pid, ManualResetEventSlim quit)
    {
        while (IsRunning(pid)) await Task.Delay(500).ConfigureAwait(false);
        Console.Error.WriteLine($"[devserver] process {pid} ended");
        quit.Set();
    }

    private static bool IsRunning(int pid)
    {
        // On Linux a process has a folder under /proc for as long as its id is in use, so no
        // Process object is needed for each poll.
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{pid}");
        try
        {
            // Throws ArgumentException when no process has this id, which is the answer "not
            // running" and not an error.
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}

/// <summary>
/// Gathers the parsed command line: the option objects of both servers, and the settings of the
/// process itself. The update server's faults are kept here as plain values until that server
/// exists and ApplyUpdateFaults can hand them over.
/// </summary>
public sealed class DevServerOptions
{
    public GameServerOptions Game { get; } = new() { Port = 9000 };
    public UpdateServerOptions Update { get; } = new() { Port = 9001 };
    private readonly List<string> http404 = new();
    /// <summary>
    /// Minus 1 means not given, because --http-drop-after accepts 0 as a real value. The stall
    /// below can use 0 for that, as its flag starts at 1.
    /// </summary>
    private long httpDropAfter = -1;
    private int httpStallMs;
    private bool httpIgnoreRange;
    public int? ParentPid { get; private set; }
    public string? StatusFile { get; private set; }

    public void ApplyUpdateFaults(UpdateFaults faults)
    {
        foreach (var path in http404) faults.SetNotFound(path);
        if (httpDropAfter >= 0) faults.DropAfter(httpDropAfter);
        if (httpStallMs != 0) faults.Stall(httpStallMs);
        faults.IgnoreRange = httpIgnoreRange;
    }
    public bool ShowHelp { get; private set; }

    /// <summary>
    /// Flags are taken from left to right. A repeated flag replaces its earlier value, except
    /// --script and --http-404, which add to a list. Parsing continues after --help, so an unknown
    /// flag behind it is still an error.
    /// </summary>
    public static DevServerOptions Parse(string[] args)
    {
        var o = new DevServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following argument whatever it looks like, so "--status-file --verbose"
            // names a file "--verbose".
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            int Number(int min)
            {
                string text = Next();
                // Text that is not a number and numbers beyond the range of int fail the same way
                // as those below the minimum.
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new ArgumentException($"{a} needs a whole number of at least {min}, not \"{text}\"");
                return n;
            }
            switch (a)
            {
                case "--host":
                {
                    string text = Next();
                    if (!IPAddress.TryParse(text, out var host) || !IPAddress.IsLoopback(host))
                        throw new ArgumentException($"--host must be a loopback address (127.0.0.1 or ::1), not \"{text}\"");
                    o.Game.Host = o.Update.Host = host;
                    break;
                }
                case "--port":
                    // 0 is allowed and lets the system pick a free port; the status line then
                    // shows the one chosen.
                    o.Game.Port = Number(0);
                    if (o.Game.Port > IPEndPoint.MaxPort) throw new ArgumentException("--port must be at most 65535");
                    break;
                case "--echo":
                {
                    string text = Next();
                    // A minus sign would make a third part, so "-5-10" is refused. "7-7" is valid
                    // and echoes a single id.
                    var parts = text.Split('-');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int min)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int max)
                        || min > max)
                        throw new ArgumentException($"--echo needs MIN-MAX, for example 1000-1999, not \"{text}\"");
                    o.Game.EchoMin = min;
                    o.Game.EchoMax = max;
                    break;
                }
                case "--script":
                    // ParseScript yields lazily, and AddRange runs it to the end here. A bad line
                    // therefore throws inside Parse, where Main can report it.
                    o.Game.Script.AddRange(ParseScript(File.ReadAllLines(Next())));
                    break;
                // At least 1, because 0 is how the option says that splitting is off. The same
                // holds for the next flags with this minimum that set a fault.
                case "--split": o.Game.SplitChunk = Number(1); break;
                case "--coalesce": o.Game.Coalesce = true; break;
                case "--drop-after": o.Game.DropAfter = Number(1); break;
                case "--stall-ms": o.Game.StallMs = Number(1); break;
                case "--oversize": o.Game.OversizeLength = Number(1); break;
                case "--parent-pid": o.ParentPid = Number(1); break;
                case "--status-file": o.StatusFile = Next(); break;
                case "--verbose": o.Game.Verbose = o.Update.Verbose = true; break;
                case "--update-root":
                    o.Update.Root = Next();
                    if (!Directory.Exists(o.Update.Root)) throw new ArgumentException($"--update-root: no folder \"{o.Update.Root}\"");
                    break;
                case "--http-port":
                    o.Update.Port = Number(0);
                    if (o.Update.Port > IPEndPoint.MaxPort) throw new ArgumentException("--http-port must be at most 65535");
                    break;
                // Brought to exactly one leading slash, so "a.txt" and "//a.txt" both become
                // "/a.txt".
                case "--http-404": o.http404.Add("/" + Next().TrimStart('/')); break;
                case "--http-drop-after": o.httpDropAfter = Number(0); break;
                case "--http-stall-ms": o.httpStallMs = Number(1); break;
                case "--http-ignore-range": o.httpIgnoreRange = true; break;
                case "-h":
                case "--help": o.ShowHelp = true; break;
                default: throw new ArgumentException($"unknown flag {a}");
            }
        }
        return o;
    }

    /// <summary>Lines "DELAY_MS MSG_ID CONTENT"; blank lines and lines starting with "#" are skipped.</summary>
    public static IEnumerable<ScriptedMessage> ParseScript(IEnumerable<string> lines)
    {
        int lineNo = 0;
        foreach (var raw in lines)
        {
            // Counted before blank lines and comments are skipped, so the number in an error
            // matches the script file.
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // Splits into three parts at most, so the content keeps its inner spaces: "500 1001
            // hello big world" gives 500, 1001 and "hello big world". Tabs do not separate.
            var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            // The delay may carry no sign, while the message id may be negative. The content may
            // be missing, which sends an empty payload.
            if (parts.Length < 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int delay)
                || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int msgId))
                throw new FormatException($"script line {lineNo}: expected \"DELAY_MS MSG_ID CONTENT\", got \"{raw}\"");
            yield return new ScriptedMessage(delay, msgId, parts.Length > 2 ? parts[2] : string.Empty);
        }
    }
}

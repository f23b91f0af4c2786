using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Core;
using Core.Net;
using DevServer;
using Engine;

namespace Framework.Tests.Net;

/// <summary>
/// An engine world for connection tests: the main-thread queue hooked, unscaled time driven by the frames
/// (one frame may advance it by any amount), a fake script side installed, the registry disposed at the end.
/// </summary>
internal sealed class NetWorld : IDisposable
{
    public readonly TestWorld World = new();
    public readonly FakeScript Script = new();
    private readonly List<IDisposable> owned = new();

    public NetWorld()
    {
        Time.maximumDeltaTime = 1000f;
        MainThreadCaller.SetupTicker();
        RemoteScriptCalls.Script = Script;
        World.Frame(0f);
    }

    public void Frame(float dt = 0f) => World.Frame(dt);

    /// <summary>Runs frames of no game time until the condition holds, for at most <paramref name="timeoutMs"/> of real time.</summary>
    public void PumpUntil(Func<bool> condition, int timeoutMs = 5000, [CallerArgumentExpression(nameof(condition))] string waitedFor = "")
        => FrameWait.Until(() => Frame(0f), condition, TimeSpan.FromMilliseconds(timeoutMs), TimeSpan.FromMilliseconds(1), waitedFor);

    /// <summary>Runs frames of no game time for a while (to show that nothing more arrives).</summary>
    public void PumpFor(int ms)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < ms)
        {
            Frame(0f);
            Thread.Sleep(1);
        }
    }

    public GameServer StartServer(Action<GameServerOptions>? configure = null)
    {
        var options = new GameServerOptions { Port = 0 };
        configure?.Invoke(options);
        var server = new GameServer(options);
        server.Start();
        owned.Add(server);
        return server;
    }

    public T Own<T>(T d) where T : IDisposable
    {
        owned.Add(d);
        return d;
    }

    public void Dispose()
    {
        if (RemoteManager.HasInstance) RemoteManager.Instance.Dispose();
        foreach (var d in owned) d.Dispose();
        RemoteScriptCalls.Script = null;
        World.Dispose();
    }
}

/// <summary>The scripts' side: records lookups and calls as "name(arg,arg)" with the unscaled time of each call.</summary>
internal sealed class FakeScript : INetChannelScript
{
    public static readonly string[] All =
    {
        "onConnectSuccess", "onConnectFail", "onDisconnect", "onReceive", "onReconnect", "onError",
    };

    public readonly List<string> Lookups = new();
    public readonly List<string> Calls = new();
    public readonly List<float> CallTimes = new();
    public readonly HashSet<string> Defined = new(All.Select(n => "NetChannel." + n));
    public Action<string, object?[]>? OnCall;
    public int OffMainThread;
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    public INetChannelFunction? GetFunction(string fullName)
    {
        Lookups.Add(fullName);
        return Defined.Contains(fullName) ? new Function(this, fullName["NetChannel.".Length..]) : null;
    }

    public string[] CallsOf(string name) => Calls.Where(c => c.StartsWith(name + "(", StringComparison.Ordinal)).ToArray();

    public string[] CallsExcept(params string[] names)
        => Calls.Where(c => !names.Any(n => c.StartsWith(n + "(", StringComparison.Ordinal))).ToArray();

    private sealed class Function : INetChannelFunction
    {
        private readonly FakeScript owner;
        private readonly string name;

        public Function(FakeScript owner, string name)
        {
            this.owner = owner;
            this.name = name;
        }

        public void Call(params object?[] args)
        {
            if (Environment.CurrentManagedThreadId != owner.mainThread) owner.OffMainThread++;
            owner.Calls.Add($"{name}({string.Join(",", args.Select(a => a?.ToString() ?? "nil"))})");
            owner.CallTimes.Add(Time.unscaledTime);
            owner.OnCall?.Invoke(name, args);
        }
    }
}

/// <summary>Collects decoded frames in order.</summary>
internal sealed class CollectingDispatcher : IProtocolDispatcher
{
    public readonly List<LengthProtocol> Frames = new();

    public void Push(LengthProtocol protocol)
    {
        lock (Frames) Frames.Add(protocol);
    }

    public void Update(float deltaTime) { }
}

internal static class Loopback
{
    /// <summary>A loopback port on which nothing listens (bound once, then released).</summary>
    public static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// A listener that never accepts, with its backlog filled, so that a further connect neither
    /// succeeds nor fails: it waits until the client gives up.
    /// </summary>
    public sealed class FullBacklog : IDisposable
    {
        private readonly Socket listener;
        private readonly List<Socket> fillers = new();

        public FullBacklog()
        {
            listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(1);
            Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
            for (int i = 0; i < 16; i++)
            {
                var c = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(c);
                var pending = c.ConnectAsync(IPAddress.Loopback, Port);
                try
                {
                    if (!pending.Wait(300))
                    {
                        Full = true;
                        return;
                    }
                }
                catch (AggregateException)
                {
                    // This kernel refuses rather than drops connects to a full queue: no hang to be had.
                    return;
                }
            }
        }

        public int Port { get; }

        /// <summary>True when a connect was seen to hang.</summary>
        public bool Full { get; }

        public void Dispose()
        {
            foreach (var f in fillers) f.Dispose();
            listener.Dispose();
        }
    }
}

/*
 * Compares one echoed message sent through Remote with the same exchange over a plain TCP socket,
 * both against a GameServer started in this process. Setup configures the engine, starts the
 * server, connects Remote by running engine frames, then opens the raw socket. Counter takes the
 * place of the script layer and records connection and echoes, and ThroughRemote runs frames until
 * its count changes. Cleanup closes the clients and the loop before the server.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Core;
using Core.Net;
using DevServer;
using Engine;

namespace Net.Bench;

/// <summary>
/// Loopback round trips to the development game server: a message through <see cref="Remote"/> (packer,
/// coder, socket, dispatcher, handler, one frame per delivery) against the same frame over a bare
/// blocking socket.
/// </summary>
public class RoundTripBench
{
    private const int EchoId = 1001;
    private const string Message = "{\"cmd\":\"ping\",\"seq\":1}";

    private string dir = null!;
    private GameServer server = null!;
    private EngineLoop loop = null!;
    private Remote remote = null!;
    private readonly Counter counter = new();
    private Socket raw = null!;
    private byte[] rawFrame = null!;
    private readonly byte[] rawReply = new byte[256];

    private sealed class Counter : INetChannelScript, INetChannelFunction
    {
        /// <summary>
        /// A running total over the whole benchmark, so a caller compares it with a value read
        /// before sending.
        /// </summary>
        public int Echoes;
        public bool Connected;

        // One instance serves every name; calls are told apart by their arguments.
        public INetChannelFunction? GetFunction(string fullName) => this;

        public void Call(params object?[] args)
        {
            // A three-argument call whose second argument is the int 1001 is an echo; a single
            // argument is taken as the connection notice. Other shapes are ignored.
            if (args.Length == 3 && args[1] is int id && id == EchoId) Echoes++;
            else if (args.Length == 1) Connected = true;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "net-bench-" + Guid.NewGuid().ToString("N"));
        Application.Configure(new ApplicationSettings
        {
            productName = "NetBench",
            dataPath = Path.Combine(dir, "data"),
            persistentDataPath = Path.Combine(dir, "persistent"),
            temporaryCachePath = Path.Combine(dir, "cache"),
        });
        Engine.Debug.writeToStderr = false;
        loop = new EngineLoop(new SystemClock());
        MainThreadCaller.SetupTicker();
        // Installed before Connect, so the connection notice that the wait loop below depends on
        // reaches this counter.
        RemoteScriptCalls.Script = counter;

        // Port 0 lets the system choose a free port, so server.Port is read after Start.
        server = new GameServer(new GameServerOptions { Port = 0 });
        server.Start();

        remote = RemoteManager.Instance.Register("bench");
        remote.Connect("127.0.0.1", server.Port);
        var until = DateTime.UtcNow.AddSeconds(10);
        // The notice arrives through engine frames, so the wait has to run them; sleeping here
        // would not make progress. After ten seconds it gives up.
        while (!counter.Connected)
        {
            if (DateTime.UtcNow > until) throw new InvalidOperationException("no connection to the dev server");
            loop.RunFrame();
        }

        raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        raw.Connect(IPAddress.Loopback, server.Port);
        rawFrame = Frames.Encode(EchoId, Message);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        raw.Dispose();
        RemoteManager.Instance.Dispose();
        loop.Shutdown();
        server.Dispose();
        RemoteScriptCalls.Script = null;
        // A directory that was not created raises DirectoryNotFoundException, which is an
        // IOException, so it is ignored too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "bare blocking socket round trip")]
    public int RawSocket()
    {
        raw.Send(rawFrame);
        // TCP may deliver the reply in pieces, so receiving goes on until as many bytes as were
        // sent have come back.
        int got = 0;
        while (got < rawFrame.Length) got += raw.Receive(rawReply, got, rawFrame.Length - got, SocketFlags.None);
        return got;
    }

    [Benchmark(Description = "Remote round trip (frames run until the echo is delivered; no goal: reported)")]
    public int ThroughRemote()
    {
        // Read before sending, so an echo delivered in the first frame still ends the loop.
        int before = counter.Echoes;
        remote.SendMessage(EchoId, Message);
        while (counter.Echoes == before) loop.RunFrame();
        return counter.Echoes;
    }
}

/*
 * Exercises TcpConnection over real loopback sockets and checks which events it raises, and in
 * what order. The constructor hooks its callbacks so that connects, errors and disconnects become
 * strings in one queue, while received data only updates a byte total and the largest chunk seen.
 * Tests start a peer, call Connect, then pump the NetWorld until the queue or the counters reach
 * the expected state. Exact comparisons of the whole queue also catch events that should not have
 * been raised.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Core.Net;

namespace Framework.Tests.Net;

public class TcpConnectionTests : IDisposable
{
    private readonly NetWorld net = new();
    private readonly TcpConnection connection = new();
    /// <summary>
    /// Callbacks may run on another thread than the test, hence the concurrent queue here and the
    /// interlocked access to the byte count.
    /// </summary>
    private readonly ConcurrentQueue<string> events = new();
    private long receivedBytes;
    private int largestChunk;

    public TcpConnectionTests()
    {
        connection.OnConnectEvent = code => events.Enqueue($"connect {code}");
        connection.OnErrorEvent = text => events.Enqueue($"error {text}");
        connection.OnDisconnectEvent = () => events.Enqueue("disconnect");
        connection.OnReceivedEvent = (_, offset, n) =>
        {
            // A failure here throws inside the receive callback, which the connection reports as
            // an error event followed by a disconnect.
            Assert.Equal(0, offset);
            Interlocked.Add(ref receivedBytes, n);
            int seen;
            // Raises the maximum without a lock: if another thread changed largestChunk after it
            // was read, the exchange fails and the loop compares again with the newer value.
            while (n > (seen = largestChunk) && Interlocked.CompareExchange(ref largestChunk, n, seen) != seen) { }
        };
    }

    public void Dispose()
    {
        connection.Disconnect();
        net.Dispose();
    }

    private string[] Events => events.ToArray();

    /// <summary>
    /// Looks at the whole history, so an event that was already raised ends the wait at once. To
    /// wait for a second "connect 0", count the entries instead.
    /// </summary>
    private void WaitFor(string e, int timeoutMs = 5000) => net.PumpUntil(() => events.Contains(e), timeoutMs, $"the event {e}");

    private (Socket Listener, int Port) Listen(IPAddress? address = null)
    {
        address ??= IPAddress.Loopback;
        var l = net.Own(new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp));
        l.Bind(new IPEndPoint(address, 0));
        l.Listen(8);
        return (l, ((IPEndPoint)l.LocalEndPoint!).Port);
    }

    [Fact]
    public void ConnectsSendsFramesInOrderAndIgnoresConnectWhileConnected()
    {
        var server = net.StartServer();
        connection.Connect("127.0.0.1", server.Port);
        // Repeated while the first attempt may still be pending, and again below once connected;
        // the server must still have accepted only one connection.
        connection.Connect("127.0.0.1", server.Port);
        WaitFor("connect 0");
        Assert.True(connection.IsConnected());
        connection.Connect("127.0.0.1", server.Port);
        var coder = new LengthProtocolCoder(new CollectingDispatcher());
        for (int i = 0; i < 200; i++) Assert.True(connection.Send(coder.Encode(1000, new byte[100])));
        // Each frame is 8 bytes of header plus 100 of body, so the echo of 200 frames comes to
        // 21,600 bytes.
        net.PumpUntil(() => Interlocked.Read(ref receivedBytes) == 200 * 108);
        Assert.Equal(1, server.Accepted);
        Assert.Equal(new[] { "connect 0" }, Events);
        Assert.False(connection.Send(Array.Empty<byte>()));
        Assert.False(connection.Send(null));
    }

    [Fact]
    public void RefusedConnectReportsTheWindowsSocketsCode()
    {
        connection.Connect("127.0.0.1", Loopback.FreePort());
        // 10061 is the Windows Sockets code for a refused connection, expected whatever platform
        // the test runs on.
        WaitFor("connect 10061");
        Assert.False(connection.IsConnected());
        Assert.Equal(new[] { "connect 10061" }, Events);
    }

    [Theory]
    [InlineData(70000, 10022)]
    [InlineData(-1, 10022)]
    public void AnAttemptThatCannotStartEndsInAnErrorAndAConnectResult(int port, int code)
    {
        connection.Connect("127.0.0.1", port);
        // Read without pumping: both events must have been raised before Connect returned. Ports
        // outside 0 to 65535 are rejected before any network traffic, and 10022 means invalid
        // argument.
        var e = Events;
        Assert.Equal(2, e.Length);
        Assert.StartsWith("error System.ArgumentOutOfRangeException", e[0]);
        Assert.Equal($"connect {code}", e[1]);
        Assert.Equal(Connection.SocketState.None, connection.State);
    }

    [Fact]
    public void AHostThatCannotBeResolvedEndsInAConnectResultAndALogLine()
    {
        using var log = new LogCapture();
        // Longer than any host name may be: refused by the resolver without asking the network.
        string host = new string('a', 300);
        connection.Connect(host, 9000);
        Assert.Equal(new[] { "connect 10022" }, Events);
        Assert.StartsWith($"TryParseHost error,host:{host},errorMsg:", Assert.Single(log.Entries).Message);
        Assert.False(connection.HasSocket);
    }

    [Fact]
    public void IPv6LoopbackLiteralIsUsedWithoutResolving()
    {
        if (!Socket.OSSupportsIPv6) return;
        (Socket, int) listen;
        // A system may support IPv6 and still have no loopback address for it; the test then ends
        // without checking anything.
        try { listen = Listen(IPAddress.IPv6Loopback); }
        catch (SocketException) { return; }
        connection.Connect("::1", listen.Item2);
        WaitFor("connect 0");
    }

    [Fact]
    public void PeerThatClosesAtOnceGivesConnectThenSuccessErrorThenDisconnect()
    {
        var (listener, port) = Listen();
        // Accept blocks until the client arrives, so it runs on a task while the test goes on to
        // connect.
        _ = Task.Run(() => listener.Accept().Close());
        connection.Connect("127.0.0.1", port);
        WaitFor("disconnect");
        // An orderly close completes the receive with zero bytes and no socket error, which is why
        // the error text reads Success.
        Assert.Equal(new[] { "connect 0", "error Success", "disconnect" }, Events);
        connection.Disconnect();
        net.PumpFor(50);
        Assert.Equal(3, Events.Length);
    }

    [Fact]
    public void LargeFrameArrivesInReceivesOfAtMost2048Bytes()
    {
        var server = net.StartServer();
        connection.Connect("127.0.0.1", server.Port);
        WaitFor("connect 0");
        // The client can see its connect succeed before the server has registered the connection,
        // and a push made in between would not reach it.
        net.PumpUntil(() => server.ActiveConnections == 1);
        server.Push(7, new string('x', 4992));
        net.PumpUntil(() => Interlocked.Read(ref receivedBytes) == 5000);
        // The frame is 8 + 4992 = 5000 bytes, so it takes at least three receives, and at least
        // one must fill the 2048 limit.
        Assert.Equal(2048, largestChunk);
    }

    [Fact]
    public void ManyReceivesThatCompleteAtOnceAreHandledWithoutDeepening()
    {
        // The first delivery stalls while the server fills the socket buffers, so the thousands of
        // receives after it complete at once, one after another.
        var server = net.StartServer();
        var first = new ManualResetEventSlim();
        var inner = connection.OnReceivedEvent!;
        int deliveries = 0, deepest = 0;
        connection.OnReceivedEvent = (b, o, n) =>
        {
            if (!first.IsSet)
            {
                first.Set();
                Thread.Sleep(500);
            }
            // Capturing a stack trace is slow, so only one delivery in 16 is measured. If receives
            // nested, the depth would keep growing and a sample would still catch it.
            if (++deliveries % 16 == 0) deepest = Math.Max(deepest, new System.Diagnostics.StackTrace().FrameCount);
            inner(b, o, n);
        };
        connection.Connect("127.0.0.1", server.Port);
        WaitFor("connect 0");
        net.PumpUntil(() => server.ActiveConnections == 1);
        // With the 8-byte header each block is exactly 1 MiB. The 48 blocks take at least 24,576
        // receives of 2048 bytes, far more than the 200 stack frames allowed below.
        var block = new string('y', 1024 * 1024 - 8);
        const int blocks = 48;
        for (int i = 0; i < blocks; i++) server.Push(1, block);
        net.PumpUntil(() => Interlocked.Read(ref receivedBytes) == blocks * 1024L * 1024, 20000);
        Assert.Equal(new[] { "connect 0" }, Events);
        Assert.True(deepest < 200, $"stack {deepest} frames deep");
    }

    [Fact]
    public void ActiveDisconnectRaisesNoDisconnectAndThePendingReceiveOnlyItsError()
    {
        var server = net.StartServer();
        connection.Connect("127.0.0.1", server.Port);
        WaitFor("connect 0");
        connection.Disconnect();
        Assert.Equal(Connection.SocketState.Disconnect, connection.State);
        net.PumpUntil(() => Events.Length >= 2);
        // Keeps pumping after both events are in, so that a late "disconnect" would show up in the
        // comparison.
        net.PumpFor(50);
        Assert.Equal(new[] { "connect 0", "error OperationAborted" }, Events);
        connection.Disconnect();

        // A new attempt gets a fresh socket.
        connection.Connect("127.0.0.1", server.Port);
        net.PumpUntil(() => Events.Count(e => e == "connect 0") == 2);
        net.PumpUntil(() => server.Accepted == 2);
    }

    [Fact]
    public void LateAbortOfAnOldSocketNeitherClosesTheNewOneNorReportsTwice()
    {
        var server = net.StartServer();
        // Each round abandons a socket whose pending receive may be aborted only after the next
        // Connect has begun. Such a late completion must not touch the newer socket.
        for (int round = 0; round < 20; round++)
        {
            connection.Connect("127.0.0.1", server.Port);
            net.PumpUntil(() => connection.IsConnected());
            connection.Disconnect();
        }
        connection.Connect("127.0.0.1", server.Port);
        net.PumpUntil(() => connection.IsConnected());
        net.PumpFor(200);
        Assert.True(connection.IsConnected());
        // Twenty rounds and the final connect give 21 successes.
        Assert.Equal(21, Events.Count(e => e == "connect 0"));
        Assert.DoesNotContain("disconnect", Events);
        Assert.True(connection.Send(new byte[] { 0, 0, 0, 4, 0, 0, 3, 0xE9 }));
    }

    [Fact]
    public void OwnTimeOutAfterEightSecondsOfUnscaledTimeReportsOnce()
    {
        // With the listener's backlog full the handshake does not complete, so the attempt stays
        // pending until the connection's own limit ends it.
        using var backlog = new Loopback.FullBacklog();
        Assert.True(backlog.Full, "could not fill the listen backlog");
        connection.Connect("127.0.0.1", backlog.Port);
        // Stops scaled time, and Update is passed 0 as well, so only unscaled time can bring about
        // the time-out: nothing at 7.9 seconds, code 10060 at 8.0.
        Engine.Time.timeScale = 0f;
        net.Frame(7.9f);
        connection.Update(0f);
        Assert.Empty(Events);
        net.Frame(0.1f);
        connection.Update(0f);
        Assert.Equal(new[] { "connect 10060" }, Events);
        Assert.Equal(Connection.SocketState.None, connection.State);
        Assert.False(connection.HasSocket);
        connection.Update(0f);
        net.PumpFor(100);
        Assert.Single(Events);
    }

    [Fact]
    public void FailedSendIsReportedAndEndsTheConnection()
    {
        // A peer that never reads nor closes: a server answering our shutdown with its own close could
        // end the connection before the send is tried.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        connection.Connect("127.0.0.1", ((System.Net.IPEndPoint)listener.LocalEndpoint).Port);
        using var peer = listener.AcceptSocket();
        WaitFor("connect 0");
        connection.BreakSendSide();
        // Send still returns true here; the failure arrives later through the events.
        Assert.True(connection.Send(new byte[] { 0, 0, 0, 4, 0, 0, 3, 0xE9 }));
        WaitFor("disconnect");
        var e = Events;
        Assert.Equal("connect 0", e[0]);
        Assert.StartsWith("error ", e[1]);
        // Checked from the end because more than one error may come between the connect and the
        // disconnect.
        Assert.Equal("disconnect", e[^1]);
        Assert.False(connection.IsConnected());
    }

    [Fact]
    public void FailureWhileDeliveringIsAnErrorAndAPassiveDisconnect()
    {
        var server = net.StartServer();
        // Replaces the counting handler, so receivedBytes stays 0 in this test. The exception must
        // come out as an error event carrying its message, not escape the receive.
        connection.OnReceivedEvent = (_, _, _) => throw new InvalidDataException("Decode length error:1");
        connection.Connect("127.0.0.1", server.Port);
        WaitFor("connect 0");
        net.PumpUntil(() => server.ActiveConnections == 1);
        server.Push(1, "x");
        WaitFor("disconnect");
        Assert.Equal(new[] { "connect 0", "error Decode length error:1", "disconnect" }, Events);
    }
}

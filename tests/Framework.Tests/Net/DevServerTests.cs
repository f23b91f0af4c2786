/*
 * Drives the dev server over real loopback sockets, with servers started through the `NetWorld`
 * that each test owns and disposes. `RawClient` writes frames or loose bytes and decodes the
 * replies itself, so tests can see how the stream was cut as well as what it carried. Message 9000
 * carries JSON commands that change the server's behaviour. The option tests need no connection,
 * and the soak test uses the framework's own remote in place of the raw client.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Core.Net;
using DevServer;

namespace Framework.Tests.Net;

public class DevServerTests : IDisposable
{
    private readonly NetWorld net = new();

    public void Dispose() => net.Dispose();

    /// <summary>A raw client: writes frames, reads back frames with its own coder.</summary>
    private sealed class RawClient : IDisposable
    {
        private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly CollectingDispatcher frames = new();
        private readonly LengthProtocolCoder coder;
        /// <summary>
        /// Holds the size of each receive in order. It is the only trace of how the stream was cut,
        /// since decoding joins the pieces again.
        /// </summary>
        public readonly List<int> ReadSizes = new();

        public RawClient(int port)
        {
            coder = new LengthProtocolCoder(frames);
            socket.Connect(IPAddress.Loopback, port);
            // Makes a missing reply fail with a `SocketException` after five seconds, where a
            // blocking receive would hang the run.
            socket.ReceiveTimeout = 5000;
        }

        public void Send(int msgId, string content) => socket.Send(Frames.Encode(msgId, content));

        public void SendRaw(byte[] bytes) => socket.Send(bytes);

        public bool Closed { get; private set; }

        /// <summary>
        /// `count` is the total since the connection was opened, not the number of new frames, and
        /// the returned list starts at the first frame too. After `Read(1)`, five further replies
        /// are awaited with `Read(6)`. It returns early, with fewer frames, when the server closes.
        /// </summary>
        public List<(int, string)> Read(int count)
        {
            var buffer = new byte[65536];
            while (frames.Frames.Count < count)
            {
                int n = socket.Receive(buffer);
                // Zero bytes from a blocking receive means that the peer has closed its side.
                if (n == 0)
                {
                    Closed = true;
                    break;
                }
                ReadSizes.Add(n);
                coder.Decode(buffer, 0, n);
            }
            return frames.Frames.Select(f => (f.GetMsgId(), Encoding.UTF8.GetString(f.GetBuffs()))).ToList();
        }

        /// <summary>
        /// Takes bytes from the socket past the coder, so nothing read here shows up in `Read`. If
        /// the server closes early, the rest of the array stays zero.
        /// </summary>
        public byte[] ReadRaw(int count)
        {
            var result = new byte[count];
            for (int at = 0; at < count;)
            {
                int n = socket.Receive(result, at, count - at, SocketFlags.None);
                if (n == 0) break;
                at += n;
            }
            return result;
        }

        public void Dispose() => socket.Dispose();
    }

    [Fact]
    public void EchoesItsRangeAnswersHeartbeatsAndIgnoresTheRest()
    {
        // Both bounds are inclusive. The ids just outside, 999 and 1002, are sent before the last
        // echoed message, so a wrong echo would appear in the list ahead of "b".
        var server = net.StartServer(o => { o.EchoMin = 1000; o.EchoMax = 1001; });
        using var c = new RawClient(server.Port);
        c.Send(999, "not echoed");
        c.Send(1000, "a");
        c.Send(500, "{\"time\":0}");
        c.Send(1002, "not echoed");
        c.Send(1001, "b");
        Assert.Equal(new[] { (1000, "a"), (500, "{\"time\":0}"), (1001, "b") }, c.Read(3));
    }

    [Fact]
    public void SplitAndCoalesceControlsShapeTheStream()
    {
        var server = net.StartServer();
        using var c = new RawClient(server.Port);
        c.Send(9000, "{\"cmd\":\"split\",\"chunk\":1}");
        c.Send(1000, "split me");
        Assert.Equal(new[] { (1000, "split me") }, c.Read(1));
        // The reply has 16 bytes, 8 of head and 8 of text, sent one at a time. TCP may merge some
        // on the way, so the test asks for more than 4 reads and not for exactly 16.
        Assert.True(c.ReadSizes.Count > 4, $"{c.ReadSizes.Count} reads");

        // Splitting has to be switched off first, or the coalesced frames would be cut up again.
        c.Send(9000, "{\"cmd\":\"split\",\"chunk\":0}");
        c.Send(9000, "{\"cmd\":\"coalesce\",\"count\":5,\"msgId\":1005,\"content\":\"x\"}");
        c.ReadSizes.Clear();
        // Six is the echo from before plus the five coalesced frames. Only those five are counted
        // in `ReadSizes`, which was cleared just before, so a single entry means they came
        // together.
        Assert.Equal(6, c.Read(6).Count);
        Assert.Single(c.ReadSizes);
    }

    [Fact]
    public void OversizeDropPushAndScriptControlsWork()
    {
        var server = net.StartServer(o => o.Script.Add(new ScriptedMessage(10, 1800, "scripted")));
        using var c = new RawClient(server.Port);
        Assert.Equal(new[] { (1800, "scripted") }, c.Read(1));
        c.Send(9000, "{\"cmd\":\"push\",\"msgId\":1801,\"content\":{\"k\":1},\"count\":2}");
        // The scripted message is frame 0 and the two pushes are frames 1 and 2, so index 2 is the
        // second push. Content given as a JSON object arrives as its text.
        Assert.Equal((1801, "{\"k\":1}"), c.Read(3)[2]);
        c.Send(9000, "{\"cmd\":\"oversize\",\"length\":123456789}");
        // 123456789 is 075BCD15 in hex, followed by eight zero bytes. The bytes are read raw
        // because the announced body is not there to complete a frame.
        Assert.Equal("075BCD150000000100000000", Convert.ToHexString(c.ReadRaw(12)));
        c.Send(9000, "{\"cmd\":\"drop\"}");
        // Asks for more frames than will come, so the loop can end normally only when the server
        // closes.
        c.Read(100);
        Assert.True(c.Closed);
    }

    [Fact]
    public void ABadLengthFromAClientDropsThatClientOnly()
    {
        var server = net.StartServer();
        using var bad = new RawClient(server.Port);
        using var good = new RawClient(server.Port);
        bad.Send(1000, "fine");
        Assert.Single(bad.Read(1));
        // The length field counts the four bytes of the message id, so 1 is too small to be a
        // frame.
        bad.SendRaw(new byte[] { 0, 0, 0, 1, 0, 0, 0, 0 });
        bad.Read(2);
        Assert.True(bad.Closed);
        good.Send(1000, "still here");
        Assert.Equal(new[] { (1000, "still here") }, good.Read(1));
    }

    [Theory]
    [InlineData(new[] { "--host", "10.0.0.1" }, "loopback")]
    [InlineData(new[] { "--host", "0.0.0.0" }, "loopback")]
    [InlineData(new[] { "--port", "70000" }, "65535")]
    [InlineData(new[] { "--echo", "9-1" }, "MIN-MAX")]
    [InlineData(new[] { "--bogus" }, "unknown flag")]
    public void FlagsAreCheckedAndOnlyLoopbackIsAccepted(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => DevServerOptions.Parse(args));
        Assert.Contains(message, e.Message);
        // The server's constructor checks the host as well, so options built in code are held to
        // the same rule as the flags.
        Assert.Throws<ArgumentException>(() => new GameServer(new GameServerOptions { Host = IPAddress.Any }));
    }

    [Fact]
    public void FlagsAndScriptLinesParse()
    {
        var o = DevServerOptions.Parse(new[] { "--host", "::1", "--port", "0", "--echo", "1-5", "--split", "3", "--drop-after", "2", "--parent-pid", "42" });
        Assert.Equal(IPAddress.IPv6Loopback, o.Game.Host);
        Assert.Equal((0, 1, 5, 3, 2, 42), (o.Game.Port, o.Game.EchoMin, o.Game.EchoMax, o.Game.SplitChunk, o.Game.DropAfter, o.ParentPid));
        // Comments and blank lines yield nothing. Content is the rest of the line with its inner
        // spaces, or an empty string when there is none, as in "0 -5".
        var lines = DevServerOptions.ParseScript(new[] { "# comment", "", "100 1001 {\"a\": 1}", "0 -5" }).ToArray();
        Assert.Equal(new[] { new ScriptedMessage(100, 1001, "{\"a\": 1}"), new ScriptedMessage(0, -5, "") }, lines);
        // `ToArray` forces the enumeration, so the error also surfaces if the lines are parsed
        // lazily.
        Assert.Throws<FormatException>(() => DevServerOptions.ParseScript(new[] { "soon 1001 x" }).ToArray());
    }

    [Fact]
    public void SoakOfOneHundredThousandMessagesLosesAndReordersNothing()
    {
        const int total = 100_000;
        // Caps the messages sent but not yet echoed, so queues stay bounded while the connection
        // is kept busy.
        const int window = 4000;
        var server = net.StartServer();
        var remote = Core.Net.RemoteManager.Instance.Register("soak");
        remote.Connect("127.0.0.1", server.Port);
        net.PumpUntil(() => remote.State == RemoteState.Connected);
        var received = new List<string>(total);
        net.Script.OnCall = (name, args) =>
        {
            if (name == "onReceive") received.Add((string)args[2]!);
        };
        int sent = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (received.Count < total)
        {
            while (sent < total && sent - received.Count < window)
            {
                // The ids cycle through 1000 to 1999, while `seq` in the text is unique and
                // carries the order that is checked at the end.
                remote.SendMessage(1000 + sent % 1000, "{\"seq\":" + sent + "}");
                sent++;
            }
            // Replies reach `received` while frames are pumped, so without this call the window
            // would never open again.
            net.Frame(0f);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"{received.Count} of {total} after a minute");
        }
        for (int i = 0; i < total; i++)
        {
            if (received[i] != "{\"seq\":" + i + "}") Assert.Fail($"message {i} arrived as {received[i]}");
        }
        // An exact match: a message that was sent twice, or any extra one counted by the server,
        // would fail here even if the echoes looked right.
        Assert.Equal(total, server.MessagesReceived);
        Assert.Equal(RemoteState.Connected, remote.State);
    }
}

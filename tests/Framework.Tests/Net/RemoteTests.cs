/*
 * Runs remotes from the registry against a local GameServer over real sockets and checks the
 * script calls, log lines and states that follow. Socket results arrive in real time, so tests
 * pump frames of no game time until a condition holds; timeouts, retries and heartbeats follow
 * unscaled time, which tests advance with Frame(seconds). The usual path is Connected, then
 * SendMessage, then WaitForCall for the reply the server sends back. Script.Calls keeps growing
 * during a test, so tests clear it where earlier calls would get in the way.
 */
using Core;
using Core.Net;
using DevServer;
using Engine;

namespace Framework.Tests.Net;

public class RemoteTests : IDisposable
{
    private readonly NetWorld net = new();

    public RemoteTests()
    {
        TestLog.ToEngineLog();
    }

    public void Dispose() => net.Dispose();

    private FakeScript Script => net.Script;

    private static RemoteManager Manager => RemoteManager.Instance;

    /// <summary>
    /// Waits for both ends, because the client can be connected before the server has counted the
    /// connection. The second wait asks for at least one connection, so it holds at once when
    /// another remote is already connected.
    /// </summary>
    private Remote Connected(GameServer server, string name = "main")
    {
        var remote = Manager.Register(name);
        remote.Connect("127.0.0.1", server.Port);
        net.PumpUntil(() => remote.State == RemoteState.Connected);
        net.PumpUntil(() => server.ActiveConnections >= 1);
        return remote;
    }

    /// <summary>
    /// Matches the exact text of a call anywhere in the list, so an earlier identical call
    /// satisfies it at once. Clear Script.Calls first when a repeat is meant.
    /// </summary>
    private void WaitForCall(string call, int timeoutMs = 5000) => net.PumpUntil(() => Script.Calls.Contains(call), timeoutMs, $"the call {call}");

    [Fact]
    public void RegistryKeepsOneRemotePerNameAndUnregisterBuildsAFreshOneNextTime()
    {
        var a = Manager.Register("main");
        Assert.Same(a, Manager.Register("main"));
        Assert.Same(a, Manager.Get("main"));
        Assert.Null(Manager.Get("other"));
        // Unregistering an unknown name must do nothing.
        Manager.Unregister("other");

        var server = net.StartServer();
        a.Connect("127.0.0.1", server.Port);
        net.PumpUntil(() => server.ActiveConnections == 1);
        Manager.Unregister("main");
        // Unregister also closes the socket, which is seen here from the server's side.
        net.PumpUntil(() => server.ActiveConnections == 0);
        Assert.Null(Manager.Get("main"));
        var b = Manager.Register("main");
        Assert.NotSame(a, b);
        Assert.Equal(RemoteState.None, b.State);
    }

    [Fact]
    public void ADisposedRemoteIsReplacedByRegisterAndItsOperationsWarnAndDoNothing()
    {
        var a = Manager.Register("main");
        a.Dispose();
        using var log = new LogCapture();
        a.Connect("127.0.0.1", 1);
        a.SendMessage(1001, "x");
        a.Reconnect();
        a.Disconnect();
        a.StartHeartbeat();
        // Five operations give five warnings, one each, and none of them throws or changes the
        // state.
        Assert.Equal(5, log.Entries.Count(e => e.Type == LogType.Warning && e.Message.Contains("the remote is disposed")));
        Assert.Equal(RemoteState.None, a.State);
        var b = Manager.Register("main");
        Assert.NotSame(a, b);
        Assert.Same(b, Manager.Get("main"));
    }

    [Theory]
    [InlineData("", 9000, "Connect address error:,9000")]
    [InlineData("127.0.0.1", 0, "Connect address error:127.0.0.1,0")]
    public void UnusableAddressIsRefusedWithAWarning(string host, int port, string warning)
    {
        var remote = Manager.Register("main");
        using var log = new LogCapture();
        remote.Connect(host, port);
        // Reconnect uses the address given to Connect, so the same warning appears a second time.
        // The ten seconds that follow would be enough for a retry, and none may come.
        remote.Reconnect();
        net.Frame(10f);
        Assert.Equal(RemoteState.None, remote.State);
        Assert.Equal(new[] { warning, warning }, log.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message));
        Assert.Empty(Script.Calls);
    }

    [Fact]
    public void ConnectSendAndReceiveReachTheScriptsInOrderOnePerFrame()
    {
        var server = net.StartServer();
        using var log = new LogCapture();
        var remote = Connected(server);
        Assert.Equal(new[] { "onConnectSuccess(main)" }, Script.Calls);

        remote.SendMessage(1001, "{\"hello\":\"dev\"}");
        WaitForCall("onReceive(main,1001,{\"hello\":\"dev\"})");
        Assert.Contains("DEBUG|main Send MsgId:1001,Content:{\"hello\":\"dev\"}", log.Entries.Select(e => e.Message));
        Assert.Contains("DEBUG|main Recv MsgId:1001,Content:{\"hello\":\"dev\"}", log.Entries.Select(e => e.Message));

        // Three messages in one receive: one per frame.
        Script.Calls.Clear();
        remote.SendMessage(9000, "{\"cmd\":\"coalesce\",\"count\":3,\"msgId\":1002,\"content\":\"c\"}");
        // Stops at the frame that delivers the first message. Each further frame must then add
        // exactly one, and the last frame none, though all three came in together.
        net.PumpUntil(() => Script.Calls.Count == 1);
        net.Frame();
        Assert.Equal(2, Script.Calls.Count);
        net.Frame();
        Assert.Equal(3, Script.Calls.Count);
        net.Frame();
        Assert.Equal(Enumerable.Repeat("onReceive(main,1002,c)", 3), Script.Calls);
    }

    public static TheoryData<string, string> Secrets() => new()
    {
        {
            "{\"user\":\"u1\",\"token\":\"S3\",\"Password\":\"S3\",\"sign\":123,\"appSecret\":\"S3\",\"n\":7}",
            "{\"user\":\"u1\",\"token\":\"***\",\"Password\":\"***\",\"sign\":\"***\",\"appSecret\":\"***\",\"n\":7}"
        },
        // The key as the receiver decodes it, values of every type, at any depth.
        { "{\"tok\\u0065n\":\"S3\"}", "{\"tok\\u0065n\":\"***\"}" },
        { "{\"token\":{\"value\":\"S3\"},\"a\":1}", "{\"token\":\"***\",\"a\":1}" },
        { "{\"password\": [\"S3\", {\"x\": \"S3\"}] , \"a\":[1]}", "{\"password\": \"***\" , \"a\":[1]}" },
        { "[{\"d\":{\"e\":[{\"client_secret\":true,\"f\":\"],{\\\"\"}]}}]", "[{\"d\":{\"e\":[{\"client_secret\":\"***\",\"f\":\"],{\\\"\"}]}}]" },
        {
            "{\"pwd\":\"S3\",\"apiKey\":\"S3\",\"APIKey\":\"S3\",\"private_key\":\"S3\",\"authorization\":\"S3\",\"X-Auth-Token\":\"S3\",\"set-cookie\":\"S3\",\"credentials\":\"S3\"}",
            "{\"pwd\":\"***\",\"apiKey\":\"***\",\"APIKey\":\"***\",\"private_key\":\"***\",\"authorization\":\"***\",\"X-Auth-Token\":\"***\",\"set-cookie\":\"***\",\"credentials\":\"***\"}"
        },
        // Keys that merely contain the letters stay, and so do secret words as values.
        {
            "{\"designation\":\"d\",\"signal\":1,\"monkey\":\"m\",\"key\":\"k\",\"author\":\"a\",\"name\":\"token\"}",
            "{\"designation\":\"d\",\"signal\":1,\"monkey\":\"m\",\"key\":\"k\",\"author\":\"a\",\"name\":\"token\"}"
        },
        { "token=S3&password=S3&user=u1&api%5Fkey=S3", "token=***&password=***&user=u1&api%5Fkey=***" },
        { "{\"a\":1,\"token\":\"S3", "{\"a\":1,\"token\":\"***\"" },
    };

    [Theory]
    [MemberData(nameof(Secrets))]
    public void SecretValuesAreHiddenInTheSendAndReceiveLinesButReachTheScripts(string sent, string shown)
    {
        var server = net.StartServer();
        using var log = new LogCapture();
        var remote = Connected(server);
        remote.SendMessage(1001, sent);
        WaitForCall($"onReceive(main,1001,{sent})");
        var lines = log.Entries.Select(e => e.Message).Where(m => m.Contains("MsgId:1001")).ToArray();
        Assert.Equal(new[] { $"DEBUG|main Send MsgId:1001,Content:{shown}", $"DEBUG|main Recv MsgId:1001,Content:{shown}" }, lines);
        // Every secret in the rows contains S3, so this catches a leak in any log line, not just
        // in the two compared above.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("S3"));
    }

    [Fact]
    public void ABigReceivedMessageIsLoggedByItsHeadAndLength()
    {
        // About 1.32 million ASCII characters, so characters and bytes agree, and well under the
        // receive limit of 16777216. The token sits at the very end, beyond the part that is
        // logged.
        string big = "{\"items\":[" + string.Join(",", Enumerable.Repeat("\"abcdefgh\"", 120_000)) + "],\"token\":\"S3\"}";
        var server = net.StartServer(o => o.Script.Add(new ScriptedMessage(0, 1500, big)));
        using var log = new LogCapture();
        var remote = Manager.Register("main");
        remote.Connect("127.0.0.1", server.Port);
        WaitForCall($"onReceive(main,1500,{big})");
        string line = Assert.Single(log.Entries, e => e.Message.Contains("Recv MsgId:1500")).Message;
        Assert.StartsWith("DEBUG|main Recv MsgId:1500,Content:{\"items\":[\"abcdefgh\",", line);
        Assert.EndsWith($"… ({big.Length} bytes)", line);
        // The extra 100 leaves room for the line's prefix and the length note after the cut.
        Assert.InRange(line.Length, NetLogMask.MaxShownChars, NetLogMask.MaxShownChars + 100);
    }

    [Fact]
    public void AServerThatSpeaksFirstIsHeardAfterTheConnectSuccess()
    {
        var server = net.StartServer(o => o.Script.Add(new ScriptedMessage(0, 1500, "welcome")));
        var remote = Manager.Register("main");
        remote.Connect("127.0.0.1", server.Port);
        WaitForCall("onReceive(main,1500,welcome)");
        // The welcome may reach the client right after the connect, yet the scripts must hear of
        // the connection first.
        Assert.Equal(new[] { "onConnectSuccess(main)", "onReceive(main,1500,welcome)" }, Script.Calls);
    }

    [Fact]
    public void TableDataIsSentAsItsJson()
    {
        var server = net.StartServer();
        var remote = Connected(server);
        // Keys 1 and 2 make this table an array, and the double 2 is written without a fraction.
        remote.SendMessage(1003, new Dictionary<object, object?> { [1d] = "a", [2d] = 2d });
        WaitForCall("onReceive(main,1003,[\"a\",2])");
    }

    [Fact]
    public void RefusedConnectEndsInConnectFailWithTheCodeAndALogLineSayingWhy()
    {
        var remote = Manager.Register("main");
        using var log = new LogCapture();
        int port = Loopback.FreePort();
        remote.Connect("127.0.0.1", port);
        // No frame has run since Connect, so the outcome cannot have been handled yet, even if the
        // refusal is already in.
        Assert.Equal(RemoteState.Connecting, remote.State);
        WaitForCall("onConnectFail(main,10061)");
        Assert.Equal(RemoteState.None, remote.State);
        Assert.Single(Script.Calls);
        lock (log.Entries)
            Assert.Single(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains($"Could not connect to 127.0.0.1:{port}: error 10061 (connection refused)"));
    }

    [Fact]
    public void UnresolvableHostEndsInConnectFailInsteadOfWaiting()
    {
        var remote = Manager.Register("main");
        using var log = new LogCapture();
        // At 300 characters the name is longer than a host name may be, so it fails without
        // waiting for a lookup and the next frame reports it.
        remote.Connect(new string('h', 300), 9000);
        net.Frame();
        Assert.Equal(new[] { "onConnectFail(main,10022)" }, Script.Calls);
        Assert.Equal(RemoteState.None, remote.State);
    }

    [Fact]
    public void ConnectTimesOutAfterEightSecondsOfUnscaledTime()
    {
        using var backlog = new Loopback.FullBacklog();
        // Some kernels refuse a connect to a full queue instead of letting it hang; the timeout
        // cannot be tested there, so the test stops with a clear message.
        Assert.True(backlog.Full, "could not fill the listen backlog");
        var remote = Manager.Register("main");
        Time.timeScale = 0f;
        // Moves the clock off zero, so the eight seconds must be counted from Connect and not from
        // the start of time.
        net.Frame(1f);
        remote.Connect("127.0.0.1", backlog.Port);
        net.Frame(7.9f);
        Assert.Empty(Script.Calls);
        // 7.9 + 0.1 reaches the limit of 8 seconds. The pumping afterwards shows that the
        // abandoned connect does not report a second result.
        net.Frame(0.1f);
        Assert.Equal(new[] { "onConnectFail(main,10060)" }, Script.Calls);
        Assert.Equal(RemoteState.None, remote.State);
        net.PumpFor(100);
        Assert.Single(Script.Calls);
    }

    [Fact]
    public void ReconnectMakesThreeAttemptsSixSecondsApartThenFails()
    {
        int port = Loopback.FreePort();
        var remote = Manager.Register("main");
        net.Frame(10f);
        remote.Connect("127.0.0.1", port);
        WaitForCall("onConnectFail(main,10061)");
        // Without this the wait for onConnectFail below would be met by the failure of the first
        // connect.
        Script.Calls.Clear();
        Script.CallTimes.Clear();

        remote.Reconnect();
        net.Frame(0f);
        Assert.Equal(new[] { "onReconnect(main,1,3)" }, Script.Calls);
        Assert.Equal(RemoteState.Reconnecting, remote.State);
        // The refusal arrives in real time. Jumping the clock before the next attempt is armed
        // would not test the gap between attempts.
        net.PumpUntil(() => remote.ReconnectArmed);
        net.Frame(5.9f);
        Assert.Single(Script.Calls);
        // 5.9 + 0.2 passes the six-second gap and starts the second attempt. The third follows the
        // same way, and only its failure is reported as onConnectFail.
        net.Frame(0.2f);
        Assert.Equal(2, Script.Calls.Count);
        net.PumpUntil(() => remote.ReconnectArmed);
        net.Frame(6.1f);
        WaitForCall("onConnectFail(main,10061)");
        // Long enough for a fourth attempt, which must not come.
        net.Frame(10f);
        Assert.Equal(new[] { "onReconnect(main,1,3)", "onReconnect(main,2,3)", "onReconnect(main,3,3)", "onConnectFail(main,10061)" }, Script.Calls);
        Assert.Equal(RemoteState.None, remote.State);
        Assert.True(Script.CallTimes[1] - Script.CallTimes[0] > 6f && Script.CallTimes[2] - Script.CallTimes[1] > 6f);
    }

    [Fact]
    public void AServerThatComesBackDuringTheSecondAttemptEndsTheReconnect()
    {
        int port = Loopback.FreePort();
        var remote = Manager.Register("main");
        net.Frame(10f);
        remote.Connect("127.0.0.1", port);
        WaitForCall("onConnectFail(main,10061)");
        Script.Calls.Clear();
        remote.Reconnect();
        net.Frame(0f);
        net.PumpUntil(() => remote.ReconnectArmed);
        // The server takes the refused port while the remote waits between attempts, so the second
        // attempt finds it.
        net.StartServer(o => o.Port = port);
        net.Frame(6.1f);
        WaitForCall("onConnectSuccess(main)");
        Assert.Equal(new[] { "onReconnect(main,1,3)", "onReconnect(main,2,3)", "onConnectSuccess(main)" }, Script.Calls);
        Assert.Equal(RemoteState.Connected, remote.State);
        Assert.False(remote.ReconnectArmed);
    }

    [Fact]
    public void ActiveDisconnectTellsTheScriptsNothingButTheAbortedReceiveError()
    {
        var server = net.StartServer();
        var remote = Connected(server);
        Script.Calls.Clear();
        remote.Disconnect();
        // A disconnect asked for by the client ends in Close, at once and without a frame; one
        // caused by the server ends in Disconnect.
        Assert.Equal(RemoteState.Close, remote.State);
        net.PumpUntil(() => server.ActiveConnections == 0);
        net.PumpFor(100);
        // The aborted receive may or may not report an error, so onError is allowed but not
        // required. Anything else, onDisconnect above all, is a failure.
        Assert.DoesNotContain(Script.Calls, c => !c.StartsWith("onError(main,", StringComparison.Ordinal));
        Assert.Equal(RemoteState.Close, remote.State);
    }

    [Fact]
    public void PassiveDisconnectIsReportedAndStopsTheHeartbeat()
    {
        var server = net.StartServer();
        var remote = Connected(server);
        server.DropAll();
        WaitForCall("onDisconnect(main)");
        // An orderly close by the server ends the receive without a socket error, hence the text
        // Success, and the error comes before the disconnect.
        Assert.Equal(new[] { "onConnectSuccess(main)", "onError(main,Success)", "onDisconnect(main)" }, Script.Calls);
        Assert.Equal(RemoteState.Disconnect, remote.State);

        // Connected again, the stopped heartbeat sends nothing until restarted.
        remote.Connect("127.0.0.1", server.Port);
        net.PumpUntil(() => remote.State == RemoteState.Connected && server.ActiveConnections == 1);
        long before = server.MessagesReceived;
        // One second more than the heartbeat interval, so a running heartbeat would have sent
        // something.
        net.Frame(31f);
        net.PumpFor(100);
        Assert.Equal(before, server.MessagesReceived);
        remote.StartHeartbeat();
        net.Frame(30f);
        net.PumpUntil(() => server.MessagesReceived == before + 1);
    }

    [Fact]
    public void HeartbeatGoesOutEveryThirtySecondsAndIsNeverLogged()
    {
        var server = net.StartServer();
        var remote = Connected(server);
        Script.Calls.Clear();
        using var log = new LogCapture();
        Time.timeScale = 0f;
        net.Frame(29f);
        net.PumpFor(50);
        Assert.Equal(0, server.MessagesReceived);
        // 29 + 1 completes the 30 seconds. Time scale is zero, so only unscaled time can have
        // counted.
        net.Frame(1f);
        WaitForCall("onReceive(main,500,{\"time\":0})");
        Assert.Equal(1, server.MessagesReceived);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("MsgId:500"));

        remote.Disconnect();
        // Sending after Disconnect fails, which for other ids logs a warning; heartbeats stay out
        // of the log even then.
        remote.SendMessage(500, new HeartbeatInfo());
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("MsgId:500"));
    }

    [Fact]
    public void SendFailuresWarnWithTheLengthOnlyUnlessAllowedAndMaskedIdsStayMasked()
    {
        var remote = Manager.Register("main");
        using var log = new LogCapture();
        remote.SendMessage(1001, "{\"pw\":1}");
        // 2045 bytes of payload and 4 of message id make the 2049 in the error. Encoding is tried
        // even without a connection, so this message gives two log lines.
        remote.SendMessage(1001, new string('x', 2045));
        remote.SendMessage(1001, null);
        // Lets failed sends show their content from here on. Masking an id takes precedence over
        // this, as the last expected line shows.
        NetLogMask.LengthOnlyAtWarning = false;
        remote.SendMessage(1001, "{\"pw\":1}");
        NetLogMask.Mask(1001);
        remote.SendMessage(1001, "{\"pw\":1}");
        Assert.Equal(new[]
        {
            "WARN|main Send Fail MsgId:1001,Content:<8 bytes> ",
            "Encode buff is out of range 2049",
            "WARN|main Send Fail MsgId:1001,Content:<2045 bytes> ",
            "main SendMessage without data, MsgId:1001",
            "WARN|main Send Fail MsgId:1001,Content:{\"pw\":1} ",
            "WARN|main Send Fail MsgId:1001,Content:<masked 8 bytes> ",
        }, log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void OversizedLengthFromTheServerIsAnErrorAndADisconnect()
    {
        var server = net.StartServer();
        var remote = Connected(server);
        // Makes the server announce a frame of two billion bytes. The length alone is enough to
        // refuse it, and the error is followed by the same state as after a disconnect by the
        // server.
        remote.SendMessage(9000, "{\"cmd\":\"oversize\",\"length\":2000000000}");
        WaitForCall("onDisconnect(main)");
        Assert.Contains("onError(main,Decode length error:2000000000 is over the receive limit 16777216)", Script.Calls);
        Assert.Equal(RemoteState.Disconnect, remote.State);
    }

    [Fact]
    public void AScriptErrorIsContainedAndEveryConnectionStillRunsItsFrame()
    {
        var server = net.StartServer();
        var a = Connected(server, "a");
        var b = Connected(server, "b");
        Script.OnCall = (name, args) =>
        {
            // Only deliveries to "a" throw, and FakeScript has recorded them by then, so both
            // waits below can succeed.
            if (name == "onReceive" && (string)args[0]! == "a") throw new InvalidOperationException("boom");
        };
        using var log = new LogCapture();
        a.SendMessage(1001, "1");
        b.SendMessage(1001, "2");
        WaitForCall("onReceive(b,1001,2)");
        WaitForCall("onReceive(a,1001,1)");
        Assert.Contains("ERROR|a:NetChannel.onReceive error:boom", log.Entries.Select(e => e.Message));

        // The failing connection's heartbeat still beats.
        long before = server.MessagesReceived;
        net.Frame(30f);
        // Two more messages, one heartbeat from each connection, so the error in "a" stopped
        // neither.
        net.PumpUntil(() => server.MessagesReceived == before + 2);
    }

    [Fact]
    public void MainCreatesTheRegistryAtStartAndQuitClosesEveryConnection()
    {
        var server = net.StartServer();
        new GameObject("Main").AddComponent<Main>();
        net.Frame();
        // Checked before Connected uses RemoteManager.Instance, so that it is Main and not the
        // test that brings the registry into being.
        Assert.True(RemoteManager.HasInstance);
        var remote = Connected(server);
        net.World.Loop.Quit();
        Assert.True(RemoteManager.Disposed);
        // Spins without running frames, since after Quit the connections must close without any
        // further frame.
        Assert.True(SpinWait.SpinUntil(() => server.ActiveConnections == 0, 5000));
        // Disposing the registry closes the socket but leaves State as it was, so State does not
        // show whether the connection is still open after quitting.
        Assert.Equal(RemoteState.Connected, remote.State);
    }
}

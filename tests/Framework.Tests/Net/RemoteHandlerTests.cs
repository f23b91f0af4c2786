/*
 * Checks that LuaRemoteHandler turns each connection event into one log line and one script call
 * that starts with the remote's name. The tests raise events on the handler directly, without a
 * socket, then read the calls FakeScript recorded and the entries LogCapture collected. Further
 * tests cover the caching of function lookups, a missing script state, errors thrown by scripts
 * and masked message ids.
 */
using Core;
using Core.Net;
using Engine;

namespace Framework.Tests.Net;

public class RemoteHandlerTests : IDisposable
{
    private readonly NetWorld net = new();
    private readonly Remote remote = new("main");
    private readonly LuaRemoteHandler handler;

    public RemoteHandlerTests()
    {
        handler = new LuaRemoteHandler(remote);
        TestLog.ToEngineLog();
    }

    /// <summary>
    /// The remote is made here with new rather than through the registry, so this class disposes
    /// it, before the world goes.
    /// </summary>
    public void Dispose()
    {
        remote.Dispose();
        net.Dispose();
    }

    /// <summary>
    /// Each row holds the event to raise, the expected script call and the expected log line.
    /// Connect code 0 goes to the success function and 10060 to the failure one. The null line for
    /// id 500 means that a heartbeat reply is not logged, though the scripts still receive it.
    /// </summary>
    public static IEnumerable<object[]> Events()
    {
        yield return new object[] { (Action<IRemoteHandler>)(h => h.OnConnect(0)), "onConnectSuccess(main)", "DEBUG|main:OnConnect,error:0" };
        yield return new object[] { (Action<IRemoteHandler>)(h => h.OnConnect(10060)), "onConnectFail(main,10060)", "DEBUG|main:OnConnect,error:10060" };
        yield return new object[] { (Action<IRemoteHandler>)(h => h.OnDisconnect()), "onDisconnect(main)", "DEBUG|main:OnDisconnect" };
        yield return new object[] { (Action<IRemoteHandler>)(h => h.OnError("ConnectionReset")), "onError(main,ConnectionReset)", "WARN|main:OnError:ConnectionReset" };
        yield return new object[] { (Action<IRemoteHandler>)(h => h.OnReconnect(2, 3)), "onReconnect(main,2,3)", "DEBUG|main:OnReconnect:2/3" };
        yield return new object[] { (Action<IRemoteHandler>)(h => h.OnReceive(1001, "{\"a\":1}")), "onReceive(main,1001,{\"a\":1})", "DEBUG|main Recv MsgId:1001,Content:{\"a\":1}" };
        yield return new object[] { (Action<IRemoteHandler>)(h => h.OnReceive(500, "{\"time\":0}")), "onReceive(main,500,{\"time\":0})", null! };
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void EveryEventLogsItsLineAndCallsItsOneScriptFunctionWithTheNameFirst(Action<IRemoteHandler> raise, string call, string? line)
    {
        using var log = new LogCapture();
        raise(handler);
        Assert.Equal(new[] { call }, net.Script.Calls);
        Assert.Equal(line is null ? Array.Empty<string>() : new[] { line }, log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void EachNameIsLookedUpOnceAMissIncludedAndLaterDefinitionsAreNotSeen()
    {
        net.Script.Defined.Clear();
        using var log = new LogCapture();
        handler.OnDisconnect();
        handler.OnDisconnect();
        Assert.Empty(net.Script.Calls);
        Assert.Equal(2, log.Entries.Count);
        // Too late for this handler: its first OnDisconnect already cached the miss. Five events
        // therefore lead to just two lookups, one for each name, made when the name is first
        // needed.
        net.Script.Defined.Add("NetChannel.onDisconnect");
        handler.OnDisconnect();
        handler.OnReceive(1, "x");
        handler.OnReceive(2, "y");
        Assert.Empty(net.Script.Calls);
        Assert.Equal(new[] { "NetChannel.onDisconnect", "NetChannel.onReceive" }, net.Script.Lookups);

        // A handler made after the definition finds it.
        new LuaRemoteHandler(remote).OnDisconnect();
        Assert.Equal(new[] { "onDisconnect(main)" }, net.Script.Calls);
    }

    [Fact]
    public void WithoutAScriptStateNothingIsCalledOrCachedForLater()
    {
        // Unlike a missing function, a missing script state must not be cached, or the second
        // event would be lost too.
        RemoteScriptCalls.Script = null;
        handler.OnReconnect(1, 3);
        RemoteScriptCalls.Script = net.Script;
        handler.OnReconnect(2, 3);
        Assert.Equal(new[] { "onReconnect(main,2,3)" }, net.Script.Calls);
    }

    [Fact]
    public void AScriptErrorIsLoggedAndTheNextEventStillReachesTheScripts()
    {
        net.Script.OnCall = (name, _) =>
        {
            // FakeScript records a call before running OnCall, so calls that throw are still
            // counted below.
            if (name == "onReceive") throw new InvalidOperationException("attempt to index a nil value");
        };
        using var log = new LogCapture();
        handler.OnReceive(1, "x");
        handler.OnReceive(2, "y");
        Assert.Equal(2, net.Script.CallsOf("onReceive").Length);
        var errors = log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Equal("ERROR|main:NetChannel.onReceive error:attempt to index a nil value", errors[0]);
    }

    [Fact]
    public void MaskedMessagesShowOnlyTheirLengthInTheReceiveLine()
    {
        NetLogMask.Mask(2001);
        using var log = new LogCapture();
        handler.OnReceive(2001, "{\"token\":\"s3cr3t\"}");
        // The 18 is the length of the whole JSON text, braces and quotes included; the scripts
        // still get it unmasked.
        Assert.Equal("DEBUG|main Recv MsgId:2001,Content:<masked 18 bytes>", Assert.Single(log.Entries).Message);
        Assert.Equal(new[] { "onReceive(main,2001,{\"token\":\"s3cr3t\"})" }, net.Script.Calls);
    }
}

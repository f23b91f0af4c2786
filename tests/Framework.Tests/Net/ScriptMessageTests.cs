/*
 * Runs Lua code that sends tables through RemoteManager to a GameServer in the same process, and
 * checks the JSON text that comes back. The constructor starts the server and the main-thread
 * ticker; each test then calls Connected, whose script collects replies in the Lua global
 * received. Tests run frames through PumpUntil until the expected number of replies is in, and
 * only then read that table. One test covers data that converts, the other data that must raise a
 * Lua error.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Core;
using Core.Net;
using DevServer;
using Framework.Tests.Scripting;

namespace Framework.Tests.Net;

/// <summary>Message data as scripts send it: Lua tables through the generated bindings, echoed by the dev server.</summary>
public class ScriptMessageTests : IDisposable
{
    private readonly HostWorld w = new();
    /// <summary>
    /// Port 0 lets the system pick a free port; Connected reads the real one from server.Port.
    /// </summary>
    private readonly GameServer server = new(new GameServerOptions { Port = 0 });

    public ScriptMessageTests()
    {
        server.Start();
        MainThreadCaller.SetupTicker();
    }

    public void Dispose()
    {
        if (RemoteManager.HasInstance) RemoteManager.Instance.Dispose();
        w.Dispose();
        server.Dispose();
    }

    private LuaBridge.LuaState Connected()
    {
        w.Entry("""
            received = {}
            NetChannel = {
              onConnectSuccess = function() connected = true end,
              onReceive = function(name, id, text) received[#received + 1] = text end,
            }
            return { start = function() end }
            """);
        var lua = w.Start().Lua!;
        lua.DoString($"remote = Core.Net.RemoteManager.Instance:Register('main') remote:Connect('127.0.0.1', {server.Port})");
        // Comparing with true yields a boolean even while the global is still nil, before the
        // callback has run.
        PumpUntil(() => lua.DoString<bool>("return connected == true"));
        return lua;
    }

    private void PumpUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string waitedFor = "")
        => FrameWait.Until(w.Frame, condition, TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(1), waitedFor);

    // Lua source of the data, the JSON it must arrive as (objects compared by content, not key order).
    private static readonly (string Lua, string Json)[] Sent =
    {
        ("{ 'a', 'b', 3 }", "[\"a\",\"b\",3]"),
        ("{ [2] = 'b', [1] = 'a' }", "[\"a\",\"b\"]"),
        ("{}", "{}"),
        ("{ [1] = 'a', [3] = 'c' }", "{\"1\":\"a\",\"3\":\"c\"}"),
        ("{ 'a', n = 1 }", "{\"1\":\"a\",\"n\":1}"),
        ("{ [0.5] = true }", "{\"0.5\":true}"),
        ("{ user = { id = 7, tags = { 'x' } }, ok = false, name = 'é' }", "{\"user\":{\"id\":7,\"tags\":[\"x\"]},\"ok\":false,\"name\":\"é\"}"),
        ("(function() local s = { 's' } return { a = s, b = s } end)()", "{\"a\":[\"s\"],\"b\":[\"s\"]}"),
        ("{ pos = Vector3.New(1, 2, 3) }", "{\"pos\":{\"x\":1,\"y\":2,\"z\":3}}"),
        ("'{\"text\":1}'", "{\"text\":1}"),
    };

    [Fact]
    public void TablesFromAScriptArriveAsTheirContentsJson()
    {
        var lua = Connected();
        foreach (var (data, _) in Sent) lua.DoString($"remote:SendMessage(1003, {data})");
        // Replies are matched to rows by position, so all must be in before the first is read. Lua
        // counts from 1, hence i + 1 below.
        PumpUntil(() => lua.DoString<int>("return #received") == Sent.Length);
        for (int i = 0; i < Sent.Length; i++)
        {
            string got = lua.DoString<string>($"return received[{i + 1}]");
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(Sent[i].Json), JsonNode.Parse(got)), $"{Sent[i].Lua} arrived as {got}");
        }
    }

    /// <summary>
    /// In the second row key 5 leaves a gap, so the table becomes an object, in which 1 and '1'
    /// would both be written "1".
    /// </summary>
    [Theory]
    [InlineData("{ [true] = 1 }", "key of type Boolean")]
    [InlineData("{ [1] = 'a', ['1'] = 'b', [5] = 'c' }", "two keys written \"1\"")]
    [InlineData("{ x = 0/0 }", "JSON cannot carry")]
    [InlineData("(function() local t = { a = 1 } t.me = t return t end)()", "contains itself")]
    [InlineData("(function() local t = {} for i = 1, 100000 do t = { x = t } end return t end)()", "deeper than 64")]
    [InlineData("{ f = print }", "holds a function")]
    [InlineData("{ [{}] = 1 }", "key of type LuaTable")]
    public void DataJsonCannotHoldIsAScriptErrorAndTheConnectionGoesOn(string data, string reason)
    {
        var lua = Connected();
        // pcall turns the Lua error into false and a message, joined here as false|message.
        // SendMessage is fetched with a dot, so remote is passed explicitly as its first argument.
        string error = lua.DoString<string>($"local ok, e = pcall(remote.SendMessage, remote, 1003, {data}) return tostring(ok) .. '|' .. tostring(e)");
        Assert.StartsWith("false|", error);
        Assert.Contains(reason, error);
        lua.DoString("remote:SendMessage(1004, { after = true })");
        PumpUntil(() => lua.DoString<int>("return #received") == 1);
        Assert.Equal("{\"after\":true}", lua.DoString<string>("return received[1]"));
        // A conversion broken off halfway must leave no values behind on the Lua stack.
        Assert.Equal(0, lua.LuaGetTop());
    }
}

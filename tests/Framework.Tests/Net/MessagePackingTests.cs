/*
 * Checks how message data becomes bytes and back, how received frames reach a handler, when a
 * heartbeat falls due, and how the two message records compare. The packing tests build
 * script-style tables with Table and compare the UTF-8 text from Packed, or expect an
 * ArgumentException. The dispatcher and heartbeat tests call Update by hand, so each step can be
 * asserted on its own. xUnit makes a new instance for each test, so each one gets its own
 * NetWorld, which Dispose tears down.
 */
using System.Text;
using Core;
using Core.Net;
using Engine;

namespace Framework.Tests.Net;

public class MessagePackingTests : IDisposable
{
    private readonly NetWorld net = new();
    private readonly JsonMessagePacker packer = new();

    public void Dispose() => net.Dispose();

    /// <summary>
    /// Only for values that give bytes: Serialize returns null for null, and GetString would then
    /// throw.
    /// </summary>
    private string Packed(object? value) => Encoding.UTF8.GetString(packer.Serialize(value)!);

    [Fact]
    public void StringsGoOutUnchangedAbsentValuesGiveNothingRecordsAsCompactJson()
    {
        Assert.Equal(new byte[] { 0x61, 0x62, 0x63 }, packer.Serialize("abc"));
        Assert.Null(packer.Serialize(null));
        Assert.Equal("{\"time\":0}", Packed(new HeartbeatInfo()));
        Assert.Equal("{\"time\":1.5}", Packed(new HeartbeatInfo { time = 1.5f }));
        Assert.Equal("{\"a\":[1,2],\"b\":\"é\"}", Packed(new Dictionary<string, object> { ["a"] = new[] { 1, 2 }, ["b"] = "é" }));
    }

    [Fact]
    public void PayloadTextIsUtf8WithReplacementCharacters()
    {
        // 0xFF cannot occur in UTF-8, so the decoder puts U+FFFD in its place instead of throwing.
        Assert.Equal("a\uFFFDb", packer.Deserialize<string>(new byte[] { 0x61, 0xFF, 0x62 }));
        Assert.Equal(new HeartbeatInfo { time = 2 }, packer.Deserialize<HeartbeatInfo>(Encoding.UTF8.GetBytes("{\"time\":2}")));
    }

    /// <summary>
    /// Keys compare as boxed objects, so 1d and "1" can stand side by side, while a repeated key
    /// makes ToDictionary throw.
    /// </summary>
    private static Dictionary<object, object?> Table(params (object Key, object? Value)[] entries)
        => entries.ToDictionary(e => e.Key, e => e.Value);

    /// <summary>
    /// A table becomes an array only when its keys are exactly the numbers 1 to n, written in key
    /// order whatever the insertion order. An empty table, a gap (1 and 3), a fraction or a single
    /// text key gives an object with the keys as text. The choice is made for each nested table
    /// separately.
    /// </summary>
    public static IEnumerable<object[]> Tables()
    {
        yield return new object[] { Table((1d, "a"), (2d, "b"), (3d, 3d)), "[\"a\",\"b\",3]" };
        yield return new object[] { Table((2d, "b"), (1d, "a")), "[\"a\",\"b\"]" };
        yield return new object[] { Table(), "{}" };
        yield return new object[] { Table((1d, "a"), (3d, "c")), "{\"1\":\"a\",\"3\":\"c\"}" };
        yield return new object[] { Table((1d, "a"), ("n", 1d)), "{\"1\":\"a\",\"n\":1}" };
        yield return new object[] { Table((0.5d, true)), "{\"0.5\":true}" };
        yield return new object[] { Table(("user", Table(("id", 7d), ("tags", Table((1d, "x"))))), ("ok", false)), "{\"user\":{\"id\":7,\"tags\":[\"x\"]},\"ok\":false}" };
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void ScriptTablesAreWrittenByTheirContent(Dictionary<object, object?> table, string json)
    {
        Assert.Equal(json, Packed(table));
    }

    private static Dictionary<object, object?> Refused(string kind)
    {
        switch (kind)
        {
            case "boolean key": return Table((true, 1d));
            // The number 1 and the text "1" are different dictionary keys but would give the same
            // JSON property name.
            case "same key text": return Table((1d, "a"), ("1", "b"), (5d, "c"));
            case "not a number": return Table(("x", double.NaN));
            case "cycle":
            {
                var self = Table(("a", 1d));
                self["me"] = self;
                return self;
            }
            default:
            {
                var deep = Table();
                var at = deep;
                // Seventy nested tables below the outer one pass the limit of 64 named in the
                // expected message.
                for (int i = 0; i < 70; i++)
                {
                    var next = Table();
                    at["x"] = next;
                    at = next;
                }
                return deep;
            }
        }
    }

    // Cases are built inside the test: a table that contains itself cannot be shown as theory data.
    [Theory]
    [InlineData("boolean key", "key of type Boolean")]
    [InlineData("same key text", "two keys written \"1\"")]
    [InlineData("not a number", "JSON cannot carry")]
    [InlineData("cycle", "contains itself")]
    [InlineData("deep", "deeper than 64")]
    public void ScriptTablesJsonCannotHoldAreRefused(string kind, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => packer.Serialize(Refused(kind)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void SharedButNotCyclicTablesAreFine()
    {
        // The same table appears twice but never inside itself, so cycle detection must look at
        // the tables enclosing the current one, not at every table met so far.
        var shared = Table((1d, "s"));
        Assert.Equal("{\"a\":[\"s\"],\"b\":[\"s\"]}", Packed(Table(("a", shared), ("b", shared))));
    }

    [Fact]
    public void DispatcherDeliversOneMessagePerUpdateInPushOrder()
    {
        var handler = new RecordingHandler();
        var dispatcher = new JsonProtocolDispatcher(packer, handler);
        dispatcher.Update(0f);
        Assert.Empty(handler.Received);
        foreach (var text in new[] { "a", "b", "c" }) dispatcher.Push(new LengthProtocol(1, Encoding.UTF8.GetBytes(text)));
        for (int i = 1; i <= 3; i++)
        {
            dispatcher.Update(0f);
            Assert.Equal(i, handler.Received.Count);
        }
        dispatcher.Update(0f);
        Assert.Equal(new[] { "1:a", "1:b", "1:c" }, handler.Received);
    }

    [Fact]
    public void HeartbeatRunsFromCreationStopsAndRestartsOnUnscaledTime()
    {
        var remote = new Remote("hb");
        var beat = new CountingHeartbeat(remote, 30f);
        // With scaled time frozen and a delta of zero passed to Update, only unscaled time can
        // make the beat due.
        Time.timeScale = 0f;
        net.Frame(29f);
        beat.Update(0f);
        Assert.Equal(0, beat.Beats);
        net.Frame(1f);
        beat.Update(0f);
        Assert.Equal(1, beat.Beats);
        beat.Stop();
        net.Frame(100f);
        beat.Update(0f);
        Assert.Equal(1, beat.Beats);
        // Start opens a whole new interval: the 100 seconds spent stopped do not count, so 29 more
        // give no beat and the 30th does.
        beat.Start();
        net.Frame(29f);
        beat.Update(0f);
        Assert.Equal(1, beat.Beats);
        net.Frame(1f);
        beat.Update(0f);
        Assert.Equal(2, beat.Beats);
        remote.Dispose();
    }

    [Fact]
    public void FrameAndMessageRecordsCompareByIdentityOfTheirContent()
    {
        var bytes = new byte[] { 1 };
        Assert.Equal(new LengthProtocol(1, bytes), new LengthProtocol(1, bytes));
        Assert.NotEqual(new LengthProtocol(1, bytes), new LengthProtocol(1, new byte[] { 1 }));
        // The length is 4 bytes of message id plus 1 byte of payload.
        Assert.Equal(5, new LengthProtocol(1, bytes).GetLength());
        string text = "x";
        Assert.Equal(new MessagePackage(2, text), new MessagePackage(2, text));
        // new string builds a second object with equal text, which shows that the content is
        // compared by reference.
        Assert.NotEqual(new MessagePackage(2, text), new MessagePackage(2, new string('x', 1)));
        Assert.Equal((2 * 397) ^ text.GetHashCode(), new MessagePackage(2, text).GetHashCode());
        Assert.Equal("MsgId:2,Content:x", new MessagePackage(2, text).ToString());
    }

    private sealed class CountingHeartbeat : RemoteHeartbeat
    {
        public int Beats;
        public CountingHeartbeat(Remote context, float interval) : base(context, interval) { }
        protected override void Beat() => Beats++;
    }
}

/// <summary>
/// Keeps messages apart from connection events, so a test can compare Received in arrival order
/// without the events mixed in.
/// </summary>
internal sealed class RecordingHandler : IRemoteHandler
{
    public readonly List<string> Received = new();
    public readonly List<string> Events = new();
    public void OnConnect(int error) => Events.Add($"connect {error}");
    public void OnDisconnect() => Events.Add("disconnect");
    public void OnError(string errorMsg) => Events.Add($"error {errorMsg}");
    public void OnReconnect(int cur, int totalCount) => Events.Add($"reconnect {cur}/{totalCount}");
    public void OnReceive(int msgId, object? data) => Received.Add($"{msgId}:{data}");
}

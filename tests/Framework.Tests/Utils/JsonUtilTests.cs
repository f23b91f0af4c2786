/*
 * Pins down the JSON text that JsonUtil writes and how it reads text back, using small types
 * declared here. Exact string comparisons fix number format, member order and escaping, so a
 * change to a converter shows up as a changed string. Reading covers typed objects, missing or
 * empty input, malformed text and the untyped node tree.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Core;
using Engine;

namespace Framework.Tests.Utils;

public class JsonUtilTests
{
    public class Heartbeat
    {
        public float time;
    }

    /// <summary>
    /// Mixes public fields with a property, because both have to be filled when a struct is read.
    /// </summary>
    public struct Holder
    {
        public Vector3 pos;
        public string name { get; set; }
        public int count;
    }

    public class Everything
    {
        public Vector2 v2;
        public Vector4 v4;
        public Quaternion q;
        public Color c;
        public Color32 c32;
        public Rect r;
        public RectOffset? ro;
        public Bounds b;
        public Type? t;
    }

    [Fact]
    public void AFloatWithoutFractionIsABareInteger()
    {
        // A whole float is written as 0, not 0.0, while 1.5 keeps its fraction.
        Assert.Equal("{\"time\":0}", JsonUtil.ToJson(new Heartbeat()));
        Assert.Equal("{\"time\":1.5}", JsonUtil.ToJson(new Heartbeat { time = 1.5f }));
    }

    [Fact]
    public void EngineValueTypesKeepTheirMemberOrder()
    {
        var e = new Everything
        {
            v2 = new Vector2(1, 2),
            v4 = new Vector4(1, 2, 3, 4),
            q = new Quaternion(0, 0, 0, 1),
            c = new Color(1, 0.5f, 0, 1),
            c32 = new Color32(1, 2, 3, 4),
            r = new Rect(1, 2, 3, 4),
            ro = new RectOffset(1, 2, 3, 4),
            b = new Bounds(new Vector3(1, 2, 3), new Vector3(2, 2, 2)),
            t = typeof(JsonUtilTests),
        };
        // RectOffset takes left, right, top, bottom but is written as top, left, bottom, right, so
        // the arguments 1, 2, 3, 4 appear as 3, 1, 4, 2. A Type is written as its full name.
        Assert.Equal(
            "{\"v2\":{\"x\":1,\"y\":2},\"v4\":{\"x\":1,\"y\":2,\"z\":3,\"w\":4},\"q\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}," +
            "\"c\":{\"r\":1,\"g\":0.5,\"b\":0,\"a\":1},\"c32\":{\"r\":1,\"g\":2,\"b\":3,\"a\":4},\"r\":{\"x\":1,\"y\":2,\"width\":3,\"height\":4}," +
            "\"ro\":{\"top\":3,\"left\":1,\"bottom\":4,\"right\":2},\"b\":{\"center\":{\"x\":1,\"y\":2,\"z\":3},\"size\":{\"x\":2,\"y\":2,\"z\":2}}," +
            "\"t\":\"Framework.Tests.Utils.JsonUtilTests\"}",
            JsonUtil.ToJson(e));
        var back = JsonUtil.ToObject<Everything>(JsonUtil.ToJson(e))!;
        Assert.Equal(e.c32, back.c32);
        Assert.Equal(e.b, back.b);
        Assert.Equal((1, 2, 3, 4), (back.ro!.left, back.ro.right, back.ro.top, back.ro.bottom));
        Assert.Equal(typeof(JsonUtilTests), back.t);
    }

    [Fact]
    public void StructsMapFieldsAndPropertiesAndMissingKeysKeepDefaults()
    {
        // The missing "y" stays 0, the absent "count" keeps its default and the unknown "extra" is
        // ignored.
        var h = JsonUtil.ToObject<Holder>("{\"pos\":{\"x\":1,\"z\":3},\"name\":\"n\",\"extra\":[1,2]}");
        Assert.Equal(new Vector3(1, 0, 3), h.pos);
        Assert.Equal("n", h.name);
        Assert.Equal(0, h.count);
        // Empty or null text gives the type's default: a zeroed struct here, null for the class
        // below.
        Assert.Equal(default, JsonUtil.ToObject<Holder>(""));
        Assert.Null(JsonUtil.ToObject<Heartbeat>(null));
    }

    [Theory]
    [InlineData("{\"time\":")]
    [InlineData("{time:1}")]
    [InlineData("{\"time\":\"x\"}")]
    [InlineData("[1,2")]
    public void MalformedTextThrowsToTheCaller(string json)
    {
        // ThrowsAny also accepts derived types, which matters because the parser throws a subclass
        // of JsonException for bad syntax.
        Assert.ThrowsAny<JsonException>(() => JsonUtil.ToObject<Heartbeat>(json));
    }

    [Fact]
    public void GenericTreeAndPrettyWriter()
    {
        var node = JsonUtil.ToObject("{\"a\":[1,\"x\",true],\"b\":{\"c\":null}}")!;
        Assert.Equal(1, node["a"]![0]!.GetValue<int>());
        Assert.Equal("x", (string?)node["a"]![1]);
        // A JSON null is held in the tree as a C# null, not as a node.
        Assert.Null(node["b"]!["c"]);
        Assert.Null(JsonUtil.ToObject(""));
        Assert.Null(JsonUtil.ToJson(null));
        string pretty = JsonUtil.ToJson(new Heartbeat(), true)!;
        Assert.Contains("\n", pretty);
        // Parsing and rewriting removes the indentation, so just the content is compared and not
        // the layout.
        Assert.Equal("{\"time\":0}", JsonNode.Parse(pretty)!.ToJsonString());
        Assert.Equal("{\"s\":\"中文+<a>\"}", JsonUtil.ToJson(new Dictionary<string, string> { ["s"] = "中文+<a>" }));
    }
}

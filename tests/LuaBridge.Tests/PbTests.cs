/*
 * Compares the Lua pb module with Google.Protobuf in both directions: messages encoded in Lua are
 * parsed in C#, and messages built in C# are decoded in Lua. NewState first loads the descriptors
 * of the two test schemas, without which pb knows none of the message types. LuaBytes carries
 * encoded strings back to C#, and a global named data or descriptors carries bytes into Lua.
 * Further tests cover bad input, forgotten types and nesting depth.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Tests;

/// <summary>The pb module against Google.Protobuf as the reference implementation of the wire format.</summary>
public class PbTests
{
    /// <summary>
    /// Builds the descriptor set that pb.load reads. The generated classes expose their schema as
    /// serialized bytes, so each is parsed back into a descriptor message before it is added.
    /// </summary>
    private static byte[] DescriptorSet()
    {
        var set = new FileDescriptorSet();
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(Bridgetest.Proto3TestReflection.Descriptor.SerializedData));
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(Bridgetest2.Proto2TestReflection.Descriptor.SerializedData));
        return set.ToByteArray();
    }

    /// <summary>
    /// Returns a state with both schemas loaded, and fails at once if loading does not succeed, so
    /// that later errors are not blamed on encoding. The caller disposes the state.
    /// </summary>
    private static TestState NewState()
    {
        var s = new TestState();
        s.L.OpenStandardModules();
        s.L["descriptors"] = DescriptorSet();
        Assert.True(s.Do<bool>("return pb.load(descriptors)"));
        return s;
    }

    /// <summary>
    /// Evaluates a Lua expression and returns the resulting string as raw bytes. The buffer is read
    /// while the value is still on the stack; only then is the old top restored.
    /// </summary>
    private static byte[] LuaBytes(TestState s, string expr)
    {
        s.Do("__bytes = " + expr);
        int top = s.L.LuaGetTop();
        s.L.LuaGetField(LUA_GLOBALSINDEX, "__bytes");
        var b = LuaStack.CheckByteBuffer(s.L.L, -1)!;
        s.L.LuaSetTop(top);
        return b;
    }

    [Fact]
    public void ScalarsEncodedInLuaMatchGoogleProtobuf()
    {
        using var s = NewState();
        // Lua numbers are doubles, so the 64-bit values are chosen to be exact below 2^53. The
        // optional field maybe is set to 0 on purpose, because it must be written all the same.
        var bytes = LuaBytes(s, """
            pb.encode('bridgetest.Scalars', {
              d = 1.25, f = -2.5, i64 = -1099511627776, u64 = 2^50, i32 = -7, fx64 = 123456789012, fx32 = 4000000000,
              b = true, s = 'héllo', by = '\0\1\2', u32 = 4294967295, color = 'GREEN', sfx32 = -9, sfx64 = -2^40,
              si32 = -123, si64 = -2^45, maybe = 0 })
            """);
        var expected = new Bridgetest.Scalars
        {
            D = 1.25, F = -2.5f, I64 = -1099511627776, U64 = 1UL << 50, I32 = -7, Fx64 = 123456789012, Fx32 = 4000000000,
            B = true, S = "héllo", By = ByteString.CopyFrom(0, 1, 2), U32 = uint.MaxValue, Color = Bridgetest.Color.Green,
            Sfx32 = -9, Sfx64 = -(1L << 40), Si32 = -123, Si64 = -(1L << 45), Maybe = 0,
        };
        Assert.Equal(expected, Bridgetest.Scalars.Parser.ParseFrom(bytes));
        // Equal bytes ask for more than equal messages: the fields must also come in
        // Google.Protobuf's order, although a Lua table has no order of its own.
        Assert.Equal(expected.ToByteArray(), bytes);
    }

    [Fact]
    public void Proto3DefaultsAreSkippedAndFilledBack()
    {
        using var s = NewState();
        // Plain proto3 fields that hold their default are not written, so the whole message is
        // empty.
        Assert.Empty(LuaBytes(s, "pb.encode('bridgetest.Scalars', { i32 = 0, s = '', b = false, color = 'COLOR_UNSPECIFIED' })"));
        // An optional field keeps its presence and is written even when it is 0. The type name may
        // start with a dot.
        Assert.Equal(new Bridgetest.Scalars { Maybe = 0 }.ToByteArray(), LuaBytes(s, "pb.encode('.bridgetest.Scalars', { maybe = 0 })"));
        s.Do("t = pb.decode('bridgetest.Scalars', '')");
        // Decoding no bytes fills plain fields with their defaults, the enum by name, but leaves
        // the optional field nil.
        Assert.True(s.Do<bool>("return t.i32 == 0 and t.s == '' and t.b == false and t.color == 'COLOR_UNSPECIFIED' and t.maybe == nil"));
    }

    [Fact]
    public void CompositeFromGoogleProtobufDecodesInLua()
    {
        using var s = NewState();
        // Covers the field shapes that differ on the wire: nested, packed, unpacked, map, oneof
        // and enum. Color 42 has no name in the schema, and long.MinValue / 1024 is -2^53, which a
        // double holds exactly.
        var msg = new Bridgetest.Composite
        {
            Inner = new Bridgetest.Inner { Id = 5, Label = "in" },
            PackedInts = { 1, -2, 300 },
            UnpackedInts = { 7, 8 },
            Names = { "a", "b" },
            Inners = { new Bridgetest.Inner { Id = 1 }, new Bridgetest.Inner { Id = 2, Label = "two" } },
            Counts = { ["x"] = 1, ["y"] = 0 },
            ById = { [3] = new Bridgetest.Inner { Label = "three" } },
            Item = new Bridgetest.Inner { Id = 9 },
            Colors = { Bridgetest.Color.Red, Bridgetest.Color.Negative, (Bridgetest.Color)42 },
            Ratios = { 0.5, -1.5 },
            Zigzags = { -1, long.MinValue / 1024 },
        };
        s.L["data"] = msg.ToByteArray();
        s.Do("t = pb.decode('bridgetest.Composite', data)");
        // A named enum value arrives as its name, and the unnamed 42 as a number. The oneof also
        // sets choice to the name of the member in use. Fields missing from a nested message or
        // map value read as defaults, such as the empty label of the first inner.
        string[] checks =
        {
            "t.inner.id == 5 and t.inner.label == 'in'",
            "#t.packed_ints == 3 and t.packed_ints[2] == -2 and t.packed_ints[3] == 300",
            "#t.unpacked_ints == 2 and t.unpacked_ints[2] == 8",
            "t.names[1] == 'a' and t.names[2] == 'b'",
            "t.inners[1].id == 1 and t.inners[1].label == '' and t.inners[2].label == 'two'",
            "t.counts.x == 1 and t.counts.y == 0",
            "t.by_id[3].label == 'three' and t.by_id[3].id == 0",
            "t.item.id == 9 and t.choice == 'item' and t.text == nil",
            "t.colors[1] == 'RED' and t.colors[2] == 'NEGATIVE' and t.colors[3] == 42",
            "t.ratios[1] == 0.5 and t.ratios[2] == -1.5",
            "t.zigzags[1] == -1 and t.zigzags[2] == -2^53",
        };
        // The expression doubles as the failure message, so a failing run shows which check broke.
        foreach (var c in checks) Assert.True(s.Do<bool>("return " + c), c);
    }

    [Fact]
    public void CompositeEncodedInLuaParsesInGoogleProtobuf()
    {
        using var s = NewState();
        // Enum values may be given by name or by number, so the colors list mixes 'RED', -3 and 1.
        // Setting number to 0 selects that member of the oneof although the value is a default.
        var bytes = LuaBytes(s, """
            pb.encode('bridgetest.Composite', {
              inner = { id = 5, label = 'in' }, packed_ints = { 1, -2, 300 }, unpacked_ints = { 7, 8 },
              names = { 'a', 'b' }, inners = { { id = 1 }, { id = 2, label = 'two' } },
              counts = { x = 1, y = 0 }, by_id = { [3] = { label = 'three' } }, number = 0,
              colors = { 'RED', -3, 1 }, ratios = { 0.5 }, zigzags = { -1, 5 } })
            """);
        var got = Bridgetest.Composite.Parser.ParseFrom(bytes);
        var expected = new Bridgetest.Composite
        {
            Inner = new Bridgetest.Inner { Id = 5, Label = "in" },
            PackedInts = { 1, -2, 300 },
            UnpackedInts = { 7, 8 },
            Names = { "a", "b" },
            Inners = { new Bridgetest.Inner { Id = 1 }, new Bridgetest.Inner { Id = 2, Label = "two" } },
            Counts = { ["x"] = 1, ["y"] = 0 },
            ById = { [3] = new Bridgetest.Inner { Label = "three" } },
            Number = 0,
            Colors = { Bridgetest.Color.Red, Bridgetest.Color.Negative, Bridgetest.Color.Red },
            Ratios = { 0.5 },
            Zigzags = { -1, 5 },
        };
        // Messages are compared here and not bytes, so the order in which map entries were written
        // does not matter.
        Assert.Equal(expected, got);
        Assert.Equal(Bridgetest.Composite.ChoiceOneofCase.Number, got.ChoiceCase);
    }

    [Fact]
    public void Proto2KeepsPresenceAndPacksOnlyWhenAsked()
    {
        using var s = NewState();
        // In proto2 a field that was set is written even when it is 0, and a repeated field is
        // packed only if its schema says so.
        var bytes = LuaBytes(s, "pb.encode('bridgetest2.Legacy', { id = 1, zero = 0, plain = { 1, 2 }, packed = { 3, 4 }, kind = 'BETA', child = { id = 2, name = 'c' } })");
        var expected = new Bridgetest2.Legacy
        {
            Id = 1, Zero = 0, Plain = { 1, 2 }, Packed = { 3, 4 }, Kind = Bridgetest2.Kind.Beta,
            Child = new Bridgetest2.Legacy { Id = 2, Name = "c" },
        };
        Assert.Equal(expected, Bridgetest2.Legacy.Parser.ParseFrom(bytes));
        // A protobuf parser accepts both packed and unpacked numbers, so only the byte comparison
        // shows that each list was written in the right form.
        Assert.Equal(expected.ToByteArray(), bytes);
        s.L["data"] = bytes;
        // zero was sent and reads as 0; name was not sent and stays nil instead of becoming an
        // empty string.
        Assert.True(s.Do<bool>("local t = pb.decode('bridgetest2.Legacy', data) return t.zero == 0 and t.name == nil and t.child.name == 'c' and t.kind == 'BETA'"));
    }

    /// <summary>
    /// The doubled backslashes reach Lua as decimal escapes. Byte 10 announces a length-delimited
    /// field 1, and 200 has its continuation bit set, so the length breaks off unfinished. In the
    /// second case the run of 255 bytes never ends its varint.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('bridgetest.Composite', '\\10\\200')", "pb.decode: truncated")]
    [InlineData("pb.decode('bridgetest.Composite', '\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255')", "pb.decode:")]
    [InlineData("pb.decode('bridgetest.Nope', '')", "unknown message type 'bridgetest.Nope'")]
    [InlineData("pb.encode('bridgetest.Scalars', { i32 = 'x' })", "number expected for field 'i32'")]
    [InlineData("pb.encode('bridgetest.Scalars', { color = 'PURPLE' })", "unknown value 'PURPLE'")]
    [InlineData("pb.encode('bridgetest.Composite', { inner = 5 })", "table expected for field 'inner'")]
    public void BadInputIsAClearError(string code, string message)
    {
        using var s = NewState();
        Assert.Contains(message, Assert.Throws<LuaException>(() => s.Do(code)).Message);
        // An error raised in the middle of a message must not leave half-built values on the
        // stack.
        Assert.Equal(0, s.L.LuaGetTop());
    }

    [Fact]
    public void LoadRejectsGarbageAndClearForgetsTypes()
    {
        using var s = NewState();
        // The length byte promises five bytes but only three follow. load answers false here and
        // does not raise an error.
        Assert.False(s.Do<bool>("return pb.load('\\10\\5abc')"));
        // pb.enum works both ways: a name gives its number, and a number gives its name.
        Assert.Equal(2.0, s.Do<double>("return pb.enum('bridgetest.Color', 'GREEN')"));
        Assert.Equal("RED", s.Do<string>("return pb.enum('bridgetest.Color', 1)"));
        s.Do("pb.clear()");
        // Even an empty table cannot be encoded now, because the message type itself is unknown
        // after clear.
        Assert.Throws<LuaException>(() => s.Do("pb.encode('bridgetest.Inner', {})"));
    }

    [Fact]
    public void DeepNestingIsRefused()
    {
        using var s = NewState();
        var nested = new Bridgetest2.Legacy { Id = 0 };
        var cur = nested;
        // cur moves down to the newest child each time while nested keeps the root, giving a chain
        // of 150 children.
        for (int i = 0; i < 150; i++) { cur.Child = new Bridgetest2.Legacy { Id = i }; cur = cur.Child; }
        s.L["data"] = nested.ToByteArray(); 
        Assert.Contains("too deep", Assert.Throws<LuaException>(() => s.Do("pb.decode('bridgetest2.Legacy', data)")).Message);
    }
}

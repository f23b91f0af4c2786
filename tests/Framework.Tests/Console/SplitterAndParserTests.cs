/*
 * Checks how a command line is cut into tokens and how a token becomes a typed argument.
 * Commander.Splitter does the cutting; TryParseArgument converts a token to the wanted type and
 * uses splitting again for vectors and lists. ArgumentsParser holds the registered types and the
 * names under which they can be described. A TestWorld is kept alive throughout because GameObject
 * and Transform arguments are looked up by name among live objects.
 */
using Core.Log;
using Engine;

namespace Framework.Tests.DevConsole;

public class SplitterAndParserTests : IDisposable
{
    private readonly TestWorld world = new();
    /// <summary>
    /// Built without a print callback; these tests look at return values and output arguments.
    /// </summary>
    private readonly Commander commander = new(null);

    public void Dispose() => world.Dispose();

    [Flags]
    public enum Bits
    {
        A = 1,
        B = 2,
        C = 4,
    }

    /// <summary>
    /// The cases fit this rule: a token runs to the next blank if one follows, otherwise to the
    /// next comma. So "1,2 3" keeps "1,2" whole, while the last part of "v 5 1,2,3" falls apart.
    /// Brackets and quotes group; one pair is stripped, other openers inside are plain text, and an
    /// unclosed group runs to the end.
    /// </summary>
    [Theory]
    [InlineData("a b", new[] { "a", "b" })]
    [InlineData("a,b", new[] { "a", "b" })]
    [InlineData("1,2 3", new[] { "1,2", "3" })]
    [InlineData("v 5 1,2,3", new[] { "v", "5", "1", "2", "3" })]
    [InlineData("a, b", new[] { "a", "b" })]
    [InlineData("(1,2,3)", new[] { "1,2,3" })]
    [InlineData("say \"hello world\"", new[] { "say", "hello world" })]
    [InlineData("((a)b)", new[] { "(a)b" })]
    [InlineData("(abc", new[] { "abc" })]
    [InlineData("()", new[] { "" })]
    [InlineData("(x)y", new[] { "x", "y" })]
    [InlineData("[a (b] c", new[] { "a (b", "c" })]
    public void SplitsAtBlanksAndCommasKeepingGroups(string text, string[] expected)
    {
        Assert.True(commander.Splitter.TrySplitParameters(text, out var args));
        Assert.Equal(expected, args);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(" , ,")]
    public void NothingButDelimitersFailsToSplit(string? text)
    {
        Assert.False(commander.Splitter.TrySplitParameters(text, out var args));
        Assert.Null(args);
    }

    /// <summary>
    /// Columns are target type, input, success and expected value. Flags combine from left to
    /// right: "A|B&amp;C" is (1 | 2) &amp; 4 = 0, not 1. Missing components take defaults, with
    /// alpha opaque; Rect and Bounds ignore surplus ones. Color32 parts drop the fraction and wrap,
    /// so 300 becomes 300 - 256 = 44. An object name that is not found counts as success with null.
    /// </summary>
    public static TheoryData<Type, string, bool, object?> Conversions => new()
    {
        { typeof(bool), "TRUE", true, true },
        { typeof(bool), "True", true, true },
        { typeof(bool), "1", true, true },
        { typeof(bool), "0", true, false },
        { typeof(bool), "yes", false, false },
        { typeof(int), " -42 ", true, -42 },
        { typeof(int), "2147483648", false, 0 },
        { typeof(byte), "256", false, (byte)0 },
        { typeof(char), "ab", false, '\0' },
        { typeof(string), "", true, "" },
        { typeof(Bits), "A|B", true, Bits.A | Bits.B },
        { typeof(Bits), "A|B&C", true, (Bits)0 },
        { typeof(Bits), "A|C&4", true, Bits.C },
        { typeof(Bits), "3", true, (Bits)3 },
        { typeof(Bits), "", true, (Bits)0 },
        { typeof(Bits), "A|", true, Bits.A },
        { typeof(Bits), "A||B", false, null },
        { typeof(Bits), "a", false, null },
        { typeof(Vector3), "1,2", true, new Vector3(1, 2, 0) },
        { typeof(Vector3), "", true, Vector3.zero },
        { typeof(Quaternion), "", true, Quaternion.identity },
        { typeof(Color), "", true, new Color(0, 0, 0, 1) },
        { typeof(Vector2), "1,x", false, null },
        { typeof(Color32), "10,20", true, new Color32(10, 20, 0, 255) },
        { typeof(Color32), "255,0,0,128", true, new Color32(255, 0, 0, 128) },
        { typeof(Color32), "2.5", true, new Color32(2, 0, 0, 255) },
        { typeof(Color32), "300", true, new Color32(44, 0, 0, 255) },
        { typeof(Rect), "1 2 3 4 5", true, new Rect(1, 2, 3, 4) },
        { typeof(Bounds), "1,2,3,4,5,6,7", true, new Bounds(new Vector3(1, 2, 3), new Vector3(4, 5, 6)) },
        { typeof(int[]), "(1,x)", false, null },
        { typeof(int[]), "", false, null },
        { typeof(GameObject), "null", true, null },
        { typeof(GameObject), "nobody", true, null },
        { typeof(Transform), "nobody", true, null },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ConvertsTokensToParameterTypes(Type type, string input, bool ok, object? expected)
    {
        Assert.Equal(ok, commander.TryParseArgument(input, type, out var value));
        // The value is compared on success alone; for failing rows the last column is not checked.
        if (ok) Assert.Equal(expected, value);
    }

    [Fact]
    public void ListsNestAndNamedObjectsAreFound()
    {
        // The outer list is split into two groups, and each group is then parsed as an int[] of
        // its own.
        Assert.True(commander.TryParseArgument("(1,2),(3,4)", typeof(int[][]), out var nested));
        Assert.Equal(new[] { new[] { 1, 2 }, new[] { 3, 4 } }, (int[][])nested!);
        Assert.True(commander.TryParseArgument("a b", typeof(IList<string>), out var list));
        Assert.Equal(new List<string> { "a", "b" }, list);
        // Arrays and the IList interface are accepted as list types, the concrete List class is
        // not.
        Assert.False(commander.IsSupportedArrayType(typeof(List<int>)));

        var go = new GameObject("Target");
        Assert.True(commander.TryParseArgument("Target", typeof(GameObject), out var found));
        Assert.Same(go, found);
        // The same name serves for a component type: the object is found first, then its Transform
        // is taken.
        Assert.True(commander.TryParseArgument("Target", typeof(Transform), out var component));
        Assert.Same(go.transform, component);
        Assert.True(commander.Parser.ContainsParse(typeof(Transform)));

        // A new offset object each time, rounded halves to even.
        Assert.True(commander.TryParseArgument("1.5,2.5,3,4", typeof(RectOffset), out var a));
        Assert.True(commander.TryParseArgument("1.5,2.5,3,4", typeof(RectOffset), out var b));
        Assert.NotSame(a, b);
        var offset = (RectOffset)a!;
        // 1.5 and 2.5 both round to 2, the nearest even number.
        Assert.Equal((2, 2, 3, 4), (offset.left, offset.right, offset.top, offset.bottom));
    }

    /// <summary>
    /// Unlike Rect, which ignores surplus numbers, a vector writes each component by index, so a
    /// fourth one on a Vector3 throws instead of returning false.
    /// </summary>
    [Fact]
    public void AFourthVectorComponentRaisesTheIndexError()
        => Assert.Throws<IndexOutOfRangeException>(() => commander.TryParseArgument("1,2,3,4", typeof(Vector3), out _));

    /// <summary>
    /// Names are the .NET type names, so "Int32" resolves and the C# keyword "int" does not. An
    /// array name needs its own entry: Vector3 is known, Vector3[] is not.
    /// </summary>
    [Theory]
    [InlineData("Int32", typeof(int))]
    [InlineData("Single", typeof(float))]
    [InlineData("String", typeof(string))]
    [InlineData("Boolean", typeof(bool))]
    [InlineData("Vector3", typeof(Vector3))]
    [InlineData("GameObject", typeof(GameObject))]
    [InlineData("Int32[]", typeof(int[]))]
    [InlineData("String[]", typeof(string[]))]
    [InlineData("Vector3[]", null)]
    [InlineData("int", null)]
    [InlineData("Foo", null)]
    public void TypeNamesResolveAndUnknownOnesWarn(string name, Type? expected)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, commander.Parser.GetParseType(name));
        bool warned = log.Entries.Any(e => e.Type == LogType.Warning && e.Message == $"GetParseType is null,name:{name}");
        // The warning must appear exactly when the result is null, so resolved names have to stay
        // silent.
        Assert.Equal(expected is null, warned);
    }

    [Fact]
    public void FirstRegistrationWinsAndNamesFallBackToTheShortName()
    {
        var parser = new ArgumentsParser();
        // int already has a parser, so this one, which would give 7, is ignored and "1" still
        // yields 1.
        parser.RegisterParse(typeof(int), (string s, out object? o) => { o = 7; return true; });
        Assert.True(parser.TryParse("1", typeof(int), out var v));
        Assert.Equal(1, v);
        parser.RegisterTypeName(typeof(Uri), "Link");
        parser.RegisterTypeName(typeof(Uri), "Other");
        Assert.Equal("Link", parser.GetParseTypeName(typeof(Uri)));
        // Guid has no registered name and falls back to its type name; having no parser either, it
        // fails below with a null value.
        Assert.Equal("Guid", parser.GetParseTypeName(typeof(Guid)));
        Assert.False(parser.TryParse("x", typeof(Guid), out var none));
        Assert.Null(none);
    }
}

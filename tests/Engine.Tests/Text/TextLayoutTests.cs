/*
 * Checks how TextLayout turns a string and its settings into lines, coloured glyph runs, preferred
 * sizes and caret positions. Tests call Update first and then read the results, often reusing one
 * layout to show that a later call replaces the earlier result. Box builds the settings and Lines
 * joins the laid-out lines with "|" for comparison. At the usual size of 10 a Latin character is 5
 * wide and a line is 10 high, and the expected numbers follow from that. A counting drawer serves
 * the test that drawing allocates nothing.
 */
using Engine.Text;

namespace Engine.Tests.Text;

/// <summary>Headless glyph widths: half the size for Latin characters, the whole size for CJK ones.</summary>
public class TextLayoutTests
{
    private static TextSettings Box(float w, float h, bool wrap = true, float size = 10f)
        => new(null, size, Color.white, new Vector2(w, h)) { wrap = wrap };

    /// <summary>
    /// Lines are ranges into plainText, the text without its tags. Blanks dropped at a wrap lie
    /// outside the ranges, so they do not show up here.
    /// </summary>
    private static string Lines(TextLayout l)
        => string.Join("|", l.textLines.Select(x => l.plainText.Substring(x.start, x.length)));

    /// <summary>
    /// At width 40, "hello world" needs 55 and breaks at the blank, and a run of three blanks
    /// vanishes whole. A word too long for the box is cut: 25 holds five letters. In "ab中文" the
    /// first three characters take 5 + 5 + 10 = 20, and the next would reach 30, past 25. A
    /// trailing newline opens an empty last line, and empty text still fits the expectation of an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 40f, true, "hello|world|foo")]
    [InlineData("hello world", 60f, true, "hello world")]
    [InlineData("hello   world", 40f, true, "hello|world")]
    [InlineData("aaaaaaaaaaaa", 25f, true, "aaaaa|aaaaa|aa")]
    [InlineData("a\n\nb", 100f, true, "a||b")]
    [InlineData("ab\n", 100f, true, "ab|")]
    [InlineData("中文字符", 25f, true, "中文|字符")]
    [InlineData("ab中文", 25f, true, "ab中|文")]
    [InlineData("hello world foo", 40f, false, "hello world foo")]
    [InlineData("", 40f, true, "")]
    public void BreaksAtBlanksNewlinesAndWideCharactersOnlyWhenWrapping(string text, float width, bool wrap, string expected)
    {
        var l = new TextLayout();
        l.Update(text, Box(width, 0f, wrap));
        Assert.Equal(expected, Lines(l));
        // A line of one character may be wider than the box, since breaking it further would leave
        // nothing to place.
        Assert.All(l.textLines, line => Assert.True(!wrap || line.width <= width || line.length == 1));
    }

    [Fact]
    public void PreferredSizeIgnoresTheBoxWidthButCountsWrappedLinesAndSpacing()
    {
        var l = new TextLayout();
        l.Update("abc\nabcdef", Box(20f, 0f));
        // The longest unwrapped line, "abcdef", is 6 * 5 = 30 wide, although the box allows only
        // 20.
        Assert.Equal(30f, l.preferredWidth, 3);
        Assert.Equal(3, l.totalLineCount); // abc | abcd | ef
        Assert.Equal(30f, l.preferredHeight, 3);

        l.Update("abc\nabcdef", Box(100f, 0f) with { lineSpacing = 1.5f, characterSpacing = 1f });
        Assert.Equal(35f, l.preferredWidth, 3); // six advances of 6, less the spacing after the last
        // The first line takes 10 and the second adds 10 * 1.5 = 15, so spacing stretches the step
        // between lines and not the first line.
        Assert.Equal(25f, l.preferredHeight, 3);
        Assert.Equal(15f, l.textLines[1].y, 3);
    }

    [Fact]
    public void TruncationKeepsOnlyWholeLinesThatFitAndStillReportsTheFullHeight()
    {
        var l = new TextLayout();
        // Two lines take 20. A third would end at 30, just past the 29 available, so it is dropped
        // whole.
        l.Update("a\nb\nc\nd\ne", Box(100f, 29f) with { truncate = true });
        Assert.Equal("a|b", Lines(l));
        Assert.True(l.truncated);
        // All five lines count, 5 * 10, including the three that were cut.
        Assert.Equal(50f, l.preferredHeight, 3);
        Assert.DoesNotContain(l.glyphRuns, r => r.text == "c");

        // Without truncate the same low box keeps every line, and the flag from the previous
        // update is cleared.
        l.Update("a\nb\nc\nd\ne", Box(100f, 29f));
        Assert.Equal(5, l.textLines.Count);
        Assert.False(l.truncated);

        // Even the first line is dropped when it does not fit: it needs 10 and the box has 5.
        l.Update("a", Box(100f, 5f) with { truncate = true });
        Assert.Empty(l.glyphRuns);
    }

    [Fact]
    public void ColourTagsSplitRunsNestAndLeaveMalformedTagsAsText()
    {
        var red = new Color(1f, 0f, 0f, 1f);
        var l = new TextLayout();
        // Angle and square brackets both work and may nest; closing the inner tag returns to red,
        // not to white. Tags take no width, so the runs sit 5 apart. The last hex pair, 80, is
        // alpha: 128 / 255.
        l.Update("a<color=#FF0000>b[color=#00ff0080]c[/color]d</color>e", Box(200f, 0f));
        Assert.Equal("abcde", l.plainText);
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, l.glyphRuns.Select(r => r.text));
        Assert.Equal(new[] { 0f, 5f, 10f, 15f, 20f }, l.glyphRuns.Select(r => r.position.x));
        Assert.Equal(Color.white, l.glyphRuns[0].color);
        Assert.Equal(red, l.glyphRuns[1].color);
        Assert.Equal(new Color(0f, 1f, 0f, 128f / 255f), l.glyphRuns[2].color);
        Assert.Equal(red, l.glyphRuns[3].color);
        Assert.Equal(Color.white, l.glyphRuns[4].color);

        // GG is not hexadecimal, a colour name is not accepted, and closing tags with nothing open
        // stay as text. Since no colour changes, the whole string remains a single run.
        l.Update("x<color=#GG0000>y</color>[/color]z<color=red>", Box(400f, 0f));
        Assert.Equal("x<color=#GG0000>y</color>[/color]z<color=red>", l.plainText);
        Assert.Single(l.glyphRuns);

        l.Update("<color=#FF0000>q</color>", Box(400f, 0f) with { richText = false });
        Assert.Equal("<color=#FF0000>q</color>", l.plainText);
    }

    [Fact]
    public void ColourRunsBreakWithTheirLines()
    {
        var l = new TextLayout();
        // "aaa bbb" needs 35 and breaks, while "ccc dd" is exactly 30 and fits. The blank after
        // the closing tag falls at a break, so it yields no run of its own.
        l.Update("<color=#FF0000>aaa bbb</color> ccc dd", Box(30f, 0f));
        Assert.Equal("aaa|bbb|ccc dd", Lines(l));
        Assert.Equal(new[] { ("aaa", 0, 0f), ("bbb", 1, 0f), ("ccc dd", 2, 0f) },
            l.glyphRuns.Select(r => (r.text, r.line, r.position.x)));
    }

    /// <summary>
    /// "ab" measures 10 by 10 in a box of 100 by 50, leaving 90 across and 40 down. Centre and
    /// middle take half of that, 45 and 20; right and bottom take all of it.
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top, 0f, 0f)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Middle, 45f, 20f)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom, 90f, 40f)]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Middle, 0f, 20f)]
    public void AlignsEachLineInTheBox(HorizontalAlignment h, VerticalAlignment v, float x, float y)
    {
        var l = new TextLayout();
        l.Update("ab", Box(100f, 50f) with { horizontalAlignment = h, verticalAlignment = v });
        Assert.Equal(new Vector2(x, y), l.glyphRuns[0].position);
    }

    [Fact]
    public void CaretPositionsAndHitIndicesFollowTheWrappedLines()
    {
        var l = new TextLayout();
        // Wraps to "hello" and "world". The blank at index 5 is dropped, so the second line starts
        // at index 6 and y 10.
        l.Update("hello world", Box(40f, 0f));
        Assert.Equal(new Vector2(0f, 0f), l.GetCaretPosition(0));
        Assert.Equal(new Vector2(10f, 0f), l.GetCaretPosition(2));
        Assert.Equal(new Vector2(5f, 10f), l.GetCaretPosition(7));
        // An index past the end is clamped to the text length, 11, which is five letters into the
        // second line.
        Assert.Equal(new Vector2(25f, 10f), l.GetCaretPosition(99));
        Assert.Equal(1, l.GetLineOfIndex(6));
        // A hit picks the nearest gap between characters: x 11 is closest to 10, index 2. On the
        // second line x 13 is closest to 15, three letters in, so 6 + 3 = 9.
        Assert.Equal(2, l.GetIndexAt(new Vector2(11f, 3f)));
        Assert.Equal(9, l.GetIndexAt(new Vector2(13f, 14f)));
        Assert.Equal(11, l.GetIndexAt(new Vector2(300f, 300f)));
    }

    [Fact]
    public void AnUnchangedLayoutIsNotRebuiltAndDrawsWithoutAllocating()
    {
        var l = new TextLayout();
        var s = Box(100f, 0f) with { bold = true };
        // Update returns true when it rebuilt the layout and false when text and settings equal
        // those of the last call.
        Assert.True(l.Update("one <color=#FF0000>two</color>", s));
        Assert.False(l.Update("one <color=#FF0000>two</color>", s));
        Assert.Equal(1, l.buildCount);
        Assert.True(l.Update("one <color=#FF0000>two</color>", s with { fontSize = 12f }));

        var d = new CountingDrawer();
        // This first draw stays outside the measured span so that one-time work is not counted; it
        // is the extra one in the 101 draws below.
        l.Draw(d, new Vector2(1f, 1f));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) l.Draw(d, new Vector2(3f, 4f), 2f, 0.5f);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(4 * 101, d.Texts); // two runs, each drawn twice for bold
        // The layout was rebuilt at font size 12 and drawn at scale 2, giving 24.
        Assert.Equal(24f, d.LastSize, 3);
    }

    [Fact]
    public void RefusesANegativeOrNonFiniteSize()
    {
        var l = new TextLayout();
        Assert.Throws<ArgumentOutOfRangeException>(() => l.Update("x", Box(10f, 10f, size: -1f)));
        // NaN needs its own case because every ordering comparison with it is false, so a plain
        // test for less than zero would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => l.Update("x", Box(10f, 10f, size: float.NaN)));
    }

    private sealed class CountingDrawer : ScreenDrawerBase
    {
        public int Texts;
        public float LastSize;
        public override int width => 100;
        public override int height => 100;
        protected override void ApplyClip(Rect? rect) { }
        protected override void DrawTrianglesCore(Texture? texture, ReadOnlySpan<ScreenVertex> vertices, ReadOnlySpan<int> indices) { }
        protected override void DrawTextCore(Font font, string text, Vector2 position, float size, Color color, float spacing)
        {
            Texts++;
            LastSize = size;
        }
    }
}

/*
 * Checks the text, pattern, colour and time helpers against fixed inputs and expected results. The
 * tests whose output has decimals first switch the current culture to German or French through the
 * nested Culture class, so a helper that formats by the current culture fails. Culture puts the
 * old one back when the test's using scope ends.
 */
using System.Globalization;
using Core;
using Engine;

namespace Framework.Tests.Utils;

public class TextUtilTests
{
    /// <summary>
    /// The unit changes at 1024, so 1023 stays in bytes and 1536 / 1024 gives 1.50 KB. TB is the
    /// largest unit: 2048 times 2^40 bytes prints as 2048.00 TB.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.00 B")]
    [InlineData(512L, "512.00 B")]
    [InlineData(1023L, "1023.00 B")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(1099511627776L * 2048, "2048.00 TB")]
    public void ByteSizesUnderAGermanCulture(long size, string expected)
    {
        // German writes a decimal comma, so culture-bound formatting would give "1,50 KB".
        using var _ = new Culture("de-DE");
        Assert.Equal(expected, FormatUtil.GetByteSizeText(size));
    }

    /// <summary>
    /// The unit is picked before rounding: 59999 ms is below a minute, so 59.999 rounds to "60.00
    /// s" and not "1.00 m". Hours are not turned into days.
    /// </summary>
    [Theory]
    [InlineData(999L, "999 ms")]
    [InlineData(1500L, "1.50 s")]
    [InlineData(59999L, "60.00 s")]
    [InlineData(60000L, "1.00 m")]
    [InlineData(90000L, "1.50 m")]
    [InlineData(7200000L, "2.00 h")]
    [InlineData(720000000L, "200.00 h")]
    public void DurationsUnderAFrenchCulture(long ms, string expected)
    {
        using var _ = new Culture("fr-FR");
        Assert.Equal(expected, FormatUtil.GetMSTimeText(ms));
    }

    /// <summary>
    /// Scheme, host, port and the leading slash are dropped, while the query stays.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/a/b.txt", "a/b.txt")]
    [InlineData("https://h:8080/p?q=1", "p?q=1")]
    [InlineData("http://a.com/x http://b.com/y", "")]
    [InlineData("no address", "")]
    public void MatchUrlPath(string value, string expected) => Assert.Equal(expected, RegexUtil.MatchUrlPath(value));

    [Theory]
    [InlineData("", true)]
    [InlineData("0123", true)]
    [InlineData("12a", false)]
    public void IsNumber(string value, bool expected) => Assert.Equal(expected, RegexUtil.IsNumber(value));

    /// <summary>
    /// The plain form needs 11 digits and refuses a second digit of 2, yet 12345678901 passes after
    /// the "1," prefix.
    /// </summary>
    [Theory]
    [InlineData("13812345678", true)]
    [InlineData("1,12345678901", true)]
    [InlineData("12812345678", false)]
    [InlineData("1381234567", false)]
    public void IsPhoneNumber(string value, bool expected) => Assert.Equal(expected, RegexUtil.IsPhoneNumber(value));

    [Fact]
    public void UrlPathsAreRecognised()
    {
        Assert.True(RegexUtil.IsUrlPath("see https://x.org"));
        Assert.False(RegexUtil.IsUrlPath("ftp://x.org"));
    }

    [Fact]
    public void ColoursToAndFromHex()
    {
        using var _ = new Culture("de-DE");
        Assert.Equal("FF8000FF", ColorUtil.ColorToHex(new Color(1f, 128f / 255f, 0f, 1f)));
        // Channels outside 0 to 1 are clamped before conversion: 2 becomes FF and -1 becomes 00.
        Assert.Equal("FF0000FF", ColorUtil.ColorToHex(new Color(2f, -1f, 0f, 5f)));
        // Just the first eight digits are read; 80 hex is 128, hence an alpha of 128/255.
        var c = ColorUtil.HexToColor("FF000080trailing");
        Assert.Equal((1f, 0f, 0f, 128f / 255f), (c.r, c.g, c.b, c.a));
        Assert.Throws<FormatException>(() => ColorUtil.HexToColor("FF00"));
        Assert.Throws<FormatException>(() => ColorUtil.HexToColor("GG000000"));
    }

    [Fact]
    public void TimeStampsInChinaStandardTime()
    {
        // Zero milliseconds is midnight UTC, which is 08:00 at UTC+8.
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), TimeUtil.ConvertStringToDateTime(0));
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 1, 500), TimeUtil.ConvertStringToDateTime(1500));
        Assert.Equal(86400000L, TimeUtil.DateTimeToTimestamp(new DateTime(1970, 1, 2, 8, 0, 0)));
        long now = TimeUtil.GetNow();
        // The milliseconds are read first, so a second that ticks over between the two reads gives
        // -1.
        Assert.InRange(now / 1000 - TimeUtil.GetNowSeconds(), -1, 0);
    }

    private sealed class Culture : IDisposable
    {
        /// <summary>
        /// The initializer runs before the constructor body, so this holds the culture from before
        /// the switch.
        /// </summary>
        private readonly CultureInfo old = CultureInfo.CurrentCulture;
        public Culture(string name) => CultureInfo.CurrentCulture = new CultureInfo(name);
        public void Dispose() => CultureInfo.CurrentCulture = old;
    }
}

/*
 * Tests one section of the console's information display, whose text comes from a callback that
 * fills a map. Text keeps the built string until OnRefresh has gathered more than the interval
 * while the section is expanded. The callback numbers its own calls, so the value of n shows how
 * often the map was filled.
 */
using Core.Log;

namespace Framework.Tests.DevConsole;

public class ConsoleItemInfoTests
{
    [Fact]
    public void TextIsCachedUntilARefreshIntervalPassesWhileExpanded()
    {
        int calls = 0;
        var item = new ConsoleItemInfo("T", m => { calls++; m["n"] = calls; m["on"] = true; }, expanded: true, refreshInterval: 0.5f);
        Assert.Equal("<color=#8BDE00>n:</color>1\n<color=#8BDE00>on:</color>True\n", item.Text);
        // Assert.Same compares references, so the second read must return the stored string and
        // not an equal new one.
        Assert.Same(item.Text, item.Text);
        Assert.False(item.OnRefresh(0.25f));
        Assert.False(item.OnRefresh(0.25f)); // exactly the interval is not past it
        // The third step brings the total to 0.75 s, past 0.5 s, so the next read fills the map
        // again and shows 2.
        Assert.True(item.OnRefresh(0.25f));
        Assert.Equal("<color=#8BDE00>n:</color>2\n<color=#8BDE00>on:</color>True\n", item.Text);
        // ToString fills the map afresh, hence 3, and leaves out the colour tags.
        Assert.Equal("n:3\non:True\n", item.ToString());

        item.expanded = false;
        // A collapsed section reports no refresh, however much time passes.
        Assert.False(item.OnRefresh(10f));
    }

    /// <summary>
    /// The first two rows have no positive interval; the third has one but is collapsed. The null
    /// callback gives empty text.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, true)]
    [InlineData(1f, false)]
    public void SectionsWithoutAnIntervalOrCollapsedNeverRefresh(float interval, bool expanded)
    {
        var item = new ConsoleItemInfo("T", null, expanded, interval);
        Assert.False(item.OnRefresh(100f));
        Assert.Equal("", item.Text);
    }

    [Fact]
    public void SectionsAreEqualByTitle()
    {
        var a = new ConsoleItemInfo("User Information", null, false, 0f);
        Assert.True(a.Equals(new ConsoleItemInfo("User Information", m => { }, true, 1f)));
        // Titles compare with case. The callback, the expanded state and the interval play no
        // part, as the line above shows.
        Assert.False(a.Equals(new ConsoleItemInfo("user information", null, false, 0f)));
        Assert.False(a.Equals((ConsoleItemInfo?)null));
    }
}

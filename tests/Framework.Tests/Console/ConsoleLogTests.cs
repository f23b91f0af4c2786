/*
 * Tests the log model behind the console window. ThreadPushLog queues a line from whatever thread
 * logs it, and Drain moves the queue into AllLogs and the filtered ViewLogs, reading time and
 * level from a header if the line has one. Nothing shows up in the rows until Drain has run, so
 * the tests push, drain and then look. Level toggles are stored in PlayerPrefs, which is why these
 * are cleared around each test.
 */
using System.Text.RegularExpressions;
using Core.Log;
using Engine;

namespace Framework.Tests.DevConsole;

public class ConsoleLogTests : IDisposable
{
    private readonly TestWorld world = new();

    public ConsoleLogTests() => PlayerPrefs.DeleteAll();

    public void Dispose()
    {
        PlayerPrefs.DeleteAll();
        world.Dispose();
    }

    /// <summary>
    /// The shape of a time stamp taken from the clock. The value can't be known in advance, so the
    /// tests check the pattern alone.
    /// </summary>
    private static readonly Regex Now = new(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2},\d{3}$");

    /// <summary>
    /// Pushes the lines with an empty stack and drains them in one batch.
    /// </summary>
    private static ConsoleLog Drained(int capacity, params (string Text, LogType Type)[] lines)
    {
        var log = new ConsoleLog(capacity);
        foreach (var (text, type) in lines) log.ThreadPushLog(text, "", type);
        log.Drain();
        return log;
    }

    [Fact]
    public void RingsKeepTheNewestLinesWhileCountersCountAll()
    {
        // Four lines go into room for three: "a" falls out of both lists, yet the counter and its
        // label say 4.
        var log = Drained(3, ("a", LogType.Log), ("b", LogType.Log), ("c", LogType.Log), ("d", LogType.Log));
        Assert.Equal(new[] { "b", "c", "d" }, log.AllLogs.Select(l => l.text));
        Assert.Equal(new[] { "b", "c", "d" }, log.ViewLogs.Select(l => l.text));
        Assert.Equal(4, log.GetCount(LogLevel.DEBUG));
        Assert.Equal("4", log.GetToggle(LogLevel.DEBUG).Label);
    }

    /// <summary>
    /// A header is a date, a time with its fraction, and a level in capitals; a dash after it is
    /// optional. It outranks the LogType: an Error line marked INFO becomes INFO. Text before the
    /// header is kept, so "[main] ... INFO -x" becomes "[main] x". A fraction of five digits or a
    /// level in small letters is no header, so the line stays whole and its LogType decides: Assert
    /// gives DEBUG and Exception gives FATAL.
    /// </summary>
    public static TheoryData<string, LogType, LogLevel, string, string?> Headers() => new()
    {
        { "2024-05-01 10:00:00,123 WARN - the message", LogType.Log, LogLevel.WARN, "the message", "2024-05-01 10:00:00,123" },
        { "2024-05-01 10:00:00,12 ERROR the message", LogType.Log, LogLevel.ERROR, "the message", "2024-05-01 10:00:00,12" },
        { "[main] 2024-05-01 10:00:00,1234 INFO -x", LogType.Error, LogLevel.INFO, "[main] x", "2024-05-01 10:00:00,1234" },
        { "2024-05-01 10:00:00,123 warn - the message", LogType.Log, LogLevel.DEBUG, "2024-05-01 10:00:00,123 warn - the message", null },
        { "2024-05-01 10:00:00,12345 WARN x", LogType.Log, LogLevel.DEBUG, "2024-05-01 10:00:00,12345 WARN x", null },
        { "plain warning", LogType.Warning, LogLevel.WARN, "plain warning", null },
        { "an assert", LogType.Assert, LogLevel.DEBUG, "an assert", null },
        { "an error", LogType.Error, LogLevel.ERROR, "an error", null },
        { "an exception", LogType.Exception, LogLevel.FATAL, "an exception", null },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void TimeAndLevelComeFromTheHeaderWhenThereIsOne(string condition, LogType type, LogLevel level, string text, string? dateTime)
    {
        var entry = Drained(10, (condition, type)).AllLogs.Single();
        Assert.Equal(level, entry.level);
        Assert.Equal(text, entry.text);
        // A null expectation means the line had no header, so the entry carries the current time.
        if (dateTime is null) Assert.Matches(Now, entry.dateTime);
        else Assert.Equal(dateTime, entry.dateTime);
    }

    [Fact]
    public void SearchIsACaseInsensitivePatternOnTheTextAndABadPatternShowsAll()
    {
        var log = Drained(10, ("an Error here", LogType.Log), ("fine", LogType.Log), ("ERR", LogType.Log));
        log.OnInputSearchLog("err");
        Assert.Equal(new[] { "an Error here", "ERR" }, log.ViewLogs.Select(l => l.text));
        // An empty pattern switches the filter off and brings all three rows back.
        log.OnInputSearchLog("");
        Assert.Equal(3, log.RowCount);

        // An unclosed group is an invalid pattern. The three lines stay visible and a system line
        // reports the error, which makes four rows.
        log.OnInputSearchLog("(");
        var rows = log.ViewLogs;
        Assert.Equal(4, rows.Count);
        Assert.StartsWith("<color=#1afa29>FilterLog Exception:", rows[^1].text, StringComparison.Ordinal);
        Assert.Equal(new[] { "an Error here", "fine", "ERR" }, rows.Take(3).Select(l => l.text));
    }

    [Fact]
    public void CollapseFoldsEqualLinesWhateverTheirTime()
    {
        var log = new ConsoleLog(10);
        // Collapse is off by default, so this turns it on before the lines arrive.
        log.Collapse.OnToggleChanged();
        log.ThreadPushLog("2024-05-01 10:00:00,001 INFO same", "st", LogType.Log);
        log.ThreadPushLog("2024-05-01 10:00:09,999 INFO same", "st", LogType.Log);
        log.ThreadPushLog("2024-05-01 10:00:10,000 INFO same", "st", LogType.Log);
        log.ThreadPushLog("2024-05-01 10:00:10,000 INFO same", "other stack", LogType.Log);
        log.Drain();
        Assert.Equal(2, log.RowCount);
        // Three lines share text, level and stack and fold into the first row despite their
        // different times. The fourth has another stack and keeps its own row.
        Assert.Equal(3, log.GetCollapseCount(log.GetRow(0)));
        // Folding loses nothing: switched off, all four lines are back.
        log.Collapse.OnToggleChanged();
        Assert.Equal(4, log.RowCount);
    }

    [Fact]
    public void AnErrorRowOpensAndIsScrolledTo()
    {
        var log = new ConsoleLog(10);
        var scrolled = new List<int>();
        // Subscribed before Drain, because Drain is what raises the event.
        log.ScrollToRow += scrolled.Add;
        log.ThreadPushLog("a", "", LogType.Log);
        log.ThreadPushLog("bad", "at x", LogType.Error);
        log.Drain();
        Assert.Equal(1, log.FocusExpandedIndex);
        Assert.Equal(new[] { 1 }, scrolled);
        // A click on the row that is already open closes it, and -1 means that none is open.
        log.OnClickExpandedItem(1);
        Assert.Equal(-1, log.FocusExpandedIndex);
    }

    [Fact]
    public void ClearEmptiesRowsAndRestartsCountsButLabelsWaitForTheirNextLine()
    {
        var log = Drained(10, ("w", LogType.Warning), ("i", LogType.Log), ("2024-05-01 10:00:00,001 INFO i", LogType.Log));
        log.OnClickClearLogs();
        log.ThreadPushLog("2024-05-01 10:00:00,001 INFO again", "", LogType.Log);
        log.Drain();
        Assert.Equal(1, log.RowCount);
        Assert.Equal("1", log.GetToggle(LogLevel.INFO).Label);
        // The WARN label still reads 1 while its count is 0, because a label is rewritten when a
        // line of its level arrives. INFO has had a new line, and its label shows 1 and not 2, so
        // counting did restart.
        Assert.Equal("1", log.GetToggle(LogLevel.WARN).Label);
        Assert.Equal(0, log.GetCount(LogLevel.WARN));
    }

    [Fact]
    public void TogglesDefaultOnWithCollapseOffAndPersist()
    {
        var log = Drained(10, ("w", LogType.Warning), ("d", LogType.Log));
        Assert.All(Enumerable.Range(0, 5), l => Assert.True(log.GetToggle((LogLevel)l).IsOn));
        Assert.False(log.Collapse.IsOn);
        log.GetToggle(LogLevel.WARN).OnToggleChanged();
        Assert.Equal(new[] { "d" }, log.ViewLogs.Select(l => l.text));

        // A second log reads the stored switch, so WARN begins switched off.
        var again = new ConsoleLog(10);
        Assert.False(again.GetToggle(LogLevel.WARN).IsOn);
        // The fallback is 1, so reading 0 proves that a value was really stored.
        Assert.Equal(0, PlayerPrefs.GetInt("Console.WARN", 1));
    }

    /// <summary>
    /// The time is put before the text and counts towards the limit: "T " and 28 x make 30. In the
    /// coloured row the time goes inside the tag, whose 15 characters count too: 15 + 2 + 13 = 30,
    /// and the closing tag is added again after the dots. A font size of 0 gives no width to work
    /// with, so nothing is cut.
    /// </summary>
    public static TheoryData<string, int, float, string> Truncations() => new()
    {
        // n = 100 * 3 / 10 = 30 characters
        { "short", 10, 100f, "T short" },
        { new string('x', 40), 10, 100f, "T " + new string('x', 28) + "..." },
        { "<color=#1afa29>" + new string('y', 40) + "</color>", 10, 100f, "<color=#1afa29>T " + new string('y', 13) + "...</color>" },
        { new string('z', 40), 0, 100f, "T " + new string('z', 40) },
    };

    [Theory]
    [MemberData(nameof(Truncations))]
    public void CollapsedRowsAreCutToWhatFits(string text, int fontSize, float width, string expected)
    {
        var entry = new LogInfo("T", text, "stack", LogLevel.INFO);
        Assert.Equal(expected, ConsoleLog.GetRendererLogString(entry, false, fontSize, width));
        // An expanded row ends with the stack on a line of its own, whatever the width.
        Assert.EndsWith("\nstack", ConsoleLog.GetRendererLogString(entry, true, fontSize, width), StringComparison.Ordinal);
    }

    [Fact]
    public void SaveWritesEveryCapturedLineButNoSystemRows()
    {
        Directory.CreateDirectory(Application.temporaryCachePath);
        var log = Drained(10, ("2024-05-01 10:00:00,001 INFO one", LogType.Log), ("two", LogType.Warning));
        // System lines go to the view and not to AllLogs, which is what gets saved.
        log.SystemPrint("not saved");
        log.OnClickSaveLogs();
        string path = Path.Combine(Application.temporaryCachePath, "all.log");
        string[] lines = File.ReadAllText(path).Split('\n');
        Assert.Equal("2024-05-01 10:00:00,001 INFO", lines[0]);
        Assert.Equal("one", lines[1]);
        // This line had no header, so its time comes from the clock and only the level at the end
        // can be checked.
        Assert.EndsWith(" WARN", lines[2], StringComparison.Ordinal);
        Assert.Equal("two", lines[3]);
        Assert.DoesNotContain(lines, l => l.Contains("not saved"));
        Assert.Equal($"<color=#1afa29>Save Logs Success:{path}</color>", log.ViewLogs[^1].text);
        // 0xEF is the first byte of a UTF-8 byte order mark, so the file must start without one.
        Assert.NotEqual(0xEF, File.ReadAllBytes(path)[0]);
    }

    [Fact]
    public void SaveFailureIsReportedAsASystemLine()
    {
        // The cache folder is a file here, so the save cannot be written.
        Directory.CreateDirectory(Path.GetDirectoryName(Application.temporaryCachePath)!);
        File.WriteAllText(Application.temporaryCachePath, "");
        var log = Drained(10, ("x", LogType.Log));
        log.OnClickSaveLogs();
        Assert.StartsWith("<color=#1afa29>Save Logs Exception:", log.ViewLogs[^1].text, StringComparison.Ordinal);
        // The failure message is a system line as well, so AllLogs still holds just the captured
        // "x".
        Assert.Single(log.AllLogs);
    }

    [Fact]
    public void LinesFromManyThreadsAllArriveAndAnUndrainedQueueStaysBounded()
    {
        // The capacity is well above the 4 * 500 = 2000 lines pushed, so a missing one would be a
        // threading error and not the size limit. The distinct count also rules out one line
        // replacing another.
        var log = new ConsoleLog(5000);
        Parallel.For(0, 4, t => { for (int i = 0; i < 500; i++) log.ThreadPushLog($"{t}:{i}", "", LogType.Log); });
        log.Drain();
        Assert.Equal(2000, log.GetCount(LogLevel.DEBUG));
        Assert.Equal(2000, log.AllLogs.Select(l => l.text).Distinct().Count());

        // Twenty lines without a drain leave five queued, 15 to 19. The dropped ones still count
        // by level: ten even numbers as DEBUG and ten odd ones as WARN.
        var small = new ConsoleLog(5);
        for (int i = 0; i < 20; i++) small.ThreadPushLog($"{i}", "", i % 2 == 0 ? LogType.Log : LogType.Warning);
        Assert.Equal(5, small.QueuedCount);
        small.Drain();
        Assert.Equal(new[] { "15", "16", "17", "18", "19" }, small.AllLogs.Select(l => l.text));
        Assert.Equal(10, small.GetCount(LogLevel.DEBUG));
        Assert.Equal(10, small.GetCount(LogLevel.WARN));
    }
}

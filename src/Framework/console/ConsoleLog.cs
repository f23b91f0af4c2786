using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Core.Log;

public enum LogLevel
{
    DEBUG = 0,
    INFO = 1,
    WARN = 2,
    ERROR = 3,
    FATAL = 4,
    System = 5,
}

/// <summary>One captured log line. Equal lines (time stamp aside) collapse into one row.</summary>
public readonly struct LogInfo : IEquatable<LogInfo>
{
    public readonly string dateTime;
    public readonly string text;
    public readonly string? stackTrace;
    public readonly LogLevel level;

    public LogInfo(string dateTime, string text, string? stackTrace, LogLevel level)
    {
        this.dateTime = dateTime;
        this.text = text;
        this.stackTrace = stackTrace;
        this.level = level;
    }

    public bool Equals(LogInfo other)
        => string.Equals(text, other.text, StringComparison.Ordinal)
           && string.Equals(stackTrace, other.stackTrace, StringComparison.Ordinal)
           && level == other.level;

    public override bool Equals(object? obj) => obj is LogInfo other && Equals(other);

    public override int GetHashCode()
    {
        unchecked
        {
            int h = text?.GetHashCode() ?? 0;
            h = (h * 397) ^ (stackTrace?.GetHashCode() ?? 0);
            return (h * 397) ^ (int)level;
        }
    }

    public override string ToString()
    {
        var s = string.Format("{0} {1}", dateTime, level) + "\n" + text;
        return string.IsNullOrEmpty(stackTrace) ? s : s + "\n" + stackTrace;
    }
}

/// <summary>An on/off switch kept as a player-preference integer (1 on, 0 off).</summary>
public sealed class PrefsToggle
{
    private readonly string key;
    private readonly Action? callback;

    public PrefsToggle(string key, bool defValue, Action? callback)
    {
        this.key = key;
        this.callback = callback;
        IsOn = PlayerPrefs.GetInt(key, defValue ? 1 : 0) == 1;
    }

    public bool IsOn { get; private set; }

    /// <summary>The label the window shows on the switch (the level counters write their counts here).</summary>
    public string Label { get; set; } = string.Empty;

    public void OnToggleChanged()
    {
        IsOn = !IsOn;
        PlayerPrefs.SetInt(key, IsOn ? 1 : 0);
        callback?.Invoke();
    }
}

/// <summary>
/// The captured log behind the console's log window: a thread-safe capture queue drained on the main thread
/// into two bounded rings (every line, and the rows shown), per-level counts, level filters, search and collapse.
/// </summary>
public sealed class ConsoleLog
{
    public const string SaveFileName = "all.log";
    public const int MaxRenderTextLength = 16249;
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss,fff";
    private const string DateTimePattern = @"\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2},\d{1,4}";
    private static readonly Regex HeaderRegex = new(
        string.Format(@"({0}) ({1}) -?\s?", DateTimePattern, string.Join("|", Enum.GetNames<LogLevel>())), RegexOptions.CultureInvariant);
    private static readonly Regex ColorTagRegex = new("^<color=#([a-z]|[A-Z]|[0-9]){6,8}>");
    private static readonly Regex ColorEndRegex = new("</color>$");

    private readonly int maxLogNum;
    private readonly ConcurrentQueue<LogInfo> threadLogs = new();
    private readonly int[] droppedCounts = new int[6];
    private readonly CircularBuffer<LogInfo> allLogs;
    private readonly CircularBuffer<LogInfo> viewLogs;
    private readonly Dictionary<LogLevel, int> logCountMap = new();
    private readonly Dictionary<int, int> collapseMap = new();
    private readonly Dictionary<LogLevel, PrefsToggle> logToggleMap = new();
    private readonly Action<string> printError;
    private string? filterText;
    private Regex? filterRegex;

    /// <param name="maxLogNum">Capacity of the kept lines and of the shown rows.</param>
    public ConsoleLog(int maxLogNum)
    {
        if (maxLogNum <= 0) throw new ArgumentOutOfRangeException(nameof(maxLogNum));
        this.maxLogNum = maxLogNum;
        allLogs = new CircularBuffer<LogInfo>(maxLogNum);
        viewLogs = new CircularBuffer<LogInfo>(maxLogNum);
        for (var level = LogLevel.DEBUG; level <= LogLevel.FATAL; level++)
            logToggleMap[level] = new PrefsToggle("Console." + level, true, OnFilterLogs);
        Collapse = new PrefsToggle("Console.CollapseToggle", false, OnFilterLogs);
        printError = SystemPrint;
        FocusExpandedIndex = -1;
    }

    public PrefsToggle Collapse { get; }

    public PrefsToggle GetToggle(LogLevel level) => logToggleMap[level];

    public int GetCount(LogLevel level) => logCountMap.TryGetValue(level, out int n) ? n : 0;

    /// <summary>Oldest first.</summary>
    public IReadOnlyList<LogInfo> AllLogs => allLogs.ToList();

    /// <summary>The shown rows, row i = entry i.</summary>
    public IReadOnlyList<LogInfo> ViewLogs => viewLogs.ToList();

    public int RowCount => viewLogs.Count;

    public LogInfo GetRow(int index) => viewLogs[index];

    /// <summary>The one expanded row; -1 for none.</summary>
    public int FocusExpandedIndex { get; private set; }

    /// <summary>Raised with the row to scroll to after an error row opens or a system row is printed.</summary>
    public event Action<int>? ScrollToRow;

    /// <summary>Raised when the rows changed in a way that needs the list rebuilt.</summary>
    public event Action? RowsChanged;

    /// <summary>Raised when the full row ring dropped its oldest row: every row moved up by one.</summary>
    public event Action? RowsShifted;

    public int GetCollapseCount(LogInfo entry) => collapseMap.TryGetValue(entry.GetHashCode(), out int n) ? n : 0;

    /// <summary>Any thread: parses one engine log line and queues it for the next drain.</summary>
    public void ThreadPushLog(string condition, string? stackTrace, LogType type)
    {
        condition ??= string.Empty;
        string dateTime;
        LogLevel level;
        var match = HeaderRegex.Match(condition);
        if (match.Success && Enum.TryParse(match.Groups[2].Value, false, out level))
        {
            dateTime = match.Groups[1].Value;
            condition = condition.Replace(match.Value, string.Empty, StringComparison.Ordinal);
        }
        else
        {
            dateTime = Now();
            level = ConvertLogLevel(type);
        }
        threadLogs.Enqueue(new LogInfo(dateTime, condition, stackTrace, level));
        // While the window is not draining, only the newest lines can ever be kept; older ones are just counted.
        while (threadLogs.Count > maxLogNum && threadLogs.TryDequeue(out var dropped))
            Interlocked.Increment(ref droppedCounts[(int)dropped.level]);
    }

    public static LogLevel ConvertLogLevel(LogType type) => type switch
    {
        LogType.Error => LogLevel.ERROR,
        LogType.Assert => LogLevel.DEBUG,
        LogType.Warning => LogLevel.WARN,
        LogType.Log => LogLevel.DEBUG,
        LogType.Exception => LogLevel.FATAL,
        _ => LogLevel.DEBUG,
    };

    /// <summary>Main thread: moves every queued line into the rings, in capture order.</summary>
    public void Drain()
    {
        for (int i = 0; i < droppedCounts.Length; i++)
        {
            int n = Interlocked.Exchange(ref droppedCounts[i], 0);
            if (n > 0) AddCount((LogLevel)i, n);
        }
        while (threadLogs.TryDequeue(out var entry)) AppendLogInfo(entry);
    }

    public int QueuedCount => threadLogs.Count;

    private void AddCount(LogLevel level, int n)
    {
        int count = GetCount(level) + n;
        logCountMap[level] = count;
        if (logToggleMap.TryGetValue(level, out var toggle)) toggle.Label = count.ToString(CultureInfo.InvariantCulture);
    }

    private void AppendLogInfo(LogInfo entry)
    {
        allLogs.Push(entry);
        AddCount(entry.level, 1);
        bool wasFull = viewLogs.IsFull;
        if (TryFilterLog(entry)) return;
        RefreshLogList(wasFull);
        if (entry.level is LogLevel.ERROR or LogLevel.FATAL)
        {
            FocusExpandedIndex = -1;
            OnClickExpandedItem(viewLogs.Count - 1);
            ScrollToRow?.Invoke(viewLogs.Count - 1);
        }
    }

    private void RefreshLogList(bool wasFull)
    {
        // A full ring dropped its oldest row, so every row index moved by one.
        if (wasFull)
        {
            if (FocusExpandedIndex > 0) FocusExpandedIndex--;
            else if (FocusExpandedIndex == 0) FocusExpandedIndex = -1;
            RowsShifted?.Invoke();
        }
    }

    /// <returns>true when the entry is not shown.</returns>
    private bool TryFilterLog(LogInfo entry)
    {
        if (filterRegex is not null && !filterRegex.IsMatch(entry.text)) return true;
        if (logToggleMap.TryGetValue(entry.level, out var toggle) && !toggle.IsOn) return true;
        if (Collapse.IsOn)
        {
            int key = entry.GetHashCode();
            if (collapseMap.TryGetValue(key, out int n))
            {
                collapseMap[key] = n + 1;
                return true;
            }
            collapseMap[key] = 1;
        }
        viewLogs.Push(entry);
        return false;
    }

    public void OnFilterLogs()
    {
        viewLogs.Clear();
        FocusExpandedIndex = -1;
        if (Collapse.IsOn) collapseMap.Clear();
        foreach (var entry in allLogs) TryFilterLog(entry);
        RowsChanged?.Invoke();
    }

    public void OnInputSearchLog(string? text)
    {
        if (string.Equals(text, filterText, StringComparison.Ordinal)) return;
        filterText = text;
        filterRegex = null;
        ArgumentException? invalid = null;
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                filterRegex = new Regex(text, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
            }
            catch (ArgumentException e)
            {
                invalid = e;
            }
        }
        OnFilterLogs();
        // Said once per search text, after the rebuild; until it is mended the search shows every line.
        if (invalid is not null) printError("FilterLog Exception:" + invalid);
    }

    public void OnClickClearLogs()
    {
        FocusExpandedIndex = -1;
        allLogs.Clear();
        logCountMap.Clear();
        viewLogs.Clear();
        if (Collapse.IsOn) collapseMap.Clear();
        RowsChanged?.Invoke();
    }

    /// <summary>The console's own line: shown only, never counted, filtered or saved.</summary>
    public void SystemPrint(string content)
    {
        bool wasFull = viewLogs.IsFull;
        viewLogs.Push(new LogInfo(Now(), string.Format("<color=#1afa29>{0}</color>", content), null, LogLevel.System));
        RefreshLogList(wasFull);
        ScrollToRow?.Invoke(viewLogs.Count - 1);
    }

    public void OnClickExpandedItem(int index)
    {
        FocusExpandedIndex = FocusExpandedIndex == index ? -1 : index;
    }

    public static string SavePath => Path.Combine(Application.isEditor ? Directory.GetCurrentDirectory() : Application.temporaryCachePath, SaveFileName);

    public void OnClickSaveLogs()
    {
        string path = SavePath;
        try
        {
            var text = new StringBuilder();
            foreach (var entry in allLogs) text.Append(entry.ToString()).Append('\n');
            // Written beside the old file first, so a failed save leaves the last good one.
            string temp = path + ".tmp";
            File.WriteAllText(temp, text.ToString(), new UTF8Encoding(false));
            File.Move(temp, path, true);
            SystemPrint(string.Format("Save Logs Success:{0}", path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            SystemPrint(string.Format("Save Logs Exception:{0}", e.Message));
        }
    }

    /// <summary>A row's text: time stamp and message; the stack trace only when expanded, else cut to what fits.</summary>
    public static string GetRendererLogString(LogInfo entry, bool expanded, int fontSize, float viewportWidth)
    {
        var tag = ColorTagRegex.Match(entry.text);
        string line = tag.Success
            ? entry.text.Insert(tag.Length, string.Format("{0} ", entry.dateTime))
            : string.Format("{0} {1}", entry.dateTime, entry.text);
        if (expanded)
        {
            if (!string.IsNullOrEmpty(entry.stackTrace)) line = line + "\n" + entry.stackTrace;
        }
        else
        {
            int n = fontSize == 0 ? MaxRenderTextLength : (int)(viewportWidth * 3f / fontSize);
            if (line.Length > n)
            {
                line = line[..Math.Max(0, n)] + "...";
                if (ColorEndRegex.IsMatch(entry.text)) line += "</color>";
            }
        }
        return line.Length > MaxRenderTextLength ? line[..MaxRenderTextLength] : line;
    }

    private static string Now() => DateTime.Now.ToString(TimeFormat, CultureInfo.InvariantCulture);
}

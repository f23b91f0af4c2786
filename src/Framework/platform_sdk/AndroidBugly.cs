/*
 * Sends the game's logged errors and exceptions to a Java crash-report agent through static calls.
 * Initial reads the app identifier, creates the agent handle and then hooks the log event; without
 * an identifier it does neither. A logged error or exception goes to HandleException, which splits
 * the text into a name and a reason, then to ReportException, which supplies and cleans the trace
 * and posts it. The handle is static, so it is shared by the instances and the static log handler,
 * and the calls that go through Agent throw until Initial has set it.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Core.FS;
using Engine;

namespace Core.SDK;

/// <summary>
/// Crash reports through the crash-report SDK's agent class: the game's identity at start, the user id, scene tag
/// and user data the game sets, and every logged error and exception as a report with a short name, a reason and
/// a cleaned stack trace.
/// </summary>
public sealed partial class AndroidBugly : IBugly
{
    public const string AgentClassName = "com.tencent.bugly.agent.GameAgent";

    /// <summary>Built-in resource holding the service's application identifier: {"appId": text}.</summary>
    public const string SettingsPath = "SDK/Bugly";

    /// <summary>
    /// The member names reach the reports: HandleException formats the value into its fallback
    /// name, so LogError gives "UnityLogError".
    /// </summary>
    public enum LogSeverity
    {
        Log = 0,
        LogDebug = 1,
        LogInfo = 2,
        LogWarning = 3,
        LogAssert = 4,
        LogError = 5,
        LogException = 6,
    }

    private static JavaClass? gameAgent;

    private static JavaClass Agent => gameAgent ?? throw new InvalidOperationException("The crash report is not initialised");

    public void Initial()
    {
        string? appId = LoadAppId();
        if (appId is null) return;
        // The handle is set before the log hook is added, because the handler ends in a call
        // through Agent, which throws while the handle is null.
        gameAgent = new JavaClass(AgentClassName);
        var info = AppVersion.Instance.Info;
        gameAgent.CallStatic("setGameType", 2);
        gameAgent.CallStatic("setSdkConfig", "UnityVersion", EngineVersion.text);
        gameAgent.CallStatic("setLogEnable", false);
        gameAgent.CallStatic("initCrashReport", appId, info?.channelName, info?.name, string.Empty, 0L);
        // Removing a handler that is not subscribed does nothing, so this keeps a repeated Initial
        // from subscribing twice and reporting each error twice.
        Application.logMessageReceived -= OnLogMessageReceived;
        Application.logMessageReceived += OnLogMessageReceived;
    }

    /// <summary>The identifier from the built-in settings; null, with the reason logged, when it is missing.</summary>
    private static string? LoadAppId()
    {
        string? text = Resources.LoadText(SettingsPath)?.text;
        string? appId = null;
        if (text is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                // The root kind is tested first because TryGetProperty throws
                // InvalidOperationException on anything but an object, and the catch below takes
                // only JsonException. Malformed JSON, another root kind or a non-text "appId" all
                // leave appId null and end in the same logged error.
                if (doc.RootElement.ValueKind == JsonValueKind.Object
                    && doc.RootElement.TryGetProperty("appId", out var v) && v.ValueKind == JsonValueKind.String)
                    appId = v.GetString();
            }
            catch (JsonException) { }
        }
        if (string.IsNullOrEmpty(appId))
        {
            Logger.ErrorFormat("AndroidBugly: no \"appId\" in the built-in setting {0}; crash reports are off", SettingsPath);
            return null;
        }
        return appId;
    }

    /// <summary>Drops the agent handle and the log hook (between test runs; the player keeps them for the run).</summary>
    internal static void Shutdown()
    {
        // The hook goes first, so that no log message can reach Agent after the handle is cleared.
        Application.logMessageReceived -= OnLogMessageReceived;
        gameAgent?.Dispose();
        gameAgent = null;
    }

    public void SetUserId(string userId) => Agent.CallStatic("setUserId", userId);

    public void SetUserSceneTag(int sceneId) => Agent.CallStatic("setUserSceneTag", sceneId);

    public void AddUserData(string key, string value) => Agent.CallStatic("putUserData", key, value);

    public void RemoveUserData(string key) => Agent.CallStatic("removeUserData", key);

    private static void OnLogMessageReceived(string condition, string stackTrace, LogType type)
    {
        // Other log types, warnings and asserts included, are not reported. The name is passed as
        // null so that HandleException derives it from the text.
        switch (type)
        {
            case LogType.Exception: HandleException(LogSeverity.LogException, null, condition, stackTrace); break;
            case LogType.Error: HandleException(LogSeverity.LogError, null, condition, stackTrace); break;
        }
    }

    /// <summary>
    /// Singleline lets the message group run across line breaks. "FooException: bad value" gives
    /// the type "FooException" and the message "bad value".
    /// </summary>
    [GeneratedRegex(@"^(?<errorType>\S+):\s*(?<errorMessage>.*)", RegexOptions.Singleline)]
    private static partial Regex ExceptionLine();

    [GeneratedRegex(@"^Unhandled\s+Exception:\s*(?<exceptionName>\S+):\s*(?<exceptionDetail>.*)", RegexOptions.Singleline)]
    private static partial Regex UnhandledLine();

    private const string LuaTraceback = "stack traceback:";

    /// <summary>
    /// Derives the report name and reason from the message, and may extend the trace with frames
    /// embedded in it. An empty message skips the parsing and leaves the reason null.
    /// </summary>
    internal static void HandleException(LogSeverity logLevel, string? name, string? message, string? stackTrace)
    {
        string? errorType = null;
        string? errorMessage = null;
        string? reason = null;
        if (!string.IsNullOrEmpty(message))
        {
            try
            {
                if (logLevel == LogSeverity.LogException && message.Contains("Exception", StringComparison.Ordinal))
                {
                    var m = ExceptionLine().Match(message);
                    if (m.Success)
                    {
                        errorType = m.Groups["errorType"].Value.Trim();
                        errorMessage = m.Groups["errorMessage"].Value.Trim();
                    }
                }
                else if (logLevel == LogSeverity.LogError && message.StartsWith("Unhandled Exception:", StringComparison.Ordinal))
                {
                    var m = UnhandledLine().Match(message);
                    if (m.Success)
                    {
                        errorType = m.Groups["exceptionName"].Value.Trim();
                        // Keeps only the last part of a qualified name: in "System.IO.IOException"
                        // the last dot is at 9, which leaves "IOException".
                        int dot = errorType.LastIndexOf('.');
                        if (dot > 0) errorType = errorType[(dot + 1)..];

                        string detail = m.Groups["exceptionDetail"].Value.Trim();
                        // Frames written on one line are split off the message. "disk full at A.B
                        // () at C.D ()" has its first " at " at 9, so the message is "disk full"
                        // and the trace gains the lines "A.B ()" and "C.D ()". Starting at + 3
                        // keeps the marker's last space, which Trim removes.
                        int at = detail.IndexOf(" at ", StringComparison.Ordinal);
                        if (at > 0)
                        {
                            errorMessage = detail[..at];
                            string rest = detail[(at + 3)..].Replace(" at ", "\n", StringComparison.Ordinal)
                                .Replace("in <filename unknown>:0", "", StringComparison.Ordinal)
                                .Replace("[0x00000]", "", StringComparison.Ordinal)
                                .Trim();
                            stackTrace = stackTrace + "\n" + rest;
                        }
                        else
                        {
                            errorMessage = detail;
                        }

                        // Runs after the split above and overrides its message for Lua errors.
                        // With "a.lua:5: bad stack traceback: [C]: in f", the message becomes the
                        // text before the marker, and "[C]: in f" is added to the trace, with a
                        // line break before each " [".
                        int tb = detail.IndexOf(LuaTraceback, StringComparison.Ordinal);
                        if (errorType == "LuaScriptException" && detail.Contains(".lua", StringComparison.Ordinal) && tb > 0)
                        {
                            errorMessage = detail[..tb];
                            string trace = detail[(tb + LuaTraceback.Length)..].Replace(" [", " \n[", StringComparison.Ordinal).Trim();
                            stackTrace = stackTrace + "\n" + trace;
                        }
                    }
                }
            }
            catch (Exception)
            {
                // A text the parser trips over is still reported with what was found before.
            }
            // Text that matched no pattern is reported whole as the reason.
            reason = string.IsNullOrEmpty(errorMessage) ? message : errorMessage;
        }

        // The first non-empty choice wins: the caller's name, the parsed type, then a name built
        // from the severity.
        string reportName = !string.IsNullOrEmpty(name) ? name
            : !string.IsNullOrEmpty(errorType) ? errorType
            : string.Format("Unity{0}", logLevel);
        ReportException(reportName, reason, stackTrace);
    }

    internal static void ReportException(string? name, string? reason, string? stackTrace)
    {
        if (string.IsNullOrEmpty(name)) return;
        // The 1 skips this method's own frame, so a substitute trace starts at the caller; false
        // leaves out file information.
        if (string.IsNullOrEmpty(stackTrace)) stackTrace = new System.Diagnostics.StackTrace(1, false).ToString();
        if (string.IsNullOrEmpty(stackTrace)) stackTrace = "Empty";
        else stackTrace = CleanStackTrace(stackTrace);
        Agent.CallStatic("postException", 4, name, reason, stackTrace, false);
    }

    /// <summary>
    /// Returns the trace with blank and unwanted lines dropped and each kept line trimmed and ended
    /// by a line break.
    /// </summary>
    internal static string CleanStackTrace(string stackTrace)
    {
        try
        {
            var sb = new StringBuilder();
            foreach (var raw in stackTrace.Split('\n'))
            {
                if (string.IsNullOrWhiteSpace(raw)) continue;
                string line = raw.Trim();
                if (line.StartsWith("System.Collections.Generic.", StringComparison.Ordinal)
                    || line.StartsWith("ShimEnumerator", StringComparison.Ordinal)
                    || line.StartsWith("Bugly", StringComparison.Ordinal)
                    || line.Contains("..ctor", StringComparison.Ordinal)) continue;
                // The lower-case copy serves only to find positions, which are then applied to the
                // original line. "Foo:Bar() (at C:/p/Assets/Foo.cs:12)" becomes "Foo.Bar() (at
                // /Assets/Foo.cs:12)": the path before /Assets/ goes, and the colon before the
                // line number stays.
                string lower = line.ToLowerInvariant();
                int start = lower.IndexOf("(at", StringComparison.Ordinal);
                int assets = lower.IndexOf("/assets/", StringComparison.Ordinal);
                if (start > 0 && assets > 0)
                    sb.AppendFormat("{0}(at {1}", line[..start].Replace(':', '.'), line[assets..]);
                else
                    sb.Append(line.Replace(':', '.'));
                sb.Append('\n');
            }
            return sb.ToString();
        }
        catch (Exception)
        {
            // A failed cleaning falls back to the raw trace, so the report is still sent.
            return stackTrace;
        }
    }
}

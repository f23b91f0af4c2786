using Engine;

namespace TestKit;

/// <summary>Collects engine log entries, from every thread, for assertions; lock <see cref="Entries"/> to read it while logging may go on.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(string Message, string Stack, LogType Type)> Entries = new();
    private readonly Application.LogCallback cb;

    public LogCapture()
    {
        cb = (m, s, t) => { lock (Entries) Entries.Add((m, s, t)); };
        Application.logMessageReceivedThreaded += cb;
    }

    /// <summary>The messages of the error and exception entries so far.</summary>
    public string[] Errors
    {
        get { lock (Entries) return Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message).ToArray(); }
    }

    public void Dispose() => Application.logMessageReceivedThreaded -= cb;
}

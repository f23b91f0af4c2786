using Engine;
using System.Text;

namespace Core.Net;

/// <summary>
/// Keeps message contents (tokens, passwords) out of the send and receive log lines. A masked message id
/// shows only its length; with <see cref="LengthOnlyAtWarning"/> (the default) every warning line does,
/// since warnings reach release log files. Whatever is shown has its secret-bearing fields hidden, in every
/// build: debug lines reach development log files, which get shared. Only the first
/// <see cref="MaxShownChars"/> characters are shown, with the length. Main thread only.
/// </summary>
public static class NetLogMask
{
    private static readonly HashSet<int> masked = new();

    public static bool LengthOnlyAtWarning { get; set; } = true;

    public static void Mask(int msgId) => masked.Add(msgId);

    public static void Unmask(int msgId) => masked.Remove(msgId);

    public static bool IsMasked(int msgId) => masked.Contains(msgId);

    /// <summary>The content as a log line may show it.</summary>
    public static string Content(int msgId, string text, bool warning)
    {
        if (masked.Contains(msgId)) return $"<masked {Encoding.UTF8.GetByteCount(text)} bytes>";
        if (warning && LengthOnlyAtWarning) return $"<{Encoding.UTF8.GetByteCount(text)} bytes>";
        string shown = SecretMask.Mask(text, MaxShownChars, out bool cut);
        // A big message logged whole costs its size many times over (layout, appenders, the console's copy).
        return cut ? $"{shown}… ({Encoding.UTF8.GetByteCount(text)} bytes)" : shown;
    }

    /// <summary>How much of a message's content a log line shows; longer contents are cut and give their length.</summary>
    public const int MaxShownChars = 4096;

    static NetLogMask() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        masked.Clear();
        LengthOnlyAtWarning = true;
    }
}

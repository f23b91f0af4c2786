using Engine.Networking;

namespace Core.FS;

/// <summary>
/// Reads a text from an update server with a time-out, so that a server which accepts and never answers
/// cannot hold up a comparison for ever.
/// </summary>
internal static class TimedTextRead
{
    /// <summary>Seconds a whole read may take.</summary>
    internal static int TimeoutSeconds = 20;

    /// <summary>Calls back on the main thread in a later frame with the text, or null when the read failed.</summary>
    public static void Read(string url, Action<string?> done)
    {
        var request = WebRequest.Get(url);
        request.timeout = TimeoutSeconds;
        request.SendWebRequest().completed += op =>
        {
            var r = op.webRequest;
            string? text = r.result == WebRequestResult.Success ? r.downloadHandler?.text ?? string.Empty : null;
            r.Dispose();
            done(text);
        };
    }
}

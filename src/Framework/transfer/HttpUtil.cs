using System.Net;
using System.Net.Sockets;
using Engine.Networking;

namespace Core;

/// <summary>
/// One-shot HTTP requests for the scripts and the framework: each runs on the engine's web request with
/// a 6 s time-out per attempt and one retry, and reports once on the main thread. There is no cancel.
/// </summary>
public class HttpUtil
{
    /// <summary>Only so that the scripts' form can derive from it.</summary>
    public HttpUtil() { }

    public static void Get(string url, HttpCompletedAction? callback)
    {
        var task = new HttpGetTask(url);
        if (callback is not null) task.CompletedEvent += callback;
        task.Get();
    }

    /// <summary>The text form-encoded as one value, "application/x-www-form-urlencoded".</summary>
    public static void Post(string url, string text, HttpCompletedAction? callback)
    {
        var task = new HttpPostTask(url);
        if (callback is not null) task.CompletedEvent += callback;
        task.Post(text);
    }

    /// <summary>Fields as form-encoded name=value pairs joined by "&amp;".</summary>
    public static void Post(string url, Dictionary<string, string> form, HttpCompletedAction? callback)
    {
        ArgumentNullException.ThrowIfNull(form);
        var task = new HttpPostTask(url);
        if (callback is not null) task.CompletedEvent += callback;
        task.Post(form);
    }

    public static void Post(string url, WWWForm form, HttpCompletedAction? callback)
    {
        ArgumentNullException.ThrowIfNull(form);
        var task = new HttpPostTask(url);
        if (callback is not null) task.CompletedEvent += callback;
        task.Post(form);
    }

    /// <summary>The first IPv4 address name resolution gives for this device's host name; null when there is none.</summary>
    public static string? GetLocalIp()
    {
        try
        {
            return FirstIPv4(Dns.GetHostAddresses(Dns.GetHostName()));
        }
        catch (SocketException)
        {
            return null;
        }
    }

    internal static string? FirstIPv4(IEnumerable<IPAddress> addresses)
        => addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)?.ToString();

    public override string ToString() => nameof(HttpUtil);
}

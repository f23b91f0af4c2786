using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Core;
using DevServer;
using Framework.Tests.Utils;

namespace Framework.Tests.Transfer;

/// <summary>A fresh engine world with the dev update server on 127.0.0.1 serving a folder of its own.</summary>
internal sealed class TransferWorld : IDisposable
{
    public readonly TestWorld World = new();
    public readonly UpdateServer Server;
    public readonly string Root;
    public readonly string Out;

    public TransferWorld()
    {
        Root = Path.Combine(World.Dir, "serve");
        Out = Path.Combine(World.Dir, "out");
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Out);
        MainThreadCaller.SetupTicker();
        Server = new UpdateServer(new UpdateServerOptions { Root = Root });
        Server.Start();
        World.Frame();
    }

    public UpdateFaults Faults => Server.Faults;

    public string Url(string path) => Server.BaseUrl + "/" + path;

    /// <summary>A served file of random bytes (or the given ones) at a path below the served folder.</summary>
    public byte[] Serve(string path, int size) => Serve(path, RandomNumberGenerator.GetBytes(size));

    public byte[] Serve(string path, byte[] content)
    {
        string full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        return content;
    }

    /// <summary>Requests for a path (no query), oldest first.</summary>
    public UpdateRequest[] RequestsFor(string path) => Server.Requests.Where(r => r.Path == "/" + path).ToArray();

    public void RunUntil(Func<bool> condition, double seconds = 15, [CallerArgumentExpression(nameof(condition))] string waitedFor = "")
        => World.RunUntil(condition, seconds, waitedFor);

    /// <summary>Waits for a download on the thread pool without running frames (nothing posted gets drained).</summary>
    public static void WaitCompleted(Downloader d, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!d.IsCompleted)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The download did not complete in time.");
            Thread.Sleep(2);
        }
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public void Dispose()
    {
        Server.Dispose();
        World.Dispose();
    }
}

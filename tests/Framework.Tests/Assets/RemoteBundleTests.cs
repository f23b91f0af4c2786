/*
 * Runs the remote bundle loader against an in-process HTTP server that answers from a dictionary
 * of URL paths and bytes. The constructor starts the server on a background task, a test publishes
 * its files, and then AssetBundleManager is updated by hand until its completion event fires.
 * Files must be published before the download starts, because the server task reads the same
 * dictionary.
 */
using System.Net;
using System.Net.Sockets;
using Core.FS;
using Engine;

namespace Framework.Tests.Assets;

/// <summary>The remote bundle loader against a local HTTP server.</summary>
public class RemoteBundleTests : IDisposable
{
    private readonly AssetWorld w = new();
    private readonly HttpListener server = new();
    private readonly Dictionary<string, byte[]> files = new();
    private readonly string root;

    public RemoteBundleTests()
    {
        // Port 0 lets the system pick a free port. HttpListener needs a definite number in its
        // prefix, so the probe is stopped to free the port for it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        root = $"http://127.0.0.1:{port}";
        server.Prefixes.Add(root + "/");
        server.Start();
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (server.IsListening)
        {
            // Stopping the listener in Dispose makes the pending wait throw, which is how this
            // loop ends.
            HttpListenerContext ctx;
            try { ctx = await server.GetContextAsync(); }
            catch (Exception) { return; }
            string key = ctx.Request.Url!.AbsolutePath;
            if (files.TryGetValue(key, out var body))
            {
                ctx.Response.ContentLength64 = body.Length;
                await ctx.Response.OutputStream.WriteAsync(body);
            }
            else ctx.Response.StatusCode = 404;
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        server.Stop();
        server.Close();
        w.Dispose();
    }

    [Fact]
    public void DownloadedBundleLandsInTheUpdateFolderAndOpens()
    {
        w.Write("Assets/R/r.txt", "remote");
        var built = w.Build(AssetWorld.Description("Net", ("br", "Assets/R", Array.Empty<string>())));
        string name = built.Packages[0].Bundles["br"];
        files[$"/Net/{name}"] = File.ReadAllBytes(w.BundleFile(built, "Net", "br"));
        var bundles = new AssetBundleManager("Net") { RemoteBundleUrl = root };
        bundles.SetLoader(new RemoteBundleLoader(bundles));
        // StepUntil needs a package to step; this one plays no other part. The bundle manager
        // under test stands alone, so the condition below updates it.
        var m = new AssetManager("Other");
        AssetBundleObject? got = null;
        bool done = false;
        bundles.LoadAsync(name, 1).CompletedEvent += b => { got = b; done = true; };
        w.StepUntil(m, () => { bundles.Update(0); return done; });
        Assert.NotNull(got);
        Assert.Equal("remote", got!.Result!.LoadAsset<TextAsset>("Assets/R/r.txt")!.text);
        Assert.True(File.Exists(Path.Combine(w.UpdateRoot, "Net", name)));
        Assert.False(File.Exists(Path.Combine(w.UpdateRoot, "Net", name + ".temp")));
    }

    [Fact]
    public void AFailedDownloadLeavesNoFileAndCompletesWithNull()
    {
        var bundles = new AssetBundleManager("Net") { RemoteBundleUrl = root };
        bundles.SetLoader(new RemoteBundleLoader(bundles));
        var m = new AssetManager("Other");
        // Null is a legitimate result here, so completion needs its own flag.
        bool done = false;
        AssetBundleObject? got = null;
        bundles.LoadAsync("missing.ab", 1).CompletedEvent += b => { got = b; done = true; };
        w.StepUntil(m, () => { bundles.Update(0); return done; });
        Assert.Null(got);
        // The folder may exist or not, but it must hold no file, not even a partial download.
        Assert.False(Directory.Exists(Path.Combine(w.UpdateRoot, "Net")) && Directory.EnumerateFiles(Path.Combine(w.UpdateRoot, "Net")).Any());
        Assert.Contains(w.Lines("ERROR"), l => l.Contains("HTTP 404", StringComparison.Ordinal));
    }
}

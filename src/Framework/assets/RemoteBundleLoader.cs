using System.Net;
using Engine;

namespace Core.FS;

/// <summary>
/// Bundles fetched from the package's remote address into the update folder, then opened like local ones.
/// Not installed by default (<see cref="AssetBundleManager.SetLoader"/>).
/// </summary>
public class RemoteBundleLoader : AbstractBundleLoader
{
    public RemoteBundleLoader(AssetBundleManager context) : base(context) { }

    protected override AssetBundle? CreateLoadBundle(string? loadPath)
    {
        if (string.IsNullOrEmpty(loadPath) || !File.Exists(loadPath)) return null;
        // Downloaded files are the same format as shipped ones, so the same offset applies.
        return AssetBundle.LoadFromFile(loadPath, AssetBundleManager.GetOffset(loadPath));
    }

    protected override IBundleAsyncRequest CreateAsyncRequest(string path)
    {
        var r = AssetBundleObject.RefPool.Pop<RemoteBundleRequest>();
        string? url = string.IsNullOrEmpty(context.RemoteBundleUrl) || !AssetBundleManager.IsSafeBundlePath(path)
            ? null : $"{context.RemoteBundleUrl}/{context.PkgName}/{path}";
        r.Initial(path, url, context, OnRequestCompleted);
        r.SetTarget(context.GetUpdateFilePath(path));
        return r;
    }
}

/// <summary>
/// One bundle download: the body is streamed into the target's ".temp" file and moved into place only once it is
/// complete, so an interrupted download never leaves a partial bundle where loads look for it.
/// </summary>
public class RemoteBundleRequest : AbstractBundleRequest
{
    public const int TimeoutSeconds = 6;
    private const int BufferSize = 512;
    private static readonly HttpClient http = new() { Timeout = Timeout.InfiniteTimeSpan };

    private string? target;

    public void SetTarget(string? targetFile) => target = targetFile;

    public override void Request()
    {
        int serial = Serial;
        string path = Path!;
        var owner = context!;
        string? url = loadPath, file = target;
        if (url is null || file is null)
        {
            OnLoadCompleted(serial, path, owner, null);
            return;
        }
        string? error = null;
        Engine.AsyncOperation.Run(async () => error = await Download(url, file), () =>
        {
            AssetBundle? bundle = null;
            if (error is null) bundle = AssetBundle.LoadFromFile(file, AssetBundleManager.GetOffset(file));
            else Logger.ErrorFormat("RemoteBundleRequest error,url:{0},{1}", url, error);
            OnLoadCompleted(serial, path, owner, bundle);
        });
    }

    /// <summary>Null on success, else the reason.</summary>
    internal static async Task<string?> Download(string url, string file)
    {
        string temp = file + ".temp";
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK) return $"HTTP {(int)response.StatusCode}";
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            await using (var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false))
            await using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize))
            {
                await body.CopyToAsync(fs, BufferSize, cts.Token).ConfigureAwait(false);
            }
            long? expected = response.Content.Headers.ContentLength;
            if (expected is not null && new FileInfo(temp).Length != expected) return "the download ended early";
            File.Move(temp, file, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException)
        {
            return e is OperationCanceledException ? "Request timeout" : e.Message;
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { }
        }
    }

    public override void Clear()
    {
        base.Clear();
        target = null;
    }
}

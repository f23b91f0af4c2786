namespace Core;

/// <summary>One file, downloaded whole into "{target}.temp" and moved into place when its length is right.</summary>
public class SimpleDownloader : Downloader
{
    protected readonly string savePath;
    protected readonly string saveTempPath;
    protected HttpRequestMessage? webRequest;
    private readonly string? fileName;

    /// <summary>A download whose length is known; 0 skips the length check.</summary>
    public SimpleDownloader(string url, string saveDir, long fileLength)
    {
        Url = url ?? string.Empty;
        fileName = FileNameOf(Url);
        savePath = Path.Combine(saveDir ?? string.Empty, fileName ?? string.Empty);
        saveTempPath = savePath + ".temp";
        TotalLength = fileLength;
    }

    /// <summary>Asks the server for the length now (blocking); −1, which fails every run, when it cannot tell.</summary>
    public SimpleDownloader(string url, string saveDir) : this(url, saveDir, -1)
    {
        long length = -1;
        GetHttpResponseContentLength(Url, ref length);
        TotalLength = length;
    }

    public string Url { get; }

    internal string SavePath => savePath;

    internal override bool TryGetTotalLength() => true;

    protected override void StartHttpDownload()
    {
        if (CompletedBeforeStart(Url, fileName, savePath)) return;
        if (TotalLength < 0)
        {
            // An unknown length can never be confirmed: fail without fetching a body that would be thrown away.
            OnCompleted(false);
            return;
        }
        bool success = false;
        var transfer = BeginTransfer();
        FileStream? file = null;
        HttpResponseMessage? response = null;
        Stream? body = null;
        try
        {
            if (File.Exists(saveTempPath)) File.Delete(saveTempPath);
            else Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(savePath))!);
            file = new FileStream(saveTempPath, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
            webRequest = CreateWebRequest(Url);
            response = transfer.Send(webRequest);
            SetDownloadLength(0);
            body = transfer.OpenBody(response);
            CopyBody(transfer, body, file, TotalLength > 0 ? TotalLength : -1);
            long length = file.Length;
            file.Dispose();
            file = null;
            if (TotalLength == 0 || TotalLength == length)
            {
                File.Move(saveTempPath, savePath, true);
                success = true;
            }
            else
            {
                File.Delete(saveTempPath);
            }
        }
        catch (Exception e)
        {
            Logger.WarnFormat("文件下载发生异常,Url:{0},Exception:{1}", Url, TransferScope.Describe(e));
            file?.Dispose();
            file = null;
            TryDelete(saveTempPath);
        }
        finally
        {
            file?.Dispose();
            body?.Dispose();
            response?.Dispose();
            webRequest?.Dispose();
            webRequest = null;
            EndTransfer(transfer);
        }
        OnCompleted(success);
    }

    /// <summary>Drops the completion callback and aborts the request in flight; the run then fails silently.</summary>
    public override void Dispose()
    {
        base.Dispose();
        AbortTransfer();
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e)
        {
            Logger.WarnFormat("Could not delete {0}:{1}", path, e.Message);
        }
    }

    internal static void DeleteQuietly(string path) => TryDelete(path);
}

using System.Globalization;
using System.Net;

namespace Core;

/// <summary>
/// One file, continued across runs: "{target}.temp" keeps what arrived, and the next run asks for the rest
/// with a Range request.
/// </summary>
public class ResumeDownloader : Downloader
{
    protected readonly string savePath;
    protected readonly string saveTempPath;
    protected HttpRequestMessage? webRequest;
    private readonly string? fileName;

    public ResumeDownloader(string url, string saveDir)
    {
        Url = url ?? string.Empty;
        fileName = FileNameOf(Url);
        savePath = Path.Combine(saveDir ?? string.Empty, fileName ?? string.Empty);
        saveTempPath = savePath + ".temp";
    }

    public string Url { get; }

    internal string SavePath => savePath;

    internal override bool TryGetTotalLength()
    {
        // A finished file needs no length: the run succeeds without asking the server anything.
        if (TotalLength >= 0 || (fileName is not null && File.Exists(savePath))) return true;
        long length = -1;
        bool ok = GetHttpResponseContentLength(Url, ref length);
        TotalLength = length;
        return ok;
    }

    protected override void StartHttpDownload()
    {
        if (CompletedBeforeStart(Url, fileName, savePath)) return;
        long total = TotalLength;
        if (total < 0)
        {
            // Without a declared length nothing can be resumed or confirmed; what arrived so far is kept.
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
            long start = 0;
            bool restart = false;
            if (File.Exists(saveTempPath))
            {
                file = new FileStream(saveTempPath, FileMode.Open, FileAccess.Write, FileShare.Read, 1);
                if (file.Length > total) file.SetLength(0);
                start = file.Length;
                file.Seek(0, SeekOrigin.End);
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(savePath))!);
                file = new FileStream(saveTempPath, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
            }
            if (start < total)
            {
                webRequest = CreateWebRequest(Url);
                if (start > 0) webRequest.Headers.TryAddWithoutValidation("Range", "bytes=" + start.ToString(CultureInfo.InvariantCulture) + "-");
                response = transfer.Send(webRequest);
                SetDownloadLength(0);
                if (start > 0 && !ContinuesAt(response, start))
                {
                    // The body is not the rest of the file (a server that ignores ranges sends it all again):
                    // appending it could only make a wrong file, so the next run starts from the beginning.
                    restart = true;
                }
                else
                {
                    body = transfer.OpenBody(response);
                    CopyBody(transfer, body, file, total);
                }
            }
            long length = file.Length;
            file.Dispose();
            file = null;
            if (restart)
            {
                File.Delete(saveTempPath);
            }
            else if (length == total)
            {
                File.Move(saveTempPath, savePath, true);
                success = true;
            }
            else if (length > total)
            {
                // More than the server declared: the file cannot be right, so the next run starts over.
                File.Delete(saveTempPath);
            }
        }
        catch (Exception e)
        {
            Logger.WarnFormat("文件下载发生异常,Url:{0},Exception:{1}", Url, TransferScope.Describe(e));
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

    private static bool ContinuesAt(HttpResponseMessage response, long start)
        => response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From == start;

    /// <summary>Drops the completion callback and aborts the request in flight; the partial file stays for a later run.</summary>
    public override void Dispose()
    {
        base.Dispose();
        AbortTransfer();
    }
}

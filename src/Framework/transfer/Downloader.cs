using System.Diagnostics;
using System.Net;

namespace Core;

public enum DownloadState
{
    Idle = 0,
    Downloading = 1,
    Success = 2,
    Fail = 3,
}

public delegate void DownloadProgressAction(Downloader downloader);

public delegate void DownloadCompletedAction(Downloader downloader);

/// <summary>
/// Common state of the file downloaders: lengths, percent, speed, the run on the thread pool and the
/// callbacks, which are posted to the main thread when <see cref="mainThreadCall"/> is set.
/// </summary>
public abstract class Downloader
{
    /// <summary>Milliseconds to wait for a response, and for each read of its body.</summary>
    public int timeout = 20000;

    /// <summary>Size of the one read buffer of a run.</summary>
    public int flushSize = 524288;

    protected bool useThread;

    protected readonly Stopwatch stopWatch = new();

    public bool mainThreadCall;

    public DownloadProgressAction? progressAction;

    public DownloadCompletedAction? completedAction;

    private volatile int state;
    private long totalLength = -1;
    private long completedLength;
    private long downloadLength;
    private volatile float percent;
    private volatile float speed;
    private volatile TransferScope? activeTransfer;
    private volatile bool abortRequested;
    private int activeRuns;
    private readonly Action postedProgress;
    private readonly Action postedCompleted;

    protected Downloader()
    {
        // Posted calls read the callback and the values when they run, not when they were queued.
        postedProgress = () => progressAction?.Invoke(this);
        postedCompleted = () => completedAction?.Invoke(this);
    }

    public long TotalLength
    {
        get => Interlocked.Read(ref totalLength);
        protected set => Interlocked.Exchange(ref totalLength, value);
    }

    public long CompletedLength => Interlocked.Read(ref completedLength);

    public float Percent => percent;

    public DownloadState State
    {
        get => (DownloadState)state;
        private set => state = (int)value;
    }

    public long DownloadLength => Interlocked.Read(ref downloadLength);

    public float Speed => speed;

    public bool IsCompleted => State is DownloadState.Success or DownloadState.Fail;

    public bool IsSuccess => State == DownloadState.Success;

    public double GetTotalLength() => TotalLength;

    public double GetCompletedLength() => CompletedLength;

    public double GetDownloadLength() => DownloadLength;

    public void Start() => Start(true);

    /// <summary>Starts a run; ignored while one is downloading. Without the thread flag the caller blocks for the whole transfer.</summary>
    public void Start(bool useThread)
    {
        int previous = state;
        if (previous == (int)DownloadState.Downloading) return;
        if (Interlocked.CompareExchange(ref state, (int)DownloadState.Downloading, previous) != previous) return;
        this.useThread = useThread;
        abortRequested = false;
        Interlocked.Increment(ref activeRuns);
        if (useThread) ThreadPool.QueueUserWorkItem(static d => d.Run(), this, preferLocal: false);
        else Run();
    }

    /// <summary>Starts again on the thread pool after a failure; does nothing in any other state.</summary>
    public void Retry()
    {
        if (State == DownloadState.Fail) Start(true);
    }

    /// <summary>A run has started and not yet returned, so a callback may still come (tests).</summary>
    internal virtual bool IsRunning => Volatile.Read(ref activeRuns) > 0;

    /// <summary>Drops the completion callback.</summary>
    public virtual void Dispose() => completedAction = null;

    internal abstract bool TryGetTotalLength();

    protected abstract void StartHttpDownload();

    private void Run()
    {
        try
        {
            State = DownloadState.Downloading;
            if (!TryGetTotalLength())
            {
                OnCompleted(false);
                return;
            }
            SetCompletedLength(0);
            StartHttpDownload();
        }
        catch (Exception e)
        {
            // A run that ended in an unexpected error must still end, or the downloader stays busy for ever.
            Logger.ErrorFormat("Download run failed:{0}", e);
            if (State == DownloadState.Downloading) OnCompleted(false);
        }
        finally
        {
            Interlocked.Decrement(ref activeRuns);
        }
    }

    /// <summary>An HTTP GET of the URL; the run applies <see cref="timeout"/> to its response and to each read.</summary>
    /// <summary>Ends the run before any request when there is nothing to fetch: no file name to save under (a failure) or the file is already there.</summary>
    private protected bool CompletedBeforeStart(string url, string? fileName, string savePath)
    {
        if (fileName is null)
        {
            Logger.WarnFormat("文件下载发生异常,Url:{0},Exception:{1}", url, "The URL does not end in a file name");
            OnCompleted(false);
            return true;
        }
        if (File.Exists(savePath))
        {
            OnCompleted(true);
            return true;
        }
        return false;
    }

    protected HttpRequestMessage CreateWebRequest(string url)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(url, UriKind.Absolute))
        {
            Version = HttpVersion.Version11,
        };
        return request;
    }

    /// <summary>The declared length of the URL's response (−1 when none is declared); false, logged, when the request fails.</summary>
    protected bool GetHttpResponseContentLength(string url, ref long totalLength)
    {
        var transfer = BeginTransfer();
        try
        {
            using var request = CreateWebRequest(url);
            // Only the headers are wanted: disposing the response drops the connection and the body with it.
            using var response = transfer.Send(request);
            totalLength = response.Content.Headers.ContentLength ?? -1;
            return true;
        }
        catch (Exception e)
        {
            Logger.ErrorFormat("GetHttpWebResponseLength,Url:{0},Exception:{1}", url, TransferScope.Describe(e));
            totalLength = -1;
            return false;
        }
        finally
        {
            EndTransfer(transfer);
        }
    }

    /// <summary>Opens the run's transfer; one that was aborted before it began ends at once.</summary>
    private protected TransferScope BeginTransfer()
    {
        var transfer = new TransferScope(timeout);
        activeTransfer = transfer;
        if (abortRequested) transfer.Abort();
        return transfer;
    }

    private protected void EndTransfer(TransferScope transfer)
    {
        if (ReferenceEquals(activeTransfer, transfer)) activeTransfer = null;
        transfer.Dispose();
    }

    /// <summary>Ends the transfer in flight (or the one about to begin) as a failure.</summary>
    private protected void AbortTransfer()
    {
        abortRequested = true;
        activeTransfer?.Abort();
    }

    /// <summary>
    /// Copies the body into the file one read at a time, reporting after each chunk; stops early once the
    /// file grows past <paramref name="limit"/> (a body that can no longer end well).
    /// </summary>
    private protected void CopyBody(TransferScope transfer, Stream body, FileStream file, long limit)
    {
        var buffer = new byte[Math.Max(1, flushSize)];
        int n;
        while ((n = transfer.Read(body, buffer)) > 0)
        {
            file.Write(buffer, 0, n);
            SetDownloadLength(DownloadLength + n);
            SetCompletedLength(file.Position);
            if (limit >= 0 && file.Position > limit) break;
        }
    }

    /// <summary>The file name a URL saves to: everything after its last slash; null when that is no usable file name.</summary>
    internal static string? FileNameOf(string url)
    {
        string name = url[(url.LastIndexOf('/') + 1)..];
        if (name.Length == 0 || name == "." || name == "..") return null;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('\\')) return null;
        return name;
    }

    protected void SetCompletedLength(long value)
    {
        Interlocked.Exchange(ref completedLength, value);
        percent = ComputePercent(value, TotalLength, State);
        ReportProgress();
    }

    internal static float ComputePercent(long value, long total, DownloadState state)
    {
        // An unknown (−1) or unchecked (0) total gives no fraction: 0 until the run succeeds, then 100.
        if (total <= 0) return value == total && state == DownloadState.Success ? 100f : 0f;
        return (float)Math.Round(100.0 * value / total, 1, MidpointRounding.ToEven);
    }

    protected void SetDownloadLength(long value)
    {
        if (value == 0) stopWatch.Restart();
        Interlocked.Exchange(ref downloadLength, value);
        double seconds = stopWatch.Elapsed.TotalSeconds;
        speed = seconds > 0 ? (float)(value / seconds) : 0f;
    }

    protected void OnCompleted(bool success)
    {
        stopWatch.Stop();
        State = success ? DownloadState.Success : DownloadState.Fail;
        if (success) SetCompletedLength(TotalLength);
        if (useThread && mainThreadCall) MainThreadCaller.Call(postedCompleted);
        else Invoke(completedAction);
    }

    private void ReportProgress()
    {
        if (useThread && mainThreadCall) MainThreadCaller.Call(postedProgress);
        else Invoke(progressAction);
    }

    private void Invoke(Delegate? callback)
    {
        if (callback is null) return;
        try
        {
            // Both callback types take the downloader alone.
            if (callback is DownloadProgressAction p) p(this);
            else ((DownloadCompletedAction)callback)(this);
        }
        catch (Exception e)
        {
            // A failing callback must not end the transfer or the thread it runs on.
            Logger.ErrorFormat("Download callback exception:{0}", e);
        }
    }

    public override string ToString() => GetType().Name;
}

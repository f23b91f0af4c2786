using Engine.Networking;

namespace Core;

/// <summary>(true, response body) or (false, error text), and the URL as given.</summary>
public delegate void HttpCompletedAction(bool res, string? data, string url);

/// <summary>
/// One request on the engine's web request: 6 s per attempt, one silent retry after an HTTP or network
/// error, then one report on the main thread.
/// </summary>
internal abstract class HttpTask
{
    public const int TIMEOUT = 6;
    public const int MAX_RETRY_COUNT = 1;

    protected readonly string url;
    protected WebRequest? webRequest;
    private HttpCompletedAction? completedAction;
    protected int retryCount;

    protected HttpTask(string url) => this.url = url ?? string.Empty;

    public event HttpCompletedAction? CompletedEvent
    {
        add => completedAction += value;
        remove => completedAction -= value;
    }

    internal int RetryCount => retryCount;

    /// <summary>Applies the time-out to the current request and starts it.</summary>
    protected void Send()
    {
        var request = webRequest!;
        if (request.timeout != TIMEOUT) request.timeout = TIMEOUT;
        request.SendWebRequest().completed += OnRequestCompleted;
    }

    /// <summary>Makes a fresh request of the same kind, to the same URL with the same body, and sends it.</summary>
    protected abstract void Retry();

    private void OnRequestCompleted(WebRequestAsyncOperation operation)
    {
        var request = operation.webRequest;
        try
        {
            bool failed = request.result != WebRequestResult.Success;
            if (failed && retryCount < MAX_RETRY_COUNT)
            {
                retryCount++;
                Retry();
                return;
            }
            byte[]? body = request.downloadHandler?.data;
            // Query strings and bodies can carry tokens: the log gets the bare address and the body's size.
            Logger.DebugFormat("Http Recv:{0},Error:{1},Content:{2}", WithoutQuery(url), request.error ?? string.Empty, body?.Length ?? 0);
            if (failed) Report(false, request.error);
            else Report(true, request.downloadHandler?.text ?? string.Empty);
        }
        finally
        {
            request.Dispose();
        }
    }

    private void Report(bool res, string? data)
    {
        var callbacks = completedAction;
        completedAction = null;
        if (callbacks is null) return;
        foreach (HttpCompletedAction callback in callbacks.GetInvocationList())
        {
            try
            {
                callback(res, data, url);
            }
            catch (Exception e)
            {
                Logger.ErrorFormat("Http callback exception:{0}", e);
            }
        }
    }

    internal static string WithoutQuery(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }
}

internal sealed class HttpGetTask : HttpTask
{
    public HttpGetTask(string url) : base(url) { }

    public void Get()
    {
        webRequest = WebRequest.Get(url);
        Send();
    }

    protected override void Retry() => Get();
}

internal sealed class HttpPostTask : HttpTask
{
    private object? postData;
    private byte[]? sentBody;
    private string? sentContentType;

    public HttpPostTask(string url) : base(url) { }

    public void Post(string text)
    {
        postData = text;
        Start(WebRequest.Post(url, text ?? string.Empty));
    }

    public void Post(Dictionary<string, string> form)
    {
        postData = form;
        Start(WebRequest.Post(url, form));
    }

    public void Post(WWWForm form)
    {
        postData = form;
        Start(WebRequest.Post(url, form));
    }

    /// <summary>The retry sends the bytes of the first attempt, even if the caller changed its dictionary or form since.</summary>
    protected override void Retry()
    {
        webRequest = new WebRequest(url, WebRequest.kHttpVerbPOST, new DownloadHandlerBuffer(), sentBody, sentContentType);
        Send();
    }

    private void Start(WebRequest request)
    {
        sentBody = request.uploadData;
        sentContentType = request.contentType;
        webRequest = request;
        Send();
    }
}

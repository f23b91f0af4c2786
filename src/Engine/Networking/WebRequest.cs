/*
 * Runs web and local-file requests in the background and reports them on the main thread.
 * SendWebRequest copies the settings into a RequestData, starts Transfer on a pool thread and
 * enters the request in WebRequestQueue. Transfer touches no request state and turns its failures
 * into a Response. Before each frame the queue's hook picks the requests whose task has ended and
 * calls Finish, which sets the result, feeds the download handler and raises the operation's
 * completed event. The queue's lists have no lock, so send, dispose and frame processing must stay
 * on one thread.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Networking;

public enum WebRequestResult
{
    /// <summary>
    /// The default value, so a request that has not been sent reads the same as one under way.
    /// </summary>
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: unreachable host, time-out, missing local file, abort.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError = 3,
    /// <summary>The body arrived but could not be turned into the wanted kind (texture, audio).</summary>
    DataProcessingError = 4,
}

/// <summary>
/// One GET or POST to an http(s) address or a local file ("file://" + path, or a bare path). Started on the
/// main thread; the transfer runs in the background and completes on the main thread at the start of a later
/// frame, never inside <see cref="SendWebRequest"/>.
/// </summary>
public class WebRequest : IDisposable
{
    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbPOST = "POST";

    /// <summary>
    /// One client serves all requests, so connections are pooled and reused between them.
    /// </summary>
    private static readonly HttpClient client = new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.All })
    {
        // The client's own limit is off because each request brings its own through its
        // cancellation source.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Names ignore case, so setting "accept" after "Accept" replaces the value.
    /// </summary>
    private readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Null until Finish runs, and still null afterwards for local files and failed transfers.
    /// </summary>
    private Dictionary<string, string>? responseHeaders;
    /// <summary>
    /// Exists only from sending to Finish; null tells Abort that there is nothing to stop.
    /// </summary>
    private CancellationTokenSource? cancel;
    private WebRequestAsyncOperation? operation;
    private bool disposed;
    /// <summary>
    /// Tells an abort from a time-out, since Transfer reports both cancellations with the same
    /// text.
    /// </summary>
    private volatile bool aborted;

    public WebRequest(string url, string method) : this(url, method, new DownloadHandlerBuffer(), null, null) { }

    public WebRequest(string url, string method, DownloadHandler? downloadHandler, byte[]? uploadData, string? contentType)
    {
        this.url = url ?? string.Empty;
        this.method = method ?? kHttpVerbGET;
        this.downloadHandler = downloadHandler;
        this.uploadData = uploadData;
        this.contentType = contentType;
    }

    public string url { get; set; }
    public string method { get; set; }

    /// <summary>Seconds before the request gives up; 0 waits for ever.</summary>
    public int timeout { get; set; }

    public DownloadHandler? downloadHandler { get; set; }
    public byte[]? uploadData { get; set; }
    public string? contentType { get; set; }

    public WebRequestResult result { get; private set; }
    public string? error { get; private set; }
    public long responseCode { get; private set; }
    public bool isDone { get; private set; }
    /// <summary>
    /// Jumps from 0 to 1 at completion; there are no steps between, as the body is delivered whole.
    /// </summary>
    public float downloadProgress => isDone ? 1f : 0f;
    public ulong downloadedBytes { get; private set; }

    /// <summary>
    /// The running transfer. The queue reads its Result only once the task has completed, so the
    /// main thread does not block.
    /// </summary>
    internal Task<Response>? Work { get; private set; }
    internal int SentFrame { get; private set; }
    internal EngineLoop? Loop { get; private set; }

    public static WebRequest Get(string uri) => new(uri, kHttpVerbGET);

    /// <summary>The text form-encoded as one value, "application/x-www-form-urlencoded".</summary>
    public static WebRequest Post(string uri, string postData)
        => new(uri, kHttpVerbPOST, new DownloadHandlerBuffer(), Encoding.UTF8.GetBytes(FormEncoding.Encode(postData ?? string.Empty)),
            "application/x-www-form-urlencoded");

    /// <summary>Fields as name=value pairs joined by "&amp;", both form-encoded.</summary>
    public static WebRequest Post(string uri, Dictionary<string, string> formFields)
    {
        ArgumentNullException.ThrowIfNull(formFields);
        string body = string.Join("&", formFields.Select(p => FormEncoding.Encode(p.Key) + "=" + FormEncoding.Encode(p.Value ?? string.Empty)));
        return new(uri, kHttpVerbPOST, new DownloadHandlerBuffer(), Encoding.UTF8.GetBytes(body), "application/x-www-form-urlencoded");
    }

    public static WebRequest Post(string uri, WWWForm formData)
    {
        ArgumentNullException.ThrowIfNull(formData);
        // The body is built here, so fields added to the form afterwards are not sent.
        return new(uri, kHttpVerbPOST, new DownloadHandlerBuffer(), formData.data, formData.ContentType);
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // A line break would end the header line and make the rest read as another header.
        if (name.AsSpan().IndexOfAny('\r', '\n') >= 0 || (value ?? string.Empty).AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("A header name or value cannot hold a line break.");
        requestHeaders[name] = value ?? string.Empty;
    }

    public string? GetRequestHeader(string name) => requestHeaders.TryGetValue(name, out var v) ? v : null;

    public string? GetResponseHeader(string name) => responseHeaders is not null && responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// Hands out a copy, so changes by the caller do not reach the stored headers.
    /// </summary>
    public Dictionary<string, string>? GetResponseHeaders() => responseHeaders is null ? null : new(responseHeaders, StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts the transfer; a request is sent once.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation is not null) throw new InvalidOperationException("The web request was already sent.");
        // Checked before any field is set, so a request refused for lack of a loop can still be
        // sent later.
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("A web request needs a running engine loop.");
        operation = new WebRequestAsyncOperation(this);
        cancel = new CancellationTokenSource();
        // The limit runs from this point and covers the whole transfer, body included. Zero or a
        // negative value sets none.
        if (timeout > 0) cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        Loop = loop;
        SentFrame = Time.frameCount;
        // Changes to the properties or headers after this have no effect on the transfer. The
        // upload array is passed by reference, not copied, so leave its contents alone until the
        // request is done.
        var snapshot = new RequestData(url, method, uploadData, contentType, new Dictionary<string, string>(requestHeaders));
        // Taken here because Finish clears the cancel field; the background code works with the
        // token alone.
        var token = cancel.Token;
        Work = Task.Run(() => Transfer(snapshot, token));
        // Must come last: the queue reads Loop at once, and Work and SentFrame when it processes
        // the request.
        WebRequestQueue.Add(this);
        return operation;
    }

    /// <summary>Stops the transfer; the request completes in a later frame with "Request aborted".</summary>
    public void Abort()
    {
        if (isDone || cancel is null) return;
        // Set before cancelling so that Finish sees it. A transfer that had already ended but was
        // not yet applied also completes as aborted.
        aborted = true;
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Drops the request: a pending one never completes.</summary>
    public void Dispose()
    {
        // Repeated calls do nothing. Leaving the queue means Finish is not called for a pending
        // request, so its completed handlers do not run. The download handler is disposed too.
        if (disposed) return;
        disposed = true;
        Abort();
        WebRequestQueue.Remove(this);
        downloadHandler?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Main thread: applies the finished transfer and raises completion.</summary>
    internal void Finish(Response r)
    {
        responseCode = r.Status;
        responseHeaders = r.Headers;
        downloadedBytes = (ulong)(r.Body?.LongLength ?? 0);
        // The abort test comes first because a cancelled transfer also carries an error text,
        // which would otherwise be reported as a time-out. A status of 404 reaches the third
        // branch and gives ProtocolError with text such as "HTTP/1.1 404 Not Found".
        if (aborted)
        {
            result = WebRequestResult.ConnectionError;
            error = "Request aborted";
        }
        else if (r.Error is not null)
        {
            result = WebRequestResult.ConnectionError;
            error = r.Error;
        }
        else if (r.Status >= 400)
        {
            result = WebRequestResult.ProtocolError;
            error = r.StatusText;
        }
        else
        {
            result = WebRequestResult.Success;
        }
        if (downloadHandler is not null && r.Body is not null)
        {
            // The handler also gets the body of an error answer, with false as the second
            // argument. If it returns false, DataProcessingError replaces the result set above.
            // Failed transfers have no body and skip this.
            bool decoded = downloadHandler.Complete(r.Body, result == WebRequestResult.Success);
            if (!decoded)
            {
                result = WebRequestResult.DataProcessingError;
                error = downloadHandler.error;
            }
        }
        // Set before completion is raised, so handlers see a finished request and a subscription
        // made inside one is called at once.
        isDone = true;
        // Also ends the timer of a time limit that has not run out.
        cancel?.Dispose();
        cancel = null;
        operation!.RaiseCompleted();
    }

    /// <summary>
    /// What the background thread needs, detached from the request object.
    /// </summary>
    internal sealed record RequestData(string Url, string Method, byte[]? Body, string? ContentType, Dictionary<string, string> Headers);

    /// <summary>
    /// Status is 0 and Error is set when no answer came; Body and Headers are then null.
    /// </summary>
    internal sealed record Response(long Status, string? StatusText, byte[]? Body, string? Error, Dictionary<string, string>? Headers);

    private static async Task<Response> Transfer(RequestData req, CancellationToken token)
    {
        // Exceptions become a Response here, so the task does not fault and reading its Result in
        // the queue does not throw.
        try
        {
            // Comes before the address check, which would refuse a bare path such as "data/a.png".
            if (TryLocalPath(req.Url, out var file)) return await ReadLocal(req, file, token).ConfigureAwait(false);
            if (!Uri.TryCreate(req.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return Failed("Unsupported protocol: " + req.Url);
            using var message = new HttpRequestMessage(new HttpMethod(req.Method), uri);
            if (req.Body is not null)
            {
                message.Content = new ByteArrayContent(req.Body);
                if (req.ContentType is not null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(req.ContentType);
            }
            foreach (var (name, value) in req.Headers)
            {
                // The message refuses headers that describe a body, such as Content-Language, so
                // those go to the content. Without a body they are dropped.
                if (!message.Headers.TryAddWithoutValidation(name, value)) message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            // Reads the whole body before returning, so the token covers the download as well.
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // The platform keeps body headers such as Content-Type apart from the others; both
            // sets are merged, and repeated values are joined by a comma.
            foreach (var h in response.Headers.Concat(response.Content.Headers)) headers[h.Key] = string.Join(", ", h.Value);
            string statusText = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}";
            return new Response((long)response.StatusCode, statusText, body, null, headers);
        }
        catch (OperationCanceledException)
        {
            // Reached by the time limit and by Abort alike; Finish replaces the text for an abort.
            return Failed("Request timeout");
        }
        catch (Exception e)
        {
            // The outer message is often general, with the network cause in the inner exception,
            // so both are joined.
            return Failed(e.InnerException?.Message is { Length: > 0 } inner ? e.Message + " " + inner : e.Message);
        }
    }

    private static Response Failed(string error) => new(0, null, null, error, null);

    private static async Task<Response> ReadLocal(RequestData req, string file, CancellationToken token)
    {
        // The comparison is case-sensitive: "get" is refused here.
        if (req.Method != kHttpVerbGET) return Failed("Only GET reads a local file: " + req.Url);
        if (!File.Exists(file)) return Failed("Cannot find the file: " + file);
        var bytes = await File.ReadAllBytesAsync(file, token).ConfigureAwait(false);
        // Status 200 lets Finish treat a file that was read like a successful answer.
        return new Response(200, null, bytes, null, null);
    }

    /// <summary>"file://" + path, or a bare path, names a local file.</summary>
    private static bool TryLocalPath(string url, out string path)
    {
        const string scheme = "file://";
        if (url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : url[scheme.Length..];
            return true;
        }
        // An empty address is not a path; it falls through and fails as an unsupported protocol.
        if (url.Length > 0 && !url.Contains("://", StringComparison.Ordinal))
        {
            path = url;
            return true;
        }
        path = string.Empty;
        return false;
    }
}

/// <summary>The progress of a sent request; <see cref="completed"/> is raised on the main thread (at once for a late subscriber of a finished request).</summary>
public sealed class WebRequestAsyncOperation
{
    private Action<WebRequestAsyncOperation>? handlers;

    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    public bool isDone => webRequest.isDone;

    public float progress => webRequest.isDone ? 1f : 0f;

    public event Action<WebRequestAsyncOperation>? completed
    {
        add
        {
            if (value is null) return;
            // A late subscriber is called directly, so an exception it throws reaches the code
            // that subscribed instead of the log.
            if (isDone) value(this);
            else handlers += value;
        }
        remove => handlers -= value;
    }

    internal void RaiseCompleted()
    {
        var h = handlers;
        // Cleared before the calls, so a handler runs once per subscription and the operation does
        // not keep it alive.
        handlers = null;
        if (h is null) return;
        // Handlers are called one by one so that one that throws does not stop the rest.
        foreach (Action<WebRequestAsyncOperation> one in h.GetInvocationList())
        {
            try { one(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>Requests in flight; finished ones are completed at the start of a later frame of the loop that sent them.</summary>
internal static class WebRequestQueue
{
    private static readonly List<WebRequest> pending = new();
    /// <summary>
    /// Holds the batch being completed, so callbacks can add to or remove from pending without
    /// breaking the loop over it.
    /// </summary>
    private static readonly List<WebRequest> ready = new();
    private static EngineLoop? hookedLoop;

    public static void Add(WebRequest request)
    {
        var loop = request.Loop!;
        if (!ReferenceEquals(hookedLoop, loop))
        {
            // A new world: what the old one left in flight belongs to it and is dropped.
            pending.Clear();
            // One hook is added per change of loop; hooks of earlier loops stop at the first test
            // in Process.
            hookedLoop = loop;
            loop.AddHooks(new Hook(loop));
        }
        pending.Add(request);
    }

    public static void Remove(WebRequest request) => pending.Remove(request);

    internal static int PendingCount => pending.Count;

    private static void Process(EngineLoop loop)
    {
        if (!ReferenceEquals(loop, hookedLoop) || pending.Count == 0) return;
        ready.Clear();
        foreach (var r in pending)
        {
            // Both tests are needed: a file read that ends within frame 10, where it was sent,
            // still waits until frame 11.
            if (r.Work!.IsCompleted && Time.frameCount > r.SentFrame) ready.Add(r);
        }
        foreach (var r in ready)
        {
            // A callback of an earlier request may have disposed this one.
            if (!pending.Remove(r)) continue;
            // The request has already left pending, so its callback may dispose it. A request sent
            // from the callback enters pending, not this batch, and completes in a later frame at
            // the earliest.
            World.Guard(() => r.Finish(r.Work!.Result));
        }
        ready.Clear();
    }

    private sealed class Hook : IFrameHooks
    {
        /// <summary>
        /// Kept so that Process can tell whether this hook still belongs to the current loop.
        /// </summary>
        private readonly EngineLoop loop;

        public Hook(EngineLoop loop) => this.loop = loop;

        public void BeforeFrame() => Process(loop);

        public void AfterFrame() { }
    }
}

/// <summary>Requests whose body is decoded into a texture.</summary>
public static class WebRequestTexture
{
    /// <summary>
    /// If the handler cannot decode the body, its false return makes Finish report
    /// DataProcessingError.
    /// </summary>
    public static WebRequest GetTexture(string uri) => new(uri, WebRequest.kHttpVerbGET, new DownloadHandlerTexture(), null, null);
}

/// <summary>Requests whose body is decoded into an audio clip.</summary>
public static class WebRequestMultimedia
{
    public static WebRequest GetAudioClip(string uri, AudioType audioType)
        => new(uri, WebRequest.kHttpVerbGET, new DownloadHandlerAudioClip(uri, audioType), null, null);
}

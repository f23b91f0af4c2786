/*
 * Sends real requests to an HttpListener on the loopback address and to local files, and checks
 * results, errors, encoding and decoding. The constructor starts the listener; Serve accepts
 * connections on a pool thread and hands them to Answer, which picks its reply by path. A request
 * completes during a frame, so Run sends it and then steps the EngineLoop until it is done. The
 * received list is shared between the server tasks and the tests and is guarded by locking it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Networking;
using WebRequest = Engine.Networking.WebRequest;

namespace Engine.Tests.Networking;

public sealed class WebRequestTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "engine-net-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLoop loop;
    private readonly HttpListener server = new();
    private readonly string baseUrl;
    private readonly List<(string Method, string? ContentType, string Body)> received = new();
    private readonly CancellationTokenSource stop = new();

    public WebRequestTests()
    {
        Directory.CreateDirectory(dir);
        Application.Configure(new ApplicationSettings { productName = "T", dataPath = dir, persistentDataPath = Path.Combine(dir, "p"), temporaryCachePath = Path.Combine(dir, "c") });
        Debug.writeToStderr = false;
        loop = new EngineLoop(new ManualClock());
        int port = FreePort();
        baseUrl = $"http://127.0.0.1:{port}/";
        server.Prefixes.Add(baseUrl);
        server.Start();
        _ = Task.Run(Serve);
    }

    public void Dispose()
    {
        // Cancelling first ends a pending /slow wait and the accept loop's condition; closing the
        // server then makes a waiting GetContextAsync throw, which Serve takes as its signal to
        // return.
        stop.Cancel();
        server.Close();
        loop.Shutdown();
        Debug.writeToStderr = true;
        Application.Configure(new ApplicationSettings());
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Binds to port 0 so that the system picks an unused port, then releases it. The result serves
    /// both as the server's port and as an address where nothing listens.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await server.GetContextAsync(); }
            catch (Exception) { return; }
            // Answers run in their own tasks, so a waiting /slow request does not hold up the
            // accept loop.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
        string body = await reader.ReadToEndAsync();
        // The entry is added before the reply is written, so once Run returns the body is already
        // in the list, and requests run one after another appear in sending order.
        lock (received) received.Add((ctx.Request.HttpMethod, ctx.Request.ContentType, body));
        string path = ctx.Request.Url!.AbsolutePath;
        byte[] answer = Encoding.UTF8.GetBytes("hello " + path);
        if (path == "/missing") ctx.Response.StatusCode = 404;
        if (path == "/slow")
        {
            // Five seconds is longer than the time-out test waits, so a normal answer cannot make
            // that test pass.
            try { await Task.Delay(5000, stop.Token); } catch (OperationCanceledException) { }
        }
        if (path == "/image") answer = new Texture2D(3, 2).EncodeToPNG();
        // A client that timed out or was disposed can make the write throw; nobody awaits this
        // task, so the exception ends here.
        try
        {
            await ctx.Response.OutputStream.WriteAsync(answer);
            ctx.Response.Close();
        }
        catch (Exception) { }
    }

    /// <summary>
    /// Drives a request to its end from the calling thread. The deadline turns a hang into a failed
    /// assertion, and the short sleep gives the transfer time between frames.
    /// </summary>
    private WebRequest Run(WebRequest request, double seconds = 10)
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int? completedOn = null;
        var op = request.SendWebRequest();
        op.completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // Holds for quick local files too, because completion is raised by a frame and none has
        // run since sending.
        Assert.False(request.isDone);
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!request.isDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "The request did not complete in time.");
            Thread.Sleep(2);
            loop.RunFrame(0.016f);
        }
        // The callback must come from the thread that runs frames, not from a pool thread. If it
        // was not raised at all, completedOn is still null and this fails as well.
        Assert.Equal(mainThread, completedOn);
        return request;
    }

    [Fact]
    public void CompletionWaitsForALaterFrameEvenWhenTheTransferIsDone()
    {
        string file = Path.Combine(dir, "a.txt");
        File.WriteAllText(file, "local");
        var request = WebRequest.Get(file);
        var op = request.SendWebRequest();
        bool done = false;
        op.completed += _ => done = true;
        // Waits for the background work without running a frame, so the check that follows shows
        // that finished work alone does not raise completed.
        SpinWait.SpinUntil(() => request.Work!.IsCompleted, 5000);
        Assert.False(done);
        loop.RunFrame(0.016f);
        Assert.True(done);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("local", request.downloadHandler!.text);
        bool late = false;
        // A handler added after completion is called at once, during the subscription.
        op.completed += _ => late = true;
        Assert.True(late);
    }

    [Theory]
    [InlineData("hello", WebRequestResult.Success, 200L, "hello /hello")]
    [InlineData("missing", WebRequestResult.ProtocolError, 404L, "hello /missing")]
    public void HttpResultsCarryStatusAndBody(string path, WebRequestResult result, long code, string body)
    {
        var r = Run(WebRequest.Get(baseUrl + path));
        Assert.Equal(result, r.result);
        Assert.Equal(code, r.responseCode);
        Assert.Equal(body, r.downloadHandler!.text);
        Assert.Equal(result == WebRequestResult.Success, r.error is null);
    }

    [Fact]
    public void NetworkErrorsAndMissingFilesAreConnectionErrors()
    {
        // Covers a port nobody listens on, a missing file given as a URL and as a plain path, and
        // an ftp address. A missing file is a ConnectionError, not a ProtocolError like the 404
        // above.
        foreach (var url in new[] { $"http://127.0.0.1:{FreePort()}/x", "file://" + Path.Combine(dir, "none.txt"), Path.Combine(dir, "none.txt"), "ftp://127.0.0.1/x" })
        {
            var r = Run(WebRequest.Get(url));
            Assert.Equal(WebRequestResult.ConnectionError, r.result);
            Assert.False(string.IsNullOrEmpty(r.error));
        }
    }

    [Fact]
    public void ATimeOutEndsTheRequest()
    {
        var request = WebRequest.Get(baseUrl + "slow");
        request.timeout = 1;
        // The 1 s time-out has to end the request: Run gives up after 4 s and the server would
        // answer after 5 s.
        var r = Run(request, 4);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal("Request timeout", r.error);
    }

    [Fact]
    public void PostBodiesAreFormEncoded()
    {
        Run(WebRequest.Post(baseUrl + "text", "a b&c=é"));
        Run(WebRequest.Post(baseUrl + "fields", new Dictionary<string, string> { ["k y"] = "v+1", ["x"] = "é" }));
        var form = new WWWForm();
        form.AddField("name", "n");
        form.AddBinaryData("file", new byte[] { 65, 66 }, "f.bin");
        Run(WebRequest.Post(baseUrl + "form", form));
        lock (received)
        {
            // A plain string is encoded as a whole, so its & and = become %26 and %3D; the space
            // becomes + and é its two UTF-8 bytes, C3 A9.
            Assert.Equal(("POST", "application/x-www-form-urlencoded", "a+b%26c%3D%C3%A9"), received[0]);
            // With a dictionary, keys and values are encoded separately, and the = and & that join
            // them stay plain.
            Assert.Equal("k+y=v%2B1&x=%C3%A9", received[1].Body);
            Assert.StartsWith("multipart/form-data; boundary=", received[2].ContentType);
            Assert.Contains("name=\"file\"; filename=\"f.bin\"", received[2].Body);
            // Bytes 65 and 66 are the letters AB, sent raw between the part's headers and the next
            // boundary.
            Assert.Contains("\r\nAB\r\n", received[2].Body);
        }
    }

    [Fact]
    public void TexturesAndAudioAreDecodedOnCompletion()
    {
        var tex = Run(WebRequestTexture.GetTexture(baseUrl + "image"));
        Assert.Equal(WebRequestResult.Success, tex.result);
        Assert.Equal((3, 2), (DownloadHandlerTexture.GetContent(tex)!.width, DownloadHandlerTexture.GetContent(tex)!.height));
        var notImage = Run(WebRequestTexture.GetTexture(baseUrl + "hello"));
        // The transfer itself worked, but the text "hello /hello" is no picture, so the failure is
        // reported as a decoding one and the content is null.
        Assert.Equal(WebRequestResult.DataProcessingError, notImage.result);
        Assert.Null(DownloadHandlerTexture.GetContent(notImage));

        string wav = Path.Combine(dir, "s.wav");
        File.WriteAllBytes(wav, AudioClip.Create("s", 80, 1, 8000, false).GetFileBytes());
        var ok = Run(WebRequestMultimedia.GetAudioClip("file://" + wav, AudioType.WAV));
        Assert.Equal(80, DownloadHandlerAudioClip.GetContent(ok)!.samples);
        // The same WAV file, now declared as Ogg Vorbis: the declared type governs decoding, so it
        // fails.
        var wrong = Run(WebRequestMultimedia.GetAudioClip(wav, AudioType.OGGVORBIS));
        Assert.Equal(WebRequestResult.DataProcessingError, wrong.result);
    }

    [Fact]
    public void ADisposedRequestNeverCompletes()
    {
        var request = WebRequest.Get(baseUrl + "slow");
        bool called = false;
        request.SendWebRequest().completed += _ => called = true;
        request.Dispose();
        // The frames would raise completed if the disposed request were still being tracked.
        for (int i = 0; i < 5; i++) loop.RunFrame(0.016f);
        Assert.False(called);
        // The operation's webRequest leads back to the request just sent, and sending that a
        // second time throws.
        Assert.Throws<InvalidOperationException>(() => WebRequest.Get(baseUrl).SendWebRequest().webRequest.SendWebRequest());
    }

    [Fact]
    public void HeadersWithLineBreaksAreRefused()
    {
        var request = WebRequest.Get(baseUrl);
        // The CR LF would end this header and start a second one, X-B, inside the value.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A", "1\r\nX-B: 2"));
    }
}

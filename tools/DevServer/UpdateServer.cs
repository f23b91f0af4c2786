using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServer;

public sealed class UpdateServerOptions
{
    /// <summary>Must be a loopback address: this server is for development machines only.</summary>
    public IPAddress Host { get; set; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>The folder served: "AssetManifest.txt", "AssetVersion.txt" and the package folders.</summary>
    public string Root { get; set; } = string.Empty;

    public bool Verbose { get; set; }

    /// <summary>
    /// The most POSTed body bytes the recorded requests keep together; past it the oldest records go (the
    /// latest one stays, whatever its size).
    /// </summary>
    public long MaxRecordedBodyBytes { get; set; } = 32L << 20;
}

/// <summary>
/// Switches that make the update server misbehave the way real networks do. Tests flip them while the
/// server runs; every switch applies to requests that start after it was set.
/// </summary>
public sealed class UpdateFaults
{
    private readonly ConcurrentDictionary<string, bool> notFound = new(StringComparer.Ordinal);
    private int failNextCount;
    private int failNextStatus = 500;
    private long dropAfterBytes = -1;
    private int dropTimes = -1;
    private int stallMs;
    private long stallAfterBytes = -1;

    /// <summary>Serves the whole file with status 200 whatever Range asks for.</summary>
    public bool IgnoreRange { get; set; }

    /// <summary>Sends bodies without a Content-Length (chunked).</summary>
    public bool OmitLength { get; set; }

    /// <summary>Requests for this path (as requested, leading "/" included, no query) answer 404.</summary>
    public void SetNotFound(string path, bool on = true)
    {
        if (on) notFound[path] = true;
        else notFound.TryRemove(path, out _);
    }

    internal bool IsNotFound(string path) => notFound.ContainsKey(path);

    /// <summary>The next <paramref name="count"/> requests, whatever they ask, answer <paramref name="status"/>.</summary>
    public void FailNext(int count, int status = 500)
    {
        Volatile.Write(ref failNextStatus, status);
        Volatile.Write(ref failNextCount, count);
    }

    internal int TakeFailure()
    {
        while (true)
        {
            int left = Volatile.Read(ref failNextCount);
            if (left <= 0) return 0;
            if (Interlocked.CompareExchange(ref failNextCount, left - 1, left) == left) return Volatile.Read(ref failNextStatus);
        }
    }

    /// <summary>Cuts the connection after this many body bytes, for the next <paramref name="times"/> responses (−1: all).</summary>
    public void DropAfter(long bytes, int times = -1)
    {
        Volatile.Write(ref dropTimes, times);
        Interlocked.Exchange(ref dropAfterBytes, bytes);
    }

    internal long TakeDrop()
    {
        long bytes = Interlocked.Read(ref dropAfterBytes);
        if (bytes < 0) return -1;
        while (true)
        {
            int left = Volatile.Read(ref dropTimes);
            if (left < 0) return bytes;
            if (left == 0) return -1;
            if (Interlocked.CompareExchange(ref dropTimes, left - 1, left) == left) return bytes;
        }
    }

    /// <summary>
    /// Stops answering for <paramref name="ms"/> milliseconds (−1: until the client goes away): before the
    /// headers, or after <paramref name="afterBytes"/> body bytes when that is 0 or more.
    /// </summary>
    public void Stall(int ms, long afterBytes = -1)
    {
        Interlocked.Exchange(ref stallAfterBytes, afterBytes);
        Volatile.Write(ref stallMs, ms);
    }

    internal (int Ms, long AfterBytes) StallSetting => (Volatile.Read(ref stallMs), Interlocked.Read(ref stallAfterBytes));

    /// <summary>Back to a well-behaved server.</summary>
    public void Clear()
    {
        notFound.Clear();
        FailNext(0);
        DropAfter(-1);
        Stall(0);
        IgnoreRange = false;
        OmitLength = false;
    }

    internal bool Active
        => IgnoreRange || OmitLength || !notFound.IsEmpty || Volatile.Read(ref failNextCount) > 0
           || Interlocked.Read(ref dropAfterBytes) >= 0 || Volatile.Read(ref stallMs) != 0;
}

/// <summary>One request as the update server saw it, recorded when it arrived; <see cref="Status"/> is 0 until it was answered (499: the client left).</summary>
public sealed class UpdateRequest
{
    private volatile int status;

    public UpdateRequest(string method, string path, string query, string? range, string? contentType, byte[] body)
    {
        Method = method;
        Path = path;
        Query = query;
        Range = range;
        ContentType = contentType;
        Body = body;
    }

    public string Method { get; }
    public string Path { get; }
    public string Query { get; }
    public string? Range { get; }
    public string? ContentType { get; }
    public byte[] Body { get; }

    public int Status
    {
        get => status;
        internal set => status = value;
    }

    public override string ToString() => $"{Method} {Path}{Query} {Range} -> {Status}";
}

/// <summary>
/// Development update server (HTTP on loopback): serves a folder of update files with byte ranges, takes
/// any POST and answers with its body, records every request, and misbehaves on demand (<see cref="Faults"/>).
/// </summary>
public sealed class UpdateServer : IAsyncDisposable, IDisposable
{
    private const int CopyChunk = 64 * 1024;
    private const int MaxRecorded = 10000;
    private readonly UpdateServerOptions options;
    private readonly string root;
    private readonly Queue<UpdateRequest> requests = new();
    private long recordedBodyBytes;
    private readonly CancellationTokenSource stopping = new();
    private WebApplication? app;

    public UpdateServer(UpdateServerOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        if (!IPAddress.IsLoopback(options.Host)) throw new ArgumentException("The update server listens on loopback only.");
        if (string.IsNullOrEmpty(options.Root)) throw new ArgumentException("The update server needs a folder to serve.");
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Root));
    }

    public event Action<string>? Log;

    public UpdateFaults Faults { get; } = new();

    public int Port { get; private set; }

    public string Root => root;

    /// <summary>"http://host:port" without a trailing slash.</summary>
    public string BaseUrl => options.Host.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
        ? $"http://[{options.Host}]:{Port}"
        : $"http://{options.Host}:{Port}";

    /// <summary>The latest requests seen (at most 10000, their bodies within the options' byte bound), oldest first.</summary>
    public IReadOnlyList<UpdateRequest> Requests
    {
        get { lock (requests) return requests.ToArray(); }
    }

    public void ClearRequests()
    {
        lock (requests)
        {
            requests.Clear();
            recordedBodyBytes = 0;
        }
    }

    private void Record(UpdateRequest record)
    {
        lock (requests)
        {
            requests.Enqueue(record);
            recordedBodyBytes += record.Body.Length;
            while (requests.Count > 1 && (requests.Count > MaxRecorded || recordedBodyBytes > options.MaxRecordedBodyBytes))
                recordedBodyBytes -= requests.Dequeue().Body.Length;
        }
    }

    /// <summary>Starts listening; returns the bound address.</summary>
    public IPEndPoint Start()
    {
        if (app is not null || stopping.IsCancellationRequested) throw new InvalidOperationException("The update server was started before.");
        // The served folder is data only: no settings file in it can configure the server.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(2));
        // The process that hosts this server decides how it ends; the default lifetime would take over Ctrl+C and SIGTERM.
        builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(options.Host, options.Port);
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 16 * 1024 * 1024;
            k.Limits.MinResponseDataRate = null;
            k.AllowSynchronousIO = false;
        });
        var built = builder.Build();
        built.Run(Handle);
        built.StartAsync().GetAwaiter().GetResult();
        app = built;
        Port = BoundPort(built.Services);
        return new IPEndPoint(options.Host, Port);
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        var running = app;
        app = null;
        if (running is null) return;
        // Stalled answers wait for the client to leave; a stopping server does not wait for them.
        stopping.Cancel();
        await running.StopAsync().ConfigureAwait(false);
        await running.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => Stop();

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task Handle(HttpContext context)
    {
        var request = context.Request;
        string path = request.Path.Value ?? "/";
        string? range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        byte[] body = Array.Empty<byte>();
        if (HttpMethods.IsPost(request.Method) || HttpMethods.IsPut(request.Method))
        {
            using var ms = new MemoryStream();
            await request.Body.CopyToAsync(ms, context.RequestAborted).ConfigureAwait(false);
            body = ms.ToArray();
        }
        var record = new UpdateRequest(request.Method, path, request.QueryString.Value ?? string.Empty, range, request.ContentType, body);
        Record(record);
        int status;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
        try
        {
            status = await Answer(context, path, range, body, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            status = 499;
        }
        catch (IOException)
        {
            status = 499;
        }
        record.Status = status;
        if (options.Verbose) Log?.Invoke($"{request.Method} {path}{request.QueryString} {(range is null ? "" : range + " ")}-> {status}");
    }

    private async Task<int> Answer(HttpContext context, string path, string? range, byte[] body, CancellationToken aborted)
    {
        var response = context.Response;
        int failure = Faults.TakeFailure();
        if (failure > 0) return await Status(response, failure, "injected failure").ConfigureAwait(false);
        var (stallMs, stallAfter) = Faults.StallSetting;
        if (stallMs != 0 && stallAfter < 0) await Task.Delay(stallMs, aborted).ConfigureAwait(false);

        if (HttpMethods.IsPost(context.Request.Method))
        {
            // Any POST is echoed, so a test can see exactly what went out.
            response.ContentType = "text/plain; charset=utf-8";
            response.ContentLength = body.Length;
            await response.Body.WriteAsync(body, aborted).ConfigureAwait(false);
            return 200;
        }
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
            return await Status(response, 405, "only GET, HEAD and POST").ConfigureAwait(false);
        if (Faults.IsNotFound(path)) return await Status(response, 404, "not found").ConfigureAwait(false);
        string? file = MapPath(path);
        if (file is null || !File.Exists(file)) return await Status(response, 404, "not found").ConfigureAwait(false);

        long length = new FileInfo(file).Length;
        long from = 0, count = length;
        int status = 200;
        if (range is not null && !Faults.IgnoreRange && TryParseRange(range, length, out long rFrom, out long rCount, out bool satisfiable))
        {
            if (!satisfiable)
            {
                response.Headers.ContentRange = $"bytes */{length}";
                return await Status(response, 416, "range not satisfiable").ConfigureAwait(false);
            }
            from = rFrom;
            count = rCount;
            status = 206;
            response.Headers.ContentRange = $"bytes {from}-{from + count - 1}/{length}";
        }
        response.StatusCode = status;
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = file.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) ? "text/plain; charset=utf-8" : "application/octet-stream";
        if (!Faults.OmitLength) response.ContentLength = count;
        if (HttpMethods.IsHead(context.Request.Method)) return status;

        long dropAfter = Faults.TakeDrop();
        if (!Faults.Active && dropAfter < 0)
        {
            await response.SendFileAsync(file, from, count, aborted).ConfigureAwait(false);
            return status;
        }
        await SendWithFaults(context, file, from, count, dropAfter, stallMs, stallAfter, aborted).ConfigureAwait(false);
        return status;
    }

    private static async Task SendWithFaults(HttpContext context, string file, long from, long count, long dropAfter, int stallMs, long stallAfter,
        CancellationToken aborted)
    {
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, useAsync: true);
        stream.Seek(from, SeekOrigin.Begin);
        var buffer = new byte[CopyChunk];
        long sent = 0;
        bool stalled = false;
        while (sent < count)
        {
            long limit = count - sent;
            if (dropAfter >= 0) limit = Math.Min(limit, dropAfter - sent);
            if (stallMs != 0 && stallAfter >= 0 && !stalled) limit = Math.Min(limit, stallAfter - sent);
            if (limit <= 0)
            {
                if (dropAfter >= 0 && sent >= dropAfter)
                {
                    await context.Response.Body.FlushAsync(aborted).ConfigureAwait(false);
                    context.Abort();
                    return;
                }
                await context.Response.Body.FlushAsync(aborted).ConfigureAwait(false);
                stalled = true;
                await Task.Delay(stallMs, aborted).ConfigureAwait(false);
                continue;
            }
            int n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit)), aborted).ConfigureAwait(false);
            if (n == 0) break;
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, n), aborted).ConfigureAwait(false);
            sent += n;
        }
        if (dropAfter >= 0 && sent >= dropAfter && sent < count) context.Abort();
    }

    private static int BoundPort(IServiceProvider services)
    {
        var addresses = services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        return new Uri(addresses.Addresses.First()).Port;
    }

    private static async Task<int> Status(HttpResponse response, int status, string text)
    {
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes).ConfigureAwait(false);
        return status;
    }

    /// <summary>The file a request path names inside the served folder; null for anything that would leave it.</summary>
    private string? MapPath(string path)
    {
        string relative = path.TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0')) return null;
        foreach (var segment in relative.Split('/'))
        {
            if (segment is "" or "." or "..") return null;
        }
        // Walked a segment at a time so that a link anywhere on the way (a file or a folder) is followed only
        // while it stays inside the served folder.
        string current = root;
        foreach (var segment in relative.Split('/'))
        {
            current = Path.Combine(current, segment);
            var info = new FileInfo(current);
            if (info.LinkTarget is null) continue;
            FileSystemInfo? target;
            try { target = info.ResolveLinkTarget(returnFinalTarget: true); }
            catch (IOException) { return null; }
            if (target is null || !Inside(target.FullName)) return null;
            current = Path.GetFullPath(target.FullName);
        }
        return Inside(current) ? current : null;
    }

    private bool Inside(string path)
        => Path.GetFullPath(path).StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>One range "bytes=a-b", "bytes=a-" or "bytes=-n"; false (serve it all) for anything else.</summary>
    internal static bool TryParseRange(string header, long length, out long from, out long count, out bool satisfiable)
    {
        from = 0;
        count = length;
        satisfiable = true;
        const string unit = "bytes=";
        if (!header.StartsWith(unit, StringComparison.OrdinalIgnoreCase)) return false;
        string ranges = header[unit.Length..].Trim();
        if (ranges.Contains(',')) return false;
        int dash = ranges.IndexOf('-');
        if (dash < 0) return false;
        string a = ranges[..dash].Trim(), b = ranges[(dash + 1)..].Trim();
        const NumberStyles digits = NumberStyles.None;
        if (a.Length == 0)
        {
            if (!long.TryParse(b, digits, CultureInfo.InvariantCulture, out long suffix)) return false;
            if (suffix == 0) { satisfiable = false; return true; }
            from = Math.Max(0, length - suffix);
            count = length - from;
            return true;
        }
        if (!long.TryParse(a, digits, CultureInfo.InvariantCulture, out long start)) return false;
        long end = length - 1;
        if (b.Length > 0 && (!long.TryParse(b, digits, CultureInfo.InvariantCulture, out end) || end < start)) return false;
        if (start >= length) { satisfiable = false; return true; }
        end = Math.Min(end, length - 1);
        from = start;
        count = end - start + 1;
        return true;
    }
}

/// <summary>A host lifetime that leaves signals to the process.</summary>
internal sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

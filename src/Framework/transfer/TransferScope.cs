using System.Net;

namespace Core;

/// <summary>
/// One download run's blocking HTTP calls: the response wait and every body read are bounded by the
/// time-out, and <see cref="Abort"/> ends whichever call is in flight.
/// </summary>
internal sealed class TransferScope : IDisposable
{
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        // Lengths are compared with the file on disk, so bodies must arrive as they are stored.
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        // A body closed early (a time-out, an abort, a length request's headers) drops its connection: draining
        // the rest for reuse held the closing read, so a stalled read failed only 2 s after its time-out.
        ResponseDrainTimeout = TimeSpan.Zero,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource cts = new();
    private readonly int timeout;
    private volatile bool aborted;

    public TransferScope(int timeoutMs) => timeout = timeoutMs;

    public bool Aborted => aborted;

    /// <summary>Sends the request and waits for its headers; a status of 400 or above is an error, so no error page is ever saved.</summary>
    public HttpResponseMessage Send(HttpRequestMessage request)
    {
        Arm();
        try
        {
            var response = client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).GetAwaiter().GetResult();
            int status = (int)response.StatusCode;
            if (status >= 400)
            {
                string reason = response.ReasonPhrase ?? response.StatusCode.ToString();
                response.Dispose();
                throw new HttpRequestException($"The server answered {status} ({reason})", null, response.StatusCode);
            }
            return response;
        }
        catch (OperationCanceledException) when (!aborted)
        {
            throw new TimeoutException($"No response within {timeout} ms");
        }
        catch (OperationCanceledException)
        {
            throw new OperationCanceledException("The download was aborted");
        }
        finally
        {
            Disarm();
        }
    }

    /// <summary>The response body; a time-out or <see cref="Abort"/> closes it, which ends a read blocked on it.</summary>
    public Stream OpenBody(HttpResponseMessage response)
    {
        var body = response.Content.ReadAsStream(cts.Token);
        cts.Token.Register(static b => ((Stream)b!).Dispose(), body);
        return body;
    }

    /// <summary>
    /// One read of the body; a read that stalls longer than the time-out fails the run. The read is a plain
    /// blocking one on the caller's thread: waiting on an asynchronous read cost two thread switches a chunk.
    /// </summary>
    public int Read(Stream body, byte[] buffer)
    {
        Arm();
        try
        {
            if (cts.IsCancellationRequested) throw new OperationCanceledException();
            return body.Read(buffer, 0, buffer.Length);
        }
        catch (Exception e) when (cts.IsCancellationRequested && e is IOException or ObjectDisposedException or OperationCanceledException)
        {
            if (aborted) throw new OperationCanceledException("The download was aborted");
            throw new TimeoutException($"No data for {timeout} ms");
        }
        finally
        {
            Disarm();
        }
    }

    public void Abort()
    {
        aborted = true;
        try { cts.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => cts.Dispose();

    /// <summary>The text of a failure for the log: the message and, when it adds something, the inner one.</summary>
    public static string Describe(Exception e)
    {
        var inner = e.InnerException;
        return inner is null || string.IsNullOrEmpty(inner.Message) || e.Message.Contains(inner.Message, StringComparison.Ordinal)
            ? e.Message
            : e.Message + " " + inner.Message;
    }

    private void Arm()
    {
        if (timeout > 0) cts.CancelAfter(timeout);
    }

    private void Disarm()
    {
        // Time spent writing to disk between reads is not the server's; the clock runs only while waiting.
        if (timeout > 0 && !cts.IsCancellationRequested)
        {
            try { cts.CancelAfter(Timeout.Infinite); }
            catch (ObjectDisposedException) { }
        }
    }
}

/*
 * Tests HTTP GET and POST requests against the server of a TransferWorld, plus the choice of a
 * local IPv4 address. A request is started with Collect as its callback, WaitForAnswer runs frames
 * until a result is in, and the test then checks both that result and the requests the server
 * recorded. The shared expectation is that a failed first attempt is followed by one more, and
 * that the caller hears only the final outcome, once. Faults queued on the world before the
 * request make the first attempt fail.
 */
using System.Net;
using System.Text;
using Core;
using Engine.Networking;
using Framework.Tests.Utils;

namespace Framework.Tests.Transfer;

public class HttpUtilTests : IDisposable
{
    private readonly TransferWorld w = new();
    private readonly List<(bool Res, string? Data, string Url)> results = new();

    public void Dispose() => w.Dispose();

    private void Collect(bool res, string? data, string url) => results.Add((res, data, url));

    private void WaitForAnswer()
    {
        w.RunUntil(() => results.Count > 0);
        // A second report would come in a later frame.
        for (int i = 0; i < 5; i++) w.World.Frame();
    }

    [Fact]
    public void A404TwiceGivesOneFailureAfterTheSecondAnswer()
    {
        string url = w.Url("nothing.txt");
        HttpUtil.Get(url, Collect);
        Assert.Empty(results);
        WaitForAnswer();
        var (res, data, reportedUrl) = Assert.Single(results);
        Assert.False(res);
        // On failure the data argument carries the error text instead of a body.
        Assert.Contains("404", data);
        Assert.Equal(url, reportedUrl);
        Assert.Equal(new[] { 404, 404 }, w.RequestsFor("nothing.txt").Select(r => r.Status).ToArray());
    }

    [Fact]
    public void AFailedThenSuccessfulAttemptGivesExactlyOneSuccess()
    {
        w.Serve("hello.txt", Encoding.UTF8.GetBytes("héllo"));
        // Just the first request gets the 503; the second is served normally, which gives the
        // statuses 503 and 200 below. The accented letter shows that the body is decoded as UTF-8.
        w.Faults.FailNext(1, 503);
        HttpUtil.Get(w.Url("hello.txt"), Collect);
        WaitForAnswer();
        Assert.Equal(new[] { (true, (string?)"héllo", w.Url("hello.txt")) }, results);
        Assert.Equal(new[] { 503, 200 }, w.RequestsFor("hello.txt").Select(r => r.Status).ToArray());
    }

    [Fact]
    public void ANetworkErrorIsRetriedOnceThenReported()
    {
        // A port nobody listens on: refused at once, twice.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // The port has to be read while the listener is still running; once stopped, it no longer
        // holds the chosen number.
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        string url = $"http://127.0.0.1:{port}/x";
        HttpUtil.Get(url, Collect);
        WaitForAnswer();
        var (res, data, reportedUrl) = Assert.Single(results);
        Assert.False(res);
        // The wording of a network error differs between systems, so it only has to be present.
        Assert.False(string.IsNullOrEmpty(data));
        Assert.Equal(url, reportedUrl);
    }

    /// <summary>
    /// Spaces become "+" and other reserved or non-ASCII characters become percent-encoded UTF-8
    /// bytes, so "€" is sent as %E2%82%AC. Plain text is encoded as a whole: the "&amp;" in "a
    /// b&amp;c" turns into %26 and separates nothing. Keys are encoded like values, as "näme"
    /// shows.
    /// </summary>
    public static TheoryData<string, string, string> Bodies => new()
    {
        // kind, expected body, expected content type
        { "text", "a+b%26c", "application/x-www-form-urlencoded" },
        { "fields", "x=1+2&y=%26%3D&n%C3%A4me=%E2%82%AC", "application/x-www-form-urlencoded" },
        { "form", "k=v+w", "application/x-www-form-urlencoded" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void APostRetryResendsTheIdenticalFormEncodedBody(string kind, string expectedBody, string expectedType)
    {
        // The 500 forces a second attempt, so there are two recorded bodies to compare.
        w.Faults.FailNext(1, 500);
        string url = w.Url("post");
        switch (kind)
        {
            case "text":
                HttpUtil.Post(url, "a b&c", Collect);
                break;
            case "fields":
                var fields = new Dictionary<string, string> { ["x"] = "1 2", ["y"] = "&=", ["näme"] = "€" };
                HttpUtil.Post(url, fields, Collect);
                // The retry sends what the first attempt sent, whatever the caller does to its dictionary.
                fields["x"] = "changed";
                break;
            default:
                var form = new WWWForm();
                form.AddField("k", "v w");
                HttpUtil.Post(url, form, Collect);
                break;
        }
        WaitForAnswer();
        var sent = w.RequestsFor("post");
        Assert.Equal(2, sent.Length);
        Assert.All(sent, r =>
        {
            Assert.Equal("POST", r.Method);
            Assert.Equal(expectedBody, Encoding.UTF8.GetString(r.Body));
            Assert.Equal(expectedType, r.ContentType);
        });
        // The echo server answers with the body it got.
        Assert.Equal(new[] { (true, (string?)expectedBody, url) }, results);
    }

    [Fact]
    public void TheDebugLineKeepsQueryStringsAndBodiesOutOfTheLog()
    {
        using var log = new LoggedLines();
        w.Serve("secret.txt", Encoding.UTF8.GetBytes("token=abcdef"));
        // Two different secrets are planted, one in the query string and one in the body, so a
        // leak of either is caught below.
        HttpUtil.Get(w.Url("secret.txt") + "?token=s3cr3t", Collect);
        WaitForAnswer();
        Assert.True(results[0].Res);
        var line = Assert.Single(log.Lines, l => l.Contains("Http Recv:", StringComparison.Ordinal));
        // The address is logged without its query, and the body only as its length: "token=abcdef"
        // has 12 characters.
        Assert.Equal("DEBUG|Http Recv:" + w.Url("secret.txt") + ",Error:,Content:12", line);
        Assert.DoesNotContain(log.Lines, l => l.Contains("s3cr3t") || l.Contains("abcdef"));
    }

    [Fact]
    public void AThrowingCallbackDoesNotStopTheOthers()
    {
        w.Serve("a.txt", Encoding.UTF8.GetBytes("A"));
        // The throwing handler comes first in the delegate. A plain invocation would stop there
        // and Collect would never run, so the handlers must be called one by one. The single
        // result also shows that the exception isn't taken for a failed request and retried.
        HttpCompletedAction both = (_, _, _) => throw new InvalidOperationException("script error");
        both += Collect;
        HttpUtil.Get(w.Url("a.txt"), both);
        WaitForAnswer();
        Assert.Equal(new[] { (true, (string?)"A", w.Url("a.txt")) }, results);
    }

    /// <summary>
    /// IPv6 entries are skipped wherever they stand, and of two IPv4 addresses the earlier one
    /// wins. A list without any, empty or not, gives null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "::1", "10.0.0.5", "192.168.1.2" }, "10.0.0.5")]
    [InlineData(new[] { "::1", "fe80::1" }, null)]
    [InlineData(new string[0], null)]
    public void TheLocalIpIsTheFirstIPv4Address(string[] addresses, string? expected)
        => Assert.Equal(expected, HttpUtil.FirstIPv4(addresses.Select(IPAddress.Parse)));
}

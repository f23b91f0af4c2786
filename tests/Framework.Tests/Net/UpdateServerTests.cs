/*
 * Runs an UpdateServer on a temporary folder and queries it over HTTP, checking how many posted
 * bodies it remembers and which symbolic links it follows. The constructor lays out a served
 * folder with siblings beside it that must stay out of reach. Each test starts its own server
 * through Start and disposes it before the folder is deleted.
 */
using System.Net;
using DevServer;

namespace Framework.Tests.Net;

/// <summary>The dev update server against clients that send too much or ask for what lies outside its folder.</summary>
[Collection(nameof(UpdateServerTests))]
public sealed class UpdateServerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "update-server-" + Guid.NewGuid().ToString("N"));
    private readonly string root;
    private readonly HttpClient http = new();

    public UpdateServerTests()
    {
        // The root sits one level below dir, so secret.txt and elsewhere exist on disk but lie
        // outside what is served.
        root = Path.Combine(dir, "serve");
        Directory.CreateDirectory(Path.Combine(root, "pkg"));
        File.WriteAllText(Path.Combine(root, "pkg", "inside.txt"), "inside");
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "secret");
        Directory.CreateDirectory(Path.Combine(dir, "elsewhere"));
        File.WriteAllText(Path.Combine(dir, "elsewhere", "other.txt"), "other");
    }

    public void Dispose()
    {
        http.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The caller owns the returned server and must dispose it. The default bound is 32 MiB.
    /// </summary>
    private UpdateServer Start(long maxBodyBytes = 32L << 20)
    {
        var server = new UpdateServer(new UpdateServerOptions { Root = root, MaxRecordedBodyBytes = maxBodyBytes });
        server.Start();
        return server;
    }

    [Fact]
    public async Task PostedBodiesAreKeptWithinTheByteBoundNewestFirstToStay()
    {
        using var server = Start(maxBodyBytes: 10_000);
        for (int i = 0; i < 12; i++)
        {
            using var body = new ByteArrayContent(new byte[3_000]);
            using var answer = await http.PostAsync($"{server.BaseUrl}/post/{i}", body);
            // Each answer is awaited before the next post, which fixes the order of the recorded
            // requests.
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            // The echo still answers with everything that was sent.
            Assert.Equal(3_000, (await answer.Content.ReadAsByteArrayAsync()).Length);
        }
        var kept = server.Requests;
        // Three bodies make 9,000 bytes and a fourth would make 12,000, over the bound, so the
        // last three remain, listed oldest first.
        Assert.Equal(new[] { "/post/9", "/post/10", "/post/11" }, kept.Select(r => r.Path).ToArray());
        Assert.True(kept.Sum(r => r.Body.Length) <= 10_000);

        // One body over the whole bound is still seen, alone.
        using (var big = new ByteArrayContent(new byte[25_000]))
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync($"{server.BaseUrl}/post/big", big)).StatusCode);
        // The 25,000-byte body exceeds the bound by itself: the older entries are dropped, yet the
        // newest is kept.
        Assert.Equal(new[] { "/post/big" }, server.Requests.Select(r => r.Path).ToArray());
    }

    public static TheoryData<string, string, string, string?> Links => new()
    {
        // the link (under the root), its target ("/" first: absolute, under the test folder), the path asked
        // for, the text served (null: 404)
        { "out.txt", "../secret.txt", "out.txt", null },
        { "pkg/up.txt", "../../secret.txt", "pkg/up.txt", null },
        { "abs.txt", "/secret.txt", "abs.txt", null },
        { "out-dir", "../elsewhere", "out-dir/other.txt", null },
        { "in.txt", "pkg/inside.txt", "in.txt", "inside" },
        { "in-dir", "pkg", "in-dir/inside.txt", "inside" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public async Task LinksAreFollowedOnlyWhileTheyStayInsideTheRoot(string link, string target, string path, string? served)
    {
        // Turns a target such as "/secret.txt" into an absolute path under the test folder, whose
        // name is not known until run time.
        if (target.StartsWith('/')) target = dir + target;
        string at = Path.Combine(root, link);
        // A relative target counts from the link's own folder, so it is resolved there to choose
        // between a directory link and a file link. Path.Combine returns an absolute target
        // unchanged, so the same check covers both.
        if (Directory.Exists(Path.Combine(Path.GetDirectoryName(at)!, target))) Directory.CreateSymbolicLink(at, target);
        else File.CreateSymbolicLink(at, target);
        using var server = Start();
        using var answer = await http.GetAsync($"{server.BaseUrl}/{path}");
        if (served is null)
        {
            // A link that leads outside is answered like a file that does not exist.
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
            return;
        }
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(served, await answer.Content.ReadAsStringAsync());
    }
}

using Core;
using Core.FS;
using Engine;
using Framework.Tests.Utils;

namespace Framework.Tests.Transfer;

public class FileReaderTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly List<(object? Data, string? Path)> results = new();

    public void Dispose() => world.Dispose();

    private string File(string name, byte[] content)
    {
        // The name may hold subfolders, as in "internal/Log/Console.json", so the parent folder is
        // created first. This method hides the File class within these tests, hence the full
        // System.IO.File below.
        string path = Path.Combine(world.Dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, content);
        return path;
    }

    private void Collect(object? data, string? path) => results.Add((data, path));

    private void WaitFor(int count) => world.RunUntil(() => results.Count >= count);

    [Fact]
    public void AServerThatNeverAnswersEndsTheReadAfterItsTimeOut()
    {
        // Port 0 lets the system pick a free port. Connections are never accepted or answered
        // here, so only the time-out can end the read.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        string url = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/AssetManifest.txt";
        // The time-out is static and outlives this test, so it is put back in the finally block
        // even when an assertion fails.
        int saved = FileReader.RemoteTimeoutSeconds;
        FileReader.RemoteTimeoutSeconds = 1;
        try
        {
            FileReadUtil.Read(url, MimeType.Text, Collect);
            WaitFor(1);
            Assert.Equal(new[] { ((object?)null, (string?)url) }, results);
        }
        finally
        {
            FileReader.RemoteTimeoutSeconds = saved;
        }
    }

    [Fact]
    public void AChainFallsThroughAMissingUpdateFileToTheBuiltInOne()
    {
        string missing = "file://" + Path.Combine(world.Dir, "update", "Log", "Console.json");
        string builtIn = File("internal/Log/Console.json", "{\"startup\":1}"u8.ToArray());
        FileReadUtil.ChainRead(new[] { missing, builtIn }, MimeType.Text, Collect);
        // The answer must not come from within the call itself; it arrives while frames run.
        Assert.Empty(results);
        WaitFor(1);
        world.Frame();
        Assert.Equal(new[] { ((object?)"{\"startup\":1}", (string?)builtIn) }, results);
    }

    [Fact]
    public void AChainOfMissingLocationsAnswersOnceWithTheLast()
    {
        string a = Path.Combine(world.Dir, "a.txt"), b = "file://" + Path.Combine(world.Dir, "b.txt");
        FileReadUtil.ChainRead(new[] { a, b }, MimeType.Byte, Collect);
        WaitFor(1);
        for (int i = 0; i < 3; i++) world.Frame();
        Assert.Equal(new[] { ((object?)null, (string?)b) }, results);
    }

    [Fact]
    public void AnEmptyChainAnswersAtOnce()
    {
        FileReadUtil.ChainRead(Array.Empty<string>(), MimeType.Text, Collect);
        FileReadUtil.ChainRead(null, MimeType.Text, Collect);
        // No frame has run yet, so both calls must have answered before returning: one entry for
        // the empty array, one for null.
        Assert.Equal(new[] { ((object?)null, (string?)null), (null, null) }, results);
    }

    [Fact]
    public void AnEmptyFileReadsAsEmptyTextAndBytesStayBytes()
    {
        string empty = File("empty.txt", Array.Empty<byte>());
        string data = File("data.bin", new byte[] { 1, 2, 3 });
        FileReadUtil.Read(empty, MimeType.Text, Collect);
        FileReadUtil.Read(data, MimeType.Byte, Collect);
        WaitFor(2);
        // The two reads may finish in either order, so answers are found by path and not by index.
        Assert.Contains(results, r => r.Path == empty && (string?)r.Data == "");
        Assert.Contains(results, r => r.Path == data && r.Data is byte[] b && b.SequenceEqual(new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void TexturesDecodeAndNonImagesGiveNull()
    {
        var tex = new Texture2D(2, 3);
        string png = File("t.png", tex.EncodeToPNG());
        string bad = File("t.txt", "no image"u8.ToArray());
        FileReadUtil.Read(png, MimeType.Texture, Collect);
        FileReadUtil.Read(bad, MimeType.Texture, Collect);
        WaitFor(2);
        // The sides differ, 2 by 3, so a swapped width and height would show.
        var t = Assert.IsType<Texture2D>(results.Single(r => r.Path == png).Data);
        Assert.Equal((2, 3), (t.width, t.height));
        Assert.Null(results.Single(r => r.Path == bad).Data);
    }

    private static byte[] Wav()
    {
        var clip = AudioClip.Create("w", 100, 1, 8000, false);
        return clip.GetFileBytes();
    }

    [Fact]
    public void AnAudioChainDecodesEveryLocationAsItsType()
    {
        string wav = File("s.wav", Wav());
        // WAV data asked for as MPEG fails at both locations, yet gives a single null answer.
        // Without the Clear below, the next WaitFor would return at once on this old result.
        FileReadUtil.ChainRead(new[] { wav, wav }, AudioType.MPEG, Collect);
        WaitFor(1);
        Assert.Equal(new[] { ((object?)null, (string?)wav) }, results);
        results.Clear();
        FileReadUtil.Read(wav, AudioType.WAV, Collect);
        WaitFor(1);
        var clip = Assert.IsType<AudioClip>(results[0].Data);
        Assert.Equal(100, clip.samples);
    }

    [Fact]
    public void AnUnknownKindIsLoggedAndStillAnswered()
    {
        using var log = new LoggedLines();
        FileReadUtil.Read("x", (MimeType)9, Collect);
        Assert.Equal(new[] { ((object?)null, (string?)"x") }, results);
        Assert.Equal(new[] { "ERROR|MimeType dont realize:9" }, log.Lines);
    }
}

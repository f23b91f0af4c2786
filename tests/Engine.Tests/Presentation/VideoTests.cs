/*
 * Plays short clips, made on the spot by the ffmpeg tool, through VideoPlayer and checks the
 * pictures, the errors and the place in the draw order. A typical test generates a file in its own
 * temporary folder, wraps it in a VideoClip, and steps the engine loop until the player reaches a
 * frame or reports an error. Expected pixels come from a second, direct ffmpeg run, so the tool
 * must be on the path. VideoClip.helperProcesses and the log event are static: the constructor
 * sets up both, Dispose removes the log handler, and the test that clears the helper puts it back.
 * The chroma test at the end calls the decoder's interleaving directly and needs no clip.
 */
using System.Diagnostics;
using Engine.Desktop;

namespace Engine.Tests.Presentation;

/// <summary>A generated clip decoded through ffmpeg into the player's texture, and files that cannot be played.</summary>
public class VideoTests : IDisposable
{
    private readonly EngineLoop loop;
    /// <summary>
    /// The random part of the name gives each test instance a folder of its own, so Dispose can
    /// delete it whole.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "video-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds messages of every log type, since OnLog does not look at the type. An empty list at
    /// the end of a test therefore means nothing at all was logged.
    /// </summary>
    private readonly List<string> log = new();

    /// <summary>
    /// The folder and the log handler are ready before the first frame runs, so anything that frame
    /// logs is caught too.
    /// </summary>
    public VideoTests()
    {
        loop = new EngineLoop(new ManualClock());
        VideoClip.helperProcesses = DesktopProcesses.Instance;
        Debug.writeToStderr = false;
        Directory.CreateDirectory(dir);
        Application.logMessageReceived += OnLog;
        loop.RunFrame(0f);
    }

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards. Without the
    /// unsubscribe, the static event would keep this instance alive and go on filling its list
    /// during later tests.
    /// </summary>
    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        Directory.Delete(dir, true);
    }

    private void OnLog(string condition, string stackTrace, LogType type) => log.Add(condition);

    /// <summary>A test pattern of 64x48 at 10 frames a second with a tone, two seconds long.</summary>
    private string Generate(string name, params string[] extra)
    {
        string path = Path.Combine(dir, name);
        var args = new List<string> { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=10:duration=2", "-f", "lavfi",
            "-i", "sine=frequency=440:duration=2", "-c:v", "mpeg4", "-q:v", "4", "-c:a", "aac", "-shortest" };
        // ffmpeg applies output options to the file named after them, so the extra ones must come
        // before the path.
        args.AddRange(extra);
        args.Add(path);
        Assert.NotNull(Run("ffmpeg", args.ToArray()));
        return path;
    }

    /// <summary>
    /// Returns what the tool wrote to standard output, or null when it exits with a code other than
    /// zero. A successful run that writes only to a file gives an empty array, which is why callers
    /// test for null and not for length.
    /// </summary>
    private static byte[]? Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var ms = new MemoryStream();
        // Standard error is drained while standard output is being copied. Read one after the
        // other, a full error pipe could block the tool while this side still waited for its
        // output.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        _ = err.Result;
        return p.ExitCode == 0 ? ms.ToArray() : null;
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no running process has that id, so the
    /// exception also means the process has ended.
    /// </summary>
    private static bool Exited(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException) { return true; }
    }

    /// <summary>
    /// Returns a player that has not started, so a test can add its handlers, render mode or camera
    /// before calling Play.
    /// </summary>
    private VideoPlayer Player(VideoClip clip)
    {
        var go = new GameObject("Video");
        var player = go.AddComponent<VideoPlayer>();
        player.clip = clip;
        player.waitForFrames = true;
        return player;
    }

    [Fact]
    public void FrameKOfTheTextureIsWhatFfmpegDecodesForFrameK()
    {
        var clip = VideoClip.FromFile(Generate("pattern.mp4"));
        // Two seconds at 10 frames a second make 20 frames.
        Assert.Equal((20ul, 10.0, 64u, 48u), (clip.frameCount, clip.frameRate, clip.width, clip.height));
        Assert.Equal(1, clip.audioTrackCount);
        var player = Player(clip);
        var frames = new List<long>();
        player.frameReady += (_, k) => frames.Add(k);
        player.Play();
        // The player is not restarted between the two checks, so frame 12 is reached by playing on
        // from frame 3.
        foreach (int k in new[] { 3, 12 })
        {
            while (player.frame < k) loop.RunFrame(0.1f);
            // A step of 0.1 s is one frame of this clip, so the picture in the texture must be
            // exactly frame k, neither late nor ahead.
            Assert.Equal(k, player.decodedFrame);
            // The select filter picks the frame by its index, and the comma is escaped because a
            // bare one would separate two filters. The output is 64 * 48 * 4 = 12288 bytes of RGBA
            // without a header.
            var expected = Run("ffmpeg", "-v", "error", "-i", clip.originalPath, "-an", "-vf", $"select=eq(n\\,{k})", "-vframes", "1",
                "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1")!;
            // ffmpeg writes rows top down; textures keep them bottom up.
            var tex = (VideoTexture)player.texture!;
            var pixels = tex.GetPixels32();
            for (int y = 0; y < 48; y += 7)
                for (int x = 0; x < 64; x += 5)
                {
                    // Flips the row: texture row y = 0 is ffmpeg's row 47, which starts at byte 47
                    // * 64 * 4 = 12032.
                    int s = ((47 - y) * 64 + x) * 4;
                    var c = pixels[y * 64 + x];
                    // The largest difference among red, green and blue counts. Two steps are
                    // allowed, as two conversions from YUV may round differently.
                    int off = Math.Max(Math.Abs(expected[s] - c.r), Math.Max(Math.Abs(expected[s + 1] - c.g), Math.Abs(expected[s + 2] - c.b)));
                    Assert.True(off <= 2, $"frame {k} at {x},{y}: ffmpeg {expected[s]},{expected[s + 1]},{expected[s + 2]}, ours {c.r},{c.g},{c.b}");
                }
        }
        // Frames 0 to 12 must each be announced once and in order, including those between the two
        // checks.
        Assert.Equal(Enumerable.Range(0, 13).Select(i => (long)i), frames);
        // Player() adds no AudioSource, so the one found here has to come from the player itself.
        Assert.True(player.GetComponent<AudioSource>()!.isPlaying);

        // The decoder goes with the player.
        int pid = player.DecoderProcessId!.Value;
        // The process id is read before this call, because the player is gone afterwards. One more
        // frame runs before the process is checked.
        EngineObject.Destroy(player.gameObject);
        loop.RunFrame(0.1f);
        Assert.True(Exited(pid), "the decoder outlived its player");
        Assert.Empty(log);
    }

    [Fact]
    public void PicturesWiderThanTheCapAreScaledDownInTheDecoder()
    {
        // A solid colour: a frame read at the wrong size would shift the chroma planes and break it.
        string path = Path.Combine(dir, "wide.mp4");
        Assert.NotNull(Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "color=c=0xC02040:s=4200x32:r=10:d=1", "-c:v", "mpeg4", "-q:v", "2", path));
        var clip = VideoClip.FromFile(path);
        // Scaling 4200 down to 4096 turns 32 rows into about 31.2, and the expected height is the
        // even number below that, 30.
        Assert.Equal((4096u, 30u), (clip.width, clip.height));
        var player = Player(clip);
        player.Play();
        while (player.decodedFrame < 3) loop.RunFrame(0.1f);
        var tex = (VideoTexture)player.texture!;
        Assert.Equal((4096, 30), (tex.width, tex.height));
        var pixels = tex.GetPixels32();
        // Samples the first pixel, the end of the first row, the middle of row 15 and the very
        // last pixel, so a wrong row length or a short read would show.
        foreach (int i in new[] { 0, 4095, 15 * 4096 + 2000, pixels.Length - 1 })
        {
            var c = pixels[i];
            // The codec is lossy and the colour passes through YUV, so each channel may be off by
            // up to 6.
            Assert.True(Math.Abs(c.r - 0xC0) <= 6 && Math.Abs(c.g - 0x20) <= 6 && Math.Abs(c.b - 0x40) <= 6, $"pixel {i} is {c}");
        }
        EngineObject.Destroy(player.gameObject);
        loop.RunFrame(0.1f);
        Assert.Empty(log);
    }

    [Fact]
    public void MissingTruncatedAndUndecodableFilesEndInTheErrorEvent()
    {
        // With faststart the index sits at the front of the file, so the cut below takes its bytes
        // from the media data at the end.
        string good = Generate("whole.mp4", "-movflags", "+faststart");
        var bytes = File.ReadAllBytes(good);
        string cut = Path.Combine(dir, "cut.mp4");
        File.WriteAllBytes(cut, bytes[..(bytes.Length * 2 / 5)]);
        var noise = new byte[4096];
        // The fixed seed gives the same noise on every run.
        new Random(5).NextBytes(noise);
        // The clips are wrapped in functions so that each is made inside the loop, after the log
        // has been cleared for its case.
        var cases = new (string Name, Func<VideoClip> Clip)[]
        {
            ("missing", () => VideoClip.FromFile(Path.Combine(dir, "none.mp4"))),
            ("truncated", () => VideoClip.FromFile(cut)),
            ("noise from a bundle", () => (VideoClip)AssetKinds.Decode("video", noise, "Assets/Noise.mp4", (_, _) => null)),
        };
        foreach (var (name, make) in cases)
        {
            log.Clear();
            var player = Player(make());
            var errors = new List<string>();
            player.errorReceived += (_, m) => errors.Add(m);
            player.Play();
            // The file's facts are read in the background: frames run on until the error comes, within a generous limit.
            var until = Environment.TickCount64 + 20_000;
            while (errors.Count == 0 && Environment.TickCount64 < until) loop.RunFrame(0.1f);
            // One failure must give one event. The message lists the errors and the log, since a
            // timeout and a repeated error both end up here.
            Assert.True(errors.Count == 1, $"{name}: {string.Join(" | ", errors)} {string.Join(" | ", log)}");
            Assert.False(player.isPlaying, name);
            // The text given to the event must also reach the log.
            Assert.Contains(log, l => l.Contains(errors[0], StringComparison.Ordinal));
            EngineObject.Destroy(player.gameObject);
            loop.RunFrame(0.1f);
        }
    }

    [Fact]
    public void WithoutAPlatformAPlayableFileEndsInTheErrorEventSayingThereIsNoBackend()
    {
        string path = Generate("plain.mp4");
        // Cleared only after the clip has been generated. Generate starts ffmpeg itself and does
        // not go through this helper. The field is static, so the finally block restores it for
        // the tests that follow.
        VideoClip.helperProcesses = null;
        try
        {
            var player = Player(VideoClip.FromFile(path));
            var errors = new List<string>();
            player.errorReceived += (_, m) => errors.Add(m);
            player.Play();
            var until = Environment.TickCount64 + 20_000;
            while (errors.Count == 0 && Environment.TickCount64 < until) loop.RunFrame(0.1f);
            Assert.Contains("no video backend", Assert.Single(errors), StringComparison.Ordinal);
            Assert.False(player.isPlaying);
            EngineObject.Destroy(player.gameObject);
            loop.RunFrame(0.1f);
        }
        finally { VideoClip.helperProcesses = DesktopProcesses.Instance; }
    }

    /// <summary>
    /// Chooses what the player gets as targetCamera: null, a camera without a screen layer, one
    /// standing on the "ui" layer, or one whose layer was disposed before playing. The last is
    /// expected to act like a plain camera.
    /// </summary>
    public enum Target { None, PlainCamera, LayerCamera, DisposedLayerCamera }

    /// <summary>
    /// Where each kind of plane video lands among the frame's draws: screen layers at orders 0, 10 and 20, the
    /// middle one standing for a camera (as the UI's stage camera does).
    /// </summary>
    [Theory]
    [InlineData(VideoRenderMode.CameraNearPlane, Target.LayerCamera, "after ui")]
    [InlineData(VideoRenderMode.CameraFarPlane, Target.LayerCamera, "before ui")]
    [InlineData(VideoRenderMode.CameraNearPlane, Target.None, "on top")]
    [InlineData(VideoRenderMode.CameraNearPlane, Target.PlainCamera, "camera pass")]
    [InlineData(VideoRenderMode.CameraFarPlane, Target.PlainCamera, "camera pass")]
    [InlineData(VideoRenderMode.CameraNearPlane, Target.DisposedLayerCamera, "camera pass")]
    public void PlaneVideoDrawsWhereItsCameraStandsInTheFrame(VideoRenderMode mode, Target target, string expected)
    {
        Screen.SetSize(800, 600);
        var clip = VideoClip.FromFile(Generate("order.mp4"));
        // Each layer draws a single text with its own name, so the video's place can be read from
        // its neighbours in the log.
        using var below = new ScreenLayer(0, d => d.DrawText(null, "below", Vector2.zero, 10f, Color.white));
        using var ui = new ScreenLayer(10, d => d.DrawText(null, "ui", Vector2.zero, 10f, Color.white));
        using var above = new ScreenLayer(20, d => d.DrawText(null, "above", Vector2.zero, 10f, Color.white));
        var cam = new GameObject("View").AddComponent<Camera>();
        if (target is Target.LayerCamera or Target.DisposedLayerCamera) cam.screenLayer = ui;
        // The using declaration disposes this layer again at the end of the test, so a second
        // Dispose has to be harmless.
        if (target == Target.DisposedLayerCamera) ui.Dispose();
        var player = Player(clip);
        player.renderMode = mode;
        player.targetCamera = target == Target.None ? null : cam;
        player.Play();
        while (player.decodedFrame < 1) loop.RunFrame(0.1f);

        var backend = new Rendering.RecordingBackend();
        RenderPipeline.Render(backend);
        var lines = backend.Log;
        int Index(string line) => lines.IndexOf(line);
        // The video can show up in two ways: as a two-triangle screen quad carrying the clip's
        // name, or as a mesh draw inside a camera pass. Exactly one such line may appear in the
        // frame.
        int video = lines.FindIndex(l => l == $"triangles 2 {clip.name}" || l == "draw Quads Video");
        Assert.True(video >= 0, string.Join("\n", lines));
        Assert.Single(lines, l => l == $"triangles 2 {clip.name}" || l == "draw Quads Video");
        // The camera pass is recognised by its line alone; the other answers depend on position.
        // "After ui" and "before ui" need the video right next to that text, so a stray call in
        // between gives "elsewhere" and prints the whole log.
        string at = lines[video] == "draw Quads Video" ? "camera pass"
            : video == Index("text ui") + 1 ? "after ui"
            : video == Index("text ui") - 1 && video == Index("text below") + 1 ? "before ui"
            : video > Index("text above") ? "on top" : $"elsewhere: {string.Join(", ", lines)}";
        Assert.Equal(expected, at);
        EngineObject.Destroy(player.gameObject);
        loop.RunFrame(0.1f);
    }

    /// <summary>Chroma pairs come out in order across the vector blocks and the bytes after the last whole one.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(627)]
    public void TheChromaPlanesInterleaveAsUThenVForEverySample(int n)
    {
        // The lengths sit on and around 16, and 627 is 39 * 16 + 3, so both whole blocks and
        // leftovers are covered. Above 255 the cast wraps round.
        var u = Enumerable.Range(0, n).Select(i => (byte)i).ToArray();
        // Each pair adds up to 255, an odd number, so u and v are never equal and a swapped pair
        // cannot pass unnoticed.
        var v = Enumerable.Range(0, n).Select(i => (byte)(255 - i)).ToArray();
        // One byte more than the output needs: its value 77 must survive, which shows that nothing
        // is written past 2 * n. With n = 0 it is the whole array.
        var uv = new byte[2 * n + 1];
        uv[^1] = 77;
        VideoDecoder.Interleave(u, v, uv);
        for (int i = 0; i < n; i++) Assert.Equal((u[i], v[i]), (uv[2 * i], uv[2 * i + 1]));
        Assert.Equal(77, uv[^1]);
    }
}

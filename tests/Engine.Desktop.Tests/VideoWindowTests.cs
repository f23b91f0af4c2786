/*
 * Checks the video path of the desktop window against ffmpeg. The frame test generates clips with
 * ffmpeg, plays them through the engine loop on a manual clock, reads the host's screenshot back
 * and compares it pixel by pixel with ffmpeg's RGBA output for the same frame. It needs the X
 * display of the shared fixture, which must be in the environment before the host is created. The
 * theory at the end needs no window: it passes rectangles straight to the backend's one-to-one
 * check.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests;

/// <summary>A clip drawn in the window, its planes converted by the window's shader: what ffmpeg's own RGBA decode shows.</summary>
[Collection(XvfbCollection.Name)]
public sealed class VideoWindowTests : IDisposable
{
    /// <summary>
    /// The window has the clip's size, so one clip pixel lands on one window pixel and the images
    /// compare without scaling. Frame counts from zero and must stay below 20, the number of frames
    /// in a two second clip at 10 per second.
    /// </summary>
    private const int W = 64, H = 48, Frame = 7;
    private readonly Xvfb xvfb;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "video-window-" + Guid.NewGuid().ToString("N"));

    public VideoWindowTests(Xvfb xvfb)
    {
        this.xvfb = xvfb;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// On Unix, .NET keeps its own copy of the environment, so Environment.SetEnvironmentVariable
    /// is not seen by native code calling getenv. The display is therefore set both ways: here for
    /// native libraries in this process, and in .NET for managed code and the child processes it
    /// starts.
    /// </summary>
    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// Runs ffmpeg to its end and returns the raw bytes of its standard output, empty when the
    /// output goes to a file. A non-zero exit code fails the test with ffmpeg's error text as the
    /// message.
    /// </summary>
    private static byte[] Tool(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is copied. Read one
        // after the other, a full error pipe would block ffmpeg while this side still waited for
        // its output.
        var err = p.StandardError.ReadToEndAsync();
        var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err.Result);
        return ms.ToArray();
    }

    /// <summary>
    /// Both colour matrices through both ways a picture reaches the window: on a camera's far plane (a mesh) and above
    /// everything (screen triangles). The pattern's sharp colour edges show a chroma sample spread over the wrong
    /// pixels, a swapped U and V, the wrong matrix or a picture upside down.
    /// </summary>
    [WindowFact]
    public void AFrameInTheWindowIsWhatFfmpegDecodesAsRgbaForBothMatricesAndBothPaths()
    {
        string display = xvfb.Require();
        setenv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        VideoClip.helperProcesses = DesktopProcesses.Instance;

        // The first clip carries no colour tags, the second is tagged bt709, so the player has to
        // choose the matrix from the file.
        var cases = new (string Name, string[] Tags)[]
        {
            ("sd", Array.Empty<string>()),
            ("hd", new[] { "-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709" }),
        };
        string shot = Path.Combine(dir, "shot.png");
        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        var failures = new List<string>();
        using (var host = new DesktopHost(loop, new DesktopOptions { title = "video", width = W, height = H, resizable = false, screenshotPath = shot, noAudio = true }))
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.black;
            foreach (var (name, tags) in cases)
            {
                string file = Path.Combine(dir, name + ".mp4");
                var make = new List<string> { "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc=size={W}x{H}:rate=10:duration=2", "-c:v", "libx264", "-pix_fmt", "yuv420p" };
                make.AddRange(tags);
                make.Add(file);
                Tool(make.ToArray());
                var clip = VideoClip.FromFile(file);
                // The select filter's n counts from zero, so 7 picks the eighth frame, matching
                // decodedFrame. The backslash keeps the comma inside the expression; a bare one
                // would end the filter. Raw RGBA at this size is 64 * 48 * 4 = 12288 bytes.
                var expected = Tool("-v", "error", "-i", file, "-vf", $"select=eq(n\\,{Frame})", "-vframes", "1", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1");
                Assert.Equal(W * H * 4, expected.Length);
                foreach (var onCamera in new[] { true, false })
                {
                    var player = new GameObject("Video").AddComponent<VideoPlayer>();
                    player.clip = clip;
                    player.renderMode = VideoRenderMode.CameraFarPlane;
                    // With a camera the picture goes to its far plane; with null it takes the
                    // screen path, although renderMode is the same.
                    player.targetCamera = onCamera ? cam : null;
                    player.waitForFrames = true;
                    player.Play();
                    // A step of 0.1 seconds is one frame of a 10 per second clip, so the player
                    // should not jump past frame 7. The bound of 100 steps ends the loop if the
                    // player stalls, and the equality check below then fails.
                    for (int i = 0; i < 100 && player.decodedFrame < Frame; i++)
                    {
                        clock.Advance(0.1);
                        host.Run(1);
                    }
                    Assert.Equal(Frame, player.decodedFrame);
                    Assert.Null(host.ScreenshotError);
                    var image = new Texture2D(1, 1);
                    Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
                    var pixels = image.GetPixels32();
                    int worst = 0, wx = 0, wy = 0;
                    for (int y = 0; y < H; y++)
                        for (int x = 0; x < W; x++)
                        {
                            // ffmpeg's rows run top down; the image's bottom up.
                            var c = pixels[(H - 1 - y) * W + x];
                            int s = (y * W + x) * 4;
                            // The largest difference of red, green and blue counts for the pixel;
                            // alpha is left out.
                            int off = Math.Max(Math.Abs(expected[s] - c.r), Math.Max(Math.Abs(expected[s + 1] - c.g), Math.Abs(expected[s + 2] - c.b)));
                            if (off > worst) (worst, wx, wy) = (off, x, y);
                        }
                    // A difference of up to 2 levels is accepted as rounding between the two
                    // conversions. Larger ones are collected rather than asserted here, so one run
                    // reports every combination of matrix and path that is off.
                    if (worst > 2)
                    {
                        var c = pixels[(H - 1 - wy) * W + wx];
                        int s = (wy * W + wx) * 4;
                        failures.Add($"{name}, {(onCamera ? "far plane" : "screen")}: off by {worst} at {wx},{wy} from the top: ffmpeg {expected[s]},{expected[s + 1]},{expected[s + 2]}, window {c.r},{c.g},{c.b}");
                    }
                    // The old player is destroyed and a frame run before the next is made, so its
                    // picture is not drawn over the next one's.
                    EngineObject.Destroy(player.gameObject);
                    host.Run(1);
                }
            }
            loop.Quit();
            loop.Shutdown();
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// When the window may take the nearest luma texel for the bilinear one: only a rectangle at the picture's own
    /// size whose corners sit on pixel edges (a 4x2 picture; corners given with their texture coordinates).
    /// </summary>
    [Theory]
    [InlineData("on pixels", 10f, 20f, 4f, 2f, false, true)]
    [InlineData("a rounding error off", 10.004f, 19.996f, 4f, 2f, false, true)]
    [InlineData("half a pixel off", 10.5f, 20f, 4f, 2f, false, false)]
    [InlineData("scaled up", 10f, 20f, 8f, 4f, false, false)]
    [InlineData("one pixel short", 10f, 20f, 3f, 2f, false, false)]
    [InlineData("upside down", 10f, 20f, 4f, 2f, true, false)]
    public void NearestLumaOnlyWhereEveryPixelIsATexel(string what, float x, float y, float w, float h, bool flipped, bool expected)
    {
        // The corners go round the rectangle from (x, y), and uv lists its coordinates in the same
        // order. For "one pixel short", x runs from 10 to 13, three pixels for four texels, so the
        // answer must be false.
        var pixels = new[] { new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h) };
        var uv = flipped
            ? new[] { new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(0f, 0f) }
            : new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f) };
        Assert.True(RaylibRenderBackend.OneToOne(pixels, uv, 4, 2) == expected, what);
    }
}

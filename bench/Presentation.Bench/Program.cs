/*
 * Times particle drawing, video playback, video start-up and animator sampling, and prints min,
 * median and max over several rounds. Main picks the cases from the arguments and runs the
 * headless ones first, each on its own EngineLoop; particles and windowed video then share one
 * DesktopHost and one ManualClock. A case warms up, alternates its two sides round by round into
 * parallel lists, and passes them to Report and Ratios, which compare entries of the same index.
 * Tool runs ffmpeg, both to make the clips and as the video baseline.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Desktop;
using Raylib_cs;
using Camera = Engine.Camera;
using Color = Engine.Color;
using Material = Engine.Material;
using Shader = Engine.Shader;
using Vector3 = Engine.Vector3;
using static Bench.BenchKit;

namespace Presentation.Bench;

/// <summary>
/// Scene presentation costs, each against a baseline in the same run, in alternating rounds:
/// particles: 10,000 live particles simulated and drawn by the engine vs the same quads in one dynamic raylib mesh
/// (ratio, and bytes allocated per engine frame); video: a 1280x720 clip decoded into the player's texture and
/// drawn vs ffmpeg decoding it to /dev/null (throughput ratio, and the CPU a frame takes in the rasteriser's threads,
/// the video reader and the rest); animators: 100 animators of 3 curves each
/// sampled per frame (cost per frame); videostart: a one-hour clip with sound against a three-second one, the
/// memory each play takes and its longest frames at the start.
/// Usage: Presentation.Bench [particles|video|videostart|animators]... [--rounds N] [--codec libx264|mpeg4]
/// </summary>
public static unsafe class Program
{
    private const int W = 1280, H = 720;

    public static int Main(string[] args)
    {
        int rounds = Arg(args, "--rounds", 5);
        if (Array.IndexOf(args, "--codec") is int ci and >= 0 && ci + 1 < args.Length) Codec = args[ci + 1];
        // A word that follows a -- option is taken as that option's value, not as a case name:
        // "video --rounds 3" selects video and drops the 3. An option without a value would
        // therefore swallow the case name after it.
        var which = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (i == 0 || !args[i - 1].StartsWith("--", StringComparison.Ordinal))).ToHashSet();
        // With no case named, every case runs.
        bool All(string name) => which.Count == 0 || which.Contains(name);
        Engine.Debug.writeToStderr = true;
        VideoClip.helperProcesses = DesktopProcesses.Instance;

        if (All("animators")) Animators(rounds);
        if (All("videostart")) VideoStart(rounds);
        // Made before the window opens because the headless video case uses it too. From here on a
        // non-null clip also means there is a temporary directory to delete, which the finally
        // block does.
        string? clip = All("video") ? MakeClip() : null;
        if (clip is not null) VideoHeadless(clip, rounds);
        if (!All("particles") && clip is null) return 0;

        var xvfb = EnsureDisplay();
        // The host is declared inside the try block, so it is disposed when that block ends,
        // before finally takes away the display it draws on.
        try
        {
            var clock = new ManualClock();
            var loop = new EngineLoop(clock);
            using var host = new DesktopHost(loop, new DesktopOptions { title = "bench", width = W, height = H, resizable = false, noAudio = true });
            // Neither the engine nor raylib may pace the frames, or the timings would show the cap
            // instead of the work.
            Application.targetFrameRate = -1;
            Raylib.SetTargetFPS(0);
            Console.WriteLine($"{W}x{H}, GL renderer: {Rlgl.GetVersion()}, {rounds} rounds");
            if (All("particles")) Particles(host, clock, rounds);
            if (clip is not null) Video(host, clock, clip, rounds);
            loop.Quit();
            loop.Shutdown();
        }
        finally
        {
            xvfb?.Dispose();
            if (clip is not null) Directory.Delete(Path.GetDirectoryName(clip)!, true);
        }
        return 0;
    }

    private static void Particles(DesktopHost host, ManualClock clock, int rounds)
    {
        const int count = 10_000, frames = 200;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.1f, 0.15f);
        cam.transform.position = new Vector3(0f, 0f, -20f);
        // What a frame of the engine allocates with nothing to simulate: the share that is not the particles'.
        for (int i = 0; i < 20; i++) { clock.Advance(1.0 / 60); host.Run(1); }
        // The frames run just before let one-time allocations happen outside the count. The figure
        // is an average over 100 frames and covers this thread alone, like the particle figure it
        // is printed beside.
        long empty0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { clock.Advance(1.0 / 60); host.Run(1); }
        double emptyBytes = (GC.GetAllocatedBytesForCurrentThread() - empty0) / 100.0;
        var go = new GameObject("Particles");
        // Inactive while it is configured, so the system does not start with default settings; it
        // is activated after the last one is set.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.maxParticles = count;
        // No steady emission: one burst at time 0 makes all 10,000 particles. A round simulates
        // 200 / 60, about 3.3 seconds, against a lifetime of a million, so the live count stays
        // put and the rounds do equal work.
        ps.rateOverTime = 0f;
        ps.bursts = new[] { new ParticleBurst(0f, count) };
        ps.startLifetime = 1e6f;
        ps.duration = 1e6f;
        ps.shape = ParticleShape.Box;
        ps.boxSize = new Vector3(16f, 9f, 4f);
        ps.startSpeed = new FloatRange(0.01f, 0.05f);
        ps.startSize = new FloatRange(0.1f, 0.3f);
        ps.startColor = new ColorRange(new Color(1f, 0.6f, 0.2f, 0.8f), new Color(0.3f, 0.7f, 1f, 0.8f));
        go.SetActive(true);
        void EngineFrames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                clock.Advance(1.0 / 60);
                host.Run(1);
            }
        }
        EngineFrames(2);
        // A smaller burst would make the engine look faster than the baseline, which draws the
        // full count, so a mismatch ends the run.
        if (ps.particleCount != count) throw new InvalidOperationException($"{ps.particleCount} live particles, not {count}");

        // The same quads by raylib's fast path: one dynamic mesh whose positions and colours are rewritten with
        // UpdateMeshBuffer every frame and drawn with DrawMesh, as the engine's backend does; positions moved by
        // their velocities and faced to the same camera, one texture.
        var rng = new Random(1);
        // State of the baseline's particles, kept in plain arrays. The ranges follow the engine's
        // settings: positions fill the same 16 x 9 x 4 box around the origin, sizes run from 0.1
        // to 0.3, and the colour 255, 153, 51, 204 is the engine's first start colour (1, 0.6,
        // 0.2, 0.8) in bytes.
        var pos = new System.Numerics.Vector3[count];
        var vel = new System.Numerics.Vector3[count];
        var size = new float[count];
        var col = new Raylib_cs.Color[count];
        for (int i = 0; i < count; i++)
        {
            pos[i] = new((float)rng.NextDouble() * 16f - 8f, (float)rng.NextDouble() * 9f - 4.5f, (float)rng.NextDouble() * 4f - 2f);
            vel[i] = new System.Numerics.Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * 0.05f;
            size[i] = 0.1f + (float)rng.NextDouble() * 0.2f;
            col[i] = new Raylib_cs.Color(255, 153, 51, 204);
        }
        var img = Raylib.GenImageGradientRadial(32, 32, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        // The matrices and the camera axes are read once, which holds as long as the camera does
        // not move during the rounds.
        var view = RaylibRenderBackend.ToRaylib(cam.worldToCameraMatrix);
        var proj = RaylibRenderBackend.ToRaylib(cam.projectionMatrix);
        var right = new System.Numerics.Vector3(cam.transform.right.x, cam.transform.right.y, cam.transform.right.z);
        var up = new System.Numerics.Vector3(cam.transform.up.x, cam.transform.up.y, cam.transform.up.z);
        // Four vertices and two triangles per quad. The indices are 16-bit, so the highest vertex
        // number must stay within 65,535: 10,000 quads end at 39,999, and 16,384 quads would be
        // the limit.
        var mesh = new Raylib_cs.Mesh { VertexCount = count * 4, TriangleCount = count * 2 };
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        for (int i = 0; i < count; i++)
        {
            // Quad 1 starts at vertex 4, fills texture coordinates 8 to 15 and writes indices 4,
            // 5, 6, 4, 6, 7 into slots 6 to 11.
            int v = i * 4;
            ReadOnlySpan<float> uv = [0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f];
            for (int k = 0; k < 8; k++) mesh.TexCoords[v * 2 + k] = uv[k];
            ReadOnlySpan<int> quad = [0, 1, 2, 0, 2, 3];
            for (int k = 0; k < 6; k++) mesh.Indices[i * 6 + k] = (ushort)(v + quad[k]);
        }
        // Uploaded after the texture coordinates and indices are filled, since they are not sent
        // again. The dynamic flag suits the buffers for being rewritten each frame.
        Raylib.UploadMesh(ref mesh, true);
        var material = Raylib.LoadMaterialDefault();
        material.Maps[0].Texture = tex;
        var vertices = new System.Numerics.Vector3[count * 4];
        var colours = new Raylib_cs.Color[count * 4];
        void RawFrames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                float dt = 1f / 60;
                for (int i = 0; i < count; i++)
                {
                    // Moves the stored position and takes the new value in one step.
                    var p = pos[i] += vel[i] * dt;
                    var r = right * (size[i] * 0.5f);
                    var u = up * (size[i] * 0.5f);
                    int v = i * 4;
                    // Corners go bottom left, bottom right, top right, top left, matching the
                    // order of the texture coordinates. Building them from the camera's right and
                    // up axes keeps the quad facing it.
                    vertices[v] = p - r - u; vertices[v + 1] = p + r - u; vertices[v + 2] = p + r + u; vertices[v + 3] = p - r + u;
                    var c = col[i];
                    colours[v] = c; colours[v + 1] = c; colours[v + 2] = c; colours[v + 3] = c;
                }
                // Buffer 0 holds positions and buffer 3 colours in raylib's mesh layout. A frame
                // sends 40,000 x 12 = 480,000 bytes of positions and 40,000 x 4 = 160,000 of
                // colours.
                fixed (System.Numerics.Vector3* pv = vertices) Raylib.UpdateMeshBuffer(mesh, 0, pv, vertices.Length * sizeof(System.Numerics.Vector3), 0);
                fixed (Raylib_cs.Color* pc = colours) Raylib.UpdateMeshBuffer(mesh, 3, pc, colours.Length * sizeof(Raylib_cs.Color), 0);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(25, 25, 38, 255));
                // Flushes whatever raylib has batched before the matrices change, so it is not
                // drawn with the particle camera.
                Rlgl.DrawRenderBatchActive();
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PushMatrix();
                Rlgl.LoadIdentity();
                Rlgl.MultMatrixf(proj);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.MultMatrixf(view);
                Rlgl.EnableDepthTest();
                // The quads are translucent: they are tested against depth but do not write it, so
                // one quad cannot hide another behind it. The state changed here is put back after
                // the draw, because the engine's frames use the same GL context.
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Raylib.DrawMesh(mesh, material, System.Numerics.Matrix4x4.Identity);
                Rlgl.EnableDepthMask();
                Rlgl.EnableBackfaceCulling();
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PopMatrix();
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.DisableDepthTest();
                Raylib.EndDrawing();
            }
        }
        RawFrames(10);
        EngineFrames(10);
        // Given its full capacity because Add runs between the two allocation readings below; a
        // growing list would be charged to the engine's frames. The list for the baseline is
        // filled after the second reading and needs no such care.
        var engine = new List<double>(rounds);
        var raw = new List<double>();
        var bytes = new List<double>(rounds);
        // Made once, so the measured rounds count only what the frames allocate.
        Action<int> engineFrames = EngineFrames;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Add(Time(engineFrames, frames));
            bytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
            raw.Add(Time(RawFrames, frames));
        }
        Raylib.UnloadMesh(mesh);
        Raylib.UnloadTexture(tex);
        EngineObject.Destroy(go);
        EngineObject.Destroy(cam.gameObject);
        Report($"particles ({count} live, {frames} frames a round)", "engine", engine, "raylib dynamic mesh", raw, "ms/frame");
        Console.WriteLine($"  ratio engine/raylib mesh: {Ratios(engine, raw)} (goal <= 1.3)");
        Console.WriteLine($"  engine bytes allocated per frame: min {bytes.Min():0.##} median {Median(bytes):0.##} max {bytes.Max():0.##}; an empty frame: {emptyBytes:0.##} (goal: particles add 0)");
    }

    // H.264, as clips are usually delivered; --codec mpeg4 measures the cheaper codec the sample uses.
    private static string Codec = "libx264";

    /// <summary>
    /// Writes a six-second test pattern at 30 frames a second, 180 frames, into a directory named
    /// after the process id. The caller owns that directory and deletes it.
    /// </summary>
    private static string MakeClip()
    {
        string dir = Path.Combine(Path.GetTempPath(), "video-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "clip.mp4");
        Tool("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=size={W}x{H}:rate=30:duration=6", "-c:v", Codec, "-pix_fmt", "yuv420p", file);
        return file;
    }

    /// <summary>ffmpeg alone, decoding to the same pixel format and row order into /dev/null: frames a second.</summary>
    private static double Ffmpeg(string file, int frames)
    {
        // The time includes starting the process and opening the file, not decoding alone.
        var sw = Stopwatch.StartNew();
        Tool("ffmpeg", "-nostdin", "-v", "error", "-i", file, "-an", "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "-y", "/dev/null");
        return frames / sw.Elapsed.TotalSeconds;
    }

    /// <summary>ffmpeg decoding to 4:2:0, what the player's pipe carries, into /dev/null: the pipe's own ceiling.</summary>
    private static double FfmpegYuv(string file, int frames)
    {
        var sw = Stopwatch.StartNew();
        Tool("ffmpeg", "-nostdin", "-v", "error", "-i", file, "-an", "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "yuv420p", "-y", "/dev/null");
        return frames / sw.Elapsed.TotalSeconds;
    }

    /// <summary>Every frame of the clip into the player's texture, headless: decode, pipe and texture, no GPU.</summary>
    private static void VideoHeadless(string file, int rounds)
    {
        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        loop.RunFrame(0f);
        var clip = VideoClip.FromFile(file);
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        player.clip = clip;
        // Makes playback wait for the decoder, so running frames as fast as possible still shows
        // every picture instead of skipping ahead.
        player.waitForFrames = true;
        int frames = (int)clip.frameCount;
        // Plays the clip once and returns its rate. decodedFrame counts from 0, so a clip of 180
        // frames is done at 179, and the rate counts those 179 steps. The loop allows two spare
        // frames, and the check after it rejects a run that did not reach the end.
        double Ours()
        {
            player.Play();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames + 2 && player.decodedFrame < frames - 1; i++) loop.RunFrame((float)(1.0 / clip.frameRate));
            double fps = (frames - 1) / sw.Elapsed.TotalSeconds;
            if (player.decodedFrame != frames - 1) throw new InvalidOperationException($"showed frame {player.decodedFrame}, not {frames - 1}");
            player.Stop();
            return fps;
        }
        // One discarded run of each side, so JIT compilation and a cold file cache do not fall on
        // the first round.
        Ours();
        Ffmpeg(file, frames);
        var ours = new List<double>();
        var theirs = new List<double>();
        var yuv = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            ours.Add(Ours());
            theirs.Add(Ffmpeg(file, frames));
            yuv.Add(FfmpegYuv(file, frames));
        }
        EngineObject.Destroy(player.gameObject);
        loop.RunFrame(0f);
        loop.Shutdown();
        Report($"video decode to texture ({W}x{H}, {frames} frames, headless)", "into the player's texture", ours, "ffmpeg to /dev/null (RGBA)", theirs, "frames/s");
        Console.WriteLine($"  ratio ours/ffmpeg RGBA: {Ratios(ours, theirs)} (target >= 0.8)");
        Console.WriteLine($"  ratio ours/ffmpeg 4:2:0 to /dev/null: {Ratios(ours, yuv)}");
    }

    private static void Video(DesktopHost host, ManualClock clock, string file, int rounds)
    {
        var clip = VideoClip.FromFile(file);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        player.clip = clip;
        player.renderMode = VideoRenderMode.CameraFarPlane;
        player.targetCamera = cam;
        player.waitForFrames = true;
        int frames = (int)clip.frameCount;

        // Frames a second: the player showing every frame of the clip, each uploaded and drawn. The reader thread
        // ends with the play, so its CPU is read while it still runs.
        ThreadCpu cpu = default;
        // Returns the rate and leaves the CPU cost per frame in the captured variable cpu, which
        // the next call overwrites; the round loop therefore copies it straight after the call.
        double Engine()
        {
            player.Play();
            var start = ThreadCpu.Now();
            var sw = Stopwatch.StartNew();
            // Rounding of the frame clock may need one more frame to reach the last picture.
            for (int i = 0; i < frames + 2 && player.decodedFrame < frames - 1; i++)
            {
                clock.Advance(1.0 / clip.frameRate);
                host.Run(1);
            }
            double fps = (frames - 1) / sw.Elapsed.TotalSeconds;
            // Taken before Stop, and divided by the same number of steps as the rate.
            cpu = (ThreadCpu.Now() - start) / (frames - 1);
            if (player.decodedFrame != frames - 1) throw new InvalidOperationException($"showed frame {player.decodedFrame}, not {frames - 1}");
            player.Stop();
            return fps;
        }
        // The window's own ceiling: the same frames with the camera and nothing to decode or draw.
        double Empty()
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                clock.Advance(1.0 / clip.frameRate);
                host.Run(1);
            }
            return frames / sw.Elapsed.TotalSeconds;
        }
        Engine();
        Ffmpeg(file, frames);
        var ours = new List<double>();
        var theirs = new List<double>();
        var empty = new List<double>();
        var cpuVideo = new List<ThreadCpu>();
        var cpuEmpty = new List<ThreadCpu>();
        for (int r = 0; r < rounds; r++)
        {
            ours.Add(Engine());
            cpuVideo.Add(cpu);
            theirs.Add(Ffmpeg(file, frames));
            // Empty runs the full number of frames, so its CPU is divided by frames, not by frames
            // - 1 as in the video runs.
            var before = ThreadCpu.Now();
            empty.Add(Empty());
            cpuEmpty.Add((ThreadCpu.Now() - before) / frames);
        }
        EngineObject.Destroy(player.gameObject);
        EngineObject.Destroy(cam.gameObject);
        host.Run(1);
        Report($"video in the window ({W}x{H}, {frames} frames)", "decoded, uploaded, drawn and shown", ours, "ffmpeg to /dev/null (RGBA)", theirs, "frames/s");
        Console.WriteLine($"  ratio ours/ffmpeg RGBA: {Ratios(ours, theirs)} (target >= 0.6)");
        Console.WriteLine($"  empty frames of the same window: min {empty.Min():0.0} median {Median(empty):0.0} max {empty.Max():0.0} frames/s, ratio to ffmpeg {Ratios(empty, theirs)}");
        Console.WriteLine($"  CPU a frame (ms, median of rounds), video: {ThreadCpu.Medians(cpuVideo)}; empty: {ThreadCpu.Medians(cpuEmpty)}");
    }

    /// <summary>
    /// CPU time of this process's threads by role: the software rasteriser's workers, the video reader, the rest
    /// (the main thread's frame work, uploads and the swap's copies). Read from /proc, in milliseconds; the reader
    /// may end before the last frame is shown, so its share is what the process spent beyond its live threads.
    /// </summary>
    private readonly record struct ThreadCpu(double Raster, double Reader, double Rest)
    {
        public static ThreadCpu Now()
        {
            // Without a Linux /proc the result is all zeros, and the CPU line then prints zeros
            // instead of failing.
            if (!Directory.Exists("/proc/self/task")) return default;
            double raster = 0, live = 0;
            foreach (var task in Directory.GetDirectories("/proc/self/task"))
            {
                // A thread may end between the directory listing and the reads. Its files then
                // raise an IOException and the thread is left out; nothing has been added for it
                // yet, as both reads come before the sums.
                try
                {
                    string name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                    double ms = Ticks(File.ReadAllText(Path.Combine(task, "stat")));
                    // The video reader's thread is added to neither sum, so its time shows up in
                    // the remainder below.
                    if (name.StartsWith("llvmpipe", StringComparison.Ordinal)) raster += ms;
                    else if (name != "Video decoder") live += ms;
                }
                catch (IOException) { }
            }
            // The process total also includes threads that have ended. With a total of 500 ms, 300
            // in the rasteriser and 150 in other live threads, the reader's share is 50. The
            // figures run from process start, so callers subtract two snapshots.
            double total = Ticks(File.ReadAllText("/proc/self/stat"));
            return new ThreadCpu(raster, total - raster - live, live);
        }

        // utime and stime, in clock ticks of 10 ms.
        private static double Ticks(string stat)
        {
            // The thread name stands in parentheses and may contain spaces, so splitting starts
            // two characters after the last closing one. The first piece is then field 3 of the
            // line, which puts utime (field 14) at index 11 and stime (field 15) at 12. Readings
            // of 12 and 3 ticks give 150 ms.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (double.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture) + double.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture)) * 10.0;
        }

        public static ThreadCpu operator -(ThreadCpu a, ThreadCpu b) => new(a.Raster - b.Raster, a.Reader - b.Reader, a.Rest - b.Rest);
        public static ThreadCpu operator /(ThreadCpu a, int n) => new(a.Raster / n, a.Reader / n, a.Rest / n);

        /// <summary>
        /// Takes the median of each role on its own, so the three numbers may come from different
        /// rounds and need not add up to one round's total.
        /// </summary>
        public static string Medians(List<ThreadCpu> v)
            // Per-thread ticks round apart from the process's, so a reader that did nothing can come out a tick below 0.
            => $"rasteriser {Median(v.Select(c => c.Raster).ToList()):0.00}, reader {Math.Max(0, Median(v.Select(c => c.Reader).ToList())):0.00}, main and others {Median(v.Select(c => c.Rest).ToList()):0.00}";
    }

    /// <summary>
    /// A clip of an hour with sound against one of three seconds, headless, alternating: the resident memory a
    /// play adds over the process before it, and the longest frames from the play's start (the clip loaded from its
    /// file, started, and its first 120 frames at 60 a second).
    /// </summary>
    private static void VideoStart(int rounds)
    {
        string dir = Path.Combine(Path.GetTempPath(), "video-start-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // Tiny black pictures at one frame a second with silent sound keep decoding cheap, so the
        // two files differ mainly in length.
        string Make(string name, int seconds)
        {
            string file = Path.Combine(dir, name);
            Tool("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c=black:s=16x16:r=1:d={seconds}", "-f", "lavfi", "-i",
                "anullsrc=r=48000:cl=stereo", "-t", seconds.ToString(), "-c:v", "mpeg4", "-c:a", "aac", "-b:a", "16k", file);
            return file;
        }
        // Index 0 is the short clip and index 1 the hour; rss and worst use the same indices.
        var files = new[] { Make("short.mp4", 3), Make("hour.mp4", 3600) };
        var loop = new EngineLoop(new ManualClock());
        loop.RunFrame(0f);
        var rss = new[] { new List<double>(), new List<double>() };
        var worst = new[] { new List<double>(), new List<double>() };
        (double Rss, double Worst) Play(string file)
        {
            // Clears garbage left by the previous play, so that it does not raise the starting
            // point from which this play's memory is counted.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = Environment.WorkingSet;
            long peak = before;
            double longest = 0;
            var sw = Stopwatch.StartNew();
            var player = new GameObject("Video").AddComponent<VideoPlayer>();
            player.clip = VideoClip.FromFile(file);
            player.Play();
            // Loading the clip and calling Play count as the first candidate for the longest
            // frame.
            longest = sw.Elapsed.TotalMilliseconds;
            for (int i = 0; i < 120; i++)
            {
                sw.Restart();
                loop.RunFrame(1f / 60f);
                // Read before the memory query and the sleep, so neither counts as frame time. The
                // sleep gives background threads a chance to run between frames.
                longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
                peak = Math.Max(peak, Environment.WorkingSet);
                Thread.Sleep(2);
            }
            // 120 frames at 60 a second cover two seconds, less than even the three-second clip,
            // so playback must still be going on.
            if (!player.isPlaying) throw new InvalidOperationException("the clip stopped early");
            EngineObject.Destroy(player.gameObject);
            loop.RunFrame(0f);
            return ((peak - before) / 1048576.0, longest);
        }
        // A discarded play, so that first-use loading and compilation are not charged to round
        // one.
        Play(files[0]);
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < 2; k++)
            {
                var (m, t) = Play(files[k]);
                rss[k].Add(m);
                worst[k].Add(t);
            }
        loop.Shutdown();
        Directory.Delete(dir, true);
        Report("video start, memory a play adds (16x16, 48 kHz stereo)", "one hour", rss[1], "three seconds", rss[0], "MB");
        Console.WriteLine("  target: one hour within 100 MB of three seconds");
        Report("video start, longest frame of the first 120 (from Play)", "one hour", worst[1], "three seconds", worst[0], "ms");
        Console.WriteLine("  target: no frame over 50 ms");
    }

    private static void Animators(int rounds)
    {
        const int count = 100, frames = 2000;
        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        loop.RunFrame(0f);
        var clip = new AnimationClip { name = "Bob", length = 1f, isLooping = true };
        // Rises from 0 to 1 and falls back to 0 with flat tangents at the keys, so the looping
        // clip joins without a jump.
        var ease = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 0f, 0f, 0f));
        clip.SetCurve("", "position.y", ease);
        clip.SetCurve("", "rotation.y", AnimationCurve.Linear(0f, 0f, 1f, 360f));
        // The path names a child of the animated object, so it must match the "Child" object
        // created for each animator below; the empty path above means the object itself.
        clip.SetCurve("Child", "scale.x", ease);
        var controller = new RuntimeAnimatorController { states = { new AnimatorState { name = "Bob", motion = clip } } };
        var animators = new List<Animator>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("A" + i);
            new GameObject("Child").transform.SetParent(go.transform, false);
            var a = go.AddComponent<Animator>();
            a.runtimeAnimatorController = controller;
            // Speeds from 0.5 to 1.49 spread the animators over different points of the clip, so
            // they do not sample the same time together.
            a.speed = 0.5f + i * 0.01f;
            animators.Add(a);
        }
        void Frames(int n) { for (int i = 0; i < n; i++) loop.RunFrame(1f / 60); }
        Frames(100);
        var with = new List<double>();
        var without = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            // The same scene is timed with the animators enabled and then disabled, so the
            // difference leaves their own cost and not that of the objects or the loop.
            foreach (var a in animators) a.enabled = true;
            with.Add(Time(Frames, frames));
            foreach (var a in animators) a.enabled = false;
            without.Add(Time(Frames, frames));
        }
        // Subtracts within a round and turns milliseconds into microseconds: 0.30 ms with and 0.05
        // ms without give 250 us for the 100 animators together.
        var cost = with.Zip(without, (a, b) => (a - b) * 1000.0).ToList();
        Report($"animators ({count} x 3 curves, headless, {frames} frames a round)", "with animators", with, "empty frame", without, "ms/frame");
        Console.WriteLine($"  sampling cost per frame: min {cost.Min():0.0} median {Median(cost):0.0} max {cost.Max():0.0} us (no goal: reported)");
        loop.Shutdown();
    }

    /// <summary>
    /// Runs a command to its end and throws with its error output when the exit code is not 0, so a
    /// failed ffmpeg cannot pass as a fast one. Arguments go in one by one and need no quoting.
    /// </summary>
    private static void Tool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child that fills the error pipe would block, and
        // WaitForExit would then never return.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {err}");
    }

    /// <summary>
    /// Average milliseconds per frame for one call that runs n frames. It uses raw timestamps,
    /// which allocate nothing, because Particles counts the bytes allocated around this call.
    /// </summary>
    private static double Time(Action<int> body, int n)
    {
        long start = Stopwatch.GetTimestamp();
        body(n);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / n;
    }

    /// <summary>
    /// Divides entry by entry, so a slow spell of the machine that covers a whole round largely
    /// cancels out. For times a lower ratio favours the first list, for frames a second a higher
    /// one does.
    /// </summary>
    private static string Ratios(List<double> a, List<double> b)
    {
        var r = a.Zip(b, (x, y) => x / y).ToList();
        return $"min {r.Min():0.000} median {Median(r):0.000} max {r.Max():0.000}";
    }

    private static void Report(string title, string aName, List<double> a, string bName, List<double> b, string unit)
    {
        Console.WriteLine(title);
        Console.WriteLine($"  {aName}: min {a.Min():0.000} median {Median(a):0.000} max {a.Max():0.000} {unit}");
        Console.WriteLine($"  {bName}: min {b.Min():0.000} median {Median(b):0.000} max {b.Max():0.000} {unit}");
    }
}

/*
 * Compares the frame cost of a grid of cubes drawn through the engine with that of direct raylib
 * calls, both in the window DesktopHost opens. Run builds the scene, copies its camera matrices,
 * light and colour into raylib objects, then times the two paths in turn and prints the ratio of
 * their medians. Since both paths share one GL context, the raw one must undo its state changes
 * after each frame. With --alloc, Allocations instead reports the bytes a steady frame allocates,
 * first without a window and then with one.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Desktop;
using Raylib_cs;
using N = System.Numerics;
using Color = Engine.Color;
using Material = Engine.Material;
using Shader = Engine.Shader;
using Camera = Engine.Camera;
using Vector3 = Engine.Vector3;
using static Bench.BenchKit;

namespace Desktop.Bench;

/// <summary>
/// Frame time of a grid of lit cubes drawn through the engine (scene objects, camera, pipeline, backend)
/// against raw raylib calls drawing the same cubes with the same mesh, shader and lights, in one window.
/// Usage: Desktop.Bench [--cubes N] [--frames N] [--rounds N] [--size WxH] [--shots DIR] [--alloc]
/// (--shots writes one frame of each kind, engine.png and raw.png, to check they show the same;
/// --alloc only reports what a steady frame allocates, headless and in the window, and which types.)
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        int cubes = Arg(args, "--cubes", 1000), frames = Arg(args, "--frames", 200), rounds = Arg(args, "--rounds", 5);
        var size = ArgText(args, "--size", "1280x720").Split('x');
        int w = int.Parse(size[0]), h = int.Parse(size[1]);

        var xvfb = EnsureDisplay();
        // A missing or empty --shots gives null, which means no pictures; otherwise the path is
        // made absolute.
        string? shots = ArgText(args, "--shots", "") is { Length: > 0 } d ? Path.GetFullPath(d) : null;
        try { return args.Contains("--alloc") ? Allocations(frames) : Run(cubes, frames, rounds, w, h, shots); }
        finally { xvfb?.Dispose(); }
    }

    private static int Run(int cubes, int frames, int rounds, int w, int h, string? shots)
    {
        var loop = new EngineLoop(new SystemClock());
        // The host opens the window and with it the GL context, so it must exist before the raylib
        // meshes, shaders and materials below are made.
        using var host = new DesktopHost(loop, new DesktopOptions { title = "bench", width = w, height = h, resizable = false, noAudio = true });
        Application.targetFrameRate = -1;
        var positions = Grid(cubes);
        var camPos = new Vector3(0f, 18f, -40f);
        var target = new Vector3(0f, 0f, 0f);

        // The engine's scene.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.2f, 0.3f, 0.45f);
        cam.transform.position = camPos;
        cam.transform.LookAt(target);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        var material = new Material(Shader.Find("Standard")) { color = new Color(0.9f, 0.5f, 0.2f) };
        var root = new GameObject("Cubes");
        foreach (var p in positions)
        {
            var go = Primitives.Create(PrimitiveType.Cube);
            go.transform.SetParent(root.transform, false);
            go.transform.position = p;
            // All cubes share one material, just as the raw path draws them all with one.
            go.GetComponent<MeshRenderer>()!.sharedMaterial = material;
        }

        // The same picture in raw raylib: its own cube mesh, the backend's shader and the same light and matrices.
        var rawMesh = Raylib.GenMeshCube(1f, 1f, 1f);
        var shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.LitFragment);
        var rawMat = Raylib.LoadMaterialDefault();
        rawMat.Shader = shader;
        // Converts the engine's float colour to bytes, the form raylib's material map takes.
        Color32 mc = material.color;
        rawMat.Maps[0].Color = new Raylib_cs.Color(mc.r, mc.g, mc.b, mc.a);
        // The light is read from the scene rather than repeated as numbers, so changing the sun
        // above changes both pictures.
        SetRawLights(shader, RenderSettings.ambientLight, sun.transform.forward, sun.color * sun.intensity);
        var uv = new N.Vector4(1f, 1f, 0f, 0f);
        // A uniform keeps its value in the shader program, so setting it once before the frames is
        // enough.
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uvTransform"), &uv, ShaderUniformDataType.Vec4);
        // The matrices are taken once because the camera stays still; if it moved during the run,
        // the raw picture would no longer match.
        var view = RaylibRenderBackend.ToRaylib(cam.worldToCameraMatrix);
        var proj = RaylibRenderBackend.ToRaylib(cam.projectionMatrix);

        // When set, the next raw frame saves itself to this path and clears it again, so one
        // request gives one picture.
        string? rawShot = null;
        void EngineFrames(int n) => host.Run(n);

        void RawFrames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(51, 77, 115, 255));
                // Whatever raylib has batched must be drawn before the matrices change, or it
                // would be drawn with the new ones.
                Rlgl.DrawRenderBatchActive();
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PushMatrix();
                // MultMatrixf multiplies into the current matrix, so it is reset first to leave
                // exactly proj, and likewise view below.
                Rlgl.LoadIdentity();
                Rlgl.MultMatrixf(proj);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.MultMatrixf(view);
                Rlgl.EnableDepthTest();
                // The culled side is changed for the cubes only; the matching call after the loop
                // puts it back before anything else draws.
                Rlgl.SetCullFace(0);
                // CreateTranslation puts the offset in the last row, while raylib's matrices hold
                // it in the last column, hence the transpose.
                foreach (var p in positions)
                    Raylib.DrawMesh(rawMesh, rawMat, N.Matrix4x4.Transpose(N.Matrix4x4.CreateTranslation(p.x, p.y, p.z)));
                Rlgl.DrawRenderBatchActive();
                // Only the projection was pushed, so only it is popped; the model-view matrix goes
                // back to identity.
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PopMatrix();
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.DisableDepthTest();
                Rlgl.SetCullFace(1);
                if (rawShot is not null)
                {
                    // The picture is read before EndDrawing, because the back buffer's content
                    // can't be relied on after the swap.
                    var img = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(img, rawShot);
                    Raylib.UnloadImage(img);
                    rawShot = null;
                }
                Raylib.EndDrawing();
            }
        }

        // Gives the mean time per frame over n frames, not single frame times: 200 frames in 500
        // ms give 2.5. The value of n must be above zero, which Arg ensures for --frames.
        double Measure(Action<int> body, int n)
        {
            var sw = Stopwatch.StartNew();
            body(n);
            return sw.Elapsed.TotalMilliseconds / n;
        }

        // Lifts raylib's own frame limit too, since EndDrawing would otherwise wait in the raw
        // path and hide its cost.
        Raylib.SetTargetFPS(0);
        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
            // The capture is requested before the single engine frame that follows, so that frame
            // is the one pictured.
            ScreenCapture.CaptureScreenshot(Path.Combine(shots, "engine.png"));
            EngineFrames(1);
            rawShot = Path.Combine(shots, "raw.png");
            RawFrames(1);
        }
        // These results are thrown away; the runs let shader setup and JIT compilation happen
        // before timing starts.
        Measure(EngineFrames, 30);
        Measure(RawFrames, 30);
        var engineTimes = new List<double>();
        var rawTimes = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            // Alternating, so drift in the machine's speed touches both alike.
            engineTimes.Add(Measure(EngineFrames, frames));
            rawTimes.Add(Measure(RawFrames, frames));
        }
        // The median of the round means keeps one disturbed round from moving the result; with 5
        // rounds it is the third smallest.
        double engine = Median(engineTimes), raw = Median(rawTimes);
        // Allocation gets a run of its own after the timing, and the counter covers this thread
        // only, so work on other threads doesn't show.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        EngineFrames(frames);
        double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
        Console.WriteLine($"{cubes} cubes, {w}x{h}, {rounds} rounds of {frames} frames, GL renderer: {Rlgl.GetVersion()}");
        Console.WriteLine($"engine renderer: {engine:0.000} ms/frame (rounds: {string.Join(", ", engineTimes.Select(t => t.ToString("0.000")))})");
        Console.WriteLine($"raw raylib:      {raw:0.000} ms/frame (rounds: {string.Join(", ", rawTimes.Select(t => t.ToString("0.000")))})");
        Console.WriteLine($"ratio engine/raw: {engine / raw:0.000} (target <= 1.3)");
        Console.WriteLine($"engine frame allocates: {bytesPerFrame:0.0} bytes/frame (target 0; --alloc for an empty scene and the types)");

        Raylib.UnloadMesh(rawMesh);
        // UnloadMaterial frees the material's shader and its textures, except raylib's defaults.
        // With the default texture in this slot no shared texture is deleted, and the shader needs
        // no unload call of its own.
        rawMat.Maps[0].Texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault() };
        Raylib.UnloadMaterial(rawMat);
        loop.Quit();
        loop.Shutdown();
        return 0;
    }

    /// <summary>
    /// Bytes a steady frame allocates, headless and in the window, with an empty scene but a camera; the types
    /// behind them from the runtime's allocation ticks over many frames.
    /// </summary>
    private static int Allocations(int frames)
    {
        // Allocation ticks are sparse, so short runs could show none: at 10 bytes a frame, 20,000
        // frames allocate 200 KB, about two ticks. Smaller --frames values are raised to this.
        frames = Math.Max(frames, 20_000);
        var loop = new EngineLoop(new ManualClock());
        using (new HeadlessInput(loop)) Frames(loop.RunFrame, 1.0f / 60, "headless loop", frames);
        loop.Shutdown();

        // The headless loop has been shut down by now, so the two loops never run side by side.
        loop = new EngineLoop(new SystemClock());
        using (var host = new DesktopHost(loop, new DesktopOptions { title = "bench", width = 640, height = 360, resizable = false, noAudio = true }))
        {
            Application.targetFrameRate = -1;
            Raylib.SetTargetFPS(0);
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            // The time step is ignored here, as the host runs its frames on the loop's
            // SystemClock.
            Frames(_ => host.Run(1), 0f, "windowed host", frames);
            // The loop ends inside the using block, while the window is still open.
            loop.Quit();
            loop.Shutdown();
        }
        return 0;
    }

    /// <summary>
    /// Runs the frame in three stages: 50 to settle, 1,000 for an exact byte count on this thread,
    /// then n with the event listener on to find the types. The listener starts last, so its own
    /// allocations don't enter the count.
    /// </summary>
    private static void Frames(Action<float> frame, float dt, string what, int n)
    {
        for (int i = 0; i < 50; i++) frame(dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) frame(dt);
        Console.WriteLine($"{what}: {(GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0:0.0} bytes/frame (goal 0)");
        using var types = new AllocationTypes();
        for (int i = 0; i < n; i++) frame(dt);
        types.Print(n);
    }

    private static void SetRawLights(Raylib_cs.Shader s, Color ambient, Vector3 dir, Color color)
    {
        var amb = new N.Vector3(ambient.r, ambient.g, ambient.b);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "ambient"), &amb, ShaderUniformDataType.Vec3);
        // Serves as both the light count and the light type, so a change to either needs a
        // variable of its own.
        int one = 1;
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "lightCount"), &one, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "lightType"), &one, ShaderUniformDataType.Int);
        // The direction is the light's forward vector, passed on without negation.
        var d = new N.Vector3(dir.x, dir.y, dir.z);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "lightDir"), &d, ShaderUniformDataType.Vec3);
        var c = new N.Vector3(color.r, color.g, color.b);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "lightColor"), &c, ShaderUniformDataType.Vec3);
    }

    /// <summary>Cubes on a square grid, 2.5 units apart, in layers of 100.</summary>
    private static List<Vector3> Grid(int n)
    {
        var list = new List<Vector3>(n);
        for (int i = 0; i < n; i++)
        {
            // The digits of i give the place: units are x, tens are z, and the rest is the layer.
            // So i = 237 has x 7, z 3, y 2 and lands at (6.25, 3, -3.75). Subtracting 4.5 centres
            // the ten columns on zero.
            int x = i % 10, z = i / 10 % 10, y = i / 100;
            list.Add(new Vector3((x - 4.5f) * 2.5f, y * 1.5f, (z - 4.5f) * 2.5f));
        }
        return list;
    }
}

/*
 * Measures the managed bytes allocated by the engine loop once it has settled, and expects exactly
 * zero. The constructor wires a loop on a manual clock to headless input and to a hook that
 * updates sound and renders into a backend that only counts. BytesOfSteadyFrames runs warm-up
 * frames, then reads the thread's allocation counter on either side of the measured ones. The
 * tests differ in what they set up first: nothing, a populated scene, or held pointers. The
 * counters in the backend, drawer and script let the scene test prove that its work took place.
 */
namespace Engine.Tests.Runtime;

/// <summary>
/// A frame in which nothing changes allocates nothing on the managed heap: input, the loop's phases and events,
/// sound and drawing. Allocation is counted, not timed, so the figure is exact.
/// </summary>
public class SteadyFrameAllocationTests
{
    private readonly EngineLoop loop;
    private readonly HeadlessInput input;
    private readonly QuietBackend backend = new();

    public SteadyFrameAllocationTests()
    {
        loop = new EngineLoop(new ManualClock());
        Screen.SetSize(800, 600);
        input = new HeadlessInput(loop);
        // The hook puts sound and rendering inside RunFrame, so their allocations fall within the
        // measured span.
        loop.AddHooks(new Present(backend));
    }

    /// <summary>What the desktop host does after the scripts: sound, then the frame's drawing.</summary>
    private sealed class Present(IRenderBackend backend) : IFrameHooks
    {
        public void BeforeFrame() { }

        public void AfterFrame()
        {
            AudioSystem.Update();
            RenderPipeline.Render(backend);
        }
    }

    /// <summary>Takes every call and keeps nothing.</summary>
    private sealed class QuietBackend : IRenderBackend
    {
        /// <summary>
        /// Counting in plain integer fields allocates nothing, so the test doubles do not disturb
        /// the figure they help to measure.
        /// </summary>
        public int draws;
        public readonly QuietDrawer screen = new();
        public void BeginFrame(int width, int height) { }
        public void BeginCamera(in CameraSetup setup) { }
        public void Draw(in DrawCall call) => draws++;
        public void EndCamera() { }
        public IScreenDrawer BeginScreen() => screen;
        public void EndScreen() { }
        public void EndFrame() { }
    }

    private sealed class QuietDrawer : ScreenDrawerBase
    {
        public int triangles;
        public override int width => 800;
        public override int height => 600;
        protected override void ApplyClip(Rect? rect) { }
        /// <summary>
        /// Three indices make one triangle, so a rectangle sent as 6 indices adds 2.
        /// </summary>
        protected override void DrawTrianglesCore(Texture? texture, ReadOnlySpan<ScreenVertex> vertices, ReadOnlySpan<int> indices) => triangles += indices.Length / 3;
        protected override void DrawTextCore(Font font, string text, Vector2 position, float size, Color color, float spacing) { }
    }

    private sealed class Busy : MonoBehaviour
    {
        public int updates, lateUpdates, fixedUpdates;
        protected override void Update() => updates++;
        protected override void LateUpdate() => lateUpdates++;
        protected override void FixedUpdate() => fixedUpdates++;
    }

    /// <summary>
    /// Returns the bytes allocated by the measured frames alone. The counter covers only the
    /// calling thread, so allocations made on other threads are not seen. With the default of 200,
    /// the loop runs 60 + 200 = 260 frames in total, which is the number the scene test multiplies.
    /// </summary>
    private long BytesOfSteadyFrames(int frames = 200)
    {
        // The first frames load types and fill caches once.
        for (int i = 0; i < 60; i++) loop.RunFrame(1f / 60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) loop.RunFrame(1f / 60);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void AnEmptyFrameAllocatesNothing()
    {
        Assert.Equal(0L, BytesOfSteadyFrames());
    }

    [Fact]
    public void AFrameWithCamerasRenderersLayersSoundAndScriptsAllocatesNothing()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -10f);
        // A second camera makes each frame render twice, so per-camera work is covered as well as
        // per-frame work.
        var second = new GameObject("Overlay").AddComponent<Camera>();
        second.depth = 1f;
        second.clearFlags = CameraClearFlags.Depth;
        new GameObject("Sun").AddComponent<Light>().type = LightType.Directional;
        Primitives.Create(PrimitiveType.Cube);
        Primitives.Create(PrimitiveType.Sphere).transform.position = new Vector3(2f, 0f, 0f);
        var busy = new GameObject("Busy").AddComponent<Busy>();
        using var below = new ScreenLayer(-1, d => d.DrawRect(new Rect(0f, 0f, 10f, 10f), Color.red));
        using var above = new ScreenLayer(5, d => d.DrawRect(new Rect(5f, 5f, 10f, 10f), Color.blue));
        var source = new GameObject("Music").AddComponent<AudioSource>();
        // 8000 * 60 samples at 8000 Hz last 60 seconds, while 260 frames of 1/60 second take about
        // 4.3, so the clip is still on its first pass when the test ends.
        source.clip = AudioClip.Create("tone", 8000 * 60, 1, 8000, false);
        source.loop = true;
        source.Play();
        int started = 0, ended = 0, preRenders = 0;
        // Two handlers on each event make it a multicast delegate, so raising it to several
        // listeners is measured too.
        loop.FrameStarted += () => started++;
        loop.FrameStarted += () => started++;
        loop.EndOfFrame += () => ended++;
        loop.EndOfFrame += () => ended++;
        // Kept in a local so that the finally block removes the same delegate. The event is
        // static, and a handler left behind would go on running in other tests.
        Camera.CameraCallback onPre = _ => preRenders++;
        Camera.onPreRender += onPre;
        try
        {
            Assert.Equal(0L, BytesOfSteadyFrames(200));
        }
        finally { Camera.onPreRender -= onPre; }

        // Everything above really ran in the measured frames.
        Assert.True(backend.draws >= 2 * 260 && backend.screen.triangles >= 4 * 260);
        // Two handlers on each of two events over 260 frames give 1040 calls.
        Assert.Equal(4 * 260, started + ended);
        // One call per camera per frame: 2 * 260 = 520.
        Assert.Equal(2 * 260, preRenders);
        Assert.Equal(260, busy.updates);
        Assert.Equal(260, busy.lateUpdates);
        // Fixed updates follow their own time step, so only their presence is checked, not a count
        // per frame.
        Assert.True(busy.fixedUpdates > 0);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void HoldingTheMouseOrFingersStillAllocatesNothing()
    {
        input.MoveMouse(new Vector2(100f, 100f)).MouseDown();
        // This frame takes in the press, so the measured frames see only a pointer that is held
        // and does not move.
        loop.RunFrame(1f / 60);
        Assert.Equal(0L, BytesOfSteadyFrames());
        // No finger is down here: the held mouse is itself reported as touch 0.
        Assert.Equal(TouchPhase.Stationary, Engine.Input.GetTouch(0).phase);

        // The mouse is released before the fingers go down, and the count of 2 below shows that it
        // no longer adds a touch.
        input.MouseUp().FingerDown(1, new Vector2(10f, 10f)).FingerDown(2, new Vector2(50f, 50f));
        loop.RunFrame(1f / 60);
        Assert.Equal(0L, BytesOfSteadyFrames());
        Assert.Equal(2, Engine.Input.touchCount);
    }
}

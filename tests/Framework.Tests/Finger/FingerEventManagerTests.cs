/*
 * Plays finger input through the gesture template and compares what the finger event manager
 * raises with expected text lines. FingerRig injects touches, runs frames and writes each event to
 * Events as kind, selection and values; drags carry a phase, 1 for start, 2 for move and 3 for
 * end. The constructor places box A at the origin before starting the rig, and OnA and OffA give
 * screen points on and beside it. The OnUI and ConsoleShown switches stand in for UI under the
 * finger and an open console, so set them before the input they should affect.
 */
using Core.Finger;
using Engine;
using Engine.Gestures;

namespace Framework.Tests.Finger;

/// <summary>The gesture events over the shipped template, driven by injected fingers frame by frame.</summary>
public class FingerEventManagerTests : IDisposable
{
    private readonly FingerRig rig = new();
    private readonly GameObject a;

    public FingerEventManagerTests()
    {
        a = rig.Box("A", Vector3.zero);
        rig.Start();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The middle of the box's top face, half a unit above its centre, projected to the screen;
    /// taps therefore report (0,0.5,0) as the hit point.
    /// </summary>
    private Vector2 OnA => rig.Screen(new Vector3(0f, 0.5f, 0f));
    private Vector2 OffA => rig.Screen(new Vector3(3f, 0f, 3f));

    [Fact]
    public void CreationInstantiatesTheTemplateAndDisposeDestroysIt()
    {
        var m = rig.Manager;
        Assert.True(m.Active);
        var go = m.GesturesObject!;
        Assert.True(go.activeInHierarchy);
        // The object in the scene must be a live copy, not the template itself.
        Assert.False(go.isTemplate);
        Assert.NotNull(go.transform.Find("SingleFinger")!.GetComponent<TapRecognizer>());
        Assert.NotNull(go.transform.Find("TwoFinger")!.GetComponent<DragRecognizer>());
        Assert.Same(go.GetComponent<ScreenRaycaster>(), m.Raycaster);
        Assert.Same(rig.Camera, m.RayCamera);

        m.Dispose();
        rig.Frame();
        Assert.False(EngineObject.IsAlive(go));
        // Once disposed, the manager must be deaf to input as well as rid of its object.
        rig.Tap(OnA);
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void WithoutTheTemplateNothingArrivesButTheFlagIsKept()
    {
        using var bare = new FingerRig(withTemplate: false);
        bare.Box("A", Vector3.zero);
        var m = bare.Start();
        Assert.False(m.Active);
        Assert.Null(m.GesturesObject);
        bare.Tap(bare.Screen(Vector3.zero));
        bare.Drag(bare.Screen(Vector3.zero), new Vector2(50f, 0f));
        // With no gestures object to switch, SetActive still has to record the flag, and
        // SetRayCamera has to cope without a raycaster.
        m.SetActive(true);
        Assert.True(m.Active);
        m.SetRayCamera(null);
        Assert.Empty(bare.Events);
    }

    // kind, on the target, touch on UI, console shown, ignoreUI -> raised
    public static TheoryData<string, bool, bool, bool, bool, bool> TapCases => new()
    {
        { "tap", true, false, false, false, true },
        { "tap", false, false, false, false, false },
        { "tap", true, true, false, false, false },
        { "tap", true, false, true, false, false },
        { "tap", true, true, true, true, true },
        { "tap", false, true, false, true, false },
        { "press", true, false, false, false, true },
        { "press", true, true, false, false, false },
        { "press", true, false, true, true, true },
        { "press", false, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(TapCases))]
    public void TapsAndPressesReachTheSceneOnlyOffTheUI(string kind, bool onTarget, bool onUI, bool console, bool ignoreUI, bool raised)
    {
        rig.OnUI = onUI;
        rig.ConsoleShown = console;
        // ignoreUI lifts both blocks, the UI and the console, but not the need for a target: an
        // off-target tap stays silent even then.
        rig.Manager.ignoreUI = ignoreUI;
        var at = onTarget ? OnA : OffA;
        if (kind == "tap") rig.Tap(at); else rig.Press(at);
        var expected = raised ? new[] { $"{kind} A {FingerRig.V(new Vector3(at.x, at.y, 0f))} (0,0.5,0)" } : Array.Empty<string>();
        Assert.Equal(expected, rig.Events);
    }

    [Fact]
    public void DraggingAnObjectKeepsItsHitPointUnderTheFinger()
    {
        Vector2 start = OnA;
        // Offsets are measured from the start point, not from each other, so the reported screen
        // moves are differences: (80,-40) - (30,0) = (50,-40), then (200,60) - (80,-40) =
        // (120,100).
        var offsets = new[] { new Vector2(30f, 0f), new Vector2(80f, -40f), new Vector2(200f, 60f) };
        rig.Drag(start, offsets);

        Assert.Equal(new[] { "target A 1 (0,0,0)", "finger 1 (0,0,0) A" }, rig.Events.Take(2));
        // The object gets its end event first and is then released, so the finger's end event
        // already carries no selection.
        Assert.Equal(new[] { "target A 3 (0,0,0)", "finger 3 (0,0,0) -" }, rig.Events.TakeLast(2));
        var moves = rig.Events.Skip(2).SkipLast(2).ToList();
        // The first move is the start (past the tolerance); each move gives the world delta, then the screen delta.
        Assert.Equal(2 * (offsets.Length - 1), moves.Count);
        Assert.Equal(new[] { "finger 2 (50,-40,0) A", "finger 2 (120,100,0) A" }, moves.Where(e => e.StartsWith("finger", StringComparison.Ordinal)));
        Assert.Null(rig.Manager.DragSelection);

        // The deltas add up to where the finger ended, on the plane of the first hit.
        var hit = new Vector3(0f, 0.5f, 0f);
        rig.Events.Clear();
        var sum = Vector3.zero;
        // Only phase 2 is summed. The screen moves add up to (170,60), lacking the 30 pixels spent
        // on the start, but the world moves must cover the full (200,60), or the object would
        // trail the finger.
        rig.Manager.OnDragTargetEvent += (_, t, d) => { if (t == 2) sum += d; };
        rig.Drag(start, offsets);
        // The drag slides along a horizontal plane through the hit point, so height must not
        // change at all.
        Assert.Equal(0f, sum.y);
        var end = rig.Camera.WorldToScreenPoint(hit + sum);
        var finger = start + offsets[^1];
        Assert.True(Math.Abs(end.x - finger.x) < 0.5f && Math.Abs(end.y - finger.y) < 0.5f, $"{end} vs {finger}");
    }

    // UI under the finger at the start, during the moves, at the end -> events
    public static TheoryData<bool, bool, bool, bool, string[]> DragUiCases => new()
    {
        { true, false, false, false, new[] { "target A 1 (0,0,0)", "finger 1 (0,0,0) A", "target A 2", "finger 2 (50,0,0) A", "target A 3 (0,0,0)", "finger 3 (0,0,0) -" } },
        { true, true, true, true, new[] { "finger 3 (0,0,0) -" } },
        // The held object follows the finger over the UI; only the screen moves are dropped there.
        { true, false, true, false, new[] { "target A 1 (0,0,0)", "finger 1 (0,0,0) A", "target A 2", "target A 3 (0,0,0)", "finger 3 (0,0,0) -" } },
        { false, false, false, false, new[] { "finger 1 (0,0,0) -", "finger 2 (50,0,0) -", "finger 3 (0,0,0) -" } },
        // Started over the UI: no begin, but moves off the UI still count.
        { false, true, false, false, new[] { "finger 2 (50,0,0) -", "finger 3 (0,0,0) -" } },
    };

    [Theory]
    [MemberData(nameof(DragUiCases))]
    public void OneFingerDragsOverTheUI(bool onTarget, bool uiAtStart, bool uiWhileMoving, bool uiAtEnd, string[] expected)
    {
        Vector2 start = onTarget ? OnA : OffA;
        rig.Down(0, start);
        // Set after the finger is down but before the move that starts the drag: the UI check
        // counts at the start of the drag, not at the first touch.
        rig.OnUI = uiAtStart;
        rig.Move(0, start + new Vector2(30f, 0f));
        rig.OnUI = uiWhileMoving;
        rig.Move(0, start + new Vector2(80f, 0f));
        rig.OnUI = uiAtEnd;
        // Lifting where the last move ended adds no further move. The finger's end event arrives
        // even over the UI, so listeners can finish what they began.
        rig.Up(0, start + new Vector2(80f, 0f));
        // World deltas depend on the camera; their presence is what matters here.
        var seen = rig.Events.Select(e => e.StartsWith("target A 2", StringComparison.Ordinal) ? "target A 2" : e);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void HeldObjectDestroyedMidDragGetsNoFurtherEvents()
    {
        rig.Down(0, OnA);
        rig.Move(0, OnA + new Vector2(30f, 0f));
        // The object goes while it is held. The next move must notice this and report no
        // selection, and no target event may follow, not even the end; finger events carry on with
        // 60 - 30 = 30 pixels.
        EngineObject.DestroyImmediate(a);
        rig.Move(0, OnA + new Vector2(60f, 0f));
        rig.Up(0, OnA + new Vector2(60f, 0f));
        Assert.Equal(new[] { "target A 1 (0,0,0)", "finger 1 (0,0,0) A", "finger 2 (30,0,0) -", "finger 3 (0,0,0) -" }, rig.Events);
        Assert.Null(rig.Manager.DragSelection);
    }

    [Theory]
    [InlineData(false, new[] { "two 1 (0,0,0) A", "two 2 (0,20,0) A", "two 3 (0,0,0) A" })]
    [InlineData(true, new[] { "two 3 (0,0,0) A" })]
    public void TwoFingerDragsCarryTheirSelection(bool onUI, string[] expected)
    {
        rig.OnUI = onUI;
        // Two pixels either side of the same point keep both fingers on A. Both touch down in one
        // frame, so no one-finger drag gets a chance to start.
        Vector2 p0 = OnA - new Vector2(2f, 0f), p1 = OnA + new Vector2(2f, 0f);
        rig.Input.FingerDown(0, p0).FingerDown(1, p1);
        rig.Frame();
        var up = new Vector2(0f, 20f);
        // The first 20 pixels start the drag and are reported as zero; the second 20 give the move
        // of (0,20,0).
        rig.Input.FingerMove(0, p0 + up).FingerMove(1, p1 + up);
        rig.Frame();
        rig.Input.FingerMove(0, p0 + 2 * up).FingerMove(1, p1 + 2 * up);
        rig.Frame();
        // Lifting one finger is enough to end the drag. Over the UI only this end event is raised,
        // and it still names A although the start was withheld.
        rig.Up(1, p1 + 2 * up);
        Assert.Equal(expected, rig.Events.Where(e => e.StartsWith("two", StringComparison.Ordinal)));
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("finger", StringComparison.Ordinal) || e.StartsWith("target", StringComparison.Ordinal));
    }

    [Fact]
    public void PinchesArriveEvenOverTheUI()
    {
        rig.OnUI = true;
        rig.ConsoleShown = true;
        Vector2 c = OffA;
        // The gap starts at 100 pixels, grows to 120 and shrinks to 115 when one finger moves back
        // 5, hence 20 and -5. Lifting a finger closes the pinch with 0.
        rig.Input.FingerDown(0, c - new Vector2(50f, 0f)).FingerDown(1, c + new Vector2(50f, 0f));
        rig.Frame();
        rig.Input.FingerMove(0, c - new Vector2(60f, 0f)).FingerMove(1, c + new Vector2(60f, 0f));
        rig.Frame();
        rig.Input.FingerMove(0, c - new Vector2(55f, 0f));
        rig.Frame();
        rig.Up(0, c);
        Assert.Equal(new[] { "pinch 20", "pinch -5", "pinch 0" }, rig.Events);
    }

    [Fact]
    public void RayCameraChoosesWhatIsPickedAndHowDragsConvert()
    {
        var far = rig.LookDown("Far", new Vector3(40f, 0f, 0f));
        rig.Box("B", new Vector3(40f, 0f, 0f));
        // The chosen camera replaces the raycaster's list rather than joining it, so A can no
        // longer be picked through the main one.
        rig.Manager.SetRayCamera(far);
        Assert.Equal(new[] { far }, rig.Manager.Raycaster!.cameras);
        Assert.Same(far, rig.Manager.RayCamera);
        // The same screen point now looks at B through the far camera.
        rig.Tap(OnA);
        Assert.StartsWith("tap B ", Assert.Single(rig.Events));

        // Null empties the list instead of leaving a null entry in it.
        rig.Manager.SetRayCamera(null);
        Assert.Empty(rig.Manager.Raycaster!.cameras);
        Assert.Null(rig.Manager.RayCamera);
        // With no camera of its own the raycaster and the drag fall back to the main camera.
        rig.Events.Clear();
        rig.Drag(OnA, new Vector2(30f, 0f), new Vector2(60f, 0f));
        Assert.Equal("target A 1 (0,0,0)", rig.Events[0]);
        Assert.Contains(rig.Events, e => e.StartsWith("target A 2", StringComparison.Ordinal));
    }

    [Fact]
    public void SetActiveSwitchesTheGesturesAndReleasesAHeldObject()
    {
        rig.Down(0, OnA);
        rig.Move(0, OnA + new Vector2(30f, 0f));
        // Switched off with the finger still down, the manager must let go of A immediately; the
        // phase 3 events below are the only close the listeners get, as the lift and tap that
        // follow go unheard.
        rig.Manager.SetActive(false);
        Assert.False(rig.Manager.Active);
        Assert.False(rig.Manager.GesturesObject!.activeSelf);
        Assert.Null(rig.Manager.DragSelection);
        rig.Up(0, OnA);
        rig.Tap(OnA);
        Assert.Equal(new[] { "target A 1 (0,0,0)", "finger 1 (0,0,0) A", "target A 3 (0,0,0)", "finger 3 (0,0,0) -" }, rig.Events);

        rig.Manager.SetActive(true);
        // The interrupted drag must leave nothing behind that would stop a fresh tap from being
        // recognised.
        rig.Tap(OnA);
        Assert.True(rig.Events[^1].StartsWith("tap A ", StringComparison.Ordinal), string.Join(" | ", rig.Events));
    }
}

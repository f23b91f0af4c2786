/*
 * Checks how queued mouse, finger, key and text events appear in the static Input class frame by
 * frame. HeadlessInput collects events, Frame runs the loop once so that they take effect, and the
 * assertions then read Input; events queued between two frames land in the same one. The alias for
 * Engine.Input sits inside the namespace because the plain name would otherwise resolve to the
 * namespace Engine.Tests.Input.
 */
namespace Engine.Tests.Input;

using Input = Engine.Input;

public class InputTests
{
    private readonly EngineLoop loop;
    private readonly HeadlessInput input;

    public InputTests()
    {
        loop = new EngineLoop(new ManualClock());
        input = new HeadlessInput(loop);
    }

    /// <summary>
    /// A fixed 0.1 s per frame keeps the timing of repeated taps independent of real time.
    /// </summary>
    private void Frame() => loop.RunFrame(0.1f);

    /// <summary>
    /// Returns null when there is no touch, and otherwise insists on exactly one, with finger id 0.
    /// The tuple lets a test compare phase, position and delta in a single assertion.
    /// </summary>
    private static (TouchPhase phase, Vector2 pos, Vector2 delta)? OnlyTouch()
    {
        if (Input.touchCount == 0) return null;
        Assert.Equal(1, Input.touchCount);
        var t = Input.GetTouch(0);
        Assert.Equal(0, t.fingerId);
        return (t.phase, t.position, t.deltaPosition);
    }

    [Fact]
    public void MouseButtonDrivesOneTouchThroughItsPhases()
    {
        input.MoveMouse(new Vector2(10f, 20f)).MouseDown();
        Frame();
        Assert.Equal((TouchPhase.Began, new Vector2(10f, 20f), Vector2.zero), OnlyTouch());
        Assert.True(Input.GetMouseButtonDown(0));

        input.MoveMouse(new Vector2(15f, 18f));
        Frame();
        // The delta is measured from the previous frame: 15 - 10 = 5 and 18 - 20 = -2.
        Assert.Equal((TouchPhase.Moved, new Vector2(15f, 18f), new Vector2(5f, -2f)), OnlyTouch());
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));

        Frame();
        Assert.Equal((TouchPhase.Stationary, new Vector2(15f, 18f), Vector2.zero), OnlyTouch());

        // A move and a release in one frame give a single Ended touch that still carries the last
        // delta, not a separate Moved phase.
        input.MoveMouse(new Vector2(16f, 18f)).MouseUp();
        Frame();
        Assert.Equal((TouchPhase.Ended, new Vector2(16f, 18f), new Vector2(1f, 0f)), OnlyTouch());
        Assert.True(Input.GetMouseButtonUp(0));

        // The ended touch stays visible for one frame and is gone in the next.
        Frame();
        Assert.Null(OnlyTouch());
    }

    [Fact]
    public void AClickWithinOneFrameStillBeginsAndEnds()
    {
        input.MoveMouse(new Vector2(5f, 5f)).MouseDown().MouseUp();
        Frame();
        // A touch shows one phase per frame, so the end of this click waits for the next frame,
        // while the button reports both its press and its release at once.
        Assert.Equal(TouchPhase.Began, OnlyTouch()!.Value.phase);
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Frame();
        Assert.Equal(TouchPhase.Ended, OnlyTouch()!.Value.phase);
        Frame();
        Assert.Null(OnlyTouch());
    }

    [Fact]
    public void QuickSecondTapCountsTwoAndARightClickIsNoTouch()
    {
        // The right button is never released, so it is still held during the left taps and must
        // not disturb their count.
        input.MouseDown(1);
        Frame();
        Assert.Equal(0, Input.touchCount);

        input.MouseDown().MouseUp();
        // Two frames let the first touch begin and end. The second press then comes 0.2 s after
        // the first, soon enough to count as a double tap.
        Frame();
        Frame();
        input.MouseDown();
        Frame();
        Assert.Equal(2, Input.GetTouch(0).tapCount);
    }

    [Fact]
    public void FingersOfATouchScreenKeepTheirOwnPhases()
    {
        input.FingerDown(3, new Vector2(1f, 1f)).FingerDown(7, new Vector2(50f, 50f));
        Frame();
        input.FingerMove(7, new Vector2(60f, 40f));
        Frame();
        // Touches are looked up by finger id, so the test does not depend on their order in the
        // array.
        var touches = Input.touches.ToDictionary(t => t.fingerId);
        Assert.Equal(TouchPhase.Stationary, touches[3].phase);
        Assert.Equal(TouchPhase.Moved, touches[7].phase);
        Assert.Equal(new Vector2(10f, -10f), touches[7].deltaPosition);

        input.FingerUp(3, new Vector2(1f, 1f));
        // The mouse no longer counts as a finger once fingers were reported.
        input.MouseDown();
        Frame();
        touches = Input.touches.ToDictionary(t => t.fingerId);
        Assert.Equal(TouchPhase.Ended, touches[3].phase);
        Assert.Equal(TouchPhase.Stationary, touches[7].phase);
        Frame();
        // Finger 3 left after its Ended frame, and the mouse press added no touch of its own.
        Assert.Equal(new[] { 7 }, Input.touches.Select(t => t.fingerId));
    }

    [Fact]
    public void KeysReportDownHeldAndUpInTheirFrames()
    {
        input.KeyDown(KeyCode.A);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.A) && Input.GetKey(KeyCode.A) && Input.GetKey("a"));
        Assert.True(Input.anyKeyDown);
        Frame();
        // The down flag belongs to the frame of the press alone, while GetKey stays true until the
        // release.
        Assert.False(Input.GetKeyDown(KeyCode.A));
        Assert.True(Input.GetKey(KeyCode.A) && Input.anyKey);
        input.KeyUp(KeyCode.A);
        Frame();
        Assert.True(Input.GetKeyUp(KeyCode.A));
        Assert.False(Input.GetKey(KeyCode.A));

        // Press and release fall into one frame: both edges are reported, but the key does not
        // count as held.
        input.Tap(KeyCode.Return);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Return) && Input.GetKeyUp(KeyCode.Return));
        Assert.False(Input.GetKey("return"));
    }

    [Fact]
    public void TypedTextLastsOneFrameAndKeepsEnterAndTab()
    {
        input.Type("ab\tc\n");
        Frame();
        Assert.Equal("ab\tc\n", Input.inputString);
        Frame();
        // The text is cleared by the next frame even though nothing new was typed.
        Assert.Equal(string.Empty, Input.inputString);
    }

    [Fact]
    public void ANewLoopStartsWithNoInputHeld()
    {
        // Neither the key nor the button is released, so only the creation of the next loop can
        // clear them from the static state.
        input.KeyDown(KeyCode.LeftShift).MouseDown();
        Frame();
        Assert.True(Input.GetKey(KeyCode.LeftShift));
        var next = new EngineLoop(new ManualClock());
        next.RunFrame(0.1f);
        Assert.False(Input.GetKey(KeyCode.LeftShift));
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void UnknownKeyNamesAreAnError()
    {
        // A misspelt name throws instead of quietly reading as a key that is not pressed.
        Assert.Throws<ArgumentException>(() => Input.GetKey("no such key"));
        Assert.True(Enum.IsDefined(KeyCode.BackQuote));
    }
}

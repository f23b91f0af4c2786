/*
 * Drives DefaultSwitchTrigger with injected key, mouse and finger input and counts how often it
 * fires. Down, Move and Up on the Rig each inject input and then call Step, which runs one frame
 * and polls the trigger once, so Frames also numbers the polls. The stroke tests feed it circles
 * or straight legs whose expected result follows from the arc limits that the fixed screen size
 * gives.
 */
using Core.Log;
using Engine;

namespace Framework.Tests.DevConsole;

public class SwitchTriggerTests
{
    // 1334 x 750 gives r = 250: an arc is longer than about 392.7 pixels and ends more than 250 from its start.
    private static readonly Vector2 Centre = new(667f, 375f);
    private const float Radius = 250f;

    private sealed class Rig : IDisposable
    {
        private readonly TestWorld world = new();
        public readonly HeadlessInput Input;
        public readonly DefaultSwitchTrigger Trigger = new();
        public readonly bool Finger;
        public int Toggles;
        public int Frames;
        public int FirstToggleFrame = -1;

        /// <summary>
        /// Input is bound to world.Loop, so the same world must run the frames that deliver it. The
        /// fixed screen size is what makes the arc numbers in these tests hold.
        /// </summary>
        public Rig(bool finger)
        {
            Finger = finger;
            Input = new HeadlessInput(world.Loop);
            Screen.SetSize(1334, 750);
        }

        /// <summary>
        /// The frame has to run before the poll, so that the trigger sees the input injected just
        /// before. FirstToggleFrame keeps the first hit only; -1 means there was none.
        /// </summary>
        public void Step()
        {
            world.Frame();
            Frames++;
            if (!Trigger.Trigger()) return;
            Toggles++;
            if (FirstToggleFrame < 0) FirstToggleFrame = Frames;
        }

        public void Down(Vector2 p)
        {
            if (Finger) Input.FingerDown(0, p);
            else Input.MoveMouse(p).MouseDown();
            Step();
        }

        public void Move(Vector2 p)
        {
            if (Finger) Input.FingerMove(0, p);
            else Input.MoveMouse(p);
            Step();
        }

        public void Up(Vector2 p)
        {
            if (Finger) Input.FingerUp(0, p);
            else Input.MoveMouse(p).MouseUp();
            Step();
        }

        public void Dispose() => world.Dispose();
    }

    private static Vector2 OnCircle(float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        return Centre + new Vector2(Mathf.Cos(a), Mathf.Sin(a)) * Radius;
    }

    // Three degrees a frame: about 13 pixels, so every sample is stored.
    private static void Circle(Rig rig, float fromDeg, float toDeg)
    {
        for (float d = fromDeg + 3f; d <= toDeg; d += 3f) rig.Move(OnCircle(d));
    }

    [Fact]
    public void BackQuoteTogglesOnTheFrameItGoesDownOnly()
    {
        // Holding the key for five more frames must add nothing; only the release and a new tap
        // bring the count to 2.
        using var rig = new Rig(finger: false);
        rig.Input.KeyDown(KeyCode.BackQuote);
        rig.Step();
        Assert.Equal(1, rig.Toggles);
        for (int i = 0; i < 5; i++) rig.Step();
        Assert.Equal(1, rig.Toggles);
        rig.Input.KeyUp(KeyCode.BackQuote);
        rig.Step();
        rig.Input.Tap(KeyCode.BackQuote);
        rig.Step();
        Assert.Equal(2, rig.Toggles);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SmoothStrokeOfTwoAndABitCirclesTogglesOnce(bool finger)
    {
        using var rig = new Rig(finger);
        rig.Down(OnCircle(0f));
        // Three turns are 1080 degrees, enough for one toggle but short of the sixteen arcs (at
        // least 1488 degrees) a second would need.
        Circle(rig, 0f, 3 * 360f);
        Assert.Equal(1, rig.Toggles);
        // Eight arcs of just over a quarter turn each: more than two circles, well under three.
        float degreesAtToggle = (rig.FirstToggleFrame - 1) * 3f;
        Assert.InRange(degreesAtToggle, 2 * 360f, 2.5f * 360f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LiftingRestartsTheArcCount(bool finger)
    {
        using var rig = new Rig(finger);
        rig.Down(OnCircle(0f));
        // 1.8 turns are 648 degrees, under seven arcs of 93. Both strokes together would pass
        // eight, so a count surviving the lift would show up as a toggle.
        Circle(rig, 0f, 1.8f * 360f);
        rig.Up(OnCircle(1.8f * 360f));
        rig.Down(OnCircle(0f));
        Circle(rig, 0f, 1.8f * 360f);
        Assert.Equal(0, rig.Toggles);
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(8, 1)]
    public void StraightLegsCountAsArcsAndReversingKeepsTheCount(int legs, int toggles)
    {
        using var rig = new Rig(finger: false);
        // Legs of 600 pixels: one arc each, with the turn clearing what is left of the leg before.
        const float left = 200f, right = 800f, y = 300f;
        rig.Down(new Vector2(left, y));
        for (int leg = 0; leg < legs; leg++)
        {
            bool rightward = leg % 2 == 0;
            // The limit is passed at 27 steps, 405 pixels; the remaining 195 are too few for a
            // second arc, so a leg yields exactly one and the eighth leg toggles.
            for (float s = 15f; s <= right - left; s += 15f)
                rig.Move(new Vector2(rightward ? left + s : right - s, y));
        }
        Assert.Equal(toggles, rig.Toggles);
    }

    [Fact]
    public void ShortDragsNeverToggle()
    {
        using var rig = new Rig(finger: false);
        rig.Down(new Vector2(600f, 300f));
        // Back and forth over 200 pixels: never longer than the arc nor far enough from its start.
        for (int i = 0; i < 40; i++)
            for (float s = 15f; s <= 200f; s += 15f) rig.Move(new Vector2(i % 2 == 0 ? 600f + s : 800f - s, 300f));
        Assert.Equal(0, rig.Toggles);
    }
}

/*
 * Drives easing curves, tweens, motion paths, transitions, controllers with gears, and delayed
 * calls, and checks the values they leave on widgets. Nothing here waits for real time: a test
 * starts an animation, moves the clock with Timers.Advance and reads the widget. The steps add up,
 * so each expected value depends on the sum of the advances before it.
 */
using Gui;

namespace Gui.Tests;

public class AnimationTests : GuiWorld
{
    /// <summary>
    /// Expected values follow the usual easing formulas: CubicOut at 0.5 is 1 - 0.5^3 = 0.875, and
    /// ExpoIn at 0.5 is 2^-5 = 0.03125. BackIn goes below zero because it pulls back before it
    /// moves on. BounceOut is sampled at 1 / 2.75, where it first touches 1.
    /// </summary>
    public static TheoryData<EaseType, float, float> EasePoints => new()
    {
        { EaseType.Linear, 0.25f, 0.25f },
        { EaseType.QuadIn, 0.5f, 0.25f },
        { EaseType.QuadOut, 0.5f, 0.75f },
        { EaseType.QuadInOut, 0.25f, 0.125f },
        { EaseType.CubicOut, 0.5f, 0.875f },
        { EaseType.SineInOut, 0.5f, 0.5f },
        { EaseType.ExpoIn, 0.5f, 0.03125f },
        { EaseType.BounceOut, 1f / 2.75f, 1f },
        { EaseType.BackIn, 0.5f, -0.0876975f },
    };

    [Theory]
    [MemberData(nameof(EasePoints))]
    public void EasesPassThroughTheirKnownPoints(EaseType ease, float t, float expected)
    {
        Assert.Equal(expected, Ease.Evaluate(ease, t), 4);
        Assert.Equal(0f, Ease.Evaluate(ease, 0f));
        Assert.Equal(1f, Ease.Evaluate(ease, 1f));
    }

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        foreach (var e in Enum.GetValues<EaseType>())
        {
            Assert.Equal(0f, Ease.Evaluate(e, 0f), 4);
            Assert.Equal(1f, Ease.Evaluate(e, 1f), 4);
            // A point just short of the end must already be near 1, which catches a curve that
            // reaches 1 only by a special case for t = 1.
            Assert.Equal(1f, Ease.Evaluate(e, 0.999999f), 2);
        }
    }

    [Fact]
    public void TweenFollowsTheClockWithDelayRepeatAndCompletion()
    {
        var w = new GraphWidget();
        var seen = new List<float>();
        int done = 0;
        // The delay lasts to 0.5 s, the first pass to 1.5 s and the one repeat, played backwards,
        // to 2.5 s. The advances below land at 0.25, 1.0, 1.5, 2.0 and 2.6 s.
        Tween.To(w, 0, 100, 1f, v => { w.x = v; seen.Add(v); }).SetEase(EaseType.Linear).SetDelay(0.5f).SetRepeat(1, true).OnComplete(_ => done++);
        Timers.Advance(0.25f);
        Assert.Empty(seen);                           // still in its delay
        Timers.Advance(0.75f);
        Assert.Equal(50, w.x, 3);
        Timers.Advance(0.5f);
        Assert.Equal(100, w.x, 3);                    // wait: 1.5 s in, end of the first pass
        Timers.Advance(0.5f);
        Assert.Equal(50, w.x, 3);                     // coming back (yoyo)
        Timers.Advance(0.6f);
        Assert.Equal(0, w.x, 3);
        Assert.Equal(1, done);
        Assert.False(Tween.IsTweening(w));
        // More time after the end must not raise completion again.
        Timers.Advance(1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void KillingByTargetStopsOnlyItsTweensAndCanJumpToTheEnd()
    {
        var a = new GraphWidget();
        var b = new GraphWidget();
        Tween.Move(a, new Vector2(10, 20), 1f).SetEase(EaseType.Linear);
        Tween.Move(b, new Vector2(30, 40), 1f).SetEase(EaseType.Linear);
        Timers.Advance(0.5f);
        // Killing with complete puts the widget on its end value at once, half way through the
        // tween; b's tween goes on.
        Tween.Kill(a, complete: true);
        Assert.Equal(new Vector2(10, 20), a.xy);
        Timers.Advance(0.25f);
        Assert.Equal(new Vector2(10, 20), a.xy);
        // b is 0.75 s into a 1 s linear move: 30 * 0.75 = 22.5 and 40 * 0.75 = 30.
        Assert.Equal(new Vector2(22.5f, 30f), b.xy);
        b.Dispose();                                  // disposing a widget ends its tweens
        Assert.False(Tween.IsTweening(b));
    }

    [Fact]
    public void TweenAlongAPathMovesAtEvenSpeed()
    {
        var w = new GraphWidget();
        // Two legs of 100 make 200 units, covered in 2 s at 100 units a second. At 0.5 s the
        // widget is 50 along the first leg; at 1.5 s it has passed the corner and is 50 down the
        // second.
        var path = MotionPath.Straight(new Vector2(0, 0), new Vector2(100, 0), new Vector2(100, 100));
        Tween.Along(w, path, 2f).SetEase(EaseType.Linear);
        Timers.Advance(0.5f);
        Assert.Equal(new Vector2(50, 0), w.xy);
        Timers.Advance(1f);
        Assert.Equal(100, w.x, 3);
        Assert.Equal(50, w.y, 3);
        var curve = MotionPath.CatmullRom(new Vector2(0, 0), new Vector2(50, 50), new Vector2(100, 0));
        Assert.True(Vector2.Distance(new Vector2(50, 50), curve.GetPointAt(0.5f)) < 0.01f); // the symmetric curve's apex is half way along
        Assert.Equal(new Vector2(100, 0), curve.GetPointAt(1f));
    }

    [Fact]
    public void TransitionPlaysItsTracksAndRepeats()
    {
        var panel = new PanelWidget();
        var child = new GraphWidget { name = "c" };
        panel.AddChild(child);
        var t = new Transition("move");
        t.AddTrack("c", TransitionProperty.X, new[] { new Keyframe(0, new Vector2(0, 0)), new Keyframe(1, new Vector2(100, 0)) });
        // This track moves the panel's own alpha and has its first key at 0.5 s, where alpha is
        // still 1.
        t.AddTrack("", TransitionProperty.Alpha, new[] { new Keyframe(0.5f, new Vector2(1, 0)), new Keyframe(1, new Vector2(0, 0), EaseType.QuadIn) });
        panel.AddTransition(t);
        int ended = 0;
        // Two passes of 1 s each share one completion call, so ended stays 0 until 2 s have gone
        // by.
        t.Play(() => ended++, times: 2);
        Timers.Advance(0.5f);
        Assert.Equal(50, child.x, 3);
        Assert.Equal(1, panel.alpha, 3);
        Timers.Advance(0.25f);
        Assert.Equal(0.75f, panel.alpha, 3);          // QuadIn from 1 to 0 at half way: 1 - 0.25
        // The clock is now at 1.05 s, which is 0.05 s into the second pass.
        Timers.Advance(0.3f);                         // first pass over, second begins
        Assert.Equal(0, ended);
        Assert.True(t.playing);
        // 2.15 s in all, past the end of both passes.
        Timers.Advance(1.1f);
        Assert.Equal(1, ended);
        Assert.Equal(100, child.x);
        Assert.False(t.playing);

        t.Play(() => ended++);
        Timers.Advance(0.2f);
        // Stopping with setToEnd applies the last keys, so x jumps from about 20 to 100; complete:
        // false holds back the callback, and ended stays 1.
        t.Stop(setToEnd: true, complete: false);
        Assert.Equal(100, child.x);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void ControllerPagesDriveGearsAndRaiseChanged()
    {
        var panel = new PanelWidget();
        var c = new Controller("c");
        c.AddPage("a");
        c.AddPage("b");
        panel.AddController(c);
        var w = new GraphWidget();
        panel.AddChild(w);
        var vis = new Gear(w, c, GearProperty.Visible);
        vis.SetVisiblePages(new[] { c.GetPageId(1) });
        // Attaching applies the current page at once: page "a" is selected and not listed, so the
        // widget is hidden before any page change.
        vis.Attach();
        var xy = new Gear(w, c, GearProperty.XY);
        // Only page "b" gets a position, taken from the first two components of the vector.
        xy.SetValue(c.GetPageId(1), new Vector4(5, 6, 0, 0));
        xy.Attach();
        Assert.False(w.visible);
        Assert.Equal(Vector2.zero, w.xy);
        int changed = 0;
        c.onChanged.Add(() => changed++);
        c.selectedPage = "b";
        Assert.True(w.visible);
        Assert.Equal(new Vector2(5, 6), w.xy);
        Assert.Equal(1, changed);
        Assert.Equal(0, c.previousIndex);
        c.selectedIndex = 0;
        Assert.Equal(Vector2.zero, w.xy);             // pages without a value go back to the default
        c.SetSelectedIndex(1);
        // Two changes were raised, by selecting "b" and by going back to index 0.
        Assert.Equal(2, changed);                     // the quiet form does not raise it
        // With two pages the valid indexes here are 0 and 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.selectedIndex = 2);
    }

    [Fact]
    public void DelayedCallsRunOnTheNextAdvanceNotInsideTheOneThatAddedThem()
    {
        var order = new List<int>();
        // The outer call runs in the first advance and queues the inner one, which must wait for
        // the second. There the clock reaches 0.15 s, so the tween delay of 0.1 s is due as well,
        // and the queued call runs before it.
        Timers.CallLater(() => { order.Add(1); Timers.CallLater(() => order.Add(3)); });
        Tween.DelayedCall(0.1f, () => order.Add(2));
        Timers.Advance(0.05f);
        Assert.Equal(new[] { 1 }, order);
        Timers.Advance(0.1f);
        Assert.Equal(new[] { 1, 3, 2 }, order);
    }
}

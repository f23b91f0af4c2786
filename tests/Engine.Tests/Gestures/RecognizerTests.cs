/*
 * Plays scripted finger movements into GestureRig and compares the text reports its recognisers
 * write. All recognisers listen at once, so an expected list also proves that the others stayed
 * silent. Play runs one frame per step and keeps finger positions only for the length of one call,
 * which matters to tests that split a gesture over several calls.
 */
using Engine.Gestures;

namespace Engine.Tests.Gestures;

/// <summary>The recognisers fed with scripted fingers, one frame of 50 ms per step; positions in pixels.</summary>
public class RecognizerTests : IDisposable
{
    private readonly GestureRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Each row holds a name, a finger script and the full list of reports in order. A drag's first
    /// report carries the whole way from the touch-down: 100 to 103 is below the threshold and
    /// silent, then 120 reports 20, not 17. Two-finger gestures report the midpoint, so fingers at
    /// 100 and 200 give 150, and a pinch reports the change in distance, so 100 growing to 120
    /// gives 20.
    /// </summary>
    public static TheoryData<string, string, string[]> Scripts => new()
    {
        { "quick tap", "d0 100 100; u0", new[] { "tap Ended @100,100 on -" } },
        { "tap within the tolerance", "d0 100 100; m0 106 100; u0", new[] { "tap Ended @106,100 on -" } },
        // 0.45 s down is too slow for a tap, too short for a long press.
        { "slow tap", "d0 100 100; w 8; u0", Array.Empty<string>() },
        { "long press, recognised while held", "d0 100 100; w 20; u0", new[] { "press Ended @100,100 on -" } },
        { "a press that wanders is a drag", "d0 100 100; m0 112 100; w 20; u0", new[] { "drag Started 12,0 @112,100 on -", "drag Ended 0,0 @112,100 on -" } },
        {
            "one-finger drag: starts past 10 px, reports each move, ends on lift",
            "d0 100 100; m0 103 100; m0 120 100; w 1; m0 130 110; u0",
            new[] { "drag Started 20,0 @120,100 on -", "drag InProgress 10,10 @130,110 on -", "drag Ended 0,0 @130,110 on -" }
        },
        {
            "a second finger breaks the drag; nothing starts until all are up",
            "d0 100 100; m0 120 100; d1 300 300; u1; m0 160 100; u0",
            new[] { "drag Started 20,0 @120,100 on -", "drag Failed 0,0 @120,100 on -" }
        },
        {
            "two fingers moving together drag",
            "d0 100 100, d1 200 100; m0 100 120, m1 200 120; m0 100 130, m1 200 130; u1",
            new[] { "drag2 Started 0,20 @150,120 on -", "drag2 InProgress 0,10 @150,130 on -", "drag2 Ended 0,0 @150,130 on -" }
        },
        {
            "two fingers spreading pinch",
            "d0 100 100, d1 200 100; m0 90 100, m1 210 100; m0 80 100, m1 220 100; u0",
            new[] { "pinch Started 20 @150,100 on -", "pinch InProgress 20 @150,100 on -", "pinch Ended 0 @150,100 on -" }
        },
        {
            "two fingers closing pinch",
            "d0 100 100, d1 200 100; m0 110 100, m1 190 100; u0, u1",
            new[] { "pinch Started -20 @150,100 on -", "pinch Ended 0 @150,100 on -" }
        },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void FingerScriptsGiveTheseReports(string name, string script, string[] expected)
    {
        rig.Play(script);
        // The list is compared whole, so a missing, extra or reordered report fails, and the
        // message shows what came instead.
        Assert.True(expected.SequenceEqual(rig.Reports), $"{name}: {string.Join(" | ", rig.Reports)}");
    }

    [Fact]
    public void GesturesPickWhatLiesUnderTheirStart()
    {
        var box = rig.Box("Crate", Vector3.zero);
        Vector2 on = rig.Screen(Vector3.zero);
        rig.Play($"d0 {on.x} {on.y}; u0");
        // The drag starts on the box and is still carried by it once the finger has left it.
        rig.Play($"d0 {on.x} {on.y}; m0 {on.x + 300} {on.y}; m0 {on.x + 350} {on.y}; u0");
        rig.Play("d0 5 5; u0");
        // "on Crate" is eight characters long, hence the slice from the end.
        Assert.Equal("on Crate", rig.Reports[0][^8..]);
        Assert.All(rig.Reports.Skip(1).Take(3), r => Assert.EndsWith("on Crate", r));
        Assert.EndsWith("on -", rig.Reports[^1]);
        // One tap on the box, three drag reports (started, moved, ended) and one tap beside it.
        Assert.Equal(5, rig.Reports.Count);
    }

    [Fact]
    public void SwitchingARecogniserOffMidDragReportsAFailure()
    {
        // Finds the one-finger recogniser, whose reports begin with "drag" and not "drag2".
        var drag = rig.Root.GetComponentInChildren<DragRecognizer>()!;
        rig.Play("d0 100 100; m0 120 100");
        drag.enabled = false;
        rig.Play("m0 140 100; u0");
        drag.enabled = true;
        // The failure carries the last position seen while it was on, 120, and the move to 140
        // leaves no trace. Switching it back on after the lift adds nothing either.
        Assert.Equal(new[] { "drag Started 20,0 @120,100 on -", "drag Failed 0,0 @120,100 on -" }, rig.Reports);
    }

    [Fact]
    public void ARecogniserSwitchedOnStartsFreshWithTheFingersThenUp()
    {
        var tap = rig.Root.GetComponentInChildren<TapRecognizer>()!;
        // A finger already down when it comes on is no tap of its own.
        tap.enabled = false;
        rig.Play("d0 100 100");
        tap.enabled = true;
        // The position is given again because each Play call starts with no known positions; a
        // bare "u0" would find none for the finger.
        rig.Play("w 1; u0 100 100");
        Assert.DoesNotContain(rig.Reports, r => r.StartsWith("tap", StringComparison.Ordinal));
        // A finger that failed a tap and was lifted while it was off leaves nothing to wait for.
        rig.Play("d0 100 100; m0 130 100");
        tap.enabled = false;
        rig.Play("u0 130 100");
        tap.enabled = true;
        rig.Play("d0 100 100; u0 100 100");
        // Only tap reports are compared, since the other recognisers stay on and the 30 pixel move
        // is a drag to them. Exactly one tap may come out of the whole test.
        Assert.Equal(new[] { "tap Ended @100,100 on -" }, rig.Reports.Where(r => r.StartsWith("tap", StringComparison.Ordinal)));
    }
}

using Engine;
using Game;

namespace Framework.Tests.Finger;

/// <summary>The drag-to-pan target fed by real one-finger drags on empty ground.</summary>
public class FingerDragTargetTests : IDisposable
{
    private readonly FingerRig rig = new();
    private readonly FingerDragTarget target;
    private readonly Vector2 ground;

    public FingerDragTargetTests()
    {
        rig.Start();
        target = new GameObject("Pan").AddComponent<FingerDragTarget>();
        ground = rig.Screen(new Vector3(3f, 0f, 3f));
    }

    public void Dispose() => rig.Dispose();

    /// <summary>Down, a start past the tolerance, then one move of <paramref name="move"/> pixels (the finger stays down).</summary>
    private void StartAndMove(Vector2 move)
    {
        rig.Down(0, ground);
        rig.Move(0, ground + new Vector2(20f, 0f));
        rig.Move(0, ground + new Vector2(20f, 0f) + move);
    }

    // rectangle (xMin, xMax, zMin, zMax) or none, start position, screen move -> target
    public static TheoryData<float[]?, Vector3, Vector2, Vector3> Cases => new()
    {
        { null, new Vector3(3f, 1f, 4f), new Vector2(100f, 0f), new Vector3(0f, 1f, 0f) },
        { new[] { -10f, 10f, -10f, 10f }, new Vector3(3f, 1f, 4f), new Vector2(100f, 0f), new Vector3(2f, 1f, 4f) },
        { new[] { -10f, 10f, -10f, 10f }, new Vector3(3f, 2f, 4f), new Vector2(0f, 50f), new Vector3(3f, 2f, 3.5f) },
        { new[] { -10f, 10f, -10f, 10f }, new Vector3(9.5f, 0f, -9.5f), new Vector2(-100f, 100f), new Vector3(10f, 0f, -10f) },
        { new[] { -10f, 10f, -10f, 10f }, new Vector3(9.5f, 0f, -9.5f), new Vector2(-100f, -100f), new Vector3(10f, 0f, -8.5f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MovesTargetAgainstTheDragInsideTheRectangle(float[]? rect, Vector3 start, Vector2 move, Vector3 expected)
    {
        if (rect is not null) target.SetSize(rect[0], rect[1], rect[2], rect[3]);
        target.transform.position = start;
        StartAndMove(move);
        Assert.True((target.TargetPos - expected).magnitude < 1e-4f, $"{target.TargetPos} vs {expected}");
    }

    [Fact]
    public void GlideStopsNearTheTargetWithoutSnappingAndKeepsHeight()
    {
        target.SetSize(-10f, 10f, -10f, 10f);
        target.transform.position = new Vector3(0f, 2f, 0f);
        rig.Down(0, ground);
        rig.Move(0, ground + new Vector2(20f, 0f));
        // The move and the first glide step happen in this frame: 50 ms at 45/s is the whole way at once.
        target.smoothSpeed = 4f;
        rig.Input.FingerMove(0, ground + new Vector2(-80f, 0f));
        rig.Frame();
        var goal = new Vector3(1f, 2f, 0f);
        Assert.True((target.TargetPos - goal).magnitude < 1e-4f);
        // Each frame covers a fifth of the way (0.05 s x 4); it stops once within the square root of 0.1.
        float[] expected = { 0.2f, 0.36f, 0.488f, 0.5904f, 0.67232f, 0.737856f };
        Assert.Equal(expected[0], target.transform.position.x, 4);
        for (int i = 1; i < expected.Length; i++)
        {
            rig.Frame();
            Assert.Equal(expected[i], target.transform.position.x, 4);
        }
        Assert.False(target.DragMove);
        rig.Frame(3);
        Assert.Equal(expected[^1], target.transform.position.x, 4);
        Assert.Equal(2f, target.transform.position.y);
        rig.Up(0, ground);
    }

    [Fact]
    public void DisabledTargetIgnoresDragsUntilEnabledAgain()
    {
        target.transform.position = new Vector3(3f, 0f, 3f);
        target.enabled = false;
        StartAndMove(new Vector2(100f, 0f));
        rig.Up(0, ground);
        Assert.False(target.DragMove);
        Assert.Equal(new Vector3(3f, 0f, 3f), target.transform.position);

        target.enabled = true;
        StartAndMove(new Vector2(100f, 0f));
        Assert.Equal(Vector3.zero, target.TargetPos);
    }
}

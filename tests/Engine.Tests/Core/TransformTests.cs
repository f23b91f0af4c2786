/*
 * Pins down the conventions that scene code relies on: left-handed rotations in degrees, the order
 * of Euler angles, what parenting does to a pose, how paths are searched, and the range of layers.
 * Expected vectors are worked out by hand and compared through Near, while rotations are compared
 * by the angle between them, so rounding does not fail a test.
 */
using Engine;

namespace Engine.Tests.Core;

public class TransformTests
{
    public TransformTests() => _ = new EngineLoop(new ManualClock());

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True((expected - actual).magnitude < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]   // yaw right: forward turns to +x
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]  // pitch down: forward turns to -y
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]   // roll: right turns to +y
    public void EulerRotationsAreLeftHanded(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
        => Near(new Vector3(rx, ry, rz), Quaternion.Euler(ex, ey, ez) * new Vector3(vx, vy, vz));

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 200f, 350f)]
    [InlineData(300f, 45f, 0f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        // Compares the rotations and not the three numbers, since different angles can describe
        // one rotation: 300 and -60 degrees of pitch are the same.
        var q = Quaternion.Euler(x, y, z);
        var back = Quaternion.Euler(q.eulerAngles);
        Assert.True(Quaternion.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void EulerOrderIsZThenXThenY()
    {
        // A quaternion product applies its rightmost factor first, so this rolls 10 about z,
        // pitches 20 about x, then yaws 30 about y. Euler takes the same angles in x, y, z order.
        var composed = Quaternion.AngleAxis(30, Vector3.up) * Quaternion.AngleAxis(20, Vector3.right) * Quaternion.AngleAxis(10, Vector3.forward);
        Assert.True(Quaternion.Angle(composed, Quaternion.Euler(20, 30, 10)) < 0.01f);
    }

    [Fact]
    public void SetParentKeepsOrResetsWorldPose()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);

        var kept = new GameObject("k").transform;
        kept.position = new Vector3(1, 2, 3);
        kept.SetParent(parent, true);
        Near(new Vector3(1, 2, 3), kept.position);
        // Keeping a world scale of one under a parent scaled by 2 means the local scale has to
        // become 0.5.
        Near(Vector3.one, kept.lossyScale);

        var reset = new GameObject("r").transform;
        reset.position = new Vector3(1, 0, 0);
        // With false the local values stay as they are and the world pose follows from the parent.
        reset.SetParent(parent, false);
        Near(new Vector3(1, 0, 0), reset.localPosition);
        // Local +x of a parent yawed 90 degrees points to world -z, scaled by 2.
        Near(new Vector3(10, 0, -2), reset.position);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(reset.position));
    }

    [Fact]
    public void FindWalksPathsAndRejectsCycles()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        b.SetParent(a);
        c.SetParent(b);
        Assert.Same(c, a.Find("b/c"));
        // A bare name matches direct children only, and c is a grandchild of a.
        Assert.Null(a.Find("c"));
        Assert.Same(c.gameObject, GameObject.Find("a/b/c"));
        // c already lies below a through b, so this would close a loop that walks to the root
        // could never leave.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.True(c.IsChildOf(a));
        Assert.Same(a, c.root);
    }

    [Fact]
    public void LayersHaveNamesAndRange()
    {
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal((1 << 0) | (1 << 5), LayerMask.GetMask("Default", "UI"));
        var go = new GameObject("g");
        // A layer is one bit of a 32-bit mask, so 0 to 31 are valid and 32 is the first value out
        // of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = 32);
    }
}

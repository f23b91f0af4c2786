/*
 * Tests how CameraOrbit turns finger drags and target moves into a camera pose. Orbit places a
 * camera looking at the origin and then adds the component, which adopts that pose. Drags change
 * the ideal values at once, while the actual yaw, distance and position follow during world
 * frames, in one go or gradually depending on smoothMotion. Screen density and the finger manager
 * are shared state, so Dispose resets them.
 */
using Engine;
using Game;

namespace Framework.Tests.Scene;

/// <summary>The orbit camera: drags, clamps, smooth and snapped approach, and following a moved target.</summary>
public class CameraOrbitTests : IDisposable
{
    private readonly TestWorld world = new();

    // The first frame of a world has no time step.
    public CameraOrbitTests() => world.Frame();

    public void Dispose()
    {
        // HasInstance is checked first so that cleaning up does not create the manager.
        if (Core.Finger.FingerEventManager.HasInstance) Core.Finger.FingerEventManager.Instance.Dispose();
        Screen.dpi = 96f;
        world.Dispose();
    }

    // One centimetre of drag at 96 dpi.
    private const float Cm = 96f / 2.54f;

    private static CameraOrbit Orbit(bool smooth = true, float yaw = 0f, float pitch = 30f, float distance = 20f)
    {
        var go = new GameObject("Cam");
        var rot = Quaternion.Euler(pitch, yaw, 0f);
        // Steps back from the origin along the view direction, so the origin is the point being
        // orbited. The pose must be set before AddComponent, as the orbit reads its resting values
        // from it.
        go.transform.SetPositionAndRotation(-distance * (rot * Vector3.forward), rot);
        var orbit = go.AddComponent<CameraOrbit>();
        orbit.smoothMotion = smooth;
        return orbit;
    }

    /// <summary>
    /// One turn at most is added or taken off before clamping: -400 + 360 = -40 and 370 - 360 = 10,
    /// but -800 + 360 = -440, which is then clamped to -75.
    /// </summary>
    [Theory]
    [InlineData(-400f, -75f, 75f, -40f)]
    [InlineData(370f, -75f, 75f, 10f)]
    [InlineData(-800f, -75f, 75f, -75f)]
    [InlineData(50f, 10f, 60f, 50f)]
    [InlineData(5f, 10f, 60f, 10f)]
    public void ClampAngleWrapsOnceThenClamps(float angle, float min, float max, float expected)
        => Assert.Equal(expected, CameraOrbit.ClampAngle(angle, new ClampValue(true, min, max)), 3);

    [Fact]
    public void CreationTakesThePresentPoseAsRest()
    {
        var orbit = Orbit(yaw: 20f, pitch: 30f, distance: 25f);
        Assert.Equal(20f, orbit.IdealYaw, 2);
        Assert.Equal(30f, orbit.IdealPitch, 2);
        Assert.Equal(25f, orbit.IdealDistance, 2);
        Assert.False(orbit.Moving);
    }

    [Theory]
    // dx, dy in centimetres -> ideal yaw, ideal pitch (start yaw 0, pitch 30; pitch clamped to [10, 60]).
    [InlineData(1f, 0f, 30f, 30f)]
    [InlineData(0f, 1f, 0f, 10f)]
    [InlineData(0f, -0.5f, 0f, 45f)]
    [InlineData(-2f, -5f, -60f, 60f)]
    public void DragTurnsTheIdealValues(float dxCm, float dyCm, float yaw, float pitch)
    {
        var orbit = Orbit();
        // One centimetre turns 30 degrees, and dragging up lowers the pitch. From 30, a drag of 1
        // gives 0, clamped to 10; -0.5 gives 45; -5 gives 180, clamped to 60.
        orbit.OnFingerDrag(2, new Vector3(dxCm * Cm, dyCm * Cm, 0f), null);
        Assert.Equal(yaw, orbit.IdealYaw, 2);
        Assert.Equal(pitch, orbit.IdealPitch, 2);
        Assert.True(orbit.Moving);
    }

    [Fact]
    public void DragHoldingAnObjectOrOnADisabledOrbitIsIgnored()
    {
        var orbit = Orbit();
        orbit.OnFingerDrag(2, new Vector3(Cm, 0f, 0f), new GameObject("Target"));
        orbit.enabled = false;
        orbit.OnFingerDrag(2, new Vector3(Cm, 0f, 0f), null);
        Assert.Equal(0f, orbit.IdealYaw, 3);
        Assert.False(orbit.Moving);
    }

    [Fact]
    public void ADisplayWithoutDensityDoesNotTurnTheCameraToInfinity()
    {
        // With a reported density of 0 the drag still gives the 30 degrees it gives at 96 dpi, so
        // no division by zero reaches the yaw.
        Screen.dpi = 0f;
        var orbit = Orbit();
        orbit.OnFingerDrag(2, new Vector3(Cm, 0f, 0f), null);
        Assert.Equal(30f, orbit.IdealYaw, 2);
    }

    [Fact]
    public void SnapModePlacesAtOnceAndIgnoresAScriptSetDistance()
    {
        var orbit = Orbit(smooth: false);
        int placed = 0;
        orbit.orbitAction = () => placed++;
        // In snap mode this value is not taken over: the distance is still 20 after the frame,
        // although the drag's yaw is applied in full.
        orbit.IdealDistance = 40f;
        orbit.OnFingerDrag(2, new Vector3(Cm, 0f, 0f), null);
        world.Frame();
        Assert.Equal(1, placed);
        Assert.Equal(30f, orbit.Yaw, 3);
        Assert.Equal(20f, orbit.Distance, 3);
        Assert.False(orbit.Moving);
        var rot = Quaternion.Euler(30f, 30f, 0f);
        Assert.True(Vector3.Distance(-20f * (rot * Vector3.forward), orbit.transform.position) < 1e-3f);
    }

    [Fact]
    public void SmoothModeApproachesAndSettlesOnYawAndPitchOnly()
    {
        var orbit = Orbit();
        orbit.IdealDistance = 30f;
        orbit.OnFingerDrag(2, new Vector3(Cm, 0f, 0f), null);
        world.Frame(0.05f);
        // Factor 0.05 * 8 = 0.4 of the way for yaw, 0.25 for distance.
        Assert.Equal(12f, orbit.Yaw, 3);
        Assert.Equal(22.5f, orbit.Distance, 3);
        // The limit of 200 frames keeps the test from running forever if the camera does not
        // settle.
        for (int i = 0; i < 200 && orbit.Moving; i++) world.Frame(0.05f);
        Assert.False(orbit.Moving);
        Assert.Equal(30f, orbit.Yaw, 1);
    }

    [Fact]
    public void AMovedTargetIsFollowedFromTheNextFrame()
    {
        var orbit = Orbit(smooth: false);
        int placed = 0;
        orbit.orbitAction = () => placed++;
        var before = orbit.transform.position;
        orbit.targetPos = new Vector3(5f, 0f, 0f);
        world.Frame();
        // The first frame just notices the new target and marks the orbit as moving; the placement
        // and its callback come with the second.
        Assert.Equal(0, placed);
        Assert.True(orbit.Moving);
        world.Frame();
        Assert.Equal(1, placed);
        Assert.True(Vector3.Distance(before + new Vector3(5f, 0f, 0f), orbit.transform.position) < 1e-3f);
    }
}

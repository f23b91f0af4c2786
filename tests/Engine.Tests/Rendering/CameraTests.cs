/*
 * Checks a camera's conversions between world, screen and ray, its viewport rectangle, and the
 * choice of Camera.main. MakeCamera builds cameras with fixed lenses, and the tests compare
 * projected points with values worked out for an 800x600 screen, or 200x100 where a test sets that
 * size. The round-trip test instead goes from a world point to the screen and back, so it needs no
 * hand-made numbers.
 */
namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// A new loop is built for each test even though it is not kept: the test of Camera.main begins
    /// by expecting no camera at all.
    /// </summary>
    public CameraTests()
    {
        _ = new EngineLoop(new ManualClock());
        Screen.SetSize(800, 600);
    }

    /// <summary>
    /// Sets both the orthographic size and the field of view, so the same call serves either
    /// projection.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler, Rect rect)
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = 4f;
        cam.fieldOfView = 50f;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 200f;
        cam.rect = rect;
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return cam;
    }

    /// <summary>
    /// Three poses for each projection: unturned at the origin, moved and tilted, and turned on all
    /// three axes with a partial viewport. Every point lies in front of its camera, as the ray
    /// check requires.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3, Rect, Vector3> RoundTrips()
    {
        var full = new Rect(0f, 0f, 1f, 1f);
        // On the 800x600 screen this is the 400x300 block that starts at (400, 150).
        var corner = new Rect(0.5f, 0.25f, 0.5f, 0.5f);
        var data = new TheoryData<bool, Vector3, Vector3, Rect, Vector3>();
        foreach (bool ortho in new[] { false, true })
        {
            data.Add(ortho, Vector3.zero, Vector3.zero, full, new Vector3(1f, 2f, 10f));
            data.Add(ortho, new Vector3(3f, 4f, -10f), new Vector3(20f, -35f, 0f), full, new Vector3(0.5f, 1f, 2f));
            data.Add(ortho, new Vector3(-2f, 1f, 5f), new Vector3(-10f, 170f, 15f), corner, new Vector3(-1f, 0f, -3f));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void ScreenPointAndRayRoundTrip(bool ortho, Vector3 camPos, Vector3 camEuler, Rect rect, Vector3 point)
    {
        var cam = MakeCamera(ortho, camPos, camEuler, rect);
        var screen = cam.WorldToScreenPoint(point);

        // The screen point carries the distance in front of the camera.
        float depth = Vector3.Dot(point - camPos, cam.transform.forward);
        // Depth is measured along the camera's forward axis, so a point off to the side has a
        // smaller z than its straight-line distance.
        Assert.Equal(depth, screen.z, 3);

        var ray = cam.ScreenPointToRay(screen);
        var toPoint = point - ray.origin;
        // Projects the point onto the ray to find the nearest spot on it. This holds only if the
        // ray's direction has length 1.
        var closest = ray.origin + ray.direction * Vector3.Dot(toPoint, ray.direction);
        Assert.True((closest - point).magnitude < 1e-3f, $"ray misses the point by {(closest - point).magnitude}");
        Assert.True(Vector3.Dot(toPoint, ray.direction) > 0f, "the point lies behind the ray's origin");

        // Works from the z stored in the screen point; with another depth the result would be a
        // different point on the same ray.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True((back - point).magnitude < 2e-3f, $"ScreenToWorldPoint gave {back}, expected {point}");
    }

    [Fact]
    public void ProjectionKeepsRightRightAndUpUp()
    {
        // 90° field of view on a 2:1 screen: at distance 1 the view spans x ±2 and y ±1.
        Screen.SetSize(200, 100);
        var cam = MakeCamera(false, Vector3.zero, Vector3.zero, new Rect(0f, 0f, 1f, 1f));
        cam.fieldOfView = 90f;

        // The screen's centre is (100, 50). A point 2 to the right at distance 1 lands on the
        // right edge, x 200, and one 1 up lands at y 100, so screen y grows upwards.
        AssertNear(new Vector3(100f, 50f, 1f), cam.WorldToScreenPoint(new Vector3(0f, 0f, 1f)));
        AssertNear(new Vector3(200f, 50f, 1f), cam.WorldToScreenPoint(new Vector3(2f, 0f, 1f)));
        AssertNear(new Vector3(100f, 100f, 1f), cam.WorldToScreenPoint(new Vector3(0f, 1f, 1f)));
        // A camera turned to look along +x sees +z on its left.
        cam.transform.eulerAngles = new Vector3(0f, 90f, 0f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(5f, 0f, 1f)).x < 100f);
    }

    [Fact]
    public void ViewportRectMapsIntoItsPartOfTheScreen()
    {
        var cam = MakeCamera(false, Vector3.zero, Vector3.zero, new Rect(0.5f, 0f, 0.5f, 0.5f));
        Assert.Equal(new Rect(400f, 0f, 400f, 300f), cam.pixelRect);
        Assert.Equal(400f / 300f, cam.aspect, 4);
        // A point straight ahead lands in the middle of the camera's own rectangle, 400 + 200 and
        // 0 + 150, not in the middle of the screen.
        AssertNear(new Vector3(600f, 150f, 3f), cam.WorldToScreenPoint(new Vector3(0f, 0f, 3f)));
    }

    [Fact]
    public void MainIsTheOldestEnabledTaggedCamera()
    {
        Assert.Null(Camera.main);
        var a = MakeCamera(false, Vector3.zero, Vector3.zero, new Rect(0f, 0f, 1f, 1f));
        var b = MakeCamera(false, Vector3.zero, Vector3.zero, new Rect(0f, 0f, 1f, 1f));
        // Both cameras carry the tag, so only age and state can decide. Disabling the component
        // and deactivating its object each take a camera out of the choice, and with none left the
        // answer is null.
        a.gameObject.tag = b.gameObject.tag = "MainCamera";
        Assert.Same(a, Camera.main);
        a.enabled = false;
        Assert.Same(b, Camera.main);
        b.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True((expected - actual).magnitude < 1e-2f, $"expected {expected}, got {actual}");
}

/*
 * Checks which box a screen point picks, first through ScreenRaycaster and its filters, then
 * through Physics.Raycast directly. GestureRig supplies the world, with a camera 10 units up
 * looking straight down, so a box's top face is the one hit. Each theory row starts from the same
 * unit box at the origin and changes one thing before casting.
 */
using Engine.Gestures;

namespace Engine.Tests.Gestures;

/// <summary>Picking through the raycaster's cameras down to the box colliders.</summary>
public class RaycastTests : IDisposable
{
    private readonly GestureRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The second value names the object that must be hit; null means the ray must find nothing.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "plain", "A" },
        { "nearer box wins", "B" },
        { "disabled collider", null },
        { "inactive object", null },
        { "layer outside the mask", null },
        { "camera event mask", null },
        { "rotated and scaled box", "A" },
        { "empty list uses the main camera", "A" },
        { "listed camera looks elsewhere", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RaycasterPicks(string name, string? expected)
    {
        var a = rig.Box("A", Vector3.zero);
        var box = a.GetComponent<BoxCollider>()!;
        rig.Raycaster.cameras = new[] { rig.Camera };
        Vector2 at = rig.Screen(Vector3.zero);
        switch (name)
        {
            // B's top is at y 2.5 and A's at 0.5, so from the camera at y 10 B is met first.
            case "nearer box wins": rig.Box("B", new Vector3(0f, 2f, 0f)); break;
            case "disabled collider": box.enabled = false; break;
            case "inactive object": a.SetActive(false); break;
            case "layer outside the mask": a.layer = 3; rig.Raycaster.layerMask = ~(1 << 3); break;
            // The raycaster's own mask is left alone here, so the camera's mask has to filter by
            // itself.
            case "camera event mask": a.layer = 4; rig.Camera.eventMask = ~(1 << 4); break;
            case "rotated and scaled box":
                a.transform.rotation = Quaternion.Euler(0f, 45f, 0f);
                // The long half is 0.5 × 4 = 2, so 1.2 lies inside. The box is only 0.1 thick
                // across, so ignoring the 45 degree turn would miss it as well.
                a.transform.localScale = new Vector3(4f, 1f, 0.1f);
                // 1.2 units along the box's long axis: inside only because of the scale.
                at = rig.Screen(a.transform.rotation * new Vector3(1.2f, 0f, 0f));
                break;
            case "empty list uses the main camera": rig.Raycaster.cameras = Array.Empty<Camera>(); break;
            case "listed camera looks elsewhere":
                var other = new GameObject("Other").AddComponent<Camera>();
                // The same screen point seen from this camera lands near x = 50, far from A.
                other.transform.position = new Vector3(50f, 10f, 0f);
                other.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
                rig.Raycaster.cameras = new[] { other };
                break;
        }
        bool hit = rig.Raycaster.Raycast(at, out var info);
        Assert.Equal(expected, hit ? info.collider!.gameObject.name : null);
    }

    [Fact]
    public void HitIsTheEntryPointOnTheFacingSide()
    {
        // The box spans x 0 to 2, y -0.5 to 0.5 and z -3 to -1, so the point aimed at lies on its
        // top face.
        rig.Box("A", new Vector3(1f, 0f, -2f), new Vector3(2f, 1f, 2f));
        var ray = rig.Camera.ScreenPointToRay(rig.Screen(new Vector3(1.5f, 0.5f, -2.5f)));
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.True((hit.point - new Vector3(1.5f, 0.5f, -2.5f)).magnitude < 1e-3f, hit.point.ToString());
        Assert.True((hit.normal - Vector3.up).magnitude < 1e-4f, hit.normal.ToString());
        Assert.True(MathF.Abs(hit.distance - (hit.point - ray.origin).magnitude) < 1e-3f);
        // The top face is at least 9.5 units below the camera, beyond a reach of 5.
        Assert.False(Physics.Raycast(ray, 5f));
    }
}

/*
 * Drives gesture tests frame by frame: a test injects a touch through the rig, the rig runs a
 * world frame, and the manager's reactions land in Events as short strings that are easy to
 * compare. The constructor prepares the template, input, camera and touch hooks; Start must
 * follow, once the objects under test are placed, before Manager is usable. The manager and the
 * hooks are static state, so a rig has to be disposed before the next one is used.
 */
using System.Globalization;
using Core.Finger;
using Engine;

namespace Framework.Tests.Finger;

/// <summary>
/// The shipped gesture template in a test world's resources, injected fingers, a main camera 10 units above the
/// origin looking straight down, and the gesture events written to <see cref="Events"/>.
/// </summary>
internal sealed class FingerRig : IDisposable
{
    public const float Dt = 0.05f;
    public readonly TestWorld World;
    public readonly HeadlessInput Input;
    public readonly Camera Camera;
    public readonly List<string> Events = new();
    public FingerEventManager Manager = null!;
    /// <summary>
    /// The hook lambda reads this at call time, so a test can flip it between touches.
    /// </summary>
    public bool OnUI;
    public bool ConsoleShown;
    /// <summary>
    /// True when the constructor made the world itself; a world passed in stays the caller's to
    /// dispose.
    /// </summary>
    private readonly bool ownsWorld;

    public static string ShippedTemplate => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../game/Resources/Finger/FingerGestures.prefab"));

    public FingerRig(TestWorld? world = null, bool withTemplate = true)
    {
        ownsWorld = world is null;
        World = world ?? new TestWorld();
        ForgetManager();
        if (withTemplate)
        {
            string dir = Path.Combine(World.Dir, "data", "Resources", "Finger");
            Directory.CreateDirectory(dir);
            File.Copy(ShippedTemplate, Path.Combine(dir, "FingerGestures.prefab"), true);
        }
        Input = new HeadlessInput(World.Loop);
        Camera = LookDown("Main Camera", Vector3.zero);
        Camera.gameObject.tag = "MainCamera";
        FingerTouchHooks.IsTouchOnUI = () => OnUI;
        FingerTouchHooks.IsConsoleVisible = () => ConsoleShown;
        World.Frame(Dt);
    }

    /// <summary>Creates the manager (after the scene it should see exists) and records all six events.</summary>
    public FingerEventManager Start()
    {
        Manager = FingerEventManager.Instance;
        Manager.OnTapTargetEvent += (s, p, w) => Events.Add($"tap {s.name} {V(p)} {V(w)}");
        Manager.OnLongPressTargetEvent += (s, p, w) => Events.Add($"press {s.name} {V(p)} {V(w)}");
        Manager.OnDragTargetEvent += (s, t, d) => Events.Add($"target {s.name} {t} {V(d)}");
        Manager.OnFingerDragEvent += (t, d, s) => Events.Add($"finger {t} {V(d)} {s?.name ?? "-"}");
        Manager.OnTwoFingerDragEvent += (t, d, s) => Events.Add($"two {t} {V(d)} {s?.name ?? "-"}");
        Manager.OnFingerPinchEvent += d => Events.Add($"pinch {d.ToString("0.#", CultureInfo.InvariantCulture)}");
        return Manager;
    }

    /// <summary>
    /// Invariant culture and at most two decimals keep the strings the same under different
    /// locales: (1.5, 0, 3.004) gives (1.5,0,3).
    /// </summary>
    public static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.x:0.##},{v.y:0.##},{v.z:0.##})");

    public Camera LookDown(string name, Vector3 over)
    {
        var go = new GameObject(name);
        go.transform.position = over + new Vector3(0f, 10f, 0f);
        go.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        return go.AddComponent<Camera>();
    }

    public GameObject Box(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>();
        return go;
    }

    public Vector2 Screen(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.x, p.y);
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) World.Frame(Dt);
    }

    /// <summary>
    /// Down, Move and Up run a frame after injecting, so successive calls arrive in separate
    /// frames.
    /// </summary>
    public void Down(int id, Vector2 p) { Input.FingerDown(id, p); Frame(); }
    public void Move(int id, Vector2 p) { Input.FingerMove(id, p); Frame(); }
    public void Up(int id, Vector2 p) { Input.FingerUp(id, p); Frame(); }

    public void Tap(Vector2 p) { Down(0, p); Up(0, p); }

    /// <summary>
    /// The finger stays down for 21 frames, one in Down and 20 here, which is 1.05 seconds at Dt.
    /// </summary>
    public void Press(Vector2 p) { Down(0, p); Frame(20); Up(0, p); }

    /// <summary>One finger from <paramref name="from"/> through each offset in turn, then lifted.</summary>
    public void Drag(Vector2 from, params Vector2[] offsets)
    {
        Down(0, from);
        // Offsets count from the start point, not from the previous one: (20,0) then (220,0) moves
        // 20 and then 200 more.
        foreach (var o in offsets) Move(0, from + o);
        Up(0, from + (offsets.Length > 0 ? offsets[^1] : Vector2.zero));
    }

    private static void ForgetManager()
    {
        // HasInstance is asked first because Instance would create a manager just to dispose it.
        if (FingerEventManager.HasInstance) FingerEventManager.Instance.Dispose();
    }

    public void Dispose()
    {
        // The manager goes first, while its world and input still exist.
        ForgetManager();
        FingerTouchHooks.IsTouchOnUI = null;
        FingerTouchHooks.IsConsoleVisible = null;
        Input.Dispose();
        if (ownsWorld) World.Dispose();
    }
}

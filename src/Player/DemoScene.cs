/*
 * Builds a small demo scene in code and returns its root object. Create makes the camera, light
 * and shapes through the Lit, Shape and Checker helpers, parents them to the root and attaches
 * three private behaviours. Spin and DragToOrbit change their own transforms from input on each
 * update, while Label measures the frame rate and draws it through a ScreenLayer that it owns
 * while enabled. Create does not test Wanted, so that choice is left to the caller.
 */
using Engine;

namespace Player;

/// <summary>
/// The sample scene shown while the game has no script host yet: a camera, a light, a floor and a few
/// meshes, one of them spinning, and a screen-space label. Dragging turns the view; Space stops the spin.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// The f suffix matters: 92 / 255 in integers would be 0, while 92 / 255f is about 0.36.
    /// </summary>
    public static readonly Color ClearColor = new(92 / 255f, 133 / 255f, 199 / 255f, 1f);

    /// <summary>The unlit marker above the centre: drawn in exactly this colour.</summary>
    public static readonly Color BeaconColor = new(1f, 210 / 255f, 40 / 255f, 1f);

    public static readonly Color PanelColor = new(24 / 255f, 26 / 255f, 32 / 255f, 1f);

    /// <summary>The label's panel in screen pixels from the top-left corner.</summary>
    public static readonly Rect PanelRect = new(12f, 12f, 260f, 56f);

    public const string BeaconName = "Beacon";

    /// <summary>True until the script host exists; then the game's scripts set up the scene instead.</summary>
    public static bool Wanted => Type.GetType("Core.Lua.ToLuaManager, Framework") is null;

    /// <summary>
    /// Builds a new set of objects on each call. The ambient light is the exception to the
    /// parenting: it is set on RenderSettings and does not belong to the root.
    /// </summary>
    public static GameObject Create()
    {
        var root = new GameObject("Demo");

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.SetParent(root.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = ClearColor;
        cam.fieldOfView = 55f;
        // The position is set before LookAt, because the direction to the target depends on where
        // the camera stands.
        camGo.transform.position = new Vector3(0f, 3.2f, -7.5f);
        camGo.transform.LookAt(new Vector3(0f, 0.9f, 0f));
        camGo.AddComponent<AudioListener>();
        // The pivot is the point the camera looks at, so turning around it keeps that point in the
        // centre of the view. Change both together.
        camGo.AddComponent<DragToOrbit>().pivot = new Vector3(0f, 0.9f, 0f);

        var sun = new GameObject("Sun");
        sun.transform.SetParent(root.transform, false);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.96f, 0.88f);
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        RenderSettings.ambientLight = new Color(0.34f, 0.37f, 0.45f);

        var floor = Shape(root, PrimitiveType.Plane, "Floor", new Vector3(0f, 0f, 0f), Lit(new Color(0.42f, 0.55f, 0.38f)));
        floor.transform.localScale = new Vector3(1.4f, 1f, 1.4f);

        var cube = Shape(root, PrimitiveType.Cube, "Spinner", new Vector3(-2.2f, 0.8f, 0.5f), Lit(new Color(0.95f, 0.45f, 0.2f)));
        cube.transform.localScale = new Vector3(1.3f, 1.3f, 1.3f);
        cube.AddComponent<Spin>();

        var crate = Shape(root, PrimitiveType.Cube, "Crate", new Vector3(0f, 0.6f, 1.6f), Lit(Color.white));
        // Lit makes a new material for each shape, so setting the texture on the shared material
        // affects the crate alone.
        crate.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = Checker();
        crate.transform.localScale = new Vector3(1.2f, 1.2f, 1.2f);
        crate.transform.rotation = Quaternion.Euler(0f, 25f, 0f);

        Shape(root, PrimitiveType.Sphere, "Ball", new Vector3(2.2f, 0.7f, 0.3f), Lit(new Color(0.3f, 0.5f, 0.95f)))
            .transform.localScale = new Vector3(1.4f, 1.4f, 1.4f);

        var beacon = Shape(root, PrimitiveType.Sphere, BeaconName, new Vector3(0f, 2.5f, 0f),
            new Material(Shader.Find("Unlit/Color")) { name = "Beacon", color = BeaconColor });
        beacon.transform.localScale = new Vector3(0.9f, 0.9f, 0.9f);

        root.AddComponent<Label>();
        return root;
    }

    private static Material Lit(Color c) => new(Shader.Find("Standard")) { color = c };

    /// <summary>
    /// Creates a primitive, parents it and gives it the material. The position is assigned after
    /// parenting, as a world position. The primitive must come with a MeshRenderer, or the material
    /// line throws.
    /// </summary>
    private static GameObject Shape(GameObject root, PrimitiveType type, string name, Vector3 position, Material material)
    {
        var go = Primitives.Create(type);
        go.name = name;
        go.transform.SetParent(root.transform, false);
        go.transform.position = position;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = material;
        return go;
    }

    private static Texture2D Checker()
    {
        var t = new Texture2D(64, 64) { name = "Checker", filterMode = FilterMode.Point };
        var px = new Color32[64 * 64];
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // Integer division groups pixels into 8 by 8 squares, and the parity of the sum
                // alternates them. Pixel (10, 3) gives 1 + 0 = 1 and is dark; (10, 9) gives 1 + 1
                // = 2 and is light.
                bool light = ((x / 8) + (y / 8)) % 2 == 0;
                px[y * 64 + x] = light ? new Color32(235, 225, 200, 255) : new Color32(150, 110, 70, 255);
            }
        }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    private sealed class Spin : MonoBehaviour
    {
        private bool running = true;

        protected override void Update()
        {
            // The toggle comes before the rotation, so a key press takes effect in the same
            // update.
            if (Input.GetKeyDown(KeyCode.Space)) running = !running;
            // Scaling by deltaTime makes these degrees per second whatever the frame rate: a 0.02
            // s frame turns 0.3 about x and 0.8 about y.
            if (running) transform.Rotate(new Vector3(15f, 40f, 0f) * Time.deltaTime);
        }
    }

    private sealed class DragToOrbit : MonoBehaviour
    {
        public Vector3 pivot;

        protected override void Update()
        {
            if (Input.touchCount == 0) return;
            var t = Input.GetTouch(0);
            // Uses the first touch only, and only its horizontal movement, at 0.3 degrees per
            // unit: a delta of 100 turns 30 degrees. Rotating about the up axis keeps the camera's
            // height and its distance from the pivot.
            if (t.phase == TouchPhase.Moved) transform.RotateAround(pivot, Vector3.up, t.deltaPosition.x * 0.3f);
        }
    }

    private sealed class Label : MonoBehaviour
    {
        /// <summary>
        /// Not null only while the component is enabled: OnEnable makes a new layer, and OnDisable
        /// disposes it and drops the reference.
        /// </summary>
        private ScreenLayer? layer;
        private float fps;

        protected override void OnEnable() => layer = new ScreenLayer(0, Draw);

        protected override void OnDisable()
        {
            layer?.Dispose();
            layer = null;
        }

        protected override void Update()
        {
            float dt = Time.unscaledDeltaTime;
            // A zero dt is skipped to avoid dividing by it. The first sample is taken whole, and
            // later ones move the figure a tenth of the way: at 60, a frame of 1/30 s gives 57.
            if (dt > 0f) fps = fps <= 0f ? 1f / dt : Mathf.Lerp(fps, 1f / dt, 0.1f);
        }

        private void Draw(IScreenDrawer d)
        {
            // The panel is drawn before the text so that it lies behind it. Text positions are
            // offsets from PanelRect, so the label moves with the panel.
            d.DrawRect(PanelRect, PanelColor);
            d.DrawText(null, Application.productName + " demo scene", new Vector2(PanelRect.x + 10f, PanelRect.y + 8f), 18f, Color.white);
            d.DrawText(null, $"{fps:0} fps   drag to turn, Space to pause", new Vector2(PanelRect.x + 10f, PanelRect.y + 32f), 13f,
                new Color(0.8f, 0.85f, 0.9f));
        }
    }
}

/*
 * Start builds a four-cornered quad on a child object, and LateUpdate keeps it fitted to the spot
 * camera and advances a running fade. SetMainCamera hangs this object on the main camera, whose
 * field of view LateUpdate then copies to the spot camera whenever the two differ. SetActive only
 * chooses the fade's two end colours and restarts its clock. The blending happens in LateUpdate,
 * which also switches the object off once a fade-out is done.
 */
using Engine;

namespace Game;

/// <summary>
/// A coloured quad that exactly fills the spot camera's view at <see cref="distance"/>, faded in and out, for
/// dimming the scene around a spotlighted subject.
/// </summary>
public class SpotMask : MonoBehaviour
{
    private const float DegToRad = 0.017453292f;

    public Camera? spotCamera;
    public Material? material;
    public float distance = 50f;
    public Color maskColor = new(0f, 0f, 0f, 0f);
    public AnimationCurve? curve;
    public float speed = 3f;

    private GameObject? mask;
    private MeshRenderer? meshRenderer;
    private MeshFilter? meshFilter;
    private Mesh? mesh;
    private readonly List<Vector3> vertices = new();
    private Camera? mainCamera;
    /// <summary>
    /// Starts at 0, so the first LateUpdate that has a spot camera with a non-zero aspect sees a
    /// change and gives the quad its first real size.
    /// </summary>
    private float prevAspect;
    private bool isActive;
    private bool isLerp;
    private Color fromColor;
    private Color toColor;
    /// <summary>
    /// Seconds multiplied by speed, not plain seconds: a fade ends at 1, so the default speed of 3
    /// makes it last a third of a second.
    /// </summary>
    private float elapseTime;

    internal Mesh? MaskMesh => mesh;
    internal MeshRenderer? MaskRenderer => meshRenderer;
    internal bool Fading => isLerp;

    protected override void Start()
    {
        mask = new GameObject("Mask") { layer = gameObject.layer };
        mask.transform.SetParent(transform, false);
        mask.transform.localScale = Vector3.one;
        mask.transform.localRotation = Quaternion.identity;
        mask.transform.localPosition = new Vector3(0f, 0f, distance);
        meshRenderer = mask.AddComponent<MeshRenderer>();
        meshRenderer.sharedMaterial = material;
        meshRenderer.receiveShadows = false;
        meshFilter = mask.AddComponent<MeshFilter>();
        mesh = new Mesh { name = "SpotMask" };
        vertices.Clear();
        // The triangles refer to vertices 0 to 3, so four placeholders go in first. Resize later
        // fills in the corners in the order the uv array expects: bottom left, top left, top
        // right, bottom right.
        for (int i = 0; i < 4; i++) vertices.Add(Vector3.zero);
        mesh.SetVertices(vertices);
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.uv = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) };
        meshFilter.sharedMesh = mesh;
    }

    /// <summary>
    /// SetActive copies this colour when a fade begins, so a fade already running keeps the colour
    /// it started with.
    /// </summary>
    public void SetColor(float r, float g, float b, float a) => maskColor = new Color(r, g, b, a);

    public void SetMainCamera(Camera mainCamera)
    {
        this.mainCamera = mainCamera;
        if (!IsAlive(mainCamera)) return;
        transform.SetParent(mainCamera.transform, false);
        transform.localPosition = Vector3.zero;
        transform.localRotation = Quaternion.identity;
        transform.localScale = Vector3.one;
    }

    public void SetActive(bool active)
    {
        // Asking for the current state again must not restart the fade.
        if (active == isActive) return;
        isActive = active;
        isLerp = true;
        elapseTime = 0f;
        var clear = new Color(0f, 0f, 0f, 0f);
        fromColor = active ? clear : maskColor;
        toColor = active ? maskColor : clear;
        // LateUpdate drives the fade, so the object has to be active before a fade-in. For a
        // fade-out it stays active until LateUpdate has finished the blend.
        if (active) gameObject.SetActive(true);
    }

    protected override void LateUpdate()
    {
        if (IsAlive(spotCamera))
        {
            if (spotCamera!.aspect != prevAspect)
            {
                prevAspect = spotCamera.aspect;
                Resize();
            }
            if (IsAlive(mainCamera) && spotCamera.fieldOfView != mainCamera!.fieldOfView)
            {
                spotCamera.fieldOfView = mainCamera.fieldOfView;
                Resize();
            }
        }
        if (!isLerp) return;
        elapseTime += Time.deltaTime * speed;
        // Without a curve the fade is linear. The clamp keeps a last step past 1, or a curve that
        // overshoots, within the two end colours.
        float t = Mathf.Clamp01(curve?.Evaluate(elapseTime) ?? elapseTime);
        if (IsAlive(meshRenderer) && meshRenderer!.sharedMaterial is not null)
            meshRenderer.material.color = Color.Lerp(fromColor, toColor, t);
        // The end is judged by elapsed time and not by t, so a curve that levels off below 1 still
        // finishes.
        if (elapseTime >= 1f)
        {
            isLerp = false;
            if (!isActive) gameObject.SetActive(false);
        }
    }

    private void Resize()
    {
        if (!IsAlive(mesh) || !IsAlive(spotCamera) || mask is null) return;
        float z = mask.transform.localPosition.z;
        // Half the view's height at depth z is z times the tangent of half the field of view: at z
        // 50 and 60 degrees h is about 28.9, and an aspect of 2 makes w about 57.7. The corners at
        // plus and minus w and h then span the whole view.
        float h = z * Mathf.Tan(spotCamera!.fieldOfView * 0.5f * DegToRad);
        float w = h * spotCamera.aspect;
        vertices.Clear();
        vertices.Add(new Vector3(-w, -h, 0f));
        vertices.Add(new Vector3(-w, h, 0f));
        vertices.Add(new Vector3(w, h, 0f));
        vertices.Add(new Vector3(w, -h, 0f));
        mesh!.SetVertices(vertices);
        mesh.RecalculateBounds();
    }

    protected override void OnDestroy()
    {
        // Start created this mesh, so this component is the one to destroy it.
        if (IsAlive(mesh)) DestroyImmediate(mesh);
        mesh = null;
    }
}

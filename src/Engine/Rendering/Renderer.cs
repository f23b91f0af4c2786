namespace Engine;

public enum ShadowCastingMode { Off = 0, On = 1, TwoSided = 2, ShadowsOnly = 3 }

/// <summary>Something a camera draws: geometry with materials. Enabled renderers in active objects are drawn.</summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private Material?[] m_Materials = Array.Empty<Material?>();
    [SerializeField] private bool m_ReceiveShadows = true;
    [SerializeField] private ShadowCastingMode m_CastShadows = ShadowCastingMode.On;
    [SerializeField] private int m_SortingOrder;
    [SerializeField] private int m_SortingLayerID;
    private Material? instanced;
    internal int RegistryIndex = -1;

    public Material? sharedMaterial
    {
        get => m_Materials.Length > 0 && IsAlive(m_Materials[0]) ? m_Materials[0] : null;
        set
        {
            if (m_Materials.Length == 0) m_Materials = new Material?[1];
            m_Materials[0] = value;
        }
    }

    public Material[] sharedMaterials
    {
        get => m_Materials.Where(IsAlive).Select(m => m!).ToArray();
        set => m_Materials = value is null ? Array.Empty<Material?>() : value.Cast<Material?>().ToArray();
    }

    /// <summary>
    /// This renderer's own copy of its material, made on first use (named "… (Instance)"), so changing it
    /// leaves other renderers of the shared material alone.
    /// </summary>
    public Material material
    {
        get
        {
            var shared = sharedMaterial;
            if (shared is not null && ReferenceEquals(shared, instanced)) return shared;
            var copy = shared is null ? new Material(DefaultShader) : new Material(shared);
            copy.name = (shared?.name ?? copy.name) + " (Instance)";
            instanced = copy;
            sharedMaterial = copy;
            return copy;
        }
        set => sharedMaterial = value;
    }

    public Material[] materials
    {
        get { var first = material; return sharedMaterials.Length <= 1 ? new[] { first } : sharedMaterials; }
        set => sharedMaterials = value;
    }

    public bool receiveShadows { get => m_ReceiveShadows; set => m_ReceiveShadows = value; }
    public ShadowCastingMode shadowCastingMode { get => m_CastShadows; set => m_CastShadows = value; }

    /// <summary>Order among transparent renderers (higher draws later, on top) before distance.</summary>
    public int sortingOrder { get => m_SortingOrder; set => m_SortingOrder = value; }
    public int sortingLayerID { get => m_SortingLayerID; set => m_SortingLayerID = value; }

    /// <summary>True when a camera drew it in the last rendered frame.</summary>
    public bool isVisible { get; internal set; }

    /// <summary>World-space box around the drawn geometry.</summary>
    public Bounds bounds
    {
        get
        {
            var mesh = GetRenderMesh();
            if (mesh is null) return new Bounds(transform.position, Vector3.zero);
            return TransformBounds(mesh.bounds, GetRenderMatrix());
        }
    }

    public Bounds localBounds => GetRenderMesh()?.bounds ?? default;

    internal virtual Shader DefaultShader => Shader.Standard;

    /// <summary>The mesh to draw this frame, or null to draw nothing.</summary>
    internal abstract Mesh? GetRenderMesh();

    internal virtual Matrix4x4 GetRenderMatrix() => transform.localToWorldMatrix;

    internal virtual Color RenderTint => Color.white;

    /// <summary>A texture that replaces the material's main texture (a sprite's), or null.</summary>
    internal virtual Texture? RenderTexture => null;

    internal override void InvokeEnable() => RenderRegistry.Renderers.Add(this);
    internal override void InvokeDisable() => RenderRegistry.Renderers.Remove(this);

    internal override void InvokeDestroy()
    {
        // The instance copy belongs to this renderer alone.
        if (IsAlive(instanced)) DestroyImmediate(instanced);
        instanced = null;
    }

    internal static Bounds TransformBounds(Bounds local, in Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(c, ext * 2f);
    }
}

/// <summary>Holds the mesh a sibling <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? m_Mesh;
    private bool ownsMesh;

    public Mesh? sharedMesh
    {
        get => IsAlive(m_Mesh) ? m_Mesh : null;
        set { m_Mesh = value; ownsMesh = false; }
    }

    /// <summary>This filter's own copy of the mesh, made on first use; changing it leaves the shared mesh alone.</summary>
    public Mesh mesh
    {
        get
        {
            var shared = sharedMesh;
            if (shared is not null && ownsMesh) return shared;
            var copy = shared is null ? new Mesh() : Instantiate(shared);
            copy.name = (shared?.name ?? string.Empty) + " Instance";
            m_Mesh = copy;
            ownsMesh = true;
            return copy;
        }
        set => sharedMesh = value;
    }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    internal override Mesh? GetRenderMesh()
    {
        if (!IsAlive(filter) || !ReferenceEquals(filter!.gameObject, gameObject)) filter = GetComponent<MeshFilter>();
        return filter?.sharedMesh;
    }
}

/// <summary>The live (enabled) renderers, cameras and lights; unordered.</summary>
internal static class RenderRegistry
{
    public static readonly Registry<Renderer> Renderers = new(r => ref r.RegistryIndex);
    public static readonly Registry<Camera> Cameras = new(c => ref c.RegistryIndex);
    public static readonly Registry<Light> Lights = new(l => ref l.RegistryIndex);

    /// <summary>Unordered set with O(1) add and remove: each member keeps its own slot number.</summary>
    internal sealed class Registry<T> where T : class
    {
        public delegate ref int SlotOf(T item);

        private readonly SlotOf slotOf;
        private readonly List<T> items = new();

        public Registry(SlotOf slotOf) => this.slotOf = slotOf;

        public int Count => items.Count;
        public T this[int i] => items[i];

        public void Add(T item)
        {
            ref int slot = ref slotOf(item);
            if (slot >= 0) return;
            slot = items.Count;
            items.Add(item);
        }

        public void Remove(T item)
        {
            ref int slot = ref slotOf(item);
            if (slot < 0) return;
            int last = items.Count - 1;
            if (slot != last)
            {
                var moved = items[last];
                items[slot] = moved;
                slotOf(moved) = slot;
            }
            items.RemoveAt(last);
            slot = -1;
        }
    }
}

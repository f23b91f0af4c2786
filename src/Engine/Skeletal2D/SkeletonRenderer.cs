namespace Engine;

/// <summary>
/// Draws the <see cref="SkeletonAnimation"/> on its object: every slot's attachment in draw order, one mesh in the
/// object's x-y plane, textured with the skeleton's atlas and tinted by slot colours.
/// </summary>
public sealed class SkeletonRenderer : Renderer
{
    private readonly QuadBuffer quads = new();
    private SkeletonAnimation? owner;
    private static Material? defaultMaterial;

    internal override Shader DefaultShader => Shader.Sprite;

    internal override void InvokeAwake()
    {
        if (sharedMaterial is null)
            sharedMaterial = IsAlive(defaultMaterial) ? defaultMaterial : defaultMaterial = new Material(Shader.Sprite) { name = "Default-Skeleton", hideFlags = HideFlags.DontSave };
    }

    private SkeletonAnimation? Owner
    {
        get
        {
            if (!IsAlive(owner) || !ReferenceEquals(owner!.gameObject, gameObject)) owner = GetComponent<SkeletonAnimation>();
            return owner;
        }
    }

    internal override Texture? RenderTexture => Owner?.skeletonData?.atlas;

    internal override Mesh? GetRenderMesh()
    {
        var sk = Owner?.Skeleton;
        if (sk is null) return null;
        sk.BuildQuads(quads);
        return quads.End();
    }

    internal QuadBuffer Quads => quads;

    internal override void InvokeDestroy()
    {
        base.InvokeDestroy();
        quads.Destroy();
    }
}

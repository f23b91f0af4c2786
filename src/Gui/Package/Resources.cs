namespace Gui;

/// <summary>Process-wide hooks for resources whose destroy method is <see cref="DestroyMethod.Custom"/>.</summary>
public static class ResourceHooks
{
    /// <summary>Called instead of destroying a texture the package no longer needs.</summary>
    public static event Action<Texture>? CustomDestroyTexture;

    /// <summary>Called instead of destroying an audio clip the package no longer needs.</summary>
    public static event Action<AudioClip>? CustomDestroyAudioClip;

    internal static void Release(object? asset, DestroyMethod method)
    {
        if (asset is null) return;
        switch (method)
        {
            case DestroyMethod.Custom:
                if (asset is Texture t) CustomDestroyTexture?.Invoke(t);
                else if (asset is AudioClip a) CustomDestroyAudioClip?.Invoke(a);
                break;
            case DestroyMethod.Destroy:
            case DestroyMethod.Unload:
                if (asset is EngineObject o && EngineObject.IsAlive(o)) EngineObject.Destroy(o);
                break;
        }
    }
}

/// <summary>A texture, or a region of one, as widgets draw it; regions share their atlas.</summary>
public sealed class UiTexture
{
    public UiTexture(Texture texture) : this(texture, new Rect(0, 0, 1, 1), texture.width, texture.height) { }

    public UiTexture(Texture texture, Rect uvRect, float width, float height)
    {
        this.nativeTexture = texture;
        this.uvRect = uvRect;
        this.width = width;
        this.height = height;
    }

    public Texture nativeTexture { get; }
    /// <summary>Texture coordinates of the region, (0, 0) at the bottom-left of the texture.</summary>
    public Rect uvRect { get; }
    public float width { get; }
    public float height { get; }
    public bool isAlive => EngineObject.IsAlive(nativeTexture);
}

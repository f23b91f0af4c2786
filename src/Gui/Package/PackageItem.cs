namespace Gui;

/// <summary>One item of a package: an image region, an atlas texture, a sound, a font or a component.</summary>
public sealed class PackageItem
{
    internal PackageItem(UiPackage owner) => this.owner = owner;

    public UiPackage owner { get; }
    public PackageItemType type { get; internal set; }
    /// <summary>The kind a component item builds (panel, button, label, progress bar, slider).</summary>
    public WidgetKind objectKind { get; internal set; } = WidgetKind.Panel;
    public string id { get; internal set; } = "";
    public string name { get; internal set; } = "";
    /// <summary>Resource file name without the extension (atlases, sounds, fonts).</summary>
    public string file { get; internal set; } = "";
    /// <summary>Extension the resource loader is asked for (".png", ".wav", ".ttf").</summary>
    public string extension { get; internal set; } = "";
    public int width { get; internal set; }
    public int height { get; internal set; }
    public bool exported { get; internal set; }

    // Image: the atlas it sits in and the region (pixels, y down), nine-slice grid, tiling.
    internal string? atlasId;
    internal RectInt region;
    public Rect? scale9Grid { get; internal set; }
    public bool scaleByTile { get; internal set; }

    // Component: where its description sits in the package bytes.
    internal int bodyOffset, bodyLength;

    /// <summary>The loaded resource: a texture for atlases, an audio clip for sounds, a font for fonts.</summary>
    public object? asset { get; internal set; }
    public DestroyMethod destroyMethod { get; internal set; }
    internal bool loading;
    internal List<Action>? waiting;
    internal UiTexture? texture;

    /// <summary>Whether the package that owns this item is still registered.</summary>
    public bool ownerExists => UiPackage.IsRegistered(owner);

    /// <summary>The resource's engine type the loader is asked for.</summary>
    public Type assetType => type switch
    {
        PackageItemType.Atlas => typeof(Texture2D),
        PackageItemType.Sound => typeof(AudioClip),
        PackageItemType.Font => typeof(Font),
        _ => typeof(object),
    };

    public override string ToString() => $"{owner.name}/{name} ({type})";
}

internal struct RectInt
{
    public int x, y, width, height;
    public RectInt(int x, int y, int width, int height) { this.x = x; this.y = y; this.width = width; this.height = height; }
}

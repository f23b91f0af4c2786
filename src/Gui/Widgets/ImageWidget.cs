namespace Gui;

/// <summary>A picture from a package image: stretched, or nine-slice when the image has a grid.</summary>
public class ImageWidget : Widget
{
    private UiTexture? _texture;
    private Color _color = Color.white;
    private Rect? _scale9;

    public UiTexture? texture { get => _texture; set { _texture = value; visual.InvalidateMesh(); } }
    public Color color { get => _color; set { if (_color != value) { _color = value; visual.InvalidateMesh(); } } }
    /// <summary>Nine-slice grid in the image's pixels (left, top, width, height of the centre).</summary>
    public Rect? scale9Grid { get => _scale9; set { _scale9 = value; visual.InvalidateMesh(); } }
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    public ImageWidget() => touchable = false;

    internal override void Populate(MeshBuilder mesh)
    {
        if (_texture is null) return;
        if (_scale9 is { } g) mesh.AddNineSlice(_texture, new Rect(0, 0, width, height), g, _color);
        else mesh.AddQuad(_texture, new Rect(0, 0, width, height), _texture.uvRect, _color, flipX, flipY);
    }

    internal override void ReadKindData(PackageReader buffer) => WidgetSetup.ReadImage(this, buffer);
}

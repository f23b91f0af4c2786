/*
 * Loads the picture a URL names and fits it into the widget's box. Setting url clears the old
 * content, then LoadContent takes the package path or the external one; both end in SetTexture on
 * success or SetErrorState on failure. UpdateLayout turns the texture, size, fill and alignment
 * into contentRect, which Populate draws. The external flag records whether the current texture
 * must go back through FreeExternal, and every replacement passes through ClearContent, which does
 * that.
 */
namespace Gui;

/// <summary>
/// Shows a picture by URL: a package image ("ui://…") or an external picture that <see cref="LoadExternal"/>
/// obtains (answering with <see cref="OnExternalLoadSuccess"/> or <see cref="OnExternalLoadFailed"/>).
/// </summary>
public class LoaderWidget : Widget
{
    private string? _url;
    private UiTexture? _texture;
    /// <summary>
    /// True while the picture comes from LoadExternal; package textures and ones assigned directly
    /// are not handed to FreeExternal.
    /// </summary>
    private bool external;
    private FillMode _fill;
    private AlignType _align;
    private VertAlignType _valign;
    private Color _color = Color.white;
    private Rect? _scale9;
    private Widget? errorSign;
    private Rect contentRect;

    /// <summary>URL of a component shown when a picture cannot be loaded (a package component).</summary>
    public static string? errorSignUrl { get; set; }

    static LoaderWidget() => ProcessState.Register(static () => errorSignUrl = null);

    public LoaderWidget() => touchable = false;

    public string? url
    {
        get => _url;
        set
        {
            // Assigning the same URL does not load again, even after a failure.
            if (_url == value) return;
            // Runs before the URL changes, so a FreeExternal override still sees the URL the old
            // picture belonged to.
            ClearContent();
            _url = value;
            LoadContent();
        }
    }

    public FillMode fill { get => _fill; set { _fill = value; UpdateLayout(); } }
    public AlignType align { get => _align; set { _align = value; UpdateLayout(); } }
    public VertAlignType verticalAlign { get => _valign; set { _valign = value; UpdateLayout(); } }
    public bool shrinkOnly { get; set; }
    public bool autoSize { get; set; }
    public bool showErrorSign { get; set; } = true;
    public Color color { get => _color; set { _color = value; visual.InvalidateMesh(); } }
    /// <summary>
    /// The URL is dropped so that it does not name a picture no longer shown, and assigning that
    /// URL later loads it again.
    /// </summary>
    public UiTexture? texture { get => _texture; set { ClearContent(); _url = null; SetTexture(value); } }
    /// <summary>The rectangle the picture occupies inside the loader.</summary>
    public Rect content => contentRect;
    /// <summary>
    /// Tells whether a sign exists, so it stays false when a load fails with the sign turned off or
    /// no sign URL set.
    /// </summary>
    public bool isErrorShown => errorSign is not null;

    protected virtual void LoadContent()
    {
        if (string.IsNullOrEmpty(_url)) return;
        if (_url.StartsWith(UiPackage.UrlPrefix, StringComparison.Ordinal)) LoadFromPackage(_url);
        else { external = true; LoadExternal(); }
    }

    protected void LoadFromPackage(string itemURL)
    {
        var item = UiPackage.GetItemByURL(itemURL);
        var tex = item is null ? null : item.owner.GetImageTexture(item);
        if (tex is null)
        {
            // The item exists but its texture is not ready, so the load is tried again later. By
            // then the loader may be disposed of, have another URL or already show a texture, and
            // each of these cancels the retry.
            if (item is not null) item.owner.WhenLoaded(item, () => { if (!isDisposed && url == itemURL && texture is null) LoadFromPackage(itemURL); });
            SetErrorState();
            return;
        }
        // Set before SetTexture, since ClearContent has emptied the grid and the new mesh needs
        // the one of this image.
        _scale9 = item!.scale9Grid;
        SetTexture(tex);
    }

    /// <summary>Loads a picture whose URL is not a package item; the default shows the error sign.</summary>
    protected virtual void LoadExternal() => OnExternalLoadFailed();

    /// <summary>Releases a picture <see cref="LoadExternal"/> supplied, when it is replaced or the loader goes.</summary>
    protected virtual void FreeExternal(UiTexture texture) { }

    public void OnExternalLoadSuccess(UiTexture texture)
    {
        if (isDisposed) return;
        external = true;
        SetTexture(texture);
    }

    public void OnExternalLoadFailed()
    {
        if (isDisposed) return;
        SetErrorState();
    }

    private void SetTexture(UiTexture? tex)
    {
        ClearErrorState();
        _texture = tex;
        // The box takes the picture's size before the layout runs, so the layout works with the
        // final size.
        if (tex is not null && autoSize) SetSize(tex.width, tex.height);
        UpdateLayout();
    }

    private void SetErrorState()
    {
        // A sign already on show is kept, so repeated failures do not stack up new ones.
        if (!showErrorSign || errorSignUrl is null || errorSign is not null) return;
        errorSign = UiPackage.CreateObjectFromURL(errorSignUrl);
        if (errorSign is not null) { errorSign.SetSize(width, height); errorSign.visual.InvalidateMesh(); }
        visual.InvalidateMesh();
    }

    private void ClearErrorState()
    {
        errorSign?.Dispose();
        errorSign = null;
    }

    private void ClearContent()
    {
        ClearErrorState();
        if (_texture is not null && external) FreeExternal(_texture);
        external = false;
        _texture = null;
        _scale9 = null;
        visual.InvalidateMesh();
    }

    internal void UpdateLayout()
    {
        visual.InvalidateMesh();
        if (_texture is null) { contentRect = default; return; }
        float cw = _texture.width, ch = _texture.height;
        // Without a positive size on both sides there is no usable scale, so the picture keeps its
        // own size and is only aligned.
        if (width > 0 && height > 0 && cw > 0 && ch > 0)
        {
            float sx = width / cw, sy = height / ch;
            // For a 100 by 100 picture in a 200 by 100 box, sx is 2 and sy is 1. Scale takes the
            // smaller and gives 100 by 100, ScaleNoBorder the larger and gives 200 by 200, and
            // ScaleFree keeps both and gives 200 by 100.
            switch (_fill)
            {
                case FillMode.Scale: sx = sy = MathF.Min(sx, sy); break;
                case FillMode.ScaleMatchHeight: sx = sy; break;
                case FillMode.ScaleMatchWidth: sy = sx; break;
                case FillMode.ScaleNoBorder: sx = sy = MathF.Max(sx, sy); break;
                case FillMode.ScaleFree: break;
                default: sx = sy = 1f; break;
            }
            // Caps enlargement at the picture's own size but still lets it shrink, on each axis by
            // itself.
            if (shrinkOnly) { sx = MathF.Min(sx, 1f); sy = MathF.Min(sy, 1f); }
            cw *= sx;
            ch *= sy;
        }
        // The offset turns negative when the picture is larger than the box: 200 high in a box of
        // 100, centred, starts at -50.
        float x0 = _align switch { AlignType.Center => (width - cw) / 2, AlignType.Right => width - cw, _ => 0 };
        float y0 = _valign switch { VertAlignType.Middle => (height - ch) / 2, VertAlignType.Bottom => height - ch, _ => 0 };
        contentRect = new Rect(MathF.Floor(x0), MathF.Floor(y0), cw, ch);
    }

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        UpdateLayout();
        // The sign is not a child of the loader, so its size has to be passed on by hand.
        errorSign?.SetSize(width, height);
    }

    internal override void Populate(MeshBuilder mesh)
    {
        if (_texture is not null)
        {
            // The grid applies only to ScaleFree, where the two axes may stretch differently;
            // other fills draw one plain quad.
            if (_scale9 is { } g && _fill == FillMode.ScaleFree) mesh.AddNineSlice(_texture, contentRect, g, _color);
            else mesh.AddQuad(_texture, contentRect, _texture.uvRect, _color, false, false);
        }
    }

    internal override Widget? drawnAbove => errorSign;

    internal override void ReadKindData(PackageReader buffer)
    {
        WidgetSetup.ReadLoader(this, buffer, out var u);
        // Assigned through the property after the other settings have been read, so the load that
        // starts here already uses them.
        if (u is not null) url = u;
    }

    internal void SetFromSetup(FillMode f, AlignType a, VertAlignType v, bool shrink, bool auto, Color c)
    {
        (_fill, _align, _valign, shrinkOnly, autoSize, _color) = (f, a, v, shrink, auto, c);
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        // Must come before the base call, so that an external picture and the error sign are
        // released while the loader is still intact.
        ClearContent();
        base.Dispose();
    }
}

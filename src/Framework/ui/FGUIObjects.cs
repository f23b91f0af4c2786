using Core.FS;
using Engine;
using Game;
using Gui;

namespace Core.UI;

/// <summary>An image that fits the screen when it was designed at the full design resolution, and then catches touches.</summary>
public class FGUIImage : ImageWidget, ISortingOrderWidget
{
    private readonly FullScreenFit fit;

    public FGUIImage() => fit = new FullScreenFit(this, HandlePositionChanged);

    public override void Setup_BeforeAdd(PackageReader buffer, int beginPos)
    {
        base.Setup_BeforeAdd(buffer, beginPos);
        if (!fit.Decide()) return;
        touchable = true;
        visual.touchDisabled = false;
        HandleSizeChanged();
        fit.Follow();
    }

    protected override void HandleSizeChanged()
    {
        if (fit.Resize()) HandlePositionChanged();
        base.HandleSizeChanged();
    }

    protected override void HandlePositionChanged()
    {
        fit.Place();
        base.HandlePositionChanged();
    }

    public override void Dispose()
    {
        fit.Stop();
        base.Dispose();
    }
}

/// <summary>A shape that fits the screen when it was designed at the full design resolution, and then catches touches.</summary>
public class FGUIGraph : GraphWidget, ISortingOrderWidget
{
    private readonly FullScreenFit fit;

    public FGUIGraph() => fit = new FullScreenFit(this, HandlePositionChanged);

    public override void Setup_BeforeAdd(PackageReader buffer, int beginPos)
    {
        base.Setup_BeforeAdd(buffer, beginPos);
        if (!fit.Decide()) return;
        touchable = true;
        visual.touchDisabled = false;
        HandleSizeChanged();
        fit.Follow();
    }

    protected override void HandleSizeChanged()
    {
        if (fit.Resize()) HandlePositionChanged();
        base.HandleSizeChanged();
    }

    protected override void HandlePositionChanged()
    {
        fit.Place();
        base.HandlePositionChanged();
    }

    public override void Dispose()
    {
        fit.Stop();
        base.Dispose();
    }
}

/// <summary>
/// A list that can stack the rows of its flow-horizontal layout upward (<see cref="reverseArrange"/>), and fits the
/// screen when it was designed at the full design resolution.
/// </summary>
public class FGUIList : ListWidget, ISortingOrderWidget
{
    private readonly FullScreenFit fit;

    /// <summary>Rows of the flow-horizontal layout go upward from the first one; read at every bounds update.</summary>
    public bool reverseArrange;

    public FGUIList() => fit = new FullScreenFit(this, HandlePositionChanged);

    public override void Setup_BeforeAdd(PackageReader buffer, int beginPos)
    {
        base.Setup_BeforeAdd(buffer, beginPos);
        if (!fit.Decide()) return;
        HandleSizeChanged();
        fit.Follow();
    }

    protected override void HandleSizeChanged()
    {
        if (fit.Resize()) HandlePositionChanged();
        base.HandleSizeChanged();
    }

    protected override void HandlePositionChanged()
    {
        fit.Place();
        base.HandlePositionChanged();
    }

    public override void Dispose()
    {
        fit.Stop();
        base.Dispose();
    }

    protected override void UpdateBounds()
    {
        // A virtual list places only its shown rows and has its own bounds.
        if (!reverseArrange || layout != ListLayout.FlowHorizontal || isVirtual)
        {
            base.UpdateBounds();
            return;
        }
        var items = new List<Widget>(numChildren);
        for (int i = 0; i < numChildren; i++)
        {
            var c = GetChildAt(i);
            if (!foldInvisibleItems || c.visible) items.Add(c);
        }
        var (cw, ch) = autoResizeItem && columnCount > 0 ? StretchRows(items) : StackRowsUpward(items);
        HandleAlign(cw, ch);
        SetBounds(0, 0, cw, ch);
        InvalidateBatchingState();
    }

    // Rows of columnCount items filling the view width in proportion to their designed widths, going down.
    private (float, float) StretchRows(List<Widget> items)
    {
        float y = 0;
        for (int s = 0; s < items.Count; s += columnCount)
        {
            int e = Math.Min(items.Count, s + columnCount);
            float sum = 0;
            for (int k = s; k < e; k++) sum += items[k].sourceWidth;
            float available = viewWidth - columnGap * (e - s - 1), remaining = 1f, x = 0, h = 0;
            for (int k = s; k < e; k++)
            {
                var c = items[k];
                c.SetXY(x, y);
                // Items designed without a width share the row equally.
                float ratio = sum > 0 ? c.sourceWidth / sum : 1f / (e - s);
                c.SetSize(MathF.Round(available * ratio / remaining, MidpointRounding.ToEven), c.height, true);
                remaining -= ratio;
                available -= c.width;
                x += c.width + columnGap;
                h = Math.Max(h, c.height);
            }
            y += MathF.Ceiling(h) + lineGap;
        }
        return (viewWidth, y);
    }

    private (float, float) StackRowsUpward(List<Widget> items)
    {
        float x = 0, y = 0, h = 0, w = 0, stacked = 0;
        int j = 0;
        foreach (var c in items)
        {
            if (x != 0) x += columnGap;
            if ((columnCount != 0 && j >= columnCount) || (columnCount == 0 && h != 0 && x + c.actualWidth > viewWidth))
            {
                float step = MathF.Ceiling(h) + lineGap;
                y -= step;
                stacked += step;
                x = 0;
                h = 0;
                j = 0;
            }
            c.SetXY(x, y);
            x += MathF.Ceiling(c.actualWidth);
            w = Math.Max(w, x);
            h = Math.Max(h, c.actualHeight);
            j++;
        }
        return (MathF.Ceiling(w), stacked + MathF.Ceiling(h));
    }
}

/// <summary>
/// A loader whose external pictures come from the asset package "UI" (URL = asset path), holding one reference to
/// each distinct picture it has shown until it is disposed. Loaders named "…LoaderSync" load synchronously.
/// URLs with a scheme (http, https, file) are read as plain textures instead.
/// </summary>
public class FGUILoader : LoaderWidget, ISortingOrderWidget
{
    private const string SYNC_KEY = "LoaderSync";
    private static readonly Dictionary<FGUILoader, HashSet<AssetObject>> assetsMap = new(ReferenceEqualityComparer.Instance);
    private static AssetManager? assetManager;

    private readonly FullScreenFit fit;
    private AssetAsyncHandler asyncHandler;
    private FileReader? urlReader;
    // Textures read from a URL are this loader's own: destroyed when replaced or disposed.
    private Texture2D? urlTexture;

    public bool isAsync = true;

    public FGUILoader() => fit = new FullScreenFit(this, HandlePositionChanged);

    /// <summary>Assets the loader holds a reference to (tests ask).</summary>
    internal int HeldAssetCount => assetsMap.TryGetValue(this, out var set) ? set.Count : 0;

    public override void Setup_BeforeAdd(PackageReader buffer, int beginPos)
    {
        base.Setup_BeforeAdd(buffer, beginPos);
        if (!fit.Decide()) return;
        touchable = true;
        HandleSizeChanged();
        fit.Follow();
    }

    public override void Setup_AfterName()
    {
        base.Setup_AfterName();
        if (name.EndsWith(SYNC_KEY, StringComparison.Ordinal)) isAsync = false;
    }

    protected override void HandleSizeChanged()
    {
        if (fit.Resize()) HandlePositionChanged();
        base.HandleSizeChanged();
    }

    protected override void HandlePositionChanged()
    {
        fit.Place();
        base.HandlePositionChanged();
    }

    protected override void LoadExternal()
    {
        string path = url ?? "";
        ClearLoadEvent();
        if (path.Contains("://", StringComparison.Ordinal))
        {
            ReadUrl(path);
            return;
        }
        assetManager ??= ResourceManager.Instance.Get("UI");
        if (!isAsync)
        {
            OnLoadTextureComplete(assetManager.Load(path), path);
            return;
        }
        asyncHandler = assetManager.LoadAsync(path);
        asyncHandler.AddCompleted(OnLoadTextureComplete);
    }

    protected override void FreeExternal(UiTexture texture)
    {
        base.FreeExternal(texture);
        if (urlTexture is not null && ReferenceEquals(texture.nativeTexture, urlTexture)) DropUrlTexture();
    }

    // An earlier load still in flight must never reach this loader.
    private void ClearLoadEvent()
    {
        if (!string.IsNullOrEmpty(asyncHandler.Path) && !asyncHandler.IsCompleted) asyncHandler.RemoveCompleted(OnLoadTextureComplete);
        if (urlReader is not null)
        {
            urlReader.CompletedEvent -= OnUrlRead;
            urlReader = null;
        }
    }

    private void OnLoadTextureComplete(AssetObject? asset, string path)
    {
        if (isDisposed) return;
        if (asset is null)
        {
            Logger.DebugFormat("Load Texture2D Asset Is NUll:{0}", path);
            OnExternalLoadFailed();
            return;
        }
        if (!assetsMap.TryGetValue(this, out var held)) assetsMap.Add(this, held = new HashSet<AssetObject>(ReferenceEqualityComparer.Instance));
        // One reference per distinct asset, kept until the loader goes; showing it again takes none.
        var texture = held.Add(asset) ? asset.Get() as Texture2D : asset.Raw as Texture2D;
        if (texture is null)
        {
            Logger.DebugFormat("Texture2D Is Null:{0}", path);
            OnExternalLoadFailed();
            return;
        }
        OnExternalLoadSuccess(new UiTexture(texture));
    }

    // Main thread only, as the UI tree is.
    private static readonly HashSet<string> failedUrls = new(StringComparer.Ordinal);

    private void ReadUrl(string path)
    {
        var reader = new FileReader(path, MimeType.Texture);
        urlReader = reader;
        reader.CompletedEvent += OnUrlRead;
        reader.Read();
    }

    private void OnUrlRead(object? data, string? path)
    {
        urlReader = null;
        if (isDisposed)
        {
            if (data is Texture2D late) EngineObject.Destroy(late);
            return;
        }
        if (data is not Texture2D texture)
        {
            Logger.DebugFormat("Load Texture2D Asset Is NUll:{0}", path ?? "");
            // A picture missing beside the game would otherwise just not show; once per address is enough.
            if (failedUrls.Add(path ?? "")) Logger.WarnFormat("Loader {0}: could not load a picture from {1}", name, path ?? "");
            OnExternalLoadFailed();
            return;
        }
        urlTexture = texture;
        OnExternalLoadSuccess(new UiTexture(texture));
    }

    private void DropUrlTexture()
    {
        if (urlTexture is not null && EngineObject.IsAlive(urlTexture)) EngineObject.Destroy(urlTexture);
        urlTexture = null;
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        ClearLoadEvent();
        if (assetsMap.Remove(this, out var held))
        {
            foreach (var asset in held) asset.Release();
        }
        fit.Stop();
        base.Dispose();
        DropUrlTexture();
    }
}

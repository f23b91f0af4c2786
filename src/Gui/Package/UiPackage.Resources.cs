/*
 * Loads package resources on first use, cuts image regions out of atlases and delays component
 * creation until its resources arrive. GetItemAsset is the single gate to both loaders: a
 * synchronous one fills the item at once, while an asynchronous one answers later through
 * SetItemAsset, which calls OnItemLoaded. That runs the refresh actions stored on the item, then
 * finishes each pending creation left with nothing to wait for. Unload sets the removed flag that
 * the loading paths check.
 */
namespace Gui;

/// <summary>
/// An asynchronous creation with the resources it still waits for; it finishes when the set becomes
/// empty.
/// </summary>
internal sealed class PendingCreation
{
    public PackageItem item = null!;
    public CreateObjectCallback callback = null!;
    public HashSet<PackageItem> waiting = new();
}

public sealed partial class UiPackage
{
    /// <summary>The item's resource, loading it through the synchronous loader on first use.</summary>
    public object? GetItemAsset(PackageItem item)
    {
        if (item.type == PackageItemType.Image)
        {
            var atlas = item.atlasId is null ? null : GetItem(item.atlasId);
            return atlas is null ? null : GetItemAsset(atlas);
        }
        // After removal nothing new is loaded, so this yields null once Unload has cleared the
        // item.
        if (item.asset is not null || removed) return item.asset;
        if (item.type is not (PackageItemType.Atlas or PackageItemType.Sound or PackageItemType.Font or PackageItemType.Misc)) return null;
        if (loader is not null)
        {
            var dm = DestroyMethod.Destroy;
            object? a = null;
            // A loader that throws is logged and leaves the asset null, so the next call tries
            // again.
            try { a = loader(ResourceName(item), item.extension, item.assetType, out dm); }
            catch (Exception e) { Debug.LogError($"UI package {name}: loading {item.file}{item.extension} failed: {e.Message}"); }
            item.asset = a;
            item.destroyMethod = dm;
        }
        else if (asyncLoader is not null && !item.loading)
        {
            // Set before the call because the loader may answer inside it; SetItemAsset clears the
            // flag, which also prevents duplicate requests.
            item.loading = true;
            asyncLoader(ResourceName(item), item.extension, item.assetType, item);
        }
        return item.asset;
    }

    /// <summary>The texture region an image item shows, or null while its atlas is missing.</summary>
    public UiTexture? GetImageTexture(PackageItem item)
    {
        // The cached region is reused only while its native texture is alive; otherwise it is
        // rebuilt below.
        if (item.texture is { isAlive: true }) return item.texture;
        if (item.type == PackageItemType.Atlas)
        {
            if (GetItemAsset(item) is not Texture t) return null;
            return item.texture = new UiTexture(t);
        }
        if (item.type != PackageItemType.Image || item.atlasId is null) return null;
        var atlas = GetItem(item.atlasId);
        if (atlas is null || GetItemAsset(atlas) is not Texture tex) return null;
        // Floats keep the divisions below fractional. In a 256x128 atlas, region (64, 32, 64, 32)
        // gives u = 0.25, v = 1 - 64/128 = 0.5 and size 0.25 by 0.25.
        float tw = tex.width, th = tex.height;
        var r = item.region;
        // Regions are stored y down from the atlas' top; texture coordinates grow upward.
        var uv = new Rect(r.x / tw, 1f - (r.y + r.height) / th, r.width / tw, r.height / th);
        return item.texture = new UiTexture(tex, uv, r.width, r.height);
    }

    /// <summary>
    /// Path "ui/Main" and file "atlas0" give "ui/Main_atlas0"; an empty path gives just "atlas0".
    /// </summary>
    private string ResourceName(PackageItem item) => string.IsNullOrEmpty(assetPath) ? item.file : assetPath + "_" + item.file;

    /// <summary>An asynchronously added package asks for all its resources at once; answers come per item.</summary>
    private void RequestAllAsync()
    {
        foreach (var i in items)
            if (i.type is PackageItemType.Atlas or PackageItemType.Sound or PackageItemType.Font && i.asset is null) GetItemAsset(i);
    }

    /// <summary>
    /// Runs <paramref name="refresh"/> once the atlas of <paramref name="image"/> arrives from the asynchronous
    /// loader, so a widget made before its picture was loaded shows it then.
    /// </summary>
    internal void WhenLoaded(PackageItem image, Action refresh)
    {
        var atlas = image.type == PackageItemType.Image && image.atlasId is not null ? GetItem(image.atlasId) : image;
        // The refresh is dropped, not run, when the atlas is already there or no asynchronous
        // answer can come.
        if (atlas is null || atlas.asset is not null || asyncLoader is null || removed) return;
        (atlas.waiting ??= new List<Action>()).Add(refresh);
        GetItemAsset(atlas);
    }

    private void CreateWhenLoaded(PackageItem item, CreateObjectCallback callback)
    {
        var p = new PendingCreation { item = item, callback = callback };
        CollectResources(item, p.waiting, new HashSet<PackageItem>());
        // Without an asynchronous loader, items not already loading are not waited for; creation
        // loads them on demand.
        p.waiting.RemoveWhere(i => i.asset is not null || !i.loading && asyncLoader is null);
        foreach (var i in p.waiting) GetItemAsset(i);
        // Catches answers given during the requests above, which OnItemLoaded could not match
        // because this creation is not in the pending list yet.
        p.waiting.RemoveWhere(i => i.asset is not null);
        if (p.waiting.Count == 0) { Timers.CallLater(() => Finish(p)); return; }
        pending.Add(p);
    }

    private void OnItemLoaded(PackageItem item)
    {
        if (item.waiting is { } w)
        {
            // Detached before running, so an action that registers again starts a new list instead
            // of changing the one being enumerated.
            item.waiting = null;
            foreach (var a in w) a();
        }
        // Walks backwards so that RemoveAt does not shift entries still to be visited. A null
        // answer counts as arrival too, so a failed resource does not block creation.
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var p = pending[i];
            if (!p.waiting.Remove(item) || p.waiting.Count > 0) continue;
            pending.RemoveAt(i);
            Finish(p);
        }
    }

    private void Finish(PendingCreation p)
    {
        // Checked here because the package may be removed between scheduling and running.
        Widget? w = removed ? null : CreateObject(p.item);
        p.callback(w);
    }

    /// <summary>Atlases (and other resources) a component's tree shows, following nested components.</summary>
    internal void CollectResources(PackageItem item, HashSet<PackageItem> into, HashSet<PackageItem> seen)
    {
        // Stops endless recursion when components refer to each other, and repeated work on shared
        // items.
        if (!seen.Add(item)) return;
        switch (item.type)
        {
            case PackageItemType.Image:
                if (item.atlasId is not null && GetItem(item.atlasId) is { } a) into.Add(a);
                break;
            case PackageItemType.Atlas:
            case PackageItemType.Sound:
            case PackageItemType.Font:
                into.Add(item);
                break;
            case PackageItemType.Component:
                // Each dependency is followed through its own package, since atlas ids are looked
                // up per package.
                foreach (var dep in DescriptionReader.ReferencedItems(this, item))
                    dep.owner.CollectResources(dep, into, seen);
                break;
        }
    }

    private void Unload()
    {
        // Set first, so a late asynchronous answer is released by SetItemAsset instead of stored.
        removed = true;
        foreach (var p in pending) Timers.CallLater(() => p.callback(null));
        pending.Clear();
        foreach (var i in items)
        {
            if (i.asset is null) continue;
            var a = i.asset;
            // Cleared before the release, so a custom destroy hook no longer finds the resource on
            // the item.
            i.asset = null;
            i.texture = null;
            ResourceHooks.Release(a, i.destroyMethod);
        }
    }

    internal Widget? CreateObject(PackageItem item) => WidgetFactory.CreateFromItem(item);
}

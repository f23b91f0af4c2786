using System.Xml;

namespace Gui;

/// <summary>Synchronous resource loader: returns the engine object for a package file and how to release it.</summary>
public delegate object? LoadResource(string name, string extension, Type type, out DestroyMethod destroyMethod);

/// <summary>Asynchronous resource loader: answers later through <see cref="UiPackage.SetItemAsset"/>.</summary>
public delegate void LoadResourceAsync(string name, string extension, Type type, PackageItem item);

public delegate void CreateObjectCallback(Widget? result);

/// <summary>
/// A registered package: the items of one description and the resources its loader supplied. The static side
/// is the registry: add from description bytes, look up by name or id, remove, create objects.
/// </summary>
public sealed partial class UiPackage
{
    public const string UrlPrefix = "ui://";
    private static readonly Dictionary<string, UiPackage> byId = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, UiPackage> byName = new(StringComparer.Ordinal);
    private static string branchName = "";
    private static readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    internal readonly List<PackageItem> items = new();
    internal readonly Dictionary<string, PackageItem> itemsById = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, PackageItem> itemsByName = new(StringComparer.Ordinal);
    internal byte[] bytes = Array.Empty<byte>();
    internal string[] stringTable = Array.Empty<string>();
    internal LoadResource? loader;
    internal LoadResourceAsync? asyncLoader;
    internal readonly List<PendingCreation> pending = new();

    private UiPackage() { }

    public string id { get; private set; } = "";
    public string name { get; private set; } = "";
    /// <summary>The prefix the resource loader's names start with (the name the package was added under).</summary>
    public string assetPath { get; private set; } = "";
    public bool removed { get; private set; }
    public IReadOnlyList<PackageItem> Items => items;

    /// <summary>Branch whose variants of resources are preferred; empty for the main branch.</summary>
    public static string branch
    {
        get => branchName;
        set => branchName = value ?? "";
    }

    public static IReadOnlyCollection<UiPackage> GetPackages() => byId.Values;

    public static UiPackage? GetById(string id) => byId.TryGetValue(id, out var p) ? p : null;

    public static UiPackage? GetByName(string name) => byName.TryGetValue(name, out var p) ? p : null;

    public static bool IsRegistered(UiPackage? pkg) => pkg is not null && !pkg.removed && byId.TryGetValue(pkg.id, out var p) && p == pkg;

    /// <summary>
    /// Registers the description <paramref name="descData"/> under <paramref name="assetPath"/> with a loader
    /// called whenever a resource is needed. A malformed description throws <see cref="PackageFormatException"/>
    /// and registers nothing; a package whose id or name is registered already is returned unchanged.
    /// </summary>
    /// <summary>Checks a description as <see cref="AddPackage(byte[], string, LoadResource)"/> would, without adding it; throws <see cref="PackageFormatException"/>.</summary>
    public static void Validate(byte[] descData) => DescriptionReader.Read(new UiPackage(), descData);

    public static UiPackage AddPackage(byte[] descData, string assetPath, LoadResource loadFunc)
    {
        ArgumentNullException.ThrowIfNull(loadFunc);
        return Register(descData, assetPath, loadFunc, null);
    }

    /// <summary>As the synchronous form, with a loader that answers each item later through <see cref="SetItemAsset"/>.</summary>
    public static UiPackage AddPackage(byte[] descData, string assetPath, LoadResourceAsync loadFunc)
    {
        ArgumentNullException.ThrowIfNull(loadFunc);
        return Register(descData, assetPath, null, loadFunc);
    }

    private static UiPackage Register(byte[] descData, string assetPath, LoadResource? sync, LoadResourceAsync? async)
    {
        ArgumentNullException.ThrowIfNull(descData);
        var pkg = new UiPackage { assetPath = assetPath ?? "", loader = sync, asyncLoader = async };
        DescriptionReader.Read(pkg, descData);
        if (byId.TryGetValue(pkg.id, out var existing)) return existing;
        if (byName.TryGetValue(pkg.name, out existing)) return existing;
        byId[pkg.id] = pkg;
        byName[pkg.name] = pkg;
        if (async is not null) pkg.RequestAllAsync();
        return pkg;
    }

    /// <summary>Removes the package by name or id and releases every resource it loaded; false when unknown.</summary>
    public static bool RemovePackage(string nameOrId)
    {
        var pkg = GetByName(nameOrId) ?? GetById(nameOrId);
        if (pkg is null) return false;
        byId.Remove(pkg.id);
        byName.Remove(pkg.name);
        pkg.Unload();
        return true;
    }

    static UiPackage() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        RemoveAllPackages();
        branch = "";
        strings.Clear();
    }

    public static void RemoveAllPackages()
    {
        foreach (var p in byId.Values.ToArray()) RemovePackage(p.id);
    }

    /// <summary>Replaces texts by id from an XML strings source: &lt;resources&gt;&lt;string name="id"&gt;text&lt;/string&gt;…</summary>
    public static void SetStringsSource(XmlDocument source)
    {
        strings.Clear();
        if (source?.DocumentElement is null) return;
        foreach (XmlNode n in source.DocumentElement.ChildNodes)
        {
            if (n is XmlElement e && e.Name == "string" && e.GetAttribute("name") is { Length: > 0 } key) strings[key] = e.InnerText;
        }
    }

    /// <summary>Parses <paramref name="xml"/> without DTD processing; false (and no change) when it is not XML.</summary>
    public static bool SetStringsSource(string xml)
    {
        var doc = ParseXml(xml);
        if (doc is null) return false;
        SetStringsSource(doc);
        return true;
    }

    /// <summary>An XML document read with DTDs prohibited, or null.</summary>
    public static XmlDocument? ParseXml(string xml)
    {
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var sr = new StringReader(xml ?? "");
            using var r = XmlReader.Create(sr, settings);
            var doc = new XmlDocument { XmlResolver = null };
            doc.Load(r);
            return doc;
        }
        catch (XmlException) { return null; }
    }

    /// <summary>The replacement text of <paramref name="textId"/>, or <paramref name="fallback"/>.</summary>
    internal static bool hasStrings => strings.Count > 0;

    public static string TranslateText(string? textId, string fallback)
        => textId is not null && strings.TryGetValue(textId, out var s) ? s : fallback;

    public static Widget? CreateObject(string pkgName, string resName) => GetByName(pkgName)?.CreateObject(resName);

    public static Widget? CreateObjectFromURL(string url)
    {
        var item = GetItemByURL(url);
        return item is null ? null : item.owner.CreateObject(item);
    }

    /// <summary>Creates the component once every resource it shows is loaded; the callback gets null if there is none.</summary>
    public static void CreateObjectAsync(string pkgName, string resName, CreateObjectCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var pkg = GetByName(pkgName);
        var item = pkg?.GetItemByName(resName);
        if (pkg is null || item is null || item.type != PackageItemType.Component) { Timers.CallLater(() => callback(null)); return; }
        pkg.CreateWhenLoaded(item, callback);
    }

    public static PackageItem? GetItemByURL(string? url)
    {
        if (string.IsNullOrEmpty(url) || !url.StartsWith(UrlPrefix, StringComparison.Ordinal)) return null;
        var rest = url.AsSpan(UrlPrefix.Length);
        int slash = rest.IndexOf('/');
        if (slash >= 0) return GetByName(rest[..slash].ToString())?.GetItemByName(rest[(slash + 1)..].ToString());
        foreach (var p in byId.Values)
        {
            if (rest.Length > p.id.Length && rest.StartsWith(p.id, StringComparison.Ordinal))
                return p.GetItem(rest[p.id.Length..].ToString());
        }
        return null;
    }

    public PackageItem? GetItem(string itemId) => itemsById.TryGetValue(itemId, out var i) ? i : null;

    public PackageItem? GetItemByName(string itemName) => itemsByName.TryGetValue(itemName, out var i) ? i : null;

    public Widget? CreateObject(string resName)
    {
        var item = GetItemByName(resName);
        return item is null || item.type != PackageItemType.Component ? null : CreateObject(item);
    }

    /// <summary>Answer of an asynchronous loader: the item's resource (null when it failed) and how to release it.</summary>
    public void SetItemAsset(PackageItem item, object? asset, DestroyMethod destroyMethod)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.owner != this) throw new ArgumentException("The item belongs to another package.", nameof(item));
        item.loading = false;
        if (removed) { ResourceHooks.Release(asset, destroyMethod); return; }
        if (item.asset is not null && !ReferenceEquals(item.asset, asset)) ResourceHooks.Release(item.asset, item.destroyMethod);
        item.asset = asset;
        item.destroyMethod = destroyMethod;
        item.texture = null;
        OnItemLoaded(item);
    }

    internal void SetContents(string pid, string pname, byte[] data, string[] table, List<PackageItem> list,
        Dictionary<string, PackageItem> ids, Dictionary<string, PackageItem> names)
    {
        id = pid;
        name = pname;
        bytes = data;
        stringTable = table;
        items.AddRange(list);
        foreach (var kv in ids) itemsById[kv.Key] = kv.Value;
        foreach (var kv in names) itemsByName[kv.Key] = kv.Value;
    }

    public override string ToString() => $"UiPackage({name})";
}

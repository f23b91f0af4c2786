/*
 * Turns the bytes of a package description into a checked item table, and later turns one item's
 * body into live widgets. Read parses the header, string table and items, hands them to the
 * package, then walks each component body and measures how components nest. Bodies are not kept as
 * objects: an item stores only an offset and a length, and Body opens a new reader on that span
 * for validation, reference collection and building. WalkBody and Build consume the same byte
 * layout independently, so a format change has to be made in both. During a build, the package and
 * item in progress are held in static fields of WidgetSetup, which BuildComponent saves and
 * restores around nested components.
 */
using System.Text;

namespace Gui;

/// <summary>
/// Reads a package description (PackageFormat.md). <see cref="Read"/> checks everything before the package is
/// registered; <see cref="BuildComponent"/> later builds widget trees from the checked bytes.
/// </summary>
internal static class DescriptionReader
{
    public static void Read(UiPackage pkg, byte[] data)
    {
        var b = new PackageReader(data);
        // Eight bytes cover the four signature bytes plus the two 16-bit header fields read next,
        // so the header reads need no length check of their own.
        if (data.Length < 8 || !data.AsSpan(0, 4).SequenceEqual(DescriptionFormat.Signature)) throw new PackageFormatException("Not a UI package description (no GUIP signature).");
        b.Skip(4);
        int version = b.ReadUShort(), flags = b.ReadUShort();
        if (version != DescriptionFormat.Version) throw new PackageFormatException($"Description version {version} is not supported (expected {DescriptionFormat.Version}).");
        if (flags != DescriptionFormat.Flags) throw new PackageFormatException($"Description flags {flags} are not supported.");
        int n = b.ReadCount(DescriptionFormat.MaxStrings);
        var strings = new string[n];
        for (int i = 0; i < n; i++) strings[i] = b.ReadInlineString();
        // The table has to be attached before the first ReadS, which resolves strings through it;
        // the table's own entries are therefore read inline.
        b.strings = strings;
        var id = b.ReadS();
        var name = b.ReadS();
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(name)) throw new PackageFormatException("The package has no id or no name.");
        var items = new List<PackageItem>();
        var byId = new Dictionary<string, PackageItem>(StringComparer.Ordinal);
        var byName = new Dictionary<string, PackageItem>(StringComparer.Ordinal);
        int count = b.ReadCount(100000);
        for (int i = 0; i < count; i++)
        {
            var it = ReadItem(pkg, b);
            if (!byId.TryAdd(it.id, it)) throw new PackageFormatException($"Item id \"{it.id}\" is used twice.");
            if (!byName.TryAdd(it.name, it)) throw new PackageFormatException($"Item name \"{it.name}\" is used twice.");
            items.Add(it);
        }
        if (b.bytesRemaining != 0) throw new PackageFormatException($"{b.bytesRemaining} bytes follow the last item.");
        // Atlases are looked up in a second pass because an image may come before its atlas in the
        // item list.
        foreach (var it in items)
        {
            if (it.type != PackageItemType.Image) continue;
            if (it.atlasId is null || !byId.TryGetValue(it.atlasId, out var atlas) || atlas.type != PackageItemType.Atlas)
                throw new PackageFormatException($"Image \"{it.name}\" names no atlas of the package.");
            var r = it.region;
            // An atlas with a zero width or height skips the bounds check. Otherwise touching the
            // edge is allowed: in a 256 wide atlas, x 200 with width 56 passes and width 57 fails.
            if (atlas.width > 0 && atlas.height > 0 && (r.x + r.width > atlas.width || r.y + r.height > atlas.height))
                throw new PackageFormatException($"Image \"{it.name}\" lies outside its atlas.");
        }
        // The contents go in before the bodies are checked because Body reads the bytes and string
        // table back from the package. If a later check throws, pkg is already filled, so the
        // caller must treat the exception as a rejection of the whole package.
        pkg.SetContents(id, name, data, strings, items, byId, byName);
        foreach (var it in items)
            if (it.type == PackageItemType.Component) ValidateBody(pkg, it);
        // This runs after all bodies have passed validation, since collecting references parses
        // the same child blocks again.
        CheckCycles(pkg, items);
    }

    /// <summary>
    /// Reads the fields common to all item types, then those of images or components; other types
    /// have nothing further. A missing id or name is an error, while a missing file or extension
    /// becomes an empty string.
    /// </summary>
    private static PackageItem ReadItem(UiPackage pkg, PackageReader b)
    {
        var it = new PackageItem(pkg) { type = b.ReadEnum<PackageItemType>((int)PackageItemType.Misc) };
        it.id = b.ReadS() ?? throw new PackageFormatException("An item has no id.");
        it.name = b.ReadS() ?? throw new PackageFormatException($"Item \"{it.id}\" has no name.");
        it.file = b.ReadS() ?? "";
        it.extension = b.ReadS() ?? "";
        it.width = b.ReadCount(1 << 16);
        it.height = b.ReadCount(1 << 16);
        it.exported = b.ReadBool();
        switch (it.type)
        {
            case PackageItemType.Image:
                it.atlasId = b.ReadS();
                it.region = new RectInt(b.ReadCount(1 << 16), b.ReadCount(1 << 16), b.ReadCount(1 << 16), b.ReadCount(1 << 16));
                if (b.ReadBool())
                {
                    int gx = b.ReadCount(1 << 16), gy = b.ReadCount(1 << 16), gw = b.ReadCount(1 << 16), gh = b.ReadCount(1 << 16);
                    // The grid is relative to the image's region, not to the atlas. For a region
                    // 40 wide, gx 10 with gw 30 fits and gw 31 is rejected.
                    if (gx + gw > it.region.width || gy + gh > it.region.height) throw new PackageFormatException($"The grid of image \"{it.name}\" lies outside it.");
                    it.scale9Grid = new Rect(gx, gy, gw, gh);
                }
                it.scaleByTile = b.ReadBool();
                break;
            case PackageItemType.Component:
                int kind = b.ReadByte();
                if (!DescriptionFormat.IsComponentKind((WidgetKind)kind))
                    throw new PackageFormatException($"Component \"{it.name}\" has kind {kind}, which no component builds.");
                it.objectKind = (WidgetKind)kind;
                // The body is stepped over here and only its place is recorded. The offset counts
                // from the start of the whole description, which is what Body slices from.
                int len = b.ReadCount();
                it.bodyOffset = b.position;
                it.bodyLength = len;
                b.Skip(len);
                break;
        }
        return it;
    }

    /// <summary>
    /// Each call gives a separate reader placed at the start of the body, so one item can be walked
    /// repeatedly without resetting anything. The slice gets the string table assigned explicitly
    /// so that ReadS works on it.
    /// </summary>
    private static PackageReader Body(UiPackage pkg, PackageItem item)
    {
        var r = new PackageReader(pkg.bytes).Slice(item.bodyOffset, item.bodyLength);
        r.strings = pkg.stringTable;
        return r;
    }

    /// <summary>
    /// Checks the framing through WalkBody and the content of each child block through
    /// WidgetSetup.Validate, then rethrows any format error with the component's name in front so
    /// the message can be traced to its source.
    /// </summary>
    private static void ValidateBody(UiPackage pkg, PackageItem item)
    {
        try
        {
            var b = Body(pkg, item);
            WalkBody(b, item.objectKind, (kind, block) => WidgetSetup.Validate(kind, block));
        }
        catch (PackageFormatException e) { throw new PackageFormatException($"Component \"{item.name}\": {e.Message}"); }
    }

    /// <summary>Goes through a body, handing each child block to <paramref name="child"/>; checks the framing.</summary>
    private static void WalkBody(PackageReader b, WidgetKind kind, Action<WidgetKind, PackageReader>? child)
    {
        // The reads from here down must keep the order, types and limits used in Build; values
        // that need no range check are read only to move the position forward.
        float w = b.ReadFloat(), h = b.ReadFloat();
        if (w < 0 || h < 0) throw new PackageFormatException($"Size {w} x {h} is negative.");
        b.ReadEnum<OverflowType>((int)OverflowType.Scroll);
        b.ReadEnum<ScrollDirection>((int)ScrollDirection.Both);
        b.ReadBool();
        int cc = b.ReadCount(1000);
        for (int i = 0; i < cc; i++)
        {
            b.ReadS();
            int pages = b.ReadCount(1000);
            for (int k = 0; k < pages; k++) { b.ReadS(); b.ReadS(); }
            int sel = b.ReadInt();
            // -1 is accepted as an index, and it is the only one possible without pages. With 3
            // pages the accepted range is -1 to 2.
            if (sel < -1 || sel >= pages) throw new PackageFormatException($"Selected page {sel} of {pages}.");
        }
        int children = b.ReadCount(100000);
        for (int i = 0; i < children; i++)
        {
            var k = b.ReadEnum<WidgetKind>((int)WidgetKind.Panel);
            int len = b.ReadCount();
            // The stored length decides where the next child starts, so the walk stays aligned
            // even when the callback is null or reads only part of the block.
            var block = b.ReadBlock(len);
            child?.Invoke(k, block);
        }
        int tc = b.ReadCount(1000);
        for (int i = 0; i < tc; i++)
        {
            b.ReadS();
            b.ReadBool();
            int tracks = b.ReadCount(1000);
            for (int t = 0; t < tracks; t++)
            {
                b.ReadS();
                b.ReadEnum<TransitionProperty>((int)TransitionProperty.Visible);
                int keys = b.ReadCount(10000);
                for (int q = 0; q < keys; q++)
                {
                    float time = b.ReadFloat();
                    if (time < 0) throw new PackageFormatException($"Keyframe time {time} is negative.");
                    b.ReadFloat(); b.ReadFloat();
                    b.ReadEnum<EaseType>((int)EaseType.BounceInOut);
                }
            }
        }
        // The trailing data depends on the item's kind. Labels and panels have none, and a slider
        // has the progress bar's fields plus one bool.
        switch (kind)
        {
            case WidgetKind.Button: b.ReadEnum<ButtonMode>((int)ButtonMode.Radio); b.ReadS(); break;
            case WidgetKind.ProgressBar:
            case WidgetKind.Slider:
                b.ReadEnum<ProgressTitleType>((int)ProgressTitleType.Max);
                b.ReadFloat(); b.ReadFloat(); b.ReadFloat();
                if (kind == WidgetKind.Slider) b.ReadBool();
                break;
        }
        if (b.bytesRemaining != 0) throw new PackageFormatException($"{b.bytesRemaining} bytes follow the component body.");
    }

    /// <summary>
    /// Returns the references as written, either item ids or URLs, without resolving them or
    /// removing duplicates. The body must already have passed ValidateBody.
    /// </summary>
    private static IEnumerable<string> ComponentRefs(UiPackage pkg, PackageItem item)
    {
        var refs = new List<string>();
        var b = Body(pkg, item);
        WalkBody(b, item.objectKind, (kind, block) =>
        {
            // The result is dropped; the call moves the block past the common part so that the
            // kind's own properties can be read next.
            WidgetSetup.ReadBaseProps(block);
            switch (kind)
            {
                case WidgetKind.Image:
                    if (WidgetSetup.ReadImageProps(block).src is { } s) refs.Add(s);
                    break;
                case WidgetKind.List:
                    var lp = WidgetSetup.ReadListProps(block);
                    if (lp.defaultItem is not null) refs.Add(lp.defaultItem);
                    foreach (var i in lp.items) if (i.url is not null) refs.Add(i.url);
                    break;
                case WidgetKind.Loader:
                    // A loader may also hold an address outside the UI packages, so only package
                    // URLs count as references.
                    if (WidgetSetup.ReadLoaderProps(block).url is { } u && u.StartsWith(UiPackage.UrlPrefix, StringComparison.Ordinal)) refs.Add(u);
                    break;
                case WidgetKind.Graph:
                case WidgetKind.Text:
                case WidgetKind.InputText:
                case WidgetKind.Group:
                    break;
                default:
                    // The remaining kinds are buttons, progress bars, sliders, labels and panels,
                    // which can point to a component item to build from.
                    if (WidgetSetup.ReadComponentRef(block).src is { } c) refs.Add(c);
                    break;
            }
        });
        return refs;
    }

    /// <summary>Items a component shows directly: images, nested components, list items (resolved where possible).</summary>
    public static IEnumerable<PackageItem> ReferencedItems(UiPackage pkg, PackageItem component)
    {
        foreach (var r in ComponentRefs(pkg, component))
        {
            // A string without the URL prefix is an id in this package. A URL is tried against the
            // known packages first, then against pkg itself, which is not registered yet while
            // Read is running. References that resolve to nothing are skipped without an error.
            var it = r.StartsWith(UiPackage.UrlPrefix, StringComparison.Ordinal) ? UiPackage.GetItemByURL(r) ?? UrlInPackage(pkg, r) : pkg.GetItem(r);
            if (it is not null) yield return it;
        }
    }

    private static PackageItem? UrlInPackage(UiPackage pkg, string url)
    {
        var rest = url.AsSpan(UiPackage.UrlPrefix.Length);
        if (rest.StartsWith(pkg.id, StringComparison.Ordinal)) return pkg.GetItem(rest[pkg.id.Length..].ToString());
        var own = "ui://" + pkg.name + "/";
        return url.StartsWith(own, StringComparison.Ordinal) ? pkg.GetItemByName(url[own.Length..]) : null;
    }

    private const int MaxNesting = DescriptionFormat.MaxNesting;

    private static void CheckCycles(UiPackage pkg, List<PackageItem> items)
    {
        // Heights are remembered, so every chain is measured once and no recursion goes deeper than the limit.
        var height = new Dictionary<PackageItem, int>();
        // Holds the components on the path currently being descended, not all those visited;
        // Height removes an item once it is measured.
        var open = new HashSet<PackageItem>();
        foreach (var it in items)
            if (it.type == PackageItemType.Component) Height(pkg, it, height, open, 1);
    }

    /// <summary>
    /// Returns how many component levels the item spans, itself included: 1 with no nested
    /// component, otherwise one more than its tallest dependency. Only components of the same
    /// package are followed; loops across packages are caught by buildDepth at build time.
    /// </summary>
    private static int Height(UiPackage pkg, PackageItem it, Dictionary<PackageItem, int> height, HashSet<PackageItem> open, int depth)
    {
        if (height.TryGetValue(it, out var h)) return h;
        // Finished items have returned from the remembered heights above, so a failed Add means
        // the item is still open further up the path, which is a cycle. Two siblings sharing a
        // component do not trigger it.
        if (!open.Add(it)) throw new PackageFormatException($"Component \"{it.name}\" contains itself.");
        // This limit stops the recursion on the way down, while the one after the loop covers
        // remembered heights. If a component of height 64 was measured earlier, its parent reaches
        // 65 at depth 1, which only the later check sees.
        if (depth > MaxNesting) throw new PackageFormatException($"Components nest deeper than {MaxNesting} levels at \"{it.name}\".");
        int below = 0;
        foreach (var dep in ReferencedItems(pkg, it))
            if (dep.owner == pkg && dep.type == PackageItemType.Component) below = Math.Max(below, Height(pkg, dep, height, open, depth + 1));
        open.Remove(it);
        h = below + 1;
        if (h > MaxNesting) throw new PackageFormatException($"Components nest deeper than {MaxNesting} levels at \"{it.name}\".");
        height[it] = h;
        return h;
    }

    /// <summary>Builds the component's controllers, children, transitions and kind data into <paramref name="panel"/>.</summary>
    public static void BuildComponent(PanelWidget panel, PackageItem item)
    {
        var pkg = item.owner;
        // Components of different packages may refer to each other; a loop between packages stops here.
        if (buildDepth >= MaxNesting)
        {
            // The panel is returned without content instead of throwing, so the components around
            // it still get built. The outermost call sees a depth of 0, so 64 nested levels are
            // built and the 65th stops here.
            Debug.LogError($"UI package {pkg.name}: component {item.name} nests deeper than {MaxNesting} levels; its content is left out.");
            return;
        }
        buildDepth++;
        // Child components come back through this method while the outer one is half built.
        // Without the restore, the outer component's remaining children would be set up against
        // the inner package and item; the finally block keeps this true when a build throws.
        var savedPkg = WidgetSetup.currentPackage;
        var savedItem = WidgetSetup.currentItem;
        WidgetSetup.currentPackage = pkg;
        WidgetSetup.currentItem = item;
        try { Build(panel, item, Body(pkg, item)); }
        finally
        {
            WidgetSetup.currentPackage = savedPkg;
            WidgetSetup.currentItem = savedItem;
            buildDepth--;
        }
    }

    /// <summary>
    /// Counted per thread, so builds on different threads do not use up each other's depth. It
    /// relies on the default of 0, because an initializer on a thread-static field runs on one
    /// thread only.
    /// </summary>
    [ThreadStatic] private static int buildDepth;

    private static void Build(PanelWidget panel, PackageItem item, PackageReader b)
    {
        float w = b.ReadFloat(), h = b.ReadFloat();
        // While this flag is set, SetSize does not record the size as the designed size. Sizes
        // already present on the panel are kept, and fractions are cut off: 100.6 is stored as
        // 100.
        panel.settingUp = true;
        panel.sourceWidth = panel.sourceWidth == 0 ? (int)w : panel.sourceWidth;
        panel.sourceHeight = panel.sourceHeight == 0 ? (int)h : panel.sourceHeight;
        if (panel.initWidth == 0 && panel.initHeight == 0) { panel.initWidth = (int)w; panel.initHeight = (int)h; }
        // Ignoring the pivot keeps the panel's position unchanged while it takes its size from the
        // package.
        panel.SetSize(w, h, true);
        panel.settingUp = false;
        var overflow = b.ReadEnum<OverflowType>((int)OverflowType.Scroll);
        var dir = b.ReadEnum<ScrollDirection>((int)ScrollDirection.Both);
        panel.opaque = b.ReadBool();
        if (overflow == OverflowType.Scroll) panel.EnableScrolling(dir);
        else panel.overflow = overflow;

        int cc = b.ReadCount(1000);
        var selected = new List<(Controller, int)>();
        for (int i = 0; i < cc; i++)
        {
            var c = new Controller(b.ReadSNonNull());
            int pages = b.ReadCount(1000);
            for (int k = 0; k < pages; k++)
            {
                // The page id comes first in the data but is the second argument of AddPage, so it
                // is read into a local to keep the byte order.
                var pid = b.ReadS();
                c.AddPage(b.ReadSNonNull(), pid);
            }
            selected.Add((c, b.ReadInt()));
            panel.AddController(c);
        }
        // Selections wait until all controllers are on the panel, and are made before any child
        // exists, so the children's controller bindings are read with the starting pages already
        // chosen.
        foreach (var (c, s) in selected) c.SetSelectedIndex(s);

        int children = b.ReadCount(100000);
        var built = new List<(Widget, PackageReader)>(children);
        for (int i = 0; i < children; i++)
        {
            var kind = b.ReadEnum<WidgetKind>((int)WidgetKind.Panel);
            var block = b.ReadBlock(b.ReadCount());
            var child = WidgetFactory.Create(kind);
            child.Setup_BeforeAdd(block, 0);
            panel.AddChild(child);
            built.Add((child, block));
        }
        // A second pass over the same blocks, once all siblings have joined the panel, because
        // relations may name a sibling that comes later in the list.
        foreach (var (child, block) in built) child.Setup_AfterAdd(block, 0);

        int tc = b.ReadCount(1000);
        for (int i = 0; i < tc; i++)
        {
            var t = new Transition(b.ReadSNonNull()) { autoPlay = b.ReadBool() };
            int tracks = b.ReadCount(1000);
            for (int k = 0; k < tracks; k++)
            {
                var target = b.ReadS();
                var prop = b.ReadEnum<TransitionProperty>((int)TransitionProperty.Visible);
                int keys = b.ReadCount(10000);
                var list = new Keyframe[keys];
                // C# evaluates arguments from left to right, so this reads time, x, y and ease in
                // stored order; reordering the arguments would misread the data.
                for (int q = 0; q < keys; q++) list[q] = new Keyframe(b.ReadFloat(), new Vector2(b.ReadFloat(), b.ReadFloat()), b.ReadEnum<EaseType>((int)EaseType.BounceInOut));
                t.AddTrack(target ?? "", prop, list);
            }
            panel.AddTransition(t);
        }
        // The stored kind decides what is read, not the panel's class, since a registered item
        // extension may build another class. The values are read either way and applied only when
        // the class fits.
        switch (item.objectKind)
        {
            case WidgetKind.Button:
                var mode = b.ReadEnum<ButtonMode>((int)ButtonMode.Radio);
                var st = b.ReadS();
                if (panel is ButtonWidget bw) { bw.mode = mode; bw.selectedTitle = st ?? ""; }
                break;
            case WidgetKind.ProgressBar:
            case WidgetKind.Slider:
                var tt = b.ReadEnum<ProgressTitleType>((int)ProgressTitleType.Max);
                float min = b.ReadFloat(), max = b.ReadFloat(), val = b.ReadFloat();
                // The short circuit matters: only a slider has this byte, and reading it for a
                // progress bar would run past its data.
                bool whole = item.objectKind == WidgetKind.Slider && b.ReadBool();
                if (panel is ProgressBarWidget pb)
                {
                    pb.titleType = tt;
                    // Progress bars are constructed here, before their range and value are
                    // assigned; the general call after the switch leaves them out so that it does
                    // not happen twice.
                    pb.ConstructFromResource();
                    pb.min = min; pb.max = max; pb.value = val;
                    if (pb is SliderWidget sl) sl.wholeNumbers = whole;
                }
                break;
        }
        if (panel is not ProgressBarWidget) panel.ConstructFromResource();
        // Automatic transitions start last, when the children they target and the kind's own
        // set-up are in place.
        foreach (var t in panel.transitions) if (t.autoPlay) t.Play(null, -1);
    }
}

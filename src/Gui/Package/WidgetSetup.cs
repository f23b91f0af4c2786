/*
 * Turns one child block of a package description into a widget's settings, in three sections: base
 * fields, data for the kind, and an after-add section. The parsing functions move the reader
 * forward and fill plain structs; the functions that take a widget call them and then set its
 * members. Validate parses all three sections without touching a widget. In a build, ReadBase
 * leaves the reader at the kind data, where the kind's own function carries on; ReadAfterAdd needs
 * the widget's parent, through which it finds groups, relation targets and controllers. The
 * thread-static currentPackage and currentItem give bare ids and translation keys their context.
 */
namespace Gui;

/// <summary>
/// Reads each kind's part of a child block (see PackageFormat.md) into plain values, then applies them. The
/// same read functions check a description when it is added, so building from it later cannot fail half-way.
/// </summary>
internal static class WidgetSetup
{
    internal struct BaseProps
    {
        /// <summary>
        /// Offset of the after-add section, counted from the start of the child block and not from
        /// the reader's position.
        /// </summary>
        public int afterAdd;
        public string? id, name, group;
        public float x, y, w, h, sx, sy, px, py, alpha, rotation;
        public bool anchor, visible, touchable, grayed;
        public int sorting;
    }

    /// <summary>
    /// A null src leaves the image without a texture; flip holds the FlipX and FlipY bits, which
    /// ReadImage splits into two flags.
    /// </summary>
    internal struct ImageProps { public string? src; public Color color; public int flip; }

    internal struct GraphProps { public GraphShape shape; public float line; public Color lineColor, fill; public Vector2[] points; }

    internal struct LoaderProps { public string? url; public FillMode fill; public AlignType align; public VertAlignType valign; public bool shrink, auto; public Color color; }

    /// <summary>
    /// A null url means the list's defaultItem is created; a null name, title or icon leaves what
    /// the created widget already has.
    /// </summary>
    internal struct ListItemProps { public string? url, name, title, icon; }

    internal struct ListProps
    {
        public ListLayout layout;
        public int columns, lines, columnGap, lineGap;
        public bool autoResize, fold;
        public AlignType align;
        public VertAlignType valign;
        public RectOffset margin;
        public OverflowType overflow;
        public ScrollDirection scroll;
        public string? defaultItem;
        public ListItemProps[] items;
    }

    /// <summary>
    /// The fields prompt, maxLength and password are filled only when ReadTextProps is called for
    /// an input; otherwise they keep their defaults.
    /// </summary>
    internal struct TextProps
    {
        public string? text, font, prompt;
        public TextFormat format;
        public AutoSizeType autoSize;
        public bool singleLine, ubb, password;
        public int maxLength;
    }

    /// <summary>
    /// The bytes of value are present in the block even when hasValue is false; the flag only
    /// decides whether ReadComponentChild applies them.
    /// </summary>
    internal struct ComponentRefProps { public string? src, title, icon; public bool hasValue; public float value; }

    /// <summary>
    /// A null target stands for the widget's parent, any other for a child of that parent.
    /// </summary>
    internal struct RelationProps { public string? target; public RelationType type; public bool percent; }

    /// <summary>
    /// A null page marks the gear's default value. With a page, a non-null text is used in place of
    /// value.
    /// </summary>
    internal struct GearEntry { public string? page; public Vector4 value; public string? text; }

    internal struct GearProps { public string? controller; public GearProperty property; public GearEntry[] entries; }

    internal struct AfterAddProps { public RelationProps[] relations; public GearProps[] gears; }

    /// <summary>
    /// Passes the number of the given member as the limit for ReadEnum, so callers name a member
    /// and not a bare number. If an enum gains a member beyond the one named by a caller, that call
    /// must change too.
    /// </summary>
    private static T E<T>(PackageReader b, T max) where T : struct, Enum => b.ReadEnum<T>(Convert.ToInt32(max, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Reads from the start of a block and leaves the reader on the first byte of the kind's data.
    /// Validate, ReadBase and ReadAfterAdd all depend on this, so the read order here is the file
    /// layout.
    /// </summary>
    public static BaseProps ReadBaseProps(PackageReader b)
    {
        var p = new BaseProps();
        p.afterAdd = b.ReadInt();
        // The offset fills the first four bytes itself, so the section it points to cannot start
        // before 4.
        if (p.afterAdd < 4 || p.afterAdd > b.length) throw new PackageFormatException($"After-add offset {p.afterAdd} is outside a block of {b.length} bytes.");
        p.id = b.ReadS();
        p.name = b.ReadS();
        p.x = b.ReadFloat(); p.y = b.ReadFloat(); p.w = b.ReadFloat(); p.h = b.ReadFloat();
        p.sx = b.ReadFloat(); p.sy = b.ReadFloat(); p.px = b.ReadFloat(); p.py = b.ReadFloat();
        p.anchor = b.ReadBool();
        p.alpha = b.ReadFloat(); p.rotation = b.ReadFloat();
        p.visible = b.ReadBool(); p.touchable = b.ReadBool(); p.grayed = b.ReadBool();
        p.sorting = b.ReadInt();
        if (p.sorting < 0) throw new PackageFormatException($"Sorting order {p.sorting} is negative.");
        p.group = b.ReadS();
        if (p.w < 0 || p.h < 0) throw new PackageFormatException($"Size {p.w} x {p.h} is negative.");
        return p;
    }

    /// <summary>
    /// C# runs initialisers in written order, so the order of these assignments is the byte order;
    /// swapping two would misread the fields after them. The mask drops flip bits other than the
    /// two known ones.
    /// </summary>
    public static ImageProps ReadImageProps(PackageReader b) => new() { src = b.ReadS(), color = b.ReadColor(), flip = b.ReadByte() & (DescriptionFormat.FlipX | DescriptionFormat.FlipY) };

    public static GraphProps ReadGraphProps(PackageReader b)
    {
        var p = new GraphProps { shape = E(b, GraphShape.Polygon), line = b.ReadFloat(), lineColor = b.ReadColor(), fill = b.ReadColor() };
        // The count comes before the points, each of which is two floats, x then y. A count of
        // zero shares the empty array and allocates nothing.
        int n = b.ReadCount(4096);
        p.points = n == 0 ? Array.Empty<Vector2>() : new Vector2[n];
        for (int i = 0; i < n; i++) p.points[i] = new Vector2(b.ReadFloat(), b.ReadFloat());
        return p;
    }

    public static LoaderProps ReadLoaderProps(PackageReader b) => new()
    {
        url = b.ReadS(), fill = E(b, FillMode.ScaleNoBorder), align = E(b, AlignType.Right), valign = E(b, VertAlignType.Bottom),
        shrink = b.ReadBool(), auto = b.ReadBool(), color = b.ReadColor(),
    };

    /// <summary>
    /// The four margin numbers are read in the order of RectOffset's arguments: left, right, top,
    /// bottom. The item count and the items close the section, four strings for each item.
    /// </summary>
    public static ListProps ReadListProps(PackageReader b)
    {
        var p = new ListProps
        {
            layout = E(b, ListLayout.Pagination),
            columns = b.ReadCount(10000), lines = b.ReadCount(10000), columnGap = b.ReadInt(), lineGap = b.ReadInt(),
            autoResize = b.ReadBool(), fold = b.ReadBool(), align = E(b, AlignType.Right), valign = E(b, VertAlignType.Bottom),
            margin = new RectOffset(b.ReadInt(), b.ReadInt(), b.ReadInt(), b.ReadInt()),
            overflow = E(b, OverflowType.Scroll), scroll = E(b, ScrollDirection.Both), defaultItem = b.ReadS(),
        };
        int n = b.ReadCount(10000);
        p.items = new ListItemProps[n];
        for (int i = 0; i < n; i++) p.items[i] = new ListItemProps { url = b.ReadS(), name = b.ReadS(), title = b.ReadS(), icon = b.ReadS() };
        return p;
    }

    /// <summary>
    /// The input flag must agree with the kind of the block, because an input's block carries three
    /// more fields. Validate takes it from the kind and ReadText from the widget's type; were they
    /// to differ, the reader would stop at the wrong place.
    /// </summary>
    public static TextProps ReadTextProps(PackageReader b, bool input)
    {
        var p = new TextProps { text = b.ReadS(), font = b.ReadS() };
        // The format gets an empty font name when the block has none, while TextProps.font keeps
        // the null.
        var f = new TextFormat { font = p.font ?? "" };
        f.size = b.ReadInt();
        if (f.size < DescriptionFormat.MinFontSize || f.size > DescriptionFormat.MaxFontSize) throw new PackageFormatException($"Font size {f.size} is out of range.");
        f.color = b.ReadColor();
        f.align = E(b, AlignType.Right);
        f.verticalAlign = E(b, VertAlignType.Bottom);
        f.lineSpacing = b.ReadInt();
        f.letterSpacing = b.ReadInt();
        f.bold = b.ReadBool();
        p.format = f;
        p.autoSize = E(b, AutoSizeType.Shrink);
        p.singleLine = b.ReadBool();
        p.ubb = b.ReadBool();
        if (input)
        {
            p.prompt = b.ReadS();
            p.maxLength = b.ReadCount();
            p.password = b.ReadBool();
        }
        return p;
    }

    public static ComponentRefProps ReadComponentRef(PackageReader b)
    {
        var p = new ComponentRefProps { src = b.ReadS(), title = b.ReadS(), icon = b.ReadS(), hasValue = b.ReadBool() };
        p.value = b.ReadFloat();
        return p;
    }

    /// <summary>
    /// Relations come first, then gears, each list behind its own count. It touches no widget:
    /// names stay strings here, and ReadAfterAdd looks them up.
    /// </summary>
    public static AfterAddProps ReadAfterAddProps(PackageReader b)
    {
        int n = b.ReadCount(1000);
        var rel = n == 0 ? Array.Empty<RelationProps>() : new RelationProps[n];
        for (int i = 0; i < n; i++) rel[i] = new RelationProps { target = b.ReadS(), type = E(b, RelationType.Size), percent = b.ReadBool() };
        int g = b.ReadCount(1000);
        var gears = g == 0 ? Array.Empty<GearProps>() : new GearProps[g];
        for (int i = 0; i < g; i++)
        {
            gears[i] = new GearProps { controller = b.ReadS(), property = E(b, GearProperty.Alpha) };
            int m = b.ReadCount(1000);
            gears[i].entries = new GearEntry[m];
            for (int k = 0; k < m; k++)
                gears[i].entries[k] = new GearEntry { page = b.ReadS(), value = new Vector4(b.ReadFloat(), b.ReadFloat(), b.ReadFloat(), b.ReadFloat()), text = b.ReadS() };
        }
        return new AfterAddProps { relations = rel, gears = gears };
    }

    /// <summary>Reads a whole child block of <paramref name="kind"/> and checks it ends where it should.</summary>
    public static void Validate(WidgetKind kind, PackageReader b)
    {
        // The positions compared below count from the block's start, so the reader must cover just
        // this block and stand at 0.
        var bp = ReadBaseProps(b);
        switch (kind)
        {
            case WidgetKind.Image: ReadImageProps(b); break;
            case WidgetKind.Graph: ReadGraphProps(b); break;
            case WidgetKind.Loader: ReadLoaderProps(b); break;
            case WidgetKind.List: ReadListProps(b); break;
            case WidgetKind.Text: ReadTextProps(b, false); break;
            case WidgetKind.InputText: ReadTextProps(b, true); break;
            // A group has no data of its own, so its after-add section must follow the base fields
            // directly.
            case WidgetKind.Group: break;
            // Kinds not listed above are read as component references; a new kind with its own
            // layout needs its own case here.
            default: ReadComponentRef(b); break;
        }
        // Catches a block whose kind data is longer or shorter than declared. With an offset of
        // 120 and kind data ending at 118, the block is rejected, since ReadAfterAdd would jump to
        // 120 and ignore the two bytes between.
        if (b.position != bp.afterAdd) throw new PackageFormatException($"Kind data ends at {b.position}, the after-add section starts at {bp.afterAdd}.");
        ReadAfterAddProps(b);
        if (b.bytesRemaining != 0) throw new PackageFormatException($"{b.bytesRemaining} bytes follow a child block.");
    }

    /// <summary>
    /// Applies the base section and leaves the reader at the kind data for the function that
    /// follows. beginPos is where the block starts in the reader.
    /// </summary>
    public static void ReadBase(Widget w, PackageReader b, int beginPos)
    {
        b.position = beginPos;
        var p = ReadBaseProps(b);
        // The flag is up while the setters run, and the finally block lowers it even if one of
        // them throws.
        w.settingUp = true;
        try
        {
            // A block without an id leaves the widget's present one, whereas a missing name
            // becomes an empty string.
            if (p.id is not null) w.id = p.id;
            w.name = p.name ?? "";
            w.Setup_AfterName();
            // The casts cut off fractions, so a width of 100.7 is stored as 100 here, while
            // SetSize below gets the full 100.7.
            w.sourceWidth = (int)p.w;
            w.sourceHeight = (int)p.h;
            w.initWidth = (int)p.w;
            w.initHeight = (int)p.h;
            w.SetXY(p.x, p.y);
            w.SetSize(p.w, p.h, true);
            w.SetScale(p.sx, p.sy);
            w.SetPivot(p.px, p.py, p.anchor);
            w.alpha = p.alpha;
            w.rotation = p.rotation;
            w.visible = p.visible;
            w.touchable = p.touchable;
            w.grayed = p.grayed;
            w.sortingOrder = p.sorting;
        }
        finally { w.settingUp = false; }
        // Only the string is kept, because the group is found through the parent; ReadAfterAdd
        // resolves and clears it.
        w.pendingGroup = p.group;
    }

    public static void ReadAfterAdd(Widget w, PackageReader b, int beginPos)
    {
        b.position = beginPos;
        // Base fields are parsed a second time only to get the after-add offset, which is then
        // added to beginPos because it counts from the block's start.
        var bp = ReadBaseProps(b);
        b.position = beginPos + bp.afterAdd;
        var a = ReadAfterAddProps(b);
        var parent = w.parent;
        // A name that finds no child, or a child that is not a group, leaves the group unset; the
        // pending name is cleared either way.
        if (w.pendingGroup is not null && parent?.GetChild(w.pendingGroup) is GroupWidget g) w.group = g;
        w.pendingGroup = null;
        foreach (var r in a.relations)
        {
            Widget? target = r.target is null ? parent : parent?.GetChild(r.target);
            // Targets that cannot be found are skipped, and so is a relation of the widget to
            // itself.
            if (target is not null && target != w) w.relationsOf.Add(target, r.type, r.percent);
        }
        foreach (var gp in a.gears)
        {
            var c = gp.controller is null ? null : parent?.GetController(gp.controller);
            if (c is null) continue;
            var gear = new Gear(w, c, gp.property);
            // The list of pages is set as a whole before the loop adds the entries' values; a null
            // page goes in as an empty string.
            if (gp.property == GearProperty.Visible) gear.SetVisiblePages(gp.entries.Select(e => e.page ?? ""));
            foreach (var e in gp.entries)
            {
                if (e.page is null) gear.SetDefault(e.value);
                else if (e.text is not null) gear.SetText(e.page, e.text);
                else gear.SetValue(e.page, e.value);
            }
            // Attached last, so the gear has its default and page values by then.
            gear.Attach();
        }
    }

    public static void ReadImage(ImageWidget w, PackageReader b)
    {
        var p = ReadImageProps(b);
        w.color = p.color;
        w.flipX = (p.flip & DescriptionFormat.FlipX) != 0;
        w.flipY = (p.flip & DescriptionFormat.FlipY) != 0;
        var item = Resolve(w, p.src);
        // Colour and flips are already set, so an unknown or missing source still leaves those in
        // place.
        if (item is null) return;
        w.texture = item.owner.GetImageTexture(item);
        w.scale9Grid = item.scale9Grid;
        // When the texture is not there yet, it is fetched again once the item has loaded. By then
        // the widget may be disposed or have been given another texture, and the callback leaves
        // it alone in both cases.
        if (w.texture is null) item.owner.WhenLoaded(item, () => { if (!w.isDisposed && w.texture is null) w.texture = item.owner.GetImageTexture(item); });
    }

    public static void ReadGraph(GraphWidget w, PackageReader b)
    {
        var p = ReadGraphProps(b);
        w.SetShapeData(p.shape, p.line, p.lineColor, p.fill, p.points);
    }

    /// <summary>
    /// The url is handed back as read, neither set on the widget nor expanded, so the caller has to
    /// act on it.
    /// </summary>
    public static void ReadLoader(LoaderWidget w, PackageReader b, out string? url)
    {
        var p = ReadLoaderProps(b);
        w.SetFromSetup(p.fill, p.align, p.valign, p.shrink, p.auto, p.color);
        url = p.url;
    }

    public static void ReadList(ListWidget w, PackageReader b)
    {
        var p = ReadListProps(b);
        w.SetLayoutFromSetup(p.layout, p.columns, p.lines, p.columnGap, p.lineGap, p.autoResize, p.fold, p.align, p.valign);
        w.margin = p.margin;
        // The scroll direction counts only for the Scroll mode; in other modes it is read and
        // ignored.
        if (p.overflow == OverflowType.Scroll) w.EnableScrolling(p.scroll);
        else w.overflow = p.overflow;
        w.defaultItem = p.defaultItem is null ? null : ToUrl(w, p.defaultItem);
        foreach (var it in p.items)
        {
            // An item with neither its own url nor a list default creates nothing and is skipped
            // below.
            var url = it.url is null ? w.defaultItem : ToUrl(w, it.url);
            var child = url is null ? null : UiPackage.CreateObjectFromURL(url);
            if (child is null) continue;
            if (it.name is not null) child.name = it.name;
            if (child is LabelWidget l)
            {
                if (it.title is not null) l.title = it.title;
                if (it.icon is not null) l.icon = ToUrl(w, it.icon);
            }
            w.AddChild(child);
        }
    }

    public static void ReadText(TextWidget w, PackageReader b)
    {
        var p = ReadTextProps(b, w is InputWidget);
        // The key joins the component item's id and the widget's id, such as "ab12-n3" for item
        // "ab12" and widget "n3". ReadBase must therefore have set the id before. Without loaded
        // strings or a current item, the block's text is used as it is.
        var text = UiPackage.hasStrings && currentItem is not null ? UiPackage.TranslateText(currentItem.id + "-" + w.id, p.text ?? "") : p.text ?? "";
        w.SetFromSetup(text, p.format, p.autoSize, p.singleLine, p.ubb);
        if (w is InputWidget iw)
        {
            iw.promptText = p.prompt ?? "";
            iw.maxLength = p.maxLength;
            iw.displayAsPassword = p.password;
        }
    }

    /// <summary>A child panel's own tree from its component item, then the block's overrides.</summary>
    public static void ReadComponentChild(PanelWidget w, PackageReader b)
    {
        // Runs after ReadBase, whose size is still on the widget and is saved below.
        // BuildComponent may change it, so it is set again afterwards and the block's size wins
        // over the component's own. Title, icon and value also follow the build, so that they
        // override what it set.
        var p = ReadComponentRef(b);
        var item = Resolve(w, p.src);
        if (item is not null && item.type == PackageItemType.Component)
        {
            float bw = w.width, bh = w.height;
            w.packageItem = item;
            DescriptionReader.BuildComponent(w, item);
            w.SetSize(bw, bh, true);
        }
        if (w is LabelWidget l)
        {
            if (p.title is not null) l.title = p.title;
            if (p.icon is not null) l.icon = ToUrl(w, p.icon);
        }
        if (p.hasValue && w is ProgressBarWidget pb) pb.value = p.value;
    }

    /// <summary>An item of the widget's own package by id, or any package's by URL.</summary>
    internal static PackageItem? Resolve(Widget w, string? idOrUrl)
    {
        // A bare id is looked up in currentPackage, so the result is null when no package is set
        // on this thread. The prefix is compared ordinally, so letter case and culture play no
        // part in it.
        if (idOrUrl is null) return null;
        if (idOrUrl.StartsWith(UiPackage.UrlPrefix, StringComparison.Ordinal)) return UiPackage.GetItemByURL(idOrUrl);
        return currentPackage?.GetItem(idOrUrl);
    }

    /// <summary>
    /// Makes a bare id into prefix, package id and item id joined together. Full URLs come back
    /// unchanged, as does a bare id when there is no current package.
    /// </summary>
    private static string ToUrl(Widget w, string idOrUrl)
        => idOrUrl.StartsWith(UiPackage.UrlPrefix, StringComparison.Ordinal) || currentPackage is null ? idOrUrl : UiPackage.UrlPrefix + currentPackage.id + idOrUrl;

    /// <summary>The package whose component is being built; item ids in child blocks are its ids.</summary>
    [ThreadStatic] internal static UiPackage? currentPackage;
    /// <summary>
    /// The component item whose id starts the translation keys in ReadText. Each thread has its own
    /// value, null until it is set there.
    /// </summary>
    [ThreadStatic] internal static PackageItem? currentItem;
}

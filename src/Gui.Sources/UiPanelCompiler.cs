/*
 * Turns a JSON UI source into a binary package description and, if it has images, one packed
 * atlas. CompileFile reads the source and names the outputs; Compile parses the text, checks its
 * keys, hands the document to a fresh Compilation and can validate the resulting bytes. The
 * Compilation first packs the images and registers the components, so that references may point
 * forwards, and then writes the items through one shared DescriptionWriter. Fields carry no tags,
 * so the order of the write calls is the format and has to match what the reader expects. The
 * helpers at the end read JSON properties and throw on bad values; Compile adds the file and
 * package name to those messages.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Gui.Sources;

/// <summary>One file the compiler produces from a UI source.</summary>
public sealed record UiOutput(string Address, string Tag, byte[] Payload);

/// <summary>
/// Compiles a human-written UI package source ("Name.ui.json") into the package description "Name_fui.bytes"
/// and, when it shows images, one atlas "Name_atlas0.png" packed from the PNG files it names (paths relative to
/// the source's folder). The source format is documented in src/Gui/Package/UiSourceFormat.md.
/// </summary>
public static class UiPanelCompiler
{
    public const string SourceSuffix = ".ui.json";
    /// <summary>
    /// Padding is the gap in pixels kept to the right of and below a placed image; MaxAtlas limits
    /// both sides of the atlas.
    /// </summary>
    private const int Padding = 2, MaxAtlas = 4096;

    public static bool IsSource(string path) => path.EndsWith(SourceSuffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The package name of a source file: its file name without ".ui.json".</summary>
    public static string PackageName(string path)
    {
        // The path has to satisfy IsSource: the last eight characters are cut off unchecked, and a
        // shorter name throws. "UI/Shop.ui.json" gives "Shop".
        var f = Path.GetFileName(path);
        return f[..^SourceSuffix.Length];
    }

    /// <summary>Compiles the source at <paramref name="file"/> whose asset address is <paramref name="address"/>.</summary>
    public static List<UiOutput> CompileFile(string address, string file)
    {
        // The folder comes from the address and the name from the file, so "UI/Shop.ui.json"
        // yields "UI/Shop_fui.bytes". An address without a folder gets no leading slash.
        string dir = Path.GetDirectoryName(address)?.Replace('\\', '/') ?? "";
        string prefix = (dir.Length > 0 ? dir + "/" : "") + PackageName(file);
        // The path is made absolute first, because a bare file name has no directory part to
        // resolve image paths against.
        var (desc, atlas) = Compile(File.ReadAllText(file), PackageName(file), Path.GetDirectoryName(Path.GetFullPath(file))!, file);
        var list = new List<UiOutput> { new(prefix + "_fui.bytes", AssetKinds.Text, desc) };
        if (atlas is not null) list.Add(new UiOutput(prefix + "_atlas0.png", AssetKinds.Texture, atlas));
        return list;
    }

    /// <summary>
    /// The description bytes and the atlas PNG (null without images). Errors name <paramref name="fileName"/>
    /// (default: the package's source file name) and, where one is known, the 1-based line. With
    /// <paramref name="playerRules"/> off, a description the player refuses (a component holding itself) is still
    /// written: only the player's own tests want one.
    /// </summary>
    public static (byte[] Description, byte[]? Atlas) Compile(string json, string packageName, string sourceFolder, string? fileName = null, bool playerRules = true)
    {
        string file = fileName ?? packageName + SourceSuffix;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            // The reader counts lines and columns from 0 and appends them to its message.
            string what = e.Message;
            // The message is cut where the position text begins, with or without a path in front,
            // since the position is reported in the prefix instead.
            int cut = what.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut < 0) cut = what.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0) what = what[..cut].TrimEnd('.', ' ', '|');
            string at = e.LineNumber is long line ? $":{line + 1}" + (e.BytePositionInLine is long col ? $":{col + 1}" : "") : "";
            throw new UiSourceException($"{file}{at}: UI package {packageName}: not valid JSON: {what}");
        }
        using (doc)
        {
            // This works on the text because a JsonElement does not tell its line. The pattern
            // matches a non-null result only, so a null result lets the compilation go on.
            if (UiSourceKeys.Check(Encoding.UTF8.GetBytes(json)) is var (line, problem))
                throw new UiSourceException($"{file}:{line}: UI package {packageName}: {problem}");
            (byte[], byte[]?) result;
            // Ids, name tables and writer belong to one package, hence a new Compilation per call.
            // JsonElement itself throws InvalidOperationException for a value of the wrong kind
            // and FormatException for a number that does not fit the requested type, so both are
            // reported like the checks made here.
            try { result = new Compilation(packageName, sourceFolder).Run(doc.RootElement); }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or IOException)
            {
                throw new UiSourceException($"{file}: UI package {packageName}: {e.Message}");
            }
            // What the player would refuse when it loads the package (a component holding itself, nesting too deep).
            if (playerRules)
                try { UiPackage.Validate(result.Item1); }
                catch (PackageFormatException e) { throw new UiSourceException($"{file}: UI package {packageName}: {e.Message}"); }
            return result;
        }
    }

    /// <summary>
    /// The state of one package, good for a single Run: the tables and the writer keep everything
    /// that was added to them.
    /// </summary>
    private sealed class Compilation
    {
        private readonly string pkgName, folder;
        private readonly DescriptionWriter w = new();
        /// <summary>
        /// Names are compared exactly, including case, in this table and the ones below.
        /// </summary>
        private readonly Dictionary<string, string> imageIds = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string> componentIds = new(StringComparer.Ordinal);
        private readonly Dictionary<string, WidgetKind> componentKinds = new(StringComparer.Ordinal);
        /// <summary>
        /// One counter serves images, components, fonts and sounds, so their ids cannot clash.
        /// Images draw first, then components, then fonts and sounds as they are written; adding an
        /// image therefore shifts the ids that follow.
        /// </summary>
        private int nextId;

        public Compilation(string pkgName, string folder)
        {
            this.pkgName = pkgName;
            this.folder = folder;
        }

        private string NewId() => (nextId++).ToString("x", CultureInfo.InvariantCulture);

        public (byte[], byte[]?) Run(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("the source must be a JSON object");
            string name = Str(root, "name") ?? pkgName;
            // Without an explicit id the package gets one derived from its name, so it survives
            // rebuilds and content changes but not a rename.
            string id = Str(root, "id") ?? StableId(name);
            var images = Arr(root, "images");
            var components = Arr(root, "components");
            var fonts = Arr(root, "fonts");
            var sounds = Arr(root, "sounds");

            // Atlas packing first: image regions are part of the items.
            var packed = PackImages(images, out var atlasBytes, out int aw, out int ah);
            // A pass of its own before anything is written: a child may name a component defined
            // further down, and DefaultSize needs that component's size.
            foreach (var c in components)
            {
                string cn = Req(c, "name");
                if (!componentIds.TryAdd(cn, NewId())) throw new InvalidOperationException($"component \"{cn}\" is defined twice");
                // The kind is resolved once and used for both the kind byte and the body, whose
                // last part depends on it.
                componentKinds[cn] = ComponentKind(Str(c, "kind") ?? "panel");
                componentSizes[cn] = new Vector2(Num(c, "width", 0), Num(c, "height", 0));
            }

            w.S(id);
            w.S(name);
            // Has to equal the number of Item calls below. Three images and two components without
            // fonts or sounds give 1 + 3 + 2 = 6.
            int count = (atlasBytes is null ? 0 : 1) + packed.Count + components.Count + fonts.Count + sounds.Count;
            w.I32(count);
            // Cannot collide with a generated id, as those consist of hexadecimal digits only.
            const string atlasId = "atlas0";
            if (atlasBytes is not null)
            {
                Item(PackageItemType.Atlas, atlasId, "atlas0", "atlas0", ".png", aw, ah, false);
            }
            foreach (var p in packed)
            {
                // The file and extension stay empty because the pixels live in the atlas; the
                // region written next says where.
                Item(PackageItemType.Image, imageIds[p.name], p.name, "", "", p.w, p.h, p.exported);
                w.S(atlasId);
                w.I32(p.x); w.I32(p.y); w.I32(p.w); w.I32(p.h);
                // The flag tells the reader whether four grid numbers follow.
                w.Bool(p.grid is not null);
                if (p.grid is { } g) { w.I32(g[0]); w.I32(g[1]); w.I32(g[2]); w.I32(g[3]); }
                w.Bool(false);
            }
            foreach (var f in fonts)
            {
                string fn = Req(f, "name");
                string file = Req(f, "file");
                // The folder part is dropped: "fonts/Title.ttf" is stored as "Title" and ".ttf".
                // The font is referred to by name and not opened here, and sounds are treated the
                // same way.
                Item(PackageItemType.Font, NewId(), fn, Path.GetFileNameWithoutExtension(file), Path.GetExtension(file), 0, 0, false);
            }
            foreach (var s in sounds)
            {
                string sn = Req(s, "name");
                string file = Req(s, "file");
                Item(PackageItemType.Sound, NewId(), sn, Path.GetFileNameWithoutExtension(file), Path.GetExtension(file), 0, 0, false);
            }
            foreach (var c in components)
            {
                string cn = Req(c, "name");
                // The item header holds whole numbers while the body repeats the size as floats: a
                // width of 100.5 is 100 here and 100.5 there. Components are exported by default,
                // images are not.
                Item(PackageItemType.Component, componentIds[cn], cn, "", "", (int)Num(c, "width", 0), (int)Num(c, "height", 0), Bool(c, "exported", true));
                w.U8((int)componentKinds[cn]);
                // The block's parameter is the same writer as w, so ComponentBody can keep using
                // the field. The length in front lets a reader step over the body.
                w.Block(_ => ComponentBody(c, componentKinds[cn]));
            }
            // The string table precedes the body in the file but is complete only after the last
            // string has been written, so the file is assembled at the end.
            return (w.ToFile(), atlasBytes);
        }

        /// <summary>
        /// Writes the header shared by the item types; the caller must follow it at once with
        /// whatever that type adds.
        /// </summary>
        private void Item(PackageItemType type, string id, string name, string file, string ext, int width, int height, bool exported)
        {
            w.U8((int)type);
            w.S(id); w.S(name); w.S(file); w.S(ext);
            w.I32(width); w.I32(height);
            w.Bool(exported);
        }

        /// <summary>
        /// x and y give the top-left corner in the atlas, counted from the top; grid is relative to
        /// the image itself. The texture is kept until its pixels have been copied.
        /// </summary>
        private sealed record Packed(string name, int x, int y, int w, int h, int[]? grid, bool exported, Texture2D tex);

        /// <summary>
        /// Loads and checks the images, gives them ids, packs them and draws the atlas. Without
        /// images the atlas is null, and no atlas item or file is produced.
        /// </summary>
        private List<Packed> PackImages(List<JsonElement> images, out byte[]? atlas, out int aw, out int ah)
        {
            var loaded = new List<(string name, Texture2D tex, int[]? grid, bool exported)>();
            foreach (var im in images)
            {
                string n = Req(im, "name");
                string file = Req(im, "file");
                string full = Path.GetFullPath(Path.Combine(folder, file));
                if (!full.StartsWith(Path.GetFullPath(folder), StringComparison.Ordinal)) throw new InvalidOperationException($"image \"{n}\": {file} lies outside the source's folder");
                if (!File.Exists(full)) throw new IOException($"image \"{n}\": {file} does not exist");
                // The initial size does not matter: loading replaces it with the image's own,
                // which the grid check and the packing use.
                var t = new Texture2D(1, 1);
                if (!t.LoadImage(File.ReadAllBytes(full))) throw new InvalidOperationException($"image \"{n}\": {file} is not a PNG or JPEG image");
                int[]? grid = null;
                if (im.TryGetProperty("grid", out var g))
                {
                    grid = g.EnumerateArray().Select(e => e.GetInt32()).ToArray();
                    // For a 32x32 image [8, 8, 16, 16] passes, since 8 + 16 is 24; [8, 8, 30, 16]
                    // fails, since 38 exceeds 32.
                    if (grid.Length != 4 || grid[0] < 0 || grid[1] < 0 || grid[2] < 0 || grid[3] < 0 || grid[0] + grid[2] > t.width || grid[1] + grid[3] > t.height)
                        throw new InvalidOperationException($"image \"{n}\": grid must be [x, y, width, height] inside the image");
                }
                // The id is drawn in source order, before sorting by height, so a changed picture
                // size does not change ids.
                if (!imageIds.TryAdd(n, NewId())) throw new InvalidOperationException($"image \"{n}\" is defined twice");
                loaded.Add((n, t, grid, Bool(im, "exported", false)));
            }
            atlas = null;
            aw = ah = 0;
            if (loaded.Count == 0) return new List<Packed>();
            // Shelf packing, tallest first, into the narrowest power-of-two width that keeps the atlas square-ish.
            var order = loaded.OrderByDescending(l => l.tex.height).ThenBy(l => l.name, StringComparer.Ordinal).ToList();
            // Padding counts towards the area. Images of 100x50 and 60x40 need 102 * 52 + 62 * 42
            // = 7908 pixels; 64 * 64 is too small, so the width becomes 128, which also holds the
            // widest image.
            int area = order.Sum(l => (l.tex.width + Padding) * (l.tex.height + Padding));
            int width = 64;
            while (width * width < area || width < order.Max(l => l.tex.width + Padding)) width *= 2;
            if (width > MaxAtlas) throw new InvalidOperationException($"the images do not fit one {MaxAtlas}x{MaxAtlas} atlas");
            var result = new List<Packed>();
            int x = 0, y = 0, shelf = 0;
            foreach (var l in order)
            {
                // Starts a new shelf when the image would cross the right edge. In the example
                // above the first image sits at 0,0 and moves x to 102; 102 + 60 exceeds 128, so
                // the second goes to 0,52. The chosen width guarantees that an image fits on an
                // empty shelf.
                if (x + l.tex.width > width) { x = 0; y += shelf + Padding; shelf = 0; }
                result.Add(new Packed(l.name, x, y, l.tex.width, l.tex.height, l.grid, l.exported, l.tex));
                x += l.tex.width + Padding;
                // With the tallest first, the first image on a shelf already sets its height.
                shelf = Math.Max(shelf, l.tex.height);
            }
            // The height is the next power of two: 52 + 40 = 92 becomes 128. It can exceed the
            // limit even when the width did not, so it is checked separately.
            int height = 1;
            while (height < y + shelf) height *= 2;
            if (height > MaxAtlas) throw new InvalidOperationException($"the images do not fit one {MaxAtlas}x{MaxAtlas} atlas");
            var sheet = new Texture2D(width, height);
            // Pixels that no image covers keep the default value, transparent black.
            var px = new Color32[width * height];
            foreach (var p in result)
            {
                var src = p.tex.GetPixels32();
                // Texture rows run bottom-up; regions are placed top-down.
                for (int row = 0; row < p.h; row++)
                {
                    // Flips the placement while keeping the rows in texture order. With height
                    // 128, y 52 and h 40, source row 0 (the bottom) lands in row 127 - 91 = 36 and
                    // row 39 (the top) in row 75.
                    int dstRow = height - 1 - (p.y + (p.h - 1 - row));
                    Array.Copy(src, row * p.w, px, dstRow * width + p.x, p.w);
                }
            }
            sheet.SetPixels32(px);
            atlas = sheet.EncodeToPNG();
            aw = width;
            ah = height;
            // The pixels are in the encoded PNG by now, so the textures can be released; the sizes
            // in the result do not depend on them.
            foreach (var p in result) EngineObject.DestroyImmediate(p.tex);
            EngineObject.DestroyImmediate(sheet);
            // Makes the item order independent of the packing. Ids compare as text, so from the
            // seventeenth image on "10" comes between "1" and "2".
            return result.OrderBy(r => imageIds[r.name], StringComparer.Ordinal).ToList();
        }

        /// <summary>
        /// Writes the common part, controllers, children, transitions and last the fields of the
        /// kind. Controllers have to come before children, because the children's gears look up
        /// pages collected from them.
        /// </summary>
        private void ComponentBody(JsonElement c, WidgetKind kind)
        {
            w.F32(Num(c, "width", 0));
            w.F32(Num(c, "height", 0));
            w.U8((int)E(c, "overflow", OverflowType.Visible));
            w.U8((int)E(c, "scroll", ScrollDirection.Vertical));
            // Buttons and sliders are opaque unless the source says otherwise; other kinds are
            // not.
            w.Bool(Bool(c, "opaque", kind is WidgetKind.Button or WidgetKind.Slider));
            var ctrls = Arr(c, "controllers");
            // Belongs to this component alone, so a gear can use just the controllers of the
            // component that holds its child.
            var ctrlPages = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            w.I32(ctrls.Count);
            foreach (var ct in ctrls)
            {
                string cn = Req(ct, "name");
                var pages = Arr(ct, "pages").Select(p => p.GetString() ?? "").ToList();
                ctrlPages[cn] = pages;
                w.S(cn);
                w.I32(pages.Count);
                // A page's id is its position as text: "up" and "down" are written as "0", "up",
                // "1", "down". Gears refer to these ids through PageIndex.
                for (int i = 0; i < pages.Count; i++) { w.S(i.ToString(CultureInfo.InvariantCulture)); w.S(pages[i]); }
                // -1 stands for no selection and is the default for a controller without pages;
                // otherwise the first page is selected.
                int sel = (int)Num(ct, "selected", pages.Count > 0 ? 0 : -1);
                if (sel < -1 || sel >= pages.Count) throw new InvalidOperationException($"controller \"{cn}\": selected page {sel} does not exist");
                w.I32(sel);
            }
            var children = Arr(c, "children");
            w.I32(children.Count);
            int n = 0;
            foreach (var ch in children)
            {
                var ck = ChildKind(Str(ch, "kind") ?? throw new InvalidOperationException("a child has no kind"));
                w.U8((int)ck);
                // Block calls the lambda once and immediately, so n++ numbers the children in
                // source order and ch still refers to the current child.
                w.Block(_ => Child(ch, ck, n++, ctrlPages));
            }
            var trans = Arr(c, "transitions");
            w.I32(trans.Count);
            foreach (var t in trans)
            {
                w.S(Req(t, "name"));
                w.Bool(Bool(t, "autoPlay", false));
                var tracks = Arr(t, "tracks");
                w.I32(tracks.Count);
                foreach (var tr in tracks)
                {
                    w.S(Str(tr, "target"));
                    w.U8((int)E(tr, "property", TransitionProperty.XY));
                    var keys = Arr(tr, "keys");
                    w.I32(keys.Count);
                    foreach (var k in keys)
                    {
                        float time = Num(k, "time", 0);
                        // Zero is accepted. Keys are written in the order of the source and not
                        // sorted here.
                        if (time < 0) throw new InvalidOperationException("a keyframe time is negative");
                        w.F32(time);
                        // Two numbers are stored per key: [5] becomes 5 and 0, a missing value
                        // becomes 0 and 0, and anything beyond the second number is dropped.
                        var v = k.TryGetProperty("value", out var val) ? val.EnumerateArray().Select(e => e.GetSingle()).ToArray() : Array.Empty<float>();
                        w.F32(v.Length > 0 ? v[0] : 0);
                        w.F32(v.Length > 1 ? v[1] : 0);
                        w.U8((int)E(k, "ease", EaseType.Linear));
                    }
                }
            }
            // Kinds not listed add nothing. The reader can tell what to expect from the kind byte
            // written before the block.
            switch (kind)
            {
                case WidgetKind.Button:
                    w.U8((int)E(c, "mode", ButtonMode.Common));
                    w.S(Str(c, "selectedTitle"));
                    break;
                case WidgetKind.ProgressBar:
                case WidgetKind.Slider:
                    w.U8((int)E(c, "titleType", ProgressTitleType.Percent));
                    w.F32(Num(c, "min", 0));
                    w.F32(Num(c, "max", 100));
                    w.F32(Num(c, "value", 0));
                    if (kind == WidgetKind.Slider) w.Bool(Bool(c, "wholeNumbers", false));
                    break;
            }
        }

        /// <summary>A child block: the part every kind has, the kind's own part, then what applies once it is added.</summary>
        private void Child(JsonElement ch, WidgetKind kind, int index, Dictionary<string, List<string>> ctrlPages)
        {
            // The position is taken before the four bytes of the offset are reserved, so the
            // offset counts from the start of the child block and includes them. If the common and
            // kind parts take 100 bytes, it will be 104.
            var afterAdd = w.MarkOffset(w.Position);
            string name = CommonProps(ch, kind, index);
            switch (kind)
            {
                case WidgetKind.Image: ImageProps(ch); break;
                case WidgetKind.Graph: GraphProps(ch); break;
                case WidgetKind.Loader: LoaderProps(ch); break;
                case WidgetKind.List: ListProps(ch, name); break;
                case WidgetKind.Text:
                case WidgetKind.InputText: TextProps(ch, kind, name); break;
                case WidgetKind.Group: break;
                // The remaining kinds show a component and share one layout.
                default: ComponentRefProps(ch); break;
            }
            // Has to be called exactly between the kind's part and the relations: it stores the
            // current position as the place where the after-add part begins.
            afterAdd();
            Relations(ch);
            Gears(ch, name, ctrlPages);
        }

        /// <summary>Writes what every child has; returns its name.</summary>
        private string CommonProps(JsonElement ch, WidgetKind kind, int index)
        {
            // An unnamed child gets its index as a name, such as "n3"; a missing id is filled in
            // the same way.
            string name = Str(ch, "name") ?? "n" + index.ToString(CultureInfo.InvariantCulture);
            w.S(Str(ch, "id") ?? "n" + index.ToString(CultureInfo.InvariantCulture));
            w.S(name);
            var size = DefaultSize(ch, kind);
            w.F32(Num(ch, "x", 0)); w.F32(Num(ch, "y", 0)); w.F32(size.x); w.F32(size.y);
            var scale = Vec(ch, "scale", new Vector2(1, 1));
            var pivot = Vec(ch, "pivot", Vector2.zero);
            w.F32(scale.x); w.F32(scale.y); w.F32(pivot.x); w.F32(pivot.y);
            w.Bool(Bool(ch, "pivotAsAnchor", false));
            float alpha = Num(ch, "alpha", 1);
            if (alpha < 0 || alpha > 1) throw new InvalidOperationException($"child \"{name}\": alpha must be 0..1");
            w.F32(alpha);
            w.F32(Num(ch, "rotation", 0));
            w.Bool(Bool(ch, "visible", true));
            // Images, graphs, texts and groups let touches pass by default; the interactive kinds
            // take them.
            w.Bool(Bool(ch, "touchable", kind is not (WidgetKind.Image or WidgetKind.Graph or WidgetKind.Text or WidgetKind.Group)));
            w.Bool(Bool(ch, "grayed", false));
            int sorting = (int)Num(ch, "sortingOrder", 0);
            if (sorting < 0) throw new InvalidOperationException($"child \"{name}\": sortingOrder must be 0 or more");
            w.I32(sorting);
            w.S(Str(ch, "group"));
            return name;
        }

        private void ImageProps(JsonElement ch)
        {
            // An image child stores the item id directly, where loaders and icons store a URL.
            w.S(ImageRef(Req(ch, "image")));
            w.Colour(Col(ch, "color", Color.white));
            // Both flips share one byte, one flag each.
            w.U8((Bool(ch, "flipX", false) ? DescriptionFormat.FlipX : 0) | (Bool(ch, "flipY", false) ? DescriptionFormat.FlipY : 0));
        }

        private void GraphProps(JsonElement ch)
        {
            w.U8((int)E(ch, "shape", GraphShape.Rect));
            w.F32(Num(ch, "lineSize", 0));
            w.Colour(Col(ch, "lineColor", Color.black));
            w.Colour(Col(ch, "fillColor", Color.white));
            var pts = Arr(ch, "points");
            w.I32(pts.Count);
            // A point needs two numbers; further ones are ignored.
            foreach (var p in pts) { var v = p.EnumerateArray().Select(e => e.GetSingle()).ToArray(); w.F32(v[0]); w.F32(v[1]); }
        }

        private void LoaderProps(JsonElement ch)
        {
            w.S(UrlRef(Str(ch, "url")));
            w.U8((int)E(ch, "fill", FillMode.None));
            w.U8((int)E(ch, "align", AlignType.Left));
            w.U8((int)E(ch, "verticalAlign", VertAlignType.Top));
            w.Bool(Bool(ch, "shrinkOnly", false));
            w.Bool(Bool(ch, "autoSize", false));
            w.Colour(Col(ch, "color", Color.white));
        }

        private void ListProps(JsonElement ch, string name)
        {
            w.U8((int)E(ch, "layout", ListLayout.SingleColumn));
            w.I32((int)Num(ch, "columnCount", 0));
            w.I32((int)Num(ch, "lineCount", 0));
            w.I32((int)Num(ch, "columnGap", 0));
            w.I32((int)Num(ch, "lineGap", 0));
            w.Bool(Bool(ch, "autoResizeItem", true));
            w.Bool(Bool(ch, "foldInvisibleItems", false));
            w.U8((int)E(ch, "align", AlignType.Left));
            w.U8((int)E(ch, "verticalAlign", VertAlignType.Top));
            // A missing margin counts as four zeros. A given one needs exactly four whole numbers;
            // a fraction fails in GetInt32.
            var m = ch.TryGetProperty("margin", out var mg) ? mg.EnumerateArray().Select(e => e.GetInt32()).ToArray() : new int[4];
            if (m.Length != 4) throw new InvalidOperationException($"list \"{name}\": margin is [left, right, top, bottom]");
            foreach (var v in m) w.I32(v);
            w.U8((int)E(ch, "overflow", OverflowType.Visible));
            w.U8((int)E(ch, "scroll", ScrollDirection.Vertical));
            w.S(UrlRef(Str(ch, "defaultItem")));
            var items = Arr(ch, "items");
            w.I32(items.Count);
            foreach (var it in items)
            {
                w.S(UrlRef(Str(it, "url")));
                w.S(Str(it, "name"));
                w.S(Str(it, "title"));
                w.S(UrlRef(Str(it, "icon")));
            }
        }

        private void TextProps(JsonElement ch, WidgetKind kind, string name)
        {
            // Input fields reverse several defaults: they keep their size, stay on a single line
            // and leave ubb off, while plain text sizes itself both ways, may wrap onto lines and
            // has ubb on.
            bool input = kind == WidgetKind.InputText;
            // A missing text is stored as an empty string and not as the none index, unlike font
            // and prompt.
            w.S(Str(ch, "text") ?? "");
            w.S(Str(ch, "font"));
            // The fraction is cut before the range check, so 12.9 is stored as 12.
            int fs = (int)Num(ch, "fontSize", 12);
            if (fs < DescriptionFormat.MinFontSize || fs > DescriptionFormat.MaxFontSize)
                throw new InvalidOperationException($"text \"{name}\": fontSize must be {DescriptionFormat.MinFontSize}..{DescriptionFormat.MaxFontSize}");
            w.I32(fs);
            w.Colour(Col(ch, "color", Color.black));
            w.U8((int)E(ch, "align", AlignType.Left));
            w.U8((int)E(ch, "verticalAlign", VertAlignType.Top));
            w.I32((int)Num(ch, "lineSpacing", 3));
            w.I32((int)Num(ch, "letterSpacing", 0));
            w.Bool(Bool(ch, "bold", false));
            w.U8((int)E(ch, "autoSize", input ? AutoSizeType.None : AutoSizeType.Both));
            w.Bool(Bool(ch, "singleLine", input));
            w.Bool(Bool(ch, "ubb", !input));
            // The fields below exist for input text only, so the reader has to branch on the kind
            // here too.
            if (!input) return;
            w.S(Str(ch, "prompt"));
            w.I32((int)Num(ch, "maxLength", 0));
            w.Bool(Bool(ch, "password", false));
        }

        /// <summary>A child that shows a component: buttons, progress bars, sliders, labels and panels.</summary>
        private void ComponentRefProps(JsonElement ch)
        {
            w.S(ComponentRef(Str(ch, "component")));
            w.S(Str(ch, "title"));
            w.S(UrlRef(Str(ch, "icon")));
            // The flag keeps "no value" apart from a value of 0. The number is written in both
            // cases, so the layout does not vary.
            bool hv = ch.TryGetProperty("value", out _);
            w.Bool(hv);
            w.F32(hv ? Num(ch, "value", 0) : 0);
        }

        private void Relations(JsonElement ch)
        {
            var rels = Arr(ch, "relations");
            w.I32(rels.Count);
            foreach (var r in rels)
            {
                var t = Str(r, "target");
                // An empty target is stored as none, the same as a missing one.
                w.S(string.IsNullOrEmpty(t) ? null : t);
                w.U8((int)E(r, "type", RelationType.Size));
                w.Bool(Bool(r, "percent", false));
            }
        }

        private void Gears(JsonElement ch, string name, Dictionary<string, List<string>> ctrlPages)
        {
            var gears = Arr(ch, "gears");
            w.I32(gears.Count);
            foreach (var g in gears)
            {
                string cn = Req(g, "controller");
                if (!ctrlPages.TryGetValue(cn, out var pages)) throw new InvalidOperationException($"child \"{name}\": no controller \"{cn}\"");
                w.S(cn);
                var prop = E(g, "property", GearProperty.Visible);
                w.U8((int)prop);
                // Both branches write the same record per page: page id, four floats and a string.
                // A reader can therefore use one loop for all gears.
                if (prop == GearProperty.Visible) GearPages(g, name, cn, pages);
                else GearValues(g, prop, name, cn, pages);
            }
        }

        /// <summary>A visibility gear: the pages it shows the child on, each entry without a value.</summary>
        private void GearPages(JsonElement g, string name, string cn, List<string> pages)
        {
            var shown = Arr(g, "pages").Select(p => p.GetString() ?? "").ToList();
            w.I32(shown.Count);
            foreach (var p in shown)
            {
                w.S(PageIndex(pages, p, name, cn));
                // Four zeros and the none string fill the places that a value gear would use.
                for (int k = 0; k < 4; k++) w.F32(0);
                w.S(null);
            }
        }

        /// <summary>A value gear: per page four numbers, or a text (a URL for icons).</summary>
        private void GearValues(JsonElement g, GearProperty prop, string name, string cn, List<string> pages)
        {
            // "values" is an object keyed by page name; pages it leaves out get no entry.
            var values = g.TryGetProperty("values", out var vs) ? vs.EnumerateObject().ToList() : new List<JsonProperty>();
            w.I32(values.Count);
            foreach (var v in values)
            {
                w.S(PageIndex(pages, v.Name, name, cn));
                // "or" belongs to the pattern, so this reads as a string and either of the two
                // properties. A text or icon gear whose value is not a string goes to the other
                // branch, where enumerating anything but an array throws.
                if (v.Value.ValueKind == JsonValueKind.String && prop is GearProperty.Text or GearProperty.Icon)
                {
                    for (int k = 0; k < 4; k++) w.F32(0);
                    w.S(prop == GearProperty.Icon ? UrlRef(v.Value.GetString()) : v.Value.GetString());
                }
                else
                {
                    // A colour may be a string or an array: "#FF0000" becomes 1, 0, 0, 1.
                    var arr = prop == GearProperty.Colour && v.Value.ValueKind == JsonValueKind.String
                        ? ColourArray(v.Value.GetString()!)
                        : v.Value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                    // Short arrays are filled with zeros, so [10, 20] is stored as 10, 20, 0, 0;
                    // numbers past the fourth are ignored.
                    for (int k = 0; k < 4; k++) w.F32(k < arr.Length ? arr[k] : 0);
                    w.S(null);
                }
            }
        }

        private static string PageIndex(List<string> pages, string page, string name, string cn)
        {
            // The match is exact. With the pages "up" and "down", "down" gives "1"; an unknown
            // page is an error.
            int pi = pages.IndexOf(page);
            return pi >= 0 ? pi.ToString(CultureInfo.InvariantCulture) : throw new InvalidOperationException($"child \"{name}\": controller \"{cn}\" has no page \"{page}\"");
        }

        private static float[] ColourArray(string hex) { var c = ParseColour(hex); return new[] { c.r, c.g, c.b, c.a }; }

        private Vector2 DefaultSize(JsonElement ch, WidgetKind kind)
        {
            // -1 marks a missing side, and a negative number in the source counts as missing too.
            // Each side is filled by itself: a child with width 120 showing a 200x80 component
            // becomes 120x80. Components given by URL are not in the table, and images do not take
            // their picture's size, so their missing sides become 0.
            float wv = Num(ch, "width", -1), hv = Num(ch, "height", -1);
            if ((wv < 0 || hv < 0) && DescriptionFormat.IsComponentKind(kind)
                && Str(ch, "component") is { } cn && componentSizes.TryGetValue(cn, out var cs))
            {
                if (wv < 0) wv = cs.x;
                if (hv < 0) hv = cs.y;
            }
            if (wv < 0) wv = 0;
            if (hv < 0) hv = 0;
            return new Vector2(wv, hv);
        }

        /// <summary>
        /// Sizes as the source declares them, filled by Run before the first component body is
        /// written.
        /// </summary>
        internal readonly Dictionary<string, Vector2> componentSizes = new(StringComparer.Ordinal);

        private string ImageRef(string image)
        {
            // A full URL passes through unchecked, as it may point into another package; a bare
            // name has to exist in this one.
            if (image.StartsWith(UiPackage.UrlPrefix, StringComparison.Ordinal)) return image;
            return imageIds.TryGetValue(image, out var id) ? id : throw new InvalidOperationException($"no image \"{image}\"");
        }

        private string? ComponentRef(string? comp)
        {
            // Null is allowed and stays null: the child then names no component.
            if (comp is null) return null;
            if (comp.StartsWith(UiPackage.UrlPrefix, StringComparison.Ordinal)) return comp;
            return componentIds.TryGetValue(comp, out var id) ? id : throw new InvalidOperationException($"no component \"{comp}\"");
        }

        /// <summary>"ui://" URLs are kept; a bare name of an image or component of this package becomes its URL.</summary>
        private string? UrlRef(string? url)
        {
            // Text with a slash is taken for a path or URL already and left alone.
            if (url is null || url.Contains("://", StringComparison.Ordinal) || url.Contains('/', StringComparison.Ordinal)) return url;
            // In the package "Shop" a known bare name "coin" becomes the prefix followed by
            // "Shop/coin". An unknown one is returned unchanged and is no error, unlike in
            // ImageRef.
            if (imageIds.ContainsKey(url) || componentIds.ContainsKey(url)) return UiPackage.UrlPrefix + pkgName + "/" + url;
            return url;
        }

        /// <summary>
        /// Uses the same names as children and then narrows them, so "text" is a known kind but is
        /// refused for a component.
        /// </summary>
        private static WidgetKind ComponentKind(string s) => ChildKind(s) is var k && DescriptionFormat.IsComponentKind(k)
            ? k : throw new InvalidOperationException($"a component cannot be of kind \"{s}\"");

        /// <summary>
        /// Case does not matter, and some kinds have two spellings, such as "progress" and
        /// "progressbar".
        /// </summary>
        private static WidgetKind ChildKind(string s) => s.ToLowerInvariant() switch
        {
            "image" => WidgetKind.Image,
            "graph" => WidgetKind.Graph,
            "loader" => WidgetKind.Loader,
            "list" => WidgetKind.List,
            "text" => WidgetKind.Text,
            "input" or "inputtext" => WidgetKind.InputText,
            "button" => WidgetKind.Button,
            "progressbar" or "progress" => WidgetKind.ProgressBar,
            "slider" => WidgetKind.Slider,
            "label" => WidgetKind.Label,
            "group" => WidgetKind.Group,
            "panel" or "component" => WidgetKind.Panel,
            _ => throw new InvalidOperationException($"unknown kind \"{s}\""),
        };

        private static string StableId(string name)
        {
            // The 32-bit FNV-1a hash over the UTF-8 bytes, which relies on the multiplication
            // wrapping around. string.GetHashCode would not do, because .NET varies it between
            // processes.
            uint h = 2166136261;
            foreach (var b in Encoding.UTF8.GetBytes(name)) { h ^= b; h *= 16777619; }
            return h.ToString("x8", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// A missing key gives an empty list, so callers can loop without a check. An explicit null is
    /// not treated as missing and throws.
    /// </summary>
    private static List<JsonElement> Arr(JsonElement e, string key)
        => e.TryGetProperty(key, out var a) ? a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().ToList() : throw new InvalidOperationException($"\"{key}\" must be an array") : new List<JsonElement>();

    /// <summary>
    /// Here null and a missing key mean the same; a number or boolean is refused and not converted.
    /// </summary>
    private static string? Str(JsonElement e, string key)
        => e.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v.ValueKind == JsonValueKind.String ? v.GetString() : throw new InvalidOperationException($"\"{key}\" must be a string") : null;

    /// <summary>
    /// Only presence is required: an empty string is accepted.
    /// </summary>
    private static string Req(JsonElement e, string key) => Str(e, key) ?? throw new InvalidOperationException($"\"{key}\" is missing");

    private static float Num(JsonElement e, string key, float fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new InvalidOperationException($"\"{key}\" must be a number");
        // A number too large for a float can come back as infinity instead of throwing, hence the
        // check that follows.
        float f = v.GetSingle();
        return float.IsFinite(f) ? f : throw new InvalidOperationException($"\"{key}\" must be finite");
    }

    /// <summary>
    /// Accepts the JSON literals alone; 0, 1, "true" and null throw.
    /// </summary>
    private static bool Bool(JsonElement e, string key, bool fallback)
        => e.TryGetProperty(key, out var v) ? v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw new InvalidOperationException($"\"{key}\" must be true or false") } : fallback;

    private static Vector2 Vec(JsonElement e, string key, Vector2 fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return a.Length == 2 ? new Vector2(a[0], a[1]) : throw new InvalidOperationException($"\"{key}\" must be [x, y]");
    }

    private static T E<T>(JsonElement e, string key, T fallback) where T : struct, Enum
    {
        var s = Str(e, key);
        if (s is null) return fallback;
        // Hyphens and case are ignored, so "single-column" matches SingleColumn. TryParse also
        // takes numbers, which the digit test rejects. That test stands last because s[0] exists
        // only if the parse succeeded; an empty string fails earlier and gets the ordinary error.
        return Enum.TryParse<T>(s.Replace("-", "", StringComparison.Ordinal), true, out var v) && Enum.IsDefined(v) && !char.IsDigit(s[0])
            ? v : throw new InvalidOperationException($"\"{key}\": \"{s}\" is not one of {string.Join(", ", Enum.GetNames<T>())}");
    }

    private static Color Col(JsonElement e, string key, Color fallback)
    {
        var s = Str(e, key);
        return s is null ? fallback : ParseColour(s);
    }

    internal static Color ParseColour(string s)
    {
        // The leading # is optional. The length is tested separately because the hexadecimal
        // parser would accept shorter numbers.
        var h = s.StartsWith('#') ? s[1..] : s;
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"\"{s}\" is not a colour #RRGGBB or #RRGGBBAA");
        // Six digits get full alpha appended: FF8000 becomes FF8000FF, and the shifts below yield
        // 255, 128, 0, 255. Each cast to byte keeps the lowest eight bits.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}

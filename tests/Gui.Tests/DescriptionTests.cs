/*
 * Checks how the player reads a compiled package description: a good one must build the widget
 * tree it describes, and a damaged one must be refused with PackageFormatException and leave no
 * package registered. Most tests compile the JSON from Source, spoil or keep the bytes, and hand
 * them to UiPackage.AddPackage with NoLoader, since no textures are needed. Sources that Compile
 * itself refuses go through CompileForTheReader, so that the reader's own checks are reached.
 * Packages are registered by name, so the tests that add many under one name depend on the list
 * being empty between rounds.
 */
using Gui;

namespace Gui.Tests;

public class DescriptionTests : GuiWorld
{
    /// <summary>A package touching every kind, nested components, controllers, gears, relations and a transition.</summary>
    internal string Source()
    {
        // The pictures are written first because the JSON refers to them by file name and
        // compiling reads them. Call this before compiling, in the same test.
        Png("red.png", 8, 8, new Color32(255, 0, 0, 255));
        Png("blue.png", 16, 4, new Color32(0, 0, 255, 255));
        // The first test checks the names, the order of Main's children and many of the numbers
        // below, so a change here usually needs one there. The truncation and corruption tests use
        // the same text to reach as many parts of the format as they can.
        return """
        {
          "name": "Test",
          "images": [ { "name": "red", "file": "red.png", "grid": [2, 2, 4, 4] }, { "name": "blue", "file": "blue.png" } ],
          "components": [
            { "name": "Item", "kind": "label", "width": 50, "height": 20,
              "children": [ { "kind": "text", "name": "title", "text": "item", "fontSize": 10 } ] },
            { "name": "Btn", "kind": "button", "width": 40, "height": 20,
              "controllers": [ { "name": "button", "pages": ["up", "down"] } ],
              "children": [
                { "kind": "image", "name": "bg", "image": "red", "width": 40, "height": 20, "relations": [ { "type": "Size" } ],
                  "gears": [ { "controller": "button", "property": "Visible", "pages": ["up"] } ] },
                { "kind": "text", "name": "title", "text": "ok" } ] },
            { "name": "Main", "width": 300, "height": 200, "overflow": "hidden",
              "controllers": [ { "name": "tab", "pages": ["a", "b"], "selected": 0 } ],
              "children": [
                { "kind": "image", "name": "bg", "image": "blue", "width": 300, "height": 200, "relations": [ { "type": "Size" } ] },
                { "kind": "graph", "name": "box", "shape": "Ellipse", "x": 5, "y": 6, "width": 20, "height": 10, "fillColor": "#00ff00" },
                { "kind": "text", "name": "title", "text": "[color=#ff0000]Hi[/color] there", "fontSize": 16, "x": 10, "y": 10,
                  "gears": [ { "controller": "tab", "property": "XY", "values": { "a": [10, 10], "b": [100, 50] } } ] },
                { "kind": "input", "name": "entry", "width": 100, "height": 20, "prompt": "type", "maxLength": 5 },
                { "kind": "button", "name": "ok", "component": "Btn", "x": 200, "y": 150, "title": "Go" },
                { "kind": "loader", "name": "pic", "url": "red", "width": 32, "height": 32, "fill": "Scale" },
                { "kind": "list", "name": "list", "layout": "FlowHorizontal", "columnCount": 2, "columnGap": 4, "lineGap": 3,
                  "width": 120, "height": 100, "defaultItem": "Item", "autoResizeItem": false,
                  "items": [ { "title": "a" }, { "title": "b" }, { "title": "c" } ] },
                { "kind": "group", "name": "grp" },
                { "kind": "text", "name": "side", "text": "x", "group": "grp", "relations": [ { "target": "bg", "type": "Right_Right" } ] }
              ],
              "transitions": [ { "name": "fade", "tracks": [ { "target": "bg", "property": "Alpha",
                "keys": [ { "time": 0, "value": [0] }, { "time": 1, "value": [1], "ease": "Linear" } ] } ] } ] }
          ]
        }
        """;
    }

    [Fact]
    public void CompiledPackageBuildsTheTreeItDescribes()
    {
        var requests = new List<string>();
        // The list receives the name of each file the package asks its loader for, which is
        // checked further down.
        var pkg = Add(Source(), "Test", requests);
        Assert.Same(pkg, UiPackage.GetByName("Test"));
        Assert.Same(pkg, UiPackage.GetById(pkg.id));
        var main = Assert.IsType<PanelWidget>(UiPackage.CreateObject("Test", "Main"));
        Assert.Equal(new Vector2(300, 200), main.size);
        Assert.Equal(OverflowType.Hidden, main.overflow);
        Assert.Equal(new[] { "bg", "box", "title", "entry", "ok", "pic", "list", "grp", "side" }, main.Children.Select(c => c.name));
        var bg = Assert.IsType<ImageWidget>(main.GetChild("bg"));
        Assert.NotNull(bg.texture);
        // The texture reports the size of the picture blue.png, 16 by 4, and not that of the atlas
        // or of the 300 by 200 widget that shows it.
        Assert.Equal(new Vector2(16, 4), new Vector2(bg.texture!.width, bg.texture.height));
        Assert.Equal(new[] { "Test_atlas0.png" }, requests); // the atlas is loaded once, under the package's prefix
        Assert.Equal(GraphShape.Ellipse, Assert.IsType<GraphWidget>(main.GetChild("box")).shape);
        var btn = Assert.IsType<ButtonWidget>(main.GetChild("ok"));
        // The title given where the button is placed wins over the "ok" text inside the Btn
        // component.
        Assert.Equal("Go", btn.title);
        Assert.Equal(new Vector2(200, 150), btn.xy);
        // The three entries in the source each become a child made from the default item.
        Assert.Equal(3, Assert.IsType<ListWidget>(main.GetChild("list")).numChildren);
        Assert.Equal(5, Assert.IsType<InputWidget>(main.GetChild("entry")).maxLength);
        Assert.NotNull(Assert.IsType<LoaderWidget>(main.GetChild("pic")).texture);
        Assert.Same(main.GetChild("grp"), main.GetChild("side")!.group);

        // Controller pages drive the gear; relations follow the parent's size.
        var title = main.GetChild("title")!;
        // Index 1 is page "b", for which the title's gear holds the position 100, 50.
        main.GetController("tab")!.selectedIndex = 1;
        Assert.Equal(new Vector2(100, 50), title.xy);
        // The background has a Size relation, so it takes the parent's growth of 100 by 50 and
        // goes from 300 by 200 to 400 by 250.
        main.SetSize(400, 250);
        Assert.Equal(new Vector2(400, 250), bg.size);
        Assert.Equal(Array.Empty<string>(), Errors);
    }

    [Fact]
    public void EveryTruncationIsOneFormatErrorAndRegistersNothing()
    {
        var (desc, _) = Compile(Source());
        // Every length from 0 up to one byte short of the whole is tried, so the cut falls inside
        // every field once.
        for (int n = 0; n < desc.Length; n++)
        {
            var cut = desc.AsSpan(0, n).ToArray();
            var e = Record.Exception(() => UiPackage.AddPackage(cut, "Test", NoLoader));
            // IsType wants this exact type. It fails when a cut is accepted, since e is then null,
            // and when another exception, such as an index error, gets out.
            Assert.IsType<PackageFormatException>(e);
            // A refused package must not be half registered; a leftover would also be returned by
            // the next AddPackage under the same name.
            Assert.Empty(UiPackage.GetPackages());
        }
    }

    [Fact]
    public void CorruptedBytesNeverEscapeAsAnotherExceptionAndWhatLoadsStillBuilds()
    {
        var (desc, _) = Compile(Source());
        // The fixed seed gives the same damage on each run, so a failing round can be repeated.
        var rng = new Random(12);
        int accepted = 0;
        for (int round = 0; round < 3000; round++)
        {
            // Each round starts from a fresh copy, so damage does not pile up.
            var bad = (byte[])desc.Clone();
            // One to three single bits are flipped. The first 8 bytes, with signature, version and
            // flags, are left alone because damage there would be refused before the content is
            // read; HeaderFaultsAreRefused covers them.
            for (int k = 0, flips = 1 + rng.Next(3); k < flips; k++) bad[8 + rng.Next(bad.Length - 8)] ^= (byte)(1 << rng.Next(8));
            UiPackage? pkg = null;
            // Only the format exception is caught, so any other type ends the test as a failure.
            try { pkg = UiPackage.AddPackage(bad, "Test", NoLoader); }
            catch (PackageFormatException) { Assert.Empty(UiPackage.GetPackages()); continue; }
            accepted++;
            // Whatever passed the check must build without throwing (values may differ from the source).
            foreach (var item in pkg.Items.Where(i => i.type == PackageItemType.Component)) pkg.CreateObject(item.name)?.Dispose();
            // Without the removal the next round would get this package back instead of having its
            // own bytes read, and the check for an empty list would fail.
            UiPackage.RemovePackage(pkg.name);
        }
        // Both outcomes must occur at least once; if all rounds were refused, the building step
        // would never have been tried.
        Assert.InRange(accepted, 1, 2999);
    }

    /// <summary>
    /// The offsets follow the header: signature from byte 0, version at 4, flags at 6 and the
    /// string count as an int at 8. A spoiler may change its array in place, because each case
    /// compiles its own.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Faults => new()
    {
        { "signature", d => { d[0] = (byte)'X'; return d; } },
        { "version 2", d => { d[4] = 2; return d; } },
        { "flags", d => { d[6] = 1; return d; } },
        { "bytes after the last item", d => d.Concat(new byte[] { 0 }).ToArray() },
        { "string count past the end", d => { BitConverter.GetBytes(int.MaxValue).CopyTo(d, 8); return d; } },
        { "negative string count", d => { BitConverter.GetBytes(-1).CopyTo(d, 8); return d; } },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void HeaderFaultsAreRefused(string fault, Func<byte[], byte[]> spoil)
    {
        var (desc, _) = Compile(Source());
        var e = Assert.Throws<PackageFormatException>(() => UiPackage.AddPackage(spoil(desc), "Test", NoLoader));
        // The wording is left open here; the case name is shown if the message turns out blank.
        Assert.False(string.IsNullOrWhiteSpace(e.Message), fault);
        Assert.Empty(UiPackage.GetPackages());
    }

    public static TheoryData<string, string> BadSources => new()
    {
        // A component that holds itself would recurse without end when built.
        { "contains itself", """{ "components": [ { "name": "A", "children": [ { "kind": "panel", "component": "A" } ] } ] }""" },
        { "contains itself through another", """{ "components": [ { "name": "A", "children": [ { "kind": "panel", "component": "B" } ] }, { "name": "B", "children": [ { "kind": "panel", "component": "A" } ] } ] }""" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void StructuralFaultsAreRefused(string fault, string json)
    {
        // Compile would stop at these sources with a UiSourceException, and the reader's check
        // would never run.
        var (desc, _) = CompileForTheReader(json);
        var e = Assert.Throws<PackageFormatException>(() => UiPackage.AddPackage(desc, "Test", NoLoader));
        Assert.Contains("itself", e.Message);
        Assert.Empty(UiPackage.GetPackages());
        // The case name serves only to label the test; the discard keeps the parameter in use.
        _ = fault;
    }

    /// <summary>
    /// 64 levels is the deepest nesting accepted and 65 the first refused. BuilderTests holds the
    /// builder to the same limit, so the two must change together.
    /// </summary>
    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    public void NestingIsLimitedWhateverOrderTheItemsComeIn(int levels, bool accepted)
    {
        // C0 holds C1 holds … C(levels-1); listed deepest first so a plain visited-set would miss the depth.
        var comps = Enumerable.Range(0, levels).Reverse().Select(i => i == levels - 1
            ? $$"""{ "name": "C{{i}}" }"""
            : $$"""{ "name": "C{{i}}", "children": [ { "kind": "panel", "component": "C{{i + 1}}" } ] }""");
        var (desc, _) = CompileForTheReader($$"""{ "components": [ {{string.Join(",", comps)}} ] }""");
        if (accepted)
        {
            var top = UiPackage.AddPackage(desc, "Test", NoLoader).CreateObject("C0");
            int depth = 0;
            // Walks down through the first child of each panel and counts the panels, so 64 levels
            // must give 64. The walk ends at the innermost panel, which has no children.
            for (var w = top as PanelWidget; w is not null; w = w.numChildren > 0 ? w.GetChildAt(0) as PanelWidget : null) depth++;
            Assert.Equal(levels, depth);
        }
        else
        {
            Assert.Contains("deeper than 64", Assert.Throws<PackageFormatException>(() => UiPackage.AddPackage(desc, "Test", NoLoader)).Message);
            Assert.Empty(UiPackage.GetPackages());
        }
    }

    [Fact]
    public void PackagesThatReferToEachOtherInALoopStopBuildingAtTheLimit()
    {
        // Each package passes on its own because its reference leads into the other one. The loop
        // exists only once both are registered, so it can be caught only while building.
        var (a, _) = Compile("""{ "components": [ { "name": "X", "children": [ { "kind": "panel", "component": "ui://B/Y" } ] } ] }""", "A");
        var (b, _) = Compile("""{ "components": [ { "name": "Y", "children": [ { "kind": "panel", "component": "ui://A/X" } ] } ] }""", "B");
        UiPackage.AddPackage(a, "A", NoLoader);
        UiPackage.AddPackage(b, "B", NoLoader);
        var top = UiPackage.CreateObject("A", "X");
        // Building stops at the limit but still returns the tree made so far, with a single logged
        // error instead of an exception.
        Assert.NotNull(top);
        Assert.Single(Errors, e => e.Contains("deeper than 64"));
    }

    [Fact]
    public void AddingAPackageTwiceKeepsTheFirst()
    {
        var (desc, _) = Compile(Source());
        var a = UiPackage.AddPackage(desc, "Test", NoLoader);
        var b = UiPackage.AddPackage(desc, "Test", NoLoader);
        // The second call returns the registered package itself and not an equal copy.
        Assert.Same(a, b);
        Assert.Single(UiPackage.GetPackages());
    }

    /// <summary>
    /// A loader that finds nothing, for tests concerned with the description alone. Packages can
    /// still be added and built with it.
    /// </summary>
    internal static object? NoLoader(string name, string ext, Type type, out DestroyMethod dm)
    {
        dm = DestroyMethod.None;
        return null;
    }
}

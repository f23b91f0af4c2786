/*
 * Covers the life of a UI package and the static registries around it: atlas textures loaded on
 * demand or supplied through a callback, creation that waits for them, string translation,
 * replacement widget types, and the reset made by a new EngineLoop. The tests take the package
 * text from Source, pass it to Add or Compile, and then create its View component. Packages, hooks
 * and extensions are static state, so a test that adds a handler to ResourceHooks takes it off
 * again in a finally block.
 */
using Gui;

namespace Gui.Tests;

public class RegistryTests : GuiWorld
{
    /// <summary>
    /// Writes a.png before returning the text, because the package names the picture by file and
    /// compiling needs it on disk. The text child has an explicit id, t1, which the translation
    /// test uses to build its string key.
    /// </summary>
    private string Source()
    {
        Png("a.png", 4, 4, new Color32(1, 2, 3, 255));
        return """
        { "images": [ { "name": "a", "file": "a.png" } ],
          "components": [ { "name": "View", "width": 10, "height": 10,
            "children": [ { "kind": "image", "name": "pic", "image": "a", "width": 4, "height": 4 }, { "kind": "text", "id": "t1", "name": "label", "text": "plain" } ] } ] }
        """;
    }

    [Fact]
    public void CustomDestroyedResourcesGoToTheHooksWhenThePackageIsRemoved()
    {
        var released = new List<string>();
        // Kept in a variable so that the finally block removes the very delegate that was added; a
        // second lambda with the same body would not match, and the handler would stay in the
        // static event.
        Action<Texture> hook = t => released.Add(t.name);
        ResourceHooks.CustomDestroyTexture += hook;
        try
        {
            var pkg = Add(Source());
            var item = pkg.Items.Single(i => i.type == PackageItemType.Atlas);
            Assert.Null(item.asset);                   // nothing loads before it is needed
            // Creating the component is what loads the atlas: asset is null just before this call
            // and set just after it.
            var view = pkg.CreateObject("View")!;
            Assert.NotNull(item.asset);
            Assert.True(item.ownerExists);
            // Removal drops the package's ownership of the texture and passes it to the hook once.
            // The name is then unknown, so a second removal returns false instead of throwing.
            Assert.True(UiPackage.RemovePackage("Test"));
            Assert.Equal(new[] { "Test_atlas0" }, released);
            Assert.False(item.ownerExists);
            Assert.Null(UiPackage.GetByName("Test"));
            Assert.False(UiPackage.RemovePackage("Test"));
            view.Dispose();
        }
        finally { ResourceHooks.CustomDestroyTexture -= hook; }
    }

    [Fact]
    public void AsyncLoaderAnswersLaterAndCreationWaitsForTheAtlas()
    {
        var (desc, atlas) = Compile(Source());
        var asked = new List<PackageItem>();
        // The callback only records the item, so the test decides when the answer comes.
        // AddPackage makes the request itself, before any widget is created.
        var pkg = UiPackage.AddPackage(desc, "Test", (string n, string ext, Type type, PackageItem item) => asked.Add(item));
        var atlasItem = Assert.Single(asked);          // asked for at once, answered later
        Widget? early = pkg.CreateObject("View");      // made before its picture is there
        Assert.Equal(typeof(Texture2D), atlasItem.assetType);
        Widget? made = null;
        int calls = 0;
        UiPackage.CreateObjectAsync("Test", "View", w => { made = w; calls++; });
        // Advancing by zero lets pending timer work run without moving the clock, so a count of 0
        // means the creation is held back by the atlas and not by an unrun timer.
        Timers.Advance(0);
        Assert.Equal(0, calls);                        // still waiting for the atlas
        var tex = new Texture2D(1, 1) { name = "atlas" };
        tex.LoadImage(atlas!);
        // The answer completes the waiting creation inside this call: the count reaches 1 with no
        // further Advance. It also fills in the picture of the widget that was made early.
        pkg.SetItemAsset(atlasItem, tex, DestroyMethod.Custom);
        Assert.Equal(1, calls);
        var pic = Assert.IsType<ImageWidget>(((PanelWidget)made!).GetChild("pic"));
        Assert.Same(tex, pic.texture!.nativeTexture);
        Assert.Same(tex, ((ImageWidget)((PanelWidget)early!).GetChild("pic")!).texture!.nativeTexture);  // filled in on arrival
        Assert.Single(asked);                          // one request for all who waited

        // An unknown component name still gets its callback, with null, so a caller is not left
        // waiting. The count goes from 1 to 2.
        UiPackage.CreateObjectAsync("Test", "Nope", w => { Assert.Null(w); calls++; });
        Timers.Advance(0);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void AnAnswerAfterRemovalIsReleasedAndPendingCreationsGetNull()
    {
        var (desc, _) = Compile(Source());
        PackageItem? asked = null;
        var pkg = UiPackage.AddPackage(desc, "Test", (string n, string ext, Type type, PackageItem item) => asked = item);
        var got = new List<Widget?>();
        // This creation is still waiting for the atlas when the package is removed, so its
        // callback must end with exactly one null rather than be dropped.
        UiPackage.CreateObjectAsync("Test", "View", w => got.Add(w));
        UiPackage.RemovePackage("Test");
        Timers.Advance(0);
        Assert.Equal(new Widget?[] { null }, got);
        var released = new List<Texture>();
        Action<Texture> hook = released.Add;
        ResourceHooks.CustomDestroyTexture += hook;
        try
        {
            var late = new Texture2D(1, 1);
            // DestroyMethod.Custom is what sends the late texture to CustomDestroyTexture, where
            // the hook collects it.
            pkg.SetItemAsset(asked!, late, DestroyMethod.Custom);
            Assert.Equal(new[] { late }, released);   // nobody keeps it: handed straight back
        }
        finally { ResourceHooks.CustomDestroyTexture -= hook; }
    }

    [Fact]
    public void StringsSourceReplacesTextsByIdAndRefusesDtds()
    {
        // The result reports whether the XML was accepted; at this point the test has not yet
        // added its package.
        Assert.True(UiPackage.SetStringsSource("""<resources><string name="0-t1">translated</string></resources>"""));
        var pkg = Add(Source());
        var item = pkg.GetItemByName("View")!;
        // The key is the component's item id, a dash and the child's id, so it can only be built
        // once the package has given View its id.
        Assert.True(UiPackage.SetStringsSource($"""<resources><string name="{item.id}-t1">translated</string></resources>"""));
        var view = (PanelWidget)pkg.CreateObject("View")!;
        Assert.Equal("translated", ((TextWidget)view.GetChild("label")!).text);

        // The document type declares an entity that the string then uses. Both entry points refuse
        // it through their result, false or null, and neither throws.
        const string withDtd = """<?xml version="1.0"?><!DOCTYPE r [<!ENTITY x "boom">]><resources><string name="a">&x;</string></resources>""";
        Assert.False(UiPackage.SetStringsSource(withDtd));
        Assert.Null(UiPackage.ParseXml(withDtd));
        view = (PanelWidget)pkg.CreateObject("View")!;
        Assert.Equal("translated", ((TextWidget)view.GetChild("label")!).text);  // the old source stays
    }

    [Fact]
    public void ExtensionTypesStandInForBuiltInKinds()
    {
        // An extension can be given as a type or as a factory function. The type form is checked
        // against the kind, so an image class offered for List throws at registration.
        WidgetFactory.SetKindExtension(WidgetKind.Image, typeof(MyImage));
        WidgetFactory.SetKindExtension(WidgetKind.Text, () => new MyText());
        Assert.Throws<ArgumentException>(() => WidgetFactory.SetKindExtension(WidgetKind.List, typeof(MyImage)));
        var view = (PanelWidget)Add(Source()).CreateObject("View")!;
        var pic = Assert.IsType<MyImage>(view.GetChild("pic"));
        // Pins the setup order: the name is already set at Setup_AfterName, the size is applied
        // next, and Setup_BeforeAdd comes last.
        Assert.Equal(new[] { "after name pic", "size", "before pic" }, pic.Calls);
        Assert.IsType<MyText>(view.GetChild("label"));
    }

    /// <summary>
    /// Logs each setup step it passes through, so the test can compare their order with one array.
    /// </summary>
    private sealed class MyImage : ImageWidget
    {
        public readonly List<string> Calls = new();
        public override void Setup_AfterName() => Calls.Add("after name " + name);
        public override void Setup_BeforeAdd(PackageReader buffer, int beginPos)
        {
            base.Setup_BeforeAdd(buffer, beginPos);
            Calls.Add("before " + name);
        }
        protected override void HandleSizeChanged()
        {
            Calls.Add("size");
            base.HandleSizeChanged();
        }
    }

    [Fact]
    public void ANewFrameLoopForgetsPackagesFontsExtensionsAndTweens()
    {
        Add(Source());
        UiPackage.branch = "en";
        UiPackage.SetStringsSource("<resources><string name=\"t1\">hello</string></resources>");
        FontRegistry.defaultFontName = "Title";
        WidgetFactory.SetKindExtension(WidgetKind.Text, typeof(MyText));
        LoaderWidget.errorSignUrl = "ui://Test/View";
        // The tween lasts 5 seconds and the clock moves by 1, so it is still running when the new
        // loop is made; a count of 0 afterwards must come from the reset.
        Tween.To(0f, 1f, 5f);
        Timers.Advance(1f);

        // The constructor alone does the reset, so the instance is discarded.
        _ = new EngineLoop(new ManualClock());

        Assert.Empty(UiPackage.GetPackages());
        Assert.Equal("", UiPackage.branch);
        // With the strings source gone, the lookup falls back to the text passed in, not the
        // "hello" registered for t1.
        Assert.Equal("plain", UiPackage.TranslateText("t1", "plain"));
        Assert.Equal("", FontRegistry.defaultFontName);
        Assert.IsNotType<MyText>(WidgetFactory.Create(WidgetKind.Text));
        Assert.Null(LoaderWidget.errorSignUrl);
        Assert.Equal(0, Tween.activeCount);
        Assert.Equal(0f, Timers.time);
    }

    private sealed class MyText : TextWidget { }
}

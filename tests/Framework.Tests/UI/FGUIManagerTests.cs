using System.Runtime.CompilerServices;
using System.Text;
using Core;
using Core.FS;
using Core.UI;
using Engine;
using Framework.Tests.Assets;
using Gui;
using LuaBridge;

namespace Framework.Tests.UI;

/// <summary>
/// The UI host as the scripts drive it: packages built by the asset builder into a "UI" package of bundles, loaded
/// and unloaded from Lua, with the references it keeps for the UI package counted on the C# side.
/// </summary>
public class FGUIManagerTests : IDisposable
{
    private const string Root = "Assets/UI";
    private readonly AssetWorld w = new();
    private readonly LuaState lua;
    private readonly FGUIManager ui;

    public FGUIManagerTests()
    {
        Reset();
        // Shop: an atlas image, two sounds of one file, a panel with loaders and an error sign.
        w.Write(Root + "/Shop/dot.png", Png(8, 8, new Color32(200, 30, 30, 255)));
        w.Write(Root + "/Shop_beep.wav", Wav());
        w.Write(Root + "/Shop.ui.json", """
            {
              "name": "Shop",
              "images": [ { "name": "dot", "file": "Shop/dot.png" } ],
              "sounds": [ { "name": "beep", "file": "beep.wav" }, { "name": "beepAgain", "file": "beep.wav" } ],
              "components": [
                { "name": "Sign", "width": 10, "height": 10, "children": [ { "kind": "graph", "width": 10, "height": 10 } ] },
                { "name": "Panel", "width": 200, "height": 100, "children": [
                  { "kind": "image", "name": "pic", "image": "dot", "width": 8, "height": 8 },
                  { "kind": "loader", "name": "photo", "width": 50, "height": 50 },
                  { "kind": "loader", "name": "photoLoaderSync", "width": 50, "height": 50 }
                ] }
              ]
            }
            """);
        w.Write(Root + "/Wide.ui.json", """
            { "name": "Wide", "components": [ { "name": "Screen", "width": 1280, "height": 720, "children": [
              { "kind": "graph", "name": "back", "width": 1280, "height": 720 },
              { "kind": "graph", "name": "badge", "width": 100, "height": 100 } ] } ] }
            """);
        w.Write(Root + "/Deep.ui.json", DeepSource());
        w.Write(Root + "/Other.ui.json", """
            { "name": "Other", "images": [ { "name": "dot", "file": "Other/dot.png" } ],
              "components": [ { "name": "Panel", "width": 10, "height": 10, "children": [ { "kind": "image", "image": "dot", "width": 8, "height": 8 } ] } ] }
            """);
        w.Write(Root + "/Other/dot.png", Png(4, 4, new Color32(30, 200, 30, 255)));
        // Not a description at all: the reader refuses it.
        w.Write(Root + "/Bad_fui.bytes", Encoding.UTF8.GetBytes("GUIP but not really a package"));
        w.Write("Assets/Pics/a.png", Png(16, 16, new Color32(255, 0, 0, 255)));
        w.Write("Assets/Pics/b.png", Png(16, 16, new Color32(0, 0, 255, 255)));
        w.Write("Assets/Pics/note.txt", "not a picture");
        w.Write("Assets/Fonts/Title.ttf", File.ReadAllBytes(Path.Combine(RepoRoot(), "game", "Assets", "RawResources", "Fonts", "Title.ttf")));
        w.Build(AssetWorld.Description("UI", ("ui/panels", Root, Array.Empty<string>()), ("ui/pics", "Assets/Pics", Array.Empty<string>()),
            ("ui/fonts", "Assets/Fonts", Array.Empty<string>())));

        ui = FGUIManager.Instance;
        ui.Initial(Root);
        lua = BoundLua.Start();
        lua.DoString("ui = Core.UI.FGUIManager.Instance; got = {}; function record(...) got[#got + 1] = table.concat({ ... }, ':') end");
    }

    public void Dispose()
    {
        lua.Dispose();
        Reset();
        w.Dispose();
    }

    private static void Reset()
    {
        UiPackage.RemoveAllPackages();
        if (FGUIManager.HasInstance) FGUIManager.Instance.Dispose();
    }

    private string Got => lua.DoString<string>("return table.concat(got, ',')");

    private void StepUntil(Func<bool> done, [CallerArgumentExpression(nameof(done))] string waitedFor = "")
        => w.StepUntil(ResourceManager.Instance.Get("UI"), done, waitedFor: waitedFor);

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++) w.Step(ResourceManager.Instance.Get("UI"));
    }

    private static AssetObject Cached(string path) => ResourceManager.Instance.Get("UI").Load(path)!;

    [Fact]
    public void AsynchronousLoadsOfOnePackageShareOneLoadAndAnswerEveryCallerInOrder()
    {
        lua.DoString("for i = 1, 3 do ui:LoadPackageAsync('Shop', function(name) record(name, i) end) end");
        Assert.Equal(1, ResourceManager.Instance.Get("UI").TaskCount);
        Assert.Equal("", Got); // never inside the call that started the load
        StepUntil(() => ui.IsLoaded("Shop"));
        Assert.Equal("Shop:1,Shop:2,Shop:3", Got);

        // Registered: answered at once, before the call returns.
        lua.DoString("ui:LoadPackageAsync('Shop', function(name) record('now', name) end); before = #got");
        Assert.Equal(4, lua.DoString<int>("return before"));
        lua.DoString("ui:LoadPackageAsync('Shop')");
    }

    [Theory]
    [InlineData("Bad", "ERROR|UI package Bad is unreadable")]
    [InlineData("Nowhere", null)]
    public void ADescriptionThatFailsAnswersEveryCallerRegistersNothingAndCanBeAskedForAgain(string pkg, string? error)
    {
        lua.DoString($$"""
            ui:LoadPackageAsync('{{pkg}}', function(name) record('a', name) end)
            ui:LoadPackageAsync('{{pkg}}', function(name) record('b', name) end)
            ui:CreateObjectAsync('{{pkg}}', 'Panel', function(obj, name) record('created', name) end)
            """);
        StepUntil(() => Got.Split(',').Length >= 2);
        Steps(5);
        Assert.Equal($"a:{pkg},b:{pkg}", Got);
        Assert.False(ui.IsLoaded(pkg));
        Assert.Equal(0, ui.RetainedCount);
        if (error is not null) Assert.Contains(w.Lines("ERROR"), l => l.StartsWith(error, StringComparison.Ordinal));

        // No dead record: a later request starts a load of its own and is answered too.
        lua.DoString($"got = {{}}; ui:LoadPackageAsync('{pkg}', function(name) record('again', name) end)");
        StepUntil(() => Got.Length > 0);
        Assert.Equal($"again:{pkg}", Got);
        Assert.Null(lua.DoString<object?>($"ui:LoadPackage('{pkg}'); return ui:CreateObject('{pkg}', 'Panel')"));
        Assert.False(ui.IsLoaded(pkg));
    }

    [Fact]
    public void AResourceShownByTwoItemsIsHeldTwiceAndReleasedTogether()
    {
        // Added asynchronously, the package asks for its sounds at once: both items wait for one file.
        lua.DoString("ui:LoadPackageAsync('Shop', record)");
        StepUntil(() => ui.IsLoaded("Shop"));
        StepUntil(() => UiPackage.GetByName("Shop")!.GetItemByName("beepAgain")!.asset is not null);
        var clip = (AudioClip)UiPackage.GetByName("Shop")!.GetItemByName("beep")!.asset!;
        Assert.Same(clip, UiPackage.GetByName("Shop")!.GetItemByName("beepAgain")!.asset);
        Assert.Equal(2, ui.RetainedFor(clip));
        var record = Cached(Root + "/Shop_beep.wav");
        Assert.False(record.IsUnused);

        lua.DoString("ui:LoadPackage('Other'); other = ui:CreateObject('Other', 'Panel')");
        var otherAtlas = Cached(Root + "/Other_atlas0.png").Raw!;
        Assert.Equal(1, ui.RetainedFor(otherAtlas));

        lua.DoString("ui:UnloadPackage('Shop')");
        Assert.Equal(0, ui.RetainedFor(clip));
        Assert.True(record.IsDispose || record.IsUnused);
        // The other package keeps its description and its atlas.
        Assert.Equal(1, ui.RetainedFor(otherAtlas));
        Assert.True(ui.IsLoaded("Other"));
        Assert.Equal(2, ui.RetainedCount);
    }

    [Fact]
    public void SynchronousLoadsRetainTheAtlasAndUnloadingReleasesEverything()
    {
        using (var log = new LogCapture())
        {
            lua.DoString("ui:LoadPackage('Shop'); panel = ui:CreateObject('Shop', 'Panel'); missing = ui:CreateObject('Shop', 'Nope')");
            Assert.True(lua.DoString<bool>("return panel ~= nil and missing == nil"));
            // The missing component is named where it was asked for.
            lock (log.Entries) Assert.Single(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("UI package Shop has no component Nope"));
        }
        Assert.IsType<FGUIImage>(lua.DoString<object>("return panel:GetChild('pic')"));
        var atlas = Cached(Root + "/Shop_atlas0.png");
        Assert.Equal(1, ui.RetainedFor(atlas.Raw!));
        Assert.Equal(2, ui.RetainedCount); // the description and the atlas

        lua.DoString("panel:Dispose(); ui:UnloadPackage('Shop')");
        Assert.Equal(0, ui.RetainedCount);
        Assert.True(atlas.IsDispose || atlas.IsUnused);
        Assert.False(ui.IsLoaded("Shop"));
    }

    [Fact]
    public void UnloadingAnswersTheCallersOfALoadItOvertookAndLeavesAPendingLoadAlone()
    {
        // An asynchronous load overtaken by a synchronous one: unloading answers its callers once.
        lua.DoString("ui:LoadPackageAsync('Shop', function(name) record('async', name) end); ui:LoadPackage('Shop')");
        Assert.True(ui.IsLoaded("Shop"));
        lua.DoString("ui:UnloadPackage('Shop')");
        Assert.Equal("async:Shop", Got);
        Steps(10);
        Assert.Equal("async:Shop", Got);
        Assert.False(ui.IsLoaded("Shop"));
        Assert.Equal(0, ui.RetainedCount);

        // Unloading while the only load is pending does nothing; the load registers the package.
        lua.DoString("got = {}; ui:LoadPackageAsync('Shop', function(name) record('late', name) end); ui:UnloadPackage('Shop')");
        StepUntil(() => ui.IsLoaded("Shop"));
        Assert.Equal("late:Shop", Got);
    }

    [Fact]
    public void UnloadAllKeepsWhatWasLoadedToStay()
    {
        lua.DoString("ui:LoadPackage('Shop', true); ui:LoadPackage('Other'); ui:LoadPackage('Other', true); ui:UnloadAllPackages()");
        Assert.True(ui.IsLoaded("Shop"));
        Assert.False(ui.IsLoaded("Other"));   // a later dontUnload does not change an earlier load
        lua.DoString("ui:UnloadPackage('Shop')");
        Assert.False(ui.IsLoaded("Shop"));
    }

    [Fact]
    public void CreateObjectAsyncDeliversTheObjectOrNothingOnceThePackageIsGone()
    {
        lua.DoString("ui:CreateObjectAsync('Shop', 'Panel', function(obj, name) record(tostring(obj ~= nil), name); made = obj end)");
        StepUntil(() => Got.Length > 0);
        Assert.Equal("true:Panel", Got);
        Assert.IsAssignableFrom<PanelWidget>(lua.DoString<object>("return made"));

        // Unloaded before the object is ready: the callback is not called.
        lua.DoString("got = {}; ui:UnloadPackage('Shop'); ui:LoadPackage('Shop')");
        lua.DoString("ui:CreateObjectAsync('Shop', 'Panel', function(obj, name) record('late', name) end); ui:UnloadPackage('Shop')");
        Steps(20);
        Assert.Equal("", Got);
    }

    [Fact]
    public void LoadersHoldEachPictureOnceAndDropStaleLoads()
    {
        LoaderWidget.errorSignUrl = "ui://Shop/Sign";
        lua.DoString("ui:LoadPackage('Shop'); panel = ui:CreateObject('Shop', 'Panel'); photo = panel:GetChild('photo'); sync = panel:GetChild('photoLoaderSync')");
        var photo = lua.DoString<FGUILoader>("return photo");
        var sync = lua.DoString<FGUILoader>("return sync");
        Assert.True(photo.isAsync);
        Assert.False(sync.isAsync);

        // A "…LoaderSync" loader shows the picture within the call.
        lua.DoString("sync.url = 'Assets/Pics/a.png'");
        Assert.NotNull(sync.texture);

        // Two URLs in quick succession: only the second arrives.
        lua.DoString("photo.url = 'Assets/Pics/a.png'; photo.url = 'Assets/Pics/b.png'");
        Assert.Null(photo.texture);
        StepUntil(() => photo.texture is not null);
        Steps(5);
        Assert.Same(Cached("Assets/Pics/b.png").Raw, photo.texture!.nativeTexture);

        // a, b, a: two references, both given back when the loader goes.
        lua.DoString("photo.url = 'Assets/Pics/a.png'");
        StepUntil(() => photo.texture?.nativeTexture == Cached("Assets/Pics/a.png").Raw);
        Assert.Equal(2, photo.HeldAssetCount);
        var a = Cached("Assets/Pics/a.png");
        var b = Cached("Assets/Pics/b.png");
        lua.DoString("photo:Dispose()");
        Assert.Equal(0, photo.HeldAssetCount);
        Assert.True(b.IsDispose || b.IsUnused);
        Assert.False(a.IsDispose || a.IsUnused); // the synchronous loader still shows it

        // An asset that is no picture, and one that is missing, are failures the loader shows.
        lua.DoString("sync.url = 'Assets/Pics/note.txt'");
        Assert.True(sync.isErrorShown);
        Assert.Contains("DEBUG|Texture2D Is Null:Assets/Pics/note.txt", w.Lines("DEBUG"));
        lua.DoString("sync.url = 'Assets/Pics/none.png'");
        Assert.True(sync.isErrorShown);
        Assert.Contains("DEBUG|Load Texture2D Asset Is NUll:Assets/Pics/none.png", w.Lines("DEBUG"));

        // A picture missing at its address: shown as a failure, and said once however often it is asked for.
        string url = "file://" + Path.Combine(w.Data, "Pictures", "missing-" + Guid.NewGuid().ToString("N") + ".png");
        for (int i = 0; i < 2; i++)
        {
            lua.DoString($"other = ui:CreateObject('Shop', 'Panel'):GetChild('photo'); other.url = '{url}'");
            var loader = lua.DoString<FGUILoader>("return other");
            StepUntil(() => loader.isErrorShown);
        }
        Assert.Single(w.Lines("WARN"), l => l.Contains($"could not load a picture from {url}"));
    }

    [Fact]
    public void AFullScreenShapeFitsAWiderScreenCatchesTouchesAndFollowsTheSafeArea()
    {
        Screen.SetSize(2560, 1080);
        Gui.Stage.inst.scaler.SetDesignResolution(1280, 720);
        lua.DoString("view = ui:CreateObject('Wide', 'Screen'); Gui.RootWidget.inst:AddChild(view); back = view:GetChild('back'); badge = view:GetChild('badge')");
        var back = lua.DoString<FGUIGraph>("return back");
        var badge = lua.DoString<FGUIGraph>("return badge");
        // 1.5 pixels per unit: the screen is 1706.7 units wide; designed at 1280 × 720, the shape grows to cover it.
        Assert.Equal(2560f / 1.5f + 2f, back.width, 2);
        Assert.Equal(722f, back.height, 2);
        Assert.Equal(-1f, back.x, 2);
        Assert.True(back.touchable);
        Assert.False(back.visual.touchDisabled);
        Assert.False(badge.touchable);
        Assert.Equal(new Vector2(100f, 100f), badge.size);

        // A notch appears: the screen's children move in, the shape stays centred on the whole screen.
        Screen.orientation = ScreenOrientation.LandscapeRight;
        Screen.SetSafeAreaInsets(150, 0, 0, 0);
        Steps(3);
        // The root is 1707 units wide (rounded up), so the 150-pixel inset is 100.02 units.
        float inset = 1707f * 150f / 2560f;
        Assert.Equal(inset, lua.DoString<float>("return view.x"), 2);
        Assert.Equal(-1f - inset, back.x, 2);
        Screen.ClearOverrides();

        // The gestures hear that the pointer is on the UI, unless a holder blocks the UI's touches.
        UIStageHooks.Connect();
        try
        {
            var input = new HeadlessInput(w.World.Loop);
            input.MoveMouse(new Vector2(1280, 540));
            Steps(1);
            Assert.True(Core.Finger.FingerTouchHooks.IsTouchOnUI!());
            var console = new UITouchSwitch("console");
            console.Set(true);
            Steps(1);
            Assert.False(Core.Finger.FingerTouchHooks.IsTouchOnUI());
            console.Set(false);
            back.touchable = false;
            Steps(1);
            Assert.False(Core.Finger.FingerTouchHooks.IsTouchOnUI());
        }
        finally
        {
            Core.Finger.FingerTouchHooks.IsTouchOnUI = null;
            Game.VideoWrapper.UIStage = null;
        }
    }

    /// <summary>A few KiB that make 111,111 objects: C0 to C3 each hold ten panels of the next, C4 ten shapes.</summary>
    private static string DeepSource()
    {
        static string Ten(string child) => string.Join(",", Enumerable.Repeat(child, 10));
        var components = Enumerable.Range(0, 4).Select(i =>
            $$"""{ "name": "C{{i}}", "width": 100, "height": 100, "children": [ {{Ten($$"""{ "kind": "panel", "component": "C{{i + 1}}", "width": 100, "height": 100 }""")}} ] }""")
            .Append($$"""{ "name": "C4", "width": 100, "height": 100, "children": [ {{Ten("""{ "kind": "graph", "width": 40, "height": 40 }""")}} ] }""");
        return $$"""{ "name": "Deep", "components": [ {{string.Join(",", components)}} ] }""";
    }

    [Fact]
    public void WithoutADesignSizeNothingIsFullScreenSoAHugeTreeIsMadeWithoutFollowingTheSafeArea()
    {
        Screen.SetSize(2560, 1080);
        Gui.Stage.inst.scaler.SetDesignResolution(0, 0);
        try
        {
            lua.DoString("ui:LoadPackage('Deep'); deep = ui:CreateObject('Deep', 'C0')");
            var shapes = new List<Widget>();
            var open = new Stack<Widget>();
            open.Push(lua.DoString<Widget>("return deep"));
            int objects = 0;
            while (open.Count > 0)
            {
                var next = open.Pop();
                objects++;
                if (next is FGUIGraph) shapes.Add(next);
                if (next is PanelWidget panel) foreach (var c in panel.Children) open.Push(c);
            }
            Assert.Equal(111_111, objects);
            Assert.Equal(100_000, shapes.Count);
            // Only full-screen objects catch touches and follow the safe area; these are no such thing.
            Assert.All(shapes, s => Assert.False(s.touchable));
            Assert.All(shapes, s => Assert.Equal(new Vector2(40f, 40f), s.size));
            lua.DoString("deep:Dispose(); deep = nil");
        }
        finally
        {
            Screen.ClearOverrides();
        }
    }

    [Fact]
    public void FontsRegisterUnderTheirFileNameAndStayWhileAMissingOneChangesNothing()
    {
        lua.DoString("""
            missing = ui:RegisterFont('Assets/Fonts/None.ttf')
            ui:SetDefaultFont('Assets/Fonts/None.ttf')
            name = ui:RegisterFont('Assets/Fonts/Title.ttf')
            """);
        Assert.True(lua.DoString<bool>("return missing == nil"));
        Assert.Equal("Title", lua.DoString<string>("return name"));
        Assert.NotEqual("Title", FontRegistry.defaultFontName);
        Assert.NotNull(FontRegistry.Get("Title"));
        var font = Cached("Assets/Fonts/Title.ttf");
        Assert.True(font.DontUnload);

        lua.DoString("ui:SetDefaultFont('Assets/Fonts/Title.ttf')");
        Assert.Equal("Title", FontRegistry.defaultFontName);
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Client.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Client.sln");
    }

    private static byte[] Png(int width, int height, Color32 colour)
    {
        var t = new Texture2D(width, height);
        var px = new Color32[width * height];
        Array.Fill(px, colour);
        t.SetPixels32(px);
        var bytes = t.EncodeToPNG();
        EngineObject.DestroyImmediate(t);
        return bytes;
    }

    /// <summary>A tenth of a second of silence, 8 kHz mono, 16 bits.</summary>
    private static byte[] Wav()
    {
        const int samples = 800;
        var ms = new MemoryStream();
        var bw = new BinaryWriter(ms);
        bw.Write(Encoding.ASCII.GetBytes("RIFF"));
        bw.Write(36 + samples * 2);
        bw.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        bw.Write(16);
        bw.Write((short)1);
        bw.Write((short)1);
        bw.Write(8000);
        bw.Write(16000);
        bw.Write((short)2);
        bw.Write((short)16);
        bw.Write(Encoding.ASCII.GetBytes("data"));
        bw.Write(samples * 2);
        bw.Write(new byte[samples * 2]);
        return ms.ToArray();
    }
}

using Core.FS;
using Core.UI;
using Engine;
using Framework.Tests.Assets;
using Gui;
using LuaBridge;

namespace Framework.Tests.UI;

/// <summary>
/// The sample game's screen script (Game/Hud.lua) on the sample's own UI package: a click on its button reaches
/// the game, and the update's progress, the echo and the greeting land in their places.
/// </summary>
public class SampleScreenScriptTests : IDisposable
{
    private const string Panels = "Assets/RawResources/UIPanels";
    private readonly AssetWorld w = new();
    private readonly LuaState lua;

    public SampleScreenScriptTests()
    {
        string game = Path.Combine(RepoRoot(), "game");
        foreach (var rel in new[] { Panels + "/Main.ui.json", Panels + "/Basics/panel.png", "Assets/RawResources/Fonts/Title.ttf" })
            w.Write(rel, File.ReadAllBytes(Path.Combine(game, rel)));
        w.Build(AssetWorld.Description("UI", ("ui/panels", Panels, Array.Empty<string>()), ("ui/fonts", "Assets/RawResources/Fonts", Array.Empty<string>())));
        Screen.SetSize(1280, 720);
        // Initial runs once per host: start from a fresh one, whatever an earlier test left.
        if (FGUIManager.HasInstance) FGUIManager.Instance.Dispose();
        FGUIManager.Instance.Initial(Panels);
        lua = BoundLua.Start();
        lua["source"] = File.ReadAllText(Path.Combine(game, "Assets", "Scripts", "Lua", "Game", "Hud.lua"));
        lua.DoString("Hud = loadstring(source, '@Game/Hud.lua')(); clicks = 0; Hud.start(function() clicks = clicks + 1 end)");
    }

    public void Dispose()
    {
        lua.Dispose();
        UiPackage.RemoveAllPackages();
        if (FGUIManager.HasInstance) FGUIManager.Instance.Dispose();
        w.Dispose();
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Client.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Client.sln");
    }

    private T Part<T>(string name) where T : Widget => Assert.IsAssignableFrom<T>(RootWidget.inst.GetChildAt(0) is PanelWidget p ? p.GetChild(name) : null);

    [Fact]
    public void AClickOnTheButtonReachesTheGameAndTheTextsLandInTheirPlaces()
    {
        Assert.Contains(w.Lines("INFO"), l => l.StartsWith("INFO|Hud: shown", StringComparison.Ordinal));
        var input = new HeadlessInput(w.World.Loop);
        // The button sits at (40, 600), 240 × 64, in the 1280 × 720 design shown at one pixel per unit.
        input.MoveMouse(new Vector2(160, 720 - 632));
        w.World.Frame();
        input.MouseDown();
        w.World.Frame();
        input.MouseUp();
        w.World.Frame();
        Assert.Equal(1, lua.DoString<int>("return clicks"));

        lua.DoString("Hud.progress(1, 4, 25); Hud.showEcho('{\"hello\":1}'); Hud.setTitle('Hello there')");
        Assert.Equal(25.0, Part<ProgressBarWidget>("update").value);
        Assert.Equal("Update: 1/4 files, 25%", Part<TextWidget>("updateText").text);
        Assert.Equal("Echo: {\"hello\":1}", Part<TextWidget>("echo").text);
        Assert.Equal("Hello there", Part<TextWidget>("title").text);
        Assert.Equal("Title", Part<TextWidget>("title").font);

        lua.DoString("Hud.updateFinished('Update: the asset files are up to date', true)");
        Assert.Equal(100.0, Part<ProgressBarWidget>("update").value);

        // Seven items in rows of three, going up from the list's top.
        var list = Part<FGUIList>("items");
        list.EnsureBoundsCorrect();
        Assert.True(list.reverseArrange);
        Assert.Equal(7, list.numChildren);
        Assert.Equal(0f, list.GetChildAt(0).y);
        Assert.True(list.GetChildAt(3).y < 0 && list.GetChildAt(6).y < list.GetChildAt(3).y);
        Assert.Equal("Item 7", ((LabelWidget)list.GetChildAt(6)).title);
    }
}

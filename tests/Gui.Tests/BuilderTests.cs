using AssetBuilder;
using AssetBuilder.UiPanels;
using Gui;

namespace Gui.Tests;

public class BuilderTests : GuiWorld
{
    private static string SampleDir([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../game/Assets/RawResources/UIPanels"));

    [Fact]
    public void TheSamplePackageBuildsAndItsControlsWork()
    {
        var file = Path.Combine(SampleDir(), "Basics.ui.json");
        var outputs = UiPanelCompiler.CompileFile("Assets/RawResources/UIPanels/Basics.ui.json", file);
        Assert.Equal(new[] { "Assets/RawResources/UIPanels/Basics_fui.bytes", "Assets/RawResources/UIPanels/Basics_atlas0.png" }, outputs.Select(o => o.Address));
        // Its images are packed, not bundled one by one.
        Assert.Empty(UiPanelInputs.Addresses("Assets/RawResources/UIPanels/Basics/bar_bg.png", Path.Combine(SampleDir(), "Basics", "bar_bg.png")));

        var atlas = outputs[1].Payload;
        var pkg = UiPackage.AddPackage(outputs[0].Payload, "Basics", (string n, string ext, Type type, out DestroyMethod dm) =>
        {
            dm = DestroyMethod.Custom;
            var t = new Texture2D(1, 1);
            t.LoadImage(atlas);
            return t;
        });
        var bar = Assert.IsType<ProgressBarWidget>(pkg.CreateObject("ProgressBar"));
        bar.value = 25;
        Assert.Equal(MathF.Round(294 * 0.25f), bar.GetChild("bar")!.width);
        Assert.Equal("25%", ((TextWidget)bar.GetChild("title")!).text);

        var button = Assert.IsType<ButtonWidget>(pkg.CreateObject("Button"));
        Root.AddChild(button);
        button.title = "Send";
        Assert.Equal("Send", ((TextWidget)button.GetChild("title")!).text);
        Assert.True(button.GetChild("up")!.visible);
        var input = new HeadlessInput(Loop);
        int clicks = 0;
        button.onClick.Add(() => clicks++);
        input.MoveMouse(new Vector2(20, 600 - 20)).MouseDown();
        Frame();
        Assert.Equal("down", button.state);
        Assert.True(button.GetChild("down")!.visible);
        Assert.False(button.GetChild("up")!.visible);
        input.MouseUp();
        Frame();
        Assert.Equal(1, clicks);
        Assert.Equal("over", button.state);            // still under the pointer
        button.SetSize(300, 60);
        Assert.Equal(new Vector2(300, 60), button.GetChild("up")!.size);
    }

    public static TheoryData<string, string> BadSources => new()
    {
        { """{ "components": [ { "name": "A", "children": [ { "kind": "image", "image": "nope" } ] } ] }""", "no image \"nope\"" },
        { """{ "components": [ { "name": "A", "children": [ { "kind": "widget" } ] } ] }""", "unknown kind \"widget\"" },
        { """{ "components": [ { "name": "A", "children": [ { "kind": "list", "layout": "Spiral" } ] } ] }""", "\"layout\": \"Spiral\" is not one of" },
        { """{ "components": [ { "name": "A", "children": [ { "kind": "text", "color": "red" } ] } ] }""", "is not a colour" },
        { """{ "components": [ { "name": "A" }, { "name": "A" } ] }""", "defined twice" },
        { """{ "components": [ { "name": "A", "children": [ { "kind": "text", "gears": [ { "controller": "c" } ] } ] } ] }""", "no controller \"c\"" },
        { """{ "images": [ { "name": "i", "file": "../outside.png" } ] }""", "outside the source's folder" },
        { """{ "components": [ """, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void BadSourcesStopTheBuildWithTheReason(string json, string reason)
    {
        var e = Assert.Throws<BuildException>(() => Compile(json));
        Assert.Contains(reason, e.Message);
        Assert.StartsWith("UI package Test", e.Message);
    }
}

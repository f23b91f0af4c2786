/*
 * Compiles UI package sources with UiPanelCompiler and checks both sides: a sample package from
 * the game's assets must build, load and respond to input, and faulty sources must stop with a
 * UiSourceException that names the file, the package and the reason. Faulty sources come as inline
 * JSON, mostly through Compile; the misspelled-key cases are written to disk so that the path and
 * line in the message can be checked. The last test ties the builder's nesting limit to
 * UiPackage.Validate, the check the player applies.
 */
using AssetBuilder;
using Gui.Sources;
using Gui;

namespace Gui.Tests;

public class BuilderTests : GuiWorld
{
    /// <summary>
    /// The caller's path is filled in at compile time, so the sample is found relative to this
    /// source file. The tests need the source tree to be in the same place when they run.
    /// </summary>
    private static string SampleDir([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../game/Assets/RawResources/UIPanels"));

    [Fact]
    public void TheSamplePackageBuildsAndItsControlsWork()
    {
        var file = Path.Combine(SampleDir(), "Basics.ui.json");
        var outputs = UiPanelCompiler.CompileFile("Assets/RawResources/UIPanels/Basics.ui.json", file);
        // The order matters below: outputs[0] is the package description and outputs[1] the atlas
        // picture.
        Assert.Equal(new[] { "Assets/RawResources/UIPanels/Basics_fui.bytes", "Assets/RawResources/UIPanels/Basics_atlas0.png" }, outputs.Select(o => o.Address));
        // Its images are packed, not bundled one by one.
        Assert.Empty(UiPanelInputs.Addresses("Assets/RawResources/UIPanels/Basics/bar_bg.png", Path.Combine(SampleDir(), "Basics", "bar_bg.png")));

        var atlas = outputs[1].Payload;
        // The loader ignores the requested name and decodes the atlas straight from the build
        // output, so nothing has to be written to disk first.
        var pkg = UiPackage.AddPackage(outputs[0].Payload, "Basics", (string n, string ext, Type type, out DestroyMethod dm) =>
        {
            dm = DestroyMethod.Custom;
            var t = new Texture2D(1, 1);
            t.LoadImage(atlas);
            return t;
        });
        var bar = Assert.IsType<ProgressBarWidget>(pkg.CreateObject("ProgressBar"));
        bar.value = 25;
        // At full value the bar is 294 wide; a quarter is 73.5, which MathF.Round takes to the
        // even 74.
        Assert.Equal(MathF.Round(294 * 0.25f), bar.GetChild("bar")!.width);
        Assert.Equal("25%", ((TextWidget)bar.GetChild("title")!).text);

        var button = Assert.IsType<ButtonWidget>(pkg.CreateObject("Button"));
        // The button has to be on the root before pointer input can reach it.
        Root.AddChild(button);
        button.title = "Send";
        Assert.Equal("Send", ((TextWidget)button.GetChild("title")!).text);
        Assert.True(button.GetChild("up")!.visible);
        var input = new HeadlessInput(Loop);
        int clicks = 0;
        button.onClick.Add(() => clicks++);
        // The pointer's y counts up from the bottom, so 600 - 20 lies 20 below the top edge of a
        // 600-high screen, inside the button.
        input.MoveMouse(new Vector2(20, 600 - 20)).MouseDown();
        // Input takes effect when a frame runs, so a frame follows the press and another the
        // release before the state is read.
        Frame();
        Assert.Equal("down", button.state);
        Assert.True(button.GetChild("down")!.visible);
        Assert.False(button.GetChild("up")!.visible);
        input.MouseUp();
        Frame();
        Assert.Equal(1, clicks);
        Assert.Equal("over", button.state);            // still under the pointer
        button.SetSize(300, 60);
        // The background follows the button's new size, which shows that the relation in the
        // source survived the build.
        Assert.Equal(new Vector2(300, 60), button.GetChild("up")!.size);
    }

    /// <summary>
    /// Each case is a source with one fault and a piece of the message it must give. The last is
    /// cut off in the middle of an array, so it fails as JSON before its content is looked at.
    /// </summary>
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
        var e = Assert.Throws<UiSourceException>(() => Compile(json));
        // The fragment may stand anywhere in the message, but the file name must come first so
        // that the source can be found from the build output.
        Assert.Contains(reason, e.Message);
        Assert.StartsWith("Test.ui.json", e.Message);
        Assert.Contains("UI package Test: ", e.Message);
    }

    // Each source has its one wrong key on line 3.
    public static TheoryData<string, string> MisspelledKeys => new()
    {
        { "{ \"name\": \"Test\",\n\n  \"componets\": [] }", "unknown key \"componets\" in the package; the closest known key is \"components\"" },
        { "{ \"components\": [\n  { \"name\": \"A\",\n    \"widht\": 10 } ] }", "unknown key \"widht\" in component \"A\"; the closest known key is \"width\"" },
        { "{ \"components\": [ { \"name\": \"A\", \"children\": [\n  { \"kind\": \"text\", \"name\": \"title\",\n    \"fontsize\": 40 } ] } ] }",
            "unknown key \"fontsize\" in text \"title\" of component \"A\"; the closest known key is \"fontSize\"" },
        // A key of another kind is no key of this one.
        { "{ \"components\": [ { \"name\": \"A\", \"children\": [\n  { \"kind\": \"image\", \"image\": \"ui://X/y\",\n    \"fontSize\": 40 } ] } ] }",
            "unknown key \"fontSize\" in image (unnamed) of component \"A\"" },
        { "{ \"components\": [ { \"name\": \"B\", \"kind\": \"button\",\n  \"mode\": \"Check\",\n  \"selectedTitel\": \"on\" } ] }", "unknown key \"selectedTitel\" in component \"B\"; the closest known key is \"selectedTitle\"" },
        { "{ \"components\": [ { \"name\": \"A\", \"children\": [ { \"kind\": \"text\", \"name\": \"t\", \"relations\": [\n\n  { \"taget\": \"x\" } ] } ] } ] }",
            "unknown key \"taget\" in a relation of text \"t\" of component \"A\"; the closest known key is \"target\"" },
    };

    [Theory]
    [MemberData(nameof(MisspelledKeys))]
    public void AnUnknownKeyIsRefusedWithTheFileItsLineAndTheClosestKnownKey(string json, string message)
    {
        // A real file is needed because CompileFile takes the asset address and the disk path
        // separately, and the message must start with the disk path.
        string file = Path.Combine(Dir, "Test.ui.json");
        File.WriteAllText(file, json);
        var e = Assert.Throws<UiSourceException>(() => UiPanelCompiler.CompileFile("Assets/RawResources/UIPanels/Test.ui.json", file));
        Assert.StartsWith($"{file}:3: UI package Test: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void InvalidJsonNamesTheFileAndTheLineCountedFromOne()
    {
        // The comma between the two components is missing, so the parser stops at the second
        // opening brace. It stands on the third line after two spaces, hence 3:3 with both numbers
        // counted from one.
        var e = Assert.Throws<UiSourceException>(() => Compile("{ \"components\": [\n  { \"name\": \"A\" }\n  { \"name\": \"B\" } ] }"));
        Assert.StartsWith("Test.ui.json:3:3: UI package Test: not valid JSON: ", e.Message);
        // The parser's own wording for the position must not leak into the message beside the 3:3
        // prefix.
        Assert.DoesNotContain("LineNumber", e.Message);
    }

    /// <summary>Components C0 … C(n-1), each holding the next as a child panel.</summary>
    private static string Chain(int n)
    {
        // Every component but the last points to the next: Chain(3) gives C0 holding C1, C1
        // holding C2, and C2 without children, which is three levels. Doubled braces are literal
        // JSON braces.
        var parts = Enumerable.Range(0, n).Select(i => i + 1 < n
            ? $"{{ \"name\": \"C{i}\", \"children\": [ {{ \"kind\": \"panel\", \"component\": \"C{i + 1}\" }} ] }}"
            : $"{{ \"name\": \"C{i}\" }}");
        return "{ \"components\": [ " + string.Join(", ", parts) + " ] }";
    }

    [Fact]
    public void TheBuilderRefusesWhatThePlayerWouldRefuseNamingTheComponent()
    {
        var self = Assert.Throws<UiSourceException>(() => Compile("""{ "components": [ { "name": "C", "children": [ { "kind": "panel", "component": "C" } ] } ] }"""));
        // The whole message is compared here, so rewording it in the builder breaks this test.
        Assert.Equal("Test.ui.json: UI package Test: Component \"C\" contains itself.", self.Message);
        // Neither component names itself; the loop shows only when the references are followed
        // from A to B and back.
        var loop = Assert.Throws<UiSourceException>(() => Compile("""
            { "components": [ { "name": "A", "children": [ { "kind": "panel", "component": "B" } ] },
                              { "name": "B", "children": [ { "kind": "panel", "component": "A" } ] } ] }
            """));
        Assert.Contains("contains itself", loop.Message);
        var deep = Assert.Throws<UiSourceException>(() => Compile(Chain(200)));
        // The quote after C is left open on purpose of the match: which component in the chain is
        // named is not fixed here.
        Assert.Contains("nest deeper than 64 levels at \"C", deep.Message);
        // 65 is the first depth refused, one above the limit; together with the 64 below it pins
        // the boundary from both sides.
        Assert.Throws<UiSourceException>(() => Compile(Chain(65)));
        // At the limit the package builds and the player takes it.
        var (desc, _) = Compile(Chain(64));
        // Validate reports a refusal by throwing, so returning is the whole check.
        UiPackage.Validate(desc);
    }
}

/*
 * Tests loaders and text widgets through their visible results: content rectangles, a log of load
 * and free calls, and recorded draws. ExternalLoader stands at the centre of the loader tests;
 * setting url makes it load, and it answers at once from its Answer field.
 */
using Gui;

namespace Gui.Tests;

public class WidgetTests : GuiWorld
{
    /// <summary>
    /// Answers inside LoadExternal itself, so a test can check the result right after setting url.
    /// A null Answer counts as a failed load, and Log keeps loads and frees in the order they
    /// happen.
    /// </summary>
    private sealed class ExternalLoader : LoaderWidget
    {
        public readonly List<string> Log = new();
        public UiTexture? Answer;
        protected override void LoadExternal()
        {
            Log.Add("load " + url);
            if (Answer is null) OnExternalLoadFailed();
            else OnExternalLoadSuccess(Answer);
        }
        protected override void FreeExternal(UiTexture texture) => Log.Add("free " + texture.nativeTexture.name);
    }

    /// <summary>
    /// The ratios are 100 / 40 = 2.5 across and 100 / 20 = 5 down. Scale takes the smaller, giving
    /// 100x50; ScaleNoBorder takes the larger, giving 200x100, which centred starts at (100 - 200)
    /// / 2 = -50.
    /// </summary>
    public static TheoryData<FillMode, AlignType, VertAlignType, string> Fills => new()
    {
        // A 40 x 20 picture in a 100 x 100 loader.
        { FillMode.None, AlignType.Left, VertAlignType.Top, "0,0 40x20" },
        { FillMode.None, AlignType.Center, VertAlignType.Middle, "30,40 40x20" },
        { FillMode.Scale, AlignType.Left, VertAlignType.Bottom, "0,50 100x50" },
        { FillMode.ScaleMatchHeight, AlignType.Center, VertAlignType.Top, "-50,0 200x100" },
        { FillMode.ScaleMatchWidth, AlignType.Right, VertAlignType.Middle, "0,25 100x50" },
        { FillMode.ScaleFree, AlignType.Left, VertAlignType.Top, "0,0 100x100" },
        { FillMode.ScaleNoBorder, AlignType.Center, VertAlignType.Middle, "-50,0 200x100" },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void LoaderFitsItsPictureByFillAndAlignment(FillMode fill, AlignType align, VertAlignType valign, string expected)
    {
        var l = new ExternalLoader { Answer = new UiTexture(new Texture2D(40, 20) { name = "pic" }), fill = fill, align = align, verticalAlign = valign };
        l.SetSize(100, 100);
        l.url = "Assets/pic.png";
        var c = l.content;
        Assert.Equal(expected, $"{c.x},{c.y} {c.width}x{c.height}");
    }

    [Fact]
    public void ExternalPicturesAreFreedWhenReplacedAndFailuresShowTheErrorSign()
    {
        Add("""{ "components": [ { "name": "Sign", "width": 10, "height": 10 } ] }""");
        LoaderWidget.errorSignUrl = "ui://Test/Sign";
        var l = new ExternalLoader { Answer = new UiTexture(new Texture2D(4, 4) { name = "A" }) };
        l.SetSize(50, 50);
        l.url = "a.png";
        Assert.NotNull(l.texture);
        Assert.False(l.isErrorShown);
        l.Answer = null;
        l.url = "missing.png";
        // The old picture is freed before the next load starts, even though that load then fails.
        Assert.Equal(new[] { "load a.png", "free A", "load missing.png" }, l.Log);
        Assert.True(l.isErrorShown);
        Assert.Null(l.texture);
        l.Answer = new UiTexture(new Texture2D(4, 4) { name = "B" });
        l.url = "b.png";
        Assert.False(l.isErrorShown);                  // a picture replaces the sign
        l.Dispose();
        Assert.Equal("free B", l.Log[^1]);
        // Without this rule the disposed loader would take hold of a texture that it has already
        // freed.
        l.OnExternalLoadSuccess(l.Answer);             // a late answer to a disposed loader is dropped
        Assert.Null(l.texture);
    }

    [Fact]
    public void TextSizesItselfWrapsAndDrawsColourRuns()
    {
        var t = new TextWidget { fontSize = 20, text = "[color=#ff0000]Hi[/color] there" };
        // The same words with tag parsing off serve as the reference size.
        var one = new TextWidget { fontSize = 20, text = "Hi there", ubbEnabled = false };
        Assert.Equal(one.size, t.size);               // tags take no room
        Assert.True(t.width > 0 && t.height >= 20);
        Root.AddChild(t);
        var d = new RecordingDrawer();
        Stage.Draw(d);
        // The second run's position is copied from the call itself, since it depends on the width
        // of the installed font's glyphs. Splitting at spaces puts it at index 3, because the text
        // begins with a space.
        Assert.Equal(new[] { "text \"Hi\" 0,0 20", $"text \" there\" {d.Calls[1].Split(' ')[3]} 20" }, d.Calls);

        var wrap = new TextWidget { autoSize = AutoSizeType.Height, fontSize = 20 };
        // Half the width of the single line forces a break, so at size 20 two lines need at least
        // 40. The height of 10 set here must give way.
        wrap.SetSize(t.width / 2, 10);
        wrap.text = "Hi there";
        Assert.True(wrap.height >= 40, $"wrapped height {wrap.height}");
        Assert.Equal(t.width / 2, wrap.width);        // the width stays, the height follows
    }
}

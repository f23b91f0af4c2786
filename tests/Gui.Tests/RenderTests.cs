/*
 * Checks what Stage.Draw sends to a drawer. RecordingDrawer turns each call into a string, such as
 * the kind, texture name, triangle count and bounds of a batch, and the tests compare those
 * strings. They draw once, change a widget or the screen, clear the recorder and draw again, which
 * shows batching, caching, clipping, scaling, order and colour.
 */
using Gui;

namespace Gui.Tests;

public class RenderTests : GuiWorld
{
    /// <summary>
    /// Sets the size after the texture, so the recorded bounds follow w and h whatever the picture
    /// measures.
    /// </summary>
    private static ImageWidget Image(UiTexture tex, float x, float y, float w, float h)
    {
        var i = new ImageWidget { texture = tex };
        i.SetSize(w, h);
        i.SetXY(x, y);
        return i;
    }

    [Fact]
    public void UnchangedTreeReplaysItsDrawWithoutRebuildingAndAChangeRebuildsOnce()
    {
        var atlas = new Texture2D(64, 64) { name = "atlas" };
        // The two regions are different halves of one native texture, which is what lets their
        // quads share a batch: two quads of two triangles give the 4 in the expected call.
        var a = new UiTexture(atlas, new Rect(0, 0, 0.5f, 0.5f), 32, 32);
        var b = new UiTexture(atlas, new Rect(0.5f, 0, 0.5f, 0.5f), 32, 32);
        var panel = new PanelWidget();
        panel.SetSize(400, 400);
        panel.AddChild(Image(a, 0, 0, 10, 10));
        panel.AddChild(Image(b, 20, 0, 10, 10));
        var text = new TextWidget { text = "hi", fontSize = 12 };
        text.SetXY(0, 50);
        panel.AddChild(text);
        panel.AddChild(Image(a, 40, 0, 10, 10));
        Root.AddChild(panel);

        var d = new RecordingDrawer();
        Stage.Draw(d);
        // Two regions of one atlas batch together; the text splits the batch to keep the order.
        Assert.Equal(new[] { "tri atlas 4 [0,0,30,10]", "text \"hi\" 0,50 12", "tri atlas 2 [40,0,50,10]" }, d.Calls);
        // The first draw has to build, so its count is taken as a baseline and later checks are
        // relative to it.
        int rebuilds = Stage.renderer.rebuilds;
        var first = d.Calls.ToList();
        for (int i = 0; i < 3; i++) { d.Clear(); Stage.Draw(d); Assert.Equal(first, d.Calls); }
        Assert.Equal(rebuilds, Stage.renderer.rebuilds);

        // Moving the first image from x 0 to 5 moves the left bound of the batch to 5, while the
        // second image keeps the right bound at 30.
        panel.GetChildAt(0).x = 5;
        d.Clear();
        Stage.Draw(d);
        Assert.Equal("tri atlas 4 [5,0,30,10]", d.Calls[0]);
        Assert.Equal(rebuilds + 1, Stage.renderer.rebuilds);
        d.Clear();
        Stage.Draw(d);
        Assert.Equal(rebuilds + 1, Stage.renderer.rebuilds);
    }

    [Fact]
    public void HiddenPanelsClipTheirChildrenAndScaleFollowsTheFactor()
    {
        var clip = new PanelWidget { overflow = OverflowType.Hidden };
        clip.SetSize(50, 40);
        clip.SetXY(10, 20);
        var g = new GraphWidget();
        // The graph is larger than its panel on purpose. The recorder shows its full bounds, 10 +
        // 100 and 20 + 100, between clip and unclip: the cutting is left to the drawer.
        g.DrawRect(100, 100, 0, Color.black, Color.red);
        clip.AddChild(g);
        Root.AddChild(clip);
        var d = new RecordingDrawer();
        Stage.Draw(d);
        Assert.Equal(new[] { "clip [10,20,60,60]", "tri - 2 [10,20,110,120]", "unclip" }, d.Calls);

        // 800 / 400 and 600 / 300 both give 2, so the clip corner at 10,20 is sent as 20,40 and
        // the far corner at 60,60 as 120,120.
        Stage.scaler.SetDesignResolution(400, 300);   // 800 x 600 window: 2 pixels per unit
        Assert.Equal(2f, Stage.scaler.scaleFactor);
        Assert.Equal(new Vector2(400, 300), Root.size);
        d.Clear();
        Stage.Draw(d);
        Assert.Equal("clip [20,40,120,120]", d.Calls[0]);

        // The ratios are now 1600 / 400 = 4 and 600 / 300 = 2. The smaller one is used, so the
        // root becomes 1600 / 2 = 800 units wide and stays 300 high.
        Screen.SetSize(1600, 600);                    // the narrower side decides
        Stage.Tick(0);
        Assert.Equal(2f, Stage.scaler.scaleFactor);
        Assert.Equal(new Vector2(800, 300), Root.size);
    }

    [Fact]
    public void SortingOrderAndVisibilityShapeTheDraw()
    {
        // Each image has its own texture, so no two share a batch, and the second word of each
        // call tells which widget was drawn.
        var a = Image(new UiTexture(new Texture2D(2, 2) { name = "A" }), 0, 0, 10, 10);
        var b = Image(new UiTexture(new Texture2D(2, 2) { name = "B" }), 20, 0, 10, 10);
        var c = Image(new UiTexture(new Texture2D(2, 2) { name = "C" }), 40, 0, 10, 10);
        Root.AddChild(a);
        Root.AddChild(b);
        Root.AddChild(c);
        a.sortingOrder = 5;                           // drawn last, on top of its siblings
        var d = new RecordingDrawer();
        Stage.Draw(d);
        Assert.Equal(new[] { "B", "C", "A" }, d.Calls.Select(x => x.Split(' ')[1]));
        // A hidden widget and one with zero alpha both leave no call at all, so only A remains.
        b.visible = false;
        c.alpha = 0;
        d.Clear();
        Stage.Draw(d);
        Assert.Equal(new[] { "A" }, d.Calls.Select(x => x.Split(' ')[1]));
    }

    public static TheoryData<string> ColourChanges => new() { "image colour", "loader colour", "alpha", "grayed" };

    // Only own geometry is cached between rebuilds, so a colour baked into it must rebuild it, and a tint
    // applied while emitting must show without one.
    [Theory]
    [MemberData(nameof(ColourChanges))]
    public void AColourChangeShowsOnTheNextDraw(string change)
    {
        var tex = new UiTexture(new Texture2D(2, 2) { name = "T" });
        Color32 start = new(200, 100, 50, 255);
        var image = Image(tex, 0, 0, 10, 10);
        image.color = start;
        var loader = new LoaderWidget { texture = tex, color = start };
        loader.SetSize(10, 10);
        // Only the widget under test joins the tree, so each draw records a single colour.
        Root.AddChild(change == "loader colour" ? loader : image);
        var d = new RecordingDrawer();
        Stage.Draw(d);
        Assert.Equal(start, d.Colours.Single());

        Action apply = change switch
        {
            "image colour" => () => image.color = Color.red,
            "loader colour" => () => loader.color = Color.red,
            "alpha" => () => image.alpha = 0.5f,
            _ => () => image.grayed = true,
        };
        // Alpha 0.5 turns 255 into 127.5, cut to 127, with the other channels unchanged. Gray is
        // the weighted brightness of the start colour: 0.299 * 200 + 0.587 * 100 + 0.114 * 50 =
        // 124.2, so 124 in each channel.
        var expected = change switch
        {
            "alpha" => new Color32(200, 100, 50, 127),
            "grayed" => new Color32(124, 124, 124, 255),
            _ => new Color32(255, 0, 0, 255),
        };
        apply();
        d.Clear();
        Stage.Draw(d);
        Assert.Equal(expected, d.Colours.Single());
    }
}

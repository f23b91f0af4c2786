/*
 * Draws a small widget tree in a real window on a virtual X display and checks the pixels of the
 * saved screenshot. The test points the process at the display, builds an image, a clipped graph
 * and text, runs the host for three frames, then reads the picture back. Widget positions count
 * down from the top while texture rows count up from the bottom, so the checks go through a helper
 * that flips y.
 */
using System.Runtime.InteropServices;
using Engine.Desktop;
using Gui;

namespace Gui.Tests;

[Collection(XvfbCollection.Name)]
public partial class WindowTests : GuiWorld
{
    private readonly Xvfb xvfb;
    /// <summary>
    /// A fresh name for each instance keeps runs from reading each other's screenshot; the test
    /// deletes the file once it is loaded.
    /// </summary>
    private readonly string shot = Path.Combine(Path.GetTempPath(), $"gui-{Guid.NewGuid():N}.png");

    public WindowTests(Xvfb xvfb) => this.xvfb = xvfb;

    /// <summary>
    /// On Unix, Environment.SetEnvironmentVariable changes only the runtime's own copy, which
    /// native libraries do not see. The C function sets the value they read, so the test makes both
    /// calls.
    /// </summary>
    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);

    [WindowFact]
    public void TheTreeDrawsUprightClippedAndWithTextThroughTheDesktopDrawer()
    {
        string display = xvfb.Require();
        setenv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        // An atlas whose top half is red and bottom half blue; the image shows only its top-left quarter.
        var atlas = new Texture2D(8, 8) { filterMode = FilterMode.Point, name = "tb" };
        var px = new Color32[64];
        // i / 8 is the row, so rows 4 to 7, the upper half, become red.
        for (int i = 0; i < 64; i++) px[i] = i / 8 >= 4 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255); // rows bottom-up
        atlas.SetPixels32(px);
        atlas.Apply();

        var loop = Loop;
        using (var host = new DesktopHost(loop, new DesktopOptions { title = "gui", width = 300, height = 100, resizable = false, screenshotPath = shot, noAudio = true }))
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            // Clearing to black gives pixels that no widget covers a known value, which the checks
            // for cut and empty areas rely on.
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.black;
            // With no region given the whole atlas is shown, so the 40 unit image is red from y 10
            // to 30 and blue from 30 to 50.
            var full = new ImageWidget { texture = new UiTexture(atlas) };
            full.SetSize(40, 40);
            full.SetXY(10, 10);
            Root.AddChild(full);
            var clip = new PanelWidget { overflow = OverflowType.Hidden };
            // The panel covers x 100 to 150 and y 0 to 50, while the graph inside would reach 200
            // and 100. The points at 170,25 and 120,70 therefore lie on the part that must be cut.
            clip.SetXY(100, 0);
            clip.SetSize(50, 50);
            var green = new GraphWidget();
            green.DrawRect(100, 100, 0, Color.black, Color.green);
            clip.AddChild(green);
            Root.AddChild(clip);
            var text = new TextWidget { text = "HHHH", fontSize = 24, color = Color.white };
            text.SetXY(10, 60);
            Root.AddChild(text);
            // A distance-field font, drawn large from its small atlas.
            var ttf = Font.GetDefault();
            if (ttf.data is not null)
            {
                // Registered under the name that the widget below gives as its font.
                FontRegistry.RegisterFont(new SdfFont("Title", new SdfFontAsset(ttf, 32, 6, "Title")));
                var big = new TextWidget { text = "HH", fontSize = 60, color = Color.white, font = "Title" };
                big.SetXY(200, 20);
                Root.AddChild(big);
            }
            Assert.Equal(3, host.Run(3));
            Assert.Null(host.ScreenshotError);
            loop.Quit();
        }
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        File.Delete(shot);
        // In a picture 100 pixels high, 15 from the top is row 84.
        Color32 At(int x, int yFromTop) => image.GetPixel(x, image.height - 1 - yFromTop);
        Assert.Equal(new Color32(255, 0, 0, 255), At(30, 15));       // the texture's top is at the top
        Assert.Equal(new Color32(0, 0, 255, 255), At(30, 45));
        Assert.Equal(new Color32(0, 255, 0, 255), At(120, 25));       // inside the clip
        Assert.Equal(new Color32(0, 0, 0, 255), At(170, 25));         // the rest of the graph is cut
        Assert.Equal(new Color32(0, 0, 0, 255), At(120, 70));
        // Glyph shapes depend on the installed font, so the test counts bright pixels in the
        // text's area instead of checking single points.
        int lit = 0;
        for (int y = 60; y < 90; y++) for (int x = 10; x < 90; x++) if (At(x, y).r > 128) lit++;
        Assert.True(lit > 40, $"{lit} text pixels");
        Assert.Equal(new Color32(0, 0, 0, 255), At(150, 80));         // nothing else drawn
        // Without font data the large text was never added, so there is nothing to measure.
        if (Font.GetDefault().data is null) return;
        int sdfLit = 0, soft = 0;
        for (int y = 20; y < 90; y++)
            for (int x = 200; x < 300; x++)
            {
                // Red above 200 counts as solid, 31 to 200 as edge, and anything darker as
                // background.
                var c = At(x, y);
                if (c.r > 200) sdfLit++;
                else if (c.r > 30) soft++;
            }
        // Solid strokes with a thin smooth edge, not a blurred blow-up of small glyphs.
        Assert.True(sdfLit > 300, $"{sdfLit} solid distance-field text pixels");
        Assert.True(soft < sdfLit, $"{soft} edge pixels against {sdfLit} solid ones");
    }
}

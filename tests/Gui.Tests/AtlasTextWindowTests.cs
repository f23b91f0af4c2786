using Engine.Desktop;
using Gui;

namespace Gui.Tests;

public partial class WindowTests
{
    private static Texture2D Atlas(string name, Color32 left, Color32 right)
    {
        var t = new Texture2D(16, 16) { filterMode = FilterMode.Point, name = name };
        var px = new Color32[256];
        for (int i = 0; i < 256; i++) px[i] = i % 16 < 8 ? left : right;
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    // Pictures cut from two atlases back to back and text in one component: the second picture's triangles and the
    // glyph quads after them must not inherit the previous run's draw mode.
    [WindowFact]
    public void PicturesFromAtlasesAndTextInOneComponentDrawAsThemselves()
    {
        string display = xvfb.Require();
        setenv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        var green = new Color32(0, 255, 0, 255);
        var a = Atlas("a", red, blue);
        var b = Atlas("b", green, blue);

        var loop = Loop;
        using (var host = new DesktopHost(loop, new DesktopOptions { title = "gui", width = 400, height = 120, resizable = false, screenshotPath = shot, noAudio = true }))
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.black;
            var panel = new PanelWidget();
            panel.SetSize(400, 120);
            Root.AddChild(panel);
            // The left half of each atlas: one picture, the text, a picture of the other atlas, text again.
            ImageWidget Cut(Texture2D atlas, float x)
            {
                var img = new ImageWidget { texture = new UiTexture(atlas, new Rect(0, 0, 0.5f, 1), 8, 16) };
                img.SetSize(30, 30);
                img.SetXY(x, 10);
                panel.AddChild(img);
                return img;
            }
            TextWidget Text(string s, float x)
            {
                var t = new TextWidget { text = s, fontSize = 24, color = Color.white };
                t.SetXY(x, 60);
                panel.AddChild(t);
                return t;
            }
            // Two atlases back to back, then text, then a picture again and text again.
            Cut(a, 10);
            Cut(b, 60);
            Text("HHHH", 10);
            Cut(a, 200);
            Cut(b, 250);
            Text("HHHH", 200);
            Assert.Equal(3, host.Run(3));
            Assert.Null(host.ScreenshotError);
            loop.Quit();
        }
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        File.Delete(shot);
        Color32 At(int x, int yFromTop) => image.GetPixel(x, image.height - 1 - yFromTop);
        for (int y = 12; y < 38; y += 5)
            for (int x = 12; x < 38; x += 5)
            {
                Assert.Equal(red, At(x, y));
                Assert.Equal(green, At(x + 50, y));
                Assert.Equal(red, At(x + 190, y));
                Assert.Equal(green, At(x + 240, y));
            }
        // Glyphs: white pixels in the text rows only, and nothing but black between the pictures and the text.
        foreach (int left in new[] { 10, 200 })
        {
            int lit = 0, stray = 0;
            for (int y = 0; y < 120; y++)
                for (int x = left; x < left + 150; x++)
                {
                    var c = At(x, y);
                    bool white = c.r > 128 && c.g > 128 && c.b > 128;
                    if (white && y >= 60 && y < 95) lit++;
                    else if (white) stray++;
                }
            Assert.True(lit > 80, $"{lit} glyph pixels in the text at {left}");
            Assert.True(stray == 0, $"{stray} white pixels outside the text at {left}");
        }
    }
}

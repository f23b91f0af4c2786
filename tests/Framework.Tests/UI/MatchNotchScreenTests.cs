using Core.UI;
using Engine;
using Framework.Tests.Foundation;
using Gui;

namespace Framework.Tests.UI;

/// <summary>The safe-area adapter on a stage of its own: insets, the periodic check, resizes and full-screen fitting.</summary>
public class MatchNotchScreenTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose()
    {
        Screen.ClearOverrides();
        world.Dispose();
    }

    /// <summary>A stage for a screen of <paramref name="w"/> × <paramref name="h"/> pixels with two top-level panels.</summary>
    private (MatchNotchScreen Notch, PanelWidget[] Panels) Stage(int w, int h, int designX, int designY)
    {
        Screen.SetSize(w, h);
        var stage = Gui.Stage.inst;
        stage.scaler.SetDesignResolution(designX, designY);
        var panels = new[] { new PanelWidget(), new PanelWidget() };
        foreach (var p in panels) stage.root.AddChild(p);
        var notch = stage.gameObject.AddComponent<MatchNotchScreen>();
        return (notch, panels);
    }

    [Fact]
    public void LandscapeInsetsNarrowAndShiftEveryTopLevelChild()
    {
        // 2400 × 1080 pixels at 2 pixels per unit: the root is 1200 units wide; 80 pixels each side are 40 units.
        Screen.SetSafeAreaInsets(80, 0, 80, 0);
        var (notch, panels) = Stage(2400, 1080, 1200, 540);
        Assert.Equal(1200f, RootWidget.inst.width);
        Assert.Same(notch, MatchNotchScreen.Instance);
        Assert.Equal((40f, 40f), (notch.OffsetLeft, notch.OffsetRight));
        foreach (var p in panels)
        {
            Assert.Equal(new Vector2(1120f, 540f), p.size);
            Assert.Equal(40f, p.x);
        }
    }

    [Fact]
    public void AChangeOfTheSafeAreaIsAppliedWithinThreeFramesAndAnnouncedOnce()
    {
        Screen.SetSafeAreaInsets(80, 0, 80, 0);
        var (notch, panels) = Stage(2400, 1080, 1200, 540);
        int told = 0;
        notch.AddScreenOrientation(() => told++);

        // Turning the device over moves the notch to the other side.
        Screen.orientation = ScreenOrientation.LandscapeRight;
        Screen.SetSafeAreaInsets(0, 0, 120, 0);
        for (int i = 0; i < 3; i++) world.Frame();
        Assert.Equal(1, told);
        Assert.Equal(new Vector2(1140f, 540f), panels[0].size);
        Assert.Equal(0f, panels[1].x);

        for (int i = 0; i < 6; i++) world.Frame();
        Assert.Equal(1, told);

        // Without a turn the periodic check does not read the safe area again.
        Screen.SetSafeAreaInsets(200, 0, 0, 0);
        for (int i = 0; i < 6; i++) world.Frame();
        Assert.Equal(1, told);
    }

    [Fact]
    public void AWindowResizeReachesTheRootAndItsChildren()
    {
        Screen.SetSafeAreaInsets(100, 0, 100, 0);
        var (_, panels) = Stage(2000, 1000, 1000, 500);
        Assert.Equal(new Vector2(900f, 500f), panels[0].size);

        int rootResized = 0;
        RootWidget.inst.onSizeChanged.Add(() => rootResized++);
        Screen.SetSize(3000, 1000);
        world.Frame();
        Assert.Equal(1, rootResized);
        // Still 2 pixels per unit (the height decides): the root is 1500 wide, the insets 50 units each.
        Assert.Equal(new Vector2(1400f, 500f), panels[1].size);
        Assert.Equal(50f, panels[1].x);

        // Portrait: no insets apply, every object is left as designed.
        Screen.SetSize(1000, 2000);
        world.Frame();
        Assert.Equal(0f, panels[0].x);
        Assert.Equal(RootWidget.inst.width, panels[0].width);
        Assert.Equal(FullScreenType.None, MatchNotchScreen.Instance!.CalcFullScreenType(Designed(1000, 500)));
    }

    private static Widget Designed(int w, int h, float scale = 1f)
    {
        var o = new Widget { initWidth = w, initHeight = h };
        o.SetScale(scale, scale);
        return o;
    }

    [Theory]
    [InlineData(2000, 1000, 1f, FullScreenType.Equal)]
    [InlineData(1996, 1004, 1f, FullScreenType.Equal)]           // within 5 units either way
    [InlineData(1000, 500, 2f, FullScreenType.Equal)]            // the scale counts
    [InlineData(2000, 700, 1f, FullScreenType.HorizontalEqual)]
    [InlineData(2003, 1400, 1f, FullScreenType.HorizontalEqual)]
    [InlineData(2400, 1000, 1f, FullScreenType.Greater)]
    [InlineData(1994, 1000, 1f, FullScreenType.None)]            // 6 narrower and not taller
    [InlineData(1900, 1200, 1f, FullScreenType.Greater)]         // narrower, yet taller by more than 5
    [InlineData(0, 1000, 1f, FullScreenType.None)]               // no designed size
    [InlineData(2000, 0, 1f, FullScreenType.None)]
    public void FullScreenTypeComparesTheDesignedSizeWithTheDesignResolution(int w, int h, float scale, FullScreenType expected)
    {
        var (notch, _) = Stage(2000, 1000, 2000, 1000);
        Assert.Equal(expected, notch.CalcFullScreenType(Designed(w, h, scale)));
    }

    [Theory]
    [InlineData(2000, 1000, FullScreenType.Equal, 3002f, 1002f)]
    [InlineData(2000, 600, FullScreenType.HorizontalEqual, 3002f, 600f)]
    [InlineData(2400, 1200, FullScreenType.Greater, 3002f, 1502f)]
    [InlineData(4000, 1000, FullScreenType.Greater, 4002f, 1002f)]   // wider than the screen: fitted by height
    public void AFullScreenObjectCoversTheScreenCentredOnTheWholeScreen(int w, int h, FullScreenType type, float fitW, float fitH)
    {
        // 3000 × 1000 pixels at one pixel per unit: a wider screen than designed, 150 pixels of inset on the left.
        Screen.SetSafeAreaInsets(150, 0, 0, 0);
        var (notch, _) = Stage(3000, 1000, 2000, 1000);
        var o = Designed(w, h);
        Assert.True(notch.HandleSize(o, type));
        Assert.Equal(new Vector2(fitW, fitH), o.size);

        Assert.True(notch.HandlePosition(o, type));
        Assert.Equal(150f, notch.OffsetLeft);
        Assert.Equal((3000f - fitW) * 0.5f - 150f, o.x, 3);
    }

    [Fact]
    public void NothingIsFittedOnAPortraitDesignOrForAnObjectThatIsNotFullScreen()
    {
        var (notch, _) = Stage(2000, 1000, 1000, 2000);
        var o = Designed(1000, 2000);
        o.SetSize(10, 10);
        Assert.False(notch.HandleSize(o, FullScreenType.Equal));
        Assert.False(notch.HandleSize(o, FullScreenType.None));
        Assert.False(notch.HandlePosition(o, FullScreenType.None));
        Assert.Equal(new Vector2(10f, 10f), o.size);
    }
}

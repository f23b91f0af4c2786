/*
 * Pins the console's calculations with fixed inputs: how far a drag may resize the panel, how the
 * screen's safe area becomes canvas insets, and how device values turn into text. The methods
 * under test are static and take their inputs as arguments, so no world, host or view is built and
 * the tests share no state.
 */
using Core.Log;
using Engine;

namespace Framework.Tests.Console;

public class ConsoleViewRulesTests
{
    // Canvas 750 high, minimum 0.4 × 750 = 300; dy > 0 drags up (shrinks), dy < 0 drags down (grows).
    [Theory]
    [InlineData(375f, -50f, 50f)]
    [InlineData(735f, -50f, 15f)]    // within 20 of the full height: snaps to it
    [InlineData(700f, -80f, 50f)]    // never past the full height
    [InlineData(375f, 50f, -50f)]
    [InlineData(315f, 50f, -15f)]    // within 20 of the minimum: snaps to it
    [InlineData(340f, 80f, -40f)]    // never below the minimum
    [InlineData(375f, 0f, 0f)]
    public void DragResizeMovesByThePointerAndSnapsNearTheLimits(float panel, float dy, float change)
        => Assert.Equal(change, ConsoleController.ResizeChange(750f, panel, dy, 0.4f), 3);

    [Fact]
    public void NotchInsetTakesTheSafeAreaOnTheLongAxisOnly()
    {
        // The safe area ends at x = 2348, so 88 pixels are cut on the left and 52 on the right;
        // scaled by 1500 / 2400 they become 55 and 32.5.
        var (min, max) = ConsoleView.NotchInset(new Rect(88f, 0f, 2260f, 1080f), new Vector2(1500f, 750f), 2400f, 1080f);
        Assert.Equal(new Vector2(55f, 0f), min);
        Assert.Equal(new Vector2(-32.5f, 0f), max);
        (min, max) = ConsoleView.NotchInset(new Rect(0f, 30f, 1080f, 2300f), new Vector2(750f, 1334f), 1080f, 2400f);
        // In portrait the long axis is y: 30 pixels are cut below and 2400 - 30 - 2300 = 70 above.
        Assert.Equal(0f, min.x);
        Assert.Equal(1334f * 30f / 2400f, min.y, 3);
        Assert.Equal(-1334f * 70f / 2400f, max.y, 3);
        Assert.Equal((Vector2.zero, Vector2.zero), ConsoleView.NotchInset(new Rect(0f, 0f, 1334f, 750f), new Vector2(1334f, 750f), 1334f, 750f));
    }

    /// <summary>
    /// The unit changes at exactly 1024. TB is the largest one, so 5 &lt;&lt; 50 bytes read 5120
    /// TB.
    /// </summary>
    [Theory]
    [InlineData(1023L, "1023.00 B")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L * 1024L, "1.50 MB")]
    [InlineData(5L << 50, "5120.00 TB")]
    public void ByteSizes(long n, string text) => Assert.Equal(text, ConsoleController.DeviceWindow.GetByteSizeText(n));

    [Fact]
    public void DeviceFormatters()
    {
        Assert.Equal("Unavailable", ConsoleController.DeviceWindow.GetBatteryLevelText(-1f));
        // Spaces are dropped because some cultures put one before the percent sign.
        Assert.Equal("53%", ConsoleController.DeviceWindow.GetBatteryLevelText(0.53f).Replace(" ", ""));
        Assert.Equal("750 px / 2.30 in / 5.84 cm", ConsoleController.DeviceWindow.GetScreenPixelsText(750, 326f));
        // A density of 0 is taken as 96 per inch, so 96 pixels make one inch.
        Assert.Equal("96 px / 1.00 in / 2.54 cm", ConsoleController.DeviceWindow.GetScreenPixelsText(96, 0f));
        Assert.Equal("Shader Model 4.5", ConsoleController.DeviceWindow.GetShaderLevelText(45));
        Assert.Equal("-1", ConsoleController.DeviceWindow.GetSleepTimeoutText(-1));
        Assert.Equal("1334 x 750 @ 60Hz", ConsoleController.DeviceWindow.GetResolutionText(1334, 750, 60));
    }
}

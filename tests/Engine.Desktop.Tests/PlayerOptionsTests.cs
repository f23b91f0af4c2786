/*
 * Checks how safe-area insets and orientation are read from flags and environment variables, and
 * how bad values are refused. The tests go through a local Parse helper that hands the real parser
 * a lookup function instead of the process environment, so no test has to change variables that
 * others see.
 */
using Player;

namespace Engine.Desktop.Tests;

/// <summary>The desktop's stand-in for a notched device: insets and orientation from flags or the environment.</summary>
public class PlayerOptionsTests
{
    /// <summary>
    /// A null argument stands for an unset variable, and so does the answer for a name that is not
    /// listed.
    /// </summary>
    private static PlayerOptions Parse(string[] args, string? insets = null, string? orientation = null)
        => PlayerOptions.Parse(args, name => name switch
        {
            PlayerOptions.SafeAreaVariable => insets,
            PlayerOptions.OrientationVariable => orientation,
            _ => null,
        });

    [Fact]
    public void InsetsAndOrientationComeFromTheEnvironmentAndAFlagWins()
    {
        var none = Parse(Array.Empty<string>());
        Assert.Null(none.SafeAreaInsets);
        Assert.Null(none.Orientation);

        // The four numbers keep the order they are written in, and fractions are allowed: 40.5
        // arrives as 40.5f.
        var env = Parse(Array.Empty<string>(), "80,0,40.5,0", "landscape-right");
        Assert.Equal((80f, 0f, 40.5f, 0f), env.SafeAreaInsets);
        Assert.Equal(ScreenOrientation.LandscapeRight, env.Orientation);

        // Both sources are set to different values here, so the result shows which one was taken.
        var flags = Parse(new[] { "--safe-area", "10,20,30,40", "--orientation", "portrait" }, "80,0,40,0", "landscape-right");
        Assert.Equal((10f, 20f, 30f, 40f), flags.SafeAreaInsets);
        Assert.Equal(ScreenOrientation.Portrait, flags.Orientation);
    }

    [Theory]
    [InlineData("--safe-area", "80,0,80", "--safe-area needs four pixel insets")]
    [InlineData("--safe-area", "80,0,-1,0", "--safe-area needs four pixel insets")]
    [InlineData("--safe-area", "a,b,c,d", "--safe-area needs four pixel insets")]
    [InlineData("--orientation", "sideways", "--orientation needs portrait")]
    public void BadValuesAreOneClearError(string flag, string value, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => Parse(new[] { flag, value }));
        Assert.StartsWith(message, e.Message);
        // The same bad value now comes through the variable that matches the flag, the other
        // staying unset. The message must then name a variable, since the user typed no flag.
        var fromEnv = Assert.Throws<ArgumentException>(() => Parse(Array.Empty<string>(), flag == "--safe-area" ? value : null, flag == "--orientation" ? value : null));
        Assert.Contains("QUARN_", fromEnv.Message);
    }
}

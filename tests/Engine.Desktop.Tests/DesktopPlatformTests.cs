/*
 * Checks the desktop's data and cache folders against the XDG variables, and the list of installed
 * fonts against the machine's font folders. The folder cases change environment variables of the
 * whole process, so each instance saves them on construction and puts them back in Dispose.
 */
using Engine.Desktop;

namespace Engine.Desktop.Tests;

/// <summary>The desktop's folders follow the XDG variables and fall back to the usual places under the home folder.</summary>
public class DesktopPlatformTests : IDisposable
{
    /// <summary>
    /// Read before the test body changes it; null means the variable was unset, and writing null
    /// back removes it again.
    /// </summary>
    private readonly string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? cacheHome = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", cacheHome);
    }

    /// <summary>
    /// An empty variable counts as unset, so the last two rows expect the same folders.
    /// </summary>
    [Theory]
    [InlineData("/x/data", "/x/cache", "/x/data/Quarn", "/x/cache/Quarn")]
    [InlineData(null, null, "~/.local/share/Quarn", "~/.cache/Quarn")]
    [InlineData("", "", "~/.local/share/Quarn", "~/.cache/Quarn")]
    public void FoldersFollowTheXdgHomes(string? data, string? cache, string persistent, string temporary)
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", cache);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The tilde only marks the home folder in the rows; paths without one pass through Replace
        // unchanged.
        Assert.Equal(persistent.Replace("~", home), DesktopFolders.Instance.PersistentDataPath("Quarn"));
        Assert.Equal(temporary.Replace("~", home), DesktopFolders.Instance.TemporaryCachePath("Quarn"));
    }

    [Fact]
    public void InstalledFontsAreTheFontFilesOfTheFontFolders()
    {
        var files = DesktopFonts.Instance.FontFiles();
        Assert.All(files, f => Assert.Matches(@"\.(ttf|otf)$", f.ToLowerInvariant()));
        // Ordinal order does not depend on the machine's culture, so the list comes out alike
        // everywhere.
        Assert.Equal(files.Order(StringComparer.Ordinal), files);
        // The test machine has the Debian fonts the player's default font comes from.
        Assert.Contains(files, f => f.StartsWith("/usr/share/fonts/", StringComparison.Ordinal) && Path.GetFileNameWithoutExtension(f) == "DejaVuSans");
    }
}

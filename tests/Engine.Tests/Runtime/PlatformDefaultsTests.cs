/*
 * Checks which data folders and fonts the engine reports as the application settings and the
 * installed font source change. Both tests write process-wide state: two environment variables,
 * the Application configuration and Font.installedFonts. The fields capture the variables and the
 * font source before a test body runs, and Dispose puts them back afterwards. The nested classes
 * play the platform: one derives folders from a root, the others hand over a fixed list of font
 * files.
 */
using Engine;

namespace Engine.Tests.Runtime;

/// <summary>What the engine does on its own, without a platform installed: nothing under the user's home.</summary>
public class PlatformDefaultsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "platform-tests-" + Guid.NewGuid().ToString("N"));
    private readonly string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? cacheHome = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
    private readonly IInstalledFonts fonts = Font.installedFonts;

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", cacheHome);
        // The configuration is reset to default settings, not to a captured value, so a later test
        // starts without the folders or product name set here.
        Application.Configure(new ApplicationSettings());
        Font.installedFonts = fonts;
        // The folder test only builds paths below dir and never creates it, and Directory.Delete
        // throws on a missing folder.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void FoldersComeFromTheSettingsThenTheGivenPlatformThenTheTemporaryFolder()
    {
        // Both variables point below dir, so a path taken from them would differ from the
        // temporary-folder paths expected next.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(dir, "xdg-data"));
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(dir, "xdg-cache"));

        Application.Configure(new ApplicationSettings { productName = "P" });
        Assert.Equal(Path.Combine(Path.GetTempPath(), "P", "data"), Application.persistentDataPath);
        Assert.Equal(Path.Combine(Path.GetTempPath(), "P", "cache"), Application.temporaryCachePath);

        var platform = new Folders(dir);
        Application.Configure(new ApplicationSettings { productName = "P", folders = platform });
        Assert.Equal(Path.Combine(dir, "keep", "P"), Application.persistentDataPath);
        Assert.Equal(Path.Combine(dir, "drop", "P"), Application.temporaryCachePath);

        // The platform folders are still supplied here, which shows that explicit paths win over
        // them.
        Application.Configure(new ApplicationSettings { productName = "P", folders = platform, persistentDataPath = "/given/p", temporaryCachePath = "/given/c" });
        Assert.Equal(("/given/p", "/given/c"), (Application.persistentDataPath, Application.temporaryCachePath));
    }

    [Fact]
    public void InstalledFontsAreOnlyThoseThePlatformNames()
    {
        Font.installedFonts = new NoFonts();
        Assert.Null(Font.GetDefault().data);
        Assert.Empty(Font.GetOSInstalledFontNames());

        Directory.CreateDirectory(dir);
        var sans = Path.Combine(dir, "DejaVuSans.ttf");
        var odd = Path.Combine(dir, "OddMono.otf");
        var fontHeader = new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        File.WriteAllBytes(sans, fontHeader);
        // One extra byte makes this file 13 bytes long against 12 for the other, so the length
        // alone tells which file a font was loaded from.
        File.WriteAllBytes(odd, [.. fontHeader, 7]);
        Font.installedFonts = new ListedFonts(sans, odd);

        // Installing a platform drops the built-in stand-in that served as the default before.
        Assert.Equal(fontHeader, Font.GetDefault().data);
        Assert.Equal(["DejaVuSans", "OddMono"], Font.GetOSInstalledFontNames());
        // The request has a space and the file name has none, yet the 13 bytes show that
        // OddMono.otf was matched.
        Assert.Equal(13, Font.CreateDynamicFontFromOSFont("Odd Mono", 20).data!.Length);
        // When none of the names matches, the shared default font instance comes back, not a copy
        // of it.
        Assert.Same(Font.GetDefault(), Font.CreateDynamicFontFromOSFont(["Missing", "Also Missing"], 20));
    }

    private sealed class Folders(string root) : IPlatformFolders
    {
        public string PersistentDataPath(string productName) => Path.Combine(root, "keep", productName);
        public string TemporaryCachePath(string productName) => Path.Combine(root, "drop", productName);
    }

    private sealed class ListedFonts(params string[] files) : IInstalledFonts
    {
        public IReadOnlyList<string> FontFiles() => files;
    }

    private sealed class NoFonts : IInstalledFonts
    {
        public IReadOnlyList<string> FontFiles() => [];
    }
}

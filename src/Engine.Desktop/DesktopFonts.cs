/*
 * Collects the paths of .ttf and .otf files under three font folders on the first request and
 * returns that same array afterwards, so fonts installed later are not seen.
 */
namespace Engine.Desktop;

/// <summary>The fonts of the usual Linux font folders, system-wide and the user's own, scanned once.</summary>
public sealed class DesktopFonts : IInstalledFonts
{
    public static readonly DesktopFonts Instance = new();

    private readonly Lazy<string[]> files = new(Scan);

    public IReadOnlyList<string> FontFiles() => files.Value;

    private static string[] Scan()
    {
        var list = new List<string>();
        foreach (var root in new[] { "/usr/share/fonts", "/usr/local/share/fonts",
                     Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "fonts") })
        {
            // Caught per root: an unreadable folder ends that root's walk, but files already found
            // stay and the next root is still scanned.
            try
            {
                if (!Directory.Exists(root)) continue;
                foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                {
                    if (f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) list.Add(f);
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // Directory enumeration promises no order; ordinal sorting makes it independent of file
        // system and culture.
        list.Sort(StringComparer.Ordinal);
        return list.ToArray();
    }
}

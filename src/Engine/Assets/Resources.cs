namespace Engine;

/// <summary>
/// The built-in resource store: files under the game's "Resources" folder, found by their path without
/// extension ("Log/Log4Net" is "Resources/Log/Log4Net.xml").
/// </summary>
public static class Resources
{
    private static string? rootOverride;

    public static string Root => rootOverride ?? Path.Combine(Application.dataPath, "Resources");

    /// <summary>Points the store at another folder (tests); null restores the game's folder.</summary>
    public static void SetRoot(string? folder) => rootOverride = folder;

    /// <summary>Full file path of a resource, or null when there is none.</summary>
    public static string? FindFile(string path)
    {
        if (!IsSafe(path)) return null;
        string full = Path.Combine(Root, path.Replace('\\', '/'));
        string? dir = Path.GetDirectoryName(full);
        string stem = Path.GetFileName(full);
        if (dir is null || !Directory.Exists(dir)) return null;
        string? best = null;
        foreach (var file in Directory.EnumerateFiles(dir))
        {
            if (Path.GetFileNameWithoutExtension(file) != stem) continue;
            if (file.EndsWith(".meta", StringComparison.Ordinal)) continue;
            if (best is null || string.CompareOrdinal(file, best) < 0) best = file;
        }
        return best;
    }

    public static TextAsset? LoadText(string path)
    {
        string? file = FindFile(path);
        if (file is null) return null;
        return new TextAsset(File.ReadAllBytes(file)) { name = Path.GetFileName(path) };
    }

    public static T? Load<T>(string path) where T : EngineObject
    {
        if (typeof(T).IsAssignableFrom(typeof(TextAsset))) return LoadText(path) as T;
        return null;
    }

    private static bool IsSafe(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return false;
        foreach (var part in path.Split('/', '\\'))
        {
            if (part == "..") return false;
        }
        return true;
    }
}

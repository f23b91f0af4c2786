namespace Core.FS;

/// <summary>
/// Checks of paths that come from an update server's manifest: outside input that must never name a
/// place outside the staging or update folder.
/// </summary>
internal static class UpdatePaths
{
    /// <summary>Why a manifest path is refused; null when it is a plain relative path of "/"-separated names.</summary>
    public static string? Reject(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "the path is empty";
        if (path.Contains('\\')) return "the path contains \"\\\"";
        if (path.Contains(':')) return "the path contains \":\"";
        if (path.Contains('\0')) return "the path contains a NUL character";
        if (path[0] == '/' || Path.IsPathRooted(path)) return "the path is rooted";
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0) return "the path has an empty segment";
            if (segment is "." or "..") return "the path has a \".\" or \"..\" segment";
        }
        return null;
    }

    /// <summary>The full path of <paramref name="relative"/> below <paramref name="root"/>; null when it would lie anywhere else.</summary>
    public static string? Under(string root, string relative)
    {
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        return full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}

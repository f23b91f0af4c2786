namespace AssetBuilder;

/// <summary>What the builder does to a game folder besides building its packages.</summary>
public static class GameFolder
{
    /// <summary>Where the bridge's Lua support library lives in a game folder (the framework's second Lua root).</summary>
    public const string LuaSupportFolder = "Assets/ThirdParty/ToLua/ToLua/Lua";

    /// <summary>
    /// Mirrors the bridge's Lua support library into the game folder, so any game folder has it for both its
    /// loose-file runs and its "Lua" package. Unchanged files are left alone (their times too).
    /// </summary>
    public static void PlaceLuaSupport(string source, string game)
    {
        source = Path.GetFullPath(source);
        if (!Directory.Exists(source)) throw new BuildException($"The Lua support library {source} does not exist.");
        string target = Path.Combine(game, LuaSupportFolder);
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(source, "*.lua", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(source, file);
            wanted.Add(rel);
            string dest = Path.Combine(target, rel);
            byte[] bytes = File.ReadAllBytes(file);
            if (File.Exists(dest) && File.ReadAllBytes(dest).AsSpan().SequenceEqual(bytes)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.WriteAllBytes(dest, bytes);
        }
        foreach (var file in Directory.EnumerateFiles(target, "*.lua", SearchOption.AllDirectories))
        {
            if (!wanted.Contains(Path.GetRelativePath(target, file))) File.Delete(file);
        }
    }

    /// <summary>
    /// Folders (and loose files) under the game's Assets folder holding files that no package takes: the game
    /// cannot load them from bundles, and the development loader refuses them too. Each is named at its highest
    /// folder that holds nothing a package takes.
    /// </summary>
    public static List<string> Untaken(string game, BuildDescription desc)
    {
        string assets = Path.Combine(game, "Assets");
        var folders = desc.Packages.SelectMany(p => p.Bundles).SelectMany(b => b.Folders).Select(Norm).ToList();
        var files = new HashSet<string>(desc.Packages.SelectMany(p => p.Bundles).SelectMany(b => b.Files).Select(Norm), StringComparer.Ordinal);
        bool Taken(string rel) => files.Contains(rel) || folders.Any(f => rel.StartsWith(f + "/", StringComparison.Ordinal));
        // A folder holds something taken when a bundle folder or a listed file lies in it.
        bool HoldsTaken(string dir) => folders.Any(f => f == dir || f.StartsWith(dir + "/", StringComparison.Ordinal) || dir.StartsWith(f + "/", StringComparison.Ordinal))
            || files.Any(f => f.StartsWith(dir + "/", StringComparison.Ordinal));

        var result = new SortedSet<string>(StringComparer.Ordinal);
        if (!Directory.Exists(assets)) return result.ToList();
        foreach (var file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetFileName(file);
            if (name.StartsWith('.') || name.EndsWith(".meta", StringComparison.Ordinal) || name == "AssetBuild.json") continue;
            string rel = Norm(Path.GetRelativePath(game, file));
            if (rel.Split('/').Any(s => s.StartsWith('.')) || Taken(rel)) continue;
            string top = rel;
            for (string? dir = Parent(rel); dir is not null && dir != "Assets" && !HoldsTaken(dir); dir = Parent(dir)) top = dir;
            result.Add(top);
        }
        return result.ToList();
    }

    private static string Norm(string path) => path.Replace('\\', '/').TrimEnd('/');

    private static string? Parent(string rel)
    {
        int slash = rel.LastIndexOf('/');
        return slash < 0 ? null : rel.Substring(0, slash);
    }
}

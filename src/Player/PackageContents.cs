using System.Text.Json;
using Engine;

namespace Player;

/// <summary>One package of the game's build description ("Assets/AssetBuild.json"): the folders and files its bundles take.</summary>
public sealed class PackageContents
{
    public const string DescriptionFile = "AssetBuild.json";

    private readonly List<string> folders = new();
    private readonly HashSet<string> files = new(StringComparer.Ordinal);

    private PackageContents(string package) => Package = package;

    public string Package { get; }

    public bool Contains(string assetPath)
        => files.Contains(assetPath) || folders.Exists(f => assetPath.StartsWith(f + "/", StringComparison.Ordinal));

    /// <summary>
    /// The package as the description lists it (a package it does not name takes nothing); null, with a warning,
    /// when the description is missing or unreadable, so that development runs still load every loose file.
    /// </summary>
    public static PackageContents? Read(string dataRoot, string package)
    {
        string path = Path.Combine(dataRoot, "Assets", DescriptionFile);
        var result = new PackageContents(package);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            foreach (var p in doc.RootElement.GetProperty("packages").EnumerateArray())
            {
                if (p.GetProperty("name").GetString() != package) continue;
                foreach (var b in p.GetProperty("bundles").EnumerateArray())
                {
                    if (b.TryGetProperty("folders", out var fs))
                        foreach (var f in fs.EnumerateArray()) result.folders.Add(Norm(f.GetString()));
                    if (b.TryGetProperty("files", out var fl))
                        foreach (var f in fl.EnumerateArray()) result.files.Add(Norm(f.GetString()));
                }
            }
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Debug.LogWarning($"The build description {path} cannot be read ({e.Message}); development runs load every loose file of package {package}.");
            return null;
        }
    }

    private static string Norm(string? path) => (path ?? string.Empty).Replace('\\', '/').TrimEnd('/');
}

/*
 * Turns the JSON build description into checked objects for the builder. Parse deserializes the
 * text, then runs Validate on the result, and reports bad JSON and broken rules alike as
 * BuildException. The spec classes only hold data, and nothing checks them again when they are
 * changed after Parse.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace AssetBuilder;

/// <summary>
/// Which folders form which package and bundle (game/Assets/AssetBuild.json):
/// {"packages": [{"name": "Effect", "bundles": [{"name": "effects/prefabs", "folders": ["Assets/Effects/Prefabs"],
/// "files": [], "dependencies": []}]}]}. Paths are relative to the game folder and name assets as callers load them.
/// </summary>
public sealed class BuildDescription
{
    [JsonPropertyName("packages")] public List<PackageSpec> Packages { get; set; } = new();

    public static BuildDescription Parse(string json)
    {
        BuildDescription? d;
        try
        {
            // Disallow makes a misspelled key, such as "folder" for "folders", an error instead of
            // a silently empty list.
            d = JsonSerializer.Deserialize<BuildDescription>(json, new JsonSerializerOptions
            {
                AllowTrailingCommas = true,
                ReadCommentHandling = JsonCommentHandling.Skip,
                UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            });
        }
        catch (JsonException e) { throw new BuildException($"The build description is not valid: {e.Message}"); }
        // The JSON text null deserializes to a null object without throwing.
        if (d is null) throw new BuildException("The build description is empty.");
        d.Validate();
        return d;
    }

    private void Validate()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in Packages)
        {
            // The name becomes both a folder under the output root and a file inside it, so
            // separators and dots are refused.
            if (string.IsNullOrWhiteSpace(p.Name) || p.Name.IndexOfAny(new[] { '/', '\\', '.' }) >= 0)
                throw new BuildException($"Bad package name \"{p.Name}\": a plain folder name is needed.");
            if (!names.Add(p.Name)) throw new BuildException($"Package {p.Name} is described twice.");
            // The set is new for each package, so two packages may use the same bundle name.
            var bundles = new HashSet<string>(StringComparer.Ordinal);
            foreach (var b in p.Bundles)
            {
                if (string.IsNullOrWhiteSpace(b.Name)) throw new BuildException($"A bundle of package {p.Name} has no name.");
                if (!bundles.Add(b.Name)) throw new BuildException($"Bundle {b.Name} of package {p.Name} is described twice.");
                foreach (var f in b.Folders.Concat(b.Files))
                {
                    // Only a whole ".." segment is refused: "Assets/../x" fails, "Assets/a..b"
                    // passes.
                    if (Path.IsPathRooted(f) || f.Split('/', '\\').Contains(".."))
                        throw new BuildException($"Bundle {b.Name}: \"{f}\" must be a path inside the game folder.");
                }
            }
            // A second pass, because a bundle may depend on one described after it.
            foreach (var b in p.Bundles)
            {
                foreach (var dep in b.Dependencies)
                    if (!bundles.Contains(dep)) throw new BuildException($"Bundle {b.Name} depends on {dep}, which package {p.Name} does not describe.");
            }
        }
    }
}

public sealed class PackageSpec
{
    [JsonPropertyName("name")] public string Name { get; set; } = string.Empty;
    [JsonPropertyName("bundles")] public List<BundleSpec> Bundles { get; set; } = new();
}

public sealed class BundleSpec
{
    [JsonPropertyName("name")] public string Name { get; set; } = string.Empty;
    [JsonPropertyName("folders")] public List<string> Folders { get; set; } = new();
    [JsonPropertyName("files")] public List<string> Files { get; set; } = new();
    /// <summary>
    /// Names of bundles in the same package; the builder adds further dependencies from the
    /// references it finds in the assets.
    /// </summary>
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = new();
}

public sealed class BuildException : Exception
{
    public BuildException(string message) : base(message) { }
}

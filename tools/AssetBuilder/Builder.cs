/*
 * Builds every package of a build description into its own folder under the output root. Build
 * first lets the preparing steps run on the game folder, then lists the input files and hashes
 * that list into a stamp, which can end the run early. BuildPackage then maps asset addresses to
 * bundle files, writes the bundles while gathering their dependencies, and closes with the two
 * manifests. The update files and the stamp come after all packages, so a build that throws never
 * records its inputs as done.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Core;
using Core.FS;
using Engine;

namespace AssetBuilder;

/// <summary>
/// Relative paths given here are resolved against the current directory, not against GameRoot.
/// </summary>
public sealed class BuildOptions
{
    /// <summary>The game folder: holds Assets/ and Resources/FS/Key.json.</summary>
    public string GameRoot { get; set; } = "game";

    /// <summary>The build description; default &lt;GameRoot&gt;/Assets/AssetBuild.json.</summary>
    public string? DescriptionPath { get; set; }

    /// <summary>Where package folders go; default &lt;GameRoot&gt;/StreamingAssets/Unknown.</summary>
    public string? OutputRoot { get; set; }

    /// <summary>The file-system configuration; default read from &lt;GameRoot&gt;/Resources/FS/Key.json.</summary>
    public FSConfig? Config { get; set; }

    /// <summary>Skip the build when the inputs are unchanged since the last one.</summary>
    public bool IfChanged { get; set; }

    /// <summary>The bridge's Lua support library, placed into the game folder before the build; none leaves it as it is.</summary>
    public string? LuaSupport { get; set; }
}

/// <summary>
/// Bundles covers the described bundles only; the address-manifest bundle and the package bundle
/// are not in it.
/// </summary>
public sealed class BuiltPackage
{
    public string Name { get; init; } = string.Empty;
    public string Folder { get; init; } = string.Empty;
    /// <summary>Bundle description name → bundle file name.</summary>
    public Dictionary<string, string> Bundles { get; init; } = new();
    /// <summary>Asset path → bundle file name.</summary>
    public Dictionary<string, string> Addresses { get; init; } = new();
}

public sealed class BuildResult
{
    /// <summary>
    /// When true, nothing was written and Packages is empty, even though the package folders exist.
    /// </summary>
    public bool Skipped { get; init; }
    public List<BuiltPackage> Packages { get; init; } = new();
}

/// <summary>
/// Builds the packages of a build description: hashed bundle files, the package bundle with its manifest, the
/// address-manifest bundle, all preceded by the configured filler; Lua sources of the "Lua" package enciphered with
/// the configured key.
/// </summary>
public static class Builder
{
    /// <summary>
    /// Only a package with exactly this name, case included, gets its .lua files enciphered.
    /// </summary>
    public const string LuaPackage = "Lua";
    public const string LuaAssetType = "Core.Lua.LuaAsset";
    private const string StampFile = ".build-stamp";
    /// <summary>
    /// Part of the stamp: a new value makes every earlier stamp differ, so an IfChanged build runs
    /// again. Raise it when the output format changes.
    /// </summary>
    private const string BuilderVersion = "2";

    public static BuildResult Build(BuildOptions options)
    {
        string game = Path.GetFullPath(options.GameRoot);
        string descPath = Path.GetFullPath(options.DescriptionPath ?? Path.Combine(game, "Assets", "AssetBuild.json"));
        string outRoot = Path.GetFullPath(options.OutputRoot ?? Path.Combine(game, "StreamingAssets", "Unknown"));
        if (!File.Exists(descPath)) throw new BuildException($"No build description at {descPath}.");
        string descText = File.ReadAllText(descPath);
        var desc = BuildDescription.Parse(descText);
        var config = options.Config ?? ReadConfig(game);
        // Must come before CollectInputs, so that the placed library is listed and stamped like
        // any other input.
        if (options.LuaSupport is not null) GameFolder.PlaceLuaSupport(options.LuaSupport, game);

        // Also ahead of CollectInputs, so whatever it leaves in the described folders is picked up
        // in this same run.
        GeneratedMedia.Make(game, desc);
        var inputs = CollectInputs(game, desc);
        string stamp = Stamp(descText, config, inputs);
        string stampPath = Path.Combine(outRoot, StampFile);
        // A matching stamp is not enough: if one package folder has been deleted, everything is
        // built again.
        if (options.IfChanged && File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp
            && desc.Packages.All(p => Directory.Exists(Path.Combine(outRoot, p.Name))))
            return new BuildResult { Skipped = true };

        var result = new BuildResult();
        foreach (var pkg in desc.Packages) result.Packages.Add(BuildPackage(game, outRoot, pkg, config, inputs[pkg.Name]));
        // BuildPackage already creates this folder along the way, but a description with no
        // packages never gets there, and the stamp still needs it.
        Directory.CreateDirectory(outRoot);
        UpdateFilesWriter.Write(outRoot, result.Packages.Select(p => p.Folder), config.Offset);
        File.WriteAllText(stampPath, stamp);
        return result;
    }

    private static FSConfig ReadConfig(string game)
    {
        string file = Path.Combine(game, "Resources", "FS", "Key.json");
        if (!File.Exists(file)) throw new BuildException($"The file-system configuration {file} is missing.");
        // Only JSON errors are reworded as BuildException; a read error passes through unchanged.
        try { return FSConfig.Parse(File.ReadAllText(file)); }
        catch (JsonException e) { throw new BuildException($"The file-system configuration {file} is not valid: {e.Message}"); }
    }

    /// <summary>Package → bundle name → (asset path, file) in name order.</summary>
    private static Dictionary<string, Dictionary<string, List<(string Address, string File)>>> CollectInputs(string game, BuildDescription desc)
    {
        var all = new Dictionary<string, Dictionary<string, List<(string, string)>>>(StringComparer.Ordinal);
        foreach (var pkg in desc.Packages)
        {
            var byBundle = new Dictionary<string, List<(string, string)>>(StringComparer.Ordinal);
            // Asset path to the bundle that took it first. It is kept per package, because an
            // address may lead to only one bundle within a package, while two packages may hold
            // the same asset.
            var seen = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var b in pkg.Bundles)
            {
                var list = new List<(string, string)>();
                var files = new List<string>();
                foreach (var folder in b.Folders)
                {
                    string dir = Path.Combine(game, folder);
                    if (!Directory.Exists(dir)) throw new BuildException($"Bundle {b.Name}: the folder {folder} does not exist.");
                    files.AddRange(Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories));
                }
                foreach (var f in b.Files)
                {
                    string file = Path.Combine(game, f);
                    if (!File.Exists(file)) throw new BuildException($"Bundle {b.Name}: the file {f} does not exist.");
                    files.Add(file);
                }
                // Distinct drops a file reached twice within one bundle, for example through a
                // folder and again through "files". The ordinal sort makes the order independent
                // of how the file system lists files.
                foreach (var file in files.Distinct().OrderBy(x => x, StringComparer.Ordinal))
                {
                    string name = Path.GetFileName(file);
                    // This applies to files named one by one as well. Only the file name is
                    // tested, so an ordinary file inside a dot folder is still taken.
                    if (name.StartsWith('.') || name.EndsWith(".meta", StringComparison.Ordinal) || name == "AssetBuild.json") continue;
                    // With the game folder /g, the file /g/Assets/Effects/A.prefab gets the
                    // address Assets/Effects/A.prefab, with forward slashes on every platform.
                    string address = Path.GetRelativePath(game, file).Replace('\\', '/');
                    if (seen.TryGetValue(address, out var other))
                        throw new BuildException($"{address} is in both bundle {other} and bundle {b.Name} of package {pkg.Name}.");
                    seen[address] = b.Name;
                    list.Add((address, file));
                }
                byBundle[b.Name] = list;
            }
            all[pkg.Name] = byBundle;
        }
        return all;
    }

    /// <summary>
    /// Hashes everything that decides the output: builder version, description text, configuration
    /// and the input list. File contents are not read; an input counts as changed when its length
    /// or last write time differs.
    /// </summary>
    private static string Stamp(string descText, FSConfig config, Dictionary<string, Dictionary<string, List<(string Address, string File)>>> inputs)
    {
        var sb = new StringBuilder();
        sb.Append(BuilderVersion).Append('\n').Append(descText).Append('\n').Append(config.ToJson()).Append('\n');
        foreach (var (pkg, bundles) in inputs.OrderBy(p => p.Key, StringComparer.Ordinal))
            foreach (var (b, files) in bundles.OrderBy(p => p.Key, StringComparer.Ordinal))
                foreach (var (address, file) in files)
                {
                    var info = new FileInfo(file);
                    // One line per file, such as
                    // Effect|effects/prefabs|Assets/Effects/Prefabs/A.prefab|120|ticks. Files need
                    // no sorting here because CollectInputs has ordered them.
                    sb.Append(pkg).Append('|').Append(b).Append('|').Append(address).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
                }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    private static BuiltPackage BuildPackage(string game, string outRoot, PackageSpec pkg, FSConfig config,
        Dictionary<string, List<(string Address, string File)>> inputs)
    {
        string flag = config.Flag;
        // Bundle name to hashed file name. Validate has ruled out duplicate names, which would
        // make ToDictionary throw.
        var fileNames = pkg.Bundles.ToDictionary(b => b.Name, b => AssetBundlePath.GetBundleName(b.Name, flag), StringComparer.Ordinal);
        // Two bundles with one file name would overwrite each other in the package folder, so the
        // build stops before writing.
        var clash = fileNames.GroupBy(p => p.Value).FirstOrDefault(g => g.Count() > 1);
        if (clash is not null) throw new BuildException($"Bundles {string.Join(", ", clash.Select(p => p.Key))} of package {pkg.Name} hash to the same file name.");
        string addressBundle = AssetBundlePath.GetBundleName(AssetBundleManager.AddressManifestName, flag);
        if (fileNames.ContainsValue(addressBundle)) throw new BuildException($"A bundle of package {pkg.Name} hashes to the address manifest's file name.");

        // Filled for the whole package before any bundle is written, since an asset may refer to
        // one in a later bundle. One source file can supply several addresses.
        var addresses = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var b in pkg.Bundles)
            foreach (var (address, file) in inputs[b.Name])
                foreach (var a in UiPanelInputs.Addresses(address, file)) addresses[a] = fileNames[b.Name];

        // Written beside the old folder and swapped in at the end, so a failed build leaves the last good one.
        string final = Path.Combine(outRoot, pkg.Name);
        // Package names hold no dot, so this name cannot meet another package's folder. A leftover
        // from an interrupted run is deleted first.
        string temp = final + ".building";
        if (Directory.Exists(temp)) Directory.Delete(temp, true);
        Directory.CreateDirectory(temp);
        try
        {
            var manifestList = new List<(string, Hash128, string[])>();
            foreach (var b in pkg.Bundles)
            {
                var writer = new AssetBundleWriter();
                // Starts with the described dependencies, translated to file names; the references
                // found below are added to the same set.
                var deps = new HashSet<string>(b.Dependencies.Select(d => fileNames[d]), StringComparer.Ordinal);
                // One source may yield several entries. Payload is handed over as a delegate, so
                // the file is read only if Payloads calls it.
                foreach (var (source, file) in inputs[b.Name])
                foreach (var (address, tag, payload) in UiPanelInputs.Payloads(source, file, () => Payload(pkg.Name, source, file, config)))
                {
                    foreach (var r in References(tag, payload, address))
                    {
                        // A reference inside the same bundle needs no dependency, and one to an
                        // address outside this package is passed over without an error. A prefab
                        // naming a texture in another bundle adds that bundle's file name.
                        if (addresses.TryGetValue(r, out var other) && other != fileNames[b.Name]) deps.Add(other);
                    }
                    writer.Add(address, tag, payload);
                }
                var hash = writer.WriteTo(Path.Combine(temp, fileNames[b.Name]), config.Offset);
                // Sorted, because a set promises no order and the manifest should not vary between
                // equal builds.
                manifestList.Add((fileNames[b.Name], hash, deps.OrderBy(x => x, StringComparer.Ordinal).ToArray()));
            }

            var addrWriter = new AssetBundleWriter();
            addrWriter.Add(AssetBundleManager.AddressManifestName, AssetKinds.Text, Encoding.UTF8.GetBytes(new AddressManifest(addresses).ToString()));
            var addrHash = addrWriter.WriteTo(Path.Combine(temp, addressBundle), config.Offset);
            // Listed in the manifest like the other bundles, but with no dependencies, as it holds
            // only text.
            manifestList.Add((addressBundle, addrHash, Array.Empty<string>()));

            var manifest = AssetBundleManifest.Create(manifestList);
            var pkgWriter = new AssetBundleWriter();
            pkgWriter.Add(AssetBundleManager.ManifestAssetName, AssetKinds.Manifest, manifest.ToJson());
            // Written last, since the manifest needs the hash of every other bundle. Its file
            // carries the plain package name instead of a hashed one, and it does not list itself.
            pkgWriter.WriteTo(Path.Combine(temp, pkg.Name), config.Offset);
            EngineObject.DestroyImmediate(manifest);

            // Directory.Move fails if the target exists, so the old folder has to go first, and
            // only once every new file is written.
            if (Directory.Exists(final)) Directory.Delete(final, true);
            Directory.Move(temp, final);
        }
        catch
        {
            // An IOException during the clean-up is swallowed so that the caller sees the error
            // that stopped the build.
            try { Directory.Delete(temp, true); } catch (IOException) { }
            throw;
        }
        return new BuiltPackage { Name = pkg.Name, Folder = final, Bundles = fileNames, Addresses = addresses };
    }

    /// <summary>
    /// Gives the type tag and the bytes to store for one file. Lua sources are wrapped in JSON; all
    /// other files keep their bytes unchanged.
    /// </summary>
    private static (string Tag, byte[] Payload) Payload(string pkg, string address, string file, FSConfig config)
    {
        byte[] bytes = File.ReadAllBytes(file);
        string tag = AssetKinds.TagOfFile(file);
        if (pkg == LuaPackage && address.EndsWith(".lua", StringComparison.Ordinal))
        {
            // Lua sources are stored enciphered, as data assets holding the bytes.
            var enc = EncryptUtil.Encrypt(config.EncryptKey, bytes);
            using var ms = new MemoryStream();
            // The writer buffers its output, so it must be disposed before ms.ToArray, or the end
            // of the JSON would be missing.
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                // The result has the form
                // {"type":"Core.Lua.LuaAsset","fields":{"mBytes":"<base64>"}}.
                w.WriteString("type", LuaAssetType);
                w.WriteStartObject("fields");
                w.WriteBase64String("mBytes", enc);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            return (AssetKinds.Data, ms.ToArray());
        }
        // Parsing here is only a check that stops the build on broken JSON. The result is dropped,
        // and comments and trailing commas stay in the stored bytes.
        if (tag is AssetKinds.Template or AssetKinds.Scene or AssetKinds.Material or AssetKinds.Sprite or AssetKinds.Data or AssetKinds.ShaderVariants)
        {
            // An empty shader-variants file is accepted; an empty file of the other kinds fails
            // the parse below.
            if (bytes.Length == 0 && tag == AssetKinds.ShaderVariants) return (tag, bytes);
            try { using var _ = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
            catch (JsonException e) { throw new BuildException($"{address} is not valid JSON: {e.Message}"); }
        }
        return (tag, bytes);
    }

    /// <summary>Asset paths a JSON payload names ("$asset" references, and a sprite's or material's "texture").</summary>
    private static IEnumerable<string> References(string tag, byte[] payload, string address)
    {
        // Shader variants are checked as JSON in Payload but not searched for references.
        if (tag is not (AssetKinds.Template or AssetKinds.Scene or AssetKinds.Material or AssetKinds.Sprite or AssetKinds.Data)) yield break;
        var found = new List<string>();
        using (var doc = JsonDocument.Parse(payload, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }))
        {
            Walk(doc.RootElement, found);
            // Walk sees only "$asset" keys, so a plain path in "texture" is added here, and only
            // at the top level of the object.
            if ((tag is AssetKinds.Material or AssetKinds.Sprite) && doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String) found.Add(t.GetString()!);
        }
        // Self-references are dropped. The same path may come out more than once, which the
        // caller's set absorbs.
        foreach (var f in found) if (f != address) yield return f;
    }

    /// <summary>
    /// Collects "$asset" strings at any depth. An "$asset" whose value is not a string is searched
    /// like any other property.
    /// </summary>
    private static void Walk(JsonElement e, List<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "$asset" && p.Value.ValueKind == JsonValueKind.String) found.Add(p.Value.GetString()!);
                    else Walk(p.Value, found);
                }
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Walk(x, found);
                break;
        }
    }
}

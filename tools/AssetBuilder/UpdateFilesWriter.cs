using System.Security.Cryptography;
using System.Text;
using Core;
using Core.FS;

namespace AssetBuilder;

/// <summary>
/// Writes the update files at the root of a built package set: "AssetManifest.txt" (every bundle with its
/// 128-bit hash, every plain file with its MD5) and "AssetVersion.txt", which the manifest lists too, so that
/// a device that applied an update also has the version text it came with.
/// </summary>
public static class UpdateFilesWriter
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>Writes both files under <paramref name="outRoot"/> for the given package folders and returns the manifest.</summary>
    public static AssetFileManifest Write(string outRoot, IEnumerable<string> packageFolders, int bundleOffset)
    {
        var manifest = new AssetFileManifest();
        foreach (var folder in packageFolders.Select(Path.GetFullPath).OrderBy(f => f, StringComparer.Ordinal))
        {
            string name = Path.GetFileName(folder);
            if (File.Exists(Path.Combine(folder, name)))
            {
                manifest.AddFilePackage(folder, AssetType.AssetBundle, bundleOffset);
                if (!manifest.Any(e => e.Key == name + "/" + name))
                    throw new BuildException($"The package bundle {name}/{name} could not be read back for the asset manifest.");
            }
            else
            {
                manifest.AddFilePackage(folder, AssetType.Normal);
            }
        }

        // The version names the content: two builds of the same files give the same text.
        string version = Convert.ToHexStringLower(MD5.HashData(Utf8.GetBytes(manifest.ToString())));
        string versionFile = Path.Combine(outRoot, AssetVersionReader.AssetVersionName);
        WriteAtomically(versionFile, version);
        manifest.AddFileInfo(AssetVersionReader.AssetVersionName, FileUtil.GetFileMD5(versionFile)!, new FileInfo(versionFile).Length, AssetType.Normal);
        WriteAtomically(Path.Combine(outRoot, AssetFilesUpdater.AssetManifestName), manifest.ToString());
        return manifest;
    }

    // A reader (the dev update server) never sees half a file.
    private static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".writing";
        File.WriteAllText(temp, text, Utf8);
        File.Move(temp, path, true);
    }
}

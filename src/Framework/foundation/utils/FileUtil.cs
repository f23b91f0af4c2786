using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Core;

/// <summary>
/// File-system operations that log and return false instead of throwing ("{Operation} Exception:{0}"),
/// recursive listings with "/" separators, MD5 digests and Base64 images.
/// </summary>
public static class FileUtil
{
    private static readonly UTF8Encoding utf8NoBom = new(false);

    public static bool ExistsDirectory(string? path)
        => Guard("ExistsDirectory", path, () => Directory.Exists(path));

    public static bool DeleteDirectory(string? path) => Guard("DeleteDirectory", path, () =>
    {
        if (!Directory.Exists(path)) return false;
        Directory.Delete(path!, true);
        return true;
    });

    public static bool CreateDirectory(string? path) => Guard("CreateDirectory", path, () =>
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path!);
        return true;
    });

    public static bool ExistsFile(string? path) => Guard("ExistsFile", path, () => File.Exists(path));

    public static bool DeleteFile(string? path) => Guard("DeleteFile", path, () =>
    {
        if (!File.Exists(path)) return false;
        File.Delete(path!);
        return true;
    });

    public static bool CreateFile(string? path, byte[]? buff)
    {
        if (buff is null) return false;
        return Guard("CreateFile", path, () =>
        {
            CreateFolderOf(path!);
            File.WriteAllBytes(path!, buff);
            return true;
        });
    }

    public static bool CreateFile(string? path, string? text)
    {
        if (text is null) return false;
        return Guard("CreateFile", path, () =>
        {
            CreateFolderOf(path!);
            File.WriteAllText(path!, text, utf8NoBom);
            return true;
        });
    }

    public static bool CopyFile(string? srcPath, string? desPath)
    {
        if (string.IsNullOrEmpty(desPath)) return false;
        return Guard("CopyFile", srcPath, () => CopyOne(srcPath!, desPath));
    }

    public static bool MoveFile(string? srcPath, string? desPath)
    {
        if (string.IsNullOrEmpty(desPath)) return false;
        return Guard("MoveFile", srcPath, () => MoveOne(srcPath!, desPath));
    }

    /// <summary>Copies the files of the tree whose names end in the extension to the same relative places.</summary>
    public static bool CopyDirectoryFiles(string? srcDir, string? desDir, string? extension)
        => CopyTree(srcDir, desDir, dir => Directory.GetFiles(dir, "*" + extension, SearchOption.AllDirectories));

    /// <summary>Copies the files of the tree whose extension (with its dot) is not in the set.</summary>
    public static bool CopyDirectoryFiles(string? srcDir, string? desDir, HashSet<string>? ignoreExtensions)
        => CopyTree(srcDir, desDir, dir => Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => ignoreExtensions is null || !ignoreExtensions.Contains(Path.GetExtension(f))).ToArray());

    /// <summary>Moves every file of the tree to the same relative place under the target; folders stay.</summary>
    public static bool MoveDirectory(string? srcDir, string? desDir)
    {
        if (string.IsNullOrEmpty(desDir)) return false;
        return Guard("MoveDirectory", srcDir, () => EachTreeFile(srcDir!, desDir,
            dir => Directory.GetFiles(dir, "*", SearchOption.AllDirectories), MoveOne));
    }

    /// <summary>The whole file as text; null when it does not exist.</summary>
    public static string? ReadText(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        return File.ReadAllText(path);
    }

    public static string? GetFileMD5(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    public static string? GetStringMD5(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }

    public static List<string> GetFilesPath(string? dir, string? extension)
        => List(dir, d => Directory.GetFiles(d, "*" + extension, SearchOption.AllDirectories));

    public static List<string> GetFilesPath(string? dir, HashSet<string>? ignoreExtensions)
        => List(dir, d => Directory.GetFiles(d, "*", SearchOption.AllDirectories)
            .Where(f => ignoreExtensions is null || !ignoreExtensions.Contains(Path.GetExtension(f))));

    public static List<string> GetFilesPathByExtensions(string? dir, HashSet<string>? extensions)
        => List(dir, d => Directory.GetFiles(d, "*", SearchOption.AllDirectories)
            .Where(f => extensions is not null && extensions.Contains(Path.GetExtension(f))));

    public static List<string> GetSubDirectories(string? dir)
        => List(dir, d => Directory.GetDirectories(d, "*", SearchOption.TopDirectoryOnly));

    /// <summary>A texture from Base64 PNG or JPEG bytes; null for an empty text or bytes that are no image.</summary>
    public static Texture2D? Base64ToTexture2D(string? base64Str)
    {
        if (string.IsNullOrEmpty(base64Str)) return null;
        var bytes = Convert.FromBase64String(base64Str);
        var tex = new Texture2D(4, 4);
        if (tex.LoadImage(bytes)) return tex;
        EngineObject.DestroyImmediate(tex);
        return null;
    }

    public static string? Texture2DToBase64(Texture2D? tex)
    {
        if (!EngineObject.IsAlive(tex)) return null;
        return Convert.ToBase64String(tex!.EncodeToPNG());
    }

    private static bool Guard(string operation, string? path, Func<bool> work)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            return work();
        }
        catch (Exception e)
        {
            Logger.ErrorFormat(operation + " Exception:{0}", e.Message);
            return false;
        }
    }

    private static void CreateFolderOf(string path)
    {
        // A bare file name has no folder part; creating "" fails and is reported like any other failure.
        string folder = Path.GetDirectoryName(path) ?? string.Empty;
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    private static bool CopyOne(string src, string des)
    {
        if (!File.Exists(src)) return false;
        CreateFolderOf(des);
        File.Copy(src, des, true);
        return true;
    }

    private static bool MoveOne(string src, string des)
    {
        if (!File.Exists(src)) return false;
        CreateFolderOf(des);
        // Replaces the target in one step: the old file stays until the new one is in place.
        File.Move(src, des, true);
        return true;
    }

    private static bool CopyTree(string? srcDir, string? desDir, Func<string, string[]> files)
    {
        if (string.IsNullOrEmpty(desDir)) return false;
        return Guard("CopyFile", srcDir, () => EachTreeFile(srcDir!, desDir, files, CopyOne));
    }

    private static bool EachTreeFile(string srcDir, string desDir, Func<string, string[]> files, Func<string, string, bool> handle)
    {
        srcDir = srcDir.Replace('\\', '/');
        desDir = desDir.Replace('\\', '/');
        if (!Directory.Exists(srcDir)) return false;
        // Listed before any file is written, so a target inside the source is not walked again.
        foreach (var file in files(srcDir))
        {
            string relative = Path.GetRelativePath(srcDir, file).Replace('\\', '/');
            string target = Path.Combine(desDir, relative).Replace('\\', '/');
            if (!handle(file, target)) throw new FileNotFoundException($"Could not find file '{file}'.", file);
        }
        return true;
    }

    private static List<string> List(string? dir, Func<string, IEnumerable<string>> list)
    {
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return new List<string>();
        return list(dir).Select(p => p.Replace('\\', '/')).ToList();
    }
}

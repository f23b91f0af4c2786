using System.Text;
using Core.FS;
using Engine;

namespace Core;

/// <summary>Reads configuration texts: the update folder's copy first, else the built-in resource.</summary>
public class FileReadUtil
{
    /// <summary>Text of the update folder's file, else of the built-in text resource of the same path without extension; null when neither exists.</summary>
    public static string? ReadText(string path)
    {
        string updateFile = $"{AssetBundlePath.UpdateAssetsPath}/{path}";
        if (File.Exists(updateFile)) return File.ReadAllText(updateFile, Encoding.UTF8);
        int dot = path.LastIndexOf('.');
        string resource = dot > 0 ? path[..dot] : path;
        return Resources.LoadText(resource)?.text;
    }
}

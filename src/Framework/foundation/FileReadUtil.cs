using System.Text;
using Core.FS;
using Engine;

namespace Core;

/// <summary>
/// Reads configuration texts (the update folder's copy first, else the built-in resource) and starts
/// asynchronous reads of local, built-in or remote files.
/// </summary>
public class FileReadUtil
{
    /// <summary>Reads one location; the callback gets (content or null, path) on the main thread in a later frame.</summary>
    public static void Read(string path, MimeType mimeType, ReadCompletedAction? callback)
        => Start(new FileReader(path, mimeType), callback);

    public static void Read(string path, AudioType audioType, ReadCompletedAction? callback)
        => Start(new FileReader(path, audioType), callback);

    /// <summary>Tries the locations in order; the callback gets the first content and its location, or (null, last location).</summary>
    public static void ChainRead(string[]? paths, MimeType mimeType, ReadCompletedAction? callback)
        => Start(new ChainReader(paths, mimeType), callback);

    public static void ChainRead(string[]? paths, AudioType audioType, ReadCompletedAction? callback)
        => Start(new ChainReader(paths, audioType), callback);

    private static void Start(FileReader reader, ReadCompletedAction? callback)
    {
        if (callback is not null) reader.CompletedEvent += callback;
        reader.Read();
    }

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
